using System.Text;
using System.Text.Json;
using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Chat;

/// <summary>
/// Answers a request for the kept messages: the mailbox goes out oldest first as a run of command-20
/// frames of at most <see cref="FrameBudget"/> characters each, every frame grouped by sender, the
/// next one read only after the last went out (memory stays small whatever the mailbox holds). One
/// answer runs per connection; a request while it runs is served by its next frame, and one that
/// came after its last frame makes it run once more, offering what is new. Entries this connection
/// already has (delivered live, or earlier in the answer) are not offered again. An empty mailbox
/// gets one empty frame. On a connection whose client acknowledges by id, every answer ends with a
/// command-22 frame giving the number of messages it carried. The mailbox is read only once the
/// writer has committed what was queued before the request. Any thread.
/// </summary>
internal sealed class MailboxAnswer(ChatStore chats, GroupCommitWriter writer, ILogger log)
{
    /// <summary>Characters of one frame at most; UTF-8 makes that at most three times as many bytes.</summary>
    public const int FrameBudget = 128 * 1024;

    private const int PageSize = 500;

    public void Start(ChatConnection connection)
    {
        if (connection.TryStartAnswer())
            _ = RunAsync(connection);
    }

    private async Task RunAsync(ChatConnection connection)
    {
        do
        {
            await AnswerOnceAsync(connection);
        }
        while (connection.AnswerFinished());
    }

    private async Task AnswerOnceAsync(ChatConnection connection)
    {
        try
        {
            // Whatever was written before the request (removals of entries the client confirmed
            // on this or an earlier connection included) is committed before the mailbox is read.
            var barrier = new BarrierUnit(connection.UserId);
            if (writer.Submit(barrier))
                await barrier.Done;
            long cursor = 0;
            var sentAny = false;
            var count = 0;
            while (!connection.Closing.IsCancellationRequested)
            {
                var page = chats.Page(connection.UserId, cursor, PageSize);
                if (page.Count == 0)
                    break;
                cursor = page[^1].Seq;
                var fresh = page.Where(e => connection.Deliveries.TryClaim(e.Seq)).ToList();
                foreach (var frame in Frames(fresh))
                {
                    if (!await SendAsync(connection, frame))
                        return;
                    sentAny = true;
                    count += frame.Seqs.Count;
                }
            }
            if (!sentAny)
            {
                connection.AnswerServes();
                connection.Enqueue(Frame([]));
            }
            // A client that acknowledges by id hears where the answer ends, so it knows it has the whole mailbox.
            if (connection.AcksById && !connection.Closing.IsCancellationRequested)
                connection.Enqueue(ServerFrames.AnswerComplete(count));
        }
        catch (Exception e)
        {
            // The database could not be read: what is left stays kept for the next request.
            log.LogError(e, "chat: the mailbox of {UserId} could not be sent", connection.UserId);
        }
    }

    private static async Task<bool> SendAsync(ChatConnection connection, (string Text, List<long> Seqs) frame)
    {
        var sent = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.AnswerServes();
        var queued = connection.Enqueue(new OutgoingFrame(frame.Text,
            Sent: () =>
            {
                connection.Deliveries.Written(frame.Seqs);
                sent.TrySetResult(true);
            },
            Dropped: () => sent.TrySetResult(false)));
        return queued && await sent.Task;
    }

    /// <summary>Cuts the entries into frames within the budget, keeping their order.</summary>
    private static IEnumerable<(string Text, List<long> Seqs)> Frames(List<MailboxEntry> entries)
    {
        var chunk = new List<MailboxEntry>();
        var size = 0;
        foreach (var entry in entries)
        {
            if (chunk.Count > 0 && size + entry.Json.Length > FrameBudget)
            {
                yield return (Frame(chunk), chunk.Select(e => e.Seq).ToList());
                chunk = [];
                size = 0;
            }
            chunk.Add(entry);
            size += entry.Json.Length + entry.FromId.Length + 8;
        }
        if (chunk.Count > 0)
            yield return (Frame(chunk), chunk.Select(e => e.Seq).ToList());
    }

    /// <summary>{"code":10000,"command":20,"data":{"friends":{sender:[message…]…}},"msg":"success"}, senders in order of first arrival.</summary>
    private static string Frame(List<MailboxEntry> entries)
    {
        var bySender = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var entry in entries)
        {
            if (!bySender.TryGetValue(entry.FromId, out var list))
            {
                bySender[entry.FromId] = list = [];
                order.Add(entry.FromId);
            }
            list.Add(entry.Json);
        }
        var text = new StringBuilder();
        text.Append("{\"code\":10000,\"command\":20,\"data\":{\"friends\":{");
        for (var i = 0; i < order.Count; i++)
        {
            if (i > 0)
                text.Append(',');
            text.Append(JsonSerializer.Serialize(order[i], ApiJsonContext.Default.String)).Append(":[").AppendJoin(',', bySender[order[i]]).Append(']');
        }
        return text.Append("}},\"msg\":\"success\"}").ToString();
    }
}
