/*
 * Checks the chat dialog by what a user and the peer would notice: bubble rows, visible texts,
 * toasts, the messages in rig.Sent and the read receipts in rig.Receipts. Messages put into the
 * store before the dialog opens become the history it builds, while later ones arrive live, and
 * several tests turn on that difference or on the moment between the two. Input goes in as clicks,
 * keys and held pointers, and a Frame or Advance lets the screen catch up before it is read. Every
 * test creates its own rig, and the login and gift singletons are used only after that.
 */
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Conversation;
using Pellamoor.Platform.UI;
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Conversation;

public sealed class DialogPageTests
{
    [Fact]
    public async Task Opening_a_history_that_ends_with_three_unread_messages_sends_one_receipt_for_the_newest()
    {
        await using var rig = new DialogRig();
        rig.Receive("a00000001", "一");
        rig.Receive("a00000002", "二");
        rig.Receive("a00000003", "三");

        rig.Open();

        // A single receipt naming the newest id stands for the older two as well, which is why all
        // three messages are expected to be Read below.
        Assert.Equal(["a00000003"], rig.Receipts);
        Assert.Equal(3, rig.List.Items.Count);
        Assert.All(rig.Store.GetChatMsgsById(DialogRig.Peer)!.chatMsgs, m => Assert.Equal(ChatMsgStatus.Read, m.status));
    }

    [Fact]
    public async Task The_intimacy_line_sums_the_coins_of_the_messages_without_the_recalled_one()
    {
        await using var rig = new DialogRig(sex: 1);
        rig.Receive("g00000001", "玫瑰", (int)ChatMsgType.gift, new Extras { id = "rose", amount = 30 });
        rig.Receive("p00000001", "在吗", extras: new Extras { amount = 10 });
        var own = new ChatMsg { from = DialogRig.Own, to = DialogRig.Peer, id = "o00000001", content = "在", extras = new Extras { amount = 10 } };
        rig.Store.SendWsNetMsg(own);
        // The recall is a message of its own that names the earlier one. The sum is 30 for the
        // gift plus 10 for the peer's text; the 10 of the own message drops out, leaving 40.
        rig.Store.SendWsNetMsg(ChatMsgBuilder.Recall(DialogRig.Own, DialogRig.Peer, own));

        var page = rig.Open();

        Assert.Equal("亲密度:40", page.accompanyValueText.Value);
        Assert.Equal(40, page.AccompanyValue);
        // The recalled one stays as its notice.
        Assert.Equal(3, rig.List.Items.Count);
    }

    [Fact]
    public async Task A_sent_text_shows_sending_then_delivered_then_read()
    {
        await using var rig = new DialogRig();
        rig.Open();

        rig.TypeAndSend("你好呀");
        // Type 0 is a plain text; filtering by it keeps other kinds of outgoing messages out of
        // the count.
        var sent = Assert.Single(rig.Sent, m => m.msgType == 0);
        Assert.Equal(("你好呀", DialogRig.Peer), (sent.content, sent.to));
        var row = rig.Row(sent);
        Assert.Equal("发送中  ", row.timeText.Value);
        Assert.Equal("", rig.Page.inputPanel.inputField.Text);

        // The service's reply refers to the message by id alone, and that id is how the store
        // finds the bubble to update.
        rig.Store.ReceiveSendStatus(new SendStatusMsg { code = SendCodes.Accepted, data = sent.id });
        rig.App.Frame();
        Assert.Equal("送达  ", row.timeText.Value);

        // A read receipt travels as an ordinary message from the peer whose extras name the
        // message that was read. The row fetched earlier is read again, so the state has to change
        // in place.
        rig.Store.ReceiveWsNetMsg(new ChatMsg { from = DialogRig.Peer, to = DialogRig.Own, id = "r00000001", msgType = (int)ChatMsgType.readstatus, extras = new Extras { id = sent.id } });
        rig.App.Frame();
        Assert.Equal("已读  ", row.timeText.Value);
        Assert.Contains("已读  ", rig.App.VisibleTexts());
    }

