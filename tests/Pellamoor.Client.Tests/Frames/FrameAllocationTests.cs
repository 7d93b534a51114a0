using Pellamoor.Client.Tests.Conversation;
using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Conversation;
using Pellamoor.Discovery;
using Pellamoor.Moments;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Platform.UI;
using Pellamoor.Platform.UI.Testing;
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Client.Tests.Frames;

/// <summary>
/// The app's own lists, opened as a person opens them, allocate nothing per frame once each row has
/// been bound: neither still (the main loop, the interface's update and its draw) nor while a drag
/// scrolls them end to end and back, recycling rows onto other users and messages. A regression
/// anywhere in the frame (a closure, a split string, a copied child list, a new layout) shows here.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class FrameAllocationTests
{
    private const int Frames = 300;

    [Fact]
    public async Task The_main_page_list_allocates_nothing_per_frame()
    {
        await using var rig = new DiscoveryRig();
        CacheAvatars(20);
        rig.Api.Answer(DiscoveryRig.UserListPath, ScriptedApi.UserPage(20, "20", lngLat: "104.06,30.67"));
        rig.OpenMainPage();
        rig.WaitFor(() => rig.List.Items.Count == 20, "the first page");

        AssertNoAllocations(rig.App, rig.List);
    }

    [Fact]
    public async Task The_fans_list_allocates_nothing_per_frame()
    {
        await using var rig = new DiscoveryRig();
        CacheAvatars(20);
        rig.Api.Answer(DiscoveryRig.FansPath, ScriptedApi.UserPage(20, "20", lngLat: "121.47,31.23"));
        var page = rig.App.Panels.OpenPanel<FansOrFocusPanel>(PanelName.FansOrFocusPage)!;
        page.Init(FansOrFocusKind.Fans);
        rig.WaitFor(() => page.adapter.Items.Count == 20, "the fans");

        AssertNoAllocations(rig.App, page.adapter);
    }

    [Fact]
    public async Task A_dialog_of_texts_voices_and_gifts_allocates_nothing_per_frame()
    {
        await using var rig = new DialogRig();
        for (var i = 0; i < 100; i++)
        {
            var msg = Message(i);
            if (msg.from == DialogRig.Own)
                rig.Store.SendWsNetMsg(msg);
            else
                rig.Store.ReceiveWsNetMsg(msg);
        }

        rig.App.Frame();
        rig.Open();
        Assert.Equal(100, rig.List.Items.Count);

        AssertNoAllocations(rig.App, rig.List, upwards: true);
    }

    [Fact]
    public async Task The_moments_feed_allocates_nothing_per_frame()
    {
        await using var rig = new DiscoveryRig();
        CacheAvatars(30);
        CachePictures(9);
        rig.Api.Answer(ApiPaths.Moments.Group + ApiPaths.Moments.List, FeedPage(30));
        var page = (MomentsPanel)rig.App.Panels.OpenPanel(PanelName.ActivityPage)!;
        // The cards' ages are told by a clock that stands still, so no age turns over mid-count.
        page.list.Now = () => FeedNow;
        rig.WaitFor(() => page.list.Items.Count == 31, "the feed");

        AssertNoAllocations(rig.App, page.list);
    }

    private static readonly DateTimeOffset FeedNow = DateTimeOffset.FromUnixTimeSeconds(1_700_000_000);

    // Posts of every age the card tells, texts short and folded, none to nine pictures, some liked.
    internal static string FeedPage(int count)
    {
        var posts = Enumerable.Range(0, count).Select(i =>
        {
            var pictures = string.Join(",", Enumerable.Range(0, i % 10).Select(p => $"\"http://127.0.0.1:1/p{p}.png\""));
            var text = string.Concat(Enumerable.Repeat("周末去爬山，风景很好。", 1 + i % 9));
            var created = FeedNow.ToUnixTimeSeconds() - i * 1_500;
            return $$"""{"id":"m{{i}}","userId":"u{{i}}","nick":"用户{{i}}","avatar":"http://127.0.0.1:1/a{{i}}.png","content":"{{text}}","pictures":[{{pictures}}],"createTime":{{created}},"likes":{{i * 3}},"comments":{{i % 4}},"liked":{{(i % 3 == 0 ? "true" : "false")}}}""";
        });
        return $$"""{"list":[{{string.Join(",", posts)}}],"cursor":"","hasMore":false}""";
    }

    private static void CachePictures(int count)
    {
        for (var i = 0; i < count; i++)
            AssetCacheManager.Instance.AddImageToCache($"http://127.0.0.1:1/p{i}.png", new FakeTexture(new RgbaImage(2, 2, new byte[16])));
    }

    // Texts of one to several wrapped lines, every eleventh a voice message, every thirteenth a gift.
    private static ChatMsg Message(int i)
    {
        var mine = i % 2 == 0;
        var msg = new ChatMsg
        {
            id = i.ToString("x9", System.Globalization.CultureInfo.InvariantCulture),
            from = mine ? DialogRig.Own : DialogRig.Peer,
            to = mine ? DialogRig.Peer : DialogRig.Own,
            createTime = 1_700_000_000 + i,
            status = ChatMsgStatus.Read,
            content = string.Concat(Enumerable.Repeat("今天天气不错，", 1 + i % 7)),
        };
        if (i % 11 == 0)
        {
            msg.msgType = (int)ChatMsgType.voice;
            msg.content = "http://127.0.0.1:1/v" + i + ".bat|" + i % 15;
        }
        else if (i % 13 == 0)
        {
            msg.msgType = (int)ChatMsgType.gift;
            msg.extras = new Extras { id = "rose", amount = 30 };
        }

        return msg;
    }

    // The avatars as once downloaded: the rows find them in the memory cache.
    private static void CacheAvatars(int count)
    {
        for (var i = 0; i < count; i++)
            AssetCacheManager.Instance.AddImageToCache($"http://127.0.0.1:1/a{i}.png", new FakeTexture(new RgbaImage(2, 2, new byte[16])));
    }

    private static void AssertNoAllocations<THolder>(ClientAppFixture app, RecyclingView<THolder> list, bool upwards = false)
        where THolder : ViewsHolder
    {
        var drawList = new CountingDrawList();
        var scroll = new BouncingScroll(29f, upwards: upwards);
        Assert.True(list.MaxScrollOffset > 0, "the list is taller than its view");

        void Still()
        {
            app.Loop.RunFrame();
            BouncingScroll.StillFrame(app.Ui, drawList);
        }

        void Scrolling()
        {
            app.Loop.RunFrame();
            scroll.Frame(list, app.Ui, drawList);
        }

        // One pass to the far end and back binds every row once; later frames rebind what was bound before.
        while (scroll.Turns < 2)
            Scrolling();
        for (var i = 0; i < 10; i++)
            Still();
        Assert.True(drawList.Texts > 0, "the list draws its texts");

        Assert.Equal((0L, 0L), (Allocated(Still), Allocated(Scrolling)));
    }

    private static long Allocated(Action frame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
            frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
