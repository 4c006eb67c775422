using System.Diagnostics;

namespace Tavrin.Platform;

/// <summary>
/// One copy of the game per data folder: an operating-system lock on "tavrin.lock" in the folder, held for as long
/// as the game uses it and freed by the system when the process ends, however it ends. Uses within one process
/// share the lock (tests start many hosts); another process finds it taken.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tavrin.lock";

    public enum Outcome { Acquired, InUse, NotWritable }

    static readonly object gate = new();
    static readonly Dictionary<string, (FileStream? Stream, int Users)> held = new(StringComparer.Ordinal);

    bool released;

    DataFolderLock(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>
    /// Takes the folder's lock, waiting up to <paramref name="wait"/> for another copy to let go. A folder where
    /// the lock file cannot be made (read-only) gives <see cref="Outcome.NotWritable"/> with the reason.
    /// </summary>
    public static DataFolderLock? Acquire(string folder, TimeSpan wait, out Outcome outcome, out string reason)
    {
        folder = Path.GetFullPath(folder);
        var clock = Stopwatch.StartNew();
        bool said = false;
        while (true)
        {
            var taken = TryTake(folder, out outcome, out reason);
            if (taken != null || outcome != Outcome.InUse || clock.Elapsed >= wait) return taken;
            if (!said)
            {
                Log.Info($"Another copy of Tavrin is using the data folder {folder}; waiting up to {wait.TotalSeconds:0.#} s for it to finish");
                said = true;
            }
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(100, Math.Max(1, (wait - clock.Elapsed).TotalMilliseconds))));
        }
    }

    static DataFolderLock? TryTake(string folder, out Outcome outcome, out string reason)
    {
        reason = "";
        outcome = Outcome.Acquired;
        lock (gate)
        {
            if (held.TryGetValue(folder, out var entry))
            {
                held[folder] = (entry.Stream, entry.Users + 1);
                return new DataFolderLock(folder);
            }
            string path = Path.Combine(folder, FileName);
            var kind = FileKinds.Of(path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                // Never open a pipe or a device: the game runs, only without the guard against a second copy.
                Log.Warning($"The lock file {path} {FileKinds.Describe(kind)}; running without the one-copy lock");
                held[folder] = (null, 1);
                return new DataFolderLock(folder);
            }
            try
            {
                // On Unix FileShare.None is an exclusive flock; on Windows a share mode that still lets a backup read the file.
                var share = OperatingSystem.IsWindows() ? FileShare.Read : FileShare.None;
                var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, share);
                held[folder] = (stream, 1);
                return new DataFolderLock(folder);
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                outcome = Outcome.InUse;
                reason = "another copy of Tavrin holds " + FileName;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                outcome = Outcome.NotWritable;
                reason = DataFolder.Reason(e);
                return null;
            }
        }
    }

    /// <summary>The lock is taken: Windows' sharing or lock violation, or the flock's EWOULDBLOCK (11 on Linux, 35 on macOS).</summary>
    static bool IsSharingViolation(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is 32 or 33
        : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    /// <summary>Lets go of this use; the lock itself goes with the process's last use of the folder.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (released) return;
            released = true;
            if (!held.TryGetValue(Folder, out var entry)) return;
            if (entry.Users > 1)
            {
                held[Folder] = (entry.Stream, entry.Users - 1);
                return;
            }
            held.Remove(Folder);
            entry.Stream?.Dispose();
        }
    }
}

/// <summary>Another copy of the game holds the data folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException(string folder, TimeSpan waited)
        : base(waited > TimeSpan.Zero
            ? $"Tavrin is already running with the data folder {folder}; waited {waited.TotalSeconds:0.#} s for it to finish"
            : $"Tavrin is already running with the data folder {folder}; close that copy first")
    {
        Folder = folder;
    }

    public string Folder { get; }
}
