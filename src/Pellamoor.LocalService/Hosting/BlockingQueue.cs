namespace Pellamoor.LocalService.Hosting;

/// <summary>
/// A queue between threads whose takers sleep until an item comes, without spinning first. A
/// dedicated thread that waits for work many thousand times a second (the chat writer and its
/// outcome thread, once per batch) would otherwise burn a good part of a core in spin-waits and
/// sched_yield calls between its batches; a wake-up from sleep costs a few microseconds instead.
/// The members are those of a blocking collection: <see cref="Add"/> fails once adding is complete,
/// and takers drain what is left before they hear the end. Any thread.
/// </summary>
internal sealed class BlockingQueue<T> : IDisposable
{
    private readonly Queue<T> items = new();
    private readonly object gate = new();
    private int sleepers;
    private bool addingCompleted;
    private bool disposed;

    /// <summary>True once adding is complete and every item was taken.</summary>
    public bool IsCompleted
    {
        get
        {
            lock (gate)
                return addingCompleted && items.Count == 0;
        }
    }

    /// <exception cref="InvalidOperationException">Adding is complete.</exception>
    /// <exception cref="ObjectDisposedException">The queue was disposed.</exception>
    public void Add(T item)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (addingCompleted)
                throw new InvalidOperationException("the queue takes no more items");
            items.Enqueue(item);
            if (sleepers > 0)
                Monitor.Pulse(gate);
        }
    }

    /// <summary>Takes the next item if there is one now.</summary>
    public bool TryTake(out T item) => TryTake(out item, 0);

    /// <summary>
    /// Takes the next item, waiting up to <paramref name="millisecondsTimeout"/> for one
    /// (<see cref="Timeout.Infinite"/>: until one comes or adding is complete); false when none came.
    /// </summary>
    public bool TryTake(out T item, int millisecondsTimeout)
    {
        lock (gate)
        {
            var until = millisecondsTimeout == Timeout.Infinite ? long.MaxValue : Environment.TickCount64 + millisecondsTimeout;
            while (items.Count == 0)
            {
                var left = until == long.MaxValue ? Timeout.Infinite : (int)Math.Max(0, until - Environment.TickCount64);
                if (addingCompleted || disposed || left == 0)
                {
                    item = default!;
                    return false;
                }
                sleepers++;
                try
                {
                    Monitor.Wait(gate, left);
                }
                finally
                {
                    sleepers--;
                }
            }
            item = items.Dequeue();
            return true;
        }
    }

    /// <summary>The items as they come, until adding is complete and the queue is empty.</summary>
    public IEnumerable<T> GetConsumingEnumerable()
    {
        while (TryTake(out var item, Timeout.Infinite))
            yield return item;
    }

    /// <summary>Takes no more items; takers finish what is queued, then hear the end.</summary>
    public void CompleteAdding()
    {
        lock (gate)
        {
            addingCompleted = true;
            Monitor.PulseAll(gate);
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Monitor.PulseAll(gate);
        }
    }
}
