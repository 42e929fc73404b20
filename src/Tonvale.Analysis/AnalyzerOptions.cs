namespace Tonvale.Analysis;

/// <summary>Settings of the whole analysis; every stage validates its own part.</summary>
public sealed record AnalyzerOptions
{
    public static AnalyzerOptions Default { get; } = new();

    public OnsetOptions Onsets { get; init; } = new();
    public TempoOptions Tempo { get; init; } = new();
    public BeatOptions Beats { get; init; } = new();
    public ChromaOptions Chroma { get; init; } = new();

    /// <summary>Inputs at or above this rate are halved (repeatedly) before analysis.</summary>
    public int MaxAnalysisRate { get; init; } = 40000;

    /// <summary>
    /// Input before the first sample louder than this (dB full scale) is a silent lead-in: it is
    /// counted but not analysed, apart from <see cref="LeadInKeptSeconds"/> before the first sound.
    /// </summary>
    public float LeadInSilenceDb { get; init; } = -60;

    /// <summary>Silence kept before the first sound, so an attack out of silence is heard as one.</summary>
    public double LeadInKeptSeconds { get; init; } = 0.3;

    /// <summary>
    /// A recording whose loudest stretch (mean power over about 10 s) is louder than this RMS level,
    /// in dB full scale, is heard as if turned down to it, so the same song from a loud or a quieter
    /// master gives the same onsets and beats. Music normalised to a peak near full scale has its
    /// loudest stretch at about -10 to -21 dB; a loud modern master higher still.
    /// </summary>
    public float ListeningLevelDb { get; init; } = -22;

    /// <summary>Most a loud recording is turned down by to reach the listening level, in dB; 0 hears it as it is.</summary>
    public float MaxLevelCutDb { get; init; } = 30;

    /// <summary>Most a quiet recording is turned up by to reach the listening level, in dB; 0 (the default) leaves it as it is.</summary>
    public float MaxLevelRaiseDb { get; init; } = 0;

    /// <summary>Sound heard before the analysis starts, to judge the recording's level by.</summary>
    public double LevelLookAheadSeconds { get; init; } = 4;

    /// <summary>
    /// Sound after at least this much silence (below the beats' silence level, or nothing but a
    /// recording's noise floor far under the song) starts a new song: its tempo and beats are found
    /// afresh, as at the start. 0 never does.
    /// </summary>
    public double NewSongSilenceSeconds { get; init; } = 4;

    public void Validate()
    {
        if (MaxAnalysisRate < 8000)
        {
            throw new ArgumentOutOfRangeException(nameof(MaxAnalysisRate), MaxAnalysisRate, "The analysis rate limit must be at least 8000 Hz.");
        }
        Require(LeadInSilenceDb is >= -140 and <= 0, nameof(LeadInSilenceDb), LeadInSilenceDb, "The lead-in silence level must be -140 to 0 dB.");
        Require(LeadInKeptSeconds is >= 0 and <= 10, nameof(LeadInKeptSeconds), LeadInKeptSeconds, "The silence kept before the first sound must be 0 to 10 s.");
        Require(ListeningLevelDb is >= -80 and <= 0, nameof(ListeningLevelDb), ListeningLevelDb, "The listening level must be -80 to 0 dB.");
        Require(MaxLevelCutDb is >= 0 and <= 60, nameof(MaxLevelCutDb), MaxLevelCutDb, "The most a recording is lowered by must be 0 to 60 dB.");
        Require(MaxLevelRaiseDb is >= 0 and <= 60, nameof(MaxLevelRaiseDb), MaxLevelRaiseDb, "The most a recording is raised by must be 0 to 60 dB.");
        Require(LevelLookAheadSeconds is >= 0 and <= 20, nameof(LevelLookAheadSeconds), LevelLookAheadSeconds, "The level look-ahead must be 0 to 20 s.");
        Require(NewSongSilenceSeconds is >= 0 and <= 600, nameof(NewSongSilenceSeconds), NewSongSilenceSeconds, "The silence before a new song must be 0 to 600 s.");
        Onsets.Validate();
        Tempo.Validate();
        Beats.Validate();
        Chroma.Validate();
    }

    internal static void Require(bool condition, string name, object value, string message)
    {
        if (!condition)
        {
            throw new ArgumentOutOfRangeException(name, value, message);
        }
    }
}

