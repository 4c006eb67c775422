/*
 * Checks small scene behaviours that share no code: pots that shatter on the ground, a catapult
 * flying round a spline, helpers that put bodies to sleep or make them kinematic, and effects that
 * remove themselves. Each test builds a little scene from JSON nodes, steps it for a chosen time
 * and looks up objects by name to see what is left and where. The times matter, since they are set
 * against fall times, lap times and particle lifetimes.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

/// <summary>Brittle pieces, the flying catapult, and the small helpers a scene may carry.</summary>
public class SceneHelpersTests
{
    /// <summary>
    /// The body starts awake so that the pot falls by itself; asleep, it could hang where it was
    /// placed and not reach the ground.
    /// </summary>
    static string Pot(string name, Vector3 at) =>
        $$"""
        { "name": "{{name}}", "position": {{V(at)}},
          "components": [ { "type": "BoxCollider", "size": [0.5, 0.7, 0.5] }, { "type": "RigidBody", "mass": 30, "startAsleep": false },
                          { "type": "GroundDestroyScript", "rockRubble": "effects/StoneChips", "smokePuff": "effects/DustPuff", "rockDestroySound": "sounds/sten_falder2" } ] }
        """;

    [Fact]
    public void A_brittle_pot_shatters_on_the_ground_with_its_crash_on_the_catapult_but_not_on_stone_and_scores_nothing()
    {
        using var world = new WorldScene(GroundNode, CatapultNode, Pot("Pot", new Vector3(0, 2, 0)),
            Box("Ledge", "Castle", new Vector3(5, 1, 0), body: false), Pot("Pot_On_Stone", new Vector3(5, 2.5f, 0)));
        // Stops on the frame the pot vanishes, so its short-lived effects and crash sound are
        // still there to be counted.
        world.Game.Host.StepUntil(() => SceneObject.Find("Pot") == null, 2);
        Assert.Null(SceneObject.Find("Pot"));
        Assert.Equal((1, 1), (Count("DustPuff"), Count("StoneChips")));
        // The pot is gone by now, so its crash has to be looked for on an object that outlives it,
        // the catapult.
        var channel = Object("catapult_01").GetComponent<AudioChannel>();
        Assert.NotNull(channel);
        Assert.Equal(1, channel!.OneShotsPlaying);

        // Gives the second pot time to come down on the ledge, which is tagged Castle. Landing
        // there must leave it whole.
        world.StepSeconds(2);
        Assert.NotNull(SceneObject.Find("Pot_On_Stone"));
        Assert.Equal(0, world.Points);
    }

    [Fact]
    public void The_flying_catapult_laps_its_path_in_20_seconds_facing_the_way_it_flies()
    {
        using var world = new WorldScene(CatapultNode,
            """
            { "name": "Path", "position": [0, 12, -30],
              "components": [ { "type": "SplinePath", "closed": true, "points": [ [20, 0, 0], [0, 3, -20], [-20, 0, 0], [0, -3, 20] ] } ] },
            { "name": "Flyer", "components": [ { "type": "FlyingCatapult", "FlyingObject": "Flyer", "Spline_Path": "Path" } ] }
            """);
        var path = Get<SplinePath>("Path");
        var flyer = Object("Flyer").Transform;
        // The last two times lie in the second and third laps, so the wrap at the end of a lap is
        // tested too.
        foreach (double at in new[] { 5.0, 12.5, 20.0 + 2.5, 40.0 + 15 })
        {
            // The clock total is subtracted because the times count from the start of the scene
            // while StepSeconds takes a length. The extra frame keeps rounding from stopping a
            // step short.
            world.StepSeconds(at - world.Game.Engine.Clock.Total + HeadlessHost.FrameTime);
            // The place on the path is the fraction of the current lap: 22.5 s is 2.5 s into the
            // second lap, so t is 0.125, and 55 s gives 0.75.
            float t = (float)(at % 20.0 / 20.0);
            Assert.True(Vector3.Distance(flyer.Position, path.PointAt(t)) < 0.5f, $"at {at} s it is at {flyer.Position}, the path at {path.PointAt(t)}");
            // A dot product above 0.99 allows about 8 degrees between the catapult's facing and
            // the path's tangent.
            Assert.True(Vector3.Dot(flyer.Forward, path.TangentAt(t)) > 0.99f, $"at {at} s it faces {flyer.Forward}");
        }
    }

    [Fact]
    public void Force_all_to_sleep_stops_the_falling_and_make_all_kinematic_freezes_even_what_comes_after_it()
    {
        using (var world = new WorldScene(GroundNode, CatapultNode, Box("Falling", "Untagged", new Vector3(0, 5, 0), bodyFields: ", \"startAsleep\": false")))
        {
            // Lets the body pick up speed first, so the test shows a moving body being stopped.
            world.StepSeconds(0.3);
            var sleeper = new SceneObject("Sleeper");
            sleeper.AddComponent<ForceAllToSleep>();
            world.Step();
            var falling = Get<RigidBody>("Falling");
            Assert.True(falling.IsSleeping);
            var at = falling.Transform.Position;
            world.StepSeconds(2);
            Assert.True(Vector3.Distance(at, falling.Transform.Position) < 1e-3f, "a sleeping body went on falling");
        }
        // The freezer is listed before the body, so it has to catch a body that is created after
        // it.
        using (var world = new WorldScene(GroundNode, CatapultNode,
            """{ "name": "Freezer", "components": [ { "type": "MakeAllKinematic" } ] }""",
            Box("Floating", "Untagged", new Vector3(0, 5, 0), bodyFields: ", \"startAsleep\": false")))
        {
            world.StepSeconds(1);
            Assert.True(Get<RigidBody>("Floating").IsKinematic);
            Assert.True(Object("Floating").Transform.Position.Y > 4.99f);
        }
    }

    [Fact]
    public void A_self_removing_effect_goes_when_its_last_particle_dies_and_a_looping_one_stays()
    {
        using var world = new WorldScene(CatapultNode,
            """
            { "name": "Puff", "components": [ { "type": "ParticleEmitter", "burst": 5, "duration": 0.1, "lifetime": [0.5, 0.5] }, { "type": "AutoDestructParticleSystem" } ],
              "children": [ { "name": "Trail", "components": [ { "type": "ParticleEmitter", "burst": 3, "duration": 0.1, "lifetime": [0.9, 0.9] } ] } ] },
            { "name": "Fire", "components": [ { "type": "ParticleEmitter", "rate": 10, "loop": true, "lifetime": [0.5, 0.5] }, { "type": "AutoDestructParticleSystem" } ] },
            { "name": "Bare", "components": [ { "type": "AutoDestructParticleSystem" } ] }
            """);
        // With no emitter to wait for, the object is already gone before the first step taken
        // here.
        Assert.Null(SceneObject.Find("Bare"));
        Assert.True(world.Game.Logged("'Bare' has no particle effect"));
        // At 0.7 s the parent's particles, which live 0.5 s, are dead, but the child's live 0.9 s.
        // At 1.1 s both are gone and the effect must be too.
        world.StepSeconds(0.7);
        // The child's longer-lived particles keep it.
        Assert.NotNull(SceneObject.Find("Puff"));
        world.StepSeconds(0.4);
        Assert.Null(SceneObject.Find("Puff"));
        world.StepSeconds(5);
        Assert.NotNull(SceneObject.Find("Fire"));
    }
}
