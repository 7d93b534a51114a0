using Pellamoor.Account;
using Pellamoor.Composition;
using Pellamoor.Conversation;
using Pellamoor.Discovery;
using Pellamoor.Gifts;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;
using Pellamoor.Wallet;

namespace Pellamoor;

/// <summary>
/// The one composition root: creates every manager with its platform services into one
/// <see cref="AppServices"/> (this flow's <see cref="AppScope"/>, which the managers' named
/// single-instance accessors read), registers the panel templates, builds the main interface (the
/// panel layer with the bottom menu, the prompts layer on top) and starts the facade.
/// <see cref="Dispose"/> stops what runs and ends the scope, so apps built on other flows (tests side
/// by side) and the next app on this one start fresh. Main loop only.
/// </summary>
public sealed class ClientApp : IDisposable
{
    private readonly FrameCallback storeUpdate;
    private readonly MessageDataManager store;
    private readonly HttpClient? ownedHttp;
    private readonly BackgroundTimer backgroundTimer;
    private readonly IReadOnlyCollection<Type> scopeBefore;
    private bool disposed;

    /// <param name="devices">The device services.</param>
    /// <param name="loop">The main loop the app runs on.</param>
    /// <param name="ui">The interface root the main interface is built under.</param>
    /// <param name="config">The settings.</param>
    /// <param name="http">The HTTP client of the API; null makes one that never uses a proxy.</param>
    public ClientApp(DeviceServices devices, MainLoop loop, UiRoot ui, ClientConfig config, HttpClient? http = null)
    {
        ArgumentNullException.ThrowIfNull(devices);
        ArgumentNullException.ThrowIfNull(loop);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(config);
        config.EnsureValid();
        if (Current is not null)
            throw new InvalidOperationException("a ClientApp is already running; dispose it first");

        Devices = devices;
        Loop = loop;
        Ui = ui;
        ui.Loop = loop;
        Config = config;
        // What was registered before the app (the loop, a test's own set-up) stays after it.
        var scope = AppScope.Ensure();
        scopeBefore = scope.Registered;
        var services = Services = new AppServices(devices, loop, ui, config, scope);
        AppScope.Set(this);
        AppScope.Set(services);

        services.LogFile = LogManager.Init(devices.Log, devices.DataDirectory.Path, loop);
        var toast = services.Toasts = Toast.Init();
        if (http is null)
            http = ownedHttp = HttpManager.CreateClient();
        services.Http = HttpManager.Init(http, config, devices.Log, loop);
        var requests = services.Requests = RequestManager.Init(config, services.Http, devices.Log);
        requests.Diagnostic = services.LogFile.Log;
        services.Images = ImageLoaderServices.Init(http, devices.Images, devices.Textures, devices.Log, loop, devices.DataDirectory.Path);
        TextureCompress.Init(devices.TextureScaler);
        TimeUnit.UseLog(devices.Log);
        services.Native = AndroidConnect.Create(devices.Native, devices.Log, config.WeChatAppId, config.AndroidPackageName);
        // The store first: the link hands it what it receives.
        store = services.Store = MessageDataManager.Create(new AppChatStoreHost(services), devices.Log);
        store.Loop = loop;
        services.Link = WebSocketManager.Init(config.ChatUrl, devices.WebSockets, loop, devices.Log, AppLinkPeers.For(services));
        storeUpdate = loop.AddFrameCallback(_ => store.Update());
        store.JournalWritten = loop.Wake; // acknowledgements go out on the frame after the write
        loop.OnApplicationPause += store.OnApplicationPause;
        loop.OnQuit += store.OnApplicationQuit;
        var gifts = services.Gifts = GiftManager.Create(devices.Video, devices.Log, loop);
        gifts.Diagnostic = services.LogFile.Log;
        gifts.Notice = text => toast.ShowToast(text);
        services.Location = GPS.Create(loop, devices.Settings, devices.Location, devices.Log, CityTable.LoadText());
        services.Permissions = PermissionManager.Init(devices.Permissions);
        services.MainPageData = MainPageDataManager.Create(devices.Log);
        services.Recharge = RechargeDataManager.Create(devices.Log);
        services.Notifications = MobileNotification.Init(devices.Notifications, devices.Permissions, devices.Log, openChat: OpenChat);
        services.Background = BackgroundTask.Init(loop, backgroundTimer = new BackgroundTimer(loop), devices.Log, received: store);

        RegisterTemplates(Templates, services);
        // Built detached and attached in one go, so every component wakes with its fields set.
        Interface = Shell.Ui.Create("MainInterface").Fill();
        ShellTemplates.BuildBackdrop(Interface);
        Interface.AddComponent<SensitiveWordUtil>().Configure(SensitiveWordUtil.LoadShippedWordList(), devices.Log);
        var panels = Shell.Ui.Create("Panels", Interface).Fill();
        var manager = services.Panels = PanelManager.Init(panels, Templates, loop, devices.Log, devices.WebView, devices.App);
        var menu = ShellTemplates.BuildButtomMenu();
        panels.AddChild(menu.Node);
        manager.ButtomMainMenuPanel = menu.Node;
        menu.Node.SetActive(false);
        var message = ShellTemplates.BuildShowMsgPanel();
        panels.AddChild(message.Node);
        manager.ShowMsgPanel = message;
        services.WebView = WebView.Create(Interface, devices.WebView, devices.Log);
        // The gift sheet and the effect lie above the pages and below the prompts.
        gifts.BuildViews(Shell.Ui.Create("Gifts", Interface).Fill(), devices.DataDirectory.Path);
        var banner = ShellTemplates.BuildNetworkBanner(Interface);
        NetworkFailureNotice.Attach(services.Http, toast, () => banner.ActiveSelf);
        ShellTemplates.BuildPrompts(Interface, toast, loop, devices.Settings, devices.App, devices.Log, config.PolicyBaseUrl, out var toastLayer);

        ui.Canvas.AddChild(Interface);
        ui.Canvas.AddChild(toastLayer);

        ui.BackKeyReleased += OnBackKey;
        // What floats over a page closes before the back key leaves the page.
        ui.AddBackHandler(CloseFloatingMenu);
        ui.AddShortcut(Key.F, KeyModifiers.Control, () => services.Facade.OpenHistorySearch());
        var facade = services.Facade = HomeFacade.Init(loop, devices.Settings, devices.App, devices.Log, devices.DataDirectory);
        facade.NetworkBanner = banner;

        // A reply with code 600 closes the link and renews the login; requests carry the current token.
        services.Login = LoginManager.Create(devices.Settings, devices.Log, facade);
        services.Login.ConnectTo(requests);
    }

