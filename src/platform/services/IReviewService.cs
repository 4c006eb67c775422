namespace Tavrin.Platform;

/// <summary>The token a review flow is launched with; good for one launch.</summary>
public sealed class ReviewInfo { }

/// <summary>The result of a review step: a value, or the name of the error ("NoError" when there is none).</summary>
public sealed record ReviewResult<T>(T? Result, string Error) where T : class
{
    public bool HasError => Error != ReviewErrors.NoError;
}

public static class ReviewErrors
{
    public const string NoError = "NoError";
    public const string ErrorRequestingFlow = "ErrorRequestingFlow";
    public const string ErrorLaunchingFlow = "ErrorLaunchingFlow";
}

/// <summary>An in-store review service: request a flow, then launch it; it decides whether a dialog shows.</summary>
public interface IReviewService
{
    Task<ReviewResult<ReviewInfo>> RequestReviewFlow();
    Task<ReviewResult<ReviewInfo>> LaunchReviewFlow(ReviewInfo info);
    void OpenStorePage(string applicationId);
}
