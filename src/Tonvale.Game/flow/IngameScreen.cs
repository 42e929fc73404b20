namespace Tonvale.Game.Flow;

/// <summary>
/// The in-game display's values: score, grade word, combo, song progress and multiplier. The gameplay and
/// the song player write them; the screen's widgets show them.
/// </summary>
public sealed partial class IngameScreen
{
    /// <summary>Kept for the look of the grade word; a word actually stays for 0.4 s.</summary>
    public const float TimeShowEffect = 0.3f;

    /// <summary>Multiplier shown beside the score, 1 to 10.</summary>
    public float XValue;

    /// <summary>The last score plus the bonus of the latest grade draw; the results show it.</summary>
    public float Score;

    /// <summary>The running combo, written by the gameplay.</summary>
    public int Combo;

    public bool ComboVisible, Combo1Visible, Combo2Visible, Combo3Visible;
    public string One = "", Two = "", Three = "";

    /// <summary>The grade word being shown, and whether one is shown.</summary>
    public string EffectText = "";
    public bool EffectVisible;

    public bool Tap2Visible, Tap3Visible, Tap4Visible;

    /// <summary>Song progress in whole percent.</summary>
    public int Percent;

    public float MinLength;

    /// <summary>Length of the song's audio in seconds.</summary>
    public float MaxLength;

    /// <summary>Play position of the song in seconds.</summary>
    public float Length;

    public void Tap2() => Tap2Visible = true;
    public void Tap3() => Tap3Visible = true;
    public void Tap4() => Tap4Visible = true;
}
