/*
 * Feeds chat frames as JSON text to a ChatFrameRouter and checks the returned FrameRoute, what
 * reached the RecordingSink and what reached the log. Router() builds a new router, sink and log
 * on each call, so nothing carries over between cases. Two tables drive the main theories: Frames
 * lists input that must be handled or ignored, Failures input that must end in Failed with one
 * error line. The fuzz test wires its own router and pushes seed frames through Mutate, whose
 * helpers cut, nest, splice or replace the text, to show that bad input gives a route and not an
 * exception.
 */
using System.Text;
using Pellamoor.Platform.Services;
using Pellamoor.Platform.Testing;
using Pellamoor.Realtime;

namespace Pellamoor.Client.Tests.Realtime;

/// <summary>
/// A new row's raw string needs more dollar signs than its longest run of literal braces. The
/// offline batches with messages end in three closing braces and so take four; the row whose last
/// peer value is an object ends in four and takes five. A placeholder then needs as many braces as
/// there are dollar signs.
/// </summary>
public sealed class ChatFrameRouterTests
{
    private const string Self = "7";

    /// <summary>
    /// Single braces are literal and only doubled ones are filled in, so Msg("a1") has id a1,
    /// content "hi a1" and sender 3. Rows for peer 9 pass the sender, so that it agrees with the
    /// key the message is listed under.
    /// </summary>
    private static string Msg(string id, string from = "3") =>
        $$"""{"chatType":2,"cmd":11,"content":"hi {{id}}","createTime":1700000000,"from":"{{from}}","to":"7","id":"{{id}}","msgType":0,"extras":null,"status":2}""";

    /// <summary>Frame, expected outcome, ids handed to the message entry, ids handed to the status entry, log lines.</summary>
    public static TheoryData<string, string, FrameRoute, string[], string[], string[]> Frames => new()
    {
        { "new message", $$$"""{"command":11,"data":{{{Msg("a1")}}}}""", FrameRoute.Handled, ["a1"], [], [] },
        { "message frame with a code is a reply, ignored", $$$"""{"code":10000,"command":11,"data":{{{Msg("a1")}}}}""", FrameRoute.Ignored, [], [], [] },
        { "send status", """{"code":10000,"command":12,"data":"m1","msg":"ok"}""", FrameRoute.Handled, [], ["m1"], [] },
        { "send status without a code is a notice, ignored", """{"command":12,"data":"m1"}""", FrameRoute.Ignored, [], [], [] },
        { "other reply", """{"code":0,"command":30,"data":{}}""", FrameRoute.Ignored, [], [], [] },
        { "reply without a command", """{"code":0}""", FrameRoute.Ignored, [], [], [] },
        {
            "offline messages by peer, in document order",
            $$$$"""{"code":0,"command":20,"data":{"friends":{"9":[{{{{Msg("b1", "9")}}}},{{{{Msg("b2", "9")}}}}],"3":[{{{{Msg("c1")}}}}]}}}""",
            FrameRoute.Handled, ["b1", "b2", "c1"], [], ["key:9", "key:3"]
        },
        { "offline batch with no peers", """{"code":0,"command":20,"data":{"friends":{}}}""", FrameRoute.Handled, [], [], [] },
        { "offline reply without data", """{"code":0,"command":20}""", FrameRoute.Handled, [], [], [ChatFrameRouter.OfflineFailedText] },
        { "presence notice about another user", """{"command":10,"data":{"group":"g","user":{"userId":"8"}}}""", FrameRoute.Ignored, [], [], [] },
        { "presence notice about oneself", """{"command":10,"data":{"group":"g","user":{"userId":"7"}}}""", FrameRoute.ReconnectAgain, [], [], [ChatFrameRouter.ReconnectAgainText] },
        { "presence notice without a user", """{"command":10,"data":{"group":"g"}}""", FrameRoute.Ignored, [], [], [] },
        { "keep-alive", """{"command":0,"data":"keepalive"}""", FrameRoute.Ignored, [], [], [] },
        { "neither code nor command", """{"data":{"x":1}}""", FrameRoute.Ignored, [], [], [] },
    };

