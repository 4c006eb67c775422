/*
 * Plays the main menu headlessly through MenuGame: each test opens the menu scene, sends real
 * clicks or keys, and reads the widgets, the active scene or the engine's quit flag. The
 * information box is judged by its fade group, where alpha 0 means closed and 1 open, while the
 * quit dialog is judged by whether its object is active. Every test builds its own MenuGame, whose
 * constructor resets the menu's class-wide state and whose disposal puts the quality level back,
 * so no test depends on another's order.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class MainMenuTests
{
    [Fact]
    public void The_menu_shows_the_build_and_the_runtime_and_starts_the_title_music()
    {
        using var game = new MenuGame();
        game.Open(MenuGame.MainMenu);
        Assert.Equal("Build: 1.0.21", game.Get<TextWidget>("BuildNumberText").Text);
        Assert.Equal(".NET: " + Environment.Version, game.Get<TextWidget>("EngineVersionText").Text);
        Assert.True(SoundHelpers.titleMusicAudioSource is { IsPlaying: true, Loop: true });
        Assert.Equal(0f, game.Alpha("InfoBoxImage"));
    }

    [Theory]
    [InlineData("CampaignSign/InfoButton", "Campaign", "Play through the single player campaign of more than 50 levels. Master your skills")]
    [InlineData("AttackSign", "Attack Friends", "COMING SOON! Attack your friends' castles. Each castle can be customized")]
    [InlineData("AttackSign/InfoButton", "Attack Friends", "COMING SOON! Attack your friends' castles. Each castle can be customized")]
    [InlineData("BuildSign", "Build Castle", "COMING SOON! Use your gold to customize and upgrade your castle. Give it a personal touch and make it difficult for your frinds to bring your castle down.")]
    [InlineData("BuildSign/InfoButton", "Build Castle", "COMING SOON! Use your gold to customize and upgrade your castle. Give it a personal touch and make it difficult for your frinds to bring your castle down.")]
    public void Each_sign_opens_its_information_box_and_a_tap_closes_it(string pressed, string header, string description)
    {
        using var game = new MenuGame();
        game.Open(MenuGame.MainMenu);
        // Goes through Find rather than game.Click, because the InfoButton name is shared by
        // several signs and a bare name would not say which one to press.
        var at = WidgetSystem.ScreenRectOf(Find(pressed)).Center;
        game.Driver.Click(at.X, at.Y);
        Assert.Equal(1f, game.Alpha("InfoBoxImage"));
        Assert.Equal(header, game.Get<TextWidget>("InfoBoxHeaderText").Text);
        Assert.Equal(description, game.Get<TextWidget>("InfoBoxDescriptionText").Text);
        Assert.Equal(MenuGame.MainMenu, game.ActiveScene);

        // A tap anywhere closes the box; the signs under it then answer again.
        game.Driver.Click(20, 300);
        Assert.Equal(0f, game.Alpha("InfoBoxImage"));
        // The same sign now has to lead to the start screen, which shows that the box has stopped
        // catching taps and is not merely transparent.
        game.Click("CampaignSign");
        game.Step();
        Assert.Equal(MenuGame.StartScreen, game.ActiveScene);
    }

    static SceneObject Find(string path)
    {
        // Takes a root name with at most one child below it: "AttackSign/InfoButton" finds the
        // active AttackSign and then its InfoButton, and "AttackSign" alone returns the sign
        // itself.
        var parts = path.Split('/');
        var obj = SceneObject.Find(parts[0]) ?? throw new InvalidOperationException("no " + parts[0]);
        return parts.Length == 1 ? obj : obj.Transform.Find(parts[1])!.SceneObject;
    }

    [Fact]
    public void The_first_visit_of_a_run_sets_the_start_up_quality_and_later_visits_leave_the_player_s_choice()
    {
        using var game = new MenuGame();
        // Starts from a level other than the expected one, so the assertion can hold only if
        // opening the menu really changed it.
        QualityLevels.SetLevel(QualityLevels.IndexOf("Beautiful"));
        game.Open(MenuGame.MainMenu);
        Assert.Equal("FastNoShadows", QualityLevels.Current.Name);

        // "Good" differs from the start-up level too, so a second visit that applied the start-up
        // quality again would be caught.
        QualityLevels.SetLevel(QualityLevels.IndexOf("Good"));
        game.Open(MenuGame.StartScreen);
        game.Open(MenuGame.MainMenu);
        Assert.Equal("Good", QualityLevels.Current.Name);
    }

    [Fact]
    public void Esc_asks_before_quitting_a_second_Esc_or_stay_keeps_playing_and_quit_ends_the_game()
    {
        using var game = new MenuGame();
        game.Open(MenuGame.MainMenu);
        game.Key(Key.Escape);
        Assert.True(game.IsShown("QuitDialog"));
        game.Key(Key.Escape);
        Assert.False(game.IsShown("QuitDialog"));
        Assert.False(game.Engine.QuitRequested);

        // The menu's button opens the same dialog as Esc, and staying must leave the quit flag
        // unset, just as the second Esc did.
        game.Click("MenuQuitButton");
        Assert.True(game.IsShown("QuitDialog"));
        game.Click("QuitStayButton");
        Assert.False(game.IsShown("QuitDialog"));
        Assert.False(game.Engine.QuitRequested);

        game.Key(Key.Escape);
        game.Click("QuitLeaveButton");
        Assert.True(game.Engine.QuitRequested);
    }

    [Fact]
    public void Esc_closes_an_open_information_box_before_it_asks_to_quit()
    {
        using var game = new MenuGame();
        game.Open(MenuGame.MainMenu);
        game.Click("BuildSign");
        // One press may do only one thing: if it closed the box and also reached the quit
        // question, the last assertion would fail.
        game.Key(Key.Escape);
        Assert.Equal(0f, game.Alpha("InfoBoxImage"));
        Assert.False(game.IsShown("QuitDialog"));
    }
}
