/*
 * Checks that the chosen play style is stored and restored through the preferences, and that the
 * note speed stays in its range and reaches the guitar. Start builds a whole game scene on the
 * given PreferenceStore, so calling it twice with one store plays a restart.
 */
using Tonvale.Engine.Headless;
using Tonvale.Engine.Storage;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;

namespace Tonvale.Game.Tests.Flow;

public class PreciseSettingsTests
{
    private static (HeadlessHost Host, GameLogic Logic) Start(PreferenceStore prefs)
    {
        var host = new HeadlessHost(prefs);
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        host.Step();
        return (host, logic);
    }

    [Theory]
    [InlineData("", PlayStyle.Classic)]
    [InlineData("precise", PlayStyle.Precise)]
    [InlineData("classic", PlayStyle.Classic)]
    [InlineData("fancy", PlayStyle.Classic)]
    public void StoredStyle_IsTheStyleAtStartUp_AnythingUnknownIsClassic(string stored, PlayStyle expected)
    {
        var prefs = new PreferenceStore();
        // The empty case leaves the key unset, which is how a first launch looks.
        if (stored.Length > 0) prefs.SetString(GameLogic.StyleKey, stored);
        var (_, logic) = Start(prefs);
        Assert.Equal(expected, logic.Style);
        Assert.Equal(expected == PlayStyle.Precise, logic.SelectSongScreenUI.PreciseSelected);
    }

    [Fact]
    public void StyleChosenOnTheSelection_IsStored_AndComesBackNextTime()
    {
        var prefs = new PreferenceStore();
        var (_, logic) = Start(prefs);
        logic.SelectSongScreenUI.Precise();
        Assert.Equal("precise", prefs.GetString(GameLogic.StyleKey));
        Assert.Equal(PlayStyle.Precise, Start(prefs).Logic.Style);
        logic.SelectSongScreenUI.Classic();
        // "precise" was in the store before, so Classic here shows that the stored choice changed.
        Assert.Equal(PlayStyle.Classic, Start(prefs).Logic.Style);
    }

    [Theory]
    [InlineData(float.NaN, 1.6f)]
    [InlineData(0.1f, 0.8f)]
    [InlineData(2.4f, 2.4f)]
    [InlineData(9f, 3.0f)]
    public void NoteSpeed_IsKeptWithinItsRange_AndAPrecisePlayUsesIt(float set, float expected)
    {
        var (host, logic) = Start(new PreferenceStore());
        // The range is 0.8 to 3.0: 0.1 is raised to 0.8, 9 is lowered to 3.0 and 2.4 passes
        // unchanged. NaN compares false with both bounds, so it needs its own answer, 1.6.
        logic.NoteSpeedSeconds = set;
        Assert.Equal(expected, logic.NoteSpeedSeconds, 4);
        logic.Style = PlayStyle.Precise;
        logic.PlayGivenSong("Quiet", "", Generation.LocalSongTests.Silence(20));
        host.Step();
        Assert.Equal(expected, logic.Guitar.LookAheadSeconds, 4);
        Assert.Equal(PlayStyle.Precise, logic.Guitar.Style);
    }
}
