using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Text;

namespace Pellamoor.Platform.UI;

/// <summary>
/// Something that takes keys and typed text while it has the focus (an input field).
/// </summary>
public interface IKeyboardTarget
{
    Node Node { get; }

    void OnKey(Key key, KeyModifiers modifiers);

    void OnTextInput(string text);

    /// <summary>The focus moved elsewhere (a press outside, another field, the back key).</summary>
    void LoseFocus();
}

/// <summary>
/// The interface root: the canvas node every panel hangs under, and the one object the host drives.
/// Main loop only.
/// <para>
/// Each frame the host calls, in this order: the input methods for what happened since the last
/// frame (<see cref="PointerDown"/>, <see cref="PointerMove"/>, <see cref="PointerUp"/>,
/// <see cref="Wheel"/>, <see cref="KeyDown"/>, <see cref="KeyUp"/>, <see cref="TextInput"/>; positions in
/// canvas units of the reference canvas, y down, pointer id 0 for the mouse); then its main loop's
/// frame; then <see cref="Update"/> with the frame's seconds (components' Start, Update and
/// LateUpdate, scrolling inertia, caret blink, then the layout pass); then, when
/// <see cref="NeedsRedraw"/> is set, <see cref="Draw"/>, which walks the shown tree in sibling order
/// and clears the flag.
/// </para>
/// <para>
/// Idle: while <see cref="IsAnimating"/> is set (a list coasting, a wheel snapping) the host keeps
/// running frames; otherwise it may sleep until input arrives, until its main loop has work, or
/// until <see cref="SecondsUntilNextFrame"/> (a caret blink) runs out. Any visual change sets
/// <see cref="NeedsRedraw"/>; <see cref="MarkRedraw"/> sets it from outside (a resized window).
/// </para>
/// <para>
/// The back key: <see cref="KeyUp"/> of <see cref="Key.Escape"/> sets <see cref="BackPressed"/> for
/// the next frame: it stays set until the end of the next <see cref="Update"/>, so main-loop callbacks
/// that run before Update and components' Update both see it once and raises
/// <see cref="BackKeyReleased"/>. While a text field has the focus, Escape only takes the focus away
/// from it (as a phone's back key first closes its keyboard). <see cref="FocusChanged"/> tells the
/// host when to show or hide a soft keyboard.
/// </para>
/// </summary>
public sealed class UiRoot
{
    private readonly BehaviourList updates = new();
    private readonly BehaviourList lateUpdates = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly EventRouter events;
    private IFontMetrics fonts;
    private IKeyboardTarget? focused;
    private bool animationRequested;
    private double? nextFrameTime;
    private bool swallowEscapeUp;
    private bool backPressed;
    private readonly List<Func<bool>> backHandlers = new();
    private readonly Dictionary<(Key, KeyModifiers), Action> shortcuts = new();
    private DrawContext? drawContext;

