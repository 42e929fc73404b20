/*
 * Makes a folder of tagged songs and times how long the music library takes to scan one. `make`
 * synthesises one short WAV and a few cover pictures, then copies or encodes that WAV once per
 * song, each time filing the result under artist and album and writing its tags. `scan` removes
 * the saved index and runs the same scan three times, so the first run starts without one and the
 * later runs find what the run before left. A bad command line ends with exit code 2, while a
 * failing encoder throws and stops the run.
 */
using System.Diagnostics;
using Raylib_cs;
using Tonvale.Desktop.Services;
using Tonvale.Game.Device;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

// Music library bench.
//   make DIR COUNT [--mixed]   COUNT tagged songs under DIR (artist folders, every third with a cover);
//                              --mixed encodes MP3, Ogg and FLAC too (lame, oggenc, flac) and adds .m4a/.wma stand-ins
//   scan DIR DATA              first scan (no index) and second scan (from the index), timed
switch (args.FirstOrDefault())
{
    case "make" when args.Length >= 3:
        Make(args[1], int.Parse(args[2]), args.Contains("--mixed"));
        break;
    case "scan" when args.Length >= 3:
        Scan(args[1], args[2]);
        break;
    default:
        Console.Error.WriteLine("usage: make DIR COUNT [--mixed] | scan DIR DATA");
        return 2;
}
return 0;

static void Make(string dir, int count, bool mixed)
{
    string[] artists = ["Amber Lane", "The Cold Frets", "Delta Noon", "Echo Parade", "Foxglove", "Glass Harbour", "Hollow Pines",
        "Iron Meadow", "Juniper Sound", "Kestrel", "Low Tide Club", "Marrow", "Night Ferry", "Orchid Static", "Paper Kites Union"];
    string[] words = ["Summer", "Static", "Lights", "River", "Neon", "Dust", "Highway", "Echoes", "Fire", "Glass", "Morning", "Signal",
        "Wolves", "Golden", "Midnight", "Velvet", "Storm", "Harbour", "Ghost", "Paper"];
    // The fixed seed and the two draws per song, made whatever the format, give song i the same
    // title on every run, with or without --mixed.
    var random = new Random(12);
    Directory.CreateDirectory(dir);
    byte[][] covers = Enumerable.Range(0, 6).Select(i => Cover(dir, i)).ToArray();
    string baseWav = Path.Combine(dir, ".base.wav");
    // Encoders get 2 s of audio. Plain copies get 0.05 s, which is 2205 frames or 8820 bytes of
    // samples, so large libraries stay small on disk.
    File.WriteAllBytes(baseWav, Wav(seconds: mixed ? 2 : 0.05));
    var clock = Stopwatch.StartNew();
    for (int i = 0; i < count; i++)
    {
        string artist = artists[i % artists.Length];
        string title = $"{words[random.Next(words.Length)]} {words[random.Next(words.Length)]}";
        // The artist changes with every song but the album name only every 12: songs 0 to 11 are
        // all "Summer Sessions" under twelve artists, and song 12 starts "Static Sessions".
        string album = $"{words[(i / 12) % words.Length]} Sessions";
        string folder = Path.Combine(dir, artist, album);
        Directory.CreateDirectory(folder);
        // Of every ten mixed songs three are MP3, two Ogg, one FLAC, one m4a, one wma and two WAV.
        string format = !mixed ? "wav" : (i % 10) switch { 0 or 1 or 2 => "mp3", 3 or 4 => "ogg", 5 => "flac", 6 => "m4a", 7 => "wma", _ => "wav" };
        // The song number keeps paths apart when two songs draw the same title.
        string path = Path.Combine(folder, $"{i:00000} {title}.{format}");
        switch (format)
        {
            case "mp3": Run("lame", "--quiet", "-b", "96", baseWav, path); break;
            case "ogg": Run("oggenc", "--quiet", "-q", "1", "-o", path, baseWav); break;
            case "flac": Run("flac", "--silent", "-f", "-o", path, baseWav); break;
            default: File.Copy(baseWav, path, overwrite: true); break;
        }
        // Stand-ins for formats the game can't play carry no tags of theirs; the library lists them by name.
        if (format is "m4a" or "wma") continue;
        using var file = TagLib.File.Create(path);
        file.Tag.Title = title;
        file.Tag.Performers = [artist];
        file.Tag.Album = album;
        if (i % 3 == 0) file.Tag.Pictures = [new TagLib.Picture(new TagLib.ByteVector(covers[i % covers.Length])) { MimeType = "image/png" }];
        file.Save();
    }
    File.Delete(baseWav);
    Console.WriteLine($"made {count} songs under {dir} in {clock.Elapsed.TotalSeconds:0.0} s");
}

