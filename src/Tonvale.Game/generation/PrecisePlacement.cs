
namespace Tonvale.Game.Generation;

/// <summary>A note as Precise places it: the second of the audio at which it reaches the strike line, its lane (0 to 4) and its hold length in seconds.</summary>
public readonly record struct PlacedNote(double Time, int Lane, double Length);

/// <summary>The pitch the music holds at a moment, as the chroma shows it.</summary>
public interface IPitchSource
{
    /// <summary>The dominant pitch class (0 = C … 11 = B) at <paramref name="time"/> and the second at which that
    /// pitch stops being held; false where no pitch dominates.</summary>
    bool TryPitchAt(double time, out int pitchClass, out double heldUntil);
}

/// <summary>How many notes a difficulty places and how.</summary>
public sealed record PreciseRules(
    int Lanes,
    int FirstLane,
    bool TakesWeakBeats,
    double OnsetStrength,
    bool TakesAllOnsets,
    double MinGap,
    bool Chords,
    double MinHold)
{
    /// <summary>Three middle lanes, strong beats only, at least 0.6 s apart (every other beat of a quick song), no holds.</summary>
    public static readonly PreciseRules Easy = new(3, 1, false, double.PositiveInfinity, false, 0.6, false, double.PositiveInfinity);

    /// <summary>Five lanes, every beat and the onsets stronger than the recent run of them, a quarter of a second apart.</summary>
    public static readonly PreciseRules Normal = new(5, 0, true, 1.25, false, 0.25, false, 0.6);

    /// <summary>Five lanes, every onset, chords on accents and holds on held pitches, up to eight notes a second.</summary>
    public static readonly PreciseRules Expert = new(5, 0, true, 0, true, 0.125, true, 0.35);

    public static PreciseRules For(GenerateSongData.PlayMode mode) => mode switch
    {
        GenerateSongData.PlayMode.Expert => Expert,
        GenerateSongData.PlayMode.Normal => Normal,
        _ => Easy,
    };
}

/// <summary>
/// Places Precise notes from the analysed beats and onsets. Each note sits at the time of the sound that
/// made it, moved onto the song's eighth-note grid (or its triplet grid, where the recent onsets fit that
/// better) only when the grid point lies less than 15 ms away. Events are collected as the analysis hands
/// them out and decided once the analysis has passed them by <see cref="SettleSeconds"/>, so that a beat and
/// the onset of the same sound make one note and the strongest of close events is the one kept. Lanes follow
/// the melody: a higher pitch than the last note's moves right, a lower one left, the same one stays.
/// No lane takes two notes within 100 ms, or a note while it holds.
/// </summary>
public sealed class PrecisePlacement
{
    /// <summary>An event is decided once the analysis has gone this far past it.</summary>
    public const double SettleSeconds = 0.6;

    /// <summary>Largest move onto the grid, in seconds.</summary>
    public const double SnapLimit = 0.015;

    /// <summary>Shortest time between two notes of one lane, in seconds.</summary>
    public const double LaneGap = 0.100;

    /// <summary>A beat and an onset closer than this are one sound.</summary>
    public const double SameSound = 0.050;

    private const int StrengthMemory = 32;
    private const int FitMemory = 16;

    private readonly List<Event> _pending = new(64);
    private readonly double[] _strengths = new double[StrengthMemory];
    private int _strengthCount;
    private readonly double[] _eighthFit = new double[FitMemory];
    private readonly double[] _tripletFit = new double[FitMemory];
    private int _fitCount;
    private readonly double[] _laneFreeAt = new double[5];
    private double _lastBeat = double.NaN;
    private double _beatPeriod;
    private double _lastTime = double.NegativeInfinity;
    private int _lastLane;
    private int _lastPitch = -1;
    private int _drift = 1;
    private int _sameLaneRun;
    private int _chordSide = 1;
    private double _decidedUpTo = double.NegativeInfinity;

    public PrecisePlacement(PreciseRules rules)
    {
        Rules = rules;
        Reset();
    }

    public PreciseRules Rules { get; }

    /// <summary>Notes placed so far.</summary>
    public int Placed { get; private set; }

    public void Reset()
    {
        _pending.Clear();
        _strengthCount = 0;
        _fitCount = 0;
        Array.Fill(_laneFreeAt, double.NegativeInfinity);
        _lastBeat = double.NaN;
        _beatPeriod = 0;
        _lastTime = double.NegativeInfinity;
        _lastLane = Rules.Lanes / 2;
        _lastPitch = -1;
        _drift = 1;
        _sameLaneRun = 0;
        _decidedUpTo = double.NegativeInfinity;
        Placed = 0;
    }

    public void AddBeat(double time, double bpm)
    {
        if (time <= _decidedUpTo || !(bpm > 0)) return;
        Insert(new Event(time, IsBeat: true, Strength: 0, Bpm: bpm));
    }

