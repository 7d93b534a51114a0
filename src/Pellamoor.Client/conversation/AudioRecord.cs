using System.Globalization;
using Pellamoor.Platform.Runtime;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;
using Pellamoor.Service;
using Pellamoor.Shell;
using Pellamoor.Signin;

namespace Pellamoor.Conversation;

/// <summary>
/// Press-to-talk on the voice input panel: holding the talk button records up to 15 s at 8000 Hz;
/// sliding onto the cancel area and lifting there discards the recording; lifting elsewhere trims the
/// clip to what was recorded, sends it as 16-bit PCM in gzip through the upload, keeps the local copy
/// and announces it as a voice message. Each upload sends its own message with its own length, also
/// when the next recording started meanwhile. Main loop only.
/// </summary>
public sealed class AudioRecord : Behaviour
{
    public const string UploadFileName = "temp.bat";
    public const string UploadType = "3";

    public OSA_DialogPanel? dialogPanel;
    public Text ShowTimeHint = null!;
    public Text ShowHint = null!;
    public PressRelay voiceBtn = null!;
    public PressRelay cancelBtn = null!;
    public float tirecordingTimemer;
    public string[] devices = [];
    public Node ShowRecordingPanel = null!;
    public IAudioClip? RecordedClip;
    public Image voiceImage = null!;
    public bool isWaitCancel;
    public int x = 1;

    internal IMicrophone? Microphone;
    internal MainLoop? Loop;
    internal IConsoleLog? Console;
    internal VoiceCopies? Copies;

    private FrameCallback? countdown;
    private bool pressed;

    /// <summary>The trimmed clip of the last recording sent.</summary>
    public IAudioClip? aud { get; private set; }

    private string? Device => devices.Length > 0 ? devices[0] : null;

    private string DeviceHint => devices.Length > 0 ? "设备有麦克风：" + devices[0] : NoMicrophoneText;

    /// <summary>Decompresses a voice file and makes a playable one-channel 8000 Hz clip "mySound" of it.</summary>
    public static IAudioClip ConvertBytesToClip(IAudioPlayer player, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(player);
        var samples = VoiceCodec.FromPcm16(VoiceCodec.Decompress(bytes));
        return player.CreateClip("mySound", 1, VoiceCodec.Frequency, samples);
    }

    public static byte[] CompressBytes(byte[] bytes) => VoiceCodec.CompressBytes(bytes);

    public static byte[] Decompress(byte[] bytes) => VoiceCodec.Decompress(bytes);

    public void OnTalkPressed()
    {
        Console?.Info("开始说话");
        isWaitCancel = false;
        ShowHint.Value = "手指上滑,取消发送";
        if (Device is null)
        {
            ShowTimeHint.Value = NoMicrophoneText;
            return;
        }

        pressed = true;
        StartCountdown();
        RecordedClip = Microphone?.Start(Device, false, VoiceCodec.MaxSeconds, VoiceCodec.Frequency);
        ShowRecordingPanel.SetActive(true);
    }

    public void OnTalkReleased()
    {
        if (!pressed)
            return;
        pressed = false;
        Console?.Info("结束说话");
        StopCountdown();
        if (!isWaitCancel && RecordedClip is not null)
        {
            var bytes = GetRealAudio();
            aud = RecordedClip;
            UploadAudio(bytes, RecordedClip.Length);
        }

        Microphone?.End(Device);
        ShowRecordingPanel.SetActive(false);
        // The countdown ended with the recording; a frozen "剩余 N 秒" would read as still recording.
        ShowTimeHint.Value = DeviceHint;
    }

    public void OnCancelEntered()
    {
        if (!pressed)
            return;
        Console?.Info("放开取消说话");
        ShowHint.Value = "放开取消发送";
        isWaitCancel = true;
    }

    public void OnCancelExited()
    {
        ShowHint.Value = "手指上滑,取消发送";
        isWaitCancel = false;
    }

    public void OnCancelReleased()
    {
        Console?.Info("取消区域抬起");
        isWaitCancel = false;
    }

    /// <summary>
    /// Trims <see cref="RecordedClip"/> to the microphone's write position (the whole clip when it
    /// reports none, as after the countdown stopped it) and returns its samples as 16-bit PCM.
    /// </summary>
    public byte[] GetRealAudio()
    {
        if (RecordedClip is not { } clip)
            return [];
        var position = Microphone?.GetPosition(Device) ?? 0;
        if (position <= 0 || position > clip.Samples)
            position = clip.Samples;
        var samples = new float[position * clip.Channels];
        clip.GetData(samples, 0);
        RecordedClip = new PcmClip(clip.Name, clip.Channels, clip.Frequency, samples);
        var bytes = VoiceCodec.ToPcm16(samples);
        Console?.Info("position=" + position + "  outData.leng=" + bytes.Length);
        return bytes;
    }

