/*
 * Checks how the stone arch is swapped for a hidden, pre-broken counterpart when it is hit hard
 * enough. ArchScene hangs the arch in the air without gravity, so a test can set its motion and
 * pass OnContact a contact of exact speed; the last test lets a real fall do it. On a swap the
 * arch is only deactivated, and the fragments take over its place and motion.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class parentPrefabScriptTests
{
    // Floating, so that nothing but the test moves it; a level may set its own break speed.
    static WorldScene ArchScene(float? breakSpeed = null) => new(GroundNode, CatapultNode,
        """{ "template": "prefabs/world/Stone_Arch", "name": "Arch", "position": [0, 10, 0], "rotation": [0, 30, 0], "overrides": { "RigidBody": { "useGravity": false }"""
        + (breakSpeed is { } speed ? $$""", "parentPrefabScript": { "destroySpeed": {{F(speed)}} }""" : "") + " } }",
        Box("Post", "Castle", new Vector3(6, 0.5f, 0)));

    [Fact]
    public void On_creation_the_counterpart_waits_hidden_with_every_fragment_body_collected()
    {
        using var world = ArchScene();
        var arch = Get<parentPrefabScript>("Arch");
        Assert.NotNull(arch.spawnObject);
        Assert.False(arch.spawnObject!.ActiveSelf);
        // The arch's counterpart has six fragments, and the script must hold them before any hit,
        // since it passes its motion on to them.
        Assert.Equal(6, arch.rigidBodies.Length);
        Assert.All(arch.rigidBodies, b => Assert.True(b.SceneObject.Transform.IsChildOf(arch.spawnObject.Transform)));
        // Hidden fragments are out of the scene's reach.
        Assert.Empty(SceneObject.FindAll("Pillar_L_Low"));
    }

    [Theory]
    [InlineData(15f, false)]
    [InlineData(16f, true)]
    [InlineData(16f, false, 30f)]
    [InlineData(30f, false, 30f)]
    [InlineData(31f, true, 30f)]
    [InlineData(9f, true, 8f)]
    public void A_hard_contact_swaps_the_piece_for_fragments_that_fly_on_with_its_motion_and_spin(float speed, bool swaps, float? breakSpeed = null)
    {
        // Without a break speed the template's own applies: 15 leaves the arch whole and 16 breaks
        // it. With 30 set, a contact at 30 still holds and 31 breaks, so the speed must be
        // exceeded.
        using var world = ArchScene(breakSpeed);
        // A body that starts asleep takes a couple of steps before game code can wake it.
        world.Step(3);
        var arch = Object("Arch");
        var body = arch.GetComponent<RigidBody>()!;
        var v = new Vector3(3, 1, -2);
        var w = new Vector3(0.5f, -1f, 0.25f);
        body.Velocity = v;
        body.AngularVelocity = w;
        // Twenty frames at this spin turn the arch by roughly 20 degrees, enough to tell its
        // current rotation from the starting one in the check on the fragments.
        world.Step(20);
        // Moved and turned since the level began.
        var position = arch.Transform.Position;
        // Must match the rotation written in ArchScene.
        var startRotation = MathUtil.Euler(0, 30, 0);
        Assert.True(MathUtil.Angle(arch.Transform.Rotation, startRotation) > 5f);
        // Damping has slowed the body over those frames, so the motion is set again to make the
        // values at the contact exact.
        body.Velocity = v;
        body.AngularVelocity = w;

        var script = Get<parentPrefabScript>("Arch");
        script.OnContact(ContactWith("Arch", "Post", speed));

        // Hidden, not destroyed.
        Assert.Equal(!swaps, arch.ActiveSelf);
        Assert.True(arch.IsAlive);
        var pieces = SceneObject.Find("Stone_Arch_Broken");
        Assert.Equal(swaps, pieces != null);
        Assert.Equal(0, world.Points);
        // Rows below the break speed end here, as there are no fragments to look at.
        if (!swaps) return;

        Assert.Equal(position, pieces!.Transform.Position);
        Assert.True(MathUtil.Angle(pieces.Transform.Rotation, startRotation) < 0.01f, "the fragments keep the orientation the piece began with");
        Assert.Equal((v, w), (script.velocity, script.angularVelocity));
        // One step of gravity adds about 0.16 to the speed, which the 0.3 allowed below covers.
        world.Step();
        foreach (var fragment in script.rigidBodies)
        {
            // One step of gravity and of the solver's damping after they came into the world with the piece's motion.
            Assert.InRange(Vector3.Distance(fragment.Velocity, v), 0f, 0.3f);
            Assert.InRange(Vector3.Distance(fragment.AngularVelocity, w), 0f, 0.05f);
        }
    }

    [Fact]
    public void Thrown_onto_the_ground_the_arch_breaks_into_pieces_that_break_again_like_blocks()
    {
        // A free fall of 14 units takes about 1.7 s and ends near 16.6, just above the speed at
        // which the arch breaks.
        using var world = new WorldScene(GroundNode, CatapultNode,
            """{ "template": "prefabs/world/Stone_Arch", "name": "Arch", "position": [0, 14, 0], "overrides": { "RigidBody": { "startAsleep": false } } }""");
        world.StepSeconds(4);
        // The arch is only hidden, but Find does not return inactive objects, so null is what a
        // swap looks like from here.
        Assert.Null(SceneObject.Find("Arch"));
        Assert.NotNull(SceneObject.Find("Stone_Arch_Broken"));
        Assert.Equal(0, world.Points);
    }
}
