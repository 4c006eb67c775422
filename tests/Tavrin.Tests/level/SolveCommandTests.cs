using System.Text.Json;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// The solver on small levels of its own: a guard in the open that one throw kills, and a guard far beyond any
/// throw's reach. The levels use the game's real templates (the assets folder is the real one with its own scenes),
/// under names of the catalogue, as play plays only levels.
/// </summary>
public class SolveCommandTests
{
    const string Catapult = """
        { "name": "Ground", "tag": "Ground", "position": [0, -0.5, -40],
          "components": [ { "type": "BoxCollider", "size": [600, 1, 600], "friction": 0.7 } ] },
        { "name": "catapult_01", "template": "prefabs/level/Catapult",
          "overrides": { "GameController": { "throwSpeed": 20,
            "rockAmmo": "prefabs/world/Rock", "bombAmmo": "prefabs/world/Bomb", "spikeAmmo": "prefabs/world/SpikeBall" } } },
        { "name": "LevelHUD", "template": "prefabs/ui/LevelHUD" },
        """;

    /// <summary>One guard on open ground 36 m ahead and a little to the left: well inside a full pull's reach.</summary>
    const string OpenFieldScene = "Level_11_Scene";
    const string OpenField = "{ \"objects\": [" + Catapult + """
        { "template": "prefabs/world/EvilGuard", "name": "Guard", "position": [-4, 0, -36] } ] }
        """;

    /// <summary>One guard 300 m down the field: no throw reaches him.</summary>
    const string FarFieldScene = "Level_09_Scene";
    const string FarField = "{ \"objects\": [" + Catapult + """
        { "template": "prefabs/world/EvilGuard", "name": "Guard", "position": [0, 0, -300] } ] }
        """;

    /// <summary>
    /// A guard out on the left just beyond the catapult's turn, and a rocket lying on the grass just inside it with its
    /// nose at him: no throw can be aimed at him, but one at the rocket kills him.
    /// </summary>
    const string RocketFieldScene = "Level_31_Rockets";
    const string RocketField = "{ \"objects\": [" + Catapult + """
        { "template": "prefabs/world/Rocket", "name": "Rocket", "position": [-15, 0.282, -28], "rotation": [0, 0, 90] },
        { "template": "prefabs/world/EvilGuard", "name": "Guard", "position": [-18.5, 0.002, -28] } ] }
        """;

    /// <summary>The real assets with these scenes in place of the real ones.</summary>
    sealed class SolverLevels : IDisposable
    {
        readonly AssetsOverride assets;

        public SolverLevels()
        {
            string real = Assets.Root;
            string folder = Path.Combine(Path.GetTempPath(), "tavrin-solve-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            foreach (var dir in Directory.GetDirectories(real))
                if (Path.GetFileName(dir) != "scenes") Directory.CreateSymbolicLink(Path.Combine(folder, Path.GetFileName(dir)), dir);
            File.WriteAllText(Path.Combine(folder, "scenes", OpenFieldScene + ".scene.json"), OpenField);
            File.WriteAllText(Path.Combine(folder, "scenes", FarFieldScene + ".scene.json"), FarField);
            File.WriteAllText(Path.Combine(folder, "scenes", RocketFieldScene + ".scene.json"), RocketField);
            assets = new AssetsOverride(folder);
        }

        public void Dispose()
        {
            string folder = assets.Folder;
            assets.Dispose();
            // The links go, never what they point at.
            foreach (var link in Directory.GetDirectories(folder)) if (new DirectoryInfo(link).LinkTarget != null) Directory.Delete(link);
            Directory.Delete(folder, recursive: true);
        }
    }

    static SolveCommand.Report Solve(string scene, int workers, int samples, int seed = 1, int? throws = null) =>
        SolveCommand.Solve(scene, new ShotSearch.Settings(Seconds: 120, Seed: seed, Samples: samples, Throws: throws), workers, _ => { });

    [Fact]
    public void The_solver_finds_a_one_shot_win_and_play_replays_it_to_the_same_result()
    {
        using var levels = new SolverLevels();
        var report = Solve(OpenFieldScene, workers: 2, samples: 8);

        Assert.True(report.Result == "won", report.ToJson());
        Assert.Equal(1, report.ShotCount);
        Assert.True(report.Replays, report.ToJson());
        Assert.Equal("won", report.Play!.Result);
        Assert.Equal(3, report.Stars);
        Assert.Equal("won", report.StoppedBy);
        Assert.Equal($"play {OpenFieldScene} --shot {report.Shots[0]}", report.Command);

        // The play command, run as a player would run it, gives the very line the solver printed.
        var (code, output, error) = PlayCommandTests.Run("play", OpenFieldScene, "--shot", report.Shots[0]);
        Assert.True(code == 0, error);
        Assert.Equal(report.Play.ToJson(), output.Trim());
    }

