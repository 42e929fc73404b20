using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tonvale.Analysis.Dsp;

namespace Tonvale.Analysis.Tempo;

/// <summary>
/// Tempo from the beat activation: every update, the autocorrelation of the last window is read
/// through a comb of harmonics at each candidate tempo and weighted by a log-normal prior, and
/// marked down where the candidate's own period repeats less than its multiples do. Local saliences
/// are summed into a global one, whose peak is the global tempo; the tempo beats are tracked at
/// follows the recent salience and is reconsidered at its octaves, at 3:2 and 4:3 (where the comb,
/// blind to phase, is helped by how well each level lines up at one phase of its period), and at
/// tempo changes. Each whole-BPM candidate is read at a few tempos across its cell, since music does
/// not keep to whole BPM.
/// </summary>
internal sealed class TempoEstimator
{
    private const float OddEighthPenalty = 20;

    private readonly double _framesPerSecond;
    private readonly float[] _history;        // last window of the curve, in arrival order (ring)
    private readonly float[] _window;         // the ring unrolled and centred
    private readonly float[] _acf;
    private readonly float[] _candidateBpm;
    private readonly float[] _prior;
    private readonly float[] _local;
    private readonly double[] _global;
    private readonly float[] _recent;
    private readonly float _recentDecay;
    private readonly float _followOctaves;
    private readonly long _chooseAfterFrames;
    private const double OctaveSwitchRatio = 1.2;
    // The levels a first choice is most often wrong by: octaves, and the 3:2 and 4:3 of triple
    // meters and syncopation.
    private static readonly float[] Relatives = [2f, 0.5f, 1.5f, 2f / 3, 4f / 3, 0.75f];
    private const double ChangeRatio = 1.3;
    private const int ChangeUpdates = 4;
    private readonly float[] _level;      // salience of the last several seconds
    private readonly float _levelDecay;
    private readonly float[] _long;       // recent mean periodicity over all multiples of each candidate
    private readonly float _longWeight;
    private int _changeVotes;
    private int _localVotes;
    private float _localCandidate;
    private const int LocalChangeUpdates = 5;
    private const double LocalChangeRatio = 1.5;
    /// <summary>Highest latest salience within 3 % of <paramref name="bpm"/>.</summary>
    private double LocalAt(float bpm) => BestNear(_local, bpm);
    private const int OctaveSwitchUpdates = 4;
    private int _octaveVotes;
    private readonly int _harmonics;
    private readonly float _ownPeriodWeight;
    private readonly int _updateFrames;
    private readonly int _minFrames;
    private long _frames;
    private long _heard;                  // frames of the window heard since the start or the last pause
    private bool _refilling;              // after a pause, until the window is full again
    private readonly int _subTempos;
    private double _pathHere, _pathUp, _pathDown;   // salience summed along the tracked tempo, and at its octaves
    private float _pathFor;                         // the tracked tempo they were last summed at
    private readonly float _foldWeight;
    // A level the phase check moves to must hold at least this share of the tracked level's recent salience.
    private const float MoveShare = 0.25f;
    // How far from the tracked tempo its fold is also read, in steps of 1 %.
    private const int FoldReachPercent = 4;
    // The following looks no further than this many widths of its weighting from the tracked tempo.
    private const float FollowReach = 3;
    // How much more the last several seconds must prefer an octave to move there on their own.
    private const double RecentOctaveRatio = 1.5;
    private float _leftByPhase;                     // the level the phase check last moved the tracking away from; 0 for none
    private float _movedByPhase;                    // and the level it moved to
    private int _phaseMoves;                        // how many times running it has moved to that level
    private readonly float[] _fold = new float[1024];      // the window folded onto a period, by phase
    private readonly int[] _foldCount = new int[1024];

