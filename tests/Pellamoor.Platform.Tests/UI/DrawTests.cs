/*
 * Draws small node trees through the UI fixture and inspects the recorded commands: their order,
 * colours, clips and text. Each test builds its own boxes under the canvas, draws, and compares
 * the result with values worked out from the layout. The button test also sends pointer input
 * between draws, because the tint depends on pointer state.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI.Tests;

public sealed class DrawTests
{
    private readonly UiFixture ui = new();

    private static Image Fill(Node parent, string name, float x, float y, float w, float h, Color color)
    {
        var image = UiFixture.Box(parent, name, x, y, w, h).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    [Fact]
    public void Siblings_draw_in_order_with_group_alpha_multiplied_and_hidden_nodes_skipped()
    {
        var panel = UiFixture.Box(ui.Canvas, "panel", 0, 0, 500, 500);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiFixture.Box(panel, "inner", 0, 0, 500, 500);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Fill(inner, "first", 0, 0, 10, 10, Color.White);
        Fill(inner, "second", 0, 0, 10, 10, Color.Black);
        Fill(inner, "hidden", 0, 0, 10, 10, Color.White).Node.SetActive(false);
        Fill(ui.Canvas, "top", 0, 0, 10, 10, new Color(1, 2, 3));

        var images = ui.Draw().Images;

        // The nested groups multiply to 0.5 × 0.5 = 0.25 for both panel images, while "top" sits
        // outside them and keeps its own alpha. Black after white proves sibling order, since the
        // two overlap exactly.
        Assert.Equal(new[] { Color.White.WithAlpha(0.25f), Color.Black.WithAlpha(0.25f), new Color(1, 2, 3) }, images.Select(i => i.Color));
    }

    [Fact]
    public void A_viewport_pushes_its_clip_and_what_lies_outside_it_is_not_drawn()
    {
        var viewport = UiFixture.Box(ui.Canvas, "viewport", 100, 100, 400, 400);
        viewport.AddComponent<RectMask>();
        Fill(viewport, "inside", 0, 0, 100, 100, Color.White);
        // The box runs from 350 to 450 in a viewport 400 wide, so it crosses the edge and must
        // still be drawn, leaving the cut to the clip.
        Fill(viewport, "partly", 350, 350, 100, 100, Color.White);
        Fill(viewport, "outside", 0, 500, 100, 100, Color.White);
        var text = UiFixture.Box(viewport, "text", 0, 0, 400, 2000).AddComponent<Text>();
        text.FontSize = 100;
        text.Value = string.Join('\n', Enumerable.Range(0, 10).Select(i => $"line{i}"));
        var offscreen = UiFixture.Box(ui.Canvas, "offscreen", 0, 0, 10, 10);
        // This node has no mask above it and lies beyond the canvas. If it were drawn, both the
        // image count and the clip check would fail.
        offscreen.AnchoredPosition = new Vector2(5000, 0);
        offscreen.AddComponent<Image>();

        var drawn = ui.Draw();

        Assert.Equal(2, drawn.Images.Count);
        Assert.All(drawn.Commands, c => Assert.Equal(new RectF(100, 100, 400, 400), c.Clip));
        // Of the ten lines at size 100, only the first four reach into the 400-unit height; the
        // text box itself is 2000 high, so the viewport does the limiting.
        Assert.Equal(new[] { "line0", "line1", "line2", "line3" }, drawn.TextStrings);
        // Zero means that each pushed clip was popped again.
        Assert.Equal(0, drawn.ClipDepth);
    }

    [Fact]
    public void A_pressed_button_is_drawn_tinted()
    {
        var image = Fill(ui.Canvas, "btn", 0, 0, 100, 100, Color.White);
        var button = image.Node.AddComponent<Button>();
        ui.Root.PointerDown(new Vector2(50, 50));
        Assert.Equal(button.PressedColor, ui.Draw().Images[0].Color);

        ui.Root.PointerUp(new Vector2(50, 50));
        // The pointer still rests on the button after the release, hence the highlighted colour
        // and not the normal one.
        Assert.Equal(button.HighlightedColor, ui.Draw().Images[0].Color);
    }
}
