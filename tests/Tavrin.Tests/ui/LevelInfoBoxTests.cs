/*
 * Checks the information box made from its real template inside a played level, along with the
 * overlay close controls and the hold-to-show information button. The level tests run a HudGame,
 * create the box by hand, and then let time pass and click as a player would. The other tests need
 * only a TestGame with a small scene written as text. Time.TimeScale shows whether the game is
 * paused, and the box, the pause icon and the close control all act on it.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class LevelInfoBoxTests
{
    const string Level = "Tutorial_01";

    /// <summary>
    /// The box's delay runs from this call, not from the opening of the level, so the tests count
    /// their seconds from here.
    /// </summary>
    static SceneObject MakeInfoBox() =>
        SceneObject.Instantiate(Resources.LoadTemplate("prefabs/ui/LevelInfoBox"), Vector3.Zero, Quaternion.Identity);

    static bool BoxOpen(HudGame game) => game.IsShown("LevelInfoBoxWindow");

    [Fact]
    public void An_information_box_opens_4_2_seconds_of_game_time_after_it_is_made_and_pauses_until_it_is_closed()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        // This second passes before the box exists. A delay counted from the start of the level
        // would open the box during the 4.0 s wait below.
        game.Driver.StepSeconds(1);
        MakeInfoBox();
        game.Driver.Step();
        Assert.False(BoxOpen(game));

        game.Driver.StepSeconds(4.0);
        Assert.False(BoxOpen(game));
        // Together with the step above this makes a little over 4.3 s since the box was made, so
        // 4.2 lies between the two checks.
        game.Driver.StepSeconds(0.3);
        Assert.True(BoxOpen(game));
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(game.IsShown("HUDPauseIconImage"));

        game.Click("LevelInfoBoxOkButton");
        Assert.False(BoxOpen(game));
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(game.IsShown("HUDPauseIconImage"));
    }

    [Fact]
    public void While_the_game_is_paused_the_box_waits_and_it_opens_when_4_2_seconds_of_play_have_passed()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        MakeInfoBox();
        game.Driver.Step();
        // About one second of the delay is used up before the pause, leaving about 3.2 s.
        game.Driver.StepSeconds(1);
        game.Click("HUDPauseIconImage");
        Assert.Equal(0f, Time.TimeScale);
        game.Driver.StepSeconds(10);
        Assert.False(BoxOpen(game));

        // The same icon resumes the game when clicked again.
        game.Click("HUDPauseIconImage");
        double resumed = game.Game.Engine.Clock.Total;
        game.Driver.WaitUntil(() => BoxOpen(game), 5, "the box");
        // 4.2 less the second already played is 3.2 s, with 0.1 either way for whole frames. A
        // delay restarted by the pause would take 4.2 s and fail.
        Assert.InRange(game.Game.Engine.Clock.Total - resumed, 3.1, 3.3);
    }

    [Fact]
    public void Esc_closes_an_open_box_and_does_not_open_the_pause_menu()
    {
        using var game = new HudGame(Level);
        game.Open(Level);
        MakeInfoBox();
        game.Driver.WaitUntil(() => BoxOpen(game), 5, "the box");
        game.Driver.Key(Key.Escape);
        Assert.False(BoxOpen(game));
        Assert.False(game.IsShown("HUDPauseMenuImage"));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(nameof(CloseInfoBox.CloseBox), 1f)]
    [InlineData(nameof(CloseInfoBox.CloseBoxNoTimeScale), 0f)]
    public void A_close_control_removes_its_overlay_and_one_of_them_also_resumes(string operation, float timeScale)
    {
        using var game = new TestGame();
        game.LoadSceneText(@"{ ""objects"": [
            { ""name"": ""Overlay"", ""children"": [ { ""name"": ""Close"", ""components"": [ { ""type"": ""CloseInfoBox"", ""infoBox"": ""Overlay"" } ] } ] },
            { ""name"": ""Toast"", ""components"": [ { ""type"": ""CloseInfoBox"" } ] } ] }");
        Time.TimeScale = 0f;
        var close = SceneObject.Find("Close")!.GetComponent<CloseInfoBox>()!;
        Assert.True(close.IsOpen);
        // The method is looked up by name so that one test body covers both operations; null
        // stands for an empty argument list.
        typeof(CloseInfoBox).GetMethod(operation)!.Invoke(close, null);
        game.Step();
        Assert.Null(SceneObject.Find("Overlay"));
        Assert.Equal(timeScale, Time.TimeScale);

        // With no overlay named, the control removes its own object.
        SceneObject.Find("Toast")!.GetComponent<CloseInfoBox>()!.CloseBoxNoTimeScale();
        game.Step();
        Assert.Null(SceneObject.Find("Toast"));
    }

    /// <summary>
    /// The button is 100 wide and pressed at its centre, so its edge is 50 away. A release 300 to
    /// the side lies well outside it and must still hide the box.
    /// </summary>
    [Theory]
    [InlineData("released over the button", 0f)]
    [InlineData("released elsewhere", 300f)]
    public void An_information_button_shows_its_box_while_held(string what, float releaseAway)
    {
        using var game = new TestGame();
        game.LoadSceneText(@"{ ""objects"": [
            { ""name"": ""Canvas"", ""components"": [ { ""type"": ""Canvas"" } ], ""children"": [
              { ""name"": ""InfoButton"", ""components"": [
                  { ""type"": ""WidgetRect"", ""anchor"": ""Center"", ""size"": [100, 100] }, { ""type"": ""ImageWidget"" }, { ""type"": ""infoButtonScript"", ""InfoBox"": ""Box"" },
                  { ""type"": ""PointerEvents"", ""pointerDown"": { ""target"": ""InfoButton"", ""call"": ""ShowInfo"" }, ""pointerUp"": { ""target"": ""InfoButton"", ""call"": ""HideInfo"" } } ] },
              { ""name"": ""Box"", ""active"": false } ] } ] }");
        game.Step();
        var at = WidgetSystem.ScreenRectOf(SceneObject.Find("InfoButton")).Center;
        game.Driver.Press(at.X, at.Y);
        // The box starts inactive, and the test takes being found by name as being shown.
        Assert.NotNull(SceneObject.Find("Box"));
        game.Driver.DragTo(at.X + releaseAway, at.Y);
        Assert.True(SceneObject.Find("Box") != null, what);
        game.Driver.Release();
        game.Step();
        Assert.True(SceneObject.Find("Box") == null, what);
    }
}
