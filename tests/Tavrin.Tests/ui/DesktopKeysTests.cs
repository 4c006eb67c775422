/*
 * Presses R, N, Esc and F11 and checks the active scene, the time scale, the menus shown and the
 * full screen setting. The level keys are tried in a HudGame, which is told which levels are
 * built; the F11 tests use a MenuGame and install DesktopKeys themselves. A level is opened first,
 * then its menus and level statuses are arranged, then the key is pressed. A key that may change
 * the scene is followed by another step before the result is read.
 */
using System.Text.Json;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class DesktopKeysTests
{
    const string Level = "Tutorial_01", Next = "Tutorial_02";

    /// <summary>A mark left in the level's scene: gone once the level has been loaded again.</summary>
    static SceneObject Mark() => new("(test) Mark");

    static bool Marked => SceneObject.Find("(test) Mark") != null;

    /// <summary>
    /// Writes straight into the level catalogue, so a test calls it after opening the level and
    /// before pressing the key.
    /// </summary>
    static void Unlock(string level, int status = GameSettingHelpers.UnlockedLevel) => LevelHelpers.Levels[level].status = status;

    /// <summary>
    /// Each action brings the opened level into the state in which R is pressed; the text only
    /// names that state when the test fails.
    /// </summary>
    public static TheoryData<string, Action<HudGame>> RetryMoments => new()
    {
        { "in play", _ => { } },
        { "paused", g => g.Click("HUDPauseIconImage") },
        { "on the results", _ => HUDController.ShowEndLevelMenu(2, 0, 0) },
        { "in the level select of the pause menu", g => { g.Click("HUDPauseIconImage"); g.Click("PauseLevelsButton"); } },
    };

    [Theory]
    [MemberData(nameof(RetryMoments))]
    public void R_plays_the_level_again_running(string when, Action<HudGame> before)
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        Mark();
        before(game);
        game.Driver.Key(Key.R);
        game.Driver.Step();
        // The scene has the same name before and after a retry, so the vanished mark is the proof
        // that it was loaded again.
        Assert.True(!Marked, "not reloaded " + when);
        Assert.Equal(Level, game.ActiveScene);
        // Three of the moments come with a menu open, two of them by way of the pause button; the
        // new run must not inherit a stopped clock.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void R_does_nothing_while_an_overlay_waits_for_an_answer()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        game.Click("HUDPauseIconImage");
        game.Click("PauseSettingsButton");
        // Left only once the settings window is open, so its survival speaks for the key press
        // alone.
        Mark();
        game.Driver.Key(Key.R);
        game.Driver.Step();
        Assert.True(Marked);
        Assert.True(game.IsShown("SettingsWindow"));
    }

    [Theory]
    [InlineData("won, the next unlocked", GameSettingHelpers.TwoStarsLevel, GameSettingHelpers.UnlockedLevel, false, Next)]
    [InlineData("paused, the next already won", GameSettingHelpers.ThreeStarsLevel, GameSettingHelpers.OneStarLevel, true, Next)]
    [InlineData("the next still locked", GameSettingHelpers.UnlockedLevel, GameSettingHelpers.LockedLevel, false, Level)]
    [InlineData("paused, the next still locked", GameSettingHelpers.UnlockedLevel, GameSettingHelpers.LockedLevel, true, Level)]
    public void N_goes_to_the_next_level_only_when_it_is_unlocked(string what, int thisStatus, int nextStatus, bool paused, string expected)
    {
        // Both levels are built here, so the next one's status alone decides whether N moves.
        using var game = new HudGame(Level, Next);
        game.Open(Level);
        Unlock(Level, thisStatus);
        Unlock(Next, nextStatus);
        if (paused) game.Click("HUDPauseIconImage");
        game.Driver.Key(Key.N);
        game.Driver.Step();
        Assert.True(expected == game.ActiveScene, what);
        // Checked only after a move, since a paused level that N leaves alone is not expected to
        // run.
        if (expected == Next) Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void N_stays_when_the_next_level_is_unlocked_but_not_built()
    {
        // Only the first level is given to the game: the next is unlocked in the catalogue but has
        // no scene to open.
        using var game = new HudGame(Level);
        game.Open(Level);
        Unlock(Next);
        game.Driver.Key(Key.N);
        game.Driver.Step();
        Assert.Equal(Level, game.ActiveScene);
    }

    [Fact]
    public void Esc_pauses_and_resumes_and_the_pause_menu_lists_the_keys()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        game.Driver.Key(Key.Escape);
        Assert.True(game.IsShown("HUDPauseMenuImage"));
        Assert.Equal(0f, Time.TimeScale);
        // Each key's label sits at Cap/Key below its row, and the rows are read in the order of
        // the expected texts.
        var keys = new[] { "RetryKey", "NextKey", "EscKey", "FullscreenKey", "LookKey" }
            .Select(k => game.Get(k).Transform.Find("Cap/Key")!.SceneObject.GetComponent<TextWidget>()!.Text);
        Assert.Equal(new[] { "R", "N", "Esc", "F11", "Space" }, keys);

        game.Driver.Key(Key.Escape);
        Assert.False(game.IsShown("HUDPauseMenuImage"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void F11_switches_full_screen_in_any_scene_and_saves_the_choice()
    {
        using var game = new MenuGame();
        DesktopKeys.Install(game.Engine);
        game.Open(MenuGame.MainMenu);
        Assert.False(Settings.Current.Fullscreen);

        game.Key(Key.F11);
        Assert.True(Settings.Current.Fullscreen);
        // Read from disk straight after the press, so the choice must be saved at the switch and
        // not when the game closes.
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.Game.DataFolder, Settings.FileName))))
            Assert.True(doc.RootElement.GetProperty("fullscreen").GetBoolean());

        // A second scene, without another Install: the keys have to outlive the change of scene.
        game.OpenStartScreenAsReturningPlayer();
        game.Key(Key.F11);
        Assert.False(Settings.Current.Fullscreen);
    }

    [Fact]
    public void The_keys_installed_twice_in_one_engine_still_switch_full_screen_once_a_press()
    {
        using var game = new MenuGame();
        DesktopKeys.Install(game.Engine);
        DesktopKeys.Install(game.Engine);
        game.Open(MenuGame.MainMenu);
        Assert.Single(SceneObject.FindAll(DesktopKeys.ObjectName));
        bool before = Settings.Current.Fullscreen;
        game.Key(Key.F11);
        // Two handlers would switch twice in one press and end where they began, which this
        // comparison would catch.
        Assert.NotEqual(before, Settings.Current.Fullscreen);
    }
}
