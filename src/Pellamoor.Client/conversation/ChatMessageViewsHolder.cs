using System.Globalization;
using System.Numerics;
using Pellamoor.Gifts;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Utilities;

namespace Pellamoor.Conversation;

/// <summary>
/// One built bubble row of one <see cref="BubbleKind"/>. The parts a kind lacks are null. The bubble
/// sizes to its content: the text takes its one-line width up to the room the row leaves, and wraps
/// beyond it. Main loop only.
/// </summary>
public sealed class ChatMessageViewsHolder : ViewsHolder
{
    /// <summary>What an own bubble's colour becomes: red 0.75, green and blue 1, the initial alpha.</summary>
    public const byte MineRed = 191;

    public ChatMessageViewsHolder(BubbleKind kind) => Kind = kind;

    /// <summary>
    /// Fixed for the holder's life: DialogScrollView.IsRecyclable compares it with the next item's
    /// kind before the row is reused.
    /// </summary>
    public BubbleKind Kind { get; }

    public Text text = null!;
    public Text timeText = null!;
    public ImageLoadBehaviour? image;
    public Text? gift_text;
    public Node? imageHolder;
    public Node? uploadingText;

    /// <summary>The arc of the upload ring: its fill is the share of the picture sent.</summary>
    public Image? uploadRing;
    public ImageLoadBehaviour? leftIcon;
    public ImageLoadBehaviour? rightIcon;
    public Node leftIconNode = null!;
    public Node rightIconNode = null!;
    public Node? voiceIcon_left;
    public Node? voiceIcon_right;
    public VoiceSeekBar? voiceProgress;
    public Image messageContentPanelImage = null!;
    public VerticalLayoutGroup RootLayoutGroup = null!;
    public ContentSizeFitter SizeFitter = null!;
    public float paddingAtOtherSide;
    public float paddingAtIconSide;
    public Color colorAtInit;
    public MsgItemBehaviour itemBehaviour = null!;

    /// <summary>
    /// Set by DialogScrollView before Init; when null, the log lines are skipped.
    /// </summary>
    internal IConsoleLog? Console;

    /// <summary>What a recalled message leaves in the dialog: who took it back.</summary>
    public static string RecallNotice(ChatMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        return msg.from is { } from && from == Signin.LoginManager.Current?.LoginInfo?.user?.id ? "你撤回了一条消息" : "对方撤回了一条消息";
    }

    // The status line's alignment as the template set it; a recall notice centres it for a while.
    private TextAnchor statusAlignment;

    public override void CollectViews()
    {
        base.CollectViews();
        var bubble = Root.Find("MessageContentPanel") ?? throw new InvalidOperationException("a bubble row needs a MessageContentPanel");
        messageContentPanelImage = bubble.GetComponent<Image>()!;
        text = Root.Find("MessageContentPanel/Text")!.GetComponent<Text>()!;
        timeText = Root.Find("TimeText")!.GetComponent<Text>()!;
        statusAlignment = timeText.Alignment;
        imageHolder = bubble.Find("ImageHolder");
        image = imageHolder?.Find("Image")?.GetComponent<ImageLoadBehaviour>();
        gift_text = imageHolder?.Find("GiftText")?.GetComponent<Text>();
        uploadingText = imageHolder?.Find("UploadingText");
        uploadRing = uploadingText?.Find("UploadRing/Fill")?.GetComponent<Image>();
        if (Kind == BubbleKind.Picture && image is not null)
            image.m_ImageDisplayHandler = new PictureDisplay(this);
        leftIconNode = Root.Find("LeftHeadIcon")!;
        rightIconNode = Root.Find("RightHeadIcon")!;
        leftIcon = leftIconNode.GetComponent<ImageLoadBehaviour>();
        rightIcon = rightIconNode.GetComponent<ImageLoadBehaviour>();
        voiceIcon_left = text.Node.Find("voiceIcon_left");
        voiceIcon_right = text.Node.Find("voiceIcon_right");
        voiceProgress = bubble.Find("voiceProgress")?.GetComponent<VoiceSeekBar>();
        RootLayoutGroup = Root.GetComponent<VerticalLayoutGroup>()!;
        paddingAtOtherSide = RootLayoutGroup.Padding.Left;
        paddingAtIconSide = RootLayoutGroup.Padding.Right;
        colorAtInit = messageContentPanelImage.Color;
        SizeFitter = Root.GetComponent<ContentSizeFitter>()!;
        SizeFitter.Enabled = false;
        itemBehaviour = Root.GetComponent<MsgItemBehaviour>()!;
        itemBehaviour.timeText = timeText;
        if (voiceProgress is not null)
            voiceProgress.Item = itemBehaviour;
    }

