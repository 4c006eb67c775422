using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavrin.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 for one test: it keeps every request it receives and answers each with
/// <see cref="StatusCode"/>. Stopped on dispose.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly List<ReceivedRequest> received = new();
    readonly Task loop;

    public LoopbackServer()
    {
        Port = FreePort();
        Url = $"http://127.0.0.1:{Port}";
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url { get; }
    public int StatusCode { get; set; } = 200;

    public IReadOnlyList<ReceivedRequest> Received
    {
        get { lock (received) return received.ToList(); }
    }

    public IReadOnlyList<ReceivedRequest> At(string path) => Received.Where(r => r.Path == path).ToList();

    /// <summary>A loopback port nothing listens on, for a refused connection.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            var request = new ReceivedRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, body,
                context.Request.ContentType ?? "", context.Request.Headers["Accept"] ?? "");
            lock (received) received.Add(request);
            context.Response.StatusCode = StatusCode;
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}

public sealed record ReceivedRequest(string Method, string Path, string Body, string ContentType, string Accept);

public static class RealTime
{
    /// <summary>
    /// Runs frames until the condition holds, for work that finishes outside the game (a server's answer); false
    /// when <paramref name="maxSeconds"/> of wall-clock time pass first.
    /// </summary>
    public static bool StepUntil(TestGame game, Func<bool> condition, double maxSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < maxSeconds)
        {
            if (condition()) return true;
            game.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames for a while more, so a request that should not come has had its chance to.</summary>
    public static void Settle(TestGame game, double seconds = 0.3)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            game.Step();
            Thread.Sleep(2);
        }
    }
}
