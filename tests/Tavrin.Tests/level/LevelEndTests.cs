/*
 * Tests how a level ends: the check that finds nothing left to throw, the delayed defeat after it,
 * the win when the last evil man goes, and what is rated, scored and saved. Tests start from a
 * LevelDriver, mostly through ReadyLevel, then drive it by stepping game time, since the ending
 * runs through delayed calls and routines that wait. Timing is the common thread: about five
 * seconds from the check to the ending routine and one more until the Outcome appears. Ammunition
 * counts, level statuses and the time scale are static, so a test sets them after its level has
 * started and before it steps on.
 */
using System.Numerics;
using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin.Tests;

public class LevelEndTests
{
    /// <summary>
    /// The scene texts are made up for the tests, but under this name they get the catalogue entry
    /// of Level_01_Scene: 20 rocks, two stars up to 3 shots, three stars up to 2. The expected
    /// stars and bonuses below rest on those numbers.
    /// </summary>
    const string Level = "Level_01_Scene";

    /// <summary>
    /// The caller disposes the driver. Without a scene it gets the one whose single evil man is out
    /// of reach, so shots alone can't win and the level stays open until ammunition runs out or the
    /// test removes him.
    /// </summary>
    static LevelDriver ReadyLevel(string? dataFolder = null, string? scene = null)
    {
        var level = new LevelDriver(scene ?? LevelScenes.OutOfReach, Level, dataFolder);
        level.WaitUntilReady();
        return level;
    }

    /// <summary>Takes away everything but one rock and throws it; the game time of the throw.</summary>
    static double ThrowTheLastRock(LevelDriver level)
    {
        // With the count at 1 the coming throw brings it to nothing. Bombs and spike balls must go
        // too, because either of them keeps the level alive.
        AmmoController.RockCountDown = 1;
        GameSettingHelpers.Bombs = 0;
        GameSettingHelpers.Spikes = 0;
        level.Pull(0.8f);
        // A release that threw nothing would leave the rock in stock and the defeat would never
        // come, so it fails here and not in a later wait.
        Assert.NotNull(level.Release());
        return level.GameTime;
    }

    /// <summary>
    /// Destroys only EvilMan0, which is enough for scenes with a single evil man. In a scene
    /// without one, Find has nothing to hand to Destroy.
    /// </summary>
    static void KillTheEvilMen() => Behaviour.Destroy(SceneObject.Find("EvilMan0")!);

    /// <summary>
    /// Counts saves by their log line, so a changed wording of that message breaks the tests that
    /// expect exactly one save per ending.
    /// </summary>
    static int Saves(LevelDriver level) => level.Game.LogLines.Count(l => l.Contains("Game settings saved to disk"));

    /// <summary>
    /// The waits move the throw to different points within a second. The check notices the empty
    /// stock at most a second later, then come 5 seconds pending and 1 in the routine: 0 + 5 + 1 =
    /// 6 at the earliest, 1 + 5 + 1 = 7 at the latest.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(0.55)]
    [InlineData(0.8)]
    public void Out_of_ammunition_the_defeat_view_comes_6_to_7_game_seconds_after_the_last_shot(double waitBeforeTheShot)
    {
        using var level = ReadyLevel();
        level.StepSeconds(waitBeforeTheShot);
        double thrownAt = ThrowTheLastRock(level);

        level.WaitUntil(() => level.Controller.Outcome != null, 15, "the defeat view");
        var outcome = level.Controller.Outcome!;
        Assert.False(outcome.Won);
        Assert.Equal(0, outcome.Stars);
        Assert.Equal(0, outcome.AmmoBonus);
        Assert.InRange(outcome.GameTime - thrownAt, 6.0, 7.0);
        Assert.True(GameController.OutOfAmmo);
        Assert.True(level.Game.Logged("'SetLevelStatusOutOfAmmo"));
        Assert.True(level.Game.Logged("'SetLevelStatus: outOfAmmoOrTime = True"));
        Assert.Equal("lost", level.Result.Result);
        Assert.Equal(1, Saves(level));
    }

