using System.Globalization;
using System.Text;
using Tonvale.Engine.Storage;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Song;

/// <summary>
/// A played chart as JSON for scripts: <c>{"style": "precise", "mode": "expert", "notes": [{"time": 12.345,
/// "string": 0, "length": 0.0}, …]}</c>, with <c>time</c> the second of the audio at which the note reaches
/// the strike line and <c>length</c> its hold in seconds.
/// </summary>
public static class ChartJson
{
    /// <summary>The second of the audio at which a note of <paramref name="chart"/> reaches the strike line.</summary>
    public static double StrikeSeconds(SongData chart, Note note, PlayStyle style) =>
        style == PlayStyle.Precise
            ? note.Time
            // Classic notes reach the line one beat before their chart time, when the event they stand for is heard.
            : (note.Time - 1.0 + chart.AudioStartBeatOffset) * 60.0 / chart.BeatsPerMinute;

    public static double LengthSeconds(SongData chart, Note note, PlayStyle style) =>
        style == PlayStyle.Precise ? note.Length : note.Length * 60.0 / chart.BeatsPerMinute;

    public static string Write(SongData chart, PlayStyle style, string mode)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64 + chart.Notes.Count * 48);
        sb.Append("{\"style\": \"").Append(PlayStyles.Name(style)).Append("\", \"mode\": \"").Append(mode.ToLowerInvariant()).Append("\", \"notes\": [");
        for (int i = 0; i < chart.Notes.Count; i++)
        {
            var note = chart.Notes[i];
            if (i > 0) sb.Append(", ");
            sb.Append("{\"time\": ").Append(StrikeSeconds(chart, note, style).ToString("0.000", inv))
              .Append(", \"string\": ").Append(note.StringIndex.ToString(inv))
              .Append(", \"length\": ").Append(LengthSeconds(chart, note, style).ToString("0.000", inv)).Append('}');
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    /// <summary>Writes the JSON to <paramref name="path"/> through a temporary file beside it.</summary>
    public static void Save(string path, SongData chart, PlayStyle style, string mode)
    {
        WholeFile.WriteText(Path.GetFullPath(path), Write(chart, style, mode));
    }
}
