/*
 * Builds a 16-bit stereo clip by laying a decaying 1 kHz burst at frame zero and at each beat
 * after it, cut off where the clip ends.
 */
using Tonvale.Engine.Audio;

namespace Tonvale.Backend.Bench;

/// <summary>A stereo click on every beat, made in memory.</summary>
internal static class ClickTrack
{
    public static AudioClip Make(double seconds, double bpm, int rate = 44100)
    {
        int frames = (int)(seconds * rate);
        var pcm = new short[frames * 2];
        // Whole frames only: 120 bpm gives 22050, while 130 bpm drops the fraction of 20353.8.
        int beat = (int)(rate * 60 / bpm);
        for (int start = 0; start < frames; start += beat)
        {
            for (int i = 0; i < 1500 && start + i < frames; i++)
            {
                double env = Math.Exp(-i / 250.0);
                short s = (short)(Math.Sin(2 * Math.PI * 1000 * i / rate) * env * 20000);
                pcm[(start + i) * 2] = s;
                pcm[(start + i) * 2 + 1] = s;
            }
        }
        return AudioClip.FromSamples("clicks", pcm, 2, rate);
    }
}
