using System.Collections;
using System.Numerics;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.Game.Song;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// Precise play: the chart's times are seconds of the audio, a note reaches the strike line at the moment
/// of its sound and travels the neck in <see cref="LookAheadSeconds"/> whatever the tempo, and each press is
/// graded by <see cref="PreciseJudge"/> from its own time stamp. Drawing and judging allow for the player's
/// calibrated latency.
/// </summary>
public sealed partial class GuitarGameplay
{
    /// <summary>Scene z of the strike line, where a note stands at the moment of its sound.</summary>
    public const float StrikeLineZ = NeckLength / 12f;

    /// <summary>Points of a Perfect, Great and Good hit before the multiplier.</summary>
    public static readonly float[] GradePoints = [30f, 20f, 10f];

    /// <summary>How the song being played is judged; set by the start of every play.</summary>
    public PlayStyle Style;

    /// <summary>Seconds a Precise note takes from the far end of the neck to the strike line.</summary>
    public float LookAheadSeconds = 1.6f;

    /// <summary>Judges the presses of a Precise play; its statistics are the play's results.</summary>
    public PreciseJudge Judge { get; } = new();

    /// <summary>The latest Precise judgement of a hit, for the display; null before the first.</summary>
    public Judgement? LastJudgement { get; private set; }

    private readonly int[] _holdNote = [-1, -1, -1, -1, -1];
    private readonly float[] _holdTrailScale = new float[NumStrings];
    private Action<Judgement>? _onPreciseMiss;
    // Notes before this index are judged and far enough past the line that they need no more drawing.
    private int _firstDrawn;
    // The song time of the previous playing tick: every press made before it has been read and judged.
    private double _pressesReadUpTo;

    private LatencyOffsets Offsets => Model?.LatencyOffsets ?? NoOffsets;
    private static readonly LatencyOffsets NoOffsets = new();

    /// <summary>Scene units a Precise note travels per second.</summary>
    public float UnitsPerSecond => (NeckLength - StrikeLineZ) / LookAheadSeconds;

    /// <summary>
    /// Plays the working chart in Precise style: the audio starts after <paramref name="leadIn"/> seconds and
    /// the count-in runs at the song's beat so that "Go" falls on <paramref name="firstBeat"/>.
    /// </summary>
    public void StartPlayingPrecise(float leadIn, double firstBeat, double beatSeconds)
    {
        ResetGameStateValues();
        Style = PlayStyle.Precise;
        Judge.Clear();
        LastJudgement = null;
        _firstDrawn = 0;
        _pressesReadUpTo = double.NegativeInfinity;
        Array.Fill(_holdNote, -1);
        _onPreciseMiss ??= j =>
        {
            OnNoteMissed(j.Index);
            Model.ShowPreciseAccuracy();
        };
        Player.SetSong(LocalSong);
        Player.SmoothAudioTime = -leadIn;
        Player.FollowChannelClosely = true;
        Player.Play();
        StartTask(PreciseCountdown(firstBeat, beatSeconds), CountdownTask);
    }

    /// <summary>"4", "3", "2", "1" a beat apart and "Go" on the song's first beat, timed on the song clock.</summary>
    private IEnumerator PreciseCountdown(double firstBeat, double beatSeconds)
    {
        // A very quick beat counts in every other beat, so the numbers can still be read.
        while (beatSeconds < 0.4) beatSeconds *= 2;
        string[] texts = ["4", "3", "2", "1", "Go"];
        for (int i = 0; i < texts.Length; i++)
        {
            double at = firstBeat - (4 - i) * beatSeconds;
            while (Player.SmoothAudioTime < at) yield return null;
            bool go = i == texts.Length - 1;
            StartTask(DisplayText(texts[i], go ? 0.6f : (float)beatSeconds, go ? 0.6f : 0f), nameof(DisplayText));
        }
    }

    private void UpdatePrecise()
    {
        var offsets = Offsets;
        double now = Player.SmoothAudioTime;
        // Notes are drawn against what the player sees, presses judged against what they hear.
        double drawTime = now - (offsets.AudioSeconds - offsets.InputSeconds);
        Judge.OffsetSeconds = offsets.AudioSeconds;
        UpdateNeckTexturePrecise(drawTime);

        JudgePresses(now);
        // The string drivers read this frame's presses after this tick, so a press made just before now is
        // only judged next tick: a note is missed once its window had closed by the previous tick, not by now.
        Judge.Advance(_pressesReadUpTo, _onPreciseMiss);
        _pressesReadUpTo = now;
        DrawPreciseNotes(drawTime);
        UpdatePreciseHolds(drawTime);

        UpdatePreciseScoreDisplay();
        Multiplier = MultiplierForStreak(Streak);
        Model.IngameUpdateX(Multiplier);
        ControlInput.ResetButtonsJustPressedArray();
    }

    /// <summary>Judges the strings pressed since the last tick, each at the song time it was pressed.</summary>
    private void JudgePresses(double now)
    {
        double realNow = Clock.RealTime;
        for (int s = 0; s < NumStrings; s++)
        {
            if (!ControlInput.WasButtonJustPressed(s)) continue;
            double pressTime = now - Math.Max(0, realNow - ControlInput.PressTimes[s]) * Clock.TimeScale;
            if (Judge.Press(s, pressTime) is { } hit) OnPreciseHit(hit);
        }
    }