    public TempoEstimator(double framesPerSecond, TempoOptions options)
    {
        options.Validate();
        _framesPerSecond = framesPerSecond;
        _harmonics = options.CombHarmonics;
        _ownPeriodWeight = options.OwnPeriodWeight;
        int windowFrames = (int)Math.Round(options.WindowSeconds * framesPerSecond);
        _history = new float[windowFrames];
        _window = new float[windowFrames];
        int maxLag = (int)Math.Ceiling(_harmonics * 60 * framesPerSecond / options.MinBpm) + 2;
        _acf = new float[Math.Min(maxLag, windowFrames - 1)];
        int count = (int)Math.Floor(options.MaxBpm) - (int)Math.Ceiling(options.MinBpm) + 1;
        _candidateBpm = new float[count];
        _prior = new float[count];
        _local = new float[count];
        _global = new double[count];
        _recent = new float[count];
        _level = new float[count];
        _long = new float[count];
        _longWeight = options.BarSwitchRatio;
        _levelDecay = (float)Math.Exp(-options.UpdateSeconds / options.ChangeSeconds);
        _recentDecay = (float)Math.Exp(-options.UpdateSeconds / options.FollowSeconds);
        _followOctaves = options.FollowOctaves;
        _chooseAfterFrames = (long)Math.Round(options.ChooseAfterSeconds * framesPerSecond);
        for (int i = 0; i < count; i++)
        {
            float bpm = (float)Math.Ceiling(options.MinBpm) + i;
            _candidateBpm[i] = bpm;
            double octaves = Math.Log2(bpm / options.PriorBpm);
            _prior[i] = (float)Math.Exp(-0.5 * octaves * octaves / (options.PriorOctaves * options.PriorOctaves));
        }
        _updateFrames = Math.Max(1, (int)Math.Round(options.UpdateSeconds * framesPerSecond));
        _minFrames = Math.Min(windowFrames, (int)Math.Round(3 * framesPerSecond));
        _subTempos = options.SubTempos;
        _foldWeight = options.FoldWeight;
    }

    /// <summary>Global tempo estimate so far in BPM; 0 until the first update.</summary>
    public float Bpm { get; private set; }

    /// <summary>
    /// The tempo to track beats at: chosen from the global salience once enough is heard, then
    /// following the recent salience near its last value, so it can drift but not jump an octave.
    /// 0 until chosen.
    /// </summary>
    public float TrackedBpm { get; private set; }

    /// <summary>Latest local tempo estimate in BPM; 0 until the first update.</summary>
    public float LocalBpm { get; private set; }

    public ReadOnlySpan<float> CandidateBpm => _candidateBpm;

    /// <summary>When set (for inspection), each update adds per candidate its comb, odd-eighth factor, own-period factor, salience and a count.</summary>
    internal float[][]? Inspect { get; set; }

    /// <summary>Autocorrelation of the last window, by lag in frames (for inspection).</summary>
    internal ReadOnlySpan<float> Autocorrelation => _acf;
    public ReadOnlySpan<double> GlobalSalience => _global;

    /// <summary>Salience of the last several seconds (for inspection).</summary>
    internal ReadOnlySpan<float> RecentLevel => _level;

    /// <summary>
    /// Forgets everything heard so far, as at the start: the next estimates come from what is pushed
    /// from here on, and the tempo is chosen afresh once enough is heard.
    /// </summary>
    public void Restart()
    {
        _frames = 0;
        _heard = 0;
        _refilling = false;
        Array.Clear(_history);
        Array.Clear(_global);
        Array.Clear(_recent);
        Array.Clear(_level);
        Array.Clear(_long);
        Bpm = 0;
        TrackedBpm = 0;
        LocalBpm = 0;
        _changeVotes = 0;
        _localVotes = 0;
        _localCandidate = 0;
        _octaveVotes = 0;
        _pathFor = 0;
        _pathHere = _pathUp = _pathDown = 0;
        _leftByPhase = 0;
        _movedByPhase = 0;
        _phaseMoves = 0;
    }

    /// <summary>
    /// The music stopped for a while and comes back (a break, a held pause): the window starts again
    /// from here, so periodicity and phase are not read across the silence, where the music may come
    /// back at another phase of the beat and the silence itself repeats at every lag it spans. The
    /// tempo tracked and the salience summed so far are kept; the next estimates wait until the
    /// window holds a few seconds again.
    /// </summary>
    public void ResumeAfterPause()
    {
        _heard = 0;
        _refilling = true;
    }

    /// <summary>Adds one curve value; returns true when the estimates were updated.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Push(float value)
    {
        _history[(int)(_frames % _history.Length)] = value;
        _frames++;
        _heard++;
        if (_heard < _minFrames || _frames % _updateFrames != 0)
        {
            return false;
        }
        Update();
        return true;
    }

