/*
 * Checks delayed calls, routines and the clock by stepping a game a set amount of time and looking
 * at what has run. CallCounter is the behaviour under test: its counters show calls made by name,
 * and its steps list shows how far each routine has come. Make() builds a game with one such
 * counter, and the test that receives the pair disposes the game. Scheduled calls and Wait.Seconds
 * follow game time, which stops at time scale zero, while Wait.RealSeconds goes on.
 */
using System.Collections;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Counts its named operations and runs routines for the clock tests.</summary>
public sealed class CallCounter : Behaviour
{
    public int pings, pongs;
    public readonly List<string> steps = new();
    /// <summary>
    /// Lets a test decide when the task that Nested() waits for completes.
    /// </summary>
    public readonly TaskCompletionSource gate = new();

    public void Ping() => pings++;
    public void Pong() => pongs++;

    /// <summary>
    /// "begin" is written before the first wait and "game" after it, so the list shows on which
    /// side of the wait the routine stands.
    /// </summary>
    public IEnumerator WaitGameSeconds(float s)
    {
        steps.Add("begin");
        yield return Wait.Seconds(s);
        steps.Add("game");
    }

    public IEnumerator WaitRealSeconds(float s)
    {
        steps.Add("begin");
        yield return Wait.RealSeconds(s);
        steps.Add("real");
    }

    /// <summary>
    /// Passes through a nested routine, a condition and a task in turn, with an entry after each.
    /// The condition needs a Ping and the task needs the gate, so the routine cannot finish without
    /// the test's help.
    /// </summary>
    public IEnumerator Nested()
    {
        steps.Add("outer");
        yield return WaitGameSeconds(0.5f);
        steps.Add("after inner");
        yield return Wait.Until(() => pings > 0);
        steps.Add("after ping");
        yield return gate.Task;
        steps.Add("after task");
    }

    /// <summary>
    /// Yielding null resumes on the next frame, so the recorded frame numbers must be consecutive.
    /// </summary>
    public IEnumerator Frames()
    {
        for (int i = 0; i < 3; i++)
        {
            steps.Add("frame" + Time.FrameCount);
            yield return null;
        }
    }
}

public class CallsAndRoutinesTests
{
    static (TestGame Game, CallCounter Counter) Make()
    {
        var game = new TestGame();
        var obj = new SceneObject("Counter");
        return (game, obj.AddComponent<CallCounter>());
    }

    [Theory]
    [InlineData(1f, 2.4, 3)]   // at 1.0, 1.5 and 2.0 s of game time
    [InlineData(0f, 5.0, 0)]   // time stopped: nothing fires
    [InlineData(0.5f, 2.4, 1)] // half speed: 1.2 s of game time
    [InlineData(0.5f, 3.2, 2)] // half speed: 1.6 s of game time
    public void Repeating_calls_fire_by_game_time(float timeScale, double realSeconds, int expected)
    {
        var (game, counter) = Make();
        using var _ = game;
        game.Engine.Clock.TimeScale = timeScale;
        counter.InvokeRepeating("Ping", 1f, 0.5f);
        game.StepSeconds(realSeconds);
        Assert.Equal(expected, counter.pings);
        // True for each row above: a repeating call stays scheduled after it has fired, and also
        // while time stands still and it has not fired at all.
        Assert.Equal(expected > 0 || timeScale == 0, counter.IsInvoking("Ping"));
    }

    [Fact]
    public void A_delayed_call_fires_once_on_time_and_cancel_by_name_stops_only_that_name()
    {
        var (game, counter) = Make();
        using var _ = game;
        counter.Invoke("Ping", 1f);
        counter.InvokeRepeating("Pong", 0.25f, 0.25f);
        // Stops just short of the 1 s due time; the next step crosses it at 1.03 s.
        game.StepSeconds(0.98);
        Assert.Equal(0, counter.pings);
        game.StepSeconds(0.05);
        Assert.Equal(1, counter.pings);
        Assert.False(counter.IsInvoking("Ping"));

        int pongs = counter.pongs;
        // Due at 0.25, 0.5, 0.75 and 1.0 s; asking for three leaves room for frame rounding.
        Assert.True(pongs >= 3);
        counter.Invoke("Ping", 0.1f);
        counter.CancelInvoke("Pong");
        game.StepSeconds(1);
        Assert.Equal(pongs, counter.pongs);
        Assert.Equal(2, counter.pings);

        counter.InvokeRepeating("Ping", 0.1f, 0.1f);
        counter.InvokeRepeating("Pong", 0.1f, 0.1f);
        // Without a name it cancels the calls of both names, so neither count may move in the next
        // second.
        counter.CancelInvoke();
        game.StepSeconds(1);
        Assert.Equal(2, counter.pings);
        Assert.False(counter.IsInvoking());
    }

    [Fact]
    public void Calls_die_with_their_behaviour()
    {
        var (game, counter) = Make();
        using var _ = game;
        counter.InvokeRepeating("Ping", 0.1f, 0.1f);
        game.StepSeconds(0.5);
        int before = counter.pings;
        SceneObject.Destroy(counter.SceneObject);
        game.StepSeconds(1);
        Assert.Equal(before, counter.pings);
        // Destroying the object must also clear its entries from the scheduler, not just keep them
        // from firing.
        Assert.Equal(0, game.Engine.Scheduler.PendingCount);
    }

