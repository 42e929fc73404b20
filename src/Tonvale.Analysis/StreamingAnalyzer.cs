using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tonvale.Analysis.Beats;
using Tonvale.Analysis.Chroma;
using Tonvale.Analysis.Dsp;
using Tonvale.Analysis.Onsets;
using Tonvale.Analysis.Tempo;

namespace Tonvale.Analysis;

/// <summary>
/// Analyses a mono stream block by block into an <see cref="AnalysisData"/>. One thread calls
/// <see cref="Process"/> with consecutive blocks of any size, then <see cref="Complete"/>. All buffers
/// are made here; steady-state processing allocates nothing beyond growing the feature tracks.
/// </summary>
/// <remarks>
/// <para>
/// The clock starts at the first sound. A silent lead-in is counted but not analysed, except the
/// last moment of it (<see cref="AnalyzerOptions.LeadInKeptSeconds"/>), so the running means,
/// tempo windows and opening wait start with the music however long the silence before it; a whole
/// number of onset hops is left out, so the frames fall on the same song times, and every time
/// handed out has the left-out time added back.
/// </para>
/// <para>
/// Before every stage a constant offset is taken out (<see cref="Dsp.DcBlocker"/>), and a recording
/// louder than the listening level is turned down to it (<see cref="ListeningLevel"/>); its first
/// seconds of sound are held back until their level is known, so nothing is handed out before then.
/// Every input rate is analysed at 22.05 kHz (or 11.025 kHz when it halves to that): rates that do
/// not halve to it are resampled after the halvings, so a frame and its bands cover the same time
/// and frequencies whatever the file's rate.
/// </para>
/// <para>
/// Silence within the input: after <see cref="AnalyzerOptions.NewSongSilenceSeconds"/> of it the
/// sound that follows is a new song, found afresh; after a second or more it is a pause, after which
/// the tempo's window and the beat chains start again from the music (the beats before the pause are
/// decided at once), keeping the tempo. On a recording with tape hiss or surface noise, a stretch of
/// nothing but that noise, far under the song's level, is silence too; no beat or onset is taken from it.
/// </para>
/// <para>
/// The per-frame methods of every stage are compiled fully optimised at once: a song is analysed
/// in seconds, often the first in a fresh process, and with tiered compilation on a busy or single
/// core its loops would run as unoptimised code for much of that time.
/// </para>
/// </remarks>
public sealed class StreamingAnalyzer
{
    private const int BlockSize = 4096;

