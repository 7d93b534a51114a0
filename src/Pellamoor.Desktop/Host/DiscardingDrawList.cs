using Pellamoor.Platform.Rendering;

namespace Pellamoor.Desktop.Host;

/// <summary>
/// A draw list that keeps nothing: drawing a tree into it makes the tree build everything it draws
/// from (the lines of its texts) without a GPU. Stateless; any thread.
/// </summary>
internal sealed class DiscardingDrawList : IDrawList
{
    public static readonly DiscardingDrawList Instance = new();

    private DiscardingDrawList()
    {
    }

    public void PushClip(RectF rect)
    {
    }

    public void PopClip()
    {
    }

    public void DrawImage(in ImageDraw image)
    {
    }

    public void DrawText(in TextDraw text)
    {
    }
}
