using System.CommandLine;
using Tavrin.Platform;

namespace Tavrin;

public static class Program
{
    /// <summary>The scenes the game may open on, first existing one wins.</summary>
    public static readonly string[] FirstScenes = { "MainMenuScene", "LevelSelectScene", "Sandbox" };

    public static string FirstScene() => FirstScenes.FirstOrDefault(Scenes.Exists) ?? FirstScenes[^1];

    public static int Main(string[] args)
    {
        GameTypes.Register();
        GameBoot.EngineCreated += ServicesBoot.Install;
        GameBoot.EngineCreated += DesktopKeys.Install;
        GameBoot.EngineCreated += InputScript.InstallFromEnvironment;
        var scene = new Option<string?>("--scene") { Description = "open on this scene" };
        var dataDir = new Option<string?>("--data-dir") { Description = "the user data folder (preferences, settings, log); also TAVRIN_DATA_DIR" };
        var headless = new Option<bool>("--headless") { Description = "no window and no sound device, fixed frame time of 1/60 s" };
        var frames = new Option<int?>("--frames") { Description = "quit after this many frames" };
        var screenshot = new Option<string?>("--screenshot") { Description = "save the last frame as a PNG (window host)" };

        var root = new RootCommand("Tavrin: a catapult, a castle and evil men to topple.");
        root.Options.Add(scene);
        root.Options.Add(dataDir);
        root.Options.Add(headless);
        root.Options.Add(frames);
        root.Options.Add(screenshot);
        root.SetAction(parsed =>
        {
            var options = new HostOptions { DataFolder = DataFolder.Resolve(parsed.GetValue(dataDir)) };
            string first = parsed.GetValue(scene) ?? FirstScene();
            int? frameCount = parsed.GetValue(frames);
            if (frameCount is <= 0) { Console.Error.WriteLine("--frames must be at least 1"); return 1; }
            return parsed.GetValue(headless)
                ? RunHeadless(options, first, frameCount)
                : WindowHost.Run(options, first, frameCount, parsed.GetValue(screenshot));
        });

        var check = new Command("check", "load every scene and template under assets/; exit 1 naming each broken file");
        check.SetAction(_ => Check());
        root.Subcommands.Add(check);

        Benchmarks.Add("play", PlayBench.Run);
        var benchName = new Argument<string>("name") { Description = "the benchmark: " + string.Join(", ", Benchmarks.Names) };
        var bench = new Command("bench", "run one benchmark and print its figures");
        bench.Arguments.Add(benchName);
        bench.SetAction(parsed => Benchmarks.Run(parsed.GetValue(benchName)!));
        root.Subcommands.Add(bench);

        foreach (var command in ExtraCommands.All()) root.Subcommands.Add(command);

        return root.Parse(args).Invoke();
    }

    static int RunHeadless(HostOptions options, string scene, int? frames)
    {
        if (!SceneFiles.SceneExists(scene))
        {
            Console.Error.WriteLine($"Tavrin: no scene named '{scene}'");
            return 1;
        }
        using var host = new HeadlessHost(options);
        try { host.LoadScene(scene); }
        catch (Exception e) when (e is SceneFileException or ResourceException)
        {
            Console.Error.WriteLine(e.Message);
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
