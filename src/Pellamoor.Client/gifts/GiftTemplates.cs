/*
 * Assembles node trees in code and wires their parts to the components that run them. BuildSheet
 * lays out header, grid and footer inside a card, then hands the grid its parameters and the panel
 * its references. The grid uses Cell as its template, and GiftSelectViewsHolder later finds the
 * cell's children by name, so a renamed node must be renamed there too. BuildEffectOverlay makes a
 * separate tree and returns the nodes its caller switches on. Both trees start inactive.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Gifts;

/// <summary>
/// Builds the gift sheet (a dimmed screen with a card at the bottom: the balance and the recharge
/// button, the grid of gift cards, the send button) and the full-screen effect overlay above it.
/// Main loop only.
/// </summary>
public static class GiftTemplates
{
    public const float SheetHeight = 1060f;
    /// <summary>
    /// Four cells and three gaps of 24 make a row 4 * 228 + 3 * 24 = 984 wide; change this together
    /// with CellsPerRow and CellSpacing.
    /// </summary>
    public static readonly Vector2 CellSize = new(228f, 300f);
    private const float HeaderHeight = 150f;
    /// <summary>
    /// Leaves one padding above and one below the send button, which is centred vertically; the
    /// grid's bottom inset uses the same value.
    /// </summary>
    private const float FooterHeight = Theme.ButtonHeight + 2 * Theme.Padding;
    private static readonly Color SelectedFill = Theme.PrimarySoft;
    private static readonly Color CellFill = Color.FromHex("#F7F7F9");
    private static readonly Color EffectScrim = new(0, 0, 0, 150);

    /// <summary>The hidden sheet under <paramref name="layer"/>; its card is the node that slides.</summary>
    public static GiftSelectPanel BuildSheet(Node layer)
    {
        var root = Ui.Create("GiftSelectPanel", layer).Fill();
        var scrim = root.AddImage(Theme.Scrim, raycastTarget: true);
        var background = root.AddComponent<Button>();
        background.TargetGraphic = scrim;
        // The three states share one colour, so the dimmed area doesn't flash when it is pressed.
        background.NormalColor = Theme.Scrim;
        background.HighlightedColor = Theme.Scrim;
        background.PressedColor = Theme.Scrim;

        var sheet = Ui.Create("Sheet", root).BottomBand(SheetHeight);
        // Being a raycast target lets the card receive the tap that SheetCard then absorbs.
        sheet.AddImage(Theme.Card, Theme.CardRadius, raycastTarget: true);
        sheet.AddComponent<SheetCard>();

        var header = Ui.Create("Head", sheet).TopBand(HeaderHeight, 0, Theme.PagePadding, Theme.PagePadding);
        // The right inset of 420 keeps the balance clear of the 220 wide recharge button.
        var coins = Ui.Create("coinsText", header).Fill(0, 420, 0, 0)
            .AddText(GiftSelectPanel.BalancePrefix + "0", Theme.BodySize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        var recharge = Ui.Create("rechargeButton", header).At(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(220, 96))
            .AddButton("充值", Theme.PrimarySoft, Theme.Primary, Theme.CaptionSize, 48);
        Ui.Create("divider", sheet).TopBand(2, HeaderHeight, Theme.PagePadding, Theme.PagePadding).AddImage(Theme.Divider);

        // The top inset is 150 + 24 = 174, which starts the grid 24 below the divider's top edge.
        var gridNode = Ui.Create("giftSelectAdapter", sheet).Fill(Theme.Padding, Theme.Padding, HeaderHeight + 24, FooterHeight);
        var grid = gridNode.AddComponent<GiftSelectGridView>();

        var footer = Ui.Create("Foot", sheet).BottomBand(FooterHeight, 0, Theme.PagePadding, Theme.PagePadding);
        var send = Ui.Create("sendButton", footer).At(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(360, Theme.ButtonHeight))
            .AddPrimaryButton("赠送");

        // Must be set before the grid's Start runs: it reads the two buttons through MyParams,
        // which throws when Parameters is not a MyGridParams.
        grid.Parameters = new MyGridParams
        {
            CellTemplate = Cell,
            CellSize = CellSize,
            CellsPerRow = 4,
            CellSpacing = 24,
            ContentSpacing = 28,
            ContentPadding = new Padding(0, 0, 8, 24),
            sendButton = send,
            rechargeButton = recharge,
        };

        var panel = root.AddComponent<GiftSelectPanel>();
        // GiftSelectPanel's Awake adds its listener to this button, so the field has to be set by
        // then.
        panel.bgBtn = background;
        panel.giftSelectAdapter = grid;
        panel.coinsText = coins;
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The hidden effect overlay under <paramref name="layer"/>: a dimmed screen, the video's picture
    /// fitted to the screen and the loading ring.
    /// </summary>
    public static (Node Overlay, GiftVideoView Video, Node Loading) BuildEffectOverlay(Node layer)
    {
        var overlay = Ui.Create("GiftEffect", layer).Fill();
        overlay.AddImage(EffectScrim);
        var videoNode = Ui.Create("giftShowVideo", overlay).Fill();
        var picture = videoNode.AddImage(Color.White);
        picture.PreserveAspect = true;
        // Stays off until GiftVideoView has a frame, otherwise a plain white image would cover the
        // scrim.
        picture.Enabled = false;
        var video = videoNode.AddComponent<GiftVideoView>();
        video.picture = picture;

        var loading = Ui.Create("LoadImage", overlay).At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        // A radius of 80 on a 160 square gives a circle.
        var ring = loading.AddImage(Theme.Primary, 80);
        ring.FillMethod = FillMethod.Radial360;
        loading.AddComponent<GiftLoadingRing>().ring = ring;
        // Switched off on its own as well, so activating the overlay doesn't bring up the ring.
        loading.SetActive(false);
        overlay.SetActive(false);
        return (overlay, video, loading);
    }

    /// <summary>One gift card: the highlight when selected, the icon, the name and the price in coins.</summary>
    private static Node Cell()
    {
        var cell = new Node("GiftCell");
        var fill = cell.AddImage(Color.White, 32, raycastTarget: true);
        var button = cell.AddComponent<Button>();
        button.TargetGraphic = fill;
        button.NormalColor = CellFill;
        button.HighlightedColor = CellFill;
        button.PressedColor = Theme.Divider;
        // The tap target and the button both belong on the cell's root, where CollectViews fetches
        // them.
        cell.AddComponent<GiftSelectItem>();

        Ui.Create("selected", cell).Fill().AddImage(SelectedFill, 32).Enabled = false;
        var icon = Ui.Create("iconImage", cell).At(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(150, 150));
        icon.AddImage(Color.White, 24).PreserveAspect = true;
        icon.AddComponent<ImageLoadBehaviour>();
        // Measured from the top, the icon ends at 174, the name spans 180 to 230 and the price 234
        // to 278, within the cell's 300.
        Ui.Create("nameText", cell).TopBand(50, 180, 8, 8).AddText("", Theme.CaptionSize, Theme.TextPrimary);
        // Price and unit share a line: the price is right-aligned up to 228 - 116 = 112 and the
        // unit starts at 120, so they stay 8 apart however many digits the price has.
        Ui.Create("priceText", cell).TopBand(44, 234, 8, 116).AddText("", Theme.SmallSize, Theme.Primary, TextAnchor.MiddleRight);
        Ui.Create("unitText", cell).TopBand(44, 234, 120, 8).AddText("友币", Theme.SmallSize, Theme.TextSecondary, TextAnchor.MiddleLeft);
        return cell;
    }
}
