namespace Tavrin.Platform;

/// <summary>
/// The game's one source of chance (taunt picks, idle clips, flying body parts). Seeded anew per run;
/// tests and replays seed it to get the same draws.
/// </summary>
public static class Randomness
{
    static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>A whole number in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A number in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public static float Value => (float)random.NextDouble();
}
