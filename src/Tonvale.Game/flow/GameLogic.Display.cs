namespace Tonvale.Game.Flow;

/// <summary>What the gameplay reports to the in-game display: score and grade words, combo, multiplier, vibration.</summary>
public sealed partial class GameLogic
{
    public void IngameUpdateScore(float score) { }
    public void ShowEffectText(string text) { }
    public void ShowEffectCombo() { }
    public void HideEffectCombo() { }
    public void IngameUpdateX(float x) { }
    public void Vibration() { }
}
