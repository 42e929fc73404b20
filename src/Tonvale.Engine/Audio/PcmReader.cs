namespace Tonvale.Engine.Audio;

/// <summary>
/// One reader of a <see cref="PcmBuffer"/>: its copies say where it is, so a windowed buffer keeps the blocks
/// around it in memory (see <see cref="PcmBuffer.OpenReader"/>). Copies allocate nothing and take no lock.
/// </summary>
public sealed class PcmReader : IDisposable
{
    private long _position;

    internal PcmReader(PcmBuffer buffer, bool follows)
    {
        Buffer = buffer;
        Follows = follows;
    }

    public PcmBuffer Buffer { get; }

    /// <summary>True for a reader that takes every frame in order (see <see cref="PcmBuffer.OpenReader"/>).</summary>
    public bool Follows { get; }

    /// <summary>The frame this reader reads next.</summary>
    public long Position => Volatile.Read(ref _position);

    /// <summary>Tells where the next read will be without reading (a voice about to start there).</summary>
    public void MoveTo(long frame) => Volatile.Write(ref _position, Math.Max(0, frame));

    /// <summary><see cref="PcmBuffer.CopyFrames"/> from <paramref name="start"/>, which becomes the position;
    /// fewer frames than are ready come back when a block is not in memory.</summary>
    public int CopyFrames(long start, Span<short> destination)
    {
        MoveTo(start);
        return Buffer.CopyFrames(start, destination);
    }

    /// <summary><see cref="PcmBuffer.CopyMono"/>, moving the position like <see cref="CopyFrames"/>.</summary>
    public int CopyMono(long start, Span<float> destination, bool difference = false)
    {
        MoveTo(start);
        return Buffer.CopyMono(start, destination, difference);
    }

    /// <summary>The reader is done: its blocks may go.</summary>
    public void Dispose() => Buffer.Close(this);
}
