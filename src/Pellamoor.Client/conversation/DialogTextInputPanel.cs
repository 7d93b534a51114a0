using System.Numerics;
using Pellamoor.Account;
using Pellamoor.Gifts;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;
using Pellamoor.Utilities;

namespace Pellamoor.Conversation;

/// <summary>
/// The composer under the dialog: types and sends text (filtered for sensitive words, with the
/// paid extras of a man without free messages), switches to the voice panel once the intimacy has
/// reached 600 and the microphone is permitted, opens the gift sheet, keeps the bar above the soft
/// keyboard, and keeps what was typed and not sent as the chat's draft. Enter sends, Shift+Enter
/// starts a new line. Main loop only.
/// </summary>
public sealed class DialogTextInputPanel : Behaviour
{
    public const double VoiceUnlockValue = 600;

    /// <summary>The empty field's hint while messages are free.</summary>
    public const string FreeHint = "说点什么…";

    /// <summary>The empty field's hint once each message costs coins: said where the user decides to send.</summary>
    public static readonly string PaidHint =
        "每条消息需" + Protocol.MessagePrice.PaidMessage.ToString("G15", System.Globalization.CultureInfo.InvariantCulture) + "友币";

    public OSA_DialogPanel dialogPanel = null!;
    public Button sendBtn = null!;
    public Button AddBtn = null!;
    public Button voiceBtn = null!;
    public Button keyboardBtn = null!;
    public Button emojiBtn = null!;
    public Button giftBtn = null!;
    public Button TouchAreaBtn = null!;
    public InputField inputField = null!;
    public Node mainPanel = null!;
    public Node audioInputPanel = null!;
    public float keyboard_h;

    /// <summary>The voice panel's cancel area, shown while recording.</summary>
    internal Node? VoiceCancelArea;

    internal GetKeyBoardHeight? Keyboard;
    internal DialogDrafts? Drafts;
    internal PicturePick? Pictures;

    private string? draftChat;
    private Toast? rechargeToast;
    private Pellamoor.Platform.Services.IAppControl? droppedOn;

    /// <summary>Shows the draft of <paramref name="chatId"/> (or nothing) in the field, in typing mode.</summary>
    public void OpenChat(string? chatId)
    {
        KeepDraft();
        draftChat = chatId;
        inputField.SetTextWithoutNotify(chatId is null ? "" : Drafts?.Get(chatId) ?? "");
        OnKeyboard();
    }

    /// <summary>Records the field's text as the open chat's draft and writes the drafts file.</summary>
    public void KeepDraft()
    {
        if (draftChat is null || Drafts is null)
            return;
        Drafts.Set(draftChat, inputField.Text);
        Drafts.Save();
    }

    public void OnPointerDownSendBtn()
    {
        var typed = inputField.Text;
        if (string.IsNullOrEmpty(typed))
            return;
        if (LoginManager.Current?.LoginInfo?.user is not { } self || dialogPanel.OtherUserInfo?.id is not { } peer)
            return;
        var text = SensitiveWordUtil.ReplaceSensitiveWords(typed);
        MessageDataManager.GetInstance().SendWsNetMsg(ChatMsgBuilder.Text(self, peer, text));
        inputField.Text = "";
        KeepDraft();
    }

    public void OnGiftBtn()
    {
        ReleaseKeyboard();
        if (dialogPanel.OtherUserInfo?.id is { } peer)
            GiftManager.instence?.OpenGiftPanel(peer);
    }

    public void OnEmojiBtn() => ReleaseKeyboard();

    public void OnTouchAreaBtn()
    {
        ReleaseKeyboard();
        TouchAreaBtn.Node.SetActive(false);
    }

    /// <summary>Voice needs an intimacy of 600 and the microphone permission; a missing permission is asked for.</summary>
    public void OnVoiceBtn()
    {
        if (dialogPanel.AccompanyValue < VoiceUnlockValue)
        {
            Toast.Instance?.ShowCommonToast("亲密度达到600，解锁语音消息", () => { });
            return;
        }

        ReleaseKeyboard();
        if (PermissionManager.instence is not { } permissions)
            return;
        if (permissions.HasMicrophonePermission())
            ShowVoice(true);
        else
            permissions.RequestMicrophone(null);
    }

    /// <summary>Back to typing.</summary>
    public void OnKeyboard() => ShowVoice(false);

    /// <summary>Picks a picture from the gallery and sends it to the peer.</summary>
    public void OnAddBtn()
    {
        ReleaseKeyboard();
        if (dialogPanel.OtherUserInfo?.id is not { } peer)
            return;
        Pictures ??= PicturePick.ForApp("chat picture");
        dialogPanel.dialogAdapter.Context.Pictures.PickAndSend(Pictures, peer, dialogPanel.ShowPendingPicture, () => dialogPanel.OtherUserInfo?.id == peer);
    }

