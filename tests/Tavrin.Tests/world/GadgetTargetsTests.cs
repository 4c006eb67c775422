/*
 * Checks that a tree flings back a shot that hits its crown and that a flag comes down at a touch,
 * with the score, sound and particles of each. Tree and Flag write bare nodes whose child objects
 * mark the fling direction and the particle positions, while two tests load the full templates
 * instead. A test opens a WorldScene, sends something at the target and steps until the score
 * changes or the flag is gone, then looks objects up by name. Calling the flag's trigger method
 * directly covers two touches within one step.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

/// <summary>The things a shot is meant to touch besides the castle: springy trees and flags.</summary>
public class GadgetTargetsTests
{
    /// <summary>
    /// Passed to Sounding, both to show that a hit is heard and, for the leaves, that an ignored
    /// rock stays silent.
    /// </summary>
    const int RockOnLeaves = 16, FlagHit = 33;

    /// <summary>A round crown 3 m across on the ground's edge, flinging up and back along its "Fling" child's up axis.</summary>
    static string Tree(string speed) =>
        $$"""
        { "name": "Tree", "tag": "tree", "position": [0, 4, 0],
          "components": [ { "type": "SphereCollider", "radius": 1.5 },
                          { "type": "treeBounce", "bounceDir": "Fling", {{speed}} "treeLeaves": "effects/DustPuff" } ],
          "children": [ { "name": "Fling", "position": [0, 1.5, 0], "rotation": [45, 0, 0] } ] }
        """;

    [Fact]
    public void A_rock_into_the_tree_crown_is_flung_along_its_direction_at_its_speed_for_50_points()
    {
        // The speed text is pasted in front of another field, so it must end in a comma or be
        // empty. Fling is turned 45 degrees about x, which tips its up axis evenly between +y and
        // +z: a speed of 15 becomes about 10.6 up and 10.6 back towards where the rock came from.
        using var world = new WorldScene(CatapultNode, Tree("\"bounceSpeed\": 15,"), Flying(new Vector3(0, 4, 6), new Vector3(0, 0, -20)));
        var rock = Get<RigidBody>("Ammo");
        // Stops at the step that scores, so the velocity is read before later steps can bend the
        // flight.
        world.Game.Host.StepUntil(() => world.Points > 0, 1);
        var fling = Object("Fling").Transform;
        Assert.Equal(new[] { 50 }, world.Scores);
        Assert.True(Vector3.Distance(rock.Velocity, fling.Up * 15f) < 0.05f, $"flung at {rock.Velocity}, expected {fling.Up * 15f}");
        Assert.True(Sounding(RockOnLeaves));
        Assert.Equal(1, Count("DustPuff"));
        Assert.True(Vector3.Distance(Object("DustPuff").Transform.Position, fling.Position) < 1e-3f);
        // The tree stands at height 4 and its Fling child 1.5 above it, which gives the 5.5 in the
        // logged text.
        Assert.True(world.Game.Logged("(0.0, 5.5, 0.0)"), "the fling point is not logged");

        // Up and back towards the catapult, over the crown.
        world.StepSeconds(0.5);
        // Half a second at about 10.6 along each axis carries the rock some 5 units up and back,
        // less any fall. The score is checked again to show that it does not meet the crown a
        // second time.
        Assert.True(rock.Transform.Position.Y > 6f && rock.Transform.Position.Z > 2f, $"the rock went to {rock.Transform.Position}");
        Assert.Equal(new[] { 50 }, world.Scores);
    }

    [Fact]
    public void A_tree_without_a_speed_stops_a_shot_dead_and_one_thrown_by_nobody_only_bounces()
    {
        // With no bounceSpeed the hit still scores, but the rock is left with no velocity at all.
        // The braces dispose this world before the next one opens, since Get and Sounding are not
        // told which world to look in.
        using (var world = new WorldScene(CatapultNode, Tree(""), Flying(new Vector3(0, 4, 6), new Vector3(0, 0, -20))))
        {
            world.Game.Host.StepUntil(() => world.Points > 0, 1);
            Assert.Equal(Vector3.Zero, Get<RigidBody>("Ammo").Velocity);
        }
        // The same shot with another tag gets no score, no sound and no fling. An upward speed
        // under 1 is far from the 10.6 that the fling would give.
        using (var world = new WorldScene(CatapultNode, Tree("\"bounceSpeed\": 15,"), Flying(new Vector3(0, 4, 6), new Vector3(0, 0, -20), tag: "Rock")))
        {
            world.StepSeconds(1);
            Assert.Equal(0, world.Points);
            Assert.False(Sounding(RockOnLeaves));
            Assert.True(Get<RigidBody>("Ammo").Velocity.Y < 1f);
        }
    }

    [Fact]
    public void The_springy_tree_flings_a_rock_up_and_back_and_its_crown_squashes_and_springs_back()
    {
        using var world = new WorldScene(GroundNode, CatapultNode,
            """{ "template": "prefabs/gadgets/SpringTree", "name": "Tree", "position": [0, 0, 0] }""",
            Flying(new Vector3(0, 4.8f, 8), new Vector3(0, 0, -20)));
        // Held from before the hit, so the same transform can be read both squashed and recovered.
        var foliage = Object("Foliage").Transform;
        world.Game.Host.StepUntil(() => world.Points > 0, 1);
        var rock = Get<RigidBody>("Ammo");
        var fling = Object("BounceDir").Transform.Up * 18f;
        Assert.True(Vector3.Distance(rock.Velocity, fling) < 0.05f, $"flung at {rock.Velocity}, expected {fling}");
        Assert.Equal(1, Count("Leaves"));
        // The squash is looked for one step after the scoring step, when the crown must be flatter
        // than 0.9 and wider than 1.1. A second later it has to be back at its own size within
        // 0.001.
        world.Step();
        Assert.True(foliage.LocalScale.Y < 0.9f && foliage.LocalScale.X > 1.1f, $"the crown is {foliage.LocalScale}");
        world.StepSeconds(1);
        Assert.True(Vector3.Distance(foliage.LocalScale, Vector3.One) < 1e-3f, $"the crown stays {foliage.LocalScale}");
        // The collider kept its size throughout: only the leaves squash.
        Assert.Equal(2.2f, Object("Crown").GetComponent<SphereCollider>()!.Radius);
    }

    /// <summary>A flag on a pole standing on a block: a solid pole on the flag's own body and a volume round the cloth.</summary>
    static string Flag(Vector3 at) =>
        $$"""
        { "name": "Flag", "tag": "flag", "position": {{V(at)}},
          "components": [ { "type": "RigidBody", "mass": 40, "startAsleep": true },
                          { "type": "FlagDestroyer", "flagParticle": "effects/DustPuff", "woodRubble": "effects/Splinters",
                            "spawnLocationPole": "PoleTop", "spawnLocationFlag": "Cloth" } ],
          "children": [
            { "name": "Pole", "position": [0, 1.5, 0], "components": [ { "type": "BoxCollider", "size": [0.15, 3, 0.15] } ] },
            { "name": "PoleTop", "position": [0, 3, 0] },
            { "name": "Cloth", "position": [0.7, 2.5, 0], "components": [ { "type": "BoxCollider", "size": [1.4, 0.9, 0.3], "isTrigger": true } ] } ] }
        """;

    /// <summary>
    /// The flag is placed at (0, 1, 0), which puts the middle of its cloth at (0.7, 3.5, 0). Both
    /// rocks are aimed straight at that point and the stone drops from above it. The third row
    /// differs from the first only in its tag, which must make no difference.
    /// </summary>
    public static TheoryData<string, string> Touches => new()
    {
        { "a thrown rock", Flying(new Vector3(0.7f, 3.5f, 6), new Vector3(0, 0, -20)) },
        { "a falling stone", Place("Block_1x0.5x1", "Stone", new Vector3(0.9f, 6, 0), "\"RigidBody\": { \"startAsleep\": false }") },
        { "a rock nobody threw", Flying(new Vector3(0.7f, 3.5f, 6), new Vector3(0, 0, -20), tag: "Untagged") },
    };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Anything_that_touches_the_flag_tears_it_down_for_3000(string what, string thing)
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Box("Plinth", "Castle", new Vector3(0, 0.5f, 0), body: false), Flag(new Vector3(0, 1, 0)), thing);
        // After 0.1 s a rock moving at 20 has covered 2 of its 6 units, so a flag missing already
        // would have fallen by itself.
        world.StepSeconds(0.1);
        Assert.True(SceneObject.Find("Flag") != null, $"{what}: the flag fell before it was touched");
        world.Game.Host.StepUntil(() => SceneObject.Find("Flag") == null, 1.5);
        Assert.Null(SceneObject.Find("Flag"));
        Assert.Equal(new[] { 3000 }, world.Scores);
        Assert.True(Sounding(FlagHit), what);
        Assert.Equal((1, 1), (Count("DustPuff"), Count("Splinters")));
        // The scraps appear at the cloth, 2.5 above the flag's foot, and the splinters at the pole
        // top, 3 above it; with the foot at height 1 that makes 3.5 and 4.
        Assert.True(Vector3.Distance(Object("DustPuff").Transform.Position, new Vector3(0.7f, 3.5f, 0)) < 0.05f);
        Assert.True(Vector3.Distance(Object("Splinters").Transform.Position, new Vector3(0, 4, 0)) < 0.05f);
    }

    [Fact]
    public void The_flag_flaps_on_its_pole_until_a_rock_tears_it_down_in_scraps_and_splinters()
    {
        // The rock starts 24 away and needs about 1.2 s at speed 20, which leaves time to watch
        // the cloth first.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Place("Block_2x1x1", "Plinth", new Vector3(0, 0.5f, 0)),
            """{ "template": "prefabs/gadgets/Flag", "name": "Flag", "position": [0, 1, 0] }""",
            Flying(new Vector3(0.8f, 4, 24), new Vector3(0, 0, -20)));
        var cloth = Object("Seg_3").Transform;
        var seen = new List<Vector3>();
        // Twenty samples two steps apart span 40 steps. The rock is still on its way when they
        // end, so the sway measured along z is the cloth's own movement.
        for (int i = 0; i < 20; i++)
        {
            seen.Add(cloth.Position);
            world.Step(2);
        }
        float sway = seen.Max(p => p.Z) - seen.Min(p => p.Z);
        Assert.True(sway > 0.2f, $"the cloth's tip swayed {sway} m");
        Assert.NotNull(SceneObject.Find("Flag"));

        world.StepSeconds(1.2);
        Assert.Null(SceneObject.Find("Flag"));
        Assert.Equal(new[] { 3000 }, world.Scores);
        Assert.Equal((1, 1), (Count("FlagTatters"), Count("Splinters")));
    }

    [Fact]
    public void A_flag_standing_alone_stays_up_and_a_toppled_one_is_torn_down_when_its_cloth_meets_the_ground()
    {
        // This plinth has a body, unlike the fixed one in the touch test, because it has to be
        // knocked away later. Ten quiet seconds first show that the pole resting on it does not
        // count as a touch.
        using var world = new WorldScene(GroundNode, CatapultNode, Box("Plinth", "Castle", new Vector3(0, 0.5f, 0), bodyFields: ", \"mass\": 800, \"startAsleep\": true"), Flag(new Vector3(0, 1, 0)));
        world.StepSeconds(10);
        Assert.NotNull(SceneObject.Find("Flag"));
        Assert.Equal(0, world.Points);

        // The plinth knocked out from under it.
        Get<RigidBody>("Plinth").Velocity = new Vector3(-6, 0, 0);
        world.StepSeconds(4);
        Assert.Null(SceneObject.Find("Flag"));
        Assert.Equal(new[] { 3000 }, world.Scores);
    }

    [Fact]
    public void A_flag_touched_by_two_things_in_one_step_pays_once()
    {
        // The boxes stand 5 to either side, clear of the cloth, so the only touches are the two
        // calls below. Both arrive before a step can remove the flag; paying for each would score
        // 3000 twice.
        using var world = new WorldScene(CatapultNode, Flag(new Vector3(0, 1, 0)), Box("A", "Untagged", new Vector3(5, 0, 0)), Box("B", "Untagged", new Vector3(-5, 0, 0)));
        var flag = Get<FlagDestroyer>("Flag");
        flag.OnTriggerEnter(Object("A").GetComponent<Collider>()!);
        flag.OnTriggerEnter(Object("B").GetComponent<Collider>()!);
        world.Step();
        Assert.Equal(new[] { 3000 }, world.Scores);
        Assert.Equal(1, Count("DustPuff"));
    }
}