    public void AddOnset(double time, double strength)
    {
        if (time <= _decidedUpTo) return;
        Insert(new Event(time, IsBeat: false, Strength: strength, Bpm: 0));
    }

    /// <summary>
    /// Decides every event up to <paramref name="analysedUpTo"/> − <see cref="SettleSeconds"/> (all of them
    /// when <paramref name="final"/>) and hands each note made to <paramref name="place"/> in time order.
    /// </summary>
    public void Decide(double analysedUpTo, bool final, IPitchSource? pitch, Action<PlacedNote> place)
    {
        double limit = final ? double.PositiveInfinity : analysedUpTo - SettleSeconds;
        int taken = 0;
        while (taken < _pending.Count && _pending[taken].Time <= limit)
        {
            DecideOne(taken, pitch, place);
            taken++;
        }
        if (taken > 0)
        {
            _decidedUpTo = Math.Max(_decidedUpTo, _pending[taken - 1].Time);
            _pending.RemoveRange(0, taken);
        }
    }

    private void Insert(Event e)
    {
        int i = _pending.Count;
        while (i > 0 && _pending[i - 1].Time > e.Time) i--;
        _pending.Insert(i, e);
    }

    private void DecideOne(int index, IPitchSource? pitch, Action<PlacedNote> place)
    {
        var e = _pending[index];
        if (e.IsBeat)
        {
            _beatPeriod = 60.0 / e.Bpm;
            _lastBeat = e.Time;
        }
        else
        {
            RememberStrength(e.Strength);
            RememberFit(e.Time);
        }
        if (e.Merged) return;

        // A beat and an onset of one sound: the onset's time is the sound's, the beat makes it count as a beat.
        bool onBeat = e.IsBeat;
        double strength = e.Strength;
        double time = e.Time;
        for (int j = index + 1; j < _pending.Count && _pending[j].Time - e.Time < SameSound; j++)
        {
            var other = _pending[j];
            if (other.IsBeat == e.IsBeat) continue;
            onBeat = true;
            if (!other.IsBeat) { time = other.Time; strength = other.Strength; }
            _pending[j] = other with { Merged = true };
            if (other.IsBeat) { _beatPeriod = 60.0 / other.Bpm; _lastBeat = other.Time; }
            break;
        }

        if (!Takes(onBeat, strength, time)) return;
        if (time - _lastTime < Rules.MinGap) return;
        if (StrongerSoon(index, time, onBeat, strength)) return;

        time = Snap(time);
        int lane = ChooseLane(time, pitch, out int pitchClass, out double heldUntil);
        if (lane < 0) return;

        double length = 0;
        double next = NextTime(index, time);
        if (pitchClass >= 0 && Rules.MinHold < double.PositiveInfinity)
        {
            double end = Math.Min(heldUntil, next - LaneGap);
            if (end - time >= Rules.MinHold) length = Math.Round(end - time, 3);
        }

        Emit(place, new PlacedNote(time, Rules.FirstLane + lane, length), lane);
        _lastTime = time;
        _lastLane = lane;

        if (Rules.Chords && length == 0 && IsAccent(strength, onBeat))
        {
            int second = ChordLane(lane, time);
            if (second >= 0) Emit(place, new PlacedNote(time, Rules.FirstLane + second, 0), second);
        }
    }

    private void Emit(Action<PlacedNote> place, PlacedNote note, int lane)
    {
        _laneFreeAt[lane] = note.Time + note.Length + LaneGap;
        Placed++;
        place(note);
    }

    private bool Takes(bool onBeat, double strength, double time)
    {
        // A beat with no onset on it is a beat of the tracker's grid where nothing sounds (or nothing sharp):
        // a note there would not be on the music.
        if (strength <= 0) return false;
        if (Rules.TakesAllOnsets) return true;
        if (onBeat)
        {
            if (Rules.TakesWeakBeats) return true;
            // Strong beats: the beats that carry a sound at least as strong as the recent onsets' median.
            return strength >= Median();
        }
        return strength >= Rules.OnsetStrength * Median();
    }

    /// <summary>True when an event shortly after this one would be kept instead, being a beat or louder.</summary>
    private bool StrongerSoon(int index, double time, bool onBeat, double strength)
    {
        for (int j = index + 1; j < _pending.Count && _pending[j].Time - time < Rules.MinGap; j++)
        {
            var other = _pending[j];
            if (other.Merged || other.Time - time < SameSound) continue;
            if (!Takes(other.IsBeat, other.Strength, other.Time)) continue;
            if (other.IsBeat && !onBeat) return true;
            if (other.IsBeat == onBeat && other.Strength > strength * 1.5) return true;
        }
        return false;
    }

    private double NextTime(int index, double time)
    {
        for (int j = index + 1; j < _pending.Count; j++)
            if (_pending[j].Time - time >= SameSound) return _pending[j].Time;
        return double.PositiveInfinity;
    }

    private bool IsAccent(double strength, bool onBeat) =>
        _strengthCount >= 4 && strength >= (onBeat ? 1.3 : 1.8) * Median();

