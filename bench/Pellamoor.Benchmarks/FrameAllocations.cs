namespace Pellamoor.Benchmarks;

/// <summary>
/// Bytes allocated per frame on the four scrolling lists (the showcase list, the main page's and the
/// fans page's user lists, the dialog's bubbles), still and scrolling, over 10 000 items: each list is
/// set up as its benchmark does, warmed for a few hundred frames (so every row kind has been bound
/// once), then a thousand frames are counted with the thread's allocation counter. A frame that
/// allocates nothing leaves the collector nothing to do while the user scrolls.
/// </summary>
internal static class FrameAllocations
{
    private const int Warm = 600;
    private const int Counted = 1000;

    public static void Run()
    {
        Console.WriteLine("| list | still B/frame | scrolling B/frame |");
        Console.WriteLine("|---|---:|---:|");

        var showcase = new ListViewBenchmarks { Rows = 10_000 };
        showcase.Setup();
        Report("showcase list", showcase.StillUpdateDraw, showcase.ScrollUpdateDraw);

        foreach (var page in new[] { "MainPage", "FansOrFocusPage" })
        {
            var users = new UserListBenchmarks { Page = page, Users = 10_000 };
            users.Setup();
            Report(page, users.StillUpdateDraw, users.ScrollUpdateDraw);
            users.Cleanup();
        }

        var dialog = new DialogBenchmarks { Messages = 10_000 };
        dialog.Setup();
        Report("dialog", dialog.StillUpdateDraw, dialog.ScrollUpdateDraw);
        dialog.Cleanup();
    }

    private static void Report(string name, Func<int> still, Func<int> scrolling) =>
        Console.WriteLine($"| {name} | {PerFrame(still):0.##} | {PerFrame(scrolling):0.##} |");

    private static double PerFrame(Func<int> frame)
    {
        for (var i = 0; i < Warm; i++)
            frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Counted; i++)
            frame();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Counted;
    }
}
