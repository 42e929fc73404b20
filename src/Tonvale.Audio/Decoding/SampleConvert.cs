namespace Tonvale.Audio.Decoding;

/// <summary>Conversions to the game's 16-bit samples.</summary>
public static class SampleConvert
{
    /// <summary>A float in [-1, 1] to 16 bits, scaled by 32768 (the inverse of the usual 16-bit to float) and clipped.</summary>
    public static short FromFloat(float value)
    {
        float scaled = MathF.Round(value * 32768f);
        if (scaled >= 32767f) return 32767;
        if (scaled <= -32768f) return -32768;
        return (short)scaled;
    }

    public static void FromFloats(ReadOnlySpan<float> source, Span<short> destination)
    {
        for (int i = 0; i < source.Length; i++) destination[i] = FromFloat(source[i]);
    }

    /// <summary>An integer sample of <paramref name="bits"/> bits to 16 bits (wider samples are truncated, narrower ones shifted up).</summary>
    public static short FromInt(int value, int bits) =>
        bits >= 16 ? (short)(value >> (bits - 16)) : (short)(value << (16 - bits));
}
