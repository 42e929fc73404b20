using System.Runtime.CompilerServices;

namespace Tonvale.Analysis.Dsp;

/// <summary>
/// Cuts a stream of samples into overlapping frames of <see cref="FrameSize"/> samples every
/// <see cref="Hop"/> samples. Frame k is centred on stream sample k × Hop (the stream is preceded
/// by half a frame of silence), so its time is k × Hop / sample rate.
/// </summary>
internal sealed class Framer
{
    private readonly float[] _buffer;
    private int _filled;

    public Framer(int frameSize, int hop)
    {
        if (frameSize < 2 || hop < 1 || hop > frameSize)
        {
            throw new ArgumentOutOfRangeException(nameof(hop), "Need 1 <= hop <= frame size and a frame of at least 2 samples.");
        }
        FrameSize = frameSize;
        Hop = hop;
        _buffer = new float[frameSize];
        _filled = frameSize / 2;
    }

    public int FrameSize { get; }
    public int Hop { get; }

    /// <summary>Index of the next frame that <see cref="TryTakeFrame"/> returns.</summary>
    public long NextFrame { get; private set; }

    /// <summary>Copies as much of <paramref name="input"/> as fits and returns the count taken.</summary>
    public int Write(ReadOnlySpan<float> input)
    {
        int take = Math.Min(input.Length, _buffer.Length - _filled);
        input[..take].CopyTo(_buffer.AsSpan(_filled));
        _filled += take;
        return take;
    }

    /// <summary>Copies the next whole frame to <paramref name="frame"/> and advances by one hop.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryTakeFrame(Span<float> frame)
    {
        if (_filled < _buffer.Length)
        {
            return false;
        }
        _buffer.CopyTo(frame);
        Array.Copy(_buffer, Hop, _buffer, 0, _buffer.Length - Hop);
        _filled -= Hop;
        NextFrame++;
        return true;
    }

    /// <summary>Pads the rest with silence so a frame can be taken; false when no input is pending.</summary>
    public bool PadForFlush(long streamLength)
    {
        // Frames centred on stream samples up to the stream end are worth taking.
        if (NextFrame * Hop >= streamLength)
        {
            return false;
        }
        _buffer.AsSpan(_filled).Clear();
        _filled = _buffer.Length;
        return true;
    }
}
