using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// A level played headless from a shot list, as the play command does: how many game seconds pass per wall-clock
/// second, and the worst frame's cost. Plays "Level_01_Scene" with a list that breaks the keep, then the guards, then the king (the catapult range if the level is missing);
/// TAVRIN_BENCH_PLAY_SCENE and TAVRIN_BENCH_PLAY_SHOTS (shots separated by spaces) choose another level and list.
/// </summary>
public static class PlayBench
{
    const string DefaultLevel = "Level_01_Scene";
    const string Range = "CatapultRange";

    static readonly string[] LevelShots = { "rock:4:-1.0:1", "rock:-4:-1.0:1", "rock:0:-0.85:1", "rock:0:-0.6:1" };
    static readonly string[] RangeShots = { "rock:0:-0.6:0.84", "rock:0:-0.6:0.84", "rock:1.5:-1.2:0.86", "rock:-1.5:-1.2:0.86", "rock:0:-0.6:0.84", "rock:0:0:0.9" };

    public static int Run()
    {
        string? scene = Environment.GetEnvironmentVariable("TAVRIN_BENCH_PLAY_SCENE");
        string? shotText = Environment.GetEnvironmentVariable("TAVRIN_BENCH_PLAY_SHOTS");
        if (string.IsNullOrWhiteSpace(scene)) scene = SceneFiles.SceneExists(DefaultLevel) ? DefaultLevel : Range;
        var texts = string.IsNullOrWhiteSpace(shotText)
            ? (scene == Range ? RangeShots : LevelShots)
            : shotText.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!SceneFiles.SceneExists(scene))
        {
            Console.Error.WriteLine($"bench play: no scene named '{scene}'");
            return 1;
        }
        List<Shot> shots;
        try { shots = texts.Select(Shot.Parse).ToList(); }
        catch (FormatException e)
        {
            Console.Error.WriteLine("bench play: " + e.Message);
            return 2;
        }

        // The first play warms the code up (compilation, first allocations); the second is measured.
        PlayOnce(scene, shots);
        var (player, result) = PlayOnce(scene, shots);
        double gamePerWall = player.GameSeconds / Math.Max(player.WallSeconds, 1e-9);
        double meanMs = player.WallSeconds * 1000.0 / Math.Max(1, player.Frames);
        Console.WriteLine($"scene {scene}, {shots.Count} shots: {result.ToJson()}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{player.Frames} frames, {player.GameSeconds:F1} game seconds in {player.WallSeconds:F2} s of frames: mean frame {meanMs:F3} ms, worst frame {player.WorstFrameMilliseconds:F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"play: {gamePerWall:F0} game-s/s"));
        return 0;
    }

    static (LevelPlayer Player, PlayResult Result) PlayOnce(string scene, List<Shot> shots)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-bench-play-" + Environment.ProcessId);
        Log.EchoToStandardError = false;
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataFolder = folder });
            GameSettingHelpers.ResetForNewProcess();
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
