/*
 * Drives a UiRootScene with wheel, pointer, text, key and back input and checks the outcome
 * through the UiRoot behind it. xUnit builds a new instance for each test, so the constructor's
 * canvas starts fresh every time. The last test leaves that canvas alone and builds two separate
 * ones to compare their draw commands.
 */
using System.Numerics;
using Pellamoor.Desktop.Host;
using Pellamoor.Desktop.Input;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;

namespace Pellamoor.Desktop.Tests.Host;

public class UiRootSceneTests
{
    private readonly UiRoot root = new(FixedAdvanceFontMetrics.Instance);
    private readonly UiRootScene scene;
    private readonly Node content;
    private readonly InputField field;

    public UiRootSceneTests()
    {
        scene = new UiRootScene(root, () => new FixedAdvanceFontMetrics());
        // A 400-unit window onto 2000 units of rows, and a text field above it.
        var view = root.Canvas.Child("List").SetTopLeft(0, 200, 1080, 400);
        var scroll = view.AddComponent<ScrollRect>();
        view.AddComponent<Image>();
        content = view.Child("Content").SetTopLeft(0, 0, 1080, 2000);
        scroll.Viewport = view;
        scroll.Content = content;
        // Rows are 100 units tall, so the 400-unit window shows rows 0 to 3 at first and the rest
        // lie below it.
        for (var i = 0; i < 20; i++)
            content.Child($"Row{i}").SetTopLeft(0, i * 100, 1080, 100).AddComponent<Text>().Value = $"row {i}";

        var fieldNode = root.Canvas.Child("Field").SetTopLeft(0, 0, 1080, 150);
        fieldNode.AddComponent<Image>();
        field = fieldNode.AddComponent<InputField>();
        field.TextComponent = fieldNode.Child("Text").Stretch().AddComponent<Text>();
        root.Canvas.Child("Hidden").SetTopLeft(0, 0, 10, 10).SetActive(false);
        // One frame runs before any test body, so input and lookups meet a canvas that has already
        // been updated.
        root.Update(0.016f);
    }

    [Fact]
    public void A_positive_wheel_distance_shows_what_is_below()
    {
        // The pointer must be over the list, which covers y 200 to 600. After 240 units the window
        // shows content from 240 to 640, so Row0 (0 to 100) is gone and Row3 (300 to 400) is in
        // view.
        scene.Wheel(new Vector2(540, 400), 240);
        scene.Update(0.016f);

        Assert.Equal(240, content.AnchoredPosition.Y, 1);
        Assert.Null(scene.FindVisible("**/Row0"));
        Assert.NotNull(scene.FindVisible("**/Row3"));
    }

    [Fact]
    public void A_tap_point_is_the_visible_part_of_a_clipped_node()
    {
        // Row 3 spans 500…600 of the canvas, but the list window ends at 600: all of it shows.
        Assert.Equal(new Vector2(540, 550), scene.FindVisible("List/**/Row3"));
        // Row 4 lies below the window: not visible, so not tappable.
        Assert.Null(scene.FindVisible("**/Row4"));
    }

    [Fact]
    public void The_dump_lists_visible_nodes_with_their_texts()
    {
        var lines = scene.DumpVisible().ToList();

        Assert.Contains(("List/Content/Row0", "row 0"), lines);
        // The Text of this field sits on a child node, so the field's own entry has no text.
        Assert.Contains(("Field", null), lines);
        Assert.DoesNotContain(lines, l => l.Path == "Hidden" || l.Path == "List/Content/Row9");
    }

    [Fact]
    public void Typing_and_keys_reach_the_focused_field_and_back_leaves_it()
    {
        // Pressing and releasing inside the field gives it the focus; the text and keys below go
        // to whatever has it.
        scene.PointerDown(new Vector2(540, 75));
        scene.PointerUp(new Vector2(540, 75));
        scene.Text("你好 Pellamoor");
        // Backspace removes the final "r", and Home moves the caret to the front, so ">" lands
        // before the text.
        scene.Key(new KeyChord(Key.Backspace));
        scene.Key(new KeyChord(Key.Home));
        scene.Text(">");

        Assert.Equal(">你好 Pellamoo", field.Text);
        scene.Back();
        Assert.False(field.IsFocused);
        Assert.False(root.BackPressed, "the first back only closes the keyboard");
        scene.Back();
        Assert.True(root.BackPressed);
    }

    [Fact]
    public void Laying_out_ahead_leaves_the_first_frame_to_draw_and_it_draws_the_same()
    {
        static (UiRoot Root, UiRootScene Scene) Splash()
        {
            var splash = new UiRoot(FixedAdvanceFontMetrics.Instance);
            splash.Canvas.Child("Backdrop").Stretch().AddComponent<Image>();
            splash.Canvas.Child("Name").SetTopLeft(90, 800, 900, 120).AddComponent<Text>().Value = "Pellamoor";
            splash.Canvas.Child("Slogan").SetTopLeft(90, 930, 900, 80).AddComponent<Text>().Value = "遇见身边有趣的人";
            return (splash, new UiRootScene(splash, () => new FixedAdvanceFontMetrics()));
        }

        var (ahead, aheadScene) = Splash();
        var (plain, plainScene) = Splash();
        // Only one of the two identical splashes is laid out ahead; the other is the control.
        aheadScene.LayOut();

        Assert.True(ahead.NeedsRedraw, "the first frame must still be drawn");
        var aheadDraws = new RecordingDrawList();
        var plainDraws = new RecordingDrawList();
        aheadScene.Update(0.016f);
        aheadScene.Draw(aheadDraws);
        plainScene.Update(0.016f);
        plainScene.Draw(plainDraws);
        Assert.Equal(plainDraws.Commands, aheadDraws.Commands);
        // Guards against two empty recordings passing as equal: the name and the slogan must both
        // be drawn.
        Assert.Equal(2, aheadDraws.Texts.Count);
    }
}
