using BenchmarkDotNet.Attributes;
using Pellamoor.Discovery;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;
using Pellamoor.Service;
using Pellamoor.Shell;

namespace Pellamoor.Benchmarks;

/// <summary>
/// One frame of the user lists while they scroll: the main page's list (below its tab bar, above the
/// bottom menu) and the fans and focus page's list (below its title bar), each with the app's own
/// row template and every user's distance computed, bouncing between the ends. The view holds all
/// users given, more than the feed ever places in it, so the frame cost is measured against the
/// item count itself: it must stay flat from 100 to 10 000 users.
/// </summary>
[MemoryDiagnoser]
public class UserListBenchmarks
{
    private readonly CountingDrawList drawList = new();
    private UiRoot root = null!;
    private MainPageScrollView list = null!;
    private MainLoop loop = null!;
    private readonly BouncingScroll scroll = new(41f);

    [Params("MainPage", "FansOrFocusPage")]
    public string Page { get; set; } = "MainPage";

    [Params(100, 10_000)]
    public int Users { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        loop = new MainLoop(new ManualClock(), attachLoom: false);
        GPS.Create(loop, new MemorySettingsStore(), new FakeLocationService(), new CapturingConsoleLog(), CityTable.LoadText());
        root = new UiRoot(FixedAdvanceFontMetrics.Instance);
        var top = Theme.TopBarHeight + 60;
        var bottom = Page == "MainPage" ? Theme.BottomMenuHeight : 0;
        var body = new Node(Page, root.Canvas).SetTopLeft(0, top, 1080, 1920 - top - bottom);
        list = UserRowTemplate.BuildList(body, null, out _);
        var random = new Random(7);
        list.Items.ResetItems(Enumerable.Range(0, Users).Select(i => new MainPageModel
        {
            userInfo = new MainPageUserInfo
            {
                id = "u" + i,
                nick = "用户" + i,
                sex = i % 3,
                age = 18 + i % 30,
                desc = "周末爱逛书店，偶尔做做饭。",
                lngLat = GPS.LngLatText(104.0 + random.NextDouble(), 30.0 + random.NextDouble()),
            },
        }));
        root.Update(1f / 60f);
        root.Draw(drawList);
        if (drawList.Texts == 0 || list.VisibleItemsCount == 0)
            throw new InvalidOperationException("the benchmark list draws nothing");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GPS.Reset();
        loop.Dispose();
    }

    [Benchmark]
    public int ScrollUpdateDraw() => scroll.Frame(list, root, drawList);

    /// <summary>How often the scroll has turned back at an end.</summary>
    internal int Turns => scroll.Turns;

    /// <summary>A frame with nothing moving: the update finds nothing to do and the tree is drawn as it stands.</summary>
    [Benchmark]
    public int StillUpdateDraw() => BouncingScroll.StillFrame(root, drawList);
}
