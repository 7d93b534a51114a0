/*
 * Exercises the toast, the confirmation and recharge prompts, the first-start agreement prompt and
 * a few small self-hiding components inside a running client fixture. Tests trigger a component
 * through its own entry point or a click on a node path, advance the manual clock, and then read
 * node activity, text and alpha. The stored agreement answer decides what the fixture starts with:
 * where it is set, start-up goes past the agreement prompt, and where it is missing, the prompt
 * holds back the login page.
 */
using Pellamoor.Client.Tests.Support;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Shell;

public sealed class ToastAndPromptTests : IDisposable
{
    /// <summary>
    /// A stored answer must be in the settings before start-up, or the agreement prompt would wait
    /// in front of what these tests look at.
    /// </summary>
    private readonly ClientAppFixture app = new(d => d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1"));

    public void Dispose() => app.Dispose();

    private static Toast Toast => Toast.Instance!;

    /// <summary>How long the toast stays on screen after <paramref name="msg"/> is asked for, in steps of one frame.</summary>
    private double VisibleSeconds(string msg)
    {
        Toast.ShowToast(msg);
        // Taken before the first frame, so the measured time includes the fade-in; the result is
        // exact to about one frame.
        var start = app.Clock.Now;
        var seen = false;
        // The frame limit turns a toast that never appears or never leaves into a failure instead
        // of an endless loop.
        for (var i = 0; i < 600; i++)
        {
            app.Advance(ClientAppFixture.FrameSeconds);
            // The flag separates "not visible yet" from "gone again"; without it the first frame
            // before the fade-in could end the measurement.
            if (app.VisibleToast == msg)
                seen = true;
            else if (seen)
                return app.Clock.Now - start;
        }

        throw new Xunit.Sdk.XunitException("the toast never went away");
    }

    [Fact]
    public void A_toast_fades_in_stays_and_fades_out_in_about_two_point_two_seconds()
    {
        var seconds = VisibleSeconds("保存成功");

        Assert.InRange(seconds, 2.15, 2.3);
        // The end of the cycle both deactivates the node and empties the text.
        Assert.False(Toast.toast!.Node.ActiveSelf);
        Assert.Equal("", Toast.toast.toastText.Value);
        Assert.Equal(["保存成功"], app.Toasts);
    }

    [Fact]
    public void The_toast_is_opaque_while_it_holds()
    {
        Toast.ShowToast("网络连接失败！");
        app.Advance(1.0);

        Assert.Equal(1f, Toast.toast!.canvasgp.Alpha);
        Assert.Equal("网络连接失败！", app.Visible("**/toast/toastText").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_second_toast_replaces_the_text_and_gets_its_own_full_cycle()
    {
        Toast.ShowToast("first");
        // The first toast has about 0.8 of its 2.2 seconds left here. If its cycle carried on, the
        // second text would vanish after that rest and miss the range below.
        app.Advance(1.4);

        var seconds = VisibleSeconds("second");

        Assert.Equal("", Toast.toast!.toastText.Value);
        Assert.InRange(seconds, 2.15, 2.3);
    }

    [Fact]
    public void The_toast_is_drawn_in_front_of_an_open_prompt()
    {
        Toast.ShowCommonToast("确定删除吗？", null);
        Toast.ShowToast("已删除");
        app.Advance(0.7);

        var layer = Toast.toast!.Node.Parent!;
        // The last child of a layer is drawn in front, so the toast has to be last even though the
        // prompt was opened before it.
        Assert.Same(Toast.toast.Node, layer.Children[^1]);
        Assert.True(app.IsVisible("**/commonToastPanel"));
    }

    [Fact]
    public void The_toast_is_drawn_over_an_overlay_the_host_opened_on_the_canvas_and_an_empty_one_shows_nothing()
    {
        // A dimmed sheet of the host's own, opened on the canvas after the interface (a permission dialog).
        var sheet = new Node("HostSheet");
        app.Ui.Canvas.AddChild(sheet);
        sheet.Stretch();
        sheet.AddComponent<Image>().Color = Theme.Scrim;

        Toast.ShowToast("已保存");
        app.Advance(0.7);
        var drawn = new Platform.UI.Testing.RecordingDrawList();
        app.Ui.Draw(drawn);

        var scrim = drawn.Commands.FindIndex(c => c.Draw is Platform.Rendering.ImageDraw { Color: var colour } && colour == Theme.Scrim);
        var text = drawn.Commands.FindIndex(c => c.Draw is Platform.Rendering.TextDraw { Text: "已保存" });
        // Draw commands run back to front, so the sheet must come before the text. The lower bound
        // of 0 also fails a sheet that was not drawn, as FindIndex gives -1 for it.
        Assert.InRange(scrim, 0, text - 1);

        // Three seconds outlast the running toast, so the empty message is tried from a hidden
        // toast and must not activate it.
        app.Advance(3);
        Toast.ShowToast("");
        app.Advance(0.7);
        Assert.False(Toast.toast!.Node.ActiveSelf);
    }

    [Fact]
    public void Closing_the_confirmation_prompt_never_runs_its_action()
    {
        var runs = 0;
        Toast.ShowCommonToast("确定删除吗？", () => runs++);
        app.Frame();

        app.Click("**/commonToastPanel/**/close");

        Assert.Equal(0, runs);
        Assert.False(app.IsVisible("**/commonToastPanel"));
        // Closing leaves the question text in the hidden prompt, whereas confirming clears it.
        Assert.Equal("确定删除吗？", Toast.commonToastPanel!.text.Value);
    }

    [Fact]
    public void Confirming_hides_the_prompt_first_so_the_action_may_show_it_again()
    {
        var runs = 0;
        // Replaced by the second prompt before any click. The actions add 1 and 10, so a total of
        // exactly 10 proves that the second ran once and the first not at all.
        Toast.ShowCommonToast("first", () => runs++);
        Toast.ShowCommonToast("second", () =>
        {
            runs += 10;
            // The prompt is hidden and its text cleared before the action runs. In the other order
            // the "again" prompt opened here would be closed or emptied straight away.
            Assert.False(Toast.commonToastPanel!.Node.ActiveSelf);
            Toast.ShowCommonToast("again", null);
        });
        app.Frame();
        Assert.Equal("second", app.Visible("**/commonToastPanel/**/text").GetComponent<Text>()!.Value);

        app.Click("**/commonToastPanel/**/enter");

        Assert.Equal(10, runs);
        Assert.True(app.IsVisible("**/commonToastPanel"));
        Assert.Equal("again", Toast.commonToastPanel!.text.Value);

        // This prompt has a null action; confirming it must simply close it.
        app.Click("**/commonToastPanel/**/enter");
        Assert.False(app.IsVisible("**/commonToastPanel"));
        Assert.Equal("", Toast.commonToastPanel.text.Value);
    }

    [Fact]
    public void The_recharge_prompt_announces_itself_and_closes()
    {
        var announced = 0;
        Toast.OnShowRechareToast += () => announced++;

        Toast.ShowRechareToast();
        app.Frame();
        Assert.Equal(1, announced);
        Assert.True(app.IsVisible("**/coinRecharetoast"));

        app.Click("**/coinRecharetoast/**/enterRecharge");
        Assert.False(app.IsVisible("**/coinRecharetoast"));
    }

    [Fact]
    public void An_auto_hide_panel_stays_its_show_time_and_restarts_when_shown_again()
    {
        var node = Ui.Create("hint", app.App.Interface).Fill();
        // Inactive while the component is added, so the show time is set before the first
        // activation starts counting.
        node.SetActive(false);
        var panel = node.AddComponent<AutoHidePanel>();
        panel.showTime = 3;

        node.SetActive(true);
        app.Advance(2.9);
        Assert.True(node.ActiveSelf);
        // Switching off and on restarts the count: 5.8 seconds pass in total, well over 3, yet the
        // panel is still up. It hides 3.1 seconds after the second activation.
        node.SetActive(false);
        node.SetActive(true);
        app.Advance(2.9);
        Assert.True(node.ActiveSelf);
        app.Advance(0.2);
        Assert.False(node.ActiveSelf);
    }
}

public sealed class AgreementPromptTests
{
    /// <summary>
    /// Leaves the agreement key unset and registers a probe as the login page, so that its
    /// visibility tells whether start-up went past the prompt.
    /// </summary>
    private static ClientAppFixture FirstStart() =>
        new(templates: t => t.Register(PanelName.Login, ProbePanel.Template("Login", rootPage: true)));

    [Fact]
    public void On_a_first_start_the_agreement_prompt_waits_before_anything_else()
    {
        using var app = FirstStart();

        Assert.True(app.IsVisible("**/FirstOpenAppTip/**/agreeBtn"));
        Assert.True(app.IsVisible("**/FirstOpenAppTip/**/noAgreeBtn"));
        Assert.False(app.IsVisible("**/Login"));
        Assert.Equal(120, app.Devices.App.TargetFrameRate);
    }

    [Fact]
    public void Refusing_quits_and_stores_nothing()
    {
        using var app = FirstStart();

        app.Click("**/FirstOpenAppTip/**/noAgreeBtn");

        Assert.Equal(1, app.Devices.App.QuitCount);
        // Checks for the key, not its value, because any stored value would skip the prompt on the
        // next start.
        Assert.False(app.Devices.Settings.HasKey(FirstOpenAppTipPanel.AgreedKey));
        Assert.False(app.IsVisible("**/Login"));
    }

    [Fact]
    public void Agreeing_stores_one_and_starts_the_login_manager()
    {
        using var app = FirstStart();

        app.Click("**/FirstOpenAppTip/**/agreeBtn");

        Assert.Equal("1", app.Devices.Settings.GetString(FirstOpenAppTipPanel.AgreedKey));
        Assert.False(app.IsVisible("**/FirstOpenAppTip"));
        Assert.True(app.IsVisible("**/Login"));
        Assert.Equal(0, app.Devices.App.QuitCount);
    }

    /// <summary>
    /// The presence of the key decides, not its content, so "0" and the empty string pass as well
    /// as "1".
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("0")]
    [InlineData("")]
    public void Any_stored_answer_goes_straight_to_the_login_manager(string stored)
    {
        using var app = new ClientAppFixture(
            d => d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, stored),
            templates: t => t.Register(PanelName.Login, ProbePanel.Template("Login", rootPage: true)));

        Assert.False(app.IsVisible("**/FirstOpenAppTip"));
        Assert.True(app.IsVisible("**/Login"));
    }
}

public sealed class SmallComponentTests : IDisposable
{
    private readonly ClientAppFixture app = new(d => d.Settings.SetString(FirstOpenAppTipPanel.AgreedKey, "1"));

