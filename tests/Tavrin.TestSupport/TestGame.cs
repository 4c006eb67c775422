using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// A headless game for one test: its own data folder, behaviour errors failing the test, the log captured.
/// Dispose it at the end of the test (use `using var game = new TestGame()`).
/// </summary>
public sealed class TestGame : IDisposable
{
    readonly Action<LogLevel, string> capture;
    readonly bool profileInDataFolder;

    /// <summary>
    /// Whether the game's profile and log go to each game's data folder unless a test says otherwise. The store and
    /// the log file are the process's, so a test project that sets this runs its tests one at a time.
    /// </summary>
    public static bool ProfileInDataFolderByDefault { get; set; }

    /// <param name="profileInDataFolder">point the process's preferences store and log file at <see cref="DataFolder"/>;
    /// null takes <see cref="ProfileInDataFolderByDefault"/></param>
    public TestGame(string? scene = null, bool rethrowErrors = true, string? dataFolder = null, int width = 1280, int height = 720,
        bool? profileInDataFolder = null)
    {
        Log.EchoToStandardError = false;
        DataFolder = dataFolder ?? NewDataFolder();
        this.profileInDataFolder = profileInDataFolder ?? ProfileInDataFolderByDefault;
        // Lines written on this thread are this game's: its frames run here, and other tests' games run on theirs.
        int thread = Environment.CurrentManagedThreadId;
        capture = (_, line) =>
        {
            if (Environment.CurrentManagedThreadId != thread) return;
            lock (LogLines) LogLines.Add(line);
        };
        Log.LineWritten += capture;
        Host = new HeadlessHost(new HostOptions
        {
            DataFolder = this.profileInDataFolder ? DataFolder : null,
            RethrowErrors = rethrowErrors,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        Driver = new GameDriver(Host);
        if (scene != null) Host.LoadScene(scene);
    }

    public HeadlessHost Host { get; }
    public GameDriver Driver { get; }
    public Engine Engine => Host.Engine;
    public string DataFolder { get; }
    public List<string> LogLines { get; } = new();

    /// <summary>A fresh empty folder under the system's temporary folder.</summary>
    public static string NewDataFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavrin-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Copies a data folder as the next start of the game finds it on disk. The one-copy lock file is left out: it
    /// holds nothing, and a running game keeps it locked against readers.
    /// </summary>
    public static void CopyDataFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            if (Path.GetFileName(file) != DataFolderLock.FileName)
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
    }

    /// <summary>Builds a scene from file text and brings it in, as loading a scene file would.</summary>
    public LoadedScene LoadSceneText(string text, string name = "TestScene")
    {
        var scene = SceneFiles.ParseScene(text, name + ".scene.json", name);
        Engine.EnterScene(scene);
        return scene;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    public bool Logged(string text)
    {
        lock (LogLines) return LogLines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.LineWritten -= capture;
        if (profileInDataFolder) Log.SetDataFolder(null);
        try { Directory.Delete(DataFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
