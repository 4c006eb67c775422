/*
 * Plays the real game against scene files that fail to load and checks what is left afterwards:
 * the active scene, the on-screen notice, the log, the saved profile and the time scale.
 * AssetsOverride swaps the chosen files, and rethrowErrors is off so that the load error ends up
 * in the game's own handling and log. Three tests drive a headless game through button presses,
 * and the last starts a separate process with a window. The headless tests reset the profile after
 * creating the game and before playing.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>A damaged scene file met during play: the player is told, the profile is kept, the game goes back to safety.</summary>
public class BrokenSceneTests
{
    const string Broken = "{ \"objects\": [\n  { \"name\": \"Castle\", \"components\": [ { \"type\": \"NoSuchBehaviour\" } ] } ] }";
    const string Select = "LevelSelectScene";

    /// <summary>
    /// Falls back to an empty string when the text object or its widget is missing, so a comparison
    /// fails showing the expected message instead of a null reference.
    /// </summary>
    static string Notice() => SceneObject.Find(NoticeDisplay.TextName)?.GetComponent<TextWidget>()?.Text ?? "";

    /// <summary>
    /// Clicks the middle of the button's screen rectangle, so the press goes through pointer input
    /// as a player's would. A missing button throws with its name.
    /// </summary>
    static void Press(LevelPlayer player, string button) =>
        player.Click(WidgetSystem.ScreenRectOf(SceneObject.Find(button) ?? throw new InvalidOperationException("no " + button)).Center);

    [Fact]
    public void Next_to_a_broken_level_says_so_on_screen_and_returns_to_the_level_select_with_the_win_saved()
    {
        // Only Tutorial_02 is replaced, because Tutorial_01 has to load and be won first.
        using var assets = AssetsOverride.RealWith(("Tutorial_02", Broken));
        using var game = new TestGame(rethrowErrors: false);
        GameSettingHelpers.ResetForNewProcess();
        var player = new LevelPlayer(game.Host);
        player.Load("Tutorial_01");
        PlayCommand.Play(player, new[] { Shot.Parse("rock:-:-:1") });
        Assert.Equal("won", player.Result.Result);

        Press(player, "HUDNextLevelIconImage");
        player.WaitUntil(() => game.Engine.ActiveSceneName == Select, 2, "the level select");

        Assert.Equal("Level 2, " + LevelHelpers.LevelTitle("Tutorial_02") + ", could not be opened: its file is damaged, so you are back at the level select. The details are in tavrin.log.", Notice());
        // Single fails on a second match as well as on none, so the error must be logged exactly
        // once. The line it returns is then looked for in the log file on disk.
        var line = Assert.Single(game.LogLines, l => l.StartsWith("The scene 'Tutorial_02' could not be loaded: ", StringComparison.Ordinal));
        Assert.Contains("assets/scenes/Tutorial_02.scene.json:2: $.objects[0].components[0].type: unknown component type 'NoSuchBehaviour'", line);
        Assert.Contains(line, File.ReadAllText(Path.Combine(game.DataFolder, Log.FileName)));
        // A second store opened on the same folder reads what was saved there, not what the
        // running game holds in memory.
        var stored = new PreferencesStore(game.DataFolder);
        Assert.Equal(GameSettingHelpers.ThreeStarsLevel, stored.GetInt("local:Tutorial_01;status"));
        Assert.Equal(GameSettingHelpers.UnlockedLevel, stored.GetInt("local:Tutorial_02;status"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_retry_of_a_level_whose_file_broke_meanwhile_goes_to_the_level_select()
    {
        using var assets = AssetsOverride.RealWith();
        using var game = new TestGame(rethrowErrors: false);
        GameSettingHelpers.ResetForNewProcess();
        var player = new LevelPlayer(game.Host);
        player.Load("Tutorial_01");
        player.WaitUntilReady();
        // The file is damaged only after the level has loaded from it, so the error can arise only
        // when the retry reads it again.
        File.WriteAllText(assets.ScenePath("Tutorial_01"), "{ \"objects\": [ ");

        Press(player, "HUDPauseIconImage");
        // Pausing stops time, so the final check for 1 shows that the failed retry also starts it
        // again.
        Assert.Equal(0f, Time.TimeScale);
        Press(player, "PauseRetryButton");
        player.WaitUntil(() => game.Engine.ActiveSceneName == Select, 2, "the level select");
        Assert.StartsWith("Level 1, ", Notice());
        Assert.True(game.Logged("The scene 'Tutorial_01' could not be loaded: assets/scenes/Tutorial_01.scene.json:1: "));
        Assert.True(game.Logged("Game settings saved to disk"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_broken_level_picked_in_the_level_select_leaves_the_player_there_with_a_message()
    {
        using var assets = AssetsOverride.RealWith(("Tutorial_01", Broken));
        using var game = new TestGame(Select, rethrowErrors: false);
        GameSettingHelpers.ResetForNewProcess();
        var player = new LevelPlayer(game.Host);
        player.Step();
        player.OpenLevelSelectPanel();
        Press(player, "Image1");
        // The level select is the active scene before the press too, so waiting for its name would
        // end at once. A few fixed steps give the load time to fail.
        player.Step(3);
        Assert.Equal(Select, game.Engine.ActiveSceneName);
        Assert.Equal("Level 1, " + LevelHelpers.LevelTitle("Tutorial_01") + ", could not be opened: its file is damaged. The details are in tavrin.log.", Notice());
        // The level select still answers.
        Press(player, "ForwardImage");
        Assert.Equal(1, GameSettingHelpers.LevelSelectPageIndex);
    }
}

/// <summary>
/// Runs the game as a process of its own, so the damaged assets folder is handed over through an
/// environment variable, and the outcome is read from the exit code, the error output and the log
/// file.
/// </summary>
public class BrokenFirstSceneTests
{
    [WindowFact]
    public void A_window_opening_on_a_broken_scene_says_why_in_the_log_file_and_exits_1()
    {
        using var assets = AssetsOverride.RealWith(("Tutorial_01", "{ \"objects\": [ "));
        var data = TestGame.NewDataFolder();
        try
        {
            var env = new Dictionary<string, string> { ["TAVRIN_ASSETS"] = assets.Folder };
            var run = CommandLineTests.Finish(CommandLineTests.StartGame($"--scene Tutorial_01 --frames 3 --data-dir \"{data}\"", env, withDisplay: true), "window");
            Assert.Equal(1, run.Code);
            Assert.Contains("assets/scenes/Tutorial_01.scene.json:1: ", run.Err);
            Assert.Contains("assets/scenes/Tutorial_01.scene.json:1: ", File.ReadAllText(Path.Combine(data, Log.FileName)));
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}
