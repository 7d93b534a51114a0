/*
 * Checks the chat list on the message page: what a row shows, how it reacts to presses, and how it
 * behaves when its chat is deleted or its row is reused. Each test builds its own ChatListRig,
 * makes peers known with KnownPeer or leaves them unknown, feeds messages with Receive, which also
 * runs a frame, and then reads the rows in view. Profiles and avatars can come from a scripted
 * server whose answers can be held back, so a test decides when a late reply lands.
 */
using Pellamoor.Client.Tests.Discovery.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Conversation;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Client.Tests.Conversation;

public sealed class ChatListTests
{
    [Fact]
    public async Task The_system_chat_shows_its_name_and_built_in_avatar_without_asking_the_service()
    {
        await using var rig = new ChatListRig();
        rig.Receive("0", "欢迎");

        var row = rig.Row("0");
        Assert.Equal(ChatListViewsHolder.SystemNick, row.m_nick.Value);
        Assert.NotNull(row.m_head.Node.GetComponent<Image>()!.Texture);
        Assert.Same(rig.App.Panels.systemHead, row.m_head.Node.GetComponent<Image>()!.Texture);
        Assert.Equal("系统消息", rig.Store.GetUserInfoById("0")!.nick);
        // Time for a request to go out, so that the empty path list means none was made.
        rig.App.Advance(0.2);
        Assert.Empty(rig.Api.Paths);
    }

    /// <summary>Message type, content, the preview shown.</summary>
    public static TheoryData<int, string, string> Previews => new()
    {
        { 0, "晚上好", "晚上好" },
        { 1, "http://x/p.jpg", "[图片]" },
        { 2, "http://x/v.bat", "[语音消息]" },
        { 6, "g1", "[礼物]" },
        { 3, "http://x/v.mp4", "[视频]" },
        { 4, "http://x/m.mp3", "[音乐]" },
        { 5, "http://x/n", "[图文]" },
        { 7, "http://x/t.jpg", "[图片]" },
        { 42, "unknown kind", "" },
    };

    /// <summary>
    /// An older text goes in first so that the row has something to replace. The expected time
    /// comes from the same TimeUnit call, so the test checks which message's time is used and not
    /// how it is formatted.
    /// </summary>
    [Theory]
    [MemberData(nameof(Previews))]
    public async Task A_row_previews_the_newest_message_by_its_kind_with_its_time(int type, string content, string preview)
    {
        await using var rig = new ChatListRig();
        rig.KnownPeer("2002", "小满");
        rig.Receive("2002", "older text", time: 1_600_000_000);
        rig.Receive("2002", content, type, time: 1_700_000_123);

        var row = rig.Row("2002");
        Assert.Equal(preview, row.m_lastMsg.Value);
        Assert.Equal(TimeUnit.GetTimeStampToString(1_700_000_123), row.m_lastMsgTime.Value);
        Assert.Equal("小满", row.m_nick.Value);
    }

    /// <summary>A text message, the start of its preview, whether it is cut.</summary>
    public static TheoryData<string, string, bool> LongTexts => new()
    {
        { new string('长', 40), new string('长', 20), true },
        { "第一行\n第二行", "第一行", true },
        { new string('短', 10), new string('短', 10), false },
    };

    [Theory]
    [MemberData(nameof(LongTexts))]
    public async Task A_preview_keeps_to_one_line_of_the_row_and_says_when_it_was_cut(string content, string start, bool cut)
    {
        await using var rig = new ChatListRig();
        rig.KnownPeer("2002", "甲");
        rig.Receive("2002", content);

        var preview = rig.Row("2002").m_lastMsg;
        // Compares the beginning alone, since where the cut falls depends on the row's width and
        // font size. The line break in the second data row cuts the preview even though the text
        // is short.
        Assert.StartsWith(start, preview.Value, StringComparison.Ordinal);
        Assert.Equal(cut, preview.Value.EndsWith('…'));
        Assert.Single(preview.GetLines());
        // The ellipsis counts towards the width, so the cut text must fit the row with it
        // included.
        Assert.True(Platform.UI.Testing.FixedAdvanceFontMetrics.Instance.MeasureWidth(preview.Value, preview.FontSize) <= preview.Node.Size.X);
    }

