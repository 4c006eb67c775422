using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Levels played headless from shot lists, as the play command does: how many game seconds pass per wall-clock second,
/// and the worst frame's cost, under the older uniform physics setting and the game's own, side by side. Plays King of
/// the Hill's four-shot list that brings the keep down and Three Kings' two-shot list (the catapult range if a level is
/// missing); TAVRIN_BENCH_PLAY_SCENE and TAVRIN_BENCH_PLAY_SHOTS (shots separated by spaces) play one other list instead.
/// With <c>--profile</c> each list is played once more with the physics counters on, under both settings.
/// TAVRIN_BENCH_PLAY_MEASURES=1 adds the settings between the two, one measure at a time.
/// </summary>
public static class PlayBench
{
    const string Range = "CatapultRange";

    static readonly (string Scene, string[] Shots)[] Lists =
    {
        ("Level_01_Scene", new[] { "rock:4:-1.0:1", "rock:-4:-1.0:1", "rock:-2:-0.85:1", "rock:0:-0.6:1" }),
        ("Level_07_Scene", new[] { "rock:21.8:-1.1:1", "rock:-7.2:-0.95:1" }),
    };

    static readonly string[] RangeShots = { "rock:0:-0.6:0.84", "rock:0:-0.6:0.84", "rock:1.5:-1.2:0.86", "rock:-1.5:-1.2:0.86", "rock:0:-0.6:0.84", "rock:0:0:0.9" };

    /// <summary>Physics counters printed for each list (the bench command's --profile).</summary>
    public static bool Profile { get; set; }

    public static int Run()
    {
        var lists = new List<(string Scene, List<Shot> Shots)>();
        try
        {
            foreach (var (scene, texts) in ChooseLists())
            {
                if (!SceneFiles.SceneExists(scene))
                {
                    Console.Error.WriteLine($"bench play: no scene named '{scene}'");
                    return 1;
                }
                lists.Add((scene, texts.Select(Shot.Parse).ToList()));
            }
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("bench play: " + e.Message);
            return 2;
        }

        var variants = new List<(string Name, PhysicsSettings Settings)>();
        if (Environment.GetEnvironmentVariable("TAVRIN_BENCH_PLAY_BEFORE") != "0") variants.Add(("before", PhysicsSettings.Uniform));
        if (Environment.GetEnvironmentVariable("TAVRIN_BENCH_PLAY_MEASURES") == "1") variants.AddRange(PhysicsSettings.Measures);
        variants.Add(("after", PhysicsSettings.Default));

        var inv = CultureInfo.InvariantCulture;
        double firstAfter = 0;
        var totals = variants.ToDictionary(v => v.Name, _ => (Game: 0.0, Wall: 0.0));
        Console.WriteLine($"{"list",-34} {"setting",-24} {"game-s/s",9} {"mean ms",8} {"worst ms",9}  result");
        foreach (var (scene, shots) in lists)
        {
            string label = $"{scene}, {shots.Count} shots";
            foreach (var (name, settings) in variants)
            {
                // The first play warms the code up (compilation, first allocations); the best of the next two is kept,
                // since other work on the machine only ever adds time.
                PlayOnce(scene, shots, settings, null);
                var best = PlayOnce(scene, shots, settings, null);
                var again = PlayOnce(scene, shots, settings, null);
                if (again.Player.WallSeconds < best.Player.WallSeconds) best = again;
                var (player, result) = best;
                double rate = player.GameSeconds / Math.Max(player.WallSeconds, 1e-9);
                double meanMs = player.WallSeconds * 1000.0 / Math.Max(1, player.Frames);
                Console.WriteLine(string.Create(inv,
                    $"{label,-34} {name,-24} {rate,9:F0} {meanMs,8:F3} {player.WorstFrameMilliseconds,9:F2}  {result.Result} {result.Stars}* score {result.Score} in {result.GameSeconds:F2} s"));
                if (name == "after" && firstAfter == 0) firstAfter = rate;
                var sum = totals[name];
                totals[name] = (sum.Game + player.GameSeconds, sum.Wall + player.WallSeconds);
            }
        }
        if (lists.Count > 2)
            foreach (var (name, _) in variants)
                Console.WriteLine(string.Create(inv, $"{"all lists",-34} {name,-24} {totals[name].Game / Math.Max(totals[name].Wall, 1e-9),9:F0}"));

        if (Profile)
            foreach (var (scene, shots) in lists)
                foreach (var (name, settings) in new[] { variants[0], variants[^1] })
                {
                    var profile = new PhysicsProfile();
                    var (player, _) = PlayOnce(scene, shots, settings, profile);
                    double frameMs = player.WallSeconds * 1000.0;
                    Console.WriteLine(string.Create(inv,
                        $"profile of {scene} ({name}): {player.Frames} frames, {frameMs:F0} ms of frames, {frameMs - profile.TotalMilliseconds:F0} ms outside the physics step"));
                    Console.Write(profile.Report());
                }

        Console.WriteLine(string.Create(inv, $"play: {firstAfter:F0} game-s/s"));
        return 0;
    }

