/*
 * Checks how the game's link buttons build web addresses and hand them to an IUrlOpener. Opening
 * runs on a worker, and its outcome comes back to the scene on a later step, so a test clicks,
 * calls Settle and only then looks at the opener or the toast. RecordingOpener stands in for the
 * system's browser and can be told to fail.
 */
using Tonvale.Engine.Headless;
using Tonvale.Game.Device;
using Tonvale.Game.Flow;
using Tonvale.UI;

namespace Tonvale.Game.Tests.Device;

/// <summary>
/// The works argument is what Open reports back; the address is recorded either way.
/// </summary>
internal sealed class RecordingOpener(bool works = true) : IUrlOpener
{
    public readonly List<string> Opened = new();

    public bool Open(string url)
    {
        // Open is called from the worker, so the list is locked while it is added to.
        lock (Opened) Opened.Add(url);
        return works;
    }
}

public class LinkTests
{
    private static (HeadlessHost Host, GameLogic Logic) Launch(IUrlOpener opener)
    {
        var host = new HeadlessHost();
        var logic = GameSceneContent.Build(host.Scene, GameAssets.None);
        logic.Info.Links.Opener = opener;
        host.Step();
        return (host, logic);
    }

    private static void Settle(HeadlessHost host, GameLogic logic)
    {
        // Worker exists only once a link has been started, so call this after a click that opens
        // something. Wait returns false after 60 seconds, which fails the test instead of hanging
        // it.
        Assert.True(logic.Info.Links.Worker!.Wait(TimeSpan.FromSeconds(60)));
        // This step lets the main thread act on the worker's result, such as by showing the toast.
        host.Step();
    }

    [Fact]
    public void RateAndMoreGames_OpenTheStorePages_WithTheirIdsEscaped()
    {
        var opener = new RecordingOpener();
        var (host, logic) = Launch(opener);
        logic.Info.googleAppID = "com.tonvale.guitar";
        logic.Info.googleDeveloperID = "Tonvale Games & Co/Ltd";
        logic.MenuScreenUI.RateGame();
        Settle(host, logic);
        logic.MenuScreenUI.MoreGame();
        Settle(host, logic);
        // The space, "&" and "/" become %20, %26 and %2F. Left as it is, the "&" would end the id
        // and begin another query parameter.
        Assert.Equal([
            "https://play.google.com/store/apps/details?id=com.tonvale.guitar",
            "https://play.google.com/store/apps/developer?id=Tonvale%20Games%20%26%20Co%2FLtd",
        ], opener.Opened);
        Assert.Null(host.Scene.FindComponent<SimpleToast>()!.LastText);
    }

    [Fact]
    public void APageThatCantBeOpened_IsShownInALongMessage_OnTheMainThread()
    {
        var (host, logic) = Launch(new RecordingOpener(works: false));
        SimpleToast.ToastLength? length = null;
        var toast = host.Scene.FindComponent<SimpleToast>()!;
        // Subscribed before the click, since the length is only seen as the toast is shown. The id
        // is not set here, so the expected address rests on the one the game is built with.
        toast.Shown += (_, l) => length = l;
        logic.MenuOnClickRateGame();
        Settle(host, logic);
        Assert.Contains("https://play.google.com/store/apps/details?id=com.tonvale.guitar", toast.LastText);
        Assert.Equal(SimpleToast.ToastLength.LENGTH_LONG, length);
    }

    [Fact]
    public void AButtonWhosePageHasNoId_IsHidden_AndTheOtherStays()
    {
        var opener = new RecordingOpener();
        var (host, logic) = Launch(opener);
        logic.Info.googleAppID = "";
        // The button follows the id on a step, not at the moment the id is emptied.
        host.Step();
        var buttons = logic.MenuScreenUI.SceneObject.GetComponent<LinkButtons>()!;
        Assert.False(buttons.Rate.SceneObject.ActiveSelf);
        Assert.True(buttons.MoreGames.SceneObject.ActiveSelf);
        // Calling the click handler directly gets past the hidden button, and still nothing may be
        // opened.
        logic.MenuOnClickRateGame();
        Assert.Empty(opener.Opened);
    }

    /// <summary>
    /// A refused address must make Open return false and never reach the opener. Refusals cover
    /// other schemes, relative paths, https without a host and an address with a line break in it.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=x", true)]
    [InlineData("mailto:someone@example.com", true)]
    [InlineData("http://example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/store/apps", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.com/\nx", false)]
    [InlineData("--help", false)]
    public void OnlyAbsoluteHttpsAndMailAddresses_AreHandedOn(string url, bool safe)
    {
        var opener = new RecordingOpener();
        var links = new SocialLinks { Opener = opener };
        Assert.Equal(safe, links.Open(url));
        // A refused address may leave no worker to wait for, hence the null check.
        links.Worker?.Wait(TimeSpan.FromSeconds(60));
        Assert.Equal(safe ? [url] : [], opener.Opened);
    }

    [Theory]
    [InlineData("page name", "", "https://www.facebook.com/page%20name")]
    [InlineData("", "12345", "https://www.facebook.com/12345")]
    public void TheOtherPages_AreBuiltTheSameWay(string name, string id, string url)
    {
        // FacebookPageUrl takes the id first, while the test data gives the name first. Whichever
        // of the two is not empty becomes the path, with a space escaped as %20.
        Assert.Equal(url, SocialLinks.FacebookPageUrl(id, name));
        Assert.Equal("https://twitter.com/intent/user?user_id=a%2Fb", SocialLinks.TwitterPageUrl("a/b"));
        // No subject or body is made up for the player's mail.
        Assert.Equal("mailto:hello%2Bgames@example.com", SocialLinks.EmailUrl("hello+games@example.com"));
    }
}
