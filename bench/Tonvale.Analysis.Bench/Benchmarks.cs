/*
 * Scores the rhythm analyser against annotated clips, measures its speed, memory and start-up
 * delay, and prints what its tempo estimator holds. Accuracy and the TempoDebug reports run with
 * Benchmarks.Options, read from environment variables, whereas the timed streaming runs use
 * AnalyzerOptions.Default, so overrides do not move their times. A streaming run builds a
 * StreamingAnalyzer on an AnalysisData, feeds it samples in order through Process, and reads the
 * results from that same AnalysisData or from analyzer.TempoEstimator. Some runs leave out
 * Complete on purpose of what they measure, so their results are those reached so far. Latency
 * starts this program again and parses the two numbers ColdLatencyMs formats, so the two must
 * change together.
 */
using System.Diagnostics;
using Tonvale.Analysis;

namespace Tonvale.Analysis.Bench;

/// <summary>
/// Gain and Options are read once, when the class is initialised, so a changed variable needs a new
/// process. Gain is applied in Accuracy alone; the other measurements take the samples as the clips
/// hold them.
/// </summary>
internal static class Benchmarks
{
    /// <summary>
    /// In seconds, handed to Scoring.FMeasure as the window for beats; onsets get the narrower 50
    /// ms.
    /// </summary>
    internal const double BeatWindow = 0.070;
    private const double OnsetWindow = 0.050;
    /// <summary>
    /// Counted from the end of a clip's lead-in: with a lead-in of 2 s, annotated and detected
    /// beats are both trimmed at 7 s.
    /// </summary>
    internal const double SkipSeconds = 5.0;

    /// <summary>BENCH_GAIN scales the clips, to see how the analysis holds on quieter or louder masters.</summary>
    private static readonly float? Gain = float.TryParse(Environment.GetEnvironmentVariable("BENCH_GAIN"), System.Globalization.CultureInfo.InvariantCulture, out float g) ? g : null;

    /// <summary>Options under test; environment overrides let a sweep run without rebuilding.</summary>
    public static AnalyzerOptions Options { get; } = FromEnvironment();

