using System.Globalization;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The solver on one level with a fixed seed and budget, as `solve` runs it: the wall time, the throws tried per
/// second and the game seconds played per wall-clock second over all workers. "Three Kings" by default (a win in
/// two shots); TAVRIN_BENCH_SOLVE_SCENE and TAVRIN_BENCH_SOLVE_WORKERS choose another level and worker count.
/// </summary>
public static class SolveBench
{
    const string DefaultLevel = "Level_07_Scene";

    public static int Run()
    {
        string? scene = Environment.GetEnvironmentVariable("TAVRIN_BENCH_SOLVE_SCENE");
        if (string.IsNullOrWhiteSpace(scene)) scene = DefaultLevel;
        int workers = int.TryParse(Environment.GetEnvironmentVariable("TAVRIN_BENCH_SOLVE_WORKERS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) && w >= 0
            ? w : SolveCommand.DefaultWorkers;
        if (!SceneFiles.SceneExists(scene))
        {
            Console.Error.WriteLine($"bench solve: no scene named '{scene}'");
            return 1;
        }
        var report = SolveCommand.Solve(scene, new ShotSearch.Settings(Seconds: 300, Seed: 1), workers, line => Console.Error.WriteLine("solve: " + line));
        Console.WriteLine(report.ToJson());
        double wall = Math.Max(report.WallSeconds, 1e-9);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{scene}: {report.Result} in {report.ShotCount} shot(s); {report.ThrowsTried} throws ({report.ShotsPlayed} shots played, " +
            $"{report.GameSecondsPlayed:F0} game seconds) in {report.WallSeconds:F1} s with {workers} workers: {report.GameSecondsPlayed / wall:F0} game-s/s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"solve: {report.ThrowsTried / wall:F1} throws/s"));
        return report.Result == "won" ? 0 : 1;
    }
}