static void Scan(string dir, string data)
{
    string index = Path.Combine(data, "library-index.json");
    string covers = Path.Combine(data, "library-covers");
    // Only the index is removed here; this method leaves the cover folder as it finds it.
    if (File.Exists(index)) File.Delete(index);
    var reader = new TagLibMusicReader(covers);
    for (int run = 1; run <= 3; run++)
    {
        // A new library each run means nothing held in the previous object can help; what carries
        // over is on disk or in the shared reader.
        var library = new MusicLibrary(reader, index);
        var clock = Stopwatch.StartNew();
        var entries = library.Scan([dir], out _);
        clock.Stop();
        var (found, read) = library.Progress;
        string what = run == 1 ? "first scan (no index)" : "scan from the index";
        Console.WriteLine($"{what,-22} {clock.Elapsed.TotalMilliseconds,8:0} ms  {entries.Count} songs, {found} found, {read} read, " +
            $"{entries.Count(e => e.Cover.Length > 0)} covers, {entries.Count(e => !e.IsPlayable)} unplayable");
    }
    Console.WriteLine($"index {new FileInfo(index).Length / 1024} KB");
}

// Renders one 300 × 300 gradient and returns it as PNG bytes, going through a temporary file that
// is deleted again. The folder must exist already, and i must be 0 to 5, one for each colour.
static byte[] Cover(string dir, int i)
{
    Color[] colors = [Color.Orange, Color.SkyBlue, Color.Lime, Color.Pink, Color.Gold, Color.Violet];
    var image = Raylib.GenImageGradientRadial(300, 300, 0.2f, colors[i], Color.DarkBlue);
    string path = Path.Combine(dir, $".cover{i}.png");
    Raylib.ExportImage(image, path);
    Raylib.UnloadImage(image);
    byte[] bytes = File.ReadAllBytes(path);
    File.Delete(path);
    return bytes;
}

// Builds a 16-bit stereo PCM file in memory. A frame is 4 bytes, so 0.05 s gives a data size of
// 8820 and a RIFF size of 8856, which counts all but the first 8 bytes. The u8 literals go out as
// bare bytes, where a string would get a length prefix.
static byte[] Wav(double seconds)
{
    int frames = (int)(44100 * seconds);
    using var stream = new MemoryStream();
    using var w = new BinaryWriter(stream);
    w.Write("RIFF"u8); w.Write(36 + frames * 4); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
    w.Write(44100); w.Write(44100 * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write(frames * 4);
    for (int i = 0; i < frames; i++)
    {
        // A click on every beat at 120 per minute over a quiet tone, so a chosen song has something to play.
        short s = (short)((i % 22050 < 400 ? 12000 : 0) * Math.Exp(-(i % 22050) / 80.0) + 2000 * Math.Sin(i * 2 * Math.PI * 220 / 44100));
        w.Write(s); w.Write(s);
    }
    w.Flush();
    return stream.ToArray();
}

// Runs a program to its end, so the caller can open the output straight away. Arguments go as a
// list, so the spaces in song paths need no quoting.
static void Run(string program, params string[] arguments)
{
    using var process = Process.Start(new ProcessStartInfo(program, arguments) { UseShellExecute = false }) ?? throw new InvalidOperationException(program);
    process.WaitForExit();
    if (process.ExitCode != 0) throw new InvalidOperationException($"{program} failed with {process.ExitCode}");
}
