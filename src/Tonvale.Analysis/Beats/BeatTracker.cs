using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tonvale.Analysis.Beats;

/// <summary>
/// Beat tracking by dynamic programming over the beat activation (after Ellis 2007), run with a
/// fixed decision lag. The score of a beat at frame t is its activation plus the best score of an
/// earlier beat between half and two periods back, less a cost for the interval's distance from the
/// tracked period and a cost for its change from the interval before (so the tempo may drift, but
/// not jump). Every commit traces the best chain back from the newest frames; its beats older than
/// the lag are handed out, the last of them becomes the origin of every later chain, and the frames
/// up to the lag are closed to new beats. So a beat once given is never revised, none appears later
/// behind the lag, and later beats continue the ones already given. A beat handed out is placed
/// between frames where the activation peaks next to its frame.
/// </summary>
internal sealed class BeatTracker
{
    private const int RingSize = 1 << 12;
    private const int RingMask = RingSize - 1;
    private const float NoChain = float.NegativeInfinity;

    private readonly double _framesPerSecond;
    private readonly float[] _local = new float[RingSize];
    private readonly float[] _score = new float[RingSize];
    private readonly long[] _back = new long[RingSize];
    private readonly bool[] _silent = new bool[RingSize];
    private readonly float[] _level = new float[RingSize];
    private double _levelSum;
    private readonly float _fadeShare;
    private readonly int _afterFrames;    // how far after a beat the audio is looked at for the end of the music
    private readonly long[] _trace;
    private readonly float _tightness;
    private readonly float _offset;
    private readonly float _meanDecay;
    private readonly int _lagFrames;
    private readonly long _openingFrames;
    private long _openingUntil;          // frame before which nothing is decided: the opening of the input, or of a new song
    private readonly double _maxPeriod;
    private float _activationMean;
    private double _period;               // tracked beat period in frames; 0 while unknown
    private readonly float[] _cost;       // interval cost by interval in frames, for _period
    private readonly float[] _log;        // natural log by interval in frames
    private readonly float _continuity;
    private long _frame;                  // frames pushed
    private long _computed;               // frames [.., _computed) have chain scores
    private long _origin = -1;            // last decided beat; every chain starts there
    private long _originInterval;         // interval before the origin beat; 0 when unknown
    private long _levelOrigin = -1;       // the origin when the metrical level last changed
    private long _decidedUntil = -1;      // frames up to here have had their beats decided
    private long _start;                  // first frame a chain may start at
    private bool _freeStart = true;       // chains may start afresh (at the beginning, or at a new level)

