namespace Tonvale.Desktop.Backend;

/// <summary>
/// The audio-thread half of a voice: copies the clip's frames into the blocks the output asks for,
/// and publishes which frames went out when, for the main thread to turn into a heard position.
/// Positions are "content frames": frames of the clip counted from the last seek without wrapping at a
/// loop seam, so they only grow while playing.
/// </summary>
/// <remarks>
/// Hand-offs are lock-free and allocation-free: the main thread posts a seek (frame and generation packed
/// in one long), the callback publishes its burst under a sequence counter.
/// </remarks>
public sealed class StreamFeeder
{
    private const int GenerationShift = 40;
    private const long FrameMask = (1L << GenerationShift) - 1;

    private readonly long _burstGapTicks;

    private volatile Tonvale.Engine.Audio.PcmReader? _source;
    private volatile bool _loop;
    private long _pendingSeek = -1;
    private long _nextGeneration;

    // Owned by the audio thread.
    private long _cursor;
    private long _content;
    private long _generation = -1;
    private long _lastCallStamp = long.MinValue / 2;
    private long _burstStartCb;
    private long _endAtCb = -1;
    private const int GapHistory = 15;
    private readonly long[] _gaps = new long[GapHistory];
    private int _gapCount;
    private long _lastBurstStamp;
    private long _periodTicks;

    // Published by the audio thread under _sequence.
    private long _sequence;
    private long _pubGeneration = -1;
    private long _pubBurstStart;
    private long _pubBurstEnd;
    private long _pubStamp;
    private long _pubEndAt = -1;

    /// <param name="burstGapTicks">Calls closer together than this belong to one device period
    /// (the mixer asks for a period in several pieces).</param>
    public StreamFeeder(long burstGapTicks) => _burstGapTicks = burstGapTicks;

