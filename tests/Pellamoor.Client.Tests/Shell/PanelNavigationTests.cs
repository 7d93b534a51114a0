/*
 * Drives the panel manager with probe pages and pins down which page is current, what lies on the
 * stack and what is on screen after openings and back steps. The fixture registers templates under
 * string paths; a test opens those paths through Panels, runs frames or advances the clock, then
 * compares the manager's state with visibility looked up by node name. A pop-up stays out of the
 * stack and hides the page below through transparency. The back key (app.Back) and the page's own
 * step (Panels.Back) both return to earlier pages, but differ while the web view shows.
 */
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Shell;

public sealed class PanelNavigationTests : IDisposable
{
    private const string A = "test/A";
    private const string B = "test/B";
    private const string C = "test/C";
    private const string Pop = "test/Pop";
    private const string RootPage = "test/Root";
    private const string Plain = "test/Plain";

    private readonly ClientAppFixture app = new(start: false, templates: t =>
    {
        t.Register(A, ProbePanel.Template("A"));
        t.Register(B, ProbePanel.Template("B"));
        t.Register(C, ProbePanel.Template("C"));
        t.Register(Pop, ProbePanel.Template("Pop", PanelType.pop));
        t.Register(RootPage, ProbePanel.Template("Root", rootPage: true));
        // Holds a bare Home_PanelBase, so a typed opening for ProbePanel finds a panel of the
        // wrong type here.
        t.Register(Plain, () =>
        {
            var node = Ui.Create("Plain").Fill();
            node.AddCanvasGroup();
            return node.AddComponent<Home_PanelBase>();
        });
    });

    public void Dispose() => app.Dispose();

    private PanelManager Panels => app.Panels;

    /// <summary>
    /// Works only for a path that has already been opened and whose template holds a ProbePanel;
    /// Plain would fail the cast.
    /// </summary>
    private ProbePanel Panel(string path) => (ProbePanel)Panels.PanelCatch[path];

    [Fact]
    public void Back_steps_return_through_the_pages_in_reverse_order()
    {
        Panels.OpenPanel(A);
        Panels.OpenPanel(B);
        Panels.OpenPanel(C);
        app.Frame();
        Assert.True(app.IsVisible("**/C"));
        Assert.False(app.IsVisible("**/B"));

        // With C current the stack holds A and B. The key takes B off, the page's own step below
        // takes A off, and that leaves the stack empty with A current.
        app.Back();
        Assert.True(app.IsVisible("**/B"));
        Assert.False(app.IsVisible("**/C"));

        Panels.Back();
        app.Frame();
        Assert.True(app.IsVisible("**/A"));
        Assert.False(app.IsVisible("**/B"));
        Assert.Same(Panel(A), Panels.CurrentShowPanel);
        Assert.Empty(Panels.PanelStack);
    }

    [Fact]
    public void The_typed_opening_hands_the_page_to_its_callback_before_it_shows()
    {
        // Nullable so that a callback that never ran stays null and fails the Assert.False below,
        // instead of passing as "not shown".
        bool? shownAtCallback = null;
        var page = Panels.OpenPanel<ProbePanel>(A, p => shownAtCallback = p.Node.ActiveSelf);

        Assert.Same(Panel(A), page);
        Assert.False(shownAtCallback);
        Assert.True(page!.Node.ActiveSelf);
        Assert.Same(page, Panels.CurrentShowPanel);
    }

    [Fact]
    public void A_typed_opening_of_a_page_of_another_type_or_of_no_template_opens_nothing()
    {
        Panels.OpenPanel(A);
        var called = false;

        // Both failing openings must leave A untouched: it stays active and current and is not
        // pushed, so the stack remains empty.
        Assert.Null(Panels.OpenPanel<ProbePanel>(Plain, _ => called = true));
        Assert.Null(Panels.OpenPanel<ProbePanel>("test/None", _ => called = true));

        Assert.False(called);
        Assert.Same(Panel(A), Panels.CurrentShowPanel);
        Assert.True(Panel(A).Node.ActiveSelf);
        Assert.Empty(Panels.PanelStack);
        Assert.True(app.Devices.Log.Contains("test/Plain holds a Home_PanelBase, not a ProbePanel", LogLevel.Error));
    }

