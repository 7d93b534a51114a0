/*
 * Feeds pointer, wheel-free drag and key input to the UI root and checks which nodes hear of it
 * and in what order. Recording components write "name:call" entries into one log per test, so the
 * order across several nodes can be compared as a single string. The toggle tests apply clicks to
 * grouped and single toggles and compare the reported changes. A separate drag recorder keeps its
 * own call list together with the distance and press position taken from the event data.
 */
using System.Numerics;

namespace Pellamoor.Platform.UI.Tests;

public sealed class EventTests
{
    private readonly UiFixture ui = new();
    private readonly List<string> log = new();

    /// <summary>
    /// Each target shares the test's log, which is what makes the order of calls between two nodes
    /// visible.
    /// </summary>
    private Node Target(Node parent, string name, float x, float y, float w, float h)
    {
        var node = UiFixture.HitBox(parent, name, x, y, w, h);
        node.AddComponent<Recorder>().Log = log;
        return node;
    }

    private static readonly string[] PointerCalls = { "Down", "Up", "Click", "Enter", "Exit", "Cancel" };

    /// <summary>
    /// Keeps the entries whose part after the first colon is a pointer call, so "a:Down" stays and
    /// other recorded calls drop out. An entry without a colon is compared whole, because IndexOf
    /// gives -1 and the slice then starts at 0.
    /// </summary>
    private List<string> Pointer() => log.Where(l => PointerCalls.Contains(l[(l.IndexOf(':') + 1)..])).ToList();

    /// <summary>
    /// Moving 10 units still clicks, while 25 units does not, although the pointer is still on "a".
    /// In the 200-unit case "b" is entered, yet the up goes to "a", which took the press.
    /// </summary>
    [Theory]
    [InlineData(150f, 150f, 150f, 150f, "a:Enter|a:Down|a:Up|a:Click")]
    [InlineData(150f, 150f, 160f, 150f, "a:Enter|a:Down|a:Up|a:Click")]
    [InlineData(150f, 150f, 350f, 150f, "a:Enter|a:Down|a:Exit|b:Enter|a:Up")]
    [InlineData(150f, 150f, 175f, 150f, "a:Enter|a:Down|a:Up")]
    public void A_click_needs_down_and_up_on_the_same_target_without_moving_past_the_threshold(float downX, float downY, float upX, float upY, string expected)
    {
        Target(ui.Canvas, "a", 100, 100, 100, 100);
        Target(ui.Canvas, "b", 300, 100, 100, 100);

        ui.Root.PointerDown(new Vector2(downX, downY));
        ui.Root.PointerMove(new Vector2(upX, upY));
        ui.Root.PointerUp(new Vector2(upX, upY));

        Assert.Equal(expected, string.Join('|', Pointer()));
    }

    [Fact]
    public void Every_press_is_announced_with_its_target_before_any_handler_sees_it()
    {
        Target(ui.Canvas, "a", 100, 100, 100, 100);
        // A press on empty space arrives with a null target and is logged as "nothing".
        ui.Root.PointerPressed += target => log.Add("pressed:" + (target?.Name ?? "nothing"));

        ui.Root.Tap(new Vector2(150, 150));
        ui.Root.Tap(new Vector2(900, 900));
        // A move without a press must add no further announcement; the enter and exit calls it may
        // cause are filtered out below.
        ui.Root.PointerMove(new Vector2(150, 150));

        string[] kept = ["pressed:", ":Down", ":Up", ":Click"];
        Assert.Equal(
            ["pressed:a", "a:Down", "a:Up", "a:Click", "pressed:nothing"],
            log.Where(l => kept.Any(k => l.Contains(k, StringComparison.Ordinal))));
    }

