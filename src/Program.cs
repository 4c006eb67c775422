using System.CommandLine;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The one executable. Exit codes: 0 done, 1 failed (a scene that is missing or broken, a data folder that cannot
/// be used or is in use, progress that could not be saved), 2 bad input (an unknown option, a value out of its
/// range, a shot that cannot be thrown, a scene that is not a level) or no display for a window.
/// </summary>
public static class Program
{
    /// <summary>The scenes the game may open on, first existing one wins.</summary>
    public static readonly string[] FirstScenes = { "MainMenuScene", "LevelSelectScene", "Sandbox" };

    public static string FirstScene() => FirstScenes.FirstOrDefault(Scenes.Exists) ?? FirstScenes[^1];

    public static int Main(string[] args)
    {
        GameTypes.Register();
        // Hooked once however often Main runs in one process (the tests run it many times).
        GameBoot.EngineCreated -= ServicesBoot.Install;
        GameBoot.EngineCreated -= DesktopKeys.Install;
        GameBoot.EngineCreated -= InputScript.InstallFromEnvironment;
        GameBoot.EngineCreated += ServicesBoot.Install;
        GameBoot.EngineCreated += DesktopKeys.Install;
        GameBoot.EngineCreated += InputScript.InstallFromEnvironment;
        var scene = new Option<string?>("--scene") { Description = "open on this scene" };
        var dataDir = new Option<string?>("--data-dir") { Description = "the user data folder (preferences, settings, log); also TAVRIN_DATA_DIR" };
        var headless = new Option<bool>("--headless") { Description = "no window and no sound device, fixed frame time of 1/60 s" };
        var frames = CommandLineValues.WholeNumber("--frames", "quit after this many frames", 1, int.MaxValue);
        var screenshot = new Option<string?>("--screenshot") { Description = "save the last frame as a PNG (window host)" };
        var lockWait = LockWaitOption();
        var watch = new Option<bool>("--watch") { Description = "load the scene again when its file or a template it uses changes (F5 does it at once), keeping the camera; a broken file shows its error and the last good scene runs on (window host)" };

        var root = new RootCommand("Tavrin: a catapult, a castle and evil men to topple.");
        root.Options.Add(scene);
        root.Options.Add(dataDir);
        root.Options.Add(headless);
        root.Options.Add(frames);
        root.Options.Add(screenshot);
        root.Options.Add(lockWait);
        root.Options.Add(watch);
        root.SetAction(parsed =>
        {
            string? shot = parsed.GetValue(screenshot);
            if (shot != null && !ScreenshotFolderExists(shot)) return 2;
            bool isHeadless = parsed.GetValue(headless);
            var options = new HostOptions
            {
                DataFolder = DataFolder.Resolve(parsed.GetValue(dataDir)),
                LockWait = isHeadless ? TimeSpan.FromSeconds(parsed.GetValue(lockWait)) : TimeSpan.Zero,
                Watch = parsed.GetValue(watch),
            };
            string first = parsed.GetValue(scene) ?? FirstScene();
            int? frameCount = parsed.GetValue(frames);
            // The slow moment at a level's last kill is for a player at the window.
            GameController.SlowMotionOnLastKill = !isHeadless;
            return isHeadless
                ? RunHeadless(options, first, frameCount)
                : WindowHost.Run(options, first, frameCount, shot);
        });

        var check = new Command("check", "load every scene and template under assets/; exit 1 naming each broken file");
        check.SetAction(_ => Check());
        root.Subcommands.Add(check);

        Benchmarks.Add("play", PlayBench.Run);
        Benchmarks.Add("solve", SolveBench.Run);
        var benchName = new Argument<string>("name") { Description = "the benchmark: " + string.Join(", ", Benchmarks.Names) };
        benchName.Validators.Add(result =>
        {
            string name = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            if (!Benchmarks.Names.Contains(name)) result.AddError($"bench: no benchmark '{name}'; there are: {string.Join(", ", Benchmarks.Names)}");
        });
        var profile = new Option<bool>("--profile") { Description = "play: also print the physics counters of each list" };
        var bench = new Command("bench", "run one benchmark and print its figures");
        bench.Arguments.Add(benchName);
        bench.Options.Add(profile);
        bench.SetAction(parsed =>
        {
            PlayBench.Profile = parsed.GetValue(profile);
            return Benchmarks.Run(parsed.GetValue(benchName)!);
        });
        root.Subcommands.Add(bench);

        foreach (var command in ExtraCommands.All()) root.Subcommands.Add(command);

        try { return CommandLineValues.Invoke(root, args); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The last line of defence: the player's progress first, then one line; the stack trace stays in the log file.
            SaveWhatThePlayerHas();
            if (Log.FilePath is { } file)
            {
                Log.ToFileOnly(e.ToString());
                Log.Error($"Tavrin stopped on an unexpected error ({e.GetType().Name}: {e.Message}); the details are in {file}");
            }
            else Log.Error($"Tavrin stopped on an unexpected error: {e}");
            return 1;
        }
    }

    static void SaveWhatThePlayerHas()
    {
        try
        {
            if (GameSettingHelpers.IsLoaded) GameSettingHelpers.Save();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("The profile could not be saved on the way out: " + e.Message);
        }
    }

    /// <summary>How long a command waits for another copy of the game to let go of the data folder.</summary>
    public static Option<double> LockWaitOption() =>
        CommandLineValues.Seconds("--lock-wait", "how long to wait for another copy of the game using the same data folder to finish", 0, 600, 10);

    static bool ScreenshotFolderExists(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (folder == null || Directory.Exists(folder)) return true;
        Console.Error.WriteLine($"Tavrin: --screenshot names a file in '{folder}', which is not a folder");
        return false;
    }

    static int RunHeadless(HostOptions options, string scene, int? frames)
    {
        using var game = CommandHost.Open("Tavrin", options.DataFolder, options.LockWait);
        if (game == null) return 1;
        var host = game.Host;
        if (!SceneFiles.SceneExists(scene))
        {
            Log.Error($"Tavrin: no scene named '{scene}'");
            return 1;
        }
        try { host.LoadScene(scene); }
        catch (Exception e) when (e is SceneFileException or ResourceException)
        {
            Log.Error(e.Message);
            return 1;
        }
        // Without a frame count the headless game runs until something asks it to quit.
        long run = 0;
        while ((frames == null || run < frames) && !host.Engine.QuitRequested)
        {
            host.Step();
            run++;
        }
        Console.WriteLine($"Ran {run} frames of '{host.Engine.ActiveSceneName}' headless: {host.Engine.ObjectCount} objects, {host.Engine.Errors.Count} errors");
        return host.Engine.Errors.Count == 0 ? 0 : 1;
    }

    static int Check()
    {
        var (problems, scenes, templates) = SceneFiles.CheckAll(LevelRules.Problems);
        problems.AddRange(StartingOverlaps.CheckScenes(SceneFiles.SceneNames()));
        foreach (var p in problems) Console.Error.WriteLine(p);
        if (problems.Count > 0)
        {
            Console.Error.WriteLine($"check: {problems.Count} problem(s) in {scenes} scenes and {templates} templates");
            return 1;
        }
        Console.WriteLine($"check: {scenes} scenes and {templates} templates load cleanly");
        return 0;
    }
}
