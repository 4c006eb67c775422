using System.Numerics;
using Raylib_cs;

namespace Tavrin.Platform;

/// <summary>The game in a native window: 1280×720 by default, resizable, with vsync; the same frame loop as headless.</summary>
public static class WindowHost
{
    /// <summary>Opens the window and runs until it closes or <paramref name="frames"/> have run. Returns the exit code.</summary>
    public static int Run(HostOptions options, string scene, int? frames, string? screenshot)
    {
        if (!DisplayProbe.HasDisplay(out var reason))
        {
            Console.Error.WriteLine("Tavrin cannot open a window: " + reason);
            return 2;
        }
        Engine engine;
        try { engine = GameBoot.CreateEngine(options, soundOutput: true); }
        catch (DataFolderInUseException e)
        {
            // A second copy on the same folder would lose the first one's progress: this one says so and goes.
            Log.Error(e.Message);
            MessageWindow.Show("Tavrin", new[] { "Tavrin is already running.", $"Another copy is using the data folder {e.Folder}; this one closes." }, frames);
            return 1;
        }
        if (!SceneFiles.SceneExists(scene))
        {
            Log.Error($"Tavrin: no scene named '{scene}'");
            GameBoot.ReleaseDataFolder(options.DataFolder);
            return 1;
        }
        var settings = engine.Settings;
        var flags = ConfigFlags.ResizableWindow;
        if (settings.Vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.WindowWidth, settings.WindowHeight, "Tavrin");
        var window = new WindowState(settings.WindowWidth, settings.WindowHeight);
        window.Apply(settings);
        Raylib.SetExitKey(KeyboardKey.Null);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);

