using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Pellamoor.Desktop.Automation;
using Pellamoor.Desktop.Fonts;
using Pellamoor.Desktop.Input;
using Pellamoor.Desktop.Rendering;
using Pellamoor.Desktop.Services;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using UiKey = Pellamoor.Platform.UI.Key;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Pellamoor.Desktop.Host;

/// <summary>
/// The window: a resizable portrait window showing the 1080 × 1920 canvas scaled to fit and
/// letterboxed. Each pass of MonoGame's loop either runs a frame (automation step, main-loop frame,
/// interface update, and a draw only when something changed) or waits: for the rest of the frame slot
/// while something moves (120 frames per second by default), for the next event or timer while
/// nothing does. Focus loss and minimising are the app going to the background; closing the window,
/// <see cref="RequestQuit"/> and the quit signals are quitting. The scene may be built on a thread of
/// its own while the window opens (<see cref="BeginScene"/>). Main loop only, except
/// <see cref="RequestQuit"/> through <see cref="MainLoop.Post(Action)"/>.
/// </summary>
internal sealed class PellamoorGame : Game, IDesktopWindow
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    private const float WheelStep = 120f;
    // Standard pixels kept above the window for the title bar when the opening size is fitted to the screen.
    private const int TitleBarAllowance = 32;

    private readonly GraphicsDeviceManager graphics;
    private readonly MainLoop loop;
    private readonly IConsoleLog log;
    private readonly Func<FontChain> loadFonts;
    private FontChain fonts = null!;
    private readonly Func<HostContext, IHostScene> createScene;
    private readonly HostSettings settings;
    private readonly List<Action> afterFirstFrame = [];
    private readonly MemoryTrim memoryTrim = MemoryTrim.Collector();

    private readonly WindowGpu gpu = new();
    private GpuDrawList? drawList;
    private IHostScene? scene;
    private Task<IHostScene>? sceneBuild;
    // The window's planned size while the scene is built before the device exists; null once it does.
    private CanvasViewport? plannedViewport;
    private AutomationRunner? automation;
    private Thread? standardInputReader;
    private float lastScale;
    private bool dirty = true;
    private bool shown;
    private bool firstFrameShown;
    private bool inputSeen;
    private bool quitRequested;
    private bool quitDone;
    private bool applyingSize;
    private char? pendingHighSurrogate;
    private WindowRect opening;
    private bool placeOpening;

    /// <param name="loadFonts">Gives the fonts when the content is loaded (they may be read while the window opens).</param>
    public PellamoorGame(MainLoop loop, IConsoleLog log, Func<FontChain> loadFonts, Func<HostContext, IHostScene> createScene, HostSettings settings)
    {
        this.loop = loop;
        this.log = log;
        this.loadFonts = loadFonts;
        this.createScene = createScene;
        this.settings = settings;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
            IsFullScreen = false,
        };
        // The window keeps its physical size on a dense display and draws at its full density.
        Scale = settings.Scale ?? DisplayScale.FromDpi(Sdl.WindowDisplayDpi(Window.Handle));
        var (wantedWidth, wantedHeight) = DisplayScale.Apply(DefaultWidth, DefaultHeight, Scale);
        (opening, placeOpening) = WindowPlacement.Opening(
            wantedWidth, wantedHeight, Sdl.WorkAreas(), settings.Placement?.Load(), (int)MathF.Ceiling(TitleBarAllowance * Scale));
        (graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight) = (opening.Width, opening.Height);
        if ((opening.Width, opening.Height) != (wantedWidth, wantedHeight))
            log.Info($"window: {opening.Width}×{opening.Height} pixels, to fit the screen (standard {wantedWidth}×{wantedHeight})");
        IsFixedTimeStep = false;
        // MonoGame sleeps between passes of an unfocused window; this host does its own waiting.
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = settings.Title;
    }

    public FramePacer Pacer { get; } = new();

    /// <summary>Window pixels per standard-density pixel (see <see cref="DisplayScale"/>).</summary>
    public float Scale { get; }

    public int ExitCode { get; private set; }

    public string Title
    {
        get => Window.Title;
        set
        {
            if (Window.Title == value)
                return;
            Window.Title = value;
            log.Info($"window: title \"{value}\"");
        }
    }

    /// <summary>Restores the window when minimised and brings it to the front with the focus. Main loop.</summary>
    public void Raise()
    {
        if ((Sdl.GetWindowFlags(Window.Handle) & Sdl.WindowFlagMinimized) != 0)
            Sdl.RestoreWindow(Window.Handle);
        Sdl.RaiseWindow(Window.Handle);
        log.Info("window: raised");
        // In front is in the foreground, whether or not the window system reports a focus change.
        EnterForeground();
        dirty = true;
        SdlEventWatch.Wake();
    }

    public CanvasViewport Viewport => plannedViewport ?? new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <summary>
    /// Starts building the scene on a thread of its own, so the interface is composed and laid out while
    /// <see cref="Game.Run"/> opens the GPU device; the first frame then only draws. Until the window
    /// takes the scene the builder is the loop's thread, and text is measured at the window's planned
    /// size. For scenes that make no textures before their first frame. Main thread, before Run.
    /// </summary>
    public void BeginScene()
    {
        if (sceneBuild is not null)
            return;
        plannedViewport = new CanvasViewport(graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
        var built = new TaskCompletionSource<IHostScene>(TaskCreationOptions.RunContinuationsAsynchronously);
        var builder = new Thread(() =>
        {
            try
            {
                var ready = BuildScene();
                ready.LayOut();
                built.SetResult(ready);
            }
            catch (Exception e)
            {
                built.SetException(e);
            }
        })
        {
            IsBackground = true,
            Name = "scene build",
        };
        builder.Start();
        sceneBuild = built.Task;
    }

    /// <summary>Quits after the current pass: the quit notice runs, the capture is saved, the process exits with <paramref name="exitCode"/>. Main loop.</summary>
    public void RequestQuit(int exitCode)
    {
        if (quitRequested)
            return;
        quitRequested = true;
        ExitCode = exitCode;
        SdlEventWatch.Wake();
    }

    /// <summary>The window lost focus or was minimised: the app's background notice runs once. Main loop.</summary>
    public void EnterBackground()
    {
        var wasPaused = loop.IsPaused;
        if (!wasPaused)
            log.Info("app: going to the background");
        loop.NotifyBackground();
        if (!wasPaused)
            memoryTrim.Background();
    }

    /// <summary>The window is back: the app's foreground notice runs once. Main loop.</summary>
    public void EnterForeground()
    {
        if (loop.IsPaused)
            log.Info("app: back in the foreground");
        loop.NotifyForeground();
        dirty = true;
    }

    protected override void Initialize()
    {
        base.Initialize();
        SdlEventWatch.Install();
        var (minWidth, minHeight) = DisplayScale.Apply(180, 320, Scale);
        Sdl.SetWindowMinimumSize(Window.Handle, minWidth, minHeight);
        // Set once the device made the window its size, which centres it.
        if (placeOpening)
            Window.Position = new Point(opening.X, opening.Y);
        if (Scale != 1f)
            log.Info($"window: display scale {Scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {graphics.PreferredBackBufferWidth}×{graphics.PreferredBackBufferHeight} pixels");
        loop.WakeRequested += SdlEventWatch.Wake;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Window.KeyDown += OnKeyDown;
        Window.FileDrop += OnFileDrop;
        Exiting += (_, _) => FinishQuit();
    }

    protected override void LoadContent()
    {
        fonts = loadFonts();
        drawList = new GpuDrawList(GraphicsDevice, fonts);
        gpu.Attach(GraphicsDevice);
        var planned = plannedViewport;
        scene = sceneBuild is null ? BuildScene() : sceneBuild.GetAwaiter().GetResult();
        // The loop is this thread's again, and sizes are the device's.
        loop.InstallSynchronizationContext();
        plannedViewport = null;
        lastScale = Viewport.Scale;
        if (planned is { } p && p.Scale != lastScale)
            scene.TextMetricsChanged();

        if (settings.QuitAfter is { } seconds)
            loop.Once(this, "quit-after", (float)seconds, () => RequestQuit(0));
        if (settings.Script is not null || settings.AutomationFromStandardInput)
        {
            automation = new AutomationRunner(new SceneAutomationTarget(this, scene), log);
            automation.LineArrived += SdlEventWatch.Wake;
            if (settings.Script is not null)
                automation.AddCommands(settings.Script);
            if (settings.AutomationFromStandardInput)
                StartReadingStandardInput(automation);
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (quitDone || scene is null)
            return;
        DrainEvents(scene);
        if (quitRequested)
        {
            SuppressDraw();
            FinishQuit();
            Exit();
            return;
        }

        var now = loop.Clock.Now;
        var due = Earliest(Earliest(loop.NextDueTime, automation?.NextDueTime(now)), now + scene.SecondsUntilNextFrame);
        // The first frame goes out as soon as it is ready, not at the next frame slot.
        var decision = shown
            ? Pacer.Decide(now, inputSeen || dirty || loop.WakePending || scene.NeedsRedraw, loop.IsAnimating || scene.IsAnimating, due)
            : new PaceDecision(PaceKind.Frame);
        if (decision.Kind != PaceKind.Frame)
        {
            SuppressDraw();
            if (decision.Kind == PaceKind.Idle)
                memoryTrim.Idle(now);
            Wait(decision);
            return;
        }

        Pacer.FrameRan(now);
        memoryTrim.FrameRan();
        inputSeen = false;
        CheckScale(scene);
        // Automation starts once the first frame is on screen, as a person starts once they see the window.
        if (shown)
            automation?.Step(now);
        loop.RunFrame();
        scene.Update(loop.DeltaTime);
        if (quitRequested)
        {
            SuppressDraw();
            FinishQuit();
            Exit();
            return;
        }

        if (!dirty && !scene.NeedsRedraw)
            SuppressDraw();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (scene is null || drawList is null)
            return;
        RenderScene(scene, drawList, Viewport);
        dirty = false;
        shown = true;
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (firstFrameShown)
            return;
        firstFrameShown = true;
        log.Info($"app: first frame after {StartupTiming.MillisecondsSinceProcessStart():F0} ms");
        foreach (var action in afterFirstFrame)
            loop.Post(action);
        afterFirstFrame.Clear();
    }

    // The loop's thread while it runs (the builder's, or the main thread's when the window builds the scene itself).
    private IHostScene BuildScene()
    {
        var previous = SynchronizationContext.Current;
        loop.InstallSynchronizationContext();
        try
        {
            var chain = loadFonts();
            var context = new HostContext(
                loop,
                log,
                gpu,
                new ChainFontMetrics(chain, () => Viewport.Scale),
                () => new ChainFontMetrics(chain, () => Viewport.Scale),
                new SdlClipboard(log),
                new DesktopAppControl(this),
                gpu)
            {
                AfterFirstFrame = RunAfterFirstFrame,
                Window = this,
            };
            return createScene(context);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunAfterFirstFrame(Action action)
    {
        if (firstFrameShown)
            loop.Post(action);
        else
            afterFirstFrame.Add(action);
    }

    /// <summary>Draws the current frame into an off-screen target of the window's size and saves it as PNG.</summary>
    public void Capture(string file)
    {
        if (scene is null || drawList is null)
            throw new InvalidOperationException("nothing to capture before the window exists");
        var viewport = Viewport;
        using var target = new RenderTarget2D(GraphicsDevice, viewport.WindowWidth, viewport.WindowHeight, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        RenderScene(scene, drawList, viewport);
        GraphicsDevice.SetRenderTarget(null);
        var pixels = new byte[viewport.WindowWidth * viewport.WindowHeight * 4];
        target.GetData(pixels);
        // The frame is opaque; what the target keeps in alpha is blending bookkeeping.
        for (var i = 3; i < pixels.Length; i += 4)
            pixels[i] = 255;
        PngFile.Write(file, pixels, viewport.WindowWidth, viewport.WindowHeight);
        // Switching targets may have discarded the window's buffer.
        dirty = true;
        log.Info($"capture: saved {viewport.WindowWidth}×{viewport.WindowHeight} frame to {file}");
    }

    private void RenderScene(IHostScene shown, GpuDrawList list, CanvasViewport viewport)
    {
        var background = shown.Background;
        GraphicsDevice.Clear(new XnaColor(background.R, background.G, background.B));
        list.Begin(viewport);
        try
        {
            shown.Draw(list);
        }
        finally
        {
            list.End();
        }
    }

    private void FinishQuit()
    {
        if (quitDone)
            return;
        quitDone = true;
        log.Info("app: quitting");
        SavePlacement();
        loop.NotifyQuit();
        if (settings.CaptureOnQuit is { } file && scene is not null)
        {
            try
            {
                Capture(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error($"capture: cannot write '{file}': {e.Message}");
                if (ExitCode == 0)
                    ExitCode = AutomationRunner.ExitIoError;
            }
        }

        SdlEventWatch.Uninstall();
    }

    // A minimised or maximised window keeps the placement it had before: that is the one to come back to.
    private void SavePlacement()
    {
        if (settings.Placement is not { } file || (Sdl.GetWindowFlags(Window.Handle) & (Sdl.WindowFlagMinimized | Sdl.WindowFlagMaximized)) != 0)
            return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            return;
        var (x, y) = Sdl.WindowPosition(Window.Handle);
        file.Save(new WindowRect(x, y, bounds.Width, bounds.Height));
    }

    private void Wait(PaceDecision decision)
    {
        var ms = (int)Math.Ceiling(decision.Seconds * 1000);
        if (ms <= 0)
            return;
        if (decision.Kind == PaceKind.Pace)
        {
            // The frame slot must pass even if events keep arriving, or input would drive frames faster than the target rate.
            Sdl.Delay((uint)ms);
            return;
        }

        // Returns as soon as an event is queued (input, a window change, a wake from another thread);
        // the event stays queued for MonoGame's own loop.
        Sdl.WaitEventTimeout(IntPtr.Zero, ms);
    }

    private void DrainEvents(IHostScene shown)
    {
        while (SdlEventWatch.TryTake(out var e))
        {
            var viewport = Viewport;
            var at = viewport.ToCanvas(new System.Numerics.Vector2(e.X, e.Y));
            switch (e.Kind)
            {
                case HostEventKind.PointerMove:
                    shown.PointerMove(at);
                    break;
                case HostEventKind.PointerDown:
                    shown.PointerMove(at);
                    shown.PointerDown(at);
                    break;
                case HostEventKind.PointerUp:
                    shown.PointerUp(at);
                    break;
                case HostEventKind.BackButton:
                    shown.Back();
                    break;
                case HostEventKind.Wheel:
                    shown.Wheel(at, -e.Wheel * WheelStep);
                    break;
                case HostEventKind.Redraw or HostEventKind.Resized:
                    dirty = true;
                    break;
                case HostEventKind.Background:
                    EnterBackground();
                    break;
                case HostEventKind.Foreground:
                    EnterForeground();
                    break;
                case HostEventKind.Wake:
                    SdlEventWatch.WakeConsumed();
                    break;
            }

            inputSeen = true;
        }
    }

    private void CheckScale(IHostScene shown)
    {
        var scale = Viewport.Scale;
        if (scale == lastScale)
            return;
        lastScale = scale;
        // Glyphs of the old pixel sizes are not drawn again; measures at the new size differ slightly.
        fonts.ResetGlyphs();
        shown.TextMetricsChanged();
        dirty = true;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (applyingSize)
            return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0)
            return;
        applyingSize = true;
        try
        {
            graphics.PreferredBackBufferWidth = bounds.Width;
            graphics.PreferredBackBufferHeight = bounds.Height;
            graphics.ApplyChanges();
        }
        finally
        {
            applyingSize = false;
        }

        dirty = true;
    }

    /// <summary>Files dropped onto the window, by path. Main loop.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    private void OnFileDrop(object? sender, FileDropEventArgs e)
    {
        log.Info("window: " + e.Files.Length + " file(s) dropped");
        FilesDropped?.Invoke(e.Files);
        dirty = true;
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        var c = e.Character;
        if (char.IsHighSurrogate(c))
        {
            pendingHighSurrogate = c;
            return;
        }

        string? text = null;
        if (char.IsLowSurrogate(c))
        {
            if (pendingHighSurrogate is { } high)
                text = new string([high, c]);
        }
        else if (!char.IsControl(c))
        {
            text = c.ToString();
        }

        pendingHighSurrogate = null;
        if (text is null)
            return;
        scene?.Text(text);
        inputSeen = true;
    }

    private void OnKeyDown(object? sender, InputKeyEventArgs e)
    {
        if (scene is null)
            return;
        inputSeen = true;
        if (e.Key == Keys.Escape)
        {
            scene.Back();
            return;
        }

        // The modifiers as the event saw them (the framework's own keyboard state may lag a key behind).
        var modifiers = Sdl.GetModState();
        var ctrl = (modifiers & Sdl.ModCtrl) != 0;
        var shift = (modifiers & Sdl.ModShift) != 0;
        UiKey? key = e.Key switch
        {
            Keys.Enter => UiKey.Enter,
            Keys.Back => UiKey.Backspace,
            Keys.Delete => UiKey.Delete,
            Keys.Tab => UiKey.Tab,
            Keys.Left => UiKey.Left,
            Keys.Right => UiKey.Right,
            Keys.Up => UiKey.Up,
            Keys.Down => UiKey.Down,
            Keys.Home => UiKey.Home,
            Keys.End => UiKey.End,
            Keys.A when ctrl => UiKey.A,
            Keys.C when ctrl => UiKey.C,
            Keys.V when ctrl => UiKey.V,
            Keys.X when ctrl => UiKey.X,
            Keys.F when ctrl => UiKey.F,
            _ => null,
        };
        if (key is { } k)
            scene.Key(new KeyChord(k, ctrl, shift));
    }

    private void StartReadingStandardInput(AutomationRunner runner)
    {
        standardInputReader = new Thread(() =>
        {
            var number = 0;
            try
            {
                while (Console.In.ReadLine() is { } line)
                    runner.Enqueue(line, ++number);
            }
            catch (IOException e)
            {
                log.Warning($"automation: standard input failed: {e.Message}");
            }

            runner.Complete();
        })
        {
            IsBackground = true,
            Name = "automation standard input",
        };
        standardInputReader.Start();
    }

    private static double? Earliest(double? a, double? b) => a is null ? b : b is null ? a : Math.Min(a.Value, b.Value);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            loop.WakeRequested -= SdlEventWatch.Wake;
            drawList?.Dispose();
            gpu.Dispose();
        }

        base.Dispose(disposing);
    }
}