    /// <summary>A picture file dropped onto the window while the dialog shows is sent to the peer; another file is refused on screen.</summary>
    public void OnFilesDropped(IReadOnlyList<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        if (!Node.ActiveInHierarchy || paths.Count == 0 || dialogPanel.OtherUserInfo?.id is not { } peer)
            return;
        if (paths.Count > 1)
            Toast.Instance?.ShowToast("一次只能发送一张图片");
        Pictures ??= PicturePick.ForApp("chat picture");
        dialogPanel.dialogAdapter.Context.Pictures.SendFile(Pictures, paths[0], peer, dialogPanel.ShowPendingPicture, () => dialogPanel.OtherUserInfo?.id == peer);
    }

    /// <summary>
    /// Ctrl+V in the field found no text: a picture on the clipboard is sent to the peer; where pictures
    /// cannot be read (xclip missing, say) the screen says why.
    /// </summary>
    public async Task OnPasteWithoutText()
    {
        if (dialogPanel.dialogAdapter.Context.Clipboard is not { } clipboard || dialogPanel.OtherUserInfo?.id is not { } peer)
            return;
        var image = await clipboard.ReadImageAsync();
        switch (image.State)
        {
            case Pellamoor.Platform.Services.ClipboardImageState.Image when Node.ActiveInHierarchy && dialogPanel.OtherUserInfo?.id == peer:
                Pictures ??= PicturePick.ForApp("chat picture");
                dialogPanel.dialogAdapter.Context.Pictures.SendBytes(Pictures, image.Bytes!, peer, dialogPanel.ShowPendingPicture, () => dialogPanel.OtherUserInfo?.id == peer);
                break;
            case Pellamoor.Platform.Services.ClipboardImageState.Unavailable:
                Toast.Instance?.ShowToast(image.Reason ?? "无法粘贴图片");
                break;
        }
    }

    public void ReleaseKeyboard()
    {
        inputField.DeactivateInputField();
        ClientApp.Current?.Devices.App.HideSoftKeyboard();
    }

    protected override void Awake()
    {
        mainPanel ??= Node;
        voiceBtn.OnClick.AddListener(OnVoiceBtn);
        keyboardBtn.OnClick.AddListener(OnKeyboard);
        AddBtn.OnClick.AddListener(OnAddBtn);
        TouchAreaBtn.OnClick.AddListener(OnTouchAreaBtn);
        giftBtn.OnClick.AddListener(OnGiftBtn);
        sendBtn.OnClick.AddListener(OnPointerDownSendBtn);
        emojiBtn.OnClick.AddListener(OnEmojiBtn);
        inputField.OnSubmit.AddListener(_ => OnPointerDownSendBtn());
        inputField.OnPasteWithoutText.AddListener(() => _ = OnPasteWithoutText());
    }

    protected override void OnEnable()
    {
        droppedOn = ClientApp.Current?.Devices.App;
        if (droppedOn is not null)
            droppedOn.FilesDropped += OnFilesDropped;
        rechargeToast = Toast.Instance;
        if (rechargeToast is not null)
            rechargeToast.OnShowRechareToast += ReleaseKeyboard;
    }

    protected override void OnDisable()
    {
        if (droppedOn is not null)
            droppedOn.FilesDropped -= OnFilesDropped;
        droppedOn = null;
        if (rechargeToast is not null)
            rechargeToast.OnShowRechareToast -= ReleaseKeyboard;
        rechargeToast = null;
    }

    /// <summary>The hint the empty field shows now: what a message costs once free ones are used up.</summary>
    public static string HintFor(User? self) =>
        self is not null && Protocol.MessagePrice.Of(self.sex, self.free, (int)ChatMsgType.text) > 0 ? PaidHint : FreeHint;

    protected override void LateUpdate()
    {
        // The free count drops as messages are delivered, so the hint follows it frame by frame.
        if (inputField.Placeholder is Text hint)
            hint.Value = HintFor(LoginManager.Current?.LoginInfo?.user);
        if (inputField.AcceptsInput)
            keyboard_h = Keyboard?.ResetPositon(mainPanel) ?? 0;
        else if (mainPanel.AnchoredPosition.Y > 0)
            mainPanel.AnchoredPosition = Vector2.Zero;
    }

    private void ShowVoice(bool voice)
    {
        audioInputPanel.SetActive(voice);
        inputField.Node.SetActive(!voice);
        voiceBtn.Node.SetActive(!voice);
        keyboardBtn.Node.SetActive(voice);
        sendBtn.Node.SetActive(!voice);
    }
}