    /// <summary>
    /// <paramref name="count"/> lists of four rocks aimed at random around each level's castle, the same every run: a
    /// wider sample than the two recorded lists, whose collapses are each one chance outcome of the settings.
    /// </summary>
    static IEnumerable<(string Scene, string[] Shots)> SeededLists(int count)
    {
        var random = new Random(7);
        string Rock(float yawLow, float yawHigh) => string.Create(CultureInfo.InvariantCulture,
            $"rock:{yawLow + random.NextSingle() * (yawHigh - yawLow):F1}:{-1.2f + random.NextSingle() * 0.6f:F2}:{0.85f + random.NextSingle() * 0.15f:F2}");
        for (int i = 0; i < count; i++)
        {
            var (scene, low, high) = i % 2 == 0 ? ("Level_01_Scene", -6f, 6f) : ("Level_07_Scene", -10f, 24f);
            yield return (scene, Enumerable.Range(0, 4).Select(_ => Rock(low, high)).ToArray());
        }
    }

    static IEnumerable<(string Scene, string[] Shots)> ChooseLists()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable("TAVRIN_BENCH_PLAY_SEEDED"), out int seeded) && seeded > 0)
            return SeededLists(seeded).Where(l => SceneFiles.SceneExists(l.Scene)).ToArray();
        string? scene = Environment.GetEnvironmentVariable("TAVRIN_BENCH_PLAY_SCENE");
        string? shotText = Environment.GetEnvironmentVariable("TAVRIN_BENCH_PLAY_SHOTS");
        if (!string.IsNullOrWhiteSpace(scene) || !string.IsNullOrWhiteSpace(shotText))
        {
            scene = string.IsNullOrWhiteSpace(scene) ? Lists[0].Scene : scene;
            var texts = string.IsNullOrWhiteSpace(shotText)
                ? Lists.FirstOrDefault(l => l.Scene == scene).Shots ?? RangeShots
                : shotText.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return new[] { (scene, texts) };
        }
        var present = Lists.Where(l => SceneFiles.SceneExists(l.Scene)).ToArray();
        return present.Length > 0 ? present : new[] { (Range, RangeShots) };
    }

    static (LevelPlayer Player, PlayResult Result) PlayOnce(string scene, List<Shot> shots, PhysicsSettings settings, PhysicsProfile? profile)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-bench-play-" + Environment.ProcessId);
        Log.EchoToStandardError = false;
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataFolder = folder });
            GameSettingHelpers.ResetForNewProcess();
            // The same chance as the play command's, so each run throws the same body parts.
            Randomness.Seed(1);
            host.Engine.Physics.Settings = settings;
            host.Engine.Physics.Profile = profile;
            var player = new LevelPlayer(host);
            player.Load(scene);
            var result = PlayCommand.Play(player, shots, bombs: 10, spikes: 10);
            return (player, result);
        }
        finally
        {
            Log.SetDataFolder(null);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
