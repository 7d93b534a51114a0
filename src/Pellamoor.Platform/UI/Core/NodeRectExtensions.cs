using System.Numerics;

namespace Pellamoor.Platform.UI;

/// <summary>Short forms for setting a node's rectangle while building a tree.</summary>
public static class NodeRectExtensions
{
    /// <summary>Fills the parent, inset by <paramref name="insets"/>.</summary>
    public static Node Stretch(this Node node, Padding insets = default)
    {
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.OffsetMin = new Vector2(insets.Left, insets.Bottom);
        node.OffsetMax = new Vector2(-insets.Right, -insets.Top);
        return node;
    }

    /// <summary>A fixed size at an anchor point of the parent (anchor and pivot alike, as (x, y) fractions with y up).</summary>
    public static Node Place(this Node node, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        node.AnchorMin = anchor;
        node.AnchorMax = anchor;
        node.Pivot = anchor;
        node.SizeDelta = size;
        node.AnchoredPosition = position;
        return node;
    }

    /// <summary>
    /// A fixed rectangle measured from the parent's top-left corner, y down — the way a layout sketch
    /// reads: <c>node.SetTopLeft(40, 100, 1000, 120)</c>.
    /// </summary>
    public static Node SetTopLeft(this Node node, float x, float y, float width, float height)
    {
        node.AnchorMin = new Vector2(0, 1);
        node.AnchorMax = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.SizeDelta = new Vector2(width, height);
        node.AnchoredPosition = new Vector2(x, -y);
        return node;
    }

    /// <summary>Adds a child node named <paramref name="name"/>.</summary>
    public static Node Child(this Node node, string name) => new(name, node);

    /// <summary>Taps the node's centre through the normal hit test, as a person's click would.</summary>
    public static void Click(this Node node)
    {
        var root = node.Root ?? throw new InvalidOperationException($"'{node.Name}' is not attached to a root");
        root.Tap(node);
    }
}
