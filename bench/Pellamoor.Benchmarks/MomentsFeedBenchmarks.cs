using BenchmarkDotNet.Attributes;
using Pellamoor.Moments;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Benchmarks;

/// <summary>
/// One frame of the 动态 feed while it scrolls: the tab's list of post cards (below its tab bar, above
/// the bottom menu) with the app's own card template, over posts of every age the card tells, texts
/// from one line to folded, and none to nine pictures found in the image cache, bouncing between the
/// ends. The list holds every post given, so the frame cost is measured against the post count
/// itself: it must stay flat from 100 to 10 000 posts.
/// </summary>
[MemoryDiagnoser]
public class MomentsFeedBenchmarks
{
    private static readonly DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);
    private readonly CountingDrawList drawList = new();
    private UiRoot root = null!;
    private PostListView list = null!;
    private readonly BouncingScroll scroll = new(43f);

    [Params(100, 10_000)]
    public int Posts { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        root = new UiRoot(FixedAdvanceFontMetrics.Instance);
        var top = Theme.TopBarHeight + 60;
        var body = new Node("ActivityPage", root.Canvas).SetTopLeft(0, top, 1080, 1920 - top - Theme.BottomMenuHeight);
        list = PostListView.Build(body, spacing: 24, defaultItemSize: 600);
        list.Me = () => "u0";
        list.Now = () => Now;
        list.Zone = TimeZoneInfo.Utc;
        for (var i = 0; i < 30; i++)
            Cache($"http://127.0.0.1:1/a{i}.png");
        for (var i = 0; i < 9; i++)
            Cache($"http://127.0.0.1:1/p{i}.png");
        list.Items.ResetItems(Enumerable.Range(0, Posts).Select(i => new PostModel { Post = Post(i) }));
        root.Update(1f / 60f);
        root.Draw(drawList);
        if (drawList.Texts == 0 || list.VisibleItemsCount == 0)
            throw new InvalidOperationException("the benchmark feed draws nothing");
    }

    [GlobalCleanup]
    public void Cleanup() => AssetCacheManager.Reset();

    [Benchmark]
    public int ScrollUpdateDraw() => scroll.Frame(list, root, drawList);

    /// <summary>How often the scroll has turned back at an end.</summary>
    internal int Turns => scroll.Turns;

    /// <summary>A frame with nothing moving: the update finds nothing to do and the tree is drawn as it stands.</summary>
    [Benchmark]
    public int StillUpdateDraw() => BouncingScroll.StillFrame(root, drawList);

    private static PostInfo Post(int i) => new()
    {
        id = "m" + i,
        userId = "u" + i % 30,
        nick = "用户" + i % 30,
        avatar = $"http://127.0.0.1:1/a{i % 30}.png",
        content = string.Concat(Enumerable.Repeat("周末去爬山，风景很好。", 1 + i % 9)),
        pictures = Enumerable.Range(0, i % 10).Select(p => $"http://127.0.0.1:1/p{p}.png").ToList(),
        createTime = Now.ToUnixTimeSeconds() - i * 1_500L,
        likes = i * 3,
        comments = i % 4,
        liked = i % 3 == 0,
    };

    private static void Cache(string url) =>
        AssetCacheManager.Instance.AddImageToCache(url, new FakeTexture(new RgbaImage(2, 2, new byte[16])));
}
