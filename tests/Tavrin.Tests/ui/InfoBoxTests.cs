/*
 * Checks the timed information box and the overlay close control on small scenes given as text.
 * Each test loads its scene into its own TestGame, advances time and looks objects up by name.
 * Time.TimeScale is static state that both sides write: the components to pause and resume, the
 * tests to imitate a pause.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

public class InfoBoxTests
{
    const string Scene =
        """
        { "objects": [
          { "name": "PauseButton" },
          { "name": "Tip", "components": [ { "type": "InfoBox", "infoBox": "Box", "pauseButton": "PauseButton" } ],
            "children": [ { "name": "Box" } ] },
        ] }
        """;

    /// <summary>
    /// An object that is missing and one that is inactive, itself or through a parent, both count
    /// as not shown.
    /// </summary>
    static bool Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true };

    [Fact]
    public void A_box_opens_4_2_seconds_of_game_time_after_it_is_made_and_pauses_until_closed()
    {
        using var game = new TestGame();
        game.LoadSceneText(Scene);
        Assert.False(Shown("Box"));
        // The two waits bracket the delay: 4.1 s is just short of 4.2, and 4.1 + 0.2 = 4.3 is just
        // past it.
        game.StepSeconds(4.1);
        Assert.False(Shown("Box"));
        Assert.True(Shown("PauseButton"));
        game.StepSeconds(0.2);
        Assert.True(Shown("Box"));
        Assert.False(Shown("PauseButton"));
        Assert.Equal(0f, Time.TimeScale);

        var box = SceneObject.Find("Tip")!.GetComponent<InfoBox>()!;
        box.CloseBox();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Shown("Tip"));
        Assert.True(Shown("PauseButton"));
    }

    [Fact]
    public void While_the_game_is_paused_the_box_does_not_open()
    {
        using var game = new TestGame();
        game.LoadSceneText(Scene);
        game.StepSeconds(2);
        Time.TimeScale = 0f;
        game.StepSeconds(10);
        Assert.False(Shown("Box"));
        Time.TimeScale = 1f;
        // Only unpaused time adds up: 2 + 2.3 = 4.3 s, past the 4.2 s delay, while the ten paused
        // seconds count for nothing.
        game.StepSeconds(2.3);
        Assert.True(Shown("Box"));
    }

    [Fact]
    public void An_overlay_close_control_removes_it_resuming_the_game_or_not()
    {
        using var game = new TestGame();
        game.LoadSceneText(
            """
            { "objects": [
              { "name": "Overlay_A", "components": [ { "type": "CloseInfoBox", "infoBox": "Overlay_A" } ] },
              { "name": "Overlay_B", "components": [ { "type": "CloseInfoBox" } ] },
            ] }
            """);
        game.Step();
        Time.TimeScale = 0f;
        // Overlay_B names no infoBox, so the control removes the object it sits on.
        SceneObject.Find("Overlay_B")!.GetComponent<CloseInfoBox>()!.CloseBoxNoTimeScale();
        game.Step();
        Assert.Null(SceneObject.Find("Overlay_B"));
        Assert.Equal(0f, Time.TimeScale);
        SceneObject.Find("Overlay_A")!.GetComponent<CloseInfoBox>()!.CloseBox();
        game.Step();
        Assert.Null(SceneObject.Find("Overlay_A"));
        Assert.Equal(1f, Time.TimeScale);
    }
}
