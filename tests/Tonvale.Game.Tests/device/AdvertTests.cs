/*
 * Checks when the game asks for an interstitial advert and that play never waits for one. Launch
 * builds the whole game with a FakeAdvertiser in place, PlayTwice drives it through the screens,
 * and the tests then read the fake's counters. The fake keeps the close callback instead of
 * calling it, so a test decides when, or whether, an advert closes.
 */
using Tonvale.Engine.Audio;
using Tonvale.Engine.Headless;
using Tonvale.Game.Device;
using Tonvale.Game.Flow;

namespace Tonvale.Game.Tests.Device;

/// <summary>An advert service that records what it was asked and, when told, has an advert ready.</summary>
internal sealed class FakeAdvertiser : IAdvertiser
{
    public int Initialized, Requests;
    public bool Consent, Ready, Debug;
    /// <summary>
    /// Stays null until a request arrives while Ready is true.
    /// </summary>
    public Action<string>? Closed;

    public bool IsConsentRecorded => Consent;
    public bool DebugLogging => Debug;
    public void Initialize() => Initialized++;

    public void ShowInterstitial(Action<string> closed)
    {
        Requests++;
        if (Ready) Closed = closed;
    }
}

public class AdvertTests
{
    /// <summary>
    /// Twenty seconds of zero samples, far longer than the half-second runs below, so a song does
    /// not end by itself during a test.
    /// </summary>
    private static AudioClip Silence(string name) => AudioClip.FromFloats(name, new float[44100 * 20], 1, 44100);

    private static (HeadlessHost Host, GameLogic Logic, FakeAdvertiser Ads) Launch(bool noAd, bool consent = false)
    {
        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, new GameAssets(Silence("menu"), [Silence("ufo"), Silence("canon"), Silence("bells")]));
        var ads = new FakeAdvertiser { Consent = consent, Ready = true };
        // NoAd is only ever switched off here. With noAd true the game's own default stands, which
        // is what the desktop test checks.
        if (!noAd) logic.AdManager.NoAd = false;
        logic.AdManager.Advertiser = ads;
        // The first step comes after the fake is installed, so start-up code already meets it.
        host.Step();
        return (host, logic, ads);
    }

    // A song finished, then a second one paused and left for the menu.
    private static void PlayTwice(HeadlessHost host, GameLogic logic)
    {
        logic.MenuOnClickPlay();
        host.Step();
        logic.SelectSongScreenUI.Play();
        host.Run(0.5f);
        // Ends the song directly instead of playing it through. This is the first of the two
        // places where an advert is asked for; leaving the pause screen is the second.
        logic.IngameFinshSong();
        Assert.True(logic.EndgameScreenUI.Visible);
        logic.EndgameScreenUI.Replay();
        host.Run(0.5f);
        logic.IngameOnClickPause();
        host.Step();
        logic.PauseScreenUI.Menu();
        host.Step();
        Assert.True(logic.MenuScreenUI.Visible);
    }

    [Fact]
    public void TheDesktopGame_HasAdvertsOff_AndNoCallReachesTheService()
    {
        var (host, logic, ads) = Launch(noAd: true, consent: false);
        Assert.True(logic.AdManager.NoAd);
        PlayTwice(host, logic);
        Assert.Equal((0, 0), (ads.Initialized, ads.Requests));
    }

    [Fact]
    public void WithAdvertsOn_TheEndOfASongAndLeavingAPausedOne_EachAskForOne_AndTheGameGoesOnAtOnce()
    {
        // Consent recorded: creation and start-up both initialise, and the service is prepared once.
        var (host, logic, ads) = Launch(noAd: false, consent: true);
        Assert.Equal(1, ads.Initialized);
        PlayTwice(host, logic);
        // Closed was never invoked, yet PlayTwice reached the menu, so neither request held the
        // game up.
        Assert.Equal(2, ads.Requests);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "Interstitial closed from: Acme -> Resume Game ")]
    public void ClosingAnAdvert_LogsOnlyWithTheServicesDebugLogging(bool debug, string? line)
    {
        var (host, logic, ads) = Launch(noAd: false);
        ads.Debug = debug;
        logic.AdManager.ShowBigBanner();
        // Counted after the request, so only lines written by the closing are compared.
        int before = host.Log.Lines.Count;
        ads.Closed!("Acme");
        Assert.Equal(line is null ? [] : new[] { line }, host.Log.Lines.Skip(before));
    }

    [Fact]
    public void WithNoAdvertReady_TheRequestReturns_AndTheCloseHandlerNeverComes()
    {
        var (_, logic, ads) = Launch(noAd: false);
        ads.Ready = false;
        logic.AdManager.ShowBigBanner();
        Assert.Equal(1, ads.Requests);
        Assert.Null(ads.Closed);
    }
}
