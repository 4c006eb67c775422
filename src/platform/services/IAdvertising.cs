namespace Tavrin.Platform;

public enum ShowResult { Failed, Skipped, Finished }

/// <summary>What an advertising service tells the game.</summary>
public interface IAdvertisingListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, ShowResult result);
}

/// <summary>An advertising service: placements that may be ready and can be shown, and listeners told what happens.</summary>
public interface IAdvertising
{
    bool IsInitialized { get; }
    bool IsSupported { get; }
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    void Show(string placementId);
    void AddListener(IAdvertisingListener listener);
    void RemoveListener(IAdvertisingListener listener);
}