        QualityLevels.SelectFromSettings(settings.Quality);
        DesktopDevice.Graphics = GlFacts.Read(shadows: QualityLevels.All.Any(l => l.Shadows));
        var renderer = new SceneRenderer();
        engine.Drawer = renderer;
        int exitCode = 0;
        string? brokenScene = null;
        try
        {
            engine.LoadScene(scene);
            var watcher = options.Watch ? new SceneWatcher(engine) : null;
            if (watcher != null) Log.Info($"Watching '{scene}': it loads again when its file or a template it uses changes, or on F5");
            long frame = 0;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!Raylib.WindowShouldClose() && !engine.QuitRequested)
            {
                frame++;
                bool last = frames.HasValue && frame >= frames.Value;
                if (last && screenshot != null) renderer.ScreenshotPath = Path.GetFullPath(screenshot);
                window.Apply(settings);
                ReadInput(engine);
                options.BeforeFrame?.Invoke(engine, frame);
                engine.Frame(Raylib.GetFrameTime());
                if (last) break;
                watcher?.AfterFrame();
            }
            var stats = renderer.LastFrame;
            Log.Info($"{frame} frames in {clock.Elapsed.TotalSeconds:F1} s ({clock.Elapsed.TotalMilliseconds / Math.Max(1, frame):F1} ms a frame) at quality " +
                     $"'{QualityLevels.Current.Name}'; last frame: {stats.DrawCalls} draw calls, {stats.Instances} instances, " +
                     $"{stats.ShadowCasters} shadow casters, {stats.Particles} particles");
            engine.Quit();
        }
        catch (Exception e) when (e is SceneFileException or ResourceException)
        {
            Log.Error(e.Message);
            brokenScene = e.Message;
            exitCode = 1;
        }
        finally
        {
            engine.Dispose();
            GameBoot.ReleaseDataFolder(options.DataFolder);
            // GPU resources go before the window does: after CloseWindow there is no context to free them in.
            renderer.Dispose();
            Raylib.CloseWindow();
        }
        // A player who started the game from an icon sees no standard error: say it in a window.
        if (brokenScene != null)
            MessageWindow.Show("Tavrin", new[] { $"Tavrin could not open the scene '{scene}': its file is damaged.", brokenScene, "The details are in tavrin.log." }, frames);
        return exitCode;
    }

    static readonly (Key Key, KeyboardKey Raylib)[] keyMap =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter),
        (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F5, KeyboardKey.F5), (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12), (Key.Backquote, KeyboardKey.Grave), (Key.R, KeyboardKey.R), (Key.N, KeyboardKey.N),
    };

    // Keys whose held repeat would redo their action (pause, retry, fullscreen) over and over.
    static readonly HashSet<Key> NoRepeat = new() { Key.Escape, Key.F11, Key.R, Key.N };

    static Engine? hookedFor;
    static Vector2? lastMouse;
    static bool lastRight;

    /// <summary>Passes the mouse on only when it moved, so a pointer a script put somewhere stays there while the mouse is still.</summary>
    static void MovePointerIfMoved(InputState input, Vector2 at)
    {
        if (lastMouse == at) return;
        lastMouse = at;
        input.MovePointer(at);
    }

    /// <summary>
    /// Feeds the engine this frame's window input: size, pointer (pixels from the bottom-left), keys, typed text, wheel.
    /// Button changes come from <see cref="PointerHook"/> where it installs, so a click shorter than a frame still
    /// arrives as a press and a release (the input state plays them out over two frames).
    /// </summary>
    static void ReadInput(Engine engine)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var input = engine.Input;
        input.SetScreenSize(w, h);
        DesktopDevice.Screen = (w, h, 96f * Raylib.GetWindowScaleDPI().X);
        if (hookedFor != engine)
        {
            hookedFor = engine;
            PointerHook.Install();
        }
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, h - m.Y);
        if (PointerHook.Installed)
        {
            foreach (var change in PointerHook.Take())
            {
                if (change.Button != (int)MouseButton.Left) continue;
                var at = new Vector2(change.Position.X, h - change.Position.Y);
                if (change.Down) input.PressPointer(at);
                else input.ReleasePointer(at);
            }
            MovePointerIfMoved(input, p);
        }
        else
        {
            MovePointerIfMoved(input, p);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PressPointer(p);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.ReleasePointer(p);
        }

        foreach (var (key, raylibKey) in keyMap)
        {
            bool repeat = !NoRepeat.Contains(key) && Raylib.IsKeyPressedRepeat(raylibKey);
            if (Raylib.IsKeyPressed(raylibKey) || repeat) input.PressKey(key);
            else if (!Raylib.IsKeyDown(raylibKey)) input.ReleaseKey(key);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.TypeText(char.ConvertFromUtf32(c));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.Scroll(wheel);
        // Held state is enough for the right button: it is only ever held to look around. Passed on when it changes,
        // like the mouse's moves.
        bool right = Raylib.IsMouseButtonDown(MouseButton.Right);
        if (right != lastRight)
        {
            lastRight = right;
            input.SetSecondaryButton(right);
        }
    }
}

/// <summary>
/// Keeps the window as the settings say while the game runs: full screen (borderless, at the monitor's size, so the
/// desktop's resolution never changes) or a window of the chosen size. Only changes are applied, so a window the
/// player drags to another size stays as it is until the setting changes.
/// </summary>
sealed class WindowState
{
    bool fullscreen;
    int width, height;

    public WindowState(int width, int height)
    {
        this.width = width;
        this.height = height;
    }

    public void Apply(Settings settings)
    {
        if (settings.Fullscreen != fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            fullscreen = settings.Fullscreen;
            Log.Info(fullscreen ? "Full screen" : $"Windowed at {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}");
        }
        if (fullscreen || (settings.WindowWidth == width && settings.WindowHeight == height)) return;
        width = settings.WindowWidth;
        height = settings.WindowHeight;
        Raylib.SetWindowSize(width, height);
        // Centred on its monitor, so a larger window does not hang off the screen's edge.
        int monitor = Raylib.GetCurrentMonitor();
        int x = Math.Max(0, (Raylib.GetMonitorWidth(monitor) - width) / 2), y = Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2);
        Raylib.SetWindowPosition(x, y);
        Log.Info($"Window size {width}×{height}");
    }
}