    /// <summary>The app running in this flow of control, or null.</summary>
    public static ClientApp? Current => AppScope.Find<ClientApp>();

    /// <summary>Everything the app is made of, for the page builders and managers.</summary>
    public AppServices Services { get; }

    public DeviceServices Devices { get; }

    public MainLoop Loop { get; }

    public UiRoot Ui { get; }

    public ClientConfig Config { get; }

    /// <summary>The templates of every panel, by resource path.</summary>
    public PanelTemplates Templates { get; } = new();

    /// <summary>The root node of the main interface.</summary>
    public Node Interface { get; }

    /// <summary>Starts the app: the agreement check, then the login manager.</summary>
    public void Start() => Services.Facade.Start();

    /// <summary>Opens the chat with <paramref name="chatId"/>, now when signed in, else after the sign-in. Main loop.</summary>
    public void OpenChat(string chatId) => Services.Facade.OpenChat(chatId);

    /// <summary>Every panel template of the app, registered under its resource path; each page is built with <paramref name="services"/>.</summary>
    public static void RegisterTemplates(PanelTemplates templates, AppServices services)
    {
        ArgumentNullException.ThrowIfNull(templates);
        ArgumentNullException.ThrowIfNull(services);
        templates.Register(PanelName.Login, () => LoginPanel.Create(services));
        templates.Register(PanelName.FirstUserInfoSetPage, () => FirstInfoSetPanel.Create(services));
        templates.Register(PanelName.MainPage, () => MainPagePanel.Create(services));
        templates.Register(PanelName.ActivityPage, () => Moments.MomentsPanel.Create(services));
        templates.Register(PanelName.PictureViewerPage, Moments.PictureViewerPanel.Create);
        templates.Register(PanelName.PostDetailPage, () => Moments.PostDetailPanel.Create(services));
        templates.Register(PanelName.PostComposerPage, () => Moments.PostComposerPanel.Create(services));
        templates.Register(PanelName.MyPostsPage, () => Moments.MyPostsPanel.Create(services));
        templates.Register(PanelName.MessagePage, () => MessagePanel.Create(services));
        templates.Register(PanelName.DialogPage, () => OSA_DialogPanel.Create(services));
        templates.Register(PanelName.MyPage, MyPagePanel.Create);
        templates.Register(PanelName.WalletRechargePage, RechargePagePanel.Create);
        templates.Register(PanelName.CoinDetailsPage, CoinDetailPanel.Create);
        templates.Register(PanelName.TakeoutPage, TakeOutPagePanel.Create);
        templates.Register(PanelName.ReportSelectPage, ReportSelectPanel.Create);
        templates.Register(PanelName.UserInfoPage, () => UserInfoPanel.Create(services));
        templates.Register(PanelName.FansOrFocusPage, () => FansOrFocusPanel.Create(services));
        templates.Register(PanelName.InfoEditPage, SetPagePanel.Create);
        templates.Register(PanelName.IdentityWitnessPage, IdentityWitnessPanel.Create);
        templates.Register(PanelName.SystemSetingPage, SystemSetingPanel.Create);
        templates.Register(PanelName.BlackListPage, () => BlackListPanel.Create(services));
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        // On the app's own scope, whichever flow disposes it.
        AppScope.Run(Services.Scope, TearDown);
    }

