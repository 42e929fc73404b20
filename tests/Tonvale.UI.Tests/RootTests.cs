/*
 * Checks the UI root from the outside: fitting a 1280 by 720 canvas to a window, which screens get
 * drawing and presses, how the interface volume is kept, and whether the built-in sprites are
 * complete. The tests that need a scene build their own `UiFixture`, place widgets in canvas units
 * and send gestures in window pixels. A gesture runs frames of the headless host, so the
 * assertions after it see the state those frames left. Fixtures share state just where a test
 * hands two of them the same `PreferenceStore`.
 */
using System.Numerics;
using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Storage;

namespace Tonvale.UI.Tests;

public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of the two window-to-canvas ratios, and the leftover space is split
    /// evenly. For 1280x1024 the ratios are 1 and 1.42, so the scale is 1 and the offset is (1024 -
    /// 720) / 2 = 152.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(640, 360, 0.5f, 0f, 0f)]
    [InlineData(1280, 1024, 1f, 0f, 152f)] // taller: bands above and below
    [InlineData(2560, 720, 1f, 640f, 0f)]  // wider: bands left and right
    public void Canvas_FitsTheWindowUniformlyAndCentred(int w, int h, float scale, float offsetX, float offsetY)
    {
        var t = CanvasTransform.Fit(w, h, 1280, 720);
        Assert.Equal(scale, t.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), t.Offset);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 720)]
    [InlineData(800, 600)]
    public void AnchoredButton_KeepsItsPlace_AndIsHitWhereItIsDrawn(int w, int h)
    {
        var ui = new UiFixture();
        var screen = ui.Panel("Screen");
        var pause = ui.Add(new UiButton(), "Pause", screen, x: -20, y: 20, w: 80, h: 80, anchor: Anchor.TopRight);
        int clicks = 0;
        pause.Clicked += () => clicks++;
        ui.SetWindow(w, h);
        ui.Root.Layout(w, h);

        // In canvas units, so equal for each window: 1280 - 20 - 80 = 1180. At 800x600 the scale
        // is 0.625 and the top band 75 pixels, which draws the button at x 737.5, 50 pixels wide.
        Assert.Equal(new Rect(1180, 20, 80, 80), pause.LayoutRect);
        var t = ui.Root.Transform;
        var drawn = pause.ScreenRect;
        Assert.Equal(t.Offset.X + 1180 * t.Scale, drawn.X, 3);
        Assert.Equal(80 * t.Scale, drawn.Width, 3);

        ui.Tap(drawn.Center);
        Assert.Equal(1, clicks);
        // Two pixels outside the drawn left edge must miss, or hit testing and drawing have
        // drifted apart.
        ui.Tap(new Vector2(drawn.X - 2, drawn.Center.Y));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void FillWindow_CoversTheBandsBesideTheCanvas()
    {
        var ui = new UiFixture();
        var back = ui.Add(new UiPanel { FillWindow = true }, "Backdrop");
        ui.Root.Layout(2560, 720);
        // The canvas starts 640 units inside the window, so the rectangle has to begin at -640 to
        // reach the window's edge.
        Assert.Equal(new Rect(-640, 0, 2560, 720), back.LayoutRect);
    }
}

public class ScreenTests
{
    [Fact]
    public void InactiveScreen_IsNeitherDrawnNorHit()
    {
        var ui = new UiFixture();
        var menu = ui.Panel("Menu");
        var settings = ui.Panel("Settings", active: false);
        var play = ui.Add(new UiButton { Text = "Play" }, "Play", menu, x: 100, y: 100);
        var back = ui.Add(new UiButton { Text = "Back" }, "Back", settings, x: 100, y: 300);
        int playClicks = 0, backClicks = 0;
        play.Clicked += () => playClicks++;
        back.Clicked += () => backClicks++;

        // `Distinct` keeps the check independent of how often one caption is drawn in a frame.
        Assert.Equal(["Play"], ui.DrawnTexts().Distinct());
        ui.Tap(new Vector2(150, 320));
        Assert.Equal(0, backClicks);

        menu.SetActive(false);
        settings.SetActive(true);
        Assert.Equal(["Back"], ui.DrawnTexts().Distinct());
        // This point lies inside Play, whose screen is now inactive; the next one lies inside
        // Back. Only the second may count.
        ui.Tap(new Vector2(150, 120));
        ui.Tap(new Vector2(150, 320));
        Assert.Equal((0, 1), (playClicks, backClicks));
    }

