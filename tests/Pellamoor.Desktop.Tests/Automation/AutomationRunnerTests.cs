/*
 * Tests the runner that carries out automation commands frame by frame, using a fake target that
 * records the actions asked of it. A test builds a runner from script lines and calls Step with
 * made-up times, so waits and deadlines pass without real delay. It then reads the target's Calls
 * and ExitCode, the captured log, or NextDueTime, which tells when the runner next needs a step.
 * In these tests exit code 0 is a normal quit, 1 a file that can't be written, 2 a faulty script
 * and 3 a node condition that wasn't met.
 */
using System.Numerics;
using Pellamoor.Desktop.Automation;
using Pellamoor.Desktop.Input;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;

namespace Pellamoor.Desktop.Tests.Automation;

public class AutomationRunnerTests : IDisposable
{
    private readonly FakeTarget target = new();
    private readonly CapturingConsoleLog log = new();
    private readonly string directory = Directory.CreateTempSubdirectory("pellamoor-automation-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>Records what the runner did, in order; knows a few visible nodes.</summary>
    private sealed class FakeTarget : IAutomationTarget
    {
        /// <summary>
        /// Used by FindVisible, which answers with the centre: LoginBtn gives 100 + 300 / 2 = 250
        /// and 200 + 100 / 2 = 250, List gives 540 and 900. The wait commands are fed from Found
        /// instead.
        /// </summary>
        public Dictionary<string, RectF> Nodes { get; } = new()
        {
            ["**/LoginBtn"] = new RectF(100, 200, 300, 100),
            ["**/List"] = new RectF(0, 300, 1080, 1200),
        };

        /// <summary>What VisibleMatches answers, by path: the visible nodes and their texts.</summary>
        public Dictionary<string, List<(string Path, string? Text)>> Found { get; } = new();

        /// <summary>Where every found node is; changed between steps, they move.</summary>
        public Vector2 Where { get; set; }

        public List<string> Calls { get; } = new();

        public int? ExitCode { get; private set; }

        public Vector2? FindVisible(string path) => Nodes.TryGetValue(path, out var r) ? r.Center : null;

        public void PointerDown(Vector2 position) => Calls.Add($"down {position.X},{position.Y}");

        public void PointerUp(Vector2 position) => Calls.Add($"up {position.X},{position.Y}");

        public void Scroll(Vector2 position, float dy) => Calls.Add($"scroll {position.X},{position.Y} {dy}");

        public void TypeText(string text) => Calls.Add($"type {text}");

        public void Key(KeyChord key) => Calls.Add($"key {key.Key}{(key.Ctrl ? "+ctrl" : "")}");

        public void Background() => Calls.Add("background");

        public void Foreground() => Calls.Add("foreground");

        public void Capture(string file) => File.WriteAllBytes(file, [1]);

        /// <summary>
        /// One node without text, one with plain text, and one whose line breaks and tab would
        /// spoil a dump of one line per node unless escaped.
        /// </summary>
        public IEnumerable<(string Path, string? Text)> DumpVisible() =>
            [("Root", null), ("Root/Title", "你好 Pellamoor"), ("Root/Note", "two\nlines\tand tab")];

        /// <summary>
        /// A path that isn't in Found gives an empty sequence. The position is read as the result
        /// is enumerated, and the matches share it, so they move together.
        /// </summary>
        public IEnumerable<(string Path, string? Text, Vector2 Centre)> VisibleMatches(string path) =>
            Found.TryGetValue(path, out var nodes) ? nodes.Select(n => (n.Path, n.Text, Where)) : [];

        /// <summary>
        /// Calls notes each request to quit, but ExitCode keeps the first, so a later one can't
        /// hide why the run ended.
        /// </summary>
        public void Quit(int exitCode)
        {
            Calls.Add($"quit {exitCode}");
            ExitCode ??= exitCode;
        }
    }

    /// <summary>
    /// Parses the whole script up front, so a syntax error throws here; nothing reaches the target
    /// until Step is called.
    /// </summary>
    private AutomationRunner Runner(params string[] lines)
    {
        var runner = new AutomationRunner(target, log);
        runner.AddCommands(AutomationParser.ParseScript(lines));
        return runner;
    }

    /// <summary>
    /// Steps the runner at evenly spaced times: count 6 and step 0.5 give 0, 0.5 and so on up to
    /// 2.5.
    /// </summary>
    private static void Frames(AutomationRunner runner, int count, double start = 0, double step = 1.0 / 120)
    {
        for (var i = 0; i < count; i++)
            runner.Step(start + i * step);
    }

    [Fact]
    public void A_tap_presses_at_the_centre_and_releases_on_the_next_frame()
    {
        var runner = Runner("tap **/LoginBtn", "type 你好");

        runner.Step(0);
        Assert.Equal(["down 250,250"], target.Calls);
        // The release takes this step for itself; the type command has to wait for the next one.
        runner.Step(0.01);
        Assert.Equal(["down 250,250", "up 250,250"], target.Calls);
        runner.Step(0.02);
        Assert.Equal("type 你好", target.Calls[^1]);
    }

    [Fact]
    public void One_command_runs_per_frame_in_order()
    {
        var runner = Runner("key Enter", "scroll **/List 300", "background", "foreground", "key ctrl+a");

        Frames(runner, 5);

        Assert.Equal(["key Enter", "scroll 540,900 300", "background", "foreground", "key A+ctrl"], target.Calls);
    }

    [Fact]
    public void Wait_counts_loop_time_and_reports_when_it_is_due()
    {
        var runner = Runner("wait 2", "quit");

        // The wait counts from the step that starts it, not from zero, so it is due at 10 + 2 =
        // 12. At 12 the wait ends and quit runs within the same step.
        runner.Step(10);
        Assert.Equal(12, runner.NextDueTime(10.5));
        runner.Step(11.99);
        Assert.Empty(target.Calls);
        runner.Step(12);
        Assert.Equal(["quit 0"], target.Calls);
        // With nothing left to do there is no due time, so the runner asks for no more frames.
        Assert.Null(runner.NextDueTime(12.1));
    }

    [Fact]
    public void A_long_press_holds_for_its_seconds()
    {
        var runner = Runner("longpress **/LoginBtn 1.5");

        // Pressed at 1, so the release is due at 1 + 1.5 = 2.5; the step at 2 must leave the
        // pointer down.
        runner.Step(1);
        runner.Step(2);
        Assert.Equal(["down 250,250"], target.Calls);
        runner.Step(2.5);
        Assert.Equal(["down 250,250", "up 250,250"], target.Calls);
    }

    [Fact]
    public void A_press_holds_across_other_commands_until_release()
    {
        var runner = Runner("press **/LoginBtn", "wait 1", "key Enter", "release", "release");

        // The press is at 0, the wait runs from 0.5 to 1.5 and Enter follows in that same step,
        // the release comes at 2 and the faulty one at 2.5.
        Frames(runner, 6, step: 0.5);

        Assert.Equal(["down 250,250", "key Enter", "up 250,250", "quit 2"], target.Calls);
        // A second release has no press to end: the script is wrong.
        Assert.Equal(2, target.ExitCode);
        Assert.True(log.Has("automation line 5: release without a press", LogLevel.Error));
    }

    [Fact]
    public void A_path_that_finds_nothing_stops_with_exit_code_3()
    {
        var runner = Runner("tap **/Missing", "type never");

        // The first step fails; the other two show that the rest of the script has been dropped.
        Frames(runner, 3);

        Assert.Equal(3, target.ExitCode);
        Assert.DoesNotContain("type never", target.Calls);
        Assert.True(log.Has("automation line 1: no visible node matches '**/Missing'", LogLevel.Error));
        Assert.Null(runner.NextDueTime(1));
    }

    [Theory]
    [InlineData("scroll **/Missing 100")]
    [InlineData("longpress **/Missing 1")]
    public void Every_command_with_a_path_requires_it(string line)
    {
        Frames(Runner(line), 2);

        Assert.Equal(3, target.ExitCode);
    }

    [Fact]
    public void Tapif_goes_on_when_nothing_matches()
    {
        var runner = Runner("tapif **/Missing", "tapif **/LoginBtn", "quit");

        // Four frames cover the miss, the press, the release and the quit.
        Frames(runner, 4);

        Assert.Equal(["down 250,250", "up 250,250", "quit 0"], target.Calls);
    }

    [Fact]
    public void Each_command_is_written_to_the_log_as_it_runs()
    {
        Frames(Runner("key Tab", "wait 0"), 2);

        // Compares the full list, so nothing else may be logged, and a wait of 0 seconds is still
        // announced.
        Assert.Equal(["automation: key Tab", "automation: wait 0"], log.Messages);
    }

    [Fact]
    public void Dump_writes_path_tab_text_lines_one_per_node()
    {
        var file = Path.Combine(directory, "nodes.txt");
        Frames(Runner($"dump {file}"), 1);

        // A tab separates path from text, and a node without text gets none. Breaks and tabs
        // inside the text are written as a backslash and a letter, so a reader can split on the
        // first tab.
        Assert.Equal(["Root", "Root/Title\t你好 Pellamoor", "Root/Note\ttwo\\nlines\\tand tab"], File.ReadAllLines(file));
    }

    [Fact]
    public void A_file_that_cannot_be_written_stops_with_exit_code_1()
    {
        // The parent folder doesn't exist, which makes the write fail.
        Frames(Runner($"dump {Path.Combine(directory, "no-such-dir", "x.txt")}", "quit"), 2);

        Assert.Equal(1, target.ExitCode);
        Assert.True(log.Contains("cannot write", LogLevel.Error));
    }

    [Fact]
    public void Lines_from_a_stream_run_as_they_arrive_and_a_bad_one_exits_2()
    {
        var runner = new AutomationRunner(target, log);
        var arrivals = 0;
        runner.LineArrived += () => arrivals++;

        Assert.Null(runner.NextDueTime(0));
        // A comment raises LineArrived like any other line but queues no command.
        runner.Enqueue("# comment", 1);
        runner.Enqueue("key Home", 2);
        // A queued command is due at once, so the answer is the very time passed in.
        Assert.Equal(0, runner.NextDueTime(0));
        runner.Step(0);
        Assert.Equal(["key Home"], target.Calls);

        // Enqueue doesn't throw on a bad line as ParseScript does; the fault shows as exit code 2,
        // and the good line queued after it never runs.
        runner.Enqueue("dance", 3);
        runner.Enqueue("key End", 4);
        Frames(runner, 2);

        Assert.Equal(2, target.ExitCode);
        Assert.Equal(4, arrivals);
        Assert.DoesNotContain("key End", target.Calls);
    }

    [Fact]
    public void Waitfor_holds_the_script_until_the_node_shows_and_looks_again_on_its_own()
    {
        var runner = Runner("waitfor **/Toast", "key Enter", "waitfor **/Toast", "quit");

        runner.Step(0);
        // Nothing makes frames while it waits: it asks for one to look again.
        Assert.Equal(AutomationRunner.WaitForPollSeconds, runner.NextDueTime(0));
        // Both times are within the default limit of 30 seconds, so the runner keeps looking.
        runner.Step(0.05);
        runner.Step(3);
        Assert.Empty(target.Calls);

        // Seen, then seen in the same place: at rest.
        target.Found["**/Toast"] = [("Root/Toast", null)];
        runner.Step(3.05);
        runner.Step(3.06);
        Assert.Empty(target.Calls);
        // The second look at 3.06 ended the wait, but the next command gets a step of its own.
        runner.Step(3.07);
        Assert.Equal(["key Enter"], target.Calls);
        // A node that is there already passes on the next look.
        Frames(runner, 3, start: 3.08);
        Assert.Equal(["key Enter", "quit 0"], target.Calls);
    }

    /// <summary>
    /// The pattern must cover the whole text: 3 doesn't fit 13, but *3 does. A star also spans line
    /// breaks, and a question mark stands for exactly one character, so 5? fits 59 and not 5. One
    /// fitting node among several is enough.
    /// </summary>
    [Theory]
    [InlineData("余额: 30", "余额: 30", true)]
    [InlineData("余额*", "余额: 30", true)]
    [InlineData("3", "13", false)]
    [InlineData("*3", "13", true)]
    [InlineData("5?", "59", true)]
    [InlineData("5?", "5", false)]
    [InlineData("两行*", "两行\n文字", true)]
    [InlineData("获取验证码", "|获取验证码", true)]
    [InlineData("获取验证码", "|", false)]
    public void Waitfor_a_text_needs_a_visible_match_whose_whole_text_fits(string pattern, string texts, bool passes)
    {
        // "|" separates the texts of several matches; an empty one is a node without text.
        target.Found["**/Label"] = texts.Split('|').Select((text, i) => ($"Root/Label{i}", text.Length == 0 ? null : text)).ToList();
        // The quotes keep a pattern such as 3 from being read as the time limit, which is the 1
        // after it.
        var runner = Runner($"waitfor **/Label \"{pattern}\" 1", "quit");

        // Three frames cover less than 0.02 seconds: enough for two looks and the quit, yet far
        // from the limit, so a row that doesn't pass is still waiting and has no exit code.
        Frames(runner, 3);

        Assert.Equal(passes ? 0 : null, target.ExitCode);
    }

    [Fact]
    public void A_waitfor_that_gives_up_exits_3_naming_what_it_wanted_and_what_it_found()
    {
        target.Found["**/Title"] = [("Root/A/Title", "加载中"), ("Root/B/Title", null)];
        var runner = Runner("waitfor **/Title 首页 2", "quit");

        runner.Step(10);
        runner.Step(11.99);
        Assert.Null(target.ExitCode);
        // The last look is at the deadline, not a poll after it.
        Assert.Equal(12, runner.NextDueTime(11.99));
        runner.Step(12);

        Assert.Equal(3, target.ExitCode);
        Assert.DoesNotContain("quit 0", target.Calls);
        Assert.True(log.Has("automation line 1: waitfor gave up after 2 s: no visible node that '**/Title' finds has the text '首页'; found Root/A/Title '加载中', Root/B/Title (no text)", LogLevel.Error));

        // With a limit of 0 the deadline is the time of the first step, so a single look decides.
        // The target already holds a 3 from the runner above, so the log is checked instead.
        var nothing = new AutomationRunner(target, log);
        nothing.AddCommands(AutomationParser.ParseScript(["waitfor **/Missing 0"]));
        nothing.Step(0);
        Assert.True(log.Has("automation line 1: waitfor gave up after 0 s: no visible node matches '**/Missing'", LogLevel.Error));
    }

    [Fact]
    public void Waitfor_waits_for_a_sliding_node_to_come_to_rest()
    {
        target.Found["**/Sheet/sendBtn"] = [("Root/Sheet/sendBtn", "赠送")];
        var runner = Runner("waitfor **/Sheet/sendBtn 1", "quit");

        for (var i = 0; i < 5; i++)
        {
            // Moves 300 up before each step, so no two looks agree. The last move is at 0.4; the
            // look at 0.5 finds the node unmoved, and quit follows at 0.6.
            target.Where = new Vector2(540, 1900 - 300 * i);
            runner.Step(i * 0.1);
        }
        Assert.Empty(target.Calls);
        runner.Step(0.5);
        runner.Step(0.6);
        Assert.Equal(["quit 0"], target.Calls);

        // One that never stops is named as such.
        var restless = Runner("waitfor **/Sheet/sendBtn 1");
        // Runs to i = 10 so that the last step falls on the deadline at 1.0. A shift of one unit
        // between looks is enough to count as moving.
        for (var i = 0; i <= 10; i++)
        {
            target.Where = new Vector2(540, i);
            restless.Step(i * 0.1);
        }
        Assert.True(log.Has("automation line 1: waitfor gave up after 1 s: what '**/Sheet/sendBtn' finds did not come to rest; found Root/Sheet/sendBtn '赠送'", LogLevel.Error));
    }

    [Fact]
    public void Waitgone_holds_the_script_until_nothing_visible_matches_and_names_what_stayed()
    {
        target.Found["**/Toast"] = [("Root/Toast", "已发送")];
        var runner = Runner("waitgone **/Toast 5", "key Enter", "waitgone **/Toast 1");

        runner.Step(0);
        runner.Step(1);
        Assert.Empty(target.Calls);
        target.Found.Clear();
        // One look without a match ends the wait; unlike waitfor, it needs no second look to
        // confirm. The next command again runs one step later.
        runner.Step(1.05);
        runner.Step(1.06);
        Assert.Equal(["key Enter"], target.Calls);

        target.Found["**/Toast"] = [("Root/Toast", "已发送")];
        // This wait starts at 2, so its limit of 1 second ends at 3, not at 1.
        runner.Step(2);
        runner.Step(3);
        Assert.Equal(3, target.ExitCode);
        Assert.True(log.Has("automation line 3: waitgone gave up after 1 s: '**/Toast' still finds a visible node; found Root/Toast '已发送'", LogLevel.Error));
    }

    [Fact]
    public void Waitgone_with_a_text_waits_only_for_the_nodes_with_that_text_to_go()
    {
        target.Found["**/Bubble"] = [("Root/Bubble0", "你好呀"), ("Root/Bubble1", "周末去爬山吗")];
        var runner = Runner("waitgone **/Bubble 周末* 1", "quit");

        runner.Step(0);
        Assert.Empty(target.Calls);
        // The recalled one goes; the other stays, and the wait is over.
        target.Found["**/Bubble"] = [("Root/Bubble0", "你好呀")];
        // The first of these frames finds the text gone and the second quits, both before the
        // deadline at 1.
        Frames(runner, 2, start: 0.5);
        Assert.Equal(["quit 0"], target.Calls);

        target.Found["**/Bubble"] = [("Root/Bubble0", "你好呀"), ("Root/Bubble1", "周末去爬山吗")];
        // The steps fall at 0 and 1, the start and the deadline. The message names Root/Bubble1
        // alone, because a node whose text doesn't fit isn't what kept the wait going.
        Frames(Runner("waitgone **/Bubble 周末* 1"), 2, step: 1);
        Assert.True(log.Has("automation line 1: waitgone gave up after 1 s: '**/Bubble' still finds a visible node with the text '周末*'; found Root/Bubble1 '周末去爬山吗'", LogLevel.Error));
    }
}
