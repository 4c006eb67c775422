namespace Tavrin.Platform;

/// <summary>
/// The review prompt on this machine: launching a flow shows the game's own rating dialog (<see cref="RatingDialog"/>)
/// and completes when it closes. Can be told to fail either step, for tests.
/// </summary>
public sealed class LocalReview : IReviewService
{
    public const string RatingDialog = "prefabs/services/RatingDialog";

    public bool FailRequest { get; set; }
    public bool FailLaunch { get; set; }

    public int Requests { get; private set; }
    public int Launches { get; private set; }

    /// <summary>The store page last asked for.</summary>
    public string? OpenedStorePage { get; private set; }

    public Task<ReviewResult<ReviewInfo>> RequestReviewFlow()
    {
        Requests++;
        return Task.FromResult(FailRequest
            ? new ReviewResult<ReviewInfo>(null, ReviewErrors.ErrorRequestingFlow)
            : new ReviewResult<ReviewInfo>(new ReviewInfo(), ReviewErrors.NoError));
    }

    public Task<ReviewResult<ReviewInfo>> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        if (FailLaunch) return Task.FromResult(new ReviewResult<ReviewInfo>(null, ReviewErrors.ErrorLaunchingFlow));
        var done = new TaskCompletionSource<ReviewResult<ReviewInfo>>(TaskCreationOptions.RunContinuationsAsynchronously);
        var request = new RatingRequest(() => done.TrySetResult(new ReviewResult<ReviewInfo>(info, ReviewErrors.NoError)));
        if (ServiceDialogs.Open(RatingDialog, request) == null)
            done.TrySetResult(new ReviewResult<ReviewInfo>(null, ReviewErrors.ErrorLaunchingFlow));
        return done.Task;
    }

    public void OpenStorePage(string applicationId) => OpenedStorePage = applicationId;
}

/// <summary>The rating dialog's request: call <see cref="Closed"/> once, when it goes.</summary>
public sealed record RatingRequest(Action Closed);
