using Tonvale.Engine.Audio;

namespace Tonvale.Game.Gameplay.Calibration;

/// <summary>
/// The calibration's click track, made in code: a short, sharp tick at each pulse, a higher one for the pulses
/// to listen to. Its attack is its first sample, so the moment of a click is the moment it starts.
/// </summary>
public static class ClickTrack
{
    public const int SampleRate = 44100;

    public static AudioClip Make(IReadOnlyList<double> pulses, int accented, double length)
    {
        var samples = new float[(int)Math.Ceiling(length * SampleRate)];
        for (int i = 0; i < pulses.Count; i++)
            AddTick(samples, (int)Math.Round(pulses[i] * SampleRate), i < accented ? 1760f : 1175f);
        return AudioClip.FromFloats("calibration.clicks", samples, 1, SampleRate);
    }

    private static void AddTick(float[] samples, int start, float pitch)
    {
        int n = Math.Min((int)(0.05 * SampleRate), samples.Length - start);
        uint noise = 0x2545F491u;
        for (int i = 0; i < n && start >= 0; i++)
        {
            float t = i / (float)SampleRate;
            noise = noise * 1664525u + 1013904223u;
            float white = (noise >> 8) / 8388608f - 1f;
            float tone = MathF.Sin(2 * MathF.PI * pitch * t) * MathF.Exp(-t / 0.012f);
            float snap = white * MathF.Exp(-t / 0.0012f);
            samples[start + i] += 0.6f * tone + 0.3f * snap;
        }
    }
}
