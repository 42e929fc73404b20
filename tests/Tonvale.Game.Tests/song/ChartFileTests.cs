/*
 * Checks chart files on disk: the exact bytes written, agreement with XmlSerializer, the round
 * trip through LocalSong, the refusal of damaged files, and the file names made from chart names.
 * Each test case runs on its own instance with its own temporary folder, deleted in Dispose. That
 * folder is the data path both for direct XmlData calls and for the LocalSong components that
 * Rules builds on a headless host, so a chart saved by one can be read by the other. Damaged or
 * odd files are written by hand at the path XmlData.PathOf gives.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Serialization;
using Tonvale.Engine.Headless;
using Tonvale.Game.Generation;
using Tonvale.Game.Song;
using Tonvale.Game.Tests.Generation;

namespace Tonvale.Game.Tests.Song;

public sealed class ChartFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tonvale-charts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static SongData Ufo() => new()
    {
        Name = "UFO - Easy",
        BeatsPerMinute = 91.3f,
        AudioStartBeatOffset = 4f,
        Notes = [new Note { Time = 1.25f, StringIndex = 2, Length = 0f }],
    };

    /// <summary>
    /// Returns the raw bytes, because reading the file as text would drop the byte order mark and
    /// the tests could not see whether it was written.
    /// </summary>
    private byte[] Written(SongData song)
    {
        XmlData.WriteToXml(_dir, song.Name, song);
        return File.ReadAllBytes(XmlData.PathOf(_dir, song.Name));
    }

    /// <summary>
    /// Each call builds a new host over the same folder, so two results share nothing but the
    /// files, as two runs of the game would.
    /// </summary>
    private LocalSong Rules()
    {
        var host = new HeadlessHost(dataPath: _dir);
        return host.Scene.CreateObject("GenerateSong").AddComponent<LocalSong>();
    }

    [Fact]
    public void TheFile_HasTheExactForm_ByteForByte()
    {
        // The byte order mark stands in the text as a character, since Encoding.UTF8.GetBytes adds
        // none of its own. Ufo sets no band, so no Band element is expected, and no line end
        // follows the last tag.
        const string expected =
            "\uFEFF<?xml version=\"1.0\" encoding=\"utf-8\"?>\n" +
            "<XmlSongData xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">\n" +
            "  <Name>UFO - Easy</Name>\n" +
            "  <Length>0</Length>\n" +
            "  <BeatsPerMinute>91.3</BeatsPerMinute>\n" +
            "  <AudioStartBeatOffset>4</AudioStartBeatOffset>\n" +
            "  <Notes>\n" +
            "    <Note>\n" +
            "      <Time>1.25</Time>\n" +
            "      <StringIndex>2</StringIndex>\n" +
            "      <Length>0</Length>\n" +
            "    </Note>\n" +
            "  </Notes>\n" +
            "</XmlSongData>";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), Written(Ufo()));
    }

    // The standard object serializer, told the same writer settings, must write the very same bytes, and
    // read ours back: both directions of "a file of this form loads".
    [Theory]
    [InlineData("UFO - Easy", "", 91.3f, 3)]
    [InlineData("Line\rend & <more>\nnext", "Band", 120f, 0)]
    [InlineData("Odd floats", "B", 1e-7f, 2)]
    public void TheStandardSerializer_WritesTheSameBytes_AndReadsOurs(string name, string band, float bpm, int notes)
    {
        var song = new SongData { Name = name, Band = band, BeatsPerMinute = bpm, AudioStartBeatOffset = 4f };
        // Thirds have no short decimal form (i = 1 gives about 1.5833), so the two writers must
        // also agree on how a float is turned into digits.
        for (int i = 0; i < notes; i++) song.Notes.Add(new Note { Time = 1.25f + i / 3f, StringIndex = i % 5, Length = i * 0.7f });
        byte[] ours = Written(song);

        // XmlSerializer leaves out an element whose string is null but writes an empty one for "".
        // An empty band therefore becomes null here, to match our writer, which omits it.
        var record = new XmlSongData
        {
            Name = name, Band = band.Length == 0 ? null : band, BeatsPerMinute = bpm, AudioStartBeatOffset = 4f, Notes = song.Notes,
        };
        // Entitize writes a carriage return as &#xD;. Written raw, it would be normalised to a
        // line feed by the next XML reader and the name would change.
        var settings = new XmlWriterSettings
        {
            Encoding = new UTF8Encoding(true), Indent = true, IndentChars = "  ", NewLineChars = "\n", NewLineHandling = NewLineHandling.Entitize,
        };
        var serializer = new XmlSerializer(typeof(XmlSongData));
        var stream = new MemoryStream();
        using (var w = XmlWriter.Create(stream, settings)) serializer.Serialize(w, record);
        // Decoding both sides makes a failure readable and still compares the byte order mark,
        // which GetString keeps as a character.
        Assert.Equal(Encoding.UTF8.GetString(stream.ToArray()), Encoding.UTF8.GetString(ours));

        var back = (XmlSongData)serializer.Deserialize(new MemoryStream(ours))!;
        // The expected band is record.Band and not the band parameter: for the first row the
        // element is absent and reads back as null, not "".
        Assert.Equal((name, record.Band, bpm), (back.Name, back.Band, back.BeatsPerMinute));
        Assert.Equal(song.Notes.Select(n => (n.Time, n.StringIndex, n.Length)), back.Notes.Select(n => (n.Time, n.StringIndex, n.Length)));
    }

    [Fact]
    public void SaveAndLoad_RoundTrip_UnderADecimalCommaCulture_NoBand_NoNotes_CarriageReturns()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // InvariantCulture itself is read-only, so a clone is changed. Under it a
            // culture-dependent writer would give 91,3 for the tempo, and a culture-dependent
            // reader would take the point in 91.3 for a group separator.
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            (comma.NumberFormat.NumberDecimalSeparator, comma.NumberFormat.NumberGroupSeparator) = (",", ".");
            CultureInfo.CurrentCulture = comma;
            var rules = Rules();
            rules.Create("Song\r\nTwo - Normal", "", 91.3f, 4f, LocalSongTests.Silence(60));
            Assert.True(rules.Save("key"));
            string text = File.ReadAllText(XmlData.PathOf(_dir, "key"));
            // Only the carriage return becomes an entity; the line feed after it stays as it is.
            Assert.Contains("<Name>Song&#xD;\nTwo - Normal</Name>", text);
            Assert.Contains("<BeatsPerMinute>91.3</BeatsPerMinute>", text);
            Assert.Contains("  <Notes />", text);
            Assert.DoesNotContain("<Band", text);

            // A second component on a new host has no chart in memory, so what it holds after Load
            // came from the file.
            var other = Rules();
            var clip = LocalSongTests.Silence(30);
            Assert.True(other.Load("key", clip));
            var chart = other.LocalSongData;
            // The band was left out of the file, yet LocalSong gives "" for it, while the record
            // from XmlData.LoadFromXml holds null for a missing band.
            Assert.Equal(("Song\r\nTwo - Normal", "", 91.3f, 4f), (chart.Name, chart.Band, chart.BeatsPerMinute, chart.AudioStartBeatOffset));
            Assert.Empty(chart.Notes);
            // The audio is not part of the file: the chart gets the very clip passed to Load.
            Assert.Same(clip, chart.BackgroundTrack);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void SavingTwice_KeepsOnlyTheSecondChart_AndLeavesNoTemporaryFile()
    {
        var rules = Rules();
        rules.Create("First", "A", 100f, 4f, null);
        // The first chart gets a note so that anything left of it would show in the second, which
        // has none.
        rules.LocalSongData.Notes.Add(new Note { Time = 2f, StringIndex = 1 });
        rules.Save("same");
        rules.Create("Second", "B", 80f, 4f, null);
        rules.Save("same");
        var record = XmlData.LoadFromXml(_dir, "same");
        Assert.Equal(("Second", 80f), (record.Name, record.BeatsPerMinute));
        Assert.Empty(record.Notes);
        // One file in the folder means that the second save replaced the first and that nothing
        // written on the way was left beside it.
        Assert.Single(Directory.GetFiles(XmlData.Folder(_dir)));
    }

    [Fact]
    public void LoadingAMissingChart_ReturnsFalse_LogsIt_AndLeavesTheChart()
    {
        // The host is built here and not through Rules, because the test needs its log afterwards.
        var host = new HeadlessHost(dataPath: _dir);
        var rules = host.Scene.CreateObject("G").AddComponent<LocalSong>();
        rules.Create("Playing", "Band", 72f, 4f, null);
        Assert.False(rules.Load("nothing here", null));
        Assert.Contains("Reload fail: nothing here", host.Log.Lines);
        Assert.Equal("Playing", rules.LocalSongData.Name);
    }

    /// <summary>
    /// Each row pairs a file's content with a piece of the message expected for it. The rows cover
    /// text that is no XML, a wrong root element, a document type with an entity, a string number
    /// of 5, times that are NaN or negative, an infinite length, notes out of time order (2 before
    /// 1), and a tempo of 0 or of letters.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not xml at all", "can't be read" },
        { "<Other><Name>x</Name></Other>", "not a chart file" },
        { "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e \"boom\">]><XmlSongData><Name>&e;</Name></XmlSongData>", "can't be read" },
        { Chart("<Note><Time>1</Time><StringIndex>5</StringIndex><Length>0</Length></Note>"), "string 5" },
        { Chart("<Note><Time>NaN</Time><StringIndex>1</StringIndex><Length>0</Length></Note>"), "time" },
        { Chart("<Note><Time>-1</Time><StringIndex>1</StringIndex><Length>0</Length></Note>"), "time" },
        { Chart("<Note><Time>1</Time><StringIndex>1</StringIndex><Length>INF</Length></Note>"), "length" },
        { Chart("<Note><Time>2</Time><StringIndex>1</StringIndex><Length>0</Length></Note><Note><Time>1</Time><StringIndex>2</StringIndex><Length>0</Length></Note>"), "before" },
        { "<XmlSongData><Name>x</Name><BeatsPerMinute>0</BeatsPerMinute></XmlSongData>", "tempo" },
        { "<XmlSongData><Name>x</Name><BeatsPerMinute>fast</BeatsPerMinute></XmlSongData>", "can't be read" },
    };

    /// <summary>
    /// Wraps the notes in a chart with a usable name and tempo, so that the notes are the only
    /// ground for refusal.
    /// </summary>
    private static string Chart(string notes) =>
        $"<XmlSongData><Name>x</Name><BeatsPerMinute>100</BeatsPerMinute><Notes>{notes}</Notes></XmlSongData>";

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFile_IsRefusedWithAReason_MovedAside_AndTheChartStays(string content, string reason)
    {
        string path = XmlData.PathOf(_dir, "bad");
        // No chart has been saved in this test, so the folder has to be made before the file can
        // be written.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        // XmlData reports the reason by exception; LocalSong.Load, called below for the same name,
        // answers false instead and keeps the chart it had.
        var e = Assert.Throws<ChartFileException>(() => XmlData.LoadFromXml(_dir, "bad"));
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);

        var rules = Rules();
        rules.Create("Playing", "Band", 72f, 4f, null);
        Assert.False(rules.Load("bad", null));
        Assert.Equal("Playing", rules.LocalSongData.Name);
        Assert.False(File.Exists(path));
        Assert.Single(Directory.GetFiles(XmlData.Folder(_dir), "*.damaged-*"));
    }

    [Fact]
    public void AFileWithUnknownAndMissingElements_Loads_WithConstructionValuesForWhatIsMissing()
    {
        string path = XmlData.PathOf(_dir, "odd");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The unknown elements stand before and between known ones, one with a child of its own,
        // so the reader must skip each whole and still find what follows. Band,
        // AudioStartBeatOffset and the note's Length are missing and come out as null, 0 and 0.
        File.WriteAllText(path, "<XmlSongData><Extra><Deep/></Extra><Name>N</Name><BeatsPerMinute>90</BeatsPerMinute>" +
            "<Notes><Note><Time>1.5</Time><Colour>red</Colour><StringIndex>3</StringIndex></Note></Notes></XmlSongData>");
        var record = XmlData.LoadFromXml(_dir, "odd");
        Assert.Equal(("N", null, 90f, 0f), (record.Name, record.Band, record.BeatsPerMinute, record.AudioStartBeatOffset));
        var note = Assert.Single(record.Notes);
        Assert.Equal((1.5f, 3, 0f), (note.Time, note.StringIndex, note.Length));
    }

    /// <summary>
    /// Separators, control characters and characters such as ? and : each become an underscore.
    /// Device names get one in front even when an extension follows, as in nul.txt, and ".." or an
    /// empty name falls back to "chart".
    /// </summary>
    [Theory]
    [InlineData("UFO - Easy", "UFO - Easy-")]
    [InlineData("../../etc/passwd", ".._.._etc_passwd-")]
    [InlineData("a/b", "a_b-")]
    [InlineData("CON", "_CON-")]
    [InlineData("nul.txt - Easy", "_nul.txt - Easy-")]
    [InlineData("..", "chart-")]
    [InlineData("what? <yes>: \"no\" | * \\", "what_ _yes__ _no_ _ _ _-")]
    [InlineData("tab\there", "tab_here-")]
    [InlineData("", "chart-")]
    public void ChartNames_BecomeSafeFileNamesInsideTheChartsFolder(string name, string stem)
    {
        string file = ChartFileName.For(name);
        Assert.StartsWith(stem, file);
        Assert.Matches("-[0-9a-f]{12}\\.xml$", file);
        string full = Path.GetFullPath(XmlData.PathOf(_dir, name));
        // The parent of the resolved path must be the charts folder itself, so a name with ".." in
        // it neither climbs out nor makes a subfolder.
        Assert.Equal(Path.GetFullPath(XmlData.Folder(_dir)), Path.GetDirectoryName(full));
    }

    [Fact]
    public void FileNames_AreBounded_AndNamesThatLookAlikeNeverShareAFile()
    {
        // The 17 is what follows the stem: a hyphen, 12 hex digits and the 4 characters of ".xml".
        Assert.True(ChartFileName.For(new string('x', 5000)).Length <= ChartFileName.MaxStemLength + 17);
        // The first four all reduce to the stem a_b, and the last two differ only in their 201st
        // character, so the hex digits have to tell them apart.
        string[] alike = ["a/b", "a_b", "a\\b", "a:b", new string('x', 200) + "1", new string('x', 200) + "2"];
        Assert.Equal(alike.Length, alike.Select(ChartFileName.For).Distinct().Count());
    }

    /// <summary>
    /// Only the control character goes: the printable "[31m" after the escape stays, and so does
    /// the tab, which XML allows. The emoji is a surrogate pair, so a filter that judged each char
    /// alone would lose it.
    /// </summary>
    [Theory]
    [InlineData("Evil\u001B[31m red", "Evil[31m red")]
    [InlineData("tab\tand\u0001 bell\u0007", "tab\tand bell")]
    [InlineData("emoji \U0001F3B8 kept", "emoji \U0001F3B8 kept")]
    public void ATitleWithCharactersXmlCantCarry_IsWrittenWithoutThem(string title, string written)
    {
        var song = new SongData { Name = title, Notes = [] };
        XmlData.WriteToXml(_dir, "odd", song);
        string text = File.ReadAllText(XmlData.PathOf(_dir, "odd"));
        Assert.Contains($"<Name>{written}</Name>", text);
    }
}