    /// <summary>
    /// The price depends on both values: sex 1 with no free messages pays 10, sex 1 with three left
    /// pays nothing, and sex 2 pays nothing even with none left.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 10.0)]
    [InlineData(1, 3, null)]
    [InlineData(2, 0, null)]
    public async Task A_man_without_free_messages_pays_ten_coins_for_a_text_and_is_told_before_he_types(int sex, int free, double? amount)
    {
        await using var rig = new DialogRig(sex, free);
        rig.Open();
        rig.App.Frame();
        Assert.Equal(amount is null ? "说点什么…" : "每条消息需10友币", rig.App.Visible("**/inputField/Placeholder").GetComponent<Text>()!.Value);

        rig.TypeAndSend("hello");

        // Null is the expected amount for a free text, and it is met both by missing extras and by
        // extras without an amount.
        Assert.Equal(amount, Assert.Single(rig.Sent).extras?.amount);
    }

    [Fact]
    public async Task The_hint_changes_when_the_last_free_message_is_used()
    {
        await using var rig = new DialogRig(1, 1);
        rig.Open();
        rig.App.Frame();
        var hint = rig.App.Visible("**/inputField/Placeholder").GetComponent<Text>()!;
        Assert.Equal(DialogTextInputPanel.FreeHint, hint.Value);

        // Changes the count on the logged-in user directly and raises no event, so the hint has to
        // pick up the new value by the next frame.
        LoginManager.GetInstance().LoginInfo!.user!.free = 0;
        rig.App.Frame();
        Assert.Equal(DialogTextInputPanel.PaidHint, hint.Value);
    }

    [Fact]
    public async Task Enter_sends_and_shift_enter_breaks_the_line_while_an_empty_field_sends_nothing()
    {
        await using var rig = new DialogRig();
        rig.Open();
        // The empty field is tried both ways, by the button and then by Enter, before the check
        // that nothing went out.
        rig.App.Click("**/DialogTextInputPanel/sendBtn");
        rig.App.Click("**/DialogTextInputPanel/inputField");
        rig.App.Ui.PressKey(Key.Enter);
        rig.App.Frame();
        Assert.Empty(rig.Sent);

        rig.App.Type("**/DialogTextInputPanel/inputField", "第一行");
        // With Shift the key only adds a line break, so the text typed next lands on the second
        // line and the plain Enter after it sends both lines as one message.
        rig.App.Ui.PressKey(Key.Enter, KeyModifiers.Shift);
        rig.App.Ui.TextInput("第二行");
        rig.App.Ui.PressKey(Key.Enter);
        rig.App.Frame();

        Assert.Equal("第一行\n第二行", Assert.Single(rig.Sent).content);
        Assert.Equal("", rig.Page.inputPanel.inputField.Text);
    }

    [Fact]
    public async Task A_third_persons_message_is_neither_shown_nor_acknowledged_while_the_peers_is_both()
    {
        await using var rig = new DialogRig();
        rig.Open();

        // The sender 3003 is not the peer of the open dialog, so the message belongs to another
        // chat and must leave this list and its receipts alone.
        rig.Receive("t00000001", "我是别人", from: "3003");
        Assert.Equal(0, rig.List.Items.Count);
        Assert.Empty(rig.Receipts);

        rig.Receive("p00000001", "我是小林");
        Assert.Equal(1, rig.List.Items.Count);
        Assert.Equal(["p00000001"], rig.Receipts);
        // Being shown in the open dialog counts as read, so the chat list must not report the
        // message as unread.
        Assert.Equal(0, rig.Store.AllChatsList.Single(c => c.chatId == DialogRig.Peer).UnReadMsgCount);
    }

    [Fact]
    public async Task Escape_closes_the_bubble_menu_and_then_the_gift_sheet_before_it_leaves_the_dialog()
    {
        await using var rig = new DialogRig();
        var theirs = rig.Receive("p00000001", "早");
        rig.Open();

        rig.Hold(rig.Row(theirs), 0.8);
        Assert.True(rig.App.IsVisible("**/ExpandPanel"));
        rig.App.Back();
        Assert.False(rig.App.IsVisible("**/ExpandPanel"));
        // This is the layer that closes the menu when clicked; if it stayed behind after Back, it
        // would lie over the dialog.
        Assert.False(rig.App.IsVisible("**/ClickBgBroadcast"));
        Assert.True(rig.App.IsVisible("**/DialogPanelOSA"));

        Pellamoor.Gifts.GiftManager.instence!.OpenGiftPanel(DialogRig.Peer);
        // Time is given to the sheet both after it opens and after Back, before its state is
        // checked.
        rig.App.Advance(0.2);
        rig.App.Back();
        rig.App.Advance(0.2);
        Assert.False(Pellamoor.Gifts.GiftManager.instence.IsSheetOpen);
        // The same Back must not also reach the dialog underneath; one press closes one layer, and
        // only the third leaves the page.
        Assert.True(rig.App.IsVisible("**/DialogPanelOSA"));

        rig.App.Back();
        Assert.False(rig.App.IsVisible("**/DialogPanelOSA"));
    }

