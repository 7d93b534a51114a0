using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Support;

/// <summary>
/// A whole client on fakes: the device fakes with a memory settings store, a main loop on a manual
/// clock, a headless interface root measuring text with fixed advances, and the <see cref="ClientApp"/>
/// over them. Steps read like a person's: click a node by its path, type into a field, let time pass.
/// Every toast asked for and every call of the not-yet-built managers is recorded in order.
/// Errors of callbacks surface from the frame. Main loop only (the test's thread).
/// </summary>
public sealed class ClientAppFixture : IDisposable
{
    /// <summary>The length of one frame when time is advanced.</summary>
    public const double FrameSeconds = 1.0 / 60;

    public static ClientConfig TestConfig => new()
    {
        ServerUrl = "http://127.0.0.1:9/",
        ChatUrl = "ws://127.0.0.1:9/ws",
        Salt = "TestSalt-0123456789abcdefgh",
        QuickLoginPhone = "13800000000",
        WeChatAppId = "wx-test",
        AndroidPackageName = "test.package",
        ServiceWeChatId = "service-test",
        ServicePhone = "4000000000",
        PolicyBaseUrl = "http://127.0.0.1:9/policy/",
        AccountSecurityUrl = "http://127.0.0.1:9/security.html",
        AboutUsUrl = "http://127.0.0.1:9/about.html",
    };

    /// <param name="arrange">Prepares the fakes before the app is built (stored settings, granted permissions).</param>
    /// <param name="start">Runs the app's start (the agreement check) and one frame.</param>
    /// <param name="templates">Registers extra panel templates before the start.</param>
    /// <param name="webSockets">The WebSocket client to use instead of the fake (the real one, against a real service).</param>
    /// <param name="devices">The devices of an earlier run to start again on (its settings and data directory); the caller keeps them.</param>
    public ClientAppFixture(Action<FakeDevices>? arrange = null, bool start = true, Action<PanelTemplates>? templates = null, ClientConfig? config = null, IWebSocketFactory? webSockets = null, FakeDevices? devices = null)
    {
        ownsDevices = devices is null;
        Devices = devices ?? new FakeDevices();
        arrange?.Invoke(Devices);
        Devices.Audio.Clock = Clock;
        Loop = new MainLoop(Clock);
        Ui = new UiRoot(FixedAdvanceFontMetrics.Instance);
        var services = webSockets is null ? Devices.Services : Devices.Services with { WebSockets = webSockets };
        App = new ClientApp(services, Loop, Ui, config ?? TestConfig);
        Toast.Instance!.Shown += Toasts.Add;
        global::Pellamoor.Realtime.WebSocketManager.instence!.Called += c => Calls.Add("WebSocketManager." + c);
        global::Pellamoor.Realtime.MessageDataManager.GetInstance().Called += c => Calls.Add("MessageDataManager." + c);
        global::Pellamoor.Gifts.GiftManager.instence!.Called += c => Calls.Add("GiftManager." + c);
        Pellamoor.Discovery.GPS.instence!.Called += c => Calls.Add("GPS." + c);
        templates?.Invoke(App.Templates);
        if (start)
        {
            App.Start();
            Frame();
        }
    }

    private readonly bool ownsDevices;

    public FakeDevices Devices { get; }

    public ManualClock Clock { get; } = new();

    public MainLoop Loop { get; }

    public UiRoot Ui { get; }

    public ClientApp App { get; }

    /// <summary>Every toast text asked for, in order.</summary>
    public List<string> Toasts { get; } = new();

    /// <summary>Every call made to the managers that later work fills in, in order.</summary>
    public List<string> Calls { get; } = new();

    public PanelManager Panels => PanelManager.instence!;

    /// <summary>Runs one frame without moving the clock: the main loop, then the interface.</summary>
    public void Frame()
    {
        Loop.RunFrame();
        Ui.Update(0);
    }

    /// <summary>Lets <paramref name="seconds"/> pass in frames of <see cref="FrameSeconds"/>.</summary>
    public void Advance(double seconds)
    {
        var end = Clock.Now + seconds;
        while (Clock.Now < end - 1e-9)
        {
            var step = Math.Min(FrameSeconds, end - Clock.Now);
            Clock.Advance(step);
            Loop.RunFrame();
            Ui.Update((float)step);
        }
    }

    /// <summary>The first visible node matching <paramref name="pattern"/> ("**/agreeBtn"); fails when there is none.</summary>
    public Node Visible(string pattern)
    {
        Ui.ForceLayout();
        return Ui.FindVisible(pattern) ?? throw new Xunit.Sdk.XunitException($"no visible node matches '{pattern}'");
    }

    public bool IsVisible(string pattern)
    {
        Ui.ForceLayout();
        return Ui.FindVisible(pattern) is not null;
    }

    /// <summary>Clicks the visible node of <paramref name="pattern"/> through the hit test, then runs a frame.</summary>
    public void Click(string pattern)
    {
        Ui.Tap(Visible(pattern));
        Frame();
    }

    /// <summary>Focuses the visible input of <paramref name="pattern"/> by a click and types <paramref name="text"/>.</summary>
    public void Type(string pattern, string text)
    {
        Click(pattern);
        Ui.TextInput(text);
        Frame();
    }

    /// <summary>Presses and releases the device back key, then runs a frame.</summary>
    public void Back()
    {
        Ui.PressKey(Key.Escape);
        Frame();
    }

    /// <summary>The texts of every visible text element, in drawing order.</summary>
    public IReadOnlyList<string> VisibleTexts()
    {
        Ui.ForceLayout();
        return Ui.Canvas.GetComponentsInChildren<Text>()
            .Where(t => t.Node.IsVisible && t.Value.Length > 0)
            .Select(t => t.Value)
            .ToList();
    }

    /// <summary>The toast's text while the toast is on screen (shown and not fully faded), else null.</summary>
    public string? VisibleToast
    {
        get
        {
            var panel = Toast.Instance?.toast;
            return panel is not null && panel.Node.ActiveInHierarchy && panel.canvasgp.Alpha > 0 ? panel.toastText.Value : null;
        }
    }

    public void Dispose()
    {
        Loop.ClaimMainThread();
        App.Dispose();
        Loop.Dispose();
        if (ownsDevices)
            Devices.Dispose();
    }
}
