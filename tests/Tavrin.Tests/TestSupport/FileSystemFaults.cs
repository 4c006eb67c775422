using System.Diagnostics;
using System.Net.Sockets;

namespace Tavrin.Tests;

/// <summary>Puts awkward things where the game keeps its files: pipes, sockets, links, folders it cannot write.</summary>
static class FileSystemFaults
{
    public static void MakePipe(string path) => Run("mkfifo", $"\"{path}\"");

    /// <summary>A listening socket's file; it lasts until the returned socket is disposed (which removes it).</summary>
    public static Socket MakeSocket(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>
    /// Makes a folder (or a file) that nothing can be written into or renamed: for root, whom permissions do not
    /// stop, the immutable attribute; for anyone else, no write permission. Dispose to undo.
    /// </summary>
    public static IDisposable Unwritable(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("these faults are made the Unix way");
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
        {
            Run("chattr", $"+i \"{path}\"");
            return new Undo(() => Run("chattr", $"-i \"{path}\""));
        }
        var mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
        return new Undo(() => { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode); });
    }

    static void Run(string program, string arguments)
    {
        using var p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, UseShellExecute = false })!;
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {arguments}: {error}");
    }

    sealed class Undo(Action undo) : IDisposable
    {
        bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            undo();
        }
    }
}
