/*
 * Checks that a SliderWidget keeps its value within its range and reports real changes only. Most
 * tests put a slider in a canvas with its valueChanged event wired to the probe's Changed, act on
 * it by property or by pointer, and compare the slider's value and the probe's list of reported
 * values. Start builds the common scene; tests that need other settings load their own.
 */
using Tavrin.Platform;

namespace Tavrin.Tests.Widgets;

public class SliderWidgetTests
{
    /// <summary>
    /// The tests count on these numbers: value 5 is the middle of 0 to 10, and the 40-pixel handle
    /// leaves 360 of the 400 pixels for travel.
    /// </summary>
    const string Slider = """
        { "name": "Slider", "components": [
            { "type": "WidgetRect", "anchor": "Center", "size": [400, 40] },
            { "type": "SliderWidget", "minValue": 0, "maxValue": 10, "value": 5, "handleSize": 40,
              "valueChanged": { "target": "Probe", "call": "Changed" } } ] }
        """;

    /// <summary>
    /// The caller owns the returned game and must dispose it. It comes back in a tuple, so callers
    /// bind it to a using variable of its own.
    /// </summary>
    static (TestGame Game, SliderWidget Slider, WidgetProbe Probe) Start()
    {
        var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas(Slider));
        game.Step();
        return (game, game.Driver.Get<SliderWidget>("Slider"), game.Probe());
    }

    /// <summary>
    /// Each row has a label, an action on a slider at 5 in 0 to 10, and the exact events expected.
    /// Setting 15 clamps to 10, and 12 then clamps to 10 again, so only one event fires. In the
    /// rounding row 7.4 is set silently, so the only report is the 7 that turning on WholeNumbers
    /// produces.
    /// </summary>
    public static TheoryData<string, Action<SliderWidget>, float[]> Changes => new()
    {
        { "the same value", s => s.Value = 5, new float[0] },
        { "a new value", s => s.Value = 7, new[] { 7f } },
        { "a value past the maximum is clamped", s => s.Value = 15, new[] { 10f } },
        { "past the maximum twice fires once", s => { s.Value = 15; s.Value = 12; }, new[] { 10f } },
        { "a wider range leaves the value", s => { s.MinValue = -5; s.MaxValue = 20; }, new float[0] },
        { "a lower maximum pulls the value down", s => s.MaxValue = 3, new[] { 3f } },
        { "a higher minimum pushes the value up", s => s.MinValue = 8, new[] { 8f } },
        { "whole numbers round the value", s => { s.SetValueWithoutNotify(7.4f); s.WholeNumbers = true; }, new[] { 7f } },
        { "whole numbers on a whole value", s => s.WholeNumbers = true, new float[0] },
        { "without notify", s => s.SetValueWithoutNotify(2), new float[0] },
        { "not a number is ignored", s => s.Value = float.NaN, new float[0] },
        { "normalised value", s => s.NormalizedValue = 0.25f, new[] { 2.5f } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Value_changed_fires_only_when_the_value_changes(string change, Action<SliderWidget> act, float[] expected)
    {
        var (game, slider, probe) = Start();
        using var _ = game;
        act(slider);
        // The order and number of events count too, so a repeated report fails the row.
        Assert.True(expected.SequenceEqual(probe.Values), $"{change}: got [{string.Join(", ", probe.Values)}]");
    }

    [Fact]
    public void Values_from_the_file_are_fitted_to_the_range_silently_in_any_order()
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas("""
            { "name": "Slider", "components": [ { "type": "WidgetRect" },
                { "type": "SliderWidget", "value": 25, "wholeNumbers": true, "maxValue": 20.7, "minValue": 3,
                  "valueChanged": { "target": "Probe", "call": "Changed" } } ] }
            """));
        game.Step();
        // The value comes before its limits in the file, so it can't be fitted as it is read.
        // Clamping 25 to 20.7 and then rounding would give 21, beyond the maximum; the result must
        // be 20, the largest whole number in range.
        Assert.Equal(20f, game.Driver.Get<SliderWidget>("Slider").Value);
        Assert.Empty(game.Probe().Values);
    }

    [Fact]
    public void Dragging_the_handle_follows_the_pointer_and_reports_each_new_value()
    {
        var (game, slider, probe) = Start();
        using var _ = game;
        var rect = slider.ScreenRect;
        // The handle travels between the handle's half-widths at each end: 40 px in from each side's centre.
        float left = rect.X + 20, right = rect.X + rect.Width - 20;
        // At value 5 of 0 to 10 the handle's centre is the rectangle's centre.
        var handle = slider.ScreenRect.Center;
        game.Driver.Press(handle.X, handle.Y);
        Assert.Empty(probe.Values); // grabbing the handle where it is moves nothing
        // Going 50 pixels past the end still gives 10, and the five frames produce values on the
        // way.
        game.Driver.DragTo(right + 50, handle.Y, frames: 5);
        Assert.Equal(10f, slider.Value);
        // A single frame jumps straight to 30% of the travel, which is 3. That makes 10 the value
        // before last, and no value met on the way up is passed again, which the distinct check
        // below relies on.
        game.Driver.DragTo(left + (right - left) * 0.3f, handle.Y, frames: 1);
        game.Driver.Release();
        Assert.Equal(3f, slider.Value, 3);
        Assert.Equal(10f, probe.Values[^2]);
        Assert.Equal(slider.Value, probe.Values[^1]);
        Assert.Equal(probe.Values.Count, probe.Values.Distinct().Count());
    }

    [Fact]
    public void A_press_on_the_track_jumps_there()
    {
        var (game, slider, probe) = Start();
        using var _ = game;
        var rect = slider.ScreenRect;
        // 20 pixels in is half a handle, where the handle's centre sits at the minimum. The whole
        // click reports one change.
        game.Driver.Click(rect.X + 20, rect.Center.Y);
        Assert.Equal(0f, slider.Value);
        Assert.Equal(new[] { 0f }, probe.Values);
    }

    /// <summary>
    /// Each row switches off one thing only, the slider or the group above it, so either must be
    /// enough to block input.
    /// </summary>
    [Theory]
    [InlineData("the slider is not interactable", """{ "type": "FadeGroup" }""", false)]
    [InlineData("a fade group above it is not interactable", """{ "type": "FadeGroup", "interactable": false }""", true)]
    public void A_slider_that_cannot_be_used_ignores_drags(string why, string group, bool sliderInteractable)
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas($$"""
            { "name": "Group", "components": [ {{group}} ], "children": [
              { "name": "Slider", "components": [ { "type": "WidgetRect", "size": [400, 40] },
                  { "type": "SliderWidget", "maxValue": 10, "value": 5, "interactable": {{(sliderInteractable ? "true" : "false")}},
                    "valueChanged": { "target": "Probe", "call": "Changed" } } ] } ] }
            """));
        game.Step();
        var rect = game.Driver.Get<SliderWidget>("Slider").ScreenRect;
        // On a usable slider this press would jump towards 0 and the drag would end at 10, so an
        // unchanged 5 shows both were ignored.
        game.Driver.Press(rect.X + 5, rect.Center.Y);
        game.Driver.DragTo(rect.X + rect.Width, rect.Center.Y, 4);
        game.Driver.Release();
        Assert.True(game.Probe().Values.Count == 0, why);
        Assert.Equal(5f, game.Driver.Get<SliderWidget>("Slider").Value);
    }

    [Fact]
    public void A_vertical_slider_grows_upwards()
    {
        using var game = new TestGame();
        game.LoadSceneText(WidgetScenes.Canvas("""
            { "name": "Slider", "components": [ { "type": "WidgetRect", "size": [40, 300] },
                { "type": "SliderWidget", "direction": "BottomToTop", "maxValue": 1.2, "value": 0.6 } ] }
            """));
        game.Step();
        var slider = game.Driver.Get<SliderWidget>("Slider");
        var rect = slider.ScreenRect;
        // Screen y grows upwards, so this is 2 pixels below the top. It must still give the full
        // 1.2, as the bottom click must give exactly 0: the ends of the track saturate.
        game.Driver.Click(rect.Center.X, rect.Y + rect.Height - 2);
        Assert.Equal(1.2f, slider.Value, 4);
        game.Driver.Click(rect.Center.X, rect.Y + 2);
        Assert.Equal(0f, slider.Value, 4);
    }
}
