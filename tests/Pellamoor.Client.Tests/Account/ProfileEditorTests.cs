/*
 * Drives the profile editor by clicks, keys and picked pictures, then checks both the page and the
 * record, album or files held by the service. Open shows the editor from the My page, TypeNick
 * replaces the nickname, and Save presses the save button and waits for its toast. Toasts pile up
 * over a test, so the counts waited for are running totals. Pictures are reduced before upload,
 * and the tests compare the exact sizes that come out.
 */
using Pellamoor.Account;
using Pellamoor.Client.Tests.Account.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Account;

/// <summary>The profile editor against a real local service: the changed-info rule, the avatar, the album.</summary>
public sealed class ProfileEditorTests : IAsyncLifetime
{
    private AccountRig rig = null!;

    private ClientAppFixture App => rig.App;

    // The app is built in InitializeAsync, whose own flow ends when it returns: the scope it registers
    // in is made here, on the flow the tests run on.
    public ProfileEditorTests() => AppScope.Ensure();

    public async Task InitializeAsync() => rig = await AccountRig.StartAsync();

    public async Task DisposeAsync() => await rig.DisposeAsync();

    /// <summary>
    /// The editor is a pop-up panel, so it is read from CurrentShowPopPanel and not from the single
    /// panel beneath it.
    /// </summary>
    private SetPagePanel Open()
    {
        App.Click("**/MyPage/**/InfoSetBtn");
        return (SetPagePanel)rig.Panels.CurrentShowPopPanel!;
    }

    /// <summary>
    /// The argument is the total number of toasts since the test began, not those of this save: a
    /// second save needs 2. With a total already reached, the wait would end at once.
    /// </summary>
    private void Save(int toasts)
    {
        App.Click("**/InfoEditPage/**/EnterBtn");
        App.RunUntil(() => App.Toasts.Count >= toasts, "the save's answer");
    }

    private void TypeNick(string nick)
    {
        // The click gives the field focus; Ctrl+A and Delete then clear it, so the text replaces
        // the old nickname instead of extending it. An empty nick leaves the field empty.
        App.Click("**/InfoEditPage/**/nickInputField");
        App.Ui.PressKey(Platform.UI.Key.A, Platform.UI.KeyModifiers.Control);
        App.Ui.PressKey(Platform.UI.Key.Delete);
        if (nick.Length > 0)
            App.Ui.TextInput(nick);
        App.Frame();
    }

    [Fact]
    public void The_page_opens_with_the_signed_in_user()
    {
        var page = Open();

        Assert.Equal((AccountRig.Nick, "1996-05-20", ""), (page.nickInputField.Text, page.birthDayText.Value, page.descContentText.Value));
        Assert.False(page.isinfoChanged);
        // The add button stays the last child of the photo row, after any tiles.
        Assert.Same(page.photoAdd.Node, page.PhotoParent.Children[^1]);
    }

    [Theory]
    [InlineData(AccountRig.Nick, false)]
    [InlineData("小红", true)]
    [InlineData("Tom 2", true)]
    public void Only_a_changed_nickname_is_sent(string typed, bool sent)
    {
        Open();
        // A different name goes in first, so the field is edited in every row. In the first row
        // the original nickname is typed back, and the save must send nothing: the final text
        // counts, not the fact of an edit.
        TypeNick("临时");
        TypeNick(typed);

        Save(1);

        Assert.Equal(sent ? SetPagePanel.ChangedText : SetPagePanel.SavedText, App.Toasts[0]);
        Assert.Equal(sent ? typed : AccountRig.Nick, rig.ServiceRecord().nick);
    }

    /// <summary>
    /// A successful save leaves isinfoChanged set, so the second save sends again although nothing
    /// was edited in between. That is why both toasts are ChangedText.
    /// </summary>
    [Fact]
    public void Once_a_change_was_saved_every_later_save_sends_again()
    {
        var page = Open();
        TypeNick("小红");
        Save(1);

        Save(2);

        Assert.Equal([SetPagePanel.ChangedText, SetPagePanel.ChangedText], App.Toasts);
        Assert.True(page.isinfoChanged);
    }

    [Fact]
    public void The_birthday_and_description_sheets_send_only_what_was_confirmed()
    {
        var page = Open();
        App.Click("**/InfoEditPage/**/birstDay");
        // Runs 0.1 seconds past the slide's length, so the sheet has finished moving before it is
        // used or its visibility checked.
        App.Advance(SetPagePanel.SlideSeconds + 0.1);
        page.dateTimePicker.Value = new DateTime(2001, 2, 3);
        App.Click("**/birstDaySaveBtn");
        App.Advance(SetPagePanel.SlideSeconds + 0.1);
        Assert.False(App.IsVisible("**/ChoiceTimePanel"));

        App.Click("**/InfoEditPage/**/dec");
        App.Advance(SetPagePanel.SlideSeconds + 0.1);
        App.Type("**/descInputField", "不发送");
        App.Click("**/descCancelBtn");
        App.Advance(SetPagePanel.SlideSeconds + 0.1);
        Assert.False(App.IsVisible("**/DescPanel"));
        // Cancelling keeps the typed text in the sheet's field, yet the record's description below
        // stays empty: the field's content alone is not a change to send.
        Assert.Equal("不发送", page.descInputField.Text);

        Save(1);

        var record = rig.ServiceRecord();
        Assert.Equal(("2001-02-03", ""), (record.birthDay, record.desc));
        Assert.Equal("2001-02-03", page.birthDayText.Value);
    }

