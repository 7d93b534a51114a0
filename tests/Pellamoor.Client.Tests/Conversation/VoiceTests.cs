/*
 * Tests voice messages from raw samples to the bubble's seek bar. VoiceCodecTests checks the
 * conversion to 16-bit samples and the gzip container alone; VoiceTests records through a fake
 * microphone, uploads to a scripted server and plays received files; VoiceSeekTests starts
 * playback at chosen points of the bar. The client tests share one pattern: script the server's
 * answer, receive messages, open the dialog, then move pointer and clock by hand. Time and audio
 * are independent in the fakes, so a test that records must feed samples as well as advance the
 * clock.
 */
using System.Buffers.Binary;
using Pellamoor.Client.Tests.Signin.Support;
using Pellamoor.Client.Tests.Support;
using Pellamoor.Conversation;
using Pellamoor.Platform.Rendering;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.UI;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Conversation;

public sealed class VoiceCodecTests
{
    /// <summary>
    /// The halves tell truncation from other roundings: 0.5 × 32767 is 16383.5 and is stored as
    /// 16383, and the negative half as -16383, where flooring would give -16384. The tiny sample
    /// scales to about 0.66 and must become 0, not 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(0.00002f, 0)]
    public void A_sample_is_scaled_by_32767_and_truncated_toward_zero(float sample, short stored)
    {
        var bytes = VoiceCodec.ToPcm16([sample]);

        Assert.Equal(stored, BinaryPrimitives.ReadInt16LittleEndian(bytes));
        Assert.Equal(stored / 32767f, VoiceCodec.FromPcm16(bytes)[0]);
    }

    [Fact]
    public void A_recording_survives_the_gzip_round_trip_and_the_trailer_gives_its_length()
    {
        var pcm = VoiceCodec.ToPcm16(Enumerable.Range(0, 8000).Select(i => MathF.Sin(i / 10f)).ToArray());
        var file = VoiceCodec.CompressBytes(pcm);

        Assert.Equal((byte)0x1f, file[0]);
        // A gzip file ends with the uncompressed length as four little-endian bytes; here 8000
        // samples of two bytes make 16000.
        Assert.Equal((uint)pcm.Length, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(file.Length - 4)));
        Assert.Equal(pcm, VoiceCodec.Decompress(file));
    }

    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = VoiceCodec.CompressBytes(new byte[1000]);
        // The two false claims are copies of a valid file in which nothing but the length trailer
        // differs. The compressed data still unpacks to 1000 bytes, so the refusal must come from
        // checking the trailer.
        var claimsMore = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(claimsMore.AsSpan(claimsMore.Length - 4), 2000);
        var claimsHuge = (byte[])good.Clone();
        BinaryPrimitives.WriteUInt32LittleEndian(claimsHuge.AsSpan(claimsHuge.Length - 4), uint.MaxValue);
        return new TheoryData<string, byte[]>
        {
            { "too short", [0x1f, 0x8b, 8] },
            { "not gzip", Enumerable.Repeat((byte)7, 64).ToArray() },
            { "claims more than it holds", claimsMore },
            { "claims more than a recording can be", claimsHuge },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_voice_file_is_refused_as_invalid_data(string what, byte[] file)
    {
        // The first parameter just labels the case in the test results; this line puts it to use.
        Assert.NotNull(what);
        Assert.Throws<InvalidDataException>(() => VoiceCodec.Decompress(file));
    }
}

public sealed class VoiceTests
{
    private const string VoiceUrl = "http://127.0.0.1:1/voice/a.bat";

    /// <summary>
    /// Brings a client to the point where the talk button can be pressed. The permission is granted
    /// while the devices are arranged, the peer's gift is in the history before the dialog opens,
    /// and the composer is then switched to voice input.
    /// </summary>
    private static DialogRig VoiceRig()
    {
        var rig = new DialogRig(arrange: d => d.Permissions.Grant(Permissions.Microphone));
        rig.Receive("g00000001", "礼物", (int)ChatMsgType.gift, new Extras { id = "rose", amount = 600 });
        rig.Open();
        rig.App.Click("**/DialogTextInputPanel/voiceBtn");
        Assert.True(rig.App.IsVisible("**/audioInputPanel"));
        return rig;
    }

