namespace Tavrin.Platform;

/// <summary>
/// Runs the game with no window and no sound device, at a fixed frame time of 1/60 s. Tests and the command-line
/// tools drive it; <see cref="GameDriver"/> adds a player's pointer on top.
/// </summary>
/// <remarks>
/// Its driver works between frames as a player's hands and eyes do (pressing, reading the score, finding objects), so
/// the host keeps its engine entered on the thread that made it until it is disposed: there the static services see
/// this engine, and on any other thread they do not.
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;

    readonly EngineScope scope;

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Engine = GameBoot.CreateEngine(Options, soundOutput: false);
        Engine.Input.SetScreenSize(Options.ScreenWidth, Options.ScreenHeight);
        scope = Engine.Enter();
    }

    public HostOptions Options { get; }
    public Engine Engine { get; }

    public void LoadScene(string name) => Engine.LoadScene(name);

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(FrameTime);
    }

    /// <summary>Runs real-time seconds of frames (game time passes with the time scale).</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>
    /// Runs frames until the condition holds; false when <paramref name="maxSeconds"/> of frame time passed first.
    /// The deadline counts frames, not wall-clock time.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        int limit = (int)Math.Ceiling(maxSeconds / FrameTime);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose()
    {
        Engine.Quit();
        Engine.Dispose();
        scope.Dispose();
        GameBoot.ReleaseDataFolder(Options.DataFolder);
    }
}

/// <summary>How a host starts: the data folder, the screen size and whether behaviour errors stop the frame.</summary>
public sealed class HostOptions
{
    public string? DataFolder { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public bool RethrowErrors { get; init; }

    /// <summary>The window host loads the scene again when its files change or on F5 (<see cref="SceneWatcher"/>).</summary>
    public bool Watch { get; init; }

    /// <summary>Called by the window host before each frame, with the frame's number from 1: tools that stage a view.</summary>
    public Action<Engine, long>? BeforeFrame { get; init; }

    /// <summary>The settings to run with; null reads settings.json from the data folder (the defaults without one).</summary>
    public Settings? Settings { get; init; }

    /// <summary>How long to wait for another copy of the game to let go of the data folder; a window opens at once or not at all.</summary>
    public TimeSpan LockWait { get; init; }
}
