using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Interstitial advertisements between levels. The results feed a points counter (3 for a win, 1 for a loss or a
/// retry); when a level scene is made after a won level with 10 points or more gathered, and the level's id is above
/// 7, the interstitial shows and the counter starts again. As a behaviour in a scene it listens to the advertising
/// service: game time stands still while an advertisement plays.
/// </summary>
public sealed class AdHelpers : Behaviour, IAdvertisingListener
{
    public const string InterstitialPlacement = "Interstitial_Android";
    public const string RewardedPlacement = "Rewarded_Android";

    public static int ShowAdCounter;
    public static bool ReadyForAd;
    public static int ShowAdEveryXtimes = 3;

    static IAdvertising Ads => PlatformServices.Current.Ads;

    public static bool initialiseAds()
    {
        var ads = Ads;
        if (ads.IsInitialized)
        {
            Log.Info("Advertisement service already initialised");
            return true;
        }
        if (!ads.IsSupported)
        {
            Log.Info("Advertisement service is not supported on this platform");
            return false;
        }
        ads.Initialize(ServiceSettings.AdvertisingGameId, false);
        Log.Info("Advertisement service initialised");
        return true;
    }

    public static void AdCounter(int pointValue) => ShowAdCounter += pointValue;

    public static void PlayAd()
    {
        if (ShowAdCounter > 9 && ReadyForAd && LevelHelpers.Check_AdsReached())
        {
            if (Ads.IsReady(InterstitialPlacement))
            {
                Ads.Show(InterstitialPlacement);
                ShowAdCounter = 0;
                Log.Info("AdCounteris reset");
            }
            else
            {
                Log.Info("Ad er ikke klar");
            }
            return;
        }
        Log.Info("AdCounter = " + ShowAdCounter);
    }

    public static bool DisplayAds()
    {
        ShowAdCounter += 1;
        return ShowAdCounter % ShowAdEveryXtimes == 0;
    }

    public void PlayAdButton() => ShowIfReady(InterstitialPlacement);

    public void PlayRewardedAdButton() => ShowIfReady(RewardedPlacement);

    static void ShowIfReady(string placement)
    {
        if (Ads.IsReady(placement)) Ads.Show(placement);
        else Log.Info("Ad er ikke klar");
    }

    protected override void Start() => Ads.AddListener(this);

    protected override void OnDestroy() => PlatformServices.Current.Ads.RemoveListener(this);

    public void OnAdReady(string placementId) => Log.Info("ADS ARE READY");

    public void OnAdError(string message) => Log.Info("ERROR" + message);

    public void OnAdStarted(string placementId)
    {
        Time.TimeScale = 0f;
        Log.Info("VIDEO STARTED");
    }

    public void OnAdFinished(string placementId, ShowResult result)
    {
        Time.TimeScale = 1f;
        if (placementId == RewardedPlacement && result == ShowResult.Finished) Log.Info("PLAYER SHOULD BE REWARDED");
    }

    /// <summary>For tests: a new run.</summary>
    internal static void ResetForNewProcess()
    {
        ShowAdCounter = 0;
        ReadyForAd = false;
        ShowAdEveryXtimes = 3;
    }
}
