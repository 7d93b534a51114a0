/*
 * Builds the dialog page as a tree of nodes in code and wires the components that run it. Build
 * lays out the list, top bar, chip, composer, recording overlay and menu, then adds the page's
 * OSA_DialogPanel and hands it the parts it works on. BuildComposer and BuildMenu make the two
 * larger parts, and small helpers make their buttons. The order of steps matters: the composer
 * looks up the list by node name, the overlay needs the composer's cancel area and voice recorder,
 * and the links back to the panel come last. Nodes that belong to a later state are built at once
 * and start inactive.
 */
using System.Numerics;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.UI;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Conversation;

/// <summary>
/// Builds the dialog page: a white top bar (back, the peer's round avatar with nickname and
/// intimacy line, more), the bubble list, the "N条新消息" chip, the composer bar (voice or keyboard,
/// the text field, gift, send) with its voice panel (the talk button and the cancel area above it),
/// the recording overlay, and the long-press menu over its catcher. Main loop only.
/// </summary>
public static class DialogTemplate
{
    public const float TopHeight = 176f;
    /// <summary>
    /// Height of the one-row bar. ComposerSize starts from it and adds to it, so three lines of
    /// text give 152 plus two line heights; RowInset and the talk button's height derive from it
    /// too.
    /// </summary>
    public const float BarHeight = 152f;
    public const float VoicePanelHeight = 300f;

    /// <summary>The part of the voice panel above the talk button: the microphone line and, while recording, the cancel area.</summary>
    public const float VoiceAreaHeight = 220f;

    /// <summary>That part while not recording: the microphone line alone.</summary>
    public const float VoiceHintHeight = 80f;

    /// <summary>The composer grows with its text up to this many lines, then scrolls.</summary>
    public const int ComposerMaxLines = 4;

