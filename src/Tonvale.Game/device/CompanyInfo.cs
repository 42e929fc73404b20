using Tonvale.Engine.Scene;

namespace Tonvale.Game.Device;

/// <summary>
/// Opens a web or mail address with the system's own handler (the default browser, the mail program).
/// Called on a worker thread; it may wait for the handler to start.
/// </summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>; false when the system could not hand it on.</summary>
    bool Open(string url);
}

/// <summary>No way to open addresses: every one fails, and the player is shown the address instead.</summary>
public sealed class NoUrlOpener : IUrlOpener
{
    public static readonly NoUrlOpener Instance = new();
    public bool Open(string url) => false;
}

/// <summary>
/// The game's store, social and contact pages. The identifiers are release values set in the scene; a
/// page whose identifier is empty has no button. Pages open off the main thread; when one can't be opened
/// its address is shown in a message so the player can go there by hand.
/// </summary>
public sealed class CompanyInfo : Component
{
    public string iOSAppID = "";
    public string googleAppID = "";
    public string samsungAppID = "";
    public string iOSDeveloperID = "";
    public string googleDeveloperID = "";
    public string samsungDeveloperID = "";
    public string facebookPageName = "";
    public string facebookPageID = "";
    public string twitterID = "";
    public string email = "";

    private static CompanyInfo? _instance;

    /// <summary>The first one made.</summary>
    public static CompanyInfo? instance => _instance;

    /// <summary>The pages themselves; the program gives them the system's opener.</summary>
    public SocialLinks Links { get; } = new();

    protected override void Awake()
    {
        Interlocked.CompareExchange(ref _instance, this, null);
    }

    public void RateApp() => Links.RateApp(googleAppID);
    public void OpenDeveloperPage() => Links.OpenDeveloperPage(googleDeveloperID);
    public void OpenFBPage() => Links.OpenFacebookPage(facebookPageID, facebookPageName);
    public void OpenTwitter() => Links.OpenTwitterPage(twitterID);
    public void OpenEmail() => Links.OpenEmail(email);

    /// <summary>The rate button shows only with a store id to rate.</summary>
    public bool CanRate => googleAppID.Length > 0;

    /// <summary>The more-games button shows only with a developer id.</summary>
    public bool CanShowDeveloperPage => googleDeveloperID.Length > 0;

    protected override void Update()
    {
        while (Links.TakeFailure() is { } url)
        {
            Log.Warning("The page could not be opened: " + url);
            Scene.FindComponent<SimpleToast>()?.MakeToast(
                "Your web browser could not be opened. The page is at " + url, SimpleToast.ToastLength.LENGTH_LONG);
        }
    }
}

/// <summary>
/// Builds the addresses of the store, social and mail pages from their identifiers (each escaped), checks
/// that each is an absolute https or mailto address, and hands it to the opener on a worker thread. An
/// address that fails is kept for the main thread to report.
/// </summary>
public sealed class SocialLinks
{
    private readonly Queue<string> _failed = new();
    private readonly object _gate = new();

    public IUrlOpener Opener { get; set; } = NoUrlOpener.Instance;

    /// <summary>The last opening started (it runs on a worker thread).</summary>
    public Task? Worker { get; private set; }

    public static string RateAppUrl(string appID) => "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(appID);
    public static string DeveloperPageUrl(string devID) => "https://play.google.com/store/apps/developer?id=" + Uri.EscapeDataString(devID);
    public static string FacebookPageUrl(string fbID, string fbName) =>
        "https://www.facebook.com/" + Uri.EscapeDataString(fbName.Length > 0 ? fbName : fbID);
    public static string TwitterPageUrl(string twitterID) => "https://twitter.com/intent/user?user_id=" + Uri.EscapeDataString(twitterID);
    public static string EmailUrl(string address) => "mailto:" + Uri.EscapeDataString(address).Replace("%40", "@");

    public bool RateApp(string appID) => appID.Length > 0 && Open(RateAppUrl(appID));
    public bool OpenDeveloperPage(string devID) => devID.Length > 0 && Open(DeveloperPageUrl(devID));
    public bool OpenFacebookPage(string fbID, string fbName) => (fbID.Length > 0 || fbName.Length > 0) && Open(FacebookPageUrl(fbID, fbName));
    public bool OpenTwitterPage(string twitterID) => twitterID.Length > 0 && Open(TwitterPageUrl(twitterID));
    public bool OpenEmail(string emailAddress) => emailAddress.Length > 0 && Open(EmailUrl(emailAddress));

    /// <summary>True for an absolute https address with a host, or a mailto address.</summary>
    public static bool IsSafe(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0 || uri.Scheme == Uri.UriSchemeMailto)
        && !url.Any(char.IsControl);

    /// <summary>Starts opening a checked address; false (nothing opened) for one that is not safe to hand on.</summary>
    public bool Open(string url)
    {
        if (!IsSafe(url)) return false;
        var opener = Opener;
        Worker = Task.Run(() =>
        {
            bool opened;
            try { opened = opener.Open(url); }
            catch (Exception) { opened = false; }
            if (!opened) lock (_gate) _failed.Enqueue(url);
        });
        return true;
    }

    /// <summary>An address that could not be opened, oldest first; null when there is none.</summary>
    public string? TakeFailure()
    {
        lock (_gate) return _failed.Count > 0 ? _failed.Dequeue() : null;
    }
}
