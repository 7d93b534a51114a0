using System.Globalization;
using System.Numerics;
using Pellamoor.Account;
using Pellamoor.Composition;
using Pellamoor.Conversation;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Moments;

/// <summary>
/// Writing a post: a line of up to 500 characters and up to nine pictures from the gallery, each
/// reduced on the GPU and uploaded as soon as it is picked. 发布 is enabled once there is text or a
/// picture and no upload is on its way; a picture on its way takes its cell with a ring that fills as
/// it is sent. The text goes through the word filter. A failed upload or post
/// says why and keeps everything; leaving keeps the draft (the text also across a restart), and a
/// post that went through starts the next one empty. Main loop only.
/// </summary>
public sealed class PostComposerPanel : Home_PanelBase
{
    public const int MaxLength = 500;
    public const int MaxPictures = 9;

    /// <summary>The key of the text draft among the dialog drafts.</summary>
    public const string DraftKey = "moments-post";

    public Button cancelBtn = null!;
    public Button publishBtn = null!;
    public InputField postInput = null!;
    public Text lengthText = null!;
    public Button addPictureBtn = null!;
    public Text addPictureText = null!;
    internal readonly List<(Node Node, ImageLoadBehaviour Loader, Button Remove, Image Ring)> Cells = [];
    internal PicturePick? picker;
    internal DialogDrafts? Drafts;
    internal IConsoleLog? Console;

    // The share sent of each picture on its way, in the order they were picked; they follow the uploaded ones.
    private readonly List<Upload> uploads = [];
    private bool publishing;

    private int uploading => uploads.Count;

    /// <summary>How much of each picture on its way was sent, 0 to 1, in the order they were picked.</summary>
    public IReadOnlyList<float> UploadProgress => uploads.Select(u => u.Share).ToList();

    /// <summary>The uploaded pictures' URLs, in the order they were picked.</summary>
    public List<string> Pictures { get; } = [];

    /// <summary>Where a post that went through is shown first.</summary>
    internal MomentsFeed? Feed;