    public UiRoot(IFontMetrics fonts, float width = 1080f, float height = 1920f)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        this.fonts = fonts;
        Layout = new LayoutScheduler(this);
        events = new EventRouter(this);
        Canvas = new Node("Canvas")
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = Vector2.Zero,
            SizeDelta = new Vector2(width, height),
        };
        Canvas.AttachToRoot(this);
        NeedsRedraw = true;
    }

    /// <summary>The top node (named "Canvas"); its children are the panels. Paths start below it.</summary>
    public Node Canvas { get; }

    public Vector2 CanvasSize
    {
        get => Canvas.SizeDelta;
        set => Canvas.SizeDelta = value;
    }

    public RectF CanvasRect => new(0, 0, Canvas.SizeDelta.X, Canvas.SizeDelta.Y);

    /// <summary>Measures text for layout; replacing it lays every text out again.</summary>
    public IFontMetrics Fonts
    {
        get => fonts;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(fonts, value))
                return;
            fonts = value;
            FontVersion++;
            Layout.MarkSubtreeDirty(Canvas);
            MarkRedraw();
        }
    }

    internal int FontVersion { get; private set; }

    /// <summary>
    /// The main loop this interface runs on: components reach their timers and tweens through it
    /// (<see cref="Behaviour.RootLoop"/>), and layout marking and list changes check their thread
    /// against it. None in tests of the tree alone.
    /// </summary>
    public Runtime.MainLoop? Loop { get; set; }

    // Input, the interface's frame and drawing come from whoever drives the interface (the host, or a
    // test stepping it by hand): that thread is the main loop's, as the loop's own frames make it.
    private void Drive() => Loop?.ClaimMainThread();

    /// <summary>The clipboard that text fields paste from and copy to; none means paste does nothing.</summary>
    public IClipboard? Clipboard { get; set; }

    /// <summary>Seconds since the root was made, the sum of the <see cref="Update"/> steps.</summary>
    public double Time { get; private set; }

    public float DeltaTime { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>How far, in canvas units, a press must move before it becomes a drag (and no longer a click).</summary>
    public float DragThreshold { get; set; } = 20f;

    /// <summary>Something visible changed since the last <see cref="Draw"/>.</summary>
    public bool NeedsRedraw { get; private set; }

    /// <summary>Something moves on its own and needs the next frame soon (inertia, snapping, a pending layout).</summary>
    public bool IsAnimating => animationRequested || Layout.IsDirty;

    /// <summary>
    /// When idle, the seconds until a component needs its next frame (the next caret blink), or
    /// null when nothing is scheduled. 0 while <see cref="IsAnimating"/>.
    /// </summary>
    public float? SecondsUntilNextFrame =>
        IsAnimating ? 0f : nextFrameTime is { } t ? (float)Math.Max(0, t - Time) : null;

    /// <summary>The back key was released this frame.</summary>
    public bool BackPressed => backPressed;

    /// <summary>Raised when the back key is released (outside a focused text field) and no back handler took it.</summary>
    public event Action? BackKeyReleased;

    /// <summary>
    /// Lets an overlay of the platform (a picker, a payment sheet) take the back key before the app
    /// does, as a phone's own sheets do: at a release, the handlers are asked, the latest added first,
    /// and the first that returns true has handled it; the app then sees no back key at all.
    /// </summary>
    public void AddBackHandler(Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        backHandlers.Add(handler);
    }

    /// <summary>
    /// Runs <paramref name="action"/> when <paramref name="key"/> is pressed with exactly
    /// <paramref name="modifiers"/>, focused field or not (a field never sees the chord). One action per chord; the last wins.
    /// </summary>
    public void AddShortcut(Key key, KeyModifiers modifiers, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        shortcuts[(key, modifiers)] = action;
    }

    /// <summary>The focused text field, or null.</summary>
    public IKeyboardTarget? Focused => focused;

    /// <summary>Raised with the new focus (null when none) whenever it moves.</summary>
    public event Action<IKeyboardTarget?>? FocusChanged;

    /// <summary>
    /// Raised at every pointer press with the raycast target under it (null over nothing), before any
    /// handler sees the press: an open menu closes when the user presses anywhere outside it.
    /// </summary>
    public event Action<Node?>? PointerPressed;

    internal LayoutScheduler Layout { get; }

    internal void RaisePointerPressed(Node? target) => PointerPressed?.Invoke(target);

    public void MarkRedraw() => NeedsRedraw = true;

    /// <summary>Asks for another frame right after this one (called by moving components during Update).</summary>
    public void RequestAnimationFrame() => animationRequested = true;

    /// <summary>Asks for a frame at root time <paramref name="time"/> (seconds, as <see cref="Time"/>).</summary>
    public void RequestFrameAt(double time)
    {
        if (nextFrameTime is null || time < nextFrameTime)
            nextFrameTime = time;
    }

    // ---- frame ------------------------------------------------------------------------------

    /// <summary>Runs one frame of the interface: Start, Update and LateUpdate of the components, then the layout pass.</summary>
    public void Update(float deltaTime)
    {
        Drive();
        if (!(deltaTime >= 0))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "a frame step cannot be negative");
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
        animationRequested = false;
        nextFrameTime = null;

        RunPendingStarts();
        updates.ForEach(static b =>
        {
            if (b.IsActiveAndEnabled)
                b.InvokeUpdate();
        });
        RunPendingStarts();
        lateUpdates.ForEach(static b =>
        {
            if (b.IsActiveAndEnabled)
                b.InvokeLateUpdate();
        });
        Layout.Run();
        backPressed = false;
    }

    /// <summary>Lays out everything that changed now, instead of at the end of the frame.</summary>
    public void ForceLayout()
    {
        Drive();
        Layout.Run();
    }

    /// <summary>Lays out <paramref name="node"/>'s subtree now (its groups and fitters).</summary>
    public void ForceLayout(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Layout.Rebuild(node);
    }

    /// <summary>
    /// Draws the shown tree into <paramref name="drawList"/>: each node's graphics in component order,
    /// then its children in sibling order, inside the clips of the viewports above it, with the
    /// opacity groups' alpha applied. Clears <see cref="NeedsRedraw"/>.
    /// </summary>
    public void Draw(IDrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        Drive();
        Layout.Run();
        var context = drawContext ??= new DrawContext(drawList, CanvasRect);
        context.Reset(drawList, CanvasRect);
        DrawNode(Canvas, context);
        NeedsRedraw = false;
    }

    private static void DrawNode(Node node, DrawContext context)
    {
        if (!node.ActiveSelf)
            return;
        var alpha = context.Alpha;
        var clip = context.Clip;
        if (node.CanvasGroup is { IsActiveAndEnabled: true } group)
        {
            if (group.Alpha <= 0f)
                return;
            context.Alpha = alpha * group.Alpha;
        }

        var masked = node.RectMask is { IsActiveAndEnabled: true };
        if (masked)
        {
            var rect = node.WorldRect;
            var inner = clip.Intersect(rect);
            if (inner.IsEmpty)
            {
                context.Alpha = alpha;
                return;
            }

            context.Clip = inner;
            context.List.PushClip(rect);
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IDrawable drawable && components[i].IsActiveAndEnabled)
                drawable.Draw(context);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            DrawNode(children[i], context);

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IDrawOverlay overlay && components[i].IsActiveAndEnabled)
                overlay.DrawOverlay(context);
        }

        if (masked)
            context.List.PopClip();
        context.Alpha = alpha;
        context.Clip = clip;
    }

    private void RunPendingStarts()
    {
        for (var guard = 0; pendingStart.Count > 0 && guard < 8; guard++)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var behaviour in batch)
            {
                if (behaviour.IsActiveAndEnabled && !behaviour.IsStarted)
                    behaviour.InvokeStart();
            }
        }
    }

    internal void Register(Behaviour behaviour)
    {
        if (!behaviour.IsStarted)
            pendingStart.Add(behaviour);
        if (behaviour.WantsUpdate)
            updates.Add(behaviour);
        if (behaviour.WantsLateUpdate)
            lateUpdates.Add(behaviour);
    }

    internal void Unregister(Behaviour behaviour)
    {
        updates.Remove(behaviour);
        lateUpdates.Remove(behaviour);
    }

    internal void OnNodeDetached(Node node)
    {
        events.OnNodeDetached(node);
        if (focused is not null && focused.Node.IsSelfOrDescendantOf(node))
            SetFocus(null);
    }

    // ---- input ------------------------------------------------------------------------------

    /// <summary>The topmost raycast target at a canvas point (shown, inside its viewports, not blocked by a group).</summary>
    public Node? Raycast(Vector2 position) => events.Raycast(position);

    public void PointerDown(Vector2 position, int pointerId = 0)
    {
        Drive();
        events.PointerDown(position, pointerId);
    }

    /// <summary>The pointer moved (pressed or hovering).</summary>
    public void PointerMove(Vector2 position, int pointerId = 0)
    {
        Drive();
        events.PointerMove(position, pointerId);
    }

    public void PointerUp(Vector2 position, int pointerId = 0)
    {
        Drive();
        events.PointerUp(position, pointerId);
    }

    /// <summary>The pointer was lost mid-press (the window lost the mouse): the press ends without a click.</summary>
    public void PointerCancel(int pointerId = 0) => events.PointerCancel(pointerId);

    /// <summary>The wheel turned by <paramref name="notches"/> (+ away from the user, towards earlier content) over <paramref name="position"/>.</summary>
    public void Wheel(Vector2 position, float notches) => Wheel(position, new Vector2(0, notches));

    /// <summary>A horizontal wheel or a tilt.</summary>
    public void Wheel(Vector2 position, Vector2 notches)
    {
        Drive();
        events.Wheel(position, notches);
    }

    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Drive();
        if (key == Key.Escape)
        {
            // Decided afresh on every press, so a press whose release never came cannot swallow a later one.
            swallowEscapeUp = focused is not null;
            if (focused is not null)
                SetFocus(null);
            return;
        }

        if (shortcuts.TryGetValue((key, modifiers), out var shortcut))
        {
            MarkRedraw();
            shortcut();
            return;
        }

        if (key == Key.Tab && (modifiers & ~KeyModifiers.Shift) == KeyModifiers.None)
        {
            MoveFocus(backwards: modifiers == KeyModifiers.Shift);
            return;
        }

        focused?.OnKey(key, modifiers);
        MarkRedraw();
    }

    /// <summary>
    /// Tab: the focus goes to the next field that takes typing (Shift+Tab the one before), in the order
    /// of the tree, round from the last to the first; with none focused, to the first (or last).
    /// Fields of hidden pages are inactive and so never chosen.
    /// </summary>
    private void MoveFocus(bool backwards)
    {
        var fields = Canvas.GetComponentsInChildren<InputField>()
            .Where(f => f.IsActiveAndEnabled && !f.ReadOnly && f.Node.IsVisible)
            .ToList();
        if (fields.Count == 0)
            return;
        var at = focused is InputField current ? fields.IndexOf(current) : -1;
        for (var step = 1; step <= fields.Count; step++)
        {
            var index = at < 0
                ? (backwards ? fields.Count - step : step - 1)
                : ((at + (backwards ? -step : step)) % fields.Count + fields.Count) % fields.Count;
            var next = fields[index];
            if (ReferenceEquals(next, focused))
                return;
            next.ActivateInputField();
            if (ReferenceEquals(focused, next))
            {
                next.SelectAll();
                MarkRedraw();
                return;
            }
        }
    }

    public void KeyUp(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        Drive();
        if (key != Key.Escape)
            return;
        if (swallowEscapeUp)
        {
            swallowEscapeUp = false;
            return;
        }

        MarkRedraw();
        for (var i = backHandlers.Count - 1; i >= 0; i--)
        {
            if (backHandlers[i]())
                return;
        }

        backPressed = true;
        BackKeyReleased?.Invoke();
    }

    /// <summary>A key pressed and released.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        KeyDown(key, modifiers);
        KeyUp(key, modifiers);
    }

    /// <summary>Text typed or committed by an input method, as one string; it goes to the focused field.</summary>
    public void TextInput(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Drive();
        if (text.Length == 0)
            return;
        focused?.OnTextInput(text);
        MarkRedraw();
    }

    /// <summary>Moves the keyboard focus (null takes it away); the old target is told it lost it.</summary>
    public void SetFocus(IKeyboardTarget? target)
    {
        if (ReferenceEquals(focused, target))
            return;
        var old = focused;
        focused = target;
        old?.LoseFocus();
        MarkRedraw();
        FocusChanged?.Invoke(focused);
    }

    /// <summary>Presses and releases the primary pointer at <paramref name="position"/>, as a person's tap.</summary>
    public void Tap(Vector2 position, int pointerId = 0)
    {
        PointerDown(position, pointerId);
        PointerUp(position, pointerId);
    }

    /// <summary>Taps the centre of <paramref name="node"/> through the normal hit test.</summary>
    public void Tap(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (!ReferenceEquals(node.Root, this) || !node.IsVisible)
            throw new InvalidOperationException($"'{node.Path}' is not visible, so it cannot be tapped");
        Tap(VisibleCenter(node));
    }

    /// <summary>The centre of the part of <paramref name="node"/> inside its viewports.</summary>
    public static Vector2 VisibleCenter(Node node)
    {
        var rect = node.WorldRect;
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            if (n.RectMask is { IsActiveAndEnabled: true })
            {
                var clipped = rect.Intersect(n.WorldRect);
                if (!clipped.IsEmpty)
                    rect = clipped;
            }
        }

        return rect.Center;
    }

    /// <summary>The first shown node whose path matches <paramref name="pattern"/> (see <see cref="Node.Match"/>).</summary>
    public Node? FindVisible(string pattern) => Canvas.FindVisible(pattern);

    public IEnumerable<Node> Match(string pattern) => Canvas.Match(pattern);

    /// <summary>A node by exact path below the canvas.</summary>
    public Node? Find(string path) => Canvas.Find(path);
}
