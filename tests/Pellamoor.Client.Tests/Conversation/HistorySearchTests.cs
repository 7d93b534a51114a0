/*
 * Checks message search at three levels: the HistorySearch engine on hand-built chat snapshots,
 * the markup of a single hit, and the chat list page in a running client. The engine returns hits
 * carrying the message, start and length; SearchResultViewsHolder.Marked turns such a hit into the
 * shortened, coloured line a result row shows. The page tests type into the search field, wait
 * until the search is no longer running, and then follow a hit into the dialog or recall it.
 */
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Conversation;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Shell;

namespace Pellamoor.Client.Tests.Conversation;

public sealed class HistorySearchTests
{
    /// <summary>
    /// The time decides the order of the hits, while type and status decide whether a message can
    /// be found at all; both default to a delivered text.
    /// </summary>
    private static ChatMsg Msg(string id, string content, long time, int type = 0, int status = ChatMsgStatus.Delivered) =>
        new() { id = id, content = content, createTime = time, msgType = type, status = status, from = "2002", to = "1001" };

    /// <summary>Two chats: sentences in Chinese and Latin text, a recalled text, and non-text messages whose bodies hold the words.</summary>
    private static List<ChatHistorySnapshot> FixedHistory() =>
    [
        new("2002",
        [
            Msg("a1", "我们明天下午去公园散步吧", 100),
            Msg("a2", "Meet me at the Library at noon", 200),
            Msg("a3", "http://x/library.png", 210, type: (int)ChatMsgType.image),
            Msg("a4", "那个秘密只告诉你", 220, status: ChatMsgStatus.Recalled),
            Msg("a5", "http://x/secret.bat|3", 230, type: (int)ChatMsgType.voice),
        ]),
        new("3003",
        [
            Msg("b1", "公园门口见", 150),
            Msg("b2", "the LIBRARY closes early; library hours", 300),
        ]),
    ];

    /// <summary>Query, the hits as "message id@start+length", newest first.</summary>
    public static TheoryData<string, string[]> Queries => new()
    {
        { "公园", ["b1@0+2", "a1@7+2"] },
        { "library", ["b2@4+7", "a2@15+7"] },
        { "  LiBrArY ", ["b2@4+7", "a2@15+7"] },
        { "咖啡", [] },
        { "秘密", [] },
        { "secret", [] },
        { "png", [] },
        { "", [] },
        { "散步吧", ["a1@9+3"] },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_query_finds_text_messages_in_every_chat_newest_first_and_never_recalled_ones(string query, string[] expected)
    {
        // The engine trims the query and ignores case, so "  LiBrArY " matches with length 7.
        // Message b2 holds the word twice but gives one hit, at its first place, 4; it precedes a2
        // because 300 is later than 200.
        var hits = new HistorySearch().Search(query, FixedHistory());

        Assert.Equal(expected, hits.Select(h => $"{h.Msg.id}@{h.Start}+{h.Length}"));
    }

    [Fact]
    public void A_later_search_sees_messages_added_recalled_and_removed_since_the_last()
    {
        // One instance serves all the searches here, so anything it kept from the first call would
        // show up as a stale hit in the later ones.
        var search = new HistorySearch();
        var history = FixedHistory();
        Assert.Equal(2, search.Search("公园", history).Count);

        var chat = history[0];
        var added = Msg("a6", "公园见", 400);
        // Two kinds of change are covered: this chat gets a new snapshot without a1 and with a6,
        // while b1 below is altered in place inside an unchanged list. A cache that compared list
        // references would miss the second.
        history[0] = chat with { Messages = [.. chat.Messages.Where(m => m.id != "a1"), added] };
        history[1].Messages[0].status = ChatMsgStatus.Recalled;

        Assert.Equal(["a6"], search.Search("公园", history).Select(h => h.Msg.id));
        Assert.Empty(search.Search("公园", [history[1]]));
    }

    /// <summary>Message text, hit start and length, the markup shown.</summary>
    public static TheoryData<string, int, int, string> Markings => new()
    {
        { "去公园吧", 1, 2, "去<color=#f49037>公园</color>吧" },
        { "0123456789abcdefLibrary!", 16, 7, "…89abcdef<color=#f49037>Library</color>!" },
        { "1<2 <b>hit", 7, 3, "1<<b></b>2 <<b></b>b><color=#f49037>hit</color>" },
        { "line one\nhit", 9, 3, "…ine one <color=#f49037>hit</color>" },
    };

    [Theory]
    [MemberData(nameof(Markings))]
    public void A_hit_is_marked_in_the_accent_colour_with_the_message_text_escaped(string content, int start, int length, string markup)
    {
        var text = Ui.Create("ContentText").AddText("", Theme.CaptionSize, Theme.TextSecondary);
        text.RichText = true;

        // At most eight characters stay before the hit: with a start of 16, the first eight give
        // way to an ellipsis. A line break becomes a space, and an empty bold pair after each "<"
        // of the message keeps it from being read as a tag.
        var shown = SearchResultViewsHolder.Marked(new SearchHit("2002", Msg("m", content, 1), start, length), text);

        Assert.Equal(markup, shown);
    }
}

public sealed class ChatListSearchTests
{
    private static (MessagePanel Page, ChatMsg Hit) OpenSearchPage(DialogRig rig)
    {
        rig.Store.AddUserInfo(rig.PeerInfo);
        ChatMsg? hit = null;
        // The hit is the fourth of 40 messages, so 36 newer ones follow it. That distance gives
        // meaning to the later check that the opened dialog is not at its end.
        for (var i = 0; i < 40; i++)
        {
            var msg = rig.Receive("p" + i.ToString("x8", System.Globalization.CultureInfo.InvariantCulture), i == 3 ? "see you at the Library" : "第" + i + "条消息");
            if (i == 3)
                hit = msg;
        }

        var page = rig.App.Panels.OpenPanel<MessagePanel>(PanelName.MessagePage)!;
        rig.App.Frame();
        rig.App.Frame();
        return (page, hit!);
    }

