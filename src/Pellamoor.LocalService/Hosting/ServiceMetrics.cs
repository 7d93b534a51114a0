using System.Diagnostics.Metrics;
using Pellamoor.LocalService.Chat;
using Pellamoor.LocalService.Storage;

namespace Pellamoor.LocalService.Hosting;

/// <summary>
/// What operators watch: the service's instruments on one meter. They cost an increment each and
/// nothing more while no exporter listens; with --metrics-url they are served in the Prometheus text
/// format (see <see cref="MetricsExport"/>). Any thread.
/// </summary>
internal sealed class ServiceMetrics : IDisposable
{
    public const string MeterName = "Pellamoor.LocalService";

    /// <summary>The histogram of the time from a message's frame leaving the socket to the commit of its acknowledgement.</summary>
    public const string AckDelayName = "pellamoor.chat.ack.delay";

    private readonly Meter meter = new(MeterName);
    private readonly Counter<long> verdicts;
    private readonly Histogram<int> batchSize;
    private readonly Histogram<double> commitSeconds;
    private readonly Counter<long> busNotes;
    private readonly Histogram<double> ackDelay;

    public ServiceMetrics(ChatHub hub, ChatStore chats)
    {
        verdicts = meter.CreateCounter<long>("pellamoor.chat.messages", "{message}",
            "Chat frames answered, by the send code of their verdict");
        batchSize = meter.CreateHistogram<int>("pellamoor.chat.batch.size", "{frame}",
            "Frames the chat writer committed together", advice: new InstrumentAdvice<int>
            {
                HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024],
            });
        commitSeconds = meter.CreateHistogram<double>("pellamoor.chat.commit.duration", "s",
            "Time from the start of a chat batch to its durable commit", advice: new InstrumentAdvice<double>
            {
                HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25, 0.5, 1, 2.5],
            });
        ackDelay = meter.CreateHistogram<double>(AckDelayName, "s",
            "Time from a message's frame leaving the socket to the commit of the client's acknowledgement of it", advice: new InstrumentAdvice<double>
            {
                HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.2, 0.5, 1, 2, 5, 10],
            });
        busNotes = meter.CreateCounter<long>("pellamoor.chat.bus.notes", "{note}",
            "Notes carried over the chat bus, by direction");
        meter.CreateObservableGauge("pellamoor.chat.connections", () => hub.Count, "{connection}",
            "Chat connections open on this process");
        meter.CreateObservableGauge("pellamoor.chat.mailbox.depth", () => chats.MailboxTotal(), "{message}",
            "Messages kept in all mailboxes until their recipients have them");
    }

    /// <summary>A verdict went out for one frame.</summary>
    public void Verdict(int code) => verdicts.Add(1, new KeyValuePair<string, object?>("code", code));

    /// <summary>A chat batch of <paramref name="frames"/> was committed after <paramref name="seconds"/>.</summary>
    public void Committed(int frames, double seconds)
    {
        batchSize.Record(frames);
        commitSeconds.Record(seconds);
    }

    /// <summary>A client's acknowledgement of one message was committed <paramref name="seconds"/> after its frame went out.</summary>
    public void AckDelay(double seconds) => ackDelay.Record(seconds);

    public void BusNoteSent() => busNotes.Add(1, new KeyValuePair<string, object?>("direction", "sent"));

    public void BusNoteHeard() => busNotes.Add(1, new KeyValuePair<string, object?>("direction", "heard"));

    public void Dispose() => meter.Dispose();
}
