using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Enumeration;
using System.Numerics;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Automation;

/// <summary>
/// Runs automation commands on the main loop, at most one step per frame, between frames: a tap
/// presses in one frame and releases in the next, so the interface sees what a person's click does.
/// <c>wait</c>, <c>waitfor</c>, <c>waitgone</c> and <c>longpress</c> count main-loop time; nothing
/// sleeps: a <c>waitfor</c> or <c>waitgone</c> looks at the tree again every <see cref="WaitForPollSeconds"/> (and on every frame
/// that runs anyway) until what it waits for is there or its time is up. Lines may arrive from another
/// thread (<see cref="Enqueue"/>, standard input); everything else is main loop only.
/// <para>Exit codes: 3 when a path finds no visible node or a waitfor or waitgone gives up, 2 for a line that is not a command, 1 when a
/// capture or dump cannot be written.</para>
/// </summary>
internal sealed class AutomationRunner(IAutomationTarget target, IConsoleLog log)
{
    public const int ExitNotFound = 3;
    public const int ExitBadLine = 2;
    public const int ExitIoError = 1;

    /// <summary>How often a waitfor or waitgone looks again while nothing else makes frames.</summary>
    public const double WaitForPollSeconds = 0.05;

    // At most this many of the nodes a failed wait found are named in its error line.
    private const int FoundNamed = 5;

    private readonly ConcurrentQueue<(string Text, int Line)> lines = new();
    private readonly Queue<AutomationCommand> parsed = new();
    private double? waitUntil;
    private (AutomationCommand Command, double Deadline)? waitingFor;
    private (string Path, Vector2 Centre)? lastSeen;
    private double nextLook;
    private Vector2? release;
    private Vector2? held;
    private bool stopped;

    /// <summary>Raised (on the enqueuing thread) when a line arrives, so an idle host runs a frame.</summary>
    public event Action? LineArrived;

    /// <summary>All input has arrived (the file was read, standard input closed).</summary>
    public bool InputComplete { get; private set; }

    /// <summary>Stopped after quit or an error; later lines are ignored.</summary>
    public bool Stopped => stopped;

    /// <summary>Adds already parsed commands (a script checked before the window opened). Main loop.</summary>
    public void AddCommands(IEnumerable<AutomationCommand> commands)
    {
        foreach (var command in commands)
            parsed.Enqueue(command);
    }

    /// <summary>Adds a raw line to run after the ones before it. Any thread.</summary>
    public void Enqueue(string text, int line)
    {
        lines.Enqueue((text, line));
        LineArrived?.Invoke();
    }

    /// <summary>No more lines will come. Any thread.</summary>
    public void Complete()
    {
        InputComplete = true;
        LineArrived?.Invoke();
    }

    /// <summary>
    /// When the runner next has something to do: <paramref name="now"/> when a step is ready, the end
    /// of a wait, or null when it waits for input (or is done).
    /// </summary>
    public double? NextDueTime(double now)
    {
        if (stopped)
            return null;
        if (waitUntil is { } until)
            return until;
        if (waitingFor is { } pending)
            return Math.Min(nextLook, pending.Deadline);
        return release is not null || parsed.Count > 0 || !lines.IsEmpty ? now : null;
    }

    /// <summary>Runs the next step if one is due at <paramref name="now"/> (main-loop time).</summary>
    public void Step(double now)
    {
        if (stopped)
            return;
        if (waitUntil is { } until)
        {
            if (now < until)
                return;
            waitUntil = null;
        }

        if (waitingFor is not null)
        {
            LookAgain(now);
            return;
        }

        if (release is { } point)
        {
            release = null;
            target.PointerUp(point);
            return;
        }

        if (Next() is not { } command)
            return;
        log.Info($"automation: {command.Source}");
        Run(command, now);
    }

    private AutomationCommand? Next()
    {
        if (parsed.Count > 0)
            return parsed.Dequeue();
        while (lines.TryDequeue(out var raw))
        {
            try
            {
                if (AutomationParser.ParseLine(raw.Text, raw.Line) is { } command)
                    return command;
            }
            catch (AutomationSyntaxException e)
            {
                Fail(e.Message, ExitBadLine);
                return null;
            }
        }

        return null;
    }

