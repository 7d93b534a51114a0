using Pellamoor.Account;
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
/// The one composition root: creates every manager with its platform services, sets their single
/// instances, registers the panel templates, builds the main interface (the panel layer with the
/// bottom menu, the prompts layer on top) and starts the facade. <see cref="Dispose"/> clears every
/// single instance again, so the next app (the next test) starts fresh. Main loop only.
/// </summary>
public sealed class ClientApp : IDisposable
{
    private readonly FrameCallback storeUpdate;
    private readonly MessageDataManager store;
    private readonly HttpClient? ownedHttp;
    private readonly BackgroundTimer backgroundTimer;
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

        LogManager.Init(devices.Log, devices.DataDirectory.Path, loop);
        var toast = Toast.Init();
        if (http is null)
            http = ownedHttp = HttpManager.CreateClient();
        HttpManager.Init(http, config, devices.Log, loop);
        var requests = RequestManager.Init(config, HttpManager.GetInstance(), devices.Log);
        ImageLoaderServices.Init(http, devices.Images, devices.Textures, devices.Log, loop, devices.DataDirectory.Path);
        TextureCompress.Init(devices.TextureScaler);
        TimeUnit.UseLog(devices.Log);
        AndroidConnect.Create(devices.Native, devices.Log, config.WeChatAppId, config.AndroidPackageName);
        WebSocketManager.Init(config.ChatUrl, devices.WebSockets, loop, devices.Log);
        store = MessageDataManager.Create(new AppChatStoreHost(devices.App), devices.Log);
        store.Loop = loop;
        storeUpdate = loop.AddFrameCallback(_ => store.Update());
        store.JournalWritten = loop.Wake; // acknowledgements go out on the frame after the write
        loop.OnApplicationPause += store.OnApplicationPause;
        loop.OnQuit += store.OnApplicationQuit;
        var gifts = GiftManager.Create(devices.Video, devices.Log, loop);
        GPS.Create(loop, devices.Settings, devices.Location, devices.Log, CityTable.LoadText());
        PermissionManager.Init(devices.Permissions);
        MobileNotification.Init(devices.Notifications, devices.Permissions, devices.Log, openChat: OpenChat);
        BackgroundTask.Init(loop, backgroundTimer = new BackgroundTimer(loop), devices.Log, received: store);

        RegisterTemplates(Templates);
        // Built detached and attached in one go, so every component wakes with its fields set.
        Interface = Shell.Ui.Create("MainInterface").Fill();
        ShellTemplates.BuildBackdrop(Interface);
        Interface.AddComponent<SensitiveWordUtil>().Configure(SensitiveWordUtil.LoadShippedWordList(), devices.Log);
        var panels = Shell.Ui.Create("Panels", Interface).Fill();
        var manager = PanelManager.Init(panels, Templates, loop, devices.Log, devices.WebView, devices.App);
        var menu = ShellTemplates.BuildButtomMenu();
        panels.AddChild(menu.Node);
        manager.ButtomMainMenuPanel = menu.Node;
        menu.Node.SetActive(false);
        var message = ShellTemplates.BuildShowMsgPanel();
        panels.AddChild(message.Node);
        manager.ShowMsgPanel = message;
        WebView.Create(Interface, devices.WebView, devices.Log);
        // The gift sheet and the effect lie above the pages and below the prompts.
        gifts.BuildViews(Shell.Ui.Create("Gifts", Interface).Fill(), devices.DataDirectory.Path);
        var banner = ShellTemplates.BuildNetworkBanner(Interface);
        ShellTemplates.BuildPrompts(Interface, toast, loop, devices.Settings, devices.App, devices.Log, config.PolicyBaseUrl, out var toastLayer);

        ui.Canvas.AddChild(Interface);
        ui.Canvas.AddChild(toastLayer);

        ui.BackKeyReleased += OnBackKey;
        // What floats over a page closes before the back key leaves the page.
        ui.AddBackHandler(CloseFloatingMenu);
        ui.AddShortcut(Key.F, KeyModifiers.Control, () => HomeFacade.instence?.OpenHistorySearch());
        var facade = HomeFacade.Init(loop, devices.Settings, devices.App, devices.Log, devices.DataDirectory);
        facade.NetworkBanner = banner;

