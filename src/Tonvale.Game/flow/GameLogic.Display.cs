using System.Collections;
using System.Globalization;
using Tonvale.Engine.Scene;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Flow;

/// <summary>What the gameplay reports to the in-game display: score and grade words, combo, multiplier, vibration.</summary>
public sealed partial class GameLogic
{
    /// <summary>How long a grade word stays, in game seconds.</summary>
    private const float EffectTextSeconds = 0.4f;

    /// <summary>
    /// The gameplay's score, rounded down, on every playing tick. Each change of the whole-number score
    /// draws a grade word at random; its bonus goes into the display score that the results show.
    /// </summary>
    public void IngameUpdateScore(float score)
    {
        if (MathF.Truncate(score) == MathF.Truncate(_oldScore)) return;
        _oldScore = score;

        int r = GameRandom.Range(0, 100);
        string word;
        int bonus;
        if (r > 50) { word = "perfect"; bonus = 20; _numPerfect++; }
        else if (r > 30) { word = "great"; bonus = 10; _numGreat++; }
        else if (r > 15) { word = "good"; bonus = 5; _numGood++; }
        else { word = "bad"; bonus = 0; _numBad++; }

        ShowEffectText(word);
        IngameScreenUI.Score = score + bonus;
        IngameScreenUI.LBScore.Text = ((long)MathF.Truncate(score)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a grade word (or "miss") for 0.4 s of game time and plays its animation.</summary>
    public void ShowEffectText(string text)
    {
        if (IngameScreenUI.SpriteScore is { } sprite) sprite.SpriteName = text;
        if (IngameScreenUI.LBScoreText is { } label) label.Text = text.ToUpperInvariant();
        // Every word has a timer of its own; an older one may lower the flag under a newer word.
        StartTask(CoShowEffectText(text), nameof(CoShowEffectText));
        AnimatorEffect.SetTrigger("Show");
    }

    private IEnumerator CoShowEffectText(string text)
    {
        IngameScreenUI.EffectText = text;
        IngameScreenUI.EffectVisible = true;
        yield return Wait.Seconds(EffectTextSeconds);
        IngameScreenUI.EffectVisible = false;
    }

    public void ShowEffectCombo()
    {
        IngameScreenUI.LBCombo.SceneObject.SetActive(true);
        IngameScreenUI.ComboVisible = true;
        IngameScreenUI.ProcessComboDisplay();
    }

    public void HideEffectCombo()
    {
        IngameScreenUI.LBCombo.SceneObject.SetActive(false);
        IngameScreenUI.ComboVisible = false;
    }

    /// <summary>The multiplier for display; only a change of its whole part is shown.</summary>
    public void IngameUpdateX(float x)
    {
        if (MathF.Truncate(x) == MathF.Truncate(_oldX)) return;
        _oldX = x;
        IngameScreenUI.XValue = x;
    }

    /// <summary>A 50 ms vibration on a hit, or when vibration is switched on.</summary>
    public void Vibration() => _vibration?.Vibrate(50L);

    /// <summary>The display at the start of a song: multiplier 1, score 0 and the label "0".</summary>
    public void BeginIngameDisplay()
    {
        IngameScreenUI.XValue = 1f;
        IngameScreenUI.Score = 0f;
        IngameScreenUI.LBScore.Text = "0";
    }
}
