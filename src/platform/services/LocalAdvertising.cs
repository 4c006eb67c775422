namespace Tavrin.Platform;

/// <summary>
/// The house advertisement: a full-screen card of the game's own (<see cref="Interstitial"/>) instead of a network's
/// video. Game time stands still while it shows and always runs again when it closes, whoever listens. The
/// settings can turn it off, and then no placement is ever ready.
/// </summary>
public sealed class LocalAdvertising : IAdvertising
{
    public const string Interstitial = "prefabs/services/HouseInterstitial";

    readonly List<IAdvertisingListener> listeners = new();
    SceneObject? showing;

    public bool Enabled { get; set; } = true;
    public bool IsInitialized { get; private set; }
    public bool IsSupported => true;
    public string GameId { get; private set; } = "";

    /// <summary>Placements shown, in order.</summary>
    public List<string> Shown { get; } = new();

    /// <summary>For tests: placements report not ready even when enabled.</summary>
    public bool NotReady { get; set; }

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId;
        IsInitialized = true;
        foreach (var l in listeners.ToArray()) AnnounceReady(l);
    }

    public bool IsReady(string placementId) => IsInitialized && Enabled && !NotReady && showing is not { IsAlive: true };

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            foreach (var l in listeners.ToArray()) l.OnAdError("placement " + placementId + " is not ready");
            return;
        }
        Shown.Add(placementId);
        Time.TimeScale = 0f;
        var request = new InterstitialRequest(placementId, result => Finish(placementId, result));
        showing = ServiceDialogs.Open(Interstitial, request);
        if (showing == null)
        {
            Time.TimeScale = 1f;
            foreach (var l in listeners.ToArray()) l.OnAdError("the house advertisement could not be shown");
            return;
        }
        foreach (var l in listeners.ToArray()) l.OnAdStarted(placementId);
    }

    void Finish(string placementId, ShowResult result)
    {
        showing = null;
        Time.TimeScale = 1f;
        foreach (var l in listeners.ToArray()) l.OnAdFinished(placementId, result);
    }

    public void AddListener(IAdvertisingListener listener)
    {
        if (listeners.Contains(listener)) return;
        listeners.Add(listener);
        if (IsInitialized) AnnounceReady(listener);
    }

    public void RemoveListener(IAdvertisingListener listener) => listeners.Remove(listener);

    void AnnounceReady(IAdvertisingListener listener)
    {
        if (!Enabled) return;
        listener.OnAdReady("Interstitial_Android");
        listener.OnAdReady("Rewarded_Android");
    }
}

/// <summary>The card to show for a placement, and how to say it closed.</summary>
public sealed record InterstitialRequest(string PlacementId, Action<ShowResult> Close);