    /// <summary>Compresses and uploads a recording; on success keeps the local copy and sends the message.</summary>
    public void UploadAudio(byte[]? bytes) => UploadAudio(bytes, RecordedClip?.Length ?? 0);

    /// <summary>Sends the voice message for <paramref name="audioUrl"/> with the last recording's length.</summary>
    public void CreatAudioMsg(string audioUrl) => CreatAudioMsg(audioUrl, RecordedClip?.Length ?? 0);

    protected override void Start()
    {
        devices = Microphone?.Devices.ToArray() ?? [];
        ShowTimeHint.Value = DeviceHint;
        voiceBtn.Pressed = OnTalkPressed;
        voiceBtn.Released = OnTalkReleased;
        cancelBtn.Entered = OnCancelEntered;
        cancelBtn.Exited = OnCancelExited;
        cancelBtn.Released = OnCancelReleased;
    }

    protected override void OnDisable()
    {
        // Leaving the panel mid-recording drops the recording.
        if (!pressed)
            return;
        isWaitCancel = true;
        OnTalkReleased();
    }

    protected override void OnDestroy() => StopCountdown();

    private void UploadAudio(byte[]? bytes, float seconds)
    {
        if (bytes is not { Length: > 0 })
            return;
        var compressed = CompressBytes(bytes);
        RequestManager.GetInstance().UpLoadFile(compressed, UploadFileName, UploadType,
            r =>
            {
                var url = r.url ?? "";
                if (url.Length > 0)
                    Copies?.Save(url, compressed);
                CreatAudioMsg(url, seconds);
            },
            msg => Toast.Instance?.ShowToast("发送失败" + FailureText.Reason(msg)));
    }

    private void CreatAudioMsg(string audioUrl, float seconds)
    {
        Console?.Info("音频路径：" + audioUrl);
        if (string.IsNullOrEmpty(audioUrl))
            return;
        if (LoginManager.Current?.LoginInfo?.user is not { } self || dialogPanel?.OtherUserInfo?.id is not { } peer)
            return;
        MessageDataManager.GetInstance().SendWsNetMsg(ChatMsgBuilder.Voice(self, peer, audioUrl, seconds));
    }

    private void StartCountdown()
    {
        StopCountdown();
        tirecordingTimemer = VoiceCodec.MaxSeconds;
        x = 1;
        voiceImage.FillAmount = 0;
        countdown = Loop?.AddFrameCallback(CountdownFrame, continuous: true);
    }

    private void StopCountdown()
    {
        countdown?.Dispose();
        countdown = null;
    }

    /// <summary>The hint when there is no microphone, or it went away during a recording.</summary>
    public const string NoMicrophoneText = "设备没有麦克风";

    private void CountdownFrame(float deltaTime)
    {
        // The device stopped recording before the time was up: it failed or was unplugged. The
        // recording ends unsent, and the hint says what the device list now says.
        if (pressed && tirecordingTimemer >= 1 && Microphone is { } mic && !mic.IsRecording(Device))
        {
            Console?.Warning("voice: the microphone stopped during the recording; nothing sent");
            isWaitCancel = true;
            OnTalkReleased();
            devices = mic.Devices.ToArray();
            ShowTimeHint.Value = NoMicrophoneText;
            return;
        }

        // The fill sweeps 0 → 1 in two thirds of a second, then back.
        voiceImage.FillAmount = Math.Clamp(voiceImage.FillAmount + deltaTime * x * 1.5f, 0f, 1f);
        if (voiceImage.FillAmount >= 1)
            x = -1;
        else if (voiceImage.FillAmount <= 0)
            x = 1;
        ShowTimeHint.Value = "剩余 " + ((int)tirecordingTimemer).ToString(CultureInfo.InvariantCulture) + " 秒";
        if (tirecordingTimemer < 1)
        {
            ShowTimeHint.Value = "时间到";
            Microphone?.End(Device);
        }

        tirecordingTimemer -= deltaTime;
        if (tirecordingTimemer < 0)
            StopCountdown();
    }

    /// <summary>A clip of samples held in memory.</summary>
    private sealed class PcmClip(string name, int channels, int frequency, float[] data) : IAudioClip
    {
        public string Name => name;

        public int Channels => channels;

        public int Frequency => frequency;

        public int Samples => data.Length / channels;

        public float Length => (float)Samples / frequency;

        public void GetData(Span<float> destination, int offsetSamples) =>
            data.AsSpan(offsetSamples * channels, Math.Min(destination.Length, data.Length - (offsetSamples * channels))).CopyTo(destination);
    }
}
