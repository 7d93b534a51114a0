/*
 * Checks three interface helpers inside a running test app: links in text that open on a tap, a
 * scroll view that reports its drags, and a layout row that is switched on and off by time. Tests
 * put a node under the app's interface, run a frame so that it is laid out, and then send pointer
 * input or advance the clock. What a tapped link opened is read from the fake web view's list of
 * loaded addresses. The app belongs to one test instance and goes away with it, so that list
 * starts empty.
 */
using System.Numerics;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Client.Tests.Utilities;

public sealed class InterfaceServicesTests : IDisposable
{
    private const string Agreement = "http://127.0.0.1:9/policy/user_agreement.html";
    /// <summary>
    /// The agreement is stored as given through the fixture's setup callback, so the first-open tip
    /// does not lie over the nodes that the tests tap.
    /// </summary>
    private readonly ClientAppFixture app = new(d => d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1"));

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_link_draws_as_its_orange_label_and_a_tap_on_it_opens_the_target_in_the_web_view()
    {
        // 40-unit CJK characters: the label "用户协议" covers x 120 to 280 of the first line.
        var link = Link("请阅读<a href=" + Agreement + ">用户协议</a>", width: 600);

        Assert.Equal("请阅读<color=#f49037>用户协议</color>", link.OutputText);
        Assert.Equal("请阅读用户协议", link.DisplayText);
        var info = Assert.Single(link.HrefInfos);
        // The indices run four to a drawn character. Three characters come before the label, so it
        // starts at 3 * 4 = 12, and the seventh character ends at 7 * 4 - 1 = 27.
        Assert.Equal((12, 27, Agreement), (info.startIndex, info.endIndex, info.name));

        // x 60 is in the plain text before the label and must load nothing; x 200 is inside the
        // label.
        TapAt(link, new Vector2(60, 24));
        Assert.Empty(WebView.Loaded);
        TapAt(link, new Vector2(200, 24));
        Assert.Equal([Agreement], WebView.Loaded);
        Assert.True(app.Devices.Log.Has("超链接信息：" + Agreement));
    }

    [Fact]
    public void A_label_that_wraps_gets_a_box_per_line_and_either_opens_the_link()
    {
        // Five characters fit a line: "用户" ends the first line and "协议" starts the second.
        var link = Link("请阅读<a href=" + Agreement + ">用户协议</a>", width: 200);

        var info = Assert.Single(link.HrefInfos);
        // The first half follows three characters, so it starts at 3 * 40 = 120; the second half
        // starts at x 0, one line of 48 units lower.
        Assert.Equal([new Platform.Rendering.RectF(120, 0, 80, 48), new Platform.Rendering.RectF(0, 48, 80, 48)], info.boxes);
        TapAt(link, new Vector2(150, 20));
        TapAt(link, new Vector2(40, 70));
        // The second box ends at x 80, so this tap misses it: three taps give two loads.
        TapAt(link, new Vector2(120, 70));
        Assert.Equal([Agreement, Agreement], WebView.Loaded);
    }

    [Fact]
    public void A_second_link_counts_only_the_characters_drawn_before_it()
    {
        var link = Link("a <a href=http://x/1>甲</a> b <a href=http://x/2>乙</a>!", width: 900);

        Assert.Equal("a 甲 b 乙!", link.DisplayText);
        // Spaces take width but no index. 甲 is the second counted character, 1 * 4 = 4 to 7, and 乙
        // the fourth, 12 to 15; counting the space would start 甲 at 8.
        Assert.Equal([(4, 7, "http://x/1"), (12, 15, "http://x/2")], link.HrefInfos.Select(i => (i.startIndex, i.endIndex, i.name)));

        // "a 甲 b " is 20 + 20 + 40 + 20 + 20 + 20 wide: the second label starts at 140.
        TapAt(link, new Vector2(150, 20));
        Assert.Equal(["http://x/2"], WebView.Loaded);
    }

    [Fact]
    public void A_link_text_shown_again_opens_a_link_once_and_a_disabled_one_opens_nothing()
    {
        var link = Link("<a href=" + Agreement + ">协议</a>", width: 600);
        // A handler or a link added again at each enabling would show below as several loads for
        // one tap.
        for (var i = 0; i < 2; i++)
        {
            link.Enabled = false;
            link.Enabled = true;
        }

        TapAt(link, new Vector2(20, 20));
        Assert.Equal([Agreement], WebView.Loaded);

        link.Enabled = false;
        TapAt(link, new Vector2(20, 20));
        Assert.Equal([Agreement], WebView.Loaded);
    }

    [Fact]
    public void The_scroll_view_reports_drag_start_moves_and_end_then_scrolls_and_the_wheel_only_scrolls()
    {
        var view = Ui.Create("Scroll", app.App.Interface).Fill();
        view.AddImage(Theme.Page, raycastTarget: true);
        var content = Ui.Create("Content", view).TopBand(4000);
        var scroll = view.AddComponent<MyScrollRect>();
        scroll.Content = content;
        var heard = new List<string>();
        scroll.OnBeginDragEvent = () => heard.Add("begin");
        scroll.OnDragEvent = () => heard.Add("drag");
        scroll.OnEndDragEvent = () => heard.Add("end");
        app.Frame();

        app.Ui.PointerDown(new Vector2(540, 1500));
        app.Ui.PointerMove(new Vector2(540, 1400));
        app.Ui.PointerMove(new Vector2(540, 1200));
        app.Ui.PointerUp(new Vector2(540, 1200));
        app.Frame();

        Assert.Equal("begin", heard[0]);
        Assert.Equal("end", heard[^1]);
        Assert.Contains("drag", heard);
        Assert.True(content.AnchoredPosition.Y > 0, "the drag scrolled the content");

        heard.Clear();
        var before = content.AnchoredPosition.Y;
        // Motion left over from the drag is stopped, so the change in position below comes from
        // the wheel.
        scroll.StopMovement();
        app.Ui.Wheel(new Vector2(540, 900), -2);
        app.Frame();
        Assert.Empty(heard);
        Assert.NotEqual(before, content.AnchoredPosition.Y);
    }

    [Fact]
    public void The_layout_refresher_switches_its_row_a_hundredth_of_a_second_after_showing_and_then_every_fifth()
    {
        var node = Ui.Create("Row", app.App.Interface).TopBand(100);
        // The node stays hidden while it is put together, so the refresher has its row before the
        // time since showing starts to count.
        node.SetActive(false);
        var row = node.AddComponent<HorizontalLayoutGroup>();
        node.AddComponent<ReflashLayout>().horizontal = row;
        node.SetActive(true);
        app.Frame();

        var states = new List<bool>();
        // The steps end at 0.005, 0.015, 0.165, 0.225 and 0.425 seconds. With switches at 0.01,
        // 0.21 and 0.41, the row is on, off, still off, on and off.
        foreach (var step in new[] { 0.005, 0.01, 0.15, 0.06, 0.2 })
        {
            app.Advance(step);
            states.Add(row.Enabled);
        }

        Assert.Equal([true, false, false, true, false], states);
    }

    private FakeWebView WebView => app.Devices.WebView;

    private HyperlinkText Link(string source, float width)
    {
        var node = Ui.Create("Link", app.App.Interface).At(new Vector2(0f, 1f), new Vector2(0, -300), new Vector2(width, 200));
        var link = node.AddComponent<HyperlinkText>();
        link.FontSize = 40;
        link.Value = source;
        app.Frame();
        // Taps need the label's boxes, so the layout is forced before the link is handed out.
        app.Ui.ForceLayout();
        return link;
    }

    /// <summary>
    /// Takes a point in the link's own space, y running down from its top as the boxes do, and runs
    /// a frame so the tap has taken effect before the caller checks.
    /// </summary>
    private void TapAt(HyperlinkText link, Vector2 local)
    {
        app.Ui.Tap(link.Node.LocalToCanvas(local));
        app.Frame();
    }
}