    /// <summary>
    /// Returns the panel component on a root that is given no parent here. It also changes the
    /// context by setting its Menu, so each page needs a context of its own.
    /// </summary>
    public static OSA_DialogPanel Build(DialogContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var root = Ui.Create(PanelName.NodeName(PanelName.DialogPage)).Fill();
        root.AddImage(Theme.Page, raycastTarget: true);
        root.AddCanvasGroup();

        // The bottom inset is only the starting value: ComposerSize moves this edge as the bar
        // grows. BuildComposer finds the node by this name, so the two strings must stay equal.
        var listNode = Ui.Create("dialogAdapter", root).Fill(0, 0, TopHeight, BarHeight);
        var list = listNode.AddComponent<DialogScrollView>();
        list.Parameters.ContentPadding = new Padding(0, 0, 16, 24);
        // Replaces the list's empty default context before any row is made, since each new row is
        // handed the context the list holds at that moment. The menu set on it further down still
        // reaches the rows, as they share the object.
        list.Context = context;

        var top = Ui.Create("TopBar", root).TopBand(TopHeight);
        top.AddImage(Theme.Card, raycastTarget: true);
        Ui.Create("Divider", top).BottomBand(2).AddImage(Theme.Divider);
        var back = Ui.Create("backBtn", top).At(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(112, 112))
            .AddButton("‹", Theme.Card, Theme.TextPrimary, Theme.TitleSize, 56);
        var headNode = Ui.Create("HeadBtn", top).At(new Vector2(0, 0.5f), new Vector2(136, 0), new Vector2(112, 112));
        var headButton = headNode.AddButton("", Theme.PrimarySoft, Theme.TextPrimary, Theme.SmallSize, 56);
        // An inset of 4 on each side leaves 104 of the button's 112 units, and the radius 52 is
        // half of that, so the picture is a circle inside the button's ring.
        var headImage = Ui.Create("head", headNode).Fill(4, 4, 4, 4);
        headImage.AddImage(Theme.PrimarySoft, 52);
        var head = headImage.AddComponent<ImageLoadBehaviour>();
        // Takes the same rectangle as the picture and starts hidden; the panel receives both
        // nodes.
        var systemHead = Ui.Create("systemHead", headNode).Fill(4, 4, 4, 4);
        systemHead.AddImage(BubbleTemplates.SystemHead, 52);
        Ui.Label(systemHead, "Text", "系统", Theme.CaptionSize, Theme.OnPrimary);
        systemHead.SetActive(false);
        // The two lines share the bar around its middle: the name spans -8 to 56 and the intimacy
        // line -60 to -12, so they stay 4 units apart.
        var nick = Ui.Create("nickText", top).At(new Vector2(0, 0.5f), new Vector2(272, 24), new Vector2(620, 64))
            .AddText("", Theme.HeadingSize, Theme.TextPrimary, TextAnchor.MiddleLeft);
        nick.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        var intimacy = Ui.Create("accompanyValueText", top).At(new Vector2(0, 0.5f), new Vector2(272, -36), new Vector2(620, 48))
            .AddText("亲密度:0", Theme.SmallSize, Theme.Primary, TextAnchor.MiddleLeft);
        var more = Ui.Create("expendBtn", top).At(new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(112, 112))
            .AddButton("···", Theme.Card, Theme.TextPrimary, Theme.HeadingSize, 56);

        // Hangs from the page's top right corner at -176 - 40 = -216, which puts its upper edge 40
        // units below the top bar.
        var chipNode = Ui.Create("newMsgChip", root).At(new Vector2(1, 1), new Vector2(0, -TopHeight - 40), new Vector2(300, 84));
        var chip = chipNode.AddButton("", Theme.Card, Theme.Primary, Theme.CaptionSize, 42);
        // The button's label is its child named "Text". It is fetched here so that the panel can
        // change the caption, which starts empty.
        var chipText = chipNode.Find("Text")!.GetComponent<Text>()!;
        chipNode.SetActive(false);

        // Must follow the list, which the composer looks up under the root. The recorder comes
        // back as well because its overlay parts are made here, outside the bar.
        var composer = BuildComposer(root, context, out var voice);

        var overlay = Ui.Create("ShowRecordingPanel", root).At(new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(420, 420));
        overlay.AddImage(Theme.ToastBackground, 48);
        // The microphone, dim, with its level rising and falling in the accent colour while recording.
        var mic = Ui.Create("Microphone", overlay).At(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(220, 220));
        var micImage = mic.AddImage(new Color(255, 255, 255, 90));
        micImage.Texture = Icons.Microphone;
        // Same icon, place and size as the dim one, so a partly filled copy lines up with it. At a
        // fill of 0 only the dim icon shows.
        var fill = Ui.Create("voiceImage", overlay).At(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(220, 220));
        var fillImage = fill.AddImage(Theme.Primary);
        fillImage.Texture = Icons.Microphone;
        fillImage.FillMethod = FillMethod.Vertical;
        fillImage.FillAmount = 0;
        voice.ShowHint = Ui.Create("ShowHint", overlay).At(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(400, 60))
            .AddText("手指上滑,取消发送", Theme.CaptionSize, Theme.OnPrimary);
        // The cancel area is there while the finger is down on the talk button, with this overlay.
        overlay.AddComponent<ShownWith>().Others = [composer.VoiceCancelArea!];
        overlay.SetActive(false);
        voice.ShowRecordingPanel = overlay;
        voice.voiceImage = fillImage;

        // Fills the whole page and is created before the menu, which has to lie over it: in the
        // other order the catcher would take the presses meant for the menu's entries.
        var catcher = Ui.Create("ClickBgBroadcast", root).Fill();
        var catcherButton = catcher.AddButton("", Color.Transparent, Color.Transparent, Theme.SmallSize, 0);
        catcher.AddComponent<ClickBgBroadcast>().btn = catcherButton;
        catcher.SetActive(false);
        context.Menu = BuildMenu(root, catcher);

        var panel = root.AddComponent<OSA_DialogPanel>();
        panel.panelType = PanelType.Single;
        panel.Console = context.Console;
        panel.Loop = context.Loop;
        panel.dialogAdapter = list;
        panel.head = head;
        panel.systemHead = systemHead;
        panel.nickText = nick;
        panel.accompanyValueText = intimacy;
        panel.backBtn = back;
        panel.expendBtn = more;
        panel.HeadBtn = headButton;
        panel.inputPanel = composer;
        panel.newMsgChip = chip;
        panel.newMsgChipText = chipText;
        // The composer and the recorder point back to the panel, which exists only now. The
        // composer's handlers read the peer from it, so these links must be set before any button
        // is used.
        composer.dialogPanel = panel;
        voice.dialogPanel = panel;
        return panel;
    }

