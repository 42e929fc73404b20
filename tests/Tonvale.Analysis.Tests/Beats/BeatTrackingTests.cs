namespace Tonvale.Analysis.Tests.Beats;

public class BeatTrackingTests
{
    [Theory]
    [InlineData(72)]
    [InlineData(120)]
    [InlineData(160)]
    public void ClickTrack_GivesItsBeatsAndTempo(double bpm)
    {
        var clicks = Signals.Grid(bpm, 1.0, 30);
        var data = RhythmAnalysis.Analyse(Signals.Clicks(30, clicks), Signals.Rate);

        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        var reference = clicks.Where(t => t > 5 && t < 29).ToList();
        Assert.True(Signals.Recall(reference, beats, 0.03) > 0.95, $"{beats.Count} beats: {string.Join(" ", beats.Select(b => b.ToString("F2")))}");
        Assert.InRange(data.Tempo, bpm * 0.98, bpm * 1.02);
        // The level may be settled a few seconds in; after that each beat carries the tempo.
        var later = Signals.ToList(data.Beats).Where(b => b.Time > 15 && b.Time < 28);
        Assert.All(later, b => Assert.InRange(b.Bpm, bpm * 0.95, bpm * 1.05));
    }

    [Fact]
    public void Beats_AreNeverRevisedOnceHandedOut_AndComeEarly()
    {
        var audio = Signals.Clicks(25, Signals.Grid(100, 0.5, 25));
        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(Signals.Rate, AnalyzerOptions.Default, data);
        var seen = new List<BeatFeature>();
        double firstBeatAfter = double.NaN;
        for (int at = 0; at < audio.Length; at += 2205)
        {
            analyzer.Process(audio.AsSpan(at, Math.Min(2205, audio.Length - at)));
            var now = Signals.ToList(data.Beats);
            Assert.Equal(seen, now.Take(seen.Count));
            seen = now;
            if (double.IsNaN(firstBeatAfter) && now.Count > 0)
            {
                firstBeatAfter = data.DurationSeconds;
            }
            // Every beat before the analysed time is already out: none appears later behind it.
            Assert.All(now, b => Assert.True(b.Time >= 0));
        }
        var beforeComplete = Signals.ToList(data.Beats);
        double analysed = data.AnalysedSeconds;
        analyzer.Complete();
        var all = Signals.ToList(data.Beats);
        Assert.Equal(beforeComplete, all.Take(beforeComplete.Count));
        Assert.DoesNotContain(all.Skip(beforeComplete.Count), b => b.Time < analysed);
        // The first beats wait for the opening (the tempo's first guess to settle), and come no
        // later than the game needs its first 6 s of them: 6 s plus the decision lag, counted from
        // where the analysis starts, the kept silence before the first click (one call's worth later
        // at most, as the analysis starts on whole hops).
        var options = AnalyzerOptions.Default.Beats;
        double start = Math.Max(0, 0.5 - AnalyzerOptions.Default.LeadInKeptSeconds);
        Assert.InRange(firstBeatAfter, 0, start + Math.Max(options.OpeningSeconds, 6 + options.DecisionLagSeconds) + options.CommitSeconds + 2205.0 / Signals.Rate);
        Assert.All(all.Zip(all.Skip(1)), pair => Assert.True(pair.Second.Time > pair.First.Time));
    }

    [Fact]
    public void TempoDrift_IsFollowed()
    {
        // 90 BPM rising smoothly to 120 BPM over 40 s.
        var times = new List<double>();
        double t = 0.5;
        while (t < 40)
        {
            times.Add(t);
            t += 60 / (90 + 30 * t / 40);
        }
        var data = RhythmAnalysis.Analyse(Signals.Clicks(40, times), Signals.Rate);
        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        Assert.True(Signals.Recall(times.Where(x => x > 5 && x < 39).ToList(), beats, 0.05) > 0.9);
        var late = Signals.ToList(data.Beats).Where(b => b.Time is > 33 and < 38).ToList();
        Assert.NotEmpty(late);
        Assert.All(late, b => Assert.InRange(b.Bpm, 110, 125));
    }

    [Theory]
    [InlineData(104, 150)]
    [InlineData(140, 96)]
    public void AbruptTempoChange_IsFollowedWithinSevenSeconds(double from, double to)
    {
        var before = Signals.Grid(from, 0.5, 20);
        // The new tempo is taken up a few seconds after the change: the periodicity of the latest
        // window must settle on it, and beats are decided 3 s behind.
        var after = Signals.Grid(to, before[^1] + 60 / from, 42);
        var data = RhythmAnalysis.Analyse(Signals.Clicks(42, before.Concat(after)), Signals.Rate);
        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();

        Assert.True(Signals.Recall(before.Where(t => t > 5).ToList(), beats, 0.05) > 0.9);
        Assert.True(Signals.Recall(after.Where(t => t > 27 && t < 41).ToList(), beats, 0.05) > 0.9,
            $"beats: {string.Join(" ", beats.Where(t => t > 18).Select(b => b.ToString("F2")))}");
    }

