/*
 * Checks the messages ChatMsgBuilder makes by comparing their serialized JSON with literal frames,
 * so key order, number format and nulls are pinned along with the values. Frame() first verifies
 * the id and time, which differ on each build, then replaces them with ID and T to make the rest
 * comparable. The remaining tests cover the id generator and the splitting of a voice body.
 */
using System.Text.RegularExpressions;
using Pellamoor.Realtime;
using Pellamoor.Service;

namespace Pellamoor.Client.Tests.Realtime;

public sealed partial class ChatMsgBuilderTests
{
    /// <summary>
    /// The extras of a message that costs ten coins; the null id is written out, not left out.
    /// </summary>
    private const string PaidExtras = """{"id":null,"msgType":0,"amount":10.0}""";

    [GeneratedRegex("^[0-9a-f]{9}$")]
    private static partial Regex IdPattern();

    // The id and the time are fresh on every build: the rest of the frame is fixed.
    private static string Frame(ChatMsg msg)
    {
        // Both values are checked before they are masked, since the replacement would hide a
        // malformed id or a wrong time. The two seconds either way allow for the clock moving on
        // between build and check.
        Assert.Matches(IdPattern(), msg.id);
        Assert.InRange(msg.createTime, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 2, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 2);
        return ServiceJson.Serialize(msg).Replace(msg.id!, "ID").Replace(msg.createTime.ToString(System.Globalization.CultureInfo.InvariantCulture), "T");
    }

    /// <summary>
    /// Only sex 1 with no free messages pays, and a negative count is treated like zero: (1, -1)
    /// carries extras, (1, 1) and (2, 0) do not.
    /// </summary>
    [Theory]
    [InlineData(1, 0, PaidExtras)]
    [InlineData(1, -1, PaidExtras)]
    [InlineData(1, 1, "null")]
    [InlineData(2, 0, "null")]
    [InlineData(0, 0, "null")]
    public void Text_and_voice_from_a_man_without_free_messages_carry_ten_coins(int sex, int free, string extras)
    {
        var self = new User { id = "5", sex = sex, free = free };

        Assert.Equal(
            $$"""{"chatType":2,"cmd":11,"content":"你好","createTime":T,"from":"5","to":"9","id":"ID","msgType":0,"extras":{{extras}},"status":0}""",
            Frame(ChatMsgBuilder.Text(self, "9", "你好")).Replace("\\u4F60\\u597D", "你好"));
        // The length follows the bar as whole seconds, cut and not rounded: 7.9 gives 7.
        Assert.Equal(
            $$"""{"chatType":2,"cmd":11,"content":"http://h/v.amr|7","createTime":T,"from":"5","to":"9","id":"ID","msgType":2,"extras":{{extras}},"status":0}""",
            Frame(ChatMsgBuilder.Voice(self, "9", "http://h/v.amr", 7.9f)));
    }

    [Fact]
    public void Gift_receipt_and_recall_fill_content_and_extras_by_their_type()
    {
        // Both answers put this id in extras.id. ReadStatus takes its recipient from from, here
        // "9", and leaves extras.msgType at 0, while Recall repeats the type 2.
        var received = new ChatMsg { id = "abc123def", from = "9", to = "5", msgType = 2 };

        Assert.Equal(
            """{"chatType":2,"cmd":11,"content":"rose","createTime":T,"from":"5","to":"9","id":"ID","msgType":6,"extras":{"id":"g7","msgType":0,"amount":30.0},"status":0}""",
            Frame(ChatMsgBuilder.Gift("5", "9", new GiftData { id = "g7", name = "rose", price = 30 })));
        Assert.Equal(
            """{"chatType":2,"cmd":11,"content":"","createTime":T,"from":"5","to":"9","id":"ID","msgType":98,"extras":{"id":"abc123def","msgType":0,"amount":0.0},"status":0}""",
            Frame(ChatMsgBuilder.ReadStatus("5", received)));
        Assert.Equal(
            """{"chatType":2,"cmd":11,"content":"","createTime":T,"from":"5","to":"9","id":"ID","msgType":99,"extras":{"id":"abc123def","msgType":2,"amount":0.0},"status":0}""",
            Frame(ChatMsgBuilder.Recall("5", "9", received)));
        Assert.Equal("""{"cmd":19,"userId":"5","type":0}""", ServiceJson.Serialize(ChatMsgBuilder.OfflineRequest("5")));
    }

    [Fact]
    public void Ids_are_nine_hex_digits_and_fresh_each_time()
    {
        var ids = Enumerable.Range(0, 1000).Select(_ => ChatMsgBuilder.NewMsgId()).ToList();

        Assert.All(ids, id => Assert.Matches(IdPattern(), id));
        // Ids are random, so a rare repeat is tolerated instead of demanding 1000 different ones.
        Assert.True(ids.Distinct().Count() > 990);
    }

    [Theory]
    [InlineData("http://h/a.amr|12", "http://h/a.amr")]
    [InlineData("http://h/a.amr?x=1|2|3", "http://h/a.amr?x=1")]
    [InlineData("http://h/a.amr", "http://h/a.amr")]
    public void A_voice_body_is_split_at_its_first_bar(string content, string url) =>
        Assert.Equal(url, ChatMsgBuilder.VoiceUrl(content));
}
