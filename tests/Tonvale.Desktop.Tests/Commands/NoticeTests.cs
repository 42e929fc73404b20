/*
 * Tests the message bar: how it wraps, cuts and cleans its text, when it goes away, and where it
 * lies over the game's screens. The first two classes step a headless host frame by frame, feeding
 * touches in and reading back the drawn texts. The placement tests build the real game scene, open
 * a screen, and draw once into a SizedDraw of the wanted window size, then compare the notice's
 * box with the texts and widgets. Text is measured at half its size per letter throughout, so the
 * expected widths can be worked out by hand.
 */
using System.Numerics;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;

namespace Tonvale.Desktop.Tests.Commands;

public class NoticeTests
{
    private readonly HeadlessHost _host = new();
    private readonly Notice _notice;

    public NoticeTests()
    {
        _notice = _host.Scene.CreateObject("Notice").AddComponent<Notice>();
        // Giving the drawing a list lets the tests read back the texts that were drawn.
        _host.Draw.Texts = [];
    }

    // The headless drawing measures a letter as half its size: at 1280×720 a line of the bar holds 134 letters,
    // or 108 beside the hint "Click to close this message.".
    [Fact]
    public void ALongMessage_IsWrappedIntoTwoLines_WithItsHintBeside()
    {
        // The message is 129 letters long: it would fit a full line of 134, but not the 108 left
        // beside the hint, so the hint is what forces the second line.
        const string message = "Your settings file was damaged and has been reset to defaults. The old file was kept as preferences.json.damaged-20270102-183552.";
        _notice.Show(message, "Click to close this message.");
        _host.Step();
        var texts = _host.Draw.Texts!;
        // Two lines of message, then the hint, which is drawn last.
        Assert.Equal(3, texts.Count);
        Assert.Equal(_notice.Lines, texts.Take(2));
        Assert.Equal("Click to close this message.", texts[^1]);
        Assert.Equal(message, string.Join(' ', _notice.Lines));
    }

    [Fact]
    public void AWordWiderThanTheBar_IsCutWhereItNoLongerFits()
    {
        // 22 letters eight times and the ending make 180 letters without a space, so wrapping at
        // words cannot help and the name must be cut within itself.
        string name = string.Concat(Enumerable.Repeat("a_very_long_file_name_", 8)) + ".mp3";
        _notice.Show(name);
        _host.Step();
        var lines = _host.Draw.Texts!;
        Assert.Equal(2, lines.Count);
        // 1208 is the width open to text: at size 18 a letter takes 9, so 134 letters take 1206
        // and one more would not fit.
        Assert.All(lines, line => Assert.True(_host.Draw.MeasureText(line, 18).X <= 1208, line));
        // Joined without a separator the lines give the name back, so the cut neither drops a
        // letter nor adds a hyphen.
        Assert.Equal(name, string.Concat(lines));
    }

    [Fact]
    public void AHostileName_ShowsWithoutItsControlCharacters_AndAnEndlessOneStopsAtTwoLines()
    {
        // The line break would let the name pose as a log line of its own, and the bell is a
        // control character that shows nothing. The 5000 letters are far more than two lines can
        // hold.
        string name = "Evil\n15:00:00.000 info Main menu shown\a" + new string('x', 5000) + ".mp3";
        _notice.Show("This file holds no sound: " + name + ".");
        _host.Step();
        var lines = _host.Draw.Texts!;
        Assert.Equal(Notice.MaxLines, lines.Count);
        // The line break has become a single space, and the name's readable beginning is kept.
        Assert.StartsWith("This file holds no sound: Evil 15:00:00.000 info Main menu shown", string.Join(' ', lines));
        Assert.EndsWith("…", lines[^1]);
        Assert.All(lines, line => Assert.True(_host.Draw.MeasureText(line, 18).X <= 1208, line));
        Assert.All(string.Concat(lines), c => Assert.False(char.IsControl(c)));
    }

