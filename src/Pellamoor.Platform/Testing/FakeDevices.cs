using Pellamoor.Platform.Services;

namespace Pellamoor.Platform.Testing;

/// <summary>
/// A location service whose status the test sets. <see cref="Start"/> puts it in
/// <see cref="StatusAfterStart"/> (Initializing by default); the test then sets <see cref="Status"/>
/// and <see cref="LastData"/>. Main loop only.
/// </summary>
public sealed class FakeLocationService : ILocationService
{
    public LocationServiceStatus Status { get; set; } = LocationServiceStatus.Stopped;

    public LocationServiceStatus StatusAfterStart { get; set; } = LocationServiceStatus.Initializing;

    public LocationData LastData { get; set; }

    public int StartCount { get; private set; }

    public int StopCount { get; private set; }

    public (float Accuracy, float UpdateDistance)? LastStartArguments { get; private set; }

    public void Start(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        StartCount++;
        LastStartArguments = (desiredAccuracyInMeters, updateDistanceInMeters);
        Status = StatusAfterStart;
    }

    public void Stop()
    {
        StopCount++;
        Status = LocationServiceStatus.Stopped;
    }

    /// <summary>A fix arrives: Running with the given position.</summary>
    public void Fix(float latitude, float longitude)
    {
        LastData = new LocationData(latitude, longitude, 0, 10, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Status = LocationServiceStatus.Running;
    }
}

public enum PermissionAnswer
{
    Granted,
    Denied,
    DeniedAndDontAskAgain,
}

/// <summary>
/// Permissions the test grants up front (<see cref="Grant"/>) and requests it answers one by one
/// (<see cref="Answer"/>): a request nobody answers stays in <see cref="Pending"/>. Main loop only.
/// </summary>
public sealed class FakePermissionService : IPermissionService
{
    private readonly HashSet<string> granted = new(StringComparer.Ordinal);

    public List<(string Permission, PermissionCallbacks Callbacks)> Pending { get; } = new();

    public List<string> Requested { get; } = new();

    public void Grant(string permission) => granted.Add(permission);

    public void Revoke(string permission) => granted.Remove(permission);

    public bool HasUserAuthorizedPermission(string permission) => granted.Contains(permission);

    public void RequestUserPermission(string permission, PermissionCallbacks callbacks)
    {
        ArgumentNullException.ThrowIfNull(permission);
        ArgumentNullException.ThrowIfNull(callbacks);
        Requested.Add(permission);
        Pending.Add((permission, callbacks));
    }

    /// <summary>Answers the oldest pending request; a grant is remembered.</summary>
    public void Answer(PermissionAnswer answer)
    {
        if (Pending.Count == 0)
            throw new InvalidOperationException("no permission request is waiting for an answer");
        var (permission, callbacks) = Pending[0];
        Pending.RemoveAt(0);
        if (answer == PermissionAnswer.Granted)
            granted.Add(permission);
        var handler = answer switch
        {
            PermissionAnswer.Granted => callbacks.PermissionGranted,
            PermissionAnswer.Denied => callbacks.PermissionDenied,
            _ => callbacks.PermissionDeniedAndDontAskAgain,
        };
        handler?.Invoke(permission);
    }
}

/// <summary>Records channels and notifications; <see cref="FailWith"/> makes posting throw. Any thread.</summary>
public sealed class FakeLocalNotifications : ILocalNotifications
{
    private readonly object gate = new();
    private readonly List<LocalNotification> sent = new();
    private int nextId = 1;

    public List<NotificationChannel> Channels { get; } = new();

    public IReadOnlyList<LocalNotification> Sent
    {
        get
        {
            lock (gate)
                return sent.ToArray();
        }
    }

    public int CancelAllCount { get; private set; }

    /// <summary>When set, <see cref="Send"/> throws with this message.</summary>
    public string? FailWith { get; set; }

    public (int Id, LocalNotification Notification)? LastNotificationIntent { get; set; }

    public event Action<int, LocalNotification>? NotificationReceived;

    public event Action<int, LocalNotification>? NotificationOpened;

    public void RegisterChannel(NotificationChannel channel) => Channels.Add(channel);

    public int Send(LocalNotification notification)
    {
        if (FailWith is { } message)
            throw new InvalidOperationException(message);
        lock (gate)
        {
            sent.Add(notification);
            return nextId++;
        }
    }

    public void CancelAll() => CancelAllCount++;

    public void RaiseReceived(int id, LocalNotification notification) => NotificationReceived?.Invoke(id, notification);

    /// <summary>As the user's click on a shown notification.</summary>
    public void RaiseOpened(int id, LocalNotification notification) => NotificationOpened?.Invoke(id, notification);
}

/// <summary>
/// The native layer as a script: <see cref="Results"/> answers calls with a value,
/// <see cref="Failures"/> makes a method throw; a value-returning call with no script fails, a void
/// call with no script succeeds. <see cref="Deliver"/> sends a message to a named object. Main loop only.
/// </summary>
public sealed class FakeNativeBridge : INativeBridge
{
    private readonly Dictionary<string, Action<string, string>> receivers = new(StringComparer.Ordinal);

    public List<(string Method, string[] Args)> Calls { get; } = new();

