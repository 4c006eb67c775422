namespace Tavrin.Platform;

/// <summary>
/// The game's chance (idle clips, flying body parts). Seeded anew per run; tests and replays seed it to get the same
/// draws. Chance that only changes what is seen or heard draws from <see cref="Looks"/>, a source of its own, so a
/// card that opens or a sound that plays never changes where anything falls.
/// </summary>
public static class Randomness
{
    static Random random = new();
    static Random looks = new();

    public static void Seed(int seed)
    {
        random = new Random(seed);
        looks = new Random(seed);
    }

    /// <summary>A whole number in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A number in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public static float Value => (float)random.NextDouble();

    /// <summary>Chance for looks and sounds only: a button's wobble, a drum's throb, a sound's pitch, which jeer plays.</summary>
    public static class Looks
    {
        /// <summary>A whole number in [min, maxExclusive).</summary>
        public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : looks.Next(min, maxExclusive);

        /// <summary>A number in [min, max].</summary>
        public static float Range(float min, float max) => min + (float)looks.NextDouble() * (max - min);
    }
}
