/*
 * Tests a portal that moves certain things from an entry volume to an exit and sends them out
 * along the exit's up axis. Portal writes both nodes as one text, with the exit about 50 units
 * from the entry, so Arrived can tell a passage from ordinary flight by position alone. Tests
 * launch an object at the entry, step until it has arrived, then compare its velocity or heading
 * with the exit and count Sparks to see how often it passed. Things that must not pass are dropped
 * through the volume and have to come out below it.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;
using HitObject = Tavrin.AchievementHelpers.HitObject;

namespace Tavrin.Tests.World;

public class PortalEntryTests
{
    /// <summary>
    /// Passed to Sounding to show that a passage is heard and that a refused object makes no sound.
    /// </summary>
    const int PortalChannel = 21;
    static readonly Vector3 EntryAt = new(0, 5, 0);
    static readonly Vector3 ExitAt = new(40, 8, -30);

    /// <summary>An entry volume 3 m across at the origin's side and its exit far off, turned so its up axis leans.</summary>
    static string Portal(float factor = 1f, string exitRotation = "[0, 30, -60]") =>
        $$"""
        { "name": "Portal_Entry", "position": {{V(EntryAt)}},
          "components": [ { "type": "BoxCollider", "size": [3, 3, 3], "isTrigger": true },
                          { "type": "PortalEntry", "exitPortal": "Portal_Exit", "exitSpeedFactor": {{F(factor)}}, "exitParticles": "effects/Sparks" } ] },
        { "name": "Portal_Exit", "position": {{V(ExitAt)}}, "rotation": {{exitRotation}} }
        """;

    /// <summary>
    /// Read from the live scene, so it needs an open world holding the exit. With the default
    /// rotation the axis leans 60 degrees from the vertical, so a rock sent straight up or along
    /// its old course would fail the velocity checks.
    /// </summary>
    static Vector3 ExitUp => Object("Portal_Exit").Transform.Up;

    /// <summary>
    /// The margin of 3 allows for movement in the step of arrival and is tiny beside the distance
    /// between the two ends.
    /// </summary>
    static bool Arrived(string name) => Vector3.Distance(Object(name).Transform.Position, ExitAt) < 3f;

    /// <summary>
    /// All five velocities have a length of 12, the steep one by normalising first. The expected
    /// exit speed is therefore 12 times the factor: 12, 18 for 1.5 and 6 for 0.5, whatever the
    /// direction of entry.
    /// </summary>
    public static TheoryData<string, Vector3, float> Entries => new()
    {
        { "head on", new Vector3(0, 0, -12), 1f },
        { "from the side", new Vector3(12, 0, 0), 1f },
        { "falling steeply", Vector3.Normalize(new Vector3(1, -3, -1)) * 12, 1f },
        { "sped up by the exit", new Vector3(0, 0, -12), 1.5f },
        { "slowed by the exit", new Vector3(-12, 0, 0), 0.5f },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_thrown_rock_comes_out_of_the_exit_along_its_up_axis_at_its_speed_times_the_factor(string how, Vector3 velocity, float factor)
    {
        // Starting 6 back along its own path sends the rock through the middle of the volume in
        // every row. For (0, 0, -12) the start is (0, 5, 6), half a second from the centre.
        var start = EntryAt - Vector3.Normalize(velocity) * 6f;
        using var world = new WorldScene(CatapultNode, Portal(factor),
            Flying(start, velocity, extra: ", \"RockDestroyer\": { \"UniqueId\": 4 }"));
        var rock = Get<RigidBody>("Ammo");
        // Set by hand after the scene is built, to check that the passage leaves the spin as it
        // was and does not turn it with the velocity.
        rock.AngularVelocity = new Vector3(0, 3, 0);
        world.Game.Host.StepUntil(() => Arrived("Ammo"), 2);

        Assert.True(Arrived("Ammo"), $"{how}: the rock is at {Object("Ammo").Transform.Position}");
        var expected = ExitUp * 12f * factor;
        Assert.True(Vector3.Distance(rock.Velocity, expected) < 0.05f, $"{how}: out at {rock.Velocity}, expected {expected}");
        Assert.True(Vector3.Distance(rock.AngularVelocity, new Vector3(0, 3, 0)) < 0.1f, $"{how}: the spin became {rock.AngularVelocity}");
        Assert.True(Sounding(PortalChannel));
        Assert.Equal(1, Count("Sparks"));
        Assert.True(Vector3.Distance(Object("Sparks").Transform.Position, Object("Ammo").Transform.Position) < 0.5f);

        // Out of the exit it flies on, away from the portal, and goes through only once.
        world.StepSeconds(0.5);
        // At factor 1.5 the rock should be 18 × 0.5 = 9 units beyond the exit, at 0.5 only 3. Half
        // a second of free fall would drop it by more than a metre, so the margin of 0.5 also
        // demands a straight flight.
        Assert.True(Vector3.Distance(Object("Ammo").Transform.Position, ExitAt + expected * 0.5f) < 0.5f,
            $"{how}: flew to {Object("Ammo").Transform.Position}");
        Assert.Equal(1, Count("Sparks"));
    }

    [Fact]
    public void A_spike_ball_of_two_colliders_goes_through_once()
    {
        using var world = new WorldScene(CatapultNode, Portal(),
            Flying(EntryAt + new Vector3(0, 0, 6), new Vector3(0, 0, -12), "SpentSpikeAmmo", "SpikeBall"));
        world.Game.Host.StepUntil(() => Arrived("Ammo"), 2);
        Assert.True(Arrived("Ammo"));
        // Each collider can enter the volume on its own; a second passage would show as a second
        // Sparks object.
        Assert.Equal(1, Count("Sparks"));
        Assert.True(Vector3.Distance(Get<RigidBody>("Ammo").Velocity, ExitUp * 12f) < 0.05f);
    }

    [Theory]
    [InlineData("Rock")]
    [InlineData("Spike")]
    public void Loose_rocks_and_spikes_go_through_too(string tag)
    {
        // These are plain boxes with no throw behind them, so the tag alone has to let them
        // through. The speed of 8 must come out as 8 along the exit's axis.
        using var world = new WorldScene(CatapultNode, Portal(),
            Box("Loose", tag, EntryAt + new Vector3(0, 0, 5), bodyFields: $", \"useGravity\": false, \"velocity\": {V(new Vector3(0, 0, -8))}"));
        world.Game.Host.StepUntil(() => Arrived("Loose"), 2);
        Assert.True(Arrived("Loose"));
        Assert.True(Vector3.Distance(Get<RigidBody>("Loose").Velocity, ExitUp * 8f) < 0.05f);
    }

    [Theory]
    [InlineData("EvilMan")]
    [InlineData("Untagged")]
    [InlineData("Castle")]
    public void Anything_else_falling_in_is_not_moved_and_makes_no_sound(string tag)
    {
        // The box starts 3 above the centre of the volume, whose top is 1.5 above it, and falls
        // right through to the ground. Ending below 1 with x and z almost unchanged shows that it
        // passed the volume and was neither moved nor pushed aside.
        using var world = new WorldScene(GroundNode, CatapultNode, Portal(),
            Box("Faller", tag, EntryAt + new Vector3(0, 3, 0), bodyFields: ", \"startAsleep\": false"));
        world.StepSeconds(2);
        var at = Object("Faller").Transform.Position;
        Assert.True(MathF.Abs(at.X) < 0.1f && MathF.Abs(at.Z) < 0.1f && at.Y < 1f, $"the {tag} box is at {at}");
        Assert.False(Sounding(PortalChannel));
        Assert.Equal(0, Count("Sparks"));
    }

    [Fact]
    public void An_evil_man_falling_in_is_not_moved()
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Portal(),
            Place("EvilGuard", "Guard", EntryAt + new Vector3(0, 2, 0), "\"RigidBody\": { \"startAsleep\": false }"));
        // Only a short fall is needed: the guard must be lower than its start at height 7 and
        // still in line with it, not at the exit.
        world.StepSeconds(0.4);
        var at = Object("Guard").Transform.Position;
        Assert.True(MathF.Abs(at.X) < 0.2f && MathF.Abs(at.Z) < 0.2f && at.Y < EntryAt.Y + 2f, $"the guard is at {at}");
        Assert.False(Sounding(PortalChannel));
    }

    [Fact]
    public void A_rocket_comes_out_turned_to_the_exit()
    {
        using var world = new WorldScene(CatapultNode, Portal(),
            $$"""
            { "name": "Rocket", "tag": "Rocket", "position": {{V(EntryAt + new Vector3(0, 0, 4))}},
              "components": [ { "type": "CapsuleCollider", "radius": 0.3, "height": 2, "isTrigger": true }, { "type": "RigidBody", "useGravity": false, "startAsleep": false } ] }
            """);
        // This step runs with the rocket at z = 4, outside the volume that ends at 1.5, so placing
        // it at z = 1 afterwards is a fresh entry.
        world.Step();
        // The rocket flies itself, placed directly, the way its engine moves it.
        Object("Rocket").Transform.Position = EntryAt + new Vector3(0, 0, 1);
        world.Game.Host.StepUntil(() => Arrived("Rocket"), 1);
        Assert.True(Arrived("Rocket"), $"the rocket is at {Object("Rocket").Transform.Position}");
        // Unlike the rocks, which are judged by velocity, the rocket must take on the exit's whole
        // rotation, because its nose decides where it flies next.
        Assert.True(MathUtil.Angle(Object("Rocket").Transform.Rotation, Object("Portal_Exit").Transform.Rotation) < 0.5f);
        Assert.True(Vector3.Distance(Object("Rocket").Transform.Up, ExitUp) < 1e-3f);
        Assert.True(Sounding(PortalChannel));
        Assert.Equal(1, Count("Sparks"));
    }

    [Fact]
    public void The_rock_keeps_its_shot_what_it_hits_beyond_the_exit_counts_for_the_same_throw()
    {
        // Turned by -90 degrees about x, the exit's up axis points along -z, straight at the shed
        // 4 units away. The 4 given as UniqueId is the same number that GetList reads below, so
        // the hit must be recorded under the throw made before the portal.
        using var world = new WorldScene(CatapultNode, Portal(exitRotation: "[-90, 0, 0]"),
            Flying(EntryAt + new Vector3(0, 0, 6), new Vector3(0, 0, -12), extra: ", \"RockDestroyer\": { \"UniqueId\": 4 }"),
            Place("Wood_Wall", "Shed", ExitAt + new Vector3(0, 0, -4)));
        world.StepSeconds(1.5);
        Assert.Null(SceneObject.Find("Shed"));
        Assert.Contains(HitObject.WoodWall, AchievementHelpers.GetList(4));
    }

    [Fact]
    public void A_lit_rocket_flying_into_the_real_portal_comes_out_of_its_exit_and_flies_on_along_the_exit_s_up_axis()
    {
        // A rocket lying on its side, its nose towards the portal a few metres off; a rock lights it.
        using var world = new WorldScene(CatapultNode,
            """{ "template": "prefabs/gadgets/PortalEntry", "name": "Portal", "position": [0, 3, -8], "rotation": [90, 0, 0], "overrides": { "Volume:PortalEntry": { "exitPortal": "Exit" } } }""",
            """{ "template": "prefabs/gadgets/PortalExit", "name": "Exit", "position": [30, 10, -8], "rotation": [0, 0, -90] }""",
            """{ "template": "prefabs/world/Rocket", "name": "Rocket", "position": [0, 3, 0], "rotation": [-90, 0, 0], "overrides": { "RigidBody": { "useGravity": false } } }""",
            Flying(new Vector3(0, 6, 0), new Vector3(0, -10, 0)));
        world.Game.Host.StepUntil(() => Get<rocketScript>("Rocket").IsFiring, 2);
        Assert.True(Get<rocketScript>("Rocket").IsFiring);
        // The rocket starts at x = 0 with its nose along -z, so only the exit at x = 30 can bring
        // it past 20.
        world.Game.Host.StepUntil(() => Object("Rocket").Transform.Position.X > 20f, 3);
        var rocket = Object("Rocket").Transform;
        Assert.True(rocket.Position.X > 20f, $"the rocket is at {rocket.Position}");
        Assert.True(Vector3.Distance(rocket.Up, Object("Exit").Transform.Up) < 1e-3f, $"it points along {rocket.Up}");
        var before = rocket.Position;
        world.StepSeconds(0.5);
        // The exit's up axis lies along +x here. More than 4 units in half a second with almost no
        // change in height shows that the engine still drives it the new way.
        Assert.True(rocket.Position.X - before.X > 4f && MathF.Abs(rocket.Position.Y - before.Y) < 0.1f, $"it flew on to {rocket.Position}");
    }
}