    private readonly AnalysisData _data;
    private readonly HalfBandDecimator[] _decimators;
    private readonly float[] _blockA = new float[BlockSize + 64];
    private readonly float[] _blockB = new float[BlockSize + 64];
    private readonly Framer _onsetFramer;
    private readonly OnsetCurve _onsetCurve;
    private readonly OnsetPeakPicker _peakPicker;
    private readonly TempoEstimator _tempo;
    private readonly BeatTracker _beats;
    private readonly BandActivation? _beatActivation;
    private readonly ChromaTracker _chroma;
    private readonly int _commitFrames;
    private readonly double[] _beatFrames = new double[256];
    private readonly float[] _beatBpm = new float[256];
    private readonly int[] _intervalHistogram;
    private int _intervalCount;
    private double _previousBeatFrame = -1;
    private readonly double _onsetFrameSeconds;
    private readonly float _silenceLevel;
    private long _inputSamples;         // input samples fed to the stages
    private long _analysisSamples;
    private bool _completed;
    private readonly float _leadInPeak;
    private readonly int _leadInKept;   // input samples of silence kept before the first sound
    private readonly int _leadInStep;   // input samples of one onset hop (rounded): the lead-in is left out by whole hops
    private readonly float[] _leadIn;   // ring of the latest silent input samples
    private int _leadInWrite;
    private long _leadInSamples;        // silent input samples seen before the first sound
    private bool _started;
    private long _skippedSamples;       // input samples left out; the stages' time starts after them
    private double _timeOffset;
    private readonly ListeningLevel? _level;
    private readonly long _restartFrames;  // silent frames after which the tempo is found afresh
    private long _silentRun;               // frames running that are silent, or hold only the recording's noise floor
    private readonly long _pauseFrames;    // silent frames that make a pause in the song
    // A silence this long within a song is a pause (a stop, a held break), across which the tempo's
    // window is not read.
    private const double PauseSeconds = 1;
    // A recording's hiss stands for silence where it is this far under the song's mean level and
    // its spectrum is as flat as noise (music, however soft, has peaks at its notes).
    private const float NoiseFloorDb = 20;
    private const float NoiseFlatness = 0.25f;
    private const float NoiseLowHz = 300, NoiseHighHz = 5000;
    private readonly float _noiseFloorShare = MathF.Pow(10, -NoiseFloorDb / 10);
    private readonly int _noiseLowBin, _noiseHighBin;
    private double _songLevelSum;          // the level of the song's sounding frames, summed, and their count
    private long _songFrames;
    // A recording may open with its noise floor before the music (tape hiss before the band), where
    // there is no song level yet to judge it by. Until the first beats are decided, the stretch of
    // noise-flat frames from the start is measured and the onsets are held; at that decision a stretch
    // of a second or more, far under the music after it, is taken for silence. An onset this strong
    // (a drummer's hat is 10 to 150, the picker's finds in hiss 5 or 6) ends the stretch: music.
    private const float LeadStrongOnset = 8;
    // Under the music by this much: the flatness and the onsets have said it is noise; the level only
    // keeps a flat opening as loud as the song (a cymbal swell, a riser) from counting.
    private const float LeadFloorDb = 10;
    private const int LeadUnflatFrames = 3;   // frames running without the flatness that end the stretch
    private const int LeadMarginFrames = 5;   // frames before its end that already hold the music's attack
    private readonly float _leadFloorShare = MathF.Pow(10, -LeadFloorDb / 10);
    private readonly long _openingFrames;
    private readonly long _leadIgnoreFrames;  // the first frames, where any sound at all rises from nothing
    private bool _leadDecided;
    private bool _leadOpen = true;
    private int _leadUnflat;
    private long _leadFrames;                 // the stretch, and those of its frames that were flat
    private long _leadFlatFrames;
    private double _leadLevelSum;
    private double _afterLeadLevelSum;
    private long _afterLeadFrames;
    // A live recording opens with the crowd: applause is as loud as the music, so no level tells it,
    // and every clap is an attack. A crowd is noise-flat and has little bass (a hall's rumble at most,
    // where a kit's kick, a bass line and a chord's roots have much), and its claps fall at random: no
    // pulse runs through them, as one runs through hats or a shaker playing alone, however flat and
    // light those are.
    private const float CrowdLowHz = 150;
    private const float CrowdBassShare = 0.02f;       // a frame whose own bass holds this share of the recent power still has music
    // Most of the recent power a crowd may have under CrowdLowHz: a hall's rumble lies there, 20 to 30 dB under the band.
    private const float CrowdLowShare = 0.1f;
    private const float CrowdFlatness = NoiseFlatness;
    private const float CrowdSmoothSeconds = 0.2f;    // the flatness is judged over this long: one frame may hold a single clap or a gap
    private const float CrowdLowSmoothSeconds = 0.03f; // and the bass over this long: a crowd has little in any frame
    private const float CrowdOnsetsPerSecond = 4;
    private const float CrowdSeconds = 2;            // the shortest stretch taken for a crowd
    // Claps line up one to three periods apart no more than by chance: at most this many times as often.
    private const float CrowdPulse = 2;
    // Two seconds of claps can line up by chance more than a whole stretch does.
    private const float CrowdFirstPulse = 2.5f;
    private readonly int _crowdLowBin;
    private readonly float _crowdSmooth;
    private readonly long _crowdSmoothFrames;
    private readonly long _crowdMinFrames;
    private bool _crowdOpen = true;
    private bool _crowdTaken;                 // the stretch has been taken for the crowd
    private bool _crowdHeard;                 // a frame of it has sounded like one
    private int _crowdMiss;
    private long _crowdFrames;
    private readonly CrowdSpectrum _leadSpectrum;
    private readonly List<double> _crowdOnsets = new(256);   // the stretch's first onsets (a minute of claps would not grow it)
    private int _crowdOnsetCount;
    // The crowd after a song (and between the songs of a live album): a run of frames like the
    // opening's crowd, whose onsets are held until it is taken for a crowd (its claps are dropped,
    // and it counts as silence: a pause, or between songs) or let go (music without bass: hats).
    private long _runFrames;                  // frames of the run so far; 0 for none
    private bool _crowdQuiet;                 // the silence running is a crowd's
    private long _runStart;
    private int _runMiss;
    private bool _runTaken, _runLetGo;
    private readonly CrowdSpectrum _runSpectrum;
    private readonly RiseSpectrum _runRise;
    private readonly RiseSpectrum _leadRise;
    private readonly List<(double Frame, float Strength)> _runHeld = new(256);
    private const int RunTailFrames = 2 * (LeadUnflatFrames + LeadMarginFrames);
    private readonly List<(double Frame, float Strength)> _heldOnsets = new(512);  // the opening's onsets, dense music's too
    private readonly DcBlocker _dcBlocker;
    private readonly float[] _withoutOffset = new float[BlockSize];
    private const int ResampledRate = 22050;
    private readonly RationalResampler? _resampler;
    private readonly float[] _resampled = [];

    public StreamingAnalyzer(int sampleRate, AnalyzerOptions options, AnalysisData data)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(data);
        options.Validate();
        if (sampleRate is < 8000 or > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be 8 to 384 kHz.");
        }
        _data = data;
        SampleRate = sampleRate;
        _dcBlocker = new DcBlocker(sampleRate);
        int stages = 0;
        int rate = sampleRate;
        while (rate >= options.MaxAnalysisRate)
        {
            rate /= 2;
            stages++;
        }
        _decimators = new HalfBandDecimator[stages];
        for (int i = 0; i < stages; i++)
        {
            _decimators[i] = new HalfBandDecimator();
        }
        AnalysisRate = sampleRate / (double)(1 << stages);
        // Every other rate (48 and 96 kHz halved to 24, 32 and 16 kHz, 8 kHz) is brought to one rate,
        // so frames and bands span the same time and frequencies whatever the file's rate. The ratio is
        // taken from the input rate, exactly, since an odd rate does not halve to a whole number; a rate
        // whose ratio would need too large a kernel table is analysed as it comes.
        int target = ResampledRate << stages;
        bool halvesToIt = sampleRate == target || sampleRate == target / 2;
        if (!halvesToIt && RationalResampler.Phases(sampleRate, target) <= RationalResampler.MaxPhases)
        {
            _resampler = new RationalResampler(sampleRate, target, BlockSize);
            _resampled = new float[_resampler.MaxOutput(BlockSize)];
            AnalysisRate = ResampledRate;
        }

