using System.Collections;
using Pellamoor.Desktop.Audio;
using Pellamoor.Desktop.Host;
using Pellamoor.Desktop.Services;
using Pellamoor.Desktop.Video;
using Pellamoor.LocalService.Hosting;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;

namespace Pellamoor.Desktop.App;

/// <summary>
/// The app in the window: resolves the client's settings (command line, environment, settings file),
/// starts the local service in this process when no server is configured, and builds the
/// <see cref="ClientApp"/> over the desktop's device services once the window exists. Disposing stops
/// the local service. Main thread.
/// </summary>
internal sealed class DesktopClient : IAsyncDisposable
{
    public const string PicturesDirOption = "--pictures-dir";
    public const string MicrophoneFileOption = "--microphone-file";

    private readonly StartingService? service;
    private ClientApp? app;
    private string? pendingChat;

    // The payment sandbox's own client: it talks to the service outside the signed API.
    private readonly HttpClient sandboxHttp = new(new SocketsHttpHandler { UseProxy = false });
    // The web view's pages are fetched directly, never through a proxy.
    private readonly HttpClient webPages = new(new SocketsHttpHandler { UseProxy = false });

    private DesktopClient(ClientConfig config, IReadOnlyList<string> granted, IDataDirectory dataDirectory, IConsoleLog log, StartingService? service)
    {
        Config = config;
        Granted = granted;
        DataDirectory = dataDirectory;
        Log = log;
        this.service = service;
    }

    public ClientConfig Config { get; }

    public IReadOnlyList<string> Granted { get; }

    /// <summary>The configured device position, if any.</summary>
    public (double Lng, double Lat)? Position { get; private init; }

    public IDataDirectory DataDirectory { get; }

    public IConsoleLog Log { get; }

    /// <summary>The folder the gallery offers pictures from (--pictures-dir, else the user's Pictures folder).</summary>
    public string PicturesDirectory { get; private init; } = "";

    /// <summary>The recording that --microphone-file plays into the microphone, with its path; null records from the device.</summary>
    public (string Path, WavFile Sound)? MicrophoneFile { get; private init; }

    /// <summary>
    /// Resolves the settings and, without a server, starts the local service with its data below the
    /// data directory; the server URL, the chat URL and the salt then point at it, and the quick entry's
    /// phone number and the policy, account-security and about-us pages are the service's own unless
    /// configured. Null with a message when the settings are unusable.
    /// </summary>
    public static async Task<(DesktopClient? Client, string? Error)> PrepareAsync(
        IReadOnlyDictionary<string, string> options, IDictionary environment, IDataDirectory dataDirectory, IConsoleLog log)
    {
        var configFile = options.GetValueOrDefault(ClientSettings.ConfigOption);
        var filePath = configFile ?? Path.Combine(dataDirectory.Path, ClientSettings.FileName);
        var (file, fileError) = ClientSettings.FromFile(filePath, mustExist: configFile is not null);
        if (fileError is not null)
            return (null, fileError);
        WarnIfReadableByOthers(filePath, log);

        var values = ClientSettings.Merge(file, ClientSettings.FromEnvironment(environment), ClientSettings.FromCommandLine(options));
        var (granted, grantError) = ClientSettings.ParseGrant(values.GetValueOrDefault(ClientSettings.Grant.Key));
        if (grantError is not null)
            return (null, grantError);
        var (position, locationError) = ConfiguredLocationService.Parse(values.GetValueOrDefault(ClientSettings.Location.Key));
        if (locationError is not null)
            return (null, locationError);
        var (microphoneFile, microphoneError) = ReadMicrophoneFile(options);
        if (microphoneError is not null)
            return (null, microphoneError);

        StartingService? service = null;
        if (!values.ContainsKey(ClientSettings.Server.Key))
        {
            // The service's own configuration (its salt, its demo phone numbers), not values of ours.
            var serviceOptions = LocalServiceOptions.Load([], new Dictionary<string, string?>());
            serviceOptions.DataDir = Path.Combine(dataDirectory.Path, "local-service");
            if (values.TryGetValue(ClientSettings.Salt.Key, out var salt))
                serviceOptions.Salt = salt;
            // Started beside the window: its address is known at once, and the client's first
            // requests wait for it to answer while the first frames are drawn.
            try
            {
                service = LocalServiceHost.Begin(serviceOptions);
            }
            catch (System.Net.Sockets.SocketException e)
            {
                return (null, "local service: cannot start: " + e.Message);
            }

            _ = ReportFailedStartAsync(service, log);

            log.Info($"local service: {service.BaseUrl} (chat {service.ChatUrl})");
            values[ClientSettings.Server.Key] = service.BaseUrl;
            values.TryAdd(ClientSettings.ChatUrl.Key, service.ChatUrl);
            if (serviceOptions.Salt is { } serviceSalt)
                values[ClientSettings.Salt.Key] = serviceSalt;
            if (serviceOptions.QuickLoginPhones.Count > 0)
                values.TryAdd(ClientSettings.QuickLoginPhone.Key, serviceOptions.QuickLoginPhones[0]);
            values.TryAdd(ClientSettings.PolicyBaseUrl.Key, service.PolicyBaseUrl);
            values.TryAdd(ClientSettings.AccountSecurityUrl.Key, service.AccountSecurityUrl);
            values.TryAdd(ClientSettings.AboutUsUrl.Key, service.AboutUsUrl);
            values.TryAdd(ClientSettings.ServiceWeChatId.Key, serviceOptions.ServiceWeChatId);
            values.TryAdd(ClientSettings.ServicePhone.Key, serviceOptions.ServicePhone);
        }

        var (config, missing, error) = ClientSettings.ToConfig(values);
        if (config is null)
        {
            if (service is not null)
                await service.StopAsync().ConfigureAwait(false);
            return (null, error);
        }

        if (missing.Count > 0)
            log.Warning("settings not given (the screens that need them will lack them): " + string.Join(", ", missing));
        var pictures = options.TryGetValue(PicturesDirOption, out var dir) ? Path.GetFullPath(dir) : PicturesFolderPicker.DefaultFolder();
        var keyring = await OpenKeyringAsync(environment[SessionBusVariable] as string, dataDirectory.Path).ConfigureAwait(false);
        return (new DesktopClient(config, granted, dataDirectory, log, service)
        {
            PicturesDirectory = pictures,
            Position = position,
            MicrophoneFile = microphoneFile,
            Keyring = keyring,
        }, null);
    }

