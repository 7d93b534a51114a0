/*
 * Drives the gift sheet by taps, clicks and passing time, and checks what is sent, which cell is
 * highlighted and whether the sheet is open. Each test gives a GiftRig a balance, loads a
 * catalogue, opens the sheet and reads the outgoing messages from rig.Sent. The sheet slides in
 * and out, so time has to be advanced before its final state can be checked. The price decides the
 * path: the cheap gifts here go at once, those at 520 and 999 ask first, and one above the balance
 * brings a toast.
 */
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Gifts;
using Pellamoor.Realtime;
using Pellamoor.Signin;

namespace Pellamoor.Client.Tests.Gifts;

public sealed class GiftSheetTests
{
    /// <summary>
    /// The gift costs 10: a balance of exactly 10 is enough, and 9.5 is refused though it is only
    /// half a coin short.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(10.5, true)]
    [InlineData(9.5, false)]
    public async Task Sending_needs_a_balance_of_at_least_the_price(double coins, bool sent)
    {
        await using var rig = new GiftRig(coins);
        rig.LoadCatalogue(rig.Gift("7", "玫瑰", 10));
        rig.OpenSheet("2002");

        // No cell was tapped: opening the sheet has already selected the first gift.
        rig.App.Click("**/sendButton");
        rig.App.Advance(0.2);

        Assert.Equal(sent ? 1 : 0, rig.Sent.Count);
        Assert.Equal(sent ? [] : [GiftSelectGridView.NotEnoughCoinsToast], rig.App.Toasts);
        // A refused send leaves the sheet open for a recharge; a sent gift closes it.
        Assert.Equal(!sent, rig.Sheet.Node.ActiveSelf);
    }

    [Fact]
    public async Task The_tapped_gift_is_sent_to_the_chat_with_its_id_price_and_name()
    {
        await using var rig = new GiftRig(1000);
        rig.LoadCatalogue(rig.Gift("1", "棒棒糖", 1), rig.Gift("2", "跑车", 520), rig.Gift("3", "城堡", 1314));
        rig.OpenSheet("2002");

        rig.TapCell(1);
        rig.App.Click("**/sendButton");
        // At 520 the gift asks for confirmation, so nothing is sent until this click.
        rig.App.Click("**/commonToastPanel/**/enter");

        var msg = Assert.Single(rig.Sent);
        Assert.Equal(("me", "2002", (int)ChatMsgType.gift, "跑车"), (msg.from, msg.to, msg.msgType, msg.content));
        // The gift's id and price travel in the extras. Their own msgType stays 0; the gift type
        // is set on the message.
        Assert.Equal(("2", 520.0, 0), (msg.extras!.id, msg.extras.amount, msg.extras.msgType));
        Assert.Matches("^[0-9a-f]{9}$", msg.id);
        Assert.Equal(ChatMsgStatus.Sending, msg.status);
        // No verdict has come back, so the message is still Sending and is held under its id.
        Assert.Contains(msg.id!, MessageDataManager.GetInstance().SendingMsg.Keys);
    }

    [Fact]
    public async Task A_second_tap_on_send_while_the_sheet_slides_out_sends_nothing_more()
    {
        // The balance covers ten such gifts, so a lack of coins cannot be what stops the second
        // tap.
        await using var rig = new GiftRig(100);
        rig.LoadCatalogue(rig.Gift("7", "玫瑰", 10));
        rig.OpenSheet("2002");

        // A double tap: the second lands before the sheet has moved.
        rig.App.Click("**/sendButton");
        rig.App.Click("**/sendButton");
        rig.App.Advance(0.2);

        Assert.Single(rig.Sent);
        Assert.False(rig.Sheet.Node.ActiveSelf);
        // Opening the sheet again lifts the block, and the next click sends a second gift.
        rig.OpenSheet("2002");
        rig.App.Click("**/sendButton");
        Assert.Equal(2, rig.Sent.Count);
    }

    [Fact]
    public async Task The_first_gift_is_selected_on_every_opening_and_a_tap_moves_the_selection()
    {
        await using var rig = new GiftRig(120);
        rig.LoadCatalogue(rig.Gift("1", "棒棒糖", 1), rig.Gift("2", "跑车", 520), rig.Gift("3", "城堡", 99.5));
        rig.OpenSheet();
        Assert.Equal([0], rig.Highlighted);
        Assert.Equal("1", rig.Grid.SelectedModel!.giftData.id);
        Assert.Equal("余额:120", rig.Sheet.coinsText.Value);

        rig.TapCell(2);
        Assert.Equal([2], rig.Highlighted);
        Assert.Equal("3", rig.Grid.SelectedModel!.giftData.id);
        // SelectionMode tells a tapped choice from the preset one: it is true after a tap and
        // false again after reopening, although a cell is highlighted both times.
        Assert.True(rig.Grid.SelectionMode);

        rig.TapAboveSheet();
        rig.App.Advance(0.2);
        Assert.False(rig.Sheet.Node.ActiveSelf);

        // Changed while the sheet is closed, to show that the balance text is written anew on each
        // opening.
        LoginManager.GetInstance().LoginInfo!.user!.coin = 99.5;
        rig.OpenSheet();
        Assert.Equal([0], rig.Highlighted);
        Assert.Equal("1", rig.Grid.SelectedModel!.giftData.id);
        Assert.False(rig.Grid.SelectionMode);
        Assert.Equal("余额:99.5", rig.Sheet.coinsText.Value);
    }