    private void TearDown()
    {
        Ui.BackKeyReleased -= OnBackKey;
        storeUpdate.Dispose();
        Loop.OnApplicationPause -= store.OnApplicationPause;
        Loop.OnQuit -= store.OnApplicationQuit;
        store.CloseStorage();
        Interface.Destroy();
        // What keeps running or is hooked to the loop and the devices stops here, the last built first;
        // the rest goes with the scope.
        HomeFacade.Reset();
        PanelManager.Reset();
        GiftManager.Reset();
        BackgroundTask.Reset();
        backgroundTimer.Dispose();
        MobileNotification.Reset();
        Services.Link.Dispose();
        AndroidConnect.Reset();
        HttpManager.Reset();
        ImageLoaderServices.Reset();
        LogManager.Reset();
        ownedHttp?.Dispose();
        Services.Scope.ForgetAllBut(scopeBefore);
    }

    private void OnBackKey() => Services.Panels.OnBackEvent();

    // What floats over the page, the topmost first: a prompt (not the agreement, which must be answered),
    // a profile's operation sheet, the gift sheet, a bubble's menu.
    private bool CloseFloatingMenu()
    {
        if (Services.Toasts is { } toast)
        {
            if (toast.commonToastPanel is { Node.ActiveInHierarchy: true } prompt)
            {
                prompt.OnCloseBtn();
                return true;
            }

            if (toast.coinRecharetoast is { Node.ActiveInHierarchy: true } recharge)
            {
                recharge.OnCloseBtn();
                return true;
            }

            if (toast.expendOperationPanel is { Node.ActiveInHierarchy: true } sheet)
            {
                sheet.Hide();
                return true;
            }
        }

        if (Services.Gifts is { IsSheetOpen: true } gifts)
        {
            gifts.CloseGiftSelectPanel();
            return true;
        }

        foreach (var menu in Interface.GetComponentsInChildren<BubbleMenu>())
        {
            if (!menu.Node.ActiveInHierarchy)
                continue;
            // The held bubble's own state closes with the menu, as on a tap beside it.
            menu.Owner?.OnBgClick();
            menu.Hide();
            return true;
        }

        return false;
    }
}
