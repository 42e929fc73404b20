/*
 * Checks that the best plays of the Precise style outlive a restart, using a real JSON file in a
 * temporary folder. Each test offers plays or writes the file by hand, then opens a further
 * PreciseBestScores on the same folder, so what that one knows must have come from the file.
 * Content that can't be read has to end as a copy beside the file and a sentence in Problem, not
 * as an exception.
 */
using Tonvale.Game.Flow;

namespace Tonvale.Game.Tests.Flow;

/// <summary>
/// xUnit makes a new instance for every test case, each row of a theory included, so the
/// constructor and Dispose give each case an empty folder of its own.
/// </summary>
public sealed class PreciseBestScoresTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tonvale-best-" + Guid.NewGuid().ToString("N"));

    public PreciseBestScoresTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void KeepsTheBestPlayPerSongAndMode_AcrossRestarts()
    {
        var best = new PreciseBestScores(_folder);
        Assert.True(best.Offer("UFO", "Expert", 1200, 91.5));
        // Score decides before accuracy: 1100 at 99 loses to 1200 at 91.5.
        Assert.False(best.Offer("UFO", "Expert", 1100, 99));
        Assert.True(best.Offer("UFO", "Expert", 1200, 95));   // same score, more accurate
        Assert.True(best.Offer("UFO", "Easy", 300, 80));

        var again = new PreciseBestScores(_folder);
        // Offered as Expert and found as expert: the case of the mode doesn't matter.
        Assert.True(again.TryGet("UFO", "expert", out var expert));
        Assert.Equal(new PreciseBest(1200, 95), expert);
        Assert.True(again.TryGet("UFO", "Easy", out var easy));
        Assert.Equal(300, easy.Score);
        Assert.False(again.TryGet("Canon Rock", "Easy", out _));
        Assert.Equal([PreciseBestScores.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"UFO|easy\": {\"score\": \"many\"}}")]
    [InlineData("{\"UFO|easy\": {\"score\": 1}, \"UFO|easy\": {\"score\": 2}}")]
    public void ADamagedFile_IsMovedAside_SaidInWords_AndTheListStartsEmpty(string content)
    {
        // The rows are broken text, a list instead of an object, a file whose only entry is
        // unreadable, and a key given twice.
        File.WriteAllText(Path.Combine(_folder, PreciseBestScores.FileName), content);
        var best = new PreciseBestScores(_folder);
        Assert.False(best.TryGet("UFO", "Easy", out _));
        Assert.Contains("moved aside", best.Problem);
        Assert.Single(Directory.GetFiles(_folder, PreciseBestScores.FileName + ".damaged-*"));
        Assert.True(best.Offer("UFO", "Easy", 10, 50));
        Assert.True(new PreciseBestScores(_folder).TryGet("UFO", "Easy", out _));
    }

    [Fact]
    public void TwoGamesOnOneFolder_KeepEachOthersBests()
    {
        var first = new PreciseBestScores(_folder);
        // Both open the folder while it is empty, so neither learns of the other's plays at the
        // start.
        var second = new PreciseBestScores(_folder);
        Assert.True(first.Offer("UFO", "Easy", 500, 80));
        Assert.True(second.Offer("Bells", "Easy", 700, 90));
        Assert.False(second.Offer("UFO", "Easy", 400, 99));   // the first game's better play came in with the last save
        Assert.True(first.Offer("Canon", "Expert", 900, 70));

        var after = new PreciseBestScores(_folder);
        Assert.True(after.TryGet("UFO", "Easy", out var ufo) && after.TryGet("Bells", "Easy", out _) && after.TryGet("Canon", "Expert", out _));
        Assert.Equal(new PreciseBest(500, 80), ufo);
    }

    [Fact]
    public void AnUnreadableScore_LosesThatPlayOnly_AndTheOldFileIsKeptAside()
    {
        string path = Path.Combine(_folder, PreciseBestScores.FileName);
        File.WriteAllText(path, "{\"UFO|easy\": {\"score\": 1200, \"accuracy\": 91.5}, \"UFO|expert\": {\"score\": 1e12}, \"Bells|easy\": {\"score\": \"many\"}}");
        var best = new PreciseBestScores(_folder);
        Assert.True(best.TryGet("UFO", "Easy", out var kept));
        Assert.Equal(new PreciseBest(1200, 91.5), kept);
        Assert.False(best.TryGet("UFO", "Expert", out _));
        Assert.StartsWith("2 of the Precise best scores could not be read; the others were kept", best.Problem);
        Assert.Contains("1e12", File.ReadAllText(Assert.Single(Directory.GetFiles(_folder, PreciseBestScores.FileName + ".damaged-*"))));

        var again = new PreciseBestScores(_folder);
        // No problem on reopening means the bad entries have left the main file, though nothing
        // was offered in between.
        Assert.Null(again.Problem);
        Assert.True(again.TryGet("UFO", "Easy", out _));
    }
}