        var onsets = options.Onsets;
        int onsetSize = Windows.PowerOfTwoNear(onsets.FrameSeconds * AnalysisRate);
        int onsetHop = Math.Max(1, (int)Math.Round(AnalysisRate / onsets.FramesPerSecond));
        _onsetFramer = new Framer(onsetSize, onsetHop);
        _onsetCurve = new OnsetCurve((int)Math.Round(AnalysisRate), onsetSize, onsetHop, onsets, beatValue: options.Beats.RegionEdgesHz.Length == 0);
        _onsetFrameSeconds = onsetHop / AnalysisRate;
        double fps = 1 / _onsetFrameSeconds;
        _peakPicker = new OnsetPeakPicker(
            (int)Math.Round(onsets.PreMaxSeconds * fps),
            (int)Math.Round(onsets.PostMaxSeconds * fps),
            Math.Max(1, (int)Math.Round(onsets.PreAverageSeconds * fps)),
            onsets.Threshold,
            (int)Math.Round(onsets.CombineSeconds * fps));
        if (options.Beats.RegionEdgesHz.Length > 0)
        {
            _beatActivation = new BandActivation(_onsetCurve.BandsBelow, _onsetCurve.BandCount, _onsetCurve.Lag, onsets.MaxFilterBands,
                options.Beats.RegionEdgesHz, fps, options.Beats.RegionSeconds, options.Beats.RegionFloor);
        }
        _tempo = new TempoEstimator(fps, options.Tempo);
        _beats = new BeatTracker(fps, options.Beats, options.Tempo);
        _commitFrames = Math.Max(1, (int)Math.Round(options.Beats.CommitSeconds * fps));
        _restartFrames = (long)Math.Round(options.NewSongSilenceSeconds * fps);
        _pauseFrames = (long)Math.Round(PauseSeconds * fps);
        _openingFrames = (long)Math.Round(options.Beats.OpeningSeconds * fps);
        _leadIgnoreFrames = (long)Math.Round((options.LeadInKeptSeconds + 0.1) * fps);
        double binHz = AnalysisRate / onsetSize;
        _noiseLowBin = (int)Math.Ceiling(NoiseLowHz / binHz);
        _noiseHighBin = (int)Math.Floor(NoiseHighHz / binHz);
        _crowdLowBin = (int)Math.Floor(CrowdLowHz / binHz);
        _crowdMinFrames = (long)Math.Round(CrowdSeconds * fps);
        _crowdSmooth = (float)(1 - Math.Exp(-_onsetFrameSeconds / CrowdSmoothSeconds));
        _crowdSmoothFrames = (long)Math.Round(CrowdSmoothSeconds * fps);
        float lowSmooth = (float)(1 - Math.Exp(-_onsetFrameSeconds / CrowdLowSmoothSeconds));
        _leadSpectrum = new CrowdSpectrum(_crowdSmooth, lowSmooth, _crowdLowBin);
        _runSpectrum = new CrowdSpectrum(_crowdSmooth, lowSmooth, _crowdLowBin);
        _runRise = new RiseSpectrum(onsetSize / 2 + 1, _crowdSmooth, _crowdLowBin, _noiseLowBin, _noiseHighBin);
        _leadRise = new RiseSpectrum(onsetSize / 2 + 1, _crowdSmooth, _crowdLowBin, _noiseLowBin, _noiseHighBin);
        _silenceLevel = (float)Math.Pow(10, options.Beats.SilenceDb / 10);
        _chroma = new ChromaTracker(AnalysisRate, options.Chroma, data.Chroma);
        _intervalHistogram = new int[(int)Math.Ceiling(2 * 60 * fps / options.Tempo.MinBpm) + 2];
        _leadInPeak = (float)Math.Pow(10, options.LeadInSilenceDb / 20);
        _leadInKept = (int)Math.Round(options.LeadInKeptSeconds * sampleRate);
        // At a resampled rate an onset hop is no whole number of input samples: the lead-in is then left
        // out by the nearest whole number, and the frames fall within a fraction of a hop of the same song
        // times (a whole number of hops would mean keeping up to a second and a half of the silence).
        _leadInStep = _resampler is null ? onsetHop << stages : (int)Math.Round((onsetHop << stages) * _resampler.InputPerOutput);
        _leadIn = new float[_leadInKept + _leadInStep];
        if (options.MaxLevelCutDb > 0 || options.MaxLevelRaiseDb > 0)
        {
            _level = new ListeningLevel(sampleRate, options.ListeningLevelDb, options.MaxLevelCutDb, options.MaxLevelRaiseDb, options.LevelLookAheadSeconds, BlockSize);
        }
    }

    internal TempoEstimator TempoEstimator => _tempo;

    public int SampleRate { get; }

    /// <summary>Rate the features are computed at, after decimation (and resampling, for rates that do not halve to it).</summary>
    public double AnalysisRate { get; }

    public AnalysisData Data => _data;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Process(ReadOnlySpan<float> mono)
    {
        if (_completed)
        {
            throw new InvalidOperationException("The analysis is already complete.");
        }
        while (!mono.IsEmpty)
        {
            int take = Math.Min(BlockSize, mono.Length);
            ProcessWithoutOffset(_dcBlocker.Apply(mono[..take], _withoutOffset));
            mono = mono[take..];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessWithoutOffset(ReadOnlySpan<float> mono)
    {
        if (!_started)
        {
            int sound = mono.IndexOfAnyExceptInRange(-_leadInPeak, _leadInPeak);
            HoldLeadIn(sound < 0 ? mono : mono[..sound]);
            if (sound < 0)
            {
                _data.DurationSeconds = _leadInSamples / (double)SampleRate;
                Publish();
                return;
            }
            mono = mono[sound..];
            Start();
        }
        Feed(mono);
        _data.DurationSeconds = (_skippedSamples + _inputSamples + (_level?.HeldCount ?? 0)) / (double)SampleRate;
        Publish();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Feed(ReadOnlySpan<float> mono)
    {
        if (_level is { Holding: true })
        {
            mono = mono[_level.Hold(mono)..];
            if (_level.Holding)
            {
                return;
            }
            ReleaseHeld();
        }
        while (!mono.IsEmpty)
        {
            int take = Math.Min(BlockSize, mono.Length);
            ProcessBlock(_level is null ? mono[..take] : _level.Apply(mono[..take]), flush: false);
            mono = mono[take..];
        }
    }

    /// <summary>Analyses the sound held to judge the level by, at the gain it gave.</summary>
    private void ReleaseHeld()
    {
        _level!.StopHolding();
        var held = _level.Held;
        while (!held.IsEmpty)
        {
            int take = Math.Min(BlockSize, held.Length);
            ProcessBlock(_level.ApplyHeld(held[..take]), flush: false);
            held = held[take..];
        }
    }

    /// <summary>Keeps the latest silent samples of the lead-in, of which the last moment is analysed.</summary>
    private void HoldLeadIn(ReadOnlySpan<float> silent)
    {
        _leadInSamples += silent.Length;
        if (silent.Length > _leadIn.Length)
        {
            silent = silent[^_leadIn.Length..];
        }
        while (!silent.IsEmpty)
        {
            int take = Math.Min(silent.Length, _leadIn.Length - _leadInWrite);
            silent[..take].CopyTo(_leadIn.AsSpan(_leadInWrite));
            _leadInWrite = (_leadInWrite + take) % _leadIn.Length;
            silent = silent[take..];
        }
    }

    /// <summary>
    /// Starts the analysis at the first sound: leaves out the lead-in but for the kept part, in
    /// whole onset hops, and feeds that part.
    /// </summary>
    private void Start()
    {
        _started = true;
        long skip = Math.Max(0, (_leadInSamples - _leadInKept) / _leadInStep) * _leadInStep;
        _skippedSamples = skip;
        _timeOffset = skip / (double)SampleRate;
        _chroma.TimeOffset = _timeOffset;
        int keep = (int)(_leadInSamples - skip);
        if (keep == 0)
        {
            return;
        }
        int from = (_leadInWrite - keep + _leadIn.Length) % _leadIn.Length;
        int first = Math.Min(keep, _leadIn.Length - from);
        Feed(_leadIn.AsSpan(from, first));
        Feed(_leadIn.AsSpan(0, keep - first));
    }

    /// <summary>Ends the input: flushes every delayed decision, so all features are final.</summary>
    public void Complete()
    {
        if (_completed)
        {
            return;
        }
        if (!_started)
        {
            // Silent throughout: the end is analysed as a short silent clip would be.
            Start();
        }
        if (_level is { Holding: true })
        {
            ReleaseHeld();
        }
        ProcessBlock([], flush: true);
        while (_onsetFramer.PadForFlush(_analysisSamples))
        {
            TakeOnsetFrames();
        }
        while (_onsetCurve.FlushOnset(out float value))
        {
            if (_peakPicker.Push(value, out double frame, out float strength))
            {
                Onset(frame, strength);
            }
        }
        for (int i = 0; i < _peakPicker.Delay; i++)
        {
            if (_peakPicker.Flush(out double frame, out float strength))
            {
                Onset(frame, strength);
            }
        }
        if (_runFrames > 0)
        {
            // The input ends in a crowd, or in a run still being judged: a crowd if it has lasted a pause
            // and claps like one.
            if (_runTaken || (!_runLetGo && _runFrames >= _pauseFrames && IsCrowd(_runFrames, CrowdFirstPulse)))
            {
                _runHeld.Clear();
                _beats.MarkSilent(_runStart);
            }
            ReleaseRunHeld();
        }
        _chroma.Complete(_analysisSamples);
        _tempo.Finish();
        _beats.SetTempo(_tempo.TrackedBpm > 0 ? _tempo.TrackedBpm : _tempo.Bpm);
        CommitBeats(final: true);
        if (_intervalCount < 4)
        {
            _data.Tempo = _tempo.Bpm;
        }
        _completed = true;
        _data.DurationSeconds = (_skippedSamples + _inputSamples) / (double)SampleRate;
        _data.AnalysedSeconds = _data.DurationSeconds;
        _data.IsComplete = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ProcessBlock(ReadOnlySpan<float> block, bool flush)
    {
        _inputSamples += block.Length;
        ReadOnlySpan<float> analysis = block;
        var source = _blockA;
        var target = _blockB;
        for (int i = 0; i < _decimators.Length; i++)
        {
            int n = _decimators[i].Process(analysis, target);
            if (flush)
            {
                n += _decimators[i].Flush(target.AsSpan(n));
            }
            analysis = target.AsSpan(0, n);
            (source, target) = (target, source);
        }
        if (_resampler is not null)
        {
            int n = _resampler.Process(analysis, _resampled);
            if (flush)
            {
                n += _resampler.Flush(_resampled.AsSpan(n));
            }
            analysis = _resampled.AsSpan(0, n);
        }
        if (flush && (_decimators.Length > 0 || _resampler is not null))
        {
            // Keep the stream length at the decimated (and resampled) length of the real input.
            long expected = (long)Math.Ceiling(_inputSamples / (double)(1 << _decimators.Length));
            if (_resampler is not null)
            {
                expected = _resampler.OutputLength(expected);
            }
            int extra = (int)Math.Max(0, _analysisSamples + analysis.Length - expected);
            analysis = analysis[..(analysis.Length - extra)];
        }
        _analysisSamples += analysis.Length;
        _chroma.Process(analysis);
        while (!analysis.IsEmpty)
        {
            int taken = _onsetFramer.Write(analysis);
            analysis = analysis[taken..];
            TakeOnsetFrames();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TakeOnsetFrames()
    {
        double onsetFrame = 0;
        float onsetStrength = 0;
        while (_onsetFramer.TryTakeFrame(out var samples))
        {
            float value = _onsetCurve.Next(samples, out bool onsetReady);
            float beatValue = _beatActivation?.Next(_onsetCurve.LogBands) ?? _onsetCurve.BeatValue;
            bool picked = onsetReady && _peakPicker.Push(value, out onsetFrame, out onsetStrength);
            float level = _onsetCurve.Level;
            bool silent = level < _silenceLevel;
            // Silence, for the pauses and the songs in a file, is digital silence or the noise floor of
            // a recording (tape hiss, a vinyl rip's surface noise), which would keep a pause from counting.
            // An onset in the hush before it has lasted a pause is music playing softly (hi-hats alone);
            // once it has, a stray click in the hiss does not end it.
            bool quiet = silent || ((!picked || _silentRun >= _pauseFrames) && IsNoiseFloor(level));
            // A crowd counts as silence too; its onsets are held or dropped as the run is judged.
            bool crowd = _leadDecided && FollowCrowd(silent, picked ? onsetStrength : 0, onsetFrame);
            quiet |= crowd;
            if (!_leadDecided)
            {
                // The stretch is judged against the music at the recording's own levels: the gain to the
                // listening level, set on the first seconds heard, falls as the louder music comes in.
                float gain = _level?.Gain ?? 1;
                MeasureLead(level / (gain * gain), picked ? onsetStrength : 0, onsetFrame);
            }
            if (picked && (crowd || !(quiet && _silentRun >= _pauseFrames)))
            {
                // Within a pause, what the picker finds in the hiss is no note.
                Onset(onsetFrame, onsetStrength);
            }
            FollowSilence(quiet, level);
            // In a pause the tempo holds what it had; the window takes up again after it.
            if (_silentRun < _pauseFrames && !InNoiseLead && _tempo.Push(beatValue))
            {
                _beats.SetTempo(_tempo.TrackedBpm);
                if (_intervalCount < 4)
                {
                    _data.Tempo = _tempo.TrackedBpm > 0 ? _tempo.TrackedBpm : _tempo.Bpm;
                }
            }
            // The tempo reads the plain activation; the beats' phase the one that leans on the top region.
            _beats.Push(_beatActivation?.PhaseValue ?? beatValue, silent || _silentRun >= _pauseFrames, level);
            if (_beats.Frames % _commitFrames == 0)
            {
                CommitBeats(final: false);
            }
        }
    }

    /// <summary>
    /// Counts the silence running (digital, or the recording's noise floor): the sound after a long one
    /// starts a new song, after a shorter one it ends a pause; a pause keeps its beats in the chain but
    /// hands none of them out.
    /// </summary>
    private void FollowSilence(bool quiet, float level)
    {
        if (!quiet)
        {
            if (_silentRun >= _restartFrames && _restartFrames > 0)
            {
                // Sound after a long silence: a new song (a hidden track, the next piece of a
                // recital) whose tempo owes nothing to what came before.
                if (!_leadDecided)
                {
                    DecideLead();
                }
                _tempo.Restart();
                _beats.Restart();
                _songLevelSum = 0;
                _songFrames = 0;
            }
            else if (_silentRun >= _pauseFrames)
            {
                // A pause: what came before it is decided as at the end of a song, and the tempo and
                // the beats take up again from the music after it.
                _tempo.ResumeAfterPause();
                CommitBeats(final: true);
                _beats.ResumeAfterPause();
            }
            if (_silentRun >= _pauseFrames && _crowdQuiet)
            {
                // The claps, all in the highs, weigh nothing on the regions' levels of the music after them.
                _beatActivation?.Restart();
            }
            _crowdQuiet = false;
            _silentRun = 0;
            _songLevelSum += level;
            _songFrames++;
        }
        else
        {
            _silentRun++;
            if (_silentRun == _pauseFrames)
            {
                // A pause, from its first frame: no beat there is handed out (where only noise
                // sounds, the frames are not silent of themselves).
                _beats.MarkSilent(_beats.Frames - _pauseFrames + 1);
            }
        }
    }

    /// <summary>
    /// Follows a run of frames that sound like a crowd (noise-flat, without bass) within the song; returns
    /// whether this frame is in one taken for a crowd. The spectrum is read in full only while the bass is
    /// missing, which music seldom lets happen for long.
    /// </summary>
    private bool FollowCrowd(bool silent, float onsetStrength, double onsetFrame)
    {
        // Over a last chord that rings on, the spectrum keeps its bass and its notes; what the crowd adds
        // to it, frame by frame, is as flat and as free of bass as the claps alone.
        bool rising = !silent && _runRise.Take(_onsetCurve.Magnitudes);
        bool crowd = silent || _runSpectrum.Take(_onsetCurve.Magnitudes, _beats.Frames - 1, this) | rising;
        if (_runFrames == 0)
        {
            if (!crowd || silent)
            {
                return false;
            }
            _runStart = _beats.Frames - 1;
            _runTaken = _runLetGo = false;
            _runMiss = 0;
            _crowdOnsets.Clear();
            _crowdOnsetCount = 0;
        }
        _runMiss = crowd ? 0 : _runMiss + 1;
        if (_runMiss >= LeadUnflatFrames)
        {
            // The run is over: music again (or the crowd's claps were music after all).
            EndRun();
            return false;
        }
        _runFrames++;
        if (onsetStrength > 0 && !_runTaken)
        {
            _crowdOnsetCount++;
            if (_crowdOnsets.Count < _crowdOnsets.Capacity)
            {
                _crowdOnsets.Add(onsetFrame - _runStart);
            }
        }
        if (_runFrames == _crowdMinFrames && !_runLetGo)
        {
            _runTaken = IsCrowd(_runFrames, CrowdFirstPulse);
            _runLetGo = !_runTaken;
            if (_runTaken)
            {
                // A crowd, from where the music's bass ended (the smoothed spectrum comes to it late): none
                // of its beats goes out, its claps are dropped, and the silence running counts from there.
                _runHeld.Clear();
                _beats.MarkSilent(Math.Clamp(_runSpectrum.LastBass + 1, _runStart - _crowdMinFrames, _runStart));
                _silentRun = Math.Max(_silentRun, _runFrames - 1);
                _crowdQuiet = true;
            }
            else
            {
                ReleaseRunHeld();
            }
        }
        return _runTaken;
    }

    private void EndRun()
    {
        if (_runTaken)
        {
            // The frames before the spectrum changed already hold the music's first attack.
            long music = _beats.Frames - _runMiss - LeadMarginFrames;
            int claps = 0;
            while (claps < _runHeld.Count && _runHeld[claps].Frame < music)
            {
                claps++;
            }
            _runHeld.RemoveRange(0, claps);
        }
        ReleaseRunHeld();
        _runFrames = 0;
        _runTaken = _runLetGo = false;
    }

    /// <summary>The onsets held while a run was judged go out: it was music.</summary>
    private void ReleaseRunHeld()
    {
        foreach (var (frame, strength) in _runHeld)
        {
            AddOnset(frame, strength);
        }
        _runHeld.Clear();
    }

    /// <summary>
    /// Whether a frame holds nothing but the recording's noise floor: far under the song's mean level
    /// so far, with a spectrum (300 Hz to 5 kHz) flat as noise. A soft passage stays music: its notes
    /// stand out of the spectrum. Worked out only for the rare frames that quiet.
    /// </summary>
    private bool IsNoiseFloor(float level)
    {
        if (_songFrames <= _pauseFrames || level >= _songLevelSum / _songFrames * _noiseFloorShare)
        {
            return false;
        }
        return Flatness() > NoiseFlatness;
    }

    /// <summary>The spectral flatness of the last frame from 300 Hz to 5 kHz: the geometric mean of the power over its arithmetic mean.</summary>
    private float Flatness()
    {
        var magnitudes = _onsetCurve.Magnitudes;
        int high = Math.Min(_noiseHighBin, magnitudes.Length - 1);
        double logSum = 0, sum = 0;
        for (int k = _noiseLowBin; k <= high; k++)
        {
            double power = (double)magnitudes[k] * magnitudes[k] + 1e-20;
            logSum += Math.Log(power);
            sum += power;
        }
        int bins = high - _noiseLowBin + 1;
        return bins > 0 ? (float)(Math.Exp(logSum / bins) / (sum / bins)) : 0;
    }

    /// <summary>Whether a noise-flat stretch of a second or more from the start still lasts.</summary>
    private bool InNoiseLead => !_leadDecided && ((_leadOpen && _leadFrames >= _pauseFrames) || (_crowdOpen && _crowdTaken));

    /// <summary>Whether the stretch so far holds onsets as a crowd claps: dense enough, and with no pulse through them.</summary>
    private bool IsCrowd(float pulse) => IsCrowd(_crowdFrames, pulse);

    private bool IsCrowd(long frames, float pulse)
    {
        double seconds = frames * _onsetFrameSeconds;
        return _crowdOnsetCount >= CrowdOnsetsPerSecond * seconds && Pulse(frames) < pulse;
    }

    /// <summary>
    /// How strongly the stretch's onsets keep time: over periods of 0.1 to 1 s, the pairs of onsets one,
    /// two or three periods apart (within 15 ms) against as many as onsets at random would give. Hats
    /// in sixteenths at 180 BPM give about 3, eighths at 120 about 8; claps at random stay near 1.
    /// </summary>
    private float Pulse(long frames)
    {
        var onsets = CollectionsMarshal.AsSpan(_crowdOnsets);
        int n = onsets.Length;
        // The stretch starts at frame 0 of its onsets; where they outnumbered the room kept, it is taken up to the last kept.
        double span = n < _crowdOnsetCount ? onsets[^1] : frames;
        if (n < 4 || span <= 0)
        {
            return 0;
        }
        double rate = n / span;
        double near = 0.015 / _onsetFrameSeconds;
        double best = 0;
        for (double period = 0.1 / _onsetFrameSeconds; period <= 1 / _onsetFrameSeconds; period += 0.5)
        {
            double found = 0, expected = 0;
            for (int k = 1; k <= 3; k++)
            {
                double lag = k * period;
                if (lag >= span)
                {
                    break;
                }
                // Onsets at random: each has a partner within the window with a chance of the rate times
                // its width, for those far enough from the end of the stretch.
                expected += n * (1 - lag / span) * rate * 2 * near;
                int j = 0;
                for (int i = 0; i < n; i++)
                {
                    double target = onsets[i] + lag;
                    while (j < n && onsets[j] < target - near)
                    {
                        j++;
                    }
                    if (j < n && onsets[j] <= target + near)
                    {
                        found++;
                    }
                }
            }
            if (expected > 0)
            {
                best = Math.Max(best, found / expected);
            }
        }
        return (float)best;
    }

    /// <summary>Measures the noise-flat stretch from the start, and the music after it.</summary>
    private void MeasureLead(float level, float onsetStrength, double onsetFrame)
    {
        if (_crowdOpen)
        {
            MeasureCrowd(onsetStrength, onsetFrame);
        }
        if (_leadOpen)
        {
            bool strong = onsetStrength >= LeadStrongOnset && _beats.Frames >= _leadIgnoreFrames;
            // Noise's flatness wavers from frame to frame: the stretch ends where it has been lost for
            // a few frames running, or at a strong onset.
            bool flat = Flatness() > NoiseFlatness;
            _leadUnflat = flat ? 0 : _leadUnflat + 1;
            if (!strong && _leadUnflat < LeadUnflatFrames)
            {
                _leadFrames++;
                if (_leadFrames == _pauseFrames)
                {
                    // A second of it: the tempo forgets it and waits for the music, which a window
                    // holding seconds of hiss would read its first tempo and phase from.
                    _tempo.Restart();
                }
                if (flat)
                {
                    _leadLevelSum += level;
                    _leadFlatFrames++;
                }
                return;
            }
            // It ends where the music came in: at the strong onset, or where the flatness went. A frame
            // holds 46 ms of sound, so the last frames before that already hold the attack: they are left
            // out of the stretch.
            _leadFrames = Math.Max(0, (strong ? Math.Min(_leadFrames, (long)onsetFrame) : _leadFrames - _leadUnflat) - LeadMarginFrames);
            _leadOpen = false;
        }
        _afterLeadLevelSum += level;
        _afterLeadFrames++;
    }

    /// <summary>Measures the stretch from the start that sounds like a crowd, and takes it for one or lets it go.</summary>
    private void MeasureCrowd(float onsetStrength, double onsetFrame)
    {
        // The first frames still hold the silence kept before the first sound, and a thin crowd has
        // silence between its claps: those frames neither extend nor end the stretch's spectrum, nor
        // do the first after them, which its smoothing has not yet taken in.
        bool crowd = true;
        if (_beats.Frames >= _leadIgnoreFrames && _onsetCurve.Level >= _silenceLevel)
        {
            bool sounds = _leadSpectrum.Take(_onsetCurve.Magnitudes, _beats.Frames - 1, this) | _leadRise.Take(_onsetCurve.Magnitudes);
            bool settling = _beats.Frames < _leadIgnoreFrames + _crowdSmoothFrames;
            _crowdHeard |= sounds && !settling;
            // Before the claps, a hall's rumble or a recording's hiss may sound alone; a strong attack there is music.
            crowd = sounds || settling || (!_crowdHeard && onsetStrength < LeadStrongOnset);
        }
        _crowdMiss = crowd ? 0 : _crowdMiss + 1;
        if (_crowdMiss < LeadUnflatFrames)
        {
            _crowdFrames++;
            if (onsetStrength > 0)
            {
                _crowdOnsetCount++;
                if (_crowdOnsets.Count < _crowdOnsets.Capacity)
                {
                    _crowdOnsets.Add(onsetFrame);
                }
            }
            if (_crowdFrames == _crowdMinFrames)
            {
                // A stretch that never sounded like a crowd is none, whatever its onsets.
                _crowdTaken = _crowdHeard && IsCrowd(CrowdFirstPulse);
                if (!_crowdTaken)
                {
                    // Flat and without bass, but in time: hats or a shaker alone.
                    _crowdOpen = false;
                    _crowdFrames = 0;
                }
                else if (!(_leadOpen && _leadFrames >= _pauseFrames))
                {
                    // The tempo forgets the claps and waits for the band.
                    _tempo.Restart();
                }
            }
            return;
        }
        // The band came in: the frames before the spectrum changed already hold its first attack.
        _crowdOpen = false;
        _crowdFrames = Math.Max(0, _crowdFrames - _crowdMiss - LeadMarginFrames);
        _crowdTaken = _crowdTaken && IsCrowd(CrowdPulse);
        if (_crowdTaken)
        {
            // The beats' chains start with the band, not in the claps, and the regions' levels are the band's.
            _beats.Restart(_crowdFrames);
            _beatActivation?.Restart();
        }
    }

    /// <summary>
    /// Before the first beats are decided: a noise-flat stretch from the start of a second or more, far
    /// under the music after it, is the recording's noise floor before the music. No beat there is
    /// handed out, and its onsets are dropped; the rest of the onsets held so far go out.
    /// </summary>
    private void DecideLead()
    {
        _leadDecided = true;
        long lead = 0;
        if (_leadFrames >= _pauseFrames && _leadFlatFrames > 0 && _afterLeadFrames > 0
            && _leadLevelSum / _leadFlatFrames < _afterLeadLevelSum / _afterLeadFrames * _leadFloorShare)
        {
            lead = _leadFrames;
        }
        if (_crowdTaken && (!_crowdOpen || IsCrowd(CrowdPulse)))
        {
            lead = Math.Max(lead, _crowdFrames);
        }
        if (lead > 0)
        {
            _beats.MarkSilent(0, lead);
        }
        foreach (var (frame, strength) in _heldOnsets)
        {
            if (frame >= lead)
            {
                AddOnset(frame, strength);
            }
        }
        _heldOnsets.Clear();
    }

    private void Onset(double frame, float strength)
    {
        if (_leadDecided && _runFrames > 0 && !_runLetGo && frame >= _runStart)
        {
            // Held until the run is judged; once it is taken for a crowd, only the last few frames'
            // are, which hold the music's attack if the run ends there.
            if (_runTaken && _runHeld.Count > 0 && _runHeld[0].Frame < _beats.Frames - RunTailFrames)
            {
                _runHeld.RemoveAt(0);
            }
            _runHeld.Add((frame, strength));
        }
        else if (_leadDecided)
        {
            AddOnset(frame, strength);
        }
        else
        {
            _heldOnsets.Add((frame, strength));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddOnset(double frame, float strength)
    {
        double time = Math.Max(0, frame * _onsetFrameSeconds) + _timeOffset;
        _data.Onsets.Add(new OnsetFeature((float)time, strength));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CommitBeats(bool final)
    {
        if (!_leadDecided)
        {
            // Nothing is decided while the stretch before the music lasts: it may still turn out to be
            // the recording's noise floor.
            if (!final && (_beats.Frames < _openingFrames || _leadOpen || _crowdOpen))
            {
                return;
            }
            DecideLead();
        }
        int n;
        do
        {
            n = _beats.Commit(final, _beatFrames, _beatBpm);
            for (int i = 0; i < n; i++)
            {
                AddBeat(_beatFrames[i], _beatBpm[i]);
            }
        }
        while (n == _beatFrames.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddBeat(double frame, float bpm)
    {
        double time = frame * _onsetFrameSeconds;
        if (time < 0)
        {
            return;
        }
        _data.Beats.Add(new BeatFeature((float)(time + _timeOffset), bpm));
        if (_previousBeatFrame >= 0)
        {
            int interval = (int)Math.Round(frame - _previousBeatFrame);
            if (interval < _intervalHistogram.Length)
            {
                _intervalHistogram[interval]++;
                _intervalCount++;
                if (_intervalCount >= 4)
                {
                    _data.Tempo = (float)(60 / (MedianInterval() * _onsetFrameSeconds));
                }
            }
        }
        _previousBeatFrame = frame;
    }

    /// <summary>Median beat interval in frames, interpolated within its histogram bin.</summary>
    private double MedianInterval()
    {
        // Bin i is treated as spanning i - 0.5 to i + 0.5 with its counts spread evenly. For
        // intervals 50, 50, 50 and 51, half is 2 and bin 50 holds 3, so the result is 49.5 + 2/3,
        // about 50.17 frames.
        double half = _intervalCount / 2.0;
        int below = 0;
        for (int i = 0; i < _intervalHistogram.Length; i++)
        {
            int h = _intervalHistogram[i];
            if (below + h >= half && h > 0)
            {
                return i - 0.5 + (half - below) / h;
            }
            below += h;
        }
        return _intervalHistogram.Length;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Publish()
    {
        if (!_started)
        {
            // Whatever is handed out later lies after the part of the lead-in that will be left out.
            _data.AnalysedSeconds = Math.Max(0, _leadInSamples - _leadIn.Length) / (double)SampleRate;
            return;
        }
        // Onsets are decided once the peak picker has its look-ahead.
        long decidedFrames = _onsetFramer.NextFrame - OnsetCurve.OnsetDelay - _peakPicker.Delay - 1;
        double onsetsFinal = Math.Max(0, decidedFrames * _onsetFrameSeconds);
        if (_runFrames > 0 && !_runLetGo)
        {
            // The onsets of a run that may be a crowd are held until it is judged, and those of its last frames.
            double held = _runHeld.Count > 0 ? _runHeld[0].Frame : _runTaken ? decidedFrames : _runStart;
            onsetsFinal = Math.Min(onsetsFinal, Math.Max(0, held * _onsetFrameSeconds));
        }
        // A later beat lies after the decided frames, at most half a frame before the next of them.
        double beatsFinal = Math.Max(0, _beats.DecidedUntil * _onsetFrameSeconds);
        _data.AnalysedSeconds = Math.Min(_timeOffset + Math.Min(Math.Min(onsetsFinal, beatsFinal), _chroma.FinalSeconds), _data.DurationSeconds);
    }

    /// <summary>
    /// The spectrum as a crowd is told by: the share of the power under the low edge over the last few
    /// frames, and the flatness over the last fifth of a second (one frame of claps may hold a single
    /// burst or a gap), read only while the bass is missing, which music seldom lets happen for long.
    /// </summary>
    private sealed class CrowdSpectrum(float smooth, float lowSmooth, int lowBins)
    {
        private float _low, _all, _flatness = -1;

        /// <summary>The last frame whose own bass held a share of the recent power.</summary>
        public long LastBass { get; private set; } = -1;

        /// <summary>Takes a frame's spectrum; returns whether the last fifth of a second sounds like a crowd.</summary>
        public bool Take(ReadOnlySpan<float> magnitudes, long frame, StreamingAnalyzer analyzer)
        {
            float all = VectorMath.SumOfSquares(magnitudes[1..]);
            float low = VectorMath.SumOfSquares(magnitudes[1..(lowBins + 1)]);
            _all += lowSmooth * (all - _all);
            _low += lowSmooth * (low - _low);
            if (low >= CrowdBassShare * _all)
            {
                LastBass = frame;
            }
            if (_low >= CrowdLowShare * _all)
            {
                _flatness = -1;
                return false;
            }
            float flatness = analyzer.Flatness();
            _flatness = _flatness < 0 ? flatness : _flatness + smooth * (flatness - _flatness);
            return _flatness > CrowdFlatness;
        }
    }

    /// <summary>
    /// What each frame adds to the spectrum (the rise of every bin over the frame before), its power
    /// averaged over the last fifth of a second: the share of it under the low edge, and its flatness.
    /// </summary>
    private sealed class RiseSpectrum(int bins, float smooth, int lowBins, int flatFrom, int flatTo)
    {
        private readonly float[] _previous = new float[bins];
        private readonly float[] _rise = new float[bins];

        /// <summary>Takes a frame's spectrum; returns whether what the last fifth of a second added sounds like a crowd.</summary>
        public bool Take(ReadOnlySpan<float> magnitudes)
        {
            int n = Math.Min(bins, magnitudes.Length);
            VectorMath.SmoothRise(magnitudes[..n], _previous, _rise, smooth);
            float all = VectorMath.Sum(_rise.AsSpan(1, n - 1));
            float low = VectorMath.Sum(_rise.AsSpan(1, lowBins));
            if (all <= 0 || low >= CrowdLowShare * all)
            {
                return false;
            }
            var flat = _rise.AsSpan(flatFrom, Math.Min(flatTo, n - 1) - flatFrom + 1);
            float mean = VectorMath.Sum(flat) / flat.Length;
            // Geometric over arithmetic mean; a bin that rose by nothing at all counts as far under the mean.
            return mean > 0 && MathF.Exp(VectorMath.SumOfLogs(flat, mean * 1e-6f) / flat.Length) / mean > CrowdFlatness;
        }
    }
}
