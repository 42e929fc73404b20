using System.Diagnostics;
using System.Globalization;
using Tonvale.Audio;
using Tonvale.Audio.Tags;
using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;
using Tonvale.Engine.Storage;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Generation;
using Tonvale.Game.Song;

namespace Tonvale.Desktop;

/// <summary>
/// <c>tonvale play FILE</c>: skips the menus and starts the file as a generated song on the first frame.
/// With <see cref="ExitAtEnd"/> it quits after the end-of-song handler ran and prints one result line.
/// </summary>
public sealed class PlayCommand : Component
{
    // Frame times of the play, in seconds; room for 40 minutes at 60 fps before the oldest are dropped.
    private readonly float[] _frameTimes = new float[60 * 60 * 40];
    private int _frameCount;
    private long _lastStamp;
    private bool _playing;
    private bool _finished;
    private bool _failed;
    private bool _chartNotWritten;
    // The song's clip while its background decoding may still turn out badly; null once it is known to be whole.
    private AudioClip? _decoding;

    public GameLogic Logic = null!;
    public Notice Notice = null!;
    public string File = "";
    public GenerateSongData.PlayMode Mode;
    public bool Autoplay;
    public bool ExitAtEnd;
    /// <summary>"classic" or "precise" for this play (the stored style is left as it was); null plays the stored style.</summary>
    public string? Style;
    /// <summary>Where the chart that was played is written as JSON when the song ends; null writes nothing.</summary>
    public string? ChartOut;
    public double AutoplayOffsetSeconds;
    public TextWriter Output = Console.Out;
    public TextWriter Error = Console.Error;

    /// <summary>True once the file has turned out unplayable, or the chart asked for with <see cref="ChartOut"/> could not
    /// be written; the program then exits with <see cref="FailedExitCode"/> however the player leaves (Escape on the
    /// menu behind the message quits with 0 otherwise).</summary>
    public bool Failed => _failed || _chartNotWritten;

    /// <summary>Exit code when the file could not be played, or its chart not written where it was asked for.</summary>
    public const int FailedExitCode = 1;

    protected override void Start()
    {
        AudioClip clip;
        try
        {
            clip = SongFile.Load(File);
        }
        catch (AudioLoadException e)
        {
            Fail(e.Message);
            return;
        }

        _tags = SongTags.Read(File);
        Log.Info($"Playing {_tags.Title} ({Mode}) from the command line");
        Logic.UseModeForRun(Mode);
        if (PlayStyles.TryParse(Style, out var style)) Logic.UseStyleForRun(style);
        Logic.SongFinished += OnSongFinished;
        if (Autoplay) EnableAutoplay();
        // The song's kept charts go by its content: read it through on a worker behind the loading screen
        // (a long WAV takes a while), and start the play once its hash is known.
        _clip = clip;
        _hashing = AudioContentHash.OfAsync(File, Scene.PersistentDataPath);
        Logic.OnAudioLoading();
    }

    private AudioClip? _clip;
    private SongTags? _tags;
    private Task<string?>? _hashing;

    /// <summary>True once the play has started (the file's content hash is known, or can't be had).</summary>
    public bool Started => _playing;

    private void BeginPlay()
    {
        _hashing = null;
        Logic.OnAudioLoaded(played: true);
        Logic.PlayGivenSong(_tags!.Title, _tags.Artist, _clip!, File);
        _playing = true;
        _decoding = _clip;
        _lastStamp = Stopwatch.GetTimestamp();
    }

    protected override void Update()
    {
        if (_hashing is { IsCompleted: true }) BeginPlay();
        if (!_playing || _finished) return;
        if (_decoding is { } clip) WatchDecoding(clip);
        if (_failed) return;
        long now = Stopwatch.GetTimestamp();
        float dt = (float)Stopwatch.GetElapsedTime(_lastStamp, now).TotalSeconds;
        _lastStamp = now;
        _frameTimes[_frameCount % _frameTimes.Length] = dt;
        _frameCount++;
    }