    [Fact]
    public async Task The_tapped_gift_stays_chosen_and_is_the_one_paid_after_scrolling_away_and_back()
    {
        await using var rig = new GiftRig(1000);
        // Forty gifts overfill the grid, so it can scroll. Each price equals its id, which keeps
        // the tapped gift at 2 coins, cheap enough to go without a prompt.
        rig.LoadCatalogue(Enumerable.Range(1, 40).Select(i => rig.Gift(i.ToString(System.Globalization.CultureInfo.InvariantCulture), "礼物" + i, i)).ToArray());
        rig.OpenSheet("2002");
        rig.TapCell(1);

        // Cell 0 leaves the screen and is bound again on the way back.
        rig.App.Ui.ForceLayout();
        rig.Grid.ScrollToEnd();
        rig.App.Frame();
        // Makes sure the cell really left the screen; otherwise the way back would bind nothing
        // again.
        Assert.Null(rig.Grid.GetCellViewsHolderIfVisible(0));
        rig.Grid.ScrollToStart();
        rig.App.Frame();

        // Only index 1 is lit, so binding cell 0 again did not give it back its preset highlight.
        Assert.Equal([1], rig.Highlighted);
        rig.App.Click("**/sendButton");
        Assert.Equal(("2", 2.0), (Assert.Single(rig.Sent).extras!.id, rig.Sent[0].extras!.amount));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public async Task An_expensive_gift_goes_only_after_its_cost_was_confirmed(bool confirm, int sent)
    {
        // The balance covers 999 in both cases, so only the answer to the prompt decides.
        await using var rig = new GiftRig(2000);
        rig.LoadCatalogue(rig.Gift("1", "棒棒糖", 1), rig.Gift("2", "城堡", 999));
        rig.OpenSheet("2002");
        rig.TapCell(1);

        rig.App.Click("**/sendButton");
        Assert.Empty(rig.Sent);
        var prompt = Pellamoor.Shell.Toast.Instance!.commonToastPanel!;
        Assert.True(prompt.Node.ActiveInHierarchy);
        Assert.Equal("赠送「城堡」将花费999友币，确定赠送吗？", prompt.text.Value);

        rig.App.Ui.Tap((confirm ? prompt.enter : prompt.close).Node);
        rig.App.Advance(0.2);
        Assert.Equal(sent, rig.Sent.Count);
        // Confirming sends the gift and closes the sheet; declining leaves it open for another
        // choice.
        Assert.Equal(confirm, !rig.Sheet.Node.ActiveSelf);

        // A cheap gift needs no question.
        rig.Gifts.OpenGiftPanel("2002");
        // After a refusal the sheet is still open, with the castle chosen. Opening it again
        // selects the first gift, at 1 coin, in both cases.
        rig.App.Advance(0.2);
        rig.App.Click("**/sendButton");
        // Two messages after a confirmed castle (1 + 1), one after a declined one (0 + 1).
        Assert.Equal(sent + 1, rig.Sent.Count);
    }

    [Fact]
    public async Task The_back_key_closes_the_gift_sheet_before_anything_else()
    {
        await using var rig = new GiftRig(10);
        rig.LoadCatalogue(rig.Gift("1", "棒棒糖", 1));
        // Kept to show that the back key was used up by the sheet and left the page beneath it
        // alone.
        var before = rig.App.Panels.CurrentShowPanel;
        rig.OpenSheet();

        rig.App.Back();
        rig.App.Advance(0.2);

        Assert.False(rig.Sheet.Node.ActiveSelf);
        Assert.Same(before, rig.App.Panels.CurrentShowPanel);
        Assert.Empty(rig.Sent);
    }

    [Fact]
    public async Task A_cell_shows_the_name_the_plain_price_and_loads_the_thumbnail()
    {
        await using var rig = new GiftRig(0);
        rig.LoadCatalogue(rig.Gift("1", "棒棒糖", 1), rig.Gift("2", "钻戒", 99.5));
        rig.OpenSheet();

        var cells = rig.Grid.VisibleCells.ToList();
        // A whole price shows without decimals, 1 as "1", and a fraction keeps its own, 99.5 as
        // "99.5".
        Assert.Equal(
            [("棒棒糖", "1", "http://127.0.0.1:1/t1.png"), ("钻戒", "99.5", "http://127.0.0.1:1/t2.png")],
            cells.Select(c => (c.name.Value, c.price.Value, c.icon.m_ImageUrl)));
    }

    [Fact]
    public async Task A_single_gift_is_sent_without_a_tap_and_an_empty_catalogue_sends_nothing()
    {
        // No catalogue is loaded, so there are no cells and no selected gift. The send button must
        // then do nothing at all, not even show the toast about missing coins.
        await using var rig = new GiftRig(50);
        rig.OpenSheet();
        Assert.Empty(rig.Grid.VisibleCells);
        rig.App.Click("**/sendButton");
        Assert.Empty(rig.Sent);
        Assert.Empty(rig.App.Toasts);

        // The sheet is closed before the catalogue changes, so the next opening shows the new list
        // and selects its only gift.
        rig.TapAboveSheet();
        rig.App.Advance(0.2);
        rig.LoadCatalogue(rig.Gift("9", "爱心", 5));
        rig.OpenSheet();
        rig.App.Click("**/sendButton");
        Assert.Equal("9", Assert.Single(rig.Sent).extras!.id);
    }

    /// <summary>
    /// Both nodes lie on the card itself. A tap above the card closes the sheet, so a tap here must
    /// not count as one.
    /// </summary>
    [Theory]
    [InlineData("**/coinsText")]
    [InlineData("**/Foot")]
    public async Task A_tap_on_the_card_outside_its_buttons_keeps_the_sheet_open(string where)
    {
        await using var rig = new GiftRig(10);
        rig.LoadCatalogue(rig.Gift("1", "棒棒糖", 1));
        rig.OpenSheet();

        rig.App.Click(where);
        rig.App.Advance(0.2);

        Assert.True(rig.Sheet.Node.ActiveSelf);
        Assert.Empty(rig.Sent);
    }

    [Fact]
    public async Task The_sheet_slides_up_from_below_the_screen_and_back_down_before_it_hides()
    {
        await using var rig = new GiftRig(10);
        rig.App.Ui.ForceLayout();
        var card = rig.Gifts.selectPanelRect!;

        rig.Gifts.OpenGiftPanel("peer");
        // Checked before any time passes: the card starts at -1920, below the screen, and rests at
        // 0. It is on its way after 0.05 s and has arrived after 0.15 s.
        Assert.Equal(-1920, card.AnchoredPosition.Y);
        rig.App.Advance(0.05);
        Assert.InRange(card.AnchoredPosition.Y, -1500, -300);
        rig.App.Advance(0.1);
        Assert.Equal(0, card.AnchoredPosition.Y);

        rig.Gifts.CloseGiftSelectPanel();
        rig.App.Advance(0.05);
        // The sheet stays active while the card slides down and is hidden only when the card is
        // back at its start.
        Assert.True(rig.Sheet.Node.ActiveSelf);
        rig.App.Advance(0.1);
        Assert.False(rig.Sheet.Node.ActiveSelf);
        Assert.Equal(-1920, card.AnchoredPosition.Y);
    }

    [Fact]
    public async Task Empty_entries_of_the_catalogue_are_dropped_with_a_log_line()
    {
        await using var rig = new GiftRig(10);
        // The text "null" becomes a JSON null between the two gifts. It is dropped, and the others
        // keep their order.
        rig.LoadCatalogue(rig.Gift("1", "棒棒糖", 1), "null", rig.Gift("2", "爱心", 2));
        rig.OpenSheet();

        Assert.Equal(["棒棒糖", "爱心"], rig.Grid.VisibleCells.Select(c => c.name.Value));
        Assert.True(rig.Log.Has("gift list: 1 empty entries dropped"));
    }

    [Fact]
    public async Task A_failed_catalogue_load_keeps_the_catalogue_it_had()
    {
        await using var rig = new GiftRig(10);
        rig.LoadCatalogue(rig.Gift("1", "棒棒糖", 1));
        var before = rig.Gifts.giftDatas;
        // The reply still reports success, but its data is an object where a list is expected.
        rig.CatalogueJson = "{\"not\":\"a list\"}";

        // Init is called directly because LoadCatalogue waits for a new list, which never comes
        // here. The log line marks the end of the attempt.
        rig.Gifts.Init();
        rig.App.RunUntil(() => rig.Log.Contains(GiftManager.ListFailedLog), "the failure");

        // The very same list object must remain, not an equal copy or an empty list, and lookups
        // by id go on working from it.
        Assert.Same(before, rig.Gifts.giftDatas);
        Assert.Equal("棒棒糖", rig.Gifts.FindByid("1")!.name);
        Assert.Null(rig.Gifts.GetGiftById("2"));
    }
}