    [Fact]
    public void The_topmost_shown_raycast_target_gets_the_hit_and_the_event_bubbles_to_its_handler()
    {
        Target(ui.Canvas, "under", 0, 0, 500, 500);
        var over = Target(ui.Canvas, "over", 0, 0, 500, 500);
        // The label covers the tapped point but has no recorder, so the click has to reach its
        // parent "over".
        var label = UiFixture.Box(over, "label", 0, 0, 200, 100).AddComponent<Text>();
        label.Value = "tap";

        ui.Root.Tap(new Vector2(50, 50));
        Assert.Contains("over:Click", log);

        log.Clear();
        over.SetActive(false);
        ui.Root.Tap(new Vector2(50, 50));
        Assert.Contains("under:Click", log);

        log.Clear();
        over.SetActive(true);
        // "over" is shown again here and stays on top, so only its group setting can let the tap
        // through to "under".
        over.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Root.Tap(new Vector2(50, 50));
        Assert.Contains("under:Click", log);
        Assert.DoesNotContain("over:Click", log);

        log.Clear();
        var plain = UiFixture.HitBox(ui.Canvas, "plain", 0, 0, 500, 500);
        // "plain" is now the topmost box, but with RaycastTarget off it must not stop the tap.
        plain.GetComponent<Image>()!.RaycastTarget = false;
        ui.Root.Tap(new Vector2(50, 50));
        Assert.Contains("under:Click", log);
    }

    [Fact]
    public void A_viewport_clips_hits_of_its_children()
    {
        var viewport = UiFixture.Box(ui.Canvas, "viewport", 0, 0, 500, 500);
        viewport.AddComponent<RectMask>();
        Target(viewport, "row", 400, 400, 300, 300);

        // The row spans 400 to 700 and the viewport ends at 500: (600, 600) is inside the row but
        // clipped away, while (450, 450) is inside both.
        ui.Root.Tap(new Vector2(600, 600));
        Assert.DoesNotContain("row:Click", log);

        ui.Root.Tap(new Vector2(450, 450));
        Assert.Contains("row:Click", log);
    }

