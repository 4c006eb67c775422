/*
 * Loads small scenes from text, advances them in fixed steps and checks where rigid bodies end up
 * and how fast they move. The scenes cover forces, sleep, kinematic motion, direct transform
 * writes, and colliders that gain, lose or join a body. Each test owns its game for the length of
 * the method and looks objects up by name. Expected speeds and distances assume 60 steps a second.
 * The two small behaviours at the end are named in the scene texts, so class and text must agree.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.Physics.PhysicsScene;

namespace Tavrin.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void A_destroyed_block_leaves_the_world_and_the_one_above_falls()
    {
        // Both blocks are 1 m cubes on ground whose top is y = 0, so their centres rest at 0.5 and
        // 1.5. With Lower gone, Upper has 1 m to fall and must end at 0.5.
        using var game = Load(Scene(Ground, Box("Lower", new Vector3(0, 0.5f, 0)), Box("Upper", new Vector3(0, 1.5f, 0))));
        game.StepSeconds(1);
        SceneObject.Destroy(SceneObject.Find("Lower"));
        game.StepSeconds(1);
        Assert.Equal(0.5f, SceneObject.Find("Upper")!.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_deactivated_block_leaves_the_world_and_comes_back_solid_where_it_was()
    {
        // Upper starts with 3 m of air between it and Lower. It comes to rest at 0.5 if Lower is
        // out of the world and at 1.5 if Lower is solid, so its final height tells the two cases
        // apart.
        using var game = Load(Scene(Ground, Box("Lower", new Vector3(0, 0.5f, 0)), Box("Upper", new Vector3(0, 4.5f, 0))));
        var lower = SceneObject.Find("Lower")!;
        game.StepSeconds(0.2);
        lower.SetActive(false);
        game.StepSeconds(1.5);
        Assert.Equal(0.5f, SceneObject.Find("Upper")!.Transform.Position.Y, 1);

        // Upper now lies exactly where Lower will reappear, so it is lifted back to its starting
        // height first. Otherwise the two would overlap at y = 0.5 and the second fall would not
        // take place.
        SceneObject.Find("Upper")!.Transform.Position = new Vector3(0, 4.5f, 0);
        lower.SetActive(true);
        game.StepSeconds(1.5);
        Assert.Equal(1.5f, SceneObject.Find("Upper")!.Transform.Position.Y, 1);
        Assert.Equal(0.5f, lower.Transform.Position.Y, 2);
    }

    [Fact]
    public void Colliders_on_children_make_one_body_balanced_on_their_centre_of_mass()
    {
        // The body's own object has no collider; its shape comes from the two children. They are
        // equal cubes at x = 2 and x = 0, so the centre of mass lies at x = 1, not at the object's
        // origin.
        using var game = Load(Scene(
            """
            { "name": "Hammer", "position": [0, 5, 0], "components": [ { "type": "RigidBody", "mass": 4, "useGravity": false } ],
              "children": [
                { "name": "Head", "position": [2, 0, 0], "components": [ { "type": "BoxCollider", "size": [1, 1, 1] } ] },
                { "name": "Handle", "position": [0, 0, 0], "components": [ { "type": "BoxCollider", "size": [1, 1, 1] } ] } ] }
            """));
        var hammer = Get<RigidBody>("Hammer");
        Assert.True(Vector3.Distance(new Vector3(1, 5, 0), hammer.WorldCenterOfMass) < 1e-4f);

        // A push through the centre of mass moves it without turning; one through the origin turns it.
        hammer.AddForce(new Vector3(0, 0, 8), ForceMode.Impulse);
        // An impulse acts at once, without a step: 8 on 4 kg gives 2 m/s.
        Assert.Equal(new Vector3(0, 0, 2), hammer.Velocity);
        Assert.True(hammer.AngularVelocity.Length() < 1e-5f);
        // The point of the push lies 1 m to the -X side of the centre of mass. The torque (-1, 0,
        // 0) x (0, 0, 8) is +8 about Y, which is why the spin must be positive.
        hammer.AddForceAtPosition(new Vector3(0, 0, 8), new Vector3(0, 5, 0), ForceMode.Impulse);
        Assert.True(hammer.AngularVelocity.Y > 0.1f);

        game.StepSeconds(1);
        var head = SceneObject.Find("Head")!.Transform;
        var handle = SceneObject.Find("Handle")!.Transform;
        // After a second of moving and turning, the children must still be 2 m apart, as parts of
        // one rigid shape.
        Assert.Equal(2f, Vector3.Distance(head.Position, handle.Position), 3);
    }

    [Fact]
    public void A_static_collider_given_a_rigid_body_falls_and_one_whose_body_is_removed_stops_where_it_is()
    {
        using var game = Load(Scene(Ground, StaticBox("Crate", new Vector3(0, 5, 0), Vector3.One)));
        game.StepSeconds(0.5);
        var crate = SceneObject.Find("Crate")!;
        Assert.Equal(5f, crate.Transform.Position.Y);
        var body = crate.AddComponent<RigidBody>();
        game.StepSeconds(0.5);
        // The limit asks for more than 1 m of fall in half a second; at 9.81 m/s² the fall would
        // be about 1.23 m.
        Assert.True(crate.Transform.Position.Y < 4f, "it falls once it has a body");
        Behaviour.Destroy(body);
        game.Step();
        // The height is taken one step after the Destroy, so the exact comparison below covers
        // only the time once the removal has been processed.
        float y = crate.Transform.Position.Y;
        game.StepSeconds(0.5);
        Assert.Equal(y, crate.Transform.Position.Y);
        Assert.Null(crate.GetComponent<BoxCollider>()!.AttachedRigidBody);
    }

    [Fact]
    public void A_static_collider_moved_under_a_body_joins_it()
    {
        using var game = Load(Scene(
            Box("Cart", new Vector3(0, 5, 0), body: ", \"useGravity\": false"),
            StaticBox("Load", new Vector3(3, 5, 0), Vector3.One)));
        // This step puts Load into the world as a static collider of its own, so that the later
        // SetParent has to move it over to the Cart's body.
        game.Step();
        var load = SceneObject.Find("Load")!;
        load.Transform.SetParent(SceneObject.Find("Cart")!.Transform);
        Get<RigidBody>("Cart").Velocity = new Vector3(0, 0, 3);
        game.StepSeconds(1);
        Assert.Same(Get<RigidBody>("Cart"), load.GetComponent<BoxCollider>()!.AttachedRigidBody);
        Assert.Equal(3f, load.Transform.Position.Z, 1);
        // Two equal cubes at x = 0 and x = 3 balance at x = 1.5, and a second at 3 m/s brings them
        // to z = 3.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 5, 3), Get<RigidBody>("Cart").WorldCenterOfMass) < 0.05f, "the centre of mass lies between the two");
    }

    /// <summary>
    /// Force and Acceleration act over one step of 1/60 s, the other two at once, and only Force
    /// and Impulse are divided by the mass. That gives 0.05, 0.2, 3 and 12 m/s.
    /// </summary>
    public static TheoryData<ForceMode, float> Modes => new()
    {
        // 12 along X on a 4 kg body, for one step: the velocity it leaves.
        { ForceMode.Force, 12f / 4f / 60f },
        { ForceMode.Acceleration, 12f / 60f },
        { ForceMode.Impulse, 12f / 4f },
        { ForceMode.VelocityChange, 12f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Forces_impulses_and_velocity_changes_move_a_body_by_their_own_rule(ForceMode mode, float speed)
    {
        using var game = Load(Scene(Box("Crate", new Vector3(0, 5, 0), body: ", \"mass\": 4, \"useGravity\": false")));
        game.Step();
        var crate = Get<RigidBody>("Crate");
        crate.AddForce(new Vector3(12, 0, 0), mode);
        game.Step();
        Assert.Equal(speed, crate.Velocity.X, 4);
        // Ten more steps must not change the speed: a force counts for one step and is not applied
        // again.
        game.Step(10);
        Assert.Equal(speed, crate.Velocity.X, 4);
    }

    [Fact]
    public void A_torque_spins_a_body_by_its_inertia()
    {
        using var game = Load(Scene(
            """{ "name": "Wheel", "position": [0, 5, 0], "components": [ { "type": "RigidBody", "mass": 2, "useGravity": false, "angularDrag": 0 }, { "type": "SphereCollider", "radius": 1 } ] }"""));
        var wheel = Get<RigidBody>("Wheel");
        game.Step();
        wheel.AddTorque(new Vector3(0, 3, 0), ForceMode.Impulse);
        // A solid ball: I = 2/5 m r^2 = 0.8, so 3 turns it at 3.75 rad/s (a shade less for its contact skin).
        Assert.InRange(wheel.AngularVelocity.Y, 3.7f, 3.75f);
    }

    [Fact]
    public void Setting_a_body_s_transform_moves_it_there_and_it_goes_on_falling_from_there()
    {
        using var game = Load(Scene(Ground, Box("Crate", new Vector3(0, 10, 0))));
        game.StepSeconds(0.5);
        var crate = SceneObject.Find("Crate")!.Transform;
        float falling = Get<RigidBody>("Crate").Velocity.Y;
        crate.Position = new Vector3(30, 20, 0);
        game.Step();
        Assert.Equal(30f, crate.Position.X, 3);
        Assert.InRange(crate.Position.Y, 19.5f, 20f);
        // Y velocity is negative while falling, so a smaller value means faster. Had the move
        // cleared the velocity, a single step of gravity would leave it near zero, well above the
        // speed reached in the first half second.
        Assert.True(Get<RigidBody>("Crate").Velocity.Y < falling, "it kept its speed");
    }

    [Fact]
    public void A_kinematic_platform_moved_by_its_transform_carries_what_stands_on_it()
    {
        // The platform's top is at 2 + 0.25 = 2.25, so a 1 m crate centred at 2.75 starts exactly
        // resting on it.
        using var game = Load(Scene(
            """
            { "name": "Platform", "position": [0, 2, 0],
              "components": [ { "type": "RigidBody", "isKinematic": true }, { "type": "BoxCollider", "size": [4, 0.5, 4] }, { "type": "Slider", "speed": 2 } ] }
            """,
            Box("Crate", new Vector3(0, 2.75f, 0))));
        game.StepSeconds(0.5);
        // Measuring starts after half a second, when the crate has had time to take up the
        // platform's speed. From there 2 m/s for 1.5 s is 3 m, with 0.3 m allowed either way.
        float start = SceneObject.Find("Crate")!.Transform.Position.X;
        game.StepSeconds(1.5);
        var crate = SceneObject.Find("Crate")!.Transform.Position;
        Assert.InRange(crate.X - start, 2.7f, 3.3f);
        Assert.InRange(crate.Y, 2.6f, 2.8f);
        Assert.Equal(0f, Get<RigidBody>("Platform").Velocity.Y, 3);
    }

    [Fact]
    public void A_static_collider_that_game_code_moves_pushes_a_body_instead_of_jumping_into_it()
    {
        // The pusher has no RigidBody; only its transform moves. Its front face starts at x = -1.5
        // and the crate's near face at -0.5, so it closes a 1 m gap before touching.
        using var game = Load(Scene(Ground,
            """{ "name": "Pusher", "position": [-2, 1, 0], "components": [ { "type": "BoxCollider", "size": [1, 2, 3] }, { "type": "Slider", "speed": 3 } ] }""",
            Box("Crate", new Vector3(0, 0.5f, 0), extra: ", { \"type\": \"ContactRecorder\" }")));
        game.StepSeconds(2);
        var crate = SceneObject.Find("Crate")!.Transform.Position;
        var pusher = SceneObject.Find("Pusher")!.Transform.Position;
        Assert.True(crate.X > pusher.X + 0.9f, $"the crate is pushed ahead (crate {crate.X}, pusher {pusher.X})");
        // Half of each width adds up to 1 m between centres when they touch. The range allows 5 cm
        // of overlap and lets the crate slide 20 cm ahead.
        Assert.InRange(crate.X - pusher.X, 0.95f, 1.2f);
        // The recorded contact speed must be near the slider's 3 m/s, so the moved collider has to
        // meet the crate with a velocity, not as a shape placed anew each frame.
        Assert.Contains(Get<ContactRecorder>("Crate").Contacts, c => c.Other == "Pusher" && c.Speed is > 2.5f and < 3.5f);
    }

    [Fact]
    public void A_kinematic_body_moved_by_move_position_follows_and_writes_its_transform_after_the_step()
    {
        using var game = Load(Scene(
            """{ "name": "Lift", "position": [0, 0, 0], "components": [ { "type": "RigidBody", "isKinematic": true }, { "type": "BoxCollider" } ] }"""));
        var lift = Get<RigidBody>("Lift");
        game.Step();
        lift.MovePosition(new Vector3(0, 1, 0));
        // MovePosition only sets a target; the transform keeps its old value until the next step
        // has run.
        Assert.Equal(0f, lift.Transform.Position.Y);
        game.Step();
        Assert.Equal(1f, lift.Transform.Position.Y, 3);
        // Covering 1 m in one step of 1/60 s is 60 m/s. The step after that has no new target, so
        // the velocity returns to zero.
        Assert.Equal(60f, lift.Velocity.Y, 1);
        game.Step();
        Assert.Equal(0f, lift.Velocity.Y, 3);
    }

    [Fact]
    public void Making_every_body_kinematic_freezes_the_scene_where_it_stands()
    {
        // Freezer comes before Crate in the text, so its Awake must also reach bodies listed after
        // it.
        using var game = Load(Scene(
            """{ "name": "Freezer", "components": [ { "type": "MakeAllKinematicOnCreation" } ] }""",
            Box("Crate", new Vector3(0, 5, 0))));
        game.StepSeconds(1);
        Assert.True(Get<RigidBody>("Crate").IsKinematic);
        Assert.Equal(5f, SceneObject.Find("Crate")!.Transform.Position.Y);
    }

    [Fact]
    public void Sleep_stops_a_falling_body_and_wake_up_lets_it_fall_again()
    {
        using var game = Load(Scene(Box("Crate", new Vector3(0, 50, 0))));
        game.StepSeconds(0.5);
        var crate = Get<RigidBody>("Crate");
        crate.Sleep();
        Assert.True(crate.IsSleeping);
        float y = crate.Transform.Position.Y;
        game.StepSeconds(1);
        Assert.Equal(y, crate.Transform.Position.Y);
        // Sleep clears the velocity, so after WakeUp the crate falls from rest. There is no ground
        // in this scene to stop it.
        Assert.Equal(Vector3.Zero, crate.Velocity);
        crate.WakeUp();
        Assert.False(crate.IsSleeping);
        game.StepSeconds(0.5);
        Assert.True(crate.Transform.Position.Y < y - 0.5f);
    }

    [Fact]
    public void Between_steps_the_drawing_delta_puts_a_moving_body_part_way_back_to_its_last_pose()
    {
        using var game = Load(Scene(Box("Crate", new Vector3(0, 5, 0), body: ", \"useGravity\": false, \"velocity\": [6, 0, 0]")));
        game.Step(3);
        var crate = Get<RigidBody>("Crate");
        // A quarter of a step after the last step: drawn three quarters of a step's travel behind where it is.
        game.Engine.Frame(Clock.FixedStep * 0.25);
        var delta = crate.RenderDelta;
        // One step's travel is 6 / 60 = 0.1 m. A quarter of the next step has passed, so the crate
        // is drawn 0.075 m behind its pose.
        Assert.Equal(-6f / 60f * 0.75f, delta.Translation.X, 4);
        Assert.Equal(0f, delta.Translation.Y, 4);
        crate.Sleep();
        game.Step();
        Assert.Equal(Matrix4x4.Identity, crate.RenderDelta);
    }
}

/// <summary>Moves its object steadily along X every frame, as the game's floating platforms move.</summary>
public sealed class Slider : Behaviour
{
    /// <summary>
    /// Metres a second. The scene texts set it under the key "speed", so the field's name has to
    /// match that key.
    /// </summary>
    public float speed = 1f;

    /// <summary>
    /// Writes the transform directly and never goes through a body; the physics has to work out the
    /// motion from the change. Scaling by the frame time keeps the speed independent of frame
    /// length.
    /// </summary>
    protected internal override void Update() => Transform.Position += new Vector3(speed * Time.DeltaTime, 0, 0);
}

/// <summary>Makes every body kinematic when its object is created.</summary>
public sealed class MakeAllKinematicOnCreation : Behaviour
{
    /// <summary>
    /// The full name is needed: inside this namespace a plain Physics means the namespace
    /// Tavrin.Tests.Physics, not the platform's class.
    /// </summary>
    protected internal override void Awake() => Tavrin.Platform.Physics.MakeAllKinematic();
}
