using System.Runtime.CompilerServices;

namespace Tonvale.Analysis.Dsp;

/// <summary>
/// Cuts a stream of samples into overlapping frames of <see cref="FrameSize"/> samples every
/// <see cref="Hop"/> samples. Frame k is centred on stream sample k × Hop (the stream is preceded
/// by half a frame of silence), so its time is k × Hop / sample rate. Frames are handed out as
/// views of the held samples, which are moved back only once many hops have been taken.
/// </summary>
internal sealed class Framer
{
    private const int HopsHeld = 16;

    private readonly float[] _buffer;
    private int _start;     // first sample of the next frame
    private int _filled;    // samples held, from the buffer's start

    public Framer(int frameSize, int hop)
    {
        if (frameSize < 2 || hop < 1 || hop > frameSize)
        {
            throw new ArgumentOutOfRangeException(nameof(hop), "Need 1 <= hop <= frame size and a frame of at least 2 samples.");
        }
        FrameSize = frameSize;
        Hop = hop;
        _buffer = new float[frameSize + HopsHeld * hop];
        _filled = frameSize / 2;
    }

    public int FrameSize { get; }
    public int Hop { get; }

    /// <summary>Index of the next frame that <see cref="TryTakeFrame"/> returns.</summary>
    public long NextFrame { get; private set; }

    /// <summary>Copies as much of <paramref name="input"/> as fits and returns the count taken.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Write(ReadOnlySpan<float> input)
    {
        if (_filled == _buffer.Length)
        {
            MoveBack();
        }
        int take = Math.Min(input.Length, _buffer.Length - _filled);
        input[..take].CopyTo(_buffer.AsSpan(_filled));
        _filled += take;
        return take;
    }

    /// <summary>
    /// Gives the next whole frame and advances by one hop. The view holds until the next
    /// <see cref="Write"/> or <see cref="PadForFlush"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryTakeFrame(out ReadOnlySpan<float> frame)
    {
        if (_filled - _start < FrameSize)
        {
            frame = default;
            return false;
        }
        frame = _buffer.AsSpan(_start, FrameSize);
        _start += Hop;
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
        MoveBack();
        _buffer.AsSpan(_filled, FrameSize - _filled).Clear();
        _filled = FrameSize;
        return true;
    }

    /// <summary>Moves the samples from the next frame's start to the front (the start never passes the end).</summary>
    private void MoveBack()
    {
        int kept = _filled - _start;
        Array.Copy(_buffer, _start, _buffer, 0, kept);
        _filled = kept;
        _start = 0;
    }
}
