using Tonvale.Audio.Decoding;
using Tonvale.Engine.Audio;

namespace Tonvale.Audio;

/// <summary>
/// Keeps a windowed <see cref="PcmBuffer"/> in step with its readers, one chunk of work per <see cref="Step"/>:
/// the first decode goes through the file once (no further than a window ahead of the slowest reader that
/// follows it), blocks no reader is near are dropped, and a second decoder, opened again on the file's bytes,
/// decodes forward to fill the dropped blocks a reader comes back to.
/// </summary>
/// <remarks>
/// Kept: the first <see cref="WindowSizes.HeadBlocks"/> blocks always (a start or a replay begins at once),
/// and around each reader from <see cref="WindowSizes.BehindBlocks"/> behind to
/// <see cref="WindowSizes.AheadBlocks"/> ahead; ahead of a following reader, everything it has yet to read.
/// Until the first reader opens, the first decode waits a window ahead of the start, as if a following reader
/// were there; once readers have come and gone it runs on to the end. Only the thread that steps touches the
/// decoders and writes slots.
/// </remarks>
internal sealed class DecodeWindow
{
    private readonly PcmBuffer _buffer;
    private readonly Func<IPcmDecoder> _reopen;
    private readonly WindowSizes _sizes;
    private readonly string _name;
    private readonly long _maxFrames;
    private readonly short[] _chunk;
    private IPcmDecoder? _first;
    // Two refill decoders, one for the voices and one for the analysis, so serving one never throws away how
    // far the other had decoded.
    private readonly IPcmDecoder?[] _refills = new IPcmDecoder?[2];
    private readonly long[] _refillFrames = new long[2];
    private int _lane;
    private int _target = -1;
    private short[]? _targetSamples;
    private long _targetFilled;

    /// <param name="first">The decoder of the first pass, taken over (disposed here).</param>
    /// <param name="reopen">A new decoder over the same bytes, from the start; may throw.</param>
    public DecodeWindow(PcmBuffer buffer, IPcmDecoder first, Func<IPcmDecoder> reopen, WindowSizes sizes, string name, long maxFrames)
    {
        if (!buffer.IsWindowed) throw new ArgumentException("The buffer keeps all its blocks.", nameof(buffer));
        _buffer = buffer;
        _first = first;
        _reopen = reopen;
        _sizes = sizes;
        _name = name;
        _maxFrames = maxFrames;
        _chunk = new short[PcmBuffer.BlockFrames / 4 * buffer.Channels];
    }

    /// <summary>Raised on the stepping thread once the first decode has ended and the buffer is complete.</summary>
    public event Action? FirstDecodeDone;

    /// <summary>True once nothing is left to do until a reader opens: the first decode is over, no block is
    /// being refilled and no reader is open.</summary>
    public bool CanRest => _first is null && _target < 0 && _buffer.Readers.IsEmpty;

    /// <summary>Lets the refill decoder go while the window rests (it is opened again when needed).</summary>
    public void Rest()
    {
        DisposeRefills();
        _targetSamples = null;
    }

    /// <summary>Does one chunk of decoding; false when there was nothing to do.</summary>
    public bool Step()
    {
        ReadOnlySpan<PcmReader> readers = _buffer.Readers;
        Trim(readers);
        // Until its first frame is decoded a refill may still turn to a block wanted sooner.
        if (_target < 0 || _targetFilled == 0) ChooseTarget(readers);
        // A voice waiting for a block comes before the first decode, which only the analysis is waiting for.
        if (_target >= 0)
        {
            RefillChunk();
            return true;
        }
        if (_first is not null && FirstDecodeWanted(readers))
        {
            FirstChunk();
            return true;
        }
        return false;
    }

    /// <summary>Stops for good: a first decode still going ends with <paramref name="reason"/>.</summary>
    public void Stop(Exception reason)
    {
        if (_first is not null) EndFirst(reason);
        DisposeRefills();
        _target = -1;
    }

    // Blocks the first decode has written whole (the last one too once it is complete).
    private int WholeBlocks => _buffer.IsComplete
        ? PcmBuffer.BlockOf(_buffer.FramesReady + PcmBuffer.BlockFrames - 1)
        : PcmBuffer.BlockOf(_buffer.FramesReady);

    private void Trim(ReadOnlySpan<PcmReader> readers)
    {
        if (!_buffer.HadReader) return;
        int end = WholeBlocks;
        for (int block = _sizes.HeadBlocks; block < end; block++)
        {
            if (_buffer.Holds(block) && !IsKept(block, readers)) _buffer.Drop(block);
        }
    }

    private bool IsKept(int block, ReadOnlySpan<PcmReader> readers)
    {
        foreach (PcmReader reader in readers)
        {
            int at = PcmBuffer.BlockOf(reader.Position);
            if (block < at - _sizes.BehindBlocks) continue;
            if (reader.Follows || block <= at + _sizes.AheadBlocks) return true;
        }
        return false;
    }

