using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// The canyon fort, the winter strongholds and the town lane, played headless from a fresh profile as a player would:
/// "Knight's Watch", "Heavily Guarded", "Kings in a Crate Stack", "Kings in Hiding" and "A Dark Alley".
/// </summary>
public class FortressLevelTests
{
    const string KnightsWatch = "Level_24_Scene";
    const string HeavilyGuarded = "Level_39_More_Woodstacks";
    const string KingsInACrateStack = "Level_33_Woodstacks";
    const string KingsInHiding = "Level_34_Square_Castle";
    const string ADarkAlley = "Level_36_Corridor";

    // A rock that drops on the ground a few metres in front of the catapult.
    const string Short = "rock:0:-0.5:0.3";

    // A rock thrown far out to the right of everything.
    const string Wide = "rock:-40:-0.5:1";

    public static TheoryData<string, string[], int> Wins => new()
    {
        // Both knights off each front tower's top, the king and the lookout behind him in one, the sentry on his ledge.
        { KnightsWatch, new[] { "rock:-8.9:-0.27:0.93", "rock:0.5:-0.52:1.00", "rock:8.9:-0.30:0.94", "rock:22.4:-0.30:0.91" }, 3 },
        { KnightsWatch, new[] { "rock:-8.9:-0.27:0.93", "rock:0.5:-0.52:1.00", "rock:8.9:-0.30:0.94", Short, Short, Short, "rock:22.4:-0.30:0.91" }, 1 },
        // A flat rock through each pair of guards on the wall, one behind the other; a lob into the king's top storey.
        { HeavilyGuarded, new[] { "rock:5.5:-0.96:0.99", "rock:-5.8:-1.00:0.97", "rock:-2.3:-0.71:0.98" }, 3 },
        { HeavilyGuarded, new[] { "rock:5.5:-0.96:0.99", "rock:-5.8:-1.00:0.97", Short, "rock:-2.3:-0.71:0.98" }, 2 },
        // Into the middle column under the top king and his neighbours in the slots, then each side of the stack.
        { KingsInACrateStack, new[] { "rock:-0.5:-0.08:0.99", "rock:-3.4:-0.05:1.00", "rock:4.4:-0.60:1.00" }, 3 },
        { KingsInACrateStack, new[] { "rock:-0.5:-0.08:0.99", "rock:-3.4:-0.05:1.00", Short, Short, Short, "rock:4.4:-0.60:1.00" }, 2 },
        // Into the stage under its two kings, a lob behind the back left tower, the keep's king, and the king behind the
        // front right tower.
        { KingsInHiding, new[] { "rock:1.1:-0.93:0.88", "rock:6.0:-0.22:0.99", "rock:-1.9:-0.90:0.96", "rock:-7.7:-0.65:0.87" }, 3 },
        // A wide miss first, then the same four rocks.
        { KingsInHiding, new[] { Wide, "rock:1.1:-0.93:0.88", "rock:6.0:-0.22:0.99", "rock:-1.9:-0.90:0.96", "rock:-7.7:-0.65:0.87" }, 2 },
        // A flat rock up the lane through the barricade into the barrel, then the king past the archway, then the ledge.
        { ADarkAlley, new[] { "rock:-0.2:-0.90:0.73", "rock:0.0:-0.30:0.96", "rock:2.8:-0.30:0.94" }, 3 },
        { ADarkAlley, new[] { "rock:-0.2:-0.90:0.73", "rock:0.0:-0.30:0.96", Short, Short, Short, "rock:2.8:-0.30:0.94" }, 1 },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_level_s_shot_list_wins_with_its_stars(string scene, string[] shots, int stars)
        => FreshLevel.WinsWith(scene, shots, stars);

    [Theory]
    [InlineData(KnightsWatch, 7)]
    [InlineData(HeavilyGuarded, 5)]
    [InlineData(KingsInACrateStack, 7)]
    [InlineData(KingsInHiding, 5)]
    [InlineData(ADarkAlley, 5)]
    public void Rocks_dropped_on_the_ground_lose_the_level_with_every_evil_man_alive(string scene, int evilMen)
        => FreshLevel.LosesWithLastRocks(scene, evilMen, new[] { Short, Short, Short });
}
