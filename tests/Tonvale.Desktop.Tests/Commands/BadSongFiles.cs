/*
 * Builds a temporary folder of small audio files when constructed and deletes it when disposed, so
 * one instance can serve a whole test class. The damaged files are cut from a built-in song or get
 * a WAV header that disagrees with their data; Clicks supplies samples with a clear beat and Wav
 * wraps samples in a header. Tests get paths through the indexer, which does not check that the
 * file exists.
 */
namespace Tonvale.Desktop.Tests.Commands;

/// <summary>Song files that let the player down in different ways, and one whole click track, written to a temporary folder.</summary>
public sealed class BadSongFiles : IDisposable
{
    public BadSongFiles()
    {
        Folder = Path.Combine(Path.GetTempPath(), "tonvale-bad-" + Guid.NewGuid().ToString("N"));
        // Creating the inner directory creates Folder as well, so this must come before the first
        // file is written. A directory with a song's name stands in for a file that cannot be read
        // as one.
        Directory.CreateDirectory(Path.Combine(Folder, "folder.mp3"));
        File.WriteAllBytes(Path.Combine(Folder, "empty.mp3"), []);
        File.WriteAllText(Path.Combine(Folder, "text.mp3"), "these are the lyrics, not the song\n");
        byte[] ogg = File.ReadAllBytes(BuiltIn("menu_loop.ogg"));
        File.WriteAllBytes(Path.Combine(Folder, "cut.ogg"), ogg[..20_000]);
        // One page of audio gone, two seconds in.
        int[] pages = Tonvale.Audio.Ogg.OggVorbisPages.TryIndex(ogg, 0)!.Offsets;
        File.WriteAllBytes(Path.Combine(Folder, "lost-page.ogg"), [.. ogg[..pages[8]], .. ogg[pages[9]..]]);
        // The fixed seed gives the same bytes on every run; noise is drawn before header, so
        // swapping them changes both files.
        var random = new Random(7);
        var noise = new byte[4_000];
        random.NextBytes(noise);
        File.WriteAllBytes(Path.Combine(Folder, "silent.wav"), Wav([], dataLength: 0));
        File.WriteAllBytes(Path.Combine(Folder, "liar.wav"), Wav(noise, dataLength: 40_000_000));
        File.WriteAllBytes(Path.Combine(Folder, "noise.wav"), Wav(noise, dataLength: noise.Length));
        File.WriteAllBytes(Path.Combine(Folder, "clicks.wav"), Wav(Clicks(seconds: 8, bpm: 120), dataLength: -1));
        // The header announces 20 seconds, 20 * 44100 * 4 = 3,528,000 bytes, but only 12 seconds
        // follow.
        File.WriteAllBytes(Path.Combine(Folder, "ends-early.wav"), Wav(Clicks(seconds: 12, bpm: 120), dataLength: 20 * 44100 * 4));
        var header = new byte[200];
        random.NextBytes(header);
        File.WriteAllBytes(Path.Combine(Folder, "header.wav"), [.. "RIFF"u8, 1, 2, 3, 4, .. "WAVE"u8, .. header]);
    }

    public string Folder { get; }

    public string this[string name] => Path.Combine(Folder, name);

    /// <summary>A named pipe that nobody writes to: opening it for reading would wait for ever.</summary>
    public string Pipe(string name)
    {
        string path = Path.Combine(Folder, name);
        // mkfifo fails on a path that exists, so a second call with the same name hands back the
        // first pipe.
        if (!File.Exists(path))
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        return path;
    }

    public static string BuiltIn(string name) => Path.Combine(AppContext.BaseDirectory, "assets", "audio", name);

    /// <summary>16-bit stereo samples of a loud, short click on every beat.</summary>
    public static byte[] Clicks(int seconds, int bpm, int rate = 44100)
    {
        var samples = new short[seconds * rate * 2];
        // At 44100 Hz and 120 bpm a beat is 22050 frames and a click 2004 frames, about 45 ms.
        int beat = rate * 60 / bpm;
        int length = rate / 22;
        for (int frame = 0; frame < samples.Length / 2; frame++)
        {
            int sinceBeat = frame % beat;
            if (sinceBeat >= length) continue;
            // The factor falls in a straight line from 1 at the beat to almost 0, so the click
            // fades out instead of breaking off.
            short value = (short)(20000 * Math.Sin(frame * 2 * Math.PI * 700 / rate) * (1 - sinceBeat / (double)length));
            samples[2 * frame] = samples[2 * frame + 1] = value;
        }
        return System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()).ToArray();
    }

    /// <summary>16-bit stereo WAV whose header announces <paramref name="dataLength"/> bytes of samples (-1: as many as given).</summary>
    public static byte[] Wav(ReadOnlySpan<byte> samples, int dataLength, int rate = 44100)
    {
        if (dataLength < 0) dataLength = samples.Length;
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream))
        {
            w.Write("RIFF"u8);
            // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the format chunk
            // and 8 for the data header make 36.
            w.Write(36 + dataLength);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)2);
            w.Write(rate);
            w.Write(rate * 4);
            w.Write((short)4);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataLength);
            w.Write(samples);
        }
        // The writer is closed by now and everything is flushed; ToArray still works on a closed
        // MemoryStream.
        return stream.ToArray();
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
