/*
 * Turns one POST into an HttpOutcome, using a single HttpClient shared by all calls on the
 * instance until Dispose. Post counts the call and checks the address first; only an allowed one
 * reaches Send, which builds the request, awaits the answer and maps the status or a caught
 * exception to an outcome. Response code 0 marks calls that ended without a status.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Tavrin.Platform;

/// <summary>
/// Posts over .NET's HttpClient. A request gives up after <see cref="Timeout"/>, so an unreachable server never piles
/// requests up; redirects are not followed, and an address <see cref="UrlPolicy"/> refuses is not contacted at all.
/// The answer's body is read and dropped.
/// </summary>
public sealed class HttpClientPoster : IHttpPoster, IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);

    readonly HttpClient client;

    public HttpClientPoster()
    {
        // Only the first address passes UrlPolicy, so following a redirect would contact a target
        // that was not checked.
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, ConnectTimeout = Timeout, UseCookies = false };
        client = new HttpClient(handler) { Timeout = Timeout };
    }

    /// <summary>Requests posted so far, refused ones included.</summary>
    public int Posted { get; private set; }

    public Task<HttpOutcome> Post(string url, string body, IReadOnlyDictionary<string, string> headers)
    {
        Posted++;
        if (!UrlPolicy.IsAllowed(url, out var reason))
            return Task.FromResult(new HttpOutcome(false, 0, "refused: " + reason));
        return Send(url, body, headers);
    }

    async Task<HttpOutcome> Send(string url, string body, IReadOnlyDictionary<string, string> headers)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            // ByteArrayContent sets no Content-Type of its own, so the body carries one only when
            // the caller's headers do.
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            foreach (var (name, value) in headers)
            {
                // .NET keeps Content-Type on the content; request.Headers would reject it and
                // TryAddWithoutValidation would just return false. A malformed value makes Parse
                // throw FormatException, which becomes an outcome below.
                if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                else request.Headers.TryAddWithoutValidation(name, value);
            }
            request.Content = content;
            using var response = await client.SendAsync(request).ConfigureAwait(false);
            await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            long code = (long)response.StatusCode;
            if (response.IsSuccessStatusCode) return new HttpOutcome(true, code, "");
            // A 302 lands here as a failure with code 302. TrimEnd drops the blank left by an
            // empty reason phrase.
            return new HttpOutcome(false, code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd());
        }
        catch (TaskCanceledException)
        {
            // No cancellation token is passed in, so HttpClient's own timeout surfaces as this
            // exception.
            return new HttpOutcome(false, 0, $"Request timeout after {Timeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e)
        {
            // The inner exception usually names the socket or TLS cause, where the outer message
            // is generic.
            return new HttpOutcome(false, e.StatusCode is { } s ? (long)s : 0, e.InnerException?.Message ?? e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or FormatException or IOException)
        {
            return new HttpOutcome(false, 0, e.Message);
        }
    }

    public void Dispose() => client.Dispose();
}
