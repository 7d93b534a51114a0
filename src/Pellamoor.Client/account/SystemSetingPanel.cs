using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Account;

/// <summary>
/// The settings page: the stored-data size and its clearing, log-out, account deletion, the teenage
/// mode and the web pages (agreements, information lists, account security, about us, blacklist).
/// The size is counted on a worker each time the page is shown and appears when counted, so the
/// frame never waits for the disk. Clearing removes the caches only (<see cref="StoredData"/>).
/// Main loop only.
/// </summary>
public sealed class SystemSetingPanel : Home_PanelBase
{
    public const string DeleteAccountText = "注销账号后，7日内再次登录即可恢复账号，超过7日未登录，账号将彻底销毁作废！";
    public const string TeenModeText = "设置为青少年模式，将不能使用本应用！点击确认，将退出应用！";
    public const string ClearCacheText = "清楚缓存将会丢失所有聊天信息及其他缓存资源！";

    public Button backBtn = null!;
    public Button accountSecurityBtn = null!;
    public Button noticationBtn = null!;
    public Button childModelBtn = null!;
    public Button delectCacheBtn = null!;
    public Button blackUserlistBtn = null!;
    public Button aboutUsBtn = null!;
    public Button personInfoListBtn = null!;
    public Button personInfoSharedListBtn = null!;
    public Button userAgreementBtn = null!;
    public Button privacyPolicyBtn = null!;
    public Button deleteAccountBtn = null!;
    public Button quitLoginBtn = null!;
    public Text cacheSize = null!;

    internal IConsoleLog? console;
    internal MainLoop? loop;
    internal string dataDirectory = "";
    internal IAppControl? app;

    // Each count is numbered; only the latest one's result is shown.
    private int counting;

    public static SystemSetingPanel Create() => SystemSetingTemplate.Build();

    /// <summary>The web pages of the page's buttons: address and title, from the settings.</summary>
    public static IReadOnlyList<(string Button, string Url, string Title)> WebPages(ClientConfig config) =>
    [
        ("privacyPolicyBtn", PolicyPages.PrivacyUrl(config.PolicyBaseUrl), PolicyPages.PrivacyTitle),
        ("userAgreementBtn", PolicyPages.AgreementUrl(config.PolicyBaseUrl), PolicyPages.AgreementTitle),
        ("personInfoSharedListBtn", config.PolicyBaseUrl + "sdkInfo.html", "个人信息第三方共享清单"),
        ("personInfoListBtn", config.PolicyBaseUrl + "personalInfo.html", "个人信息采集清单"),
        ("accountSecurityBtn", config.AccountSecurityUrl, "注销账号"),
        ("aboutUsBtn", config.AboutUsUrl, "关于我们"),
    ];

    protected override void Awake()
    {
        var current = ClientApp.Current;
        console ??= current?.Devices.Log;
        loop ??= current?.Loop;
        app ??= current?.Devices.App;
        if (dataDirectory.Length == 0)
            dataDirectory = current?.Devices.DataDirectory.Path ?? "";

        backBtn.OnClick.AddListener(() => PanelManager.instence?.Back());
        quitLoginBtn.OnClick.AddListener(() => LoginManager.Current?.LoginOut());
        deleteAccountBtn.OnClick.AddListener(OnDeleteAccountBtn);
        childModelBtn.OnClick.AddListener(OnChildModelBtn);
        delectCacheBtn.OnClick.AddListener(OnDelectCacheBtn);
        // The blacklist is a page of the app's own, listed by the service.
        blackUserlistBtn.OnClick.AddListener(() => PanelManager.instence?.OpenPanel(PanelName.BlackListPage));
        noticationBtn.OnClick.AddListener(OnNoticationBtn);
        if (current is not null)
        {
            foreach (var (button, url, title) in WebPages(current.Config))
                ButtonNamed(button).OnClick.AddListener(() => WebView.instence?.Load(url, title));
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CountStoredData();
    }

    public const string NotificationsOnText = "消息通知已开启：App 在后台时收到的消息会以通知提醒你";
    public const string NotificationsOffText = "消息通知未开启，是否允许 App 发送通知？";

    /// <summary>Says whether notifications are on; when they are off, offers to ask for the permission.</summary>
    public void OnNoticationBtn()
    {
        if (PermissionManager.instence is not { } permissions)
            return;
        if (permissions.HasNotificaPermission())
            Toast.Instance?.ShowCommonToast(NotificationsOnText, null);
        else
            Toast.Instance?.ShowCommonToast(NotificationsOffText, () => permissions.RequestNotifications(null));
    }

    /// <summary>Confirmed: logs out; the account-security page offers the deletion itself.</summary>
    public void OnDeleteAccountBtn() => Toast.Instance?.ShowCommonToast(DeleteAccountText, () =>
    {
        console?.Info("注销账号");
        LoginManager.Current?.LoginOut();
    });

    /// <summary>Confirmed: quits; nothing is stored, so the next start is normal.</summary>
    public void OnChildModelBtn() => Toast.Instance?.ShowCommonToast(TeenModeText, () =>
    {
        console?.Info("青少年模式，退出应用");
        app?.Quit();
    });

    /// <summary>Confirmed: removes the caches, then counts again.</summary>
    public void OnDelectCacheBtn() => Toast.Instance?.ShowCommonToast(ClearCacheText, () =>
    {
        console?.Info("清楚缓存");
        var directory = dataDirectory;
        var log = console;
        RunThenCount(() =>
        {
            var freed = StoredData.ClearCaches(directory, p => log?.Warning("settings: " + p));
            log?.Info("settings: caches cleared, " + freed + " bytes freed");
        });
    });

    /// <summary>Counts the stored data on a worker and shows it.</summary>
    public void CountStoredData()
    {
        console?.Info("path = " + dataDirectory);
        RunThenCount(null);
    }

    private void RunThenCount(Action? first)
    {
        if (loop is null)
            return;
        var number = ++counting;
        var directory = dataDirectory;
        loop.Observe(Count(loop, number, directory, first), "settings: counting the stored data");
    }

    private async Task Count(MainLoop main, int number, string directory, Action? first)
    {
        long size;
        try
        {
            size = await main.OnWorker(() =>
            {
                first?.Invoke();
                return StoredData.Size(directory);
            });
        }
        catch (Exception e)
        {
            console?.Error("settings: stored data not counted: " + e.GetBaseException().Message);
            return;
        }

        if (number == counting && !IsDestroyed)
            cacheSize.Value = StoredData.SizeText(size);
    }

    private Button ButtonNamed(string name) => name switch
    {
        "privacyPolicyBtn" => privacyPolicyBtn,
        "userAgreementBtn" => userAgreementBtn,
        "personInfoSharedListBtn" => personInfoSharedListBtn,
        "personInfoListBtn" => personInfoListBtn,
        "accountSecurityBtn" => accountSecurityBtn,
        "aboutUsBtn" => aboutUsBtn,
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no web page button of that name"),
    };
}