    // The missing block nearest ahead of a reader. A voice plays in real time, the analysis only as fast as it
    // can: a voice's block comes first once it is due within half the window, otherwise the analysis goes
    // first (it is soon done), then the voice's window is filled on.
    private void ChooseTarget(ReadOnlySpan<PcmReader> readers)
    {
        int whole = WholeBlocks;
        (int block, int distance) voice = (-1, int.MaxValue), follower = (-1, int.MaxValue);
        foreach (PcmReader reader in readers)
        {
            int at = PcmBuffer.BlockOf(reader.Position);
            int last = Math.Min(at + _sizes.AheadBlocks, whole - 1);
            ref (int block, int distance) nearest = ref reader.Follows ? ref follower : ref voice;
            for (int block = at; block <= last && block - at < nearest.distance; block++)
            {
                if (_buffer.Holds(block)) continue;
                nearest = (block, block - at);
                break;
            }
        }
        if (follower.block < 0 && _refills[1] is { } idle && !(_lane == 1 && _target >= 0))
        {
            // The analysis has its blocks: its decoder goes until it reads again.
            idle.Dispose();
            _refills[1] = null;
        }
        bool voiceDue = voice.block >= 0 && voice.distance <= _sizes.AheadBlocks / 2;
        int lane = voiceDue || follower.block < 0 ? 0 : 1;
        int best = lane == 0 ? voice.block : follower.block;
        if (best == _target) return;
        _target = best;
        if (best < 0) return;
        _lane = lane;
        // An array taken for a refill given up is kept for the next one.
        _targetSamples ??= _buffer.RentBlock();
        _targetFilled = 0;
        if (Refill is null || RefillFrame > (long)best * PcmBuffer.BlockFrames) Reopen();
    }

    private bool FirstDecodeWanted(ReadOnlySpan<PcmReader> readers)
    {
        // Before anyone reads, the decode goes a window ahead of the start, where the play and the analysis
        // will begin.
        int slowest = _buffer.HadReader ? int.MaxValue : 0;
        foreach (PcmReader reader in readers)
        {
            if (reader.Follows) slowest = Math.Min(slowest, PcmBuffer.BlockOf(reader.Position));
        }
        // With nobody following, the first decode runs on to the end (keeping only what readers are near), so
        // the length and any damage are known as early as with a whole buffer.
        return slowest == int.MaxValue || PcmBuffer.BlockOf(_buffer.FramesReady) <= slowest + _sizes.AheadBlocks;
    }

    private void FirstChunk()
    {
        Exception? error = null;
        bool more;
        try
        {
            more = AudioLoader.DecodeChunk(_first!, _chunk, _buffer, _name, _maxFrames, out error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            (more, error) = (false, e);
        }
        if (!more) EndFirst(error);
    }

    private void EndFirst(Exception? error)
    {
        try
        {
            _first!.Dispose();
        }
        catch (Exception e)
        {
            error ??= e;
        }
        _first = null;
        _buffer.Complete(error);
        FirstDecodeDone?.Invoke();
    }

    private ref IPcmDecoder? Refill => ref _refills[_lane];
    private ref long RefillFrame => ref _refillFrames[_lane];

    private void DisposeRefills()
    {
        for (int lane = 0; lane < _refills.Length; lane++)
        {
            _refills[lane]?.Dispose();
            _refills[lane] = null;
        }
    }

    private void Reopen()
    {
        Refill?.Dispose();
        Refill = null;
        RefillFrame = 0;
        try
        {
            Refill = _reopen();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Left null: the block is given silence below rather than left for a reader to wait on forever.
        }
    }

    private void RefillChunk()
    {
        int channels = _buffer.Channels;
        long start = (long)_target * PcmBuffer.BlockFrames;
        long length = Math.Min(PcmBuffer.BlockFrames, _buffer.FramesReady - start);
        try
        {
            if (Refill is null) throw new InvalidOperationException("No decoder to refill with.");
            if (RefillFrame < start)
            {
                // Forward to the block: decoded and thrown away.
                int skip = (int)Math.Min(_chunk.Length / channels, start - RefillFrame);
                int skipped = Refill.Read(_chunk.AsSpan(0, skip * channels));
                if (skipped <= 0) throw new InvalidOperationException("The file ended sooner than the first time.");
                RefillFrame += skipped;
                return;
            }
            int wanted = (int)Math.Min(_chunk.Length / channels, length - _targetFilled);
            int got = Refill.Read(_targetSamples.AsSpan((int)_targetFilled * channels, wanted * channels));
            if (got <= 0) throw new InvalidOperationException("The file ended sooner than the first time.");
            RefillFrame += got;
            _targetFilled += got;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoding the same bytes again gives the same frames, so this is not expected; should it happen
            // the rest of the block plays as silence instead of holding the song.
            _targetSamples.AsSpan((int)_targetFilled * channels, (int)(length - _targetFilled) * channels).Clear();
            _targetFilled = length;
            Refill?.Dispose();
            Refill = null;
        }
        if (_targetFilled < length) return;
        _buffer.Publish(_target, _targetSamples!);
        _target = -1;
        _targetSamples = null;
    }
}

/// <summary>How many blocks a windowed song keeps: at the start, and behind and ahead of each reader.</summary>
public readonly record struct WindowSizes(int HeadBlocks, int BehindBlocks, int AheadBlocks)
{
    // A refill of one block takes a few milliseconds, so 8 s ahead leaves the voice seconds of margin even on
    // a loaded machine; every second more costs 176 KB per reader.
    public const double HeadSeconds = 6, BehindSeconds = 3, AheadSeconds = 8;

    /// <summary>The game's window for a sample rate: 6 s at the start, 3 s behind and 8 s ahead of a reader.</summary>
    public static WindowSizes For(int sampleRate) =>
        new(Blocks(HeadSeconds, sampleRate), Blocks(BehindSeconds, sampleRate), Blocks(AheadSeconds, sampleRate));

    /// <summary>Dropped arrays worth keeping for reuse: what one reader's window turns over at a time.</summary>
    public int SpareBlocks => BehindBlocks + AheadBlocks + 1;

    private static int Blocks(double seconds, int sampleRate) =>
        Math.Max(1, (int)Math.Ceiling(seconds * sampleRate / PcmBuffer.BlockFrames));
}
