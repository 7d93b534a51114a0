using Pellamoor.Gifts;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Conversation;

/// <summary>
/// The behaviour of one bubble row: its delivery text follows the store's send statuses and the
/// peer's receipts; a 0.7 s press opens the page's menu (copy, delete, recall for own messages); a
/// tap plays a voice message or a gift's effect, and a voice plays from any point of its bar. Main loop only.
/// </summary>
public sealed class MsgItemBehaviour : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private const string LongPressTimer = "LongPress";

    public ChatMsg? chatMsg;
    public string? chatid;
    public int ItemInedx;
    public Text timeText = null!;
    public float longClickTime = 0.7f;
    public double PressedTime;

    /// <summary>0 not pressing, 1 waiting for the long press, 2 after it.</summary>
    public int State;

    private MessageDataManager? store;
    private bool bgClickAdded;

    internal DialogContext Context { get; set; } = new();

    public BubbleMenu? ExpandPanel => Context.Menu;

    public IAudioPlayer? voiceAudioSource => Context.Audio;

    /// <summary>The clip of this bubble's voice while the player plays it, else null.</summary>
    public IAudioClip? PlayingClip =>
        Context.PlayingVoice is { } voice && chatMsg is { } msg && voice.MsgId == msg.id
        && voiceAudioSource is { IsPlaying: true } player && ReferenceEquals(player.Clip, voice.Clip)
            ? voice.Clip
            : null;

    /// <summary>Shows <paramref name="msg"/> of the chat with <paramref name="peer"/> at <paramref name="itemIndex"/>.</summary>
    public void Bind(ChatMsg msg, int itemIndex, string? peer)
    {
        chatMsg = msg;
        ItemInedx = itemIndex;
        chatid = peer;
    }

    public void HideOrShowExpandPanel(bool isShow)
    {
        if (ExpandPanel is not { } menu)
            return;
        if (isShow)
            menu.ShowFor(this, withRecall: chatMsg is not null && chatid != chatMsg.from);
        else if (ReferenceEquals(menu.Owner, this))
            menu.Hide();
    }

    /// <summary>Puts a text message's text on the clipboard, then closes the menu.</summary>
    public void OnCopyBtn()
    {
        if (chatMsg is { msgType: (int)ChatMsgType.text, content: { Length: > 0 } content })
            Context.Clipboard?.SetText(content);
        HideOrShowExpandPanel(false);
    }

    /// <summary>Removes the bubble from this device's history (the peer keeps it), then closes the menu.</summary>
    public void OnDelectBtnBtn()
    {
        var msg = chatMsg;
        HideOrShowExpandPanel(false);
        if (msg is not null)
            Context.Delete?.Invoke(msg);
    }

    public void OnRecallBtnBtn()
    {
        SendMsgRecallMsg();
        HideOrShowExpandPanel(false);
    }

    public void OnBgClick() => HideOrShowExpandPanel(false);

    /// <summary>Sends the recall of this bubble's message, unless it failed or is recalled already.</summary>
    public void SendMsgRecallMsg()
    {
        if (chatMsg is not { } msg || msg.status is ChatMsgStatus.Failed or ChatMsgStatus.Recalled)
            return;
        if (LoginManager.Current?.LoginInfo?.user?.id is not { } own)
            return;
        Context.Console?.Info("recall:" + msg.id);
        Context.Console?.Info("recall:" + msg.msgType);
        MessageDataManager.GetInstance().SendWsNetMsg(ChatMsgBuilder.Recall(own, chatid ?? "", msg));
    }

    /// <summary>Redraws the delivery text from <paramref name="msg"/>'s status; any other status leaves it.</summary>
    public void HandleMsgStatus(ChatMsg msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        if (ChatMessageViewsHolder.StatusText(msg.status) is { } status)
            timeText.Value = status;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        State = 1;
        PressedTime = Context.Loop?.Time ?? 0;
        Context.Loop?.Once(this, LongPressTimer, longClickTime, OnLongPress);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        State = 0;
        Context.Loop?.Cancel(this, LongPressTimer);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        Context.Console?.Info("点击消息体");
        if (chatMsg is not { } msg || msg.status == ChatMsgStatus.Recalled)
            return;
        // A failed own message is sent again by tapping it, as in every messenger; a picture whose
        // upload failed is first uploaded again (there is no file to send yet).
        if (msg.status == ChatMsgStatus.Failed && (Context.Pictures.Retry(msg) || store?.Resend(msg) == true))
            return;
        if (msg.msgType == (int)ChatMsgType.voice)
            PlayVoice(msg);
        else if (msg.msgType == (int)ChatMsgType.gift)
            GiftManager.instence?.PlayGiftVideo(msg.extras?.id);
        else if (msg.msgType is (int)ChatMsgType.tempimage or (int)ChatMsgType.image)
            OpenPicture(msg);
    }

    // A stored picture opens full screen.
    private void OpenPicture(ChatMsg msg)
    {
        if (string.IsNullOrEmpty(msg.content))
            return;
        if (PanelManager.instence?.OpenPanel<Moments.PictureViewerPanel>(PanelName.PictureViewerPage) is { } viewer)
            viewer.Show([msg.content], 0);
    }

    /// <summary>Plays <paramref name="bytes"/> (a voice file) on <paramref name="output"/>; an undecodable file shows "音频转换失败".</summary>
    public void ByteToAudio(IAudioPlayer? output, byte[] bytes) => ByteToAudio(output, bytes, chatMsg?.id, 0f);

    /// <summary>
    /// Plays this bubble's voice from <paramref name="fraction"/> of its length (0 the start, 1 the end):
    /// at once when its clip is the one played last, else after loading it as a tap does.
    /// </summary>
    public void PlayVoiceFrom(float fraction)
    {
        if (chatMsg is not { msgType: (int)ChatMsgType.voice } msg || msg.status == ChatMsgStatus.Recalled)
            return;
        fraction = Math.Clamp(fraction, 0f, 1f);
        if (Context.PlayingVoice is { } voice && voice.MsgId == msg.id && voiceAudioSource is { } output)
        {
            output.Play(voice.Clip, fraction * voice.Clip.Length);
            Root?.RequestAnimationFrame();
            return;
        }

        PlayVoice(msg, fraction);
    }

    private void ByteToAudio(IAudioPlayer? output, byte[] bytes, string? msgId, float fraction)
    {
        if (output is null)
        {
            Context.Console?.Error("voice: no sound output");
            return;
        }

        try
        {
            var clip = AudioRecord.ConvertBytesToClip(output, bytes);
            output.Play(clip, fraction * clip.Length);
            Context.PlayingVoice = new VoicePlayback(msgId, clip);
            Root?.RequestAnimationFrame();
            Context.Console?.Info("转换成功");
        }
        catch (InvalidDataException e)
        {
            Toast.Instance?.ShowToast("音频转换失败" + e.Message);
        }
    }

    protected override void Awake()
    {
        store = MessageDataManager.GetInstance();
        store.OnNewReadedMsgAciton += OnReceiveReadedMsg;
        store.OnNewSendStatusAciton += OnReceiveSendStatus;
    }

    protected override void OnEnable()
    {
        if (bgClickAdded || HomeFacade.instence is not { } facade)
            return;
        facade.ClickBgBroadcastAcrion += OnBgClick;
        bgClickAdded = true;
    }

    protected override void OnDisable()
    {
        State = 0;
        Context.Loop?.Cancel(this, LongPressTimer);
    }

    protected override void OnDestroy()
    {
        if (store is not null)
        {
            store.OnNewReadedMsgAciton -= OnReceiveReadedMsg;
            store.OnNewSendStatusAciton -= OnReceiveSendStatus;
        }

        if (bgClickAdded && HomeFacade.instence is { } facade)
            facade.ClickBgBroadcastAcrion -= OnBgClick;
    }

    private void OnLongPress()
    {
        // A press that became a drag of the list was released by it, so State is 0 then.
        if (State != 1 || !IsActiveAndEnabled)
            return;
        State = 2;
        Context.Console?.Info("长按消息体");
        HideOrShowExpandPanel(true);
    }

    private void OnReceiveSendStatus(ChatMsg msg)
    {
        if (chatMsg is not null && msg.id == chatMsg.id && timeText.Node.ActiveSelf)
            HandleMsgStatus(msg);
    }

    private void OnReceiveReadedMsg(ChatMsg msg, string chatId)
    {
        if (chatMsg is not null && chatId == chatid && msg.from != chatMsg.from && timeText.Node.ActiveSelf)
            HandleMsgStatus(chatMsg);
    }

    private void PlayVoice(ChatMsg msg, float fraction = 0f)
    {
        var url = ChatMsgBuilder.VoiceUrl(msg.content ?? "");
        var msgId = msg.id;
        if (!ChatMessageViewsHolder.IsServiceVoice(msg.content))
        {
            Context.Console?.Warning($"voice {msgId}: not a file of the service, not played");
            return;
        }

        if (Context.Voice?.Load(url) is { } copy)
        {
            Context.Console?.Info("获取本地音频成功");
            ByteToAudio(voiceAudioSource, copy, msgId, fraction);
            return;
        }

        if (url.Length == 0 || !Context.VoiceDownloads.Add(url))
            return;
        var downloads = Context.VoiceDownloads;
        var voice = Context.Voice;
        var console = Context.Console;
        RequestManager.GetInstance().DownLoadFile(url, DialogContext.MaxVoiceDownloadBytes,
            bytes =>
            {
                downloads.Remove(url);
                console?.Info("获取音频成功");
                ByteToAudio(voiceAudioSource, bytes, msgId, fraction);
                voice?.Save(url, bytes);
            },
            _ =>
            {
                downloads.Remove(url);
                console?.Info("获取音频失败");
            });
    }
}