    [Fact]
    public void A_seed_gives_the_same_answer_whether_trials_run_in_worker_processes_or_here()
    {
        using var levels = new SolverLevels();
        // A throw budget cuts the search at a fixed place, so the two runs try exactly the same throws.
        var here = Solve(OpenFieldScene, workers: 0, samples: 6, seed: 7, throws: 7);
        var workers = Solve(OpenFieldScene, workers: 3, samples: 6, seed: 7, throws: 7);

        static string WithoutClock(SolveCommand.Report r) => (r with { WallSeconds = 0, Workers = 0 }).ToJson();
        Assert.Equal(WithoutClock(here), WithoutClock(workers));
        Assert.Equal(7, workers.ThrowsTried);
        Assert.Equal(6, workers.RandomThrows);
    }

    [Fact]
    public void On_a_level_out_of_every_throws_reach_no_random_throw_hits_and_no_win_is_claimed()
    {
        using var levels = new SolverLevels();
        var report = Solve(FarFieldScene, workers: 2, samples: 12);

        Assert.True(report.Result == "not found", report.ToJson());
        Assert.Equal(12, report.RandomThrows);
        Assert.Equal(0, report.RandomKills);
        Assert.Equal(0, report.RandomHitFraction);
        Assert.Equal(0, report.RandomTouchFraction);
        Assert.False(report.Replays);
        Assert.Equal(1, report.MenLeft);
        // It gave up by itself, with nothing worth refining, long before its time was up.
        Assert.Equal("searched", report.StoppedBy);
    }

    [Fact]
    public void A_man_that_only_a_rocket_reaches_is_won_by_a_throw_aimed_at_the_rocket()
    {
        using var levels = new SolverLevels();
        // No random throws: only aimed ones, and the guard himself is out of the turning range.
        var report = Solve(RocketFieldScene, workers: 2, samples: 0);

        Assert.True(report.Result == "won", report.ToJson());
        Assert.Equal(1, report.ShotCount);
        Assert.True(report.Replays, report.ToJson());
    }

    [Theory]
    [InlineData(12.345f, -30f, 30f, 1, "12.3")]
    // Rounding would step outside an end that is not on the grid, which play refuses: the next value inside.
    [InlineData(29.97f, -29.96f, 29.96f, 1, "29.9")]
    [InlineData(-29.97f, -29.96f, 29.96f, 1, "-29.9")]
    [InlineData(-0.004f, -1.2f, 0f, 2, "0.00")]
    [InlineData(1.3f, 0.22f, 1f, 2, "1.00")]
    [InlineData(0.1f, 0.22f, 1f, 2, "0.22")]
    public void An_aim_is_printed_on_the_grid_and_inside_the_range(float value, float min, float max, int decimals, string text) =>
        Assert.Equal(text, ShotSearch.OnGrid(value, min, max, decimals));

    [Theory]
    [InlineData(new[] { "solve", "No_Such_Scene" }, 1, "no scene named")]
    [InlineData(new[] { "solve", OpenFieldScene, "--kinds", "pebble" }, 2, "--kinds takes rock, bomb or spike")]
    [InlineData(new[] { "solve", OpenFieldScene, "--workers", "-1" }, 2, "--workers")]
    [InlineData(new[] { "solve", OpenFieldScene, "--throws", "0" }, 2, "--throws")]
    public void Solve_refuses_a_missing_scene_or_a_bad_option(string[] args, int expectedCode, string message)
    {
        using var levels = new SolverLevels();
        var (code, output, error) = PlayCommandTests.Run(args);
        Assert.Equal(expectedCode, code);
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }

    [Fact]
    public void Solve_check_replays_a_list_and_prints_plays_result_line()
    {
        using var levels = new SolverLevels();
        var (code, output, error) = PlayCommandTests.Run("solve", FarFieldScene, "--check", "rock:0:-0.6:1", "rock:5:-0.6:1");
        Assert.True(code == 0, error);
        using var json = JsonDocument.Parse(output.Trim());
        Assert.Equal(FarFieldScene, json.RootElement.GetProperty("scene").GetString());
        Assert.Equal(2, json.RootElement.GetProperty("shots").GetInt32());
        Assert.Equal(1, json.RootElement.GetProperty("evilMenLeft").GetInt32());
    }
}
