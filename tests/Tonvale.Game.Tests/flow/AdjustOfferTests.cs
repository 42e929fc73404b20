/*
 * Checks when the results screen offers to shift the audio offset by a player's mean timing error,
 * and that accepting the offer stores it once. The rule itself is tested on plain numbers; the
 * other tests play a whole tune through PrecisePlayTests, step the scene and then look at the
 * Adjust button.
 */
using Tonvale.Engine.Headless;
using Tonvale.Game.Flow;
using Tonvale.Game.Gameplay;
using Tonvale.Game.Gameplay.Calibration;
using Tonvale.Game.Tests.Generation;
using Tonvale.UI;
using static Tonvale.Game.Generation.GenerateSongData;

namespace Tonvale.Game.Tests.Flow;

public class AdjustOfferTests
{
    /// <summary>
    /// The limit is strict, so 15.0 offers nothing, and 9 hits are too few. An offer is rounded to
    /// whole milliseconds, -31.6 becoming -32, and NaN counts as no offer.
    /// </summary>
    [Theory]
    [InlineData(true, 40, 23.4, 23)]
    [InlineData(true, 40, -31.6, -32)]
    [InlineData(true, 40, 15.0, 0)]
    [InlineData(true, 40, -14.9, 0)]
    [InlineData(true, 9, 60.0, 0)]
    [InlineData(false, 40, 60.0, 0)]
    [InlineData(true, 40, double.NaN, 0)]
    public void Offer_OnlyAfterATimingJudgedPlay_MoreThanFifteenMillisecondsOff(bool precise, int hits, double meanMs, int offered) =>
        Assert.Equal(offered, AdjustOffer.Milliseconds(precise, hits, meanMs));

    [Fact]
    public void ALatePlay_OffersItsMeanOffset_AndTakingItMovesTheStoredAudioOffsetOnce()
    {
        var play = PrecisePlayTests.PlayTune(PlayMode.Normal, 60);
        var logic = play.Logic;
        var results = logic.EndgameScreenUI;
        var host = logic.Scene;
        Step(logic);
        var button = results.SceneObject.FindChild("Adjust")!.GetComponent<UiButton>()!;
        Assert.True(button.SceneObject.ActiveSelf);
        int offered = results.AdjustOfferMs;
        Assert.InRange(offered, 58, 62);
        Assert.Equal($"Adjust by +{offered} ms", button.Text);

        // The second click must change nothing: if it were applied too, the stored offset would be
        // near 120 ms, not 60.
        button.Click();
        button.Click();
        Step(logic);
        string key = LatencySettings.ClickKey(host.Audio.DeviceName);
        Assert.Equal(offered, host.Preferences.GetFloat(key), 1.0);
        Assert.Equal(offered / 1000.0, logic.LatencyOffsets.AudioSeconds, 6);
        Assert.False(button.IsEnabled);
        Assert.StartsWith("Adjusted by", button.Text);
    }

    [Fact]
    public void AnOnTimePlay_OffersNothing_AndTheButtonRowKeepsItsShape()
    {
        var play = PrecisePlayTests.PlayTune(PlayMode.Normal, 0);
        var results = play.Logic.EndgameScreenUI;
        Step(play.Logic);
        Assert.Equal(0, results.AdjustOfferMs);
        Assert.False(results.SceneObject.FindChild("Adjust")!.ActiveSelf);
        Assert.Equal(620f, results.SceneObject.FindChild("Buttons")!.GetComponent<UiPanel>()!.Size.X);
    }

    /// <summary>
    /// Runs one frame by hand on the scene, opening the input frame before the tick, as the tests
    /// hold only the game logic and no host.
    /// </summary>
    private static void Step(GameLogic logic)
    {
        logic.Scene.Input.BeginFrame();
        logic.Scene.Tick(1f / 60f);
    }
}
