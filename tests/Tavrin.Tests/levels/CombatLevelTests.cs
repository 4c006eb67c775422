using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>The real scenes of "King of the Hill" and "Three Kings", played headless with the pointer as a player would.</summary>
public class CombatLevelTests
{
    const string KingOfTheHill = "Level_01_Scene";
    const string ThreeKings = "Level_07_Scene";

    // Rocks that land far out to the right of everything.
    const string Miss = "rock:-30:-0.5:1";

    /// <summary>Good shot lists: the precise ones alone, and after misses that cost stars.</summary>
    public static TheoryData<string, string[], int> Wins => new()
    {
        // The turret's drums thrown back into the two guards, the king down with them.
        { KingOfTheHill, new[] { "rock:0:-0.75:1" }, 3 },
        { KingOfTheHill, new[] { Miss, Miss, "rock:0:-0.75:1" }, 2 },
        // The play benchmark's list: the keep broken, then the guards, then the king.
        { KingOfTheHill, new[] { "rock:4:-1.0:1", "rock:-4:-1.0:1", "rock:-2:-0.85:1", "rock:0:-0.6:1" }, 1 },
        // A flat throw at the watchtower's king, then the round tower's top into the king behind it.
        { ThreeKings, new[] { "rock:21.8:-1.1:1", "rock:-7.2:-0.95:1" }, 3 },
        { ThreeKings, new[] { "rock:21.8:-1.1:1", Miss, Miss, "rock:-7.2:-0.95:1" }, 1 },
    };

    static readonly Dictionary<string, string> NextLevel = new()
    {
        [KingOfTheHill] = "Level_02_Scene",
        [ThreeKings] = "Level_08_Scene",
    };

    static string SceneText(string scene) => File.ReadAllText(Path.Combine(Assets.Root, "scenes", scene + ".scene.json"));

    static LevelDriver Open(string scene, string? dataFolder = null, Action? beforeLoad = null)
    {
        // The chance of taunts and flying body parts fixed, as the play command fixes it.
        Randomness.Seed(1);
        var level = new LevelDriver(SceneText(scene), scene, dataFolder, beforeLoad);
        level.WaitUntilReady();
        return level;
    }

    static void Play(LevelDriver level, IEnumerable<string> shots)
    {
        foreach (var shot in shots) level.Player.Shoot(Shot.Parse(shot));
    }

    static string Text(string widget) =>
        SceneObject.Find(widget)?.GetComponent<TextWidget>()?.Text ?? throw new InvalidOperationException($"no text '{widget}' shown");

