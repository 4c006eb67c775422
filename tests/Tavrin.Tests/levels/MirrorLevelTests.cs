using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Mirror Mirror, In-N-Out Kings, Mirrors Canyon and Mirror Castle: mirrored castles reached through portals, played headless with the pointer as a player would.</summary>
public class MirrorLevelTests : IDisposable
{
    // The wins here count towards an advertisement; the tests after these start with none due.
    public void Dispose() => ServicesReset.ForNewProcess();

    const string MirrorMirror = "Level_17_Scene";
    const string InAndOut = "Level_22_Scene";
    const string Canyon = "Level_25_Scene";
    const string MirrorCastle = "Level_26_Scene";

    // A rock barely pulled: it drops a few metres in front of the catapult.
    const string Miss = "rock:0:-0.5:0.3";

    /// <summary>The clever lists and the patient ones, each with the stars it earns.</summary>
    public static TheoryData<string, string[], int> Wins => new()
    {
        // Into the river portal onto the crag castle's guard and king, then the valley castle's guard and king.
        { MirrorMirror, new[] { "rock:-0.9:-0.64:0.77", "rock:17.6:-0.58:1.00", "rock:26.1:-0.33:0.98" }, 3 },
        { MirrorMirror, new[] { Miss, Miss, "rock:-0.9:-0.64:0.77", "rock:17.6:-0.58:1.00", "rock:7.1:-0.76:0.94", "rock:26.1:-0.33:0.98" }, 1 },
        // Into the sea stack's portal: down the keep through the king inside and out onto the jetty king; then the yard king.
        { InAndOut, new[] { "rock:23.0:-0.59:0.83", "rock:0:0:0.9" }, 3 },
        // A miss, the yard and keep kings struck over the wall, a rock short, then the portal for the jetty king.
        { InAndOut, new[] { Miss, "rock:0.0:-0.40:0.96", "rock:6.9:-0.41:0.87", "rock:23.0:-0.59:0.83" }, 1 },
        // A rock into each portal, each turned along the opposite side canyon through its king and guard.
        { Canyon, new[] { "rock:6:-0.9:0.9", "rock:-6:-0.9:0.9" }, 3 },
        // Two misses, the rocket lit and flown through the right-hand portal, then the left-hand portal.
        { Canyon, new[] { Miss, Miss, "rock:-9.9:-1.2:0.7", "rock:6:-0.9:0.9" }, 1 },
        // The guard behind the sky island's portal, each wall guard, then the field portal in at the inner gateway.
        { MirrorCastle, new[] { "rock:8.7:-0.6:0.9", "rock:-3.0:-0.88:0.95", "rock:3.5:-0.52:0.92", "rock:-22.6:-1.2:0.7" }, 3 },
        // Two misses, the gatehouse target, a flat rock through both gateways, the wall guards, the sky portal.
        { MirrorCastle, new[] { Miss, Miss, "rock:0:-0.6:0.9", "rock:0:-1.2:0.86", "rock:-3.0:-0.88:0.95", "rock:3.5:-0.52:0.92", "rock:8.7:-0.6:0.9" }, 1 },
    };

    static string[] MenStanding() => SceneObject.FindAllWithTag("EvilMan").Select(m => m.Name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_shot_list_wins_rated_by_its_shots(string scene, string[] shots, int stars)
        => FreshLevel.WinsWith(scene, shots, stars);

    [Theory]
    [InlineData(MirrorMirror, 4)]
    [InlineData(InAndOut, 3)]
    [InlineData(Canyon, 4)]
    [InlineData(MirrorCastle, 4)]
    public void Every_rock_into_the_ground_loses_with_every_evil_man_standing(string scene, int evilMen)
        => FreshLevel.LosesWithLastRocks(scene, evilMen, new[] { "rock:-10:-0.5:0.3", Miss, "rock:10:-0.5:0.3" });

    /// <summary>One throw into a portal, and the men it leaves standing: none of them in the portal's line of sight.</summary>
    public static TheoryData<string, string, string[]> PortalShots => new()
    {
        // The river portal throws along the crag castle's front wall: its guard and king, out of any throw's reach.
        { MirrorMirror, "rock:-0.9:-0.64:0.77", new[] { "Guard_Left", "King_Left" } },
        // Down through the keep's king, through the portal under him and out of the sky onto the jetty king.
        { InAndOut, "rock:23.0:-0.59:0.83", new[] { "King_Yard" } },
        // Each floor portal turns a rock along the opposite side canyon.
        { Canyon, "rock:6:-0.9:0.9", new[] { "Guard_Left", "King_Left" } },
        { Canyon, "rock:-6:-0.9:0.9", new[] { "Guard_Right", "King_Right" } },
        // The rocket lit on its rack flies into the right-hand portal and out along the left side canyon.
        { Canyon, "rock:-9.9:-1.2:0.7", new[] { "Guard_Right", "King_Right" } },
        // The front wall's portal drops a rock on the sky island's guard; the field portal's goes in at the inner gateway.
        { MirrorCastle, "rock:8.7:-0.6:0.9", new[] { "Guard_Left", "Guard_Right", "King" } },
        { MirrorCastle, "rock:-22.6:-1.2:0.7", new[] { "Guard_Left", "Guard_Right", "Guard_Sky" } },
    };

    [Theory]
    [MemberData(nameof(PortalShots))]
    public void A_throw_into_a_portal_kills_the_men_out_of_reach_behind_it(string scene, string shot, string[] standing)
    {
        using var game = new TestGame();
        var player = FreshLevel.Open(game, scene);
        player.WaitUntilReady();
        player.Shoot(Shot.Parse(shot));
        Assert.Equal(standing, MenStanding());
    }

    [Fact]
    public void The_inner_castle_keeps_its_king_until_the_gatehouse_target_turns_its_gateway_to_the_front()
    {
        using var game = new TestGame();
        var player = FreshLevel.Open(game, MirrorCastle);
        player.WaitUntilReady();
        var turntable = SceneObject.Find("Inner_Castle")!.GetComponent<RotationDevice_Master>()!;
        // A flat rock through the outer gateway strikes the back of the inner castle.
        player.Shoot(Shot.Parse("rock:0:-1.2:0.86"));
        Assert.Contains("King", MenStanding());
        Assert.Equal(0f, turntable.CurrentAngle);

        // The target turns it half round and harms no one.
        player.Shoot(Shot.Parse("rock:0:-0.6:0.9"));
        Assert.Equal(180f, turntable.CurrentAngle, 1);
        Assert.Equal(4, GameController.evilMen);

        // The same rock now goes in through both gateways.
        player.Shoot(Shot.Parse("rock:0:-1.2:0.86"));
        Assert.DoesNotContain("King", MenStanding());
        Assert.Equal(3, GameController.evilMen);
    }
}