    public Dictionary<string, object?> Results { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, string> Failures { get; } = new(StringComparer.Ordinal);

    public void Call(string method, params string[] args)
    {
        Calls.Add((method, args));
        if (Failures.TryGetValue(method, out var message))
            throw new NativeCallException(message);
    }

    public T Call<T>(string method, params string[] args)
    {
        Call(method, args);
        if (!Results.TryGetValue(method, out var value))
            throw new NativeCallException($"no native method {method}");
        return (T)value!;
    }

    public IDisposable RegisterObject(string objectName, Action<string, string> onMessage)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(onMessage);
        receivers[objectName] = onMessage;
        return new Registration(() =>
        {
            if (receivers.TryGetValue(objectName, out var current) && current == onMessage)
                receivers.Remove(objectName);
        });
    }

    /// <summary>The native layer sends <paramref name="message"/> to <paramref name="objectName"/>.<paramref name="method"/>; false when nobody listens there.</summary>
    public bool Deliver(string objectName, string method, string message)
    {
        if (!receivers.TryGetValue(objectName, out var receiver))
            return false;
        receiver(method, message);
        return true;
    }

    private sealed class Registration(Action dispose) : IDisposable
    {
        private Action? onDispose = dispose;

        public void Dispose() => Interlocked.Exchange(ref onDispose, null)?.Invoke();
    }
}

/// <summary>Keeps picker requests until the test answers them with a path or a cancel (null). Main loop only.</summary>
public sealed class FakeGalleryPicker : IGalleryPicker
{
    public List<(string Title, string MimeFilter, Action<string?> Callback)> Pending { get; } = new();

    public void PickImage(Action<string?> callback, string title, string mimeFilter)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Pending.Add((title, mimeFilter, callback));
    }

    /// <summary>Answers the oldest request.</summary>
    public void Respond(string? path)
    {
        if (Pending.Count == 0)
            throw new InvalidOperationException("no gallery pick is waiting for an answer");
        var request = Pending[0];
        Pending.RemoveAt(0);
        request.Callback(path);
    }
}

/// <summary>A clipboard in memory. Main loop only.</summary>
public sealed class FakeClipboard : IClipboard
{
    public string? Text { get; set; }

    /// <summary>What a read of the clipboard's picture answers: none unless a test sets it.</summary>
    public ClipboardImage Image { get; set; } = ClipboardImage.None;

    public string? GetText() => Text;

    public void SetText(string text) => Text = text;

    public Task<ClipboardImage> ReadImageAsync() => Task.FromResult(Image);
}

/// <summary>Records what the app asked of the window. Main loop only.</summary>
public sealed class FakeAppControl : IAppControl
{
    public int QuitCount { get; private set; }

    public int TargetFrameRate { get; set; } = 60;

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;

    public bool SoftKeyboardShown { get; private set; }

    /// <summary>The height reported while the keyboard is shown.</summary>
    public int KeyboardHeightWhenShown { get; set; }

    public int SoftKeyboardHeight => SoftKeyboardShown ? KeyboardHeightWhenShown : 0;

    public int DisplayHeight { get; set; } = 1920;

    public List<HapticPattern> Haptics { get; } = new();

    public void Quit() => QuitCount++;

    public void ShowSoftKeyboard() => SoftKeyboardShown = true;

    public void HideSoftKeyboard() => SoftKeyboardShown = false;

    public void PlayHaptic(HapticPattern pattern) => Haptics.Add(pattern);

    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>Drops <paramref name="paths"/> onto the window.</summary>
    public void DropFiles(params string[] paths) => FilesDropped?.Invoke(paths);
}

/// <summary>
/// One fake of every device service (the real image codec: it is pure code), bundled as
/// <see cref="Services"/>. Dispose deletes the data directory.
/// </summary>
public sealed class FakeDevices : IDisposable
{
    public MemorySettingsStore Settings { get; } = new();
    public CapturingConsoleLog Log { get; } = new();
    public FakeDataDirectory DataDirectory { get; } = new();
    public FakeWebSocketFactory WebSockets { get; } = new();
    public StbImageCodec Images { get; } = new();
    public FakeAudioPlayer Audio { get; } = new();
    public FakeMicrophone Microphone { get; } = new();
    public FakeVideoPlayer Video { get; } = new();
    public FakeWebView WebView { get; } = new();
    public FakeLocationService Location { get; } = new();
    public FakePermissionService Permissions { get; } = new();
    public FakeLocalNotifications Notifications { get; } = new();
    public FakeNativeBridge Native { get; } = new();
    public FakeGalleryPicker Gallery { get; } = new();
    public FakeClipboard Clipboard { get; } = new();
    public FakeAppControl App { get; } = new();
    public FakeTextureFactory Textures { get; } = new();
    public CpuTextureScaler TextureScaler { get; } = new();

    public DeviceServices Services => new(
        Settings, Log, DataDirectory, WebSockets, Images, Audio, Microphone, Video, WebView,
        Location, Permissions, Notifications, Native, Gallery, Clipboard, App)
    {
        Textures = Textures,
        TextureScaler = TextureScaler,
    };

    public void Dispose() => DataDirectory.Dispose();
}
