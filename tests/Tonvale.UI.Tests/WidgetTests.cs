/*
 * Checks the single widgets: buttons, sliders, progress bars, labels and scroll bars, each placed
 * at known coordinates in a small UI fixture. The tests send touches or keys through the fixture,
 * or set properties directly, then compare event lists, values, rectangles and drawn texts.
 * Expected numbers follow from the sizes given to each widget, so changing a size means working
 * them out again. In the fixture's Drag the second point is where the finger lifts, and the points
 * after it are passed on the way.
 */
using System.Numerics;
using Tonvale.Engine.Input;
using Tonvale.Engine.Rendering;

namespace Tonvale.UI.Tests;

public class ButtonTests
{
    /// <summary>
    /// The button covers x 100 to 300 and y 100 to 160, so the tests' (150, 120) is inside it.
    /// Presses and clicks go into one list, which lets a test check their order as well as their
    /// number. The step runs one frame before any input arrives.
    /// </summary>
    private static (UiFixture ui, UiButton button, List<string> events) Setup()
    {
        var ui = new UiFixture();
        var button = ui.Add(new UiButton { Text = "Play" }, "Play", x: 100, y: 100, w: 200, h: 60);
        var events = new List<string>();
        button.Clicked += () => events.Add("click");
        button.PressChanged += down => events.Add(down ? "down" : "up");
        ui.Host.Step();
        return (ui, button, events);
    }

    /// <summary>
    /// The release is reported before the click, and the finger may move a little as long as it
    /// lifts over the button.
    /// </summary>
    [Fact]
    public void Press_BeganAndEndedOverTheButton_ClicksOnceOnRelease()
    {
        var (ui, _, events) = Setup();
        ui.Finger(new Vector2(150, 120), TouchPhase.Began);
        Assert.Equal(["down"], events);
        ui.Finger(new Vector2(160, 125), TouchPhase.Ended);
        Assert.Equal(["down", "up", "click"], events);
    }

    [Fact]
    public void Press_ReleasedOutside_DoesNotClick()
    {
        var (ui, button, events) = Setup();
        // The finger passes (400, 300) and lifts at (600, 500), both outside, so the press ends
        // without a click.
        ui.Drag(new Vector2(150, 120), new Vector2(600, 500), new Vector2(400, 300));
        Assert.Equal(["down", "up"], events);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void DisabledButton_IgnoresPresses_AndDisablingWhileHeldCancelsTheClick()
    {
        var (ui, button, events) = Setup();
        button.IsEnabled = false;
        // Neither a touch nor a direct call to Click may get through while the button is disabled.
        ui.Tap(new Vector2(150, 120));
        button.Click();
        Assert.Empty(events);

        button.IsEnabled = true;
        ui.Finger(new Vector2(150, 120), TouchPhase.Began);
        // Disabling in the middle of a press still reports "up", so a listener that reacted to
        // "down" is not left waiting, but no click follows.
        button.IsEnabled = false;
        ui.Finger(new Vector2(150, 120), TouchPhase.Ended);
        Assert.Equal(["down", "up"], events);
    }

    [Fact]
    public void KeyboardFocus_StartsOnTheFirstButton_TabMovesIt_EnterClicksTheFocusedButton()
    {
        var (ui, button, events) = Setup();
        var other = ui.Add(new UiButton { Text = "Other" }, "Other", x: 100, y: 200);
        int otherClicks = 0;
        other.Clicked += () => otherClicks++;
        ui.Host.Step();
        Assert.Same(button, ui.Root.Focused);
        ui.Host.Tap(Key.Tab);
        Assert.Same(other, ui.Root.Focused);
        ui.Host.Tap(Key.Enter);
        Assert.Equal(1, otherClicks);
        Assert.DoesNotContain("click", events);
    }

    /// <summary>
    /// A click leaves no widget focused, and Enter then falls to the button marked IsDefault. The
    /// default must not be reached once a panel that blocks the pointer lies over it.
    /// </summary>
    [Fact]
    public void Enter_AfterAClick_PressesTheDefaultButton_UnlessAnOverlayCoversIt()
    {
        var (ui, button, events) = Setup();
        var other = ui.Add(new UiButton { Text = "Other", IsDefault = true }, "Other", x: 100, y: 200);
        int otherClicks = 0;
        other.Clicked += () => otherClicks++;
        ui.Tap(new Vector2(150, 120));
        Assert.Equal(["down", "up", "click"], events);
        Assert.Null(ui.Root.Focused);

        ui.Host.Tap(Key.Enter);
        Assert.Equal(1, otherClicks);

        // Tapping the first button again leaves the focus empty, so a key could only reach the
        // default button, which the overlay now covers.
        ui.Tap(new Vector2(150, 120));
        var overlay = ui.Panel("Overlay");
        overlay.GetComponent<UiPanel>()!.BlocksPointer = true;
        ui.Host.Tap(Key.Space);
        Assert.Equal(1, otherClicks);
        Assert.Null(ui.Root.Focused);
    }

    [Fact]
    public void Click_PlaysTheClickSoundAtGlobalVolumeTimesItsOwn()
    {
        var (ui, button, _) = Setup();
        var sound = button.SceneObject.AddComponent<UiClickSound>();
        sound.Volume = 0.5f;
        ui.Root.Sound.Volume = 0.6f;
        ui.Tap(new Vector2(150, 120));
        var voice = Assert.Single(ui.Host.Audio.Voices, v => v.IsPlaying);
        // The global 0.6 times the sound's own 0.5 gives 0.3.
        Assert.Equal(0.3f, voice.Volume, 3);

        ui.Root.Sound.Volume = 0f;
        ui.Tap(new Vector2(150, 120));
        // Still one playing voice: a click at zero volume adds none.
        Assert.Single(ui.Host.Audio.Voices, v => v.IsPlaying);
    }
}

public class SliderTests
{
    [Fact]
    public void Drag_NotifiesEveryChange_ClampedToZeroAndOne()
    {
        var ui = new UiFixture();
        // Track from x 100 to 500; with a 40-unit thumb its centre travels 120..480.
        var slider = ui.Add(new UiSlider { ThumbSize = 40 }, "Slider", x: 100, y: 100, w: 400, h: 40);
        var values = new List<float>();
        // Starts at -1, outside the slider's range, so a release that was never reported cannot
        // look like a value.
        float released = -1;
        slider.ValueChanged += values.Add;
        slider.ThumbReleased += v => released = v;
        ui.Host.Step();

        ui.Drag(new Vector2(300, 120), new Vector2(20, 120), new Vector2(390, 115), new Vector2(900, 130));

        // Each value is (x - 120) / 360, clamped: 300 gives 0.5, 390 gives 0.75, 900 gives 1, and
        // the release at 20 gives 0. The last value must also be the one passed to ThumbReleased.
        Assert.Equal([0.5f, 0.75f, 1f, 0f], values);
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(0f, released);
    }

