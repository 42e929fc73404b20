/*
 * Loads one song, waits for its decoding to end, mixes it to mono, runs the rhythm analysis and
 * writes the result as one line of JSON. Messages go to the error writer, so the output writer
 * receives nothing but the JSON. The load, the wait and the check for problems must keep that
 * order, because the samples are copied only afterwards.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Tonvale.Analysis;
using Tonvale.Audio;
using Tonvale.Engine.Audio;
using Tonvale.Rhythm;

namespace Tonvale.Desktop;

/// <summary>Prints the analysis of one audio file as a JSON object.</summary>
public static class AnalyzeCommand
{
    // File names are written as they are (accents, other scripts), not as \u escapes.
    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static int Run(string path, TextWriter output, TextWriter error)
    {
        AudioClip clip;
        try
        {
            // The whole song is copied out below.
            clip = SongFile.Load(path, keepAll: true);
            AudioLoader.Completion(clip).Wait();
        }
        catch (AudioLoadException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        // Asked only after the wait, when the decode has ended; a problem found here gives exit
        // code 1 with no JSON.
        if (SongFile.Problem(clip) is { } problem)
        {
            error.WriteLine(problem);
            return 1;
        }
        // An early end is only a warning: the analysis still runs and the exit code stays 0.
        if (SongFile.EndsEarly(clip) is { } early) error.WriteLine(early);
        // One float per ready frame, so the length divided by the frequency gives the duration in
        // seconds: 441000 frames at 44100 Hz make 10.
        var mono = new float[clip.Data.FramesReady];
        clip.Data.CopyMono(0, mono, AnalysisMix.ChannelsCancel(clip.Data));
        var data = RhythmAnalysis.Analyse(mono, clip.Frequency);
        Write(output, path, mono.Length / (double)clip.Frequency, data);
        return 0;
    }

    public static void Write(TextWriter output, string path, double duration, AnalysisData data)
    {
        using var stream = new MemoryStream();
        // This inner block must close before the stream is read, since disposing the writer
        // flushes its buffered JSON into the stream.
        using (var json = new Utf8JsonWriter(stream, JsonOptions))
        {
            json.WriteStartObject();
            json.WriteString("file", path);
            WriteMs(json, "duration", duration);
            json.WriteNumber("tempo", Math.Round(data.Tempo, 2));
            json.WriteStartArray("beats");
            for (int i = 0; i < data.Beats.Count; i++)
            {
                var b = data.Beats[i];
                json.WriteStartObject();
                WriteMs(json, "time", b.Time);
                json.WriteNumber("bpm", Math.Round(b.Bpm, 2));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("onsets");
            for (int i = 0; i < data.Onsets.Count; i++)
            {
                var o = data.Onsets[i];
                json.WriteStartObject();
                WriteMs(json, "time", o.Time);
                json.WriteNumber("strength", Math.Round(o.Strength, 4));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteStartArray("chroma");
            for (int i = 0; i < data.Chroma.Count; i++)
            {
                var c = data.Chroma[i];
                json.WriteStartObject();
                WriteMs(json, "time", c.Time);
                WriteMs(json, "length", c.Length);
                json.WriteNumber("pitchClass", c.PitchClass);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        output.WriteLine(System.Text.Encoding.UTF8.GetString(stream.ToArray()));
    }

    /// <summary>
    /// Rounds seconds to whole milliseconds with halves going away from zero: 0.0625 becomes 0.063,
    /// where the default rounding would give 0.062.
    /// </summary>
    private static void WriteMs(Utf8JsonWriter json, string name, double seconds) =>
        json.WriteNumber(name, Math.Round(seconds, 3, MidpointRounding.AwayFromZero));
}
