namespace Tonvale.Game.Tests.Generation;

/// <summary>
/// A plain groove for the whole-chain play tests: kicks on the beats at 100 BPM and hi-hats on the
/// eighths between, at 22.05 kHz.
/// </summary>
internal static class KickHatGroove
{
    public const int Rate = 22050;
    private const double Sixteenth = 0.15;

    /// <summary>
    /// <paramref name="seconds"/> of the groove after <paramref name="leadIn"/> s of silence, without
    /// its hits from <paramref name="restFrom"/> to <paramref name="restUntil"/> s into the groove
    /// (a break; none when they are equal). Returns the samples and the times of the hits.
    /// </summary>
    public static (float[] Samples, double[] Hits) Render(double seconds, double leadIn, double restFrom = 0, double restUntil = 0)
    {
        int pad = (int)Math.Round(leadIn * Rate);
        var x = new float[pad + (int)(seconds * Rate)];
        var random = new Random(5);
        var hits = new List<double>();
        for (int n = 4; n * Sixteenth < seconds - 1; n += 2)
        {
            double t = n * Sixteenth;
            if (t >= restFrom && t < restUntil)
            {
                continue;
            }
            hits.Add(t + pad / (double)Rate);
            int start = pad + (int)Math.Round(t * Rate);
            for (int i = 0; i < Rate / 2 && start + i < x.Length; i++)
            {
                double s = i / (double)Rate;
                x[start + i] += n % 4 == 0
                    ? (float)(0.8 * Math.Sin(2 * Math.PI * 55 * s) * Math.Exp(-s / 0.06))
                    : (float)(0.3 * (random.NextDouble() * 2 - 1) * Math.Exp(-s / 0.015));
            }
        }
        return (x, hits.ToArray());
    }
}
