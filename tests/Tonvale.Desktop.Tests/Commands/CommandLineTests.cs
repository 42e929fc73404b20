/*
 * Checks how the words of a command line become a command, a file, a mode and the play options,
 * and which exact message refuses bad ones. The cases are written as one line and split at single
 * spaces, with no quoting, so a doubled or trailing space stands for an empty argument. A file
 * name that itself holds spaces therefore has a test that passes the array directly.
 */
namespace Tonvale.Desktop.Tests.Commands;

public class CommandLineTests
{
    /// <summary>
    /// Options may stand before or after the command, and the mode comes out in lower case, easy
    /// when none is given. After "--" the next word is the file even if it looks like an option:
    /// "play --mode easy -- --mode" plays a file called "--mode".
    /// </summary>
    [Theory]
    [InlineData("play song.ogg", Command.Play, "song.ogg", "easy")]
    [InlineData("play --mode expert song.ogg --autoplay", Command.Play, "song.ogg", "expert")]
    [InlineData("--mode Normal play song.ogg", Command.Play, "song.ogg", "normal")]
    [InlineData("play -dash.ogg", Command.Play, "-dash.ogg", "easy")]
    [InlineData("play --mode easy -- --mode", Command.Play, "--mode", "easy")]
    [InlineData("analyze ./-x.mp3", Command.Analyze, "./-x.mp3", "easy")]
    [InlineData("analyze -- -dash.mp3", Command.Analyze, "-dash.mp3", "easy")]
    [InlineData("play --autoplay -- --", Command.Play, "--", "easy")]
    [InlineData("--verbose play -- play", Command.Play, "play", "easy")]
    [InlineData("--data-dir /tmp/d --verbose", Command.Run, null, "easy")]
    [InlineData("playlist --data-dir /tmp/d", Command.Playlist, null, "easy")]
    [InlineData("play playlist", Command.Play, "playlist", "easy")]
    public void Parse_FindsTheCommandTheFileAndTheMode(string line, Command command, string? file, string mode)
    {
        var parsed = CommandLine.Parse(line.Split(' '));
        Assert.Equal((command, file, mode), (parsed.Command, parsed.File, parsed.Mode));
    }

    [Fact]
    public void Parse_KeepsSpacesAndOtherScriptsInTheFileName()
    {
        Assert.Equal("odd dir/sång é.ogg", CommandLine.Parse(["play", "odd dir/sång é.ogg", "--exit-at-end"]).File);
    }

    /// <summary>
    /// The doubled space in "play  --autoplay" gives an empty file name, refused like a missing
    /// one. The trailing space after --data-dir gives an empty value, which has a different message
    /// from no value at all. After "--" and the file, --autoplay is no longer read as an option.
    /// </summary>
    [Theory]
    [InlineData("play", "\"play\" needs the path of an audio file.")]
    [InlineData("play --autoplay", "\"play\" needs the path of an audio file.")]
    [InlineData("play  --autoplay", "\"play\" needs the path of an audio file.")]
    [InlineData("analyze", "\"analyze\" needs the path of an audio file.")]
    [InlineData("analyze --", "\"analyze\" needs the path of an audio file.")]
    [InlineData("play -- a.ogg --autoplay", "Unknown argument \"--autoplay\". Try --help.")]
    [InlineData("-- a.ogg", "Unknown argument \"a.ogg\". Try --help.")]
    [InlineData("play a.ogg b.ogg", "Unknown argument \"b.ogg\". Try --help.")]
    [InlineData("play a.ogg --mode hard", "Unknown mode \"hard\": use easy, normal or expert.")]
    [InlineData("play a.ogg --data-dir", "--data-dir needs a value.")]
    [InlineData("play a.ogg --data-dir ", "--data-dir needs the path of a folder.")]
    [InlineData("--fast", "Unknown argument \"--fast\". Try --help.")]
    [InlineData("play a.ogg --style fancy", "Unknown style \"fancy\": use classic or precise.")]
    [InlineData("play a.ogg --autoplay-offset soon", "--autoplay-offset needs milliseconds between -1000 and 1000, not \"soon\".")]
    [InlineData("play a.ogg --autoplay-offset 5000", "--autoplay-offset needs milliseconds between -1000 and 1000, not \"5000\".")]
    [InlineData("play a.ogg --chart-out", "--chart-out needs a value.")]
    public void Parse_RefusesBadArguments_InPlainWords(string line, string message)
    {
        // Assert.Throws accepts ArgumentException itself but no derived type, so an
        // ArgumentNullException would fail here.
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Style and chart file stay null when they are not given and the offset stays 0. The style is
    /// lowered to "precise" from "Precise", while the chart path is kept as typed.
    /// </summary>
    [Theory]
    [InlineData("play a.ogg", null, null, 0.0)]
    [InlineData("play a.ogg --style Precise --chart-out out/c.json --autoplay-offset -12.5", "precise", "out/c.json", -12.5)]
    [InlineData("--style classic play a.ogg --autoplay-offset 60", "classic", null, 60.0)]
    public void Parse_ReadsTheStyleTheChartFileAndTheAutoplayOffset(string line, string? style, string? chartOut, double offsetMs)
    {
        var parsed = CommandLine.Parse(line.Split(' '));
        Assert.Equal((style, chartOut, offsetMs), (parsed.Style, parsed.ChartOut, parsed.AutoplayOffsetMs));
    }
}