    [Fact]
    public void TheNotice_GoesAfterItsTime_OrAtAClick()
    {
        _notice.Show("Gone after a while", seconds: 2);
        // 1.9 seconds and then 0.2 more fall just before and just after the 2 seconds asked for.
        _host.Run(1.9f);
        Assert.True(_notice.IsShown);
        _host.Run(0.2f);
        Assert.False(_notice.IsShown);

        _notice.Show("Gone at a click");
        _host.Step();
        _host.Scene.Input.SetTouches([new Touch(0, new Vector2(640, 100), TouchPhase.Began)]);
        _host.Step();
        Assert.False(_notice.IsShown);
        // Cleared by hand, so that only texts drawn in the next frame can make the check fail.
        _host.Draw.Texts!.Clear();
        _host.Step();
        Assert.Empty(_host.Draw.Texts);
    }
}

public class NoticeOverTheInterfaceTests
{
    [Fact]
    public void TheClickThatClosesTheNotice_DoesNotPressTheButtonUnderIt_ButTheNextClickDoes()
    {
        var host = new HeadlessHost();
        var ui = host.Scene.CreateObject("UI Root");
        ui.AddComponent<Tonvale.UI.UiRoot>();
        var button = host.Scene.CreateObject("Button", ui).AddComponent(new Tonvale.UI.UiButton { Text = "Under" });
        // The button fills the whole 1280×720 surface, so a click anywhere lands on it unless the
        // notice takes it.
        button.Place(Tonvale.UI.Anchor.Center, 0, 0, 1280, 720);
        int clicks = 0;
        button.Clicked += () => clicks++;
        var notice = host.Scene.CreateObject("Notice").AddComponent<Notice>();
        host.Step();
        notice.Show("Something went wrong.");
        host.Step();

        // One whole click, a frame for each phase and one with no touch. The notice already goes
        // at Began, so the same finger is still held and lifted over the button once the notice is
        // gone, and that must not count as a press either.
        void Click()
        {
            host.Scene.Input.SetTouches([new Touch(0, new Vector2(640, 360), TouchPhase.Began)]);
            host.Step();
            host.Scene.Input.SetTouches([new Touch(0, new Vector2(640, 360), TouchPhase.Stationary)]);
            host.Step();
            host.Scene.Input.SetTouches([new Touch(0, new Vector2(640, 360), TouchPhase.Ended)]);
            host.Step();
            host.Scene.Input.SetTouches([]);
            host.Step();
        }

        Click();
        Assert.False(notice.IsShown);
        Assert.Equal(0, clicks);
        Click();
        Assert.Equal(1, clicks);
    }
}

/// <summary>Drawing into a window of a chosen size, keeping where each text went.</summary>
internal sealed class SizedDraw(int width, int height) : Engine.Rendering.IDrawContext
{
    public readonly List<(string Text, Vector2 At, float Size)> Texts = [];
    public int Width => width;
    public int Height => height;
    public void FillRect(Engine.Rendering.Rect rect, Engine.Rendering.Color color) { }
    public void FillRoundedRect(Engine.Rendering.Rect rect, float roundness, Engine.Rendering.Color color) { }
    public void DrawRectOutline(Engine.Rendering.Rect rect, float thickness, Engine.Rendering.Color color) { }
    public void FillCircle(Vector2 center, float radius, Engine.Rendering.Color color) { }
    public void DrawTexture(Engine.Rendering.Texture texture, Engine.Rendering.Rect destination, Engine.Rendering.Color tint, Engine.Rendering.Rect source = default) { }
    /// <summary>
    /// Right-aligned text is stored by its left edge, so that At can be compared with the box: 28
    /// letters at size 18 are 252 wide and move left by that much.
    /// </summary>
    public void DrawText(string text, Vector2 position, float size, Engine.Rendering.Color color, Engine.Rendering.TextAlign align = Engine.Rendering.TextAlign.Left) =>
        Texts.Add((text, align == Engine.Rendering.TextAlign.Right ? position - new Vector2(MeasureText(text, size).X, 0) : position, size));
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
}