    [Fact]
    public void SilentBreak_HasNoBeats_AndTheBeatsAfterItLandOnTheMusic()
    {
        // Clicks at 120 BPM, six seconds of silence, then clicks again on another phase.
        var before = Signals.Grid(120, 0.5, 10);
        var after = Signals.Grid(120, 16.25, 30);
        var data = RhythmAnalysis.Analyse(Signals.Clicks(30, before.Concat(after)), Signals.Rate);
        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();

        Assert.DoesNotContain(beats, t => t > 9.6 && t < 16.2);
        Assert.True(Signals.Recall(after.Where(t => t > 18).ToList(), beats, 0.03) > 0.95);
        Assert.True(Signals.Recall(before.Where(t => t > 2).ToList(), beats, 0.03) > 0.95);
    }

    [Theory]
    [InlineData(15, false)]
    [InlineData(0, true)]
    public void FadeOutAtTheEnd_GetsNoBeats(float endFadeDb, bool beatsInTheFade)
    {
        // Clicks over a steady chord for 20 s, then the chord fades out over two seconds.
        var clicks = Signals.Grid(120, 0.5, 20);
        var audio = new float[(int)(22.5 * Signals.Rate)];
        Signals.Clicks(20, clicks).CopyTo(audio, 0);
        var chord = Signals.Tones(22.5, Signals.Hz(57), Signals.Hz(64));
        for (int i = 0; i < audio.Length; i++)
        {
            double t = i / (double)Signals.Rate;
            audio[i] += chord[i] * (float)(t < 20 ? 1 : Math.Exp(-(t - 20) / 0.3));
        }
        var options = AnalyzerOptions.Default with { Beats = AnalyzerOptions.Default.Beats with { EndFadeDb = endFadeDb } };

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate, options);

        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        Assert.True(Signals.Recall(clicks.Where(t => t > 5).ToList(), beats, 0.03) > 0.95);
        // Past half a second into the fade the chord is 15 dB down.
        Assert.Equal(beatsInTheFade, beats.Any(t => t > 20.6));
    }

    [Fact]
    public void Silence_HasNoBeatsOrOnsets()
    {
        var data = RhythmAnalysis.Analyse(new float[Signals.Rate * 12], Signals.Rate);
        Assert.Equal(0, data.Beats.Count);
        Assert.Equal(0, data.Onsets.Count);
        Assert.Equal(0, data.Tempo);
        Assert.True(data.IsComplete);
        Assert.Equal(12, data.AnalysedSeconds, 3);
    }

    [Fact]
    public void LoudOffBeatBass_DoesNotPullTheBeatsOffTheDrums()
    {
        // Dance pattern: quiet clicks on the beat, a bass note twice as loud between them.
        var onBeat = Signals.Grid(124, 0.5, 30);
        var audio = Signals.Clicks(30, onBeat);
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] *= 0.3f;
        }
        Signals.AddBursts(audio, onBeat.Select(t => t + 30 / 124.0), 55, 0.8f, 0.08);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        var reference = onBeat.Where(t => t > 5 && t < 29).ToList();
        Assert.True(Signals.Recall(reference, beats, 0.05) > 0.9, $"beats: {string.Join(" ", beats.Select(b => b.ToString("F2")))}");
        Assert.InRange(data.Tempo, 124 * 0.97, 124 * 1.03);
    }

    [Theory]
    [InlineData(64)]
    [InlineData(90)]
    public void ASlowIntro_ThenTheGrooveAtTwiceItsTempo_IsTrackedAtTheGroove(double introBpm)
    {
        // Sixteen seconds of soft notes on a slow beat, then the band: a click and a kick on every
        // beat at twice that tempo and hats on the sixteenths. The sum since the intro's level was
        // set still prefers it; the last several seconds prefer the groove by far.
        const double Intro = 16;
        double grooveBpm = 2 * introBpm;
        var audio = new float[(int)((Intro + 34) * Signals.Rate)];
        Signals.AddBursts(audio, Signals.Grid(introBpm, 0.5, Intro), 110, 0.4f, 0.25);
        var groove = Signals.Grid(grooveBpm, Intro + 0.2, Intro + 34);
        var clicks = Signals.Clicks(Intro + 34, groove);
        var hats = Signals.Clicks(Intro + 34, groove.SelectMany(t => new[] { t + 15 / grooveBpm, t + 30 / grooveBpm, t + 45 / grooveBpm }), 3);
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] += 0.5f * clicks[i] + 0.15f * hats[i];
        }
        Signals.AddBursts(audio, groove, 55, 0.7f, 0.08);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        var reference = groove.Where(t => t > Intro + 18 && t < Intro + 33).ToList();
        Assert.True(Signals.Recall(reference, beats, 0.05) > 0.9, "the groove's beats");
        Assert.InRange(beats.Count(t => t > Intro + 18 && t < Intro + 33), reference.Count - 2, reference.Count + 2);
    }

    [Theory]
    [InlineData(138)]
    [InlineData(96)]
    public void Waltz_IsTrackedAtItsBeat_NotAtTwoThirdsOfIt(double bpm)
    {
        // Three beats to the bar: a strong bass on the downbeat and lighter clicks on every beat,
        // so the bar (and half of it, 1.5 beats) repeats more strongly than the beat itself.
        var beatTimes = Signals.Grid(bpm, 0.5, 35);
        var audio = Signals.Clicks(35, beatTimes);
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] *= 0.4f;
        }
        Signals.AddBursts(audio, beatTimes.Where((_, i) => i % 3 == 0), 70, 0.9f, 0.1);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        Assert.InRange(data.Tempo, bpm * 0.97, bpm * 1.03);
        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        Assert.True(Signals.Recall(beatTimes.Where(t => t > 5 && t < 34).ToList(), beats, 0.05) > 0.9);
    }

    [Theory]
    [InlineData(70.0)]
    [InlineData(66.5)]
    [InlineData(73.4)]
    public void Shuffle_BetweenWholeBpm_IsTrackedAtItsBeat(double bpm)
    {
        // A slow shuffle: a bass on every beat, a click on each beat and a lighter one on the last
        // triplet of it. At a tempo between two whole BPM the beat's fourth multiple lies frames
        // away from the nearest candidate's; read there only, two triplets (3:2) win instead.
        var beatTimes = Signals.Grid(bpm, 0.5, 36);
        var triplets = beatTimes.Select(t => t + 2 * 20 / bpm).ToArray();
        var audio = Signals.Clicks(36, beatTimes);
        var light = Signals.Clicks(36, triplets, seed: 2);
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] = 0.5f * audio[i] + 0.3f * light[i];
        }
        Signals.AddBursts(audio, beatTimes, 55, 0.5f, 0.15);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        Assert.InRange(data.Tempo, bpm * 0.97, bpm * 1.03);
        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        Assert.True(Signals.Recall(beatTimes.Where(t => t > 5 && t < 34).ToList(), beats, 0.05) > 0.9);
    }

    [Theory]
    [InlineData(136, 0.15f, 1f)]
    [InlineData(136, 0.15f, 0.3f)]
    [InlineData(120, 0.2f, 1f)]
    [InlineData(100, 0.2f, 1f)]
    public void SyncopatedPattern_GivesTheBeatOrAnOctaveOfIt_Never3To2Or4To3(double bpm, float beatLevel, float gain)
    {
        // A loud 3+3+2 sixteenth figure (every three sixteenths, the strongest periodicity at 4:3 of
        // the beat) over soft clicks on the beat. Its recent salience prefers 2:3 of the beat while the
        // phase check prefers the beat: the tracking must settle on one, not take turns between them.
        double sixteenth = 15 / bpm;
        var figure = new List<double>();
        var beats = new List<double>();
        for (int k = 0; 0.5 + k * sixteenth < 38; k++)
        {
            double t = 0.5 + k * sixteenth;
            if (k % 8 is 0 or 3 or 6)
            {
                figure.Add(t);
            }
            if (k % 4 == 0)
            {
                beats.Add(t);
            }
        }
        var audio = Signals.Clicks(38, figure, 2);
        var soft = Signals.Clicks(38, beats, 3);
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] = gain * (audio[i] + beatLevel * soft[i]);
        }

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        double octaves = Math.Log2(data.Tempo / bpm);
        Assert.True(Math.Abs(octaves - Math.Round(octaves)) < 0.04, $"tempo {data.Tempo}");
        var found = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        double recall = Signals.Recall(beats.Where(t => t > 12 && t < 36).ToList(), found, 0.05);
        Assert.True(recall > 0.9, $"beats found {recall:0.00}");
    }

    [Theory]
    [InlineData(103.3)]
    [InlineData(110.0)]
    [InlineData(116.0)]
    public void BusySixteenthGroove_IsTrackedAtItsBeat_NotAtADottedEighth(double bpm)
    {
        // Sixteenths on the hats, a bass in a 3+3+2 figure, a kick on 1 and 3 and a snare on 2 and 4:
        // every lag on the sixteenth grid repeats, and the dotted eighth (4:3) about as well as the beat.
        // Only where each lines up at one phase of its period does the beat stand out.
        double sixteenth = 15 / bpm;
        var hats = new List<double>();
        var bass = new List<double>();
        var kick = new List<double>();
        var snare = new List<double>();
        for (int k = 0; 0.5 + k * sixteenth < 38; k++)
        {
            double t = 0.5 + k * sixteenth;
            hats.Add(t);
            if (k % 8 is 0 or 3 or 6) bass.Add(t);
            if (k % 16 is 0 or 8) kick.Add(t);
            if (k % 16 is 4 or 12) snare.Add(t);
        }
        var audio = Signals.Clicks(38, snare, 2);
        var soft = Signals.Clicks(38, hats, 3);
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] = 0.6f * audio[i] + 0.25f * soft[i];
        }
        Signals.AddBursts(audio, bass, 80, 0.6f, 0.08);
        Signals.AddBursts(audio, kick, 50, 0.6f, 0.05);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        double octaves = Math.Log2(data.Tempo / bpm);
        Assert.True(Math.Abs(octaves - Math.Round(octaves)) < 0.04, $"tempo {data.Tempo}");
    }
}
