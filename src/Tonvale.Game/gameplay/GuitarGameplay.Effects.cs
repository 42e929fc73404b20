using System.Collections;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Gameplay;

/// <summary>
/// The count-in "4", "3", "2", "1", "Go" one beat apart at the start of every song, and the flame and
/// hit animation of a string on every hit. All timed in beats of the chart being played.
/// </summary>
public sealed partial class GuitarGameplay
{
    private const string CountdownTask = nameof(DisplayCountdown);
    private const float FlameSeconds = 0.5f;

    private static readonly Wait FlameWait = Wait.Seconds(FlameSeconds);
    private static readonly string[] HitAnimStates = ["HitAnim0", "HitAnim1", "HitAnim2", "HitAnim3", "HitAnim4"];

    /// <summary>Seconds of one beat at the chart's tempo of this moment.</summary>
    private float SecondsPerBeat => 60f / Player.Song.BeatsPerMinute;

    private void StartCountdown() => StartTask(DisplayCountdown(), CountdownTask);

    /// <summary>After one beat, "4", "3", "2", "1" a beat apart, then "Go" fading over three beats.</summary>
    public IEnumerator DisplayCountdown()
    {
        yield return Wait.Seconds(SecondsPerBeat);
        StartTask(DisplayText("4", 1f, 0f), nameof(DisplayText));
        yield return Wait.Seconds(SecondsPerBeat);
        StartTask(DisplayText("3", 1f, 0f), nameof(DisplayText));
        yield return Wait.Seconds(SecondsPerBeat);
        StartTask(DisplayText("2", 1f, 0f), nameof(DisplayText));
        yield return Wait.Seconds(SecondsPerBeat);
        StartTask(DisplayText("1", 1f, 0f), nameof(DisplayText));
        yield return Wait.Seconds(SecondsPerBeat);
        StartTask(DisplayText("Go", 0.5f, 3f), nameof(DisplayText));
    }

    public void StopCountdown()
    {
        StopTask(CountdownTask);
        Model.IngameScreenUI.LBCountdown.Text = "";
    }

    /// <summary>Shows a text fully, then fades it over <paramref name="fade"/> beats while it is still the one shown.</summary>
    public IEnumerator DisplayText(string text, float duration, float fade)
    {
        var label = Model.IngameScreenUI.LBCountdown;
        label.Text = text;
        label.Color = label.Color.WithAlpha(1f);
        float hold = (duration - fade) * SecondsPerBeat;
        // A wait of zero or less lasts until the next frame.
        yield return hold > 0f ? Wait.Seconds(hold) : null;
        float totalFadeTime = fade * SecondsPerBeat;
        float fadeTime = totalFadeTime;
        while (fadeTime > 0f && label.Text == text)
        {
            label.Color = label.Color.WithAlpha(fadeTime / totalFadeTime);
            fadeTime -= Clock.DeltaTime;
            yield return null;
        }
    }

    /// <summary>The flame of the note's string and its hit animation.</summary>
    public void ShowFireParticlesForNote(int index)
    {
        int s = Player.Song.Notes[index].StringIndex;
        StartTask(ShowFireParticles(s), nameof(ShowFireParticles));
        AnimatorHit?.Play(HitAnimStates[Math.Clamp(s, 0, NumStrings - 1)]);
    }

    public IEnumerator ShowFireParticles(int stringIndex)
    {
        var flame = ControlInput.GetStringButton(stringIndex).FindChild("Flame");
        flame?.SetActive(true);
        yield return FlameWait;
        flame?.SetActive(false);
    }

    /// <summary>Flames left burning by routines that a stop cut short go out with them.</summary>
    private void ResetFlames()
    {
        if (ControlInput is null) return;
        for (int s = 0; s < NumStrings; s++)
            ControlInput.GetStringButton(s).FindChild("Flame")?.SetActive(false);
    }
}