    [Fact]
    public async Task A_long_press_on_an_own_bubble_offers_recall_which_replaces_it_by_a_notice_and_the_peers_bubble_offers_none()
    {
        await using var rig = new DialogRig();
        var theirs = rig.Receive("p00000001", "早");
        rig.Open();
        rig.TypeAndSend("早上好");
        var mine = rig.Sent.Single(m => m.msgType == 0);

        // The peer's message can be copied but not taken back, so the menu appears without its
        // recall button.
        rig.Hold(rig.Row(theirs), 0.8);
        Assert.True(rig.App.IsVisible("**/ExpandPanel/copyBtn"));
        Assert.False(rig.App.IsVisible("**/ExpandPanel/recallBtn"));
        rig.App.Click("**/ClickBgBroadcast");
        Assert.False(rig.App.IsVisible("**/ExpandPanel"));

        // Half a second is too short and 0.8 is enough, which places the threshold for a long
        // press between the two.
        rig.Hold(rig.Row(mine), 0.5);
        Assert.False(rig.App.IsVisible("**/ExpandPanel"));
        rig.Hold(rig.Row(mine), 0.8);
        rig.App.Click("**/ExpandPanel/recallBtn");
        rig.App.Frame();

        var recall = rig.Sent.Single(m => m.msgType == (int)ChatMsgType.recall);
        // The recall names the message in its extras and goes to the peer, whose client needs that
        // id to find its copy.
        Assert.Equal((mine.id, DialogRig.Peer), (recall.extras?.id, recall.to));
        // No reply from the service has been fed in, so the status changes as soon as the recall
        // is sent.
        Assert.Equal(ChatMsgStatus.Recalled, mine.status);
        var row = rig.Row(mine);
        Assert.False(row.messageContentPanelImage.Node.ActiveSelf);
        Assert.DoesNotContain("早上好", rig.App.VisibleTexts());
        // In its place a notice says who took it back.
        Assert.Contains("你撤回了一条消息", rig.App.VisibleTexts());
    }

    [Fact]
    public async Task A_deleted_bubble_leaves_the_history_and_the_next_save_writes_the_history_without_it()
    {
        await using var rig = new DialogRig();
        var first = rig.Receive("p00000001", "第一条");
        rig.Receive("p00000002", "第二条");
        rig.Open();
        // The first save puts both ids into the stored history; without it, the id's absence after
        // the second save would prove nothing.
        rig.Store.CacheChatMsgsToMemory();
        Assert.Contains("p00000001", rig.Store.GetDataFromMemory(DialogRig.Peer + MessageDataManager.HistorySuffix));

        rig.Hold(rig.Row(first), 0.8);
        rig.App.Click("**/ExpandPanel/delectBtn");
        rig.App.Frame();
        // Deleting changes the history held by the store, and it is the next save that carries the
        // change into the saved text.
        rig.Store.CacheChatMsgsToMemory();

        Assert.DoesNotContain(first, rig.Store.GetChatMsgsById(DialogRig.Peer)!.chatMsgs);
        var saved = rig.Store.GetDataFromMemory(DialogRig.Peer + MessageDataManager.HistorySuffix);
        Assert.DoesNotContain("p00000001", saved);
        Assert.Contains("p00000002", saved);
    }

