namespace Tavrin.Platform;

/// <summary>Posts one body with headers. The task never throws: every failure is an outcome.</summary>
public interface IHttpPoster
{
    Task<HttpOutcome> Post(string url, string body, IReadOnlyDictionary<string, string> headers);
}
