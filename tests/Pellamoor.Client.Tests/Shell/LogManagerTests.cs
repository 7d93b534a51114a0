/*
 * Runs LogManager on a temporary folder with a capturing console and compares three outputs: the
 * console lines, the in-memory logstr and the file on disk. Log feeds the console and memory,
 * SaveLog writes the file, and a main loop passed to Init makes each move to the background save
 * as well. Init publishes the manager in a static, so Dispose calls Reset before deleting the
 * folder. Some tests call Init again on the same folder to get a manager with other settings.
 */
using System.Text;
using Pellamoor.Client.Tests.Service;
using Pellamoor.Client.Tests.Service.Support;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Shell;

public sealed class LogManagerTests : IDisposable
{
    private readonly CapturingConsoleLog console = new();
    /// <summary>
    /// A fresh GUID per test keeps runs from seeing each other's files.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "pellamoor-log-" + Guid.NewGuid().ToString("N"));
    private readonly LogManager log;

    public LogManagerTests()
    {
        Directory.CreateDirectory(directory);
        log = LogManager.Init(console, directory);
    }

    public void Dispose()
    {
        LogManager.Reset();
        Directory.Delete(directory, recursive: true);
    }

    [Theory]
    [InlineData(false, LogLevel.Info, "pellamoorlog:")]
    [InlineData(true, LogLevel.Error, "pellamoorError:")]
    public void A_line_goes_to_the_console_with_its_prefix_and_to_the_text_without(bool iserror, LogLevel level, string prefix)
    {
        log.Log("更新我的信息成功", iserror);

        Assert.True(console.Has(prefix + "更新我的信息成功", level));
        Assert.Equal("更新我的信息成功\n", log.logstr);
        Assert.Same(log, LogManager.instence);
    }

    [Fact]
    public void Each_save_replaces_the_file_with_the_whole_log_so_far()
    {
        log.Log("first", false);
        log.SaveLog();
        log.Log("second", true);
        log.SaveLog();

        var bytes = File.ReadAllBytes(log.FilePath);
        // Two lines give "first\nsecond\n" in memory and the save adds one more line break. The
        // strict decoder throws on invalid UTF-8 instead of replacing it.
        Assert.Equal("first\nsecond\n\n", new UTF8Encoding(false, true).GetString(bytes));
        // 0xEF would be the first byte of a UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        // Nothing but the log may remain in the folder, so a temporary file left by the save would
        // fail here.
        Assert.Equal([LogManager.FileName], Directory.GetFiles(directory).Select(Path.GetFileName));
        Assert.True(console.Has(log.FilePath, LogLevel.Info));
    }

