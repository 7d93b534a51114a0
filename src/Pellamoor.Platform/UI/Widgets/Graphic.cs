using System.Numerics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI;

/// <summary>What a node draws with during one <see cref="UiRoot.Draw"/>: the list, the inherited opacity and the clip.</summary>
/// <remarks>The root keeps one and resets it at each draw, so a frame allocates no context.</remarks>
public sealed class DrawContext
{
    internal DrawContext(IDrawList list, RectF clip)
    {
        List = list;
        Clip = clip;
    }

    public IDrawList List { get; private set; }

    internal void Reset(IDrawList list, RectF clip)
    {
        List = list;
        Clip = clip;
        Alpha = 1f;
    }

    /// <summary>The product of the opacity groups above the node being drawn.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>The current clip in canvas units; anything outside it is not drawn.</summary>
    public RectF Clip { get; internal set; }

    /// <summary><paramref name="color"/> with the inherited opacity applied.</summary>
    public Color Apply(Color color) => Alpha >= 1f ? color : color.WithAlpha(Alpha);
}

/// <summary>A component that draws on its node, after the node's earlier components and before its children.</summary>
public interface IDrawable
{
    void Draw(DrawContext context);
}

/// <summary>A component that also draws after its node's children (a caret over its text).</summary>
public interface IDrawOverlay
{
    void DrawOverlay(DrawContext context);
}

/// <summary>Multiplies the colour of a graphic by a state tint (a pressed or disabled button).</summary>
internal interface ITintSource
{
    Color CurrentTint { get; }
}

/// <summary>
/// The base of components that draw: a colour, and whether the node can be hit by the pointer
/// (<see cref="RaycastTarget"/>). Only graphics with a raycast target receive hits; the event then
/// goes up the tree to the nearest handler. Main loop only.
/// </summary>
public abstract class Graphic : Behaviour, IDrawable
{
    private Color color = Color.White;
    private bool raycastTarget = true;
    private ITintSource? tint;

    public Color Color
    {
        get => color;
        set
        {
            if (color == value)
                return;
            color = value;
            MarkRedraw();
        }
    }

    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    internal ITintSource? Tint
    {
        get => tint;
        set
        {
            tint = value;
            MarkRedraw();
        }
    }

    public abstract void Draw(DrawContext context);

    /// <summary>True when <paramref name="canvasPoint"/> hits this graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Vector2 canvasPoint) => Node.WorldRect.Contains(canvasPoint);

    /// <summary>The colour to draw with: own colour × state tint × inherited opacity.</summary>
    protected Color EffectiveColor(DrawContext context) => EffectiveColor(context, color);

    protected Color EffectiveColor(DrawContext context, Color baseColor)
    {
        var c = tint is null ? baseColor : Multiply(baseColor, tint.CurrentTint);
        return context.Apply(c);
    }

    internal static Color Multiply(Color a, Color b) => new(
        (byte)((a.R * b.R + 127) / 255),
        (byte)((a.G * b.G + 127) / 255),
        (byte)((a.B * b.B + 127) / 255),
        (byte)((a.A * b.A + 127) / 255));

    protected override void OnEnable() => MarkRedraw();

    protected override void OnDisable() => MarkRedraw();
}
