/*
 * Checks what a flying spike ball cuts, what it scores and what it merely records. The first test
 * lets the ball fly through a row of targets; the others park it out of reach with SpikeAmong and
 * pass chosen colliders to OnTriggerEnter, so each outcome has one known cause. Results are read
 * from the scene, the world's points and the static AchievementHelpers, whose lists are looked up
 * by shot id. The exact totals hold only if those counters start at zero for each scene.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;
using HitObject = Tavrin.AchievementHelpers.HitObject;

namespace Tavrin.Tests.World;

public class spikeDestroyerTests
{
    /// <summary>
    /// Must equal the UniqueId written as a literal in Spike's JSON, or GetList would look up
    /// another shot.
    /// </summary>
    const int ShotId = 5;

    static string Spike(Vector3 at, Vector3 velocity) =>
        Place("SpikeBall", "Ammo", at, $"\"RigidBody\": {{ \"useGravity\": false, \"velocity\": {V(velocity)} }}, \"spikeDestroyer\": {{ \"UniqueId\": 5 }}", "SpentSpikeAmmo");

    [Fact]
    public void A_spike_ball_cuts_through_wood_stone_and_an_explosive_for_30_30_and_450_and_flies_on()
    {
        // The ball leaves z = 6 at 20 a second and covers about 24 in 1.2 seconds, meeting the
        // targets at z = 0, -4 and -8 in that order. The bystander stands 3 to the side, off its
        // path.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("Wood_Wall", "Shed", new Vector3(0, 2, 0)),
            Place("Block_1x1x1", "Stone", new Vector3(0, 2, -4)),
            Box("Barrel", "Explosive", new Vector3(0, 2, -8), bodyFields: ", \"mass\": 80, \"startAsleep\": true"),
            Place("Block_1x1x1", "Bystander", new Vector3(3, 0.5f, -8)),
            Spike(new Vector3(0, 2, 6), new Vector3(0, 0, -20)));
        world.StepSeconds(1.2);

        Assert.Null(SceneObject.Find("Shed"));
        Assert.Null(SceneObject.Find("Stone"));
        Assert.Null(SceneObject.Find("Barrel"));
        Assert.Equal(new[] { 30, 30, 450 }, world.Scores);
        Assert.Equal(new[] { HitObject.WoodWall, HitObject.StoneWall, HitObject.Explosive }, AchievementHelpers.GetList(ShotId));
        // Three things were cut but only one counts as a broken wall, so this counter can't be
        // used as a tally of cuts.
        Assert.Equal(1, AchievementHelpers.BrokenWalls);
        Assert.Equal((1, 1, 1), (Count("Splinters"), Count("StoneChips"), Count("Explosion")));
        // The explosive's blast shoved the stone standing near it.
        var shoved = Object("Bystander").Transform.Position - new Vector3(3, 0.5f, -8);
        Assert.True(shoved.Length() > 0.05f, $"the bystander moved {shoved}");
        var ball = Object("Ammo");
        Assert.True(ball.Transform.Position.Z < -10f, $"the ball flew on to {ball.Transform.Position}");
    }

    /// <summary>
    /// Parks the ball at (0, 30, 30) with no velocity or gravity, far from the things under test,
    /// and runs one frame before handing over. The caller owns the returned world and must dispose
    /// of it.
    /// </summary>
    static WorldScene SpikeAmong(params string[] things)
    {
        var world = new WorldScene(new[] { GroundNode, CatapultNode, Spike(new Vector3(0, 30, 30), Vector3.Zero) }.Concat(things).ToArray());
        world.Step();
        return world;
    }

    [Fact]
    public void A_stone_whose_collider_sits_on_a_child_without_a_mesh_loses_its_mesh_carrying_parent()
    {
        using var world = SpikeAmong(
            """
            { "name": "Carved_Stone", "tag": "Castle", "position": [10, 0.5, 0],
              "components": [ { "type": "MeshRenderer", "shape": "Box" }, { "type": "RigidBody", "startAsleep": true } ],
              "children": [ { "name": "Carved_Collider", "tag": "Castle", "components": [ { "type": "BoxCollider" } ] } ] }
            """,
            """
            { "name": "Ghost_Stone", "tag": "Castle", "position": [-10, 0.5, 0],
              "children": [ { "name": "Ghost_Collider", "tag": "Castle", "components": [ { "type": "BoxCollider" } ] } ] }
            """);
        var spike = Get<spikeDestroyer>("Ammo");
        // The collider belongs to the child, yet the object that must go is the parent, which
        // carries the mesh.
        spike.OnTriggerEnter(Get<BoxCollider>("Carved_Collider"));
        Assert.Null(SceneObject.Find("Carved_Stone"));

        // Nothing with a mesh to take: nothing goes, but the cut still scores and counts.
        spike.OnTriggerEnter(Get<BoxCollider>("Ghost_Collider"));
        Assert.NotNull(SceneObject.Find("Ghost_Stone"));
        // Both cuts score 30, including the one that removed nothing: 30 + 30 = 60.
        Assert.Equal(60, world.Points);
        Assert.Equal(2, AchievementHelpers.BrokenWalls);
        Assert.True(Sounding(HeavyImpact));
    }

    [Fact]
    public void A_tip_piece_is_cut_too_without_counting_as_a_broken_wall()
    {
        using var world = SpikeAmong(Place("Tip_Cap", "Cap", new Vector3(10, 0, 0)));
        Get<spikeDestroyer>("Ammo").OnTriggerEnter(Get<Collider>("Cap"));
        Assert.Null(SceneObject.Find("Cap"));
        Assert.Equal(30, world.Points);
        Assert.Equal(0, AchievementHelpers.BrokenWalls);
    }

    [Fact]
    public void Whatever_else_it_passes_is_only_recorded()
    {
        using var world = SpikeAmong(Place("GateMetal", "Gate", new Vector3(10, 1.25f, 0)), Box("Crate", "Untagged", new Vector3(-10, 0.5f, 0)));
        var spike = Get<spikeDestroyer>("Ammo");
        spike.OnTriggerEnter(Get<Collider>("Gate"));
        spike.OnTriggerEnter(Get<Collider>("Crate"));
        // The ground node comes from SpikeAmong, not from this test's own list.
        spike.OnTriggerEnter(Get<Collider>("Ground"));
        Assert.NotNull(SceneObject.Find("Gate"));
        Assert.NotNull(SceneObject.Find("Crate"));
        Assert.Equal(0, world.Points);
        // Entries follow the order of the calls, and the untagged crate still gets one, as
        // Undefined.
        Assert.Equal(new[] { HitObject.MetalGate, HitObject.Undefined, HitObject.Ground }, AchievementHelpers.GetList(ShotId));
    }
}
