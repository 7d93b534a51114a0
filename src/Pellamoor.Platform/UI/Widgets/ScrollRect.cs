using System.Numerics;

namespace Pellamoor.Platform.UI;

/// <summary>
/// A scroll view: moves its <see cref="Content"/> inside its <see cref="Viewport"/> (which clips
/// drawing and hits; the component's own node when none is set) by dragging, with inertia that
/// slows by <see cref="DecelerationRate"/> per second, elastic edges that spring back, and the
/// wheel (<see cref="ScrollSensitivity"/> units per notch, never past an edge). Vertical only by
/// default. It takes only drags along the axes it scrolls, so a sideways strip inside a vertical
/// list leaves vertical drags to the list. Velocities and positions are in the content's anchored
/// units (y up). Drag start, drag and drag end are virtual and also raised as events. Main loop only.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragDirectionFilter
{
    public enum MovementType
    {
        Unrestricted,
        Elastic,
        Clamped,
    }

    private Node? content;
    private Node? viewport;
    private Vector2 velocity;
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private bool dragging;
    private bool hasPrevious;

    /// <summary>The moving child; its rectangle is what scrolls.</summary>
    public Node? Content
    {
        get => content;
        set
        {
            content = value;
            hasPrevious = false;
        }
    }

    /// <summary>The visible window; gets a <see cref="RectMask"/> so that only what is inside is drawn or hit.</summary>
    public Node? Viewport
    {
        get => viewport;
        set
        {
            viewport = value;
            EnsureMask();
        }
    }

    public bool Horizontal { get; set; }

    public bool Vertical { get; set; } = true;

    public MovementType Movement { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes (roughly) to spring back from beyond an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 120f;

    /// <summary>Raised with <see cref="NormalizedPosition"/> whenever the content moved in a frame.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public event Action<PointerEventData>? BeginDragEvent;

    public event Action<PointerEventData>? DragEvent;

    public event Action<PointerEventData>? EndDragEvent;

    public Vector2 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            if (value != Vector2.Zero)
                Root?.RequestAnimationFrame();
        }
    }

    public bool IsDragging => dragging;

    /// <summary>The node that clips: <see cref="Viewport"/>, or this component's node.</summary>
    protected Node ViewNode => viewport ?? Node;

    /// <summary>
    /// How far the content stands beyond its edges, in anchored units: the move that would bring it
    /// back. +y: pulled down past its start (a gap above it); −y: pulled up past its end.
    /// </summary>
    public Vector2 Overscroll => content is null ? Vector2.Zero : CalculateOffset(Vector2.Zero);

    /// <summary>0 … 1 on each axis: x 0 at the left end, y 1 at the top and 0 at the bottom.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>The largest distance the content can scroll along each axis (0 when it fits).</summary>
    public Vector2 ScrollableSize
    {
        get
        {
            if (content is null)
                return Vector2.Zero;
            var (min, max, view) = GetBounds();
            return Vector2.Max(Vector2.Zero, max - min - view);
        }
    }

    public void StopMovement()
    {
        velocity = Vector2.Zero;
    }

    /// <summary>
    /// Moves the content by <paramref name="delta"/> as if it had always been there: a drag in
    /// progress and the speed are kept (a list that grew above the visible rows keeps them in place).
    /// </summary>
    public void OffsetContent(Vector2 delta)
    {
        if (content is null || delta == Vector2.Zero)
            return;
        content.AnchoredPosition += delta;
        contentStart += delta;
        previousPosition += delta;
    }

    /// <summary>Places the content at an anchored position (only along the axes that scroll).</summary>
    public void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null)
            return;
        var current = content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
            content.AnchoredPosition = position;
    }

    public bool AcceptsDrag(Vector2 totalDelta)
    {
        if (Horizontal && Vertical)
            return true;
        if (Vertical)
            return MathF.Abs(totalDelta.Y) >= MathF.Abs(totalDelta.X);
        return Horizontal && MathF.Abs(totalDelta.X) > MathF.Abs(totalDelta.Y);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !IsActiveAndEnabled)
            return;
        pointerStart = eventData.PressPosition;
        contentStart = content.AnchoredPosition;
        dragging = true;
        BeginDragEvent?.Invoke(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content is null)
            return;
        var scale = ParentScale();
        var moved = eventData.Position - pointerStart;
        var position = contentStart + new Vector2(moved.X / scale.X, -moved.Y / scale.Y);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var (_, _, view) = GetBounds();
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, view.Y);
        }

        SetContentAnchoredPosition(position);
        DragEvent?.Invoke(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging)
            return;
        dragging = false;
        Root?.RequestAnimationFrame();
        EndDragEvent?.Invoke(eventData);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (content is null || !IsActiveAndEnabled)
            return;
        var notches = eventData.ScrollDelta;
        var position = content.AnchoredPosition;
        if (Vertical)
            position.Y -= notches.Y * ScrollSensitivity;
        else if (Horizontal)
            position.X += (notches.X != 0 ? notches.X : notches.Y) * ScrollSensitivity;
        if (Vertical && Horizontal)
            position.X += notches.X * ScrollSensitivity;
        velocity = Vector2.Zero;
        if (Movement != MovementType.Unrestricted)
            position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected override void Awake() => EnsureMask();

    protected override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void Update()
    {
        if (content is null)
            return;
        var dt = Root!.DeltaTime;
        var position = content.AnchoredPosition;
        if (!hasPrevious)
        {
            previousPosition = position;
            hasPrevious = true;
        }

        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                if (!(axis == 0 ? Horizontal : Vertical))
                {
                    velocity[axis] = 0;
                    continue;
                }

                if (Movement == MovementType.Elastic && offset[axis] != 0)
                {
                    var speed = velocity[axis];
                    var target = position[axis] + offset[axis];
                    var next = SmoothDamp(position[axis], target, ref speed, Elasticity, dt);
                    if (MathF.Abs(target - next) < 0.5f)
                    {
                        next = target;
                        speed = 0;
                    }

                    if (MathF.Abs(speed) < 1)
                        speed = 0;
                    position[axis] = next;
                    velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    var speed = velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1)
                        speed = 0;
                    velocity[axis] = speed;
                    position[axis] += speed * dt;
                }
                else
                {
                    velocity[axis] = 0;
                }
            }

            if (Movement == MovementType.Clamped)
                position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }

        var now = content.AnchoredPosition;
        if (dragging && Inertia && dt > 0)
        {
            var fresh = (now - previousPosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1f, dt * 10f));
        }

        if (now != previousPosition)
        {
            previousPosition = now;
            OnValueChanged.Invoke(NormalizedPosition);
        }

        if (!dragging && (velocity != Vector2.Zero || CalculateOffset(Vector2.Zero) != Vector2.Zero))
            Root.RequestAnimationFrame();
    }

    /// <summary>
    /// The move that brings the content, shifted by <paramref name="delta"/>, back inside the view
    /// along the axes that scroll. Content smaller than the view rests where its pivot puts it (a
    /// top pivot keeps a short list at the top).
    /// </summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (content is null || Movement == MovementType.Unrestricted)
            return offset;
        var (min, max, view) = GetBounds();
        for (var axis = 0; axis < 2; axis++)
        {
            if (!(axis == 0 ? Horizontal : Vertical))
                continue;
            var cmin = min[axis] + delta[axis];
            var cmax = max[axis] + delta[axis];
            var size = cmax - cmin;
            if (size < view[axis])
            {
                var excess = view[axis] - size;
                cmin -= excess * content.Pivot[axis];
                cmax += excess * (1 - content.Pivot[axis]);
            }

            if (cmin > 0.001f)
                offset[axis] = -cmin;
            else if (cmax < view[axis] - 0.001f)
                offset[axis] = view[axis] - cmax;
        }

        return offset;
    }

    /// <summary>The content's extent relative to the view's bottom-left corner, and the view's size, in anchored units (y up).</summary>
    private (Vector2 Min, Vector2 Max, Vector2 View) GetBounds()
    {
        var scale = ParentScale();
        var view = ViewNode.WorldRect;
        var c = content!.WorldRect;
        var min = new Vector2((c.Left - view.Left) / scale.X, (view.Bottom - c.Bottom) / scale.Y);
        var max = new Vector2((c.Right - view.Left) / scale.X, (view.Bottom - c.Top) / scale.Y);
        return (min, max, new Vector2(view.Width / scale.X, view.Height / scale.Y));
    }

    private Vector2 ParentScale()
    {
        var s = content?.Parent?.WorldScale ?? Vector2.One;
        return new Vector2(s.X == 0 ? 1 : MathF.Abs(s.X), s.Y == 0 ? 1 : MathF.Abs(s.Y));
    }

    private float GetNormalized(int axis)
    {
        if (content is null)
            return 0;
        var (min, max, view) = GetBounds();
        var size = max[axis] - min[axis];
        if (size <= view[axis])
            return min[axis] < -0.001f ? 1 : 0;
        return (0 - min[axis]) / (size - view[axis]);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null)
            return;
        var (min, max, view) = GetBounds();
        var size = max[axis] - min[axis];
        var wanted = -(value * (size - view[axis]));
        var position = content.AnchoredPosition;
        position[axis] += wanted - min[axis];
        if (position != content.AnchoredPosition)
        {
            content.AnchoredPosition = position;
            velocity = Vector2.Zero;
        }
    }

    private void EnsureMask()
    {
        var view = viewport ?? Node;
        if (view is not null && !view.IsDestroyed && view.GetComponent<RectMask>() is null)
            view.AddComponent<RectMask>();
    }

    /// <summary>How far the content follows a drag beyond an edge: less and less as it goes.</summary>
    internal static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1f) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring step towards <paramref name="target"/>.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }
}