    /// <summary>The session bus's address variable: the key store and the notification server are found there.</summary>
    public const string SessionBusVariable = "DBUS_SESSION_BUS_ADDRESS";

    /// <summary>
    /// The session's key store with what it holds for this installation, or why there is none. Asked
    /// before the window opens, so the stored login is whole when the app reads it. A key store that
    /// takes longer than <paramref name="patience"/> (default 3 s) to open or to read counts as none.
    /// </summary>
    public static async Task<KeyringStart> OpenKeyringAsync(string? busAddress, string account, TimeSpan? patience = null)
    {
        SecretServiceKeyring? keyring = null;
        var wait = patience ?? KeyringPatience;
        try
        {
            keyring = await SecretServiceKeyring.OpenAsync(busAddress, account).WaitAsync(wait).ConfigureAwait(false);
            var secret = await keyring.ReadAsync().WaitAsync(wait).ConfigureAwait(false);
            return new KeyringStart(keyring, secret, null);
        }
        catch (Exception e) when (e is KeyringUnavailableException or TimeoutException)
        {
            keyring?.Dispose();
            return new KeyringStart(null, null, e.Message);
        }
    }

    private static readonly TimeSpan KeyringPatience = TimeSpan.FromSeconds(3);

    /// <summary>The key store found at start (see <see cref="OpenKeyringAsync"/>).</summary>
    public KeyringStart Keyring { get; private init; } = new(null, null, "not asked");