    /// <summary>
    /// Four steps allow 0, 0.25, 0.5, 0.75 and 1, so 0.26 snaps to 0.25. The slider starts at 0.5,
    /// which no row expects, so an assignment that was ignored would fail, also for NaN, which must
    /// become 0.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.26f, 0.25f)]
    public void Value_FromCode_IsClampedAndSnappedToSteps(float set, float expected)
    {
        var slider = new UiSlider { Steps = 4, Value = 0.5f };
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void ArrowKeys_MoveTheFocusedSliderByItsStep()
    {
        var ui = new UiFixture();
        var slider = ui.Add(new UiSlider { Value = 0.5f, KeyStep = 0.1f }, "Slider", w: 400, h: 40);
        ui.Host.Step();
        // Arrow keys act on the focused widget, so the focus is set by hand first. The values are
        // compared to four decimals because adding and taking away 0.1 in floats is not exact.
        ui.Root.Focused = slider;
        ui.Host.Tap(Key.Right);
        Assert.Equal(0.6f, slider.Value, 4);
        ui.Host.Tap(Key.Left);
        ui.Host.Tap(Key.Left);
        Assert.Equal(0.4f, slider.Value, 4);
    }
}

public class ProgressBarAndLabelTests
{
    /// <summary>
    /// NaN needs its own row because an ordinary clamp lets it through: it compares false with both
    /// limits.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void ProgressBar_ClampsItsValue(float set, float expected) =>
        Assert.Equal(expected, new UiProgressBar { Value = set }.Value);