    [Fact]
    public async Task An_own_receipt_hides_the_badge_of_its_chat_and_leaves_the_other_chats_badge()
    {
        await using var rig = new ChatListRig();
        rig.KnownPeer("2002", "甲");
        rig.KnownPeer("3003", "乙");
        for (var i = 0; i < 3; i++)
            rig.Receive("2002");
        rig.Receive("3003");
        Assert.Equal(("3", true), Badge(rig.Row("2002")));
        Assert.Equal(("1", true), Badge(rig.Row("3003")));

        rig.SendOwnReceipt("2002");

        Assert.False(Badge(rig.Row("2002")).Shown);
        Assert.Equal(("1", true), Badge(rig.Row("3003")));
        // Receive gives both chats equal times, so the order here comes from arrival: 3003 got its
        // message last and stays on top, and the receipt does not move 2002.
        Assert.Equal(["3003", "2002"], rig.Rows.Select(r => r.Model!.chatId));
    }

    /// <summary>How long the row is held, whether the dialog opens, whether the delete option shows.</summary>
    public static TheoryData<double, bool, bool> Presses => new()
    {
        { 0.1, true, false },
        { 0.6, true, false },
        { 0.8, false, true },
        { 2.0, false, true },
    };

    /// <summary>
    /// Holding for 0.6 seconds still opens the dialog and 0.8 already reveals delete, which places
    /// the limit between them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Presses))]
    public async Task A_short_press_opens_the_dialog_and_a_long_one_reveals_delete_instead(double seconds, bool opens, bool reveals)
    {
        await using var rig = new ChatListRig();
        rig.KnownPeer("2002", "甲");
        rig.Receive("2002");

        // Fetched before the press, so the checks below need not find the row in view after a
        // dialog has opened.
        var row = rig.Row("2002").itemBehaviour;

        rig.Press("2002", seconds);

        Assert.Equal(opens ? ["InitDialog 2002"] : [], rig.DialogsOpened);
        Assert.Equal(reveals, row.expendPanel.ActiveSelf);
        Assert.Equal(ChatListItemBehaviour.NotPressing, row.State);
        Assert.False(row.islongClick);
    }

    [Fact]
    public async Task A_press_elsewhere_closes_a_revealed_delete_without_opening_a_dialog()
    {
        await using var rig = new ChatListRig();
        rig.KnownPeer("2002", "甲");
        rig.KnownPeer("3003", "乙");
        rig.Receive("2002");
        rig.Receive("3003");
        rig.Press("2002", 0.8);
        Assert.True(rig.Row("2002").itemBehaviour.expendPanel.ActiveInHierarchy);

        // This press is spent on closing the revealed option, though it lands on another row; the
        // next one opens the dialog.
        rig.Press("3003", 0.1);

        Assert.False(rig.Row("2002").itemBehaviour.expendPanel.ActiveInHierarchy);
        Assert.Empty(rig.DialogsOpened);
        rig.Press("3003", 0.1);
        Assert.Equal(["InitDialog 3003"], rig.DialogsOpened);
    }

    [Fact]
    public async Task Deleting_a_chat_removes_its_row_and_its_unread_count_at_once_and_the_others_keep_their_own_texts_and_badges()
    {
        await using var rig = new ChatListRig();
        rig.KnownPeer("2002", "甲");
        rig.KnownPeer("3003", "乙");
        rig.KnownPeer("4004", "丙");
        rig.Receive("2002", "a1");
        rig.Receive("3003", "b1");
        rig.Receive("3003", "b2");
        rig.Receive("4004", "c1");
        var total = rig.Store.AllNewMsgCount;
        var totals = new List<int>();
        rig.Store.NewMsgTotalCountChangeAction += totals.Add;
        // The frame delivers count changes left by the four messages, and clearing the list then
        // leaves what the delete reports.
        rig.App.Frame();
        totals.Clear();

        rig.Press("3003", 0.8);
        rig.App.Click("**/ChatListItem/expendPanel/deleteBtn");

        // The deleted row stood in the middle, so a row that kept its old texts or its open delete
        // option would show here. The newest arrival comes first: 4004, then 2002.
        Assert.Equal(
            [("4004", "丙", "c1", "1"), ("2002", "甲", "a1", "1")],
            rig.Rows.Select(r => (r.Model!.chatId!, r.m_nick.Value, r.m_lastMsg.Value, Badge(r).Text)));
        Assert.All(rig.Rows, r => Assert.False(r.itemBehaviour.expendPanel.ActiveSelf));
        // Its two unread messages leave the total badge with it.
        Assert.Equal(total - 2, rig.Store.AllNewMsgCount);
        rig.App.Frame();
        // By the end of the frame the new total has been reported once, not once for each removed
        // message.
        Assert.Equal([total - 2], totals);
        Assert.Empty(rig.DialogsOpened);
    }

