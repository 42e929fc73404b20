/*
 * Checks how a Notice wraps, cuts, cleans and closes its message, on a HeadlessHost whose
 * Draw.Texts list collects the strings drawn. A test calls Show, steps a frame so that the notice
 * is drawn, then reads the list. NoticeOverTheInterfaceTests puts a button under the notice and
 * follows whole clicks through both.
 */
using System.Numerics;
using Tonvale.Engine.Headless;
using Tonvale.Engine.Input;

namespace Tonvale.Desktop.Tests.Commands;

public class NoticeTests
{
    private readonly HeadlessHost _host = new();
    private readonly Notice _notice;

    /// <summary>
    /// xUnit makes a new instance for each test, so no notice or drawn text carries over from one
    /// to the next.
    /// </summary>
    public NoticeTests()
    {
        _notice = _host.Scene.CreateObject("Notice").AddComponent<Notice>();
        _host.Draw.Texts = [];
    }

    [Fact]
    public void ALongMessage_IsWrappedIntoLines_WithItsHintBelow()
    {
        _notice.Show("Your settings file was damaged: 4 settings were kept, the others are back to their defaults.", "Click to close this message.");
        _host.Step();
        Assert.True(_host.Draw.Texts!.Count >= 3);
        Assert.Equal("Click to close this message.", _host.Draw.Texts[^1]);
        // The hint is the last line, so it is left out. Joining the others with spaces gives the
        // message back, which shows that lines break only at spaces and no word is lost.
        Assert.Equal("Your settings file was damaged: 4 settings were kept, the others are back to their defaults.",
            string.Join(' ', _host.Draw.Texts.Take(_host.Draw.Texts.Count - 1)));
    }

    [Fact]
    public void AWordWiderThanTheBox_IsCutWhereItNoLongerFits()
    {
        // Eight times 22 characters plus ".mp3" make one word of 180 characters with no space to
        // break at.
        string name = string.Concat(Enumerable.Repeat("a_very_long_file_name_", 8)) + ".mp3";
        _notice.Show("This file holds no sound: " + name);
        _host.Step();
        var lines = _host.Draw.Texts!;
        Assert.True(lines.Count >= 3);
        Assert.All(lines, line => Assert.True(_host.Draw.MeasureText(line, 26).X <= 840, line));
        // Cuts inside the word add no character, so the lines are joined with nothing between
        // them. The space after the colon is missing here because the line break there replaced
        // it.
        Assert.Equal("This file holds no sound:" + name, string.Concat(lines));
    }

    [Fact]
    public void AHostileName_ShowsWithoutItsControlCharacters_AndAnEndlessOneStopsAtSixLines()
    {
        string name = "Evil\n15:00:00.000 info Main menu shown\a" + new string('x', 5000) + ".mp3";
        _notice.Show("This file holds no sound: " + name + ".");
        _host.Step();
        var lines = _host.Draw.Texts!;
        Assert.Equal(6, lines.Count);
        // Where the name had a newline the text now has a space, or a line break that the join
        // turns into one.
        Assert.StartsWith("This file holds no sound: Evil 15:00:00.000 info Main menu shown", string.Join(' ', lines));
        // The ellipsis tells the player that text was dropped at the six-line limit.
        Assert.EndsWith("…", lines[^1]);
        Assert.All(lines, line => Assert.True(_host.Draw.MeasureText(line, 26).X <= 840, line));
        Assert.All(string.Concat(lines), c => Assert.False(char.IsControl(c)));
    }

    [Fact]
    public void TheNotice_GoesAfterItsTime_OrAtAClick()
    {
        _notice.Show("Gone after a while", seconds: 2);
        // 1.9 seconds is just short of the limit of 2; the next 0.2 brings the total to 2.1, just
        // past it.
        _host.Run(1.9f);
        Assert.True(_notice.IsShown);
        _host.Run(0.2f);
        Assert.False(_notice.IsShown);

        _notice.Show("Gone at a click");
        _host.Step();
        _host.Scene.Input.SetTouches([new Touch(0, new Vector2(640, 100), TouchPhase.Began)]);
        _host.Step();
        Assert.False(_notice.IsShown);
        // Emptied so that text drawn in earlier frames can't be taken for text drawn after the
        // closing.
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
        // The button is 1280 by 720 around the centre, so the click at (640, 360) is sure to be
        // over it.
        button.Place(Tonvale.UI.Anchor.Center, 0, 0, 1280, 720);
        int clicks = 0;
        button.Clicked += () => clicks++;
        var notice = host.Scene.CreateObject("Notice").AddComponent<Notice>();
        host.Step();
        notice.Show("Something went wrong.");
        host.Step();

        // One click takes four frames: press, hold, release and no touch. The notice closes early
        // in that sequence, so the later frames show whether the rest of the click leaks through
        // to the button. The empty last frame lets the next click begin as a new press.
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