    private static FakeMic Mic(DialogRig rig) => new(rig.App.Devices.Microphone);

    /// <summary>
    /// The message follows the upload, so it is not there right after the finger lifts. Frames run
    /// until one appears, and Single then fails if two are present at that moment.
    /// </summary>
    private static ChatMsg SentVoice(DialogRig rig)
    {
        rig.App.RunUntil(() => rig.Sent.Any(m => m.msgType == (int)ChatMsgType.voice), "the voice message");
        return rig.Sent.Single(m => m.msgType == (int)ChatMsgType.voice);
    }

    [Fact]
    public async Task A_79_second_recording_is_trimmed_sent_with_length_7_kept_locally_and_played_without_a_download()
    {
        await using var rig = VoiceRig();
        rig.Api.Answer(DialogRig.UploadPath, $$"""{"id":1,"name":"temp.bat","path":"v","url":"{{VoiceUrl}}"}""");
        var talk = rig.App.Visible("**/audioInputPanel/voiceBtn");
        Assert.Contains("设备有麦克风：Fake microphone", rig.App.VisibleTexts());

        rig.App.Ui.PointerDown(UiRoot.VisibleCenter(talk));
        rig.App.Frame();
        Assert.True(rig.App.IsVisible("**/ShowRecordingPanel"));
        // 63,200 samples at 8000 per second are 7.9 seconds, matching the clock advance below. The
        // length in the message drops the fraction, hence 7.
        Mic(rig).Record(63_200);
        rig.App.Advance(7.9);
        Assert.Contains("剩余 7 秒", rig.App.VisibleTexts());
        rig.App.Ui.PointerUp(UiRoot.VisibleCenter(talk));
        rig.App.Frame();

        var voice = SentVoice(rig);
        Assert.Equal(VoiceUrl + "|7", voice.content);
        Assert.False(rig.App.IsVisible("**/ShowRecordingPanel"));
        Assert.DoesNotContain("剩余 7 秒", rig.App.VisibleTexts());
        Assert.Contains("设备有麦克风：Fake microphone", rig.App.VisibleTexts());
        // Two bytes per sample turn 63,200 samples into 126,400 bytes. The silent rest of the
        // 15-second clip is therefore not part of what is sent.
        Assert.Contains(rig.App.Devices.Log.Messages, l => l.Contains("position=63200  outData.leng=126400", StringComparison.Ordinal));
        // The local copy is looked up by the URL the server returned for the upload, and it
        // unpacks to the same trimmed length.
        var copy = File.ReadAllBytes(new VoiceCopies(rig.App.Devices.DataDirectory.Path, rig.App.Devices.Log).PathOf(VoiceUrl));
        Assert.Equal(126_400, VoiceCodec.Decompress(copy).Length);
        Assert.EndsWith(".bat", VoiceCopies.FileName(VoiceUrl), StringComparison.Ordinal);
        Assert.Equal(32 + 4, VoiceCopies.FileName(VoiceUrl).Length);

        rig.App.Ui.Tap(rig.Row(voice).messageContentPanelImage.Node);
        rig.App.Frame();
        var played = Assert.Single(((Platform.Testing.FakeAudioPlayer)rig.App.Devices.Audio).Played);
        Assert.Equal((63_200, 1, 8000, "mySound"), (played.Samples, played.Channels, played.Frequency, played.Name));
        // The upload is the sole request even after playing, which proves that the sound came from
        // the local copy.
        Assert.Equal(["POST " + DialogRig.UploadPath], rig.Api.Server.Requests.Select(r => r.Method + " " + r.Target.TrimStart('/')));
    }

