/*
 * Checks that frames sent but not yet answered outlive a restart and a reconnect. Each call of Run
 * builds a new fixture over the same data folder, signs in and opens the link, so a second run
 * plays the next start of the app and finds what the first left on disk. The tests then compare
 * the frames sent, in order: unanswered ones first under their old ids, then the offline request,
 * which has no id and shows as "cmd 19".
 */
using System.Text.Json;
using Pellamoor.Platform.Testing;
using Pellamoor.Protocol;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

public sealed class OutboxTests : IDisposable
{
    /// <summary>
    /// Shared by the runs within one test, which is what carries the outbox and history from one to
    /// the next.
    /// </summary>
    private readonly FakeDataDirectory data = new();

    public void Dispose() => data.Dispose();

    private StoreFixture Run()
    {
        var run = new StoreFixture(data);
        run.SignInAndOpen();
        return run;
    }

    /// <summary>The "id" (or "cmd" when it has none) of every frame sent.</summary>
    private static string[] Frames(StoreFixture run) => run.Host.Sent.Select(json =>
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.TryGetProperty("id", out var id) ? id.GetString()! : "cmd " + doc.RootElement.GetProperty("cmd").GetInt32();
    }).ToArray();

    [Fact]
    public void Frames_left_unanswered_at_quit_are_sent_again_with_their_ids_after_the_next_sign_in_until_answered()
    {
        string textId, receiptId;
        using (var first = Run())
        {
            first.Receive("3003");
            first.Frame();
            var text = first.Send("2002");
            var receipt = first.Msg(StoreFixture.Me, "3003", ChatMsgType.readstatus, extras: new Extras { id = first.Store.GetChatMsgsById("3003")!.chatMsgs[0].id });
            first.Store.SendWsNetMsg(receipt);
            (textId, receiptId) = (text.id!, receipt.id!);
            first.Store.OnApplicationQuit();
        }

        using var second = Run();
        Assert.Equal([textId, receiptId, "cmd 19"], Frames(second));
        var shown = second.Store.GetChatMsgsById("2002")!.chatMsgs.Single();
        Assert.Equal((textId, ChatMsgStatus.Sending), (shown.id, shown.status));
        // The shown message and the waiting one must be the same object, or the verdict would
        // settle the waiting entry while the chat went on showing Sending.
        Assert.Same(shown, second.Store.SendingMsg[textId]);
        Assert.Equal(0, second.Store.AllNewMsgCount); // the receipt is not applied a second time

        second.Store.ReceiveSendStatus(new SendStatusMsg { code = SendCodes.Accepted, data = textId });
        second.Frame();
        Assert.Equal(ChatMsgStatus.Delivered, shown.status);
        // The accepted text uses up one free, from 2 to 1, and leaves the coins at 100. The
        // receipt keeps waiting because its own verdict has not come yet.
        Assert.Equal((100.0, 1), (second.User.coin, second.User.free));
        Assert.Equal([receiptId], second.Store.SendingMsg.Keys);
        second.Store.ReceiveSendStatus(new SendStatusMsg { code = SendCodes.Accepted, data = receiptId });
        second.Frame();
        second.Store.OnApplicationQuit();

        using var third = Run();
        Assert.Equal(["cmd 19"], Frames(third));
        Assert.Equal(ChatMsgStatus.Delivered, third.Store.GetChatMsgsById("2002")!.chatMsgs.Single().status);
    }

    [Fact]
    public void A_message_the_cache_missed_because_the_app_died_is_put_back_into_its_chat_and_resent_once()
    {
        string id;
        // This run ends without OnApplicationQuit, so the second one has to rebuild the chat from
        // the outbox alone.
        using (var first = Run())
        {
            id = first.Send("2002").id!;
            first.Frame(); // the outbox is written at the end of the frame; the app then dies
        }

        using var second = Run();
        Assert.Equal([id, "cmd 19"], Frames(second));
        Assert.Equal(["2002"], second.Order);
        Assert.Equal(id, second.Store.GetChatMsgsById("2002")!.chatMsgs.Single().id);

        second.SignInAndOpen(); // a renewal in the same run resends what still waits, under the same id
        // Sent is not cleared in between, so the first pair is still listed and the second sign-in
        // adds the same pair again.
        Assert.Equal([id, "cmd 19", id, "cmd 19"], Frames(second));
        Assert.Single(second.Store.GetChatMsgsById("2002")!.chatMsgs);
    }

    [Fact]
    public void An_unreadable_outbox_is_logged_and_the_offline_request_still_goes_out()
    {
        Directory.CreateDirectory(data.File(StoreFixture.Me));
        // The envelope is valid and the JSON well formed, but the entry in frames is a number, so
        // the failure comes from reading the frames and not from decoding the file.
        File.WriteAllBytes(data.File(Path.Combine(StoreFixture.Me, MessageDataManager.OutboxKey + ".dat")), CacheEnvelope.Encode("{\"frames\":[1]}"));

        using var run = Run();

        Assert.Equal(["cmd 19"], Frames(run));
        Assert.True(run.Log.Contains("chat outbox: unreadable"));
    }

    [Fact]
    public void Every_reconnect_resends_what_is_still_unanswered_with_the_same_ids_before_the_offline_request()
    {
        using var run = Run();
        var text = run.Send("2002");
        var answered = run.Send("2002");
        run.Verdict(answered, SendCodes.Accepted);
        run.Frame();
        run.Host.Sent.Clear();

        run.Store.Init(); // the link opened again: what went into the dropped connection may never have arrived
        run.Store.Init();

        // The id of answered is missing from both rounds, since its verdict ended its wait.
        Assert.Equal([text.id!, "cmd 19", text.id!, "cmd 19"], Frames(run));
        Assert.Single(run.Store.GetChatMsgsById("2002")!.chatMsgs, m => m.id == text.id);
    }
}