    /// <summary>Makes a last update from whatever the window holds (for short inputs).</summary>
    public void Finish()
    {
        if (_heard >= Math.Min(_minFrames, 2 * _acf.Length / _harmonics) && _frames % _updateFrames != 0)
        {
            Update();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Update()
    {
        int n = (int)Math.Min(_heard, _history.Length);
        int first = (int)((_frames - n) % _history.Length);
        // Unroll the ring: the oldest value sits at first.
        int tail = Math.Min(n, _history.Length - first);
        _history.AsSpan(first, tail).CopyTo(_window);
        _history.AsSpan(0, n - tail).CopyTo(_window.AsSpan(tail));
        var x = _window.AsSpan(0, n);
        double mean = 0;
        for (int i = 0; i < x.Length; i++)
        {
            mean += x[i];
        }
        float centre = (float)(mean / n);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] -= centre;
        }
        int lags = Math.Min(_acf.Length, n - 1);
        float zero = VectorMath.Dot(x, x);
        if (zero <= 1e-9f)
        {
            return;
        }
        for (int lag = 0; lag < lags; lag++)
        {
            // Unbiased, so long lags are not favoured or punished by the overlap length.
            _acf[lag] = VectorMath.Dot(x[lag..], x[..(n - lag)]) / (n - lag) * n / zero;
        }
        float best = 0;
        int bestIndex = -1;
        float sum = 0;
        for (int i = 0; i < _local.Length; i++)
        {
            float s = 0;
            if (_subTempos <= 1)
            {
                s = Salience(i, lags, 60 * _framesPerSecond / _candidateBpm[i], true);
            }
            else
            {
                // The best of a few tempos spread over the candidate's cell, each read whole (its
                // multiples together), as a finer grid of candidates would.
                for (int k = 0; k < _subTempos; k++)
                {
                    s = Math.Max(s, Salience(i, lags, 60 * _framesPerSecond / SubTempo(i, k), k == _subTempos / 2));
                }
            }
            _local[i] = s;
            sum += s;
            if (s > best)
            {
                best = s;
                bestIndex = i;
            }
        }
        if (bestIndex < 0 || sum <= 0)
        {
            return;
        }
        for (int i = 0; i < _long.Length; i++)
        {
            float longComb = 0;
            for (int k = 0; k < _subTempos; k++)
            {
                longComb = Math.Max(longComb, LongComb(lags, 60 * _framesPerSecond / SubTempo(i, k)));
            }
            _long[i] = _long[i] * _levelDecay + longComb * _prior[i];
        }
        LocalBpm = Refine(_local, bestIndex);
        int globalBest = 0;
        for (int i = 0; i < _global.Length; i++)
        {
            _global[i] += _local[i] / sum;
            if (_global[i] > _global[globalBest])
            {
                globalBest = i;
            }
        }
        Bpm = Refine(_global, globalBest);
        Follow(globalBest, sum);
    }

    /// <summary>The k-th of the tempos a candidate is read at, spread evenly over its 1 BPM cell.</summary>
    private float SubTempo(int candidate, int k) => _subTempos <= 1 ? _candidateBpm[candidate] : _candidateBpm[candidate] + (k + 0.5f) / _subTempos - 0.5f;

    /// <summary>Salience of one period: its comb, the prior of its candidate, and the marks against it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Salience(int i, int lags, double period, bool inspect)
    {
        float comb = Comb(lags, period);
        float odd = (Interpolate(_acf, lags, 3 * period / 8) + Interpolate(_acf, lags, 5 * period / 8) + Interpolate(_acf, lags, 7 * period / 8)) / 3;
        // A beat rarely splits into eight: periodicity at odd eighths of the candidate period
        // (which no faster level of half, quarter or whole periods explains) marks it as too slow.
        float tooSlow = comb > 0 ? Math.Max(0, odd) / comb : 0;
        float s = Math.Max(0, comb) * _prior[i] * Math.Max(0, 1 - OddEighthPenalty * tooSlow);
        float ownFactor = 1;
        if (_ownPeriodWeight > 0 && comb > 0)
        {
            // A beat level repeats at its own period: a candidate that draws its comb from its
            // multiples alone (1.5 beats in a waltz, whose double is the bar) is no level at all.
            float own = Interpolate(_acf, lags, period) * _harmonics / comb;
            ownFactor = MathF.Pow(Math.Clamp(own, 0, 1), _ownPeriodWeight);
            s *= ownFactor;
        }
        if (inspect && Inspect is not null)
        {
            Inspect[0][i] += comb;
            Inspect[1][i] += Math.Max(0, 1 - OddEighthPenalty * tooSlow);
            Inspect[2][i] += ownFactor;
            Inspect[3][i] += s;
            Inspect[4][i] += 1;
            if (Inspect.Length > 5)
            {
                Inspect[5][i] += FoldContrast(period);
            }
        }
        return s;
    }