    [Fact]
    public async Task A_refused_bubble_shows_the_reason_and_a_tap_sends_it_again()
    {
        await using var rig = new DialogRig();
        rig.Open();
        rig.TypeAndSend("在吗");
        var mine = rig.Sent.Single(m => m.msgType == 0);
        var refusedId = mine.id;

        // The refusal arrives through the same status route as an acceptance; only the code
        // differs.
        rig.Store.ReceiveSendStatus(new SendStatusMsg { code = Protocol.SendCodes.TooFast, data = mine.id });
        rig.App.Frame();
        Assert.Equal("发送失败  ", rig.Row(mine).timeText.Value);
        Assert.Equal(["发送太频繁，请稍后再试"], rig.App.Toasts);

        UiRootTap(rig, rig.Row(mine));

        Assert.Equal("发送中  ", rig.Row(mine).timeText.Value);
        // Sending again keeps the id, so the bubble is reused, and the entry in SendingMsg lets
        // the next status find its message.
        Assert.Equal(refusedId, mine.id);
        Assert.True(rig.Store.SendingMsg.ContainsKey(mine.id!));
        rig.Store.ReceiveSendStatus(new SendStatusMsg { code = Protocol.SendCodes.Accepted, data = mine.id, charged = 0 });
        rig.App.Frame();
        Assert.Equal("送达  ", rig.Row(mine).timeText.Value);
    }

    /// <summary>
    /// Presses and releases at one point with no time in between, so it counts as a tap and not as
    /// a long press, then runs a frame so the row shows the result.
    /// </summary>
    private static void UiRootTap(DialogRig rig, ChatMessageViewsHolder row)
    {
        var point = Platform.UI.UiRoot.VisibleCenter(row.messageContentPanelImage.Node);
        rig.App.Ui.PointerDown(point);
        rig.App.Ui.PointerUp(point);
        rig.App.Frame();
    }

    [Fact]
    public async Task A_recall_from_the_peer_replaces_their_bubble_by_a_notice()
    {
        await using var rig = new DialogRig();
        var theirs = rig.Receive("p00000001", "发错了");
        rig.Open();

        // The recall has no content of its own; the id in its extras says which bubble to replace.
        rig.Receive("p00000002", "", (int)ChatMsgType.recall, new Extras { id = theirs.id });

        Assert.False(rig.Row(theirs).messageContentPanelImage.Node.ActiveSelf);
        Assert.DoesNotContain("发错了", rig.App.VisibleTexts());
        Assert.Contains("对方撤回了一条消息", rig.App.VisibleTexts());

        // Opened again, the notice is still there and the text still gone.
        rig.App.Back();
        rig.Open();
        Assert.Contains("对方撤回了一条消息", rig.App.VisibleTexts());
        Assert.DoesNotContain("发错了", rig.App.VisibleTexts());
    }

    [Fact]
    public async Task Copy_puts_a_text_on_the_clipboard_and_delete_removes_the_bubble_from_this_device_only()
    {
        await using var rig = new DialogRig();
        var keep = rig.Receive("p00000001", "留着");
        var drop = rig.Receive("p00000002", "删掉");
        rig.Open();

        rig.Hold(rig.Row(keep), 0.8);
        rig.App.Click("**/ExpandPanel/copyBtn");
        Assert.Equal("留着", rig.App.Devices.Clipboard.Text);

        rig.Hold(rig.Row(drop), 0.8);
        rig.App.Click("**/ExpandPanel/delectBtn");

        // The list on screen and the stored history are compared separately, because the bubble
        // has to disappear from both.
        Assert.Equal([keep], rig.List.Items.List.Select(m => m.Ws_msg));
        Assert.Equal([keep], rig.Store.GetChatMsgsById(DialogRig.Peer)!.chatMsgs);
        // No recall goes out, so the peer is never told and their copy stays.
        Assert.DoesNotContain(rig.Sent, m => m.msgType == (int)ChatMsgType.recall);
    }

    /// <summary>
    /// The limit itself counts as reached, while 599.5 is still below it and must not be rounded up
    /// to 600.
    /// </summary>
    [Theory]
    [InlineData(599.5, false)]
    [InlineData(600, true)]
    public async Task Voice_opens_only_from_an_intimacy_of_600(double coins, bool opens)
    {
        // The microphone is granted in advance, so when voice stays closed, intimacy is the only
        // possible cause.
        await using var rig = new DialogRig(arrange: d => d.Permissions.Grant(Platform.Services.Permissions.Microphone));
        rig.Receive("g00000001", "礼物", (int)ChatMsgType.gift, new Extras { id = "rose", amount = coins });
        rig.Open();

        rig.App.Click("**/DialogTextInputPanel/voiceBtn");

        Assert.Equal(opens, rig.App.IsVisible("**/audioInputPanel"));
        // Exactly one of the two happens: the panel opens, or the text naming the required
        // intimacy appears.
        Assert.Equal(!opens, rig.App.VisibleTexts().Contains("亲密度达到600，解锁语音消息"));
    }