    /// <summary>
    /// The third case has nothing left to throw but no evil man either, and that must not count as
    /// a defeat.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, true)]
    [InlineData(0, 0, false)]
    public void Bombs_or_spike_balls_left_or_no_living_evil_man_keep_a_level_without_rocks_alive(int bombs, int spikes, bool evilMan)
    {
        using var level = ReadyLevel(scene: evilMan ? LevelScenes.OutOfReach : LevelScenes.With());
        ThrowTheLastRock(level);
        // Set after the throw, since ThrowTheLastRock clears both counts, and before any time
        // passes, so the next check already sees them.
        GameSettingHelpers.Bombs = bombs;
        GameSettingHelpers.Spikes = spikes;
        // Far longer than the 7 seconds a defeat would take at most.
        level.StepSeconds(20);
        Assert.Null(level.Controller.Outcome);
        Assert.False(GameController.OutOfAmmo);
        Assert.Equal(evilMan ? 1 : 0, GameController.evilMen);
    }

    [Fact]
    public void The_first_ammunition_check_comes_five_seconds_after_the_start()
    {
        // A level with nothing to throw from its first frame on.
        using var level = new LevelDriver(LevelScenes.OutOfReach, Level);
        // Waits only until the ammunition controller exists, as the stock has to be emptied before
        // the first check looks at it.
        level.WaitUntil(() => level.Controller.ammoController != null, 1, "the level started");
        AmmoController.RockCountDown = 0;
        GameSettingHelpers.Bombs = 0;
        GameSettingHelpers.Spikes = 0;

        level.WaitUntil(() => GameController.OutOfAmmo, 10, "the check finding nothing to throw");
        Assert.InRange(level.Player.GameSeconds, 4.95, 5.1);
        level.WaitUntil(() => level.Controller.Outcome != null, 10, "the defeat view");
        // The check at 5 seconds, 5 more with the defeat pending and 1 for the routine make 11.
        Assert.InRange(level.Player.GameSeconds, 10.95, 11.1);
    }

    [Fact]
    public void Nothing_advances_while_the_game_is_paused()
    {
        using var level = ReadyLevel();
        var gc = level.Controller;
        ThrowTheLastRock(level);

        // Paused with the defeat pending: its delayed call waits.
        level.WaitUntil(() => GameController.OutOfAmmo, 10, "the check finding no ammunition");
        double foundAt = level.GameTime;
        Time.TimeScale = 0f;
        // The driver goes on stepping for 30 seconds, but at time scale 0 game time stands still,
        // so neither the delayed call nor the routine gets nearer its end. The scale has to return
        // to 1 before the next wait.
        level.StepSeconds(30);
        Assert.False(gc.IsLevelEnding);
        Assert.Null(gc.Outcome);
        Assert.Equal(foundAt, level.GameTime, 6);
        Time.TimeScale = 1f;

        // Paused in the routine's second: the results wait.
        level.WaitUntil(() => gc.IsLevelEnding, 6, "the end of the level under way");
        // Measured in game time, so the 30 paused seconds don't count: 5 seconds to the start of
        // the routine, and 6 to the results further down.
        Assert.InRange(level.GameTime - foundAt, 4.9, 5.1);
        Time.TimeScale = 0f;
        level.StepSeconds(30);
        Assert.Null(gc.Outcome);
        Time.TimeScale = 1f;
        level.WaitUntil(() => gc.Outcome != null, 2, "the defeat view");
        Assert.InRange(gc.Outcome!.GameTime - foundAt, 5.9, 6.1);
    }

    /// <summary>
    /// A defeat lifts a locked level to unlocked and leaves each higher status tried here alone, so
    /// losing a replay costs no stars.
    /// </summary>
    [Theory]
    [InlineData(GameSettingHelpers.LockedLevel, GameSettingHelpers.UnlockedLevel)]
    [InlineData(GameSettingHelpers.UnlockedLevel, GameSettingHelpers.UnlockedLevel)]
    [InlineData(GameSettingHelpers.OneStarLevel, GameSettingHelpers.OneStarLevel)]
    [InlineData(GameSettingHelpers.ThreeStarsLevel, GameSettingHelpers.ThreeStarsLevel)]
    public void A_lost_level_keeps_the_stars_it_had_and_is_at_least_unlocked(int before, int after)
    {
        var folder = TestGame.NewDataFolder();
        using (var level = ReadyLevel(folder))
        {
            LevelHelpers.Levels[Level].status = before;
            ThrowTheLastRock(level);
            level.WaitUntil(() => level.Controller.Outcome != null, 15, "the defeat view");
            Assert.Equal(after, LevelHelpers.GetLevelStatus());
            // Copied while the level is still open, so the copy holds what the defeat itself
            // stored and nothing written during disposal. The second driver then starts from that
            // copy.
            TestGame.CopyDataFolder(folder, folder + "-copy");
        }

        using var next = new LevelDriver(LevelScenes.OutOfReach, Level, folder + "-copy");
        next.WaitUntilReady();
        Assert.Equal(after, LevelHelpers.GetLevelStatus());
    }

