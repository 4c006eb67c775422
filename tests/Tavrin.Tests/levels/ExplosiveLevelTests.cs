using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// The levels of barrels, rockets and the boss king, played headless from a fresh profile as a player would:
/// "Liable to Explode", "Barrels of Fun", "Rocket Science" and "Death From Above".
/// </summary>
public class ExplosiveLevelTests
{
    const string LiableToExplode = "Level_02_Scene";
    const string BarrelsOfFun = "Level_08_Scene";
    const string RocketScience = "Level_27_Scene";
    const string DeathFromAbove = "Level_28_Scene";

    // A rock that lands on open grass far out to the right of everything.
    const string Miss = "rock:-30:-0.5:1";

    // The boss king: his weak spot first shows 16 s into the level and again 16 s after each strike; after the second
    // strike he leaps down in front of the catapult, 6 s later.
    static readonly string[] BossFight = { "wait:8.5", "rock:0:-0.6:1", "wait:10", "rock:0:-0.6:1", "wait:6", "rock:0:-1.2:0.38" };

    public static TheoryData<string, string[], int> Wins => new()
    {
        // Into the barrels on the roof: the whole row goes off under the three men.
        { LiableToExplode, new[] { "rock:-1.0:-0.25:1.00" }, 3 },
        { LiableToExplode, new[] { Miss, Miss, "rock:3:-0.6:1", "rock:-3:-0.6:1" }, 1 },
        // Into the trail of barrels anywhere in the yard: the chain runs to the feet of all three towers.
        { BarrelsOfFun, new[] { "rock:0:-0.6:0.9" }, 3 },
        { BarrelsOfFun, new[] { Miss, "rock:0:-1.2:0.9" }, 2 },
        // The lying rocket through the three guards, the leaning one through the king.
        { RocketScience, new[] { "rock:8.3:-0.9:0.9", "rock:-6.9:-0.6:1" }, 3 },
        { RocketScience, new[] { Miss, Miss, "rock:8.3:-0.9:0.9", "rock:-6.9:-0.6:1" }, 1 },
        // The weak spot twice, then the boss's head when he has leapt down before the catapult.
        { DeathFromAbove, BossFight, 3 },
        { DeathFromAbove, new[] { Miss, "wait:4" }.Concat(BossFight.Skip(1)).ToArray(), 2 },
    };

    static LevelPlayer Open(TestGame game, string scene) => FreshLevel.Open(game, scene);

    [Theory]
    [MemberData(nameof(Wins))]
    public void The_level_s_shot_list_wins_with_its_stars(string scene, string[] shots, int stars)
        => FreshLevel.WinsWith(scene, shots, stars);

    [Theory]
    [InlineData(LiableToExplode, 3)]
    [InlineData(BarrelsOfFun, 3)]
    [InlineData(RocketScience, 4)]
    [InlineData(DeathFromAbove, 1)]
    public void Rocks_that_all_land_on_the_grass_lose_the_level_with_every_evil_man_alive(string scene, int evilMen)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.WaitUntilReady();
        // The player is down to the last three rocks.
        AmmoController.RockCountDown = 3;
        GameController.UpdateDisplay();
        int explosives = SceneObject.FindAllWithTag("Explosive").Length;

        var result = PlayCommand.Play(player, new[] { Miss, Miss, Miss }.Select(Shot.Parse).ToList());

        Assert.Equal(("lost", 0, evilMen), (result.Result, result.Stars, result.EvilMenLeft));
        // Nothing in the castle went off: every barrel is still there, every rocket still waits.
        Assert.Equal(explosives, SceneObject.FindAllWithTag("Explosive").Length);
        Assert.All(SceneObject.FindAllComponents<rocketScript>(), r => Assert.False(r.IsFiring));
    }

    /// <summary>Every body of the level but the boss king's missiles, which fly by design, and the catapult's own.</summary>
    static string Poses() => FreshLevel.Poses(b => b.Name.StartsWith("BossAmmo_", StringComparison.Ordinal));

    [Theory]
    [InlineData(LiableToExplode)]
    [InlineData(BarrelsOfFun)]
    [InlineData(RocketScience)]
    [InlineData(DeathFromAbove)]
    public void Nothing_stirs_for_ten_seconds_without_a_shot_though_the_barrels_throb(string scene)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.Step();
        string atLoad = Poses();
        int evilMen = GameController.evilMen;
        var drum = SceneObject.FindAllWithTag("Explosive").Select(e => e.Transform.Children.FirstOrDefault()).FirstOrDefault(c => c != null);
        var scales = new HashSet<float>();

        player.WaitUntil(() =>
        {
            if (drum != null) scales.Add(drum.LocalScale.X);
            return game.Engine.Clock.Total >= 10;
        }, 12, "ten seconds");

        Assert.Equal(atLoad, Poses());
        Assert.Equal(evilMen, GameController.evilMen);
        Assert.Null(player.Controller!.Outcome);
        if (drum != null) Assert.True(scales.Count > 100, "the barrels do not throb");
    }

    [Fact]
    public void From_King_of_the_Hill_the_next_button_leads_through_the_barrel_levels_and_opens_the_portals()
    {
        using var game = new TestGame();
        var player = Open(game, "Level_01_Scene");
        var course = new (string Scene, string[] Shots)[]
        {
            ("Level_01_Scene", new[] { "rock:0:-0.75:1" }),
            (LiableToExplode, new[] { "rock:-1.0:-0.25:1.00" }),
            ("Level_07_Scene", new[] { "rock:21.8:-1.1:1", "rock:-7.2:-0.95:1" }),
            (BarrelsOfFun, new[] { "rock:0:-0.6:0.9" }),
        };
        foreach (var (scene, shots) in course)
        {
            Assert.Equal(scene, game.Engine.ActiveSceneName);
            var result = PlayCommand.Play(player, shots.Select(Shot.Parse).ToList());
            Assert.Equal(("won", 3), (result.Result, result.Stars));
            FreshLevel.PressNext(player);
        }
        Assert.Equal(GameSettingHelpers.UnlockedLevel, LevelHelpers.Levels["Level_10_Scene"].status);
        // Until the portals' scene is in the game, its slot opens the level select instead.
        Assert.Equal(SceneFiles.SceneExists("Level_10_Scene") ? "Level_10_Scene" : LevelHelpers.LevelName(0), game.Engine.ActiveSceneName);
    }

    [Theory]
    [MemberData(nameof(LevelStillnessTests.Levels), MemberType = typeof(LevelStillnessTests))]
    public void Each_level_starts_its_ambient_background(string scene)
    {
        using var game = new TestGame();
        Open(game, scene);
        game.StepSeconds(1);
        var ambience = SoundHelpers.GetChannel(30)!;
        Assert.True(ambience.IsPlaying);
        Assert.Contains(ambience.Clip, SoundHelpers.ambientClips!);
    }
}
