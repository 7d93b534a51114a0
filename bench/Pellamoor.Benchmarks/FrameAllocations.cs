namespace Pellamoor.Benchmarks;

/// <summary>
/// Bytes allocated per frame on the five scrolling lists (the showcase list, the main page's and the
/// fans page's user lists, the dialog's bubbles, the moments feed's cards), each set up as its
/// benchmark does over 10 000 items, counted with the thread's allocation counter: a thousand still
/// frames; the first pass of the scroll to the far end and back (every row bound for the first time);
/// then a thousand more frames of the scroll over rows bound before. A frame that allocates nothing
/// leaves the collector nothing to do while the user scrolls.
/// </summary>
internal static class FrameAllocations
{
    private const int Counted = 1000;

    public static void Run()
    {
        Console.WriteLine("| list (10 000 items) | still B/frame | first pass B/frame (frames) | scrolling again B/frame |");
        Console.WriteLine("|---|---:|---:|---:|");

        var showcase = new ListViewBenchmarks { Rows = 10_000 };
        showcase.Setup();
        Report("showcase list", showcase.StillUpdateDraw, showcase.ScrollUpdateDraw, () => showcase.Turns);

        foreach (var page in new[] { "MainPage", "FansOrFocusPage" })
        {
            var users = new UserListBenchmarks { Page = page, Users = 10_000 };
            users.Setup();
            Report(page, users.StillUpdateDraw, users.ScrollUpdateDraw, () => users.Turns);
            users.Cleanup();
        }

        var dialog = new DialogBenchmarks { Messages = 10_000 };
        dialog.Setup();
        Report("dialog", dialog.StillUpdateDraw, dialog.ScrollUpdateDraw, () => dialog.Turns);
        dialog.Cleanup();

        var feed = new MomentsFeedBenchmarks { Posts = 10_000 };
        feed.Setup();
        Report("moments feed", feed.StillUpdateDraw, feed.ScrollUpdateDraw, () => feed.Turns);
        feed.Cleanup();
    }

    private static void Report(string name, Func<int> still, Func<int> scroll, Func<int> turns)
    {
        var stillBytes = PerFrame(still, Counted);
        // Out to the far end and back to the start: two turns.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var frames = 0;
        while (turns() < 2)
        {
            scroll();
            frames++;
        }

        var firstPass = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        Console.WriteLine($"| {name} | {stillBytes:0.##} | {firstPass:0.##} ({frames}) | {PerFrame(scroll, Counted):0.##} |");
    }

    private static double PerFrame(Func<int> frame, int count)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < count; i++)
            frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)count;
    }
}