    public BeatTracker(double framesPerSecond, BeatOptions options, TempoOptions tempo)
    {
        options.Validate();
        tempo.Validate();
        _framesPerSecond = framesPerSecond;
        _tightness = options.Tightness;
        _offset = options.ActivationOffset;
        _meanDecay = (float)Math.Exp(-1 / (options.NormaliseSeconds * framesPerSecond));
        _lagFrames = (int)Math.Round(options.DecisionLagSeconds * framesPerSecond);
        _openingFrames = (long)Math.Round(options.OpeningSeconds * framesPerSecond);
        _openingUntil = _openingFrames;
        _maxPeriod = 60 * framesPerSecond / tempo.MinBpm;
        int longest = _lagFrames + (int)Math.Ceiling(options.CommitSeconds * framesPerSecond) + (int)(4 * _maxPeriod);
        if (longest >= RingSize / 2)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The decision lag is too long for the beat history.");
        }
        _cost = new float[(int)(2 * _maxPeriod) + 4];
        _log = new float[RingSize];
        for (int d = 1; d < _log.Length; d++)
        {
            _log[d] = MathF.Log(d);
        }
        _continuity = options.Continuity;
        _fadeShare = options.EndFadeDb > 0 ? (float)Math.Pow(10, -options.EndFadeDb / 10) : 0;
        _afterFrames = Math.Max(1, (int)Math.Round(0.05 * framesPerSecond));
        _trace = new long[(int)(longest / (60 * framesPerSecond / tempo.MaxBpm) * 2) + 8];
    }

    /// <summary>Frames between a frame arriving and its beats being final.</summary>
    public int LagFrames => _lagFrames;

    /// <summary>Frames up to this one have all had their beats handed out; -1 before the first decision.</summary>
    public long DecidedUntil => _decidedUntil;

    /// <summary>Frames pushed so far.</summary>
    public long Frames => _frame;

    /// <summary>Sets the tempo beats are expected at; the first call starts the tracking.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void SetTempo(float bpm)
    {
        if (bpm <= 0)
        {
            return;
        }
        // Intervals are searched up to two periods back, which the cost table covers up to the slowest tempo.
        double period = Math.Min(60 * _framesPerSecond / bpm, _maxPeriod);
        bool jump = _period > 0 && Math.Abs(Math.Log(period / _period)) > 0.25;
        _period = period;
        for (int d = 0; d < _cost.Length; d++)
        {
            double ratio = Math.Log(Math.Max(d, 1) / _period);
            _cost[d] = (float)(_tightness * ratio * ratio);
        }
        if (jump)
        {
            // A new metrical level: the chain after the last beat out starts afresh at it.
            _originInterval = 0;
            _freeStart = true;
            _levelOrigin = _origin;
            _computed = Math.Max(_start, _origin + 1);
        }
        if (_computed == 0)
        {
            // Chains may start anywhere in the history still held.
            _start = Math.Max(_decidedUntil + 1, _frame - RingSize / 2);
            _computed = _start;
        }
        Compute();
    }

    /// <summary>
    /// Advances one frame with the beat activation of that frame. Beats that fall on silent frames
    /// keep the chain going through a break but are not handed out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    /// <param name="level">The frame's mean square, which the end of the input is judged by.</param>
    public void Push(float activation, bool silent = false, float level = 0)
    {
        _silent[_frame & RingMask] = silent;
        _level[_frame & RingMask] = level;
        _levelSum += level;
        // Normalise by a running mean so loud and quiet passages weigh alike; a frame only as
        // active as its surroundings scores nothing.
        // The mean starts from the level of the first frames rather than from zero, which would
        // make the opening second outweigh the rest and decide the phase on its own.
        float decay = Math.Min(_meanDecay, 1 - 1f / (_frame + 1));
        _activationMean = _activationMean * decay + (1 - decay) * activation;
        _local[_frame & RingMask] = activation / (_activationMean + 1e-4f) - _offset;
        _frame++;
        if (_period > 0)
        {
            Compute();
        }
    }

    /// <summary>
    /// A new song begins at this frame (after a long silence): no tempo until the next one is set,
    /// chains start afresh from here, and nothing more is decided until its opening has passed, as
    /// at the start of the input. The beats already handed out stay.
    /// </summary>
    public void Restart() => Restart(_frame);

    /// <summary>As <see cref="Restart()"/>, for a song that began at an earlier frame still undecided.</summary>
    public void Restart(long from)
    {
        _period = 0;
        ResumeAfterPause();
        _start = Math.Max(_decidedUntil + 1, Math.Max(from, _frame - RingSize / 2));
        _computed = _start;
        _openingUntil = _frame + _openingFrames;
    }

    /// <summary>
    /// The music comes back at this frame after a pause. A held pause lasts as long as the players
    /// like, and the beat may come back at another phase: chains start afresh from here, as at a new
    /// song, but at the tempo already tracked and without another opening wait.
    /// </summary>
    public void ResumeAfterPause()
    {
        _originInterval = 0;
        _freeStart = true;
        _levelOrigin = _origin;
        _start = Math.Max(_decidedUntil + 1, _frame);
        _computed = _start;
    }

    /// <summary>
    /// The frames from <paramref name="from"/> on (up to <paramref name="until"/>, or all pushed), not
    /// yet decided, turn out to be a pause: beats there keep the chain going but are not handed out, as
    /// on silent frames.
    /// </summary>
    public void MarkSilent(long from, long until = long.MaxValue)
    {
        for (long f = Math.Max(from, Math.Max(_decidedUntil + 1, _frame - RingSize / 2)); f < Math.Min(until, _frame); f++)
        {
            _silent[f & RingMask] = true;
        }
    }

    /// <summary>
    /// Hands out, in time order, the beats that are now final (all of them when
    /// <paramref name="final"/>); returns how many were written to <paramref name="frames"/>/<paramref name="bpm"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Commit(bool final, Span<double> frames, Span<float> bpm)
    {
        if (!final && _frame < _openingUntil)
        {
            // The opening: nothing is decided until the tempo has had a few seconds to settle, so
            // a first guess an octave off is put right before any beat goes out at it.
            return 0;
        }
        long horizon = final ? long.MaxValue : _frame - 1 - _lagFrames;
        if (_period <= 0)
        {
            // No tempo yet: what lies behind the lag stays without beats.
            _decidedUntil = Math.Max(_decidedUntil, Math.Min(horizon, _frame - 1));
            return 0;
        }
        if (horizon <= _origin)
        {
            return 0;
        }
        int traced = Trace();
        if (final && _fadeShare > 0 && _frame > 0)
        {
            // The chain runs on to the end of the input; its last beats, in a fade-out or the tail
            // of the last chord far below the music's level, mark nothing anyone plays.
            double quiet = _fadeShare * _levelSum / _frame;
            int cut = 0;
            while (cut < traced && (_level[_trace[cut] & RingMask] < quiet || QuietJustAfter(_trace[cut], quiet)))
            {
                cut++;
            }
            traced -= cut;
            _trace.AsSpan(cut, traced).CopyTo(_trace);
        }
        int written = 0;
        long previous = _origin;
        long before = -1;
        for (int k = traced - 1; k >= 0 && written < frames.Length; k--)
        {
            long beat = _trace[k];
            if (beat > horizon)
            {
                break;
            }
            double interval = k > 0 ? _trace[k - 1] - beat : _period;
            if (previous >= 0)
            {
                interval = 0.5 * (interval + (beat - previous));
            }
            if (!_silent[beat & RingMask])
            {
                frames[written] = beat + PeakOffset(beat);
                bpm[written] = (float)(60 * _framesPerSecond / interval);
                written++;
            }
            before = previous;
            previous = beat;
        }
        if (previous != _origin)
        {
            _originInterval = before >= 0 && before != _levelOrigin ? previous - before : 0;
            _origin = previous;
            _freeStart = false;
        }
        if (written == frames.Length)
        {
            // The caller's buffer is full: it calls again for the rest before the horizon counts.
            horizon = _origin;
        }
        _decidedUntil = Math.Max(_decidedUntil, Math.Min(horizon, _frame - 1));
        // Later chains must continue from the origin and keep clear of the decided frames.
        _computed = Math.Max(_start, _origin + 1);
        Compute();
        return written;
    }

    /// <summary>
    /// Whether the audio is quiet just after a beat. A frame's level covers the frame's whole window,
    /// half of it before the beat: where the music stops dead on a beat, the frame at it still holds
    /// the end of the sound, though nothing is played there.
    /// </summary>
    private bool QuietJustAfter(long beat, double quiet)
    {
        long after = beat + _afterFrames;
        return after < _frame && _level[after & RingMask] < quiet;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Compute()
    {
        for (long t = _computed; t < _frame; t++)
        {
            ComputeFrame(t);
        }
        _computed = _frame;
    }

    /// <summary>
    /// Where between frames the activation peaks, relative to <paramref name="beat"/> (within ±½),
    /// from the parabola through it and its neighbours; 0 when the beat's frame is no peak.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float PeakOffset(long beat)
    {
        if (beat < 1 || beat + 1 >= _frame)
        {
            return 0;
        }
        float before = _local[(beat - 1) & RingMask];
        float peak = _local[beat & RingMask];
        float after = _local[(beat + 1) & RingMask];
        float curvature = before - 2 * peak + after;
        if (peak < before || peak < after || curvature >= 0)
        {
            return 0;
        }
        return Math.Clamp(0.5f * (before - after) / curvature, -0.5f, 0.5f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ComputeFrame(long t)
    {
        double tau = _period;
        int i = (int)(t & RingMask);
        if (t <= _decidedUntil)
        {
            // Decided already: no beat here.
            _score[i] = NoChain;
            _back[i] = -1;
            return;
        }
        // A chain may start afresh at the beginning or at a new metrical level.
        float best = _freeStart && (_origin < 0 || t - _origin >= tau / 2) ? 0 : NoChain;
        long bestFrom = -1;
        long first = Math.Max(t - (long)Math.Round(2 * tau), Math.Max(_origin, _start));
        long last = t - (long)Math.Round(tau / 2);
        if (first == _origin && first <= last)
        {
            // The last beat out scores 0 and knows the interval before it, if any.
            float s = -_cost[t - first];
            long before = _originInterval == 0 ? -1 : first - _originInterval;
            if (before >= 0 && before != _levelOrigin)
            {
                float change = _log[t - first] - _log[first - before];
                s -= _continuity * change * change;
            }
            if (s > best)
            {
                best = s;
                bestFrom = first;
            }
            first++;
        }
        if (first <= last)
        {
            (best, bestFrom) = BestPredecessor(t, first, last, best, bestFrom);
        }
        if (best == NoChain && t - _origin > 2 * tau)
        {
            // Nothing reaches back to the last beat out (after a break): start again here.
            best = 0;
        }
        _score[i] = best == NoChain ? NoChain : best + _local[i];
        _back[i] = bestFrom;
    }

    /// <summary>The best chain ending at a frame in [first, last] to continue with a beat at t.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (float Best, long From) BestPredecessor(long t, long first, long last, float best, long bestFrom)
    {
        // The search spans at most two periods, well inside the ring and the cost and log tables.
        ref float score = ref MemoryMarshal.GetArrayDataReference(_score);
        ref long back = ref MemoryMarshal.GetArrayDataReference(_back);
        ref float cost = ref MemoryMarshal.GetArrayDataReference(_cost);
        ref float log = ref MemoryMarshal.GetArrayDataReference(_log);
        long levelOrigin = _levelOrigin;
        float continuity = _continuity;
        for (long p = first; p <= last; p++)
        {
            int slot = (int)(p & RingMask);
            float s = Unsafe.Add(ref score, slot);
            if (s == NoChain)
            {
                continue;
            }
            int interval = (int)(t - p);
            s -= Unsafe.Add(ref cost, interval);
            long before = Unsafe.Add(ref back, slot);
            if (before >= 0 && before != levelOrigin)
            {
                // Tempo changes little from one beat to the next.
                float change = Unsafe.Add(ref log, interval) - Unsafe.Add(ref log, (int)(p - before));
                s -= continuity * change * change;
            }
            if (s > best)
            {
                best = s;
                bestFrom = p;
            }
        }
        return (best, bestFrom);
    }

    /// <summary>Fills the trace with the best chain's beats after the origin, newest first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Trace()
    {
        long end = -1;
        float best = NoChain;
        long from = Math.Max(Math.Max(_start, _origin + 1), _computed - (long)Math.Ceiling(_period));
        for (long t = from; t < _computed; t++)
        {
            float s = _score[t & RingMask];
            if (s > best)
            {
                best = s;
                end = t;
            }
        }
        int count = 0;
        for (long beat = end; beat > _origin && beat >= _start && count < _trace.Length; beat = _back[beat & RingMask])
        {
            _trace[count++] = beat;
        }
        return count;
    }
}
