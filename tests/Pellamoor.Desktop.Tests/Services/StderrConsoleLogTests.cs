/*
 * Checks the line format of StderrConsoleLog, and that writers on several threads do not mix their
 * text, using a StringWriter in place of the error stream.
 */
using Pellamoor.Desktop.Services;
using Pellamoor.Platform.Services;

namespace Pellamoor.Desktop.Tests.Services;

public sealed class StderrConsoleLogTests
{
    [Fact]
    public void Each_entry_is_one_line_with_its_level()
    {
        var output = new StringWriter();
        var log = new StderrConsoleLog(output);

        log.Info("pellamoorlog:连接webshocket。。。");
        log.Warning("settings: skipped");
        log.Error("pellamoorError:已经断线");

        // Lines must end in a bare line feed on every platform, so the expected text does not use
        // Environment.NewLine.
        Assert.Equal("[info] pellamoorlog:连接webshocket。。。\n[warn] settings: skipped\n[error] pellamoorError:已经断线\n", output.ToString());
    }

    [Fact]
    public void Lines_from_several_threads_are_never_interleaved()
    {
        var output = new StringWriter();
        var log = new StderrConsoleLog(output);

        // Eight runs of 200 lines make the 1600 counted below. StringWriter has no locking, so
        // keeping lines whole is up to the log.
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++)
                log.Write(LogLevel.Info, $"thread {t} line {i} " + new string('x', 50));
        });

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(@"^\[info\] thread \d line \d+ x{50}$", l));
    }
}
