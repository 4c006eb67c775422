/*
 * Finds out whether a window can open by trying to reach the display. Windows and macOS pass at
 * once; elsewhere DISPLAY is parsed and a short-lived connection is made to the X server it names,
 * over a Unix socket or TCP. When the answer is false, reason holds a message for the user;
 * otherwise it is empty.
 */
using System.Net.Sockets;

namespace Tavrin.Platform;

/// <summary>
/// Tells whether a window can open. On Linux raylib crashes the whole process when there is no X server,
/// so the host asks first and refuses with a message instead.
/// </summary>
public static class DisplayProbe
{
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless)";
            return false;
        }
        try
        {
            int colon = display.LastIndexOf(':');
            if (colon < 0) { reason = $"DISPLAY '{display}' is not of the form host:number"; return false; }
            string host = display[..colon];
            // Drops the screen part: ":1.0" gives an empty host and number "1", hence socket X1.
            string number = display[(colon + 1)..].Split('.')[0];
            if (!int.TryParse(number, out int n)) { reason = $"DISPLAY '{display}' has no display number"; return false; }
            if (host == "" || host == "unix")
            {
                var socketPath = $"/tmp/.X11-unix/X{n}";
                using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                s.Connect(new UnixDomainSocketEndPoint(socketPath));
                return true;
            }
            using var tcp = new TcpClient();
            // Display n listens on port 6000 + n, so "box:2" means 6002. A two-second timeout is
            // thrown so that it shares the message below; a refused connection surfaces from Wait
            // as an AggregateException.
            if (!tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2))) throw new SocketException();
            return true;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            reason = $"no display: the X server of DISPLAY '{display}' does not answer (run under xvfb-run, or use --headless)";
            return false;
        }
    }
}
