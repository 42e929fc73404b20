/*
 * Draws a fixed set of text, rectangles and a circle over the stage, plus one status line. Update
 * counts frames and rebuilds that line about every half second; OnGui only draws the text last
 * built. Probe must be assigned before the first refresh, which reads its drift without a null
 * check.
 */
using System.Globalization;
using System.Numerics;
using Tonvale.Engine.Rendering;
using Tonvale.Engine.Scene;

namespace Tonvale.Backend.Bench;

/// <summary>Text over the stage: a title, the frame rate and the clock drift, refreshed twice a second.</summary>
internal sealed class Overlay : Component
{
    private string _line = "";
    private double _nextRefresh;
    private int _framesSince;
    private double _since;

    public ClockProbe Probe = null!;

    protected override void Update()
    {
        _framesSince++;
        if (Clock.RealTime < _nextRefresh) return;
        double span = Clock.RealTime - _since;
        // 30 frames over 0.5 s read as 60 fps; a zero span gives 0 instead of a division by zero.
        _line = string.Create(CultureInfo.InvariantCulture, $"{(span > 0 ? _framesSince / span : 0):0} fps   audio - wall {Probe.LastDrift * 1000:0.0} ms");
        // Refreshes up to frame 120 still rebuild the text but stay out of the probe's count.
        if (Clock.FrameCount > 120) Probe.OverlayRefreshes++;
        _since = Clock.RealTime;
        _framesSince = 0;
        _nextRefresh = Clock.RealTime + 0.5;
    }

    protected override void OnGui(IDrawContext draw)
    {
        var panel = new Rect(20, 20, 560, 110);
        draw.FillRoundedRect(panel, 0.2f, Color.FromRgb(10, 10, 20, 200));
        draw.DrawRectOutline(panel, 2, Color.FromRgb(240, 180, 60));
        draw.DrawText("Guitar Tonvale — backend bench", new Vector2(36, 32), 30, Color.White);
        draw.DrawText(_line, new Vector2(36, 76), 22, Color.FromRgb(200, 210, 230));
        draw.DrawText("Àéîõü ©®±½ “quotes” …", new Vector2(draw.Width - 30, draw.Height - 40), 20, Color.FromRgb(180, 180, 200), TextAlign.Right);
        draw.FillCircle(new Vector2(draw.Width / 2f, draw.Height - 60), 24, Color.FromRgb(230, 60, 60, 200));
    }
}
