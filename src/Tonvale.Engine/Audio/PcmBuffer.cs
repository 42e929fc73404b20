namespace Tonvale.Engine.Audio;

/// <summary>
/// Interleaved 16-bit PCM that one decoder thread appends to while other threads read.
/// Samples live in fixed-size blocks, so growing never moves frames that readers may be copying,
/// and <see cref="FramesReady"/> is published only after the frames it covers are written.
/// </summary>
public sealed class PcmBuffer
{
    /// <summary>Frames per block; a power of two so a frame index splits with a shift.</summary>
    public const int BlockFrames = 1 << 16;
    private const int BlockShift = 16;

    private short[][] _blocks;
    private int _blockCount;
    private long _framesReady;
    private long _expectedFrames;
    private volatile bool _complete;
    private volatile bool _discarded;

    public PcmBuffer(int channels, int sampleRate, long expectedFrames = 0)
    {
        CheckFormat(channels, sampleRate);
        Channels = channels;
        SampleRate = sampleRate;
        _expectedFrames = Math.Max(0, expectedFrames);
        _blocks = new short[Math.Max(4, (int)((_expectedFrames >> BlockShift) + 1))][];
    }

    /// <summary>Throws <see cref="ArgumentOutOfRangeException"/> for a layout no buffer can hold.</summary>
    public static void CheckFormat(int channels, int sampleRate)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Only mono and stereo buffers are supported.");
        if (sampleRate is < 1000 or > 384_000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Unusable sample rate.");
    }

    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>Frames written so far and safe to read.</summary>
    public long FramesReady => Volatile.Read(ref _framesReady);

    /// <summary>The length the decoder announced up front (from the file header); the final length once complete.</summary>
    public long ExpectedFrames => Volatile.Read(ref _expectedFrames);

    /// <summary>True once the writer has finished, successfully or not.</summary>
    public bool IsComplete => _complete;

    /// <summary>True once the owner no longer wants the frames (its clip was released): the writer may stop early.
    /// Readers can still read what was written.</summary>
    public bool IsDiscarded => _discarded;

    /// <summary>Owner side: tells the writer its work is no longer wanted.</summary>
    public void Discard() => _discarded = true;

    /// <summary>Set when decoding stopped on an error; the frames before it stay readable.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Writer side: appends interleaved samples (a whole number of frames).</summary>
    public void Append(ReadOnlySpan<short> interleaved)
    {
        if (_complete) throw new InvalidOperationException("The buffer is already complete.");
        if (interleaved.Length % Channels != 0) throw new ArgumentException("Partial frame.", nameof(interleaved));
        long frame = _framesReady;
        int offset = 0;
        while (offset < interleaved.Length)
        {
            int block = (int)(frame >> BlockShift);
            int inBlock = (int)(frame & (BlockFrames - 1));
            short[] target = EnsureBlock(block);
            int count = Math.Min(BlockFrames - inBlock, (interleaved.Length - offset) / Channels);
            interleaved.Slice(offset, count * Channels).CopyTo(target.AsSpan(inBlock * Channels));
            offset += count * Channels;
            frame += count;
        }
        Volatile.Write(ref _framesReady, frame);
    }

    /// <summary>Writer side: no more frames will come. The expected length becomes the real one.</summary>
    public void Complete(Exception? error = null)
    {
        Error = error;
        Volatile.Write(ref _expectedFrames, _framesReady);
        _complete = true;
    }

    /// <summary>Copies interleaved samples of frames [start, start + count) into <paramref name="destination"/>;
    /// returns how many frames were available and copied.</summary>
    public int CopyFrames(long start, Span<short> destination)
    {
        long ready = FramesReady;
        if (start < 0 || start >= ready) return 0;
        int wanted = (int)Math.Min(destination.Length / Channels, ready - start);
        short[][] blocks = Volatile.Read(ref _blocks);
        int copied = 0;
        while (copied < wanted)
        {
            long frame = start + copied;
            short[] block = blocks[(int)(frame >> BlockShift)];
            int inBlock = (int)(frame & (BlockFrames - 1));
            int count = Math.Min(BlockFrames - inBlock, wanted - copied);
            block.AsSpan(inBlock * Channels, count * Channels).CopyTo(destination.Slice(copied * Channels));
            copied += count;
        }
        return copied;
    }

    /// <summary>Copies frames as mono floats in [-1, 1] (channels averaged); returns the frames copied.</summary>
    public int CopyMono(long start, Span<float> destination)
    {
        long ready = FramesReady;
        if (start < 0 || start >= ready) return 0;
        int wanted = (int)Math.Min(destination.Length, ready - start);
        short[][] blocks = Volatile.Read(ref _blocks);
        const float scale = 1f / 32768f;
        int copied = 0;
        while (copied < wanted)
        {
            long frame = start + copied;
            short[] block = blocks[(int)(frame >> BlockShift)];
            int inBlock = (int)(frame & (BlockFrames - 1));
            int count = Math.Min(BlockFrames - inBlock, wanted - copied);
            if (Channels == 1)
            {
                for (int i = 0; i < count; i++) destination[copied + i] = block[inBlock + i] * scale;
            }
            else
            {
                int s = inBlock * 2;
                for (int i = 0; i < count; i++, s += 2) destination[copied + i] = (block[s] + block[s + 1]) * (0.5f * scale);
            }
            copied += count;
        }
        return copied;
    }

    private short[] EnsureBlock(int index)
    {
        if (index >= _blocks.Length)
        {
            var grown = new short[Math.Max(_blocks.Length * 2, index + 1)][];
            Array.Copy(_blocks, grown, _blocks.Length);
            Volatile.Write(ref _blocks, grown);
        }
        if (index >= _blockCount)
        {
            _blocks[index] = new short[BlockFrames * Channels];
            _blockCount = index + 1;
        }
        return _blocks[index];
    }
}