    /// <summary>The samples to play. Main thread: setting it opens a reader on them (so a long song keeps the
    /// blocks around this voice's cursor) and closes the one on the previous source.</summary>
    public Tonvale.Engine.Audio.PcmBuffer? Source
    {
        get => _source?.Buffer;
        set
        {
            if (ReferenceEquals(value, _source?.Buffer)) return;
            var previous = _source;
            _source = value?.OpenReader();
            previous?.Dispose();
        }
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>Main thread: the next block starts at this clip frame. Returns the seek's generation,
    /// which published bursts carry once the seek has been applied.</summary>
    public long RequestSeek(long frame)
    {
        long generation = ++_nextGeneration & ((1L << (63 - GenerationShift)) - 1);
        Interlocked.Exchange(ref _pendingSeek, (generation << GenerationShift) | Math.Clamp(frame, 0, FrameMask));
        return generation;
    }

    /// <summary>Main thread: the latest burst, or false if none was published after the last seek.</summary>
    public bool TryRead(out BurstSnapshot snapshot)
    {
        for (int attempt = 0; attempt < 64; attempt++)
        {
            long before = Volatile.Read(ref _sequence);
            if ((before & 1) != 0) { Thread.SpinWait(1); continue; }
            snapshot = new BurstSnapshot(_pubGeneration, _pubBurstStart, _pubBurstEnd, _pubStamp, _pubEndAt);
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref _sequence) == before) return snapshot.Generation >= 0;
        }
        snapshot = default;
        return false;
    }

    /// <summary>
    /// Audio thread: fills <paramref name="frames"/> frames of interleaved 16-bit samples. Frames the decoder
    /// has not delivered yet come out as silence and hold the position; past the end of a clip that does not
    /// loop, silence too, and the end is published.
    /// </summary>
    public void Fill(Span<short> destination, int frames, long timestamp)
    {
        long seek = Interlocked.Exchange(ref _pendingSeek, -1);
        bool newBurst = timestamp - _lastCallStamp > _burstGapTicks;
        if (newBurst) TrackPeriod(timestamp);
        if (seek >= 0)
        {
            _generation = seek >> GenerationShift;
            _cursor = seek & FrameMask;
            _content = _cursor;
            _endAtCb = -1;
            newBurst = true;
        }
        _lastCallStamp = timestamp;
        if (newBurst) _burstStartCb = _content;

        var source = _source;
        // A clip whose format the stream was not prepared for plays as silence rather than overrun the block.
        if (source is not null && source.Buffer.Channels * frames > destination.Length) source = null;
        int written = source is null ? 0 : Copy(source, destination, frames);
        destination[(written * (source?.Buffer.Channels ?? 1))..].Clear();
        // Past the end the device goes on taking silence: it counts as played, so the last frame's turn to be
        // heard comes after the latency like any other. (A decoder that is behind holds the position instead.)
        if (_endAtCb >= 0) _content += frames - written;
        Publish(timestamp, newBurst);
    }

    /// <summary>Periods cut short because a block of a long song was not in memory (its window had not been
    /// refilled in time); the frames went out as silence and the position held.</summary>
    public long BlockWaits => Volatile.Read(ref _blockWaits);
    private long _blockWaits;

    /// <summary>The device period as measured between bursts (the median of the latest ones), in stopwatch
    /// ticks; 0 until known.</summary>
    public long PeriodTicks => Volatile.Read(ref _periodTicks);

    private void TrackPeriod(long timestamp)
    {
        long gap = timestamp - _lastBurstStamp;
        _lastBurstStamp = timestamp;
        // Longer than a quarter second is a pause or a start, not a period.
        if (gap <= 0 || gap > System.Diagnostics.Stopwatch.Frequency / 4) return;
        _gaps[_gapCount++ % _gaps.Length] = gap;
        // The median shrugs off a burst split in two (the first call into managed code is slow) and a late one.
        int n = Math.Min(_gapCount, _gaps.Length);
        Span<long> sorted = stackalloc long[GapHistory];
        _gaps.AsSpan(0, n).CopyTo(sorted);
        sorted[..n].Sort();
        Volatile.Write(ref _periodTicks, sorted[n / 2]);
    }

    private int Copy(Tonvale.Engine.Audio.PcmReader reader, Span<short> destination, int frames)
    {
        var source = reader.Buffer;
        int channels = source.Channels;
        int written = 0;
        while (written < frames)
        {
            long ready = source.FramesReady;
            if (_cursor >= ready)
            {
                // Read completeness after the frame count: a buffer that completes in between is seen
                // as stalled this time and finished the next.
                if (!source.IsComplete || ready != source.FramesReady) break;
                if (_loop && ready > 0)
                {
                    _cursor %= ready;
                    continue;
                }
                if (_endAtCb < 0) _endAtCb = _content;
                break;
            }
            int copied = reader.CopyFrames(_cursor, destination.Slice(written * channels, (frames - written) * channels));
            // A block of a long song not back in memory yet: a moment of silence, the position holding.
            if (copied == 0)
            {
                Volatile.Write(ref _blockWaits, _blockWaits + 1);
                break;
            }
            _cursor += copied;
            _content += copied;
            written += copied;
        }
        return written;
    }

    private void Publish(long timestamp, bool newBurst)
    {
        Interlocked.Increment(ref _sequence);
        _pubGeneration = _generation;
        _pubBurstStart = _burstStartCb;
        _pubBurstEnd = _content;
        if (newBurst) _pubStamp = timestamp;
        _pubEndAt = _endAtCb;
        Interlocked.Increment(ref _sequence);
    }
}

/// <summary>
/// What the output has taken in its latest device period: content frames
/// [<see cref="BurstStart"/>, <see cref="BurstEnd"/>) asked for at <see cref="Stamp"/>.
/// <see cref="EndAt"/> is the content frame where a clip that does not loop ran out, or -1.
/// </summary>
public readonly record struct BurstSnapshot(long Generation, long BurstStart, long BurstEnd, long Stamp, long EndAt);
