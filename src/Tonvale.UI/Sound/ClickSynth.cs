using Tonvale.Engine.Audio;

namespace Tonvale.UI;

/// <summary>Makes the default click: a short, soft, woody tick.</summary>
public static class ClickSynth
{
    public const int SampleRate = 44100;

    public static AudioClip MakeTick()
    {
        const float seconds = 0.045f;
        int n = (int)(SampleRate * seconds);
        var samples = new float[n];
        uint noise = 0x9E3779B9u;
        float lowpassed = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Two damped partials give the body; a burst of filtered noise gives the attack.
            float body = 0.7f * MathF.Sin(2 * MathF.PI * 1320f * t) * MathF.Exp(-t / 0.009f)
                       + 0.3f * MathF.Sin(2 * MathF.PI * 2710f * t) * MathF.Exp(-t / 0.004f);
            noise = noise * 1664525u + 1013904223u;
            float white = (noise >> 8) / 8388608f - 1f;
            lowpassed += 0.35f * (white - lowpassed);
            float attack = lowpassed * MathF.Exp(-t / 0.0015f);
            float fadeIn = MathF.Min(1f, t / 0.0004f);
            samples[i] = 0.45f * fadeIn * (body + 0.6f * attack);
        }
        return AudioClip.FromFloats("ui.click", samples, 1, SampleRate);
    }
}
