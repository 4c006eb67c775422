using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>The three tutorial scenes played headless as a player would, from a fresh profile.</summary>
public class TutorialLevelTests
{
    const string FirstCombatLevel = "Level_01_Scene";

    /// <summary>Each tutorial and the shot that does what its title teaches: shoot, turn left, crossbeam back.</summary>
    public static TheoryData<string, string> GoodShots => new()
    {
        { "Tutorial_01", "rock:-:-:1" },
        { "Tutorial_02", "rock:25:-:1" },
        { "Tutorial_03", "rock:-:0:1" },
    };

    static LevelPlayer Open(TestGame game, string scene)
    {
        GameSettingHelpers.ResetForNewProcess();
        var player = new LevelPlayer(game.Host);
        player.Load(scene);
        return player;
    }

    static PlayResult Play(LevelPlayer player, params string[] shots) =>
        PlayCommand.Play(player, shots.Select(Shot.Parse).ToList());

    [Theory]
    [MemberData(nameof(GoodShots))]
    public void The_lesson_s_shot_wins_with_three_stars(string scene, string shot)
    {
        using var game = new TestGame();
        var player = Open(game, scene);

        var result = Play(player, shot);

        Assert.Equal(("won", 3, 1, 0), (result.Result, result.Stars, result.Shots, result.EvilMenLeft));
        Assert.Equal(GameSettingHelpers.ThreeStarsLevel, LevelHelpers.Levels[scene].status);
        Assert.DoesNotContain(player.Notes, n => n.Contains("directly"));
    }

    /// <summary>
    /// A throw that skips the lesson: a weak pull in the first, straight ahead or the wrong way in the second, the
    /// crossbeam as it starts or all the way forward in the third. With it as the last rock the level is lost.
    /// </summary>
    [Theory]
    [InlineData("Tutorial_01", "rock:-:-:0.8")]
    [InlineData("Tutorial_02", "rock:-:-:1")]
    [InlineData("Tutorial_02", "rock:-25:-:1")]
    [InlineData("Tutorial_03", "rock:-:-:1")]
    [InlineData("Tutorial_03", "rock:-:-1.2:1")]
    public void A_throw_that_skips_the_lesson_misses_and_the_last_rock_missing_loses(string scene, string shot)
    {
        using var game = new TestGame();
        var player = Open(game, scene);
        player.WaitUntilReady();
        AmmoController.RockCountDown = 1;
        GameController.UpdateDisplay();

        var result = Play(player, shot);

        Assert.Equal(("lost", 0, 1), (result.Result, result.Stars, result.EvilMenLeft));
        Assert.Equal(0, LevelHelpers.GetLevelScore());
    }

    [Fact]
    public void A_fresh_profile_plays_the_tutorials_in_order_through_the_next_button_and_opens_the_first_level()
    {
        var folder = TestGame.NewDataFolder();
        var copy = folder + "-copy";
        try
        {
            using (var game = new TestGame(dataFolder: folder))
            {
                var player = Open(game, LevelHelpers.StartLevel);
                player.WaitUntilReady();
                Assert.Equal(GameSettingHelpers.UnlockedLevel, LevelHelpers.Levels["Tutorial_01"].status);
                Assert.Equal(GameSettingHelpers.LockedLevel, LevelHelpers.Levels["Tutorial_02"].status);

                string[] order = { "Tutorial_01", "Tutorial_02", "Tutorial_03" };
                var shots = GoodShots.ToDictionary(row => (string)row[0], row => (string)row[1]);
                for (int i = 0; i < order.Length; i++)
                {
                    Assert.Equal(order[i], game.Engine.ActiveSceneName);
                    var result = Play(player, shots[order[i]]);
                    Assert.Equal(("won", 3), (result.Result, result.Stars));

                    string next = i + 1 < order.Length ? order[i + 1] : FirstCombatLevel;
                    Assert.Equal(GameSettingHelpers.UnlockedLevel, LevelHelpers.Levels[next].status);
                    PressNext(player);
                    player.LevelEntered();
                }

                // Until the first combat level's scene is in the game, its slot opens the level select instead.
                string opened = SceneFiles.SceneExists(FirstCombatLevel) ? FirstCombatLevel : LevelHelpers.LevelName(0);
                Assert.Equal(opened, game.Engine.ActiveSceneName);
                TestGame.CopyDataFolder(folder, copy);
            }

            using var restarted = new TestGame(dataFolder: copy);
            GameSettingHelpers.ResetForNewProcess();
            GameSettingHelpers.Load();
            foreach (var tutorial in new[] { "Tutorial_01", "Tutorial_02", "Tutorial_03" })
                Assert.Equal(GameSettingHelpers.ThreeStarsLevel, LevelHelpers.Levels[tutorial].status);
            Assert.Equal(GameSettingHelpers.UnlockedLevel, LevelHelpers.Levels[FirstCombatLevel].status);
            Assert.Equal(GameSettingHelpers.LockedLevel, LevelHelpers.Levels["Level_02_Scene"].status);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Taps the results' next button and waits for the next scene to come in.</summary>
    internal static void PressNext(LevelPlayer player)
    {
        player.CloseOverlays();
        string before = player.Engine.ActiveSceneName;
        Assert.True(HUDController.EndLevelMenuActive(), "the results are shown");
        var button = SceneObject.Find("HUDNextLevelIconImage");
        Assert.NotNull(button);
        Assert.True(button!.ActiveInHierarchy, "the next button is shown");
        var rect = WidgetSystem.ScreenRectOf(button);
        player.Click(rect.Center);
        player.WaitUntil(() => player.Engine.ActiveSceneName != before, 2, "the next scene loaded");
    }
}
