/*
 * Checks how FadeGroup opacity passes down a widget tree and what it does to pointer presses. The
 * drawing tests load one shared tree, step the game once so the scene is live, then record a draw
 * pass and read alphas from it, so no window is needed. The pointer test builds its own scene and
 * reads the calls a button made on the probe.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.Widgets;

public class FadeGroupTests
{
    /// <summary>
    /// The three drawn widgets can be told apart by colour or text: Picture is red, Caption says
    /// Hello, and Beside keeps the default image colour, whose green is 1. Beside sits outside
    /// Inner, so only Outer's 0.5 reaches it.
    /// </summary>
    const string Tree = """
        { "name": "Outer", "components": [ { "type": "FadeGroup", "alpha": 0.5 } ], "children": [
          { "name": "Inner", "components": [ { "type": "FadeGroup", "alpha": 0.4 } ], "children": [
            { "name": "Picture", "components": [ { "type": "WidgetRect", "size": [50, 50] }, { "type": "ImageWidget", "color": [1, 0, 0, 0.5] } ] },
            { "name": "Caption", "components": [ { "type": "WidgetRect", "size": [300, 50] }, { "type": "TextWidget", "text": "Hello" } ] } ] },
          { "name": "Beside", "components": [ { "type": "WidgetRect", "size": [50, 50] }, { "type": "ImageWidget" } ] } ] }
        """;

    static RecordingPainter Draw(TestGame game)
    {
        // A new painter for each pass keeps earlier recordings out of the Single and Empty checks.
        var painter = new RecordingPainter();
        game.Widgets().Layout();
        game.Widgets().Draw(painter);
        return painter;
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree()
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas(Tree));
        game.Step();
        var drawn = Draw(game);
        // Outer 0.5 times Inner 0.4 times the picture's own 0.5 gives 0.1.
        Assert.Equal(0.5f * 0.4f * 0.5f, drawn.Shapes.Single(s => s.Colour.R == 1 && s.Colour.G == 0).Colour.A, 4);
        Assert.Equal(0.5f * 0.4f, drawn.Texts.Single(t => t.Text == "Hello").Colour.A, 4);
        Assert.Equal(0.5f, drawn.Shapes.Single(s => s.Colour.G == 1).Colour.A, 4);
        Assert.Equal(0.2f, game.Driver.Get<ImageWidget>("Picture").AlphaInTree, 4);
        Assert.Equal(0.1f, game.Driver.Get<ImageWidget>("Picture").DrawnColor.A, 4);
    }

    [Fact]
    public void A_disabled_group_does_not_fade_and_a_transparent_one_hides_its_subtree()
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas(Tree));
        game.Step();
        game.Driver.Get<FadeGroup>("Inner").Enabled = false;
        // With Inner off its 0.4 drops out, leaving 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, Draw(game).Shapes.Single(s => s.Colour.R == 1 && s.Colour.G == 0).Colour.A, 4);

        game.Driver.Get<FadeGroup>("Outer").Alpha = 0;
        var drawn = Draw(game);
        // At zero alpha the widgets are not drawn at all, rather than drawn with a transparent
        // colour.
        Assert.Empty(drawn.Shapes);
        Assert.Empty(drawn.Texts);
    }

    [Theory]
    [InlineData(true, new[] { "Hit" })]
    [InlineData(false, new string[0])]
    public void A_faded_out_button_still_takes_presses_unless_the_group_lets_them_through(bool blocks, string[] expected)
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas($$"""
            { "name": "Group", "components": [ { "type": "FadeGroup", "alpha": 0, "blocksPointer": {{(blocks ? "true" : "false")}} } ], "children": [
              { "name": "Button", "components": [ { "type": "WidgetRect", "size": [100, 60] }, { "type": "ImageWidget" },
                  { "type": "ButtonWidget", "pressed": { "target": "Probe", "call": "Hit" } } ] } ] }
            """));
        // The group's alpha is 0 in both cases, so blocksPointer alone decides whether the press
        // arrives.
        game.Step();
        game.Click("Button");
        Assert.Equal(expected, game.Probe().Calls);
    }
}