    static bool Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true };

    /// <summary>Copies the profile as it is on disk, as the next start of the game finds it.</summary>
    static string CopyOfProfile(string folder)
    {
        var copy = TestGame.NewDataFolder();
        TestGame.CopyDataFolder(folder, copy);
        return copy;
    }

    [Theory]
    [InlineData(KingOfTheHill, 3)]
    [InlineData(ThreeKings, 3)]
    public void The_castle_and_its_evil_men_stand_still_until_hit(string scene, int evilMen)
    {
        using var level = Open(scene);
        var pieces = new[] { "Castle", "Tip", "GateMetal", "Wood_Wall", "EvilMan" }
            .SelectMany(SceneObject.FindAllWithTag)
            .Select(o => (Object: o, At: o.Transform.Position))
            .ToList();
        Assert.Equal(evilMen, GameController.evilMen);
        Assert.Equal(evilMen, SceneObject.FindAllWithTag("EvilMan").Length);

        level.StepSeconds(5);
        foreach (var (piece, at) in pieces)
        {
            Assert.True(piece.IsAlive, $"{piece.Name} is gone");
            Assert.True(Vector3.Distance(at, piece.Transform.Position) < 0.01f, $"{piece.Name} moved from {at} to {piece.Transform.Position}");
            Assert.True(piece.GetComponent<RigidBody>()!.IsSleeping, $"{piece.Name} woke up");
        }
        Assert.Equal(evilMen, GameController.evilMen);
        Assert.Null(level.Controller.Outcome);
    }

    [Theory]
    [MemberData(nameof(Wins))]
    public void A_good_shot_list_wins_rated_by_its_shots_and_the_profile_keeps_the_result(string scene, string[] shots, int stars)
    {
        var folder = TestGame.NewDataFolder();
        string profile;
        int total;
        using (var level = Open(scene, folder))
        {
            Play(level, shots);
            level.WaitForResult();

            var result = level.Result;
            Assert.Equal(("won", stars, shots.Length, 0), (result.Result, result.Stars, result.Shots, result.EvilMenLeft));
            Assert.Empty(level.Player.Notes);

            // The results: the stars, the rocks left paid 1000 each, the score before and after the bonus.
            var outcome = level.Controller.Outcome!;
            int bonus = (20 - shots.Length) * 1000;
            Assert.Equal(bonus, outcome.AmmoBonus);
            Assert.True(HUDController.EndLevelMenuActive());
            Assert.True(Shown("HUDVictoryTitle"));
            Assert.False(Shown("HUDDefeatTitle"));
            Assert.Equal(new[] { true, stars >= 2, stars >= 3 }, new[] { 1, 2, 3 }.Select(i => Shown($"HUDEndLevelStar{i}Image")));
            Assert.True(Shown("HUDNextLevelIconImage"));
            total = LevelHelpers.GetLevelScore();
            // The stars pay 1000 each on top of what the broken pieces and the evil men scored.
            Assert.True(total > bonus + stars * 1000, $"score {total}");
            Assert.Equal(total, result.Score);
            Assert.Equal(bonus.ToString(), Text("HUDAmmoBonusText"));
            Assert.Equal((total - bonus).ToString(), Text("HUDBaseScoreText"));
            Assert.Equal(total.ToString(), Text("HUDTotalScoreText"));
            // A first run: the high score is this run's score.
            Assert.Equal($"{total}/{total}", Text("HUDScoreText"));

            Assert.Equal(stars + 1, LevelHelpers.GetLevelStatus());
            Assert.Equal(GameSettingHelpers.UnlockedLevel, LevelHelpers.Levels[NextLevel[scene]].status);
            profile = CopyOfProfile(folder);
        }

        // The next start of the game reads the rating, the high score and the opened next level back.
        using var again = Open(scene, profile);
        Assert.Equal(stars + 1, LevelHelpers.GetLevelStatus());
        Assert.Equal(total, LevelHelpers.GetLevelHighScore());
        Assert.Equal(GameSettingHelpers.UnlockedLevel, LevelHelpers.Levels[NextLevel[scene]].status);
        Assert.Equal($"0/{total}", Text("HUDScoreText"));
    }

    [Fact]
    public void Whatever_breaks_after_the_results_open_the_results_the_level_score_and_the_stored_high_score_agree()
    {
        var folder = TestGame.NewDataFolder();
        string profile;
        int shown;
        using (var level = Open(KingOfTheHill, folder))
        {
            Play(level, new[] { "rock:0:-0.75:1" });
            level.WaitUntil(() => HUDController.EndLevelMenuActive(), 30, "the results");
            shown = int.Parse(Text("HUDTotalScoreText"));

            // Every stone piece still standing crashes down hard enough to break, with the results open.
            var standing = SceneObject.FindAllWithTag("Castle");
            foreach (var piece in standing)
            {
                var body = piece.GetComponent<RigidBody>()!;
                body.WakeUp();
                body.Velocity = new Vector3(0, -30, 0);
            }
            level.StepSeconds(3);
            Assert.True(SceneObject.FindAllWithTag("Castle").Length < standing.Length, "nothing broke");

            Assert.Equal(shown, LevelHelpers.GetLevelScore());
            Assert.Equal(shown.ToString(), Text("HUDTotalScoreText"));
            Assert.Equal($"{shown}/{shown}", Text("HUDScoreText"));
            // The level-select button saves the profile.
            level.Player.Click(WidgetSystem.ScreenRectOf(SceneObject.Find("ResultsLevelsButton")).Center);
            profile = CopyOfProfile(folder);
        }

        using var again = Open(KingOfTheHill, profile);
        Assert.Equal(shown, LevelHelpers.GetLevelHighScore());
    }

    /// <param name="before">the level's status when the run starts: a level opened while still locked, or one rated before</param>
    [Theory]
    [InlineData(KingOfTheHill, GameSettingHelpers.LockedLevel, GameSettingHelpers.UnlockedLevel)]
    [InlineData(KingOfTheHill, GameSettingHelpers.ThreeStarsLevel, GameSettingHelpers.ThreeStarsLevel)]
    [InlineData(ThreeKings, GameSettingHelpers.TwoStarsLevel, GameSettingHelpers.TwoStarsLevel)]
    public void Missing_with_every_rock_loses_and_keeps_the_stars_the_level_had(string scene, int before, int after)
    {
        var folder = TestGame.NewDataFolder();
        string profile;
        using (var level = Open(scene, folder))
        {
            LevelHelpers.Levels[scene].status = before;
            // The player has spent all but three rocks already.
            AmmoController.RockCountDown = 3;
            GameController.UpdateDisplay();
            Play(level, new[] { Miss, Miss });

            // The last one: the defeat does not wait for it to be tidied away.
            level.Player.Pull(1f);
            Assert.NotNull(level.Player.Release());
            double thrownAt = level.GameTime;
            level.WaitUntil(() => level.Controller.Outcome != null, 15, "the defeat view");

            Assert.InRange(level.Controller.Outcome!.GameTime - thrownAt, 6.0, 7.0);
            var result = level.Result;
            Assert.Equal(("lost", 0, 3, 3), (result.Result, result.Stars, result.Shots, result.EvilMenLeft));
            Assert.True(HUDController.EndLevelMenuActive());
            Assert.True(Shown("HUDDefeatTitle"));
            Assert.True(Shown("OutOfAmmoTitle"));
            Assert.False(Shown("HUDVictoryTitle"));
            Assert.False(Shown("HUDEndLevelStar1Image"));
            Assert.Equal(after, LevelHelpers.GetLevelStatus());
            Assert.Equal(GameSettingHelpers.LockedLevel, LevelHelpers.Levels[NextLevel[scene]].status);
            profile = CopyOfProfile(folder);
        }

        using var again = Open(scene, profile);
        Assert.Equal(after, LevelHelpers.GetLevelStatus());
    }

    [Fact]
    public void In_King_of_the_Hill_the_camera_follows_the_rock_and_a_tap_brings_it_back()
    {
        Assert.True(LevelHelpers.Levels[KingOfTheHill].ammoCam);
        using var level = Open(KingOfTheHill);
        var camera = CameraHelpers.GetMainCamera()!;
        var hint = SceneObject.Find(TidyObject.InfoTextName)!.GetComponent<TextWidget>()!;

        // Turned away from the castle, so the rock flies on over open grass; the camera turns with the catapult.
        level.Turn(30);
        var start = camera.Transform.Position;
        level.Pull(1f);
        var rock = level.Release()!;
        level.WaitUntil(() => hint.Color.A > 0f, 6, "the hint to tap");
        Assert.True(rock.IsAlive);
        Assert.False(CameraHelpers.IsMainCameraAtStartPosition());
        Assert.True(Vector3.Distance(start, camera.Transform.Position) > 10f);

        level.Player.Click(new Vector2(640, 400));
        Assert.True(CameraHelpers.IsMainCameraAtStartPosition());
        Assert.True(Vector3.Distance(start, camera.Transform.Position) < 1e-4f);
        Assert.Equal(0f, hint.Color.A);
        level.StepSeconds(1);
        Assert.True(Vector3.Distance(start, camera.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void On_the_practice_range_the_camera_stays_behind_the_catapult()
    {
        // Not a catalogue level, so it does not follow shots; both combat levels here do.
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        var player = new LevelPlayer(game.Host);
        player.Load("CatapultRange");
        player.WaitUntilReady();
        var camera = CameraHelpers.GetMainCamera()!;
        var start = camera.Transform.Position;

        player.Pull(1f);
        var rock = player.Release()!;
        player.WaitUntil(() =>
        {
            Assert.Equal(start, camera.Transform.Position);
            return !rock.IsAlive;
        }, 10, "the rock tidied away");
        Assert.True(CameraHelpers.IsMainCameraAtStartPosition());
    }
}
