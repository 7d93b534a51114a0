using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// The toast: <see cref="canvasgp"/> fades in over 0.6 s, the text stays 1 s, then it fades out over
/// 0.6 s and the panel hides with its text emptied. Main loop only.
/// </summary>
public sealed class ToastPanel : Behaviour
{
    public const float FadeSeconds = 0.6f;
    public const float HoldSeconds = 1f;
    private const string HideTimer = "HideToast";

    public CanvasGroup canvasgp = null!;
    public Text toastText = null!;
    internal MainLoop Loop = null!;

    /// <summary>Fades in and schedules the fade-out.</summary>
    public void ShowToast()
    {
        CancelCycle();
        Loop.Tweens.To(() => canvasgp.Alpha, a => canvasgp.Alpha = a, 1f, FadeSeconds)
            .SetOwner(this)
            .OnComplete(() => Loop.Once(this, HideTimer, HoldSeconds, HideToast));
    }

    /// <summary>Fades out, then hides and empties the text.</summary>
    public void HideToast()
    {
        Loop.Tweens.KillAll(this);
        Loop.Tweens.To(() => canvasgp.Alpha, a => canvasgp.Alpha = a, 0f, FadeSeconds)
            .SetOwner(this)
            .OnComplete(() =>
            {
                Node.SetActive(false);
                toastText.Value = "";
            });
    }

    /// <summary>Stops the running fades and the pending fade-out of an earlier toast.</summary>
    internal void CancelCycle()
    {
        Loop.Tweens.KillAll(this);
        Loop.Cancel(this, HideTimer);
    }
}

/// <summary>
/// The confirmation prompt: a text with a confirm and a close button. Confirming hides the prompt
/// first and then runs the stored action, so the action may show the prompt again; closing never runs
/// it. Main loop only.
/// </summary>
public sealed class CommonToastPanel : Behaviour
{
    public Button close = null!;
    public Button enter = null!;
    public Text text = null!;

    /// <summary>The action to run on confirm; stays set after it ran.</summary>
    public Action? action;

    public void Show(string msg, Action? enterAction)
    {
        text.Value = msg ?? "";
        action = enterAction;
        Node.SetActive(true);
    }

    public void OnEnterBtn()
    {
        text.Value = "";
        Node.SetActive(false);
        action?.Invoke();
    }

    public void OnCloseBtn() => Node.SetActive(false);

    protected override void Awake()
    {
        close.OnClick.AddListener(OnCloseBtn);
        enter.OnClick.AddListener(OnEnterBtn);
    }
}

/// <summary>The prompt shown when a paid message could not be paid: offers the recharge page. Main loop only.</summary>
public sealed class RechargeTipTost : Behaviour
{
    public Button close = null!;
    public Button enterRecharge = null!;

    public void Show() => Node.SetActive(true);

    public void OnEnterRechargeBtn()
    {
        PanelManager.instence?.OpenPanel<Wallet.RechargePagePanel>(PanelName.WalletRechargePage, panel => panel.Init());
        Node.SetActive(false);
    }

    public void OnCloseBtn() => Node.SetActive(false);

    protected override void Awake()
    {
        close.OnClick.AddListener(OnCloseBtn);
        enterRecharge.OnClick.AddListener(OnEnterRechargeBtn);
    }
}

/// <summary>
/// The first-open agreement prompt. Agreeing stores "1" under <see cref="AgreedKey"/> and starts the
/// app; refusing quits at once and stores nothing, so the prompt shows again next time. Main loop only.
/// </summary>
public sealed class FirstOpenAppTipPanel : Behaviour
{
    public const string AgreedKey = "isAggreeAppServer";

    public Button agreeBtn = null!;
    public Button noAgreeBtn = null!;
    internal ISettingsStore Settings = null!;
    internal IAppControl App = null!;

    public void Show() => Node.SetActive(true);

    public void OnAgreeBtn()
    {
        Node.SetActive(false);
        Settings.SetString(AgreedKey, "1");
        Settings.Save();
        HomeFacade.instence?.StartApp();
    }

    public void OnNoAgreeBtn() => App.Quit();

    protected override void Awake()
    {
        agreeBtn.OnClick.AddListener(OnAgreeBtn);
        noAgreeBtn.OnClick.AddListener(OnNoAgreeBtn);
    }
}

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

/// <summary>
/// A panel that hides itself about <see cref="showTime"/> seconds after each showing: a tick at once
/// and then every second counts <see cref="time"/> down, and the tick that takes it below 0 hides the
/// panel. Hiding by anyone stops the count; showing again restarts it. Main loop only.
/// </summary>
public sealed class AutoHidePanel : Behaviour
{
    private const string TimerName = "TimeRun";

    public float showTime = 3f;
    public float time;
    internal MainLoop? Loop;

    protected override void OnEnable()
    {
        time = showTime;
        var loop = Loop ?? RootLoop;
        if (loop is null)
            return;
        Tick();
        if (Node.ActiveSelf)
            loop.Repeat(this, TimerName, 1f, Tick);
    }

    protected override void OnDisable() => (Loop ?? RootLoop)?.Cancel(this, TimerName);

    private void Tick()
    {
        time -= 1;
        if (time < 0)
            Node.SetActive(false);
    }
}

/// <summary>
/// A text that flashes in and out on each showing: to full opacity over 0.3 s, after 1 s to none over
/// 0.2 s, and 0.3 s later the object hides. Main loop only.
/// </summary>
public sealed class AnimTween : Behaviour
{
    public Text? textmesh;
    internal MainLoop? Loop;

    protected override void OnEnable()
    {
        var loop = Loop ?? RootLoop;
        textmesh ??= Node.GetComponent<Text>();
        if (loop is null || textmesh is not { } text)
            return;
        loop.Tweens.KillAll(this);
        loop.Tweens.To(() => text.Color, c => text.Color = c, text.Color with { A = 255 }, 0.3f).SetOwner(this);
        loop.Once(this, "HideTween", 1f, () =>
        {
            loop.Tweens.To(() => text.Color, c => text.Color = c, text.Color with { A = 0 }, 0.2f).SetOwner(this);
            loop.Once(this, "HideGameObj", 0.3f, () => Node.SetActive(false));
        });
    }

    protected override void OnDisable()
    {
        var loop = Loop ?? RootLoop;
        loop?.Cancel(this, "HideTween");
        loop?.Cancel(this, "HideGameObj");
    }
}
