using Pellamoor.Platform.UI;

namespace Pellamoor.Client.Tests.Support;

/// <summary>
/// Finds the visible texts under a node that do not stay in their place: lines wider or taller than
/// the text's own rectangle, lines dropped without an ellipsis, or a rectangle that runs out of its
/// row (the nearest enclosing node that draws something: a row, a card, a bar, a button). A text
/// field's text may be taller than its field: it scrolls there.
/// </summary>
internal static class TextFit
{
    private const float Slack = 0.5f;

    public static List<string> Faults(Node root)
    {
        var faults = new List<string>();
        foreach (var text in root.GetComponentsInChildren<Text>().Where(t => t.Node.IsVisible && t.Enabled && t.DisplayText.Length > 0))
        {
            if (text.Layout is not { } layout)
                continue;
            var size = text.Node.Size;
            var name = $"{text.Node.Path} '{Short(text.DisplayText)}'";
            if (text.HorizontalOverflow != HorizontalWrapMode.Overflow && layout.ContentWidth > size.X - text.Margins.Horizontal + Slack)
                faults.Add($"{name}: {layout.ContentWidth:0} wide in {size.X - text.Margins.Horizontal:0}");
            // A field's text scrolls inside its clipped rectangle to keep the caret in view.
            var scrolls = text.Node.Parent?.GetComponent<InputField>() is { } field && ReferenceEquals(field.TextComponent, text);
            if (!scrolls && layout.ContentHeight > size.Y - text.Margins.Vertical + Slack)
                faults.Add($"{name}: {layout.Lines.Count} lines ({layout.ContentHeight:0}) in {size.Y - text.Margins.Vertical:0}");
            // Lines that did not fit were dropped: the text is cut with nothing to say so.
            var shown = layout.Lines.Count == 0 ? 0 : layout.Lines[^1].End;
            if (shown < layout.Text.TrimEnd().Length)
                faults.Add($"{name}: cut after {shown} characters without an ellipsis");
            if (Row(text.Node) is { } row && !Inside(row.WorldRect, text.Node.WorldRect))
                faults.Add($"{name}: leaves its row {row.Path} ({text.Node.WorldRect} in {row.WorldRect})");
        }
        return faults;
    }

    private static Node? Row(Node node)
    {
        for (var parent = node.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.GetComponent<Image>() is { Enabled: true } image && (image.Color.A > 0 || image.Texture is not null))
                return parent;
        }
        return null;
    }

    private static bool Inside(Platform.Rendering.RectF outer, Platform.Rendering.RectF inner) =>
        inner.X >= outer.X - Slack && inner.Y >= outer.Y - Slack && inner.Right <= outer.Right + Slack && inner.Bottom <= outer.Bottom + Slack;

    private static string Short(string text) => text.Length <= 16 ? text : text[..16] + "…";
}
