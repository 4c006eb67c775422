using Tavrin.Platform;

namespace Tavrin;

/// <summary>The drawing quality chosen once per run, and a frame-rate meter measured four times a second.</summary>
public static class QualitySettingHelpers
{
    public static int frameCount;
    public static double dt;
    public static double fps;
    public static double updateRate = 4.0;

    /// <summary>
    /// The main menu's start-up choice: "FastNoShadows", unless the player chose a level in settings.json, which is
    /// kept (a desktop player's choice is theirs).
    /// </summary>
    public static void SetQuality()
    {
        string chosen = ServiceSettings.PlayerQuality;
        if (chosen.Length > 0)
        {
            Log.Info($"Quality stays at '{QualityLevels.Current.Name}': the settings choose '{chosen}'");
            return;
        }
        SetQualityLevel("FastNoShadows");
    }

    /// <summary>Selects the level of exactly this name; with no such level the quality stays as it is.</summary>
    public static void SetQualityLevel(string level) =>
        SetQualityLevel(level, QualityLevels.Names, index => QualityLevels.SetLevel(index, applyExpensiveChanges: true));

    internal static void SetQualityLevel(string level, IReadOnlyList<string> names, Action<int> select)
    {
        for (int i = 0; i < names.Count; i++)
        {
            if (names[i] != level) continue;
            select(i);
            return;
        }
    }

    /// <summary>Once a frame: counts the frame and, after each quarter second, works out the rate.</summary>
    public static void CalculateFPS() => CalculateFPS(Time.UnscaledDeltaTime);

    internal static void CalculateFPS(double frameSeconds)
    {
        frameCount++;
        dt += frameSeconds;
        if (dt > 1.0 / updateRate)
        {
            fps = frameCount / dt;
            frameCount = 0;
            // The surplus carries into the next window.
            dt -= 1.0 / updateRate;
        }
    }

    public static double GetFPS() => fps;

    /// <summary>For tests: the meter as a new run finds it.</summary>
    internal static void ResetMeter()
    {
        frameCount = 0;
        dt = 0;
        fps = 0;
        updateRate = 4.0;
    }
}
