using System.Numerics;
using Pellamoor.Gifts;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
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

    private string? draftChat;
    private Toast? rechargeToast;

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

    public void OnAddBtn()
    {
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
    }

    protected override void OnEnable()
    {
        rechargeToast = Toast.Instance;
        if (rechargeToast is not null)
            rechargeToast.OnShowRechareToast += ReleaseKeyboard;
    }

    protected override void OnDisable()
    {
        if (rechargeToast is not null)
            rechargeToast.OnShowRechareToast -= ReleaseKeyboard;
        rechargeToast = null;
    }

    protected override void LateUpdate()
    {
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
