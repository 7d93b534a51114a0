/*
 * Tests the parser that turns lines of an automation script into commands. ParseLine is given
 * single lines, good ones compared with a complete expected command and bad ones with the start of
 * the error message. ParseScript is given whole scripts, to check line numbering and that parsing
 * ends at the first fault.
 */
using Pellamoor.Desktop.Automation;
using Pellamoor.Desktop.Input;
using Pellamoor.Platform.UI;

namespace Pellamoor.Desktop.Tests.Automation;

public class AutomationParserTests
{
    public static TheoryData<string, AutomationCommand> Lines => new()
    {
        { "tap **/LoginBtn", new(AutomationKind.Tap, 1, "tap **/LoginBtn", Path: "**/LoginBtn") },
        { "  tapif Login/**/agreeBtn  ", new(AutomationKind.TapIf, 1, "tapif Login/**/agreeBtn", Path: "Login/**/agreeBtn") },
        { "longpress **/Row 3/Bubble 1.5", new(AutomationKind.LongPress, 1, "longpress **/Row 3/Bubble 1.5", Path: "**/Row 3/Bubble", Number: 1.5) },
        { "press **/talk Btn", new(AutomationKind.Press, 1, "press **/talk Btn", Path: "**/talk Btn") },
        { "release", new(AutomationKind.Release, 1, "release") },
        { "scroll **/List -400", new(AutomationKind.Scroll, 1, "scroll **/List -400", Path: "**/List", Number: -400) },
        { "type 你好 Pellamoor", new(AutomationKind.Type, 1, "type 你好 Pellamoor", Argument: "你好 Pellamoor") },
        { "key BackSpace", new(AutomationKind.Key, 1, "key BackSpace", Argument: "BackSpace", Key: new KeyChord(Key.Backspace)) },
        { "key ctrl+v", new(AutomationKind.Key, 1, "key ctrl+v", Argument: "ctrl+v", Key: new KeyChord(Key.V, Ctrl: true)) },
        { "key Escape", new(AutomationKind.Key, 1, "key Escape", Argument: "Escape", Key: new KeyChord(Key.Escape)) },
        { "wait 0.25", new(AutomationKind.Wait, 1, "wait 0.25", Number: 0.25) },
        { "waitfor **/LoginBtn", new(AutomationKind.WaitFor, 1, "waitfor **/LoginBtn", Path: "**/LoginBtn", Number: 30) },
        { "waitfor **/LoginBtn 5", new(AutomationKind.WaitFor, 1, "waitfor **/LoginBtn 5", Path: "**/LoginBtn", Number: 5) },
        { "waitfor **/Toast/Text 请先 阅读 2.5", new(AutomationKind.WaitFor, 1, "waitfor **/Toast/Text 请先 阅读 2.5", Path: "**/Toast/Text", Argument: "请先 阅读", Number: 2.5) },
        { "waitfor **/Title 余额*", new(AutomationKind.WaitFor, 1, "waitfor **/Title 余额*", Path: "**/Title", Argument: "余额*", Number: 30) },
        // Quotes keep a text that is a number, and spaces at its ends.
        { "waitfor **/Badge \"3\"", new(AutomationKind.WaitFor, 1, "waitfor **/Badge \"3\"", Path: "**/Badge", Argument: "3", Number: 30) },
        { "waitfor **/Badge \" 3 \" 8", new(AutomationKind.WaitFor, 1, "waitfor **/Badge \" 3 \" 8", Path: "**/Badge", Argument: " 3 ", Number: 8) },
        { "waitgone **/ToastPanel", new(AutomationKind.WaitGone, 1, "waitgone **/ToastPanel", Path: "**/ToastPanel", Number: 30) },
        { "waitgone **/ToastPanel 4", new(AutomationKind.WaitGone, 1, "waitgone **/ToastPanel 4", Path: "**/ToastPanel", Number: 4) },
        { "waitgone **/Bubble/Text 你好 4", new(AutomationKind.WaitGone, 1, "waitgone **/Bubble/Text 你好 4", Path: "**/Bubble/Text", Argument: "你好", Number: 4) },
        { "background", new(AutomationKind.Background, 1, "background") },
        { "FOREGROUND", new(AutomationKind.Foreground, 1, "FOREGROUND") },
        { "capture out/shot one.png", new(AutomationKind.Capture, 1, "capture out/shot one.png", Argument: "out/shot one.png") },
        { "dump nodes.txt", new(AutomationKind.Dump, 1, "dump nodes.txt", Argument: "nodes.txt") },
        { "quit", new(AutomationKind.Quit, 1, "quit") },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Lines_become_commands(string line, AutomationCommand expected)
    {
        // Compares the whole command, so a field that a row doesn't name must still have its
        // default value. The 1 matches the line number in the rows.
        Assert.Equal(expected, AutomationParser.ParseLine(line, 1));
    }

    [Fact]
    public void Type_keeps_the_spaces_of_its_text()
    {
        // One space after the word is the separator: of the three here two remain, and the space
        // at the end stays too, though other commands are trimmed.
        Assert.Equal("  two  spaces ", AutomationParser.ParseLine("type   two  spaces ", 1)!.Argument);
    }

    /// <summary>
    /// Some of these are near misses of valid lines. NaN is refused although .NET can parse it as a
    /// double, V is refused although ctrl+v is a valid key, and a negative duration is refused
    /// while a negative scroll distance is allowed.
    /// </summary>
    [Theory]
    [InlineData("frobnicate x", "unknown command 'frobnicate'")]
    [InlineData("tap", "tap needs a node path")]
    [InlineData("longpress **/Row", "longpress needs PATH SECONDS")]
    [InlineData("longpress **/Row long", "longpress: 'long' is not a number")]
    [InlineData("longpress **/Row -1", "longpress needs a duration of 0 seconds or more, got -1")]
    [InlineData("scroll **/List", "scroll needs PATH DY")]
    [InlineData("wait", "wait needs a number of seconds")]
    [InlineData("wait NaN", "wait: 'NaN' is not a number")]
    [InlineData("wait -2", "wait needs 0 seconds or more, got -2")]
    [InlineData("type", "type needs a text")]
    [InlineData("waitfor", "waitfor needs a node path")]
    [InlineData("waitfor **/A -1", "waitfor needs a time limit of 0 seconds or more, got -1")]
    [InlineData("waitfor **/A \"open", "waitfor: the text's closing quote is missing")]
    [InlineData("waitfor **/A \"x\" soon", "waitfor: 'soon' is not a number")]
    [InlineData("waitgone", "waitgone needs a node path")]
    [InlineData("waitgone **/A \"x\" soon", "waitgone: 'soon' is not a number")]
    [InlineData("waitgone **/A -3", "waitgone needs a time limit of 0 seconds or more, got -3")]
    [InlineData("key F13", "unknown key 'F13'")]
    [InlineData("key V", "unknown key 'V'")]
    [InlineData("key Hyper+Enter", "unknown key 'Hyper+Enter'")]
    [InlineData("quit now", "quit takes no arguments, got 'now'")]
    [InlineData("capture", "capture needs a PNG file name")]
    [InlineData("press", "press needs a node path")]
    [InlineData("release now", "release takes no arguments, got 'now'")]
    public void Bad_lines_name_their_line_and_fault(string line, string fault)
    {
        var e = Assert.Throws<AutomationSyntaxException>(() => AutomationParser.ParseLine(line, 7));
        // Only the start is compared, which lets a message go on after the fault, for example with
        // a hint.
        Assert.StartsWith($"automation line 7: {fault}", e.Message);
    }

    [Fact]
    public void A_script_skips_blanks_and_comments_and_keeps_line_numbers()
    {
        // Skipped lines still count: tap is the third entry and quit the sixth, so errors point at
        // the line as seen in the script. A comment may be indented.
        var commands = AutomationParser.ParseScript(["# start", "", "tap **/A", "   ", "  # indented comment", "quit"]);

        Assert.Equal([(AutomationKind.Tap, 3), (AutomationKind.Quit, 6)], commands.Select(c => (c.Kind, c.Line)));
    }

    [Fact]
    public void A_script_stops_at_its_first_bad_line()
    {
        // Two lines are bad, but the exception names just the first. Since it is thrown, the valid
        // tap before it isn't returned either.
        var e = Assert.Throws<AutomationSyntaxException>(() => AutomationParser.ParseScript(["tap **/A", "jump", "bogus"]));
        Assert.Equal("automation line 2: unknown command 'jump'", e.Message);
    }
}