/// <summary>SuperFlux onset detection and peak picking.</summary>
public sealed record OnsetOptions
{
    /// <summary>Analysis frame length in seconds (rounded to a power of two of samples).</summary>
    public double FrameSeconds { get; init; } = 0.0464;
    public double FramesPerSecond { get; init; } = 100;
    public int BandsPerOctave { get; init; } = 24;
    public float MinHz { get; init; } = 30;
    public float MaxHz { get; init; } = 17000;
    /// <summary>Width in bands of the maximum filter over the earlier frame.</summary>
    public int MaxFilterBands { get; init; } = 3;
    /// <summary>
    /// Onset compression: bands are taken as log10(1 + this × band / music level), so bands down
    /// to about 40 dB under the mix's mean count by their ratio to the frame before.
    /// </summary>
    public float Compression { get; init; } = 100;
    /// <summary>Time constant with which the music level follows a fall.</summary>
    public double LevelSeconds { get; init; } = 1;
    /// <summary>Onset differences above 1 kHz are weighted by (band centre / 1 kHz) to this power.</summary>
    public float TrebleTilt { get; init; } = 0.3f;
    /// <summary>No onset is found where the audio is quieter than this RMS level (dB full scale).</summary>
    public float SilenceDb { get; init; } = -60;
    /// <summary>How far an onset's curve value must lie above the mean of the frames before it.</summary>
    public float Threshold { get; init; } = 2f;
    public double PreMaxSeconds { get; init; } = 0.01;
    public double PostMaxSeconds { get; init; } = 0.03;
    public double PreAverageSeconds { get; init; } = 0.1;
    public double CombineSeconds { get; init; } = 0.03;
    /// <summary>Bands centred below this frequency count extra in the beat activation.</summary>
    public float BeatLowHz { get; init; } = 200;
    /// <summary>Extra weight of the low bands in the beat activation (0 for none).</summary>
    public float BeatLowBoost { get; init; } = 1;

    public void Validate()
    {
        AnalyzerOptions.Require(FrameSeconds is > 0.005 and < 0.5, nameof(FrameSeconds), FrameSeconds, "Onset frames must last 5 to 500 ms.");
        AnalyzerOptions.Require(FramesPerSecond is >= 50 and <= 400, nameof(FramesPerSecond), FramesPerSecond, "The onset frame rate must be 50 to 400 per second.");
        AnalyzerOptions.Require(BandsPerOctave is >= 1 and <= 96, nameof(BandsPerOctave), BandsPerOctave, "Bands per octave must be 1 to 96.");
        AnalyzerOptions.Require(MinHz > 0 && MaxHz > MinHz * 4, nameof(MaxHz), MaxHz, "The band range must be positive and span at least two octaves.");
        AnalyzerOptions.Require(MaxFilterBands >= 1 && MaxFilterBands % 2 == 1, nameof(MaxFilterBands), MaxFilterBands, "The maximum filter width must be odd and positive.");
        AnalyzerOptions.Require(Compression is >= 0.01f and <= 1e6f, nameof(Compression), Compression, "The onset compression must be 0.01 to 1000000.");
        AnalyzerOptions.Require(LevelSeconds is >= 0.05 and <= 30, nameof(LevelSeconds), LevelSeconds, "The music level time must be 0.05 to 30 s.");
        AnalyzerOptions.Require(SilenceDb is >= -140 and <= 0, nameof(SilenceDb), SilenceDb, "The silence level must be -140 to 0 dB.");
        AnalyzerOptions.Require(TrebleTilt is >= -2 and <= 2, nameof(TrebleTilt), TrebleTilt, "The treble tilt must be -2 to 2.");
        AnalyzerOptions.Require(Threshold >= 0, nameof(Threshold), Threshold, "The threshold must not be negative.");
        AnalyzerOptions.Require(PreMaxSeconds >= 0 && PostMaxSeconds >= 0 && PostMaxSeconds <= 0.5, nameof(PostMaxSeconds), PostMaxSeconds, "Maximum windows must be 0 to 500 ms.");
        AnalyzerOptions.Require(PreAverageSeconds > 0 && PreAverageSeconds <= 2, nameof(PreAverageSeconds), PreAverageSeconds, "The averaging window must be above 0 and at most 2 s.");
        AnalyzerOptions.Require(CombineSeconds >= 0 && CombineSeconds <= 1, nameof(CombineSeconds), CombineSeconds, "The combine window must be 0 to 1 s.");
        AnalyzerOptions.Require(BeatLowHz >= 0 && BeatLowBoost is >= 0 and <= 20, nameof(BeatLowBoost), BeatLowBoost, "The low-band boost must be 0 to 20 over a non-negative frequency.");
    }
}

