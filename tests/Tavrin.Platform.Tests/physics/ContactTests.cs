/*
 * Tests which contacts the physics reports, with what speed and to whom, and how friction and
 * bounce shape what follows. A test builds a scene as text with the PhysicsScene helpers, loads
 * it, steps it and then reads either the ContactRecorder lists or the final positions.
 * ThresholdBreaker turns a reported speed into a visible outcome by destroying its object.
 * Expected values are worked out from textbook mechanics, with a margin for stepping.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.Physics.PhysicsScene;

namespace Tavrin.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// Starts with a comma because the scene helpers splice it in after the last component of the
    /// JSON array.
    /// </summary>
    const string Recorder = ", { \"type\": \"ContactRecorder\" }";

    [Fact]
    public void A_box_dropped_from_five_metres_reports_one_contact_at_the_free_fall_speed()
    {
        using var game = Load(Scene(Ground, Box("Crate", new Vector3(0, 5.5f, 0), extra: Recorder)));
        game.StepSeconds(3);
        var hit = Assert.Single(Get<ContactRecorder>("Crate").Contacts);
        Assert.Equal("Ground", hit.Other);
        // The crate's centre starts at 5.5 and its half height is 0.5, so its underside falls 5
        // units. That gives sqrt(2 * 9.81 * 5), about 9.90, and the 3% margin allows 9.61 to
        // 10.20.
        float expected = MathF.Sqrt(2f * 9.81f * 5f);
        Assert.InRange(hit.Speed, expected * 0.97f, expected * 1.03f);
    }

    [Fact]
    public void A_fast_rock_hitting_a_wall_reads_its_speed_before_the_sweep_cut_it_once()
    {
        // The gap from the rock's surface to the wall's near face is 6 - 0.25 - 0.15 = 5.6 units,
        // covered in 0.14 seconds at speed 40, so one second is ample.
        using var game = Load(Scene(
            StaticBox("Wall", new Vector3(0, 5, 0), new Vector3(4, 10, 0.3f), tag: "Castle", extra: Recorder),
            Ball("Rock", new Vector3(0, 5, -6), 0.25f, body: ", \"useGravity\": false, \"fast\": true, \"velocity\": [0, 0, 40]", extra: Recorder)));
        game.StepSeconds(1);
        var rock = Assert.Single(Get<ContactRecorder>("Rock").Contacts);
        Assert.Equal(("Wall", "Rock", "Wall"), (rock.Other, rock.ThisCollider, rock.OtherCollider));
        // The narrow band shows that the report carries the approach speed of 40 and not the
        // smaller speed left once the sweep has shortened the move.
        Assert.InRange(rock.Speed, 39.9f, 40.1f);
        var wall = Assert.Single(Get<ContactRecorder>("Wall").Contacts);
        Assert.Equal(("Rock", rock.Speed), (wall.Other, wall.Speed));
        Assert.True(SceneObject.Find("Rock")!.Transform.Position.Z < 0, "the rock stays in front of the wall");
    }

    /// <summary>
    /// At 60 steps a second these speeds cover 0.67 and 1.33 units a step, more than the wall's
    /// thickness of 0.3, so checking only the end positions of steps could miss the wall.
    /// </summary>
    [Theory]
    [InlineData(40f, false)]
    [InlineData(80f, false)]
    [InlineData(40f, true)]
    [InlineData(80f, true)]
    public void A_fast_rock_never_passes_through_a_thin_wall_whatever_the_step_it_arrives_in(float speed, bool wallMoves)
    {
        var through = new List<int>();
        for (int phase = 0; phase < 20; phase++)
        {
            // Each phase starts the rock a twentieth of a step's travel further back.
            float start = -4f - speed / 60f * phase / 20f;
            string wall = wallMoves
                ? Box("Wall", new Vector3(0, 2, 0), body: ", \"mass\": 50, \"useGravity\": false", size: new Vector3(4, 4, 0.3f))
                : StaticBox("Wall", new Vector3(0, 2, 0), new Vector3(4, 4, 0.3f));
            using var game = Load(Scene(wall,
                Ball("Rock", new Vector3(0, 2, start), 0.25f, body: $", \"useGravity\": false, \"fast\": true, \"velocity\": [0, 0, {F(speed)}]")));
            // Twenty steps carry the slower rock about 13 units if nothing stops it, while its
            // furthest start is only about 4.63 units back, so the wall is reached in each phase.
            game.Step(20);
            var rock = SceneObject.Find("Rock")!.Transform.Position.Z;
            var behind = SceneObject.Find("Wall")!.Transform.Position.Z;
            // Compared with the wall's current position and not with zero, because a wall with a
            // body is pushed along by the hit. Failing phases are gathered so that the message
            // names them all.
            if (rock > behind) through.Add(phase);
        }
        Assert.True(through.Count == 0, $"the rock went through in phases {string.Join(", ", through)}");
    }

    public static TheoryData<string, float, float, bool> Thresholds => new()
    {
        // The game's speed thresholds, each met by a contact just below, exactly at and just above it.
        { "stone breaks", 15f, 14.9f, false },
        { "stone breaks", 15f, 15f, false },
        { "stone breaks", 15f, 15.1f, true },
        { "collapse sound", 10f, 9.9f, false },
        { "collapse sound", 10f, 10f, false },
        { "collapse sound", 10f, 10.1f, true },
        { "evil man crushed", 4f, 3.9f, false },
        { "evil man crushed", 4f, 4f, false },
        { "evil man crushed", 4f, 4.1f, true },
        { "crushed under a tip", 0.5f, 0.45f, false },
        { "crushed under a tip", 0.5f, 0.5f, false },
        { "crushed under a tip", 0.5f, 0.55f, true },
        { "explosive set off", 2f, 1.9f, false },
        { "explosive set off", 2f, 2f, false },
        { "explosive set off", 2f, 2.1f, true },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void A_contact_at_a_threshold_speed_lands_on_the_right_side_of_it(string what, float threshold, float speed, bool above)
    {
        // The floor stands upright in the piece's path with its near face at z = 1.5, leaving a
        // gap of 1 unit. Gravity is off so that the piece arrives at the given speed. The slowest
        // case, 0.45, needs about 2.2 of the 6 seconds.
        using var game = Load(Scene(
            StaticBox("Floor", new Vector3(0, 0, 2), new Vector3(4, 4, 1), tag: "Ground"),
            Box("Piece", new Vector3(0, 0, 0), body: $", \"useGravity\": false, \"velocity\": [0, 0, {F(speed)}]",
                extra: $", {{ \"type\": \"ThresholdBreaker\", \"threshold\": {F(threshold)} }}")));
        // Looked up before stepping, so that IsDestroyed can still be asked once the piece has
        // been removed.
        var piece = SceneObject.Find("Piece")!;
        game.StepSeconds(6);
        Assert.True(piece.IsDestroyed == above, $"{what}: a contact at {speed} against {threshold} should {(above ? "" : "not ")}break the piece");
    }

    [Fact]
    public void A_compound_body_landing_flat_on_two_shapes_starts_one_contact_told_to_the_body_and_the_collider()
    {
        // The feet hold the colliders and the parent holds the only body. A recorder on all three
        // objects shows who is told of the landing.
        const string childRecorder = "\"components\": [ { \"type\": \"BoxCollider\" }, { \"type\": \"ContactRecorder\" } ]";
        using var game = Load(Scene(Ground, $$"""
            { "name": "Bench", "position": [0, 2, 0],
              "components": [ { "type": "RigidBody" }, { "type": "ContactRecorder" } ],
              "children": [
                { "name": "LeftFoot", "position": [-1, 0, 0], {{childRecorder}} },
                { "name": "RightFoot", "position": [1, 0, 0], {{childRecorder}} } ] }
            """));
        game.StepSeconds(3);
        var bench = Assert.Single(Get<ContactRecorder>("Bench").Contacts);
        Assert.Equal("Ground", bench.Other);
        // The lists of both feet are joined because either foot may be the one that is told; only
        // the total of one is fixed.
        var feet = Get<ContactRecorder>("LeftFoot").Contacts.Concat(Get<ContactRecorder>("RightFoot").Contacts).ToList();
        var foot = Assert.Single(feet);
        // Tuple equality covers the other object, the speed and both collider names, so the body
        // and the foot must have received the same contact.
        Assert.Equal(bench, foot);
        Assert.Contains(bench.ThisCollider, new[] { "LeftFoot", "RightFoot" });
    }

    [Fact]
    public void Both_sides_are_told_and_each_sees_the_other()
    {
        // The upper box falls from a bottom face at 3 to a top face at 1. Two units of fall give
        // about 6.3, comfortably over the 5 asked for below.
        using var game = Load(Scene(
            Ground,
            Box("Upper", new Vector3(0, 3.5f, 0), extra: Recorder),
            Box("Lower", new Vector3(0, 0.5f, 0), extra: Recorder)));
        game.StepSeconds(2);
        Assert.Contains(Get<ContactRecorder>("Upper").Contacts, c => c.Other == "Lower" && c.Speed > 5f);
        var lower = Get<ContactRecorder>("Lower").Contacts;
        Assert.Contains(lower, c => c.Other == "Upper" && c.Speed > 5f);
        // A box that stays resting on the other must not be reported again as a new contact. The
        // filter is needed because the lower box also touches the ground.
        Assert.Single(lower, c => c.Other == "Upper");
    }

    [Fact]
    public void Contacts_are_delivered_after_the_step_so_a_piece_destroyed_by_one_still_tells_the_other()
    {
        // Each box moves at 10, under its threshold of 15, so only the closing speed of 20 can
        // break them. If the first destruction took effect before the second delivery, one box
        // would survive.
        using var game = Load(Scene(
            Box("Left", new Vector3(-2, 5, 0), body: ", \"useGravity\": false, \"velocity\": [10, 0, 0]", extra: ", { \"type\": \"ThresholdBreaker\", \"threshold\": 15 }"),
            Box("Right", new Vector3(2, 5, 0), body: ", \"useGravity\": false, \"velocity\": [-10, 0, 0]", extra: ", { \"type\": \"ThresholdBreaker\", \"threshold\": 15 }")));
        game.StepSeconds(1);
        Assert.DoesNotContain(game.Engine.AllObjects(), o => o.Name is "Left" or "Right");
    }

    /// <summary>
    /// Where the two rules differ, the one that is not Average wins. In the last row 0.5 * 0.8 =
    /// 0.4 is expected, where averaging would give 0.65.
    /// </summary>
    public static TheoryData<string, float, string, float, string, float> Materials => new()
    {
        // friction of the box, its rule, friction of the floor, its rule, then the friction the slide should show
        { "average", 0f, "Average", 1f, "Average", 0.5f },
        { "the smaller one", 0f, "Minimum", 1f, "Average", 0f },
        { "the larger one", 0.2f, "Average", 0.8f, "Maximum", 0.8f },
        { "the product", 0.5f, "Multiply", 0.8f, "Average", 0.4f },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void Friction_combines_as_the_average_unless_a_collider_says_otherwise(string rule, float box, string boxRule, float floor, string floorRule, float expected)
    {
        const float speed = 6f;
        using var game = Load(Scene(
            $$"""{ "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [200, 1, 200], "friction": {{F(floor)}}, "frictionCombine": "{{floorRule}}" } ] }""",
            $$"""
            { "name": "Sled", "position": [0, 0.5, 0],
              "components": [ { "type": "RigidBody", "velocity": [{{F(speed)}}, 0, 0] }, { "type": "BoxCollider", "friction": {{F(box)}}, "frictionCombine": "{{boxRule}}" } ] }
            """));
        game.StepSeconds(3);
        float slid = SceneObject.Find("Sled")!.Transform.Position.X;
        // Kept apart because the stopping distance divides by the friction. Without friction the
        // sled covers 6 * 3 = 18 units, and the check asks for more than 17.4.
        if (expected == 0f)
            Assert.True(slid > speed * 2.9f, $"{rule}: on no friction the sled keeps going, slid {slid}");
        else
        {
            // Stopping distance is v² / (2 * friction * g): for friction 0.5 that is 36 / 9.81,
            // about 3.67 units. The slowest stop, at 0.4, takes about 1.5 seconds, so the sled is
            // at rest when measured.
            float distance = speed * speed / (2f * expected * 9.81f);
            Assert.InRange(slid, distance * 0.85f, distance * 1.15f);
        }
    }

    /// <summary>
    /// The ground sets no bounce of its own, so averaging halves the ball's 0.8 to 0.4, while
    /// Maximum keeps 0.8.
    /// </summary>
    [Theory]
    [InlineData("Average", 0.4f)]
    [InlineData("Maximum", 0.8f)]
    public void A_ball_bounces_back_with_the_combined_bounce(string rule, float bounce)
    {
        using var game = Load(Scene(Ground,
            $$"""
            { "name": "Ball", "position": [0, 5.5, 0],
              "components": [ { "type": "RigidBody" }, { "type": "SphereCollider", "bounce": 0.8, "bounceCombine": "{{rule}}" } ] }
            """));
        var ball = SceneObject.Find("Ball")!.Transform;
        // The 5 unit fall lasts about 1.01 seconds, so sampling begins after the first landing and
        // the drop height cannot be taken for the rebound. The earliest peak comes at about 1.4
        // seconds.
        game.StepSeconds(1.2);
        float peak = 0f;
        for (int i = 0; i < 120; i++)
        {
            game.Step();
            peak = MathF.Max(peak, ball.Position.Y - 0.5f);
        }
        // Bounce scales the speed, and height goes with the speed squared: 0.8 returns to 0.64 * 5
        // = 3.2 units, 0.4 only to 0.8.
        float expected = bounce * bounce * 5f;
        Assert.InRange(peak, expected * 0.8f, expected * 1.2f);
    }
}

/// <summary>Destroys its object on a contact strictly faster than the threshold, as the game's breakable pieces do.</summary>
public sealed class ThresholdBreaker : Behaviour
{
    /// <summary>
    /// Set from the scene text by the key "threshold", so the field name must match the JSON in the
    /// tests.
    /// </summary>
    public float threshold = 15f;

    protected internal override void OnContact(Contact contact)
    {
        if (contact.RelativeSpeed > threshold) Destroy(SceneObject);
    }
}