    [Fact]
    public async Task A_message_sent_while_the_history_is_being_built_is_shown_once()
    {
        await using var rig = new DialogRig();
        rig.Receive("p00000001", "旧的");
        Pellamoor.Discovery.PeerPages.OpenDialog(rig.PeerInfo, null);
        // Sent before any frame has run since the dialog was opened, so the message can reach the
        // list both through the history and as a live one; it must end up there once, after the
        // older text.
        rig.Store.SendWsNetMsg(ChatMsgBuilder.Text(global::Pellamoor.Signin.LoginManager.Current!.LoginInfo!.user!, DialogRig.Peer, "抢先"));
        rig.App.Frame();
        rig.App.RunUntil(() => !rig.Page.IsBuildingHistory, "the history");

        Assert.Equal(["旧的", "抢先"], rig.List.Items.List.Select(m => m.Text));
    }

    [Fact]
    public async Task More_unread_messages_than_fit_show_a_chip_that_jumps_to_the_first_of_them()
    {
        await using var rig = new DialogRig();
        // Ids are padded to eight digits, from p00000000 to p00000039, which keeps them unique and
        // equally long.
        for (var i = 0; i < 40; i++)
            rig.Receive("p" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture), "第" + i + "条");
        rig.Open();

        Assert.True(rig.App.IsVisible("**/newMsgChip"));
        Assert.Contains("40条新消息", rig.App.VisibleTexts());
        rig.App.Click("**/newMsgChip");

