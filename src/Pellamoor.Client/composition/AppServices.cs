using Pellamoor.Account;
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

namespace Pellamoor.Composition;

/// <summary>
/// Everything one running app is made of, built once by <see cref="ClientApp"/> and handed to the page
/// builders and managers that need it: the devices, the main loop, the settings, and each manager.
/// The managers are filled in as the app builds them, so a manager that reads another one (the
/// store's host reads the link and the login) asks when it needs it, never at construction.
/// The same objects are this flow's <see cref="AppScope"/>, which the managers' named single-instance
/// accessors read. Main loop only.
/// </summary>
public sealed class AppServices
{
    internal AppServices(DeviceServices devices, MainLoop loop, UiRoot ui, ClientConfig config, AppScope scope)
    {
        Devices = devices;
        Loop = loop;
        Ui = ui;
        Config = config;
        Scope = scope;
    }

    public DeviceServices Devices { get; }

    public MainLoop Loop { get; }

    public UiRoot Ui { get; }

    public ClientConfig Config { get; }

    /// <summary>The console log of the devices.</summary>
    public IConsoleLog Log => Devices.Log;

    /// <summary>The flow's scope these services were registered in.</summary>
    public AppScope Scope { get; }

    /// <summary>The diagnostic log file.</summary>
    public LogManager LogFile { get; internal set; } = null!;

    public HttpManager Http { get; internal set; } = null!;

    public RequestManager Requests { get; internal set; } = null!;

    public ImageLoaderServices Images { get; internal set; } = null!;

    public AndroidConnect Native { get; internal set; } = null!;

    /// <summary>The message store.</summary>
    public MessageDataManager Store { get; internal set; } = null!;

    /// <summary>The chat link.</summary>
    public WebSocketManager Link { get; internal set; } = null!;

    public GiftManager Gifts { get; internal set; } = null!;

    public GPS Location { get; internal set; } = null!;

    public PermissionManager Permissions { get; internal set; } = null!;

    public MobileNotification Notifications { get; internal set; } = null!;

    public BackgroundTask Background { get; internal set; } = null!;

    public Toast Toasts { get; internal set; } = null!;

    public PanelManager Panels { get; internal set; } = null!;

    public WebView WebView { get; internal set; } = null!;

    public HomeFacade Facade { get; internal set; } = null!;

    public LoginManager Login { get; internal set; } = null!;

    /// <summary>The online and same-city lists.</summary>
    public MainPageDataManager MainPageData { get; internal set; } = null!;

    /// <summary>The wallet's figures and the recharge.</summary>
    public RechargeDataManager Recharge { get; internal set; } = null!;
}
