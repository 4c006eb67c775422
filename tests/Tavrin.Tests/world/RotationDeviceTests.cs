/*
 * Checks the switches that turn a wall section when a thrown rock strikes them. Section and Switch
 * build the two scene nodes, linked by the name "Section" in masterGameObject; a strike then
 * reaches the switch through real physics or through Strike, which hands it a contact directly.
 * RotationDevice_Target needs a RotationDevice_Master on the section to do the turning, while
 * RotationDevice_Target_LocalRotation turns a section that has no behaviour of its own. Progress
 * is read from the section's IsRotating and CurrentAngle or from its pose, and times are chosen
 * just before or after a turn is due to end.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class RotationDeviceTests
{
    const int Squeak = 14;

    /// <summary>A wall to turn, with the behaviour that turns it (none for a section an eased switch turns).</summary>
    static string Section(string name, string? behaviour, float yaw = 0f) =>
        $$"""
        { "name": "{{name}}", "position": [0, 1, -10], "rotation": [0, {{F(yaw)}}, 0],
          "components": [ { "type": "BoxCollider", "size": [6, 2, 1] }{{(behaviour == null ? "" : $", {{ \"type\": \"{behaviour}\" }}")}} ] }
        """;

    /// <summary>
    /// The target name is fixed, so the scene's section must be called "Section" for the switch to
    /// find it. The extra fields are pasted in as raw JSON and must be written without a trailing
    /// comma.
    /// </summary>
    static string Switch(string behaviour, string fields, Vector3? at = null) =>
        $$"""
        { "name": "Switch", "position": {{V(at ?? new Vector3(0, 1, 0))}},
          "components": [ { "type": "BoxCollider", "size": [1, 1, 0.2] }, { "type": "{{behaviour}}", "masterGameObject": "Section", {{fields}} } ] }
        """;

    /// <summary>The section's turn about its own y axis, in degrees, as its pose shows it.</summary>
    static float Yaw(string name) => Object(name).Transform.LocalEulerAngles.Y;

    /// <summary>The thrown rock strikes the switch, as the physics would report it.</summary>
    static void Strike(WorldScene world)
    {
        var contact = ContactWith("Switch", "Ammo", 12f);
        // Each behaviour on the switch gets the contact, so the same helper serves both kinds of
        // switch. The scene must hold an object named "Ammo" to build the contact from.
        foreach (var b in Object("Switch").GetComponents<Behaviour>()) b.OnContact(contact);
    }

    [Fact]
    public void A_rock_thrown_at_the_switch_turns_its_section_left_at_90_degrees_a_second_with_a_squeak()
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Section("Section", "RotationDevice_Master"),
            Switch("RotationDevice_Target", "\"rotateAngle\": 90"), Flying(new Vector3(0, 1, 6), new Vector3(0, 0, -20)));
        // Stepping stops on the frame the turn begins, so the times below count from the start of
        // the turn and not from the throw.
        world.Game.Host.StepUntil(() => Get<RotationDevice_Master>("Section").IsRotating, 1);
        Assert.True(Get<RotationDevice_Master>("Section").IsRotating, "the rock did not set the section turning");
        Assert.True(Sounding(Squeak));

        world.StepSeconds(0.5);
        // Half a second at 90 degrees a second is about 45; the margin takes up whole frames.
        Assert.InRange(Get<RotationDevice_Master>("Section").CurrentAngle, 40f, 50f);
        world.StepSeconds(1);
        Assert.False(Get<RotationDevice_Master>("Section").IsRotating);
        Assert.Equal(90f, Get<RotationDevice_Master>("Section").CurrentAngle, 3);
        Assert.Equal(90f, Yaw("Section"), 2);
    }

    [Fact]
    public void A_second_hit_during_the_turn_is_dropped_and_a_third_after_it_turns_on_to_180()
    {
        // The projectile rests 20 units to the side, so it cannot touch the switch itself and the
        // strikes come from Strike alone.
        using var world = new WorldScene(CatapultNode, Section("Section", "RotationDevice_Master"),
            Switch("RotationDevice_Target", "\"rotateAngle\": 90"), Flying(new Vector3(20, 1, 0), Vector3.Zero));
        var section = Get<RotationDevice_Master>("Section");
        Strike(world);
        // About 18 degrees into a turn that takes one second, so the next strike falls well inside
        // it.
        world.StepSeconds(0.2);
        WorldScene.Silence();
        Strike(world);
        Assert.False(Sounding(Squeak), "a dropped hit squeaks");
        world.StepSeconds(1.5);
        // 1.7 s have passed since the first strike. Had the second hit been added on, the section
        // would have gone past 90 by now.
        Assert.Equal(90f, section.CurrentAngle, 3);

        Strike(world);
        world.StepSeconds(1.1);
        Assert.Equal(180f, section.CurrentAngle, 3);
        // Angles add up: the pose has turned half round.
        var forward = Object("Section").Transform.Forward;
        // Forward is -Z on an unturned object, so half a turn faces +Z. Comparing directions
        // avoids depending on which Euler angles describe the pose.
        Assert.True(Vector3.Distance(forward, Vector3.UnitZ) < 1e-3f, $"facing {forward}");
    }

    /// <param name="angle">the switch's angle</param>
    /// <param name="turn">the section's turn when it comes to rest, in degrees (positive is left)</param>
    /// <param name="seconds">how long the turn takes</param>
    [Theory]
    [InlineData(-45f, -45f, 0.5)]
    [InlineData(45f, 45f, 0.5)]
    [InlineData(180f, 180f, 2.0)]
    [InlineData(-90f, -90f, 1.0)]
    public void A_switch_turns_its_section_by_its_angle_at_90_degrees_a_second(float angle, float turn, double seconds)
    {
        // Starting at a yaw of 30 shows that the switch's angle is added to the section's present
        // turn and is not a heading to turn to.
        using var world = new WorldScene(CatapultNode, Section("Section", "RotationDevice_Master", yaw: 30f),
            Switch("RotationDevice_Target", $"\"rotateAngle\": {F(angle)}"), Flying(new Vector3(20, 1, 0), Vector3.Zero));
        var section = Get<RotationDevice_Master>("Section");
        Strike(world);
        // The check falls 0.05 s before the end and the next one 0.05 s after it, which pins the
        // speed. For 45 degrees, due in 0.5 s, the section has turned about 40.5 at the first
        // check.
        world.StepSeconds(seconds - 0.05);
        Assert.True(section.IsRotating, "done too soon");
        Assert.True(MathF.Abs(section.CurrentAngle - 30f) < MathF.Abs(turn), $"at {section.CurrentAngle}");
        world.StepSeconds(0.1);
        Assert.False(section.IsRotating, "still turning");
        // CurrentAngle is signed and not wrapped into 0 to 360: from 30, a switch of -90 must end
        // at -60 and not at 300.
        Assert.Equal(30f + turn, section.CurrentAngle, 3);
        // Only the yaw changes.
        var euler = Object("Section").Transform.LocalEulerAngles;
        Assert.True(MathF.Abs(euler.X) < 1e-3f && MathF.Abs(euler.Z) < 1e-3f, $"tilted to {euler}");
    }

    [Fact]
    public void A_switch_of_angle_0_squeaks_and_turns_nothing()
    {
        using var world = new WorldScene(CatapultNode, Section("Section", "RotationDevice_Master"),
            Switch("RotationDevice_Target", "\"rotateAngle\": 0"), Flying(new Vector3(20, 1, 0), Vector3.Zero));
        Strike(world);
        // An angle of 0 is still an accepted hit, so the squeak comes although no turn follows.
        Assert.True(Sounding(Squeak));
        world.StepSeconds(1);
        Assert.False(Get<RotationDevice_Master>("Section").IsRotating);
        Assert.Equal(0f, Yaw("Section"), 4);
    }

    [Fact]
    public void Only_thrown_projectiles_work_a_switch()
    {
        // A rock that was never thrown, and a falling stone, strike the switches.
        using var world = new WorldScene(GroundNode, CatapultNode, Section("Section", "RotationDevice_Master"),
            Switch("RotationDevice_Target", "\"rotateAngle\": 90"),
            Flying(new Vector3(0, 1, 6), new Vector3(0, 0, -20), tag: "Untagged"),
            Place("Block_1x1x1", "Stone", new Vector3(0, 3, 0), "\"RigidBody\": { \"startAsleep\": false }"));
        // Long enough for the untagged rock to cross its 6 units at 20 a second and for the stone,
        // which starts awake, to drop onto the switch below it.
        world.StepSeconds(2);
        Assert.False(Get<RotationDevice_Master>("Section").IsRotating);
        Assert.Equal(0f, Yaw("Section"), 4);
        Assert.False(Sounding(Squeak));
    }

    [Fact]
    public void A_switch_whose_section_cannot_turn_says_so_once_and_does_nothing()
    {
        using var world = new WorldScene(CatapultNode, Section("Section", null),
            Switch("RotationDevice_Target", "\"rotateAngle\": 90"), Flying(new Vector3(20, 1, 0), Vector3.Zero));
        Strike(world);
        // The second strike is there to show that the complaint is not repeated, since the log
        // must hold the line exactly once.
        Strike(world);
        world.Step();
        Assert.Equal(1, world.Game.LogLines.Count(l => l.Contains("no section with a RotationDevice_Master")));
    }

    [Fact]
    public void An_eased_switch_turns_its_section_slowly_then_fast_then_slowly_and_drops_hits_while_it_turns()
    {
        // The section is given no behaviour, the very case the other switch complains about,
        // because this switch does the turning itself.
        using var world = new WorldScene(CatapultNode, Section("Section", null),
            Switch("RotationDevice_Target_LocalRotation", "\"rotateAngle\": 90, \"rotateTime\": 2"), Flying(new Vector3(20, 1, 0), Vector3.Zero));
        Strike(world);
        world.StepSeconds(0.5);
        float early = Yaw("Section");
        world.StepSeconds(0.5);
        float middle = Yaw("Section");
        // A quarter of the way through the 2 s, a steady turn would stand at 22.5 degrees. At most
        // 10 shows the slow start, while about 45 at half time shows the easing is even on both
        // sides.
        Assert.InRange(early, 0.5f, 10f);
        Assert.InRange(middle, 40f, 50f);
        Assert.False(Sounding(Squeak));

        // Strikes at half time. The turn must still end at 90 just after its 2 s, so this hit
        // neither restarts nor extends it.
        Strike(world);
        world.StepSeconds(1.1);
        Assert.Equal(90f, Yaw("Section"), 2);
        // The section is at rest again, so this hit counts and takes it from 90 to 180.
        Strike(world);
        world.StepSeconds(2.1);
        Assert.True(Vector3.Distance(Object("Section").Transform.Forward, Vector3.UnitZ) < 1e-3f,
            $"a second turn should face it backwards, it faces {Object("Section").Transform.Forward}");
    }

    [Fact]
    public void A_timed_local_turn_comes_to_its_angle_within_a_frame_and_ignores_calls_while_it_runs()
    {
        using var world = new WorldScene(CatapultNode, Section("Section", "RotationDevice_Master_LocalRotation"));
        var section = Get<RotationDevice_Master_LocalRotation>("Section");
        var start = Object("Section").Transform.Position;
        section.RotateAngle(60f, 1f);
        Assert.True(Sounding(Squeak));
        world.StepSeconds(0.5);
        // This call comes half way through the turn. If it were obeyed, the section would still be
        // turning 0.6 s later or would have gone well past 60.
        section.RotateAngle(60f, 1f);
        world.StepSeconds(0.6);
        Assert.False(section.IsRotating);
        // One frame's share of 60 degrees a second is a degree.
        Assert.InRange(Yaw("Section"), 59f, 61.01f);
        Assert.True(Vector3.Distance(start, Object("Section").Transform.Position) < 1e-4f, "turned about its own place");

        WorldScene.Silence();
        // A time of 0 starts no turn and does not jump to the angle either: the yaw stays near 60
        // where an instant turn would give about 120.
        section.RotateAngle(60f, 0f);
        Assert.False(section.IsRotating);
        Assert.True(Sounding(Squeak), "a turn of no time still squeaks");
        world.StepSeconds(0.5);
        Assert.InRange(Yaw("Section"), 59f, 61.01f);
    }
}