    /// <summary>
    /// Everything in the bar hangs from one node, which also carries DialogTextInputPanel and
    /// ComposerSize; the touch area alone belongs to the root, since it lies over the messages.
    /// </summary>
    private static DialogTextInputPanel BuildComposer(Node root, DialogContext context, out AudioRecord voice)
    {
        var bar = Ui.Create("DialogTextInputPanel", root).BottomBand(BarHeight);
        bar.AddImage(Theme.Card, raycastTarget: true);
        Ui.Create("Divider", bar).TopBand(2).AddImage(Theme.Divider);

        // The row's buttons keep to the bottom row when the bar grows (more lines, the voice panel).
        var voiceBtn = RoundIcon(bar, "voiceBtn", Icons.Microphone, Vector2.Zero, new Vector2(24, RowInset));
        // Sits exactly where the microphone button is. ShowVoice turns one on and the other off,
        // and the page starts in typing mode.
        var keyboardBtn = RoundIcon(bar, "keyboardBtn", Icons.Keyboard, Vector2.Zero, new Vector2(24, RowInset));
        keyboardBtn.Node.SetActive(false);
        // The left inset 148 clears the voice button, which ends at 24 + 112 = 136; the right
        // inset 480 clears AddBtn, which reaches 344 + 112 = 456. Being stretched, the field grows
        // with the bar; at one row it is 152 - 44 = 108 high, twice its radius.
        var field = Ui.Create("inputField", bar).Fill(148, 480, 22, 22);
        var background = field.AddImage(Theme.Page, 54, raycastTarget: true);
        var hint = Ui.Create("Placeholder", field).Fill(40, 40, 0, 0).AddText(DialogTextInputPanel.FreeHint, Theme.BodySize, Theme.TextHint, TextAnchor.MiddleLeft);
        // Top-aligned with fixed margins: one line sits in the middle of the round field, more lines grow it.
        var text = Ui.Create("Text", field).Fill(40, 40, 0, 0).AddText("", Theme.BodySize, Theme.TextPrimary, TextAnchor.UpperLeft);
        text.Margins = new Padding(0, 0, FieldTextInset, FieldTextInset);
        var input = field.AddInputField(background, text, hint, Theme.ButtonNeutral);
        input.LineType = InputLineType.MultiLineSubmit;
        input.CharacterLimit = 500;

        // Shares AddBtn's slot and so stays hidden, but it must exist: the composer's Awake adds a
        // listener to it.
        var emoji = RoundIcon(bar, "emojiBtn", "表情", new Vector2(1, 0), new Vector2(-344, RowInset));
        emoji.Node.SetActive(false);
        var add = RoundIcon(bar, "AddBtn", "+", new Vector2(1, 0), new Vector2(-344, RowInset));
        // Counted from the right edge, send takes 24 to 192, gift 208 to 320 and AddBtn 344 to
        // 456. Changing one width means moving the buttons to its left and the field's right
        // inset.
        var gift = RoundIcon(bar, "giftBtn", Icons.Gift, new Vector2(1, 0), new Vector2(-208, RowInset));
        var send = Ui.Create("sendBtn", bar).At(new Vector2(1, 0), new Vector2(-24, RowInset), new Vector2(168, 104))
            .AddButton("发送", Theme.Primary, Theme.OnPrimary, Theme.CaptionSize, 52);

        var touch = Ui.Create("TouchAreaBtn", root).Fill(0, 0, TopHeight, BarHeight);
        var touchButton = touch.AddButton("", Color.Transparent, Color.Transparent, Theme.SmallSize, 0);
        touch.SetActive(false);

        // The voice panel: the talk button in the bar's row and, above it inside the grown bar, the
        // microphone line and the cancel area; nothing of it lies over the messages.
        var panelNode = Ui.Create("audioInputPanel", bar).Fill(0, 0, 0, 0);
        // 120 units high and 16 up, so it is centred in the 152 row, and it starts to the right of
        // the keyboard button. It spans the slots of send, gift and AddBtn, of which ShowVoice
        // hides only send.
        var talk = Ui.Create("voiceBtn", panelNode).BottomBand(BarHeight - 32, 16, 148, 24);
        talk.AddImage(Theme.ButtonNeutral, 56, raycastTarget: true);
        Ui.Label(talk, "Text", "按住 说话", Theme.BodySize, Theme.TextPrimary);
        var area = Ui.Create("VoiceArea", panelNode).TopBand(VoiceAreaHeight, 8);
        // Ends 8 + 8 + 56 = 72 units below the bar's top, within the 80 of VoiceHintHeight. The
        // cancel area under it ends at 8 + 76 + 124 = 208, within the 220 of VoiceAreaHeight.
        var timeHint = Ui.Create("ShowTimeHint", area).TopBand(56, 8, Theme.Padding, Theme.Padding)
            .AddText("", Theme.CaptionSize, Theme.TextSecondary);
        timeHint.HorizontalOverflow = HorizontalWrapMode.Ellipsis;
        var cancel = Ui.Create("cancelBtn", area).At(new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(400, 124));
        cancel.AddImage(new Color(255, 77, 79, 40), 62, raycastTarget: true);
        Ui.Label(cancel, "Text", "上滑到这里取消", Theme.CaptionSize, Theme.Badge);

        var record = panelNode.AddComponent<AudioRecord>();
        record.voiceBtn = talk.AddComponent<PressRelay>();
        record.cancelBtn = cancel.AddComponent<PressRelay>();
        record.ShowTimeHint = timeHint;
        record.Microphone = ClientApp.Current?.Devices.Microphone;
        record.Loop = context.Loop;
        record.Console = context.Console;
        record.Copies = context.Voice;
        panelNode.SetActive(false);

        // The cancel area shows only while recording, with the recording overlay (see Build).
        cancel.SetActive(false);

        // The composer's Awake adds listeners to these buttons and the field, so all of them must
        // be assigned before it runs.
        var composer = bar.AddComponent<DialogTextInputPanel>();
        composer.sendBtn = send;
        composer.AddBtn = add;
        composer.voiceBtn = voiceBtn;
        composer.keyboardBtn = keyboardBtn;
        composer.emojiBtn = emoji;
        composer.giftBtn = gift;
        composer.TouchAreaBtn = touchButton;
        composer.inputField = input;
        composer.mainPanel = bar;
        composer.audioInputPanel = panelNode;
        var size = bar.AddComponent<ComposerSize>();
        size.Bar = bar;
        size.Field = input;
        size.VoicePanel = panelNode;
        // Without this node ComposerSize would still resize the bar but leave the list's edge
        // alone, and a grown bar would cover the last messages.
        size.List = root.Find("dialogAdapter");
        // ComposerSize reads whether this node is active: the voice bar is 152 + 80 = 232 high
        // without it and 152 + 220 = 372 with it.
        size.CancelArea = cancel;
        composer.VoiceCancelArea = cancel;
        // The canvas height is read through a function because the root is not yet attached here;
        // 1920 serves while it has no canvas.
        composer.Keyboard = new GetKeyBoardHeight(ClientApp.Current?.Devices.App, () => root.Root?.Canvas.Size.Y ?? 1920f);
        // User and folder are passed as functions, as DialogDrafts asks for them again on each use
        // and reloads when the user changes. Its constructor throws on a null log, hence the
        // fallback.
        composer.Drafts = new DialogDrafts(
            () => Signin.LoginManager.Current?.LoginInfo?.user?.id,
            () => HomeFacade.instence?.cachePath,
            context.Console ?? Realtime.NullConsoleLog.Instance);
        voice = record;
        return composer;
    }

