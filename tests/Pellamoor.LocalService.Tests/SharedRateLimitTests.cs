using Pellamoor.LocalService.Api;
using Pellamoor.LocalService.Tests.Support;

namespace Pellamoor.LocalService.Tests;

public sealed class SharedRateLimitTests
{
    /// <summary>Shared buckets that answer what the test says, and remember what they were asked.</summary>
    private sealed class Answering(bool? answer) : ISharedBuckets
    {
        public List<string> Asked { get; } = [];

        public Task<bool?> TryTakeAsync(string bucket, int capacity, double perSecond)
        {
            Asked.Add(FormattableString.Invariant($"{bucket} {capacity} {perSecond}"));
            return Task.FromResult(answer);
        }
    }

    [Theory]
    [InlineData(true, new[] { true, true, true })]
    [InlineData(false, new[] { false, false, false })]
    // The shared store does not answer: the process's own bucket of two decides.
    [InlineData(null, new[] { true, true, false })]
    public async Task The_shared_bucket_decides_while_it_answers_and_the_processs_own_otherwise(bool? shared, bool[] expected)
    {
        var buckets = new Answering(shared);
        var limiter = new KeyedRateLimiter<long>(2, 0.5, new ManualClock(DateTimeOffset.UnixEpoch), "upload", buckets);
        var taken = new List<bool>();
        foreach (var _ in expected)
            taken.Add(await limiter.TryTakeAsync(42));
        Assert.Equal(expected, taken);
        Assert.All(buckets.Asked, a => Assert.Equal("upload:42 2 0.5", a));
    }
}
