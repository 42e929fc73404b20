using Tonvale.Audio;
using System.Diagnostics;
using Tonvale.Audio.Decoding;
using Tonvale.Desktop.Decoding;
using Tonvale.Engine.Audio;

namespace Tonvale.Audio.Bench;

/// <summary>
/// Damages copies of one MP3 or Ogg file (random bytes overwritten, runs zeroed, the file cut short) and
/// loads each through the native path. A crash of the native decoder would end this process; every copy
/// must end in audio or a typed load error, within a few seconds. For Ogg, every other copy has its page
/// checksums redone after the damage, so the damaged packets reach the native decoder instead of sending
/// the file to the managed one.
/// </summary>
internal static class FuzzCheck
{
    public static void Run(string file, int copies)
    {
        byte[] original = File.ReadAllBytes(file);
        var registry = DecoderRegistry.CreateManaged();
        registry.UsePieceDecoder(new RaylibPieceDecoder(AudioFormat.Mp3, AudioFormat.Ogg));
        bool ogg = AudioFormatSniffer.Detect(original) == AudioFormat.Ogg;
        int nativeRoute = 0;
        var random = new Random(1234);
        int decoded = 0, refused = 0, cutShort = 0;
        var clock = Stopwatch.StartNew();
        for (int n = 0; n < copies; n++)
        {
            byte[] copy = ogg && n % 2 == 1 ? DamagePacketsOnly(original, random) : Damage(original, random);
            try
            {
                if (ogg)
                {
                    using IPcmDecoder probe = AudioLoader.Open(copy, "probe", registry);
                    if (probe is Ogg.OggPieceDecoder) nativeRoute++;
                }
                AudioClip clip = AudioLoader.Load(copy, $"copy{n}{Path.GetExtension(file)}", registry);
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
            $"{decoded} decoded, {refused} refused as damaged, {cutShort} refused as cut off, no crash" +
            (ogg ? $"; {nativeRoute} went to the native decoder" : ""));
    }

    /// <summary>Overwrites bytes of the packets only (page headers and segment tables stay as they were,
    /// so the pages still line up), then redoes the checksums: only the native decoder can tell.</summary>
    private static byte[] DamagePacketsOnly(byte[] original, Random random)
    {
        byte[] copy = (byte[])original.Clone();
        var bodies = new List<(int From, int To)>();
        int at = 0;
        while (at + 27 <= copy.Length)
        {
            int segments = copy[at + 26];
            int length = 27 + segments;
            for (int s = 0; s < segments; s++) length += copy[at + 27 + s];
            bodies.Add((at + 27 + segments, at + length));
            at += length;
        }
        int hits = random.Next(1, 60);
        for (int i = 0; i < hits; i++)
        {
            var (from, to) = bodies[random.Next(bodies.Count)];
            if (to <= from) continue;
            int where = random.Next(from, to);
            if (random.Next(8) == 0) copy.AsSpan(where, Math.Min(to - where, random.Next(1, 300))).Clear();
            else copy[where] = (byte)random.Next(256);
        }
        RedoChecksums(copy);
        return copy;
    }

    /// <summary>Rewrites the checksum of every page that can still be walked from the start.</summary>
    private static void RedoChecksums(byte[] data)
    {
        int at = 0;
        while (at + 27 <= data.Length && data.AsSpan(at, 4).SequenceEqual("OggS"u8))
        {
            int segments = data[at + 26];
            if (at + 27 + segments > data.Length) return;
            int length = 27 + segments;
            for (int s = 0; s < segments; s++) length += data[at + 27 + s];
            if (at + length > data.Length) return;
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at + 22), PageCrc(data.AsSpan(at, length)));
            at += length;
        }
    }

    private static uint PageCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            crc ^= (uint)(i is >= 22 and < 26 ? 0 : page[i]) << 24;
            for (int bit = 0; bit < 8; bit++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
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
