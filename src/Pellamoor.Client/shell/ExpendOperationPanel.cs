using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// The user operation sheet of a profile: report or block, cancel or a tap on the dimmed background
/// closes it. Blocking asks first, then asks the service, and says "拉黑成功" only once the service
/// recorded it; the blocked user then leaves the feed. Nobody is offered to block themselves. A
/// report is about the user the sheet was shown for. Main loop only.
/// </summary>
public sealed class ExpendOperationPanel : Behaviour
{
    public const string BlockedToast = "拉黑成功";
    public const string BlockConfirmText = "确定拉黑TA吗？拉黑后TA将无法给你发消息，也不会出现在你的列表中。可在 设置-黑名单 中解除。";
    public const string SelfBlockToast = "不能拉黑自己";

    public Button cancelBtn = null!;
    public Button bgCancelBtn = null!;
    public Button blackBtn = null!;
    public Button reportBtn = null!;
    internal IConsoleLog? Console;

    /// <summary>The user the sheet acts on; "" when it was shown without one.</summary>
    public string userId = "";

    /// <summary>Shows the sheet for <paramref name="forUserId"/>; the signed-in user is never offered to block themselves.</summary>
    public void Show(string? forUserId = null)
    {
        userId = forUserId ?? "";
        blackBtn.Node.SetActive(userId.Length > 0 && !IsOwn(userId));
        Node.SetActive(true);
    }

    public void Hide() => Node.SetActive(false);

    public void OnCancelBtn() => Hide();

    public void OnBgCancelBtn() => Hide();

    /// <summary>Closes the sheet and asks whether to block; only a confirmed block is sent.</summary>
    public void OnBlackBtn()
    {
        Hide();
        var target = userId;
        if (target.Length == 0)
            return;
        if (IsOwn(target))
        {
            Toast.Instance?.ShowToast(SelfBlockToast);
            return;
        }

        Toast.Instance?.ShowCommonToast(BlockConfirmText, () => Block(target, Console));
    }

    /// <summary>Blocks <paramref name="target"/> at the service; success and failure both reach the screen.</summary>
    public static void Block(string target, IConsoleLog? console) =>
        Service.RequestManager.GetInstance().BlockUser(target,
            _ =>
            {
                Toast.Instance?.ShowToast(BlockedToast);
                Discovery.MainPageDataManager.Instance.ForgetUser(target);
            },
            msg =>
            {
                console?.Error("拉黑失败：" + msg);
                Toast.Instance?.ShowToast("拉黑失败：" + msg);
            });

    private static bool IsOwn(string id) => Signin.LoginManager.Current?.LoginInfo?.user?.id is { } self && self == id;

    /// <summary>Opens the report page, then closes the sheet.</summary>
    public void OnReportBtn()
    {
        Discovery.PeerPages.OpenReport(userId, Console);
        Hide();
    }

    protected override void Awake()
    {
        cancelBtn.OnClick.AddListener(OnCancelBtn);
        bgCancelBtn.OnClick.AddListener(OnBgCancelBtn);
        blackBtn.OnClick.AddListener(OnBlackBtn);
        reportBtn.OnClick.AddListener(OnReportBtn);
    }
}
