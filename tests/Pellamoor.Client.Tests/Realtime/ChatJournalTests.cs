/*
 * Exercises the on-disk journal of chat changes at three levels. ChatJournalTests writes records,
 * cuts or garbles the file and reopens it; StoreJournalTests runs a whole store through
 * StoreFixture and often compares it with a second store opened on the same data; FullDiskTests
 * does so on a tiny disk that fills up. Writing happens on a worker, so the tests wait until
 * DurableSeq has caught up with LastSeq before they rely on the file or expect acknowledgements.
 * In the store tests a frame must run first to hand over the records, and another afterwards to
 * send what is due.
 */
using System.Text.Json;
using Pellamoor.Platform.Testing;
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime;

public sealed class ChatJournalTests : IDisposable
{
    private readonly FakeDataDirectory data = new();

    public void Dispose() => data.Dispose();

    private string JournalPath => data.File(Path.Combine(StoreFixture.Me, ChatJournal.FileName));

    private static JournalRecord Record(int n) =>
        new() { op = JournalOp.Status, chat = "2002", id = "m" + n, status = ChatMsgStatus.Read, unread = n };

    /// <summary>
    /// Returning from Commit does not mean the records are written; they are on the disk once
    /// DurableSeq reaches LastSeq. The wait polls for up to 30 seconds and then fails the test.
    /// </summary>
    private static void WaitDurable(ChatJournal journal) =>
        Assert.True(SpinWait.SpinUntil(() => journal.DurableSeq >= journal.LastSeq, TimeSpan.FromSeconds(30)), "the journal was not written");

    private byte[] WriteRecords(int count)
    {
        var (journal, found) = ChatJournal.Open(JournalPath, new CapturingConsoleLog());
        using (journal)
        {
            Assert.Empty(found);
            for (var i = 1; i <= count; i++)
                journal.Append(Record(i));
            journal.Commit();
            WaitDurable(journal);
        }

        return File.ReadAllBytes(JournalPath);
    }

    [Fact]
    public void Every_cut_of_the_last_record_is_dropped_quietly_and_the_next_write_follows_the_whole_records()
    {
        var whole = WriteRecords(3);
        // Has to be measured before the loop, which overwrites the file this reads.
        var firstTwo = WriteLengthOf(2);
        // Starts exactly at the end of the second record and stops one byte short of the whole
        // file, so each possible torn third record is tried. At the first cut nothing is torn, and
        // that is why no message is expected there.
        for (var cut = firstTwo; cut < whole.Length; cut++)
        {
            File.WriteAllBytes(JournalPath, whole[..cut]);
            var log = new CapturingConsoleLog();
            var (journal, records) = ChatJournal.Open(JournalPath, log);
            using (journal)
            {
                Assert.Equal(["m1", "m2"], records.Select(r => r.id));
                Assert.Equal(cut > firstTwo, log.Contains("cut short by a crash"));
                journal.Append(Record(9));
                journal.Commit();
                WaitDurable(journal);
            }

            // The second opening shows that the torn tail did not stay in the way: had m9 been
            // written behind leftover bytes, it would not be read back right after m2.
            var (again, replayed) = ChatJournal.Open(JournalPath, log);
            again.Dispose();
            Assert.Equal(["m1", "m2", "m9"], replayed.Select(r => r.id));
        }

        Assert.Empty(Directory.GetFiles(data.File(StoreFixture.Me), "*.corrupt-*"));
    }

    // The bytes the first n of the records written by WriteRecords take.
    private int WriteLengthOf(int n)
    {
        var records = new List<JournalRecord>();
        var bytes = File.ReadAllBytes(JournalPath);
        var at = 0;
        // A record is an 8-byte header, whose first four bytes hold the length of the text,
        // followed by that text: a text of 60 bytes puts the next record 68 bytes further on.
        // Reading the slice back below confirms that the sum ends on a record boundary.
        for (var i = 0; i < n; i++)
            at += 8 + BitConverter.ToInt32(bytes, at);
        ChatJournal.ReadRecords(bytes.AsSpan(0, at), records, out _);
        Assert.Equal(n, records.Count);
        return at;
    }

