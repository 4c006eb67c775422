/*
 * Tests the recording of taps and drags on the screen. HeatMap is static and keeps its entries
 * between tests, so each test calls Initialise first. A button tap adds a finished entry at once,
 * while a drag is held from its start call and becomes an entry only at the matching end call.
 */
namespace Tavrin.Tests;

public class HeatMapTests
{
    /// <summary>
    /// Fails unless there is exactly one entry, so callers check the count and get the entry in one
    /// step.
    /// </summary>
    static HeatMapEntry Single() => Assert.Single(HeatMap.Entries);

    [Fact]
    public void A_tap_is_one_entry_that_starts_and_ends_in_one_place_and_moment()
    {
        HeatMap.Initialise();
        HeatMap.ClickPauseButton(640, 40);
        var tap = Single();
        Assert.Equal((640f, 40f, 640f, 40f), (tap.startX, tap.startY, tap.endX, tap.endY));
        Assert.Equal(HeatMap.PauseButtonAction, tap.action);
        Assert.Equal(DateTimeKind.Utc, tap.StartTime.Kind);
        Assert.InRange(tap.EndTime - tap.StartTime, TimeSpan.Zero, TimeSpan.FromSeconds(1));
    }

    [Fact]
    public void Each_button_tap_has_its_own_code_apart_from_the_drags()
    {
        HeatMap.Initialise();
        HeatMap.ClickPauseButton(1, 1);
        HeatMap.ClickBombAmmoButton(2, 2);
        HeatMap.ClickRockAmmoButton(3, 3);
        HeatMap.ClickSpikeAmmoButton(4, 4);
        var codes = HeatMap.Entries.Select(e => e.action).ToList();
        Assert.Equal(4, codes.Distinct().Count());
        // The codes 1 to 3 belong to the drags, so a tap that used one could not be told from a
        // drag.
        Assert.DoesNotContain(codes, c => c is 1 or 2 or 3);
    }

    [Fact]
    public void An_arm_drag_is_one_swipe_from_press_to_release()
    {
        HeatMap.Initialise();
        HeatMap.StartSwipe(600, 300);
        Assert.Empty(HeatMap.Entries);
        HeatMap.EndSwipe(610, 120);
        var swipe = Single();
        Assert.Equal(HeatMap.SwipeAction, swipe.action);
        Assert.Equal((600f, 300f, 610f, 120f), (swipe.startX, swipe.startY, swipe.endX, swipe.endY));
        Assert.True(swipe.EndTime >= swipe.StartTime);

        // The first release used up the press, so this one has nothing to end and adds no entry.
        HeatMap.EndSwipe(0, 0);
        Assert.Single(HeatMap.Entries);
    }

    [Fact]
    public void A_second_press_before_the_release_drops_the_first_swipe()
    {
        HeatMap.Initialise();
        HeatMap.StartSwipe(1, 1);
        HeatMap.StartSwipe(2, 2);
        HeatMap.EndSwipe(3, 3);
        // The start comes from the second press, and Single shows that the first left no entry
        // behind.
        Assert.Equal(2f, Single().startX);
    }

    [Fact]
    public void Slider_drags_end_once_and_a_release_without_a_grab_adds_nothing()
    {
        HeatMap.Initialise();
        HeatMap.EndVertSlider(5, 5);
        HeatMap.EndHorizSlider(5, 5);
        Assert.Empty(HeatMap.Entries);

        HeatMap.StartVertSlider(50, 100);
        HeatMap.StartHorizSlider(300, 20);
        HeatMap.EndHorizSlider(400, 20);
        HeatMap.EndVertSlider(50, 200);
        HeatMap.EndVertSlider(50, 250);
        // Both sliders can be held at once without mixing. Entries stand in order of release, so
        // the horizontal one comes first although it was grabbed second.
        Assert.Equal(new[] { HeatMap.HorizSliderAction, HeatMap.VertSliderAction }, HeatMap.Entries.Select(e => e.action));
        // The second release at 250 found no drag to end and did not change the entry.
        Assert.Equal(200f, HeatMap.Entries[1].endY);
    }

    [Fact]
    public void A_new_level_starts_an_empty_recording()
    {
        HeatMap.Initialise();
        HeatMap.ClickRockAmmoButton(1, 1);
        // Taken between the two Initialise calls, so the start date can only pass if the second
        // call renewed it.
        var before = DateTime.UtcNow;
        HeatMap.Initialise();
        Assert.Empty(HeatMap.Entries);
        Assert.True(HeatMap.StartDate >= before);
    }
}