    [Fact]
    public void An_unknown_operation_name_is_logged_not_thrown()
    {
        var (game, counter) = Make();
        using var _ = game;
        counter.Invoke("NoSuchOperation", 0.1f);
        // The name is looked up when the call is made, so the message is there before any time has
        // passed.
        Assert.True(game.Logged("no operation named 'NoSuchOperation'"));
        // Runs past the due time to show that nothing is thrown then either.
        game.StepSeconds(0.5);
    }

    [Fact]
    public void A_scaled_wait_halts_at_time_scale_zero_and_a_real_time_wait_does_not()
    {
        var (game, counter) = Make();
        using var _ = game;
        // A second counter on the same object, with its own steps list, keeps the two waits apart.
        var other = counter.SceneObject.AddComponent<CallCounter>();
        game.Engine.Clock.TimeScale = 0;
        counter.StartRoutine(counter.WaitGameSeconds(0.5f));
        other.StartRoutine(other.WaitRealSeconds(0.5f));
        game.StepSeconds(3);
        Assert.Equal(new[] { "begin" }, counter.steps);
        Assert.Equal(new[] { "begin", "real" }, other.steps);

        game.Engine.Clock.TimeScale = 1;
        // The 3 s at scale zero counted for nothing, so the wait still needs its full 0.5 s: 0.45
        // is too short, 0.55 is enough.
        game.StepSeconds(0.45);
        Assert.Equal(new[] { "begin" }, counter.steps);
        game.StepSeconds(0.1);
        Assert.Equal(new[] { "begin", "game" }, counter.steps);
    }

    [Fact]
    public void Routines_wait_for_nested_routines_conditions_tasks_and_frames()
    {
        var (game, counter) = Make();
        using var _ = game;
        var routine = counter.StartRoutine(counter.Nested());
        // StartRoutine runs at once up to the first wait, going into the nested routine as well,
        // so both entries exist before any frame.
        Assert.Equal(new[] { "outer", "begin" }, counter.steps);
        game.StepSeconds(0.6);
        Assert.Equal(new[] { "outer", "begin", "game", "after inner" }, counter.steps);
        game.StepSeconds(0.5);
        // Half a second more changes nothing, because the condition still sees zero pings.
        Assert.Equal(4, counter.steps.Count);
        counter.Ping();
        game.Step(3);
        Assert.Equal("after ping", counter.steps[^1]);
        counter.gate.SetResult();
        game.Step();
        Assert.True(routine.IsFinished);
        Assert.Equal("after task", counter.steps[^1]);

        counter.steps.Clear();
        // Read before the start, because the first entry is written inside StartRoutine with the
        // current frame number.
        long first = game.Engine.Clock.FrameCount;
        counter.StartRoutine(counter.Frames());
        game.Step(3);
        Assert.Equal(new[] { $"frame{first}", $"frame{first + 1}", $"frame{first + 2}" }, counter.steps);
    }

    [Fact]
    public void Routines_die_with_their_behaviour_and_when_stopped_or_deactivated()
    {
        var (game, counter) = Make();
        using var _ = game;
        // Three ways to end a routine: a is stopped directly, b ends when its object is
        // deactivated and c when it is destroyed. Reactivating the object does not revive b.
        var a = counter.StartRoutine(counter.WaitGameSeconds(1));
        counter.StopRoutine(a);
        var b = counter.StartRoutine(counter.WaitGameSeconds(1));
        counter.SceneObject.SetActive(false);
        counter.SceneObject.SetActive(true);
        var c = counter.StartRoutine(counter.WaitGameSeconds(1));
        SceneObject.Destroy(counter.SceneObject);
        // Longer than the 1 s waits, so a surviving routine would have written "game".
        game.StepSeconds(2);
        Assert.True(a.IsFinished && b.IsFinished && c.IsFinished);
        Assert.DoesNotContain("game", counter.steps);
        Assert.Equal(0, game.Engine.Routines.RunningCount);
    }

    [Fact]
    public void A_long_frame_adds_at_most_a_few_physics_steps_and_game_time_matches_them()
    {
        using var game = new TestGame();
        var obj = new SceneObject("Stepper");
        var journal = obj.AddComponent<MomentRecorder>();
        game.Step();
        // The journal is static, so entries from the first frame must be cleared before counting.
        MomentRecorder.Journal.Clear();
        double before = game.Engine.Clock.Total;
        game.Engine.Frame(2.0); // a two-second stall
        int steps = MomentRecorder.Journal.Count(l => l == "Stepper:FixedUpdate");
        Assert.Equal(Clock.MaxStepsPerFrame, steps);
        // Game time advances by the steps actually run and not by the 2 s that passed, so the two
        // cannot drift apart.
        Assert.Equal(Clock.MaxStepsPerFrame * (double)Clock.FixedStep, game.Engine.Clock.Total - before, 6);
        Assert.Equal(2.0, game.Engine.Clock.UnscaledDeltaTime, 6);

        MomentRecorder.Journal.Clear();
        game.Step(60);
        // One step per frame again: the time cut off during the stall is dropped and not caught up
        // later.
        Assert.Equal(60, MomentRecorder.Journal.Count(l => l == "Stepper:FixedUpdate"));
    }
}