    /// <param name="secondsAfterTheCheck">when the last evil man dies, counted from the check that found no ammunition:
    /// with the defeat pending, with the defeat starting during the win's second, with the defeat waiting its own second</param>
    [Theory]
    [InlineData(2.0)]
    [InlineData(4.6)]
    [InlineData(5.4)]
    public void A_win_that_comes_before_the_results_takes_precedence_over_a_defeat(double secondsAfterTheCheck)
    {
        // With the check at 0, the defeat routine starts at 5.0 and would show its results at 6.0.
        // An evil man killed at 4.6 puts the win's second across that start; one killed at 5.4
        // falls inside the defeat's own second.
        using var level = ReadyLevel();
        ThrowTheLastRock(level);
        level.WaitUntil(() => GameController.OutOfAmmo, 10, "the check finding no ammunition");
        level.StepSeconds(secondsAfterTheCheck);
        Assert.Null(level.Controller.Outcome);
        KillTheEvilMen();

        level.WaitUntil(() => level.Controller.Outcome != null, 3, "the results");
        var outcome = level.Controller.Outcome!;
        Assert.True(outcome.Won);
        Assert.Equal(3, outcome.Stars);
        // Long enough for the overtaken defeat to have run out. The same Outcome object, one save
        // and three stars show that it changed nothing.
        level.StepSeconds(10);
        Assert.Same(outcome, level.Controller.Outcome);
        Assert.Equal(GameSettingHelpers.ThreeStarsLevel, LevelHelpers.GetLevelStatus());
        Assert.Equal(1, Saves(level));
    }

    [Fact]
    public void Once_the_results_are_shown_later_starts_are_ignored()
    {
        using var level = ReadyLevel();
        var gc = level.Controller;
        KillTheEvilMen();
        level.WaitUntil(() => gc.Outcome != null, 3, "the results");
        var outcome = gc.Outcome;
        int score = LevelHelpers.GetLevelScore();

        // The argument says whether ammunition or time ran out: true asks for a defeat, false for
        // a win. Both come after the results and must leave outcome, status, score and save count
        // as they were.
        gc.StartRoutine(gc.SetLevelStatus(true));
        gc.StartRoutine(gc.SetLevelStatus(false));
        level.StepSeconds(3);

        Assert.Same(outcome, gc.Outcome);
        Assert.Equal(GameSettingHelpers.ThreeStarsLevel, LevelHelpers.GetLevelStatus());
        Assert.Equal(score, LevelHelpers.GetLevelScore());
        Assert.True(level.Game.Logged("SetLevelStatus: the level has already ended (won); this defeat is ignored"));
        Assert.Equal(1, Saves(level));
    }

    [Fact]
    public void A_second_win_while_the_first_waits_is_ignored()
    {
        using var level = ReadyLevel();
        var gc = level.Controller;
        gc.StartRoutine(gc.SetLevelStatus(false));
        level.StepSeconds(0.5);
        // Half a second into the first win's wait. Were it accepted, it would finish within the 3
        // seconds stepped next and save a second time.
        gc.StartRoutine(gc.SetLevelStatus(false));
        level.StepSeconds(3);
        Assert.True(gc.Outcome!.Won);
        Assert.Equal(1, Saves(level));
        Assert.True(level.Game.Logged("SetLevelStatus: the level is already ending; this win is ignored"));
    }