        Assert.False(rig.App.IsVisible("**/newMsgChip"));
        // All 40 are unread, so the first of them is number 0, the oldest; the jump has to bring
        // that one into view, not the newest.
        Assert.Contains("第0条", rig.App.VisibleTexts());
    }

    [Fact]
    public async Task A_few_unread_messages_show_no_chip()
    {
        await using var rig = new DialogRig();
        rig.Receive("p00000001", "一");
        rig.Receive("p00000002", "二");
        rig.Open();

        Assert.False(rig.App.IsVisible("**/newMsgChip"));
    }

    [Fact]
    public async Task Rows_are_reused_only_for_bubbles_of_their_own_kind()
    {
        await using var rig = new DialogRig();
        // Voice, gift and text take turns by the remainder of i, so neighbours always differ in
        // kind and a row reused without regard to kind would soon meet the wrong bubble.
        for (var i = 0; i < 60; i++)
        {
            var id = "m" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture);
            if (i % 3 == 0)
                rig.Receive(id, "http://127.0.0.1:1/v" + i + ".bat|" + (i % 15), (int)ChatMsgType.voice);
            else if (i % 3 == 1)
                rig.Receive(id, "玫瑰", (int)ChatMsgType.gift, new Extras { id = "rose", amount = 1 });
            else
                rig.Receive(id, "文字" + i);
        }

        rig.Open();
        for (var step = 0; step < 30; step++)
        {
            // With 60 items the target index falls by two a step, from 59 down to 1, so rows are
            // recycled along nearly the whole history.
            rig.List.ScrollTo(rig.List.ItemsCount - 1 - (step * 2));
            rig.App.Frame();
            foreach (var row in rig.List.VisibleItems)
            {
                var kind = rig.List.Items[row.ItemIndex].Kind;
                Assert.Equal(kind, row.Kind);
                // The picture holder and the voice icon exist only in rows built for those kinds,
                // so their presence shows which template a row came from.
                Assert.Equal(kind is BubbleKind.Gift or BubbleKind.Picture, row.imageHolder is not null);
                Assert.Equal(kind == BubbleKind.Voice, row.voiceIcon_left is not null);
            }
        }
    }

    [Fact]
    public async Task A_bubble_is_as_wide_as_a_short_text_and_wraps_a_long_one_inside_the_row()
    {
        await using var rig = new DialogRig();
        var shortOne = rig.Receive("p00000001", "嗨");
        // Six characters repeated 30 times make 180, far more than one line can hold.
        var longOne = rig.Receive("p00000002", string.Concat(Enumerable.Repeat("很长的一句话", 30)));
        rig.Open();

        var small = rig.Row(shortOne).messageContentPanelImage.Node.Size;
        var large = rig.Row(longOne).messageContentPanelImage.Node.Size;
        Assert.True(small.X < 300, "short bubble width " + small.X);
        // The row is 1080 wide; what remains after the padding on both sides is the widest a
        // bubble may be, with one unit allowed for rounding.
        Assert.True(large.X <= 1080 - BubbleTemplates.PaddingAtIconSide - BubbleTemplates.PaddingAtOtherSide + 1, "long bubble width " + large.X);
        Assert.True(large.Y > 3 * small.Y, "long bubble height " + large.Y);
        // The list's own size for the item must exceed the bubble's height, or neighbouring rows
        // would overlap.
        Assert.True(rig.List.GetItemSize(rig.Row(longOne).ItemIndex) > large.Y);
    }

    [Fact]
    public async Task A_dialog_shown_again_after_the_page_above_it_closed_takes_in_what_came_meanwhile()
    {
        await using var rig = new DialogRig();
        rig.Open();
        Assert.True(Pellamoor.Discovery.PeerPages.OpenReport(DialogRig.Peer, null));
        rig.App.Frame();
        // The report page hides the dialog without closing it, so the same page is later shown
        // again.
        Assert.False(rig.Page.Node.ActiveSelf);

        rig.Receive("p00000001", "你去哪了");
        // The message has come in but nobody has seen it, so no receipt may go out while the
        // dialog is hidden.
        Assert.Empty(rig.Receipts);
        rig.App.Panels.Back();
        // Both conditions are needed: the flag alone is also false before a rebuild has begun, so
        // the count shows that the new message was taken in.
        rig.App.RunUntil(() => !rig.Page.IsBuildingHistory && rig.List.Items.Count == 1, "the history again");

        Assert.Equal("你去哪了", rig.List.Items[0].Text);
        Assert.Equal(["p00000001"], rig.Receipts);
    }

    /// <summary>
    /// The sign of the offset follows the sender: the count sits at -227 beside an own gift and at
    /// 227 beside the peer's.
    /// </summary>
    [Theory]
    [InlineData(true, "礼物 x1", -227f)]
    [InlineData(false, "礼物 x1", 227f)]
    public async Task A_gift_missing_from_the_catalogue_shows_its_count_beside_the_bubble_and_no_text(bool mine, string count, float x)
    {
        await using var rig = new DialogRig();
        // The gift id is not in the catalogue, yet its amount still counts: the intimacy line
        // shows 5.
        var gift = new ChatMsg { from = mine ? DialogRig.Own : DialogRig.Peer, to = mine ? DialogRig.Peer : DialogRig.Own, id = "g00000001", msgType = (int)ChatMsgType.gift, content = "玫瑰", extras = new Extras { id = "unknown", amount = 5 } };
        if (mine)
            rig.Store.SendWsNetMsg(gift);
        else
            rig.Store.ReceiveWsNetMsg(gift);
        rig.App.Frame();
        rig.Open();

        var row = rig.Row(gift);
        Assert.Equal((count, x, ""), (row.gift_text!.Value, row.gift_text.Node.AnchoredPosition.X, row.text.Value));
        Assert.True(row.imageHolder!.ActiveSelf);
        Assert.Equal("亲密度:5", rig.Page.accompanyValueText.Value);
    }

    [Fact]
    public async Task A_recalled_message_out_of_view_shows_its_notice_when_it_comes_back_into_view()
    {
        await using var rig = new DialogRig();
        var first = rig.Receive("p00000000", "最早的一条");
        for (var i = 1; i < 30; i++)
            rig.Receive("p" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture), "第" + i + "条");
        rig.Open();
        rig.List.ScrollToStart();
        rig.App.Frame();
        Assert.True(rig.List.GetItemSize(0) > 50);
        rig.List.ScrollToEnd();
        rig.App.Frame();
        // With no row in view for the first message, the recall cannot simply redraw one; the item
        // and its stored height have to change instead.
        Assert.Null(rig.List.GetItemViewsHolderIfVisible(0));

        rig.Receive("r00000001", "", (int)ChatMsgType.recall, new Extras { id = first.id });
        rig.List.ScrollToStart();
        rig.App.Frame();

        // Its row shrank to the notice's line.
        Assert.InRange(rig.List.GetItemSize(0), 1f, 50f);
        Assert.DoesNotContain("最早的一条", rig.App.VisibleTexts());
        Assert.Contains("对方撤回了一条消息", rig.App.VisibleTexts());
    }

    [Fact]
    public async Task A_press_that_turns_into_a_scroll_opens_no_menu()
    {
        await using var rig = new DialogRig();
        ChatMsg last = null!;
        for (var i = 0; i < 30; i++)
            last = rig.Receive("p" + i.ToString("D8", System.Globalization.CultureInfo.InvariantCulture), "第" + i + "条");
        rig.Open();
        var start = UiRoot.VisibleCenter(rig.Row(last).messageContentPanelImage.Node);

        rig.App.Ui.PointerDown(start);
        // Ten moves of 30 units over 0.1 seconds each keep the pointer down for a full second,
        // longer than the 0.8 that opens the menu elsewhere, so only the movement can prevent it.
        for (var step = 1; step <= 10; step++)
        {
            rig.App.Ui.PointerMove(start + new System.Numerics.Vector2(0, step * 30));
            rig.App.Advance(0.1);
        }

        // Checked before the release, as the menu would open while the pointer is still down.
        Assert.False(rig.App.IsVisible("**/ExpandPanel"));
        rig.App.Ui.PointerUp(start + new System.Numerics.Vector2(0, 300));
    }

    [Fact]
    public async Task A_message_that_arrives_while_the_history_is_walked_is_appended_after_it_and_acknowledged()
    {
        await using var rig = new DialogRig();
        rig.Receive("p00000001", "旧的");
        var page = rig.App.Panels.OpenPanel<OSA_DialogPanel>(global::Pellamoor.Shell.PanelName.DialogPage)!;
        Func<HistoryBubbles>? walk = null;
        var walked = new TaskCompletionSource<HistoryBubbles>();
        // Replaces the worker with one that only keeps the walk and returns an unfinished task, so
        // the test decides when the history is read. It has to be set before InitDialog, which
        // starts the walk.
        page.RunOnWorker = w =>
        {
            walk = w;
            return walked.Task;
        };
        page.InitDialog(rig.PeerInfo);
        rig.App.Frame();
        Assert.NotNull(walk);

        rig.Receive("p00000002", "新的");
        Assert.True(page.IsBuildingHistory);
        // The walk runs only now, with the second message already stored, so that message may turn
        // up in the walked history as well as among the live ones; the list must still show it
        // once, after the old text.
        walked.SetResult(walk!());
        // Completing the task is not the end: the result still has to be taken over on the UI
        // loop, which needs frames to run.
        rig.App.RunUntil(() => !page.IsBuildingHistory, "the walked history back on the loop");

        Assert.Equal(["旧的", "新的"], rig.List.Items.List.Select(m => m.Text));
        Assert.Contains("p00000002", rig.Receipts);
    }

    [Fact]
    public async Task The_peers_avatar_opens_their_profile_without_a_made_up_distance()
    {
        await using var rig = new DialogRig();
        rig.Open();

        rig.App.Click("**/DialogPanelOSA/TopBar/HeadBtn");

        var profile = Assert.IsType<Pellamoor.Discovery.UserInfoPanel>(rig.App.Panels.CurrentShowSinglePanel);
        // The dialog knows no distance; the profile's details bring one when the peer has a position.
        Assert.Equal(("小林", ""), (profile.nickText.Value, profile.distenceText.Value));
    }

    [Fact]
    public async Task Without_the_microphone_permission_voice_asks_for_it_and_stays_in_typing_mode()
    {
        await using var rig = new DialogRig();
        // An amount of 600 just meets the intimacy limit, so the missing permission is the only
        // thing that can keep voice closed.
        rig.Receive("g00000001", "礼物", (int)ChatMsgType.gift, new Extras { id = "rose", amount = 600 });
        rig.Open();

        rig.App.Click("**/DialogTextInputPanel/voiceBtn");

        // The click must raise exactly one request, which stays pending until the test answers it.
        Assert.Equal(Platform.Services.Permissions.Microphone, Assert.Single(rig.App.Devices.Permissions.Pending).Permission);
        rig.App.Devices.Permissions.Answer(Platform.Testing.PermissionAnswer.Denied);
        rig.App.Frame();
        Assert.False(rig.App.IsVisible("**/audioInputPanel"));
        // After the denial the text field has to be there still, so the user can go on typing.
        Assert.True(rig.App.IsVisible("**/DialogTextInputPanel/inputField"));
    }
}