    [Fact]
    public async Task A_recalled_newest_message_leaves_no_text_in_the_preview()
    {
        await using var rig = new ChatListRig();
        rig.KnownPeer("2002", "甲");
        var wrong = rig.Receive("2002", "发错了的秘密");
        Assert.Equal("发错了的秘密", rig.Row("2002").m_lastMsg.Value);

        // A recall is a message of its own: extras.id names the message it takes back, while its
        // own id differs.
        var recall = new ChatMsg { from = "2002", to = ChatListRig.Me, id = "r00000001", content = "", msgType = (int)ChatMsgType.recall, extras = new Extras { id = wrong.id }, createTime = 1_700_000_001 };
        rig.Store.ReceiveWsNetMsg(recall);
        rig.App.Frame();

        Assert.Equal(ChatListViewsHolder.RecalledPreview, rig.Row("2002").m_lastMsg.Value);
        Assert.DoesNotContain("发错了的秘密", rig.App.VisibleTexts());
    }

    [Fact]
    public async Task Messages_that_arrive_while_the_page_is_hidden_show_when_it_is_shown_again()
    {
        await using var rig = new ChatListRig();
        rig.KnownPeer("2002", "甲");
        rig.Receive("2002", "早");
        rig.Page.Node.SetActive(false);
        rig.App.Frame();

        rig.KnownPeer("3003", "乙");
        rig.Receive("3003", "晚");
        rig.Receive("2002", "午");
        rig.Page.Node.SetActive(true);
        rig.App.Frame();

        // 2002 heads the list because its second message arrived last, and its count is 2: one
        // from before the page was hidden, one from after.
        Assert.Equal([("2002", "午", "2"), ("3003", "晚", "1")], rig.Rows.Select(r => (r.Model!.chatId!, r.m_lastMsg.Value, r.m_msgCount.Value)));
    }

