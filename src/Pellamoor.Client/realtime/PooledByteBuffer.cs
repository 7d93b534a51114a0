using System.Buffers;

namespace Pellamoor.Realtime;

/// <summary>
/// A growing byte buffer rented from the shared pool and reused for one file after another. Text is
/// written after a chosen headroom, so a header can be put in front of it later without moving it.
/// One thread at a time; <see cref="Dispose"/> gives the memory back to the pool.
/// </summary>
internal sealed class PooledByteBuffer : IBufferWriter<byte>, IDisposable
{
    private byte[] array;
    private int headroom;
    private int end;
    private bool disposed;

    public PooledByteBuffer(int initialSize)
    {
        array = ArrayPool<byte>.Shared.Rent(initialSize);
    }

    /// <summary>The bytes written since <see cref="Reset"/>, after the headroom.</summary>
    public int WrittenCount => end - headroom;

    /// <summary>The whole buffer: the headroom, the written bytes and the free space after them.</summary>
    public Span<byte> All => array;

    /// <summary>Forgets what was written; the next bytes go after <paramref name="size"/> bytes of headroom.</summary>
    public void Reset(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        Grow(size);
        headroom = end = size;
    }

    /// <summary>Makes sure <paramref name="count"/> more bytes fit after what was written.</summary>
    public void Reserve(int count) => Grow(end + count);

    public void Advance(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, array.Length - end);
        end += count;
    }

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Reserve(Math.Max(sizeHint, 1));
        return array.AsMemory(end);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Reserve(Math.Max(sizeHint, 1));
        return array.AsSpan(end);
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        ArrayPool<byte>.Shared.Return(array);
        array = [];
        headroom = end = 0;
    }

    private void Grow(int size)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (size <= array.Length)
            return;
        var larger = ArrayPool<byte>.Shared.Rent(Math.Max(size, 2 * array.Length));
        array.AsSpan(0, end).CopyTo(larger);
        ArrayPool<byte>.Shared.Return(array);
        array = larger;
    }
}
