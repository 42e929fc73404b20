namespace Tonvale.Game.Gameplay;

/// <summary>The grade of one judged note.</summary>
public enum PreciseGrade
{
    Perfect = 0,
    Great = 1,
    Good = 2,
    Miss = 3,
}

/// <summary>Timing windows in seconds either side of a note: a press within <see cref="Perfect"/> is Perfect, and so on.
/// A press further than <see cref="Good"/> from every note of its lane hits nothing.</summary>
public sealed record JudgeWindows(double Perfect, double Great, double Good)
{
    public static readonly JudgeWindows Default = new(0.040, 0.080, 0.120);

    public PreciseGrade GradeOf(double error)
    {
        // A microsecond of slack, so an error of exactly a window's edge is not lost to rounding of the times.
        double e = Math.Abs(error) - 1e-6;
        return e <= Perfect ? PreciseGrade.Perfect : e <= Great ? PreciseGrade.Great : e <= Good ? PreciseGrade.Good : PreciseGrade.Miss;
    }
}

/// <summary>What one press or one passing note came to: the note's index, its grade and the timing error
/// in seconds (positive = late; 0 for a miss).</summary>
public readonly record struct Judgement(int Index, PreciseGrade Grade, double Error)
{
    public bool IsHit => Grade != PreciseGrade.Miss;
}

/// <summary>
/// Judges presses by their own time against the notes of a chart, with no window, clock or sound card:
/// it is told the song time and each press with the time it happened, both in seconds of the audio.
/// A press takes the earliest unjudged note of its lane within the Good window; a note that the
/// song has carried past its Good window unhit is a miss. <see cref="OffsetSeconds"/> is taken off every
/// press first (positive = the player's ears or hands are late), so a calibrated player is judged on the music.
/// </summary>
public sealed class PreciseJudge
{
    private readonly List<Entry> _notes = new(1024);
    // Every note before this index is judged; the walk for misses starts here.
    private int _firstOpen;

    public PreciseJudge(JudgeWindows? windows = null) => Windows = windows ?? JudgeWindows.Default;

    public JudgeWindows Windows { get; set; }

    /// <summary>Seconds taken off every press before it is compared with the notes.</summary>
    public double OffsetSeconds { get; set; }

    public PreciseStats Stats { get; } = new();

    public int Count => _notes.Count;

    public void Clear()
    {
        _notes.Clear();
        _firstOpen = 0;
        Stats.Clear();
    }

    /// <summary>Takes in a note at <paramref name="index"/> of the chart (the chart is in time order, and so is this list).</summary>
    public void Insert(int index, double time, int lane)
    {
        _notes.Insert(index, new Entry(time, lane));
        if (index < _firstOpen) _firstOpen = index;
    }

    public bool IsJudged(int index) => _notes[index].Judged;

    /// <summary>
    /// Judges one press of <paramref name="lane"/> made at <paramref name="pressTime"/> seconds of the audio.
    /// Returns the note it hit, or null when no unjudged note of the lane lies within the Good window.
    /// </summary>
    public Judgement? Press(int lane, double pressTime)
    {
        double t = pressTime - OffsetSeconds;
        double good = Windows.Good;
        int best = -1;
        double bestError = 0;
        for (int i = _firstOpen; i < _notes.Count; i++)
        {
            var note = _notes[i];
            if (note.Time > t + good + 1e-6) break;
            if (note.Judged || note.Lane != lane) continue;
            double error = t - note.Time;
            if (Math.Abs(error) > good + 1e-6) continue;
            // The earliest open note in reach is the one played, as on a real neck: a late press for one note
            // does not take the next note of its string, however near that one is.
            best = i;
            bestError = error;
            break;
        }
        if (best < 0) return null;
        var grade = Windows.GradeOf(bestError);
        Mark(best);
        Stats.Add(grade, bestError);
        return new Judgement(best, grade, bestError);
    }

    /// <summary>
    /// Moves the song to <paramref name="songTime"/>: every unjudged note whose Good window has closed is
    /// missed and handed to <paramref name="onMiss"/> in chart order.
    /// </summary>
    public void Advance(double songTime, Action<Judgement>? onMiss)
    {
        double t = songTime - OffsetSeconds;
        double good = Windows.Good;
        for (int i = _firstOpen; i < _notes.Count; i++)
        {
            var note = _notes[i];
            if (note.Time + good >= t) break;
            if (note.Judged) continue;
            Mark(i);
            Stats.Add(PreciseGrade.Miss, 0);
            onMiss?.Invoke(new Judgement(i, PreciseGrade.Miss, 0));
        }
        while (_firstOpen < _notes.Count && _notes[_firstOpen].Judged) _firstOpen++;
    }

    private void Mark(int index)
    {
        var e = _notes[index];
        _notes[index] = e with { Judged = true };
    }

    private readonly record struct Entry(double Time, int Lane, bool Judged = false);
}

/// <summary>
/// Counts of a Precise play and the spread of its timing errors: grades, accuracy, mean offset,
/// standard deviation and a histogram of errors in 10 ms bins across the Good window, each bin centred on a
/// whole multiple of 10 ms so that a steady offset such as +30 ms stands as one bar, not two.
/// </summary>
public sealed class PreciseStats
{
    public const double BinSeconds = 0.010;
    public const int BinCount = 25;

    private readonly int[] _bins = new int[BinCount];
    private double _sum, _sumSquares;

    public int Perfect { get; private set; }
    public int Great { get; private set; }
    public int Good { get; private set; }
    public int Miss { get; private set; }
    public int Hits => Perfect + Great + Good;
    public int Judged => Hits + Miss;

    /// <summary>Hits per 10 ms of error, bin i centred on (i − 12) × 10 ms: −120 ms (bin 0) to +120 ms (bin 24).</summary>
    public ReadOnlySpan<int> Histogram => _bins;

    /// <summary>Mean timing error of the hits in milliseconds (positive = late); 0 with no hit.</summary>
    public double MeanOffsetMs => Hits > 0 ? _sum / Hits * 1000.0 : 0;

    /// <summary>Standard deviation of the hits' errors in milliseconds; 0 with fewer than two hits.</summary>
    public double SpreadMs
    {
        get
        {
            if (Hits < 2) return 0;
            double mean = _sum / Hits;
            return Math.Sqrt(Math.Max(0, _sumSquares / Hits - mean * mean)) * 1000.0;
        }
    }

    /// <summary>Perfect counts 100 %, Great 70 %, Good 40 %, a miss nothing; 0 before any note is judged.</summary>
    public double AccuracyPercent => Judged > 0 ? (Perfect * 1.0 + Great * 0.7 + Good * 0.4) / Judged * 100.0 : 0;

    public void Clear()
    {
        Perfect = Great = Good = Miss = 0;
        _sum = _sumSquares = 0;
        Array.Clear(_bins);
    }

    public void Add(PreciseGrade grade, double error)
    {
        switch (grade)
        {
            case PreciseGrade.Perfect: Perfect++; break;
            case PreciseGrade.Great: Great++; break;
            case PreciseGrade.Good: Good++; break;
            default: Miss++; return;
        }
        _sum += error;
        _sumSquares += error * error;
        int bin = (int)Math.Round(error / BinSeconds, MidpointRounding.AwayFromZero) + BinCount / 2;
        _bins[Math.Clamp(bin, 0, BinCount - 1)]++;
    }
}
