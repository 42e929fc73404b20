using Tonvale.Game.Flow;

namespace Tonvale.Desktop.Tests;

/// <summary>
/// Keeps a stepped clock behind the analysis, as a real play is: the analysis runs far ahead of the music
/// there, but a loaded machine can hold its worker up for seconds while the test's frames race on. Waits in
/// real time, up to two minutes over the whole play.
/// </summary>
internal sealed class AnalysisPace(GameLogic logic)
{
    private readonly System.Diagnostics.Stopwatch _budget = System.Diagnostics.Stopwatch.StartNew();

    public void WaitAhead()
    {
        var analysis = logic.GenerateSong.player;
        while (_budget.Elapsed.TotalSeconds < 120 && analysis.Data is { IsComplete: false } d && d.AnalysedSeconds < analysis.Position + 1)
            Thread.Sleep(1);
    }
}