    [Fact]
    public async Task A_recycled_row_shows_its_own_chats_text_and_avatar()
    {
        await using var rig = new ChatListRig();

        // More chats than fit, kinds and avatars mixed, so rows are reused for chats unlike their last ones.
        for (var i = 0; i < 24; i++)
        {
            // Every third chat has no avatar, and every fourth is a music message. Chat 5005 is
            // both: 5 % 3 is 2 and 5 % 4 is 1.
            var id = (5000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (i % 3 == 2)
                rig.Store.AddUserInfo(new global::Pellamoor.Service.MainPageUserInfo { id = id, nick = "无头像" + i });
            else
                rig.KnownPeer(id, "用户" + i);
            rig.Receive(id, "文字" + i, type: i % 4 == 1 ? (int)ChatMsgType.music : 0);
        }

        var list = rig.Page.ChatList_Adapter;
        foreach (var step in new[] { 0.5f, 1f, 0f })
        {
            list.ScrollRect.VerticalNormalizedPosition = step;
            rig.App.Frame();
            Assert.NotEmpty(rig.Rows);
            foreach (var row in rig.Rows)
            {
                var model = row.Model!;
                Assert.Same(list.Data![row.ItemIndex], model);
                Assert.Equal(model.userInfo!.nick, row.m_nick.Value);
                Assert.Equal(ChatListViewsHolder.Preview(model.lastMsg!), row.m_lastMsg.Value);
                // A chat without an avatar must show no texture, so a reused row has to drop the
                // picture of its last chat.
                var expected = model.userInfo.avatar.Length == 0 ? null : AssetCacheManager.Instance.GetTextureFormCache(model.userInfo.avatar);
                Assert.Same(expected, row.m_head.Node.GetComponent<Image>()!.Texture);
            }
        }

        // Fewer row objects than the 24 chats means that rows were reused; with one row per chat,
        // the loop above would show nothing about recycling.
        Assert.True(list.RecycledItemsCount + list.VisibleItemsCount < 24);
    }

    [Fact]
    public async Task An_avatar_that_arrives_after_its_row_was_given_to_another_chat_is_not_shown()
    {
        await using var rig = new ChatListRig();
        // Hold keeps the answer back until Release, which lets the avatar request start now and
        // finish after the row has changed hands.
        var late = rig.Api.AnswerBytes("late.png", new Platform.Services.StbImageCodec().EncodePng(new Platform.Services.RgbaImage(2, 2, new byte[16]))).Hold();
        rig.Store.AddUserInfo(new global::Pellamoor.Service.MainPageUserInfo { id = "2002", nick = "慢", avatar = rig.Api.BaseUrl + "late.png" });
        rig.Receive("2002");
        var row = rig.Row("2002");
        rig.Inner.WaitFor(() => rig.Api.Paths.Contains("late.png"), "the avatar request");

        // The chat is deleted and another takes its row, with its avatar from memory.
        rig.Store.selectChat = row.Model;
        rig.Store.DelectChat();
        var other = rig.KnownPeer("3003", "快");
        rig.Receive("3003");
        // Confirms that the same row object was reused; otherwise the late picture would have no
        // wrong row to land in.
        Assert.Same(row, rig.Row("3003"));
        var image = row.m_head.Node.GetComponent<Image>()!;
        Assert.Same(AssetCacheManager.Instance.GetTextureFormCache(other.avatar), image.Texture);

        late.Release();
        // Waiting for the cache shows that the late picture did arrive and decode; the frame then
        // gives a wrong update the chance to appear before the last check.
        rig.Inner.WaitFor(() => AssetCacheManager.Instance.GetTextureFormCache(rig.Api.BaseUrl + "late.png") is not null, "the late avatar");
        rig.App.Frame();
        Assert.Same(AssetCacheManager.Instance.GetTextureFormCache(other.avatar), image.Texture);
    }

    /// <summary>
    /// Two messages arrive while the profile is held back, yet one request covers both. Until it is
    /// answered, the name is empty and a press opens nothing; afterwards a third message causes no
    /// new request, because the store has the profile.
    /// </summary>
    [Fact]
    public async Task An_unknown_peer_is_asked_for_once_and_its_row_is_drawn_when_the_profile_arrives()
    {
        await using var rig = new ChatListRig();
        var reply = rig.Api.Answer(DiscoveryRig.InfoPath + "7007", """{"age":24,"avatar":"","desc":"d","id":"7007","nick":"新朋友","sex":0,"city":"131","lngLat":"","picture":[]}""").Hold();
        rig.Receive("7007", "你好");
        rig.Receive("7007", "在吗");
        Assert.Equal("", rig.Row("7007").m_nick.Value);
        rig.Press("7007", 0.1);
        Assert.Empty(rig.DialogsOpened);

        reply.Release();
        rig.Inner.WaitFor(() => rig.Row("7007").m_nick.Value == "新朋友", "the profile");

        Assert.Single(rig.Api.Paths, p => p == DiscoveryRig.InfoPath + "7007");
        Assert.Equal("新朋友", rig.Store.GetUserInfoById("7007")!.nick);
        rig.Receive("7007", "第三条");
        Assert.Single(rig.Api.Paths, p => p == DiscoveryRig.InfoPath + "7007");
        rig.Press("7007", 0.1);
        Assert.Equal(["InitDialog 7007"], rig.DialogsOpened);
    }

    /// <summary>
    /// No answer is scripted at first, so the request fails. The second message redraws the row,
    /// which asks again now that an answer exists: two requests in all.
    /// </summary>
    [Fact]
    public async Task A_failed_profile_request_is_logged_and_the_next_redraw_asks_again()
    {
        await using var rig = new ChatListRig();
        rig.Receive("8008");
        rig.Inner.WaitFor(() => rig.Inner.Log.Contains("获取聊天对象信息失败：8008"), "the refused request");
        Assert.Equal("", rig.Row("8008").m_nick.Value);

        rig.Api.Answer(DiscoveryRig.InfoPath + "8008", """{"id":"8008","nick":"再试","picture":[]}""");
        rig.Receive("8008");
        rig.Inner.WaitFor(() => rig.Row("8008").m_nick.Value == "再试", "the second request");
        Assert.Equal(2, rig.Api.Paths.Count(p => p == DiscoveryRig.InfoPath + "8008"));
    }

    /// <summary>
    /// Returns the count text and whether the badge around it is active. Both are needed, because a
    /// badge is hidden by switching off the text's parent node.
    /// </summary>
    private static (string Text, bool Shown) Badge(ChatListViewsHolder row) =>
        (row.m_msgCount.Value, row.m_msgCount.Node.Parent!.ActiveSelf);
}
