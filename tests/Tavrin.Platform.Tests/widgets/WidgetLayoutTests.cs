/*
 * Checks where widgets land on screen: anchors, canvas scaling, moves through the transform,
 * templates and the moment of first placement. Tests load a canvas into a TestGame of a chosen
 * window size and compare screen rectangles, in pixels measured from the bottom-left, with sums
 * worked out from the offsets and the scale. Sizes and offsets in the scene text are canvas units,
 * so they are multiplied by the scale to get pixels.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Widgets;

public class WidgetLayoutTests
{
    /// <summary>
    /// On a stretched axis the size is added to the parent's, so Bar's −100 makes it 100 units
    /// narrower than the canvas, 50 at each side. Panel's pivot of (0, 0) differs from its centre
    /// anchor on purpose, so the tests can tell the two apart.
    /// </summary>
    const string Widgets = """
        { "name": "Corner", "components": [ { "type": "WidgetRect", "anchor": "TopRight", "offset": [-20, -10], "size": [200, 60] }, { "type": "ImageWidget" } ] },
        { "name": "Bar", "components": [ { "type": "WidgetRect", "anchor": "StretchBottom", "offset": [0, 30], "size": [-100, 40] }, { "type": "ImageWidget" } ],
          "children": [ { "name": "Knob", "components": [ { "type": "WidgetRect", "anchorMin": [0.25, 0.5], "anchorMax": [0.25, 0.5], "size": [20, 20] }, { "type": "ImageWidget" } ] } ] },
        { "name": "Panel", "components": [ { "type": "WidgetRect", "anchor": "Center", "pivot": [0, 0], "size": [300, 100] } ] }
        """;

    // Scaled by height from 720: a scale of 1 and of 1.5, and a narrow window where the height is the same.
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 720, 1.0f)]
    public void Anchored_widgets_follow_the_window(int width, int height, float scale)
    {
        using var game = new TestGame(width: width, height: height);
        game.LoadSceneText(WidgetScenes.Canvas(Widgets));
        game.Step();

        // At 1920×1080 the scale is 1.5, so the left edge is 1920 − 330 = 1590 and the bottom edge
        // is 1080 − 105 = 975, with a size of 300×90.
        AssertRect(new ScreenRect(width - (20 + 200) * scale, height - (10 + 60) * scale, 200 * scale, 60 * scale), Rect(game, "Corner"));
        float barWidth = width - 100 * scale;
        AssertRect(new ScreenRect(50 * scale, 30 * scale, barWidth, 40 * scale), Rect(game, "Bar"));
        // A quarter along the bar, in its middle.
        var knob = Rect(game, "Knob").Center;
        Assert.Equal(50 * scale + barWidth * 0.25f, knob.X, 2);
        // Bar starts 30 up and is 40 high, so its middle is at 50 units.
        Assert.Equal(50 * scale, knob.Y, 2);
        // A pivot at the bottom-left corner puts that corner at the anchor.
        AssertRect(new ScreenRect(width / 2f, height / 2f, 300 * scale, 100 * scale), Rect(game, "Panel"));
        // The transform's world position is the pivot in screen pixels.
        var corner = game.Driver.Get("Corner").Transform.Position;
        Assert.Equal(width - 20 * scale, corner.X, 2);
        Assert.Equal(height - 10 * scale, corner.Y, 2);
    }

    [Fact]
    public void Matching_the_width_scales_with_the_width()
    {
        using var game = new TestGame(width: 640, height: 720);
        game.LoadSceneText(WidgetScenes.Canvas(Widgets, match: 0));
        game.Step();
        // With match 0 the scale is 640 / 1280 = 0.5, where the height would have given 1. The
        // offsets and sizes are halved: 20 + 200 becomes 110 and 10 + 60 becomes 35.
        AssertRect(new ScreenRect(640 - 110, 720 - 35, 100, 30), Rect(game, "Corner"));
    }

    // A shrinking canvas keeps its whole 1280×720 in the window: by width in a narrow window, by height in a wide one.
    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(1024, 768, 0.8f)]
    [InlineData(2560, 1080, 1.5f)]
    [InlineData(3840, 2160, 3.0f)]
    public void A_shrinking_canvas_keeps_a_card_of_its_reference_size_whole(int width, int height, float scale)
    {
        using var game = new TestGame(width: width, height: height);
        // This edits the scene text, so it depends on Canvas writing the match setting exactly
        // like this; if the wording changed, Replace would do nothing and the canvas would go on
        // scaling by height.
        game.LoadSceneText(WidgetScenes.Canvas(Widgets).Replace("\"match\": 1", "\"shrink\": true"));
        game.Step();
        // The smaller ratio wins: 800 / 1280 = 0.625 against 600 / 720 = 0.83, while 2560×1080
        // gives 2 against 1.5.
        Assert.Equal(scale, game.Driver.Get<Canvas>("UI").Scale, 4);
        AssertRect(new ScreenRect(width / 2f, height / 2f, 300 * scale, 100 * scale), Rect(game, "Panel"));
        AssertRect(new ScreenRect(width - (20 + 200) * scale, height - (10 + 60) * scale, 200 * scale, 60 * scale), Rect(game, "Corner"));
    }

    [Fact]
    public void A_widget_moved_through_its_transform_keeps_its_new_place_when_the_window_changes()
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas(Widgets));
        game.Step();
        var corner = game.Driver.Get("Corner");
        corner.Transform.Position = new Vector3(1000, 500, 0);
        game.Step();
        // The pivot is the top-right corner.
        Assert.Equal(new Vector2(1000, 500), Rect(game, "Corner").Max);
        var rect = corner.GetComponent<WidgetRect>()!;
        // The move is written back into the offset from the top-right anchor, here (−280, −220).
        // That is what lets the place survive a new layout.
        Assert.Equal(new Vector2(1000 - 1280, 500 - 720), rect.Offset);

        game.Engine.Input.SetScreenSize(1920, 1080);
        game.Step();
        // Still the same distance from the top-right corner, in canvas units.
        Assert.Equal(1920 - 280 * 1.5f, corner.Transform.Position.X, 2);
        Assert.Equal(1080 - 220 * 1.5f, corner.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_template_made_at_a_point_stays_there_and_one_made_in_place_uses_its_offset()
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas(Widgets));
        game.Step();
        var template = SceneFiles.ParseTemplate("""
            { "name": "Badge", "components": [ { "type": "WidgetRect", "anchor": "BottomLeft", "offset": [10, 10], "size": [40, 40] }, { "type": "ImageWidget" } ] }
            """, "Badge.json", "test/Badge");
        var parent = game.Driver.Get("UI").Transform;
        var placed = SceneObject.Instantiate(template, new Vector3(300, 200, 0), Quaternion.Identity, parent);
        var inPlace = SceneObject.Instantiate(template, parent);
        // The pivot is the bottom-left corner, so Min is the point asked for. There is no step in
        // between: new widgets have their rectangle at once.
        Assert.Equal(new Vector2(300, 200), WidgetSystem.ScreenRectOf(placed).Min);
        Assert.Equal(new Vector2(10, 10), WidgetSystem.ScreenRectOf(inPlace).Min);
    }

    [Fact]
    public void Scale_and_rotation_on_the_transform_scale_and_turn_the_widget_about_its_pivot()
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas(Widgets));
        game.Step();
        var panel = game.Driver.Get("Panel");
        panel.Transform.LocalScale = new Vector3(2, 0.5f, 0);
        // The pivot at the window's centre stays put while 300×100 becomes 600×50. A z scale of 0
        // must not upset the flat result.
        AssertRect(new ScreenRect(640, 360, 600, 50), Rect(game, "Panel"));
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        // A quarter turn anticlockwise about the bottom-left corner sends the width up and the
        // height to the left, so the bounds start at 640 − 100 = 540 and measure 100×300.
        AssertRect(new ScreenRect(540, 360, 100, 300), Rect(game, "Panel"));
    }

    [Fact]
    public void A_widget_is_in_place_when_its_behaviours_wake()
    {
        using var game = new TestGame(width: 1920, height: 1080);
        const string watcher = """
            { "name": "Watcher", "components": [ { "type": "PositionAtCreation" } ], "children": [
              { "name": "Inner", "components": [ { "type": "WidgetRect", "anchor": "TopLeft", "offset": [10, -10] }, { "type": "PositionAtCreation" } ] } ] }
            """;
        game.LoadSceneText(WidgetScenes.Canvas(Widgets + ",\n" + watcher));
        // No step runs before these checks, because Seen is filled in Awake during loading. The
        // offset of 10 becomes 15 pixels from the left and top, which also shows that a parent
        // without a WidgetRect passes on the whole canvas area.
        Assert.Equal(new Vector3(15, 1065, 0), game.Driver.Get<PositionAtCreation>("Inner").Seen);
        // Having no WidgetRect, Watcher sits at the canvas centre.
        Assert.Equal(new Vector3(960, 540, 0), game.Driver.Get<PositionAtCreation>("Watcher").Seen);

        // Even a behaviour on the canvas itself, which wakes before the canvas is switched on.
        game.LoadSceneText("""
            { "objects": [ { "name": "Root", "components": [ { "type": "PositionAtCreation" }, { "type": "Canvas" } ] } ] }
            """);
        Assert.Equal(new Vector3(960, 540, 0), game.Driver.Get<PositionAtCreation>("Root").Seen);
    }

    [Fact]
    public void Objects_outside_an_active_canvas_have_no_rectangle()
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas(Widgets));
        game.Step();
        game.Driver.Get("UI").SetActive(false);
        var corner = game.Engine.AllObjects().Single(o => o.Name == "Corner");
        // The answer must be the empty rectangle straight after switching off, not the one from
        // the last layout.
        Assert.Equal(default, WidgetSystem.ScreenRectOf(corner));
    }

    static ScreenRect Rect(TestGame game, string name) => WidgetSystem.ScreenRectOf(game.Driver.Get(name));

    /// <summary>
    /// Scales such as 0.8 aren't exact in floating point, so each side may be off by up to a
    /// hundredth of a pixel.
    /// </summary>
    static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
                    && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
