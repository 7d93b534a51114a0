using System.Text;
using System.Text.Json.Nodes;
using Pellamoor.Client.Tests.Service.Support;

namespace Pellamoor.Client.Tests.Discovery.Support;

/// <summary>
/// The API server for page tests: each endpoint answers only the replies a test queued for it, in
/// order; any other request is answered with an error and recorded in <see cref="Unexpected"/>, so
/// a test never passes on a request it did not mean. A reply can be held back until released.
/// </summary>
internal sealed class ScriptedApi : IAsyncDisposable
{
    private readonly Dictionary<string, Queue<Reply>> replies = new(StringComparer.Ordinal);
    private readonly List<string> unexpected = [];

    public ScriptedApi() => Server = new ScriptedHttpServer(Answer);

    public ScriptedHttpServer Server { get; }

    public string BaseUrl => Server.BaseUrl;

    /// <summary>Requests nobody scripted, as "METHOD path".</summary>
    public IReadOnlyList<string> Unexpected
    {
        get
        {
            lock (unexpected)
                return unexpected.ToList();
        }
    }

    /// <summary>The paths asked for so far, in order (the endpoint without the server's base).</summary>
    public IReadOnlyList<string> Paths => Server.Requests.Select(r => r.Target.TrimStart('/')).ToList();

    /// <summary>The JSON bodies sent to <paramref name="path"/>, in order.</summary>
    public IReadOnlyList<JsonObject> Bodies(string path) =>
        Server.Requests.Where(r => r.Target.TrimStart('/') == path).Select(r => JsonNode.Parse(r.BodyText)!.AsObject()).ToList();

    /// <summary>Queues one answer of <paramref name="path"/> with an envelope of code 200 around <paramref name="dataJson"/>.</summary>
    public Reply Answer(string path, string dataJson, long code = 200)
    {
        return Enqueue(path, CannedReply.Envelope(code, code == 200 ? "ok" : "refused", dataJson));
    }

    /// <summary>Queues one answer of <paramref name="path"/> with <paramref name="body"/> as it is (a picture).</summary>
    public Reply AnswerBytes(string path, byte[] body) => Enqueue(path, CannedReply.Bytes(body));

    /// <summary>A page of <paramref name="count"/> users from <paramref name="first"/> on, with its total.</summary>
    public static string UserPage(int count, string total, int first = 0, string lngLat = "116.3809,39.92361", string idPrefix = "u")
    {
        var users = Enumerable.Range(first, count).Select(i =>
            $$"""{"age":{{20 + i % 10}},"avatar":"http://127.0.0.1:1/a{{i}}.png","desc":"第{{i}}位","id":"{{idPrefix}}{{i}}","nick":"用户{{i}}","sex":{{i % 3}},"city":"131","lngLat":"{{lngLat}}"}""");
        return $$"""{"total":"{{total}}","list":[{{string.Join(",", users)}}]}""";
    }

    public ValueTask DisposeAsync()
    {
        lock (replies)
        {
            foreach (var reply in replies.Values.SelectMany(q => q))
                reply.Release();
        }

        return Server.DisposeAsync();
    }

    private Reply Enqueue(string path, CannedReply canned)
    {
        var reply = new Reply(canned);
        lock (replies)
        {
            if (!replies.TryGetValue(path, out var queue))
                replies[path] = queue = new Queue<Reply>();
            queue.Enqueue(reply);
        }

        return reply;
    }

    private CannedReply Answer(RecordedRequest request)
    {
        var path = request.Target.TrimStart('/');
        Reply? reply = null;
        lock (replies)
        {
            if (replies.TryGetValue(path, out var queue) && queue.Count > 0)
                reply = queue.Dequeue();
        }

        if (reply is null)
        {
            lock (unexpected)
                unexpected.Add(request.Method + " " + path);
            return CannedReply.Json("""{"code":500,"message":"not scripted","data":null}""", 500);
        }

        reply.WaitReleased();
        return reply.Canned;
    }

    /// <summary>One queued answer; <see cref="Hold"/> keeps it back until <see cref="Release"/>.</summary>
    internal sealed class Reply(CannedReply canned)
    {
        private readonly ManualResetEventSlim released = new(true);

        public CannedReply Canned { get; } = canned;

        public Reply Hold()
        {
            released.Reset();
            return this;
        }

        public void Release() => released.Set();

        public void WaitReleased() => released.Wait(TimeSpan.FromSeconds(20));
    }
}
