/*
 * Forwards to the clock of the running engine and stores nothing itself. TimeScale and SlowMotion
 * read as 1 when there is no engine; setting them, and reading the other values, goes through
 * Engine.Require().
 */
namespace Tavrin.Platform;

/// <summary>The running engine's clock, for game code.</summary>
public static class Time
{
    static Clock Clock => Engine.Require().Clock;

    public static float TimeScale
    {
        get => Engine.Current?.Clock.TimeScale ?? 1f;
        set => Clock.TimeScale = value;
    }

    /// <summary>Slow motion for show (1 off); see <see cref="Clock.SlowMotion"/>.</summary>
    public static float SlowMotion
    {
        get => Engine.Current?.Clock.SlowMotion ?? 1f;
        set => Clock.SlowMotion = value;
    }

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => Clock.FixedStep;
    /// <summary>
    /// A float gets coarser as it grows: past 131072 its steps are 1/64.
    /// </summary>
    public static float Total => (float)Clock.Total;
    public static double TotalPrecise => Clock.Total;
    public static float RealTotal => (float)Clock.RealTotal;
    public static long FrameCount => Clock.FrameCount;
}
