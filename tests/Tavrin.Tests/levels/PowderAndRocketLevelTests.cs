using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// The levels of powder stores and rockets, played headless from a fresh profile as a player would: "Arsenal King",
/// the second "Barrels of Fun" and "Ready for Launch".
/// </summary>
public class PowderAndRocketLevelTests
{
    const string ArsenalKing = "Level_13_Scene";
    const string BarrelsOfFun = "Level_14_Scene";
    const string ReadyForLaunch = "Level_31_Rockets";

    // A rock that lands on open ground far out to the right of everything.
    const string Miss = "rock:-30:-0.5:1";

    // The crate of powder on the magazine's roof, then the shed's barrels.
    static readonly string[] ArsenalBest = { "rock:-1.3:-0.60:0.95", "rock:14.2:-0.90:0.97" };
    // The trail round the back of the tower, which sets off the crate under the loading stage, then the pyramid.
    static readonly string[] BarrelsBest = { "rock:-6.0:-0.60:0.92", "rock:9.5:-0.30:0.98" };
    // The gantry's rocket, the wall-walk's, the rail's, then a rock at the watchman.
    static readonly string[] LaunchBest = { "rock:9.8:-1.20:0.98", "rock:-12.8:-0.30:0.88", "rock:2.5:-0.25:0.92", "rock:3.9:-0.30:1.00" };

    static string[] AfterMisses(int misses, string[] shots) => Enumerable.Repeat(Miss, misses).Concat(shots).ToArray();

    public static TheoryData<string, string[], int> Wins => new()
    {
        { ArsenalKing, ArsenalBest, 3 },
        { ArsenalKing, AfterMisses(1, ArsenalBest), 2 },
        { ArsenalKing, AfterMisses(5, ArsenalBest), 1 },
        { BarrelsOfFun, BarrelsBest, 3 },
        { BarrelsOfFun, AfterMisses(1, BarrelsBest), 2 },
        { ReadyForLaunch, LaunchBest, 3 },
        { ReadyForLaunch, AfterMisses(1, LaunchBest), 2 },
        { ReadyForLaunch, AfterMisses(2, LaunchBest), 1 },
    };

    static LevelPlayer Open(TestGame game, string scene) => FreshLevel.Open(game, scene);

    static HashSet<string> Names(string tag) => SceneObject.FindAllWithTag(tag).Select(o => o.Name).ToHashSet(StringComparer.Ordinal);

    static string[] Lit() => SceneObject.FindAllComponents<rocketScript>().Where(r => r.IsFiring).Select(r => r.Name).Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_level_s_shot_list_wins_with_its_stars(string scene, string[] shots, int stars)
    {
        using var game = new TestGame();
        var player = Open(game, scene);

        var result = PlayCommand.Play(player, shots.Select(Shot.Parse).ToList());

        Assert.Equal(("won", stars, shots.Length, 0), (result.Result, result.Stars, result.Shots, result.EvilMenLeft));
        Assert.Equal(stars + 1, LevelHelpers.Levels[scene].status);
    }

    /// <summary>What each good shot does on its own from the level's start: the men it kills at least (what flies from a
    /// blast may take more) and the one rocket it lights.</summary>
    public static TheoryData<string, string, string[], string[]> Shots => new()
    {
        { ArsenalKing, ArsenalBest[0], new[] { "Guard_Tower", "King" }, Array.Empty<string>() },
        { ArsenalKing, ArsenalBest[1], new[] { "Guard_Shed_Back", "Guard_Shed_Front" }, Array.Empty<string>() },
        { BarrelsOfFun, BarrelsBest[0], new[] { "Guard_Stage_Left", "Guard_Stage_Right", "King" }, Array.Empty<string>() },
        { BarrelsOfFun, BarrelsBest[1], new[] { "Guard_Pyramid", "Guard_Quay" }, Array.Empty<string>() },
        { ReadyForLaunch, LaunchBest[0], new[] { "Guard_Gantry_L", "Guard_Gantry_R" }, new[] { "Rocket_Gantry" } },
        { ReadyForLaunch, LaunchBest[1], new[] { "Guard_Wall_1", "Guard_Wall_2" }, new[] { "Rocket_Wall" } },
        { ReadyForLaunch, LaunchBest[2], new[] { "Guard_Pillar_Top", "King" }, new[] { "Rocket_Rail" } },
        { ReadyForLaunch, LaunchBest[3], new[] { "Guard_Watch" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Each_good_shot_kills_the_men_its_store_or_its_rocket_reaches(string scene, string shot, string[] killed, string[] lit)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.WaitUntilReady();
        var before = Names("EvilMan");

        player.Shoot(Shot.Parse(shot));
        // Men thrown high by a blast come down a little after the shot is over.
        player.Step((int)Math.Ceiling(4 / HeadlessHost.FrameTime));

        var dead = before.Except(Names("EvilMan")).ToHashSet(StringComparer.Ordinal);
        Assert.True(dead.IsSupersetOf(killed), $"killed {string.Join(", ", dead.Order())}");
        Assert.Equal(lit, Lit());
    }

    [Theory]
    [InlineData(ArsenalKing, 4)]
    [InlineData(BarrelsOfFun, 5)]
    [InlineData(ReadyForLaunch, 7)]
    public void Rocks_that_all_land_on_the_ground_lose_the_level_with_every_evil_man_alive(string scene, int evilMen)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.WaitUntilReady();
        // The player is down to the last three rocks.
        AmmoController.RockCountDown = 3;
        GameController.UpdateDisplay();
        var explosives = Names("Explosive");

        var result = PlayCommand.Play(player, new[] { Miss, Miss, Miss }.Select(Shot.Parse).ToList());

        Assert.Equal(("lost", 0, evilMen), (result.Result, result.Stars, result.EvilMenLeft));
        // Nothing in the castle went off: every barrel and crate is still there, every rocket still waits.
        Assert.Equal(explosives, Names("Explosive"));
        Assert.Empty(Lit());
    }

    [Theory]
    [InlineData(ArsenalKing)]
    [InlineData(BarrelsOfFun)]
    [InlineData(ReadyForLaunch)]
    public void Left_alone_for_ten_seconds_the_men_stay_and_every_store_waits(string scene)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.Step();
        int evilMen = GameController.evilMen;
        var explosives = Names("Explosive");

        player.WaitUntil(() => game.Engine.Clock.Total >= 10, 12, "ten seconds");

        Assert.Equal(evilMen, SceneObject.FindAllWithTag("EvilMan").Length);
        Assert.Equal(evilMen, GameController.evilMen);
        Assert.Equal(explosives, Names("Explosive"));
        Assert.Empty(Lit());
        Assert.Null(player.Controller!.Outcome);
    }

    [Theory]
    [InlineData(ArsenalKing)]
    [InlineData(BarrelsOfFun)]
    [InlineData(ReadyForLaunch)]
    public void The_level_starts_its_ambient_background(string scene)
    {
        using var game = new TestGame();
        Open(game, scene);
        game.StepSeconds(1);
        var ambience = SoundHelpers.GetChannel(30)!;
        Assert.True(ambience.IsPlaying);
        Assert.Contains(ambience.Clip, SoundHelpers.ambientClips!);
    }
}