    private void Run(AutomationCommand command, double now)
    {
        switch (command.Kind)
        {
            case AutomationKind.Tap or AutomationKind.TapIf or AutomationKind.LongPress:
                if (Locate(command, required: command.Kind != AutomationKind.TapIf) is not { } at)
                    return;
                target.PointerDown(at);
                release = at;
                if (command.Kind == AutomationKind.LongPress)
                    waitUntil = now + command.Number;
                break;
            case AutomationKind.Press:
                // Held across the following lines (a capture while a button is down) until "release".
                if (Locate(command, required: true) is not { } down)
                    return;
                if (held is { } earlier)
                    target.PointerUp(earlier);
                target.PointerDown(down);
                held = down;
                break;
            case AutomationKind.Release:
                if (held is not { } up)
                {
                    Fail($"automation line {command.Line}: release without a press", ExitBadLine);
                    return;
                }
                held = null;
                target.PointerUp(up);
                break;
            case AutomationKind.Scroll:
                if (Locate(command, required: true) is { } over)
                    target.Scroll(over, (float)command.Number);
                break;
            case AutomationKind.Type:
                target.TypeText(command.Argument!);
                break;
            case AutomationKind.Key:
                target.Key(command.Key);
                break;
            case AutomationKind.Wait:
                waitUntil = now + command.Number;
                break;
            case AutomationKind.WaitFor or AutomationKind.WaitGone:
                // What is already so passes at once, in this step.
                waitingFor = (command, now + command.Number);
                lastSeen = null;
                LookAgain(now);
                break;
            case AutomationKind.Background:
                target.Background();
                break;
            case AutomationKind.Foreground:
                target.Foreground();
                break;
            case AutomationKind.Capture:
                Write(command, () => target.Capture(command.Argument!));
                break;
            case AutomationKind.Dump:
                Write(command, () => File.WriteAllLines(command.Argument!, target.DumpVisible().Select(n => n.Text is null ? n.Path : $"{n.Path}\t{Flatten(n.Text)}")));
                break;
            case AutomationKind.Quit:
                stopped = true;
                target.Quit(0);
                break;
        }
    }

    /// <summary>
    /// Ends the pending waitfor when its node is there and at rest (where it was at the look before,
    /// so a sheet that slides in has stopped before a tap aims at it); a waitgone when none is left
    /// (of those with the text, when it names one). Fails either when its time is up.
    /// </summary>
    private void LookAgain(double now)
    {
        var (command, deadline) = waitingFor!.Value;
        var found = target.VisibleMatches(command.Path!).ToList();
        var gone = command.Kind == AutomationKind.WaitGone;
        var moving = false;
        if (gone)
        {
            found = found.Where(node => Matches(command.Argument, node.Text)).ToList();
            if (found.Count == 0)
            {
                waitingFor = null;
                return;
            }
        }
        else
        {
            var hit = found.FirstOrDefault(node => Matches(command.Argument, node.Text));
            if (hit.Path is not null)
            {
                if (lastSeen is { } before && before.Path == hit.Path && before.Centre == hit.Centre)
                {
                    waitingFor = null;
                    return;
                }

                moving = lastSeen is not null;
                lastSeen = (hit.Path, hit.Centre);
            }
            else
            {
                lastSeen = null;
            }
        }

        if (now < deadline)
        {
            nextLook = now + WaitForPollSeconds;
            return;
        }

        waitingFor = null;
        var seconds = command.Number.ToString(CultureInfo.InvariantCulture);
        var wanted = gone
            ? command.Argument is null
                ? $"'{command.Path}' still finds a visible node"
                : $"'{command.Path}' still finds a visible node with the text '{command.Argument}'"
            : moving
                ? $"what '{command.Path}' finds{(command.Argument is null ? "" : $" with the text '{command.Argument}'")} did not come to rest"
                : command.Argument is null
                    ? $"no visible node matches '{command.Path}'"
                    : $"no visible node that '{command.Path}' finds has the text '{command.Argument}'";
        var seen = found.Count == 0
            ? ""
            : "; found " + string.Join(", ", found.Take(FoundNamed).Select(n => n.Text is null ? $"{n.Path} (no text)" : $"{n.Path} '{Flatten(n.Text)}'"))
              + (found.Count > FoundNamed ? $" and {found.Count - FoundNamed} more" : "");
        Fail($"automation line {command.Line}: {(gone ? "waitgone" : "waitfor")} gave up after {seconds} s: {wanted}{seen}", ExitNotFound);
    }

    // No text asked for: any visible node will do. Otherwise the node's whole text, with * and ? as wildcards.
    private static bool Matches(string? pattern, string? text) =>
        pattern is null || (text is not null && FileSystemName.MatchesSimpleExpression(pattern, text, ignoreCase: false));

    private Vector2? Locate(AutomationCommand command, bool required)
    {
        if (target.FindVisible(command.Path!) is { } point)
            return point;
        if (required)
            Fail($"automation line {command.Line}: no visible node matches '{command.Path}'", ExitNotFound);
        else
            log.Info($"automation: nothing visible matches '{command.Path}', going on");
        return null;
    }

    private void Write(AutomationCommand command, Action write)
    {
        try
        {
            write();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail($"automation line {command.Line}: cannot write '{command.Argument}': {e.Message}", ExitIoError);
        }
    }

    // One node per line: a text's own line breaks and tabs are written as \n and \t.
    private static string Flatten(string text) => text.Replace("\r", "").Replace("\n", "\\n").Replace("\t", "\\t");

    private void Fail(string message, int exitCode)
    {
        log.Error(message);
        stopped = true;
        target.Quit(exitCode);
    }
}
