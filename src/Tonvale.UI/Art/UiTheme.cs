using Tonvale.Engine.Rendering;

namespace Tonvale.UI;

/// <summary>The dark stage look: deep violet-black backgrounds, warm accents, warm white text.</summary>
public static class UiTheme
{
    public static readonly Color Background = Color.FromRgb(18, 13, 26);
    public static readonly Color Panel = Color.FromRgb(35, 26, 48);
    public static readonly Color PanelEdge = Color.FromRgb(74, 58, 96);
    public static readonly Color Text = Color.FromRgb(255, 244, 230);
    public static readonly Color TextMuted = Color.FromRgb(184, 175, 196);
    public static readonly Color TextDark = Color.FromRgb(34, 20, 10);
    public static readonly Color Shadow = new(0, 0, 0, 0.55f);

    public static readonly Color Orange = Color.FromRgb(255, 138, 42);
    public static readonly Color Amber = Color.FromRgb(255, 194, 58);
    public static readonly Color Red = Color.FromRgb(229, 72, 77);
    public static readonly Color Teal = Color.FromRgb(43, 179, 163);
    public static readonly Color Purple = Color.FromRgb(123, 92, 214);
    public static readonly Color Grey = Color.FromRgb(78, 70, 92);

    /// <summary>The ring of the keyboard focus: cool and bright, so it never reads as the warm glow of what is chosen.</summary>
    public static readonly Color Focus = Color.FromRgb(120, 224, 255);

    /// <summary>Button colours of the default atlas, by sprite name.</summary>
    public static readonly (string Sprite, Color Color)[] ButtonColors =
    [
        ("button_orange", Orange),
        ("button_amber", Amber),
        ("button_red", Red),
        ("button_teal", Teal),
        ("button_purple", Purple),
        ("button_grey", Grey),
    ];
}