    /// <summary>
    /// How strongly the last window lines up at one phase of a period: the window folded onto the
    /// period (the mean of the frames at each phase, smoothed over three), its highest phase over the
    /// window's root mean square. Reads the window as the last update left it, centred.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal float FoldContrast(double period)
    {
        int n = (int)Math.Min(_heard, _history.Length);
        int bins = Math.Max(3, (int)Math.Round(period));
        if (bins > _fold.Length || n < 2 * period)
        {
            return 0;
        }
        Array.Clear(_fold, 0, bins);
        Array.Clear(_foldCount, 0, bins);
        double power = 0;
        double step = bins / period;
        double phase = 0;
        for (int t = 0; t < n; t++)
        {
            int b = (int)phase;
            float v = _window[t];
            _fold[b] += v;
            _foldCount[b]++;
            power += v * v;
            phase += step;
            if (phase >= bins)
            {
                phase -= bins;
            }
        }
        for (int b = 0; b < bins; b++)
        {
            _fold[b] = _foldCount[b] > 0 ? _fold[b] / _foldCount[b] : 0;
        }
        float best = float.MinValue;
        for (int b = 0; b < bins; b++)
        {
            best = Math.Max(best, 0.25f * _fold[(b + bins - 1) % bins] + 0.5f * _fold[b] + 0.25f * _fold[(b + 1) % bins]);
        }
        double rms = Math.Sqrt(power / n);
        return rms > 0 ? (float)Math.Max(0, best / rms) : 0;
    }

