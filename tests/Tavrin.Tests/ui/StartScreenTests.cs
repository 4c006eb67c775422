/*
 * Drives the start screen through MenuGame by clicks and Esc, and checks the scene, the overlays,
 * the visit counters and the layout that result. A first run shows the story intro, which holds
 * back the sign-in question and the buttons, so tests of the plain screen open it as a returning
 * player. Esc closes an open overlay first and leaves for the main menu when none is open. The
 * layout tests measure widget rectangles on screen, and TextsWiderThanTheirBoxes collects the
 * texts that overflow so that one failure can list them together.
 */
using System.Text.Json;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class StartScreenTests
{
    [Fact]
    public void The_start_screen_counts_the_visit_and_sends_the_device_record_with_the_system_details()
    {
        using var server = new LoopbackServer();
        using var game = new MenuGame();
        // The services are pointed at the loopback server before the start screen opens, since
        // opening it is what sends the record.
        ServicesReset.ForNewProcess(server.Url);
        game.OpenStartScreenAsReturningPlayer();
        Assert.Equal(1, GameSettingHelpers.StartScreenCount);
        // The record travels over a real connection, so the game is stepped in real time until it
        // arrives; a fixed number of quick frames could finish before the request does.
        Assert.True(RealTime.StepUntil(game.Game, () => server.At("/device_infos").Count > 0), "no device record arrived");
        using var doc = JsonDocument.Parse(server.At("/device_infos")[0].Body);
        Assert.True(doc.RootElement.GetProperty("device_info").TryGetProperty("operating_system", out _));

        game.Open(MenuGame.StartScreen);
        Assert.Equal(2, GameSettingHelpers.StartScreenCount);
    }

    /// <summary>
    /// No intro flag is stored here, which makes this a first run. The question must stay away
    /// while the story plays, with game time still running, and appear on the frame after the skip.
    /// </summary>
    [Fact]
    public void The_one_time_sign_in_waits_for_the_end_of_a_first_run_s_intro_and_comes_at_once_after_that()
    {
        using var game = new MenuGame();
        game.Open(MenuGame.StartScreen);
        game.WaitUntil(() => game.IsShown("StoryScreen_01"), 2, "the intro");
        game.StepSeconds(3);
        Assert.False(ServiceScreensDriver.IsOpen("SignInDialog"));
        Assert.Equal(1f, Time.TimeScale);

        game.Click("SkipButton");
        game.Step();
        Assert.True(ServiceScreensDriver.IsOpen("SignInDialog"));
        game.Click("SignInNotNowButton");
        game.Step();
        Assert.False(ServiceScreensDriver.IsOpen("SignInDialog"));

        // Answered once: "not now" is remembered across a restart and the question is not asked again.
        game.Restart();
        game.Open(MenuGame.StartScreen);
        game.Step();
        Assert.False(game.Intro.IsPlaying);
        Assert.False(ServiceScreensDriver.IsOpen("SignInDialog"));
    }

    [Fact]
    public void A_returning_player_is_asked_to_sign_in_as_the_start_screen_opens()
    {
        using var game = new MenuGame();
        // A stored 0 means that the intro has been seen, so nothing delays the question and one
        // step is enough to bring it up.
        Preferences.SetInt(MenuGame.IntroFlagKey, 0);
        game.Open(MenuGame.StartScreen);
        game.Step();
        Assert.True(ServiceScreensDriver.IsOpen("SignInDialog"));
    }

    [Theory]
    [InlineData("Button_Leaderboard", LocalGameServices.LeaderboardScreen, "LeaderboardScreen")]
    [InlineData("Button_Achievements", LocalGameServices.AchievementsScreen, "AchievementsScreen")]
    public void The_leaderboard_and_achievements_buttons_count_the_visit_and_open_the_screen_which_Esc_closes(string button, string screen, string root)
    {
        using var game = new MenuGame();
        game.OpenStartScreenAsReturningPlayer();
        game.Services.SignInAnswer = SignInStatus.Success;
        game.Click(button);
        game.Step();
        Assert.Equal(new[] { screen }, game.Services.ScreensOpened);
        // Each button raises its own counter and must leave the other at 0, which the two rows
        // check in turn.
        Assert.Equal(button == "Button_Leaderboard" ? 1 : 0, GameSettingHelpers.LeaderboardCount);
        Assert.Equal(button == "Button_Achievements" ? 1 : 0, GameSettingHelpers.AchievementsDisplayCount);
        Assert.True(ServiceScreensDriver.IsOpen(root));

        game.Key(Key.Escape);
        game.Step();
        Assert.False(ServiceScreensDriver.IsOpen(root));
        // Esc is used up by closing the service screen. With no overlay open the same key would
        // have gone to the main menu.
        Assert.Equal(MenuGame.StartScreen, game.ActiveScene);
    }

    [Fact]
    public void The_play_button_opens_the_level_select_over_the_blurred_view_and_its_close_button_and_Esc_close_it()
    {
        using var game = new MenuGame();
        game.OpenStartScreenAsReturningPlayer();
        Assert.False(game.IsShown("HUDLevelSelect"));
        Assert.False(game.IsShown("BlurredImage"));

        game.Click("Button_LevelSelect");
        Assert.True(game.IsShown("HUDLevelSelect"));
        Assert.True(game.IsShown("BlurredImage"));
        Assert.True(game.Get<ViewBlur>("BlurredImage").IsActiveAndEnabled);
        // The play button goes away while the level select is open and comes back on closing,
        // which is why the same click can be repeated below for the Esc case.
        Assert.False(game.IsShown("Button_LevelSelect"));
        Assert.Equal("Level Select 1 of 4", game.Get<TextWidget>("HeaderText").Text);

        game.Click("LevelSelectCloseButton");
        Assert.False(game.IsShown("HUDLevelSelect"));
        Assert.False(game.IsShown("BlurredImage"));
        Assert.True(game.IsShown("Button_LevelSelect"));

        game.Click("Button_LevelSelect");
        game.Key(Key.Escape);
        Assert.False(game.IsShown("HUDLevelSelect"));
        // The scene is checked too, because Esc must close the level select without also leaving
        // the start screen.
        Assert.Equal(MenuGame.StartScreen, game.ActiveScene);
    }

    [Fact]
    public void Esc_or_the_home_button_go_back_to_the_main_menu()
    {
        using var game = new MenuGame();
        game.OpenStartScreenAsReturningPlayer();
        game.Key(Key.Escape);
        game.Step();
        Assert.Equal(MenuGame.MainMenu, game.ActiveScene);

        game.Open(MenuGame.StartScreen);
        game.Click("StartHomeButton");
        game.Step();
        Assert.Equal(MenuGame.MainMenu, game.ActiveScene);
    }

    /// <summary>
    /// Follows the path of a new player with clicks alone, so the order matters: the skip ends the
    /// story, the sign-in question comes next and is answered, and then the level select can be
    /// used. The closing time scale check shows that none of these overlays left the level frozen.
    /// </summary>
    [Fact]
    public void A_fresh_profile_goes_from_the_main_menu_through_the_story_to_the_first_tutorial_by_the_buttons()
    {
        using var game = new MenuGame();
        game.Open(MenuGame.MainMenu);
        game.Click("CampaignSign");
        game.Step();
        Assert.Equal(MenuGame.StartScreen, game.ActiveScene);

        game.WaitUntil(() => game.IsShown("SkipButton"), 2, "the story's skip button");
        game.Click("SkipButton");
        game.WaitUntil(() => ServiceScreensDriver.IsOpen("SignInDialog"), 1, "the sign-in question");
        game.Click("SignInNotNowButton");
        game.Click("Button_LevelSelect");
        game.Click("Image1");
        game.Step();
        Assert.Equal("Tutorial_01", game.ActiveScene);
        Assert.Equal(1f, Time.TimeScale);
    }
    /// <summary>
    /// These nine controls are measured as one set, giving 9 × 8 / 2 = 36 pairs to compare at a
    /// given size. A control added to the screen is covered once its name is listed here.
    /// </summary>
    static readonly string[] StartScreenControls =
    {
        "StartTitle", "StartHomeButton", "StartSettingsButton", "Badge",
        "Button_PlayIntro", "CastleCustomiserButton", "Button_LevelSelect", "Button_Leaderboard", "Button_Achievements",
    };

    /// <summary>
    /// Two sizes are 16:9 and 800×600 is the narrower 4:3, where controls placed side by side have
    /// the least room.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1440)]
    public void The_title_the_rank_badge_and_the_buttons_of_the_start_screen_lie_on_the_screen_and_clear_of_each_other(int width, int height)
    {
        using var game = new MenuGame(width, height);
        game.OpenStartScreenAsReturningPlayer();
        var rects = StartScreenControls.Select(n => (Name: n, Rect: WidgetSystem.ScreenRectOf(game.Get(n)))).ToList();
        foreach (var (name, r) in rects)
        {
            // An empty rectangle could pass the bounds and overlap checks below, so a control
            // without size is rejected first.
            Assert.True(r.Width > 0 && r.Height > 0, name);
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Max.X <= width && r.Max.Y <= height, $"{name} {r} off a {width}x{height} screen");
        }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                // Two rectangles are clear of each other if one ends before the other begins on
                // either axis. Touching edges count as clear: one spanning 0 to 100 and one
                // spanning 100 to 200 pass, while a start at 99 fails if their heights also
                // overlap.
                bool apart = a.Max.X <= b.X || b.Max.X <= a.X || a.Max.Y <= b.Y || b.Max.Y <= a.Y;
                Assert.True(apart, $"{rects[i].Name} {a} overlaps {rects[j].Name} {b}");
            }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_castle_button_opens_the_customiser_whose_back_button_or_Esc_returns_to_the_start_screen_and_Play_hides_it_with_the_badge(bool byEscape)
    {
        using var game = new MenuGame();
        game.OpenStartScreenAsReturningPlayer();
        game.Click("Button_LevelSelect");
        Assert.False(game.IsShown("CastleCustomiserButton"));
        Assert.False(game.IsShown("RankBadge"));
        // The level select hides the castle button, so it has to be closed before that button can
        // be clicked.
        game.Click("LevelSelectCloseButton");

        game.Click("CastleCustomiserButton");
        game.Step();
        Assert.Equal("CastleCustomiser", game.ActiveScene);
        if (byEscape) game.Key(Key.Escape);
        else game.Click("CustomiserBackButton");
        game.Step();
        Assert.Equal(MenuGame.StartScreen, game.ActiveScene);
        Assert.True(game.IsShown("RankBadge"));
    }

    /// <summary>One-line texts that do not shrink to fit, wider than their boxes (at 1280×720 a canvas unit is a pixel).</summary>
    internal static List<string> TextsWiderThanTheirBoxes()
    {
        var wide = new List<string>();
        foreach (var text in SceneObject.FindAllComponents<TextWidget>())
        {
            // Hidden texts and empty ones cannot overflow visibly, and wrapping or shrinking texts
            // adapt to their box, so these are passed over.
            if (!text.SceneObject.ActiveInHierarchy || text.Wrap || text.BestFit || text.Text.Length == 0) continue;
            var box = WidgetSystem.ScreenRectOf(text.SceneObject);
            float needs = text.Measure().X;
            // One pixel of slack absorbs rounding: in a box 100 wide, a text needing 100.8 passes
            // and one needing 101.5 is listed. The box is in screen pixels, so the comparison
            // relies on the window size at which they equal canvas units.
            if (needs > box.Width + 1f) wide.Add($"{text.SceneObject.Name} \"{text.Text}\" needs {needs:0} of {box.Width:0}");
        }
        return wide;
    }

    [Theory]
    [InlineData(MenuGame.StartScreen)]
    [InlineData(MenuGame.MainMenu)]
    public void Every_one_line_text_of_the_menu_fits_its_box(string scene)
    {
        using var game = new MenuGame();
        // Opened as a returning player, since a first run's intro would hide the buttons and their
        // texts would be skipped as inactive.
        if (scene == MenuGame.StartScreen) game.OpenStartScreenAsReturningPlayer();
        else game.Open(scene);
        game.Step();
        var wide = TextsWiderThanTheirBoxes();
        Assert.True(wide.Count == 0, string.Join("\n", wide));
    }
}
