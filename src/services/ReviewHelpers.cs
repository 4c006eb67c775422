using System.Collections;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The in-store review: request a review flow (a one-use token), then launch it with that token. The level controller
/// drives the timing on the level with id 20; errors go to the backend as debug lines.
/// </summary>
public sealed class ReviewHelpers : Singleton<ReviewHelpers>
{
    static IReviewService _reviewManager => PlatformServices.Current.Review;
    static ReviewInfo? _playReviewInfo;

    public static bool IsReviewReady() => _playReviewInfo != null;

    public static IEnumerator StartRequestFlow()
    {
        var request = _reviewManager.RequestReviewFlow();
        yield return request;
        var result = Outcome(request, ReviewErrors.ErrorRequestingFlow);
        if (result.HasError)
        {
            ServerHelpers.DebugLog("StartRequestFlow error:" + result.Error);
            _playReviewInfo = null;
            yield break;
        }
        _playReviewInfo = result.Result;
    }

    public static IEnumerator StartReview()
    {
        if (_playReviewInfo == null)
        {
            ServerHelpers.DebugLog("StartReview: _playReviewInfo is null");
            yield break;
        }
        var launch = _reviewManager.LaunchReviewFlow(_playReviewInfo);
        yield return launch;
        _playReviewInfo = null;
        var result = Outcome(launch, ReviewErrors.ErrorLaunchingFlow);
        if (result.HasError) ServerHelpers.DebugLog("StartReview:" + result.Error);
    }

    static ReviewResult<ReviewInfo> Outcome(Task<ReviewResult<ReviewInfo>> task, string error) =>
        task.IsCompletedSuccessfully ? task.Result : new ReviewResult<ReviewInfo>(null, error);

    /// <summary>Opens the game's page in the store.</summary>
    public static void StartReviewInGooglePlay() =>
        _reviewManager.OpenStorePage("market://details?id=" + PlatformServices.Current.Device.Read().ApplicationIdentifier);

    /// <summary>For tests: a new run with no token.</summary>
    internal static void ForgetReviewInfo() => _playReviewInfo = null;
}