    [Fact]
    public async Task Typing_a_word_lists_its_message_and_tapping_it_opens_the_dialog_at_that_message()
    {
        await using var rig = new DialogRig();
        var (page, hit) = OpenSearchPage(rig);

        rig.App.Type("**/searchInput", "LIBRARY");
        rig.App.RunUntil(() => !page.Search.IsSearching, "the hits");

        Assert.False(rig.App.IsVisible("**/ChatList_Adapter"));
        var row = Assert.Single(page.Search.SearchResults.Rows);
        Assert.Equal(("小林", Pellamoor.Utilities.TimeUnit.GetTimeStampToString(hit.createTime)), (row.m_nick.Value, row.m_time.Value));
        // The hit starts at 15, so the row keeps the eight characters " at the " before it and
        // puts an ellipsis in front.
        Assert.Equal("… at the <color=#f49037>Library</color>", row.m_content.Value);

        rig.App.Ui.Tap(row.Root);
        rig.App.Frame();
        rig.App.RunUntil(() => !rig.Page.IsBuildingHistory, "the history");
        rig.App.Frame();

        Assert.True(rig.Page.Node.ActiveInHierarchy);
        var bubble = rig.Row(hit);
        Assert.True(bubble.Root.IsVisible);
        Assert.False(rig.List.IsAtEnd);
    }

    [Fact]
    public async Task A_recalled_hit_leaves_the_list_and_clearing_the_field_shows_the_chats_again()
    {
        await using var rig = new DialogRig();
        var (page, hit) = OpenSearchPage(rig);
        rig.App.Type("**/searchInput", "library");
        rig.App.RunUntil(() => !page.Search.IsSearching, "the hits");
        Assert.Single(page.Search.SearchResults.Rows);

        // The recall comes in as a peer message while the query stays in the field, so the page
        // has to search again without any typing.
        rig.Store.ReceiveWsNetMsg(ChatMsgBuilder.Recall(DialogRig.Peer, DialogRig.Own, hit));
        rig.App.RunUntil(() => !page.Search.IsSearching, "the search again");

        Assert.True(rig.App.IsVisible("**/NoSearchResult"));
        Assert.False(rig.App.IsVisible("**/searchResult"));

        page.Search.searchInput.Text = "";
        rig.App.Frame();
        Assert.True(rig.App.IsVisible("**/ChatList_Adapter"));
        Assert.False(rig.App.IsVisible("**/NoSearchResult"));
    }
}