    /// <summary>The delivery text of an own message's status, or null for a status that leaves the text.</summary>
    public static string? StatusText(int status) => status switch
    {
        ChatMsgStatus.Sending => "发送中  ",
        ChatMsgStatus.Delivered => "送达  ",
        ChatMsgStatus.Read => "已读  ",
        ChatMsgStatus.Failed => "发送失败  ",
        _ => null,
    };

    /// <summary>The text of a voice bubble whose recording is not a file of the service.</summary>
    public const string VoiceUnavailableText = "语音不可用";

    /// <summary>True when the voice body's URL is a file of the service's hosts, the only place a voice is fetched from.</summary>
    public static bool IsServiceVoice(string? content)
    {
        if (string.IsNullOrEmpty(content))
            return false;
        // The body without its length is the URL; one without a length is asked as it is, so a
        // bound row allocates nothing once its answer is known.
        return content.Contains('|', StringComparison.Ordinal)
            ? ServiceOrigins.IsServiceFile(VoiceUrlOf(content))
            : ServiceOrigins.IsServiceFile(content);
    }

    // The URL part of "url|seconds", shared per body text: the same body binds again and again.
    private static readonly Dictionary<string, string> VoiceUrls = new(StringComparer.Ordinal);

    private static string VoiceUrlOf(string content)
    {
        if (VoiceUrls.TryGetValue(content, out var url))
            return url;
        if (VoiceUrls.Count >= 4096)
            VoiceUrls.Clear();
        url = ChatMsgBuilder.VoiceUrl(content);
        VoiceUrls[content] = url;
        return url;
    }

    /// <summary>The voice length shown for a voice body "url|seconds": the seconds, or "15" when there are none.</summary>
    public static string VoiceLength(string? content, IConsoleLog? console)
    {
        try
        {
            // Null content and a body without "|" both become a FormatException, so one handler
            // supplies the fallback. "u|7" gives "7", while "u" is logged and gives "15".
            var parts = (content ?? throw new FormatException("no content")).Split('|');
            if (parts.Length < 2)
                throw new FormatException("no length in '" + content + "'");
            return parts[1];
        }
        catch (FormatException e)
        {
            console?.Info("过去音频长度失败：" + e.Message);
            return "15";
        }
    }