    /// <summary>The template of "panels/PostComposer".</summary>
    public static PostComposerPanel Create(AppServices services)
    {
        var console = services.Log;
        var root = PageTemplate.Frame(PanelName.NodeName(PanelName.PostComposerPage), out var bar, Theme.Card);
        var cancel = Ui.Create("cancelBtn", bar).At(new Vector2(0f, 0f), new Vector2(24, 24), new Vector2(160, 110))
            .AddButton("取消", Theme.Card, Theme.TextSecondary, Theme.BodySize, 0);
        Ui.Create("tital", bar).Fill(200, 200, 60, 0).AddText("发动态", Theme.HeadingSize, Theme.TextPrimary);
        var publish = Ui.Create("publishBtn", bar).At(new Vector2(1f, 0f), new Vector2(-32, 32), new Vector2(180, 96))
            .AddButton("发布", Theme.Primary, Theme.OnPrimary, Theme.CaptionSize, 48);

        var field = Ui.Create("postInput", root).TopBand(420, Theme.TopBarHeight + 80, Theme.PagePadding, Theme.PagePadding);
        var background = field.AddImage(Theme.Card, 0, raycastTarget: true);
        var hint = Ui.Create("Placeholder", field).Fill(0, 0, 0, 0).AddText("这一刻的想法…", Theme.BodySize, Theme.TextHint, TextAnchor.UpperLeft);
        var text = Ui.Create("Text", field).Fill(0, 0, 0, 0).AddText("", Theme.BodySize, Theme.TextPrimary, TextAnchor.UpperLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var input = field.AddInputField(background, text, hint, Theme.Card);
        input.LineType = InputLineType.MultiLineNewline;
        input.CharacterLimit = MaxLength;
        var length = Ui.Create("lengthText", root).TopBand(48, Theme.TopBarHeight + 510, Theme.PagePadding, Theme.PagePadding)
            .AddText("0/500", Theme.SmallSize, Theme.TextHint, TextAnchor.MiddleRight);

        const float gap = 16f;
        var cell = (1080f - 2 * Theme.PagePadding - 2 * gap) / 3;
        var grid = Ui.Create("pictureGrid", root).TopBand(3 * cell + 2 * gap, Theme.TopBarHeight + 580, Theme.PagePadding, Theme.PagePadding);
        var panel = root.AddComponent<PostComposerPanel>();
        for (var i = 0; i < MaxPictures; i++)
        {
            var picture = Ui.Create("Picture" + i, grid).SetTopLeft(i % 3 * (cell + gap), i / 3 * (cell + gap), cell, cell);
            picture.AddImage(Theme.ButtonNeutral, 16);
            var loader = picture.AddComponent<ImageLoadBehaviour>();
            var remove = Ui.Create("removeBtn", picture).At(new Vector2(1f, 1f), new Vector2(-8, -8), new Vector2(64, 64))
                .AddButton("×", new Color(0, 0, 0, 140), Color.White, Theme.CaptionSize, 32);
            var ring = UploadRing.Build(picture, 120f);
            picture.SetActive(false);
            panel.Cells.Add((picture, loader, remove, ring));
        }
        var add = Ui.Create("addPictureBtn", grid).SetTopLeft(0, 0, cell, cell)
            .AddButton("+", Theme.ButtonNeutral, Theme.TextHint, Theme.TitleSize + 20, 16);

        panel.panelType = PanelType.Single;
        panel.Console = console;
        panel.cancelBtn = cancel;
        panel.publishBtn = publish;
        panel.postInput = input;
        panel.lengthText = length;
        panel.addPictureBtn = add;
        panel.addPictureText = add.Node.Find("Text")!.GetComponent<Text>()!;
        return panel;
    }

    /// <summary>Opens the composer with the draft as it was left; a post that went through goes to <paramref name="feed"/>.</summary>
    public void Show(MomentsFeed? feed)
    {
        Feed = feed;
        if (postInput.Text.Length == 0 && Drafts?.Get(DraftKey) is { Length: > 0 } draft)
            postInput.Text = draft;
        ShowState();
    }

    /// <summary>Picks a picture from the gallery, reduces and uploads it.</summary>
    public void AddPicture()
    {
        if (Pictures.Count + uploading >= MaxPictures)
        {
            Toast.Instance?.ShowToast("最多只能选9张图片");
            return;
        }
        if (picker is null)
        {
            Toast.Instance?.ShowToast("无法打开相册");
            return;
        }
        picker.Pick(1080, 1920, jpeg =>
        {
            var upload = new Upload();
            uploads.Add(upload);
            ShowState();
            RequestManager.GetInstance().UpLoadFile(jpeg, "moment.jpg", "2", uploaded =>
            {
                uploads.Remove(upload);
                if (!string.IsNullOrEmpty(uploaded.url) && Pictures.Count < MaxPictures)
                    Pictures.Add(uploaded.url);
                ShowState();
            }, failure =>
            {
                uploads.Remove(upload);
                ShowState();
                Toast.Instance?.ShowToast("图片上传失败：" + failure);
            }, share =>
            {
                upload.Share = share;
                ShowRings();
            });
        });
    }

    public void RemovePicture(int index)
    {
        if (index < 0 || index >= Pictures.Count)
            return;
        Pictures.RemoveAt(index);
        ShowState();
    }

    /// <summary>Posts what the composer holds; the composer closes once the service took it.</summary>
    public void Publish()
    {
        var text = postInput.Text.Trim();
        if (publishing || uploading > 0 || (text.Length == 0 && Pictures.Count == 0))
            return;
        publishing = true;
        ShowState();
        RequestManager.GetInstance().PublishPost(SensitiveWordUtil.ReplaceSensitiveWords(text), [.. Pictures], post =>
        {
            publishing = false;
            postInput.Text = "";
            Pictures.Clear();
            Drafts?.Set(DraftKey, "");
            Drafts?.Save();
            ShowState();
            Toast.Instance?.ShowToast("发布成功");
            Feed?.Prepend(post);
            if (PanelManager.instence is { } panels && ReferenceEquals(panels.CurrentShowSinglePanel, this))
                panels.Back();
        }, failure =>
        {
            publishing = false;
            ShowState();
            Toast.Instance?.ShowToast("发布失败：" + failure);
        });
    }

    public override void HidePanel()
    {
        // What was typed stays for the next opening, and after a restart.
        Drafts?.Set(DraftKey, postInput.Text);
        Drafts?.Save();
        base.HidePanel();
    }

    protected override void Awake()
    {
        base.Awake();
        picker ??= PicturePick.ForApp("moment");
        Drafts ??= new DialogDrafts(
            () => Signin.LoginManager.Current?.LoginInfo?.user?.id,
            () => HomeFacade.instence?.cachePath,
            Console ?? NullConsoleLog.Instance);
        cancelBtn.OnClick.AddListener(() => PanelManager.instence?.Back());
        publishBtn.OnClick.AddListener(Publish);
        addPictureBtn.OnClick.AddListener(AddPicture);
        postInput.OnValueChanged.AddListener(_ => ShowState());
        for (var i = 0; i < Cells.Count; i++)
        {
            var index = i;
            Cells[i].Remove.OnClick.AddListener(() => RemovePicture(index));
        }
    }

    private void ShowState()
    {
        var text = postInput.Text.Trim();
        publishBtn.Interactable = !publishing && uploading == 0 && (text.Length > 0 || Pictures.Count > 0);
        lengthText.Value = postInput.Text.Length.ToString(CultureInfo.InvariantCulture) + "/" + MaxLength.ToString(CultureInfo.InvariantCulture);
        var slots = Math.Min(Pictures.Count + uploading, MaxPictures);
        for (var i = 0; i < Cells.Count; i++)
        {
            var (node, loader, remove, _) = Cells[i];
            node.SetActive(i < slots);
            remove.Node.SetActive(i < Pictures.Count);
            if (i < Pictures.Count && loader.m_ImageUrl != Pictures[i])
                loader.Load(Pictures[i]);
            else if (i >= Pictures.Count && loader.m_ImageUrl.Length > 0)
                loader.Load("");
        }
        ShowRings();
        addPictureBtn.Node.SetActive(slots < MaxPictures);
        addPictureText.Value = "+";
        if (slots < MaxPictures)
        {
            var cell = Cells[0].Node.Size.X;
            const float gap = 16f;
            addPictureBtn.Node.SetTopLeft(slots % 3 * (cell + gap), slots / 3 * (cell + gap), cell, cell);
        }
    }

    // The cells after the uploaded pictures are the ones on their way, each with its ring.
    private void ShowRings()
    {
        for (var i = 0; i < Cells.Count; i++)
        {
            var ring = Cells[i].Ring;
            var upload = i - Pictures.Count;
            var shown = upload >= 0 && upload < uploads.Count;
            ring.Node.Parent!.SetActive(shown);
            if (shown)
                ring.FillAmount = uploads[upload].Share;
        }
    }

    private sealed class Upload
    {
        public float Share;
    }
}
