using Tonvale.Analysis.Beats;

namespace Tonvale.Analysis.Tests.Beats;

public class BeatTrackerTests
{
    [Theory]
    [InlineData(9.0, 84)]
    [InlineData(0.0, 168)]
    public void OpeningBeats_WaitForTheTempoToSettle(double openingSeconds, double openingBpm)
    {
        // A slow piece at 84 BPM with a lighter note between the beats. The first guess, made from
        // 3.5 s, is twice the tempo; the octave check puts it right at 8 s. With the opening wait the
        // first beats are decided at 84 BPM; without it, the ones decided before 8 s are eighths.
        const double fps = 100;
        var tracker = new BeatTracker(fps, AnalyzerOptions.Default.Beats with { OpeningSeconds = openingSeconds }, AnalyzerOptions.Default.Tempo);
        double period = 60 * fps / 84;
        var frames = new double[256];
        var bpm = new float[256];
        var beats = new List<double>();
        void Take(bool final)
        {
            int n = tracker.Commit(final, frames, bpm);
            beats.AddRange(frames.AsSpan(0, n).ToArray().Select(f => f / fps));
        }
        for (int f = 0; f < 20 * fps; f++)
        {
            double beat = (f - 50) / period;
            double fromBeat = Math.Abs(beat - Math.Round(beat));
            double fromHalf = Math.Abs(beat - Math.Floor(beat) - 0.5);
            tracker.Push(f >= 50 && fromBeat * period < 0.5 ? 1f : f >= 50 && fromHalf * period < 0.5 ? 0.6f : 0.05f);
            if (f == 350)
            {
                tracker.SetTempo(168);
            }
            if (f == 800)
            {
                tracker.SetTempo(84);
            }
            if (tracker.Frames % 50 == 0)
            {
                Take(final: false);
            }
        }
        Take(final: true);

        var opening = beats.Where(t => t is > 1 and < 5).ToList();
        Assert.NotEmpty(opening);
        double interval = (opening[^1] - opening[0]) / (opening.Count - 1);
        Assert.InRange(60 / interval, openingBpm * 0.97, openingBpm * 1.03);
        // Past the correction every beat is a quarter note either way.
        var later = beats.Where(t => t > 12).ToList();
        Assert.InRange(60 / ((later[^1] - later[0]) / (later.Count - 1)), 84 * 0.97, 84 * 1.03);
    }
}