    // The recorder measures half the size per letter, as the headless host does: 200 units hold 13 letters at 30.
    [Theory]
    [InlineData("UFO", TextCut.End, "UFO", 30f)]
    [InlineData("Sixteen letters!", TextCut.End, "Sixteen letters!", 25f)]
    [InlineData("A very long title of a song from the disk", TextCut.End, "A very long title…", 21f)]
    [InlineData("~/Music/Albums/Some Band/Live", TextCut.Start, "…ms/Some Band/Live", 21f)]
    [InlineData("🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸🎸", TextCut.End, "🎸🎸🎸🎸🎸🎸🎸🎸…", 21f)]
    public void Label_TooWideForItsBox_ShrinksALittle_ThenIsCutWithAnEllipsis(string text, TextCut cut, string drawn, float size)
    {
        // Sixteen letters fit 200 units at size 25, as 16 × 12.5 = 200. The longer texts stop
        // shrinking at 21, seven tenths of 30, and are cut there, keeping their start or their end
        // as Cut says. A guitar takes two UTF-16 units and counts as two letters, and the cut must
        // not split one.
        var ui = new UiFixture();
        ui.Add(new UiLabel { Text = text, FontSize = 30, Cut = cut }, "Title", w: 200);
        ui.Host.Step();
        var draw = new SizeRecorder();
        ui.Scene.DrawGui(draw);
        // Sizes are stored by text, so a single key means that only the shortened form was drawn
        // and never the full one.
        Assert.Equal(drawn, Assert.Single(draw.Sizes.Keys));
        Assert.Equal(size, draw.Sizes[drawn], 2);
    }

    [Fact]
    public void Button_CaptionTooLong_IsCutAtTheButtonsWidth_AndControlCharactersAreDropped()
    {
        var ui = new UiFixture();
        // 280 wide less 12 each side: 256 units hold 17 letters at 30.
        var button = ui.Add(new UiButton { Text = "Evil\n15:00:00.000 info Main menu shown", FontSize = 30 }, "Row", w: 280, h: 72);
        // The line break has become a space in the Text property itself, so a caption cannot
        // spread over more lines.
        Assert.Equal("Evil 15:00:00.000 info Main menu shown", button.Text);
        // Seventeen letters with the ellipsis take 255 of the 256 units. Unlike a label, the
        // button cuts at full size and does not shrink first.
        Assert.All(ui.DrawnTexts(), t => Assert.Equal("Evil 15:00:00.00…", t));

        // A new text must replace the shortened one, not only the property behind it.
        button.Text = "Short";
        Assert.All(ui.DrawnTexts(), t => Assert.Equal("Short", t));
    }

    [Fact]
    public void Button_WithDetailsAtItsEnd_CutsItsCaptionShortOfTheirText_AndUsesTheWholeWidthWithoutThem()
    {
        var ui = new UiFixture();
        var row = ui.Add(new UiButton { Text = "The quick brown fox jumps over", FontSize = 30 }, "Row", w: 600, h: 60);
        var details = ui.Add(new UiLabel { Text = "0:35   Best 12,307", FontSize = 20, Align = TextAlign.Right }, "Details", row.SceneObject, x: -14, w: 300, h: 34, anchor: Anchor.Right);
        // What counts is the width of the label's text, 18 letters × 10 = 180, not its 300-unit
        // box. From 600, the 12 at the left end, the 14, the 180 and the 16 come off, which leaves
        // 378.
        row.EndLabel = details;
        // The details take 180 units from 14 short of the right end, and 16 more keep them apart: 378 units hold 25 letters at 30.
        Assert.Equal(["The quick brown fox jump…", "0:35   Best 12,307"], ui.DrawnTexts().Distinct());

        // An empty label takes no room: 576 units are free again and the 30 letters need 450.
        details.Text = "";
        Assert.Equal(["The quick brown fox jumps over"], ui.DrawnTexts().Distinct());
    }

    /// <summary>
    /// Ignores shapes and textures and keeps the last size each text was drawn at. MeasureText must
    /// stay at half the size per letter, because the expected cuts and sizes are worked out from
    /// it.
    /// </summary>
    private sealed class SizeRecorder : IDrawContext
    {
        public Dictionary<string, float> Sizes { get; } = [];
        public int Width => 1280;
        public int Height => 720;
        public void FillRect(Rect rect, Color color) { }
        public void FillRoundedRect(Rect rect, float roundness, Color color) { }
        public void DrawRectOutline(Rect rect, float thickness, Color color) { }
        public void FillCircle(Vector2 center, float radius, Color color) { }
        public void DrawTexture(Texture texture, Rect destination, Color tint, Rect source = default) { }
        public void DrawText(string text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Sizes[text] = size;
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    }