    [Fact]
    public void A_panel_is_made_once_and_keeps_its_place_as_the_front_child()
    {
        var first = Panels.OpenPanel(A);
        Panels.OpenPanel(B);
        var again = Panels.OpenPanel(A);

        Assert.Same(first, again);
        Assert.Single(Panels.Layer.Children, n => n.Name == "A");
        Assert.Same(again!.Node, Panels.Layer.Children[^1]);
        // The stack enumerates newest first. Opening A, B, A pushes A and then B, so A is the
        // current page and also the bottom entry.
        Assert.Equal([B, A], Panels.PanelStack.Select(p => Panels.PanelCatch.First(kv => kv.Value == p).Key));
    }

    [Fact]
    public void Opening_the_current_page_again_stacks_it_below_itself()
    {
        Panels.OpenPanel(A);
        Panels.OpenPanel(A);

        // The page being left and the page being returned to are one node here, so the back step
        // fails this test if hiding is the last thing done to it.
        Assert.Equal([Panel(A)], Panels.PanelStack);
        Panels.Back();
        app.Frame();
        Assert.True(app.IsVisible("**/A"));
    }

    [Fact]
    public void A_back_step_with_an_empty_stack_hides_the_page_and_shows_nothing_in_its_place()
    {
        Panels.OpenPanel(A);
        Panels.BackToLastPanel();
        app.Frame();

        Assert.False(app.IsVisible("**/A"));
        // The current single panel still names A although A is hidden, so this property alone does
        // not tell whether a page is on screen.
        Assert.Same(Panel(A), Panels.CurrentShowSinglePanel);
    }

    [Fact]
    public void A_pop_up_makes_the_page_and_the_menu_transparent_until_it_closes()
    {
        var page = Panels.OpenPanel(A)!;
        Panels.ShowButtomMenu();
        var menu = Panels.ButtomMainMenuPanel!.GetComponent<CanvasGroup>()!;
        var pop = Panels.OpenPanel(Pop)!;
        // Read after the pop-up has opened, so the difference below counts just the refresh caused
        // by closing it.
        var refreshesBefore = Panel(A).Refreshes;
        Assert.Equal(0f, page.CanvasGroup!.Alpha);
        Assert.Equal(0f, menu.Alpha);
        Assert.Same(pop, Panels.CurrentShowPanel);
        Assert.Empty(Panels.PanelStack);

        Panels.Back();
        app.Frame();
        Assert.Equal(1f, page.CanvasGroup.Alpha);
        Assert.Equal(1f, menu.Alpha);
        Assert.False(app.IsVisible("**/Pop"));
        Assert.Same(page, Panels.CurrentShowPanel);
        Assert.Equal(refreshesBefore + 1, Panel(A).Refreshes);
    }

    [Fact]
    public void Opening_another_panel_closes_the_pop_up_first()
    {
        Panels.OpenPanel(A);
        Panels.OpenPanel(Pop);
        // Closing the pop-up has to restore A's alpha even though A leaves the screen for the
        // stack; otherwise a later back step would bring up a transparent page.
        Panels.OpenPanel(B);
        app.Frame();

        Assert.Null(Panels.CurrentShowPopPanel);
        Assert.False(app.IsVisible("**/Pop"));
        Assert.Equal(1f, Panel(A).CanvasGroup!.Alpha);
        Assert.True(app.IsVisible("**/B"));
    }

    [Fact]
    public void An_unknown_path_yields_none_and_leaves_the_pop_up_open()
    {
        Panels.OpenPanel(A);
        var pop = Panels.OpenPanel(Pop);

        // The path is resolved before the pop-up is closed, so a failed opening has no side effect
        // on what is showing.
        Assert.Null(Panels.OpenPanel("panels/Nowhere"));
        Assert.Same(pop, Panels.CurrentShowPopPanel);
        Assert.Equal(0f, Panel(A).CanvasGroup!.Alpha);
    }

    [Fact]
    public void Two_back_presses_on_a_root_page_within_one_and_a_half_seconds_quit()
    {
        Panels.OpenPanel(RootPage);

        app.Back();
        Assert.Equal(["再次右滑，将退出应用"], app.Toasts);
        Assert.True(app.Devices.Log.Has("二次滑动即将退出app", LogLevel.Error));
        Assert.Equal(0, app.Devices.App.QuitCount);

        // 1.4 seconds lies inside the one and a half second window, so the second press quits; the
        // page itself is not closed on the way.
        app.Advance(1.4);
        app.Back();
        Assert.Equal(1, app.Devices.App.QuitCount);
        Assert.True(app.Devices.Log.Has("二次滑动退出", LogLevel.Error));
        Assert.True(app.IsVisible("**/Root"));
    }

