using Tonvale.Engine.Scene;

namespace Tonvale.Game.Device;

/// <summary>
/// What the game asks of an advert service. The desktop game ships none (<see cref="NoAdvertiser"/>); a
/// build with adverts gives the ad layer one.
/// </summary>
public interface IAdvertiser
{
    /// <summary>True once the player's advert consent was decided and stored.</summary>
    bool IsConsentRecorded { get; }

    /// <summary>The service's own debug logging.</summary>
    bool DebugLogging { get; }

    /// <summary>Prepares the service. May be asked more than once.</summary>
    void Initialize();

    /// <summary>
    /// Shows a full-screen advert if one is ready and returns at once; <paramref name="closed"/> gets the
    /// advertiser's name when the player closes it. With none ready nothing shows and it is never called.
    /// </summary>
    void ShowInterstitial(Action<string> closed);
}

/// <summary>No advert service: nothing is ever shown and nothing waits.</summary>
public sealed class NoAdvertiser : IAdvertiser
{
    public static readonly NoAdvertiser Instance = new();

    public bool IsConsentRecorded => false;
    public bool DebugLogging => false;
    public void Initialize() { }
    public void ShowInterstitial(Action<string> closed) { }
}

/// <summary>
/// Where the game shows adverts: one full-screen advert when a song ends and when a paused song is left.
/// <see cref="NoAd"/> turns them all off; banners exist as calls but never show.
/// </summary>
public sealed class AdUIManager : Component
{
    /// <summary>When true no call reaches the advert service.</summary>
    public bool NoAd;

    /// <summary>The advert service behind this layer.</summary>
    public IAdvertiser Advertiser = NoAdvertiser.Instance;

    // Set and cleared by the interstitial handlers; nothing reads it.
#pragma warning disable CS0414
    private bool IsInterstisialsAdReady;
#pragma warning restore CS0414
    private bool _initialized;

    /// <summary>The one scene there is lives for the whole run, so nothing is needed to keep this object.</summary>
    protected override void Awake()
    {
        if (!NoAd) Initialize();
    }

    /// <summary>Whether the player's advert consent was recorded by the service.</summary>
    public bool IsConsentRecorded() => Advertiser.IsConsentRecorded;

    /// <summary>Prepares the service; called from creation and from the controller's start-up, it reaches the service once.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        Advertiser.Initialize();
    }

    /// <summary>Asks for a full-screen advert and returns at once; the game never waits for it.</summary>
    public void ShowBigBanner()
    {
        if (NoAd) return;
        Advertiser.ShowInterstitial(InterstitialClosed);
    }

    private void InterstitialClosed(string advertiser)
    {
        if (Advertiser.DebugLogging) Log.Info("Interstitial closed from: " + advertiser + " -> Resume Game ");
    }

    public void ShowBanner() { }
    public void HideBanner() { }
    public void CreatSmallBanner() { }
    public void LoadBigBanner() { }

    private void OnBannerLoaded() => Log.Info("OnBannerLoaded");
    private void OnBannerOpen() => Log.Info("OnBannerOpen");

    private void OnInterstisialsLoaded()
    {
        Log.Info("OnInterstisialsLoaded");
        if (!NoAd) IsInterstisialsAdReady = true;
    }

    private void OnInterstisialsOpen()
    {
        Log.Info("OnInterstisialsOpen");
        if (!NoAd) IsInterstisialsAdReady = false;
    }
}