    [Fact]
    public void A_damaged_record_before_others_keeps_the_records_before_it_and_a_copy_of_the_whole_file()
    {
        var whole = WriteRecords(3);
        var garbled = whole.ToArray();
        garbled[8 + 3] ^= 0x55; // inside the first record's text: its checksum no longer matches
        File.WriteAllBytes(JournalPath, garbled);

        var log = new CapturingConsoleLog();
        var (journal, records) = ChatJournal.Open(JournalPath, log);
        journal.Dispose();

        // Records 2 and 3 are whole, but reading stops at the first bad one, so nothing comes
        // back. The copy set aside still holds them, which is why it must equal the full damaged
        // file.
        Assert.Empty(records);
        Assert.True(log.Contains("is damaged after 0 records"));
        var aside = Assert.Single(Directory.GetFiles(data.File(StoreFixture.Me), ChatJournal.FileName + ".corrupt-*"));
        Assert.Equal(garbled, File.ReadAllBytes(aside));
    }
}

/// <summary>The store with its journal: replay after a kill, folding into the cache, acknowledgements, damaged files, a full disk.</summary>
public sealed class StoreJournalTests : IDisposable
{
    private readonly FakeDataDirectory data = new();

    public void Dispose() => data.Dispose();

    private string UserFile(string name) => data.File(Path.Combine(StoreFixture.Me, name));

    /// <summary>
    /// Call it only after SignInAndOpen, since the journal is taken to be there. Without the first
    /// frame the newest changes might not be counted in LastSeq yet, and the wait could end before
    /// they are written.
    /// </summary>
    private static void WaitWritten(StoreFixture run)
    {
        run.Frame(); // the frame's records go to the worker
        var journal = run.Store.Journal!;
        Assert.True(SpinWait.SpinUntil(() => journal.DurableSeq >= journal.LastSeq, TimeSpan.FromSeconds(30)), "the journal was not written");
        run.Frame(); // acknowledgements of what is now on the disk
    }

    // One conversation touching every kind of change: received messages, a duplicate, own messages
    // with every verdict, own and peer read receipts, recalls both ways, a deleted chat.
    private static void Converse(StoreFixture run)
    {
        run.Receive("2002");
        run.Receive("2002");
        run.Receive("3003");
        run.Receive("4004");
        // Received messages enter their chats when a frame runs, so chatMsgs[0] below would not be
        // there without this.
        run.Frame();
        run.Store.ReceiveWsNetMsg(Clone(run.Store.GetChatMsgsById("2002")!.chatMsgs[0])); // offered again
        var delivered = run.Send("2002");
        var failed = run.Send("3003");
        var sending = run.Send("3003");
        run.Verdict(delivered, SendCodes.Accepted);
        run.Verdict(failed, SendCodes.CannotPay);
        run.Frame();
        run.Store.SendWsNetMsg(ChatMsgBuilder.ReadStatus(StoreFixture.Me, run.Store.GetChatMsgsById("2002")!.chatMsgs[0]));
        run.Receive("2002", ChatMsgType.readstatus, extras: new Extras { id = delivered.id });
        run.Receive("3003", ChatMsgType.recall, extras: new Extras { id = run.Store.GetChatMsgsById("3003")!.chatMsgs[0].id, msgType = 0 });
        run.Frame();
        run.Store.SendWsNetMsg(run.Msg(StoreFixture.Me, "3003", ChatMsgType.recall, extras: new Extras { id = sending.id }));
        // DelectChat takes no argument and acts on selectChat, so the selection has to come first.
        // The message from 5005 then adds a chat after one was removed.
        run.Store.selectChat = run.Store.AllChatsList.Single(c => c.chatId == "4004");
        run.Store.DelectChat();
        run.Receive("5005");
        run.Frame();
    }

    private static ChatMsg Clone(ChatMsg msg) => ServiceJson.Deserialize<ChatMsg>(ServiceJson.Serialize(msg))!;

    // What the store holds, as the cache would write it.
    private static string State(StoreFixture run) => string.Join("\n",
        run.Store.AllChatsList.Select(c => ServiceJson.Serialize(c))
            .Concat(run.Store.AllChatsList.Select(c => ServiceJson.Serialize(run.Store.GetChatMsgsById(c.chatId!))))
            .Append("total " + run.Store.AllNewMsgCount));

