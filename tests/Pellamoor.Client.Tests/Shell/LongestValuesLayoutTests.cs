/*
 * Puts the longest values through the real pages and row templates and lets TextFit.Faults, called
 * by AssertFits, look for text that does not fit. The page tests fill in the data first and then
 * open the page through a rig, while the feed and ledger rows are built alone inside a holder 1080
 * wide. A row built by hand needs a frame between setting its values and checking it, because the
 * check reads the finished layout.
 */
using Pellamoor.Client.Tests.Account.Support;
using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Discovery;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Wallet;

namespace Pellamoor.Client.Tests.Shell;

/// <summary>
/// Every page and row laid out with the longest values the service accepts (a 32-character name,
/// a 200-character self-description, eight-digit amounts): no text leaves its row, and what is cut
/// ends in "…".
/// </summary>
public sealed class LongestValuesLayoutTests
{
    // The service's limits (the profile rules): names of 32 characters, self-descriptions of 200.
    private static readonly string LongestNick = string.Concat(Enumerable.Repeat("长名字", 11))[..32];
    /// <summary>
    /// One phrase is 38 UTF-16 units, the flower counting as two, so six make 228. The cut at 200
    /// falls ten units into the last phrase and splits no surrogate pair.
    /// </summary>
    private static readonly string LongestDesc = string.Concat(Enumerable.Repeat("喜欢旅行和摄影，想找个能一起看风景的人。Weekend hiking 🌸 ", 6))[..200];

    private static void AssertFits(Node root, string page)
    {
        var faults = TextFit.Faults(root);
        Assert.True(faults.Count == 0, page + ":\n" + string.Join("\n", faults));
    }

    [Fact]
    public async Task The_own_pages_keep_the_longest_name_and_self_description_in_their_rows()
    {
        await using var rig = await AccountRig.StartAsync();
        // The profile is saved through the service first, so the pages opened below show these
        // values as loaded data.
        rig.Await<RequestResult?>((ok, fail) => RequestManager.GetInstance().SetUserInfo("", "1996-05-20", LongestNick, LongestDesc, 1, ok, fail), "the longest profile");
        rig.OpenMyPage();
        AssertFits(rig.App.Visible("**/MyPage"), "My page");

        rig.App.Click("**/MyPage/**/InfoSetBtn");
        rig.App.Frame();
        AssertFits(rig.App.Visible("**/InfoEditPage"), "profile editor");

        // Leaves the editor, since the next button is on My page.
        rig.App.Back();
        rig.App.Click("**/MyPage/**/GotoMainInfoBtn");
        rig.App.Frame();
        AssertFits(rig.App.Visible("**/UserInfoPage"), "own profile page");
    }

    [Fact]
    public async Task A_feed_row_keeps_the_longest_name_and_self_description()
    {
        await using var rig = new DiscoveryRig();
        var holder = new Node("Row");
        rig.App.Ui.Canvas.AddChild(holder);
        // Gives the row the height its template declares; Stretch below then makes it fill the
        // holder.
        holder.SetTopLeft(0, 0, 1080, UserRowTemplate.RowHeight);
        var row = UserRowTemplate.Build(rig.Log);
        holder.AddChild(row.Node);
        row.Node.Stretch();
        row.CurrentUserInfo = new MainPageUserInfo { id = "7", nick = LongestNick, sex = 2, age = 99, desc = LongestDesc, lngLat = "116.3809,39.92361" };
        rig.App.Frame();

        AssertFits(holder, "feed row");
        // The 200 characters cannot fit, so the laid-out text must end in the ellipsis and not
        // simply stop.
        Assert.EndsWith(Platform.UI.Text.Ellipsis, row.decsText.Layout!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_dialog_keeps_the_longest_name_in_its_bar_and_a_long_message_in_its_bubble()
    {
        await using var rig = new Conversation.DialogRig();
        rig.PeerInfo.nick = LongestNick;
        rig.Receive("m00000001", string.Concat(Enumerable.Repeat("周末一起去爬山吧，顺便拍拍照片 🌸 ", 20)));
        rig.Open();
        // Fills the input field too, so the one check covers bar, bubble and input together.
        rig.App.Type("**/DialogTextInputPanel/inputField", LongestDesc);
        rig.App.Frame();

        AssertFits(rig.App.Visible("**/DialogPanelOSA"), "dialog");
    }

    [Fact]
    public async Task A_chat_list_row_keeps_the_longest_name_and_a_long_last_message()
    {
        await using var rig = new Conversation.ChatListRig();
        // The peer is made known before its message arrives, so the row has the long name to show.
        rig.KnownPeer("2002", LongestNick);
        rig.Receive("2002", string.Concat(Enumerable.Repeat("周末一起去爬山吧 🌸 ", 30)));
        rig.App.Frame();

        AssertFits(rig.Row("2002").Root, "chat list row");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(6)]
    public async Task A_ledger_row_keeps_an_eight_digit_amount_on_one_line_beside_its_title(int type)
    {
        await using var rig = new DiscoveryRig();
        var holder = new Node("Row");
        rig.App.Ui.Canvas.AddChild(holder);
        holder.SetTopLeft(0, 0, 1080, CoinDetailScrollView.RowHeight);
        var row = CoinDetailTemplate.Row();
        holder.AddChild(row);
        row.GetComponent<CoinDetailitem>()!.Init(new CoinDetailPageModel
        {
            type = CoinDetailPageModel.Movement,
            deitalInfo = new CoinDeital { type = type, amount = 99_999_999.5, balance = 99_999_999.5, targetId = "1234567890123", typeId = "1314", createTime = "2026-12-24 10:00:00" },
        });
        rig.App.Frame();

        AssertFits(holder, "ledger row");
        var amount = row.GetComponent<CoinDetailitem>()!.coin_text;
        // The fit check alone would accept a wrapped amount; 99,999,999.5 must stay on a single
        // line for each of the listed types.
        Assert.Single(amount.Layout!.Lines);
    }
}
