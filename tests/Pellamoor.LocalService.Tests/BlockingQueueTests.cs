/*
 * Exercises the queue between producers and one taker: waking, timing out, completion and order.
 * Waits on a taker are capped at 30 seconds, so a lost wake-up fails the test instead of hanging
 * it.
 */
using Pellamoor.LocalService.Hosting;

namespace Pellamoor.LocalService.Tests;

public sealed class BlockingQueueTests
{
    [Fact]
    public async Task A_sleeping_taker_wakes_for_an_item_and_for_the_end_and_drains_what_is_left_first()
    {
        using var queue = new BlockingQueue<int>();
        Assert.False(queue.TryTake(out _));
        Assert.False(queue.TryTake(out _, 20));

        // Yields -1 if the queue ends without an item, which cannot be mistaken for the 7.
        var taken = Task.Run(() => queue.TryTake(out var item, Timeout.Infinite) ? item : -1);
        queue.Add(7);
        Assert.Equal(7, await taken.WaitAsync(TimeSpan.FromSeconds(30)));

        var consuming = Task.Run(() => queue.GetConsumingEnumerable().ToList());
        queue.Add(1);
        queue.Add(2);
        queue.CompleteAdding();
        Assert.Equal([1, 2], await consuming.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.True(queue.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => queue.Add(3));
    }

    [Fact]
    public async Task Items_from_many_threads_reach_one_taker_each_once_in_each_threads_order()
    {
        using var queue = new BlockingQueue<(int Thread, int N)>();
        const int Threads = 8, Each = 20_000;
        var consuming = Task.Run(() => queue.GetConsumingEnumerable().ToList());
        await Task.WhenAll(Enumerable.Range(0, Threads).Select(t => Task.Run(() =>
        {
            for (var n = 0; n < Each; n++)
                queue.Add((t, n));
        })));
        // Must follow the WhenAll, because adding to a completed queue throws.
        queue.CompleteAdding();

        var items = await consuming.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(Threads * Each, items.Count);
        // GroupBy keeps the order of arrival, so each group must read 0 to 19,999 without gaps,
        // repeats or swaps.
        Assert.All(items.GroupBy(i => i.Thread), g => Assert.Equal(Enumerable.Range(0, Each), g.Select(i => i.N)));
    }
}
