using System.Globalization;
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// The profile editor (a pop-up over the My page). Avatar, nickname, birthday and description are
/// collected on the page and sent in one profile update on save — the avatar uploaded first, the
/// update only after that upload succeeded; album photos are uploaded and deleted one by one, at
/// once. Only a value that really changed marks the page changed, and once marked the page stays
/// marked for its lifetime. After a saved update the own record is reloaded, so the My page below
/// shows the new values when the editor closes. Main loop only.
/// </summary>
public sealed class SetPagePanel : Home_PanelBase
{
    public const string SavedText = "保存成功";
    public const string ChangedText = "修改成功";
    public const string ChangeFailedText = "修改失败";
    public const string UploadedText = "上传成功";
    public const string UploadFailedText = "上传失败";
    public const string DeletedText = "删除成功";
    public const string DeleteFailedText = "删除失败";
    public const float SlideSeconds = 0.3f;

    /// <summary>The birthday sheet's shown height above the bottom edge.</summary>
    public const float BirthdaySheetTop = 860f;

    /// <summary>The description sheet waits this far below its place (the canvas height).</summary>
    public const float ScreenHeight = 1920f;

    public Button head = null!;
    public Button nick = null!;
    public Button birstDay = null!;
    public Button dec = null!;
    public Button photoAdd = null!;
    public Button backBtn = null!;
    public Button EnterBtn = null!;
    public Button descCancelBtn = null!;
    public Button descSaveBtn = null!;
    public Button birstDayCancelBtn = null!;
    public Button birstDaySaveBtn = null!;

    /// <summary>The album tile template: makes a tile (not yet attached).</summary>
    public Func<PhotoImageItem> photoItemTemplate = null!;
    public Node PhotoParent = null!;
    public Image headImage = null!;
    public ImageLoadBehaviour headImageLoader = null!;
    public InputField nickInputField = null!;
    public InputField descInputField = null!;
    public Text birthDayText = null!;
    public Text descContentText = null!;
    public Node ChoiceTimePanel = null!;
    public Node DescPanel = null!;
    public DatePicker dateTimePicker = null!;

    /// <summary>The new avatar as JPEG, waiting for the save.</summary>
    public byte[]? HeadImageBytes;

    public string headurl = "";
    public string nick_text = "";
    public string birthday_text = "";
    public string desc_text = "";
    public List<PhotoInfo>? photos;
    public readonly List<PhotoImageItem> photoItems = new();
    public bool isinfoChanged;
    public int currentOptionPhotoIndex;

    internal PicturePick? picker;
    internal IConsoleLog? console;

    // The full-size picture shown in place of the avatar until the next Init; this page owns it.
    private ITexture? pickedHead;

    public static SetPagePanel Create() => SetPageTemplate.Build();

    public string Headurl
    {
        get => headurl;
        set => Change(ref headurl, value);
    }

    public string Nicktext
    {
        get => nick_text;
        set => Change(ref nick_text, value);
    }

    public string Birthday_text
    {
        get => birthday_text;
        set => Change(ref birthday_text, value);
    }

    public string Desc_text
    {
        get => desc_text;
        set => Change(ref desc_text, value);
    }

    protected override void Awake()
    {
        picker ??= PicturePick.ForApp("avatar");
        console ??= ClientApp.Current?.Devices.Log;
        head.OnClick.AddListener(OnHeadBtn);
        // The nickname is edited in place: its row has no action.
        birstDay.OnClick.AddListener(OnBirstDayBtn);
        birstDaySaveBtn.OnClick.AddListener(OnBirstDaySaveBtn);
        birstDayCancelBtn.OnClick.AddListener(() => SlideBirthdaySheetAway());
        dec.OnClick.AddListener(OnDecBtn);
        descSaveBtn.OnClick.AddListener(OnDescSaveBtn);
        descCancelBtn.OnClick.AddListener(SlideDescSheetAway);
        photoAdd.OnClick.AddListener(OnPhotoAddBtn);
        EnterBtn.OnClick.AddListener(OnEnterBtn);
        backBtn.OnClick.AddListener(OnBackBtn);
    }

    protected override void OnDestroy()
    {
        pickedHead?.Dispose();
        base.OnDestroy();
    }