    /// <summary>Frames that fail: ids handed over before the failure, and a fragment of the error line.</summary>
    public static TheoryData<string, string, string[]> Failures => new()
    {
        { "not JSON", "hello", [] },
        { "truncated", """{"command":11,"data":{"id":"a""", [] },
        { "an array, not an object", $$$"""[{"command":11,"data":{{{Msg("a1")}}}}]""", [] },
        { "a string, not an object", "\"text\"", [] },
        { "command as text", $$$"""{"command":"11","data":{{{Msg("a1")}}}}""", [] },
        { "command with a fraction", $$$"""{"command":11.5,"data":{{{Msg("a1")}}}}""", [] },
        { "command beyond 32 bits", $$$"""{"command":4294967307,"data":{{{Msg("a1")}}}}""", [] },
        { "reply command as text", """{"code":0,"command":"20","data":{"friends":{}}}""", [] },
        { "offline data without friends", """{"code":0,"command":20,"data":{"list":[]}}""", [] },
        { "offline data null", """{"code":0,"command":20,"data":null}""", [] },
        { "offline friends not an object", """{"code":0,"command":20,"data":{"friends":[1]}}""", [] },
        {
            "a later peer's messages do not map: earlier ones stay handed over",
            $$$$"""{"code":0,"command":20,"data":{"friends":{"9":[{{{{Msg("b1", "9")}}}}],"3":[{"id":"c1","createTime":"soon"}]}}}""",
            ["b1"]
        },
        {
            "a later peer's value is not a list",
            $$$$$"""{"code":0,"command":20,"data":{"friends":{"9":[{{{{{Msg("b1", "9")}}}}}],"3":{"id":"c1"}}}}""",
            ["b1"]
        },
        { "a null message in a batch", """{"code":0,"command":20,"data":{"friends":{"9":[null]}}}""", [] },
        { "message data missing", """{"command":11}""", [] },
        { "message data null", """{"command":11,"data":null}""", [] },
        { "message data a string", """{"command":11,"data":"hi"}""", [] },
        { "message field of the wrong kind", """{"command":11,"data":{"id":"a1","msgType":"text"}}""", [] },
        { "message time too large", """{"command":11,"data":{"id":"a1","createTime":1e400}}""", [] },
        { "end of an answer without a count", """{"command":22,"data":{}}""", [] },
        { "end of an answer with a count as text", """{"command":22,"data":{"count":"3"}}""", [] },
        { "send status id as a number", """{"code":10000,"command":12,"data":5}""", [] },
        { "presence user as text", """{"command":10,"data":{"user":"7"}}""", [] },
    };

