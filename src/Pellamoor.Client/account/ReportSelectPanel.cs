using System.Text;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Account;

/// <summary>
/// The report page: seven reasons, a description and up to three evidence pictures, uploaded as they
/// are added. Submitting sends the composed text, the reported user's id and the pictures' URLs to the
/// service; "举报成功" shows and the page closes only once the service took the report, otherwise
/// "举报失败，请稍后再试" shows and the page stays. A picked picture is reduced and encoded
/// (<see cref="PicturePick"/>) and uploaded. Main loop only.
/// </summary>
public sealed class ReportSelectPanel : Home_PanelBase, Discovery.IReportPage
{
    public const string SuccessText = "举报成功";
    public const string FailureText = "举报失败，请稍后再试";
    public const string UploadFailedText = "上传失败";
    public const string DescriptionHeading = "用户描述：\n";
    public const int MaxPictures = 3;

    /// <summary>The reason texts, in the order they are composed.</summary>
    public static readonly IReadOnlyList<(string Toggle, string Text)> Reasons =
    [
        ("contentToggle", "发布不当内容，包含政治敏感、色情、赌博、恐怖、暴力血腥、侮辱诽谤等信息\n"),
        ("fraudToggle", "存在欺诈行为，包含返利诈骗、交友诈骗、赌博诈骗、投资理财诈骗等\n"),
        ("juvenilesToggle", "涉及未成年人相关\n"),
        ("fakeToggle", "冒充他人或官方\n"),
        ("adsToggle", "广告、拉人\n"),
        ("riotToggle", "辱骂、骚扰\n"),
        ("otherToggle", ""),
    ];

    public Button submitBtn = null!;
    public Button backBtn = null!;
    public Toggle contentToggle = null!;
    public Toggle fraudToggle = null!;
    public Toggle juvenilesToggle = null!;
    public Toggle fakeToggle = null!;
    public Toggle adsToggle = null!;
    public Toggle riotToggle = null!;
    public Toggle otherToggle = null!;
    public Button addTextureBtn = null!;
    public InputField descrInput = null!;
    public List<ReportImageItem>? imageItems;

    /// <summary>The evidence tile template: makes a tile (not yet attached).</summary>
    public Func<ReportImageItem> imageItemTemplate = null!;
    public Node imageParent = null!;

    /// <summary>The user being reported; the opener sets it before <see cref="Init()"/>.</summary>
    public string reportUserId = "";

    internal PicturePick? picker;
    internal IConsoleLog? console;

    // Each Init starts a new report; pictures picked for an earlier one are dropped when they arrive.
    private int generation;
    private bool submitting;

    public static ReportSelectPanel Create() => ReportSelectTemplate.Build();

    protected override void Awake()
    {
        submitBtn.OnClick.AddListener(OnSubmitBtn);
        backBtn.OnClick.AddListener(OnBackBtn);
        addTextureBtn.OnClick.AddListener(OnAddTextureBtn);
        picker ??= PicturePick.ForApp("report");
        console ??= ClientApp.Current?.Devices.Log;
    }

    /// <summary>Sets the reported user, then resets the page.</summary>
    public void Init(string userId)
    {
        reportUserId = userId ?? "";
        Init();
    }

    /// <summary>Resets the page for a new report; the description keeps its text.</summary>
    public void Init()
    {
        generation++;
        submitting = false;
        imageItems ??= new List<ReportImageItem>();
        foreach (var item in imageItems)
            item.Node.Destroy();
        imageItems.Clear();
        foreach (var toggle in Toggles())
            toggle.IsOn = false;
        addTextureBtn.Node.SetActive(true);
    }

    /// <summary>Picks a picture, reduces, encodes and uploads it, then shows it as evidence.</summary>
    public void OnAddTextureBtn()
    {
        var started = generation;
        picker?.Pick(720, 1280, jpeg => Upload(jpeg, started), stillWanted: () => started == generation);
    }

    /// <summary>The report text: the chosen reasons in order, then the description heading and text.</summary>
    public string createContent()
    {
        var text = new StringBuilder();
        var toggles = Toggles();
        for (var i = 0; i < toggles.Length; i++)
        {
            if (toggles[i].IsOn)
                text.Append(Reasons[i].Text);
        }

        return text.Append(DescriptionHeading).Append(descrInput.Text).ToString();
    }

    public void OnSubmitBtn() => ReportPost(createContent());

    /// <summary>Sends the report; confirms and goes back once the service took it.</summary>
    public void ReportPost(string content)
    {
        if (submitting)
            return;
        if (string.IsNullOrEmpty(reportUserId))
        {
            console?.Error("report: no reported user set; nothing sent");
            Toast.Instance?.ShowToast(FailureText);
            return;
        }

        submitting = true;
        var started = generation;
        var pictures = (imageItems ?? []).Select(i => i.url).ToList();
        RequestManager.GetInstance().ReportUser(reportUserId, content, pictures, _ =>
        {
            submitting = false;
            if (started != generation)
                return;
            Toast.Instance?.ShowToast(SuccessText);
            // The user may have left the page while the report was on its way: go back only from here.
            if (PanelManager.instence is { } panels && ReferenceEquals(panels.CurrentShowSinglePanel, this))
                panels.Back();
        }, error =>
        {
            submitting = false;
            console?.Error("report: not accepted: " + error);
            Toast.Instance?.ShowToast(FailureText);
        });
    }

    public void OnBackBtn() => PanelManager.instence?.Back();

    private Toggle[] Toggles() => [contentToggle, fraudToggle, juvenilesToggle, fakeToggle, adsToggle, riotToggle, otherToggle];

    private void Upload(byte[] jpeg, int started)
    {
        RequestManager.GetInstance().UpLoadFile(jpeg, "temp.jpg", "2", result =>
        {
            if (started != generation)
                return;
            var url = result.url ?? "";
            console?.Info("上传相册文件成功:" + url);
            AddTile(url);
        }, error => Toast.Instance?.ShowToast(UploadFailedText + Shell.FailureText.Reason(error)));
    }

    private void AddTile(string url)
    {
        imageItems ??= new List<ReportImageItem>();
        if (imageItems.Count >= MaxPictures)
        {
            // Several pictures were picked before the first ones arrived: the report holds three.
            console?.Error("report: already " + MaxPictures + " pictures; " + url + " not added");
            return;
        }

        var item = imageItemTemplate();
        imageParent.AddChild(item.Node);
        item.Index = imageItems.Count;
        item.url = url;
        item.Ondelete = tile =>
        {
            imageItems.Remove(tile);
            tile.Node.Destroy();
        };
        item.loadBehaviour.Load(url);
        imageItems.Add(item);
        addTextureBtn.Node.SetAsLastSibling();
        if (imageItems.Count > 2)
            addTextureBtn.Node.SetActive(false);
    }
}
