namespace Tonvale.Engine.Audio;

/// <summary>
/// Interleaved 16-bit PCM that one decoder thread appends to while other threads read.
/// Samples live in fixed-size blocks, so growing never moves frames that readers may be copying,
/// and <see cref="FramesReady"/> is published only after the frames it covers are written.
/// </summary>
/// <remarks>
/// A windowed buffer (<see cref="Windowed"/>) holds only some of its blocks: its decoder thread drops the ones
/// no reader is near and decodes them again when one comes back. <see cref="FramesReady"/> still counts every
/// frame decoded so far; a copy that reaches a block not in memory stops there and returns fewer frames.
/// Each slot has a version that moves on when its block is dropped, so a reader that copied from an array
/// reused meanwhile for another block finds out and does not count those frames.
/// </remarks>
public sealed class PcmBuffer
{
    /// <summary>Frames per block; a power of two so a frame index splits with a shift.</summary>
    public const int BlockFrames = 1 << 16;
    private const int BlockShift = 16;

    private short[]?[] _blocks;
    private readonly int[]? _versions;
    private readonly Stack<short[]>? _spare;
    private readonly int _spareLimit;
    private PcmReader[] _readers = [];
    private readonly Lock _readerGate = new();
    private volatile bool _hadReader;
    private int _held;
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

    private PcmBuffer(int channels, int sampleRate, long expectedFrames, long maxFrames, int spareBlocks)
        : this(channels, sampleRate, expectedFrames)
    {
        _spareLimit = Math.Max(0, spareBlocks);
        int slots = BlockOf(Math.Max(0, maxFrames)) + 1;
        _blocks = new short[slots][];
        _versions = new int[slots];
        _spare = new Stack<short[]>();
    }

    /// <summary>A buffer whose blocks may be dropped and filled again (see the remarks); it never holds more than
    /// <paramref name="maxFrames"/> frames, and keeps up to <paramref name="spareBlocks"/> dropped arrays for reuse.</summary>
    public static PcmBuffer Windowed(int channels, int sampleRate, long expectedFrames, long maxFrames, int spareBlocks) =>
        new(channels, sampleRate, expectedFrames, maxFrames, spareBlocks);

    /// <summary>The block a frame lies in.</summary>
    public static int BlockOf(long frame) => (int)(frame >> BlockShift);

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

    /// <summary>True for a buffer made with <see cref="Windowed"/>.</summary>
    public bool IsWindowed => _versions is not null;

    /// <summary>Blocks holding samples now (a whole buffer holds all it has written).</summary>
    public int BlocksHeld => IsWindowed ? Volatile.Read(ref _held) : _blockCount;

    /// <summary>Arrays kept for reuse by the writer, besides <see cref="BlocksHeld"/>.</summary>
    public int SpareBlocks => _spare is null ? 0 : Volatile.Read(ref _spareCount);
    private int _spareCount;

    /// <summary>
    /// Marks where a reader is, so a windowed buffer keeps the blocks around it. <paramref name="follows"/> is
    /// for a reader that takes every frame in order as the decoder delivers them (the analysis): the first
    /// decode then keeps no more than a window ahead of it, and nothing it has yet to read is dropped.
    /// Dispose the reader when done. Readers of a whole buffer are not tracked.
    /// </summary>
    public PcmReader OpenReader(bool follows = false)
    {
        var reader = new PcmReader(this, follows);
        if (!IsWindowed) return reader;
        lock (_readerGate)
        {
            Volatile.Write(ref _readers, [.. _readers, reader]);
            _hadReader = true;
        }
        ReaderOpened?.Invoke();
        return reader;
    }

    internal void Close(PcmReader reader)
    {
        if (!IsWindowed) return;
        lock (_readerGate) Volatile.Write(ref _readers, Array.FindAll(_readers, r => r != reader));
    }

    /// <summary>The readers open now (a snapshot).</summary>
    public ReadOnlySpan<PcmReader> Readers => Volatile.Read(ref _readers);

    /// <summary>True once any reader was opened: until then a windowed buffer drops nothing.</summary>
    public bool HadReader => _hadReader;

    /// <summary>Called (on the opener's thread) when a reader opens on a windowed buffer: the decoder thread
    /// that keeps the window may need waking.</summary>
    public Action? ReaderOpened { get; set; }

    /// <summary>True when the block's samples are in memory.</summary>
    public bool Holds(int block) => block >= 0 && block < _blocks.Length && Volatile.Read(ref _blocks[block]) is not null;