    [Fact]
    public void A_run_killed_before_any_save_comes_back_from_its_journal_as_it_was_and_folds_into_the_same_cache_files()
    {
        string expected;
        Dictionary<string, byte[]> saved;
        using (var reference = new FakeDataDirectory())
        using (var normal = new StoreFixture(reference))
        {
            // The reference takes the normal path: the pause writes the cache files, and their
            // bytes are captured before another store opens the folder. The expected state is read
            // from a reloaded store and not the live one, because the recovered run is a reloaded
            // one too.
            normal.SignInAndOpen();
            Converse(normal);
            normal.Store.OnApplicationPause(true);
            saved = Directory.GetFiles(reference.File(StoreFixture.Me), "*msg.dat").Append(reference.File(Path.Combine(StoreFixture.Me, "1001chatids.dat")))
                .ToDictionary(p => Path.GetFileName(p)!, File.ReadAllBytes);
            using var reloaded = new StoreFixture(reference);
            reloaded.SignInAndOpen();
            expected = State(reloaded);
        }

        // Not in a using statement, so that no disposal of the fixture runs before the new store
        // opens. The loop is stopped by hand, and the storage is closed only after the
        // comparisons.
        var killed = new StoreFixture(data);
        killed.SignInAndOpen();
        Converse(killed);
        WaitWritten(killed);
        Assert.False(File.Exists(UserFile("1001chatids.dat"))); // nothing but the journal was written
        killed.Loop.Dispose(); // the process ends here: no pause, no quit, no save

        using var next = new StoreFixture(data);
        next.SignInAndOpen();

        Assert.Equal(expected, State(next));
        Assert.Equal(0, next.Store.Journal!.Length); // folded into the cache files at once
        // Byte equality is stricter than equal state: replaying the journal has to produce the
        // very files that the pause wrote.
        foreach (var (name, bytes) in saved)
            Assert.Equal(bytes, File.ReadAllBytes(UserFile(name)));
        killed.Store.CloseStorage();
    }

    [Fact]
    public void A_service_that_takes_acknowledgements_hears_each_received_id_once_its_journal_is_on_the_disk()
    {
        using var run = new StoreFixture(data);
        run.SignInAndOpen();
        run.Store.ReceiveLinkCapability(true);
        var a = run.Receive("2002");
        var b = run.Receive("3003");
        var receipt = run.Receive("2002", ChatMsgType.readstatus, extras: new Extras { id = "x" });
        // Drops whatever signing in sent, so that what follows is acknowledgements alone. AcksOf
        // fails on any other command.
        run.Host.Sent.Clear();

        WaitWritten(run);
        var offeredAgain = Clone(a);
        run.Store.ReceiveWsNetMsg(offeredAgain);
        WaitWritten(run);

        Assert.Equal(
            [$"[{Ack(a)},{Ack(b)},{Ack(receipt)}]", $"[{Ack(a)}]"], // the repeat is acknowledged too, or it is offered for ever
            run.Host.Sent.Select(AcksOf));
        Assert.Single(run.Store.GetChatMsgsById("2002")!.chatMsgs);
    }

    [Fact]
    public void Messages_received_before_the_first_cache_load_are_acknowledged_once_journaled_after_it()
    {
        // There has been no sign-in yet and so no user folder to journal into; the early message
        // has to be held until the cache has been loaded.
        using var run = new StoreFixture(data);
        run.Store.ReceiveLinkCapability(true);
        var early = run.Receive("2002");
        run.Frame();
        Assert.DoesNotContain(run.Host.Sent, f => f.Contains("\"acks\"", StringComparison.Ordinal)); // nothing is on the disk yet

        run.SignInAndOpen();
        WaitWritten(run);

        Assert.Equal([$"[{Ack(early)}]"], run.Host.Sent.Where(f => f.Contains("\"acks\"", StringComparison.Ordinal)).Select(AcksOf));
        Assert.Single(run.Store.GetChatMsgsById("2002")!.chatMsgs);
    }

    [Fact]
    public void A_service_without_acknowledgements_gets_none()
    {
        using var run = new StoreFixture(data);
        run.SignInAndOpen();
        run.Store.ReceiveLinkCapability(false);
        run.Receive("2002");
        run.Host.Sent.Clear();

        WaitWritten(run);

        Assert.Empty(run.Host.Sent);
    }

    /// <summary>
    /// Compared with raw text from the frame, so the key order and the lack of spaces matter: from
    /// 2002 with id x gives {"from":"2002","id":"x"}.
    /// </summary>
    private static string Ack(ChatMsg m) => $"{{\"from\":\"{m.from}\",\"id\":\"{m.id}\"}}";

    private static string AcksOf(string frame)
    {
        using var doc = JsonDocument.Parse(frame);
        Assert.Equal(ChatCommands.Ack, doc.RootElement.GetProperty("cmd").GetInt32());
        return doc.RootElement.GetProperty("acks").GetRawText();
    }