    [Fact]
    public async Task A_recording_held_past_14_seconds_stops_the_microphone_and_sends_the_whole_15_second_clip()
    {
        await using var rig = VoiceRig();
        rig.Api.Answer(DialogRig.UploadPath, $$"""{"url":"{{VoiceUrl}}"}""");
        var talk = rig.App.Visible("**/audioInputPanel/voiceBtn");

        rig.App.Ui.PointerDown(UiRoot.VisibleCenter(talk));
        rig.App.Frame();
        // Fewer samples than the clip can hold: 100,000 are 12.5 seconds. The log still has to
        // report position 120000, which is 15 × 8000, because a recording that runs out of time is
        // sent as the whole clip.
        Mic(rig).Record(100_000);
        rig.App.Advance(14.5);
        Assert.Contains("时间到", rig.App.VisibleTexts());
        Assert.False(rig.App.Devices.Microphone.Recording);
        rig.App.Advance(2);
        // The finger lifts two seconds after the microphone has stopped, so the stop cannot have
        // been caused by the release.
        rig.App.Ui.PointerUp(UiRoot.VisibleCenter(talk));
        rig.App.Frame();

        Assert.Equal(VoiceUrl + "|15", SentVoice(rig).content);
        Assert.Contains(rig.App.Devices.Log.Messages, l => l.Contains("position=120000  outData.leng=240000", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_microphone_unplugged_during_a_recording_ends_it_unsent_with_the_no_microphone_hint()
    {
        await using var rig = VoiceRig();
        rig.Api.Answer(DialogRig.UploadPath, $$"""{"url":"{{VoiceUrl}}"}""");
        var talk = UiRoot.VisibleCenter(rig.App.Visible("**/audioInputPanel/voiceBtn"));

        rig.App.Ui.PointerDown(talk);
        rig.App.Frame();
        // Two seconds of sound would be long enough to send, so a missing message can be put down
        // to the unplugging and not to the minimum length.
        Mic(rig).Record(16_000);
        rig.App.Advance(2);
        rig.App.Devices.Microphone.Unplug();
        rig.App.Frame();

        Assert.False(rig.App.IsVisible("**/ShowRecordingPanel"));
        Assert.Contains(AudioRecord.NoMicrophoneText, rig.App.VisibleTexts());
        rig.App.Ui.PointerUp(talk);
        // Lifting the finger is what normally sends, so the test gives a wrongly started upload
        // half a second to appear before it checks that there is none.
        rig.App.Advance(0.5);
        Assert.DoesNotContain(rig.Sent, m => m.msgType == (int)ChatMsgType.voice);
        Assert.Empty(rig.Api.Server.Requests);

        // Pressed again: no microphone now, nothing recorded.
        rig.App.Ui.PointerDown(talk);
        rig.App.Frame();
        Assert.False(rig.App.IsVisible("**/ShowRecordingPanel"));
        Assert.Contains(AudioRecord.NoMicrophoneText, rig.App.VisibleTexts());
        // The count stays at one from the first press; the second press did not start the
        // microphone.
        Assert.Equal(1, rig.App.Devices.Microphone.StartCount);
    }

    /// <summary>
    /// One second is 8000 samples, so 7,999 is the longest recording still refused. Zero stands for
    /// a tap in which the microphone delivered nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7_999)]
    public async Task A_recording_under_a_second_is_refused_and_nothing_is_uploaded_sent_or_paid(int samples)
    {
        await using var rig = VoiceRig();
        var talk = UiRoot.VisibleCenter(rig.App.Visible("**/audioInputPanel/voiceBtn"));

        // A quick tap: the microphone wrote little or nothing of its 15 s clip.
        rig.App.Ui.PointerDown(talk);
        rig.App.Frame();
        if (samples > 0)
            Mic(rig).Record(samples);
        rig.App.Ui.PointerUp(talk);
        rig.App.Frame();
        rig.App.Advance(0.2);

        Assert.Equal([AudioRecord.TooShortToast], rig.App.Toasts);
        Assert.DoesNotContain(rig.Sent, m => m.msgType == (int)ChatMsgType.voice);
        Assert.Empty(rig.Api.Server.Requests);
        Assert.False(rig.App.IsVisible("**/ShowRecordingPanel"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public async Task Lifting_over_the_cancel_area_discards_the_recording_and_sliding_back_off_sends_it(bool slideBack, bool sends)
    {
        await using var rig = VoiceRig();
        rig.Api.Answer(DialogRig.UploadPath, $$"""{"url":"{{VoiceUrl}}"}""");
        var talk = UiRoot.VisibleCenter(rig.App.Visible("**/audioInputPanel/voiceBtn"));
        // The cancel area is there only while the finger is down on the talk button.
        Assert.False(rig.App.IsVisible("**/cancelBtn"));

        rig.App.Ui.PointerDown(talk);
        rig.App.Frame();
        // The area can be located once the press has made it visible; looking it up earlier would
        // fail.
        var cancel = UiRoot.VisibleCenter(rig.App.Visible("**/cancelBtn"));
        // Exactly one second, the shortest length that is accepted, so the sliding-back case can
        // send and its message ends in "|1".
        Mic(rig).Record(8000);
        rig.App.Ui.PointerMove(cancel);
        rig.App.Frame();
        Assert.Contains("放开取消发送", rig.App.VisibleTexts());
        if (slideBack)
        {
            rig.App.Ui.PointerMove(talk);
            rig.App.Frame();
            Assert.Contains("手指上滑,取消发送", rig.App.VisibleTexts());
        }

        // The release point decides the outcome: over the cancel area the recording is dropped,
        // back on the talk button it is sent as usual.
        rig.App.Ui.PointerUp(slideBack ? talk : cancel);
        rig.App.Frame();

        if (sends)
        {
            Assert.Equal(VoiceUrl + "|1", SentVoice(rig).content);
            return;
        }

        rig.App.Advance(0.2);
        Assert.DoesNotContain(rig.Sent, m => m.msgType == (int)ChatMsgType.voice);
        Assert.Empty(rig.Api.Server.Requests);
        Assert.False(rig.App.IsVisible("**/ShowRecordingPanel"));
    }

    [Fact]
    public async Task The_microphone_line_and_the_cancel_area_lie_inside_the_voice_panel_not_over_the_messages()
    {
        await using var rig = VoiceRig();
        var bar = rig.App.Visible("**/DialogTextInputPanel").WorldRect;
        var list = rig.App.Visible("**/dialogAdapter").WorldRect;
        Assert.True(list.Bottom <= bar.Y + 0.5f, $"the list ({list}) runs under the voice panel ({bar})");
        Assert.True(Inside(bar, rig.App.Visible("**/ShowTimeHint").WorldRect), "the microphone line is outside the panel");

        rig.App.Ui.PointerDown(UiRoot.VisibleCenter(rig.App.Visible("**/audioInputPanel/voiceBtn")));
        rig.App.Frame();
        // While recording the panel grows upwards to hold the cancel area, and the list gives way.
        var recording = rig.App.Visible("**/DialogTextInputPanel").WorldRect;
        // Y grows downwards, so an unchanged bottom edge with a greater height means that the top
        // edge moved up.
        Assert.True(recording.Height > bar.Height && recording.Bottom == bar.Bottom);
        Assert.True(Inside(recording, rig.App.Visible("**/cancelBtn").WorldRect), "the cancel area is outside the panel");
        Assert.True(rig.App.Visible("**/dialogAdapter").WorldRect.Bottom <= recording.Y + 0.5f);
        rig.App.Ui.PointerUp(UiRoot.VisibleCenter(rig.App.Visible("**/audioInputPanel/voiceBtn")));
        rig.App.Frame();
        Assert.False(rig.App.IsVisible("**/cancelBtn"));

        // Back to typing, the bar and the list take their one-row sizes again.
        rig.App.Click("**/DialogTextInputPanel/keyboardBtn");
        rig.App.Frame();
        Assert.Equal(DialogTemplate.BarHeight, rig.App.Visible("**/DialogTextInputPanel").WorldRect.Height, 1);
        Assert.Equal(rig.App.Visible("**/DialogTextInputPanel").WorldRect.Y, rig.App.Visible("**/dialogAdapter").WorldRect.Bottom, 1);

        // Half a unit of slack on each side keeps rounding in the layout from failing the test.
        static bool Inside(RectF outer, RectF inner) =>
            inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
    }

    [Fact]
    public async Task A_failed_upload_says_so_and_sends_and_keeps_nothing()
    {
        await using var rig = VoiceRig();
        // A status of 500 leaves the client without a file URL. Both the message content and the
        // name of the local copy depend on that URL, so neither may come into being, and not even
        // the folder is created.
        rig.Api.Answer(DialogRig.UploadPath, "null", code: 500);
        var talk = UiRoot.VisibleCenter(rig.App.Visible("**/audioInputPanel/voiceBtn"));

        rig.App.Ui.PointerDown(talk);
        rig.App.Frame();
        Mic(rig).Record(16_000);
        rig.App.Ui.PointerUp(talk);
        rig.App.RunUntil(() => rig.App.Toasts.Any(t => t.StartsWith("发送失败", StringComparison.Ordinal)), "the failure toast");

        Assert.DoesNotContain(rig.Sent, m => m.msgType == (int)ChatMsgType.voice);
        Assert.False(Directory.Exists(Path.Combine(rig.App.Devices.DataDirectory.Path, VoiceCopies.DefaultFolder)));
    }

    [Fact]
    public async Task Without_a_microphone_the_panel_says_so_and_a_press_records_nothing()
    {
        // The permission is granted although the device list is empty, so the missing microphone
        // is what stops the recording. The list is cleared during arrangement, before the panel
        // first looks at it.
        await using var rig = new DialogRig(arrange: d =>
        {
            d.Permissions.Grant(Permissions.Microphone);
            d.Microphone.DeviceNames.Clear();
        });
        rig.Receive("g00000001", "礼物", (int)ChatMsgType.gift, new Extras { id = "rose", amount = 600 });
        rig.Open();
        rig.App.Click("**/DialogTextInputPanel/voiceBtn");
        Assert.Contains("设备没有麦克风", rig.App.VisibleTexts());

        var talk = UiRoot.VisibleCenter(rig.App.Visible("**/audioInputPanel/voiceBtn"));
        rig.App.Ui.PointerDown(talk);
        rig.App.Frame();
        rig.App.Ui.PointerUp(talk);
        rig.App.Frame();

        Assert.Equal(0, rig.App.Devices.Microphone.StartCount);
        Assert.Empty(rig.Api.Server.Requests);
    }

    [Fact]
    public async Task Playing_a_received_voice_bubble_twice_downloads_it_once()
    {
        await using var rig = new DialogRig();
        var url = rig.Api.BaseUrl + "voice/b.bat";
        // 16,000 zero samples are two seconds of silence, packed the same way as a recorded voice.
        rig.Api.AnswerBytes("voice/b.bat", VoiceCodec.CompressBytes(VoiceCodec.ToPcm16(new float[16_000])));
        var msg = rig.Receive("v00000001", url + "|2", (int)ChatMsgType.voice);
        rig.Open();
        var audio = (Platform.Testing.FakeAudioPlayer)rig.App.Devices.Audio;

        rig.App.Ui.Tap(rig.Row(msg).messageContentPanelImage.Node);
        // The second tap comes while the first is still loading and must not add a playing or a
        // request. The third, after the sound is loaded, plays again, which makes two playings
        // from three taps.
        rig.App.Ui.Tap(rig.Row(msg).messageContentPanelImage.Node);
        rig.App.RunUntil(() => audio.Played.Count == 1, "the first playing");
        rig.App.Ui.Tap(rig.Row(msg).messageContentPanelImage.Node);
        rig.App.Frame();

        Assert.Equal(2, audio.Played.Count);
        Assert.All(audio.Played, c => Assert.Equal(16_000, c.Samples));
        Assert.Single(rig.Api.Server.Requests);
        Assert.Contains("2\"", rig.App.VisibleTexts());
    }

    [Fact]
    public async Task An_undecodable_voice_file_says_so_and_is_still_kept()
    {
        await using var rig = new DialogRig();
        var url = rig.Api.BaseUrl + "voice/c.bat";
        // The bytes count up from 0, so the file lacks the gzip signature and fails to unpack,
        // although the download itself succeeds.
        byte[] garbage = [.. Enumerable.Range(0, 100).Select(i => (byte)i)];
        rig.Api.AnswerBytes("voice/c.bat", garbage);
        var msg = rig.Receive("v00000001", url + "|2", (int)ChatMsgType.voice);
        rig.Open();

        rig.App.Ui.Tap(rig.Row(msg).messageContentPanelImage.Node);
        rig.App.RunUntil(() => rig.App.Toasts.Any(t => t.StartsWith("音频转换失败", StringComparison.Ordinal)), "the toast");

        // A fresh VoiceCopies reads the folder, so the bytes are shown to be on disk and
        // unchanged, even though they could not be played.
        Assert.Equal(garbage, new VoiceCopies(rig.App.Devices.DataDirectory.Path, rig.App.Devices.Log).Load(url));
        Assert.Empty(((Platform.Testing.FakeAudioPlayer)rig.App.Devices.Audio).Played);
    }

    [Fact]
    public async Task An_oversized_voice_download_is_refused_with_a_log_line_and_nothing_kept()
    {
        await using var rig = new DialogRig();
        var url = rig.Api.BaseUrl + "voice/d.bat";
        // One byte over the limit, the smallest size that must be refused.
        rig.Api.AnswerBytes("voice/d.bat", new byte[DialogContext.MaxVoiceDownloadBytes + 1]);
        var msg = rig.Receive("v00000001", url + "|2", (int)ChatMsgType.voice);
        rig.Open();

        rig.App.Ui.Tap(rig.Row(msg).messageContentPanelImage.Node);
        rig.App.RunUntil(() => rig.App.Devices.Log.Messages.Any(l => l.Contains("获取音频失败", StringComparison.Ordinal)), "the refusal");

        Assert.Contains(rig.App.Devices.Log.Messages, l => l.Contains("download failed " + url, StringComparison.Ordinal));
        Assert.Null(new VoiceCopies(rig.App.Devices.DataDirectory.Path, rig.App.Devices.Log).Load(url));
    }

    /// <summary>
    /// The content is a URL with an optional "|seconds" suffix, and without one the label falls
    /// back to 15. The server's address is known at run time, so "{service}" is replaced in the
    /// test body.
    /// </summary>
    [Theory]
    [InlineData("{service}a.bat", "15\"")]
    [InlineData("{service}a.bat|9", "9\"")]
    [InlineData("", "语音不可用")]
    [InlineData("http://x/a.bat|9", "语音不可用")]
    [InlineData("file:///etc/passwd|9", "语音不可用")]
    public async Task A_voice_shows_its_length_15_without_one_and_is_unavailable_off_the_service(string content, string shown)
    {
        await using var rig = new DialogRig();
        var msg = rig.Receive("v00000001", content.Replace("{service}", rig.Api.BaseUrl, StringComparison.Ordinal), (int)ChatMsgType.voice);
        rig.Open();

        Assert.Equal(shown, rig.Row(msg).text.Value);
        // Files of the service end here because no answer is scripted for them; the remaining
        // cases are tapped to see that playing is declined with a log line.
        if (content.StartsWith("{service}", StringComparison.Ordinal))
            return;
        rig.App.Ui.Tap(rig.Row(msg).messageContentPanelImage.Node);
        rig.App.Frame();
        Assert.True(rig.App.Devices.Log.Contains("not a file of the service, not played"));
    }

    /// <summary>Feeds the fake microphone a tone.</summary>
    private sealed class FakeMic(Platform.Testing.FakeMicrophone microphone)
    {
        /// <summary>
        /// The count alone sets the duration, 8000 per second. The quarter-amplitude sine gives
        /// non-zero sound that stays well inside the sample range.
        /// </summary>
        public void Record(int samples) => microphone.Capture(Enumerable.Range(0, samples).Select(i => 0.25f * MathF.Sin(i / 7f)).ToArray());
    }
}

public sealed class VoiceSeekTests
{
    /// <summary>
    /// Samples per second; the two-second voice below thus has 16,000 samples, the base for all
    /// expected start positions.
    /// </summary>
    private const int Frequency = 8000;

    /// <summary>A 2-second voice from the peer, served by the API server, in view in the open dialog.</summary>
    private static (ChatMessageViewsHolder Row, Platform.Testing.FakeAudioPlayer Audio) VoiceInView(DialogRig rig)
    {
        var url = rig.Api.BaseUrl + "voice/s.bat";
        rig.Api.AnswerBytes("voice/s.bat", VoiceCodec.CompressBytes(VoiceCodec.ToPcm16(new float[2 * Frequency])));
        var msg = rig.Receive("v00000001", url + "|2", (int)ChatMsgType.voice);
        rig.Open();
        return (rig.Row(msg), (Platform.Testing.FakeAudioPlayer)rig.App.Devices.Audio);
    }

    /// <summary>
    /// Turns a fraction of the bar's width into a canvas point at half its height, so pointer
    /// events land on the bar whatever its place in the list.
    /// </summary>
    private static System.Numerics.Vector2 PointOf(VoiceSeekBar bar, float fraction) =>
        bar.Node.LocalToCanvas(new System.Numerics.Vector2(bar.Node.Size.X * fraction, bar.Node.Size.Y / 2));

    /// <summary>
    /// The expected sample is the fraction times 16,000: 0.25 gives 4000 and 0.9 gives 14,400.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 4000)]
    [InlineData(0f, 0)]
    [InlineData(0.9f, 14_400)]
    public async Task Tapping_a_point_of_the_bar_plays_from_the_matching_sample_and_the_fill_follows_playback(float at, int sample)
    {
        await using var rig = new DialogRig();
        var (row, audio) = VoiceInView(rig);
        var bar = row.voiceProgress!;
        Assert.Equal(0f, bar.Progress);

        rig.App.Ui.Tap(PointOf(bar, at));
        rig.App.RunUntil(() => audio.Played.Count == 1, "the playing");

        Assert.Equal([sample], audio.StartSamples);
        Assert.Equal(at, bar.Progress, 2);
        rig.App.Advance(0.1);
        // A tenth of a second is 0.05 of a two-second voice. The further two seconds run past the
        // end from any start, after which the fill must be back at zero.
        Assert.Equal(at + 0.05f, bar.Progress, 2);
        rig.App.Advance(2);
        Assert.False(audio.IsPlaying);
        Assert.Equal(0f, bar.Progress);
    }

    [Fact]
    public async Task Dragging_across_the_bar_moves_the_fill_and_plays_from_where_it_is_let_go_without_loading_again()
    {
        await using var rig = new DialogRig();
        var (row, audio) = VoiceInView(rig);
        var bar = row.voiceProgress!;
        // Tapping the bubble, not the bar, starts at sample 0, and half a second later the fill
        // stands at a quarter.
        rig.App.Ui.Tap(row.messageContentPanelImage.Node);
        rig.App.RunUntil(() => audio.Played.Count == 1, "the first playing");
        rig.App.Advance(0.5);
        Assert.Equal(0.25f, bar.Progress, 2);

        rig.App.Ui.PointerDown(PointOf(bar, 0.3f));
        rig.App.Frame();
        rig.App.Ui.PointerMove(PointOf(bar, 0.5f));
        rig.App.Frame();
        rig.App.Ui.PointerMove(PointOf(bar, 0.75f));
        rig.App.Frame();
        Assert.Equal(0.75f, bar.Progress, 2);
        // During the drag the fill follows the finger, but no new playing starts until the
        // release.
        Assert.Single(audio.Played);
        rig.App.Ui.PointerUp(PointOf(bar, 0.75f));
        rig.App.Frame();

        // The release at 0.75 starts at 0.75 × 16,000 = 12,000. The same clip object and the
        // single request show that the loaded sound was reused.
        Assert.Equal([0, 12_000], audio.StartSamples);
        Assert.Same(audio.Played[0], audio.Played[1]);
        Assert.Single(rig.Api.Server.Requests);
        rig.App.Advance(0.2);
        // 0.2 seconds add a tenth of the two-second length to 0.75.
        Assert.Equal(0.85f, bar.Progress, 2);
        Assert.False(rig.App.IsVisible("**/ExpandPanel"));
    }
}
