using Tonvale.Engine.Scene;
using Tonvale.Game.Song;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// Plays the chart by itself, through <see cref="ControlInput"/> like any other driver: presses a note's
/// string when the note's time minus the current beat reaches 1 (the moment its event is heard), lets go
/// of a tap a couple of frames later and of a hold when the hold ends. Notes that came too late to be
/// reached are left alone, so they show up as misses.
/// </summary>
public sealed class AutoplayControl : Component
{
    /// <summary>Frames a tap stays held.</summary>
    public int TapFrames = 2;

    /// <summary>How far before its time a note is pressed, in beats.</summary>
    public float PressAhead = 1f;

    /// <summary>A note whose time minus the current beat has already fallen below this can no longer be hit.</summary>
    public float LatestPress = 0.5f;

    /// <summary>In Precise play, how late each press comes after its note's sound, in seconds (negative: early).</summary>
    public double OffsetSeconds;

    public ControlInput ControlInput = null!;

    /// <summary>The gameplay whose chart and clock are played; found on this object when left unset.</summary>
    public GuitarGameplay? Gameplay;

    private SongPlayer? _player;
    private List<Note>? _notes;
    // Chart time of the last note pressed: every note up to it has had its turn.
    private float _pressedUpTo = float.NegativeInfinity;
    private readonly int[] _tapFramesLeft = new int[ControlInput.NumStrings];
    private readonly float[] _releaseAfterBeat = new float[ControlInput.NumStrings];
    private readonly bool[] _ours = new bool[ControlInput.NumStrings];

    protected override void Start()
    {
        ControlInput ??= SceneObject.GetRequiredComponent<ControlInput>();
        Gameplay ??= SceneObject.GetComponent<GuitarGameplay>();
    }

    protected override void OnDisable() => ReleaseAll();

    protected override void Update()
    {
        _player ??= (Gameplay?.SceneObject ?? SceneObject).GetComponent<SongPlayer>();
        if (_player is null) return;
        if (!_player.IsSongPlaying) return;

        var notes = _player.Song.Notes;
        if (!ReferenceEquals(notes, _notes))
        {
            // A new chart (every song opens a new note list): start from its first note.
            _notes = notes;
            _pressedUpTo = float.NegativeInfinity;
            ReleaseAll();
        }

        if (Gameplay?.Style == PlayStyle.Precise)
        {
            // Precise charts run on the audio's seconds; each press is stamped with the moment it was meant for.
            double now = _player.SmoothAudioTime;
            ReleaseDue((float)now);
            PressDuePrecise(notes, now);
            return;
        }
        float beat = _player.GetCurrentBeat(false);
        ReleaseDue(beat);
        PressDue(notes, beat);
    }

    private void PressDuePrecise(List<Note> notes, double now)
    {
        double late = OffsetSeconds + (Gameplay?.Model?.LatencyOffsets.AudioSeconds ?? 0);
        for (int i = FirstAfter(notes, _pressedUpTo); i < notes.Count; i++)
        {
            var note = notes[i];
            double at = note.Time + late;
            if (at > now) break;
            _pressedUpTo = note.Time;
            // Past its Good window already (it came too late to be reached): leave it to be missed.
            if (now - at > 0.1) continue;
            Press(note, (float)now, Clock.RealTime - (now - at) / Math.Max(Clock.TimeScale, 1e-6f));
            if (note.Length > 0f) _releaseAfterBeat[note.StringIndex] = (float)(at + note.Length);
        }
    }

    private void ReleaseDue(float beat)
    {
        for (int s = 0; s < ControlInput.NumStrings; s++)
        {
            if (!_ours[s]) continue;
            bool due = _tapFramesLeft[s] > 0 ? --_tapFramesLeft[s] == 0 : beat > _releaseAfterBeat[s];
            if (due) Release(s);
        }
    }

    private void PressDue(List<Note> notes, float beat)
    {
        float limit = beat + PressAhead;
        for (int i = FirstAfter(notes, _pressedUpTo); i < notes.Count; i++)
        {
            var note = notes[i];
            if (note.Time > limit) break;
            _pressedUpTo = note.Time;
            // Made after its window had passed: nothing can hit it.
            if (note.Time - beat < LatestPress) continue;
            Press(note, beat);
        }
    }

    private void Press(Note note, float beat) => Press(note, beat, Clock.RealTime);

    private void Press(Note note, float beat, double pressTime)
    {
        int s = note.StringIndex;
        if ((uint)s >= ControlInput.NumStrings) return;
        // The string must go up and down again to count as a fresh press.
        if (ControlInput.IsButtonPressed(s)) ControlInput.OnStringChange(s, false);
        // Two strings held already: let go of the one whose hold ends first, so this note can be played.
        if (ControlInput.GetNumButtonsPressed() > 1) ReleaseEarliest();
        ControlInput.OnStringChange(s, true, pressTime);
        _ours[s] = true;
        if (note.Length > 0f)
        {
            _tapFramesLeft[s] = 0;
            // The hold scores until the beat passes its time + length − 1.
            _releaseAfterBeat[s] = note.Time + note.Length - PressAhead;
        }
        else
        {
            _tapFramesLeft[s] = Math.Max(1, TapFrames);
            _releaseAfterBeat[s] = beat;
        }
    }

    private void ReleaseEarliest()
    {
        int pick = -1;
        for (int s = 0; s < ControlInput.NumStrings; s++)
        {
            if (!ControlInput.IsButtonPressed(s)) continue;
            if (pick < 0 || EndOf(s) < EndOf(pick)) pick = s;
        }
        if (pick >= 0) Release(pick);
    }

    // Taps end before any hold does.
    private float EndOf(int s) => _ours[s] && _tapFramesLeft[s] == 0 ? _releaseAfterBeat[s] : float.NegativeInfinity;

    private void Release(int s)
    {
        _ours[s] = false;
        _tapFramesLeft[s] = 0;
        ControlInput.OnStringChange(s, false);
    }

    private void ReleaseAll()
    {
        if (ControlInput is null) return;
        for (int s = 0; s < ControlInput.NumStrings; s++)
            if (_ours[s]) Release(s);
    }

    /// <summary>Index of the first note whose time lies after <paramref name="time"/> (the notes are in time order).</summary>
    private static int FirstAfter(List<Note> notes, float time)
    {
        int lo = 0, hi = notes.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (notes[mid].Time <= time) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