/// <summary>Tempo estimation from the autocorrelation of the onset curve.</summary>
public sealed record TempoOptions
{
    public float MinBpm { get; init; } = 55;
    public float MaxBpm { get; init; } = 215;
    /// <summary>Length of onset curve autocorrelated for each local estimate.</summary>
    public double WindowSeconds { get; init; } = 8;
    /// <summary>How often a local estimate is made.</summary>
    public double UpdateSeconds { get; init; } = 0.5;
    public int CombHarmonics { get; init; } = 4;
    /// <summary>
    /// Exponent of the penalty on a candidate whose own period repeats less than its comb's mean
    /// (0 for none).
    /// </summary>
    public float OwnPeriodWeight { get; init; } = 0.5f;
    /// <summary>Centre of the log-normal tempo prior.</summary>
    public float PriorBpm { get; init; } = 145;
    /// <summary>Width of the log-normal prior in octaves.</summary>
    public float PriorOctaves { get; init; } = 1.2f;
    /// <summary>Audio heard before the tempo for beat tracking is chosen.</summary>
    public double ChooseAfterSeconds { get; init; } = 3.5;
    /// <summary>Memory of the salience the tracked tempo follows.</summary>
    public double FollowSeconds { get; init; } = 3;
    /// <summary>
    /// How much stronger the periodicity over all multiples of a tempo 3:2 or 4:3 from the tracked
    /// one must keep being for the tracking to move there (0 to leave such moves to the summed salience).
    /// </summary>
    public float BarSwitchRatio { get; init; } = 1.1f;
    /// <summary>Memory of the salience a change of tempo (to one no octave of the tracked tempo) is judged on.</summary>
    public double ChangeSeconds { get; init; } = 6;
    /// <summary>How far (in octaves, one standard deviation) the tracked tempo looks for its next value.</summary>
    public float FollowOctaves { get; init; } = 0.05f;
    /// <summary>Tempos read across each candidate's cell, the best of which is its salience (1 for the candidate's own only).</summary>
    internal int SubTempos { get; init; } = 3;
    /// <summary>Exponent of the phase alignment in the 3:2 and 4:3 reconsideration (0 for none).</summary>
    internal float FoldWeight { get; init; } = 1;

    public void Validate()
    {
        AnalyzerOptions.Require(MinBpm >= 20 && MaxBpm > MinBpm * 2 && MaxBpm <= 400, nameof(MaxBpm), MaxBpm, "The tempo range must span at least an octave within 20 to 400 BPM.");
        AnalyzerOptions.Require(WindowSeconds is >= 2 and <= 30, nameof(WindowSeconds), WindowSeconds, "The tempo window must be 2 to 30 s.");
        AnalyzerOptions.Require(UpdateSeconds is > 0 and <= 5, nameof(UpdateSeconds), UpdateSeconds, "Tempo updates must come every 0 to 5 s.");
        AnalyzerOptions.Require(OwnPeriodWeight is >= 0 and <= 8, nameof(OwnPeriodWeight), OwnPeriodWeight, "The own-period weight must be 0 to 8.");
        AnalyzerOptions.Require(CombHarmonics is >= 1 and <= 8, nameof(CombHarmonics), CombHarmonics, "The comb needs 1 to 8 harmonics.");
        AnalyzerOptions.Require(PriorBpm >= MinBpm && PriorBpm <= MaxBpm, nameof(PriorBpm), PriorBpm, "The prior centre must lie in the tempo range.");
        AnalyzerOptions.Require(PriorOctaves > 0, nameof(PriorOctaves), PriorOctaves, "The prior width must be positive.");
        AnalyzerOptions.Require(ChooseAfterSeconds is >= 2 and <= 30, nameof(ChooseAfterSeconds), ChooseAfterSeconds, "The tempo must be chosen after 2 to 30 s.");
        AnalyzerOptions.Require(BarSwitchRatio == 0 || BarSwitchRatio is >= 1 and <= 4, nameof(BarSwitchRatio), BarSwitchRatio, "The bar switch ratio must be 0, or 1 to 4.");
        AnalyzerOptions.Require(ChangeSeconds is > 0 and <= 60, nameof(ChangeSeconds), ChangeSeconds, "The change memory must be 0 to 60 s.");
        AnalyzerOptions.Require(FollowSeconds is > 0 and <= 60, nameof(FollowSeconds), FollowSeconds, "The follow memory must be 0 to 60 s.");
        AnalyzerOptions.Require(FoldWeight is >= 0 and <= 8, nameof(FoldWeight), FoldWeight, "The phase alignment weight must be 0 to 8.");
        AnalyzerOptions.Require(SubTempos is >= 1 and <= 8, nameof(SubTempos), SubTempos, "Each tempo candidate must be read at 1 to 8 tempos.");
        AnalyzerOptions.Require(FollowOctaves is > 0 and <= 1, nameof(FollowOctaves), FollowOctaves, "The follow width must be 0 to 1 octave.");
    }
}

