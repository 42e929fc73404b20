/*
 * Picks what the preview shows and builds the widget sheet itself. The name "widgets" lays out a
 * panel of controls, the logo and title, and a grid of icons, all under one UI root; other names
 * are handed to GameScreens. The sheet is plain scene objects with fixed positions and no
 * behaviour of its own, so adding a widget means finding it free space.
 */
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.UI.Preview;

internal static class PreviewScenes
{
    /// <summary>
    /// Returns false only when GameScreens doesn't know the name either, which the caller reports
    /// as nothing to show.
    /// </summary>
    public static bool Build(GameScene scene, string what)
    {
        switch (what)
        {
            case "widgets":
                Widgets(scene);
                return true;
            default:
                return GameScreens.Build(scene, what);
        }
    }

    // Every sprite of the default art and each widget in its states.
    private static void Widgets(GameScene scene)
    {
        var rootObject = scene.CreateObject("UI Root");
        rootObject.AddComponent<UiRoot>();
        var back = scene.CreateObject("Backdrop", rootObject);
        back.AddComponent(new UiSprite { SpriteName = "backdrop", FillWindow = true });

        var panelObject = scene.CreateObject("Panel", rootObject);
        // The panel is 560 wide and holds two columns of 240: the left from 30 to 270, the right
        // from 290 to 530.
        panelObject.AddComponent(new UiPanel { SpriteName = "panel", Color = Color.White }).Place(Anchor.Left, 40, 0, 560, 640);

        // Buttons are 64 high and step by 80, so they start at 30, 110, 190 and so on. The 640
        // high panel has room for seven; more theme colours would run past its lower edge.
        float y = 30;
        foreach (var (sprite, _) in UiTheme.ButtonColors)
        {
            var b = scene.CreateObject(sprite, panelObject);
            b.AddComponent<UiClickSound>();
            // The theme's sprite name serves as object name, as sprite and, without its "button_"
            // prefix, as caption, so a new colour in the theme appears here by itself.
            b.AddComponent(new UiButton { NormalSprite = sprite, Text = sprite.Replace("button_", ""), Icon = "icon_play" }).Place(Anchor.TopLeft, 30, y, 240, 64);
            y += 80;
        }
        var disabled = scene.CreateObject("Disabled", panelObject);
        disabled.AddComponent(new UiButton { Text = "Disabled", IsEnabled = false }).Place(Anchor.TopRight, -30, 30, 240, 64);
        var selected = scene.CreateObject("Selected", panelObject);
        // The selected look is a disabled button with a DisabledSprite of its own, unlike the
        // plain disabled one above.
        selected.AddComponent(new UiButton { Text = "Selected", NormalSprite = "button_grey", DisabledSprite = "button_amber", TextColor = UiTheme.TextDark, IsEnabled = false }).Place(Anchor.TopRight, -30, 110, 240, 64);
        var slider = scene.CreateObject("Slider", panelObject);
        // A value between the ends shows both the filled and the empty part, as with the bar
        // below.
        slider.AddComponent(new UiSlider { Value = 0.65f }).Place(Anchor.TopRight, -30, 200, 240, 44);
        var bar = scene.CreateObject("Bar", panelObject);
        bar.AddComponent(new UiProgressBar { Value = 0.4f }).Place(Anchor.TopRight, -30, 270, 240, 16);
        var label = scene.CreateObject("Label", panelObject);
        // Two lines of outlined text, which also exercises line breaks in the drawing code.
        label.AddComponent(new UiLabel { Text = "COMBO\nX 12", FontSize = 34, Outline = true, Color = UiTheme.Amber }).Place(Anchor.TopRight, -30, 320, 240, 100);
        var table = scene.CreateObject("Table", panelObject);
        var t = table.AddComponent(new UiTable { RowHeight = 52, Spacing = 10 });
        // Three rows of 52 with two gaps of 10 take 176 of the 190 height, so the table shows them
        // all.
        t.Place(Anchor.TopRight, -20, 440, 260, 190);
        t.AddRow("r1", "UFO"); t.AddRow("r2", "Canon Rock"); t.AddRow("r3", "Jingle Bells");
        // Set once the rows exist, so the index refers to a row that is there.
        t.FocusedIndex = 1;

        var logo = scene.CreateObject("Logo", rootObject);
        logo.AddComponent(new UiSprite { SpriteName = "logo" }).Place(Anchor.TopRight, -460, 40, 160, 160);
        var title = scene.CreateObject("Title", rootObject);
        title.AddComponent(new UiLabel { Text = "Guitar Tonvale", FontSize = 64, Shadow = true }).Place(Anchor.TopRight, -40, 60, 420, 100);

        var icons = scene.CreateObject("Icons", rootObject);
        icons.AddComponent(new UiPanel { SpriteName = "panel_dark", Color = Color.White }).Place(Anchor.BottomRight, -40, -40, 600, 200);
        // Six icons to a row, 96 apart across and 88 down: icon 7 lands in column 1, row 1, at
        // 120, 112. Two rows end at 176 in the 200 high panel, so a thirteenth icon would fall
        // outside it. White and amber alternate to show the icons both plain and tinted.
        for (int i = 0; i < DefaultArt.IconNames.Length; i++)
        {
            var o = scene.CreateObject(DefaultArt.IconNames[i], icons);
            o.AddComponent(new UiSprite { SpriteName = DefaultArt.IconNames[i], Color = i % 2 == 0 ? Color.White : UiTheme.Amber })
                .Place(Anchor.TopLeft, 24 + (i % 6) * 96, 24 + (i / 6) * 88, 64, 64);
        }
        var thumb = scene.CreateObject("Pill", rootObject);
        thumb.AddComponent(new UiSprite { SpriteName = "pill", Color = UiTheme.Teal }).Place(Anchor.TopRight, -300, 250, 80, 36);
    }
}