    /// <summary>The scene of the app for the window of <paramref name="context"/>: the client built and started.</summary>
    public IHostScene CreateScene(HostContext context)
    {
        var ui = new UiRoot(context.Metrics) { Clipboard = context.Clipboard };
        var file = new JsonSettingsStore(DataDirectory, Log);
        file.AttachTo(context.Loop);
        var settings = KeyringSettingsStore.Open(file, Keyring, Log);
        settings.AttachTo(context.Loop);
        var permissions = new PermissionDialog(DataDirectory.Path, Granted, context.Loop, Log);
        var images = new StbImageCodec();
        var gallery = new PicturesFolderPicker(PicturesDirectory, images, context.Textures, context.Loop, Log);
        var payments = new PaymentSandbox(new SandboxPayer(sandboxHttp, Config.ServerUrl, Log), context.Loop, Log);

        var webView = new DesktopWebView(webPages, context.Loop, Log);
        var notifications = new DesktopNotifications(Log, context.Loop, () => permissions.HasUserAuthorizedPermission(Permissions.PostNotifications), DesktopNotifications.SessionBusAddress);
        // Before the app's own handler, which opens the chat: the window comes to the front first.
        notifications.NotificationOpened += (_, _) => context.Window.Raise();

        var audio = AudioOutput.Start(Log);
        IMicrophone microphone = MicrophoneFile is var (path, sound)
            ? new FileMicrophone(path, sound, context.Loop.Clock, Log)
            : new OpenAlMicrophone(audio, context.Loop.Post, Log);

        var devices = new DeviceServices(
            settings, Log, DataDirectory, new ClientWebSocketFactory(Log), images,
            new DesktopAudioPlayer(audio, context.Loop.Clock, Log), microphone, new FfmpegVideoPlayer(context.Loop, context.Textures, Log), webView,
            new ConfiguredLocationService(context.Loop, Position, Log), permissions,
            notifications,
            payments,
            gallery, context.Clipboard, context.App)
        {
            Textures = context.Textures,
            TextureScaler = context.TextureScaler,
        };
        var app = this.app = new ClientApp(devices, context.Loop, ui, Config);
        // Read each frame rather than taken from the store's change event: that event is held back
        // until its first listener comes (the bottom menu, once shown), and a listener here would take it.
        var store = MessageDataManager.GetInstance();
        var titled = -1;
        // For the window's whole life, as the loop's.
        _ = context.Loop.AddFrameCallback(_ =>
        {
            if (store.AllNewMsgCount == titled)
                return;
            titled = store.AllNewMsgCount;
            context.Window.Title = WindowTitle.For(titled);
        });
        if (pendingChat is { } chat)
        {
            pendingChat = null;
            app.OpenChat(chat);
        }

        permissions.AttachTo(ui.Canvas);
        gallery.AttachTo(ui.Canvas);
        payments.AttachTo(ui.Canvas);
        // The platform's own sheets take the back key before the app, the one on top first.
        ui.AddBackHandler(gallery.OnBackKey);
        ui.AddBackHandler(payments.OnBackKey);
        ui.AddBackHandler(permissions.OnBackKey);
        webView.AttachTo(ui.Canvas);
        // The first frame shows the window; the sign-in check (which waits for the service) starts after it.
        context.AfterFirstFrame(app.Start);
        return new UiRootScene(ui, context.NewMetrics);
    }

    /// <summary>Opens the chat with <paramref name="chatId"/> once the app exists and is signed in. Main loop.</summary>
    public void OpenChat(string chatId)
    {
        if (app is null)
            pendingChat = chatId;
        else
            app.OpenChat(chatId);
    }

    public async ValueTask DisposeAsync()
    {
        sandboxHttp.Dispose();
        webPages.Dispose();
        (Keyring.Secrets as IDisposable)?.Dispose();
        if (service is not null)
            await service.StopAsync().ConfigureAwait(false);
    }

    private static ((string, WavFile)? File, string? Error) ReadMicrophoneFile(IReadOnlyDictionary<string, string> options)
    {
        if (!options.TryGetValue(MicrophoneFileOption, out var path))
            return (null, null);
        try
        {
            return ((path, WavFile.Read(path)), null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return (null, $"{MicrophoneFileOption}: {e.Message}");
        }
    }

    private static async Task ReportFailedStartAsync(StartingService service, IConsoleLog log)
    {
        try
        {
            await service.Started.ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Error("local service: cannot start: " + e.Message);
        }
    }

    // The settings file holds the salt: it should be the owner's alone.
    private static void WarnIfReadableByOthers(string path, IConsoleLog log)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            log.Warning($"settings file '{path}' is readable by other users; it holds the signing salt (chmod 600 it)");
    }
}

/// <summary>The window's title: the app's name, with the unread total in brackets while there is one.</summary>
internal static class WindowTitle
{
    public const string AppName = "Pellamoor";

    public static string For(int unread) => unread > 0 ? $"{AppName} ({unread.ToString(System.Globalization.CultureInfo.InvariantCulture)})" : AppName;
}

/// <summary>Stops the local service of <see cref="DesktopClient"/> when the program leaves its main method.</summary>
internal sealed class ServiceStopper(DesktopClient? client) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public void Dispose()
    {
        if (client is null)
            return;

        // The main thread still carries the main loop's context, and the loop no longer runs: a
        // continuation posted there would never run. The stop therefore runs on the thread pool, and
        // the program waits for it a bounded time.
        var stop = Task.Run(() => client.DisposeAsync().AsTask());
        if (!stop.Wait(Patience))
            client.Log.Warning("local service: did not stop within 10 s; leaving it");
    }
}
