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

    /// <summary>Why a file whose name is not in UTF-8 is listed greyed.</summary>
    public const string NameNotUtf8 = "Its name is not in UTF-8: rename it to play it";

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
        // Folders by where they really are: a link to a folder is followed once, and a link that leads back up
        // (or two roots that overlap) adds nothing twice.
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<(string Folder, string Real, int Depth)>();
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            pending.Push((folder, RealFolder(folder) ?? folder, 0));
            while (pending.Count > 0)
            {
                var (at, real, depth) = pending.Pop();
                if (!visited.Add(real)) continue;
                foreach (var item in Items(at))
                {
                    if (item.IsFolder)
                    {
                        string? inner = item.IsLink ? RealFolder(item.Path) : Path.Join(real, Path.GetFileName(item.Path));
                        if (inner is not null && depth < MaxDepth) pending.Push((item.Path, inner, depth + 1));
                        continue;
                    }
                    var file = (item.Path, item.Size, item.Modified, item.Problem);
                    // A link to a song is listed where the link is, with its song's size and time.
                    if (item.IsLink)
                    {
                        if (LinkedFile(item.Path) is not { } target) continue;
                        (file.Size, file.Modified) = (target.Length, target.LastWriteTimeUtc.Ticks);
                    }
                    if (!seen.Add(file.Path)) continue;
                    files.Add(file);
                    Interlocked.Increment(ref _found);
                }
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
                // A name in another encoding than UTF-8 (an old Latin-1 rip) reaches us with U+FFFD for its odd
                // bytes, and no file has that name: it can't be opened at all until it is renamed.
                entry.Problem = path.Contains('\uFFFD') && !File.Exists(path) ? NameNotUtf8 : NotAPlainFile;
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

    /// <summary>Folders deeper than this below a music folder are not looked into (a backstop against link chains).</summary>
    public const int MaxDepth = 64;

    private readonly record struct Item(string Path, bool IsFolder, bool IsLink, long Size, long Modified, string Problem);

    private static readonly EnumerationOptions OneFolder = new()
    {
        IgnoreInaccessible = true,
        // Hidden folders hold caches and settings.
        AttributesToSkip = FileAttributes.Hidden | FileAttributes.System,
        MatchType = MatchType.Simple,
    };

    /// <summary>The sub-folders and song files of one folder, links among them; nothing when it can't be read.</summary>
    private static List<Item> Items(string folder)
    {
        var items = new List<Item>();
        try
        {
            var enumeration = new System.IO.Enumeration.FileSystemEnumerable<Item?>(folder, (ref System.IO.Enumeration.FileSystemEntry e) =>
            {
                // Only folders and song files are looked at more closely: a folder of ten thousand scans costs little.
                if (e.IsDirectory) return new Item(e.ToFullPath(), true, IsLink(ref e), 0, 0, "");
                string? problem = LibraryFormats.ProblemOf(e.FileName.ToString());
                return problem is null ? null : new Item(e.ToFullPath(), false, IsLink(ref e), e.Length, e.LastWriteTimeUtc.UtcTicks, problem);
            }, OneFolder)
            {
                ShouldIncludePredicate = (ref System.IO.Enumeration.FileSystemEntry e) => e.FileName[0] != '.',
            };
            foreach (var item in enumeration)
                if (item is { } i) items.Add(i);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone or locked since its parent was listed: it holds nothing we can list.
        }
        return items;
    }

    private static bool IsLink(ref System.IO.Enumeration.FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) != 0;

    /// <summary>Where a folder (or a link to one) really is, every link along its path followed; null when it
    /// leads nowhere.</summary>
    private static string? RealFolder(string folder)
    {
        try
        {
            return RealPath(Path.GetFullPath(folder)) is { } real && Directory.Exists(real) ? real : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A full path with each link along it replaced by where it leads, as the system resolves a path (and
    /// giving up, as it does, after 40 links); null past that.</summary>
    internal static string? RealPath(string path)
    {
        char[] separators = [Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar];
        string root = Path.GetPathRoot(path)!, current = root;
        var todo = new List<string>(path[root.Length..].Split(separators, StringSplitOptions.RemoveEmptyEntries));
        int hops = 0;
        for (int k = 0; k < todo.Count; k++)
        {
            string name = todo[k];
            if (name == ".") continue;
            if (name == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, name);
            string? target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++hops > 40) return null;
            // What the link holds takes its place, read from the folder it lies in (or from its own root).
            if (Path.IsPathRooted(target)) current = root = Path.GetPathRoot(target)!;
            var spliced = new List<string>(target[Path.GetPathRoot(target)!.Length..].Split(separators, StringSplitOptions.RemoveEmptyEntries));
            spliced.AddRange(todo.Skip(k + 1));
            todo = spliced;
            k = -1;
        }
        return current;
    }

    /// <summary>The file a link to a song leads to; null for one that leads nowhere (or round in a circle).</summary>
    private static FileInfo? LinkedFile(string link)
    {
        try
        {
            return new FileInfo(link).ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } target ? target : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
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
