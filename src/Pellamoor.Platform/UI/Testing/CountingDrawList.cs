using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI.Testing;

/// <summary>
/// A draw list that only counts what it is given, so a benchmark measures the tree walk and not a
/// renderer, and an allocation test sees only what the interface allocates. Main loop only.
/// </summary>
public sealed class CountingDrawList : IDrawList
{
    public int Images { get; private set; }

    public int Texts { get; private set; }

    public int Clips { get; private set; }

    public int Total => Images + Texts;

    public void PushClip(RectF rect) => Clips++;

    public void PopClip()
    {
    }

    public void DrawImage(in ImageDraw image) => Images++;

    public void DrawText(in TextDraw text) => Texts++;

    public void Reset() => Images = Texts = Clips = 0;
}
