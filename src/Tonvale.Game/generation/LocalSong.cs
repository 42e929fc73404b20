using Tonvale.Engine.Audio;
using Tonvale.Engine.Scene;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Song;

namespace Tonvale.Game.Generation;

/// <summary>
/// The note placement rules and the working chart they fill. Each try puts at most one note on the
/// quarter-beat grid, one beat after the analysed event: one note per grid point, the same string
/// avoided twice in a row, one hold in five, and a string that has just taken a hold left free until
/// the hold is over. Only strings 1 to 3 ever take notes; a draw of 0 or 4 places nothing.
/// </summary>
public sealed partial class LocalSong : Component
{
    /// <summary>The string layouts strings are drawn from.</summary>
    public enum Mode
    {
        /// <summary>Strings 1 to 3.</summary>
        Line3 = 0,

        /// <summary>Strings 0 to 4.</summary>
        Line5 = 1,
    }

    /// <summary>The working chart; the gameplay plays the same record.</summary>
    public SongData LocalSongData = new();

    public Mode LineMode = Mode.Line5;

    // Carries over from one song to the next: Create leaves it alone.
    private int _lastNote;

    // Hold marks of strings 1, 2 and 3: the chart time of the last hold placed on each.
    private float _beat2;
    private float _beat3;
    private float _beat4;

    /// <summary>Opens a new, empty working chart.</summary>
    public void Create(string songName, string band, float bpm, float offset, AudioClip? clip)
    {
        _beat2 = _beat3 = _beat4 = 0f;
        LocalSongData.Notes = new List<Note>();
        LocalSongData.Name = songName;
        LocalSongData.Band = band;
        LocalSongData.BackgroundTrack = clip;
        LocalSongData.BeatsPerMinute = bpm;
        LocalSongData.AudioStartBeatOffset = offset;
        Log.Info("Create: " + songName);
    }

    /// <summary>Sets the working chart's tempo; the song player's beat clock changes rate at once.</summary>
    public void SetBPM(float bpm) => LocalSongData.BeatsPerMinute = bpm;

    /// <summary>
    /// Tries to place a note for an event heard at <paramref name="time"/> seconds of the song. True when a
    /// note was placed; <paramref name="note"/> is that note and <paramref name="position"/> its index in
    /// the chart, or -1 when the chart refused it (too near the end of its audio to be judged, or beyond it).
    /// </summary>
    public bool InsertNote(float time, out Note? note, out int position)
    {
        note = null;
        position = -1;
        int s = DrawString();

        float t = GridTime(time);
        if (HasNoteAt(t)) return false;

        if (s is < 1 or > 3) return false;
        ref float mark = ref HoldMark(s);
        // On the quarter-beat grid, more than 1.1 beats means at least 1.25 after the last hold.
        if (!(t - mark > 1.1f)) return false;

        float length = 0f;
        if (GameRandom.Range(0, 100) <= 19)
        {
            mark = t;
            length = GameRandom.Range(0.5f, 1.0f);
        }
        _lastNote = s;

        // The song ends when its audio does: a note it would end before judging is refused like one beyond the audio.
        position = GuitarGameplay.IsJudgedBeforeEnd(LocalSongData, t) ? LocalSongData.AddNote(t, s, length) : -1;
        if (position >= 0) note = LocalSongData.Notes[position];
        return true;
    }

    /// <summary>
    /// The grid time of an event: one beat after the chart's beat clock reads at <paramref name="time"/>,
    /// rounded to the quarter beat with exact halves going to the even step.
    /// </summary>
    internal float GridTime(float time)
    {
        float beats = MyMath.SecondsToBeats(time, LocalSongData.BeatsPerMinute);
        float x = (beats - LocalSongData.AudioStartBeatOffset + 1f) * 4f;
        float q = MathF.Round(x, MidpointRounding.ToEven);
        return q * 0.25f;
    }

    private int DrawString()
    {
        bool line3 = LineMode == Mode.Line3;
        int min = line3 ? 1 : 0, max = line3 ? 4 : 5, redraws = line3 ? 3 : 2;
        int s = GameRandom.Range(min, max);
        for (int i = 0; i < redraws && s == _lastNote; i++) s = GameRandom.Range(min, max);
        return s;
    }

    private bool HasNoteAt(float t)
    {
        var notes = LocalSongData.Notes;
        // Sorted by time: walk back from the end until the times fall below t.
        for (int i = notes.Count - 1; i >= 0 && notes[i].Time >= t; i--)
            if (notes[i].Time == t) return true;
        return false;
    }

    private ref float HoldMark(int s)
    {
        switch (s)
        {
            case 1: return ref _beat2;
            case 2: return ref _beat3;
            default: return ref _beat4;
        }
    }
}
