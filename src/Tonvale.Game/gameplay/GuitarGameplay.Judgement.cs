using System.Collections;
using Tonvale.Engine.Scene;
using Tonvale.Game.Song;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// Hit judgement and scoring: every playing tick moves the notes, hits the first note of a freshly pressed
/// string that lies in the hit zone, misses notes that pass z = 0, keeps score, streak, multiplier and
/// combo, and scores held hold notes.
/// </summary>
public sealed partial class GuitarGameplay
{
    public const int MaxMultiplier = 10;
    public const float PointsPerNote = 10f;

    /// <summary>The playing tick: runs only while the song plays.</summary>
    protected override void Update()
    {
        if (!Player.IsSongPlaying) return;
        if (Style == PlayStyle.Precise)
        {
            UpdatePrecise();
            return;
        }
        Array.Clear(HasHitNoteOnStringIndexThisFrame);
        UpdateNeckTextureOffset();
        UpdateNotes();
        UpdateGuiScore();
        UpdateGuiMultiplier();
        ControlInput.ResetButtonsJustPressedArray();
    }

    private void UpdateNotes()
    {
        // The count is read on every pass: a hit or miss never changes it, but the list is the truth.
        for (int i = 0; i < NoteObjects.Count; i++)
        {
            UpdateNotePosition(i);
            if (IsNoteHit(i)) OnNoteHit(i);
            // Tested after the hit, so a note just hit is never also missed.
            if (WasNoteMissed(i)) OnNoteMissed(i);
        }
    }

    private void OnNoteHit(int i)
    {
        HideNote(i);
        Streak += 1;
        Score += Multiplier * PointsPerNote;
        NumNotesHit += 1;
        if (Streak > MaxStreak) MaxStreak = Streak;
        ShowFireParticlesForNote(i);
        if (Player.Song.Notes[i].Length > 0)
        {
            StartTrailHitRoutineForNote(i);
            return;
        }
        CountTapHit();
    }

    /// <summary>A tap note hit: the combo grows (shown from its second hit) and the hit vibrates when that is on.</summary>
    private void CountTapHit()
    {
        var screen = Model.IngameScreenUI;
        if (_isCombo)
        {
            screen.Combo += 1;
            Model.ShowEffectCombo();
            if (screen.Combo > _maxCombo) _maxCombo = screen.Combo;
        }
        else
        {
            // The first hit of a chain counts without showing the combo.
            _isCombo = true;
            screen.Combo = 1;
            if (_maxCombo <= 0) _maxCombo = 1;
        }
        if (Model.SettingScreenUI.VibrateVisible) Model.Vibration();
    }

    private void OnNoteMissed(int i)
    {
        HideNote(i);
        Multiplier = 1;
        Streak = 0;
        _isCombo = false;
        NumNotesMissed += 1;
        Model.HideEffectCombo();
        Model.ShowEffectText("miss");
    }

    private void UpdateGuiScore() => Model.IngameUpdateScore(MathF.Floor(Score));

    /// <summary>Ten notes per multiplier step: streak 0 to 10 gives 1, 11 to 20 gives 2, 91 and up 10.</summary>
    private void UpdateGuiMultiplier()
    {
        Multiplier = MultiplierForStreak(Streak);
        Model.IngameUpdateX(Multiplier);
    }

    public static float MultiplierForStreak(float streak) => Math.Clamp(MathF.Ceiling(streak / 10f), 1f, MaxMultiplier);

    /// <summary>A fresh press of the note's string, no other hit on it this tick, the note shown, and in the zone.</summary>
    public bool IsNoteHit(int index)
    {
        int s = Player.Song.Notes[index].StringIndex;
        if (!ControlInput.WasButtonJustPressed(s)) return false;
        if (HasHitNoteOnStringIndexThisFrame[s]) return false;
        var noteObject = NoteObjects[index];
        if (!IsRendererOn(noteObject)) return false;
        if (!IsInHitZone(noteObject)) return false;
        HasHitNoteOnStringIndexThisFrame[s] = true;
        return true;
    }

    /// <summary>Still shown at or past z = 0.</summary>
    public bool WasNoteMissed(int index)
    {
        var noteObject = NoteObjects[index];
        return noteObject.LocalPosition.Z <= 0f && IsRendererOn(noteObject);
    }

