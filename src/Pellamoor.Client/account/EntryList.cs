using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Account;

/// <summary>
/// The grouped entry lists of the account pages: a white card of rows, each a full-width button named
/// after its field with a label (after a coloured mark with its drawn icon, when given), an optional value on the right and a chevron, rows
/// parted by thin lines. Main loop only.
/// </summary>
public static class EntryList
{
    public const float RowHeight = 124f;

    /// <summary>A card of <paramref name="rows"/> rows across <paramref name="parent"/>, <paramref name="top"/> below its edge.</summary>
    public static Node Card(Node parent, string name, float top, int rows) =>
        Card(parent, name, top, rows * RowHeight);

    /// <summary>A card <paramref name="height"/> tall across <paramref name="parent"/>, <paramref name="top"/> below its edge.</summary>
    public static Node Card(Node parent, string name, float top, float height)
    {
        var card = Ui.Create(name, parent).TopBand(height, top, Theme.Padding, Theme.Padding);
        card.AddImage(Theme.Card, Theme.CardRadius);
        return card;
    }

    /// <summary>
    /// Row <paramref name="index"/> of <paramref name="card"/>: a button named <paramref name="name"/>;
    /// <paramref name="value"/>, when given, becomes a right-aligned text node named <paramref name="valueName"/>.
    /// </summary>
    public static (Button Button, Text? Value) Row(Node card, int index, string name, string label, Color? mark = null,
        string? value = null, string valueName = "value", bool chevron = true, VectorIcon? icon = null)
    {
        var node = Ui.Create(name, card).TopBand(RowHeight, index * RowHeight);
        var background = node.AddImage(Color.White, Theme.CardRadius, raycastTarget: true);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = background;
        button.NormalColor = Color.Transparent;
        button.HighlightedColor = Color.Transparent;
        button.PressedColor = Theme.ButtonNeutral;
        // A row with a coloured mark starts its label beside the mark.
        var left = mark is null ? Theme.Padding : 132f;
        if (index > 0)
            Ui.Create("Line", node).TopBand(2, 0, left, Theme.Padding).AddImage(Theme.Divider);
        if (mark is { } colour)
        {
            var markNode = Ui.Create("Mark", node).At(new Vector2(0, 0.5f), new Vector2(Theme.Padding, 0), new Vector2(64, 64));
            markNode.AddImage(colour, 20);
            if (icon is not null)
                Icons.Place(markNode, "Icon", icon, Theme.OnPrimary, 12);
        }
        Ui.Create("Label", node).Fill(left, 220).AddText(label, Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        if (chevron)
            Ui.Create("Chevron", node).At(new Vector2(1, 0.5f), new Vector2(-Theme.Padding + 8, 0), new Vector2(48, 80))
                .AddText("›", Theme.HeadingSize, Theme.TextHint);
        Text? valueText = null;
        if (value is not null)
            valueText = Ui.Create(valueName, node).At(new Vector2(1, 0.5f), new Vector2(chevron ? -104 : -Theme.Padding, 0), new Vector2(420, 80))
                .AddText(value, Theme.CaptionSize, Theme.TextSecondary, TextAnchor.MiddleRight);
        // A long value (a whole self-description) stays on its row's one line and ends in "…".
        if (valueText is not null)
            valueText.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        return (button, valueText);
    }
}
