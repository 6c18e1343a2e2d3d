/*
 * Appends derive their position from Count alone: an offset of zero means no chunk has room, so a
 * new one is added first.
 */
namespace Brackenfall.Lockstep;

/// <summary>An append-only sequence of values in fixed-size chunks: growing never copies what is held.</summary>
internal sealed class ChunkedBuffer<T> where T : unmanaged
{
    private const int ChunkLength = 16 * 1024;

    private readonly List<T[]> _chunks = new();

    public long Count { get; private set; }

    /// <summary>
    /// An index past Count but inside the last chunk yields a zeroed value, not an exception.
    /// </summary>
    public T this[long index] => _chunks[(int)(index / ChunkLength)][index % ChunkLength];

    public void Add(T value)
    {
        int at = (int)(Count % ChunkLength);
        if (at == 0) _chunks.Add(new T[ChunkLength]);
        _chunks[^1][at] = value;
        Count++;
    }

    public void AddRange(ReadOnlySpan<T> values)
    {
        while (values.Length > 0)
        {
            int at = (int)(Count % ChunkLength);
            if (at == 0) _chunks.Add(new T[ChunkLength]);
            // With Count 16380 and 10 values, this pass copies 4 and the next puts 6 in a new
            // chunk.
            int n = Math.Min(values.Length, ChunkLength - at);
            values[..n].CopyTo(_chunks[^1].AsSpan(at));
            values = values[n..];
            Count += n;
        }
    }
}