        // A reply with code 600 closes the link and renews the login; requests carry the current token.
        LoginManager.Create(devices.Settings, devices.Log, facade).ConnectTo(requests);
        Current = this;
    }

    /// <summary>The running app, or null.</summary>
    public static ClientApp? Current { get; private set; }

    public DeviceServices Devices { get; }

    public MainLoop Loop { get; }

    public UiRoot Ui { get; }

    public ClientConfig Config { get; }

    /// <summary>The templates of every panel, by resource path.</summary>
    public PanelTemplates Templates { get; } = new();

    /// <summary>The root node of the main interface.</summary>
    public Node Interface { get; }

    /// <summary>Starts the app: the agreement check, then the login manager.</summary>
    public void Start() => HomeFacade.instence!.Start();

    /// <summary>Opens the chat with <paramref name="chatId"/>, now when signed in, else after the sign-in. Main loop.</summary>
    public void OpenChat(string chatId) => HomeFacade.instence?.OpenChat(chatId);

    /// <summary>Every panel template of the app, registered under its resource path.</summary>
    public static void RegisterTemplates(PanelTemplates templates)
    {
        templates.Register(PanelName.Login, LoginPanel.Create);
        templates.Register(PanelName.FirstUserInfoSetPage, FirstInfoSetPanel.Create);
        templates.Register(PanelName.MainPage, MainPagePanel.Create);
        templates.Register(PanelName.ActivityPage, Moments.MomentsPanel.Create);
        templates.Register(PanelName.PictureViewerPage, Moments.PictureViewerPanel.Create);
        templates.Register(PanelName.PostDetailPage, Moments.PostDetailPanel.Create);
        templates.Register(PanelName.PostComposerPage, Moments.PostComposerPanel.Create);
        templates.Register(PanelName.MyPostsPage, Moments.MyPostsPanel.Create);
        templates.Register(PanelName.MessagePage, MessagePanel.Create);
        templates.Register(PanelName.DialogPage, OSA_DialogPanel.Create);
        templates.Register(PanelName.MyPage, MyPagePanel.Create);
        templates.Register(PanelName.WalletRechargePage, RechargePagePanel.Create);
        templates.Register(PanelName.CoinDetailsPage, CoinDetailPanel.Create);
        templates.Register(PanelName.TakeoutPage, TakeOutPagePanel.Create);
        templates.Register(PanelName.ReportSelectPage, ReportSelectPanel.Create);
        templates.Register(PanelName.UserInfoPage, UserInfoPanel.Create);
        templates.Register(PanelName.FansOrFocusPage, FansOrFocusPanel.Create);
        templates.Register(PanelName.InfoEditPage, SetPagePanel.Create);
        templates.Register(PanelName.IdentityWitnessPage, IdentityWitnessPanel.Create);
        templates.Register(PanelName.SystemSetingPage, SystemSetingPanel.Create);
        templates.Register(PanelName.BlackListPage, BlackListPanel.Create);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Ui.BackKeyReleased -= OnBackKey;
        storeUpdate.Dispose();
        Loop.OnApplicationPause -= store.OnApplicationPause;
        Loop.OnQuit -= store.OnApplicationQuit;
        store.CloseStorage();
        Interface.Destroy();
        HomeFacade.Reset();
        WebView.Reset();
        PanelManager.Reset();
        Toast.Reset();
        PermissionManager.Reset();
        GPS.Reset();
        MainPageDataManager.Reset();
        GiftManager.Reset();
        GetKeyBoardHeight.Reset();
        MessageDataManager.Reset();
        BackgroundTask.Reset();
        backgroundTimer.Dispose();
        MobileNotification.Reset();
        SensitiveWordUtil.Reset();
        WebSocketManager.Reset();
        AndroidConnect.Reset();
        RechargeDataManager.Reset();
        TimeUnit.UseLog(null);
        LoginManager.Reset();
        RequestManager.Reset();
        HttpManager.Reset();
        ImageLoaderServices.Reset();
        AssetCacheManager.Reset();
        TextureCompress.Reset();
        LogManager.Reset();
        ownedHttp?.Dispose();
        Current = null;
    }

    private void OnBackKey() => PanelManager.instence?.OnBackEvent();

    // What floats over the page, the topmost first: a prompt (not the agreement, which must be answered),
    // a profile's operation sheet, the gift sheet, a bubble's menu.
    private bool CloseFloatingMenu()
    {
        if (Toast.Instance is { } toast)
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

        if (GiftManager.instence is { IsSheetOpen: true } gifts)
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