    [Fact]
    public void A_journal_past_its_size_is_folded_into_the_cache_files_on_the_next_frame_and_starts_again_empty()
    {
        using var run = new StoreFixture(data);
        run.SignInAndOpen();
        // A small limit, so that few frames are enough to pass it. The test neither pauses nor
        // quits, so the index file can appear only through a fold, and the loop uses it as the
        // signal to stop.
        run.Store.JournalFoldSize = 2000;
        var journal = run.Store.Journal!;
        var frames = 0;
        while (!File.Exists(UserFile("1001chatids.dat")))
        {
            Assert.True(++frames < 100, "the journal was never folded");
            for (var i = 0; i < 3; i++)
                run.Receive("2002");
            WaitWritten(run);
        }

        Assert.InRange(journal.Length, 0, 2000);
        Assert.Equal(3 * frames, run.Store.GetChatMsgsById("2002")!.chatMsgs.Count);
        using var next = new StoreFixture(); // what the folded files hold, without the journal
        // Two cache files are copied and no journal, so the 3 messages of each pass must all be in
        // the folded files. The folder is created first because File.Copy does not create one.
        File.Copy(UserFile("2002msg.dat"), Path.Combine(Directory.CreateDirectory(next.Data.File(StoreFixture.Me)).FullName, "2002msg.dat"));
        File.Copy(UserFile("1001chatids.dat"), next.Data.File(Path.Combine(StoreFixture.Me, "1001chatids.dat")));
        next.SignInAndOpen();
        Assert.Equal(3 * frames, next.Store.GetChatMsgsById("2002")!.chatMsgs.Count);
    }

    [Theory]
    [InlineData("2002userinfo.dat", false)]
    [InlineData("2002userinfo.dat", true)]
    [InlineData("2002msg.dat", false)]
    [InlineData("2002msg.dat", true)]
    public void A_damaged_file_is_kept_aside_the_intact_ones_stay_byte_for_byte_and_the_user_is_told_once(string damaged, bool truncate)
    {
        using (var first = new StoreFixture(data))
        {
            first.SignInAndOpen();
            foreach (var peer in new[] { "2002", "3003" })
            {
                first.Store.AddUserInfo(new MainPageUserInfo { id = peer, nick = "peer " + peer });
                first.Receive(peer);
                first.Receive(peer);
            }

            first.Frame();
            first.Store.OnApplicationQuit();
        }

        var folder = data.File(StoreFixture.Me);
        var bytes = File.ReadAllBytes(Path.Combine(folder, damaged));
        var broken = bytes.ToArray();
        // Two kinds of damage: losing the last 9 bytes shortens the file, while the changed brace
        // keeps the length and breaks the content.
        if (truncate)
            broken = broken[..(broken.Length - 9)];
        else
            broken[Array.IndexOf(broken, (byte)'{')] = (byte)'['; // the record's text is no longer an object
        File.WriteAllBytes(Path.Combine(folder, damaged), broken);
        var intact = Directory.GetFiles(folder, "*.dat").Where(p => Path.GetFileName(p) != damaged).ToDictionary(p => p, File.ReadAllBytes);

        using var next = new StoreFixture(data);
        next.SignInAndOpen();
        next.Receive("3003");
        next.Frame();
        next.Store.OnApplicationPause(true);

        Assert.Equal([MessageDataManager.DamagedHistoryText], next.Host.Notices);
        var aside = Assert.Single(Directory.GetFiles(folder, damaged + ".corrupt-*"));
        Assert.Equal(broken, File.ReadAllBytes(aside));
        // A damaged message file leaves no history, whether the chat is missing or empty; with
        // only the user info damaged, both messages are still there. 3003 has its 2 old messages
        // plus the new one, 3 in all.
        Assert.Equal(damaged == "2002msg.dat" ? 0 : 2, next.Store.GetChatMsgsById("2002")?.chatMsgs.Count ?? 0);
        Assert.Equal(3, next.Store.GetChatMsgsById("3003")!.chatMsgs.Count);
        foreach (var (path, was) in intact.Where(p => !p.Key.Contains("3003") && !p.Key.Contains("chatids")))
            Assert.Equal(was, File.ReadAllBytes(path)); // the chat with news of its own was rewritten, with more
        Assert.False(File.Exists(Path.Combine(folder, damaged)) && damaged == "2002msg.dat");
    }
}