    /// <summary>Draws the row from <paramref name="model"/>.</summary>
    public void UpdateFromModel(ChatMessageModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var msg = model.Ws_msg ?? new ChatMsg();
        var bubble = messageContentPanelImage.Node;
        if (msg.status == ChatMsgStatus.Recalled)
        {
            Console?.Info("消息已经删除，或者撤回");
            bubble.SetActive(false);
            // In place of the message, a line saying who took it back.
            timeText.Node.SetActive(true);
            timeText.Value = RecallNotice(msg);
            timeText.Alignment = TextAnchor.MiddleCenter;
            leftIconNode.SetActive(false);
            rightIconNode.SetActive(false);
            RootLayoutGroup.Padding = default;
            RootLayoutGroup.Spacing = 0;
            itemBehaviour.Bind(msg, ItemIndex, model.chatid);
            itemBehaviour.HideOrShowExpandPanel(false);
            return;
        }

        bubble.SetActive(true);
        RootLayoutGroup.Spacing = 5;
        timeText.Alignment = statusAlignment;

        // The parts of every type start hidden and empty.
        imageHolder?.SetActive(false);
        gift_text?.Node.SetActive(false);
        text.Value = "";
        text.Margins = default;
        voiceIcon_left?.SetActive(false);
        voiceIcon_right?.SetActive(false);
        if (!ReferenceEquals(itemBehaviour.chatMsg, msg))
            voiceProgress?.ResetProgress();

        var mine = model.IsMine;
        timeText.Node.SetActive(mine);
        timeText.Value = mine ? StatusText(msg.status) ?? timeText.Value : "";
        messageContentPanelImage.Color = mine ? new Color(MineRed, 255, 255, colorAtInit.A) : colorAtInit;
        RootLayoutGroup.ChildAlignment = mine ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        RootLayoutGroup.Padding = mine
            ? new Padding(paddingAtOtherSide, paddingAtIconSide, 20, 20)
            : new Padding(paddingAtIconSide, paddingAtOtherSide, 20, 20);
        text.Alignment = TextAnchor.MiddleLeft;
        rightIconNode.Find("NoAvatar")?.SetActive(mine && string.IsNullOrEmpty(model.header));
        if (mine)
            LoadAvatar(rightIcon, model.header);
        else if (msg.from != ChatMessageModel.SystemChatId)
            LoadAvatar(leftIcon, model.header);
        else
            ShowSystemHead(leftIconNode);

        var extraWidth = 0f;
        switch (msg.msgType)
        {
            case (int)ChatMsgType.image or (int)ChatMsgType.tempimage:
                ShowPicture(msg);
                break;
            case (int)ChatMsgType.voice when !IsServiceVoice(msg.content):
                // A voice anywhere but on the service is never fetched: the bubble says so.
                text.Value = VoiceUnavailableText;
                break;
            case (int)ChatMsgType.voice:
                var label = model.VoiceLabel(Console);
                text.Value = label;
                text.Margins = mine ? new Padding(0, BubbleTemplates.VoiceMargin) : new Padding(BubbleTemplates.VoiceMargin, 0);
                (mine ? voiceIcon_right : voiceIcon_left)?.SetActive(true);
                extraWidth = int.TryParse(label.AsSpan(0, label.Length - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? Math.Clamp(s, 0, 15) * 16f : 0f;
                break;
            case (int)ChatMsgType.gift:
                ShowGift(msg, mine);
                break;
            case (int)ChatMsgType.text:
                text.Value = model.Text ?? "";
                break;
            default:
                text.Value = "";
                break;
        }

        leftIconNode.SetActive(!mine);
        rightIconNode.SetActive(mine);
        SizeBubble(extraWidth);
        itemBehaviour.Bind(msg, ItemIndex, model.chatid);
        itemBehaviour.HideOrShowExpandPanel(false);
    }

    /// <summary>The built-in avatar of the system account on <paramref name="avatar"/> (its drawn stand-in where there are no textures).</summary>
    public static void ShowSystemHead(Node avatar)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        // Without a panel manager, a picture or an Image on the node, nothing changes and the
        // drawn children stay visible.
        if (PanelManager.instence?.systemHead is not { } picture || avatar.GetComponent<Image>() is not { } image)
            return;
        image.Texture = picture;
        image.Color = Color.White;
        avatar.Find("SystemHead")?.SetActive(false);
        avatar.Find("Text")?.SetActive(false);
    }

    // No avatar set: nothing is requested and a reused row drops the picture it showed.
    private static void LoadAvatar(ImageLoadBehaviour? icon, string? url)
    {
        if (icon is null)
            return;
        if (!string.IsNullOrEmpty(url))
        {
            icon.Load(url);
            return;
        }

        if (icon.Node.GetComponent<Image>() is { } picture)
            picture.Texture = null;
    }

    // The picture at its aspect; while it uploads "上传中" and its ring cover it, and a failed upload says why under it.
    private void ShowPicture(ChatMsg msg)
    {
        if (imageHolder is not { } holder)
            return;
        holder.SetActive(true);
        var pictures = itemBehaviour.Context.Pictures;
        var size = pictures.ThumbnailOf(msg);
        holder.Place(new Vector2(0, 1), size);
        uploadingText?.SetActive(pictures.IsUploading(msg.id));
        ShowUploadProgress(pictures.ProgressOf(msg.id));
        if (pictures.FailureOf(msg.id) is { } failure)
            text.Value = "图片发送失败：" + failure + "，点击重试";
        if (image is null)
            return;
        if (!string.IsNullOrEmpty(msg.content))
            image.Load(msg.content);
        else if (image.Node.GetComponent<Image>() is { } picture)
        {
            image.m_ImageUrl = "";
            picture.Texture = null;
        }
    }

    /// <summary>Fills the upload ring to <paramref name="fraction"/> of the picture sent.</summary>
    public void ShowUploadProgress(float fraction)
    {
        if (uploadRing is { } ring)
            ring.FillAmount = fraction;
    }

    // Shows a loaded picture and tells its size, so a bubble first drawn square takes the picture's aspect.
    private sealed class PictureDisplay(ChatMessageViewsHolder row) : IImageDisplayHandler
    {
        public void SetTexture(ITexture texture)
        {
            if (row.image?.Node.GetComponent<Image>() is { } picture)
                picture.Texture = texture;
            if (row.itemBehaviour.chatMsg is { } msg && row.image?.m_ImageUrl == msg.content)
                row.itemBehaviour.Context.Pictures.RecordSize(msg, texture.Width, texture.Height);
        }
    }

    private void ShowGift(ChatMsg msg, bool mine)
    {
        imageHolder?.SetActive(true);
        if (gift_text is { } count)
        {
            count.Node.SetActive(true);
            count.Value = "礼物 x1";
            // Moves the count towards the middle of the row: left for an own bubble, right for a
            // peer's.
            count.Node.AnchoredPosition = new Vector2(mine ? -227 : 227, 0);
        }

        // The message carries just the gift's id; name, price and picture come from GiftManager.
        // If the gift isn't found the text stays empty, and SizeBubble then gives it no room. The
        // price has at most 15 significant digits and a point as separator, whatever the device's
        // culture.
        if (GiftManager.instence?.GetGiftById(msg.extras?.id) is { } gift)
        {
            image?.Load(gift.thumbnail ?? "");
            text.Value = "[" + gift.name + "]价值：" + gift.price.ToString("G15", CultureInfo.InvariantCulture) + "友币";
        }
        else
        {
            text.Value = "";
        }
    }

    // The text takes its one-line width up to the room left between the row's paddings, then wraps;
    // the bubble wraps its parts with its padding.
    private void SizeBubble(float extraWidth)
    {
        var padding = RootLayoutGroup.Padding;
        var rowWidth = Root.Size.X > 0 ? Root.Size.X : 1080f;
        var room = MathF.Max(120f, rowWidth - padding.Horizontal - 2 * BubbleTemplates.BubblePaddingX);
        var y = BubbleTemplates.BubblePaddingY;
        var contentWidth = 0f;
        if (imageHolder is { ActiveSelf: true } holder)
        {
            var size = Kind == BubbleKind.Picture ? holder.Size : new Vector2(BubbleTemplates.GiftImageSize, BubbleTemplates.GiftImageSize);
            holder.SetTopLeft(BubbleTemplates.BubblePaddingX, y, size.X, size.Y);
            y += size.Y;
            contentWidth = size.X;
        }

        if (text.Value.Length > 0)
        {
            if (imageHolder is { ActiveSelf: true })
                y += 16;
            var width = MathF.Min(room, text.PreferredWidth + extraWidth);
            text.Node.SetTopLeft(BubbleTemplates.BubblePaddingX, y, width, 10);
            var height = MathF.Max(text.PreferredHeight, 50f);
            text.Node.SetTopLeft(BubbleTemplates.BubblePaddingX, y, width, height);
            y += height;
            contentWidth = MathF.Max(contentWidth, width);
        }
        else
        {
            text.Node.SetTopLeft(BubbleTemplates.BubblePaddingX, y, 0, 0);
        }

        if (voiceProgress?.Node is { } bar)
        {
            contentWidth = MathF.Max(contentWidth, MathF.Min(room, BubbleTemplates.MinVoiceBarWidth));
            bar.SetTopLeft(BubbleTemplates.BubblePaddingX, y, contentWidth, BubbleTemplates.VoiceBarHeight);
            y += BubbleTemplates.VoiceBarHeight;
        }

        var bubbleWidth = MathF.Max(BubbleTemplates.MinBubbleWidth, contentWidth + 2 * BubbleTemplates.BubblePaddingX);
        messageContentPanelImage.Node.Place(new Vector2(0, 1), new Vector2(bubbleWidth, MathF.Max(96f, y + BubbleTemplates.BubblePaddingY)));
    }
}
