using Tavrin.Platform;

namespace Tavrin.Tests;

public class QualityAndConsoleTests : IDisposable
{
    public QualityAndConsoleTests() => ServicesReset.ForNewProcess();

    public void Dispose()
    {
        ServicesReset.ForNewProcess();
        QualityLevels.SetLevel(QualityLevels.DefaultIndex);
    }

    [Fact]
    public void With_frames_of_a_tenth_of_a_second_the_third_measures_10_fps_and_carries_the_surplus()
    {
        QualitySettingHelpers.CalculateFPS(0.1);
        QualitySettingHelpers.CalculateFPS(0.1);
        Assert.Equal(0, QualitySettingHelpers.GetFPS());
        QualitySettingHelpers.CalculateFPS(0.1);
        Assert.Equal(10, QualitySettingHelpers.GetFPS(), 9);
        Assert.Equal(0.05, QualitySettingHelpers.dt, 9);
        Assert.Equal(0, QualitySettingHelpers.frameCount);
    }

    [Fact]
    public void The_meter_runs_every_frame_and_F3_shows_it()
    {
        using var game = new TestGame();
        var meter = new SceneObject("Meter").AddComponent<FrameRateMeter>();
        game.Step(30);
        Assert.Equal(60, QualitySettingHelpers.GetFPS(), 3);
        Assert.False(meter.shown);
        game.Driver.Key(Key.F3);
        Assert.True(meter.shown);
        game.Driver.Key(Key.F3);
        Assert.False(meter.shown);
        Assert.Equal("59.9 fps", FrameRateMeter.Text(59.94));
    }

    [Theory]
    [InlineData(new[] { "Simple", "Good", "Beautiful" }, "FastNoShadows", -1)]
    [InlineData(new[] { "Simple", "FastNoShadows", "Good" }, "FastNoShadows", 1)]
    [InlineData(new[] { "Simple", "fastnoshadows" }, "FastNoShadows", -1)]
    [InlineData(new string[0], "Good", -1)]
    public void A_quality_level_is_chosen_only_by_its_exact_name(string[] names, string wanted, int chosen)
    {
        int selected = -1;
        QualitySettingHelpers.SetQualityLevel(wanted, names, index => selected = index);
        Assert.Equal(chosen, selected);
    }

    [Theory]
    [InlineData("", "FastNoShadows")]
    [InlineData("Beautiful", "Beautiful")]
    [InlineData("Simple", "Simple")]
    public void The_start_up_quality_keeps_the_players_own_choice(string chosen, string after)
    {
        var folder = TestGame.NewDataFolder();
        new Settings { Quality = chosen }.Save(folder);
        using var game = new TestGame(dataFolder: folder);
        QualityLevels.SelectFromSettings(chosen);
        QualitySettingHelpers.SetQuality();
        Assert.Equal(after, QualityLevels.Current.Name);

        QualitySettingHelpers.SetQualityLevel("NoSuchLevel");
        Assert.Equal(after, QualityLevels.Current.Name);
    }

    static TestGame Console(bool on)
    {
        var game = new TestGame();
        game.LoadSceneText("{ \"objects\": [ { \"name\": \"Console\", \"components\": [ { \"type\": \"GuiTextDebug\", \"debugIsOn\": " + (on ? "true" : "false") + " } ] } ] }");
        game.Step();
        return game;
    }

    /// <summary>Taps a console button, given in the interface's top-left pixels.</summary>
    static void Tap(TestGame game, float x, float y)
    {
        game.Driver.Click(x, game.Engine.Input.ScreenHeight - y);
        game.Step();
    }

    [Fact]
    public void Debug_shows_the_window_and_again_hides_it_and_clear_empties_the_text_either_way()
    {
        using var game = Console(on: true);
        var console = game.Driver.Get<GuiTextDebug>("Console");
        GuiTextDebug.Log("first");
        GuiTextDebug.Log("second");
        Assert.Equal("second\nfirst\n", GuiTextDebug.windowText);
        Assert.True(game.Logged("second"));

        Tap(game, 20 + 37, 20);
        Assert.Equal((1, 20f), (console.positionCheck, console.windowPosition));
        Tap(game, 20 + 37, 20);
        Assert.Equal((2, GuiTextDebug.Hidden), (console.positionCheck, console.windowPosition));

        Tap(game, 20 + 80 + 37, 20);
        Assert.Equal("", GuiTextDebug.windowText);
        Tap(game, 20 + 37, 20);
        GuiTextDebug.Log("third");
        Tap(game, 20 + 80 + 37, 20);
        Assert.Equal("", GuiTextDebug.windowText);
        Assert.Equal(1, console.positionCheck);
    }

    [Fact]
    public void A_console_that_is_off_draws_and_answers_nothing()
    {
        using var game = Console(on: false);
        var console = game.Driver.Get<GuiTextDebug>("Console");
        GuiTextDebug.Log("kept");
        Tap(game, 20 + 37, 20);
        Tap(game, 20 + 80 + 37, 20);
        Assert.Equal(2, console.positionCheck);
        Assert.Equal("kept\n", GuiTextDebug.windowText);
    }

    [Fact]
    public void The_console_keeps_only_the_newest_text()
    {
        for (int i = 0; i < 5000; i++) GuiTextDebug.Append("line " + i);
        Assert.True(GuiTextDebug.windowText.Length <= GuiTextDebug.KeptCharacters);
        Assert.StartsWith("line 4999\n", GuiTextDebug.windowText);
    }
}