    /// <summary>Fills the page from the signed-in user; the changed mark stays as it was.</summary>
    public void Init()
    {
        var login = LoginManager.Current;
        var user = login?.LoginInfo?.user;
        headurl = user?.avatar ?? "";
        ForgetPickedHead();
        headImageLoader.Load(headurl);
        nick_text = user?.nick ?? "";
        birthday_text = user?.birthDay ?? "";
        desc_text = user?.desc ?? "";
        nickInputField.SetTextWithoutNotify(nick_text);
        birthDayText.Value = birthday_text;
        descInputField.SetTextWithoutNotify(desc_text);
        descContentText.Value = desc_text;
        HeadImageBytes = null;
        photos = login?.myPhotos;
        ShowPhotos();
    }

    /// <summary>Lays out the album: one tile per photo (tiles reused), the add tile last.</summary>
    public void ShowPhotos()
    {
        foreach (var item in photoItems)
            item.Node.SetActive(false);
        var list = photos ?? [];
        for (var i = 0; i < list.Count; i++)
        {
            PhotoImageItem item;
            if (i < photoItems.Count)
            {
                item = photoItems[i];
                item.Node.SetActive(true);
            }
            else
            {
                item = NewTile();
                photoItems.Add(item);
            }

            item.Index = i;
            item.loadBehaviour.Load(list[i].url ?? "");
            item.photoid = list[i].id ?? "";
        }

        photoAdd.Node.SetAsLastSibling();
        LayOutAlbum();
    }

    /// <summary>Picks a new avatar: shown at once, reduced to 200 × 200 and held for the save.</summary>
    public void OnHeadBtn() => picker?.Pick(200, 200, jpeg => HeadImageBytes = jpeg, texture =>
    {
        ForgetPickedHead();
        pickedHead = texture;
        headImage.Texture = texture;
        headImage.Color = Color.White;
    });

    public void OnBirstDayBtn()
    {
        Tweens.KillAll(ChoiceTimePanel);
        ChoiceTimePanel.AnchoredPosition = new Vector2(0.5f, 0);
        ChoiceTimePanel.Parent!.SetActive(true);
        if (DateTime.TryParseExact(birthday_text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var current))
            dateTimePicker.SetValueWithoutNotify(current);
        Slide(ChoiceTimePanel, new Vector2(0.5f, BirthdaySheetTop));
    }

    public void OnBirstDaySaveBtn()
    {
        Birthday_text = dateTimePicker.Value.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        birthDayText.Value = birthday_text;
        SlideBirthdaySheetAway();
    }

    public void OnDecBtn()
    {
        Tweens.KillAll(DescPanel);
        DescPanel.AnchoredPosition = new Vector2(0.5f, -ScreenHeight);
        DescPanel.SetActive(true);
        Slide(DescPanel, new Vector2(0.5f, 0));
    }

    public void OnDescSaveBtn()
    {
        Desc_text = descInputField.Text;
        descContentText.Value = desc_text;
        SlideDescSheetAway();
    }

    /// <summary>Save: the nickname from its field, then the avatar upload when one waits, then the update.</summary>
    public void OnEnterBtn()
    {
        Nicktext = nickInputField.Text;
        if (HeadImageBytes is { } bytes)
        {
            RequestManager.GetInstance().UpLoadFile(bytes, "temp.jpg", "2", result =>
            {
                Headurl = result.url ?? "";
                // The picture is uploaded: a later save sends no second copy.
                HeadImageBytes = null;
                console?.Info("上传头像成功");
                UpdateInfoToSever();
            }, _ => console?.Error("上传头像失败"));
        }
        else if (isinfoChanged)
        {
            UpdateInfoToSever();
        }
        else
        {
            Toast.Instance?.ShowToast(SavedText);
        }
    }

    /// <summary>Sends the profile update when something changed.</summary>
    public void UpdateInfoToSever()
    {
        if (!isinfoChanged)
            return;
        RequestManager.GetInstance().SetUserInfo(headurl, birthday_text, nick_text, desc_text, 0, result =>
        {
            console?.Info("设置成功！" + (result?.data?.ToJsonString() ?? "null"));
            Toast.Instance?.ShowToast(ChangedText);
            // The own record is reloaded so the pages that show it (the My page below) show the change.
            LoginManager.Current?.UpdateMyInfo(_ => PanelManager.instence?.RefreshCurrentPanel());
        }, error =>
        {
            console?.Info("设置失败！" + error);
            Toast.Instance?.ShowToast(ChangeFailedText + FailureText.Reason(error));
        });
    }

