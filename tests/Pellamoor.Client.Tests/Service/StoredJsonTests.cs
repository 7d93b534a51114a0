/*
 * Checks that the metadata behind ServiceJson.Options handles stored records exactly as reflection
 * does. Each record from StoredRecords is serialized with the Reflective options, read through the
 * ServiceJson.Options type info and written again, and the bytes must match. Message and Chat
 * build the sample data the rows share.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pellamoor.Conversation;
using Pellamoor.Discovery;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Service;

/// <summary>
/// The files the app keeps were written, by earlier builds, through the reflective serializer under
/// the same options. The mapping generated at build time must read them and write them back to the
/// same bytes, or a cache would be rewritten (or set aside) on the first start after an update.
/// </summary>
public sealed class StoredJsonTests
{
    /// <summary>
    /// Copies the options and swaps only the resolver, so a difference in the bytes can come only
    /// from the type metadata, not from escaping or number settings.
    /// </summary>
    private static readonly JsonSerializerOptions Reflective = new(ServiceJson.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    private static ChatMsg Message(string id, string content, int msgType = 0, Extras? extras = null, int status = ChatMsgStatus.Delivered) => new()
    {
        id = id,
        content = content,
        from = "200001",
        to = "200002",
        createTime = 1_767_312_000_123,
        msgType = msgType,
        extras = extras,
        status = status,
    };

    private static readonly ChatListModel Chat = new()
    {
        chatId = "200002",
        userInfo = new UserDeitalInfo { id = "200002", nick = "小雨 \"雨\"", city = "成都", lngLat = "104.06,30.67", picture = [new PhotoInfo { id = "p", url = "http://127.0.0.1/f/1" }] },
        lastMsg = Message("m2", "礼物", msgType: 5, extras: new Extras { id = "g1", msgType = 5, amount = 6 }),
        UnReadMsgCount = 3,
    };

    /// <summary>
    /// The values are picked to expose small differences: text with quotes, control characters and
    /// emoji, empty records with their defaults, and 0.1 + 0.2, which needs all the digits of
    /// 0.30000000000000004. The age of 0 matters because MainPageUserInfo starts at 20, so leaving
    /// a zero out would bring back 20.
    /// </summary>
    public static TheoryData<object> StoredRecords() => new()
    {
        new NativeCacheChatList { chats = [Chat, new ChatListModel()] },
        new NativeCacheSingleChatMsgs
        {
            chatId = "200002",
            chatMsgs = [Message("m1", "你好 😀 <b>&'\\\u0001"), Message("m2", "", extras: new Extras { amount = 0.1 + 0.2 }, status: ChatMsgStatus.Failed)],
            listModel = Chat,
        },
        new ChatOutboxRecord { frames = [Message("m3", "待发送", status: ChatMsgStatus.Sending)] },
        new JournalRecord { op = JournalOp.Add, chat = "200002", msg = Message("m4", "记下"), id = "m4", status = 1 },
        new DraftsRecord { chats = [new DraftRecord { chatId = "200002", text = "草稿\n第二行" }, new DraftRecord()] },
        new MainPageUserInfo { id = "9", desc = "签名", age = 0 },
        new LoginResult { token = "t", refreshToken = "r", user = new User { nick = "我", coin = 12.5 } },
        new List<CityDataJson> { new() { code = "510100", lng = 104.06, lat = 30.67, name = "成都" }, new() { code = "0", lng = 0, lat = -0.5, name = "" } },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void A_file_written_by_the_reflective_serializer_reads_and_writes_back_to_the_same_bytes(object record)
    {
        var type = record.GetType();
        var written = JsonSerializer.SerializeToUtf8Bytes(record, type, Reflective);

        // GetTypeInfo throws when the options hold no metadata for the type, so a record added to
        // the table must be covered by them.
        var read = JsonSerializer.Deserialize(written, ServiceJson.Options.GetTypeInfo(type));
        var rewritten = JsonSerializer.SerializeToUtf8Bytes(read, ServiceJson.Options.GetTypeInfo(type));

        // Compared as text so that a failure shows readable JSON.
        Assert.Equal(Encoding.UTF8.GetString(written), Encoding.UTF8.GetString(rewritten));
        // Writes the untouched record directly, which tests the writer apart from the reader.
        Assert.Equal(written, JsonSerializer.SerializeToUtf8Bytes(record, ServiceJson.Options.GetTypeInfo(type)));
    }
}
