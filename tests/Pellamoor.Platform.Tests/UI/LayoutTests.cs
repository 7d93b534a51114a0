/*
 * Builds small node trees with layout groups, fitters and text, runs a frame and compares the
 * resulting sizes and rects with hand-computed numbers. Layout is applied during ui.Frame(), so a
 * change shows in the rects only after the next one.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI.Tests;

public sealed class LayoutTests
{
    private readonly UiFixture ui = new();

    /// <summary>
    /// Gives the node its size both as SizeDelta and as the preferred size that a group controlling
    /// its children reads.
    /// </summary>
    private static Node Sized(Node parent, string name, float width, float height)
    {
        var node = new Node(name, parent) { SizeDelta = new Vector2(width, height) };
        var element = node.AddComponent<LayoutElement>();
        element.PreferredWidth = width;
        element.PreferredHeight = height;
        return node;
    }

    [Fact]
    public void A_vertical_group_stacks_children_inside_padding_and_a_fitter_wraps_it()
    {
        var column = UiFixture.Box(ui.Canvas, "column", 0, 0, 400, 10);
        var group = column.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(10, 20, 30, 40);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        column.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var first = Sized(column, "first", 100, 50);
        var second = Sized(column, "second", 100, 70);
        var hidden = Sized(column, "hidden", 100, 1000);
        hidden.SetActive(false);

        ui.Frame();

        // Padding is given as left, right, top, bottom, so the width is 400 - 10 - 20 = 370. The
        // second child starts at 30 + 50 + 5 = 85, and the column is 85 + 70 + 40 = 195 high. The
        // hidden child adds neither height nor spacing until shown, when it adds 5 + 1000.
        Assert.Equal(new RectF(10, 30, 370, 50), first.WorldRect);
        Assert.Equal(new RectF(10, 85, 370, 70), second.WorldRect);
        Assert.Equal(195, column.Size.Y);

        hidden.SetActive(true);
        ui.Frame();
        Assert.Equal(1200, column.Size.Y);
    }

    [Fact]
    public void A_horizontal_group_that_does_not_size_its_children_aligns_them()
    {
        var row = UiFixture.Box(ui.Canvas, "row", 0, 0, 500, 200);
        var group = row.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = 10;
        group.ChildAlignment = TextAnchor.MiddleRight;
        group.ChildControlWidth = group.ChildControlHeight = false;
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        var a = new Node("a", row) { SizeDelta = new Vector2(100, 50) };
        var b = new Node("b", row) { SizeDelta = new Vector2(50, 80) };

        ui.Frame();

        // The children and gap take 100 + 10 + 50 = 160, so right alignment starts them at 500 -
        // 160 = 340. Each is centred by its own height: (200 - 50) / 2 = 75 and (200 - 80) / 2 =
        // 60.
        Assert.Equal(new RectF(340, 75, 100, 50), a.WorldRect);
        Assert.Equal(new RectF(450, 60, 50, 80), b.WorldRect);
    }

    [Fact]
    public void A_row_grows_with_its_wrapped_text_on_the_next_frame()
    {
        var row = UiFixture.Box(ui.Canvas, "row", 0, 0, 300, 10);
        var group = row.AddComponent<VerticalLayoutGroup>();
        group.Padding = Padding.All(10);
        row.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var text = row.Child("Text").AddComponent<Text>();
        text.FontSize = 20;
        text.Value = new string('字', 20);
        ui.Frame();
        // Padding leaves 280 units, or 14 characters of 20 per line. Twenty characters take two
        // 24-unit lines, 48 + 20 = 68; thirty take three, 72 + 20 = 92.
        Assert.Equal(68, row.Size.Y);

        text.Value = new string('字', 30);
        Assert.Equal(68, row.Size.Y);
        ui.Frame();
        Assert.Equal(92, row.Size.Y);
        Assert.Equal(3, text.GetLines().Count);
    }

    [Fact]
    public void A_fitter_sizes_a_lone_text_to_its_preferred_width_and_height()
    {
        var node = UiFixture.Box(ui.Canvas, "label", 0, 0, 10, 10);
        var text = node.AddComponent<Text>();
        text.FontSize = 20;
        text.Margins = new Padding(5, 5, 2, 2);
        text.Value = "ab\n你好你好";
        var fitter = node.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;

        ui.Frame();

        // The wider line is 4 × 20 = 80 plus side margins of 5 + 5; the height is two 24-unit
        // lines plus 2 + 2.
        Assert.Equal(new Vector2(90, 52), node.Size);
    }
}