    [Fact]
    public void Each_move_to_the_background_saves_the_log()
    {
        using var loop = new TestLoop();
        var saving = LogManager.Init(console, directory, loop.Loop);

        saving.Log("before", false);
        loop.Loop.NotifyBackground();
        loop.Loop.RunFrame();
        Assert.Equal("before\n\n", File.ReadAllText(saving.FilePath));

        saving.Log("after", false);
        // Returning to the foreground first makes the next background a real change of state, not
        // a repeat.
        loop.Loop.NotifyForeground();
        loop.Loop.NotifyBackground();
        loop.Loop.RunFrame();
        Assert.Equal("before\nafter\n\n", File.ReadAllText(saving.FilePath));

        // After Reset the loop must no longer reach this manager: "unhooked" is logged, but the
        // file keeps its former text.
        LogManager.Reset();
        saving.Log("unhooked", false);
        loop.Loop.NotifyForeground();
        loop.Loop.NotifyBackground();
        loop.Loop.RunFrame();
        Assert.Equal("before\nafter\n\n", File.ReadAllText(saving.FilePath));
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_next_one_writes_everything()
    {
        log.Log("kept", false);
        // With the folder gone the save cannot write; it must report that on the console, not
        // throw, and keep the text for the next try.
        Directory.Delete(directory, recursive: true);

        log.SaveLog();

        Assert.True(console.Contains("log file not saved: " + log.FilePath));
        Assert.Equal("kept\n", log.logstr);
        Directory.CreateDirectory(directory);
        log.Log("later", false);
        log.SaveLog();
        Assert.Equal("kept\nlater\n\n", File.ReadAllText(log.FilePath));
    }

    [Fact]
    public void Memory_keeps_the_latest_lines_only_and_the_file_still_gets_the_whole_run()
    {
        var bounded = LogManager.Init(console, directory, maxMemoryChars: 2048);
        // Each line takes 50 characters with its line break, so 500 lines make 25,000, far over
        // the limit of 2048.
        var lines = Enumerable.Range(0, 500).Select(i => $"line {i:000} " + new string('x', 40)).ToArray();

        foreach (var line in lines)
            bounded.Log(line, false);
        bounded.SaveLog();
        bounded.Log("after the save", false);
        bounded.SaveLog();

        // Up to twice the limit is accepted, which leaves room for trimming in larger steps.
        Assert.InRange(bounded.logstr.Length, 1, 4096);
        Assert.EndsWith("after the save\n", bounded.logstr);
        // Trimming must cut between lines; a cut inside one would leave a beginning other than
        // "line ".
        Assert.StartsWith("line ", bounded.logstr);
        Assert.Equal(string.Join("\n", lines) + "\nafter the save\n\n", File.ReadAllText(bounded.FilePath));

        // The next run starts a file of its own.
        var next = LogManager.Init(console, directory);
        next.Log("new run", false);
        next.SaveLog();
        Assert.Equal("new run\n\n", File.ReadAllText(next.FilePath));
    }

    [Fact]
    public void WriteData_appends_a_line_creating_the_file()
    {
        log.WriteData("a");
        log.WriteData("b");

        Assert.Equal("a\nb\n", File.ReadAllText(log.FilePath));
    }

    [Theory]
    [InlineData("save", false)]
    [InlineData("save", true)]
    [InlineData("append", false)]
    [InlineData("append", true)]
    public void The_log_file_is_readable_by_its_owner_only(string how, bool leftOpenByAnOlderRun)
    {
        if (OperatingSystem.IsWindows())
            return;
        // Creates both the log and its .tmp file readable by everyone, so the write has to tighten
        // existing files and not only create new ones properly.
        if (leftOpenByAnOlderRun)
        {
            File.WriteAllText(log.FilePath, "old\n");
            File.WriteAllText(log.FilePath + ".tmp", "");
            File.SetUnixFileMode(log.FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            File.SetUnixFileMode(log.FilePath + ".tmp", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        log.Log("ThirdLogin Request", true);
        if (how == "save")
            log.SaveLog();
        else
            log.WriteData("line");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log.FilePath));
    }

    [Fact]
    public async Task Lines_from_several_threads_are_all_kept_whole()
    {
        var writers = Enumerable.Range(0, 8).Select(thread => Task.Run(() =>
        {
            for (var i = 0; i < 200; i++)
                log.Log($"thread {thread} line {i}", i % 2 == 0);
        }));
        await Task.WhenAll(writers);

        // The 1,600 lines come to about 28,000 characters, which the default memory limit has to
        // hold. Both sides are sorted because the threads interleave freely; a lost or torn line
        // still shows.
        var lines = log.logstr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var expected = Enumerable.Range(0, 8).SelectMany(t => Enumerable.Range(0, 200).Select(i => $"thread {t} line {i}"));
        Assert.Equal(expected.Order(), lines.Order());
    }

    [Fact]
    public void Secrets_are_masked_in_the_console_and_the_file()
    {
        log.Log("""ThirdLogin Request:{"code":"refresh-secret-value","type":3}""", true);
        log.SaveLog();

        // Only the value of "code" is replaced; the rest of the JSON stays readable.
        Assert.True(console.Has("""pellamoorError:ThirdLogin Request:{"code":"***","type":3}""", LogLevel.Error));
        Assert.DoesNotContain("refresh-secret-value", File.ReadAllText(log.FilePath));
    }
}