    /// <summary>
    /// A code changes the meaning of a command: 11 without a code is a new message and with one is
    /// ignored, while 12 is a send status only with a code. The rows come in pairs to hold down
    /// both halves.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void Each_frame_is_routed_by_its_code_and_command(string what, string frame, FrameRoute route, string[] messages, string[] statuses, string[] logLines)
    {
        var (router, sink, log) = Router();

        Assert.True(route == router.Route(frame, Self), what);

        Assert.Equal(messages, sink.Messages.Select(m => m.id));
        Assert.Equal(statuses, sink.Statuses.Select(s => s.data));
        // The whole log is compared, so rows with an empty list also prove silence. A batch logs
        // one key line per peer, key:9 then key:3, and the next line requires Error level even for
        // those.
        Assert.Equal(logLines, log.Messages);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Error, l.Level));
    }

    /// <summary>
    /// A value of the wrong kind must fail and not be coerced. The row beyond 32 bits shows why:
    /// 4294967307 is 4294967296 + 11, so cutting it to 32 bits would give 11 and pass it off as a
    /// new message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_frame_that_cannot_be_read_is_dropped_with_one_error_line(string what, string frame, string[] handedOver)
    {
        var (router, sink, log) = Router();

        Assert.True(FrameRoute.Failed == router.Route(frame, Self), what);

        // Route does not take back what it handed over. With peer 9 readable and peer 3 not, b1
        // has already reached the sink and stays there, while c1 never does.
        Assert.Equal(handedOver, sink.Messages.Select(m => m.id));
        Assert.Empty(sink.Statuses);
        // Peers reached before the failure may have left their key lines in the log, so those are
        // set aside before the error line is counted.
        var error = Assert.Single(log.Lines, l => !l.Message.StartsWith("key:", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("chat frame dropped: ", error.Message, StringComparison.Ordinal);
        Assert.True(error.Message.Length > "chat frame dropped: ".Length, "the line says what failed");
    }

    /// <summary>
    /// The number 1 announces acknowledgements; 0, the text "1" and a missing ack leave the sink
    /// without a note. Command 22 ends an answer with or without a code, and a count of 0 is still
    /// reported.
    /// </summary>
    [Theory]
    [InlineData("""{"command":0,"data":"keepalive","ack":1}""", "acks:True")]
    [InlineData("""{"command":0,"data":"keepalive"}""", null)]
    [InlineData("""{"command":0,"data":"keepalive","ack":0}""", null)]
    [InlineData("""{"command":0,"data":"keepalive","ack":"1"}""", null)]
    [InlineData("""{"command":22,"data":{"count":3}}""", "end:3")]
    [InlineData("""{"code":0,"command":22,"data":{"count":0}}""", "end:0")]
    public void The_keep_alive_announces_acknowledgements_and_command_22_ends_an_answer(string frame, string? note)
    {
        var (router, sink, log) = Router();

        router.Route(frame, Self);

        Assert.Equal(note is null ? [] : [note], sink.Notes);
        Assert.Empty(sink.Messages);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Mapped_records_carry_every_field_and_missing_keys_keep_their_initial_values()
    {
        var (router, sink, _) = Router();

        router.Route("""{"command":11,"data":{"content":"礼物","createTime":1700000001,"from":"3","to":"7","id":"0a1b2c3d4","msgType":6,"extras":{"id":"g5","msgType":0,"amount":30.0},"status":2,"extra":true}}""", Self);
        router.Route("""{"command":11,"data":{"id":"bare"}}""", Self);
        router.Route("""{"code":10022,"command":12,"data":"m1"}""", Self);

        var gift = sink.Messages[0];
        Assert.Equal(("礼物", 1700000001L, "3", "7", "0a1b2c3d4", 6, 2), (gift.content, gift.createTime, gift.from, gift.to, gift.id, gift.msgType, gift.status));
        Assert.Equal(("g5", 0, 30.0), (gift.extras!.id, gift.extras.msgType, gift.extras.amount));
        var bare = sink.Messages[1];
        // Chat type 2 and command 11 are the record's own initial values, as the frame gave
        // neither. Content starts as an empty text while from and extras start as null, so code
        // reading a message must allow for null there.
        Assert.Equal((2, 11, "", 0L, (string?)null, (Extras?)null), (bare.chatType, bare.cmd, bare.content, bare.createTime, bare.from, bare.extras));
        var status = Assert.Single(sink.Statuses);
        Assert.Equal((10022, 12, "m1", (string?)null), (status.code, status.command, status.data, status.msg));
    }

    [Fact]
    public void A_presence_notice_is_about_oneself_only_for_the_id_the_link_was_opened_with()
    {
        var (router, _, _) = Router();
        const string notice = """{"command":10,"data":{"user":{"userId":""}}}""";

        // After a sign-out the link's id is empty: a notice with an empty id is not about anyone.
        Assert.Equal(FrameRoute.Ignored, router.Route(notice, ""));
        // 70 begins with 7, so this fails if the ids are ever compared by prefix and not as a
        // whole.
        Assert.Equal(FrameRoute.Ignored, router.Route("""{"command":10,"data":{"user":{"userId":"70"}}}""", Self));
    }

    [Fact]
    public void A_hundred_thousand_random_and_mutated_frames_never_escape_and_a_valid_frame_still_arrives()
    {
        var sink = new RecordingSink();
        var router = new ChatFrameRouter(sink, new CountingLog());
        // The fixed seed makes a failing sequence repeat on the next run. Adding a seed frame, a
        // piece or a random draw changes the frames that follow.
        var random = new Random(20261224);
        string[] seeds =
        [
            $$$"""{"command":11,"data":{{{Msg("s1")}}}}""",
            """{"code":10000,"command":12,"data":"m1","msg":"ok"}""",
            $$$$"""{"code":0,"command":20,"data":{"friends":{"9":[{{{{Msg("s2", "9")}}}}],"3":[]}}}""",
            """{"command":10,"data":{"group":"g","user":{"userId":"7"}}}""",
            """{"command":0,"data":"keepalive"}""",
        ];
        string[] pieces =
        [
            "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-", "1e999", "99999999999999999999999", "-0.0",
            "\"command\":", "\"code\":", "\"data\":", "\"friends\":", "\\u0000", "\\ud800", "\u00ff", "𝄞", " ",
        ];

        for (var i = 0; i < 100_000; i++)
        {
            var frame = Mutate(seeds[random.Next(seeds.Length)], random, pieces);
            var route = router.Route(frame, Self);
            Assert.True(Enum.IsDefined(route));
        }

        // Some mutated frames are still valid and add messages, so the final check counts from
        // here and not from zero.
        var before = sink.Messages.Count;
        Assert.Equal(FrameRoute.Handled, router.Route($$$"""{"command":11,"data":{{{Msg("last")}}}}""", Self));
        Assert.Equal(before + 1, sink.Messages.Count);
        Assert.Equal("last", sink.Messages[^1].id);
    }

    /// <summary>
    /// Next(8) gives 0 to 7: the first five values each pick one kind of damage, and 5, 6 and 7 all
    /// splice. The cut drops at least the final character, since Next(seed.Length) stays below the
    /// length. A replacement that finds nothing returns the seed as it was, for example the time
    /// swap on the keep-alive frame.
    /// </summary>
    private static string Mutate(string seed, Random random, string[] pieces) => random.Next(8) switch
    {
        0 => seed[..random.Next(seed.Length)],
        1 => Nest(seed, random),
        2 => seed.Replace("11", pieces[random.Next(pieces.Length)], StringComparison.Ordinal)
            .Replace("\"7\"", random.Next(2) == 0 ? "7" : "[\"7\"]", StringComparison.Ordinal),
        3 => RandomText(random),
        4 => seed.Replace("1700000000", random.Next(3) switch { 0 => "1e400", 1 => "184467440737095516150", _ => "\"now\"" }, StringComparison.Ordinal),
        _ => Splice(seed, random, pieces),
    };

    // Deep nesting, well past the reader's depth limit half of the time.
    private static string Nest(string seed, Random random)
    {
        // Next excludes its upper bound, so depth is 1 to 199. Openers and closers match: depth 2
        // with the object form gives {"data":{"data":seed}}, so the result is as well formed as
        // the seed.
        var depth = random.Next(1, 200);
        var open = random.Next(2) == 0 ? "[" : "{\"data\":";
        var close = open == "[" ? "]" : "}";
        return string.Concat(Enumerable.Repeat(open, depth)) + seed + string.Concat(Enumerable.Repeat(close, depth));
    }

    private static string RandomText(Random random)
    {
        // From 0 to 63 bytes, so the empty frame can occur too. Byte sequences that are not UTF-8
        // decode to replacement characters and do not throw.
        var bytes = new byte[random.Next(64)];
        random.NextBytes(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    private static string Splice(string seed, Random random, string[] pieces)
    {
        var builder = new StringBuilder(seed);
        // One to four edits, each working on the result of the one before. An edit inserts a
        // piece, and about half of the time first removes the character at that place, which makes
        // it a replacement. A position equal to the length has nothing to remove and appends.
        for (var n = random.Next(1, 5); n > 0; n--)
        {
            var at = random.Next(builder.Length + 1);
            if (random.Next(2) == 0 && at < builder.Length)
                builder.Remove(at, 1);
            builder.Insert(Math.Min(at, builder.Length), pieces[random.Next(pieces.Length)]);
        }

        return builder.ToString();
    }

    private static (ChatFrameRouter Router, RecordingSink Sink, CapturingConsoleLog Log) Router()
    {
        var sink = new RecordingSink();
        var log = new CapturingConsoleLog();
        return (new ChatFrameRouter(sink, log), sink, log);
    }

    private sealed class CountingLog : IConsoleLog
    {
        public int Lines;

        public void Write(LogLevel level, string message) => Interlocked.Increment(ref Lines);
    }
}