    [Fact]
    public void BlockingOverlay_TakesPressesMeantForTheScreenBeneath()
    {
        var ui = new UiFixture();
        var game = ui.Panel("Ingame");
        var pause = ui.Add(new UiButton(), "Pause", game, x: 100, y: 100);
        int clicks = 0;
        pause.Clicked += () => clicks++;
        // The overlay is created after the game screen under the same root, so it lies above it.
        var overlay = ui.Panel("Paused");
        overlay.GetComponent<UiPanel>()!.BlocksPointer = true;

        ui.Tap(new Vector2(150, 120));
        Assert.Equal(0, clicks);
        overlay.SetActive(false);
        ui.Tap(new Vector2(150, 120));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ScreenHiddenWhileItsButtonIsHeld_ReleaseDoesNotClick()
    {
        var ui = new UiFixture();
        var menu = ui.Panel("Menu");
        var play = ui.Add(new UiButton(), "Play", menu, x: 100, y: 100);
        int clicks = 0;
        play.Clicked += () => clicks++;
        ui.Host.Step();
        ui.Finger(new Vector2(150, 120), TouchPhase.Began);
        // The screen disappears between press and release, so the release arrives while the button
        // is inactive. The press has to be dropped then: showing the menu again and running
        // another frame must neither click nor leave the button pressed.
        menu.SetActive(false);
        ui.Finger(new Vector2(150, 120), TouchPhase.Ended);
        menu.SetActive(true);
        ui.Host.Step();
        Assert.Equal(0, clicks);
        Assert.False(play.IsPressed);
    }
}

public class InterfaceVolumeTests
{
    [Fact]
    public void Volume_IsStoredUnderItsOwnKey_AndRestoredByTheNextRun()
    {
        var prefs = new PreferenceStore();
        var first = new UiFixture(prefs);
        first.Host.Step();
        Assert.Equal(1f, first.Root.Sound.Volume);
        first.Root.Sound.Volume = 0.35f;
        Assert.Equal(0.35f, prefs.GetFloat(UiSound.VolumeKey));
        // Compares whole keys, not parts of them: the interface volume must not overwrite the
        // values under these two.
        Assert.DoesNotContain(UiSound.VolumeKey, new[] { "Sound@", "Music@" });

        var second = new UiFixture(prefs);
        second.Host.Step();
        Assert.Equal(0.35f, second.Root.Sound.Volume);
    }

    /// <summary>
    /// NaN needs its own case, because it fails both comparisons of an ordinary clamp and would
    /// pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_IsClamped(float set, float expected)
    {
        var ui = new UiFixture();
        ui.Root.Sound.Volume = set;
        Assert.Equal(expected, ui.Root.Sound.Volume);
    }

    [Fact]
    public void StoredVolumeThatIsNotANumber_ReadsAsFull()
    {
        var prefs = new PreferenceStore();
        // Stored before the fixture exists, so the root finds it as a value from an earlier run.
        // Unlike NaN set from code, which gives 0, a stored NaN gives full volume.
        prefs.SetFloat(UiSound.VolumeKey, float.NaN);
        var ui = new UiFixture(prefs);
        Assert.Equal(1f, ui.Root.Sound.Volume);
    }

    [Fact]
    public void SetClickVolumeBelow_ReachesInactiveObjectsToo()
    {
        var ui = new UiFixture();
        var hidden = ui.Panel("Hidden", active: false);
        var a = ui.RootObject.AddComponent<UiClickSound>();
        var b = ui.Scene.CreateObject("Button", hidden).AddComponent<UiClickSound>();
        // The count of 2 covers the starting object itself and a component two levels down, under
        // an inactive panel.
        Assert.Equal(2, UiSound.SetClickVolumeBelow(ui.RootObject, 0.25f));
        Assert.Equal((0.25f, 0.25f), (a.Volume, b.Volume));
    }
}

public class DefaultArtTests
{
    /// <summary>
    /// Built once and shared by the tests of this class, which only read it; xUnit creates a new
    /// class instance for each test.
    /// </summary>
    private static readonly SpriteAtlas Atlas = SpriteAtlas.CreateDefault();

    [Fact]
    public void EverySpriteTheWidgetsNameByDefault_IsInTheAtlas()
    {
        var names = new List<string> { new UiButton().NormalSprite, "panel", new UiTable().HighlightSprite! };
        var slider = new UiSlider();
        var bar = new UiProgressBar();
        names.AddRange([slider.TrackSprite, slider.FillSprite, slider.ThumbSprite, bar.TrackSprite, bar.FillSprite]);
        names.AddRange(UiTheme.ButtonColors.Select(b => b.Sprite));
        names.AddRange(DefaultArt.IconNames);
        names.AddRange(["on", "off", "high", "low", "logo", "backdrop"]);
        Assert.All(names, n => Assert.True(Atlas.Contains(n), n));
    }

    [Fact]
    public void NineSliceBorders_LeaveAStretchableMiddle()
    {
        // A border of half the picture or more leaves the middle slice nothing to sample.
        Assert.All(Atlas.Names.Select(Atlas.Get).Where(s => s.Border > 0), s =>
        {
            // Strictly less, so a 32-pixel picture with a border of 16 fails: 32 < 32 is false.
            Assert.True(s.Border * 2 < s.SourceRect.Width && s.Border * 2 < s.SourceRect.Height, s.Name);
            Assert.True(s.Border >= s.Padding, s.Name);
        });
    }

    [Fact]
    public void Pictures_HaveVisibleAndClearPixels()
    {
        Assert.All(Atlas.Names.Select(Atlas.Get).Where(s => s.Name != "backdrop"), s =>
        {
            var px = s.Texture.Pixels!;
            Assert.Equal(s.Texture.Width * s.Texture.Height * 4, px.Length);
            // Every fourth byte, starting at index 3, is a pixel's alpha. One nearly solid and one
            // fully clear pixel are enough to rule out a blank or a completely filled picture; the
            // backdrop is exempt.
            Assert.Contains(px.Where((_, i) => i % 4 == 3), a => a >= 150);
            Assert.Contains(px.Where((_, i) => i % 4 == 3), a => a == 0);
        });
    }
}
