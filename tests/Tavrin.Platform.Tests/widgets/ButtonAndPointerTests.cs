/*
 * Checks which widgets a pointer press reaches and which wired calls follow from it. Start() loads
 * one canvas with two buttons and a hidden cover, and runs a frame. The tests then press, drag and
 * release through the driver or the input queue. The wired calls arrive at a probe object, whose
 * Calls list shows both what was called and in which order.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Widgets;

public class ButtonAndPointerTests
{
    /// <summary>
    /// A bare list of objects that WidgetScenes.Canvas wraps into a scene. Play has both a button
    /// and pointer events, so their calls can be told apart; Pick has two calls on one button.
    /// Cover is inactive until a test needs it to block the pointer.
    /// </summary>
    const string Buttons = """
        { "name": "Play", "components": [ { "type": "WidgetRect", "offset": [-200, 0], "size": [160, 80] }, { "type": "ImageWidget" },
            { "type": "ButtonWidget", "pressed": { "target": "Probe", "call": "Hit" } },
            { "type": "PointerEvents", "pointerDown": { "target": "Probe", "call": "Down" }, "pointerUp": { "target": "Probe", "call": "Up" } } ],
          "children": [ { "name": "Icon", "components": [ { "type": "WidgetRect", "size": [40, 40] }, { "type": "ImageWidget" } ] },
                        { "name": "Label", "components": [ { "type": "WidgetRect", "anchor": "Stretch", "size": [0, 0] }, { "type": "TextWidget", "text": "Play" } ] } ] },
        { "name": "Pick", "components": [ { "type": "WidgetRect", "offset": [200, 0], "size": [160, 80] }, { "type": "ImageWidget" },
            { "type": "ButtonWidget", "pressed": [ { "target": "Probe", "call": "Pick", "arg": 3 }, { "target": "Probe", "call": "Hit" } ] } ] },
        { "name": "Cover", "active": false, "components": [ { "type": "WidgetRect", "anchor": "Stretch", "size": [0, 0] }, { "type": "ImageWidget", "color": "#00000080" } ] }
        """;

    /// <summary>
    /// The caller owns the returned game and has to dispose it.
    /// </summary>
    static TestGame Start()
    {
        var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas(Buttons));
        game.Step();
        return game;
    }

    [Fact]
    public void A_click_on_a_button_calls_its_wired_operations_in_order()
    {
        using var game = Start();
        game.Click("Pick");
        // The calls run in the order they are listed in the JSON, and the argument is passed along
        // as 3.
        Assert.Equal(new[] { "Pick 3", "Hit" }, game.Probe().Calls);
    }

    [Fact]
    public void A_press_on_a_child_goes_to_the_button_and_its_pointer_events()
    {
        using var game = Start();
        // Icon has an image but no button or pointer events, so the press has to travel up to its
        // parent Play.
        var icon = game.Driver.Get<ImageWidget>("Icon").ScreenRect.Center;
        game.Driver.Press(icon.X, icon.Y);
        // The button has not fired yet: its call waits for the release, and then comes after the
        // pointer-up call.
        Assert.Equal(new[] { "Down" }, game.Probe().Calls);
        Assert.True(game.Engine.Input.Pointer.OverWidget);
        game.Driver.Release();
        Assert.Equal(new[] { "Down", "Up", "Hit" }, game.Probe().Calls);
    }

    [Fact]
    public void A_press_and_release_queued_inside_one_frame_still_counts_once()
    {
        using var game = Start();
        var at = game.Driver.Get<ButtonWidget>("Play").ScreenRect.Center;
        // Goes to the input queue directly so that no frame runs between the press and the
        // release. Reading just the final pointer state would miss the click altogether.
        game.Engine.Input.PressPointer(at);
        game.Engine.Input.ReleasePointer(at);
        game.Step(3);
        Assert.Equal(new[] { "Down", "Up", "Hit" }, game.Probe().Calls);
    }

    [Fact]
    public void Releasing_off_the_button_reports_pointer_up_but_no_press()
    {
        using var game = Start();
        var at = game.Driver.Get<ButtonWidget>("Play").ScreenRect.Center;
        game.Driver.Press(at.X, at.Y);
        // The button is 80 high, so 300 down from its center is well outside. PointerEvents still
        // gets its release, because it received the press.
        game.Driver.DragTo(at.X, at.Y + 300, frames: 3);
        game.Driver.Release();
        Assert.Equal(new[] { "Down", "Up" }, game.Probe().Calls);
    }

    /// <summary>
    /// Button and pointer events work independently: switching one off leaves the other's calls in
    /// place. The cover blocks both.
    /// </summary>
    [Theory]
    [InlineData("button not interactable", new[] { "Down", "Up" })]
    [InlineData("pointer events disabled", new[] { "Hit" })]
    [InlineData("button disabled", new[] { "Down", "Up" })]
    [InlineData("covered", new string[0])]
    [InlineData("group not interactable", new[] { "Down", "Up" })]
    public void What_a_click_reaches(string state, string[] expected)
    {
        using var game = Start();
        var play = game.Driver.Get("Play");
        switch (state)
        {
            case "button not interactable": play.GetComponent<ButtonWidget>()!.Interactable = false; break;
            case "pointer events disabled": play.GetComponent<PointerEvents>()!.Enabled = false; break;
            case "button disabled": play.GetComponent<ButtonWidget>()!.Enabled = false; break;
            // Searches through all objects because SceneObject.Find skips inactive ones, and Cover
            // starts inactive.
            case "covered": game.Engine.AllObjects().Single(o => o.Name == "Cover").SetActive(true); break;
            // The group stops the button on its object but not the pointer events beside it.
            case "group not interactable": play.AddComponent<FadeGroup>().Interactable = false; break;
        }
        game.Click("Play");
        Assert.Equal(expected, game.Probe().Calls);
    }

    [Fact]
    public void Presses_beside_every_widget_are_not_over_a_widget()
    {
        using var game = Start();
        game.Driver.Press(5, 5);
        Assert.False(game.Engine.Input.Pointer.OverWidget);
        game.Driver.Release();
        Assert.Empty(game.Probe().Calls);
        // Texts do not take the pointer by default: the label's corner beyond the button is still open ground.
        Assert.Null(game.Widgets().HitTest(new Vector2(3, 700)));
    }

    [Fact]
    public void A_button_that_loads_nothing_new_can_be_pressed_again_and_again()
    {
        using var game = Start();
        for (int i = 0; i < 3; i++) game.Click("Pick");
        // Each click on Pick makes two calls, so counting "Hit" gives one per click.
        Assert.Equal(3, game.Probe().Calls.Count(c => c == "Hit"));
    }
}
