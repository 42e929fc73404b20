using Tonvale.Engine.Storage;
using System.Text.Json;

namespace Tonvale.Game.Device;

/// <summary>
/// The player's music library: every song file under the music folders, with its tags, sorted by artist then
/// title. A scan runs on a worker thread and tells how far it got; files whose size and time are those in the
/// index file are taken from it unread, so a second scan of a large library takes a moment. The index is
/// written whole to a new file that then takes the old one's place; a damaged index is scanned afresh.
/// </summary>
public sealed class MusicLibrary
{
    public const int IndexVersion = 1;

    /// <summary>Why an empty file, a pipe or a device named like a song is listed greyed.</summary>
    public const string NotAPlainFile = "Empty or not a plain file: can't be played";

    /// <summary>Files whose tags are read at the same time.</summary>
    public static int ReadersAtOnce => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    private readonly object _gate = new();
    private readonly IMusicFileReader _reader;
    private readonly string? _indexFile;
    private List<LibraryEntry>? _finished;
    private string? _finishedProblem;
    private int _found, _read;
    private volatile bool _scanning;

    /// <param name="indexFile">Where the index is kept; none when null (nothing is remembered).</param>
    public MusicLibrary(IMusicFileReader reader, string? indexFile)
    {
        _reader = reader;
        _indexFile = indexFile;
    }

    /// <summary>Every song, sorted; empty until the first scan is in.</summary>
    public IReadOnlyList<LibraryEntry> Entries { get; private set; } = [];

    public bool IsScanning => _scanning;

    /// <summary>Song files found so far, and of those the ones read so far (the rest come from the index).</summary>
    public (int Found, int Read) Progress => (Volatile.Read(ref _found), Volatile.Read(ref _read));

    /// <summary>What went wrong with the index in the last scan (it was scanned afresh), or null.</summary>
    public string? IndexProblem { get; private set; }

    /// <summary>Changes whenever <see cref="Entries"/> does.</summary>
    public int Version { get; private set; }

    /// <summary>The scan that runs, for tests and benches that wait for it.</summary>
    public Task? Worker { get; private set; }

    /// <summary>Starts scanning <paramref name="folders"/> on a worker thread; false while a scan runs.</summary>
    public bool StartScan(IReadOnlyList<string> folders)
    {
        if (_scanning) return false;
        _scanning = true;
        Volatile.Write(ref _found, 0);
        Volatile.Write(ref _read, 0);
        var copy = folders.ToArray();
        Worker = Task.Run(() =>
        {
            List<LibraryEntry> entries;
            string? problem = null;
            try
            {
                entries = Scan(copy, out problem);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                entries = [];
                problem = e.Message;
            }
            lock (_gate)
            {
                _finished = entries;
                _finishedProblem = problem;
            }
        });
        return true;
    }

    /// <summary>Takes a finished scan's list on the main thread; true when <see cref="Entries"/> changed.</summary>
    public bool Poll()
    {
        List<LibraryEntry>? finished;
        lock (_gate)
        {
            finished = _finished;
            _finished = null;
            if (finished is not null) IndexProblem = _finishedProblem;
        }
        if (finished is null) return false;
        Entries = finished;
        Version++;
        _scanning = false;
        return true;
    }