    // Decoding runs well ahead of the music, so a damaged file is found out during the count-in or soon after;
    // one with a good stretch before the damage plays up to it.
    private void WatchDecoding(AudioClip clip)
    {
        if (SongFile.Problem(clip) is { } problem)
        {
            _decoding = null;
            Logic.Guitar.StopPlaying();
            Logic.BackToMenu();
            Fail(problem);
        }
        else if (clip.Data.IsComplete)
        {
            _decoding = null;
            if (SongFile.EndsEarly(clip) is { } message)
            {
                Log.Warning(message);
                Error.WriteLine(message);
                Error.Flush();
                Notice.Show(message, "Click to close this message.");
            }
        }
    }

    private void EnableAutoplay()
    {
        var autoplay = Logic.Guitar.SceneObject.GetComponent<AutoplayControl>() ?? Logic.Guitar.SceneObject.AddComponent<AutoplayControl>();
        autoplay.Gameplay = Logic.Guitar;
        autoplay.ControlInput = Scene.FindComponent<ControlInput>()
            ?? throw new InvalidOperationException("The scene has no string input to drive.");
        autoplay.OffsetSeconds = AutoplayOffsetSeconds;
        autoplay.Enabled = true;
    }

    private void OnSongFinished()
    {
        _finished = true;
        var results = Logic.EndgameScreenUI;
        // A file with no beat in it (noise, silence, a fraction of a second) gives an empty chart: say so,
        // rather than leave the player looking at a results screen of zeros.
        string? empty = results.MaxNote > 0 ? null : $"No notes could be placed: the game found no beat in {Path.GetFileName(File)}.";
        if (empty is not null)
        {
            Log.Warning(empty);
            Error.WriteLine(empty);
            Error.Flush();
            Notice.Show(empty, ExitAtEnd ? "The game will close." : "");
        }
        WriteChart();
        if (!ExitAtEnd) return;
        (float median, float low) = FrameRates();
        string line = string.Create(CultureInfo.InvariantCulture,
            $"result hit={results.NoteHit:0} missed={results.Miss} score={results.FinalScore} streak={results.Streak:0} notes={Logic.LocalSong.LocalSongData.Notes.Count} fps_median={median:0.0} fps_p1={low:0.0}");
        if (results.PreciseVisible)
            line += string.Create(CultureInfo.InvariantCulture,
                $" perfect={results.Perfect} great={results.Great} good={results.Good} miss={results.Miss} offset_ms={results.MeanOffsetMs + 0.0:0.0;-0.0;0.0} accuracy={results.Accuracy:0.0}");
        Output.WriteLine(line);
        Output.Flush();
        // A script that asked for the chart must not read an old file (or none) as this play's.
        if (empty is null) Scene.Quit(_chartNotWritten ? FailedExitCode : 0);
        else StartTask(QuitSoon(), nameof(QuitSoon));
    }

    private void WriteChart()
    {
        if (ChartOut is null) return;
        try
        {
            ChartJson.Save(ChartOut, Logic.LocalSong.LocalSongData, Logic.Guitar.Style, Mode.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _chartNotWritten = true;
            string message = $"The chart could not be written to {ChartOut}: {(e is DirectoryNotFoundException ? "its folder does not exist" : IoReason.Of(e))}";
            Log.Error(message);
            Error.WriteLine(message);
            Error.Flush();
        }
    }

    /// <summary>Median frame rate and the frame rate at the 1st percentile of frame times (the slow end).</summary>
    public (float Median, float Percentile1) FrameRates()
    {
        int n = Math.Min(_frameCount, _frameTimes.Length);
        // The first frames include the song's start-up work; they are not frames of the play.
        int skip = Math.Min(n / 10, 30);
        if (n - skip <= 0) return (0, 0);
        var times = _frameTimes.AsSpan(skip, n - skip).ToArray();
        Array.Sort(times);
        float median = times[times.Length / 2];
        float slow = times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))];
        return (median > 0 ? 1f / median : 0, slow > 0 ? 1f / slow : 0);
    }

    private void Fail(string message)
    {
        _failed = true;
        Log.Error(message);
        Error.WriteLine(message);
        Error.Flush();
        Notice.Show(message, "The game will close.");
        StartTask(QuitSoon(), nameof(QuitSoon));
    }

    private System.Collections.IEnumerator QuitSoon()
    {
        yield return Wait.RealSeconds(ExitAtEnd ? 0.5f : 4f);
        Scene.Quit(FailedExitCode);
    }
}
