/*
 * Checks that trigger volumes report each object entering and leaving the right number of times,
 * without disturbing its motion. Scenes attach a TriggerRecorder to volumes and bodies, the game
 * is stepped, and the recorded names are compared with the expected lists. Because those lists
 * hold every event in order, a repeated or missing one fails the test. Bodies that sleep and
 * volumes that are switched off get cases of their own.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.Physics.PhysicsScene;

namespace Tavrin.Tests.Physics;

public class TriggerTests
{
    const string Recorder = ", { \"type\": \"TriggerRecorder\" }";

    /// <summary>
    /// In one step of 1/60 s the ball covers 0.33 m at speed 20, 0.67 m at 40 and 1.33 m at 80. It
    /// touches the thin volume over only 0.05 + 0.5 = 0.55 m, so at the higher speeds it can be
    /// clear on both sides of a step; those rows set "fast".
    /// </summary>
    [Theory]
    [InlineData("a thick volume, a slow ball", 2f, 20f, false)]
    [InlineData("a thin volume, a fast ball", 0.05f, 40f, true)]
    [InlineData("a thin volume, a very fast ball", 0.05f, 80f, true)]
    public void A_ball_passing_through_a_volume_enters_and_leaves_it_once_at_unchanged_speed(string what, float thickness, float speed, bool fast)
    {
        using var game = Load(Scene(
            StaticBox("Gate", new Vector3(0, 5, 0), new Vector3(4, 4, thickness), trigger: true, extra: Recorder),
            Ball("Ball", new Vector3(0, 5, -6), 0.25f,
                body: $", \"useGravity\": false, \"fast\": {(fast ? "true" : "false")}, \"velocity\": [0, 0, {F(speed)}]", extra: Recorder)));
        game.StepSeconds(1);
        var gate = Get<TriggerRecorder>("Gate");
        var ball = Get<TriggerRecorder>("Ball");
        Assert.True(gate.Entered.SequenceEqual(new[] { "Ball" }), $"{what}: the volume saw [{string.Join(", ", gate.Entered)}] enter");
        Assert.True(gate.Exited.SequenceEqual(new[] { "Ball" }), $"{what}: the volume saw [{string.Join(", ", gate.Exited)}] leave");
        Assert.Equal(new[] { "Gate" }, ball.Entered);
        Assert.Equal(new[] { "Gate" }, ball.Exited);
        Assert.Equal(new Vector3(0, 0, speed), Get<RigidBody>("Ball").Velocity);
        Assert.True(SceneObject.Find("Ball")!.Transform.Position.Z > 5f, $"{what}: the ball flew on");
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_moving_body_tells_the_body_and_what_it_passes_and_pushes_nothing()
    {
        // The post's near face is at x = 0.7 - 0.2 = 0.5. The solid sphere of radius 0.2 passes
        // clear of it, while the trigger sphere of radius 0.8 reaches it.
        using var game = Load(Scene(
            StaticBox("Post", new Vector3(0.7f, 5, 0), new Vector3(0.4f, 4, 0.4f), tag: "Wood_Wall", extra: Recorder),
            """
            { "name": "Spiky", "position": [0, 5, -6],
              "components": [ { "type": "RigidBody", "useGravity": false, "velocity": [0, 0, 10] }, { "type": "SphereCollider", "radius": 0.2 }, { "type": "TriggerRecorder" } ],
              "children": [ { "name": "Spikes", "components": [ { "type": "SphereCollider", "radius": 0.8, "isTrigger": true }, { "type": "TriggerRecorder" } ] } ] }
            """));
        game.StepSeconds(1.5);
        Assert.Equal(new[] { "Spikes" }, Get<TriggerRecorder>("Post").Entered);
        // The body's object hears of the contact too, although the trigger sits on its child.
        Assert.Equal(new[] { "Post" }, Get<TriggerRecorder>("Spiky").Entered);
        Assert.Equal(new[] { "Post" }, Get<TriggerRecorder>("Spikes").Entered);
        Assert.Equal(new Vector3(0, 0, 10), Get<RigidBody>("Spiky").Velocity);
    }

    [Fact]
    public void A_crate_asleep_inside_a_volume_stays_inside_it_until_it_is_pushed_out()
    {
        using var game = Load(Scene(Ground,
            StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true, extra: Recorder),
            Box("Crate", new Vector3(0, 0.5f, 0), extra: Recorder)));
        var zone = Get<TriggerRecorder>("Zone");
        var crate = Get<RigidBody>("Crate");
        game.Driver.WaitUntil(() => crate.IsSleeping, 5, "the crate settles and sleeps");
        game.StepSeconds(10);
        Assert.Equal(new[] { "Crate" }, zone.Entered);
        Assert.Empty(zone.Exited);

        // Setting the velocity has to wake the crate. It is out once its centre passes x = 2.5: 2
        // m for half the zone and 0.5 m for half the crate.
        crate.Velocity = new Vector3(12, 0, 0);
        game.StepSeconds(2);
        Assert.Equal(new[] { "Crate" }, zone.Entered);
        Assert.Equal(new[] { "Crate" }, zone.Exited);
    }

    [Fact]
    public void A_castle_put_to_sleep_inside_a_volume_is_inside_it_from_the_start_and_stays()
    {
        using var game = Load(Scene(Ground,
            """{ "name": "Sleeper", "components": [ { "type": "SleepAllOnCreation" } ] }""",
            StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 3, 4), trigger: true, extra: Recorder),
            Box("Lower", new Vector3(0, 0.5f, 0)),
            Box("Upper", new Vector3(0, 1.5f, 0))));
        game.StepSeconds(5);
        var zone = Get<TriggerRecorder>("Zone");
        // Sorted first, so the test does not depend on which block is reported first.
        Assert.Equal(new[] { "Lower", "Upper" }, zone.Entered.Order());
        Assert.Empty(zone.Exited);
        Assert.True(Get<RigidBody>("Upper").IsSleeping);
    }

    [Fact]
    public void A_volume_that_is_switched_off_forgets_what_was_in_it_and_sees_it_again_when_back()
    {
        using var game = Load(Scene(Ground,
            StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true, extra: Recorder),
            Box("Crate", new Vector3(0, 0.5f, 0))));
        game.StepSeconds(2);
        var zoneObject = SceneObject.Find("Zone")!;
        zoneObject.SetActive(false);
        game.StepSeconds(1);
        zoneObject.SetActive(true);
        game.StepSeconds(1);
        var zone = zoneObject.GetComponent<TriggerRecorder>()!;
        // Switching the volume off sends no exit, yet clears what it held, so the crate that never
        // moved is reported as entering a second time.
        Assert.Equal(new[] { "Crate", "Crate" }, zone.Entered);
        Assert.Empty(zone.Exited);
    }
}
