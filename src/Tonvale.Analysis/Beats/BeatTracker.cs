namespace Tonvale.Analysis.Beats;

/// <summary>
/// Beat tracking in a beat-period state space (after Krebs, Böck and Widmer 2015), decoded by
/// Viterbi with a fixed lag. A state is (period τ in frames, phase φ = frames since the last beat);
/// the phase advances by one each frame and the period may change only at a beat, with a penalty
/// exp(-λ |τ'/τ - 1|) and a pull towards the estimated tempo. Frames near a beat are scored by the
/// onset activation. Beats older than the decision lag are final and are handed out once.
/// </summary>
/// <remarks>
/// Each period keeps its phases in a ring indexed by (frame − φ) mod τ, so advancing the phase
/// moves nothing: a frame only writes the new phase-0 state of each period. Only phase-0 states
/// have a choice of predecessor, so back-pointers are one small offset per period and frame.
/// </remarks>
internal sealed class BeatTracker
{
    private const float MinActivation = 0.01f;
    private const float MaxActivation = 0.95f;
    private const int RenormaliseFrames = 64;
    private const float ObservationLambda = 16;

    private readonly double _framesPerSecond;
    private readonly int _periodCount;
    private readonly int[] _period;
    private readonly int[] _offset;
    private readonly int[] _regionRadius;
    private readonly float[] _score;
    private readonly float[] _leaving;
    private readonly float[] _tempoPrior;
    private readonly float[,] _transition;   // [to, delta + reach]
    private readonly sbyte[] _back;           // ring of frames × periods
    private readonly int _historyFrames;
    private readonly int _reach;
    private readonly int _lagFrames;
    private readonly float _priorWeight;
    private readonly float _activationDecay;
    private float _activationMean;
    private long _frame;                      // frames pushed
    private long _lastCommitted = long.MinValue;
    private float _priorBpm;

    // Traceback scratch: beat frames and periods, newest first.
    private readonly long[] _traceFrames;
    private readonly int[] _tracePeriods;

    public BeatTracker(double framesPerSecond, BeatOptions options, TempoOptions tempo)
    {
        options.Validate();
        tempo.Validate();
        _framesPerSecond = framesPerSecond;
        int minPeriod = (int)Math.Ceiling(60 * framesPerSecond / tempo.MaxBpm);
        int maxPeriod = (int)Math.Floor(60 * framesPerSecond / tempo.MinBpm);
        minPeriod = Math.Max(2, minPeriod);
        _periodCount = maxPeriod - minPeriod + 1;
        _period = new int[_periodCount];
        _offset = new int[_periodCount];
        _regionRadius = new int[_periodCount];
        int total = 0;
        for (int i = 0; i < _periodCount; i++)
        {
            int tau = minPeriod + i;
            _period[i] = tau;
            _offset[i] = total;
            _regionRadius[i] = (int)Math.Floor(tau * options.BeatRegionFraction / 2);
            total += tau;
        }
        _score = new float[total];
        _leaving = new float[_periodCount];
        _tempoPrior = new float[_periodCount];
        _reach = 3;
        _transition = new float[_periodCount, 2 * _reach + 1];
        for (int to = 0; to < _periodCount; to++)
        {
            for (int d = -_reach; d <= _reach; d++)
            {
                int from = to + d;
                _transition[to, d + _reach] = from < 0 || from >= _periodCount
                    ? float.NegativeInfinity
                    : -options.TransitionLambda * Math.Abs((float)_period[to] / _period[from] - 1);
            }
        }
        _lagFrames = (int)Math.Round(options.DecisionLagSeconds * framesPerSecond);
        _historyFrames = _lagFrames + 3 * maxPeriod + (int)Math.Ceiling(options.CommitSeconds * framesPerSecond) + 8;
        _back = new sbyte[_historyFrames * _periodCount];
        _priorWeight = options.TempoPriorWeight;
        _activationDecay = (float)Math.Exp(-1 / (2.0 * framesPerSecond));
        int maxBeats = _historyFrames / minPeriod + 4;
        _traceFrames = new long[maxBeats];
        _tracePeriods = new int[maxBeats];
    }

    /// <summary>Frames between a frame arriving and its beats being final.</summary>
    public int LagFrames => _lagFrames;

    /// <summary>Frames pushed so far.</summary>
    public long Frames => _frame;

    /// <summary>Sets the tempo the tracker is pulled towards (0 for none).</summary>
    public void SetTempo(float bpm)
    {
        if (bpm == _priorBpm)
        {
            return;
        }
        _priorBpm = bpm;
        for (int i = 0; i < _periodCount; i++)
        {
            if (bpm <= 0)
            {
                _tempoPrior[i] = 0;
                continue;
            }
            double octaves = Math.Log2(60 * _framesPerSecond / _period[i] / bpm);
            _tempoPrior[i] = (float)(-_priorWeight * octaves * octaves);
        }
    }

