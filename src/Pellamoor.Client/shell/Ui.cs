using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;

namespace Pellamoor.Shell;

/// <summary>
/// Short forms for building templates: nodes placed by anchors (y up, canvas units), images, texts and
/// buttons in the theme's look. A template reads as its layout, top to bottom. Main loop only.
/// </summary>
public static class Ui
{
    /// <summary>A new node named <paramref name="name"/>, a child of <paramref name="parent"/> when given.</summary>
    public static Node Create(string name, Node? parent = null)
    {
        var node = new Node(name);
        parent?.AddChild(node);
        return node;
    }

    /// <summary>Fills the parent, inset by the margins.</summary>
    public static Node Fill(this Node node, float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = Vector2.One;
        node.Pivot = new Vector2(0.5f, 0.5f);
        node.OffsetMin = new Vector2(left, bottom);
        node.OffsetMax = new Vector2(-right, -top);
        return node;
    }

    /// <summary>
    /// Places the node at one anchor point of the parent ((0, 0) bottom-left … (1, 1) top-right) with
    /// the same pivot, moved by <paramref name="offset"/> (y up) and of the given size.
    /// </summary>
    public static Node At(this Node node, Vector2 anchor, Vector2 offset, Vector2 size) =>
        node.Place(anchor, size, offset);

    /// <summary>A band across the parent's top of <paramref name="height"/>, <paramref name="top"/> below the edge.</summary>
    public static Node TopBand(this Node node, float height, float top = 0, float left = 0, float right = 0)
    {
        node.AnchorMin = new Vector2(0, 1);
        node.AnchorMax = new Vector2(1, 1);
        node.Pivot = new Vector2(0.5f, 1);
        node.OffsetMin = new Vector2(left, -top - height);
        node.OffsetMax = new Vector2(-right, -top);
        return node;
    }

    /// <summary>A band across the parent's bottom of <paramref name="height"/>, <paramref name="bottom"/> above the edge.</summary>
    public static Node BottomBand(this Node node, float height, float bottom = 0, float left = 0, float right = 0)
    {
        node.AnchorMin = Vector2.Zero;
        node.AnchorMax = new Vector2(1, 0);
        node.Pivot = new Vector2(0.5f, 0);
        node.OffsetMin = new Vector2(left, bottom);
        node.OffsetMax = new Vector2(-right, bottom + height);
        return node;
    }

    public static Image AddImage(this Node node, Color color, float cornerRadius = 0, bool raycastTarget = false)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Text AddText(this Node node, string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = node.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A text on <paramref name="node"/> whose anchors open their pages in the web view when tapped.</summary>
    public static Utilities.HyperlinkText AddLinkText(this Node node, string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = node.AddComponent<Utilities.HyperlinkText>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A child text node filling <paramref name="parent"/> (inset by <paramref name="inset"/>).</summary>
    public static Text Label(Node parent, string name, string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 0)
    {
        var node = Create(name, parent).Fill(inset, inset, 0, 0);
        return node.AddText(value, size, color, alignment);
    }

    /// <summary>
    /// A rounded button on <paramref name="node"/> with a centred caption in a child "Text": filled with
    /// <paramref name="fill"/>, captioned in <paramref name="captionColor"/>, darker while pressed.
    /// </summary>
    public static Button AddButton(this Node node, string caption, Color fill, Color captionColor, float captionSize = Theme.BodySize, float cornerRadius = Theme.ButtonRadius)
    {
        var image = node.AddImage(Color.White, cornerRadius, raycastTarget: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.NormalColor = fill;
        button.HighlightedColor = fill;
        button.PressedColor = Darker(fill);
        button.DisabledColor = fill with { A = 110 };
        Label(node, "Text", caption, captionSize, captionColor);
        return button;
    }

    /// <summary>The theme's filled call-to-action button.</summary>
    public static Button AddPrimaryButton(this Node node, string caption) =>
        node.AddButton(caption, Theme.Primary, Theme.OnPrimary);

    /// <summary>The theme's quiet second button.</summary>
    public static Button AddSecondaryButton(this Node node, string caption) =>
        node.AddButton(caption, Theme.ButtonNeutral, Theme.TextSecondary);

    /// <summary>
    /// A text field on <paramref name="node"/> over its <paramref name="background"/>: the background
    /// keeps its colour and takes <paramref name="pressed"/> while held; the caret in the theme's colour.
    /// </summary>
    public static InputField AddInputField(this Node node, Image background, Text text, Text placeholder, Color pressed)
    {
        var input = node.AddComponent<InputField>();
        input.TargetGraphic = background;
        input.NormalColor = background.Color;
        input.HighlightedColor = background.Color;
        input.PressedColor = pressed;
        input.TextComponent = text;
        input.Placeholder = placeholder;
        input.CaretColor = Theme.Primary;
        return input;
    }

    /// <summary>An opacity group at full opacity.</summary>
    public static CanvasGroup AddCanvasGroup(this Node node, float alpha = 1f)
    {
        var group = node.AddComponent<CanvasGroup>();
        group.Alpha = alpha;
        return group;
    }

    private static Color Darker(Color color) =>
        new((byte)(color.R * 0.86f), (byte)(color.G * 0.86f), (byte)(color.B * 0.86f), color.A);
}
