namespace Tonvale.Analysis.Tests;

public class StreamingAnalyzerTests
{
    private static float[] Mixture()
    {
        var clicks = Signals.Clicks(14, Signals.Grid(110, 0.7, 14));
        var tone = Signals.Tones(14, Signals.Hz(45), Signals.Hz(57));
        for (int i = 0; i < clicks.Length; i++)
        {
            // The tone sounds only between 4 s and 10 s, so chroma spans have to begin and end
            // inside the stream while the clicks go on throughout.
            clicks[i] += i > Signals.Rate * 4 && i < Signals.Rate * 10 ? tone[i] : 0;
        }
        return clicks;
    }

    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 37, 4097, 1 })]
    [InlineData(new[] { 8192 })]
    [InlineData(new[] { 100_000, 3 })]
    public void OddBlockSizes_GiveTheSameFeaturesAsOneBlock(int[] sizes)
    {
        var audio = Mixture();
        var whole = RhythmAnalysis.Analyse(audio, Signals.Rate);

        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(Signals.Rate, AnalyzerOptions.Default, data);
        int at = 0;
        for (int k = 0; at < audio.Length; k++)
        {
            // Cycles through the sizes and cuts the last block to what is left: 37, 4097, 1, 37
            // and so on.
            int n = Math.Min(sizes[k % sizes.Length], audio.Length - at);
            analyzer.Process(audio.AsSpan(at, n));
            at += n;
        }
        analyzer.Complete();

        // Guards the comparisons below, which would also pass if both analyses had found nothing.
        Assert.NotEqual(0, whole.Beats.Count);
        Assert.NotEqual(0, whole.Chroma.Count);
        Assert.Equal(Signals.ToList(whole.Beats), Signals.ToList(data.Beats));
        Assert.Equal(Signals.ToList(whole.Onsets), Signals.ToList(data.Onsets));
        Assert.Equal(Signals.ToList(whole.Chroma), Signals.ToList(data.Chroma));
        Assert.Equal(whole.Tempo, data.Tempo);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(20f)]
    public void LouderCopies_GiveTheSameFeatures(float gain)
    {
        // The same music from a louder master is heard at the same listening level.
        var audio = Mixture();
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] *= 0.3f;
        }
        var louder = audio.Select(x => x * gain).ToArray();

        var quiet = RhythmAnalysis.Analyse(audio, Signals.Rate);
        var loud = RhythmAnalysis.Analyse(louder, Signals.Rate);

        Assert.NotEqual(0, quiet.Beats.Count);
        Assert.Equal(Signals.ToList(quiet.Beats).Select(b => b.Time), Signals.ToList(loud.Beats).Select(b => b.Time), (a, b) => Math.Abs(a - b) < 1e-3);
        Assert.Equal(Signals.ToList(quiet.Onsets).Select(o => o.Time), Signals.ToList(loud.Onsets).Select(o => o.Time), (a, b) => Math.Abs(a - b) < 1e-3);
        Assert.Equal(quiet.Tempo, loud.Tempo, 0.1);
    }

    [Fact]
    public void AConstantOffset_ChangesNoBeatOrOnset_AndTheSilenceAfterStaysSilent()
    {
        // A recorder's DC offset: the music, then four seconds of "silence" that sit at the offset.
        var music = Mixture();
        var audio = new float[music.Length + 4 * Signals.Rate];
        music.CopyTo(audio, 0);
        var offset = audio.Select(x => x + 0.05f).ToArray();

        var clean = RhythmAnalysis.Analyse(audio, Signals.Rate);
        var shifted = RhythmAnalysis.Analyse(offset, Signals.Rate);

        Assert.Equal(Signals.ToList(clean.Beats).Select(b => b.Time), Signals.ToList(shifted.Beats).Select(b => b.Time), (a, b) => Math.Abs(a - b) < 2e-3);
        Assert.Equal(Signals.ToList(clean.Onsets).Where(o => o.Time > 0.1).Select(o => o.Time), Signals.ToList(shifted.Onsets).Where(o => o.Time > 0.1).Select(o => o.Time), (a, b) => Math.Abs(a - b) < 2e-3);
    }

    [Theory]
    [InlineData(184, 100, 0)]
    [InlineData(150, 70, 0)]
    [InlineData(184, 100, 30)]
    public void ASecondSongAfterALongSilence_IsTrackedAtItsOwnTempo(double firstBpm, double secondBpm, double hissUnderDb)
    {
        // One song, eight seconds of silence, then another in the same file. Carried over, the first
        // song's tempo left the second at twice its beat. On a recording with a noise floor the
        // silence is hiss, which no more than digital silence makes the gap a song.
        var first = Signals.Clicks(30, Signals.Grid(firstBpm, 0.5, 30));
        var secondBeats = Signals.Grid(secondBpm, 0.5, 40);
        var second = Signals.Clicks(40, secondBeats, 2);
        for (int i = 0; i < second.Length; i++)
        {
            second[i] *= 0.4f;
        }
        Signals.AddBursts(second, secondBeats, 55, 0.8f, 0.12);
        const double Start = 38;
        var audio = new float[(int)((Start + 40) * Signals.Rate)];
        first.CopyTo(audio, 0);
        second.CopyTo(audio, (int)(Start * Signals.Rate));
        AddHiss(audio, hissUnderDb);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        var reference = secondBeats.Select(t => t + Start).Where(t => t > Start + 12 && t < Start + 39).ToList();
        Assert.True(Signals.Recall(reference, beats, 0.05) > 0.9, "the second song's beats");
        int found = beats.Count(t => t > Start + 12 && t < Start + 39);
        Assert.True(found <= reference.Count + 2, $"{found} beats for {reference.Count}");
        Assert.DoesNotContain(beats, t => t > 30.5 && t < Start - 0.1);
        // Nor a note on the hiss once the gap has lasted a pause.
        Assert.DoesNotContain(Signals.ToList(data.Onsets), o => o.Time > 31.5 && o.Time < Start - 0.1);
    }

    [Theory]
    [InlineData(120, 1.3, false, 0)]
    [InlineData(150, 1.15, false, 0)]
    [InlineData(184, 2.1, false, 0)]
    [InlineData(184, 1.3, true, 0)]
    [InlineData(120, 1.3, false, 30)]
    [InlineData(184, 2.1, false, 30)]
    public void AfterAPause_TheBeatsComeBackOnTheMusic(double bpm, double pause, bool fourOnTheFloor, double hissUnderDb)
    {
        // A groove stops dead for a second or two and comes back on its own downbeat, whatever beat
        // the pause would have reached (a held break). Carried through the silence, the beats stayed
        // at the old phase, between the new beats, or the tempo read across the hole went to 3:2.
        // On a recording with a noise floor the pause holds the hiss, which must count as silence.
        const double Stop = 16, End = 45;
        double back = Stop + pause;
        var (audio, beats) = Groove(bpm, fourOnTheFloor, End, (0.5, Stop), (back, End));
        AddHiss(audio, hissUnderDb);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        var found = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        var after = beats.Where(t => t > back + 3 && t < End - 2).ToList();
        Assert.True(Signals.Recall(after, found, 0.05) > 0.95, "the beats after the pause");
        Assert.True(Signals.Recall(found.Where(t => t > back + 3 && t < End - 2).ToList(), beats, 0.05) > 0.95, "no beats between them");
        Assert.DoesNotContain(found, t => t > Stop + 0.1 && t < back - 0.05);
    }

    [Fact]
    public void APause_DecidesTheBeatsBeforeIt_WithNoFeatureBehindTheAnalysedTime()
    {
        // At a pause the beats before it are decided at once: the analysed time jumps ahead, and
        // what comes after the pause must still only appear after it.
        const double Stop = 16, Back = 17.3;
        var (audio, beats) = Groove(120, false, 30, (0.5, Stop), (Back, 30));
        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(Signals.Rate, AnalyzerOptions.Default, data);
        double last = 0;
        (int Beats, int Onsets) counts = (0, 0);
        for (int at = 0; at < audio.Length; at += 3000)
        {
            analyzer.Process(audio.AsSpan(at, Math.Min(3000, audio.Length - at)));
            double analysed = data.AnalysedSeconds;
            Assert.True(analysed >= last && analysed <= data.DurationSeconds);
            Assert.DoesNotContain(Signals.ToList(data.Beats).Skip(counts.Beats), b => b.Time < last);
            Assert.DoesNotContain(Signals.ToList(data.Onsets).Skip(counts.Onsets), o => o.Time < last);
            counts = (data.Beats.Count, data.Onsets.Count);
            last = analysed;
        }
        analyzer.Complete();
        var found = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        Assert.True(Signals.Recall(beats.Where(t => t > 10 && t < Stop - 0.1).ToList(), found, 0.05) > 0.95, "the beats just before the pause");
        Assert.Equal(found.OrderBy(t => t), found);
    }

    [Theory]
    [InlineData(120, 16.0)]
    [InlineData(150, 16.1)]
    [InlineData(184, 16.0)]
    public void MusicThatStopsDeadOnABeat_GetsNoBeatWhereItStopped(double bpm, double stop)
    {
        // The band stops just before a beat and the song ends (or pauses). The frame at that beat
        // still holds the end of the sound, but nothing is played there: no note belongs on it.
        var (audio, beats) = Groove(bpm, false, stop + 3, (0.5, stop));

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        var found = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        double last = beats.Last(t => t < stop - 0.05);
        Assert.Contains(found, t => Math.Abs(t - last) < 0.05);
        Assert.DoesNotContain(found, t => t > last + 0.1);
    }

    [Fact]
    public void ASoftPassageOverHiss_KeepsItsBeats()
    {
        // The band drops to a whisper for a few bars: far under the song's level and, being drums, as
        // flat in spectrum as the hiss under it. Its onsets say it is music, not a pause.
        const double End = 40;
        var (audio, beats) = Groove(120, false, End, (0.5, End));
        for (int i = 16 * Signals.Rate; i < 22 * Signals.Rate; i++)
        {
            audio[i] *= 0.02f;
        }
        AddHiss(audio, 50);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        var found = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        Assert.True(Signals.Recall(beats.Where(t => t > 16.3 && t < 21.7).ToList(), found, 0.05) > 0.9, "the soft bars' beats");
        Assert.True(Signals.Recall(beats.Where(t => t > 22 && t < End - 2).ToList(), found, 0.05) > 0.95, "the beats after them");
    }

    [Theory]
    [InlineData(120, 3.0)]
    [InlineData(184, 4.5)]
    public void HissBeforeTheMusic_GetsNoNote(double bpm, double start)
    {
        // A transfer of an old recording opens with seconds of tape hiss before the band plays. The
        // hiss is sound, so the analysis starts there: it put beats, and onsets, on it.
        const double End = 30;
        var (audio, beats) = Groove(bpm, false, End, (start, End));
        AddHiss(audio, 30);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        // The tempo is first chosen on the music alone: a window holding the hiss read it at 2:3 for good.
        AssertNoNoteBefore(data, start, onsetSlack: 0.05, beats.Where(t => t > start + 4 && t < End - 2), "the music's beats");
    }

    [Fact]
    public void SoftHatsBeforeTheBand_KeepTheirBeats()
    {
        // A drummer counts the band in on the hats, far under the band and as flat in spectrum as the
        // hiss under both: the hats' onsets say it is music, and their beats stay.
        const double Start = 4, End = 30;
        var (audio, beats) = Groove(120, false, End, (Start, End));
        var count = Signals.Grid(120, 0.5, Start - 0.01);
        var hats = Signals.Clicks(End, count, 3);
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] += 0.1f * hats[i];
        }
        AddHiss(audio, 45);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        var found = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        Assert.True(Signals.Recall(count.Where(t => t > 1).ToList(), found, 0.05) > 0.8, "the count-in's beats");
    }

    [Theory]
    [InlineData(120, 8, 0)]
    [InlineData(100, 5, 0)]
    [InlineData(150, 3, 0)]
    [InlineData(120, 8, 30)]
    public void ApplauseBeforeTheBand_GetsNoNote(double bpm, double start, double rumbleDb)
    {
        // A live recording opens with the crowd, as loud as the band, and every clap is an attack.
        // The beats ran on through it at a tempo of its own, every clap was an onset, and the band's
        // first beats came in at the claps' phase.
        const double End = 30;
        var (audio, beats) = Groove(bpm, false, End, (start, End));
        double rms = Math.Sqrt(audio.Where(x => x != 0).Average(x => (double)x * x));
        var crowd = Applause(0, start + 1, 60, seed: (int)bpm);
        // The claps swell in over the first second and die away over the band's first.
        for (int i = 0; i < crowd.Length && i < audio.Length; i++)
        {
            double t = i / (double)Signals.Rate;
            double swell = Math.Clamp(t, 0, 1) * Math.Clamp(start + 1 - t, 0, 1);
            audio[i] += (float)(0.5 * rms * swell) * crowd[i];
        }
        // A hall's low rumble under everything, the given dB under the band.
        AddRumble(audio, rms, rumbleDb);

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        // A clap in the last frames before the band may stay: they already hold its first attack.
        AssertNoNoteBefore(data, start, onsetSlack: 0.07, beats.Where(t => t > start + 1 && t < End - 2), "the band's beats");
    }

    [Fact]
    public void ApplauseAfterTheSongs_GetsNoNote()
    {
        // A live album: a song, the crowd as loud over its last chord and after it, the next song at
        // another tempo, the crowd again to the end. The beats ran on through the claps, each clap was
        // an onset, and the second song took the first one's tempo.
        const double FirstEnd = 16, SecondStart = 23, SecondEnd = 40, End = 47;
        var (first, firstBeats) = Groove(120, false, End, (0.5, FirstEnd));
        var (second, secondBeats) = Groove(150, true, End, (SecondStart, SecondEnd));
        var audio = first.Zip(second, (a, b) => a + b).ToArray();
        double rms = Math.Sqrt(audio.Where(x => x != 0).Average(x => (double)x * x));
        var crowd = Applause(0, End, 60, seed: 3);
        for (int i = 0; i < audio.Length; i++)
        {
            double t = i / (double)Signals.Rate;
            // Swelling in over the last second of each song, dying away over the first of the next.
            double swell = Math.Clamp(Math.Min(t - (FirstEnd - 1), SecondStart + 1 - t), 0, 1) + Math.Clamp(t - (SecondEnd - 1), 0, 1);
            audio[i] += (float)(0.5 * rms * swell) * crowd[i];
        }

        // In pieces, as the game feeds it: the held claps never put a feature behind what was said to be final.
        var data = AnalyseInPieces(audio);

        var found = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        var onsets = Signals.ToList(data.Onsets).Select(o => (double)o.Time).ToList();
        foreach (var (from, until) in new[] { (FirstEnd, SecondStart - 0.07), (SecondEnd, End) })
        {
            Assert.DoesNotContain(found, t => t > from + 0.1 && t < until);
            // The bass has to be gone a moment before the claps alone are heard as a crowd.
            Assert.DoesNotContain(onsets, t => t > from + 0.5 && t < until);
        }
        Assert.True(Signals.Recall(firstBeats.Where(t => t > 4 && t < FirstEnd - 1).ToList(), found, 0.05) > 0.95, "the first song's beats");
        Assert.True(Signals.Recall(secondBeats.Where(t => t > SecondStart + 5 && t < SecondEnd - 1).ToList(), found, 0.05) > 0.95, "the second song's beats");
    }

    [Fact]
    public void ClapsOverTheLastChord_AreNoNotes()
    {
        // The band ends on a chord that rings for seconds, and the crowd breaks out over it: the chord
        // keeps the spectrum's bass and its notes, but what each frame adds is the claps' alone.
        const double ChordAt = 12, End = 20;
        var (audio, _) = Groove(120, false, End, (0.5, ChordAt));
        double rms = Math.Sqrt(audio.Where(x => x != 0).Average(x => (double)x * x));
        int from = (int)(ChordAt * Signals.Rate);
        for (int i = from; i < audio.Length; i++)
        {
            double t = (i - from) / (double)Signals.Rate;
            double chord = Math.Sin(2 * Math.PI * 82.4 * t) + 0.6 * Math.Sin(2 * Math.PI * 164.8 * t) + 0.5 * Math.Sin(2 * Math.PI * 246.9 * t) + 0.4 * Math.Sin(2 * Math.PI * 329.6 * t);
            audio[i] += (float)(1.5 * rms * chord * Math.Exp(-t / 2.5));
        }
        var crowd = Applause(0, End, 60, seed: 8);
        for (int i = from; i < audio.Length; i++)
        {
            double swell = Math.Clamp((i - from) / (double)Signals.Rate / 0.3, 0, 1);
            audio[i] += (float)(0.5 * rms * swell) * crowd[i];
        }

        var data = AnalyseInPieces(audio);

        var onsets = Signals.ToList(data.Onsets).Select(o => (double)o.Time).ToList();
        Assert.Contains(onsets, t => Math.Abs(t - ChordAt) < 0.05);
        // The chord's attack takes a moment to leave what the frames add.
        Assert.DoesNotContain(onsets, t => t > ChordAt + 2.5);
    }

    [Fact]
    public void HatsAloneInTheSong_KeepTheirNotes()
    {
        // A break where the hats play on alone, without bass, and as flat in spectrum as a crowd.
        const double Bpm = 150, BreakFrom = 12, BreakUntil = 16, End = 26;
        var (audio, beats) = Groove(Bpm, false, End, (0.5, BreakFrom), (BreakUntil, End));
        var alone = new List<double>();
        for (double t = BreakFrom; t < BreakUntil - 0.01; t += 15 / Bpm)
        {
            alone.Add(t);
        }
        var hats = Hats(End, alone);
        double rms = Math.Sqrt(audio.Where(x => x != 0).Average(x => (double)x * x));
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] += (float)rms * hats[i];
        }

        var data = AnalyseInPieces(audio);

        var onsets = Signals.ToList(data.Onsets).Select(o => (double)o.Time).ToList();
        Assert.True(Signals.Recall(alone, onsets, 0.05) > 0.9, "the hats' onsets");
        var found = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        Assert.True(Signals.Recall(beats.Where(t => t >= BreakFrom && t < BreakUntil).ToList(), found, 0.05) > 0.8, "the break's beats");
    }

    [Theory]
    [InlineData(174, 0.25)]
    [InlineData(140, 0.25)]
    [InlineData(180, 0.5)]
    public void HatsAloneBeforeTheBand_KeepTheirNotes(double bpm, double step)
    {
        // Hats or a shaker alone, without a kick, are as flat in spectrum as a crowd and as free of
        // bass; in sixteenths at a fast tempo they come as often as its claps. But they keep time.
        const double Start = 6, End = 30;
        var (audio, _) = Groove(bpm, false, End, (Start, End));
        var alone = new List<double>();
        for (double t = 60 / bpm * 2; t < Start - 0.01; t += step * 60 / bpm)
        {
            alone.Add(t);
        }
        var hats = Hats(End, alone);
        double rms = Math.Sqrt(audio.Where(x => x != 0).Average(x => (double)x * x));
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] += (float)(0.5 * rms) * hats[i];
        }

        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);

        var onsets = Signals.ToList(data.Onsets).Select(o => (double)o.Time).ToList();
        Assert.True(Signals.Recall(alone.Where(t => t > 1).ToList(), onsets, 0.05) > 0.9, "the hats' onsets");
        // Their beats go out too, at the beat or at half of it (a fast tempo's hats alone can be read either way).
        var found = Signals.ToList(data.Beats).Select(b => (double)b.Time).Where(t => t > 3 && t < Start - 0.1).ToList();
        Assert.True(found.Count(t => alone.Any(h => Math.Abs(h - t) < 0.05)) >= 0.8 * (Start - 3.1) * bpm / 120, "the hats' beats");
    }

    /// <summary>Analyses the audio fed in pieces, checking that what is final only grows and nothing new appears behind it.</summary>
    private static AnalysisData AnalyseInPieces(float[] audio)
    {
        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(Signals.Rate, AnalyzerOptions.Default, data);
        double last = 0;
        (int Beats, int Onsets) counts = (0, 0);
        for (int at = 0; at < audio.Length; at += 3000)
        {
            analyzer.Process(audio.AsSpan(at, Math.Min(3000, audio.Length - at)));
            Assert.InRange(data.AnalysedSeconds, last, data.DurationSeconds);
            Assert.DoesNotContain(Signals.ToList(data.Beats).Skip(counts.Beats), b => b.Time < last);
            Assert.DoesNotContain(Signals.ToList(data.Onsets).Skip(counts.Onsets), o => o.Time < last);
            counts = (data.Beats.Count, data.Onsets.Count);
            last = data.AnalysedSeconds;
        }
        analyzer.Complete();
        Assert.DoesNotContain(Signals.ToList(data.Onsets).Skip(counts.Onsets), o => o.Time < last);
        return data;
    }

    /// <summary>Adds noise under 100 Hz or so (a hall's rumble), <paramref name="underDb"/> under <paramref name="rms"/>; 0 adds none.</summary>
    private static void AddRumble(float[] audio, double rms, double underDb)
    {
        if (underDb <= 0)
        {
            return;
        }
        var random = new Random(21);
        var rumble = new double[audio.Length];
        double a = 0, b = 0, k = 1 - Math.Exp(-2 * Math.PI * 80.0 / Signals.Rate);
        for (int i = 0; i < rumble.Length; i++)
        {
            a += k * (random.NextDouble() * 2 - 1 - a);
            b += k * (a - b);
            rumble[i] = b;
        }
        double level = Math.Sqrt(rumble.Average(x => x * x));
        double gain = rms * Math.Pow(10, -underDb / 20) / level;
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] += (float)(gain * rumble[i]);
        }
    }

    /// <summary>A crowd clapping at an RMS of 1: claps at random (a mean rate a second), each a few milliseconds of noise without bass.</summary>
    private static float[] Applause(double from, double until, double perSecond, int seed)
    {
        var random = new Random(seed);
        var times = new List<double>();
        for (double t = from; t < until; t += -Math.Log(1 - random.NextDouble()) / perSecond)
        {
            times.Add(t);
        }
        var x = new float[(int)(until * Signals.Rate) + Signals.Rate];
        foreach (double t in times)
        {
            int start = (int)(t * Signals.Rate);
            int length = (int)((0.003 + 0.007 * random.NextDouble()) * Signals.Rate);
            float gain = (float)(0.3 + 0.7 * random.NextDouble());
            double last = 0;
            for (int i = 0; i < length && start + i < x.Length; i++)
            {
                // The difference of white noise: a clap's power lies in the kilohertz.
                double noise = random.NextDouble() * 2 - 1;
                x[start + i] += gain * (float)((noise - last) * 0.5 * Math.Exp(-3.0 * i / length));
                last = noise;
            }
        }
        double rms = Math.Sqrt(x.Where(v => v != 0).Average(v => (double)v * v));
        for (int i = 0; i < x.Length; i++)
        {
            x[i] /= (float)rms;
        }
        return x;
    }

    /// <summary>Closed hats: short bursts of noise without bass at the given times.</summary>
    private static float[] Hats(double seconds, IEnumerable<double> times)
    {
        var random = new Random(5);
        var x = new float[(int)(seconds * Signals.Rate)];
        foreach (double t in times)
        {
            int start = (int)(t * Signals.Rate);
            double last = 0;
            for (int i = 0; i < Signals.Rate / 25 && start + i < x.Length; i++)
            {
                double noise = random.NextDouble() * 2 - 1;
                x[start + i] += (float)((noise - last) * 0.5 * Math.Exp(-i / (0.01 * Signals.Rate)));
                last = noise;
            }
        }
        return x;
    }

    /// <summary>
    /// No beat (70 ms slack) or onset before the music starts at <paramref name="start"/>, and the music's
    /// <paramref name="beats"/> found after it.
    /// </summary>
    private static void AssertNoNoteBefore(AnalysisData data, double start, double onsetSlack, IEnumerable<double> beats, string what)
    {
        var found = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        Assert.DoesNotContain(found, t => t < start - 0.07);
        Assert.DoesNotContain(Signals.ToList(data.Onsets), o => o.Time < start - onsetSlack);
        Assert.True(Signals.Recall(beats.ToList(), found, 0.05) > 0.95, what);
    }

    /// <summary>Adds white noise <paramref name="underDb"/> under the sound's level (its non-silent samples); 0 adds none.</summary>
    private static void AddHiss(float[] audio, double underDb)
    {
        if (underDb <= 0)
        {
            return;
        }
        var sounding = audio.Where(x => x != 0).ToList();
        double rms = Math.Sqrt(sounding.Average(x => (double)x * x));
        // Uniform noise of peak a has an RMS of a / sqrt(3).
        var hiss = Signals.Noise(audio.Length / (double)Signals.Rate + 1, (float)(rms * Math.Pow(10, -underDb / 20) * Math.Sqrt(3)), seed: 11);
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] += hiss[i];
        }
    }

    /// <summary>
    /// A drum groove in sixteenths (kick, snare, hats and a bass), played over the given spans of time,
    /// each starting on its own downbeat; silence between them. Returns the audio and the beats.
    /// </summary>
    private static (float[] Audio, List<double> Beats) Groove(double bpm, bool fourOnTheFloor, double seconds, params (double From, double Until)[] spans)
    {
        var hats = new List<double>();
        var bass = new List<double>();
        var kick = new List<double>();
        var snare = new List<double>();
        var beats = new List<double>();
        foreach (var (from, until) in spans)
        {
            int k = 0;
            for (double t = from; t < until; t += 15 / bpm, k++)
            {
                hats.Add(t);
                if (fourOnTheFloor)
                {
                    if (k % 4 == 0) kick.Add(t);
                    if (k % 8 == 4) snare.Add(t);
                    if (k % 16 is 0 or 6 or 10) bass.Add(t);
                }
                else
                {
                    if (k % 8 is 0 or 3 or 6) bass.Add(t);
                    if (k % 16 is 0 or 8) kick.Add(t);
                    if (k % 16 is 4 or 12) snare.Add(t);
                }
                if (k % 4 == 0) beats.Add(t);
            }
        }
        var audio = Signals.Clicks(seconds, snare, 2);
        var soft = Signals.Clicks(seconds, hats, 3);
        for (int i = 0; i < audio.Length; i++)
        {
            audio[i] = 0.6f * audio[i] + 0.25f * soft[i];
        }
        Signals.AddBursts(audio, bass, 80, 0.6f, 0.08);
        Signals.AddBursts(audio, kick, 50, 0.6f, 0.05);
        for (int s = 0; s < spans.Length; s++)
        {
            // Nothing sounds on into the silence after a span.
            int from = Math.Min(audio.Length, (int)(spans[s].Until * Signals.Rate));
            int until = s + 1 < spans.Length ? (int)(spans[s + 1].From * Signals.Rate) : audio.Length;
            audio.AsSpan(from, until - from).Clear();
        }
        return (audio, beats);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void AnalysedSeconds_GrowsAndNoFeatureAppearsBehindIt(double leadIn)
    {
        var audio = WithLeadIn(Mixture(), leadIn);
        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(Signals.Rate, AnalyzerOptions.Default, data);
        double last = 0;
        var behind = new List<double>();
        (int Beats, int Onsets, int Chroma) counts = (0, 0, 0);
        for (int at = 0; at < audio.Length; at += 3000)
        {
            analyzer.Process(audio.AsSpan(at, Math.Min(3000, audio.Length - at)));
            double analysed = data.AnalysedSeconds;
            if (data.DurationSeconds > leadIn + AnalyzerOptions.Default.Beats.OpeningSeconds + 1)
            {
                // Past the opening wait, which holds the first beats back until the tempo settles
                // and starts with the music.
                behind.Add(data.DurationSeconds - analysed);
            }
            Assert.True(analysed >= last && analysed <= data.DurationSeconds);
            Assert.DoesNotContain(Signals.ToList(data.Beats).Skip(counts.Beats), b => b.Time < last);
            Assert.DoesNotContain(Signals.ToList(data.Onsets).Skip(counts.Onsets), o => o.Time < last);
            Assert.DoesNotContain(Signals.ToList(data.Chroma).Skip(counts.Chroma), c => c.Time < last);
            counts = (data.Beats.Count, data.Onsets.Count, data.Chroma.Count);
            last = analysed;
        }
        Assert.False(data.IsComplete);
        // Final up to the beat decision lag behind the head right after a commit, one commit step more before the next.
        var beats = AnalyzerOptions.Default.Beats;
        Assert.InRange(behind.Max(), 0, beats.DecisionLagSeconds + beats.CommitSeconds + 0.1);
        Assert.InRange(behind.Min(), 0, beats.DecisionLagSeconds + 0.1);
        analyzer.Complete();
        Assert.True(data.IsComplete);
        Assert.Equal(audio.Length / (double)Signals.Rate, data.AnalysedSeconds, 6);
        Assert.Throws<InvalidOperationException>(() => analyzer.Process(new float[10]));
    }

    private static float[] WithLeadIn(float[] audio, double seconds)
    {
        var padded = new float[(int)Math.Round(seconds * Signals.Rate) + audio.Length];
        audio.CopyTo(padded, padded.Length - audio.Length);
        return padded;
    }

    /// <summary>
    /// A kick on the beats at 96 BPM under hats on the eighths as loud, and a chord for a few
    /// seconds: its tempo is taken at double when the analysis starts seconds before the music.
    /// </summary>
    private static float[] EighthsGroove()
    {
        var x = Signals.Clicks(30, Signals.Grid(192, 0.6, 30));
        Signals.AddBursts(x, Signals.Grid(96, 0.6, 30), 55, 0.6f, 0.08);
        var tone = Signals.Tones(30, Signals.Hz(45), Signals.Hz(57));
        for (int i = Signals.Rate * 18; i < Signals.Rate * 26; i++)
        {
            x[i] += 0.5f * tone[i];
        }
        return x;
    }

    /// <summary>
    /// Digital silence before a song leaves its features as they are, only later by the silence:
    /// the analysis starts its clock at the first sound, on the song's own frame times.
    /// </summary>
    [Theory]
    [InlineData(3.0)]
    [InlineData(1.3)]
    [InlineData(11.0)]
    public void SilentLeadIn_GivesTheSameFeaturesLater(double leadIn)
    {
        var audio = EighthsGroove();
        var plain = RhythmAnalysis.Analyse(audio, Signals.Rate);
        var padded = RhythmAnalysis.Analyse(WithLeadIn(audio, leadIn), Signals.Rate);

        const double frame = 0.0101;
        var beats = Signals.ToList(plain.Beats);
        var later = Signals.ToList(padded.Beats);
        Assert.True(beats.Count > 10);
        Assert.Equal(beats.Count, later.Count);
        for (int i = 0; i < beats.Count; i++)
        {
            Assert.Equal(beats[i].Time + leadIn, later[i].Time, frame);
        }
        var onsets = Signals.ToList(plain.Onsets);
        var laterOnsets = Signals.ToList(padded.Onsets);
        Assert.Equal(onsets.Count, laterOnsets.Count);
        for (int i = 0; i < onsets.Count; i++)
        {
            Assert.Equal(onsets[i].Time + leadIn, laterOnsets[i].Time, frame);
        }
        var chroma = Signals.ToList(plain.Chroma);
        var laterChroma = Signals.ToList(padded.Chroma);
        Assert.NotEmpty(chroma);
        Assert.Equal(chroma.Select(c => c.PitchClass), laterChroma.Select(c => c.PitchClass));
        for (int i = 0; i < chroma.Count; i++)
        {
            // Chroma frames are 50 ms apart, on a grid of their own.
            Assert.Equal(chroma[i].Time + leadIn, laterChroma[i].Time, 0.051);
        }
        Assert.Equal(plain.Tempo, padded.Tempo, 0.5);
        Assert.Equal(plain.DurationSeconds + leadIn, padded.DurationSeconds, 4);
        Assert.Equal(padded.DurationSeconds, padded.AnalysedSeconds);
    }

    [Fact]
    public void QuietHissBeforeTheMusic_IsNotTakenForSilence()
    {
        // -50 dB of noise is quiet but not silent: the analysis starts at the first sample, as it
        // would if no level counted as silence.
        var audio = WithLeadIn(Mixture(), 3);
        var hiss = Signals.Noise(3, 0.0055f); // uniform, so -50 dB RMS
        hiss.CopyTo(audio, 0);
        var data = RhythmAnalysis.Analyse(audio, Signals.Rate);
        var unskipped = RhythmAnalysis.Analyse(audio, Signals.Rate, AnalyzerOptions.Default with { LeadInSilenceDb = -140 });
        Assert.NotEqual(0, data.Beats.Count);
        Assert.Equal(Signals.ToList(unskipped.Beats), Signals.ToList(data.Beats));
        Assert.Equal(Signals.ToList(unskipped.Onsets), Signals.ToList(data.Onsets));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0.2)]
    [InlineData(20)]
    public void SilenceThroughout_CompletesWithNoBeats(double seconds)
    {
        var audio = new float[(int)(seconds * Signals.Rate)];
        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(Signals.Rate, AnalyzerOptions.Default, data);
        double last = 0;
        for (int at = 0; at < audio.Length; at += 4410)
        {
            analyzer.Process(audio.AsSpan(at, Math.Min(4410, audio.Length - at)));
            Assert.InRange(data.AnalysedSeconds, last, data.DurationSeconds);
            last = data.AnalysedSeconds;
        }
        analyzer.Complete();
        Assert.True(data.IsComplete);
        Assert.Equal(0, data.Beats.Count);
        Assert.Equal(0, data.Onsets.Count);
        Assert.Equal(0, data.Chroma.Count);
        Assert.Equal(seconds, data.DurationSeconds, 4);
        Assert.Equal(seconds, data.AnalysedSeconds, 4);
    }

    [Theory]
    [InlineData(22050)]
    [InlineData(48000)]
    [InlineData(96000)]
    public void OtherSampleRates_GiveTheSameBeatTimes(int rate)
    {
        var clicks = Signals.Grid(120, 0.5, 20);
        var audio = Signals.Clicks(20, clicks);
        // The product needs 64 bits: 882,000 samples times 96,000 is far beyond the range of int.
        var resampled = new float[(int)((long)audio.Length * rate / Signals.Rate)];
        for (int i = 0; i < resampled.Length; i++)
        {
            // Nearest sample is enough for clicks.
            resampled[i] = audio[Math.Min(audio.Length - 1, (int)((long)i * Signals.Rate / rate))];
        }
        var data = RhythmAnalysis.Analyse(resampled, rate);
        var beats = Signals.ToList(data.Beats).Select(b => (double)b.Time).ToList();
        // Only clicks between 5 s and 19 s are required, which leaves the beat tracker time to
        // settle and keeps the end of the audio out of it.
        Assert.True(Signals.Recall(clicks.Where(t => t > 5 && t < 19).ToList(), beats, 0.03) > 0.95);
    }

    /// <summary>
    /// A groove written straight at a sample rate: kick, snare and hat made of decaying tones and a
    /// chord under them, every sound starting at the same time whatever the rate.
    /// </summary>
    private static float[] GrooveAt(int rate)
    {
        const double Seconds = 16;
        var x = new float[(int)(Seconds * rate)];
        void Hit(double t, double decay, float level, params double[] hz)
        {
            int start = (int)Math.Ceiling(t * rate);
            for (int i = 0; start + i < x.Length && i < 6 * decay * rate; i++)
            {
                double s = (start + i) / (double)rate - t;
                double v = 0;
                foreach (double f in hz)
                {
                    v += Math.Sin(2 * Math.PI * f * s);
                }
                x[start + i] += (float)(level * v / hz.Length * Math.Exp(-s / decay));
            }
        }
        double beat = 60 / 112.0;
        for (int k = 0; k * beat / 2 < Seconds - 0.5; k++)
        {
            double t = 0.4 + k * beat / 2;
            Hit(t, 0.015, 0.15f, 6100, 7300, 8900);
            if (k % 4 == 0) Hit(t, 0.06, 0.8f, 55, 110);
            if (k % 4 == 2) Hit(t, 0.04, 0.5f, 190, 330, 1700, 2900);
        }
        for (int i = 0; i < x.Length; i++)
        {
            double s = i / (double)rate;
            x[i] += (float)(0.05 * (Math.Sin(2 * Math.PI * 220 * s) + Math.Sin(2 * Math.PI * 277.2 * s) + Math.Sin(2 * Math.PI * 329.6 * s)));
        }
        return x;
    }

    [Theory]
    [InlineData(32000)]
    [InlineData(48000)]
    [InlineData(96000)]
    public void TheSameGrooveAtOtherRates_GivesTheSameBeatsAndOnsets(int rate)
    {
        // A file's sample rate must not move its beats or onsets: they are judged to the millisecond.
        var reference = RhythmAnalysis.Analyse(GrooveAt(44100), 44100);
        var other = RhythmAnalysis.Analyse(GrooveAt(rate), rate);

        var beats = Signals.ToList(reference.Beats).Select(b => (double)b.Time).ToList();
        var onsets = Signals.ToList(reference.Onsets).Select(o => (double)o.Time).ToList();
        Assert.True(beats.Count > 20 && onsets.Count > 50);
        Assert.Equal(beats, Signals.ToList(other.Beats).Select(b => (double)b.Time), (a, b) => Math.Abs(a - b) < 0.002);
        Assert.Equal(onsets, Signals.ToList(other.Onsets).Select(o => (double)o.Time), (a, b) => Math.Abs(a - b) < 0.002);
    }

    [Theory]
    [InlineData(7999)]
    [InlineData(400_000)]
    public void SampleRate_OutOfRange_IsRefused(int rate)
    {
        // The constructor itself must refuse the rate, before any audio is processed.
        Assert.Throws<ArgumentOutOfRangeException>(() => new StreamingAnalyzer(rate, AnalyzerOptions.Default, new AnalysisData()));
    }
}
