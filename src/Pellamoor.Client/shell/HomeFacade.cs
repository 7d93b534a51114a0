using Pellamoor.Discovery;
using Pellamoor.Gifts;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Shell;

/// <summary>
/// Starts the app's own logic and ties the managers together: the agreement check at start, the steps
/// after every login, the short ways to the top-level pages, and the background-click broadcast.
/// Main loop only, except <see cref="OnWebSocketLoginSuccess"/>, which the link calls from its own
/// thread and which only queues work to the main loop.
/// </summary>
public sealed class HomeFacade : ISignInHost
{
    public const string LocationPromptText = "为了匹配附近用户，请授权我们获取此设备位置权限";
    public const int FrameRate = 120;

    private readonly MainLoop loop;
    private readonly ISettingsStore settings;
    private readonly IAppControl app;
    private readonly IConsoleLog console;
    private bool signedIn;
    private string? pendingChat;

    private HomeFacade(MainLoop loop, ISettingsStore settings, IAppControl app, IConsoleLog console, string cachePath)
    {
        this.console = console;
        this.loop = loop;
        this.settings = settings;
        this.app = app;
        this.cachePath = cachePath;
    }

    public static HomeFacade? instence { get => AppScope.Find<HomeFacade>(); private set => AppScope.Put(value); }

    /// <summary>The app's persistent data directory (the chat cache builds its paths from it).</summary>
    public string cachePath { get; }

    /// <summary>The banner shown while the service cannot be reached at start ("NetworkBanner").</summary>
    public Node? NetworkBanner { get; set; }

    /// <summary>The background-click broadcast: open bubble menus close themselves on it.</summary>
    public event Action? ClickBgBroadcastAcrion;

    /// <summary>Creates the single instance; the move to the background is watched from here on.</summary>
    public static HomeFacade Init(MainLoop loop, ISettingsStore settings, IAppControl app, IConsoleLog console, IDataDirectory dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(console);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(dataDirectory);
        Reset();
        instence = new HomeFacade(loop, settings, app, console, dataDirectory.Path);
        loop.OnApplicationPause += instence.OnApplicationPause;
        return instence;
    }

    public static void Reset()
    {
        if (instence is { } old)
            old.loop.OnApplicationPause -= old.OnApplicationPause;
        instence = null;
    }

    /// <summary>
    /// Runs once when the main interface is up: the frame rate, then the agreement check — with the
    /// key present (any value) the login manager starts at once, else the agreement prompt waits.
    /// </summary>
    public void Start()
    {
        app.TargetFrameRate = FrameRate;
        if (settings.HasKey(FirstOpenAppTipPanel.AgreedKey))
            StartApp();
        else
            Toast.Instance?.ShowFirstAppTip();
    }

    public void StartApp() => LoginManager.GetInstance().Init();

    /// <summary>The steps after every successful login, in this order.</summary>
    public void OnLoginSussess(string token, string id)
    {
        signedIn = true;
        MessageDataManager.GetInstance().IsNeedGetCacheFromMemory = true;
        WebSocketLogin(token, id);
        GiftManager.instence?.Init();
        // Asked while the window is in front, so the answer is known before the first message arrives in the background.
        MobileNotification.instence?.PrepareAfterSignIn(loop);
        if (pendingChat is { } chat)
        {
            pendingChat = null;
            // After the page the login opens has settled, so the dialog ends on top.
            loop.Post(() => PeerPages.OpenChat(chat, console));
        }

        if (PermissionManager.instence?.HasGPSPermission() ?? false)
            return;
        Toast.Instance?.ShowCommonToast(LocationPromptText, getGpsRight);
    }

    /// <summary>
    /// Opens the search over the chat history (Ctrl+F): back from the pages opened over the main pages,
    /// to the chats page, its search field focused. Nothing before sign-in. Main loop.
    /// </summary>
    public void OpenHistorySearch()
    {
        if (!signedIn || PanelManager.instence is not { } manager)
            return;
        // Pages opened over a main page (a dialog, a profile) go back first, as many as are stacked.
        for (var i = 0; i < 16 && manager.PanelStack.Count > 0 && manager.CurrentShowSinglePanel is not Conversation.MessagePanel && !IsMainPage(manager.CurrentShowSinglePanel); i++)
            manager.BackToLastPanel();
        var menu = manager.ButtomMainMenuPanel?.GetComponent<ButtomMenu>();
        if (menu is not null)
            menu.OnMessagePageBtn();
        else
            MessagePage();
        if (manager.CurrentShowSinglePanel is Conversation.MessagePanel page)
            page.Search.searchInput.ActivateInputField();
    }

