/*
 * Holds the look of one rectangle and hands it to the draw list as a single ImageDraw. Each setter
 * returns early when the stored value would stay the same and otherwise asks for a redraw. The
 * layout is disturbed only by a texture of another size, because the preferred width and height
 * are read straight from the texture.
 */
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI;

/// <summary>
/// A coloured rectangle or a picture (tinted by <see cref="Graphic.Color"/>), with rounded corners
/// and a partial fill (progress bars, a recording ring). Its preferred size is the picture's size.
/// Main loop only.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    private ITexture? texture;
    private float cornerRadius;
    private float fillAmount = 1f;
    private FillMethod fillMethod = FillMethod.Horizontal;
    private bool preserveAspect;

    public ITexture? Texture
    {
        get => texture;
        set
        {
            if (ReferenceEquals(texture, value))
                return;
            // A missing texture compares as null, so going from none to a 64×64 picture counts as
            // a size change, while swapping two 64×64 pictures only redraws.
            var sizeChanged = texture?.Width != value?.Width || texture?.Height != value?.Height;
            texture = value;
            MarkRedraw();
            if (sizeChanged)
                MarkLayoutDirty();
        }
    }

    public float CornerRadius
    {
        get => cornerRadius;
        set => Set(ref cornerRadius, MathF.Max(0f, value));
    }

    /// <summary>The part shown, 0 (nothing) to 1 (all).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => Set(ref fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set
        {
            if (fillMethod == value)
                return;
            fillMethod = value;
            MarkRedraw();
        }
    }

    /// <summary>Fit the picture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect
    {
        get => preserveAspect;
        set
        {
            if (preserveAspect == value)
                return;
            preserveAspect = value;
            MarkRedraw();
        }
    }

    public float MinWidth => 0f;

    public float PreferredWidth => texture?.Width ?? 0f;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => texture?.Height ?? 0f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public override void Draw(DrawContext context)
    {
        var rect = Node.WorldRect;
        if (rect.IsEmpty || fillAmount <= 0f || !context.Clip.Overlaps(rect))
            return;
        var c = EffectiveColor(context);
        // Own colour, state tint and inherited opacity are multiplied by now, so an opaque image
        // in a fully faded group stops here.
        if (c.A == 0)
            return;
        context.List.DrawImage(new ImageDraw(rect, c, texture, cornerRadius, fillAmount, fillMethod, preserveAspect));
    }

    /// <summary>
    /// Callers clamp first, so the comparison is with the value that would be stored: setting
    /// FillAmount to 1.5 on a full image becomes 1 and causes no redraw.
    /// </summary>
    private void Set(ref float field, float value)
    {
        if (field == value)
            return;
        field = value;
        MarkRedraw();
    }
}
