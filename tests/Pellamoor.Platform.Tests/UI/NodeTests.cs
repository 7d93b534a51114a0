/*
 * Covers how nodes are placed and how the node tree behaves. NodeRectTests turns anchors, pivots,
 * offsets and scales into canvas rects on the fixture's 1080 × 1920 canvas and converts points
 * both ways. NodeTreeTests looks nodes up by path, changes activity, order and parents, and checks
 * when a redraw is requested. Its lifecycle tests attach Recorder components that write
 * "node:callback" lines to a shared list, so the order of calls can be compared as a whole.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;

namespace Pellamoor.Platform.UI.Tests;

public sealed class NodeRectTests
{
    /// <summary>
    /// Anchors and positions count y upwards from the parent's bottom, while the result counts it
    /// downwards from the top. The bar stretches across the width, sits 300 above the bottom and is
    /// 150 high, so its top is 1920 - 450 = 1470. A pivot of 1.4 puts the left edge at 540 - 1.4 ×
    /// 200 = 260.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Rects => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected (y down)
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new RectF(440, 910, 200, 100) },
        { "top-left corner", new(0, 1), new(0, 1), new(0, 1), new(40, -100), new(1000, 120), new RectF(40, 100, 1000, 120) },
        { "bar above the bottom", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 300), new(0, 150), new RectF(0, 1470, 1080, 150) },
        { "sheet slid out below", new(0, 0), new(1, 0), new(0.5f, 0), new(0.5f, -600), new(0, 600), new RectF(0.5f, 1920, 1080, 600) },
        { "pivot outside the rect", new(0.5f, 0.5f), new(0.5f, 0.5f), new(1.4f, 0.5f), Vector2.Zero, new(200, 100), new RectF(260, 910, 200, 100) },
    };

    [Theory]
    [MemberData(nameof(Rects))]
    public void Anchors_pivot_position_and_size_place_the_rect_on_the_canvas(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, RectF expected)
    {
        var ui = new UiFixture();
        var node = new Node(name, ui.Canvas) { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = position, SizeDelta = size };

        Assert.Equal(expected, node.WorldRect);
    }

    [Fact]
    public void Stretched_offsets_and_a_parent_scale_carry_down_the_tree()
    {
        var ui = new UiFixture();
        // The padding is left, right, top, bottom: the width is 1080 - 10 - 30 = 1040 and the
        // height 1920 - 40 - 20 = 1860.
        var fill = new Node("fill", ui.Canvas).Stretch(new Padding(10, 30, 40, 20));
        Assert.Equal(new RectF(10, 40, 1040, 1860), fill.WorldRect);

        var scaled = new Node("scaled", ui.Canvas) { SizeDelta = new(400, 200), LocalScale = new(0.5f, 0.5f) };
        var inner = UiFixture.Box(scaled, "inner", 100, 50, 100, 50);
        Assert.Equal(new RectF(440, 910, 200, 100), scaled.WorldRect);
        // The parent's scale halves both the child's offset and its size: 440 + 100 / 2 = 490 and
        // 910 + 50 / 2 = 935.
        Assert.Equal(new RectF(490, 935, 50, 25), inner.WorldRect);

        // Moving the parent moves the child on its next read.
        scaled.AnchoredPosition = new Vector2(100, 0);
        Assert.Equal(new RectF(590, 935, 50, 25), inner.WorldRect);

        // A stretched child follows its parent's size.
        var child = new Node("child", scaled).Stretch();
        scaled.SizeDelta = new Vector2(800, 200);
        Assert.Equal(new Vector2(800, 200), child.Size);
    }

    [Fact]
    public void Canvas_and_local_points_convert_both_ways()
    {
        var ui = new UiFixture();
        var box = UiFixture.Box(ui.Canvas, "box", 100, 200, 300, 400);
        box.LocalScale = new Vector2(2, 2);

        // Measures from the box's own corner, so the result does not depend on where scaling put
        // it. At scale 2, 20 and 40 canvas units become 10 and 20 local ones.
        var local = box.CanvasToLocal(new Vector2(box.WorldRect.X + 20, box.WorldRect.Y + 40));

        Assert.Equal(new Vector2(10, 20), local);
        Assert.Equal(new Vector2(box.WorldRect.X + 20, box.WorldRect.Y + 40), box.LocalToCanvas(local));
    }
}

public sealed class NodeTreeTests
{
    private readonly UiFixture ui = new();

    /// <summary>
    /// Repeats LoginBtn and agreeBtn at different depths, so a pattern can have several matches.
    /// Form is added before the outer agreeBtn, which puts the deeper one first in tree order.
    /// </summary>
    private Node BuildLoginTree()
    {
        var login = ui.Canvas.Child("Login");
        var form = login.Child("Form");
        form.Child("LoginBtn");
        form.Child("Agree").Child("agreeBtn");
        login.Child("agreeBtn");
        ui.Canvas.Child("Main").Child("LoginBtn");
        return login;
    }

    [Theory]
    [InlineData("**/LoginBtn", "Login/Form/LoginBtn|Main/LoginBtn")]
    [InlineData("Login/**/agreeBtn", "Login/Form/Agree/agreeBtn|Login/agreeBtn")]
    [InlineData("Login/*/LoginBtn", "Login/Form/LoginBtn")]
    [InlineData("Main/Login?tn", "Main/LoginBtn")]
    [InlineData("**/Form/**", "Login/Form|Login/Form/LoginBtn|Login/Form/Agree|Login/Form/Agree/agreeBtn")]
    [InlineData("Nope/**", "")]
    public void Patterns_match_paths_with_wildcards_and_any_depth(string pattern, string expected)
    {
        BuildLoginTree();

        var paths = string.Join('|', ui.Root.Match(pattern).Select(n => n.Path));

        Assert.Equal(expected, paths);
    }

    [Fact]
    public void Find_follows_exact_child_names_and_FindVisible_skips_hidden_and_faded_nodes()
    {
        var login = BuildLoginTree();
        Assert.Equal("Login/Form/Agree/agreeBtn", login.Find("Form/Agree/agreeBtn")!.Path);
        // Find takes one direct child per step, so leaving out "Agree" gives null.
        Assert.Null(login.Find("Form/agreeBtn"));

        // Hiding Agree makes the search pass over the deeper button and return the second match.
        // Zero alpha on Login then rules out that one as well, while Main is unaffected.
        login.Find("Form/Agree")!.SetActive(false);
        Assert.Equal("Login/agreeBtn", ui.Root.FindVisible("Login/**/agreeBtn")!.Path);

        login.AddComponent<CanvasGroup>().Alpha = 0;
        Assert.Null(ui.Root.FindVisible("Login/**/agreeBtn"));
        Assert.Equal("Main/LoginBtn", ui.Root.FindVisible("**/LoginBtn")!.Path);
    }

    [Fact]
    public void Active_flag_is_inherited_and_sibling_order_can_change()
    {
        var a = ui.Canvas.Child("a");
        var b = ui.Canvas.Child("b");
        var inner = a.Child("inner");

        a.SetActive(false);
        Assert.True(inner.ActiveSelf);
        Assert.False(inner.ActiveInHierarchy);
        a.SetActive(true);
        Assert.True(inner.ActiveInHierarchy);

        a.SetAsLastSibling();
        Assert.Equal(new[] { b, a }, ui.Canvas.Children);
        a.SetAsFirstSibling();
        Assert.Equal(new[] { a, b }, ui.Canvas.Children);
        // Moving a node under its own descendant would close a loop in the tree, so it is refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(inner));
    }

    /// <summary>
    /// Nothing runs while the tree is detached. On attaching, a node gets Awake and OnEnable before
    /// its child does; in a frame, each phase covers both nodes before the next begins. Showing the
    /// panel again repeats OnEnable but not Awake or Start. Destroy finishes the OnDisable calls
    /// before the first OnDestroy, parent first.
    /// </summary>
    [Fact]
    public void A_tree_built_detached_wakes_when_attached_and_follows_the_lifecycle()
    {
        var log = new List<string>();
        var panel = new Node("panel");
        panel.AddComponent<Recorder>().Log = log;
        var child = panel.Child("child");
        child.AddComponent<Recorder>().Log = log;
        Assert.Empty(log);

        panel.SetParent(ui.Canvas);
        Assert.Equal(new[] { "panel:Awake", "panel:OnEnable", "child:Awake", "child:OnEnable" }, log);

        log.Clear();
        ui.Frame();
        Assert.Equal(new[] { "panel:Start", "child:Start", "panel:Update", "child:Update", "panel:LateUpdate", "child:LateUpdate" }, log);

        log.Clear();
        panel.SetActive(false);
        ui.Frame();
        Assert.Equal(new[] { "panel:OnDisable", "child:OnDisable" }, log);

        log.Clear();
        panel.SetActive(true);
        ui.Frame();
        Assert.Equal(new[] { "panel:OnEnable", "child:OnEnable", "panel:Update", "child:Update", "panel:LateUpdate", "child:LateUpdate" }, log);

        log.Clear();
        panel.Destroy();
        Assert.Equal(new[] { "panel:OnDisable", "child:OnDisable", "panel:OnDestroy", "child:OnDestroy" }, log);
        Assert.True(child.IsDestroyed);
        Assert.Empty(ui.Canvas.Children);
    }

    [Fact]
    public void A_component_on_a_hidden_node_wakes_on_its_first_showing_and_a_disabled_one_gets_no_updates()
    {
        var log = new List<string>();
        var hidden = ui.Canvas.Child("hidden");
        hidden.SetActive(false);
        var recorder = hidden.AddComponent<Recorder>();
        // The log can be set after AddComponent because a component on a hidden node has not been
        // woken yet.
        recorder.Log = log;
        ui.Frame();
        Assert.Empty(log);

        hidden.SetActive(true);
        // Showing the node has already run Awake and OnEnable, so disabling adds OnDisable. Start
        // has not run by then and waits for the first frame in which the component is enabled.
        recorder.Enabled = false;
        ui.Frame();
        Assert.Equal(new[] { "hidden:Awake", "hidden:OnEnable", "hidden:OnDisable" }, log);

        log.Clear();
        recorder.Enabled = true;
        ui.Frame();
        Assert.Equal(new[] { "hidden:OnEnable", "hidden:Start", "hidden:Update", "hidden:LateUpdate" }, log);
    }

    [Fact]
    public void Setting_a_value_it_already_has_does_not_ask_for_a_redraw()
    {
        var node = UiFixture.Box(ui.Canvas, "box", 0, 0, 100, 100);
        var image = node.AddComponent<Image>();
        image.Color = Color.Black;
        // Drawing clears the redraw request, so a request seen later comes from the assignments
        // that follow.
        ui.Draw();
        Assert.False(ui.Root.NeedsRedraw);

        image.Color = Color.Black;
        node.AnchoredPosition = node.AnchoredPosition;
        node.SetActive(true);
        Assert.False(ui.Root.NeedsRedraw);

        image.Color = Color.White;
        Assert.True(ui.Root.NeedsRedraw);
        ui.Draw();
        node.AnchoredPosition += new Vector2(1, 0);
        Assert.True(ui.Root.NeedsRedraw);
    }
}