    // The four pages of the bottom menu, known by their roots' names (whatever classes build them).
    private static bool IsMainPage(Home_PanelBase? panel) =>
        panel?.Node.Name is { } name
        && (name == PanelName.NodeName(PanelName.MainPage) || name == PanelName.NodeName(PanelName.ActivityPage)
            || name == PanelName.NodeName(PanelName.MessagePage) || name == PanelName.NodeName(PanelName.MyPage));

    /// <summary>
    /// Opens the chat with <paramref name="chatId"/> (a notification's click, or a chat asked for at
    /// start): at once when signed in, else after the next sign-in. Main loop.
    /// </summary>
    public void OpenChat(string chatId)
    {
        ArgumentException.ThrowIfNullOrEmpty(chatId);
        if (signedIn)
            PeerPages.OpenChat(chatId, console);
        else
            pendingChat = chatId;
    }

    public void WebSocketLogin(string token, string id) => WebSocketManager.instence?.WSConnect(token, id);

    /// <summary>Each open of the link, from its thread: the store's start runs on the main loop.</summary>
    public void OnWebSocketLoginSuccess() => loop.Post(() => MessageDataManager.GetInstance().Init());

    /// <summary>Closes the real-time link (an expired or ended login).</summary>
    public void CloseLink()
    {
        // Signed out or expired: a chat asked for now waits for the next sign-in.
        signedIn = false;
        WebSocketManager.instence?.LoginOut();
    }

    /// <summary>Appends to the native bridge's diagnostic text; the line also goes to the console.</summary>
    public void AppendNativeDiagnostic(string text)
    {
        AndroidConnect.Instance?.logText.Append(text);
        console.Info(text);
    }

    /// <summary>Offline: the banner, and the stored chats without the link. Back online: no banner, the page on display reloads.</summary>
    public void ShowOffline(bool offline)
    {
        NetworkBanner?.SetActive(offline);
        if (offline)
        {
            MessageDataManager.GetInstance().LoadStoredChats();
            return;
        }

        // The feed asked while the service was away came back empty: it asks again.
        if (PanelManager.instence is { } panels && panels.PanelCatch.ContainsKey(PanelName.MainPage))
            MainPageDataManager.Instance.UpdateUserList();
        PanelManager.instence?.RefreshCurrentPanel();
    }

    public void getGpsRight() => CheckGpsPermission(() => { });

    public void CheckGpsPermission(Action callback) => PermissionManager.instence?.RequestFindLocation(callback);

    public void Login() => PanelManager.instence?.OpenPanel(PanelName.Login);

    public void FirstUserInfoSetPage() => PanelManager.instence?.OpenPanel(PanelName.FirstUserInfoSetPage);

    public void MainPage() => OpenMainPage(PanelName.MainPage, PageType.MainPage);

    public void MessagePage() => OpenMainPage(PanelName.MessagePage, PageType.MessagePage);

    public void ActivePage() => OpenMainPage(PanelName.ActivityPage, PageType.ActivePage);

    public void MyPage() => OpenMainPage(PanelName.MyPage, PageType.MyPage);

    public void SetOrientationPortrait(Action? onReady) => SetScreenOrientation(ScreenOrientation.Portrait, onReady);

    /// <summary>Sets the orientation at the end of this frame and reports at the end of the next one.</summary>
    public void SetScreenOrientation(ScreenOrientation value, Action? onReady) => _ = ChangeOrientation(value, onReady);

    /// <summary>Raises the background-click broadcast (the full-screen catcher was tapped).</summary>
    public void RaiseClickBg() => ClickBgBroadcastAcrion?.Invoke();

    private async Task ChangeOrientation(ScreenOrientation value, Action? onReady)
    {
        await loop.EndOfFrame();
        app.Orientation = value;
        await loop.EndOfFrame();
        onReady?.Invoke();
    }

    private void OpenMainPage(string path, PageType page)
    {
        var manager = PanelManager.instence;
        if (manager is null)
            return;
        manager.OpenPanel(path);
        manager.ShowButtomMenu();
        // However the page was reached (a sign-in too), the menu marks the page on show.
        if (manager.ButtomMainMenuPanel?.GetComponent<ButtomMenu>() is { } menu)
            menu.Page = page;
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused)
            GPS.instence?.CacheMyLocation();
    }
}
