/*
 * Checks tweens over game frames: easing curves, delays, loops, completion calls, time scale,
 * killing, rotation and riding a SplinePath. Each test opens a TestGame, starts tweens through the
 * static Tween methods, steps a number of frames at 1/60 s each and compares the value or
 * transform with one worked out by hand. A tween advances only as the game steps, so the checks
 * between steps see an exact moment. TweenListener stands in for game behaviours whose operation
 * is called by name on completion.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>A behaviour whose operation a tween calls by name when it completes.</summary>
public sealed class TweenListener : Behaviour
{
    /// <summary>
    /// A count and not a flag, so that a completion call made twice shows up.
    /// </summary>
    [Transient] public int hits;

    /// <summary>
    /// Tweens find this by the string "YouAreHit", so a rename must be made in the tests as well.
    /// </summary>
    public void YouAreHit() => hits++;
}

public class TweenTests
{
    /// <summary>
    /// Passes when the distance between the two points is at most the tolerance.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Values worked out by hand from each curve's formula, at progress frames / 60.
    [Theory]
    [InlineData(Ease.Linear, 15, 0.25f)]
    [InlineData(Ease.OutBack, 30, 1.0876975f)] // past the end half way: the overshoot of a pop
    [InlineData(Ease.OutBack, 60, 1f)]
    [InlineData(Ease.InOutQuint, 15, 0.015625f)]
    [InlineData(Ease.InOutQuint, 30, 0.5f)]
    [InlineData(Ease.InOutQuint, 45, 0.984375f)]
    [InlineData(Ease.InOutExpo, 15, 0.015625f)]
    [InlineData(Ease.InOutExpo, 54, 0.998047f)]
    [InlineData(Ease.OutQuad, 30, 0.75f)]
    public void A_tweens_eased_value_at_set_times(Ease ease, int frames, float expected)
    {
        using var game = new TestGame();
        // Starts outside the tween's range, so a setter that is never called can't pass for a
        // result. As examples of the rows, InOutQuint at a quarter is 16 * 0.25^5 = 0.015625, and
        // OutQuad at half is 1 - 0.5^2 = 0.75.
        float value = -1f;
        Tween.Value(0f, 1f, 1f, v => value = v).SetEase(ease);
        game.Step(frames);
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void The_completion_call_comes_once_at_the_end_with_the_final_value()
    {
        using var game = new TestGame();
        var listener = new SceneObject("Boss").AddComponent<TweenListener>();
        float value = 0f;
        int completions = 0;
        var tween = Tween.Value(2f, 6f, 0.5f, v => value = v).SetEase(Ease.OutBack).OnComplete(() => completions++);
        // The same completion through a behaviour and an operation name, run beside the callback
        // form.
        var byName = Tween.Value(0f, 1f, 0.5f, _ => { }).OnComplete(listener, "YouAreHit");

        // One frame short of the 30 that make 0.5 s.
        game.Step(29);
        Assert.Equal(0, completions);
        Assert.True(tween.IsAlive);
        game.Step(1);
        Assert.Equal(1, completions);
        // Compared exactly: OutBack swings past 6 on the way, but the last value given must be the
        // end value itself.
        Assert.Equal(6f, value);
        Assert.True(tween.IsComplete);
        Assert.Equal(1, listener.hits);
        // A second more shows that neither form of completion is repeated.
        game.Step(60);
        Assert.Equal(1, completions);
        Assert.Equal(1, listener.hits);
        Assert.False(byName.IsAlive);
    }

    [Fact]
    public void At_time_scale_zero_a_game_time_tween_stands_still_while_a_real_time_one_runs()
    {
        using var game = new TestGame();
        var scaled = new SceneObject("Scaled").Transform;
        var real = new SceneObject("Panel").Transform;
        Tween.Scale(scaled, Vector3.Zero, Vector3.One, 1f);
        Tween.Scale(real, Vector3.Zero, Vector3.One, 1f).SetRealTime().SetEase(Ease.OutBack);
        Time.TimeScale = 0f;
        // A full second in real time and none in game time: the real-time tween finishes while the
        // other has not left zero.
        game.Step(60);
        AssertNear(Vector3.Zero, scaled.LocalScale);
        AssertNear(Vector3.One, real.LocalScale);

        Time.TimeScale = 1f;
        // The stopped tween goes on from where it stood, and 30 frames take it half way.
        game.Step(30);
        AssertNear(new Vector3(0.5f), scaled.LocalScale);
    }

    [Fact]
    public void A_delay_waits_and_the_start_value_is_taken_when_it_ends()
    {
        using var game = new TestGame();
        var t = new SceneObject("Grower").Transform;
        // Only the end value is given, so the start has to be read from the object.
        Tween.Scale(t, new Vector3(4f), 1f).SetDelay(0.5f);
        game.Step(20);
        // Changed 20 frames into the 30-frame delay. A start value taken at creation would miss
        // this.
        t.LocalScale = new Vector3(2f);
        game.Step(10);
        AssertNear(new Vector3(2f), t.LocalScale);
        // Half way from the changed scale 2 to the end 4 is 3.
        game.Step(30);
        AssertNear(new Vector3(3f), t.LocalScale);
        game.Step(30);
        AssertNear(new Vector3(4f), t.LocalScale);
    }

    [Fact]
    public void Loops_restart_or_ping_pong_for_a_count_or_forever()
    {
        using var game = new TestGame();
        float restart = 0f, pingPong = 0f, forever = 0f;
        bool restartDone = false, pingPongDone = false, foreverDone = false;
        // The three differ only in their loops: three passes from the start, two passes there and
        // back, and no count, which means endless.
        Tween.Value(0f, 1f, 1f, v => restart = v).SetLoops(LoopMode.Restart, 3).OnComplete(() => restartDone = true);
        Tween.Value(0f, 1f, 1f, v => pingPong = v).SetLoops(LoopMode.PingPong, 2).OnComplete(() => pingPongDone = true);
        var endless = Tween.Value(0f, 1f, 1f, v => forever = v).SetLoops(LoopMode.PingPong).OnComplete(() => foreverDone = true);

        game.Step(75); // 1.25 s
        // Each is a quarter into its second pass. Restart counts up again from 0, while ping-pong
        // comes down from 1 to 0.75.
        Assert.Equal(0.25f, restart, 3);
        Assert.Equal(0.75f, pingPong, 3);
        Assert.Equal(0.75f, forever, 3);

        game.Step(45); // 2 s: the ping-pong is back where it began
        Assert.True(pingPongDone);
        Assert.Equal(0f, pingPong);
        Assert.False(restartDone);
        // This makes 180 frames, the end of the third pass. The value rests at 1 and does not fall
        // back to 0 for another round.
        game.Step(60);
        Assert.True(restartDone);
        Assert.Equal(1f, restart);

        game.Step(600);
        Assert.False(foreverDone);
        Assert.True(endless.IsAlive);
    }

    [Fact]
    public void Tweens_die_with_their_object_and_kill_ends_them_with_or_without_their_end()
    {
        using var game = new TestGame();
        var doomed = new SceneObject("Doomed");
        bool called = false;
        var tween = Tween.Scale(doomed.Transform, new Vector3(3f), 1f).OnComplete(() => called = true);
        // A value tween has no object of its own, so SetLink ties its life to one.
        var linked = Tween.Value(0f, 1f, 1f, _ => { }).SetLink(doomed);
        game.Step(10);
        Assert.True(Tween.IsTweening(doomed));
        SceneObject.Destroy(doomed);
        // 70 frames go past the 1 s both tweens would have taken, so a completion call that still
        // came would show.
        game.Step(70);
        Assert.False(tween.IsAlive);
        Assert.False(linked.IsAlive);
        Assert.False(called);

        var other = new SceneObject("Other").Transform;
        // One completion adds 1 and the other 10, so the sum tells which of them ran.
        int done = 0;
        var jump = Tween.Move(other, new Vector3(0, 5, 0), 2f).OnComplete(() => done++);
        var drop = Tween.Move(other, new Vector3(9, 0, 0), 2f).OnComplete(() => done += 10);
        game.Step(10);
        // A plain Kill makes no completion call. Kill with complete first puts the object at the
        // end value and then counts as completed, all without a frame being stepped.
        drop.Kill();
        jump.Kill(complete: true);
        Assert.Equal(1, done);
        AssertNear(new Vector3(0, 5, 0), other.LocalPosition);
        // KillAll returns how many tweens it ended, and both are already gone.
        Assert.Equal(0, Tween.KillAll(other.SceneObject));
    }

    [Fact]
    public void RotateBy_turns_about_local_or_world_axes_from_where_the_object_started()
    {
        using var game = new TestGame();
        var parent = new SceneObject("Section").Transform;
        // Tips the parent on its side, so that the local and the world up axis point different
        // ways and mixing them up would show.
        parent.LocalRotation = MathUtil.Euler(0, 0, 90);
        var local = new SceneObject("Local").Transform;
        local.SetParent(parent, keepWorldPose: false);
        local.LocalRotation = MathUtil.Euler(10, 0, 0);
        var world = new SceneObject("World").Transform;
        world.SetParent(parent, keepWorldPose: false);
        var startLocal = local.LocalRotation;
        var startWorld = world.Rotation;

        Tween.RotateBy(local, new Vector3(0, 90, 0), 1f).SetEase(Ease.InOutQuint);
        Tween.RotateBy(world, new Vector3(0, 90, 0), 1f, worldSpace: true);
        game.Step(30);
        // InOutQuint is exactly half way at half time, which gives 45 degrees. With the turn on
        // the right of the product it is made about the object's own axes.
        Assert.True(MathUtil.Angle(startLocal * MathUtil.Euler(0, 45, 0), local.LocalRotation) < 0.05f);
        game.Step(30);
        Assert.True(MathUtil.Angle(startLocal * MathUtil.Euler(0, 90, 0), local.LocalRotation) < 0.05f);
        // With the turn on the left it is made about the world's axes, on top of the starting
        // rotation.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0) * startWorld, world.Rotation) < 0.05f);
    }

    [Fact]
    public void A_spin_that_restarts_goes_round_again_from_its_first_start()
    {
        using var game = new TestGame();
        var missile = new SceneObject("BossAmmo_Wood1").Transform;
        // A full turn ends in the orientation it began with, so blending between a start and an
        // end rotation would show no movement. The angle itself has to run from 0 to 360.
        Tween.RotateBy(missile, new Vector3(0, 360, 0), 1f).SetLoops(LoopMode.Restart);
        game.Step(75);
        // 75 frames are one round and a quarter, hence 90 degrees.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 90, 0), missile.LocalRotation) < 0.1f, missile.LocalEulerAngles.ToString());
    }

    [Fact]
    public void MoveAlong_rides_a_path_at_even_speed_facing_along_it_and_then_calls_back()
    {
        using var game = new TestGame();
        game.LoadSceneText("""
            { "objects": [
              { "name": "Spline_Wood1", "position": [10, 0, 0],
                "components": [ { "type": "SplinePath", "points": [ [0, 0, 0], [0, 0, -2], [0, 0, -10] ] } ] },
              { "name": "BossAmmo_Wood1", "components": [ { "type": "TweenListener" } ] },
            ] }
            """);
        var path = SceneObject.Find("Spline_Wood1")!.GetComponent<SplinePath>()!;
        var missile = SceneObject.Find("BossAmmo_Wood1")!;
        var listener = missile.GetComponent<TweenListener>()!;
        Tween.MoveAlong(missile.Transform, path, 4f, faceAlong: true).OnComplete(listener, "YouAreHit");

        game.Step(120);
        // Half of the 4 s is half of the 10-unit length, so z is -5 although the legs are 2 and 8
        // long. The path's object adds x = 10.
        AssertNear(new Vector3(10, 0, -5), missile.Transform.Position, 0.02f);
        AssertNear(-Vector3.UnitZ, missile.Transform.Forward, 0.01f);
        Assert.Equal(0, listener.hits);
        game.Step(120);
        AssertNear(new Vector3(10, 0, -10), missile.Transform.Position);
        Assert.Equal(1, listener.hits);
    }
}
