using Tonvale.Analysis.Beats;

namespace Tonvale.Analysis.Tests.Beats;

public class BandActivationTests
{
    // Four bands, two below 150 Hz and two above; every band's "centre" is its index times 100 Hz.
    private static BandActivation Make() =>
        new(hz => Math.Clamp((int)Math.Ceiling(hz / 100), 0, 4), 4, 1, 1, [150], 100, 5, 0.25f);

    /// <summary>Frames of log bands: a loud bass attack on every off-beat frame, a soft high attack on every beat frame.</summary>
    private static float[] Frame(int n, float bass, float top)
    {
        bool beat = n % 50 == 0;
        bool offBeat = n % 50 == 25;
        // Attacks rise for one frame and fall back, so the flux sees a rise on that frame only.
        return [bass * (offBeat ? 1 : 0), bass * (offBeat ? 1 : 0), top * (beat ? 1 : 0), top * (beat ? 1 : 0)];
    }

    [Fact]
    public void AQuietRegionsAttacks_WeighAsMuchAsALoudOnes()
    {
        var activation = Make();
        float onBeat = 0;
        float offBeat = 0;
        for (int n = 0; n < 2000; n++)
        {
            float a = activation.Next(Frame(n, bass: 8, top: 1));
            if (n >= 1000)
            {
                onBeat += n % 50 == 0 ? a : 0;
                offBeat += n % 50 == 25 ? a : 0;
            }
        }
        // Summed flux would give the off-beat eight times the weight; each region by its own level gives both alike.
        Assert.Equal(2, activation.Regions);
        Assert.InRange(onBeat / offBeat, 0.9, 1.1);
    }

    [Fact]
    public void RegionARecordingBarelyReaches_DoesNotTurnItsNoiseIntoBeats()
    {
        var activation = Make();
        var random = new Random(5);
        float beats = 0;
        float noise = 0;
        for (int n = 0; n < 2000; n++)
        {
            // Strong attacks in the bass on the beat; a faint random flicker up top.
            float[] frame = [n % 50 == 0 ? 5 : 0, n % 50 == 0 ? 5 : 0, 0.001f * random.NextSingle(), 0.001f * random.NextSingle()];
            float a = activation.Next(frame);
            if (n >= 1000)
            {
                (n % 50 == 0 ? ref beats : ref noise) += a;
            }
        }
        // 40 beat frames against 960 others: the flicker stays far below the beats.
        Assert.True(noise < 0.05 * beats, $"beats {beats}, noise {noise}");
    }
}
