/*
 * Checks that slow motion stretches the game over more frames without changing what happens in it.
 * StepLog writes down each physics step, repeating call and routine wait with its exact game time.
 * Run() plays that scenario with a slowed stretch and returns the log with each frame's time and
 * interpolation. The main test compares a slowed run with one at full speed, entry by entry.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Notes the step count and game time of every physics step, of each delayed call and each routine's wait.</summary>
public sealed class StepLog : Behaviour
{
    public int steps;
    public readonly List<string> seen = new();

    protected internal override void FixedUpdate()
    {
        steps++;
        // The R format keeps the full precision of the number, so a tiny difference in time makes
        // the logs differ.
        seen.Add($"step {steps} at {Time.TotalPrecise:R}");
    }

    public void Mark() => seen.Add($"call after {steps} steps at {Time.TotalPrecise:R}");

    public System.Collections.IEnumerator Waits()
    {
        for (int i = 0; i < 4; i++)
        {
            yield return Wait.Seconds(0.35f);
            seen.Add($"wait {i} after {steps} steps at {Time.TotalPrecise:R}");
        }
    }
}

public class SlowMotionTests
{
    /// <summary>Runs 240 frames of 1/60 s, slowed to <paramref name="slow"/> from frame 20 for <paramref name="slowFrames"/> frames.</summary>
    static (List<string> Seen, List<float> Deltas, List<float> Interpolations) Run(float slow, int slowFrames)
    {
        using var game = new TestGame();
        var log = new SceneObject("Log").AddComponent<StepLog>();
        // First due at 0.3 s and then every 0.45 s, which falls between the routine's waits of
        // 0.35 s, so the log mixes both kinds.
        log.InvokeRepeating("Mark", 0.3f, 0.45f);
        log.StartRoutine(log.Waits());
        var (deltas, interpolations) = (new List<float>(), new List<float>());
        // Steps until the same number of physics steps have run, however slowly.
        for (int frame = 0; log.steps < 200; frame++)
        {
            // With slowFrames at 0 both conditions hold on frame 20 and the second assignment
            // wins, so the run stays at full speed.
            if (frame == 20) game.Engine.Clock.SlowMotion = slow;
            if (frame == 20 + slowFrames) game.Engine.Clock.SlowMotion = 1f;
            game.Step();
            deltas.Add(game.Engine.Clock.FrameDelta);
            interpolations.Add(game.Engine.Clock.Interpolation);
        }
        return (log.seen, deltas, interpolations);
    }

    [Theory]
    [InlineData(0.25f, 200)]
    [InlineData(0.5f, 37)]
    [InlineData(0.07f, 500)]
    public void Slowed_time_moves_in_whole_steps_and_every_call_and_wait_falls_on_the_same_step_as_at_full_speed(float slow, int slowFrames)
    {
        var full = Run(1f, 0);
        var slowed = Run(slow, slowFrames);
        Assert.Equal(full.Seen, slowed.Seen);
        // A slowed frame adds either a whole step or nothing, never a fraction of a step.
        Assert.All(slowed.Deltas, d => Assert.True(d == 0f || MathF.Abs(d - 1f / 60f) < 1e-7f, $"a frame added {d} s"));
        // At speed s, n slowed frames yield about n * s steps, so about n * (1 - s) more frames
        // are needed. For 0.25 over 200 frames that is 150; the 2 allows for rounding at the
        // edges.
        Assert.True(slowed.Deltas.Count > full.Deltas.Count + slowFrames * (1f - slow) - 2, "slowed, the same steps took more frames");
        Assert.All(slowed.Interpolations, t => Assert.InRange(t, 0f, 1f));
        // Shows that interpolation really moves between steps; a constant 0 would pass the range
        // check above.
        Assert.Contains(slowed.Interpolations, t => t > 0.1f);
    }

    [Fact]
    public void Slow_motion_stops_with_the_game_and_takes_only_sensible_values()
    {
        using var game = new TestGame();
        var clock = game.Engine.Clock;
        clock.SlowMotion = 0.5f;
        // A stopped game wins over slow motion: no time may pass, even at half speed.
        clock.TimeScale = 0f;
        double before = clock.Total;
        game.Step(30);
        Assert.Equal(before, clock.Total);
        // The range is 0.05 to 1: -3 is raised to 0.05, 7 is lowered to 1, and NaN becomes full
        // speed.
        foreach (var (value, expected) in new[] { (float.NaN, 1f), (-3f, 0.05f), (7f, 1f), (0.3f, 0.3f) })
        {
            clock.SlowMotion = value;
            Assert.Equal(expected, clock.SlowMotion);
        }
    }
}
