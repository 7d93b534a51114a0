using System.Net;
using Pellamoor.Platform.Runtime;

namespace Pellamoor.Service;

/// <summary>
/// A request body that counts the bytes it has written to the connection and tells the share sent to
/// the main loop. A report is queued only when none is waiting, and it reads the count when it runs,
/// so however small the writes, the main loop sees at most one report per turn, always the latest.
/// Written on the transfer's thread; <c>progress</c> runs on the main loop.
/// </summary>
internal sealed class UploadProgressContent : HttpContent
{
    // Small enough that a picture of a few hundred kilobytes moves the ring many times.
    private const int Chunk = 16 * 1024;

    private readonly HttpContent inner;
    private readonly Action<float> progress;
    private readonly MainLoop loop;
    private long sent;
    private long length;
    private int reportQueued;

    public UploadProgressContent(HttpContent inner, Action<float> progress, MainLoop loop)
    {
        ArgumentNullException.ThrowIfNull(inner);
        ArgumentNullException.ThrowIfNull(progress);
        ArgumentNullException.ThrowIfNull(loop);
        this.inner = inner;
        this.progress = progress;
        this.loop = loop;
        foreach (var header in inner.Headers)
            Headers.TryAddWithoutValidation(header.Key, header.Value);
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        // The body is the multipart form in memory: it is read whole, then written a chunk at a time.
        var body = await inner.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        Interlocked.Exchange(ref length, body.Length);
        Interlocked.Exchange(ref sent, 0);
        for (var offset = 0; offset < body.Length; offset += Chunk)
        {
            var count = Math.Min(Chunk, body.Length - offset);
            await stream.WriteAsync(body.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
            Interlocked.Add(ref sent, count);
            QueueReport();
        }
    }

    protected override bool TryComputeLength(out long size)
    {
        size = inner.Headers.ContentLength ?? -1;
        return size >= 0;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            inner.Dispose();
        base.Dispose(disposing);
    }

    private void QueueReport()
    {
        if (Interlocked.Exchange(ref reportQueued, 1) == 1)
            return;
        loop.Post(() =>
        {
            Volatile.Write(ref reportQueued, 0);
            var total = Interlocked.Read(ref length);
            progress(total <= 0 ? 1f : (float)Interlocked.Read(ref sent) / total);
        });
    }
}