    /// <summary>
    /// A line break in a label gives separate texts in order, and an empty text draws nothing, not
    /// an empty string.
    /// </summary>
    [Fact]
    public void Label_DrawsEachLineOfItsText()
    {
        var ui = new UiFixture();
        var label = ui.Add(new UiLabel { Text = "COMBO\nX 12" }, "Combo");
        Assert.Equal(["COMBO", "X 12"], ui.DrawnTexts());
        label.Text = "";
        Assert.Empty(ui.DrawnTexts());
    }
}

public class ScrollBarTests
{
    // A 300-unit track from y = 100; the canvas is the 1280×720 window, so units are pixels.
    private static (UiFixture ui, UiScrollBar bar, List<int> scrolled) Setup(int count, int inView, int first = 0)
    {
        var ui = new UiFixture();
        var bar = ui.Add(new UiScrollBar { MinThumb = 30, Count = count, InView = inView, First = first }, "Bar", x: 100, y: 100, w: 6, h: 300);
        var scrolled = new List<int>();
        bar.Scrolled += scrolled.Add;
        ui.Host.Step();
        return (ui, bar, scrolled);
    }

    /// <summary>
    /// With 40 rows and 10 in view the thumb is 300 × 10 / 40 = 75 long and has 225 to travel; row
    /// 15 of the 30 that can scroll puts it at 100 + 112.5. With 1000 rows the fraction would be
    /// 2.1 units, so MinThumb makes it 30 and the travel 270, ending at 370.
    /// </summary>
    [Theory]
    [InlineData(10, 5, 0, 100f, 150f)]
    [InlineData(10, 5, 5, 250f, 150f)]
    [InlineData(10, 5, 9, 250f, 150f)]    // past the end: the last rows are the ones in view
    [InlineData(40, 10, 15, 212.5f, 75f)]
    [InlineData(1000, 7, 993, 370f, 30f)] // a long list still has a thumb to grab
    public void TheThumb_IsTheFractionInView_PlacedByHowFarTheListIsScrolled(int count, int inView, int first, float y, float height)
    {
        var (_, bar, _) = Setup(count, inView, first);
        Assert.True(bar.Scrolls);
        Assert.Equal((y, height), (bar.ThumbRect.Y, bar.ThumbRect.Height));
    }

    /// <summary>
    /// Covers a list that fits exactly, one with room to spare and an empty one; none of them has
    /// anything to scroll.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(3, 7)]
    [InlineData(0, 7)]
    public void AListThatFits_DrawsNoBar_AndAPressGoesThroughToWhatIsUnder(int count, int inView)
    {
        var ui = new UiFixture();
        var under = ui.Add(new UiButton(), "Under", x: 90, y: 90, w: 40, h: 400);
        var bar = ui.Add(new UiScrollBar { Count = count, InView = inView }, "Bar", x: 100, y: 100, w: 6, h: 300);
        int clicks = 0, scrolled = 0;
        under.Clicked += () => clicks++;
        bar.Scrolled += _ => scrolled++;
        // The button is hidden while draw calls are compared, so that its own drawing does not
        // enter the count.
        under.SceneObject.SetActive(false);
        ui.Host.Step();
        int calls = ui.Host.Draw.Calls;
        ui.Host.Step();
        Assert.Equal(calls, ui.Host.Draw.Calls);

        under.SceneObject.SetActive(true);
        // This point lies inside both the bar and the button, and the button must get the click.
        ui.Tap(new Vector2(103, 200));
        Assert.Equal((1, 0), (clicks, scrolled));
    }

    [Fact]
    public void DraggingTheThumb_ScrollsByWhereItIsDropped_AndAPressOnTheTrackBringsTheThumbThere()
    {
        var (ui, bar, scrolled) = Setup(count: 40, inView: 10);
        // Thumb 75 long over 225 of travel: 30 rows of scroll, 7.5 units a row.
        ui.Drag(new Vector2(103, 130), new Vector2(103, 205), new Vector2(103, 160));
        // The press at 130 is on the thumb, which then follows the finger without jumping: 30
        // units to 160 make 4 rows, and 75 units to the release at 205 make 10.
        Assert.Equal([4, 10], scrolled);
        Assert.Equal(10, bar.First);

        scrolled.Clear();
        // Below the thumb: its middle comes to the press, and holding there moves it no further.
        ui.Drag(new Vector2(103, 362.5f), new Vector2(103, 362.5f));
        // The thumb stood at 175 to 250. Centring its 75 units on 362.5 puts its top at 325, which
        // is 225 / 7.5 = 30 rows, the furthest the list can scroll. The single entry shows that
        // the release reports nothing more.
        Assert.Equal([30], scrolled);
        Assert.Equal(325f, bar.ThumbRect.Y);
    }
}
