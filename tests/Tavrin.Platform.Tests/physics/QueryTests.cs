/*
 * Tests the questions game code can ask the physics: sphere overlaps, explosion pushes and rays.
 * The expected answers are worked out here by separate geometry or arithmetic, so that the engine
 * is not checked against itself. Scenes come from the PhysicsScene helpers, and the queries run
 * against the engine that Load has started. The alias PhysicsApi is needed because plain Physics
 * would be taken for the enclosing test namespace.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.Physics.PhysicsScene;
using PhysicsApi = Tavrin.Platform.Physics;

namespace Tavrin.Tests.Physics;

public class QueryTests
{
    /// <summary>Distance from a point to a box's volume (zero inside), by hand.</summary>
    static float DistanceToBox(Vector3 point, SceneObject box)
    {
        var size = box.GetComponent<BoxCollider>()!.Size * 0.5f;
        // Turning the point into the box's own axes lets a rotated box be treated as an upright
        // one. Abs folds the eight corners into one, and clamping at zero drops the axes on which
        // the point is within the box. For a unit box and a point 2 units along x, this leaves
        // (1.5, 0, 0), a distance of 1.5.
        var local = Vector3.Transform(point - box.Transform.Position, Quaternion.Inverse(box.Transform.Rotation));
        var outside = Vector3.Max(Vector3.Abs(local) - size, Vector3.Zero);
        return outside.Length();
    }

    [Fact]
    public void Overlap_sphere_finds_exactly_the_boxes_a_distance_check_finds_static_and_asleep_alike_in_scene_order()
    {
        var centre = new Vector3(0.3f, 0.5f, 0.2f);
        const float radius = 3.3f;
        var objects = new List<string> { """{ "name": "Sleeper", "components": [ { "type": "SleepAllOnCreation" } ] }""" };
        for (int i = -3; i <= 3; i++)
            for (int j = -3; j <= 3; j++)
            {
                var at = new Vector3(2 * i, 0.5f, 2 * j);
                // Lays out 49 boxes like a chessboard, static where i + j is even and with a body
                // where it is odd, so the sphere covers both kinds.
                objects.Add((i + j) % 2 == 0
                    ? StaticBox($"S{i}_{j}", at, Vector3.One)
                    : Box($"D{i}_{j}", at, body: ", \"useGravity\": false"));
            }
        // Turned 45 degrees: its bounds reach into the sphere, its volume stops short of it.
        var diagonal = Vector3.Normalize(new Vector3(-1, 0, 1));
        // The turned box has a face square to this diagonal, 0.5 from its centre. That face is
        // radius + 0.25 from the sphere's centre: outside now, but reached by the wider query of
        // radius + 0.3 at the end.
        var turnedAt = centre + diagonal * (radius + 0.75f);
        objects.Add(Box("Turned", turnedAt, body: ", \"useGravity\": false", rotation: new Vector3(0, 45, 0)));
        using var game = Load(Scene(objects.ToArray()));
        game.Step(3);

        var found = PhysicsApi.OverlapSphere(centre, radius).Select(c => c.Name).ToList();
        var boxes = game.Engine.AllObjects().Where(o => o.GetComponent<BoxCollider>() != null).ToList();
        var expected = boxes.Where(b => DistanceToBox(centre, b) <= radius).Select(b => b.Name).ToList();
        // Compares lists, not sets, so the query must also return the colliders in scene order.
        Assert.Equal(expected, found);
        Assert.Contains(found, n => n.StartsWith('S'));
        Assert.Contains(found, n => n.StartsWith('D'));
        // This box lies well within the sphere, so a sleeping body is shown to be among those
        // found.
        Assert.True(Get<RigidBody>("D0_1").IsSleeping);

        var turned = SceneObject.Find("Turned")!;
        // A unit box turned 45 degrees has upright bounds reaching sqrt(0.5), about 0.71, from its
        // centre in x and z. This shows that a test on bounds alone would wrongly include the box.
        var halfBounds = new Vector3(MathF.Sqrt(0.5f), 0.5f, MathF.Sqrt(0.5f));
        var nearestOfBounds = Vector3.Clamp(centre, turnedAt - halfBounds, turnedAt + halfBounds);
        Assert.True(Vector3.Distance(centre, nearestOfBounds) < radius, "the turned box's bounds reach the sphere");
        Assert.DoesNotContain("Turned", found);
        Assert.Contains("Turned", PhysicsApi.OverlapSphere(centre, radius + 0.3f).Select(c => c.Name));
    }

    [Fact]
    public void Overlap_sphere_leaves_out_triggers_when_asked_and_sees_an_offset_child_collider_where_it_is()
    {
        using var game = Load(Scene(
            StaticBox("Zone", new Vector3(0, 0, 0), new Vector3(6, 2, 2), trigger: true),
            """
            { "name": "Barrow", "position": [10, 0, 0], "components": [ { "type": "RigidBody", "useGravity": false } ],
              "children": [ { "name": "Wheel", "position": [0, 0, 0], "components": [ { "type": "SphereCollider", "radius": 0.5, "center": [-4, 0, 0] } ] } ] }
            """));
        // The wheel's collider sits at x = 10 - 4 = 6, so its surface is 1.5 from the sphere's
        // centre. The zone ends at x = 3, only 1 away.
        Assert.Equal(new[] { "Zone", "Wheel" }, PhysicsApi.OverlapSphere(new Vector3(4, 0, 0), 2.2f).Select(c => c.Name));
        Assert.Equal(new[] { "Wheel" }, PhysicsApi.OverlapSphere(new Vector3(4, 0, 0), 2.2f, includeTriggers: false).Select(c => c.Name));
        // The wheel's object is at this very point, but its collider is 4 units off, so searching
        // by object position would wrongly find it.
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(10, 0, 0), 1f));
    }

    /// <summary>
    /// With a radius of 5 the five rows give a fall-off of 1, 0.8, 0.5, 0.2 and 0, the last lying
    /// beyond reach.
    /// </summary>
    public static TheoryData<string, float> Distances => new()
    {
        { "at the centre", 0f },
        { "near", 1.5f },
        { "half way", 3f },
        { "near the edge", 4.5f },
        { "out of reach", 6f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void The_explosion_pushes_away_from_a_point_half_a_unit_below_its_centre_falling_off_linearly(string where, float distance)
    {
        const float strength = 100f, radius = 5f, mass = 10f;
        var centre = new Vector3(0, 5, 0);
        using var game = Load(Scene(Box("Crate", centre + new Vector3(distance, 0, 0), body: $", \"mass\": {F(mass)}, \"useGravity\": false, \"startAsleep\": true")));
        game.Step();
        var crate = Get<RigidBody>("Crate");
        crate.AddExplosionForce(strength, centre, radius, 0.5f);

        // The fall-off runs to the crate's nearest face; the push aims from the lowered centre at the crate's centre.
        float nearest = MathF.Max(0f, distance - 0.5f);
        float falloff = MathF.Max(0f, 1f - nearest / radius);
        // The 0.5 is how far the push centre is lowered, so a crate exactly at the centre goes
        // straight up and the vector is never zero.
        var direction = Vector3.Normalize(new Vector3(distance, 0.5f, 0));
        // The push is an impulse, so the speed is impulse over mass: at distance 3 it is 100 * 0.5
        // / 10 = 5.
        var expected = direction * (strength * falloff / mass);
        var actual = crate.Velocity;
        Assert.True(Vector3.Distance(expected, actual) < 0.01f * strength / mass, $"{where}: expected {expected}, got {actual}");
        // The crate starts asleep. A push must wake it, and an explosion out of reach must leave
        // it sleeping.
        Assert.Equal(falloff > 0f, !crate.IsSleeping);
    }

    [Fact]
    public void The_explosion_impulse_is_the_same_for_twice_the_mass_so_the_heavier_crate_flies_half_as_fast()
    {
        // The crates stand the same distance either side of the blast, so only their mass differs.
        // Their near faces are 1.5 away, so the impulse is 20 * 0.7 = 14, giving speeds of 2.8 and
        // 1.4.
        using var game = Load(Scene(
            Box("Light", new Vector3(-2, 0, 0), body: ", \"mass\": 5, \"useGravity\": false"),
            Box("Heavy", new Vector3(2, 0, 0), body: ", \"mass\": 10, \"useGravity\": false")));
        var light = Get<RigidBody>("Light");
        var heavy = Get<RigidBody>("Heavy");
        var push = PhysicsApi.ExplosionImpulse(light, 20f, Vector3.Zero, 5f, 0.5f);
        Assert.Equal(push.Length(), PhysicsApi.ExplosionImpulse(heavy, 20f, Vector3.Zero, 5f, 0.5f).Length(), 3);
        light.AddExplosionForce(20f, Vector3.Zero, 5f, 0.5f);
        heavy.AddExplosionForce(20f, Vector3.Zero, 5f, 0.5f);
        Assert.Equal(light.Velocity.Length(), 2f * heavy.Velocity.Length(), 3);
        // The crates fly apart, and the lowered push centre also lifts them although they are
        // level with the blast.
        Assert.True(light.Velocity.X < 0 && heavy.Velocity.X > 0 && heavy.Velocity.Y > 0);
    }

    [Fact]
    public void A_ray_stops_at_the_nearest_collider_and_can_look_through_triggers()
    {
        using var game = Load(Scene(Ground,
            StaticBox("Mist", new Vector3(0, 4, 0), new Vector3(2, 1, 2), trigger: true),
            Box("Top", new Vector3(0, 1.5f, 0)),
            Box("Bottom", new Vector3(0, 0.5f, 0))));
        // The ray is cast straight after loading, with no step taken, so the colliders must
        // already be known to the queries.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Mist", hit.Collider.Name);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit, includeTriggers: false));
        Assert.Equal("Top", hit.SceneObject.Name);
        // The top box's upper face is at y = 2, and the ray starts at y = 10.
        Assert.Equal(8f, hit.Distance, 1);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Same(Get<RigidBody>("Top"), hit.RigidBody);
        // Five units reach only down to y = 5, short of the box, so the distance limit has to turn
        // a hit into a miss.
        Assert.False(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, maxDistance: 5f, includeTriggers: false));
        Assert.False(PhysicsApi.Raycast(new Vector3(5, 10, 0), Vector3.UnitY, out _));
    }
}
