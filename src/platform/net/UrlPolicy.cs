using System.Net;

namespace Tavrin.Platform;

/// <summary>
/// Which addresses a request may go to: https:// anywhere, plain http:// only to this machine (a test server on
/// loopback). Anything else is refused before a byte is sent.
/// </summary>
public static class UrlPolicy
{
    /// <summary>True when <paramref name="url"/> may be posted to; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "no address is set"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "it is not an absolute address"; return false; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "it carries a user name or password"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (IsLoopback(uri)) return true;
            reason = "plain http:// is allowed only to this machine (loopback); use https://";
            return false;
        }
        reason = $"the scheme '{uri.Scheme}' is not https://";
        return false;
    }

    static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        var host = uri.DnsSafeHost;
        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }
}
