using System.Diagnostics;
using Tonvale.Audio.Decoding;
using Tonvale.Desktop.Decoding;
using Tonvale.Engine.Audio;

namespace Tonvale.Audio.Bench;

/// <summary>
/// Writes a click track with a click every half second (one of them at 12.000 s), encodes it with the
/// command-line encoders, decodes it with our decoders and reports where the clicks are heard: the
/// whole-signal lag found by cross-correlation, the onset of the click at 12.000 s, the length against
/// the original and, for MP3, how close the samples are to lame's own decoder.
/// </summary>
internal static class GaplessCheck
{
    private const int Rate = 44100;
    private const int Seconds = 20;
    private const double MarkedClick = 12.0;

    public static void Run(string folder)
    {
        Directory.CreateDirectory(folder);
        string wav = Path.Combine(folder, "clicks.wav");
        WriteClickTrack(wav);
        var managed = DecoderRegistry.CreateManaged();
        var native = DecoderRegistry.CreateManaged();
        NativeDecoding.Install(native);
        var encodings = new List<(string Name, string File, string Tool, string Args)>
        {
            ("mp3 cbr 128", "clicks_cbr.mp3", "lame", $"--quiet -b 128 {wav} {{0}}"),
            ("mp3 vbr V2", "clicks_vbr.mp3", "lame", $"--quiet -V 2 {wav} {{0}}"),
            ("mp3 id3v2 tag", "clicks_id3.mp3", "lame", $"--quiet -b 192 --id3v2-only --tt Clicks --ta Tonvale {wav} {{0}}"),
            ("mp3 no lame tag", "clicks_notag.mp3", "lame", $"--quiet -t -b 128 {wav} {{0}}"),
            ("mp3 32k 22 kHz", "clicks_low.mp3", "lame", $"--quiet -b 32 {wav} {{0}}"),
            ("ogg q4", "clicks.ogg", "oggenc", $"-Q -q 4 {wav} -o {{0}}"),
            ("flac", "clicks.flac", "flac", $"-s -f {wav} -o {{0}}"),
        };
        AudioClip original = AudioLoader.LoadComplete(wav, managed);
        Console.WriteLine($"{"encoding",-16} {"decoder",-8} {"frames",8} {"rate",6} {"lag",5} {"12 s click",11} {"vs lame dec",12}");
        foreach (var (name, file, tool, args) in encodings)
        {
            string output = Path.Combine(folder, file);
            if (!Run(tool, string.Format(args, output))) { Console.WriteLine($"{name,-16} skipped: {tool} is not installed"); continue; }
            AudioClip? reference = null;
            string decoded = output + ".lame.wav";
            if (file.EndsWith(".mp3") && Run("lame", $"--quiet --decode {output} {decoded}")) reference = AudioLoader.LoadComplete(decoded, managed);
            Report(name, "managed", AudioLoader.LoadComplete(output, managed), original, reference);
            if (file.EndsWith(".mp3")) Report(name, "native", AudioLoader.LoadComplete(output, native), original, reference);
        }
        Console.WriteLine("lag: samples by which the decoded audio trails the original (cross-correlation, at the clip's rate);");
        Console.WriteLine("12 s click: where its onset is heard, in ms after 12.000 s; vs lame dec: signal-to-difference ratio.");
    }

    private static void Report(string name, string decoder, AudioClip clip, AudioClip original, AudioClip? reference)
    {
        float[] mono = Mono(clip);
        float[] source = Resample(Mono(original), clip.Frequency);
        int lag = BestLag(mono, source, maxLag: clip.Frequency / 20);
        double click = ClickOnset(mono, clip.Frequency) - MarkedClick;
        string quality = "-";
        if (reference is not null)
        {
            // lame's decoder leaves an untagged file's encoder delay in: line the two up first.
            float[] expected = Mono(reference);
            int shift = BestLag(expected, source, maxLag: clip.Frequency / 20) - lag;
            quality = shift >= 0
                ? $"{SignalToDifference(mono, expected.AsSpan(shift).ToArray()),8:F1} dB"
                : $"{SignalToDifference(mono.AsSpan(-shift).ToArray(), expected),8:F1} dB";
        }
        Console.WriteLine($"{name,-16} {decoder,-8} {clip.Data.FramesReady,8} {clip.Frequency,6} {lag,5} {click * 1000,8:F2} ms {quality,12}");
    }

    private static float[] Mono(AudioClip clip)
    {
        var mono = new float[clip.Data.FramesReady];
        clip.Data.CopyMono(0, mono);
        return mono;
    }

    /// <summary>Picks every n-th sample (the click track has nothing above the lower rate's band worth keeping for a lag search).</summary>
    private static float[] Resample(float[] source, int rate)
    {
        if (rate == Rate) return source;
        var result = new float[(long)source.Length * rate / Rate];
        for (int i = 0; i < result.Length; i++) result[i] = source[(long)i * Rate / rate];
        return result;
    }

    private static int BestLag(float[] decoded, float[] original, int maxLag)
    {
        int best = 0;
        double bestScore = double.MinValue;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double score = 0;
            int from = Math.Max(0, -lag), to = Math.Min(original.Length, decoded.Length - lag);
            for (int i = from; i < to; i++) score += original[i] * decoded[i + lag];
            if (score > bestScore) (bestScore, best) = (score, lag);
        }
        return best;
    }

    /// <summary>Seconds at which the click near 12 s starts: the first sample within 50 ms before it that
    /// reaches half the click's peak.</summary>
    private static double ClickOnset(float[] mono, int rate)
    {
        int from = (int)((MarkedClick - 0.05) * rate), to = Math.Min(mono.Length, (int)((MarkedClick + 0.05) * rate));
        float peak = 0;
        for (int i = from; i < to; i++) peak = Math.Max(peak, Math.Abs(mono[i]));
        for (int i = from; i < to; i++)
        {
            if (Math.Abs(mono[i]) >= peak / 2) return i / (double)rate;
        }
        return double.NaN;
    }

    private static double SignalToDifference(float[] a, float[] b)
    {
        double signal = 0, difference = 0;
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            signal += (double)b[i] * b[i];
            difference += (double)(a[i] - b[i]) * (a[i] - b[i]);
        }
        return 10 * Math.Log10(signal / Math.Max(difference, 1e-12));
    }

    /// <summary>Each click is a sharp attack followed by a fast-decaying 2 kHz burst, which survives lossy
    /// coding with a clear start.</summary>
    private static void WriteClickTrack(string path)
    {
        var samples = new short[Seconds * Rate];
        for (int at = Rate / 2; at < samples.Length - Rate / 2; at += Rate / 2)
        {
            for (int i = 0; i < 400; i++)
            {
                double envelope = Math.Exp(-i / 60.0);
                samples[at + i] = (short)(28000 * envelope * Math.Cos(2 * Math.PI * 2000 * i / Rate));
            }
        }
        using var writer = new BinaryWriter(File.Create(path));
        writer.Write("RIFF"u8);
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(Rate);
        writer.Write(Rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (short s in samples) writer.Write(s);
    }

    private static bool Run(string tool, string arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