    private double Snap(double time)
    {
        if (double.IsNaN(_lastBeat) || !(_beatPeriod > 0.2) || _beatPeriod > 2.0) return time;
        double step = UseTriplets() ? _beatPeriod / 3 : _beatPeriod / 2;
        double k = Math.Round((time - _lastBeat) / step);
        double grid = _lastBeat + k * step;
        return Math.Abs(grid - time) < SnapLimit ? grid : time;
    }

    private bool UseTriplets()
    {
        if (_fitCount < 4) return false;
        int n = Math.Min(_fitCount, FitMemory);
        double eighth = 0, triplet = 0;
        for (int i = 0; i < n; i++) { eighth += _eighthFit[i]; triplet += _tripletFit[i]; }
        return triplet < 0.7 * eighth;
    }

    private void RememberFit(double time)
    {
        if (double.IsNaN(_lastBeat) || !(_beatPeriod > 0.2) || _beatPeriod > 2.0) return;
        double phase = (time - _lastBeat) / _beatPeriod;
        phase -= Math.Floor(phase);
        double Off(double p, int division) { double x = p * division; return Math.Abs(x - Math.Round(x)) / division; }
        int slot = _fitCount % FitMemory;
        _eighthFit[slot] = Off(phase, 2);
        _tripletFit[slot] = Off(phase, 3);
        _fitCount++;
    }

    private void RememberStrength(double strength)
    {
        _strengths[_strengthCount % StrengthMemory] = strength;
        _strengthCount++;
    }

    private double Median()
    {
        int n = Math.Min(_strengthCount, StrengthMemory);
        if (n == 0) return 0;
        Span<double> copy = stackalloc double[StrengthMemory];
        _strengths.AsSpan(0, n).CopyTo(copy);
        copy = copy[..n];
        copy.Sort();
        return copy[n / 2];
    }

    /// <summary>
    /// The lane of a note: pitch up one step right, down one step left (two steps for a leap of a fourth or
    /// more while notes are far apart), the same pitch the same lane. Where no pitch dominates, every third
    /// note drifts a lane so that drums alone still move across the neck. Off either end the line wraps back
    /// three lanes; a lane still busy sends the note to the next free one in the same direction, or nowhere.
    /// </summary>
    private int ChooseLane(double time, IPitchSource? pitch, out int pitchClass, out double heldUntil)
    {
        heldUntil = time;
        pitchClass = -1;
        int lanes = Rules.Lanes;
        int step;
        if (pitch is not null && pitch.TryPitchAt(time, out int pc, out heldUntil))
        {
            pitchClass = pc;
            if (_lastPitch < 0) step = 0;
            else
            {
                int interval = ((pc - _lastPitch) % 12 + 12) % 12;
                if (interval > 6) interval -= 12;
                bool dense = time - _lastTime < 0.3;
                int size = Math.Abs(interval) >= 5 && !dense ? 2 : 1;
                step = interval == 0 ? 0 : Math.Sign(interval) * size;
            }
            _lastPitch = pc;
        }
        else
        {
            heldUntil = time;
            step = ++_sameLaneRun >= 3 ? _drift : 0;
        }
        if (step == 0 && pitchClass >= 0) _sameLaneRun = 0;
        if (step != 0) { _sameLaneRun = 0; _drift = Math.Sign(step); }

        int lane = _lastLane + step;
        if (lane >= lanes) { lane -= Math.Min(3, lanes - 1); _drift = -1; }
        if (lane < 0) { lane += Math.Min(3, lanes - 1); _drift = 1; }
        lane = Math.Clamp(lane, 0, lanes - 1);
        if (_laneFreeAt[lane] <= time) return lane;

        int dir = step != 0 ? Math.Sign(step) : _drift;
        for (int k = 1; k <= 2; k++)
        {
            foreach (int d in (ReadOnlySpan<int>)[dir, -dir])
            {
                int other = lane + d * k;
                // Never more than two lanes from the last note, even to dodge a busy lane.
                if (other >= 0 && other < lanes && _laneFreeAt[other] <= time && Math.Abs(other - _lastLane) <= 2) return other;
            }
        }
        return -1;
    }

    /// <summary>The second note of a chord: a neighbouring lane that is free, towards the nearer edge first (the
    /// tune's line keeps to the middle lanes more often, so the chords spread the notes over the outer ones).</summary>
    private int ChordLane(int lane, double time)
    {
        int lanes = Rules.Lanes;
        int middle = lanes / 2;
        int away = lane < middle ? -1 : lane > middle ? 1 : (_chordSide = -_chordSide);
        foreach (int d in (ReadOnlySpan<int>)[away, -away, -2 * away])
        {
            int other = lane + d;
            if (other >= 0 && other < lanes && _laneFreeAt[other] <= time) return other;
        }
        return -1;
    }

    private readonly record struct Event(double Time, bool IsBeat, double Strength, double Bpm, bool Merged = false);
}