    /// <summary>The scan itself, on the calling thread.</summary>
    public List<LibraryEntry> Scan(IReadOnlyList<string> folders, out string? indexProblem)
    {
        var known = ReadIndex(out indexProblem);
        var files = new List<(string Path, long Size, long Modified, string Problem)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            // Hidden folders hold caches and settings; links could lead round in circles.
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
            MatchType = MatchType.Simple,
        };
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            var enumeration = new System.IO.Enumeration.FileSystemEnumerable<(string, long, long, string)?>(folder,
                (ref System.IO.Enumeration.FileSystemEntry e) =>
                {
                    string? problem = LibraryFormats.ProblemOf(e.FileName.ToString());
                    return problem is null ? null : (e.ToFullPath(), e.Length, e.LastWriteTimeUtc.UtcTicks, problem);
                }, options)
            {
                ShouldIncludePredicate = (ref System.IO.Enumeration.FileSystemEntry e) => !e.IsDirectory && e.FileName[0] != '.',
            };
            foreach (var file in enumeration)
            {
                if (file is not { } f || !seen.Add(f.Item1)) continue;
                files.Add(f);
                Interlocked.Increment(ref _found);
            }
        }

        // Tags are read a few files at once: most of the time goes to waiting for the disk.
        var read = new LibraryEntry[files.Count];
        Parallel.For(0, files.Count, new ParallelOptions { MaxDegreeOfParallelism = ReadersAtOnce }, i =>
        {
            var (path, size, modified, problem) = files[i];
            if (known.TryGetValue(path, out var old) && old.Size == size && old.Modified == modified)
            {
                read[i] = old;
                return;
            }
            var entry = new LibraryEntry { Path = path, Size = size, Modified = modified, Problem = problem };
            // A pipe named like a song would hold its reader in open() for ever, and the scan with it; an empty
            // file (a download that never started) has nothing to read. Both are listed under their names.
            if (!FileEntry.IsPlainFile(path))
            {
                entry.Problem = NotAPlainFile;
            }
            else
            {
                try
                {
                    _reader.Read(entry);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A file whose tags can't be read is still listed, under its name.
                }
            }
            if (entry.Title.Length == 0) entry.Title = Path.GetFileNameWithoutExtension(path);
            read[i] = entry;
            Interlocked.Increment(ref _read);
        });
        var entries = new List<LibraryEntry>(read);
        entries.Sort(LibraryEntry.ByArtistThenTitle);
        WriteIndex(entries);
        return entries;
    }

    private Dictionary<string, LibraryEntry> ReadIndex(out string? problem)
    {
        problem = null;
        var known = new Dictionary<string, LibraryEntry>(StringComparer.Ordinal);
        if (_indexFile is null || !File.Exists(_indexFile)) return known;
        try
        {
            // A pipe nobody writes to would hold the scan for ever; /dev/zero would fill the memory.
            if (FileEntry.IsOdd(_indexFile)) throw new IOException(FileEntry.NotAPlainFile);
            using var stream = File.OpenRead(_indexFile);
            var index = JsonSerializer.Deserialize<IndexFile>(stream);
            if (index is null || index.Version != IndexVersion || index.Songs is null) throw new JsonException("not an index of this version");
            foreach (var entry in index.Songs)
            {
                if (entry is null || string.IsNullOrEmpty(entry.Path)) throw new JsonException("an entry without a path");
                entry.Title ??= "";
                entry.Artist ??= "";
                entry.Album ??= "";
                entry.Cover ??= "";
                entry.Problem ??= "";
                known[entry.Path] = entry;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = "The music library's index was damaged and has been made again: " + e.Message;
            known.Clear();
        }
        return known;
    }

    private void WriteIndex(List<LibraryEntry> entries)
    {
        if (_indexFile is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_indexFile))!);
            WholeFile.Write(_indexFile, stream =>
            {
                JsonSerializer.Serialize(stream, new IndexFile { Version = IndexVersion, Songs = entries });
                stream.Flush(flushToDisk: true);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not remembered this time: the next start reads the files again.
        }
    }

    /// <summary>The entries matching every word of <paramref name="filter"/>, in order, into <paramref name="result"/>.</summary>
    public void Filter(string filter, List<LibraryEntry> result)
    {
        result.Clear();
        string[] words = FoldedText.Of(filter).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var entry in Entries)
            if (words.Length == 0 || entry.Matches(words)) result.Add(entry);
    }

    private sealed class IndexFile
    {
        public int Version { get; set; }
        public List<LibraryEntry>? Songs { get; set; }
    }
}
