using System.Globalization;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Game.Flow;

/// <summary>
/// The in-game display: score, grade word, combo, song progress, multiplier, count-in and the pause
/// button. The gameplay, the song player and the controller write the values and the texts of the
/// widgets on the screen's child objects; the screen's view presents them.
/// </summary>
public sealed partial class IngameScreen
{
    /// <summary>Kept for the look of the grade word; a word actually stays for 0.4 s.</summary>
    public const float TimeShowEffect = 0.3f;

    /// <summary>"COMBO", a line break and "X n"; shown from the second hit of a chain.</summary>
    public TextLabel LBCombo = null!;

    /// <summary>The gameplay's score as a whole number.</summary>
    public TextLabel LBScore = null!;

    /// <summary>Picture of the grade word, named after the word (optional).</summary>
    public SpriteWidget? SpriteScore;

    /// <summary>The grade word in capitals (optional).</summary>
    public TextLabel? LBScoreText;

    /// <summary>The count-in: "4", "3", "2", "1", "Go".</summary>
    public TextLabel LBCountdown = null!;

    /// <summary>Song progress as a whole percent followed by "%".</summary>
    public TextLabel LBPercent = null!;

    /// <summary>Song progress from 0 to 1.</summary>
    public ProgressBar PBarTimer = null!;

    /// <summary>Multiplier shown beside the score, 1 to 10.</summary>
    public float XValue = 1f;

    /// <summary>The last score plus the bonus of the latest grade draw; the results show it.</summary>
    public float Score;

    /// <summary>The running combo, written by the gameplay.</summary>
    public int Combo;

    public bool ComboVisible, Combo1Visible, Combo2Visible, Combo3Visible;
    public string One = "", Two = "", Three = "";

    /// <summary>The grade word being shown, and whether one is shown.</summary>
    public string EffectText = "";
    public bool EffectVisible;

    /// <summary>"EARLY" or "LATE" under a Precise grade word; empty when the press was on time.</summary>
    public string TimingMark = "";

    /// <summary>"Accuracy 97.5%" during a Precise play, after its first judged note; empty otherwise.</summary>
    public string AccuracyText = "";

    public bool Tap2Visible, Tap3Visible, Tap4Visible;

    /// <summary>Song progress in whole percent.</summary>
    public int Percent;

    public float MinLength;

    /// <summary>Length of the song's audio in seconds.</summary>
    public float MaxLength;

    /// <summary>Play position of the song in seconds.</summary>
    public float Length;

    private static readonly string[] MultiplierTexts = MakeMultiplierTexts();

    protected override void Start()
    {
        // Visible stays as the screen's activation set it: the controller reads it to route Escape.
        MinLength = 0f;
        if (SpriteScore is not null) SpriteScore.ResizeToPicture = true;
        Reset();
    }

    /// <summary>Empties the score and combo texts.</summary>
    public void Reset()
    {
        LBScore.Text = "";
        LBCombo.Text = "";
    }

    public void Tap2() => Tap2Visible = true;
    public void Tap3() => Tap3Visible = true;
    public void Tap4() => Tap4Visible = true;

    public void ProcessComboDisplay() => LBCombo.Text = "COMBO\nX " + Combo.ToString(CultureInfo.InvariantCulture);

    /// <summary>The multiplier as shown: "x1" to "x10".</summary>
    public static string MultiplierText(float x)
    {
        int n = (int)x;
        return (uint)n < (uint)MultiplierTexts.Length ? MultiplierTexts[n] : "x" + n.ToString(CultureInfo.InvariantCulture);
    }

    private static string[] MakeMultiplierTexts()
    {
        var texts = new string[11];
        for (int i = 0; i < texts.Length; i++) texts[i] = "x" + i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    /// <summary>Makes the screen's widgets as children of its object and wires them.</summary>
    public static void BuildWidgets(GameScene scene, IngameScreen screen)
    {
        var parent = screen.SceneObject;
        screen.LBCombo = Widget<TextLabel>(scene, parent, "LBCombo");
        screen.LBCombo.SceneObject.SetActive(false);
        screen.LBScore = Widget<TextLabel>(scene, parent, "LBScore");
        screen.LBScoreText = Widget<TextLabel>(scene, parent, "LBScoreText");
        screen.LBCountdown = Widget<TextLabel>(scene, parent, "LBCountdown");
        screen.LBPercent = Widget<TextLabel>(scene, parent, "LBPercent");
        screen.PBarTimer = Widget<ProgressBar>(scene, parent, "PBarTimer");
        screen.PBarTimer.Color = new Color(0.35f, 0.85f, 1f, 1f);
    }

    private static T Widget<T>(GameScene scene, SceneObject parent, string name) where T : Component, new() =>
        scene.CreateObject(name, parent).AddComponent<T>();
}

/// <summary>A line (or lines) of text on a screen; shown while its object is active.</summary>
public sealed class TextLabel : Component
{
    public string Text = "";
    public Color Color = Color.White;

    public bool Visible => IsActiveAndEnabled;
}

/// <summary>A bar filled from 0 to 1.</summary>
public sealed class ProgressBar : Component
{
    public float Value;
    public Color Color = Color.White;

    public bool Visible => IsActiveAndEnabled;
}

/// <summary>A picture on a screen, chosen by name among the screen's pictures.</summary>
public sealed class SpriteWidget : Component
{
    public string SpriteName = "";

    /// <summary>Take the pixel size of the picture whenever it changes.</summary>
    public bool ResizeToPicture;
}
