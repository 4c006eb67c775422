/*
 * Drops or hangs a bomb in a small simulated scene and checks what its blast does: the points
 * paid, the push given to nearby bodies, and the list of hit objects kept for the shot. Some tests
 * let the bomb fall and step the game until it is gone; others switch its gravity off and hand
 * contacts straight to OnContact, so that speed and timing are exact. The recorded hits are read
 * back from AchievementHelpers under the shot's number, which has to match the UniqueId given to
 * the bomb. Each test builds its own WorldScene and disposes of it at the end.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;
using HitObject = Tavrin.AchievementHelpers.HitObject;

namespace Tavrin.Tests.World;

public class BombDestroyerTests
{
    /// <summary>
    /// Must stay equal to the UniqueId written into the bomb by the helper below, or the lists read
    /// back belong to another shot.
    /// </summary>
    const int ShotId = 3;

    /// <summary>
    /// The body text is spliced in right after the startAsleep value, so it has to begin with a
    /// comma, as in ", \"useGravity\": false". The bomb starts awake so that it falls without being
    /// touched first.
    /// </summary>
    static string Bomb(Vector3 at, string body = "") =>
        Place("Bomb", "Ammo", at, $"\"RigidBody\": {{ \"startAsleep\": false{body} }}, \"BombDestroyer\": {{ \"UniqueId\": 3 }}", "SpentBombAmmo");

    [Fact]
    public void A_bomb_landing_on_bare_ground_explodes_for_450_pushing_and_recording_everything_within_five_units()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("Block_1x1x1", "Near", new Vector3(2, 0.5f, 0)),
            Place("Block_1x1x1", "Far", new Vector3(-8, 0.5f, 0)),
            Bomb(new Vector3(0, 2, 0)));
        // The bomb can't be asked for its position once it is gone, so each check stores the
        // latest one and the last stored value stands for the centre of the blast.
        Vector3 blast = default;
        world.Game.Host.StepUntil(() =>
        {
            var bomb = SceneObject.Find("Ammo");
            if (bomb != null) blast = bomb.Transform.Position;
            return bomb == null;
        }, 3);

        Assert.Null(SceneObject.Find("Ammo"));
        Assert.Equal(450, world.Points);
        // The blast is shown twice over, one on top of the other.
        Assert.Equal(2, Count("Explosion"));
        Assert.True(Sounding(BombImpact));

        // Every collider the sphere touched, in the order they joined the world: the ground, the near block, the bomb itself.
        Assert.Equal(new[] { HitObject.Ground, HitObject.StoneWall, HitObject.Undefined }, AchievementHelpers.GetList(ShotId));

        var near = Get<RigidBody>("Near");
        // The push is expected to point from half a unit below the bomb to the block's centre of
        // mass, which gives a block on the ground some lift.
        var expected = Vector3.Normalize(near.WorldCenterOfMass - (blast - new Vector3(0, 0.5f, 0)));
        var pushed = near.Velocity;
        Assert.True(pushed.Length() > 5f, $"pushed at {pushed}");
        Assert.True(Vector3.Dot(Vector3.Normalize(pushed), expected) > 0.97f, $"pushed along {pushed}, the blast points along {expected}");
        // Eight units to the side is outside the blast, so this block must not even have been
        // woken.
        Assert.True(Get<RigidBody>("Far").IsSleeping);
    }

    [Fact]
    public void The_push_fades_with_distance_to_the_blast()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("Block_1x1x1", "Close", new Vector3(1.5f, 0.5f, 0)),
            Place("Block_1x1x1", "Further", new Vector3(0, 0.5f, -3.5f)),
            Bomb(new Vector3(0, 1.5f, 0)));
        world.Game.Host.StepUntil(() => SceneObject.Find("Ammo") == null, 3);
        float close = Get<RigidBody>("Close").Velocity.Length();
        float further = Get<RigidBody>("Further").Velocity.Length();
        // The nearer block is 1.5 units to the side and the further one 3.5. The lower bound on
        // the further speed shows that it was pushed too, just more weakly.
        Assert.True(close > further * 1.5f && further > 0.5f, $"close {close}, further {further}");
    }

    /// <param name="across">how far the block's centre is from the bomb sideways</param>
    /// <param name="above">and how far above it</param>
    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(2f, 1f)]
    public void The_blast_throws_each_body_away_from_a_point_half_a_unit_below_the_bomb(float across, float above)
    {
        // Both float, so nothing but the blast moves the block.
        var at = new Vector3(0, 4, 0);
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("Block_1x1x1", "Block", at + new Vector3(across, above, 0), "\"RigidBody\": { \"useGravity\": false }"),
            Bomb(at, ", \"useGravity\": false"));
        world.Step();
        var centre = Object("Ammo").Transform.Position;
        var block = Get<RigidBody>("Block");
        var from = centre - new Vector3(0, 0.5f, 0);
        var expected = Vector3.Normalize(block.WorldCenterOfMass - from);

        // The contact is made up, so the bomb goes off exactly where it hangs. The velocity is
        // read after one more step.
        Get<BombDestroyer>("Ammo").OnContact(ContactWith("Ammo", "Ground", 5f));
        world.Step();
        var pushed = block.Velocity;
        Assert.True(pushed.Length() > 0.1f, $"pushed at {pushed}");
        float Elevation(Vector3 v) => MathF.Asin(Vector3.Normalize(v).Y) * MathUtil.Rad2Deg;
        // Compared as angles in degrees, within half a degree. With the block 1.5 across and
        // level, the direction is (1.5, 0.5), about 18.4 degrees up; with 2 across and 1 above it
        // is (2, 1.5), about 36.9 degrees.
        Assert.Equal(Elevation(expected), Elevation(pushed), 0.5f);
    }

    [Fact]
    public void A_bomb_goes_off_once_however_many_contacts_its_landing_step_brings()
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Box("Crate", "Untagged", new Vector3(3, 0.5f, 0)),
            Bomb(new Vector3(0, 5, 0), ", \"useGravity\": false"));
        world.Step();
        var bomb = Get<BombDestroyer>("Ammo");
        // Both contacts are built before either is delivered, and no step runs between the
        // deliveries, just as when one landing touches two things.
        var ground = ContactWith("Ammo", "Ground", 5f);
        var crate = ContactWith("Ammo", "Crate", 5f);
        bomb.OnContact(ground);
        bomb.OnContact(crate);
        Assert.Equal(450, world.Points);
        Assert.Equal(2, Count("Explosion"));
    }

    [Fact]
    public void Every_part_of_a_compound_piece_in_the_blast_is_recorded_and_the_piece_is_thrown()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            """{ "template": "prefabs/world/Stone_Arch", "name": "Arch", "position": [0, 0, -1.5] }""",
            Bomb(new Vector3(0, 1.2f, 0)));
        world.Game.Host.StepUntil(() => SceneObject.Find("Ammo") == null, 3);
        // The arch has one body but counts three times, because hits are recorded by part and not
        // by body.
        Assert.Equal(3, AchievementHelpers.ActionCount(ShotId, HitObject.StoneWall));
        Assert.True(Get<RigidBody>("Arch").Velocity.Length() > 1f);
    }

    [Fact]
    public void Blocks_laid_by_a_wall_generator_under_a_plain_group_are_thrown_by_the_body_they_belong_to()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            """{ "name": "Wall", "generate": "wall", "template": "prefabs/world/Block_1x1x1", "position": [0, 0.5, -1.5], "count": [3, 2], "spacing": [1, 1, 1] }""",
            Bomb(new Vector3(0, 1.2f, 0)));
        world.Game.Host.StepUntil(() => SceneObject.Find("Ammo") == null, 3);
        // The blocks are read as children of the group, which is not a block itself; a count of 3
        // by 2 gives six bodies.
        var blocks = Object("Wall").Transform.Children.Select(c => c.SceneObject.GetComponent<RigidBody>()!).ToArray();
        Assert.Equal(6, blocks.Length);
        Assert.All(blocks, b => Assert.True(b.Velocity.Length() > 1f, $"{b.Name} at {b.Velocity}"));
        Assert.Equal(6, AchievementHelpers.ActionCount(ShotId, HitObject.StoneWall));
    }

    [Fact]
    public void A_volume_the_bomb_passes_through_is_recorded_for_the_shot()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            """{ "name": "Flag", "tag": "flag", "position": [0, 3, 0], "components": [ { "type": "BoxCollider", "size": [3, 0.2, 3], "isTrigger": true } ] }""",
            Bomb(new Vector3(0, 4, 0)));
        // In 0.4 s the bomb falls about 0.8 units, from 4 to about 3.2. That brings it to the
        // flag's volume, whose top is at 3.1, but nowhere near the ground, so it must still exist.
        world.StepSeconds(0.4);
        Assert.Equal(HitObject.Flag, AchievementHelpers.GetList(ShotId)[0]);
        Assert.NotNull(SceneObject.Find("Ammo"));
    }
}