    /// <summary>Advances one frame with the onset activation of that frame.</summary>
    public void Push(float activation)
    {
        long t = _frame;
        var score = _score;
        for (int i = 0; i < _periodCount; i++)
        {
            _leaving[i] = score[_offset[i] + (int)(t % _period[i])];
        }
        int backRow = (int)(t % _historyFrames) * _periodCount;
        for (int j = 0; j < _periodCount; j++)
        {
            float best = float.NegativeInfinity;
            int bestDelta = 0;
            int lo = Math.Max(-_reach, -j);
            int hi = Math.Min(_reach, _periodCount - 1 - j);
            for (int d = lo; d <= hi; d++)
            {
                float s = _leaving[j + d] + _transition[j, d + _reach];
                if (s > best)
                {
                    best = s;
                    bestDelta = d;
                }
            }
            score[_offset[j] + (int)(t % _period[j])] = best + _tempoPrior[j];
            _back[backRow + j] = (sbyte)bestDelta;
        }

        float observation = ObservationScore(activation);
        for (int j = 0; j < _periodCount; j++)
        {
            int tau = _period[j];
            int r = _regionRadius[j];
            int baseIndex = _offset[j];
            int phaseZero = (int)(t % tau);
            for (int phi = -r; phi <= r; phi++)
            {
                int index = phaseZero - phi;
                if (index < 0)
                {
                    index += tau;
                }
                else if (index >= tau)
                {
                    index -= tau;
                }
                score[baseIndex + index] += observation;
            }
        }
        _frame++;
        if (_frame % RenormaliseFrames == 0)
        {
            Renormalise();
        }
    }

    /// <summary>
    /// Hands out, in time order, the beats that are now final (all of them when
    /// <paramref name="final"/>); returns how many were written to <paramref name="frames"/>/<paramref name="bpm"/>.
    /// </summary>
    public int Commit(bool final, Span<long> frames, Span<float> bpm)
    {
        if (_frame == 0)
        {
            return 0;
        }
        long horizon = final ? long.MaxValue : _frame - 1 - _lagFrames;
        if (!final && horizon <= _lastCommitted)
        {
            return 0;
        }
        int traced = Trace();
        int written = 0;
        // _traceFrames holds beats newest first; walk oldest first.
        for (int k = traced - 1; k >= 0 && written < frames.Length; k--)
        {
            long beat = _traceFrames[k];
            if (beat > horizon)
            {
                break;
            }
            int tau = _tracePeriods[k];
            if (beat <= _lastCommitted || (_lastCommitted != long.MinValue && beat - _lastCommitted < tau / 2))
            {
                continue;
            }
            double interval;
            if (k > 0 && k < traced - 1)
            {
                interval = 0.5 * (_traceFrames[k - 1] - _traceFrames[k + 1]);
            }
            else if (k > 0)
            {
                interval = _traceFrames[k - 1] - beat;
            }
            else
            {
                interval = tau;
            }
            frames[written] = beat;
            bpm[written] = (float)(60 * _framesPerSecond / interval);
            written++;
            _lastCommitted = beat;
        }
        return written;
    }

    private int Trace()
    {
        long t = _frame - 1;
        int bestState = 0;
        float best = float.NegativeInfinity;
        var score = _score;
        for (int i = 0; i < score.Length; i++)
        {
            if (score[i] > best)
            {
                best = score[i];
                bestState = i;
            }
        }
        int j = _periodCount - 1;
        while (_offset[j] > bestState)
        {
            j--;
        }
        int tau = _period[j];
        int index = bestState - _offset[j];
        long phase = ((t - index) % tau + tau) % tau;
        long beat = t - phase;
        int count = 0;
        while (beat >= 0 && t - beat < _historyFrames - 1 && count < _traceFrames.Length && beat > _lastCommitted)
        {
            _traceFrames[count] = beat;
            _tracePeriods[count] = _period[j];
            count++;
            int from = j + _back[(int)(beat % _historyFrames) * _periodCount + j];
            beat -= _period[from];
            j = from;
        }
        return count;
    }

    private float ObservationScore(float activation)
    {
        // Normalise by a slowly decaying running mean so loud and quiet passages weigh alike.
        _activationMean = _activationMean * _activationDecay + (1 - _activationDecay) * activation;
        float a = activation / (activation + 2 * _activationMean + 1e-6f);
        a = Math.Clamp(a, MinActivation, MaxActivation);
        return MathF.Log(a * (ObservationLambda - 1) / (1 - a));
    }

    private void Renormalise()
    {
        var score = _score;
        float max = float.NegativeInfinity;
        for (int i = 0; i < score.Length; i++)
        {
            max = Math.Max(max, score[i]);
        }
        for (int i = 0; i < score.Length; i++)
        {
            score[i] -= max;
        }
    }
}
