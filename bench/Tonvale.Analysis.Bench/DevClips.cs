using NVorbis;
using Tonvale.Bench;

namespace Tonvale.Analysis.Bench;

/// <summary>An annotated clip; <paramref name="LeadIn"/> is the silence put before it (seconds), which its annotations include.</summary>
internal sealed record DevClip(string Name, float[] Mono, int SampleRate, double Tempo, double[] Beats, double[] Onsets, string Style = "", double LeadIn = 0);

/// <summary>Loads the annotated development clips: audio decoded to mono, and their annotations.</summary>
internal static class DevClips
{
    public static string FindFolder() => ClipFolder.Find();

    /// <summary>BENCH_LEADIN puts that many seconds of digital silence before every clip, its annotations moved with it.</summary>
    private static readonly double LeadIn = double.TryParse(Environment.GetEnvironmentVariable("BENCH_LEADIN"), System.Globalization.CultureInfo.InvariantCulture, out double s) ? Math.Max(0, s) : 0;

    /// <summary>
    /// The clips of a folder (see <see cref="ClipFolder"/>), decoded. The tempo, where the manifest
    /// gives none, is 60 / the median beat interval; a clip without onsets is scored on its beats alone.
    /// </summary>
    public static List<DevClip> Load(string folder)
    {
        var clips = new List<DevClip>();
        foreach (var entry in ClipFolder.Entries(folder))
        {
            float[] mono;
            int rate;
            try
            {
                (mono, rate) = Decode(entry.Audio);
            }
            catch (Exception e)
            {
                // One damaged file leaves out its clip, not the whole run.
                Console.Error.WriteLine($"{entry.Name}: left out, {Path.GetFileName(entry.Audio)} could not be read ({e.Message})");
                continue;
            }
            var beats = ReadTimes(entry.BeatsPath);
            clips.Add(new DevClip(entry.Name, mono, rate, entry.Tempo ?? 60 / Scoring.Median(beats.Zip(beats.Skip(1), (a, b) => b - a).ToList()),
                beats, entry.OnsetsPath is string onsets ? ReadTimes(onsets) : [], entry.Genre));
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
            // A song lacking its audio or its beat file is skipped, so the result may hold fewer
            // songs than the list names.
            if (!File.Exists(audio) || !File.Exists(beats))
            {
                continue;
            }
            var (mono, rate) = DecodeOgg(audio);
            var times = ReadTimes(beats);
            var intervals = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
            // Tempo comes from the median gap between beats, which a few odd gaps do not shift: a
            // median of 0.5 s gives 120 BPM.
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

    private static string? FindUp(string relative) => ClipFolder.FindUp(relative);

    /// <summary>
    /// A clip's samples as one channel. Ogg goes through the reader the figures have always been
    /// measured with; any other file through the game's own decoders, as a player's file would.
    /// </summary>
    public static (float[] Mono, int SampleRate) Decode(string path)
    {
        if (Path.GetExtension(path).ToLowerInvariant() is ".ogg" or ".oga")
        {
            return DecodeOgg(path);
        }
        var clip = Tonvale.Audio.AudioLoader.LoadComplete(path);
        var data = clip.Data;
        var mono = new float[data.FramesReady];
        int copied = data.CopyMono(0, mono);
        return (copied == mono.Length ? mono : mono[..copied], data.SampleRate);
    }

    public static (float[] Mono, int SampleRate) DecodeOgg(string path)
    {
        using var reader = new VorbisReader(path);
        int channels = reader.Channels;
        // Just a starting capacity; the list grows if the length is unknown or too low.
        var mono = new List<float>((int)(reader.TotalSamples > 0 ? reader.TotalSamples : 1 << 20));
        var buffer = new float[4096 * channels];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            // Samples are interleaved, so a step covers one sample per channel. Averaging keeps
            // the level in range: 0.5 and 0.1 give 0.3.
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

    private static double[] ReadTimes(string path) => ClipFolder.ReadTimes(path);
}
