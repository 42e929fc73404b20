using System.Runtime.CompilerServices;

namespace Tonvale.Analysis;

/// <summary>
/// Append-only list with one writer thread and any number of reader threads. Elements live in
/// fixed-size chunks, so growing never moves a published element; <see cref="Count"/> is published
/// after the element is written, so a reader that sees index i &lt; Count sees the whole element.
/// Reads take no lock and allocate nothing.
/// </summary>
public sealed class FeatureTrack<T> where T : struct
{
    private const int ChunkShift = 10;
    private const int ChunkSize = 1 << ChunkShift;
    private const int ChunkMask = ChunkSize - 1;

    // The directory itself is replaced (never mutated in place) when it grows, so a reader holding
    // the old one still finds every chunk it could legally index.
    private T[][] _chunks = [new T[ChunkSize]];
    private int _count;

    public int Count => Volatile.Read(ref _count);

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }
            return Volatile.Read(ref _chunks)[index >> ChunkShift][index & ChunkMask];
        }
    }

    /// <summary>The last published element; only valid when Count &gt; 0.</summary>
    public T Last => this[Count - 1];

    /// <summary>Writer thread only.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(T item)
    {
        int index = _count;
        int chunk = index >> ChunkShift;
        var chunks = _chunks;
        if (chunk == chunks.Length)
        {
            var grown = new T[chunks.Length * 2][];
            Array.Copy(chunks, grown, chunks.Length);
            Volatile.Write(ref _chunks, grown);
            chunks = grown;
        }
        chunks[chunk] ??= new T[ChunkSize];
        chunks[chunk][index & ChunkMask] = item;
        Volatile.Write(ref _count, index + 1);
    }
}
