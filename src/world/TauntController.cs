using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// Counts the bad shots of a level; every fourth count the evil men jeer, if any is alive. A level starts the count
/// at 1 or 2, so the first jeer comes on the third or the second bad shot.
/// </summary>
public static class TauntController
{
    public static int counter;

    public static void Reset() => counter = Randomness.Looks.Range(1, 3);

    public static void Taunt()
    {
        counter++;
        if (counter % 4 != 0) return;
        if (GameController.evilMen >= 1) SoundHelpers.TauntSound();
    }
}
