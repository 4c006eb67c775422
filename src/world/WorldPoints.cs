namespace Tavrin;

/// <summary>
/// Every world object scores for itself through here: the points go to the display at once, and anything
/// listening (the tests' score keepers) hears of them too.
/// </summary>
internal static class WorldPoints
{
    internal static event Action<int>? Scored;

    internal static void Add(int points)
    {
        HUDController.AddPoints(points);
        Scored?.Invoke(points);
    }
}
