/*
 * Checks that the log keeps the game going when its file can't be written, and that it says why. A
 * stream that fills up stands for a full disk, while the other tests use real paths in a temporary
 * folder that is deleted after each test. The log reports trouble in three places that the tests
 * compare: WriteProblem, DroppedLines and the error writer passed to it. The helper that makes odd
 * file system entries is also used by the preference tests.
 */
using Tonvale.Engine.Storage;

namespace Tonvale.Engine.Tests;

public sealed class FileLogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tonvale-log").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Takes <c>room</c> bytes, then fails every write as a full disk does.</summary>
    private sealed class FullDisk(int room) : MemoryStream
    {
        /// <summary>
        /// Passes span writes on to the array overload, so the room limit holds whichever one the
        /// log calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            // A write that doesn't fit is refused whole, so no partial line ends up in the stream.
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
    }

    [Fact]
    public void AFullDisk_DropsAndCountsTheLines_AndSaysSoOnce()
    {
        var disk = new FullDisk(room: 100);
        var errors = new StringWriter();
        using var log = new FileLog(disk, console: false, errors);

        for (int i = 0; i < 50; i++) log.Info($"line {i}");
        log.Error("and the last resort too");

        // The log is still open here, so the lines must reach the stream without waiting for
        // Dispose.
        string[] written = System.Text.Encoding.UTF8.GetString(disk.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("line 0", written[0][^6..]);
        // 50 info lines and one error line make 51, and each must be either written or counted as
        // dropped.
        Assert.Equal(51, written.Length + log.DroppedLines);
        Assert.True(log.DroppedLines > 40);
        Assert.Equal("The log file can't be written (No space left on device); later lines are left out of it.", log.WriteProblem);
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void AFolderThatCantBeMade_GivesALogWithoutAFile_ThatSaysWhy()
    {
        // A plain file where a folder should be makes creating the log's folder fail.
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        var errors = new StringWriter();
        using var log = new FileLog(Path.Combine(blocker, "tonvale.log"), console: false, errors);
        log.Info("nothing to write to");
        Assert.NotNull(log.WriteProblem);
        // With no file at all, lines aren't counted as dropped, unlike those lost on a full disk.
        Assert.Equal(0, log.DroppedLines);
        Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void ASecondGameOnTheSameLog_IsRefused_AndTheFirstGamesLinesStayWhole()
    {
        string path = Path.Combine(_dir, "tonvale.log");
        // Disposed by hand below, so that the file is closed before it is read; the second log
        // must open while this one still holds it.
        var first = new FileLog(path, console: false, new StringWriter());
        first.Info("first game starting");
        using var second = new FileLog(path, console: false, new StringWriter());
        second.Info("second game starting");
        first.Info("first game playing");
        first.Dispose();

        Assert.Null(first.WriteProblem);
        Assert.StartsWith($"The log file {path} can't be written (", second.WriteProblem);
        string[] lines = File.ReadAllLines(path);
        // Cuts off everything up to and including "info ", which is five characters long, so the
        // time in front of a line doesn't matter.
        Assert.Equal(["first game starting", "first game playing"], lines.Select(l => l[(l.IndexOf("info ") + 5)..]));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to a file elsewhere")]
    public async Task AnOddEntryAtTheLogsPlace_IsReplacedByAPlainFile_WithoutWaiting(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Path.Combine(_dir, "tonvale.log");
        string elsewhere = Path.Combine(_dir, "elsewhere.txt");
        File.WriteAllText(elsewhere, "keep me");
        OddEntries.Make(path, kind, elsewhere);

        // Opening a pipe can block without end, so the log is opened on another thread and the
        // wait gives up after 60 seconds.
        var open = Task.Run(() =>
        {
            using var log = new FileLog(path, console: false, new StringWriter());
            log.Info("hello");
        });

        await open.WaitAsync(TimeSpan.FromSeconds(60));
        // Checked before the read below, because reading through a link to /dev/zero would never
        // end.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.EndsWith("info hello\n", File.ReadAllText(path));
        Assert.Equal("keep me", File.ReadAllText(elsewhere));
    }
}

/// <summary>Makes the odd things a player's folder can hold at a path the game uses.</summary>
internal static class OddEntries
{
    /// <summary>
    /// Nothing may exist at the path yet, or making a link fails. The elsewhere argument is needed
    /// just for the link to a file; an unknown kind throws, so a typing mistake in test data can't
    /// pass unnoticed.
    /// </summary>
    public static void Make(string path, string kind, string? elsewhere = null)
    {
        switch (kind)
        {
            case "fifo":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])) mkfifo.WaitForExit();
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a file elsewhere": File.CreateSymbolicLink(path, elsewhere!); break;
            case "broken link": File.CreateSymbolicLink(path, path + ".gone"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "empty file": File.WriteAllBytes(path, []); break;
            default: throw new ArgumentException(kind);
        }
    }
}

/// <summary>
/// Messages that end in a path after a colon lose that part; a path within the sentence, as in the
/// denied case, stays.
/// </summary>
public class IoReasonTests
{
    [Theory]
    [InlineData("Read-only file system : '/data/tonvale.log'", "Read-only file system")]
    [InlineData("No space left on device", "No space left on device")]
    [InlineData("Access to the path '/x' is denied.", "Access to the path '/x' is denied.")]
    public void TheReason_LeavesOutTheAppendedPath(string message, string reason)
    {
        Assert.Equal(reason, IoReason.Of(new IOException(message)));
    }
}
