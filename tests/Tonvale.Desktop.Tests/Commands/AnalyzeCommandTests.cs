/*
 * Runs AnalyzeCommand in-process with string writers in place of standard output and standard
 * error, and checks the exit code and both texts. A refused file must give 1 and a single error
 * line; an analysed one gives 0 and one JSON object, even when a warning goes to the error side.
 * The songs come from the shared BadSongFiles fixture, and some tests write further WAV files into
 * its folder, which the fixture deletes at the end.
 */
using System.Text.Json;

namespace Tonvale.Desktop.Tests.Commands;

public class AnalyzeCommandTests(BadSongFiles files) : IClassFixture<BadSongFiles>
{
    [Theory]
    [InlineData("missing.mp3")]
    [InlineData("folder.mp3")]
    [InlineData("empty.mp3")]
    [InlineData("cut.ogg")]
    [InlineData("silent.wav")]
    public void ABadFile_GivesOneLineOnStandardError_AndNothingOnStandardOutput(string name)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The indexer only joins the name to the folder, so "missing.mp3" is a path where nothing
        // was created, and "folder.mp3" is a directory.
        Assert.Equal(1, AnalyzeCommand.Run(files[name], output, error));
        Assert.Empty(output.ToString());
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(name, lines[0]);
    }

    [Fact]
    public void AGoodFile_GivesOneJsonObject_WithItsNameAsWritten()
    {
        string path = Path.Combine(files.Folder, "Sång -1.wav");
        // Two seconds of clicks at 120 beats a minute.
        var samples = new byte[44100 * 2 * 4];
        for (int beat = 0; beat < 4; beat++)
            for (int i = 0; i < 400; i++)
            {
                // A square wave with a period of 20 samples that fades in a straight line from
                // 20000 to almost nothing over 400 frames.
                short v = (short)((i % 20 < 10 ? 1 : -1) * 20000 * (400 - i) / 400);
                // 22050 frames are half a second at 44100 Hz, which makes 120 beats a minute. Each
                // frame takes 4 bytes: a 16-bit sample for the left channel and the same one for
                // the right.
                int at = (beat * 22050 + i) * 4;
                BitConverter.TryWriteBytes(samples.AsSpan(at), v);
                BitConverter.TryWriteBytes(samples.AsSpan(at + 2), v);
            }
        File.WriteAllBytes(path, BadSongFiles.Wav(samples, samples.Length));

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, AnalyzeCommand.Run(path, output, error));
        Assert.Empty(error.ToString());
        string text = output.ToString();
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\"file\":\"" + path + "\"", text);
        using var json = JsonDocument.Parse(text);
        Assert.Equal(2.0, json.RootElement.GetProperty("duration").GetDouble(), 3);
        Assert.Equal(JsonValueKind.Array, json.RootElement.GetProperty("beats").ValueKind);
    }

    [Fact]
    public void AFileThatEndsEarly_IsAnalysedUpToTheDamage_WithOneLineSayingSo()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, AnalyzeCommand.Run(files["ends-early.wav"], output, error));
        Assert.Equal("This file ends early at 0:12; playing what is there.", error.ToString().Trim());
        using var json = JsonDocument.Parse(output.ToString());
        // The header announces 20 seconds but the file holds 12, and the duration must follow the
        // samples that are there.
        Assert.Equal(12.0, json.RootElement.GetProperty("duration").GetDouble(), 3);
        // 12 seconds at 120 beats a minute hold 24 clicks; the lower bound leaves room for beats
        // the analysis doesn't report.
        Assert.True(json.RootElement.GetProperty("beats").GetArrayLength() >= 18);
    }

    [Theory]
    [InlineData(4000)]
    [InlineData(6000)]
    public void ASongBelowEightKilohertz_IsAnalysed(int rate)
    {
        string path = Path.Combine(files.Folder, $"low-{rate}.wav");
        // The -1 makes the header announce the true length, so the low sample rate is the only
        // unusual thing about the file.
        File.WriteAllBytes(path, BadSongFiles.Wav(BadSongFiles.Clicks(seconds: 10, bpm: 120, rate), -1, rate));

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, AnalyzeCommand.Run(path, output, error));
        Assert.Empty(error.ToString());
        using var json = JsonDocument.Parse(output.ToString());
        Assert.Equal(10.0, json.RootElement.GetProperty("duration").GetDouble(), 2);
        // The clicks are laid out at exactly 120, so the tempo may be off by 2 either way.
        Assert.InRange(json.RootElement.GetProperty("tempo").GetDouble(), 118, 122);
    }
}
