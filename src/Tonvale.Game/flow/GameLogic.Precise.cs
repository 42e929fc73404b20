using System.Globalization;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Flow;

/// <summary>The play style and the Precise parts of the play-through: grade words from timing, the results' timing figures and the Precise best scores.</summary>
public sealed partial class GameLogic
{
    public const string StyleKey = "PlayStyle@";
    public const string NoteSpeedKey = "NoteSpeed@";
    public const float DefaultNoteSpeed = 1.6f;
    public const float MinNoteSpeed = 0.8f, MaxNoteSpeed = 3.0f;

    /// <summary>The style the next song is played in; stored under <see cref="StyleKey"/>.</summary>
    public PlayStyle Style;

    private PreciseBestScores? _preciseBest;

    /// <summary>The Precise best scores, read from the data folder when first asked for.</summary>
    public PreciseBestScores PreciseBest
    {
        get
        {
            if (_preciseBest is null)
            {
                _preciseBest = new PreciseBestScores(Scene.PersistentDataPath);
                ReportPreciseBestProblem();
            }
            return _preciseBest;
        }
    }

    private string? _preciseBestProblemShown;

    // A file of best scores that was set aside or could not be written is said once, in the game as well as the log.
    private void ReportPreciseBestProblem()
    {
        if (_preciseBest?.Problem is not { } problem || problem == _preciseBestProblemShown) return;
        _preciseBestProblemShown = problem;
        Log.Warning(problem);
        Scene.FindComponent<Device.SimpleToast>()?.MakeToast(problem, Device.SimpleToast.ToastLength.LENGTH_LONG);
    }

    /// <summary>Seconds a Precise note is seen before it reaches the strike line (the note speed setting).</summary>
    public float NoteSpeedSeconds
    {
        get
        {
            float stored = Preferences.GetFloat(NoteSpeedKey, DefaultNoteSpeed);
            return float.IsFinite(stored) ? Math.Clamp(stored, MinNoteSpeed, MaxNoteSpeed) : DefaultNoteSpeed;
        }
        set => Preferences.SetFloat(NoteSpeedKey, Math.Clamp(float.IsFinite(value) ? value : DefaultNoteSpeed, MinNoteSpeed, MaxNoteSpeed));
    }

    /// <summary>Reads the stored style; anything unknown is Classic.</summary>
    public void LoadStyle()
    {
        PlayStyles.TryParse(Preferences.GetString(StyleKey), out var style);
        Style = style;
    }

    /// <summary>Plays this run in <paramref name="style"/>, leaving the stored one as it is; the song selection
    /// shows it, so a song chosen there later in the run plays in the style its switch says.</summary>
    public void UseStyleForRun(PlayStyle style)
    {
        Style = style;
    }

    /// <summary>Makes <paramref name="style"/> the style of the next songs and stores it.</summary>
    public void SaveStyle(PlayStyle style)
    {
        Style = style;
        Preferences.SetString(StyleKey, PlayStyles.Name(style));
    }

    /// <summary>The grade word of a Precise hit, with "EARLY" or "LATE" under it when the press was off by more than 20 ms.</summary>
    public void ShowPreciseGrade(Judgement hit)
    {
        string word = hit.Grade switch { PreciseGrade.Perfect => "perfect", PreciseGrade.Great => "great", _ => "good" };
        IngameScreenUI.TimingMark = Math.Abs(hit.Error) <= 0.020 ? "" : hit.Error < 0 ? "EARLY" : "LATE";
        ShowEffectText(word);
        ShowPreciseAccuracy();
    }

    /// <summary>The running accuracy under the score; written on every judgement of a Precise play.</summary>
    public void ShowPreciseAccuracy()
    {
        var stats = Guitar.Judge.Stats;
        IngameScreenUI.AccuracyText = stats.Judged == 0 ? ""
            : "Accuracy " + stats.AccuracyPercent.ToString("0.0", CultureInfo.InvariantCulture) + "%";
    }

    // A chart is named "song - mode".
    private static string ChartSongName(string chart)
    {
        int dash = chart.LastIndexOf(" - ", StringComparison.Ordinal);
        return dash < 0 ? chart : chart[..dash];
    }

    /// <summary>Fills the results' Precise figures from the judge and offers the play to the best scores.</summary>
    private void FillPreciseResults(EndgameScreen results)
    {
        var stats = Guitar.Judge.Stats;
        results.PreciseVisible = true;
        results.Perfect = stats.Perfect;
        results.Great = stats.Great;
        results.Good = stats.Good;
        results.Bad = 0;
        results.Accuracy = stats.AccuracyPercent;
        results.MeanOffsetMs = stats.MeanOffsetMs;
        results.SpreadMs = stats.SpreadMs;
        stats.Histogram.CopyTo(results.Histogram);
        var inv = CultureInfo.InvariantCulture;
        results.LBPerfect.Text = stats.Perfect.ToString(inv);
        results.LBGreat.Text = stats.Great.ToString(inv);
        results.LBGood.Text = stats.Good.ToString(inv);
        results.LBBad.Text = "-";

        // A built-in song goes by its name, a song of one's own by its file, as with the Classic best scores
        // (every picked song's chart is named "Temp"); a song with neither keeps no best, nor does autoplay.
        string? song = IsPreloadSong ? ChartSongName(results.SongName) : _currentSource?.Path;
        string mode = GenMode.ToString();
        results.NewPreciseBest = song is not null && stats.Judged > 0 && !AutoplayOn && PreciseBest.Offer(song, mode, results.FinalScore, results.Accuracy);
        results.PreciseBestScore = song is not null && PreciseBest.TryGet(song, mode, out var best) ? best : null;
        ReportPreciseBestProblem();
        Log.Info(string.Create(inv, $"Precise: perfect {stats.Perfect}, great {stats.Great}, good {stats.Good}, miss {stats.Miss}, accuracy {stats.AccuracyPercent:0.0}%, offset {stats.MeanOffsetMs:+0.0;-0.0;0} ms, spread {stats.SpreadMs:0.0} ms"));
    }
}
