namespace Tavrin;

/// <summary>
/// Where and when the player touches the screen during a level: the arm drag, the two aiming sliders and taps on
/// the pause and ammunition buttons. Kept in memory for the current level only.
/// </summary>
public static class HeatMap
{
    public const int SwipeAction = 1;
    public const int VertSliderAction = 2;
    public const int HorizSliderAction = 3;
    public const int PauseButtonAction = 4;
    public const int BombAmmoButtonAction = 5;
    public const int RockAmmoButtonAction = 6;
    public const int SpikeAmmoButtonAction = 7;

    static DateTime startDate;
    static readonly List<HeatMapEntry> entries = new();
    static HeatMapEntry? swipeEntry;
    static bool inSwipe;
    static HeatMapEntry? vertSliderEntry;
    static HeatMapEntry? horizSliderEntry;

    /// <summary>When the current level's recording began (UTC).</summary>
    internal static DateTime StartDate => startDate;

    /// <summary>The finished interactions of the current level, in the order they ended.</summary>
    internal static IReadOnlyList<HeatMapEntry> Entries => entries;

    /// <summary>A new level: the recording starts again, empty.</summary>
    public static void Initialise()
    {
        startDate = DateTime.UtcNow;
        entries.Clear();
    }

    /// <summary>Begins an interaction at (x, y); it joins the list when <see cref="End"/> is called with it.</summary>
    public static HeatMapEntry Start(float x, float y, int action) => new()
    {
        startX = x,
        startY = y,
        action = action,
        StartTime = DateTime.UtcNow,
    };

    public static void End(float x, float y, HeatMapEntry? entry)
    {
        if (entry == null) return;
        entry.endX = x;
        entry.endY = y;
        entry.EndTime = DateTime.UtcNow;
        entries.Add(entry);
    }

    /// <summary>A tap: starts and ends at (x, y) at once.</summary>
    public static void Click(float x, float y, int action)
    {
        var entry = new HeatMapEntry { startX = x, startY = y, endX = x, endY = y, action = action };
        entry.StartTime = DateTime.UtcNow;
        entry.EndTime = DateTime.UtcNow;
        entries.Add(entry);
    }

    /// <summary>The pointer went down to pull the arm; a swipe still open is dropped.</summary>
    public static void StartSwipe(float x, float y)
    {
        swipeEntry = Start(x, y, SwipeAction);
        inSwipe = true;
    }

    /// <summary>The pointer was released; nothing happens without a swipe under way.</summary>
    public static void EndSwipe(float x, float y)
    {
        if (!inSwipe) return;
        End(x, y, swipeEntry);
        inSwipe = false;
    }

    public static void StartVertSlider(float x, float y) => vertSliderEntry = Start(x, y, VertSliderAction);

    // A slider drag ends once: a second release without a new grab would re-list the same entry with a new end.
    public static void EndVertSlider(float x, float y)
    {
        End(x, y, vertSliderEntry);
        vertSliderEntry = null;
    }

    public static void StartHorizSlider(float x, float y) => horizSliderEntry = Start(x, y, HorizSliderAction);

    public static void EndHorizSlider(float x, float y)
    {
        End(x, y, horizSliderEntry);
        horizSliderEntry = null;
    }

    public static void ClickPauseButton(float x, float y) => Click(x, y, PauseButtonAction);

    public static void ClickBombAmmoButton(float x, float y) => Click(x, y, BombAmmoButtonAction);

    public static void ClickRockAmmoButton(float x, float y) => Click(x, y, RockAmmoButtonAction);

    public static void ClickSpikeAmmoButton(float x, float y) => Click(x, y, SpikeAmmoButtonAction);
}
