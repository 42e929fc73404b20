/*
 * Collects the clips, lists the plays wanted of each, runs them in parallel and prints one table
 * row per clip, then totals over the clips. Play builds a headless game of its own for each run
 * and returns its figures as a Run record. The records meet the printing code only in the results
 * table, keyed by clip index, style, mode and offset, so a combination read while printing must
 * first have been added to the list of runs. Nearest measures how far a note lies from the
 * annotations, and Cell adds to the shared sums while it formats a row.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Tonvale.Bench;
using Tonvale.Audio;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Generation;
using Tonvale.Game.Song;
using static Tonvale.Game.Generation.GenerateSongData;

// Plays every annotated rhythm-dev clip (and the built-in songs) through the whole game without a window, in
// both styles and every mode, with autoplay, and compares the charts that were played with the annotations:
// how many notes lie within 20 ms of an annotated onset or beat, lanes used, chords, holds, notes per second;
// and how autoplay was judged, on time and 60 ms late. Any folder of annotated music runs the same way (see
// bench/Shared/ClipFolder.cs; a piece annotated with beats alone is compared with its beats). Run in Release:
//   RHYTHM_DEV=path/to/rhythm-dev dotnet run -c Release --project bench/Tonvale.Chart.Bench [-- clip-name-part]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
string folder = ClipFolder.Find();
string filter = args.Length > 0 ? args[0] : "";
var clips = new List<(string Name, string File, double[] Marks)>();
foreach (var entry in ClipFolder.Entries(folder).Where(e => e.Name.Contains(filter, StringComparison.Ordinal)))
{
    // Decoded here only to see whether it can be: the clip is unloaded at once and Play loads the
    // file again for each run.
    try
    {
        // A damaged file leaves out its clip, not the whole run.
        AudioLoader.LoadComplete(entry.Audio).Unload();
    }
    catch (Exception e)
    {
        Console.Error.WriteLine($"{entry.Name}: left out, {Path.GetFileName(entry.Audio)} could not be read ({e.Message})");
        continue;
    }
    // Onsets and beats are merged and sorted because Nearest searches them by halving; a time
    // present in both lists does no harm.
    var onsets = entry.OnsetsPath is string path ? ClipFolder.ReadTimes(path) : [];
    clips.Add((entry.Name, entry.Audio, onsets.Concat(ClipFolder.ReadTimes(entry.BeatsPath)).Order().ToArray()));
}
// These songs carry no marks, so their within-20-ms cells show a dash and they stay out of the
// sums and the Expert / Normal ratios.
if (FindUp("assets/audio") is { } assets && filter.Length == 0)
    foreach (string song in new[] { "ufo", "canon_rock", "jingle_bells" })
        clips.Add(("song:" + song, Path.Combine(assets, "assets/audio", song + ".ogg"), []));

// Seven plays per clip: three modes in two styles on time, plus one late play, so 10 clips make
// 70.
var runs = new List<(int Clip, PlayStyle Style, PlayMode Mode, double OffsetMs)>();
for (int c = 0; c < clips.Count; c++)
{
    foreach (var mode in new[] { PlayMode.Easy, PlayMode.Normal, PlayMode.Expert })
    {
        runs.Add((c, PlayStyle.Precise, mode, 0));
        runs.Add((c, PlayStyle.Classic, mode, 0));
    }
    runs.Add((c, PlayStyle.Precise, PlayMode.Expert, 60));
}

var results = new ConcurrentDictionary<(int, PlayStyle, PlayMode, double), Run>();
// ForEach returns only when the last play has ended, so the lookups below find their entries. Half
// the cores are used, but at least one: 1 / 2 rounds down to 0.
Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, r =>
    results[r] = Play(clips[r.Clip].File, r.Style, r.Mode, r.OffsetMs));

Console.WriteLine("clip                      | Precise within 20 ms E/N/X   | Classic E/N/X          | notes/s Precise E/N/X | Classic E/N/X   | lanes X (notes per lane)    | chords X | holds X | autoplay X: on time | +60 ms");
var sums = new Dictionary<string, (double Within, double Total)>();
void Sum(string key, double within, double total)
{
    sums.TryGetValue(key, out var s);
    sums[key] = (s.Within + within, s.Total + total);
}
bool allPerfect = true, allGreat60 = true;
double worstOffsetError = 0;
for (int c = 0; c < clips.Count; c++)
{
    var (name, _, marks) = clips[c];
    // Call once per clip, style and mode: it also adds to the sums, and a second call would count
    // the same notes twice.
    string Cell(PlayStyle style, PlayMode mode)
    {
        var run = results[(c, style, mode, 0)];
        if (marks.Length == 0) return "   -  ";
        int within = run.Times.Count(t => Nearest(marks, t) <= 0.020);
        Sum(style + " " + mode, within, run.Times.Length);
        return run.Times.Length == 0 ? "  n/a " : $"{100.0 * within / run.Times.Length,5:0.0}%";
    }
    string Rate(PlayStyle style, PlayMode mode) => $"{results[(c, style, mode, 0)].NotesPerSecond,4:0.0}";
    var expert = results[(c, PlayStyle.Precise, PlayMode.Expert, 0)];
    var late = results[(c, PlayStyle.Precise, PlayMode.Expert, 60)];
    // Without the note count check an empty chart would pass, as 0 equals 0.
    bool perfect = expert.Perfect == expert.Notes && expert.Notes > 0;
    bool great = late.Great == late.Notes && late.Notes > 0 && Math.Abs(late.OffsetMs - 60) <= 2;
    allPerfect &= perfect;
    allGreat60 &= great;
    worstOffsetError = Math.Max(worstOffsetError, Math.Abs(late.OffsetMs - 60));
    Console.WriteLine($"{name,-25} | {Cell(PlayStyle.Precise, PlayMode.Easy)} {Cell(PlayStyle.Precise, PlayMode.Normal)} {Cell(PlayStyle.Precise, PlayMode.Expert)}  | {Cell(PlayStyle.Classic, PlayMode.Easy)} {Cell(PlayStyle.Classic, PlayMode.Normal)} {Cell(PlayStyle.Classic, PlayMode.Expert)} "
        + $"| {Rate(PlayStyle.Precise, PlayMode.Easy)} {Rate(PlayStyle.Precise, PlayMode.Normal)} {Rate(PlayStyle.Precise, PlayMode.Expert)}        | {Rate(PlayStyle.Classic, PlayMode.Easy)} {Rate(PlayStyle.Classic, PlayMode.Normal)} {Rate(PlayStyle.Classic, PlayMode.Expert)} "
        + $"| {expert.LanesUsed,7} {expert.PerLane,-19} | {expert.Chords,8} | {expert.Holds,7} | {expert.Perfect}/{expert.Notes} perfect, {expert.Missed} missed | {late.Great}/{late.Notes} great, {late.OffsetMs:+0.0} ms");
}
Console.WriteLine();
// Weighted by notes, not by clips: 90 of 100 and 10 of 50 give 66.7%, not the 55% mean of the two.
foreach (var (key, (within, total)) in sums.OrderBy(p => p.Key))
    Console.WriteLine($"{key,-16} within 20 ms of an annotated onset or beat: {100 * within / Math.Max(1, total):0.0}% of {total} notes");
// The 0.01 floor keeps the ratio finite when Normal has no notes.
var dense = Enumerable.Range(0, clips.Count).Where(c => clips[c].Marks.Length > 0)
    .Select(c => (clips[c].Name, Ratio: results[(c, PlayStyle.Precise, PlayMode.Expert, 0)].NotesPerSecond / Math.Max(0.01, results[(c, PlayStyle.Precise, PlayMode.Normal, 0)].NotesPerSecond),
        Onsets: clips[c].Marks.Length)).ToList();
Console.WriteLine("Expert / Normal notes per second: " + string.Join(", ", dense.Select(d => $"{d.Name} {d.Ratio:0.00}")));
Console.WriteLine($"autoplay Precise Expert: every note Perfect on every clip: {allPerfect}; 60 ms late all Great with mean +60 ±2 ms: {allGreat60} (worst mean off by {worstOffsetError:0.00} ms)");

static Run Play(string file, PlayStyle style, PlayMode mode, double offsetMs)
{
    var clip = AudioLoader.LoadComplete(file);
    var host = new HeadlessHost();
    // Same step as the one the loop below passes to the host, so audio and game time advance
    // together.
    host.Audio.SecondsPerUpdate = 1f / 60f;
    var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
    host.Step();
    logic.GenMode = mode;
    logic.Style = style;
    var autoplay = logic.Guitar.SceneObject.GetComponent<AutoplayControl>()!;
    autoplay.OffsetSeconds = offsetMs / 1000.0;
    autoplay.Enabled = true;
    bool finished = false;
    // Subscribed before the song starts, so that its end cannot be missed.
    logic.SongFinished += () => finished = true;
    logic.PlayGivenSong(Path.GetFileNameWithoutExtension(file), "", clip);
    var analysis = logic.GenerateSong.player;
    // Stops after 36,000 frames, 600 s of stepped time, even if the song has not finished; the
    // figures then cover what was played so far.
    for (int frame = 0; !finished && frame < 60 * 60 * 10; frame++)
    {
        // The analysis runs far ahead of the music in a real play; a stepped clock must wait for it.
        while (analysis.Data is { IsComplete: false } d && d.AnalysedSeconds < analysis.Position + 1.0) Thread.Sleep(1);
        host.Step(1f / 60f);
    }
    var chart = logic.LocalSong.LocalSongData;
    var played = logic.Guitar.Style;
    var times = chart.Notes.Select(n => ChartJson.StrikeSeconds(chart, n, played)).ToArray();
    var stats = logic.Guitar.Judge.Stats;
    // Counts neighbouring notes with equal times, so a chord of three adds 2.
    int chords = chart.Notes.Zip(chart.Notes.Skip(1)).Count(p => p.First.Time == p.Second.Time);
    var run = new Run(times, chart.Notes.Count, chart.Notes.Count / Math.Max(1.0, clip.Length),
        chart.Notes.Select(n => n.StringIndex).Distinct().Count(), string.Join("/", Enumerable.Range(0, 5).Select(l => chart.Notes.Count(n => n.StringIndex == l))), chords, chart.Notes.Count(n => n.Length > 0),
        stats.Perfect, stats.Great, stats.Miss, stats.MeanOffsetMs);
    clip.Release();
    return run;
}

// Distance in seconds from t to the closest mark, or double.MaxValue when there are none; the
// array must be in ascending order.
static double Nearest(double[] sorted, double t)
{
    int i = Array.BinarySearch(sorted, t);
    if (i >= 0) return 0;
    // A miss returns the complement of the index of the first larger mark. For marks 1.0 and 1.5
    // and t = 1.4 that is index 1, and the smaller of 0.1 and 0.4 wins.
    i = ~i;
    double best = double.MaxValue;
    if (i < sorted.Length) best = sorted[i] - t;
    if (i > 0) best = Math.Min(best, t - sorted[i - 1]);
    return best;
}

static string? FindUp(string relative) => ClipFolder.FindUp(relative);

/// <summary>
/// Several neighbouring fields share the type int, so swapping two arguments in Play would still
/// compile. Times is in seconds, OffsetMs in milliseconds.
/// </summary>
internal sealed record Run(double[] Times, int Notes, double NotesPerSecond, int LanesUsed, string PerLane, int Chords, int Holds, int Perfect, int Great, int Missed, double OffsetMs);