    [Fact]
    public void A_button_clicks_only_while_interactable_and_its_group_allows_it()
    {
        var node = UiFixture.HitBox(ui.Canvas, "btn", 0, 0, 200, 100);
        var button = node.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        node.Click();
        button.Interactable = false;
        node.Click();
        button.Interactable = true;
        // The button's own flag is on again, so the group on its ancestor is the only thing that
        // can block the third click.
        ui.Canvas.AddComponent<CanvasGroup>().Interactable = false;
        node.Click();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_goes_to_the_nearest_scroll_view_that_scrolls_that_way_and_cancels_the_press()
    {
        var list = UiFixture.Box(ui.Canvas, "list", 0, 0, 1080, 1000);
        var outer = list.AddComponent<ScrollRect>();
        var listContent = UiFixture.Box(list, "content", 0, 0, 1080, 3000);
        outer.Content = listContent;
        var strip = UiFixture.Box(listContent, "strip", 0, 0, 1080, 300);
        var inner = strip.AddComponent<ScrollRect>();
        // The strip scrolls sideways only and sits in a list that scrolls vertically, so the
        // direction of the drag has to decide which of the two moves.
        inner.Horizontal = true;
        inner.Vertical = false;
        var stripContent = UiFixture.Box(strip, "stripContent", 0, 0, 3000, 300);
        inner.Content = stripContent;
        // The second drag starts at x = 600, beyond the 300-wide cell. The invisible image gives
        // that empty stretch of the strip something to hit.
        stripContent.AddComponent<Image>().Color = Rendering.Color.Transparent;
        Target(stripContent, "cell", 0, 0, 300, 300);
        ui.Frame();

        ui.Drag(new Vector2(150, 250), new Vector2(150, 50));
        Assert.Equal(0, stripContent.AnchoredPosition.X);
        Assert.True(listContent.AnchoredPosition.Y > 0, "the list moved up");
        // The cell gets Cancel when the list takes over, then Up, and no Click. Exit entries are
        // dropped because this check is not about when the pointer leaves the cell.
        Assert.Equal("cell:Enter|cell:Down|cell:Cancel|cell:Up", string.Join('|', Pointer().Where(l => !l.Contains("Exit"))));

        // The list may still be moving after the first drag. Letting it run, stopping it and
        // resetting its position gives the second drag a known layout, and the final Y of 0 a
        // meaning.
        ui.Frames(300);
        outer.StopMovement();
        listContent.AnchoredPosition = Vector2.Zero;
        ui.Frame();
        ui.Drag(new Vector2(600, 150), new Vector2(300, 150));
        Assert.True(stripContent.AnchoredPosition.X < 0, "the strip moved left");
        Assert.Equal(0, listContent.AnchoredPosition.Y);
    }

    [Fact]
    public void Hidden_or_destroyed_targets_get_nothing()
    {
        var a = Target(ui.Canvas, "a", 0, 0, 100, 100);
        ui.Root.PointerDown(new Vector2(50, 50));
        // Hiding the node between down and up must drop both the up and the click, even though the
        // node took the press.
        a.SetActive(false);
        ui.Root.PointerUp(new Vector2(50, 50));
        Assert.DoesNotContain("a:Click", log);
        Assert.DoesNotContain("a:Up", log);

        a.SetActive(true);
        ui.Root.PointerDown(new Vector2(50, 50));
        a.Destroy();
        ui.Root.PointerUp(new Vector2(50, 50));
        // The log is not cleared between the two presses, so this covers the hidden and the
        // destroyed case together.
        Assert.DoesNotContain("a:Click", log);
    }

    [Fact]
    public void Back_handlers_are_asked_latest_first_and_the_one_that_takes_the_key_hides_it_from_the_app()
    {
        var asked = new List<string>();
        var raised = 0;
        // The handler captures this variable, so setting it to false later makes the same handler
        // decline the key.
        var sheetOpen = true;
        ui.Root.BackKeyReleased += () => raised++;
        ui.Root.AddBackHandler(() => { asked.Add("sheet"); return sheetOpen; });
        ui.Root.AddBackHandler(() => { asked.Add("prompt"); return false; });

        ui.Root.PressKey(Key.Escape);
        // "prompt" was added last and is asked first. It declines, "sheet" accepts, and so the
        // event is not raised and BackPressed stays false.
        Assert.Equal(["prompt", "sheet"], asked);
        Assert.Equal(0, raised);
        Assert.False(ui.Root.BackPressed);

        sheetOpen = false;
        ui.Root.PressKey(Key.Escape);
        // With both handlers declining, the key reaches the app once.
        Assert.Equal(1, raised);
        Assert.True(ui.Root.BackPressed);
    }

    [Fact]
    public void Escape_is_the_back_key_on_release_for_one_update()
    {
        var raised = 0;
        ui.Root.BackKeyReleased += () => raised++;

        ui.Root.KeyDown(Key.Escape);
        Assert.False(ui.Root.BackPressed);
        ui.Root.KeyUp(Key.Escape);
        Assert.True(ui.Root.BackPressed);
        Assert.Equal(1, raised);

        // BackPressed lasts until the next frame, so code that polls it sees one release once.
        ui.Frame();
        Assert.False(ui.Root.BackPressed);

        // A press that only took the focus from a field, and never saw its release, swallows nothing later.
        var field = UiFixture.HitBox(ui.Canvas, "field", 0, 0, 100, 100).AddComponent<InputField>();
        field.ActivateInputField();
        // This key down is spent on taking the focus from the field and gets no release. The full
        // press after it must still count, which brings the total to 2.
        ui.Root.KeyDown(Key.Escape);
        Assert.False(field.IsFocused);
        ui.Root.PressKey(Key.Escape);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void A_dragged_behaviour_gets_begin_moves_and_end_even_outside_its_rect_and_no_click()
    {
        var node = UiFixture.HitBox(ui.Canvas, "knob", 100, 100, 100, 100);
        var knob = node.AddComponent<DragRecorder>();
        ui.Frame();

        ui.Drag(new Vector2(150, 150), new Vector2(450, 150), steps: 6);

        // The first 50-unit step passes the threshold: drag begins there and that step is its first move;
        // the release is an up, then the end of the drag.
        Assert.Equal("Down|Begin|Drag|Drag|Drag|Drag|Drag|Drag|Up|End", string.Join('|', knob.Calls));
        // Six steps of 50 add up to 300, so the distance covered before the drag began is not
        // lost.
        Assert.Equal(new Vector2(300, 0), knob.Moved);
        // The press position is where the pointer went down, not the point 50 units further on
        // where the drag began.
        Assert.Equal(new Vector2(150, 150), knob.PressedAt);
    }

}

public sealed class ToggleTests
{
    private readonly UiFixture ui = new();

    /// <summary>
    /// Makes three toggles side by side with t0 on. IsOn is set before the listener is added, so
    /// the starting state does not appear in the change list.
    /// </summary>
    private (Toggle[] Toggles, ToggleGroup Group, List<string> Changes) Build(bool allowSwitchOff)
    {
        var group = ui.Canvas.Child("group").AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var changes = new List<string>();
        var toggles = new Toggle[3];
        for (var i = 0; i < 3; i++)
        {
            var node = UiFixture.HitBox(group.Node, $"t{i}", i * 200, 0, 150, 100);
            var toggle = node.AddComponent<Toggle>();
            toggle.Graphic = UiFixture.Box(node, "check", 0, 0, 50, 50).AddComponent<Image>();
            toggle.IsOn = i == 0;
            toggle.Group = group;
            var name = node.Name;
            toggle.OnValueChanged.AddListener(on => changes.Add($"{name}={on}"));
            toggles[i] = toggle;
        }

        return (toggles, group, changes);
    }

    [Fact]
    public void A_group_keeps_one_toggle_on_and_its_graphic_follows()
    {
        var (toggles, _, changes) = Build(allowSwitchOff: false);

        toggles[1].Node.Click();
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The toggle that loses its place reports before the one that was clicked.
        Assert.Equal(new[] { "t0=False", "t1=True" }, changes);
        Assert.False(toggles[0].Graphic!.Enabled);
        Assert.True(toggles[1].Graphic!.Enabled);

        // Clicking the toggle that is already on must neither turn it off nor report anything, so
        // the count stays at 2.
        toggles[1].Node.Click();
        Assert.True(toggles[1].IsOn);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void A_group_that_allows_switching_off_may_have_none_on()
    {
        var (toggles, group, _) = Build(allowSwitchOff: true);

        toggles[0].Node.Click();

        // t0 was the only one on, so its click leaves the group empty.
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void A_toggle_outside_a_group_flips_and_can_be_set_silently()
    {
        var node = UiFixture.HitBox(ui.Canvas, "agree", 0, 0, 100, 100);
        var toggle = node.AddComponent<Toggle>();
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        node.Click();
        node.Click();
        toggle.SetIsOnWithoutNotify(true);

        Assert.True(toggle.IsOn);
        // The toggle starts off, so two clicks report true and then false. The silent set changes
        // IsOn without adding a third entry.
        Assert.Equal(new[] { true, false }, changes);
    }
}

/// <summary>Records the drag calls it gets and how far the drag moved it.</summary>
internal sealed class DragRecorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Sum of the deltas of the drag calls, which shows whether any part of the movement went
    /// missing.
    /// </summary>
    public Vector2 Moved { get; private set; }

    public Vector2 PressedAt { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => Calls.Add("Down");

    public void OnPointerUp(PointerEventData eventData) => Calls.Add("Up");

    public void OnPointerClick(PointerEventData eventData) => Calls.Add("Click");

    public void OnBeginDrag(PointerEventData eventData)
    {
        Calls.Add("Begin");
        PressedAt = eventData.PressPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        Calls.Add("Drag");
        Moved += eventData.Delta;
    }

    public void OnEndDrag(PointerEventData eventData) => Calls.Add("End");
}
