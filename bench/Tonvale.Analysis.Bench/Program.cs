/*
 * Runs the benchmark or diagnostic named by the first argument and exits with 0, or with 2 after a
 * usage line when the name is unknown. Most modes load the development clips and hand them to one
 * static runner, which prints its own results. Further arguments are read by position within each
 * case.
 */
using System.Diagnostics;
using System.Globalization;
using Tonvale.Analysis;
using Tonvale.Analysis.Bench;

// Set before any mode runs, so numbers print and parse with a decimal point on this thread and on
// threads started later.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

string mode = args.Length > 0 ? args[0] : "all";
switch (mode)
{
    case "latency":
        Console.WriteLine(Benchmarks.ColdLatencyMs(DevClips.FindFolder()));
        return 0;
    case "accuracy":
        Benchmarks.Accuracy(DevClips.Load(DevClips.FindFolder()), args.Length > 1 ? args[1] : null);
        return 0;
    case "songs":
        Benchmarks.Accuracy(DevClips.LoadSongs(), args.Length > 1 ? args[1] : null);
        return 0;
    case "track":
        // The clip name is required here and must match exactly, since First throws when nothing
        // matches.
        TempoDebug.Track(DevClips.Load(DevClips.FindFolder()).First(c => c.Name == args[1]));
        return 0;
    case "tempo":
        TempoDebug.Salience(DevClips.Load(DevClips.FindFolder()));
        return 0;
    case "candidates":
        TempoDebug.Candidates(DevClips.Load(DevClips.FindFolder()));
        return 0;
    case "levels":
        TempoDebug.Levels(DevClips.Load(DevClips.FindFolder()));
        return 0;
    case "regions":
        RegionLevels.Run(DevClips.Load(DevClips.FindFolder()));
        return 0;
    case "rise":
        // Without a second argument the length test lets every clip through; a name that matches
        // none gives an empty list.
        BandRise.Run(DevClips.Load(DevClips.FindFolder()).Where(c => args.Length < 2 || c.Name == args[1]).ToList());
        return 0;
    case "crowd":
        CrowdProbe.Run(DevClips.Load(DevClips.FindFolder()).Where(c => args.Length < 2 || c.Name == args[1]).ToList());
        return 0;
    case "stability":
        Stability.Run(DevClips.Load(DevClips.FindFolder()));
        return 0;
    case "fold":
        BeatFold.Run(DevClips.Load(DevClips.FindFolder()));
        return 0;
    case "phase":
        PhaseDebug.Run(DevClips.Load(DevClips.FindFolder()));
        return 0;
    case "stages":
        StageTimes.Run(Benchmarks.LoopedSong(DevClips.Load(DevClips.FindFolder()), 240), 44100);
        return 0;
    case "song":
        // Only the file is required: the variant defaults to "native" and the run count to 7, and
        // a count that is not an integer throws.
        SongRun.Run(args[1], args.Length > 2 ? args[2] : "native", args.Length > 3 ? int.Parse(args[3]) : 7);
        return 0;
    case "onsetlab":
        OnsetLab.Run(DevClips.Load(DevClips.FindFolder()), args[1..]);
        return 0;
    case "parts":
        CurveParts.Run();
        return 0;
    case "speed":
        Benchmarks.Speed(DevClips.Load(DevClips.FindFolder()));
        return 0;
    case "all":
        // Loaded once and shared by the accuracy and speed runs below.
        var clips = DevClips.Load(DevClips.FindFolder());
        Benchmarks.Accuracy(clips, null);
        Benchmarks.Accuracy(DevClips.LoadSongs(), null);
        Benchmarks.Speed(clips);
        Benchmarks.Latency();
        return 0;
    default:
        Console.Error.WriteLine("usage: Tonvale.Analysis.Bench [all|accuracy [clip]|songs|speed|stages|parts|latency|tempo|track CLIP|phase|fold|rise [CLIP]|crowd [CLIP]|levels|regions|song FILE [native|managed] [runs]]");
        return 2;
}