    /// <summary>
    /// Centres the 104-high buttons in one row: (152 - 104) / 2 = 24 units from the bar's bottom
    /// edge.
    /// </summary>
    private const float RowInset = (BarHeight - 104) / 2;
    /// <summary>
    /// Space above and below the typed text: a one-row field of 108 leaves 108 - 52 = 56 units for
    /// its line.
    /// </summary>
    private const float FieldTextInset = 26;

    private static BubbleMenu BuildMenu(Node root, Node catcher)
    {
        var node = Ui.Create("ExpandPanel", root);
        node.SetTopLeft(0, 0, 480, 100);
        node.AddImage(Theme.MessageBackground, 50, raycastTarget: true);
        // The group shares out 480 - 32 = 448 units of width among the entries, which is why
        // MenuEntry sets no size. Their height is 100 - 20 = 80, twice their radius of 40.
        var row = node.AddComponent<HorizontalLayoutGroup>();
        row.Padding = new Padding(16, 16, 10, 10);
        row.ChildForceExpandWidth = true;
        var menu = node.AddComponent<BubbleMenu>();
        menu.copyBtn = MenuEntry(node, "copyBtn", "复制");
        menu.delectBtn = MenuEntry(node, "delectBtn", "删除");
        menu.recallBtn = MenuEntry(node, "recallBtn", "撤回");
        menu.ClickBgBroadcast = catcher;
        node.SetActive(false);
        return menu;
    }

    private static Button MenuEntry(Node menu, string name, string caption) =>
        Ui.Create(name, menu).AddButton(caption, Theme.MessageBackground, Theme.OnPrimary, Theme.CaptionSize, 40);

    /// <summary>
    /// The callers' anchors have y = 0, so a button keeps its distance from the bar's bottom edge
    /// when the bar grows.
    /// </summary>
    private static Button RoundIcon(Node bar, string name, string caption, Vector2 anchor, Vector2 offset) =>
        Ui.Create(name, bar).At(anchor, offset, new Vector2(112, 104))
            .AddButton(caption, Theme.ButtonNeutral, Theme.TextSecondary, Theme.SmallSize, 52);

    /// <summary>
    /// Uses the caption overload with an empty text for the same shape and place, then lays the
    /// vector icon on the button.
    /// </summary>
    private static Button RoundIcon(Node bar, string name, VectorIcon icon, Vector2 anchor, Vector2 offset)
    {
        var button = RoundIcon(bar, name, "", anchor, offset);
        Icons.Place(button.Node, "Icon", icon, Theme.TextSecondary, 26);
        return button;
    }
}