    public void Dispose() => app.Dispose();

    [Fact]
    public void A_flashing_text_shows_fades_and_hides_itself()
    {
        var node = Ui.Create("flash", app.App.Interface).Fill();
        node.SetActive(false);
        var text = node.AddText("+10", Theme.BodySize, Theme.Primary with { A = 0 });
        node.AddComponent<AnimTween>();

        node.SetActive(true);
        // Opaque at 0.35 seconds, still active at 1.15 and hidden by 1.55, with the alpha back at
        // 0 for the next showing.
        app.Advance(0.35);
        Assert.Equal(255, text.Color.A);
        app.Advance(0.8);
        Assert.True(node.ActiveSelf);
        app.Advance(0.4);
        Assert.False(node.ActiveSelf);
        Assert.Equal(0, text.Color.A);
    }

    [Fact]
    public void The_background_catcher_broadcasts_once_and_hides()
    {
        var heard = 0;
        HomeFacade.instence!.ClickBgBroadcastAcrion += () => heard++;
        var node = Ui.Create("ClickBg", app.App.Interface).Fill();
        node.SetActive(false);
        var catcher = node.AddComponent<global::Pellamoor.Utilities.ClickBgBroadcast>();
        // The button is assigned while the node is inactive, so it is in place when the catcher
        // first becomes active.
        catcher.btn = node.AddButton("", Theme.Scrim, Theme.Scrim);
        node.SetActive(true);

        app.Click("**/ClickBg");

        Assert.Equal(1, heard);
        Assert.False(node.ActiveSelf);
    }

    [Fact]
    public void The_layout_refresher_flips_its_group_every_frame()
    {
        var node = Ui.Create("list", app.App.Interface).Fill();
        var group = node.AddComponent<VerticalLayoutGroup>();
        node.AddComponent<LayoutUpdate>();

        var states = new List<bool>();
        for (var i = 0; i < 4; i++)
        {
            app.Frame();
            states.Add(group.Enabled);
        }

        // The group starts enabled and its state is inverted once per frame, so after an odd
        // number of frames it is off.
        Assert.Equal([false, true, false, true], states);
    }
}
