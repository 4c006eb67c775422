using System.Diagnostics;

namespace Tavrin.Platform;

/// <summary>
/// The `bench NAME` benchmarks. Each prints its figures and ends with a line "NAME: VALUE UNIT". The engine's own
/// benchmarks (those that compare against the bare libraries among them) are here; the game adds its own with <see cref="Add"/>.
/// </summary>
public static class Benchmarks
{
    static readonly Dictionary<string, Func<int>> all = new()
    {
        ["core"] = CoreBench.Run,
        ["animation"] = AnimationBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["physics-hash"] = PhysicsBench.RunHash,
        ["render"] = RenderBench.Run,
    };

    public static IEnumerable<string> Names => all.Keys;

    /// <summary>Adds a benchmark of the game's (a level played headless, say).</summary>
    public static void Add(string name, Func<int> run) => all[name] = run;

    public static int Run(string name)
    {
        if (!all.TryGetValue(name, out var bench))
        {
            Console.Error.WriteLine($"no benchmark '{name}'; there are: {string.Join(", ", all.Keys)}");
            return 1;
        }
        return bench();
    }

    /// <summary>Times <paramref name="action"/> over rounds and returns the median of the per-round means in microseconds.</summary>
    public static double MedianMicroseconds(Action action, int iterations, int rounds = 5)
    {
        var means = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++) action();
            sw.Stop();
            means.Add(sw.Elapsed.TotalMicroseconds / iterations);
        }
        means.Sort();
        return means[means.Count / 2];
    }
}
