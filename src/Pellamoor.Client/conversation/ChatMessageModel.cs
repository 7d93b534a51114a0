using Pellamoor.Realtime;

namespace Pellamoor.Conversation;

/// <summary>One bubble's data. Changing what it shows marks a pending size change. Main loop only (built on a worker before it is shown).</summary>
public sealed class ChatMessageModel
{
    public const string SystemChatId = "0";

    private ChatMsg? ws_msg;
    private string? text;
    private int imageIndex = -1;

    public string? chatid;
    public string? header;
    public bool IsMine;
    public long timestampSec;

    public ChatMsg? Ws_msg
    {
        get => ws_msg;
        set
        {
            if (ReferenceEquals(ws_msg, value))
                return;
            ws_msg = value;
            HasPendingVisualSizeChange = true;
        }
    }

    public string? Text
    {
        get => text;
        set
        {
            if (text == value)
                return;
            text = value;
            HasPendingVisualSizeChange = true;
        }
    }

    public int ImageIndex
    {
        get => imageIndex;
        set
        {
            if (imageIndex == value)
                return;
            imageIndex = value;
            HasPendingVisualSizeChange = true;
        }
    }

    /// <summary>
    /// A voice bubble's label (the seconds and a '"') for the message's body, worked out once per body,
    /// so a recycled row that shows the bubble again builds no strings.
    /// </summary>
    internal string VoiceLabel(Pellamoor.Platform.Services.IConsoleLog? console)
    {
        var content = ws_msg?.content;
        if (voiceLabel is null || !ReferenceEquals(voiceLabelFor, content))
        {
            voiceLabel = ChatMessageViewsHolder.VoiceLength(content, console) + "\"";
            voiceLabelFor = content;
        }

        return voiceLabel;
    }

    private string? voiceLabel;
    private string? voiceLabelFor;

    /// <summary>The row's height must be measured again.</summary>
    public bool HasPendingVisualSizeChange { get; set; } = true;

    /// <summary>The row kind this bubble needs.</summary>
    public BubbleKind Kind => KindOf(ws_msg);

    public static BubbleKind KindOf(ChatMsg? msg)
    {
        if (msg is null)
            return BubbleKind.Text;
        if (msg.from == SystemChatId)
            return BubbleKind.System;
        return msg.msgType switch
        {
            (int)ChatMsgType.voice => BubbleKind.Voice,
            (int)ChatMsgType.gift => BubbleKind.Gift,
            (int)ChatMsgType.image or (int)ChatMsgType.tempimage => BubbleKind.Picture,
            _ => BubbleKind.Text,
        };
    }

    /// <summary>
    /// The bubble of <paramref name="msg"/> in the chat with <paramref name="peer"/>: its sender's
    /// avatar, its time and its text.
    /// </summary>
    public static ChatMessageModel From(ChatMsg msg, string ownId, string peer, string? peerAvatar, string? ownAvatar)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var mine = msg.from == ownId;
        return new ChatMessageModel
        {
            Ws_msg = msg,
            header = mine ? ownAvatar : peerAvatar,
            IsMine = mine,
            timestampSec = msg.createTime,
            Text = msg.content,
            ImageIndex = -1,
            chatid = peer,
        };
    }
}