    /// <summary>
    /// Stars count all shots, the bonus only rocks: 1 rock and 2 bombs are 3 shots, so two stars,
    /// while 19 of 20 rocks remain and pay 19000. With 2 x 1000 for the stars and 2 x 450 for the
    /// blasts the score is 21900.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 3, 18000)]
    [InlineData(3, 0, 2, 17000)]
    [InlineData(4, 0, 1, 16000)]
    [InlineData(0, 2, 3, 20000)]
    [InlineData(1, 2, 2, 19000)]
    public void A_win_is_rated_by_shots_of_every_kind_and_pays_for_the_rocks_left(int rocks, int bombs, int stars, int ammoBonus)
    {
        using var level = ReadyLevel();
        GameSettingHelpers.Bombs = bombs;
        for (int i = 0; i < bombs; i++) level.Shoot(AmmoType.Bomb, 0, -0.5f, 0.7f);
        for (int i = 0; i < rocks; i++) level.Shoot(AmmoType.Rock, 0, -0.5f, 0.7f);
        Assert.Equal(rocks + bombs, level.Controller.ammoController!.RockCount);
        KillTheEvilMen();

        level.WaitForResult();
        var outcome = level.Controller.Outcome!;
        Assert.True(outcome.Won);
        Assert.Equal(stars, outcome.Stars);
        Assert.Equal(ammoBonus, outcome.AmmoBonus);
        // A won level's status is its stars plus one.
        Assert.Equal(stars + 1, LevelHelpers.GetLevelStatus());
        // The rating pays 1000 points a star gained and the results add the rock bonus, on top of what the shots
        // scored (450 a bomb blast); the next level opens.
        Assert.Equal(stars * 1000 + ammoBonus + 450 * bombs, LevelHelpers.GetLevelScore());
        Assert.Equal(GameSettingHelpers.UnlockedLevel, LevelHelpers.Levels["Level_02_Scene"].status);
        var result = level.Result;
        Assert.Equal(("won", stars, rocks + bombs, 0), (result.Result, result.Stars, result.Shots, result.EvilMenLeft));
    }

    [Fact]
    public void A_rock_that_lands_on_the_evil_man_wins_with_three_stars()
    {
        Vector3 landing;
        // A trial throw over empty ground finds where the rock comes down. The second level stands
        // its evil man there and repeats the same beam and pull, so the hit needs no fixed
        // coordinates but does need both throws to fly alike.
        using (var range = ReadyLevel())
        {
            range.SetCrossbeam(-0.6f);
            range.Pull(0.85f);
            var rock = range.Release()!;
            range.WaitUntil(() => rock.Transform.Position.Y < 0.5f, 10, "the rock down");
            landing = rock.Transform.Position;
        }

        // The evil man's box is 2 high, so a centre at height 1 puts its foot on the ground.
        using var level = new LevelDriver(LevelScenes.With(new Vector3(landing.X, 1f, landing.Z)), Level);
        level.WaitUntilReady();
        level.Shoot(AmmoType.Rock, 0, -0.6f, 0.85f);
        level.WaitForResult();

        var result = level.Result;
        Assert.Equal(("won", 3, 1, 0), (result.Result, result.Stars, result.Shots, result.EvilMenLeft));
        Assert.Equal(19000, level.Controller.Outcome!.AmmoBonus);
        Assert.Empty(level.Player.Notes);
    }

    [Fact]
    public void Quitting_counts_the_exit_and_saves_the_profile()
    {
        var folder = TestGame.NewDataFolder();
        using (var level = ReadyLevel(folder))
        {
            GameSettingHelpers.Spikes = 7;
            level.Engine.Quit();
            Assert.True(level.Game.Logged("Application ending after "));
            TestGame.CopyDataFolder(folder, folder + "-copy");
        }

        using var next = new TestGame(dataFolder: folder + "-copy");
        // Clears the values still held in static fields, so those checked after Load come from the
        // stored profile.
        GameSettingHelpers.ResetForNewProcess();
        GameSettingHelpers.Load();
        Assert.Equal(1, GameSettingHelpers.GameExits);
        Assert.Equal(7, GameSettingHelpers.Spikes);
        Assert.Equal(1, GameSettingHelpers.GetLevelCount(LevelHelpers.Levels[Level].id));
    }
}
