namespace Tonvale.Audio.Decoding;

/// <summary>
/// The stretch [Start, End) of a decoder's raw output, in frames, that holds the real audio: codecs
/// add a delay at the start and padding at the end.
/// </summary>
internal readonly record struct SampleWindow(long Start, long End)
{
    /// <summary>Of a block of <paramref name="count"/> raw frames starting at raw frame <paramref name="blockStart"/>,
    /// the part to keep, as an offset into the block and a count (possibly 0).</summary>
    public (int Offset, int Count) Clip(long blockStart, int count)
    {
        long from = Math.Max(blockStart, Start);
        long to = Math.Min(blockStart + count, End);
        return to <= from ? (0, 0) : ((int)(from - blockStart), (int)(to - from));
    }
}