/// <summary>
/// A data folder on a 1 MB tmpfs that is then filled: the journal's writes fail, the user is told, the
/// data stays in memory, and once there is room again nothing of the session is missing. Needs the
/// right to mount (root); without it the test has nothing to run on and returns.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string mountPoint = Directory.CreateTempSubdirectory("pellamoor-full-").FullName;
    private readonly bool mounted;

    /// <summary>
    /// On other systems the mount is not even tried. A refused mount leaves the flag false, which
    /// the test and Dispose both look at.
    /// </summary>
    public FullDiskTests() => mounted = OperatingSystem.IsLinux() && Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mountPoint);

    public void Dispose()
    {
        if (mounted)
            Run("umount", mountPoint);
        Directory.Delete(mountPoint, recursive: true);
    }

    /// <summary>
    /// True only for exit code 0. A command that cannot be started raises Win32Exception and counts
    /// as a failure, so a machine without mount passes over the test and does not break it.
    /// </summary>
    private static bool Run(string file, params string[] args)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            using var process = System.Diagnostics.Process.Start(start)!;
            process.WaitForExit(10_000);
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    [Fact]
    public void A_full_disk_is_shown_once_nothing_is_acknowledged_meanwhile_and_all_of_it_is_kept_once_there_is_room()
    {
        if (!mounted)
            return;
        using var run = new StoreFixture();
        // Set before signing in, so that the journal is opened on the small disk.
        run.Host.CachePath = mountPoint;
        run.SignInAndOpen();
        run.Store.ReceiveLinkCapability(true);
        run.Receive("2002");
        run.Frame();
        Assert.True(SpinWait.SpinUntil(() => run.Store.Journal!.DurableSeq >= run.Store.Journal.LastSeq, TimeSpan.FromSeconds(30)));

        var filler = Path.Combine(mountPoint, "filler");
        using (var fill = File.Create(filler))
        {
            var block = new byte[4096];
            try
            {
                // The exception is the way out: at 4096 bytes a block, at most 256 blocks fit into
                // 1 MB.
                while (true)
                    fill.Write(block);
            }
            catch (IOException)
            {
            }
        }

        // ToList makes the 30 messages arrive now and once; left lazy, they would be received anew
        // on each enumeration below.
        var received = Enumerable.Range(0, 30).Select(_ => run.Receive("3003")).ToList();
        var sent = run.Send("3003");
        run.Frame();
        Assert.True(SpinWait.SpinUntil(() => run.Store.Journal!.Failure is not null, TimeSpan.FromSeconds(30)), "the write did not fail");
        // Cleared after the failure is known, so an acknowledgement found below would have been
        // sent while the disk was full.
        run.Host.Sent.Clear();
        run.Frame();
        run.Store.OnApplicationPause(true); // the cache cannot be written either
        run.Frame();

        Assert.Equal([MessageDataManager.StorageFailedText], run.Host.Notices);
        Assert.DoesNotContain(run.Host.Sent, f => f.StartsWith("{\"cmd\":21", StringComparison.Ordinal));
        Assert.Equal(31, run.Store.GetChatMsgsById("3003")!.chatMsgs.Count);

        File.Delete(filler);
        // No frame runs between freeing the space and this wait, so the retry must come without
        // one.
        Assert.True(SpinWait.SpinUntil(() => run.Store.Journal!.DurableSeq >= run.Store.Journal.LastSeq, TimeSpan.FromSeconds(30)), "the write was not tried again");
        run.Frame();
        var acked = run.Host.Sent.Where(f => f.StartsWith("{\"cmd\":21", StringComparison.Ordinal)).SelectMany(f => JsonDocument.Parse(f).RootElement.GetProperty("acks").EnumerateArray().Select(a => a.GetProperty("id").GetString())).ToList();
        // The ids come in the order of arrival. The own message is not among them, since only
        // received ones are acknowledged.
        Assert.Equal(received.Select(m => m.id), acked);
        run.Loop.Dispose(); // killed: no save

        using var next = new StoreFixture();
        next.Host.CachePath = mountPoint;
        next.SignInAndOpen();
        // The own message entered its chat at once, before the frame applied the received ones.
        Assert.Equal(received.Select(m => m.id).Prepend(sent.id), next.Store.GetChatMsgsById("3003")!.chatMsgs.Select(m => m.id));
        Assert.Single(next.Store.GetChatMsgsById("2002")!.chatMsgs);
    }
}
