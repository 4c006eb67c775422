/*
 * Checks that a PhysicsProfile attached to the engine names the body that keeps its neighbours
 * from sleeping. A ball resting on a row of heavy blocks is set rolling, and the report is read
 * back as text.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.Physics.PhysicsScene;

namespace Tavrin.Tests.Physics;

public class PhysicsProfileTests
{
    [Fact]
    public void The_profile_names_the_body_that_keeps_a_still_island_awake()
    {
        // A low wall of ten blocks, and a ball rolling along its top: the wall is one island with the ball.
        var objects = new List<string> { Ground };
        for (int i = 0; i < 10; i++) objects.Add(Box($"Wall_{i}", new Vector3(i, 0.5f, 0), body: ", \"mass\": 1600"));
        objects.Add(Ball("Ball", new Vector3(0, 1.3f, 0), 0.3f, body: ", \"mass\": 5"));
        using var game = Load(Scene(objects.ToArray()));
        var profile = new PhysicsProfile();
        game.Engine.Physics.Profile = profile;
        game.Step(30);
        // The push comes after 30 settling steps, so the ball is then the moving part of an
        // otherwise still island.
        Get<RigidBody>("Ball").Velocity = new Vector3(2, 0, 0);
        game.StepSeconds(3);

        var report = profile.Report();
        // Takes the lines after the heading; the first must be the main culprit.
        var keepers = report.Split('\n').SkipWhile(l => !l.Contains("what kept islands awake")).Skip(1).Select(l => l.Trim()).ToList();
        Assert.StartsWith("Ball ", keepers[0]);
        Assert.True(profile.SimulatedSteps > 150, report);
        Assert.True(profile.Milliseconds(PhysicsProfile.Phase.Solver) > 0, report);
    }
}
