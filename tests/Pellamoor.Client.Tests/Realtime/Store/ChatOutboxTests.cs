/*
 * Drives a ChatOutbox directly, the holder of sent frames that still wait for an answer, through
 * saving, parsing, resending, retrying and relinking. Frames go in by Add under their id and leave
 * by Settle; what is left is saved to a file, read back by Parse or handed to a send callback.
 * Time is passed in as a plain number and sending is a list's Add, so no clock or link takes part.
 * The outbox, the log and the data folder are made anew for each test, as xUnit builds one
 * instance per test.
 */
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime.Store;

public sealed class ChatOutboxTests : IDisposable
{
    private readonly FakeDataDirectory data = new();
    private readonly CapturingConsoleLog log = new();
    private readonly ChatOutbox outbox;
    private readonly List<string> sent = new();

    public ChatOutboxTests() => outbox = new ChatOutbox(log);

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Builds a new ChatFileStore at each use, so a read after a save cannot be answered from
    /// fields of the instance that wrote.
    /// </summary>
    private ChatFileStore Files => new(data.Path, log);

    /// <summary>
    /// Equal arguments give equal content but a new object each time, so tests can compare by text
    /// or tell two copies apart by reference.
    /// </summary>
    private static ChatMsg Msg(string id, ChatMsgType type = ChatMsgType.text) =>
        new() { from = "1001", to = "2002", id = id, msgType = (int)type, content = "文字 " + id };

    [Fact]
    public void The_waiting_frames_go_to_the_file_and_come_back_oldest_first_with_their_ids()
    {
        // The id b goes in before a, so an outbox sorted by id would fail the order check; c is
        // settled before the save and must be missing from the file.
        outbox.Add("b", Msg("b"));
        outbox.Add("a", Msg("a", ChatMsgType.readstatus));
        outbox.Add("c", Msg("c"));
        outbox.Settle("c");
        Assert.True(outbox.Save(Files, "1001"));
        Assert.False(outbox.Dirty);

        var read = new ChatOutbox(log).Parse(Files.GetDataFromMemory("1001", ChatOutbox.Key));

        Assert.Equal([("b", (int)ChatMsgType.text, "文字 b"), ("a", (int)ChatMsgType.readstatus, "文字 a")], read.Select(m => (m.id, m.msgType, m.content)));
    }

    /// <summary>
    /// Null and empty text count as no frames. Of the three array elements in the last case only
    /// the one with id x survives: the one without an id and the null are skipped, which gives 1.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("{\"frames\":[{\"id\":\"x\"},{\"content\":\"no id\"},null]}", 1)]
    public void An_outbox_file_gives_its_frames_with_an_id(string? json, int frames) =>
        Assert.Equal(frames, outbox.Parse(json).Count);

    [Fact]
    public void An_unreadable_outbox_file_gives_nothing_and_says_so_in_the_log()
    {
        // The text breaks off inside the first object. Parse must turn that failure into an empty
        // result and an error line instead of letting it reach the caller.
        Assert.Empty(outbox.Parse("{\"frames\":[{\"id\""));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("chat outbox: unreadable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_write_that_fails_keeps_the_frames_and_stays_due()
    {
        outbox.Add("a", Msg("a"));
        // A plain file takes the path where the user's folder belongs, so the write has to fail.
        // Save reports that by returning false, and Dirty stays true so that a later save still
        // has work to do.
        File.WriteAllText(data.File("1001"), "a file where the user's folder should be");

        Assert.False(outbox.Save(Files, "1001"));
        Assert.True(outbox.Dirty);
        Assert.Equal(["a"], outbox.Waiting.Keys);
    }

    [Fact]
    public void Resending_sends_every_waiting_frame_oldest_first_as_it_was_sent()
    {
        outbox.Add("b", Msg("b"));
        outbox.Add("a", Msg("a"));

        outbox.ResendAll(sent.Add);

        Assert.Equal([ServiceJson.Serialize(Msg("b")), ServiceJson.Serialize(Msg("a"))], sent);
    }

    [Fact]
    public void A_frame_not_stored_is_tried_after_each_pause_in_turn_then_given_up()
    {
        outbox.Add("a", Msg("a"));
        // Starts at 100 rather than 0, so a due time that forgot to add the current time would
        // show up as a wrong pause.
        var now = 100.0;
        var pauses = new List<double>();
        // Each round plans one retry, checks it just before and exactly at its due time, then
        // moves on from there. ScheduleRetry returns false once the pauses are used up, which ends
        // the loop.
        while (outbox.ScheduleRetry("a", now))
        {
            pauses.Add(outbox.RetryDue("a") - now);
            outbox.SendDueRetries(now + 0.5, sent.Add);
            Assert.Empty(sent); // not due yet
            now = outbox.RetryDue("a");
            outbox.SendDueRetries(now, sent.Add);
            Assert.Single(sent);
            sent.Clear();
            outbox.SendDueRetries(now + 100, sent.Add); // once per plan
            Assert.Empty(sent);
        }

        Assert.Equal(ChatOutbox.RetryPauses, pauses);
        // With no retry planned the due time is positive infinity, which no finite time can reach.
        Assert.Equal(double.PositiveInfinity, outbox.RetryDue("a"));
    }

    [Fact]
    public void A_frame_settled_while_its_retry_waited_is_not_sent_again()
    {
        outbox.Add("a", Msg("a"));
        outbox.ScheduleRetry("a", 0);
        // Settling must drop the planned retry together with the frame, or the later call would
        // send a message that already has its answer.
        outbox.Settle("a");

        outbox.SendDueRetries(60, sent.Add);

        Assert.Empty(sent);
        Assert.Equal(double.PositiveInfinity, outbox.RetryDue("a"));
    }

    [Fact]
    public void Relinking_swaps_in_the_objects_the_chats_show_and_leaves_control_frames_alone()
    {
        var chats = new ChatHistories(log);
        var shown = Msg("a");
        chats.File(shown, isSelfSend: true, "2002");
        var receipt = Msg("r", ChatMsgType.readstatus);
        // This copy has the same id as the object in the chat but is a different object; Relink
        // has to replace it by id. The receipt and z are in no chat, so they keep their own
        // objects, and the order of the keys must survive the swap.
        outbox.Add("a", Msg("a"));
        outbox.Add("r", receipt);
        outbox.Add("z", Msg("z"));

        outbox.Relink(chats);

        Assert.Same(shown, outbox.Waiting["a"]);
        Assert.Same(receipt, outbox.Waiting["r"]);
        Assert.Equal(["a", "r", "z"], outbox.Waiting.Keys);
    }
}
