using System.Diagnostics;
using Tonvale.Engine;

namespace Tonvale.Desktop.Backend.Fonts;

/// <summary>One face of a font file on the system, with the characters it has.</summary>
internal sealed record FontFace(string Path, int Index, CodepointSet Coverage);

/// <summary>
/// The system's fonts that can stand in for the bundled one, best first: on Linux fontconfig's own order
/// for sans-serif text (one run of <c>fc-match</c>, arguments passed as a list, never through a shell),
/// elsewhere, or without fontconfig, the usual font folders read directly. The catalogue is made on a
/// worker thread when the game starts; the first question waits for it, briefly.
/// </summary>
internal sealed class SystemFonts
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);
    private static readonly string[] FontExtensions = [".ttf", ".otf", ".ttc", ".otc"];

    private readonly Task<IReadOnlyList<FontFace>> _catalogue;

    public SystemFonts(ILog log, Func<IReadOnlyList<FontFace>>? discover = null)
    {
        _catalogue = Task.Run(() =>
        {
            try
            {
                var faces = (discover ?? Discover)();
                log.Info($"Fonts: {faces.Count} system faces can stand in for characters the game's font lacks");
                return faces;
            }
            catch (Exception e)
            {
                log.Warning("Fonts: the system's fonts could not be listed: " + e.Message);
                return (IReadOnlyList<FontFace>)[];
            }
        });
    }

    /// <summary>The list is made: a character not found now will not be found later either.</summary>
    public bool IsReady => _catalogue.IsCompleted;

    /// <summary>The best face that has this character, or null when none has (or the list isn't ready in time).</summary>
    public FontFace? Find(int codepoint)
    {
        if (!_catalogue.Wait(Patience)) return null;
        foreach (var face in _catalogue.Result)
            if (face.Coverage.Contains(codepoint)) return face;
        return null;
    }

    private static IReadOnlyList<FontFace> Discover()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && FromFontconfig() is { Count: > 0 } listed) return listed;
        return FromFolders(FontFolders());
    }

    /// <summary>The format line asked of fc-match: file, face index, outline or bitmap, colour, format, characters.</summary>
    internal const string FontconfigFormat = "%{file}\t%{index}\t%{scalable}\t%{color}\t%{fontformat}\t%{charset}\n";

    private static IReadOnlyList<FontFace>? FromFontconfig()
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in (string[])["-s", "--format", FontconfigFormat, "sans-serif"]) start.ArgumentList.Add(argument);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(10_000) || !output.Wait(1000))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return process.ExitCode == 0 ? ParseFontconfig(output.Result) : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig tools on this system
        }
    }

    /// <summary>Faces from fc-match's lines, in its order: outline fonts only (not bitmaps, not colour
    /// bitmap fonts, not Type 1), each file and face once.</summary>
    internal static IReadOnlyList<FontFace> ParseFontconfig(string output)
    {
        var faces = new List<FontFace>();
        var seen = new HashSet<(string, int)>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('\t');
            if (f.Length < 6 || !int.TryParse(f[1], out int index)) continue;
            if (f[2] != "True" || f[3] == "True" || f[4] is not ("TrueType" or "CFF")) continue;
            if (!FontExtensions.Contains(Path.GetExtension(f[0]).ToLowerInvariant())) continue;
            if (CodepointSet.ParseFontconfig(f[5]) is not { RangeCount: > 0 } coverage || !seen.Add((f[0], index))) continue;
            faces.Add(new FontFace(f[0], index, coverage));
        }
        return faces;
    }

    private static IEnumerable<string> FontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
        {
            yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts";
            yield return "/Library/Fonts";
            if (home.Length > 0) yield return Path.Combine(home, "Library", "Fonts");
        }
        else
        {
            yield return "/usr/share/fonts";
            yield return "/usr/local/share/fonts";
            if (home.Length > 0)
            {
                yield return Path.Combine(home, ".local", "share", "fonts");
                yield return Path.Combine(home, ".fonts");
            }
        }
    }

    /// <summary>Every outline face in the folders (and below), by file name, each read for its characters.</summary>
    internal static IReadOnlyList<FontFace> FromFolders(IEnumerable<string> folders)
    {
        var faces = new List<FontFace>();
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
        foreach (var folder in folders)
        {
            if (folder.Length == 0 || !Directory.Exists(folder)) continue;
            IEnumerable<string> files;
            try { files = Directory.EnumerateFiles(folder, "*", options).Where(f => FontExtensions.Contains(Path.GetExtension(f).ToLowerInvariant())).Order(StringComparer.OrdinalIgnoreCase).ToList(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var file in files) AddFaces(file, faces);
        }
        return faces;
    }

    // Reads a file's start (the directories) and each face's character map, not the whole file.
    private static void AddFaces(string file, List<FontFace> faces)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            // Regular files only: a font folder is outside input too.
            if (!stream.CanSeek) return;
            var head = new byte[(int)Math.Min(stream.Length, 64 * 1024)];
            stream.ReadExactly(head);
            for (int index = 0; index < 64; index++)
            {
                int face = OpenTypeFile.FaceOffset(head, index);
                if (face < 0) break;
                if (!OpenTypeFile.HasOutlines(head, face, stream.Length)) continue;
                if (!OpenTypeFile.FindCmap(head, face, stream.Length, out long at, out int length) || length > 4 << 20) continue;
                var cmap = new byte[length];
                stream.Position = at;
                stream.ReadExactly(cmap);
                if (OpenTypeFile.CoverageOfCmap(cmap) is { RangeCount: > 0 } coverage) faces.Add(new FontFace(file, index, coverage));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
