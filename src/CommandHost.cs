using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The headless game a command runs in, on the data folder it was given or on a temporary one that goes with it.
/// A folder that another copy holds, or that cannot be used, is said in one line prefixed with the command's name.
/// </summary>
public sealed class CommandHost : IDisposable
{
    readonly bool temporary;

    CommandHost(string folder, bool temporary, HeadlessHost host)
    {
        Folder = folder;
        this.temporary = temporary;
        Host = host;
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }

    /// <summary>The data folder a command uses: the one given, else a new temporary one (removed on dispose).</summary>
    public static (string Folder, bool Temporary) FolderFor(string? given, string command) =>
        string.IsNullOrWhiteSpace(given)
            ? (Path.Combine(Path.GetTempPath(), $"tavrin-{command}-" + Guid.NewGuid().ToString("N")[..12]), true)
            : (Path.GetFullPath(given), false);

    /// <summary>Starts the headless game; null (with the line on standard error) when the data folder is in use or cannot be used.</summary>
    public static CommandHost? Open(string command, string? dataDir, TimeSpan lockWait)
    {
        var (folder, temporary) = FolderFor(dataDir, command);
        HeadlessHost host;
        try { host = new HeadlessHost(new HostOptions { DataFolder = folder, LockWait = lockWait }); }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine($"{command}: {e.Message}");
            return null;
        }
        var opened = new CommandHost(folder, temporary, host);
        if (GameBoot.DataFolderProblem is { } problem)
        {
            Console.Error.WriteLine($"{command}: {problem}");
            opened.Dispose();
            return null;
        }
        return opened;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.SetDataFolder(null);
        if (temporary) RemoveFolder(Folder);
    }

    public static void RemoveFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
