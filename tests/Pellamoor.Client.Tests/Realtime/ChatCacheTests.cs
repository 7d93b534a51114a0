/*
 * Checks how chats survive from one run of the app to the next, from the bytes of a cache file up
 * to the restored message store. CacheEnvelopeTests pins down the binary wrapper around each saved
 * text. ChatCacheTests fills a store through the fixture f, saves it directly or by a pause, quit
 * or change of user, and then inspects the files or opens a second fixture over the same data
 * folder as the next run. Tests run a Frame after Receive before they check or save the store.
 * Several cases damage, delete or backdate files between the two runs.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Pellamoor.Platform.Testing;
using Pellamoor.Protocol;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// An envelope is 22 fixed bytes, a length prefix of one or more bytes, the text in UTF-8 and one
/// end marker. Files of earlier runs are read back through this layout, so a change to it makes
/// them unreadable.
/// </summary>
public sealed class CacheEnvelopeTests
{
    [Fact]
    public void A_short_text_is_stored_in_exactly_the_twenty_seven_bytes_of_its_envelope()
    {
        // 22 fixed bytes, 1 length byte, 3 text bytes and 1 end marker make the 27.
        byte[] abc = [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x06, 0x01, 0x00, 0x00, 0x00, 0x03, 0x61, 0x62, 0x63, 0x0B];

        Assert.Equal(abc, CacheEnvelope.Encode("abc"));
        Assert.Equal("abc", CacheEnvelope.Decode(abc));
    }

    /// <summary>
    /// Seven bits of each prefix byte carry the length, so 127 is the last value to fit in one byte
    /// and 16,383 the last in two. A text of 20,000 needs three: 22 + 3 + 20,000 + 1 = 20,026
    /// bytes.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(127, 1)]
    [InlineData(128, 2)]
    [InlineData(20_000, 3)]
    public void The_length_prefix_grows_by_seven_bits_a_byte(int length, int prefixBytes)
    {
        var text = new string('x', length);
        var bytes = CacheEnvelope.Encode(text);

        Assert.Equal(22 + prefixBytes + length + 1, bytes.Length);
        Assert.Equal(text, CacheEnvelope.Decode(bytes));
    }

    /// <summary>
    /// The lengths lie on both sides of the points where the prefix grows, because the header's
    /// size, and with it the start of the envelope in the buffer, changes there.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(16_383)]
    [InlineData(16_384)]
    [InlineData(2_097_152)] // a four-byte length prefix
    public void Text_wrapped_where_it_was_written_gives_the_same_bytes_as_encoding_it(int length)
    {
        var text = new string('x', length);
        // The text is written after room for the largest header, with one spare byte behind it for
        // the end marker. A shorter header leaves unused bytes in front, which is why WrapInPlace
        // returns the range that counts.
        var buffer = new byte[CacheEnvelope.MaxHeaderSize + length + 1];
        Encoding.UTF8.GetBytes(text, buffer.AsSpan(CacheEnvelope.MaxHeaderSize));

        var envelope = CacheEnvelope.WrapInPlace(buffer, length);

        Assert.Equal(CacheEnvelope.Encode(text), buffer[envelope]);
    }

    [Fact]
    public void Text_outside_ascii_is_counted_in_utf8_bytes()
    {
        var bytes = CacheEnvelope.Encode("系统消息");
        // Four characters of three UTF-8 bytes each give 12, held in the single prefix byte at
        // index 22; a count of characters would give 4.
        Assert.Equal(12, bytes[22]);
        Assert.Equal("系统消息", CacheEnvelope.Decode(bytes));
    }

    public static TheoryData<string, byte[]> Broken
    {
        get
        {
            // In this envelope index 22 holds the length, 23 to 25 the text and 26 the end marker;
            // the rows below are built from those positions.
            var good = CacheEnvelope.Encode("abc");
            // Changes a copy, so that each row differs from the good envelope in one byte and no
            // row affects another.
            byte[] With(int at, byte value)
            {
                var copy = (byte[])good.Clone();
                copy[at] = value;
                return copy;
            }

            // A length of 4 would take the end marker as text, and a length of 2 leaves a text
            // byte where the marker belongs. In the prefix rows the high bit, which announces
            // another byte, stays set for too long or until the data ends.
            return new()
            {
                { "empty", [] },
                { "cut inside the text", good[..25] },
                { "end marker missing", good[..^1] },
                { "a byte too many", [.. good, 0x0B] },
                { "wrong record type", With(17, 0x07) },
                { "wrong version", With(9, 2) },
                { "length too long", With(22, 4) },
                { "length too short", With(22, 2) },
                { "wrong end marker", With(26, 0x0C) },
                { "not UTF-8", With(23, 0xFF) },
                { "unending length prefix", [.. good[..22], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x0B] },
                { "length prefix cut at the end", [.. good[..22], 0x80, 0x80] },
                { "length prefix cut after its first byte", [.. good[..22], 0x85, 0x80, 0x80] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Anything_but_one_whole_envelope_is_refused(string why, byte[] bytes)
    {
        // The label identifies the row in the test output and plays no part in the check itself.
        Assert.NotNull(why);
        // Assert.Throws accepts this exact type only, so an index or decoder exception escaping
        // from Decode would fail the row.
        Assert.Throws<InvalidDataException>(() => CacheEnvelope.Decode(bytes));
    }
}

public sealed class ChatCacheTests : IDisposable
{
    /// <summary>
    /// Shared by f and every later fixture of a test, which is how a second run finds the files of
    /// the first.
    /// </summary>
    private readonly FakeDataDirectory data = new();
    private readonly StoreFixture f;

    public ChatCacheTests()
    {
        f = new StoreFixture(data);
        f.SignInAndOpen(); // an empty cache: the store now belongs to 1001
    }

    /// <summary>
    /// The store is closed before the folder it works in is removed.
    /// </summary>
    public void Dispose()
    {
        f.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// A user's files lie in a folder named by the user's id, so "2002msg.dat" becomes
    /// 1001/2002msg.dat under the data folder.
    /// </summary>
    private string UserFile(string name) => data.File(Path.Combine(StoreFixture.Me, name));

    /// <summary>A second run of the app over the same data folder, signed in as the same user and opened.</summary>
    private StoreFixture NextRun()
    {
        // The caller disposes the result. The first fixture stays open beside it, so two stores
        // work on the same folder for the rest of the test.
        var next = new StoreFixture(data);
        next.SignInAndOpen();
        next.Frame();
        return next;
    }

    [Fact]
    public void The_store_comes_back_in_the_next_run_with_its_order_histories_profiles_and_unread_counts()
    {
        f.Store.AddUserInfo(new MainPageUserInfo { id = "2002", nick = "二零零二", age = 31 });
        f.Store.AddUserInfo(new MainPageUserInfo { id = "3003", nick = "c" });
        f.Receive("2002");
        f.Frame();
        var mine = f.Send("3003");
        f.Verdict(mine, SendCodes.Accepted);
        f.Receive("3003", ChatMsgType.gift, extras: new Extras { id = "g7", amount = 30 });
        f.Frame();
        // Pausing is what saves here; no explicit save is called.
        f.Store.OnApplicationPause(true);

        using var next = NextRun();

        Assert.Equal(["3003", "2002"], next.Order);
        var history = next.Store.GetChatMsgsById("3003")!;
        Assert.Equal([(mine.id, ChatMsgStatus.Delivered), (history.chatMsgs[1].id, ChatMsgStatus.Delivered)], history.chatMsgs.Select(m => (m.id, m.status)));
        Assert.Equal(30, history.chatMsgs[1].extras!.amount);
        // Identity matters, not equality: the list entry and the history must share their objects
        // after loading, or a change made through one would not show in the other.
        Assert.Same(next.Store.AllChatsList[0], history.listModel);
        Assert.Same(history.chatMsgs[^1], next.Store.AllChatsList[0].lastMsg);
        Assert.Equal("二零零二", next.Store.GetUserInfoById("2002")!.nick);
        // One message from 2002 and the gift from 3003; the message sent by the user does not
        // count.
        Assert.Equal(2, next.Store.AllNewMsgCount);
        Assert.True(File.Exists(UserFile("1001chatids.dat")));
        Assert.True(File.Exists(UserFile("2002msg.dat")));
        Assert.True(File.Exists(UserFile("3003userinfo.dat")));
        Assert.Empty(Directory.GetFiles(data.File(StoreFixture.Me), "*.tmp"));
    }

    [Fact]
    public void A_deleted_chat_is_not_listed_in_the_next_run_though_its_history_file_is_written()
    {
        f.Receive("2002");
        f.Receive("3003");
        f.Frame();
        // DelectChat acts on the selected chat, so the selection has to be set first.
        f.Store.selectChat = f.Store.AllChatsList[f.Store.FindIndexOf("2002")];
        f.Store.DelectChat();
        f.Store.OnApplicationQuit();

        using var next = NextRun();
        // The list file decides which chats exist: 2002 has a history file on disk but no entry in
        // the list, so it is not loaded.
        Assert.Equal(["3003"], next.Order);
        Assert.Null(next.Store.GetChatMsgsById("2002"));
        Assert.True(File.Exists(UserFile("2002msg.dat")));
    }

    /// <summary>
    /// Statuses run from oldest to newest, and 1 means delivered. For 1, 2, 1 the count takes the
    /// newest, stops at the 2 and gives 1. For 1, 1, 3 it stops at once and gives 0. With no stop
    /// at all the stored 5 is kept, since unread messages may reach further back than the history.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 1, 1 }, 5, 2)] // newest last: the run of delivered ones is counted
    [InlineData(new[] { 1, 2, 1 }, 5, 1)]
    [InlineData(new[] { 1, 1, 1 }, 5, 5)] // delivered back to the oldest: the stored count stays
    [InlineData(new[] { 1, 1, 3 }, 5, 0)]
    public void Loading_recounts_the_unread_messages_from_the_newest_peer_message_back(int[] statuses, int storedCount, int expected)
    {
        foreach (var _ in statuses)
        {
            f.Receive("2002");
            f.Send("2002"); // own messages are skipped by the count
        }

        f.Frame();
        var peer = f.Store.GetChatMsgsById("2002")!.chatMsgs.Where(m => m.from == "2002").ToList();
        // The statuses are set on the store's own message objects, so the save below writes them
        // as they stand.
        for (var i = 0; i < statuses.Length; i++)
            peer[i].status = statuses[i];
        f.Store.AllChatsList[0].UnReadMsgCount = storedCount;
        f.Store.CacheChatMsgsToMemory();

        using var next = new StoreFixture(data);
        next.Receive("3003");
        next.Frame(); // one unread before the load, dropped by it and put back after it
        var totals = new List<int>();
        // Subscribed after the first unread message was counted, so the list records just what the
        // load raises.
        next.Store.NewMsgTotalCountChangeAction += totals.Add;
        next.SignInAndOpen();
        next.Frame();

        Assert.Equal(expected, next.Store.GetChatMsgsById("2002")!.listModel!.UnReadMsgCount);
        Assert.Equal(expected + 1, next.Store.AllNewMsgCount);
        // One event with the final total, 3 in the first row; listeners see no intermediate value
        // while the counts are dropped and put back.
        Assert.Equal([expected + 1], totals);
    }

    [Fact]
    public void A_chat_whose_history_is_missing_stays_listed_and_its_next_message_gives_it_one()
    {
        f.Receive("2002");
        f.Receive("3003");
        f.Frame();
        f.Store.CacheChatMsgsToMemory();
        // The list still names 2002, but its history is gone; no profile was ever added for it
        // either, hence the second log line below.
        File.Delete(UserFile("2002msg.dat"));

        using var next = NextRun();
        Assert.Equal(["3003", "2002"], next.Order);
        Assert.Null(next.Store.GetChatMsgsById("2002"));
        Assert.True(next.Log.Has("获取本地缓存消息记录失败！chatid:2002"));
        Assert.True(next.Log.Has("获取本地缓存用户信息失败！chatid:2002"));

        next.Receive("2002");
        next.Frame();
        Assert.Equal(["2002", "3003"], next.Order);
        Assert.Same(next.Store.AllChatsList[0], next.Store.GetChatMsgsById("2002")!.listModel);
        // The stored count of 1 is kept, as there was no history to recount, and the new message
        // makes it 2.
        Assert.Equal(2, next.Store.AllChatsList[0].UnReadMsgCount);
    }

    [Fact]
    public void A_corrupt_history_file_is_logged_and_treated_like_a_missing_one()
    {
        f.Receive("2002");
        f.Receive("3003");
        f.Frame();
        f.Store.CacheChatMsgsToMemory();
        var bytes = File.ReadAllBytes(UserFile("2002msg.dat"));
        // Half the bytes cannot form a whole envelope, so decoding refuses the file and the load
        // goes on with the other chats.
        File.WriteAllBytes(UserFile("2002msg.dat"), bytes[..(bytes.Length / 2)]);

        using var next = NextRun();
        Assert.Equal(["3003", "2002"], next.Order);
        Assert.True(next.Log.Contains("Failed to Load string: "));
        Assert.True(next.Log.Has("获取本地缓存消息记录失败！chatid:2002"));
        Assert.NotNull(next.Store.GetChatMsgsById("3003"));
    }

    /// <summary>
    /// The first row is valid JSON that names 2002 twice and omits 3003: the duplicate is dropped
    /// and nothing is set aside. The others have a number for an id, a stray comma and a missing
    /// brace; there the list is rebuilt from the history files.
    /// </summary>
    [Theory]
    [InlineData("{\"chats\":[{\"chatId\":\"2002\"},{\"chatId\":\"2002\"}]}", false)]
    [InlineData("{\"chats\":[{\"chatId\":\"2002\"},{\"chatId\":5}]}", true)]
    [InlineData("{\"chats\":[{\"chatId\":\"2002\"},]", true)]
    [InlineData("{\"chats\":[{\"chatId\":\"2002\"},{\"chatId\":\"2002\"}]", true)]
    public void A_list_that_does_not_fit_loses_no_chat_and_a_damaged_one_is_kept_aside(string list, bool damaged)
    {
        f.Receive("3003");
        f.Receive("2002");
        f.Receive("2002");
        f.Frame();
        f.Store.CacheChatMsgsToMemory();
        var histories = new[] { "2002msg.dat", "3003msg.dat" }.ToDictionary(n => n, n => File.ReadAllBytes(UserFile(n)));
        // Wrapped in a valid envelope, so that the fault lies in the JSON and not in the file
        // format.
        File.WriteAllBytes(UserFile("1001chatids.dat"), CacheEnvelope.Encode(list));

        using var next = NextRun();
        Assert.True(next.Log.Contains("获取本地缓存失败："));
        Assert.Equal(damaged ? ["2002", "3003"] : ["2002"], next.Order); // rebuilt from the histories, newest first
        Assert.Equal(2, next.Store.GetChatMsgsById("2002")!.chatMsgs.Count);
        Assert.Equal(damaged ? 3 : 0, next.Store.AllNewMsgCount); // a listed entry keeps its stored count when every message is still unread
        Assert.Equal(damaged ? 1 : 0, Directory.GetFiles(data.File(StoreFixture.Me), "1001chatids.dat.corrupt-*").Length);
        Assert.Equal(damaged ? [MessageDataManager.DamagedHistoryText] : [], next.Host.Notices);

        next.Receive("2002");
        next.Frame();
        next.Store.OnApplicationPause(true);
        // Holds in the first row too, where 3003 is not listed: saving must leave the history of
        // an unlisted chat untouched. The history of 2002 grows from two messages to three, so
        // loading lost none.
        Assert.Equal(histories["3003msg.dat"], File.ReadAllBytes(UserFile("3003msg.dat")));
        Assert.Equal(3, ServiceJson.Deserialize<NativeCacheSingleChatMsgs>(CacheEnvelope.Decode(File.ReadAllBytes(UserFile("2002msg.dat"))))!.chatMsgs.Count);
    }

    [Fact]
    public void Without_a_list_file_the_store_stays_empty_and_says_so()
    {
        // The first fixture opened an empty store and saved nothing, so there is no list file to
        // find.
        using var next = NextRun();
        Assert.Empty(next.Store.AllChatsList);
        Assert.True(next.Log.Has("获取本地缓存消息记录chatids失败！"));
    }

    [Fact]
    public void An_empty_chats_list_writes_nothing_so_the_saved_list_stays()
    {
        f.Receive("2002");
        f.Frame();
        f.Store.CacheChatMsgsToMemory();
        var saved = File.ReadAllBytes(UserFile("1001chatids.dat"));
        f.Store.selectChat = f.Store.AllChatsList[0];
        f.Store.DelectChat();

        // With no chat left in memory the save ends before it touches a file, so the list keeps
        // the bytes of the earlier save.
        f.Store.OnApplicationPause(true);

        Assert.True(f.Log.Has("当前没有连天记录，不用走缓存逻辑"));
        Assert.Equal(saved, File.ReadAllBytes(UserFile("1001chatids.dat")));
    }

    [Fact]
    public void A_later_sign_in_keeps_what_arrived_since_the_last_save()
    {
        f.Receive("2002");
        f.Frame();
        f.Store.CacheChatMsgsToMemory();
        f.Receive("3003");
        f.Frame();

        f.SignInAndOpen(); // a token renewal: the cache is read again
        f.Frame();

        // 3003 existed only in memory when the cache was read again, so loading has to merge with
        // the live chats and not replace them.
        Assert.Equal(["3003", "2002"], f.Order);
        Assert.Equal(2, f.Store.AllNewMsgCount);
    }

    [Fact]
    public void After_a_sign_out_the_chats_are_saved_to_their_users_folder_never_to_the_next_users()
    {
        f.Receive("2002");
        f.Frame();
        f.Host.OwnUser = null; // signed out: the chats are still the first user's
        f.Store.OnApplicationPause(true);
        Assert.True(File.Exists(UserFile("2002msg.dat")));
        f.Receive("3003");
        f.Frame();
        // The first user is set again so that a message can be sent and left without a verdict
        // when the next user signs in.
        f.Host.OwnUser = new User { id = StoreFixture.Me };
        var waiting = f.Send("3003");
        // Taken after the send itself, so the check below covers only what goes out once 5005 is
        // the user.
        var sentBefore = f.Host.Sent.Count;

        f.Host.OwnUser = new User { id = "5005" };
        f.SignInAndOpen();

        Assert.Empty(f.Store.AllChatsList);
        Assert.Empty(f.Store.SendingMsg);
        Assert.DoesNotContain(f.Host.Sent.Skip(sentBefore), s => s.Contains(waiting.id!, StringComparison.Ordinal));
        // The unanswered message stays in the first user's outbox on disk and is not sent under
        // the new user.
        Assert.Contains(waiting.id!, new ChatFileStore(data.Path, f.Log).GetDataFromMemory(StoreFixture.Me, MessageDataManager.OutboxKey), StringComparison.Ordinal);
        // 3003 arrived after the pause had saved, so its file shows that the change of user saves
        // the old user's chats as well.
        Assert.True(File.Exists(UserFile("3003msg.dat")));
        Assert.False(File.Exists(data.File("5005/2002msg.dat")) || File.Exists(data.File("5005/3003msg.dat")));
    }

    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a.b")]
    [InlineData("c:x")]
    [InlineData("a b")]
    public void An_id_that_is_not_a_plain_file_name_part_is_refused_and_never_joined_into_a_path(string id)
    {
        var files = new ChatFileStore(data.Path, f.Log);
        // A listing of the whole tree before and after shows that a refused id creates neither a
        // file nor a folder, whether it stands in the key or in the place of the user.
        var before = Directory.GetFileSystemEntries(data.Path, "*", SearchOption.AllDirectories);

        Assert.False(files.SaveDataToMemory(StoreFixture.Me, "x", id + "msg"));
        Assert.False(files.SaveDataToMemory(id, "x", "2002msg"));
        Assert.Null(files.GetDataFromMemory(StoreFixture.Me, id + "msg"));

        Assert.Equal(before, Directory.GetFileSystemEntries(data.Path, "*", SearchOption.AllDirectories));
        Assert.True(f.Log.Contains("refused unsafe file name"));
    }

    [Fact]
    public void A_peer_with_an_unsafe_id_does_not_stop_the_other_chats_from_being_saved()
    {
        f.Receive("../../x");
        f.Receive("2002");
        f.Frame();
        f.Store.CacheChatMsgsToMemory();

        Assert.True(File.Exists(UserFile("2002msg.dat")));
        Assert.True(f.Log.Contains("refused unsafe file name"));
        // Joined to the user's folder, "../../x" would climb two levels and land beside the data
        // folder, so that is where the test looks.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(data.Path)!, "*msg.dat"));
    }

    [Theory]
    [InlineData("{\"a\":1}", "{\"a\":1}", false)]
    [InlineData("{\"a\":1}", "{\"a\":2}", true)] // same length, other bytes
    [InlineData("{\"a\":1}", "{\"a\":10}", true)]
    public void A_file_is_replaced_only_when_its_bytes_change(string first, string second, bool replaced)
    {
        var files = new ChatFileStore(data.Path, f.Log);
        Assert.True(files.SaveDataToMemory(StoreFixture.Me, first, "2002msg"));
        var path = UserFile("2002msg.dat");
        // An old date serves as a marker: a skipped write keeps the year 2001, and a real one sets
        // the current time. The second save reports success in both cases.
        File.SetLastWriteTimeUtc(path, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        Assert.True(files.SaveDataToMemory(StoreFixture.Me, second, "2002msg"));

        Assert.Equal(second, files.GetDataFromMemory(StoreFixture.Me, "2002msg"));
        Assert.Equal(replaced, File.GetLastWriteTimeUtc(path).Year != 2001);
    }

    [Fact]
    public void A_batch_save_writes_every_file_it_can_and_logs_only_the_failures()
    {
        var files = new ChatFileStore(data.Path, f.Log);
        // An earlier version of 4004msg exists so that the failing writer further down can be seen
        // to leave it as it was.
        Assert.True(files.SaveDataToMemory(StoreFixture.Me, "old", "4004msg"));
        var large = new string('y', 300_000); // past the first buffer a worker rents
        // A pending file pairs a key with a callback that writes the content into a buffer during
        // the save, so a callback can fail in the middle of a batch.
        static PendingFile Text(string key, string text) => new(key, buffer => buffer.Write(Encoding.UTF8.GetBytes(text)));
        PendingFile[] batch =
        [
            Text("2002msg", "{\"a\":1}"),
            Text("../evil", "x"),
            Text("3003msg", large),
            new("4004msg", _ => throw new JsonException("cannot be written")),
            Text("5005userinfo", "系统消息"),
        ];

        // The result counts the files not saved: the refused name and the writer that throws. The
        // other three are written although failures stand between them.
        Assert.Equal(2, files.SaveAll(StoreFixture.Me, batch));

        Assert.Equal("{\"a\":1}", files.GetDataFromMemory(StoreFixture.Me, "2002msg"));
        Assert.Equal(large, files.GetDataFromMemory(StoreFixture.Me, "3003msg"));
        Assert.Equal("系统消息", files.GetDataFromMemory(StoreFixture.Me, "5005userinfo"));
        Assert.Equal("old", files.GetDataFromMemory(StoreFixture.Me, "4004msg"));
        Assert.True(f.Log.Contains("refused unsafe file name"));
        Assert.True(f.Log.Has("Failed to Save string: cannot be written"));
        var logged = f.Log.Messages.Where(m => m.EndsWith(ChatFileStore.Extension, StringComparison.Ordinal));
        Assert.Equal(["4004msg"], logged.Select(Path.GetFileNameWithoutExtension)); // the single save of the old file, not the batch
        Assert.Empty(Directory.GetFiles(data.File(StoreFixture.Me), "*.tmp"));
        Assert.Empty(Directory.GetFiles(data.Path, "evil*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_save_replaces_only_the_files_of_what_changed_since_the_last_one()
    {
        f.Store.AddUserInfo(new MainPageUserInfo { id = "2002", nick = "b" });
        f.Store.AddUserInfo(new MainPageUserInfo { id = "3003", nick = "c" });
        f.Receive("2002");
        f.Receive("3003");
        f.Frame();
        f.Store.CacheChatMsgsToMemory();
        string[] names = ["1001chatids", "2002msg", "3003msg", "2002userinfo", "3003userinfo"];
        var old = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Backdating all five files makes any file that the second save replaces stand out by its
        // newer time.
        foreach (var name in names)
            File.SetLastWriteTimeUtc(UserFile(name + ".dat"), old);

        f.Receive("2002");
        f.Frame();
        f.Store.CacheChatMsgsToMemory();

        var replaced = names.Where(n => File.GetLastWriteTimeUtc(UserFile(n + ".dat")) != old);
        // A new message from 2002 changes that chat's history and its entry in the list; the other
        // history and both profiles stay as they were.
        Assert.Equal(["1001chatids", "2002msg"], replaced);
        using var next = NextRun();
        Assert.Equal(2, next.Store.GetChatMsgsById("2002")!.chatMsgs.Count);
    }

    [Fact]
    public void The_versions_a_save_replaced_are_all_closed_once_the_background_is_done()
    {
        if (!OperatingSystem.IsLinux())
            return; // the open files are listed from /proc
        f.Receive("2002");
        f.Receive("3003");
        f.Frame();
        f.Store.CacheChatMsgsToMemory();
        f.Receive("2002");
        f.Receive("3003");
        f.Frame();
        // This second save replaces the files of the first, which produces the old versions whose
        // closing is checked.
        f.Store.CacheChatMsgsToMemory();

        // Old versions are closed in the background, so listing the open files without this wait
        // could still find some of them.
        ReplacedVersions.WaitUntilClosed();

        // The journal stays open while the user is signed in; the cache files must not.
        var open = Directory.GetFiles("/proc/self/fd").Select(fd => new FileInfo(fd).LinkTarget)
            .Where(t => t is not null && !t.EndsWith(ChatJournal.FileName, StringComparison.Ordinal));
        // Linux appends a note to the link target of a deleted file but keeps its path in front,
        // so comparing the start also finds replaced versions still held open.
        Assert.DoesNotContain(open, target => target!.StartsWith(data.Path, StringComparison.Ordinal));
        Assert.Equal(2, new ChatFileStore(data.Path, f.Log).Load(StoreFixture.Me, "3003msg", utf8 => JsonSerializer.Deserialize<NativeCacheSingleChatMsgs>(utf8, ServiceJson.Options))!.chatMsgs.Count);
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_the_old_file_stays()
    {
        var files = new ChatFileStore(data.Path, f.Log);
        Assert.True(files.SaveDataToMemory(StoreFixture.Me, "old", "2002msg"));
        // The folder occupies the target's name, so the write has to fail; afterwards no temporary
        // file may remain, and the other chat's file must be intact.
        Directory.CreateDirectory(UserFile("3003msg.dat")); // a folder where the file should go

        Assert.False(files.SaveDataToMemory(StoreFixture.Me, "new", "3003msg"));

        Assert.True(f.Log.Contains("Failed to Save string: "));
        Assert.Equal("old", files.GetDataFromMemory(StoreFixture.Me, "2002msg"));
        Assert.Empty(Directory.GetFiles(data.File(StoreFixture.Me), "*.tmp"));
    }
}