    /// <summary>
    /// The tracked level's fold contrast, read at the best period within a few percent of it. Where
    /// the music speeds up or slows down, the tracked tempo lags it, and folded on the lagging period
    /// the beats drift through every phase: the level would look no better lined up than a 3:2 step
    /// from it. A relative is read at its own period, the one the tracking would move to.
    /// </summary>
    private float TrackedFold()
    {
        double period = 60 * _framesPerSecond / TrackedBpm;
        float best = 0;
        for (int k = -FoldReachPercent; k <= FoldReachPercent; k++)
        {
            best = Math.Max(best, FoldContrast(period * (1 + 0.01 * k)));
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Follow(int globalBest, float sum)
    {
        for (int i = 0; i < _recent.Length; i++)
        {
            _recent[i] = _recent[i] * _recentDecay + _local[i] / sum;
            _level[i] = _level[i] * _levelDecay + _local[i] / sum;
        }
        if (TrackedBpm <= 0)
        {
            if (_frames >= _chooseAfterFrames)
            {
                TrackedBpm = Bpm;
            }
            return;
        }
        int best = -1;
        float bestValue = 0;
        for (int i = 0; i < _recent.Length; i++)
        {
            double octaves = Math.Log2(_candidateBpm[i] / TrackedBpm) / _followOctaves;
            if (Math.Abs(octaves) > FollowReach)
            {
                // Where nothing near the tracked tempo has salience, the tracking stays rather than
                // jump to a far level that the weighting barely lets through.
                continue;
            }
            float v = _recent[i] * (float)Math.Exp(-0.5 * octaves * octaves);
            if (v > bestValue)
            {
                bestValue = v;
                best = i;
            }
        }
        if (best >= 0)
        {
            TrackedBpm = Refine(_recent, best);
            if (best == _recent.Length - 1 && TrackedBpm / 2 >= _candidateBpm[0])
            {
                // Followed up to the fastest tempo there is a candidate for: the music has gone on
                // past it (an accelerando tracked at twice its beat), and the tracking, held at the
                // end of the range, would fall behind it for good. Its half is in range and can
                // follow on.
                TrackedBpm /= 2;
            }
        }
        if (_refilling && _heard >= _history.Length)
        {
            _refilling = false;
        }
        // Just after a pause the window is short again, and a few seconds of a groove can favour a
        // 3:2 or an octave of its beat that the whole window would not: the level stays as it was
        // until the window is full.
        if (!ReconsiderChange() && !_refilling)
        {
            ReconsiderOctave(sum);
        }
    }

    /// <summary>
    /// When the latest window for a few seconds running, or the last several seconds, keep preferring
    /// a tempo that is neither the tracked one nor an octave of it (the music changed tempo, or the
    /// first choice was 3:2 or 4:3 off), the tracking moves there and the salience summed before is
    /// dropped, so it no longer pulls back.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool ReconsiderChange()
    {
        int best = 0;
        for (int i = 1; i < _level.Length; i++)
        {
            if (_level[i] > _level[best])
            {
                best = i;
            }
        }
        float bpm = _candidateBpm[best];
        bool related = IsRelated(bpm);
        double here = 0;
        for (int i = 0; i < _level.Length; i++)
        {
            if (Math.Abs(_candidateBpm[i] / TrackedBpm - 1) <= 0.03)
            {
                here = Math.Max(here, _level[i]);
            }
        }
        // The level the phase check moved away from keeps its salience (the comb is blind to what
        // the check saw): it is no new tempo to go back to.
        bool left = IsLeftByPhase(bpm);
        // The comb is blind to phase, as at the octave check's 3:2 and 4:3 step: where a groove's
        // tempo moves, the beat's comb, whose multiples reach furthest back, smears before a dotted
        // eighth's does. A tempo 3:2 or 4:3 from the tracked one is a new tempo only if it lines
        // up at one phase at least as well as the tracked level does.
        bool outOfPhase = _foldWeight > 0 && IsStep(bpm) && FoldContrast(60 * _framesPerSecond / bpm) < TrackedFold();
        _changeVotes = !related && !left && !outOfPhase && _level[best] > ChangeRatio * here ? _changeVotes + 1 : 0;
        // An abrupt change shows first in the latest window: when it names the same new tempo, well
        // above the tracked one, for a few seconds running, the tracking moves at once rather than
        // waiting for the longer memory to turn.
        bool localNew = !IsRelated(LocalBpm) && !IsLeftByPhase(LocalBpm) && LocalAt(LocalBpm) > LocalChangeRatio * LocalAt(TrackedBpm);
        _localVotes = !localNew ? 0 : _localCandidate > 0 && Math.Abs(LocalBpm / _localCandidate - 1) <= 0.03 ? _localVotes + 1 : 1;
        _localCandidate = localNew ? LocalBpm : 0;
        if (_localVotes >= LocalChangeUpdates)
        {
            TrackedBpm = LocalBpm;
            if (!SameLevel(TrackedBpm, _leftByPhase))
            {
                _phaseMoves = 0;
            }
            for (int i = 0; i < _global.Length; i++)
            {
                _global[i] = _local[i];
                _level[i] = _local[i];
            }
            _localVotes = 0;
            _changeVotes = 0;
            _octaveVotes = 0;
            return true;
        }
        if (_changeVotes < ChangeUpdates)
        {
            return false;
        }
        TrackedBpm = Refine(_level, best);
        if (!SameLevel(TrackedBpm, _leftByPhase))
        {
            _phaseMoves = 0;
        }
        for (int i = 0; i < _global.Length; i++)
        {
            _global[i] = _level[i];
        }
        _changeVotes = 0;
        _octaveVotes = 0;
        return true;
    }

    /// <summary>
    /// The first choice is made from a few seconds only. When the salience summed since then along the
    /// tracked tempo keeps preferring twice or half of it (or the last several seconds alone prefer it
    /// by far: a new section), or the periodicity over all multiples keeps preferring a level 3:2 or
    /// 4:3 from it, the tracking moves to that level.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReconsiderOctave(float sum)
    {
        // The octave question is asked of the salience summed along the tracked tempo's path: in an
        // accelerando the summed salience spreads the tracked level over every tempo it passed,
        // while its octave, read where the music is now, gathers its newest part alone.
        if (_pathFor <= 0 || Math.Abs(Math.Log2(TrackedBpm / _pathFor)) > 0.1)
        {
            // A new level (the first choice, a change, a move to 3:2, 4:3 or an octave): the path
            // starts from what the summed salience holds there.
            _pathHere = GlobalAt(TrackedBpm);
            _pathUp = GlobalAt(TrackedBpm * 2);
            _pathDown = GlobalAt(TrackedBpm * 0.5f);
        }
        else if (sum > 0)
        {
            _pathHere += LocalAt(TrackedBpm) / sum;
            _pathUp += LocalAt(TrackedBpm * 2) / sum;
            _pathDown += LocalAt(TrackedBpm * 0.5f) / sum;
        }
        _pathFor = TrackedBpm;
        double here = _pathHere;
        double longHere = LongAt(TrackedBpm);
        float foldHere = _foldWeight > 0 ? TrackedFold() : 0;
        float better = 0;
        bool betterByBar = false;
        bool betterByRecent = false;
        double bestMargin = 1;
        foreach (float factor in Relatives)
        {
            float bpm = TrackedBpm * factor;
            if (bpm < _candidateBpm[0] - 0.5f || (factor > 1 && bpm * 1.03f >= _candidateBpm[^1]))
            {
                // No candidate reads a level below the slowest, and a level at the fast end is
                // tracked at its half: the check does not move up to one whose 3 % reach touches
                // the end, which the following would take there and halve again, the two taking
                // turns.
                continue;
            }
            // Between levels 3:2 or 4:3 apart the short comb is often split; the periodicity over
            // all multiples decides, since the bar repeats at a whole number of true beats.
            bool byBar = _longWeight > 0 && factor is not (2f or 0.5f);
            double value = byBar ? LongAt(bpm) : factor > 1 ? _pathUp : _pathDown;
            if (byBar && foldHere > 0)
            {
                // The comb is blind to phase, and in a groove that fills every sixteenth a dotted
                // eighth repeats as well as the beat. Folded onto its period, the true beat lines its
                // accents up at one phase; a level 3:2 or 4:3 from it cycles through the bar's
                // strong and weak places and lines up less.
                value *= Math.Pow(FoldContrast(60 * _framesPerSecond / bpm) / foldHere, _foldWeight);
            }
            double needed = byBar ? _longWeight * longHere : OctaveSwitchRatio * here;
            double margin = needed > 0 ? value / needed : value > 0 ? double.MaxValue : 0;
            bool recentWins = false;
            if (!byBar)
            {
                // The last several seconds alone, by a wide margin: a new section (the band coming in
                // after a slow intro) whose octave the sum since the level was set still outweighs.
                double recentHere = BestNear(_level, TrackedBpm);
                double recentMargin = recentHere > 0 ? BestNear(_level, bpm) / (RecentOctaveRatio * recentHere) : 0;
                recentWins = recentMargin > margin;
                margin = Math.Max(margin, recentMargin);
            }
            if (margin > bestMargin)
            {
                bestMargin = margin;
                better = bpm;
                betterByBar = byBar;
                betterByRecent = recentWins;
            }
        }
        _octaveVotes = better > 0 ? _octaveVotes + 1 : 0;
        if (_octaveVotes >= OctaveSwitchUpdates)
        {
            if (betterByBar)
            {
                better = BestOctave(better);
                if (BestNear(_level, better) < MoveShare * BestNear(_level, TrackedBpm))
                {
                    // The bar's periodicity and the phase favour it, but the level's own period
                    // does not repeat (a waltz's 1.5 beats, whose double is the bar): no level to
                    // track at.
                    _octaveVotes = 0;
                    return;
                }
                _phaseMoves = _phaseMoves > 0 && SameLevel(better, _movedByPhase) ? _phaseMoves + 1 : 1;
                _movedByPhase = better;
                _leftByPhase = TrackedBpm;
            }
            TrackedBpm = better;
            _octaveVotes = 0;
            if (betterByRecent)
            {
                // The new octave was chosen on the last several seconds: its path starts from them,
                // not from a sum that still holds the section before.
                _pathFor = TrackedBpm;
                _pathHere = BestNear(_level, TrackedBpm);
                _pathUp = BestNear(_level, TrackedBpm * 2);
                _pathDown = BestNear(_level, TrackedBpm * 0.5f);
            }
        }
    }

    /// <summary>
    /// Whether a tempo is the level the phase check has moved the tracking away from more than once
    /// running (or an octave of it). Going back there once undoes a passing preference of the check;
    /// when the check moves away again, the two would take turns for as long as the song lasts.
    /// </summary>
    private bool IsLeftByPhase(float bpm) => _phaseMoves >= 2 && SameLevel(bpm, _leftByPhase);

    /// <summary>
    /// Whether a tempo is no new tempo but the tracked one seen at another level: within about 15 %
    /// of it, of an octave of it, or of three times or a third of it. That is a drift or a level
    /// question, left to the following and to the octave check: in an accelerando the tracked tempo
    /// lags, and the periodicity often shows best at twice the true tempo. Three to one is the
    /// triplet under a slow 12/8 or 6/8 beat, or the bar of a 3/4: where the tempo moves, the
    /// comb of a slow beat, whose multiples reach furthest back, smears first, and the triplets
    /// come out ahead. No song changes tempo by three to one.
    /// </summary>
    private bool IsRelated(float bpm)
    {
        double octaves = Math.Log2(bpm / TrackedBpm);
        return Math.Abs(octaves - Math.Round(octaves)) < 0.2 || Math.Abs(Math.Abs(octaves) - Math.Log2(3)) < 0.2;
    }

    /// <summary>Whether a tempo is within about 4 % of a 3:2 or 4:3 step from the tracked one, or an octave of such a step.</summary>
    private bool IsStep(float bpm)
    {
        double octaves = Math.Log2(bpm / TrackedBpm);
        double within = octaves - Math.Floor(octaves);
        return Math.Abs(within - Math.Log2(4.0 / 3)) < 0.06 || Math.Abs(within - Math.Log2(1.5)) < 0.06;
    }

    /// <summary>Whether two tempos are one metrical level, or octaves of each other, within about 3 %.</summary>
    private static bool SameLevel(float a, float b)
    {
        if (a <= 0 || b <= 0)
        {
            return false;
        }
        double octaves = Math.Log2(a / b);
        return Math.Abs(octaves - Math.Round(octaves)) < 0.04;
    }

    /// <summary>
    /// Of a level and its octaves, the one the salience summed so far prefers. The periodicity over
    /// all multiples tells levels 3:2 apart, but a level and its double (whose multiples hold all of
    /// the level's) come out within a percent or two of each other, so the 3:2 and the 4:3 step
    /// from a first choice can both pass and the larger of two near-equal margins would pick the
    /// octave. Which octave to track at is the summed salience's question, as at the first choice.
    /// </summary>
    private float BestOctave(float bpm)
    {
        float best = bpm;
        double bestValue = GlobalAt(bpm);
        foreach (float factor in (ReadOnlySpan<float>)[0.5f, 2f])
        {
            double value = GlobalAt(bpm * factor);
            if (value > bestValue)
            {
                bestValue = value;
                best = bpm * factor;
            }
        }
        return best;
    }

    /// <summary>Mean autocorrelation over every multiple of a period the window holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float LongComb(int lags, double period)
    {
        float sum = 0;
        int used = 0;
        for (double lag = period; lag + 1 < lags; lag += period)
        {
            sum += Interpolate(_acf, lags, lag);
            used++;
        }
        return used == 0 ? 0 : Math.Max(0, sum / used);
    }

    private double LongAt(float bpm) => BestNear(_long, bpm);

    /// <summary>Highest global salience within 3 % of <paramref name="bpm"/>; 0 outside the range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private double GlobalAt(float bpm) => BestNear(_global, bpm);

    // The highest value among the candidates within 3 % of bpm.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private double BestNear<T>(T[] values, float bpm) where T : INumber<T>
    {
        double best = 0;
        for (int i = 0; i < values.Length; i++)
        {
            if (Math.Abs(_candidateBpm[i] / bpm - 1) <= 0.03) best = Math.Max(best, double.CreateTruncating(values[i]));
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Refine<T>(T[] salience, int peak) where T : INumber<T>
    {
        if (peak <= 0 || peak >= salience.Length - 1)
        {
            return _candidateBpm[peak];
        }
        double a = double.CreateChecked(salience[peak - 1]);
        double b = double.CreateChecked(salience[peak]);
        double c = double.CreateChecked(salience[peak + 1]);
        double denominator = a - 2 * b + c;
        double offset = denominator < 0 ? 0.5 * (a - c) / denominator : 0;
        return (float)(_candidateBpm[peak] + Math.Clamp(offset, -0.5, 0.5));
    }

    /// <summary>Autocorrelation summed over the harmonics of a period that fit, scaled up to the full count.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Comb(int lags, double period)
    {
        float comb = 0;
        int used = 0;
        for (int h = 1; h <= _harmonics && h * period + 1 < lags; h++)
        {
            comb += Interpolate(_acf, lags, h * period);
            used++;
        }
        return used == 0 ? 0 : comb * _harmonics / used;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Interpolate(float[] values, int count, double position)
    {
        int i = (int)position;
        if (i + 1 >= count)
        {
            return 0;
        }
        float f = (float)(position - i);
        return values[i] + f * (values[i + 1] - values[i]);
    }
}
