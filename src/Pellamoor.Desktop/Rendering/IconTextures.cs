using Microsoft.Xna.Framework.Graphics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Desktop.Rendering;

/// <summary>
/// The drawn icons rasterized for the GPU, one texture per icon and pixel size, the least recently
/// drawn dropped first. A window shows a few dozen icons at one or two sizes, so the cache stays
/// small; after a scale change the old sizes age out. Main loop only.
/// </summary>
internal sealed class IconTextures(GraphicsDevice device) : IDisposable
{
    private const int Capacity = 96;
    private readonly Dictionary<(VectorIcon Icon, int W, int H), LinkedListNode<((VectorIcon, int, int) Key, DesktopTexture Texture)>> index = new();
    private readonly LinkedList<((VectorIcon, int, int) Key, DesktopTexture Texture)> order = new();

    public int Count => index.Count;

    /// <summary>
    /// <paramref name="icon"/> at <paramref name="width"/> × <paramref name="height"/> pixels. A texture
    /// pushed out goes to <paramref name="retired"/>: the frame's batch may still draw it.
    /// </summary>
    public DesktopTexture Get(VectorIcon icon, int width, int height, ICollection<Texture2D> retired)
    {
        var key = (icon, width, height);
        if (index.TryGetValue(key, out var node))
        {
            order.Remove(node);
            order.AddFirst(node);
            return node.Value.Texture;
        }

        var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        texture.SetData(icon.Rasterize(width, height));
        var made = new DesktopTexture(texture);
        index[key] = order.AddFirst((key, made));
        if (index.Count > Capacity)
        {
            var last = order.Last!;
            order.RemoveLast();
            index.Remove(last.Value.Key);
            retired.Add(last.Value.Texture.Texture);
        }
        return made;
    }

    public void Dispose()
    {
        foreach (var (_, texture) in order)
            texture.Dispose();
        order.Clear();
        index.Clear();
    }
}
