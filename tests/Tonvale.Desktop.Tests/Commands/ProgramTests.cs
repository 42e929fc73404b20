/*
 * Calls the program's entry point in-process with arguments that end it early, and checks the exit
 * code and, in two tests, the text on the error stream. Song paths and the folder come from one
 * fixture that the cases of the class share, and names in braces in the test data are swapped for
 * its paths. The tests that read the error stream replace it for the whole process, so they put
 * the old one back in a finally block.
 */
namespace Tonvale.Desktop.Tests.Commands;

/// <summary>What the program does before any window opens: these paths never need a display.</summary>
public class ProgramTests(BadSongFiles files) : IClassFixture<BadSongFiles>
{
    [Theory]
    [InlineData(0, "--version")]
    [InlineData(0, "--help")]
    [InlineData(Program.UsageExitCode, "play")]
    [InlineData(Program.UsageExitCode, "play", "x.ogg", "--mode", "hard")]
    [InlineData(Program.UsageExitCode, "--data-dir", "{file}")]
    [InlineData(Program.UsageExitCode, "playlist", "--data-dir", "")]
    [InlineData(Program.UsageExitCode, "play", "{clicks}", "--chart-out", "{clicks}")]
    [InlineData(1, "analyze", "{missing}")]
    [InlineData(1, "analyze", "{cut}")]
    public void ExitCodes_BeforeAnyWindowOpens(int expected, params string[] args)
    {
        // Attribute arguments must be constants, so the fixture's paths are filled in here; an
        // argument that is no known placeholder passes through unchanged.
        var resolved = args.Select(a => a switch
        {
            "{file}" => files["text.mp3"],
            "{missing}" => files["missing.mp3"],
            "{cut}" => files["cut.ogg"],
            "{clicks}" => files["clicks.wav"],
            _ => a,
        }).ToArray();
        Assert.Equal(expected, Program.Main(resolved));
    }

    [Theory]
    [InlineData("gone", "{folder}/nowhere")]
    [InlineData("round", "{folder}/round")]
    public void ADataDirLinkThatLeadsToNoFolder_IsAUsageErrorSaidAsSuch(string name, string target)
    {
        if (!OperatingSystem.IsLinux()) return;
        string link = files[name];
        // The fixture outlives a single case, so a link that is already there is kept instead of
        // made twice.
        if (new FileInfo(link).LinkTarget is null) File.CreateSymbolicLink(link, target.Replace("{folder}", files.Folder));
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(Program.UsageExitCode, Program.Main(["--data-dir", link]));
        }
        finally { Console.SetError(before); }
        Assert.Equal($"--data-dir needs a folder, and {link} is a link to {target.Replace("{folder}", files.Folder)}, which leads to none.", error.ToString().Trim());
    }

    [Fact]
    public void AFileNameWithATerminalEscape_ReachesTheErrorStreamEscaped()
    {
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(1, Program.Main(["analyze", "gone\u001B[2J\a.mp3"]));
        }
        finally { Console.SetError(before); }
        string text = error.ToString();
        Assert.Contains(@"gone\u{001B}[2J\u{0007}.mp3", text);
        Assert.DoesNotContain('\u001B', text);
    }
}