/// <summary>Beat tracking by dynamic programming over the beat activation, with a fixed decision lag.</summary>
public sealed record BeatOptions
{
    /// <summary>How far behind the analysis head beats are decided; after that they are final.</summary>
    public double DecisionLagSeconds { get; init; } = 3;
    /// <summary>How often the best chain is traced back to hand out beats.</summary>
    public double CommitSeconds { get; init; } = 0.5;
    /// <summary>
    /// Audio heard before the first beats are handed out, so the opening beats are decided at a
    /// tempo that has had a few seconds to settle rather than at the first guess.
    /// </summary>
    internal double OpeningSeconds { get; init; } = 9;
    /// <summary>Cost of an interval off the tracked period, per squared log ratio.</summary>
    public float Tightness { get; init; } = 100;
    /// <summary>Cost of a change between consecutive beat intervals, per squared log ratio.</summary>
    public float Continuity { get; init; } = 1000;
    /// <summary>Subtracted from the normalised activation, so beats on quiet frames cost.</summary>
    public float ActivationOffset { get; init; } = 1;
    /// <summary>Time constant of the running mean the activation is normalised by.</summary>
    public double NormaliseSeconds { get; init; } = 2;
    /// <summary>Beats where the audio is quieter than this RMS level (dB full scale) are not handed out.</summary>
    public float SilenceDb { get; init; } = -60;
    /// <summary>
    /// The last beats of the input are not handed out where the audio is this many dB below the
    /// song's mean level (a fade-out, the last chord dying away); 0 keeps them.
    /// </summary>
    public float EndFadeDb { get; init; } = 15;
    /// <summary>
    /// Edges (Hz, rising) of the frequency regions whose flux is normalised apart for the beat
    /// activation; empty for the onset flux with the low bands weighted up instead.
    /// </summary>
    public float[] RegionEdgesHz { get; init; } = [150, 600, 3000];
    /// <summary>Least level a region's flux is divided by, as a share of the regions' mean level.</summary>
    public float RegionFloor { get; init; } = 0.25f;
    /// <summary>Time constant of each region's running mean.</summary>
    public double RegionSeconds { get; init; } = 5;

