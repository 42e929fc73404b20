/*
 * Runs SystemFileDialog against small shell scripts that take the place of zenity and kdialog, so
 * no window opens. Each test makes a FakeOpenerFolder, has Install put a script in it and points
 * SearchPath there. The script records its arguments in a file beside itself, so a test can check
 * both what the dialog sent and what it made of the reply. On Windows and macOS the tests return
 * at once.
 */
using Tonvale.Desktop.Services;
using Tonvale.Engine;

namespace Tonvale.Desktop.Tests.Commands;

public class SystemFileDialogTests
{
    /// <summary>A stand-in dialog program: writes its arguments to a file, one a line, prints an answer and exits with a code.</summary>
    private static void Install(string folder, string name, string answer, int exitCode)
    {
        if (OperatingSystem.IsWindows()) return;
        string script = Path.Combine(folder, name);
        string record = Path.Combine(folder, name + ".args");
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\" >> \"{record}\"; done\nprintf '%s' '{answer}'\nexit {exitCode}\n");
        // Without the execute bit the script could not be started as a program.
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Theory]
    [InlineData("zenity", 0, "/music/a b.mp3\n/music/c.ogg\n", new[] { "/music/a b.mp3", "/music/c.ogg" })]
    [InlineData("zenity", 1, "", new string[0])]
    [InlineData("kdialog", 0, "/music/one.flac\nnot/a/full/path\n", new[] { "/music/one.flac" })]
    [InlineData("kdialog", 1, "", new string[0])]
    public void TheSystemsDialog_AnswersWithFullPaths_OrNothingWhenThePlayerBacksOut(string program, int exitCode, string output, string[] chosen)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        using var fake = new FakeOpenerFolder();
        Install(fake.Folder, program, output, exitCode);
        var dialog = new SystemFileDialog(new MemoryLog()) { SearchPath = fake.Folder };
        // Backing out (code 1) gives an empty array, not null. In the first kdialog case the line
        // not/a/full/path is dropped because it is relative, which leaves one song.
        Assert.Equal(chosen, dialog.Choose("Choose a song", fake.Folder));
        string[] args = File.ReadAllLines(Path.Combine(fake.Folder, program + ".args"));
        // The start folder is handed over as it is, as one argument.
        Assert.Contains(args, a => a.Contains(fake.Folder, StringComparison.Ordinal));
        // The patterns must arrive inside one argument; split at the space, no recorded line would
        // hold both.
        Assert.Contains(args, a => a.Contains("*.mp3 *.ogg", StringComparison.Ordinal));
    }

    [Fact]
    public void WithNoDialogProgram_OrOneThatFails_ThereIsNoDialog()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        using var fake = new FakeOpenerFolder();
        var log = new MemoryLog();
        Assert.Null(new SystemFileDialog(log) { SearchPath = fake.Folder }.Choose("Choose a song", "/"));
        // Unlike code 1, 255 counts as a failure: the answer is null, as with no program at all,
        // and the code goes to the log.
        Install(fake.Folder, "zenity", "", 255);
        Assert.Null(new SystemFileDialog(log) { SearchPath = fake.Folder }.Choose("Choose a song", "/"));
        Assert.Contains(log.Lines, l => l.Contains("stopped with code 255"));
    }
}