    /// <summary>Hides a hit or missed note for good; its object, and a hold's trail, keep moving.</summary>
    public void HideNote(int index) => NoteObjects[index].GetRequiredComponent<Engine.Rendering.SpriteRenderer>().Enabled = false;

    public void StartTrailHitRoutineForNote(int index)
    {
        var trail = NoteObjects[index].FindChild("Trail");
        if (trail is null) return;
        StartTask(TrailHitRoutine(index, trail), nameof(TrailHitRoutine));
    }

    /// <summary>Scores a hit hold note while its string stays held, shrinking its trail, until release or its end.</summary>
    public IEnumerator TrailHitRoutine(int noteIndex, SceneObject trail)
    {
        var note = Player.Song.Notes[noteIndex];
        var flame = ControlInput.GetStringButton(note.StringIndex).FindChild("Flame");
        flame?.SetActive(true);
        var scale = trail.LocalScale;
        while (true)
        {
            float beat = Player.GetCurrentBeat(false);
            if (!ControlInput.IsButtonPressed(note.StringIndex) || !(beat + 1f <= note.Time + note.Length)) break;
            float p = Math.Clamp((beat + 1f - note.Time) / note.Length, 0f, 1f);
            trail.LocalScale = scale with { Z = (1f - p) * scale.Z };
            if (p > 0f) Score += Multiplier * PointsPerNote * Clock.DeltaTime;
            yield return null;
        }
        flame?.SetActive(false);
        trail.SetActive(false);
    }

    /// <summary>
    /// Seconds a note's judgement must come before the end of its song's audio: the song ends on the tick the audio
    /// runs out, and the last tick that judged may lie a frame or two before it (a Precise miss is judged a tick late).
    /// A slow frame may still take a note past the end unjudged; <see cref="MissNotesLeft"/> counts it then.
    /// </summary>
    public const float EndSlackSeconds = 0.1f;

    /// <summary>
    /// True when a Classic note at <paramref name="time"/> of <paramref name="chart"/> is judged, hit or else missed,
    /// before the chart's audio ends (with <see cref="EndSlackSeconds"/> to spare): it is missed once it passes z = 0,
    /// <see cref="ZeroLineBeatsEarly"/> before its time. False for a chart without audio.
    /// </summary>
    public static bool IsJudgedBeforeEnd(SongData chart, float time)
    {
        float missedAt = (time - ZeroLineBeatsEarly + chart.AudioStartBeatOffset) * 60f / chart.BeatsPerMinute;
        return missedAt <= chart.GetLengthInSeconds() - EndSlackSeconds;
    }

    /// <summary>
    /// Counts every note the song ended before judging as missed, so that the hits and misses of a play add up to its
    /// chart. The placement leaves out notes the song would end before judging; this catches the rest (a chart kept
    /// from an earlier play, audio found to end early after its last notes were placed). Returns how many there were.
    /// </summary>
    public int MissNotesLeft()
    {
        int before = (int)NumNotesMissed;
        if (Style == PlayStyle.Precise)
        {
            _onMissLeft ??= j => CountMissLeft(j.Index);
            Judge.Advance(double.PositiveInfinity, _onMissLeft);
        }
        else
        {
            for (int i = 0; i < NoteObjects.Count; i++)
            {
                var noteObject = NoteObjects[i];
                // Not yet shown, or shown and neither hit nor missed.
                if (!noteObject.ActiveSelf || IsRendererOn(noteObject)) CountMissLeft(i);
            }
        }
        int left = (int)NumNotesMissed - before;
        if (left > 0) Log.Info($"The song ended before judging {left} of its notes: counted as missed");
        return left;
    }

    private Action<Judgement>? _onMissLeft;

    // A miss at the end of the song: counted, with none of the effects of a miss during play.
    private void CountMissLeft(int i)
    {
        HideNote(i);
        Multiplier = 1;
        Streak = 0;
        _isCombo = false;
        NumNotesMissed += 1;
    }

    /// <summary>Starts the audio after a delay in seconds.</summary>
    public IEnumerator StartAudio(float delay)
    {
        yield return Wait.Seconds(delay);
        Player.Play();
    }
}