    /// <summary>
    /// A pause in Precise play: presses made before it (in the frame that paused, before their tick) are judged at
    /// once, while the song time they were made at is still known; after the pause, real time no longer maps to song time.
    /// </summary>
    private void PausePrecise()
    {
        if (!Player.IsSongPlaying) return;
        Judge.OffsetSeconds = Offsets.AudioSeconds;
        JudgePresses(Player.SmoothAudioTime);
        ControlInput.ResetButtonsJustPressedArray();
    }

    /// <summary>
    /// The Precise counterpart of <see cref="IsJudgedBeforeEnd(SongData, float)"/>: a note at <paramref name="time"/>
    /// seconds is missed once the Good window after it has closed, as heard by the player.
    /// </summary>
    public bool IsJudgedBeforeEndPrecise(SongData chart, double time)
    {
        double missedAt = time + Judge.Windows.Good + Offsets.AudioSeconds;
        return missedAt <= chart.GetLengthInSeconds() - EndSlackSeconds;
    }

    private void DrawPreciseNotes(double drawTime)
    {
        var notes = Player.Song.Notes;
        float units = UnitsPerSecond;
        for (int i = _firstDrawn; i < NoteObjects.Count; i++)
        {
            var note = notes[i];
            double ahead = note.Time - drawTime;
            if (ahead > LookAheadSeconds) break;
            var noteObject = NoteObjects[i];
            if (!noteObject.ActiveSelf && !Judge.IsJudged(i))
            {
                noteObject.SetActive(true);
                SetRendererOn(noteObject, true);
                if (note.Length > 0 && noteObject.FindChild("Trail") is { } trail) trail.SetActive(true);
            }
            var p = noteObject.LocalPosition;
            noteObject.LocalPosition = new Vector3(p.X, p.Y, StrikeLineZ + (float)ahead * units);
        }
        // A judged note whose hold, if any, is over has left the neck for good.
        while (_firstDrawn < NoteObjects.Count && Judge.IsJudged(_firstDrawn)
               && notes[_firstDrawn].Time + notes[_firstDrawn].Length < drawTime - 1.0)
            _firstDrawn++;
    }

    private void UpdateNeckTexturePrecise(double drawTime)
    {
        var renderer = NeckRenderer;
        if (renderer is null) return;
        var material = renderer.Material;
        // One texture repeat spans the neck's 20 units, as in Classic, moving with the notes.
        float offset = (float)(drawTime * UnitsPerSecond / NeckLength % 1.0);
        material.MainTextureOffset = new Vector2(material.MainTextureOffset.X, 1f - offset);
    }

    private void OnPreciseHit(Judgement hit)
    {
        int i = hit.Index;
        LastJudgement = hit;
        HideNote(i);
        Streak += 1;
        Score += Multiplier * GradePoints[(int)hit.Grade];
        NumNotesHit += 1;
        if (Streak > MaxStreak) MaxStreak = Streak;
        ShowFireParticlesForNote(i);
        Model.ShowPreciseGrade(hit);
        var note = Player.Song.Notes[i];
        if (note.Length > 0)
        {
            StartPreciseHold(i, note);
            return;
        }
        CountTapHit();
    }

    private void StartPreciseHold(int index, Note note)
    {
        int s = note.StringIndex;
        if ((uint)s >= NumStrings || NoteObjects[index].FindChild("Trail") is not { } trail) return;
        EndPreciseHold(s);
        _holdNote[s] = index;
        _holdTrailScale[s] = trail.LocalScale.Z;
        ControlInput.GetStringButton(s).FindChild("Flame")?.SetActive(true);
    }

    /// <summary>Each hit hold scores while its string stays held and the hold has not ended, shrinking its trail.</summary>
    private void UpdatePreciseHolds(double drawTime)
    {
        var notes = Player.Song.Notes;
        for (int s = 0; s < NumStrings; s++)
        {
            int i = _holdNote[s];
            if (i < 0) continue;
            var note = notes[i];
            if (!ControlInput.IsButtonPressed(s) || drawTime > note.Time + note.Length)
            {
                EndPreciseHold(s);
                continue;
            }
            float p = Math.Clamp((float)((drawTime - note.Time) / note.Length), 0f, 1f);
            if (NoteObjects[i].FindChild("Trail") is { } trail) trail.LocalScale = trail.LocalScale with { Z = (1f - p) * _holdTrailScale[s] };
            if (p > 0f) Score += Multiplier * PointsPerNote * Clock.DeltaTime;
        }
    }

    private void EndPreciseHold(int s)
    {
        int i = _holdNote[s];
        if (i < 0) return;
        _holdNote[s] = -1;
        ControlInput.GetStringButton(s).FindChild("Flame")?.SetActive(false);
        if (i < NoteObjects.Count) NoteObjects[i].FindChild("Trail")?.SetActive(false);
    }

    private float _shownPreciseScore = -1f;

    private void UpdatePreciseScoreDisplay()
    {
        float whole = MathF.Floor(Score);
        if (whole == _shownPreciseScore) return;
        _shownPreciseScore = whole;
        Model.IngameScreenUI.Score = whole;
        Model.IngameScreenUI.LBScore.Text = ((long)whole).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The trail of a Precise hold: as long on the neck as the hold lasts at the note speed.</summary>
    private float PreciseTrailLength(Note note) => note.Length * UnitsPerSecond / TrailUnitsPerBeat;
}