    public void Validate()
    {
        AnalyzerOptions.Require(RegionEdgesHz is not null && RegionEdgesHz.Length <= 16 && RegionEdgesHz.Zip(RegionEdgesHz.Skip(1)).All(p => p.First > 0 && p.Second > p.First) && RegionEdgesHz.All(e => e > 0),
            nameof(RegionEdgesHz), RegionEdgesHz!, "Region edges must be at most 16 positive frequencies, rising.");
        AnalyzerOptions.Require(EndFadeDb is >= 0 and <= 80, nameof(EndFadeDb), EndFadeDb, "The end fade margin must be 0 to 80 dB.");
        AnalyzerOptions.Require(RegionSeconds is >= 0.1 and <= 60, nameof(RegionSeconds), RegionSeconds, "The region time constant must be 0.1 to 60 s.");
        AnalyzerOptions.Require(RegionFloor is > 0 and <= 1, nameof(RegionFloor), RegionFloor, "The region floor must be above 0 and at most 1.");
        AnalyzerOptions.Require(DecisionLagSeconds is >= 0.5 and <= 10, nameof(DecisionLagSeconds), DecisionLagSeconds, "The decision lag must be 0.5 to 10 s.");
        AnalyzerOptions.Require(OpeningSeconds is >= 0 and <= 20, nameof(OpeningSeconds), OpeningSeconds, "The opening wait must be 0 to 20 s.");
        AnalyzerOptions.Require(CommitSeconds is > 0 and <= 2, nameof(CommitSeconds), CommitSeconds, "Commits must come every 0 to 2 s.");
        AnalyzerOptions.Require(Tightness is > 0 and <= 10000, nameof(Tightness), Tightness, "The tightness must be above 0 and at most 10000.");
        AnalyzerOptions.Require(Continuity is >= 0 and <= 100000, nameof(Continuity), Continuity, "The continuity cost must be 0 to 100000.");
        AnalyzerOptions.Require(ActivationOffset is >= 0 and <= 10, nameof(ActivationOffset), ActivationOffset, "The activation offset must be 0 to 10.");
        AnalyzerOptions.Require(SilenceDb is >= -140 and <= 0, nameof(SilenceDb), SilenceDb, "The silence level must be -140 to 0 dB.");
        AnalyzerOptions.Require(NormaliseSeconds is >= 0.1 and <= 30, nameof(NormaliseSeconds), NormaliseSeconds, "The normalising time must be 0.1 to 30 s.");
    }
}

/// <summary>Chroma features: spans where one pitch class clearly dominates.</summary>
public sealed record ChromaOptions
{
    /// <summary>Chroma frame length in seconds (rounded to a power of two of samples).</summary>
    public double FrameSeconds { get; init; } = 0.186;
    public double FramesPerSecond { get; init; } = 20;
    public float MinHz { get; init; } = 80;
    public float MaxHz { get; init; } = 4200;
    /// <summary>Seconds of moving-average smoothing of the normalised chroma.</summary>
    public double SmoothSeconds { get; init; } = 0.3;
    /// <summary>The runner-up class may reach at most this fraction of the dominant one.</summary>
    public float MaxRunnerUp { get; init; } = 0.75f;
    /// <summary>The dominant class must reach this multiple of the mean of all twelve.</summary>
    public float MinPeakToMean { get; init; } = 2.0f;
    /// <summary>Frames quieter than this RMS level (dB full scale) carry no chroma.</summary>
    public float SilenceDb { get; init; } = -60;
    public double MinSpanSeconds { get; init; } = 0.2;
    /// <summary>Longer stretches are handed out in pieces of this length, so none waits long.</summary>
    public double MaxSpanSeconds { get; init; } = 2;

    public void Validate()
    {
        AnalyzerOptions.Require(FrameSeconds is >= 0.02 and <= 1, nameof(FrameSeconds), FrameSeconds, "Chroma frames must last 20 ms to 1 s.");
        AnalyzerOptions.Require(FramesPerSecond is >= 2 and <= 100, nameof(FramesPerSecond), FramesPerSecond, "The chroma frame rate must be 2 to 100 per second.");
        AnalyzerOptions.Require(MinHz > 0 && MaxHz > MinHz * 2, nameof(MaxHz), MaxHz, "The chroma range must span at least an octave.");
        AnalyzerOptions.Require(SmoothSeconds is >= 0 and <= 5, nameof(SmoothSeconds), SmoothSeconds, "Smoothing must be 0 to 5 s.");
        AnalyzerOptions.Require(MaxRunnerUp is > 0 and < 1, nameof(MaxRunnerUp), MaxRunnerUp, "The runner-up ratio must lie between 0 and 1.");
        AnalyzerOptions.Require(MinPeakToMean is >= 1 and <= 12, nameof(MinPeakToMean), MinPeakToMean, "The peak-to-mean ratio must be 1 to 12.");
        AnalyzerOptions.Require(SilenceDb is >= -140 and <= 0, nameof(SilenceDb), SilenceDb, "The silence level must be -140 to 0 dB.");
        AnalyzerOptions.Require(MinSpanSeconds is >= 0 and <= 10, nameof(MinSpanSeconds), MinSpanSeconds, "The minimum span must be 0 to 10 s.");
        AnalyzerOptions.Require(MaxSpanSeconds >= MinSpanSeconds && MaxSpanSeconds <= 10, nameof(MaxSpanSeconds), MaxSpanSeconds, "The maximum span must be the minimum span to 10 s.");
    }
}