    /// <summary>
    /// Starts from the defaults and replaces one property for each variable that is set. Each block
    /// writes a different property, so their order does not matter and overrides add up.
    /// </summary>
    private static AnalyzerOptions FromEnvironment()
    {
        var o = AnalyzerOptions.Default;
        // Gives null for a variable that is unset or does not parse, which leaves the default in
        // place without a message. The invariant culture keeps the point as decimal sign on any
        // machine.
        static float? Env(string name) => float.TryParse(Environment.GetEnvironmentVariable(name), System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : null;
        if (Env("ONSET_THRESHOLD") is float t)
        {
            // The nested with copies the inner options first and then the outer ones, so earlier
            // overrides are kept and AnalyzerOptions.Default stays untouched.
            o = o with { Onsets = o.Onsets with { Threshold = t } };
        }
        if (Env("ONSET_COMPRESSION") is float oc)
        {
            o = o with { Onsets = o.Onsets with { Compression = oc } };
        }
        if (Env("ONSET_LEVEL") is float ol)
        {
            o = o with { Onsets = o.Onsets with { LevelSeconds = ol } };
        }
        if (Env("ONSET_TILT") is float ot)
        {
            o = o with { Onsets = o.Onsets with { TrebleTilt = ot } };
        }
        if (Env("ONSET_PREAVG") is float pa)
        {
            o = o with { Onsets = o.Onsets with { PreAverageSeconds = pa } };
        }
        if (Env("ONSET_POSTMAX") is float pm)
        {
            o = o with { Onsets = o.Onsets with { PostMaxSeconds = pm } };
        }
        if (Env("ONSET_FPS") is float fps)
        {
            o = o with { Onsets = o.Onsets with { FramesPerSecond = fps } };
        }
        if (Env("BEAT_TIGHT") is float bt)
        {
            o = o with { Beats = o.Beats with { Tightness = bt } };
        }
        if (Env("BEAT_CONT") is float bc)
        {
            o = o with { Beats = o.Beats with { Continuity = bc } };
        }
        if (Env("BEAT_OFFSET") is float bo)
        {
            o = o with { Beats = o.Beats with { ActivationOffset = bo } };
        }
        if (Env("BEAT_LAG") is float bl)
        {
            o = o with { Beats = o.Beats with { DecisionLagSeconds = bl } };
        }
        if (Env("BEAT_COMMIT") is float bcs)
        {
            o = o with { Beats = o.Beats with { CommitSeconds = bcs } };
        }
        if (Env("BEAT_LOWBOOST") is float lb)
        {
            o = o with { Onsets = o.Onsets with { BeatLowBoost = lb } };
        }
        if (Env("LEVEL_DB") is float ldb2)
        {
            o = o with { ListeningLevelDb = ldb2 };
        }
        if (Env("NEW_SONG_S") is float ns)
        {
            o = o with { NewSongSilenceSeconds = ns };
        }
        if (Env("LEVEL_CUT_DB") is float lc)
        {
            o = o with { MaxLevelCutDb = lc };
        }
        if (Env("LEVEL_RAISE_DB") is float lr)
        {
            o = o with { MaxLevelRaiseDb = lr };
        }
        if (Env("LEVEL_AHEAD") is float la)
        {
            o = o with { LevelLookAheadSeconds = la };
        }
        if (Env("ONSET_MAXHZ") is float omh)
        {
            o = o with { Onsets = o.Onsets with { MaxHz = omh } };
        }
        if (Env("ONSET_FRAME_S") is float ofs)
        {
            o = o with { Onsets = o.Onsets with { FrameSeconds = ofs } };
        }
        if (Env("ONSET_SILENCE") is float osl)
        {
            o = o with { Onsets = o.Onsets with { SilenceDb = osl } };
        }
        if (Env("BEAT_SILENCE") is float bsl)
        {
            o = o with { Beats = o.Beats with { SilenceDb = bsl } };
        }
        if (Env("BEAT_LOWHZ") is float lh)
        {
            o = o with { Onsets = o.Onsets with { BeatLowHz = lh } };
        }
        // A comma-separated list, so it cannot go through Env. Empty pieces are dropped
        // ("200,,2000" gives two edges), but a piece that is no number makes float.Parse throw,
        // and as this runs in a static initialiser, the error surfaces as a
        // TypeInitializationException at the first use of the class.
        if (Environment.GetEnvironmentVariable("BEAT_REGIONS") is string regions)
        {
            float[] edges = regions.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(e => float.Parse(e, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            o = o with { Beats = o.Beats with { RegionEdgesHz = edges } };
        }
        if (Env("BEAT_FLOOR") is float bf)
        {
            o = o with { Beats = o.Beats with { RegionFloor = bf } };
        }
        if (Env("BEAT_NORM") is float bn)
        {
            o = o with { Beats = o.Beats with { NormaliseSeconds = bn } };
        }
        if (Env("BEAT_REGION_S") is float brs)
        {
            o = o with { Beats = o.Beats with { RegionSeconds = brs } };
        }

        if (Env("TEMPO_OWN") is float tow)
        {
            o = o with { Tempo = o.Tempo with { OwnPeriodWeight = tow } };
        }
        if (Env("TEMPO_CHANGE") is float tch)
        {
            o = o with { Tempo = o.Tempo with { ChangeSeconds = tch } };
        }
        if (Env("TEMPO_HARM") is float th)
        {
            // The cast cuts towards zero, so 4.9 becomes 4.
            o = o with { Tempo = o.Tempo with { CombHarmonics = (int)th } };
        }
        if (Env("TEMPO_WINDOW") is float tw)
        {
            o = o with { Tempo = o.Tempo with { WindowSeconds = tw } };
        }
        if (Env("TEMPO_BAR") is float tb)
        {
            o = o with { Tempo = o.Tempo with { BarSwitchRatio = tb } };
        }
        if (Env("BEAT_ENDFADE") is float bef)
        {
            o = o with { Beats = o.Beats with { EndFadeDb = bef } };
        }
        if (Env("TEMPO_PRIOR") is float tp)
        {
            o = o with { Tempo = o.Tempo with { PriorBpm = tp } };
        }
        if (Env("TEMPO_CHOOSE") is float tc)
        {
            o = o with { Tempo = o.Tempo with { ChooseAfterSeconds = tc } };
        }
        if (Env("TEMPO_PRIOR_OCT") is float tpo)
        {
            o = o with { Tempo = o.Tempo with { PriorOctaves = tpo } };
        }
        if (Env("BEAT_OPENING") is float bop)
        {
            o = o with { Beats = o.Beats with { OpeningSeconds = bop } };
        }
        if (Env("LEADIN_KEEP") is float lk)
        {
            o = o with { LeadInKeptSeconds = lk };
        }
        if (Env("LEADIN_DB") is float ldb)
        {
            o = o with { LeadInSilenceDb = ldb };
        }
        if (Env("TEMPO_FOLD") is float tfo)
        {
            o = o with { Tempo = o.Tempo with { FoldWeight = tfo } };
        }
        if (Env("TEMPO_SUB") is float tsu)
        {
            // Cut to a whole number in the same way as TEMPO_HARM.
            o = o with { Tempo = o.Tempo with { SubTempos = (int)tsu } };
        }
        if (Env("TEMPO_FOLLOW") is float tf)
        {
            o = o with { Tempo = o.Tempo with { FollowOctaves = tf } };
        }
        return o;
    }

    /// <summary>
    /// Scores every clip, or with a name given just the clip whose name matches exactly, case
    /// included; that run also prints the beats and the missed onsets.
    /// </summary>
    public static void Accuracy(List<DevClip> clips, string? only)
    {
        // Returns before the summary, because Average throws on an empty list.
        if (!clips.Any(c => only is null || c.Name == only))
        {
            Console.WriteLine(only is null ? "No clip to score." : $"No clip named {only}.");
            return;
        }
        // The column widths here are repeated in the clip rows and the mean row, so a change to
        // one needs the same change in the others.
        Console.WriteLine($"{"clip",-20} {"beatF",6} {"CMLt",6} {"AMLt",6} {"bErr",6} {"onsetF",6} {"oP",5} {"oR",5} {"oErr",6} {"tempo",7} {"ref",6} {"ok",4}");
        var beatF = new List<double>();
        var amlT = new List<double>();
        var onsetF = new List<double>();
        var beatErr = new List<double>();
        var onsetErr = new List<double>();
        var allBeatErrors = new List<double>();
        var allOnsetErrors = new List<double>();
        int tempoOk = 0;
        int tempoWide = 0;
        int tempoExact = 0;
        int tempoAtLevel = 0;
        var offRatio = new List<string>();
        var byStyle = new List<(string Style, double BeatF, double AmlT, double OnsetF)>();
        double lowest = double.MaxValue;
        string lowestName = "";
        foreach (var clip in clips.Where(c => only is null || c.Name == only))
        {
            // The gain writes to a new array, so the clip's own samples stay as they were.
            var data = RhythmAnalysis.Analyse(Gain is float g ? clip.Mono.Select(x => x * g).ToArray() : clip.Mono, clip.SampleRate, Options);
            var beats = Enumerable.Range(0, data.Beats.Count).Select(i => (double)data.Beats[i].Time).ToList();
            var onsets = Enumerable.Range(0, data.Onsets.Count).Select(i => (double)data.Onsets[i].Time).ToList();
            // The opening is left out from where the music starts, so a clip with a lead-in is scored on the same beats.
            var refBeats = Scoring.Trim(clip.Beats, SkipSeconds + clip.LeadIn);
            var estBeats = Scoring.Trim(beats, SkipSeconds + clip.LeadIn);
            var b = Scoring.FMeasure(refBeats, estBeats, BeatWindow);
            var cont = Scoring.Continuity(refBeats, estBeats);
            // Onsets are scored over the whole clip, unlike the beats, which lose their opening.
            var o = Scoring.FMeasure(clip.Onsets, onsets, OnsetWindow);
            // The factor tells at which multiple of the annotated tempo the estimate was accepted.
            // A factor of 1 counts as exact, any accepted factor counts as ok.
            bool ok = Scoring.TempoWithin(clip.Tempo, data.Tempo, 0.02, out double factor);
            tempoOk += ok ? 1 : 0;
            tempoExact += ok && factor == 1 ? 1 : 0;
            beatF.Add(b.FMeasure);
            amlT.Add(cont.AmlT);
            // A clip without annotated onsets has nothing to score, so it stays out of the onset
            // mean instead of pulling it down.
            if (clip.Onsets.Length > 0)
            {
                onsetF.Add(o.FMeasure);
            }
            tempoWide += Scoring.TempoWithin(clip.Tempo, data.Tempo, 0.04, out _) ? 1 : 0;
            // Compares with the annotated tempo itself and accepts no multiple: against 120, an
            // estimate of 124 is 3.3 % off and counts, 126 is 5 % off and does not.
            tempoAtLevel += Math.Abs(data.Tempo / clip.Tempo - 1) <= 0.04 ? 1 : 0;
            // Finds estimates that settled on a related but wrong metre: 150 against an annotated
            // 100 is listed as 3:2. The 4 % bands around these four ratios do not overlap, so a
            // clip gets at most one label.
            foreach (var (ratio, label) in new[] { (1.5, "3:2"), (2 / 3.0, "2:3"), (4 / 3.0, "4:3"), (0.75, "3:4") })
            {
                if (Math.Abs(data.Tempo / (clip.Tempo * ratio) - 1) <= 0.04)
                {
                    offRatio.Add($"{clip.Name} {label}");
                }
            }
            // NaN marks a clip without annotated onsets. The style table filters it out before
            // averaging, as a single NaN would turn the whole mean into NaN.
            byStyle.Add((clip.Style, b.FMeasure, cont.AmlT, clip.Onsets.Length > 0 ? o.FMeasure : double.NaN));
            // Clips whose name starts with "ambient" do not compete for the lowest score. On a tie
            // the earlier clip is kept.
            if (!clip.Name.StartsWith("ambient", StringComparison.Ordinal) && b.FMeasure < lowest)
            {
                lowest = b.FMeasure;
                lowestName = clip.Name;
            }
            // These lists pool the errors of all clips, so a clip with many matches weighs more
            // here than in beatErr and onsetErr, which take one median per clip.
            allBeatErrors.AddRange(b.Errors);
            allOnsetErrors.AddRange(o.Errors);
            beatErr.Add(b.MedianSignedError);
            if (clip.Onsets.Length > 0)
            {
                onsetErr.Add(o.MedianSignedError);
            }
            // Errors are turned from seconds into milliseconds. Dashes fill the onset columns
            // where none are annotated, and the last column reads "yes" at factor 1, "x" and the
            // factor at another accepted multiple, and "NO" otherwise.
            Console.WriteLine($"{clip.Name,-20} {b.FMeasure,6:F3} {cont.CmlT,6:F3} {cont.AmlT,6:F3} {b.MedianSignedError * 1000,6:F1} {(clip.Onsets.Length > 0 ? $"{o.FMeasure,6:F3} {o.Precision,5:F2} {o.Recall,5:F2} {o.MedianSignedError * 1000,6:F1}" : $"{"-",6} {"-",5} {"-",5} {"-",6}")} {data.Tempo,7:F1} {clip.Tempo,6:F1} {(ok ? (factor == 1 ? "yes" : $"x{factor:0.##}") : "NO"),4}");
            // Adds up the feature lengths as they are; overlaps would count twice.
            double covered = Enumerable.Range(0, data.Chroma.Count).Sum(i => (double)data.Chroma[i].Length);
            Console.WriteLine($"{"",-20} chroma: {data.Chroma.Count} features covering {covered / data.DurationSeconds:P0}; classes {string.Join(",", Enumerable.Range(0, data.Chroma.Count).GroupBy(i => data.Chroma[i].PitchClass).OrderByDescending(g => g.Count()).Take(4).Select(g => $"{g.Key}x{g.Count()}"))}");
            if (only is not null)
            {
                Debugging.MissedOnsets(clip, data);
                Console.WriteLine("beats: " + string.Join(" ", Enumerable.Range(0, data.Beats.Count).Select(i => $"{data.Beats[i].Time:F3}/{data.Beats[i].Bpm:F0}")));
                Console.WriteLine("ref:   " + string.Join(" ", clip.Beats.Select(t => t.ToString("F3"))));
            }
        }
        // Scores are averaged over clips while the errors are medians of the clips' medians. beatF
        // gets one value per clip, so its count serves as the number of clips scored. With no
        // annotated onsets at all, NaN is shown, since Average would throw.
        Console.WriteLine($"{"mean",-20} {beatF.Average(),6:F3} {"",6} {amlT.Average(),6:F3} {Scoring.Median(beatErr) * 1000,6:F1} {(onsetF.Count > 0 ? onsetF.Average() : double.NaN),6:F3} {"",5} {"",5} {Scoring.Median(onsetErr) * 1000,6:F1} tempo within 2 %: {tempoExact}/{beatF.Count}, allowing octaves: {tempoOk}/{beatF.Count}");
        Console.WriteLine($"{"all matched",-20} median signed error: beats {Scoring.Median(allBeatErrors) * 1000:F1} ms over {allBeatErrors.Count}, onsets {Scoring.Median(allOnsetErrors) * 1000:F1} ms over {allOnsetErrors.Count}; tempo within 4 % allowing octaves: {tempoWide}/{beatF.Count}");
        Console.WriteLine($"{"tempo",-20} at the annotated level within 4 %: {tempoAtLevel}/{beatF.Count}; at 3:2 or 4:3: {(offRatio.Count == 0 ? "none" : string.Join(", ", offRatio))}; lowest beat F apart from ambient: {lowest:F3} ({lowestName})");
        Console.WriteLine("(bErr/oErr: median signed error of matched beats/onsets in ms; the mean row shows the median over clips)");
        // Printed for a full run when at least one clip has a style; clips without one then form a
        // group with a blank name, sorted first.
        if (only is null && byStyle.Any(x => x.Style.Length > 0))
        {
            Console.WriteLine($"{"style",-20} {"clips",5} {"beatF",6} {"AMLt",6} {"onsetF",6}");
            foreach (var g in byStyle.GroupBy(x => x.Style).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                Console.WriteLine($"{g.Key,-20} {g.Count(),5} {g.Average(x => x.BeatF),6:F3} {g.Average(x => x.AmlT),6:F3} {(g.Any(x => !double.IsNaN(x.OnsetF)) ? g.Where(x => !double.IsNaN(x.OnsetF)).Average(x => x.OnsetF) : double.NaN),6:F3}");
            }
        }
    }

    /// <summary>Whole-analysis time of a 4-minute 44.1 kHz song made by looping the clips, on this one thread.</summary>
    public static void Speed(List<DevClip> clips)
    {
        // Needs at least one clip. The first clip's rate is used for the whole song and nothing is
        // resampled, so the clips are expected to share one rate.
        int rate = clips[0].SampleRate;
        var song = LoopedSong(clips, 240);
        var times = new List<double>();
        var cpu = new List<double>();
        using var self = Process.GetCurrentProcess();
        // The first run carries the JIT compilation and is reported on its own; the median of
        // seven, the fourth fastest, is hardly moved by it.
        for (int run = 0; run < 7; run++)
        {
            // Refresh drops what the Process object has cached, so the processor time is read anew
            // before and after each run. That time covers all threads of the process, while the
            // stopwatch gives elapsed time.
            self.Refresh();
            var cpuBefore = self.TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            var data = new AnalysisData();
            var analyzer = new StreamingAnalyzer(rate, AnalyzerOptions.Default, data);
            for (int i = 0; i < song.Length; i += 4096)
            {
                analyzer.Process(song.AsSpan(i, Math.Min(4096, song.Length - i)));
            }
            // Kept inside the timed part, so that the work of finishing the song counts too.
            analyzer.Complete();
            times.Add(sw.Elapsed.TotalMilliseconds);
            self.Refresh();
            cpu.Add((self.TotalProcessorTime - cpuBefore).TotalMilliseconds);
        }
        // Counts all bytes this thread allocates, including those collected meanwhile, so the
        // result is the total allocated and not the memory held at the end.
        long before = GC.GetAllocatedBytesForCurrentThread();
        RhythmAnalysis.Analyse(song, rate);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double median = Scoring.Median(times);
        // 240000 is the song's 240 s in milliseconds and must follow the length asked of
        // LoopedSong. A median of 1200 ms would print as 200x real time and 5 ms per second of
        // audio.
        Console.WriteLine($"speed: 4-minute song at {rate} Hz analysed in {median:F0} ms (median of {times.Count}, first run {times[0]:F0} ms, fastest {times.Min():F0} ms) = {240000 / median:F0}x real time, {median / 240:F2} ms per second of audio; process CPU time median {Scoring.Median(cpu):F0} ms; {allocated / 1024.0:F0} KiB allocated in all");

        // Steady state: after the first minute, only the feature tracks may still grow (by whole chunks).
        long start = GC.GetAllocatedBytesForCurrentThread();
        var steadyData = new AnalysisData();
        var steady = new StreamingAnalyzer(rate, AnalyzerOptions.Default, steadyData);
        // Read right after construction, so the analyser's own buffers are kept apart from what
        // processing allocates.
        long built = GC.GetAllocatedBytesForCurrentThread();
        int minute = rate * 60;
        // Blocks are cut at the minute so that the two phases meet exactly there: at 44100 Hz the
        // last block holds 4080 samples instead of 4096.
        for (int i = 0; i < minute; i += 4096)
        {
            steady.Process(song.AsSpan(i, Math.Min(4096, minute - i)));
        }
        long warmed = GC.GetAllocatedBytesForCurrentThread();
        for (int i = minute; i < song.Length; i += 4096)
        {
            steady.Process(song.AsSpan(i, Math.Min(4096, song.Length - i)));
        }
        // Read without calling Complete, so the work of finishing stays out of the steady-state
        // figure and the counts printed are those so far.
        long end = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"memory: analyser and its buffers {(built - start) / 1024.0:F0} KiB; first minute {(warmed - built) / 1024.0:F1} KiB; the other three minutes {(end - warmed) / 1024.0:F1} KiB ({steadyData.Beats.Count} beats, {steadyData.Onsets.Count} onsets, {steadyData.Chroma.Count} chroma so far)");
    }

    /// <summary>The clips one after another, looped to <paramref name="seconds"/>.</summary>
    public static float[] LoopedSong(List<DevClip> clips, int seconds)
    {
        // Needs at least one clip that holds samples, or the position would never advance and the
        // loop would not end.
        var song = new float[clips[0].SampleRate * seconds];
        int at = 0;
        while (at < song.Length)
        {
            foreach (var clip in clips)
            {
                // The last clip is cut to the room left, so the position lands exactly on the end
                // and the song is full.
                int n = Math.Min(clip.Mono.Length, song.Length - at);
                clip.Mono.AsSpan(0, n).CopyTo(song.AsSpan(at));
                at += n;
                if (at == song.Length)
                {
                    break;
                }
            }
        }
        return song;
    }

    /// <summary>Runs the cold-start latency measurement in fresh processes, so JIT warm-up is included.</summary>
    public static void Latency()
    {
        var results = new List<double>();
        var warm = new List<double>();
        string self = Environment.ProcessPath!;
        string? dll = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        for (int i = 0; i < 5; i++)
        {
            var start = new ProcessStartInfo(self) { RedirectStandardOutput = true };
            // When the program runs under the dotnet host, the process path is that host, which
            // needs the assembly as its first argument. A program with its own executable is
            // started directly.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet" && dll is not null)
            {
                start.ArgumentList.Add(dll);
            }
            start.ArgumentList.Add("latency");
            using var p = Process.Start(start)!;
            // The output is read to its end before waiting; the other way round, a child blocked
            // on a full pipe would never exit.
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // Expects the cold and the warm time, separated by one space, as the first things on
            // the child's standard output. Other text before them would make the parsing throw.
            var parts = output.Trim().Split(' ');
            results.Add(double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture));
            warm.Add(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        Console.WriteLine($"latency: first Process call until more than 6 s are final, cold process: median {Scoring.Median(results):F1} ms (runs: {string.Join(", ", results.Select(r => r.ToString("F1")))}); second song in the same process: median {Scoring.Median(warm):F1} ms");
    }

    /// <summary>In a fresh process: feeds a clip in 4096-sample blocks and times until AnalysedSeconds exceeds 6, cold then warm.</summary>
    public static string ColdLatencyMs(string folder)
    {
        // Decoded before any timing starts, so file reading and decoding are not part of the
        // latency.
        var (mono, rate) = DevClips.DecodeOgg(Path.Combine(folder, "bossa_136.ogg"));
        // The order matters: the first call pays for JIT compilation, and the second finds the
        // code already compiled.
        double cold = TimeToSixSeconds(mono, rate);
        double warm = TimeToSixSeconds(mono, rate);
        // Invariant format, because the parent process parses it with the invariant culture.
        return FormattableString.Invariant($"{cold:F1} {warm:F1}");
    }

    /// <summary>
    /// Times from building the analyser to the block that takes AnalysedSeconds beyond 6. The check
    /// comes between blocks, so the result moves in steps of 4096 samples, about 93 ms of audio at
    /// 44100 Hz. A clip that ends sooner gives the time for all its blocks.
    /// </summary>
    private static double TimeToSixSeconds(float[] mono, int rate)
    {
        var sw = Stopwatch.StartNew();
        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(rate, AnalyzerOptions.Default, data);
        for (int i = 0; i < mono.Length && data.AnalysedSeconds <= 6; i += 4096)
        {
            analyzer.Process(mono.AsSpan(i, Math.Min(4096, mono.Length - i)));
        }
        return sw.Elapsed.TotalMilliseconds;
    }
}

internal static class Debugging
{
    /// <summary>Prints which annotated onsets were missed, by position within the beat.</summary>
    public static void MissedOnsets(DevClip clip, AnalysisData data)
    {
        var est = Enumerable.Range(0, data.Onsets.Count).Select(i => (double)data.Onsets[i].Time).ToArray();
        // Missed onsets per slot; total holds all the onsets counted in that slot.
        var hist = new int[8];
        var total = new int[8];
        foreach (double r in clip.Onsets)
        {
            // The last beat at or before the onset, with 0.1 ms of slack for rounding. The next
            // beat therefore lies later than this one, so the division below never meets a zero
            // interval.
            int bi = Array.FindLastIndex(clip.Beats, b => b <= r + 1e-4);
            // An onset before the first beat or from the last beat on has no full beat around it
            // and is left out of both counts.
            if (bi < 0 || bi + 1 >= clip.Beats.Length)
            {
                continue;
            }
            double phase = (r - clip.Beats[bi]) / (clip.Beats[bi + 1] - clip.Beats[bi]);
            // Rounds to the nearest eighth of the beat. With beats at 10.0 and 10.5, an onset at
            // 10.26 has phase 0.52 and goes to slot 4; one at 10.49 has phase 0.98, rounds to 8
            // and wraps to slot 0, as it belongs to the coming beat.
            int slot = Math.Min(7, (int)Math.Round(phase * 8) % 8);
            total[slot]++;
            // One detected onset within 50 ms can cover several annotated ones, as no pairing is
            // made here.
            if (!est.Any(e => Math.Abs(e - r) <= 0.05))
            {
                hist[slot]++;
            }
        }
        Console.WriteLine("missed by eighth-beat slot: " + string.Join(" ", Enumerable.Range(0, 8).Select(i => $"{i}:{hist[i]}/{total[i]}")));
    }
}

/// <summary>
/// Prints the tempo estimator's inner state to show why a tempo was chosen. Each method runs its
/// own analyser with Benchmarks.Options, so the environment overrides apply.
/// </summary>
internal static class TempoDebug
{
    /// <summary>
    /// Prints one entry per half second of audio: time, tracked and local tempo, and the two
    /// candidates with the highest recent level. The time is the start of the block just fed, so
    /// the values already include the half second after it.
    /// </summary>
    public static void Track(DevClip clip)
    {
        var data = new AnalysisData();
        var analyzer = new StreamingAnalyzer(clip.SampleRate, Benchmarks.Options, data);
        var line = new System.Text.StringBuilder();
        for (int i = 0; i < clip.Mono.Length; i += clip.SampleRate / 2)
        {
            analyzer.Process(clip.Mono.AsSpan(i, Math.Min(clip.SampleRate / 2, clip.Mono.Length - i)));
            var t = analyzer.TempoEstimator;
            var lv = t.RecentLevel.ToArray();
            var top = Enumerable.Range(0, lv.Length).OrderByDescending(k => lv[k]).Take(2).Select(k => $"{t.CandidateBpm[k]:F0}={lv[k]:F1}");
            line.Append($"{i / (double)clip.SampleRate:F1}:{t.TrackedBpm:F0}/{t.LocalBpm:F0}[{string.Join(",", top)}] ");
        }
        Console.WriteLine(line);
    }

    /// <summary>Per clip, the autocorrelation of every tempo window averaged over the clip, at multiples of the annotated beat.</summary>
    public static void Levels(List<DevClip> clips)
    {
        // LEVELS_AT replaces the list of beat multiples; an entry that is no number throws.
        double[] at = Environment.GetEnvironmentVariable("LEVELS_AT") is string la ? la.Split(",").Select(s => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray() : [0.125, 0.25, 0.375, 0.5, 0.625, 0.75, 0.875, 1, 1.5, 2, 3, 4];
        Console.WriteLine($"{"clip",-20} " + string.Join(" ", at.Select(a => $"{a,5:F2}")));
        foreach (var clip in clips)
        {
            var data = new AnalysisData();
            var analyzer = new StreamingAnalyzer(clip.SampleRate, Benchmarks.Options, data);
            var sum = new double[at.Length];
            int windows = 0;
            // The length of a beat in autocorrelation steps, counted at 100 a second: 120 BPM
            // gives 50.
            double beat = 100 * 60 / clip.Tempo;
            for (int i = 0; i < clip.Mono.Length; i += clip.SampleRate / 2)
            {
                analyzer.Process(clip.Mono.AsSpan(i, Math.Min(clip.SampleRate / 2, clip.Mono.Length - i)));
                var acf = analyzer.TempoEstimator.Autocorrelation;
                // Blocks starting in the first 8 s or the last 3 s are analysed but not averaged.
                // A clip shorter than 11 s thus has no window, and its row shows NaN from dividing
                // zero by zero.
                if (i < 8 * clip.SampleRate || i > clip.Mono.Length - 3 * clip.SampleRate) continue;
                for (int k = 0; k < at.Length; k++)
                {
                    double lag = at[k] * beat;
                    int j = (int)lag;
                    // Interpolates between the two nearest lags: at 128 BPM half a beat is
                    // 23.4375, so entry 23 plus 0.4375 of the step to entry 24. A lag beyond the
                    // array adds NaN, which marks that column as out of reach.
                    sum[k] += j + 1 < acf.Length ? acf[j] + (lag - j) * (acf[j + 1] - acf[j]) : double.NaN;
                }
                windows++;
            }
            Console.WriteLine($"{clip.Name,-20} " + string.Join(" ", sum.Select(v => $"{v / windows,5:F2}")));
        }
    }

    /// <summary>Per clip, the mean comb, odd-eighth and own-period factors and salience at the annotated tempo and its relatives.</summary>
    public static void Candidates(List<DevClip> clips)
    {
        double[] rel = [0.5, 2.0 / 3, 0.75, 1, 4.0 / 3, 1.5, 2];
        Console.WriteLine($"{"clip",-20} " + string.Join(" ", rel.Select(r => $"{"x" + r.ToString("F2"),-22}")) + "   (comb odd own sal)");
        foreach (var clip in clips)
        {
            var data = new AnalysisData();
            var analyzer = new StreamingAnalyzer(clip.SampleRate, Benchmarks.Options, data);
            var t = analyzer.TempoEstimator;
            // Must be set before Process, so that the estimator has these six rows, one value per
            // candidate, to fill during the run.
            t.Inspect = Enumerable.Range(0, 6).Select(_ => new float[t.CandidateBpm.Length]).ToArray();
            analyzer.Process(clip.Mono);
            analyzer.Complete();
            var bpm = t.CandidateBpm.ToArray();
            string At(double b)
            {
                if (b < bpm[0] || b > bpm[^1]) return $"{"-",-22}";
                // Takes the candidates to be 1 BPM apart, so the distance from the first one is
                // the index: with a first candidate of 40, a tempo of 120.4 reads entry 80.
                int i = (int)Math.Round(b - bpm[0]);
                // Row 4 is the divisor that turns the sums into means; the floor of 1 avoids
                // dividing by zero where nothing was added.
                float n = Math.Max(1, t.Inspect[4][i]);
                // CAND_FOLD=1 prints row 5 and the salience in place of the four factors named in
                // the heading.
                return Environment.GetEnvironmentVariable("CAND_FOLD") == "1" ? $"{t.Inspect[5][i] / n,5:F2} {t.Inspect[3][i] / n,5:F3} " : $"{t.Inspect[0][i] / n,4:F2} {t.Inspect[1][i] / n,4:F2} {t.Inspect[2][i] / n,4:F2} {t.Inspect[3][i] / n,5:F3} ";
            }
            Console.WriteLine($"{clip.Name,-20} " + string.Join(" ", rel.Select(r => At(clip.Tempo * r))));
        }
    }

    /// <summary>
    /// Prints the salience after the whole clip is finished, at the annotated tempo and its
    /// relatives, beside the strongest peaks, to show what the estimate competed with.
    /// </summary>
    public static void Salience(List<DevClip> clips)
    {
        foreach (var clip in clips)
        {
            var data = new AnalysisData();
            var analyzer = new StreamingAnalyzer(clip.SampleRate, Benchmarks.Options, data);
            analyzer.Process(clip.Mono);
            analyzer.Complete();
            var t = analyzer.TempoEstimator;
            var bpm = t.CandidateBpm.ToArray();
            var sal = t.GlobalSalience.ToArray();
            double At(double b) => b < bpm[0] || b > bpm[^1] ? double.NaN : sal[(int)Math.Round(b - bpm[0])];
            // Peaks are entries not lower than either neighbour. The first and last candidates are
            // left out because they lack one, and a flat top yields several entries.
            var peaks = Enumerable.Range(1, sal.Length - 2).Where(i => sal[i] >= sal[i - 1] && sal[i] >= sal[i + 1]).OrderByDescending(i => sal[i]).Take(5).Select(i => $"{bpm[i]:F0}:{sal[i]:F1}");
            var acf = t.Autocorrelation.ToArray();
            double beat = 100 * 60 / clip.Tempo;
            // Steps through quarter beats up to four beats, each rounded to the nearest lag: at
            // 120 BPM, k = 4 reads entry 50. A dash stands for lags beyond the array.
            Console.WriteLine("   acf by beats 0.25..4: " + string.Join(" ", Enumerable.Range(1, 16).Select(k => k * beat / 4 < acf.Length - 1 ? acf[(int)Math.Round(k * beat / 4)].ToString("F2") : "-")));
            Console.WriteLine($"{clip.Name,-20} ref {clip.Tempo,5:F0} est {data.Tempo,6:F1} | x1 {At(clip.Tempo):F1} x2 {At(clip.Tempo * 2):F1} x/2 {At(clip.Tempo / 2):F1} x3/2 {At(clip.Tempo * 1.5):F1} x2/3 {At(clip.Tempo / 1.5):F1} | peaks {string.Join(" ", peaks)}");
        }
    }
}