    [Fact]
    public void Back_presses_two_seconds_apart_show_the_toast_twice_and_stay()
    {
        Panels.OpenPanel(RootPage);

        app.Back();
        app.Advance(2);
        // The readiness to quit has lapsed by now, so the next press counts as a first one: it
        // shows the toast again and quits nothing.
        Assert.False(Panels.isreadyQuite);
        app.Back();

        Assert.Equal(["再次右滑，将退出应用", "再次右滑，将退出应用"], app.Toasts);
        Assert.Equal(0, app.Devices.App.QuitCount);
    }

    [Fact]
    public void While_the_web_view_shows_the_back_key_only_closes_it_and_page_back_does_nothing()
    {
        Panels.OpenPanel(A);
        Panels.OpenPanel(B);
        app.Devices.WebView.Load("http://127.0.0.1:9/policy/user_agreement.html");

        // The page's own step is refused while the web view is up: it neither closes the view nor
        // leaves B.
        Panels.Back();
        Assert.Same(Panel(B), Panels.CurrentShowPanel);
        Assert.True(app.Devices.WebView.IsShowing);

        app.Back();
        Assert.False(app.Devices.WebView.IsShowing);
        Assert.Same(Panel(B), Panels.CurrentShowPanel);
    }

    [Fact]
    public void The_back_key_with_no_page_at_all_quits()
    {
        app.Back();
        // With no page there is nothing to go back to, and the first press quits without the toast
        // step that a root page has.
        Assert.Equal(1, app.Devices.App.QuitCount);
    }

    [Fact]
    public void The_back_key_on_a_pop_up_over_a_page_closes_the_pop_up()
    {
        Panels.OpenPanel(A);
        Panels.OpenPanel(Pop);

        app.Back();
        Assert.Null(Panels.CurrentShowPopPanel);
        Assert.Same(Panel(A), Panels.CurrentShowPanel);
        Assert.Equal(0, app.Devices.App.QuitCount);
    }

    [Fact]
    public void Close_all_hides_the_page_and_forgets_the_stack()
    {
        Panels.OpenPanel(A);
        Panels.OpenPanel(B);
        Panels.CloseAllPanel();
        app.Frame();

        Assert.Empty(Panels.PanelStack);
        // Unlike a back step on an empty stack, closing everything also clears the current single
        // panel.
        Assert.Null(Panels.CurrentShowSinglePanel);
        Assert.False(app.IsVisible("**/B"));
    }

    [Fact]
    public void The_short_message_hides_itself_two_seconds_after_each_showing()
    {
        Panels.OpenPanel(A);
        Panels.ShowMsg("已复制");
        app.Frame();
        Assert.True(app.Devices.Log.Has("显示提示面板", LogLevel.Error));
        Assert.Equal("已复制", app.Visible("**/ShowMsgPanel/msgText").GetComponent<Text>()!.Value);
        Assert.Same(Panels.ShowMsgPanel!.Node, Panels.Layer.Children[^1]);

        // The second showing begins 1.5 seconds after the first. At 1.9 seconds into it, 3.4 after
        // the first, the message must still be up, so the first countdown may not carry over; at
        // 2.1 it is gone.
        app.Advance(1.5);
        Panels.CloseMsgPanel();
        Panels.ShowMsg("再来一次");
        app.Advance(1.9);
        Assert.True(app.IsVisible("**/ShowMsgPanel"));
        app.Advance(0.2);
        Assert.False(app.IsVisible("**/ShowMsgPanel"));
    }

    [Fact]
    public void The_short_message_without_its_panel_only_writes_the_console_line()
    {
        // ShowMsg has to tolerate a missing panel: it logs a different line from the normal
        // showing and does not throw.
        Panels.ShowMsgPanel = null;
        Panels.ShowMsg("x");
        Assert.True(app.Devices.Log.Has("创建提示面板", LogLevel.Error));
    }
}