public class NoticePlacementTests
{
    /// <summary>
    /// Eight screens in four window sizes, among them one narrower and one wider than 16:9.
    /// </summary>
    public static TheoryData<string, int, int> Screens()
    {
        var rows = new TheoryData<string, int, int>();
        foreach (string screen in new[] { "menu", "select", "settings", "calibrate", "results", "browser", "your songs", "library" })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1024, 768), (2560, 1080) })
                rows.Add(screen, w, h);
        return rows;
    }

    /// <summary>
    /// Starts from the menu, so "menu" needs no case of its own. Calibration is reached through the
    /// settings, and the three song panels are switched on over the song selection. The results are
    /// shown by swapping the screens directly, since no song has been played.
    /// </summary>
    private static void ShowScreen(Game.Flow.GameLogic logic, string screen)
    {
        var scene = logic.Scene;
        logic.BackToMenu();
        switch (screen)
        {
            case "select": logic.MenuOnClickPlay(); break;
            case "settings": logic.MenuOnClickSetting(); break;
            case "calibrate": logic.MenuOnClickSetting(); logic.SettingOnClickCalibrate(); break;
            case "results":
                logic.MenuScreenUI.SceneObject.SetActive(false);
                logic.EndgameScreenUI.SceneObject.SetActive(true);
                break;
            case "browser" or "your songs" or "library":
                logic.MenuOnClickPlay();
                scene.Find(screen == "browser" ? "Local Song Panel" : screen == "library" ? "Library Panel" : "Stored Songs Panel")!.SetActive(true);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void ATwoLineNotice_LiesAlongTheWindowsBottom_AndCoversNoTitleButtonOrSlider(string screen, int width, int height)
    {
        var host = new HeadlessHost();
        var logic = Game.GameSceneContent.Build(host.Scene, Game.GameAssets.None);
        var notice = host.Scene.CreateObject("Notice").AddComponent<Notice>();
        host.Step();
        ShowScreen(logic, screen);
        host.Step();
        notice.Show("Your settings file was damaged and has been reset to defaults. The old file was kept as preferences.json.damaged-20270102-183552.",
            "Click to close this message.");
        var draw = new SizedDraw(width, height);
        // This is the only place where the window's size reaches the scene, so the box and the
        // widgets' rectangles are read after it.
        host.Scene.DrawGui(draw);

        var box = notice.Box;
        Assert.Equal(2, notice.Lines.Count);
        Assert.True(box.Y >= 0 && box.X >= 0 && box.X + box.Width <= width && box.Y + box.Height <= height, $"{box}");
        // The smaller ratio to 1280×720 counts: 1024×768 gives 0.8, so text may shrink to 12
        // there, and 2560×1080 gives 1.5.
        float scale = Math.Min(width / 1280f, height / 720f);
        foreach (var (text, at, size) in draw.Texts.Where(t => t.Text == notice.Lines[0] || t.Text == notice.Lines[1] || t.Text.StartsWith("Click to close")))
        {
            Assert.True(size >= 15 * scale, text);
            Assert.True(at.X >= box.X && at.X + size * 0.5f * text.Length <= box.X + box.Width && at.Y >= box.Y && at.Y + size <= box.Y + box.Height, text);
        }

        var widgets = new List<Tonvale.UI.Widget>();
        host.Scene.FindComponents(widgets, includeInactive: false);
        var important = widgets.Where(w => w.Visible && (w is Tonvale.UI.UiButton or Tonvale.UI.UiSlider || w.Name == "Title")).ToList();
        // Without a title in the list the loop below could pass with little or nothing to check.
        Assert.Contains(important, w => w.Name == "Title");
        foreach (var w in important)
        {
            var r = w.ScreenRect;
            // Two rectangles overlap only if they do so on both axes; edges that merely touch do
            // not count.
            bool overlaps = r.X < box.X + box.Width && box.X < r.X + r.Width && r.Y < box.Y + box.Height && box.Y < r.Y + r.Height;
            Assert.False(overlaps, $"{w.Name} at {r} under the notice at {box}");
        }
    }
}
