using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>
/// The levels of plain stone and wood, played headless from a fresh profile as a player would: "Kings of the Valley",
/// "Tower of Power" and "High Towers of Majesty".
/// </summary>
public class StoneCastleLevelTests
{
    const string KingsOfTheValley = "Level_11_Scene";
    const string TowerOfPower = "Level_09_Scene";
    const string HighTowers = "Level_12_Scene";

    // A rock that lands on open grass far out to the right of everything.
    const string Miss = "rock:-30:-0.5:1";

    static readonly string[] ValleyBest = { "rock:-0.2:-0.81:0.93", "rock:10.8:-0.30:0.94" };
    static readonly string[] TowerBest = { "rock:-0.1:-0.30:0.97", "rock:-3.4:-0.30:0.91" };
    static readonly string[] HighTowersBest = { "rock:3.8:-1.18:0.97", "rock:13.8:-0.25:0.95", "rock:-8.7:-0.30:0.98" };

    static string[] AfterMisses(int misses, string[] shots) => Enumerable.Repeat(Miss, misses).Concat(shots).ToArray();

    public static TheoryData<string, string[], int> Wins => new()
    {
        // The bridge's middle pier: both decks fall with their kings; then the king on the bank's tower.
        { KingsOfTheValley, ValleyBest, 3 },
        { KingsOfTheValley, AfterMisses(2, ValleyBest), 1 },
        // The tower's top onto the terrace behind it, then the guard on the gate post.
        { TowerOfPower, TowerBest, 3 },
        { TowerOfPower, AfterMisses(1, TowerBest), 2 },
        // The front tower's top thrown back into the square tower, then the tower on the crag and the one on the knoll.
        { HighTowers, HighTowersBest, 3 },
        { HighTowers, AfterMisses(2, HighTowersBest), 1 },
    };

    static LevelPlayer Open(TestGame game, string scene)
    {
        GameSettingHelpers.ResetForNewProcess();
        // No advertisement is due, as in a new process.
        ServicesReset.ForNewProcess();
        // The chance of taunts and flying body parts fixed, as the play command fixes it.
        Randomness.Seed(1);
        var player = new LevelPlayer(game.Host);
        player.Load(scene);
        return player;
    }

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

    [Theory]
    [InlineData(KingsOfTheValley, 3)]
    [InlineData(TowerOfPower, 4)]
    [InlineData(HighTowers, 4)]
    public void Rocks_that_all_land_on_the_grass_lose_the_level_with_every_evil_man_alive(string scene, int evilMen)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.WaitUntilReady();
        // The player is down to the last three rocks.
        AmmoController.RockCountDown = 3;
        GameController.UpdateDisplay();

        var result = PlayCommand.Play(player, new[] { Miss, Miss, Miss }.Select(Shot.Parse).ToList());

        Assert.Equal(("lost", 0, evilMen), (result.Result, result.Stars, result.EvilMenLeft));
    }

    /// <summary>Every body of the level but the catapult's own, each with its exact pose.</summary>
    static string Poses() => string.Join("\n", SceneObject.FindAllComponents<RigidBody>()
        .Where(b => b.SceneObject.IsAlive && b.Transform.Root.SceneObject.Name != GameController.CatapultName)
        .Select(b => $"{b.Transform.Path} {b.Transform.Position.X:R} {b.Transform.Position.Y:R} {b.Transform.Position.Z:R} {b.Transform.Rotation}")
        .Order(StringComparer.Ordinal));

    [Theory]
    [InlineData(KingsOfTheValley)]
    [InlineData(TowerOfPower)]
    [InlineData(HighTowers)]
    public void Nothing_stirs_for_ten_seconds_without_a_shot(string scene)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.Step();
        string atLoad = Poses();
        int evilMen = GameController.evilMen;

        player.WaitUntil(() => game.Engine.Clock.Total >= 10, 12, "ten seconds");

        Assert.Equal(atLoad, Poses());
        Assert.Equal(evilMen, GameController.evilMen);
        Assert.Null(player.Controller!.Outcome);
    }

    [Theory]
    [InlineData(KingsOfTheValley)]
    [InlineData(TowerOfPower)]
    [InlineData(HighTowers)]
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