    /// <summary>Writer side of a windowed buffer: gives the block's samples up. Readers copying from it at
    /// this moment discard what they took.</summary>
    public void Drop(int block)
    {
        short[]? samples = _blocks[block];
        if (samples is null || _versions is null) return;
        Volatile.Write(ref _blocks[block], null);
        Interlocked.Increment(ref _versions[block]);
        Interlocked.Decrement(ref _held);
        // Arrays are kept for the next blocks: the decoder and its readers take turns in bursts, dropping
        // and needing several blocks at a time. More than a window's worth would be memory nobody needs.
        if (_spare!.Count < _spareLimit)
        {
            _spare.Push(samples);
            Volatile.Write(ref _spareCount, _spare.Count);
        }
    }

    /// <summary>Writer side of a windowed buffer: an array for one block (its old contents are garbage).</summary>
    public short[] RentBlock()
    {
        if (_spare is { Count: > 0 })
        {
            short[] samples = _spare.Pop();
            Volatile.Write(ref _spareCount, _spare.Count);
            return samples;
        }
        return new short[BlockFrames * Channels];
    }

    /// <summary>Writer side of a windowed buffer: puts back a dropped block, its samples written in full
    /// (up to <see cref="FramesReady"/> for the last one).</summary>
    public void Publish(int block, short[] samples)
    {
        if (_versions is null) throw new InvalidOperationException("Only a windowed buffer takes blocks back.");
        if (samples.Length != BlockFrames * Channels) throw new ArgumentException("Not a block.", nameof(samples));
        if (_blocks[block] is not null) throw new InvalidOperationException($"Block {block} is already held.");
        if ((long)block << BlockShift >= FramesReady) throw new ArgumentOutOfRangeException(nameof(block), block, "Past the frames written.");
        Volatile.Write(ref _blocks[block], samples);
        Interlocked.Increment(ref _held);
    }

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
        short[]?[] blocks = Volatile.Read(ref _blocks);
        int copied = 0;
        while (copied < wanted)
        {
            long frame = start + copied;
            int index = (int)(frame >> BlockShift);
            int version = VersionOf(index);
            if (Volatile.Read(ref blocks[index]) is not { } block) break;
            int inBlock = (int)(frame & (BlockFrames - 1));
            int count = Math.Min(BlockFrames - inBlock, wanted - copied);
            block.AsSpan(inBlock * Channels, count * Channels).CopyTo(destination.Slice(copied * Channels));
            if (!StillHeld(index, version)) break;
            copied += count;
        }
        return copied;
    }

    /// <summary>
    /// Copies frames as mono floats in [-1, 1] (channels averaged, or with <paramref name="difference"/> half the
    /// left channel less the right); returns the frames copied.
    /// </summary>
    public int CopyMono(long start, Span<float> destination, bool difference = false)
    {
        long ready = FramesReady;
        if (start < 0 || start >= ready) return 0;
        int wanted = (int)Math.Min(destination.Length, ready - start);
        short[]?[] blocks = Volatile.Read(ref _blocks);
        const float scale = 1f / 32768f;
        int copied = 0;
        while (copied < wanted)
        {
            long frame = start + copied;
            int index = (int)(frame >> BlockShift);
            int version = VersionOf(index);
            if (Volatile.Read(ref blocks[index]) is not { } block) break;
            int inBlock = (int)(frame & (BlockFrames - 1));
            int count = Math.Min(BlockFrames - inBlock, wanted - copied);
            if (Channels == 1)
            {
                for (int i = 0; i < count; i++) destination[copied + i] = block[inBlock + i] * scale;
            }
            else
            {
                int s = inBlock * 2;
                int right = difference ? -1 : 1;
                for (int i = 0; i < count; i++, s += 2) destination[copied + i] = (block[s] + right * block[s + 1]) * (0.5f * scale);
            }
            if (!StillHeld(index, version)) break;
            copied += count;
        }
        return copied;
    }

    private int VersionOf(int block) => _versions is null ? 0 : Volatile.Read(ref _versions[block]);

    // The copy's reads must all be done before the version is read again (a drop bumps it before the array is
    // reused, so a changed version is the only sign that what was copied may be another block's).
    private bool StillHeld(int block, int version)
    {
        if (_versions is null) return true;
        Interlocked.MemoryBarrier();
        return Volatile.Read(ref _versions[block]) == version;
    }

    private short[] EnsureBlock(int index)
    {
        if (_versions is not null)
        {
            if (index >= _blockCount)
            {
                if (index >= _blocks.Length) throw new InvalidOperationException("More frames than the buffer was made for.");
                short[] samples = RentBlock();
                Volatile.Write(ref _blocks[index], samples);
                Interlocked.Increment(ref _held);
                _blockCount = index + 1;
            }
            return _blocks[index]!;
        }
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
        return _blocks[index]!;
    }
}
