/*
 * Checks native Ogg decoding against the managed decoder and, where it can be run, against oggdec.
 * Run opens the same bytes through two registries, reads each decoder to its end and passes the
 * interleaved 16-bit samples to BestLag, MaxDiff and Snr. The last two compare index by index
 * without applying the lag, so a shifted decode shows up as a large difference as well as a lag.
 */
using System.Diagnostics;
using Tonvale.Audio.Decoding;
using Tonvale.Desktop.Decoding;

namespace Tonvale.Audio.Bench;

/// <summary>
/// Decodes Ogg Vorbis files through NVorbis and through native pieces (and oggdec, when installed) and
/// compares them sample for sample: the lengths, the lag that best lines them up, the worst difference
/// and the signal-to-difference ratio over the whole file.
/// </summary>
internal static class OggCheck
{
    public static void Run(string[] files)
    {
        var managed = DecoderRegistry.CreateManaged();
        var native = DecoderRegistry.CreateManaged();
        native.UsePieceDecoder(new RaylibPieceDecoder(AudioFormat.Ogg));
        Console.WriteLine($"{"file",-28} {"ch",2} {"rate",6} {"frames",9} {"native",9} {"lag",4} {"max",6} {"vs NVorbis",11} {"oggdec",9} {"lag",4} {"vs oggdec",10} {"NVorbis",9}");
        foreach (string file in files)
        {
            byte[] data = File.ReadAllBytes(file);
            using IPcmDecoder m = AudioLoader.Open(data, file, managed);
            using IPcmDecoder n = AudioLoader.Open(data, file, native);
            // The native registry can still hand back another decoder; the note marks rows where
            // native pieces were not what was compared.
            string route = n is Ogg.OggPieceDecoder ? "" : " (managed: not one intact stream)";
            short[] a = ReadAll(m), b = ReadAll(n);
            int ch = m.Channels;
            string oggdec = "-", oggdecLag = "-", oggdecSnr = "-", oggdecNv = "-";
            string wav = Path.Combine(Path.GetTempPath(), "tonvale-oggcheck.wav");
            // The dashes stay in the row when oggdec is missing or fails. The temporary WAV has
            // one fixed name and is overwritten for each file.
            if (Run("oggdec", $"-Q -o {wav} \"{file}\""))
            {
                using IPcmDecoder r = AudioLoader.Open(File.ReadAllBytes(wav), wav, managed);
                short[] c = ReadAll(r);
                oggdec = (c.Length / ch).ToString();
                oggdecLag = BestLag(b, c, ch).ToString();
                oggdecSnr = $"{Snr(b, c):F1}";
                oggdecNv = $"{Snr(a, c):F1}";
            }
            Console.WriteLine($"{Path.GetFileName(file),-28} {ch,2} {m.SampleRate,6} {a.Length / ch,9} {b.Length / ch,9} {BestLag(b, a, ch),4} {MaxDiff(a, b),6} {Snr(b, a),8:F1} dB {oggdec,9} {oggdecLag,4} {oggdecSnr,7} dB {oggdecNv,6} dB{route}");
        }
        Console.WriteLine("lag: frames by which native trails the reference; max: largest difference in LSB; dB: signal to difference.");
    }

    private static short[] ReadAll(IPcmDecoder decoder)
    {
        var all = new List<short>();
        var buffer = new short[16384 * decoder.Channels];
        // Read counts frames, not samples, hence the multiplication by the channel count when
        // copying.
        int frames;
        while ((frames = decoder.Read(buffer)) > 0) all.AddRange(buffer.AsSpan(0, frames * decoder.Channels));
        return [.. all];
    }

    /// <summary>
    /// Tries shifts of up to 64 frames either way and keeps the one with the largest correlation,
    /// using the first channel and every third frame to save time. A peak at reference frame 300
    /// that sits at frame 305 in x gives lag 5.
    /// </summary>
    private static int BestLag(short[] x, short[] reference, int ch)
    {
        int best = 0;
        double bestScore = double.MinValue;
        int frames = Math.Min(x.Length, reference.Length) / ch;
        for (int lag = -64; lag <= 64; lag++)
        {
            double score = 0;
            // The bounds keep both i and i + lag inside the shared length for negative and
            // positive lags.
            for (int i = Math.Max(0, -lag); i < frames - Math.Max(0, lag); i += 3) score += (double)reference[i * ch] * x[(i + lag) * ch];
            if (score > bestScore) (bestScore, best) = (score, lag);
        }
        return best;
    }

    private static int MaxDiff(short[] a, short[] b)
    {
        int max = 0;
        // Shorts are subtracted as ints, so even -32768 against 32767 gives 65535 without
        // overflow.
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++) max = Math.Max(max, Math.Abs(a[i] - b[i]));
        return max;
    }

    private static double Snr(short[] x, short[] reference)
    {
        double signal = 0, difference = 0;
        for (int i = 0; i < Math.Min(x.Length, reference.Length); i++)
        {
            signal += (double)reference[i] * reference[i];
            difference += (double)(x[i] - reference[i]) * (x[i] - reference[i]);
        }
        // Identical samples would divide by zero, so they report infinity. A constant 1000 decoded
        // as 999 gives 10 * log10(1000000 / 1) = 60 dB.
        return difference == 0 ? double.PositiveInfinity : 10 * Math.Log10(signal / difference);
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
