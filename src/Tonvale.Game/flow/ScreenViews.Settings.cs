using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;
using Tonvale.UI;

namespace Tonvale.Game.Flow;

public static partial class ScreenViews
{
    private static void BuildSettings(GameScene scene, SettingScreen settings, UiRoot root)
    {
        var screen = ScreenPanel(settings.SceneObject, backdrop: true);
        Title(screen, "Settings");

        var panel = Group(screen, "Panel", new UiPlacement(Anchor.Top, 0, 146, 760, 420), "panel");
        var view = new SettingView { Screen = settings, Root = root };
        (view.Sound, view.SoundValue) = SliderRow(panel, "Sound", "icon_sound", 30);
        (view.Music, view.MusicValue) = SliderRow(panel, "Music", "icon_music", 120);
        view.Vibrate = ToggleRow(panel, "Vibration", 220);
        view.Effects = ToggleRow(panel, "Effects", 310);

        view.Sound.ValueChanged += v => root.Sound.Volume = v;
        view.Music.ValueChanged += v => settings.Music = v;
        view.Vibrate.Clicked += () => settings.VibrateVisible = !settings.VibrateVisible;
        view.Effects.Clicked += () => scene.Quality.Level = scene.Quality.Level >= 2 ? 0 : 2;

        Button(screen, "Back", "Back", "button_grey", "icon_back", new UiPlacement(Anchor.Bottom, 0, -62, 260, 68), settings.Back, 28);
        Hint(screen, "Arrows move a slider  ·  Esc goes back");
        settings.SceneObject.AddComponent(view);
    }

    private static (UiSlider slider, UiLabel value) SliderRow(SceneObject panel, string name, string icon, float y)
    {
        var row = Group(panel, name, new UiPlacement(Anchor.Top, 0, y, 700, 72));
        RowCaption(row, name, icon);
        var slider = row.Scene.CreateObject("Slider", row).AddComponent(new UiSlider { ThumbSize = 40 });
        slider.Place(Anchor.Left, 250, 0, 340, 48);
        var value = Label(row, "Value", "100%", 26, new UiPlacement(Anchor.Right, -4, 0, 96, 48), UiTheme.Amber, TextAlign.Right);
        return (slider, value);
    }

    private static UiButton ToggleRow(SceneObject panel, string name, float y)
    {
        var row = Group(panel, name, new UiPlacement(Anchor.Top, 0, y, 700, 72));
        RowCaption(row, name, name == "Vibration" ? "icon_vibrate" : "icon_sparkle");
        return Button(row, "Toggle", "", "on", null, new UiPlacement(Anchor.Right, 0, 0, 200, 60), null, 26);
    }

    private static void RowCaption(SceneObject row, string text, string icon)
    {
        row.Scene.CreateObject("Icon", row).AddComponent(new UiSprite { SpriteName = icon, Color = UiTheme.Amber }).Place(Anchor.Left, 8, 0, 34, 34);
        Label(row, "Caption", text, 30, new UiPlacement(Anchor.Left, 60, 0, 190, 48), null, TextAlign.Left);
    }
}

/// <summary>Keeps the settings widgets on the screen's values and the interface volume.</summary>
public sealed class SettingView : Component
{
    public SettingScreen Screen = null!;
    public UiRoot Root = null!;
    public UiSlider Sound = null!, Music = null!;
    public UiLabel SoundValue = null!, MusicValue = null!;
    public UiButton Vibrate = null!, Effects = null!;

    protected override void Update()
    {
        Show(Sound, SoundValue, Root.Sound.Volume);
        Show(Music, MusicValue, Screen.Music);
        bool vibrate = Screen.VibrateVisible;
        Vibrate.NormalSprite = vibrate ? "on" : "off";
        Vibrate.Text = vibrate ? "On" : "Off";
        bool high = Scene.Quality.Level >= 2;
        Effects.NormalSprite = high ? "high" : "low";
        Effects.Text = high ? "High" : "Low";
    }

    private static void Show(UiSlider slider, UiLabel label, float value)
    {
        // While the player drags, the slider leads; otherwise it follows the setting.
        if (!slider.IsPressed && slider.Value != value) slider.SetValueWithoutNotify(value);
        label.Text = NumberTexts.Percent((int)MathF.Round(slider.Value * 100f));
    }
}
