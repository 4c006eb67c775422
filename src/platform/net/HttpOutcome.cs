namespace Tavrin.Platform;

/// <summary>
/// How a request ended: <see cref="Ok"/> for a 2xx answer; otherwise <see cref="Error"/> describes the network or
/// HTTP error. <see cref="ResponseCode"/> is the HTTP status, 0 when no answer came.
/// </summary>
public sealed record HttpOutcome(bool Ok, long ResponseCode, string Error);