    [Fact]
    public async Task A_new_avatar_is_reduced_uploaded_first_and_then_sent_with_the_update()
    {
        var page = Open();
        App.Click("**/InfoEditPage/**/head");
        rig.Pick(rig.Picture("big.png", 800, 600));
        App.RunUntil(() => page.HeadImageBytes is not null, "the reduced avatar");

        // Shown at full size at once; held reduced so that the shorter side is 200.
        Assert.Equal((800, 600), (page.headImage.Texture!.Width, page.headImage.Texture.Height));
        var held = App.Devices.Images.TryDecode(page.HeadImageBytes!, out _)!;
        // The shorter side goes from 600 to 200, a third, so the width becomes 800 / 3 = 266.7,
        // rounded to 267.
        Assert.Equal((267, 200), (held.Width, held.Height));

        Save(1);

        var avatar = rig.ServiceRecord().avatar;
        Assert.Equal(SetPagePanel.ChangedText, App.Toasts[0]);
        // The record can hold this address only if the upload had answered before the update was
        // sent.
        Assert.Equal(page.headurl, avatar);
        Assert.True(App.Devices.Log.Contains("上传头像成功"));
        var uploaded = await rig.Download(avatar);
        Assert.Equal((267, 200), (uploaded.Width, uploaded.Height));

        // Back on the My page the reloaded record shows the new avatar.
        App.RunUntil(() => rig.Me.avatar == avatar, "the reloaded record");
        App.Click("**/InfoEditPage/**/backBtn");
        var myPage = (MyPagePanel)rig.Panels.CurrentShowSinglePanel!;
        Assert.Equal(avatar, myPage.headLoader.m_ImageUrl);
    }

    [Fact]
    public void A_cancelled_avatar_changes_nothing_and_an_unreadable_one_says_so()
    {
        var page = Open();
        App.Click("**/InfoEditPage/**/head");
        rig.Pick(null);
        var broken = rig.Picture("x.png", 4, 4);
        // The file keeps its .png name but holds plain text, so the pick succeeds and the decoding
        // is what fails.
        File.WriteAllText(broken, "not a picture");
        App.Click("**/InfoEditPage/**/head");
        rig.Pick(broken);
        App.RunUntil(() => App.Devices.Log.Contains("not a readable picture"), "the decoding");

        // The unreadable picture's toast is the first, so the save's is the second. SavedText
        // shows that neither pick counted as a change.
        Save(2);

        Assert.Null(page.HeadImageBytes);
        Assert.Equal([PicturePick.UnreadableText, SetPagePanel.SavedText], App.Toasts);
    }

    [Fact]
    public async Task An_added_photo_is_uploaded_shown_and_deleted_at_once()
    {
        var page = Open();
        App.Click("**/InfoEditPage/**/photoAdd");
        rig.Pick(rig.Picture("album.png", 1000, 2000));
        App.RunUntil(() => App.Toasts.Count > 0, "the album add");

        Assert.Equal([SetPagePanel.UploadedText], App.Toasts);
        var tile = Assert.Single(page.photoItems);
        Assert.Equal(0, tile.Index);
        Assert.Same(page.photoAdd.Node, page.PhotoParent.Children[^1]);
        // The tile appears before the album is reloaded, so the login manager's list needs a wait
        // of its own.
        App.RunUntil(() => LoginManager.GetInstance().myPhotos?.Count == 1, "the album reload");
        var photo = LoginManager.GetInstance().myPhotos![0];
        Assert.Equal(photo.url, tile.loadBehaviour.m_ImageUrl);
        var stored = await rig.Download(photo.url!);
        // Both sides are scaled by 0.72: 1000 becomes 720 and 2000 becomes 1440, which keeps the
        // proportions.
        Assert.Equal((720, 1440), (stored.Width, stored.Height));

        // The tile is tapped first and a frame is run before its delete button is tapped.
        App.Ui.Tap(tile.clickBtn.Node);
        App.Frame();
        App.Ui.Tap(tile.deleteBtn.Node);
        App.RunUntil(() => App.Toasts.Count > 1, "the deletion");

        Assert.Equal(SetPagePanel.DeletedText, App.Toasts[1]);
        Assert.False(tile.Node.ActiveSelf);
        // Asks the service itself, since a hidden tile would not prove that the photo is gone
        // there.
        var left = rig.Await<List<PhotoInfo>>((ok, fail) => RequestManager.GetInstance().GetMyPhotos(ok, fail), "the album");
        Assert.Empty(left);

        // Opened again at once, the editor does not bring the deleted photo back.
        App.Click("**/InfoEditPage/**/backBtn");
        page = Open();
        // Deleted tiles may remain in the list as inactive nodes, so the check is on ActiveSelf
        // and not on the count.
        Assert.DoesNotContain(page.photoItems, t => t.Node.ActiveSelf);
    }

    [Fact]
    public void A_refused_deletion_keeps_the_tile()
    {
        var page = Open();
        App.Click("**/InfoEditPage/**/photoAdd");
        rig.Pick(rig.Picture("gone.png", 40, 40));
        App.RunUntil(() => App.Toasts.Count > 0, "the album add");
        var tile = Assert.Single(page.photoItems);
        // Removed elsewhere meanwhile: the service no longer knows the photo.
        rig.Await<RequestResult>((ok, fail) => RequestManager.GetInstance().DeleteMyPhoto(tile.photoid, ok, fail), "the deletion elsewhere");

        App.Ui.Tap(tile.clickBtn.Node);
        App.Frame();
        App.Ui.Tap(tile.deleteBtn.Node);
        App.RunUntil(() => App.Toasts.Count > 1, "the refusal");

        Assert.Equal(SetPagePanel.DeleteFailedText, App.Toasts[1]);
        // The tile is hidden only after the service confirms; a refusal must leave it in place,
        // even though the photo no longer exists there.
        Assert.True(tile.Node.ActiveSelf);
    }
}
