/*
 * Shows a native file chooser and hands back absolute paths, blocking the caller until the player
 * closes it. Choose picks one route per platform: Windows calls comdlg32 on a short-lived thread,
 * while the others start an outside program and let Run turn its exit code and printed lines into
 * the result. Both routes share one convention: null means no dialog could do the job, and an
 * empty array means nothing was chosen.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tonvale.Engine;
using Tonvale.Game.Device;

namespace Tonvale.Desktop.Services;

/// <summary>
/// The system's dialog for choosing song files: zenity or kdialog found on PATH on Linux (both go through
/// the desktop portal where the desktop sets them up so), the standard Open dialog on Windows, and the
/// system's chooser through osascript on macOS. Every program gets its arguments as a list, never through a
/// shell; no chosen path is turned into a URL.
/// </summary>
public sealed class SystemFileDialog(ILog log) : IFileDialog
{
    /// <summary>
    /// Space-separated, the form the zenity and kdialog filters take; the Windows dialog builds its
    /// own list joined with semicolons.
    /// </summary>
    public static readonly string Patterns = string.Join(' ', FileBrowser.SongExtensions.Select(e => "*" + e));

    /// <summary>The PATH to search; the process's own when null.</summary>
    public string? SearchPath { get; init; }

    public string[]? Choose(string title, string startFolder)
    {
        if (OperatingSystem.IsWindows()) return WindowsOpenDialog.Choose(title, startFolder);
        // The start folder has no effect here, since the script takes only the title.
        if (OperatingSystem.IsMacOS()) return Run("/usr/bin/osascript", MacScript(title), accepted: [0], cancelled: [1]);
        string path = SearchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        // A missing or empty start folder falls back to the user's home.
        string start = Directory.Exists(startFolder) ? startFolder : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The newline separator matches the split in Run. The closing slash on the file name makes
        // zenity open inside the folder: without it, /home/a/Music would mean the entry Music
        // selected in /home/a.
        if (SystemUrlOpener.FindOnPath("zenity", path) is { } zenity)
            return Run(zenity, ["--file-selection", "--multiple", "--separator=\n", "--title=" + title,
                "--filename=" + Path.TrimEndingDirectorySeparator(start) + Path.DirectorySeparatorChar,
                "--file-filter=Songs | " + Patterns, "--file-filter=All files | *"], accepted: [0], cancelled: [1]);
        // Reached only when zenity is not on PATH; a zenity that fails returns null without trying
        // kdialog. Separate output prints one path per line, as Run expects.
        if (SystemUrlOpener.FindOnPath("kdialog", path) is { } kdialog)
            return Run(kdialog, ["--title", title, "--getopenfilename", start, Patterns + "|Songs", "--multiple", "--separate-output"],
                accepted: [0], cancelled: [1]);
        return null;
    }

    /// <summary>
    /// Each -e adds one line to the script, which prints every chosen path followed by a line feed
    /// for Run to split. Double quotes are dropped from the title because one would end the
    /// AppleScript string early.
    /// </summary>
    private static string[] MacScript(string title) =>
    [
        "-e", $"set fs to choose file with prompt \"{title.Replace("\"", "")}\" with multiple selections allowed",
        "-e", "set out to \"\"",
        "-e", "repeat with f in fs",
        "-e", "set out to out & POSIX path of f & linefeed",
        "-e", "end repeat",
        "-e", "return out",
    ];

    /// <summary>The program's lines of output as paths; empty when it says the player backed out; null when it would not run.</summary>
    private string[]? Run(string program, IReadOnlyList<string> arguments, int[] accepted, int[] cancelled)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            // Errors are drained in the background while output is read to its end. Reading them
            // one after the other could hang both sides once the program filled the unread pipe.
            var errors = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (cancelled.Contains(process.ExitCode)) return [];
            if (!accepted.Contains(process.ExitCode))
            {
                log.Warning($"The file dialog ({Path.GetFileName(program)}) stopped with code {process.ExitCode}: {errors.Result.Trim()}");
                return null;
            }
            // Lines that are not absolute paths are dropped, so stray text the program prints is
            // not taken for a song.
            return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(p => Path.IsPathFullyQualified(p)).ToArray();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"The file dialog ({Path.GetFileName(program)}) could not start: {e.Message}");
            return null;
        }
    }
}

/// <summary>The standard Open dialog of Windows (comdlg32), on a thread of its own as the dialog needs.</summary>
internal static class WindowsOpenDialog
{
    private const int OFN_ALLOWMULTISELECT = 0x200, OFN_EXPLORER = 0x80000, OFN_FILEMUSTEXIST = 0x1000, OFN_PATHMUSTEXIST = 0x800, OFN_NOCHANGEDIR = 0x8;
    private const int BufferChars = 64 * 1024;

    /// <summary>
    /// Mirrors the native OPENFILENAMEW, so field order and types must stay as they are.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, CharSet = CharSet.Unicode)]
    private struct OpenFileName
    {
        public int lStructSize;
        public IntPtr hwndOwner, hInstance;
        public string lpstrFilter;
        public IntPtr lpstrCustomFilter;
        public int nMaxCustFilter, nFilterIndex;
        public IntPtr lpstrFile;
        public int nMaxFile;
        public IntPtr lpstrFileTitle;
        public int nMaxFileTitle;
        public string? lpstrInitialDir, lpstrTitle;
        public int Flags;
        public short nFileOffset, nFileExtension;
        public string? lpstrDefExt;
        public IntPtr lCustData, lpfnHook, lpTemplateName, pvReserved;
        public int dwReserved, FlagsEx;
    }

    [DllImport("comdlg32.dll", CharSet = CharSet.Unicode, EntryPoint = "GetOpenFileNameW")]
    private static extern bool GetOpenFileName(ref OpenFileName ofn);

    public static string[]? Choose(string title, string startFolder)
    {
        string[]? result = null;
        var thread = new Thread(() => result = Show(title, startFolder));
        // The apartment has to be set before the thread starts.
        if (OperatingSystem.IsWindows()) thread.SetApartmentState(ApartmentState.STA);
        thread.Start();
        // The join makes the result ready to read, and holds the caller while the dialog is open.
        thread.Join();
        return result;
    }

    private static string[]? Show(string title, string startFolder)
    {
        IntPtr buffer = Marshal.AllocHGlobal(BufferChars * 2);
        try
        {
            // Windows reads the buffer as the initial file name, and the allocated memory is not
            // cleared, so it must begin with a zero.
            Marshal.WriteInt16(buffer, 0);
            string patterns = string.Join(';', FileBrowser.SongExtensions.Select(e => "*" + e));
            var ofn = new OpenFileName
            {
                lStructSize = Marshal.SizeOf<OpenFileName>(),
                lpstrFilter = $"Songs\0{patterns}\0All files\0*.*\0\0",
                nFilterIndex = 1,
                lpstrFile = buffer,
                nMaxFile = BufferChars,
                lpstrInitialDir = Directory.Exists(startFolder) ? startFolder : null,
                lpstrTitle = title,
                Flags = OFN_ALLOWMULTISELECT | OFN_EXPLORER | OFN_FILEMUSTEXIST | OFN_PATHMUSTEXIST | OFN_NOCHANGEDIR,
            };
            if (!GetOpenFileName(ref ofn)) return [];
            // One file: its full path. Several: the folder, then each name, each ended by a zero.
            var parts = new List<string>();
            // Counted in characters, hence the doubling for a byte offset. For C:\M, a.ogg, b.ogg
            // the parts start at 0, 5 and 11, and the empty one at 17 ends the loop, giving
            // C:\M\a.ogg and C:\M\b.ogg.
            int at = 0;
            while (true)
            {
                string part = Marshal.PtrToStringUni(buffer + at * 2) ?? "";
                if (part.Length == 0) break;
                parts.Add(part);
                at += part.Length + 1;
            }
            if (parts.Count <= 1) return parts.ToArray();
            return parts.Skip(1).Select(name => Path.Combine(parts[0], name)).ToArray();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
        }
    }
}
