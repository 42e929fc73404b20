/*
 * Checks how text from outside the program is made fit for three places: log entries, terminal
 * output and on-screen labels. The log test goes through a real FileLog and reads the file back,
 * while the others call OutsideText directly. Log and terminal text keeps a visible escape for
 * what it replaces, whereas display text drops it or turns it into a space.
 */
namespace Tonvale.Engine.Tests.Text;

public class OutsideTextTests
{
    [Fact]
    public void FileLog_TitleWithANewline_StaysOneLine_AndCannotFakeAnEntry()
    {
        string path = Path.Combine(Path.GetTempPath(), "tonvale-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            // The log is disposed at the end of this block, before the file is read back.
            using (var log = new FileLog(path, console: false))
            {
                log.Info("SetAudioTitle: Evil\n15:00:00.000 info Main menu shown");
                log.Warning("tab\there, return\rthere, NEL\u0085, LS\u2028, bell\a, override\u202Eevil");
                log.Info("Unhandled error: System.Exception: boom\n   at Somewhere()\r\n   at Elsewhere()");
            }
            string[] lines = File.ReadAllLines(path);
            // Three calls give three lines, so the line breaks inside the stack trace are escaped
            // too.
            Assert.Equal(3, lines.Length);
            // The expected text is a verbatim string, so its \n is a backslash and a letter.
            // EndsWith leaves the start of the line uncompared.
            Assert.EndsWith(@"info SetAudioTitle: Evil\n15:00:00.000 info Main menu shown", lines[0]);
            Assert.EndsWith(@"warn tab\there, return\rthere, NEL\u{0085}, LS\u{2028}, bell\u{0007}, override\u{202E}evil", lines[1]);
            // Line feeds are taken out first because they end the entries. IsControl does not
            // cover U+2028 or U+202E, so only the comparison above checks those.
            Assert.All(File.ReadAllText(path).Replace("\n", ""), c => Assert.False(char.IsControl(c), $"control U+{(int)c:X4} in the log"));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Backslashes already in the text are not doubled, as the Windows path shows, so an escaped
    /// line can't be turned back into its source with certainty.
    /// </summary>
    [Theory]
    [InlineData("Plain title", "Plain title")]
    [InlineData("Évian — 東京 שלום 🎸", "Évian — 東京 שלום 🎸")]
    [InlineData(@"C:\Music\a.mp3", @"C:\Music\a.mp3")]
    [InlineData("a\0b", @"a\u{0000}b")]
    [InlineData("a\u001Bb[31m", @"a\u{001B}b[31m")]
    public void EscapeForLog_KeepsPrintableText_AndEscapesControls(string text, string expected) =>
        Assert.Equal(expected, OutsideText.EscapeForLog(text));

    /// <summary>
    /// Line breaks and tabs survive here, unlike in the log, so a stack trace keeps its layout.
    /// U+009B is escaped as well as U+001B because it can begin a control sequence by itself.
    /// </summary>
    [Theory]
    [InlineData("could not be found: a\u001B[2Jb.mp3", @"could not be found: a\u{001B}[2Jb.mp3")]
    [InlineData("Unhandled error: boom\n   at Somewhere()\r\n\tat Elsewhere()", "Unhandled error: boom\n   at Somewhere()\r\n\tat Elsewhere()")]
    [InlineData("bell\a and \u009B31m", @"bell\u{0007} and \u{009B}31m")]
    public void EscapeForTerminal_KeepsLinesAndTabs_AndEscapesWhatCouldTakeTheTerminalOver(string text, string expected) =>
        Assert.Equal(expected, OutsideText.EscapeForTerminal(text));

    /// <summary>
    /// A run of whitespace becomes one space and the ends are trimmed, but other controls vanish
    /// without a space: "bell\a\0and" gives "belland". Only the escape character goes, so "[31m"
    /// stays as ordinary text.
    /// </summary>
    [Theory]
    [InlineData("Plain title", "Plain title")]
    [InlineData("Evil\n15:00:00.000 info Main menu shown", "Evil 15:00:00.000 info Main menu shown")]
    [InlineData("  Two\r\n\r\nlines\t ", "Two lines")]
    [InlineData("bell\a\0and\u001B[31mred", "belland[31mred")]
    [InlineData("\u202Eevil\u200F\uFEFF", "evil")]
    [InlineData("東京 🎸 שלום", "東京 🎸 שלום")]
    [InlineData("\n\t", "")]
    public void ForDisplay_MakesOneCleanLine(string text, string expected) =>
        Assert.Equal(expected, OutsideText.ForDisplay(text));

    [Fact]
    public void ForDisplayKeepingLines_KeepsTheGamesOwnLineBreaks()
    {
        Assert.Equal("First\nSecond", OutsideText.ForDisplayKeepingLines("First\r\nSec\aond"));
        string clean = "Nothing to change";
        // Text that needs no change comes back as the same instance, not an equal copy.
        Assert.Same(clean, OutsideText.ForDisplay(clean));
        Assert.Same(clean, OutsideText.EscapeForLog(clean));
    }
}