    /// <summary>Adds a photo: picked, reduced to 720 × 1280, uploaded, added to the album, shown.</summary>
    public void OnPhotoAddBtn()
    {
        currentOptionPhotoIndex = photos?.Count ?? 0;
        var index = currentOptionPhotoIndex;
        picker?.Pick(720, 1280, jpeg => RequestManager.GetInstance().UpLoadFile(jpeg, "temp.jpg", "2", uploaded =>
        {
            var url = uploaded.url ?? "";
            console?.Info("上传相册文件成功:" + url);
            RequestManager.GetInstance().UploadMyPhoto(url, _ =>
            {
                console?.Info("更新相册成功！");
                var item = NewTile();
                item.loadBehaviour.Load(url);
                item.Index = index;
                item.photoid = uploaded.id.ToString(CultureInfo.InvariantCulture);
                photoItems.Add(item);
                photoAdd.Node.SetAsLastSibling();
                LayOutAlbum();
                LoginManager.Current?.UpdateMyPhotos();
                Toast.Instance?.ShowToast(UploadedText);
            }, error =>
            {
                console?.Info("更新相册失败！");
                Toast.Instance?.ShowToast(UploadFailedText + FailureText.Reason(error));
            });
        }, error => Toast.Instance?.ShowToast(UploadFailedText + FailureText.Reason(error))));
    }

    /// <summary>Back: closes the editor when it is a pop-up.</summary>
    public void OnBackBtn()
    {
        if (panelType == PanelType.pop)
            PanelManager.instence?.ClosePopPanel();
    }

    private void Change(ref string field, string value)
    {
        value ??= "";
        if (string.Equals(field, value, StringComparison.Ordinal))
            return;
        field = value;
        isinfoChanged = true;
    }

    private PhotoImageItem NewTile()
    {
        var item = photoItemTemplate();
        PhotoParent.AddChild(item.Node);
        item.OnDelete = DeletePhoto;
        return item;
    }

    private void DeletePhoto(PhotoImageItem item)
    {
        var id = item.photoid;
        RequestManager.GetInstance().DeleteMyPhoto(id, _ =>
        {
            Toast.Instance?.ShowToast(DeletedText);
            item.Node.SetActive(false);
            LayOutAlbum();
            // The album the next opening is built from must not bring the photo back: it is taken out
            // at once and fetched again from the service.
            photos?.RemoveAll(p => p.id == id);
            LoginManager.Current?.myPhotos?.RemoveAll(p => p.id == id);
            LoginManager.Current?.UpdateMyPhotos();
        }, _ => Toast.Instance?.ShowToast(DeleteFailedText));
    }

    // Places the shown tiles row by row in sibling order, so the add tile follows the last photo.
    private void LayOutAlbum()
    {
        var shown = PhotoParent.Children.Where(c => c.ActiveSelf).ToList();
        for (var i = 0; i < shown.Count; i++)
            SetPageTemplate.PlaceTile(shown[i], i);
        SetPageTemplate.FitAlbum(PhotoParent, shown.Count);
    }

    private void ForgetPickedHead()
    {
        if (pickedHead is null)
            return;
        if (ReferenceEquals(headImage.Texture, pickedHead))
            headImage.Texture = null;
        pickedHead.Dispose();
        pickedHead = null;
    }

    private TweenRunner Tweens => (RootLoop ?? throw new InvalidOperationException("the profile editor is not in a running interface")).Tweens;

    private void Slide(Node sheet, Vector2 to, Action? then = null)
    {
        var tween = Tweens.To(() => sheet.AnchoredPosition, p => sheet.AnchoredPosition = p, to, SlideSeconds)
            .SetEase(Ease.OutSine).SetOwner(sheet);
        if (then is not null)
            tween.OnComplete(then);
    }

    private void SlideBirthdaySheetAway() =>
        Slide(ChoiceTimePanel, new Vector2(0.5f, 0), () => ChoiceTimePanel.Parent!.SetActive(false));

    // The input keeps what was typed; only a confirm takes it.
    private void SlideDescSheetAway() =>
        Slide(DescPanel, new Vector2(0.5f, -ScreenHeight), () => DescPanel.SetActive(false));
}
