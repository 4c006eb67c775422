namespace Tavrin.Platform;

/// <summary>
/// The platform services one running game speaks to: HTTP, device facts, game services, advertising, purchases and
/// the in-store review. A desktop has local ones; a build for another platform, or a test, puts others in their place.
/// </summary>
public sealed class PlatformServices
{
    public IHttpPoster Http { get; set; } = SharedHttp;
    public IDeviceInfo Device { get; set; } = new DesktopDevice();
    public IGameServicesClient GameServices { get; set; } = new LocalGameServices();
    public IAdvertising Ads { get; set; } = new LocalAdvertising();
    public IPurchasing Purchasing { get; set; } = new LocalStore();
    public IReviewService Review { get; set; } = new LocalReview();

    // One client for the whole process, as HttpClient is meant to be used.
    static readonly HttpClientPoster SharedHttp = new();

    /// <summary>The local services, set up as the settings say (the house advertisement, the test store's answer).</summary>
    public static PlatformServices Local(Settings settings) => new()
    {
        Ads = new LocalAdvertising { Enabled = settings.HouseAds },
        Purchasing = new LocalStore { Answer = LocalStore.ParseAnswer(settings.TestStore) },
    };

    /// <summary>The services of the running game; local ones before a game runs.</summary>
    public static PlatformServices Current => Engine.Current?.Services ?? fallback;

    static readonly PlatformServices fallback = new();
}
