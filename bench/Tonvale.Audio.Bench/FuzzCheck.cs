using System.Diagnostics;
using Tonvale.Audio.Decoding;
using Tonvale.Desktop.Decoding;
using Tonvale.Engine.Audio;

namespace Tonvale.Audio.Bench;

/// <summary>
/// Damages copies of one MP3 (random bytes overwritten, runs zeroed, the file cut short) and loads each
/// through the native path. A crash of the native decoder would end this process; every copy must end
/// in audio or a typed load error, within a few seconds.
/// </summary>
internal static class FuzzCheck
{
    public static void Run(string file, int copies)
    {
        byte[] original = File.ReadAllBytes(file);
        var registry = DecoderRegistry.CreateManaged();
        NativeDecoding.Install(registry);
        var random = new Random(1234);
        int decoded = 0, refused = 0, cutShort = 0;
        var clock = Stopwatch.StartNew();
        for (int n = 0; n < copies; n++)
        {
            byte[] copy = Damage(original, random);
            try
            {
                AudioClip clip = AudioLoader.Load(copy, $"copy{n}.mp3", registry);
                AudioLoader.WaitComplete(clip, TimeSpan.FromSeconds(10));
                decoded++;
            }
            catch (AudioLoadException e) when (e.Message.StartsWith(AudioFormatException.Prefix, StringComparison.Ordinal))
            {
                if (e is AudioFormatException { Reason: "it is cut off" }) cutShort++;
                else refused++;
            }
        }
        Console.WriteLine($"{copies} damaged copies of {Path.GetFileName(file)} in {clock.Elapsed.TotalSeconds:F1} s: " +
            $"{decoded} decoded, {refused} refused as damaged, {cutShort} refused as cut off, no crash");
    }

    private static byte[] Damage(byte[] original, Random random)
    {
        int length = random.Next(4) == 0 ? random.Next(1, original.Length) : original.Length;
        byte[] copy = original.AsSpan(0, length).ToArray();
        int hits = random.Next(1, 400);
        for (int i = 0; i < hits; i++)
        {
            int at = random.Next(copy.Length);
            if (random.Next(8) == 0) copy.AsSpan(at, Math.Min(copy.Length - at, random.Next(1, 2000))).Clear();
            else copy[at] = (byte)random.Next(256);
        }
        return copy;
    }
}
