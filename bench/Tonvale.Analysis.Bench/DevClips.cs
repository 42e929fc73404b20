using System.Globalization;
using System.Text.Json;
using NVorbis;

namespace Tonvale.Analysis.Bench;

/// <summary>An annotated clip; <paramref name="LeadIn"/> is the silence put before it (seconds), which its annotations include.</summary>
internal sealed record DevClip(string Name, float[] Mono, int SampleRate, double Tempo, double[] Beats, double[] Onsets, string Style = "", double LeadIn = 0);

/// <summary>Loads the annotated development clips: audio decoded to mono, and their annotations.</summary>
internal static class DevClips
{
    public static string FindFolder()
    {
        // Beside the repository (../shared) or beside a worktree folder of it (../../shared), seen
        // from the working folder or from the repository root.
        var roots = new List<string> { "." };
        if (FindUp("Tonvale.sln") is { } repo)
        {
            roots.Add(repo);
        }
        var candidates = new List<string?> { Environment.GetEnvironmentVariable("RHYTHM_DEV") };
        foreach (string root in roots)
        {
            candidates.Add(Path.Combine(root, "../shared/rhythm-dev"));
            candidates.Add(Path.Combine(root, "../../shared/rhythm-dev"));
        }
        foreach (var candidate in candidates)
        {
            if (!string.IsNullOrEmpty(candidate) && File.Exists(Path.Combine(candidate, "manifest.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("rhythm-dev folder not found; set RHYTHM_DEV.");
    }

    /// <summary>BENCH_LEADIN puts that many seconds of digital silence before every clip, its annotations moved with it.</summary>
    private static readonly double LeadIn = double.TryParse(Environment.GetEnvironmentVariable("BENCH_LEADIN"), System.Globalization.CultureInfo.InvariantCulture, out double s) ? Math.Max(0, s) : 0;

    public static List<DevClip> Load(string folder)
    {
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "manifest.json")));
        var clips = new List<DevClip>();
        foreach (var clip in manifest.RootElement.GetProperty("clips").EnumerateArray())
        {
            string name = clip.GetProperty("name").GetString()!;
            var (mono, rate) = DecodeOgg(Path.Combine(folder, clip.GetProperty("file").GetString()!));
            clips.Add(new DevClip(name, mono, rate, clip.GetProperty("tempo").GetDouble(),
                ReadTimes(Path.Combine(folder, name + ".beats.txt")), ReadTimes(Path.Combine(folder, name + ".onsets.txt")),
                clip.TryGetProperty("genre", out var genre) ? genre.GetString() ?? "" : ""));
        }
        return LeadIn > 0 ? clips.Select(WithLeadIn).ToList() : clips;
    }

    /// <summary>
    /// The game's built-in songs, scored against the beat grids their song tools write; they have
    /// no onset annotations.
    /// </summary>
    public static List<DevClip> LoadSongs()
    {
        var clips = new List<DevClip>();
        string? root = FindUp("assets/audio");
        if (root is null)
        {
            return clips;
        }
        foreach (string name in new[] { "ufo", "canon_rock", "jingle_bells" })
        {
            string audio = Path.Combine(root, "assets/audio", name + ".ogg");
            string beats = Path.Combine(root, "tools/songs", name + ".beats.txt");
            if (!File.Exists(audio) || !File.Exists(beats))
            {
                continue;
            }
            var (mono, rate) = DecodeOgg(audio);
            var times = ReadTimes(beats);
            var intervals = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
            clips.Add(new DevClip("song:" + name, mono, rate, 60 / Scoring.Median(intervals), times, []));
        }
        return clips;
    }

    private static DevClip WithLeadIn(DevClip clip)
    {
        int pad = (int)Math.Round(LeadIn * clip.SampleRate);
        double shift = pad / (double)clip.SampleRate;
        var mono = new float[pad + clip.Mono.Length];
        clip.Mono.CopyTo(mono, pad);
        return clip with
        {
            Mono = mono,
            Beats = clip.Beats.Select(t => t + shift).ToArray(),
            Onsets = clip.Onsets.Select(t => t + shift).ToArray(),
            LeadIn = shift,
        };
    }

    private static string? FindUp(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Path.Exists(Path.Combine(dir.FullName, relative)))
            {
                return dir.FullName;
            }
        }
        var cwd = Directory.GetCurrentDirectory();
        return Path.Exists(Path.Combine(cwd, relative)) ? cwd : null;
    }

    public static (float[] Mono, int SampleRate) DecodeOgg(string path)
    {
        using var reader = new VorbisReader(path);
        int channels = reader.Channels;
        var mono = new List<float>((int)(reader.TotalSamples > 0 ? reader.TotalSamples : 1 << 20));
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i + channels <= read; i += channels)
            {
                float sum = 0;
                for (int c = 0; c < channels; c++)
                {
                    sum += buffer[i + c];
                }
                mono.Add(sum / channels);
            }
        }
        return (mono.ToArray(), reader.SampleRate);
    }

    private static double[] ReadTimes(string path) => File.ReadAllLines(path)
        .Select(l => l.Trim())
        .Where(l => l.Length > 0)
        .Select(l => double.Parse(l.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries)[0], CultureInfo.InvariantCulture))
        .ToArray();
}
