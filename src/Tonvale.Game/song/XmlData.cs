using System.Text;
using System.Xml;
using Tonvale.Engine.Storage;

namespace Tonvale.Game.Song;

/// <summary>A chart file that can't be used: not XML, another kind of file, or notes that make no chart.</summary>
public sealed class ChartFileException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads and writes chart files: UTF-8 with a byte order mark, two spaces a level, line feeds, carriage
/// returns in texts written as character references, floats in the invariant round-trip form. Files live in
/// the "charts" folder under the data folder, named by <see cref="ChartFileName"/>; a file is written
/// beside its final name and moved over it, so a chart is never left half-written.
/// </summary>
public static class XmlData
{
    public const string FolderName = "charts";

    private const string SchemaInstance = "http://www.w3.org/2001/XMLSchema-instance";
    private const string Schema = "http://www.w3.org/2001/XMLSchema";

    private static readonly XmlWriterSettings WriterSettings = new()
    {
        Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true),
        Indent = true,
        IndentChars = "  ",
        NewLineChars = "\n",
        NewLineHandling = NewLineHandling.Entitize,
    };

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
        MaxCharactersInDocument = 64L * 1024 * 1024,
    };

    /// <summary>The folder of the chart files under <paramref name="dataFolder"/>.</summary>
    public static string Folder(string dataFolder) => Path.Combine(dataFolder, FolderName);

    /// <summary>Where the chart of this name is kept; always inside the charts folder.</summary>
    public static string PathOf(string dataFolder, string chartName) => Path.Combine(Folder(dataFolder), ChartFileName.For(chartName));

    /// <summary>Writes the chart to its file, replacing an existing one. The record's note list is the chart's own.</summary>
    public static void WriteToXml(string dataFolder, string filename, SongData song)
    {
        var record = new XmlSongData
        {
            Name = song.Name,
            // The model keeps "no band" as the empty text; the file leaves the element out.
            Band = string.IsNullOrEmpty(song.Band) ? null : song.Band,
            BeatsPerMinute = song.BeatsPerMinute,
            AudioStartBeatOffset = song.AudioStartBeatOffset,
            Notes = song.Notes,
        };
        string path = PathOf(dataFolder, filename);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WholeFile.Write(path, stream => Write(stream, record));
    }

    /// <summary>Writes a record in the chart file form.</summary>
    public static void Write(Stream stream, XmlSongData record)
    {
        using var w = XmlWriter.Create(stream, WriterSettings);
        w.WriteStartDocument();
        WriteRecord(w, record, declarePrefixes: true);
    }

    /// <summary>Opens a writer with the chart file's settings (for files that hold several records).</summary>
    public static XmlWriter CreateWriter(Stream stream) => XmlWriter.Create(stream, WriterSettings);

    /// <summary>Opens a reader that refuses DTDs and resolves nothing outside the file.</summary>
    public static XmlReader CreateReader(Stream stream) => XmlReader.Create(stream, ReaderSettings);

    // Tags and file names can hold characters XML can't carry at all (escape, a lone surrogate): the writer would
    // throw on them. They are left out; a file name that loses one is then not found again, and says so.
    private static string XmlText(string text)
    {
        int at = 0;
        while (at < text.Length && IsXmlChar(text, at)) at += char.IsSurrogatePair(text, at) ? 2 : 1;
        if (at == text.Length) return text;
        var kept = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogatePair(text, i)) { kept.Append(text, i, 2); i++; }
            else if (XmlConvert.IsXmlChar(text[i])) kept.Append(text[i]);
        }
        return kept.ToString();
    }

    private static bool IsXmlChar(string text, int at) => char.IsSurrogatePair(text, at) || XmlConvert.IsXmlChar(text[at]);

    /// <summary>Writes one <c>XmlSongData</c> element.</summary>
    public static void WriteRecord(XmlWriter w, XmlSongData record, bool declarePrefixes)
    {
        w.WriteStartElement("XmlSongData");
        if (declarePrefixes)
        {
            w.WriteAttributeString("xmlns", "xsi", null, SchemaInstance);
            w.WriteAttributeString("xmlns", "xsd", null, Schema);
        }
        if (record.Name is not null) w.WriteElementString("Name", XmlText(record.Name));
        if (record.Band is not null) w.WriteElementString("Band", XmlText(record.Band));
        if (record.Url is not null) w.WriteElementString("Url", XmlText(record.Url));
        w.WriteElementString("Length", XmlConvert.ToString(record.Length));
        w.WriteElementString("BeatsPerMinute", XmlConvert.ToString(record.BeatsPerMinute));
        w.WriteElementString("AudioStartBeatOffset", XmlConvert.ToString(record.AudioStartBeatOffset));
        w.WriteStartElement("Notes");
        foreach (var note in record.Notes)
        {
            w.WriteStartElement("Note");
            w.WriteElementString("Time", XmlConvert.ToString(note.Time));
            w.WriteElementString("StringIndex", XmlConvert.ToString(note.StringIndex));
            w.WriteElementString("Length", XmlConvert.ToString(note.Length));
            w.WriteEndElement();
        }
        w.WriteEndElement();
        w.WriteEndElement();
    }

    /// <summary>
    /// Reads the chart of this name; a record with everything at its construction value when there is no file.
    /// Throws <see cref="ChartFileException"/> when the file can't be used, with a sentence saying why.
    /// </summary>
    public static XmlSongData LoadFromXml(string dataFolder, string filename)
    {
        string path = PathOf(dataFolder, filename);
        if (!File.Exists(path)) return new XmlSongData();
        try
        {
            if (FileEntry.IsOdd(path)) throw new IOException(FileEntry.NotAPlainFile);
            using var stream = File.OpenRead(path);
            var record = Read(stream);
            Check(record);
            return record;
        }
        catch (Exception e) when (e is XmlException or IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            throw new ChartFileException($"The chart file {Path.GetFileName(path)} can't be read: {e.Message}", e);
        }
    }

    /// <summary>Reads a record from the chart file form; elements it doesn't know are skipped.</summary>
    public static XmlSongData Read(Stream stream)
    {
        using var r = XmlReader.Create(stream, ReaderSettings);
        r.MoveToContent();
        if (r.NodeType != XmlNodeType.Element || r.LocalName != "XmlSongData" || r.NamespaceURI.Length != 0)
            throw new ChartFileException($"This is not a chart file: its root is <{r.Name}>.");
        return ReadRecord(r);
    }

    /// <summary>Reads the <c>XmlSongData</c> element the reader stands on, and moves past it.</summary>
    public static XmlSongData ReadRecord(XmlReader r)
    {
        var record = new XmlSongData();
        if (r.IsEmptyElement)
        {
            r.Read();
            return record;
        }
        r.ReadStartElement();
        while (r.MoveToContent() == XmlNodeType.Element)
        {
            switch (r.LocalName)
            {
                case "Name": record.Name = r.ReadElementContentAsString(); break;
                case "Band": record.Band = r.ReadElementContentAsString(); break;
                case "Url": record.Url = r.ReadElementContentAsString(); break;
                case "Length": record.Length = XmlConvert.ToSingle(r.ReadElementContentAsString()); break;
                case "BeatsPerMinute": record.BeatsPerMinute = XmlConvert.ToSingle(r.ReadElementContentAsString()); break;
                case "AudioStartBeatOffset": record.AudioStartBeatOffset = XmlConvert.ToSingle(r.ReadElementContentAsString()); break;
                case "Notes": record.Notes = ReadNotes(r); break;
                default: r.Skip(); break;
            }
        }
        if (r.NodeType == XmlNodeType.EndElement) r.ReadEndElement();
        return record;
    }

    private static List<Note> ReadNotes(XmlReader r)
    {
        var notes = new List<Note>();
        if (r.IsEmptyElement)
        {
            r.Read();
            return notes;
        }
        r.ReadStartElement();
        while (r.MoveToContent() == XmlNodeType.Element)
        {
            if (r.LocalName != "Note" || r.IsEmptyElement)
            {
                if (r.LocalName == "Note") notes.Add(new Note());
                r.Skip();
                continue;
            }
            var note = new Note();
            r.ReadStartElement();
            while (r.MoveToContent() == XmlNodeType.Element)
            {
                switch (r.LocalName)
                {
                    case "Time": note.Time = XmlConvert.ToSingle(r.ReadElementContentAsString()); break;
                    case "StringIndex": note.StringIndex = XmlConvert.ToInt32(r.ReadElementContentAsString()); break;
                    case "Length": note.Length = XmlConvert.ToSingle(r.ReadElementContentAsString()); break;
                    default: r.Skip(); break;
                }
            }
            r.ReadEndElement();
            notes.Add(note);
        }
        r.ReadEndElement();
        return notes;
    }

    /// <summary>Refuses a record no chart can be played from: a bad tempo or offset, or notes off the neck,
    /// not finite, before the start or out of time order.</summary>
    public static void Check(XmlSongData record)
    {
        if (record.Name is null) return; // nothing to load; the caller reports that
        if (!float.IsFinite(record.BeatsPerMinute) || record.BeatsPerMinute <= 0f)
            throw new ChartFileException($"The chart \"{record.Name}\" has no usable tempo ({XmlConvert.ToString(record.BeatsPerMinute)}).");
        if (!float.IsFinite(record.AudioStartBeatOffset))
            throw new ChartFileException($"The chart \"{record.Name}\" has no usable start offset.");
        float last = 0f;
        for (int i = 0; i < record.Notes.Count; i++)
        {
            var n = record.Notes[i];
            string where = $"The chart \"{record.Name}\" has a bad note (number {i + 1}): ";
            if (n.StringIndex is < 0 or > 4) throw new ChartFileException(where + $"string {n.StringIndex} is not one of 0 to 4.");
            if (!float.IsFinite(n.Time) || n.Time < 0f) throw new ChartFileException(where + "its time is not a beat of the song.");
            if (!float.IsFinite(n.Length) || n.Length < 0f) throw new ChartFileException(where + "its length is not a length.");
            if (n.Time < last) throw new ChartFileException(where + "it comes before the note ahead of it.");
            last = n.Time;
        }
    }
}
