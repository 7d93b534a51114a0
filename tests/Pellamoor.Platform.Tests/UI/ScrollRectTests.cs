/*
 * Drives a ScrollRect through simulated presses, moves, wheel turns and frames, then reads the
 * result from the content's vertical offset. The test class is constructed anew for each test, so
 * each starts with 3000-tall content at the top of a 1000-tall view. Inertia and spring-back only
 * advance when the fixture runs a frame, so tests step or settle frames before checking where the
 * content rests.
 */
using System.Numerics;

namespace Pellamoor.Platform.UI.Tests;

public sealed class ScrollRectTests
{
    private readonly UiFixture ui = new();
    private readonly ScrollRect scroll;
    private readonly Node content;

    public ScrollRectTests()
    {
        var view = UiFixture.Box(ui.Canvas, "view", 0, 0, 1080, 1000);
        scroll = view.AddComponent<ScrollRect>();
        // Anchor and pivot sit on the top edge, so Y is 0 at the top and grows to 3000 - 1000 =
        // 2000 at the bottom.
        content = new Node("content", view) { AnchorMin = new(0, 1), AnchorMax = new(1, 1), Pivot = new(0.5f, 1), SizeDelta = new(0, 3000) };
        scroll.Content = content;
        UiFixture.HitBox(content, "bg", 0, 0, 1080, 3000);
        ui.Frame();
    }

    private float Y => content.AnchoredPosition.Y;

    private void SettleFrames(int max = 600)
    {
        // Reaching the cap, ten seconds at the default step, does not fail by itself, so callers
        // assert the resting state.
        for (var i = 0; i < max && ui.Root.IsAnimating; i++)
            ui.Frame();
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_finger_and_inertia_carries_it_on_then_stops()
    {
        ui.Drag(new Vector2(500, 800), new Vector2(500, 500));
        // The full 300 of finger travel counts, including the part moved before the drag was
        // recognised.
        Assert.Equal(300, Y, 0.01);
        Assert.True(scroll.Velocity.Y > 0);
        Assert.True(ui.Root.IsAnimating);

        ui.Frames(10);
        var coasting = Y;
        Assert.True(coasting > 300);
        SettleFrames();

        Assert.False(ui.Root.IsAnimating);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.True(Y > coasting && Y <= 2000);
    }

    [Fact]
    public void A_press_stops_the_coasting()
    {
        ui.Drag(new Vector2(500, 800), new Vector2(500, 500));
        ui.Frames(3);
        ui.Root.PointerDown(new Vector2(500, 500));
        var held = Y;
        ui.Frames(10);

        Assert.Equal(held, Y);
    }

    [Fact]
    public void Pulling_past_an_edge_follows_less_than_the_finger_and_springs_back()
    {
        ui.Drag(new Vector2(500, 200), new Vector2(500, 600), release: false);
        Assert.True(Y < 0 && Y > -400, $"pulled {Y}");
        Assert.True(scroll.Overscroll.Y > 0);

        ui.Root.PointerUp(new Vector2(500, 600));
        SettleFrames();
        Assert.Equal(0, Y, 0.01);
    }

    [Fact]
    public void A_short_move_is_not_a_drag()
    {
        ui.Drag(new Vector2(500, 500), new Vector2(500, 490));

        Assert.Equal(0, Y);
    }

    [Fact]
    public void The_wheel_scrolls_by_notches_and_never_past_an_edge()
    {
        ui.Root.Wheel(new Vector2(500, 500), -1);
        Assert.Equal(120, Y);
        // Three notches back would be 120 - 360 = -240, so this lands on the 0 limit.
        ui.Root.Wheel(new Vector2(500, 500), 3);
        Assert.Equal(0, Y);
        ui.Root.Wheel(new Vector2(500, 500), -100);
        Assert.Equal(2000, Y);
    }

    [Fact]
    public void The_normalized_position_is_one_at_the_top_and_zero_at_the_bottom()
    {
        var changes = new List<float>();
        scroll.OnValueChanged.AddListener(v => changes.Add(v.Y));

        scroll.VerticalNormalizedPosition = 0;
        Assert.Equal(2000, Y, 0.01);
        scroll.VerticalNormalizedPosition = 0.75f;
        // (1 - 0.75) * 2000 = 500.
        Assert.Equal(500, Y, 0.01);
        Assert.Equal(0.75f, scroll.VerticalNormalizedPosition, 0.001);
        ui.Frame();
        // Two assignments before one frame give a single notification carrying the last value.
        Assert.Equal(new[] { 0.75f }, changes);
    }
}
