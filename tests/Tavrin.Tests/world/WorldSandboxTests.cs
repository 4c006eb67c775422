/*
 * Loads the whole WorldSandbox scene and plays it under three random seeds, checking that the
 * castle is stable before the first throw and well broken after the later ones. Class-wide
 * counters are cleared and the score handler attached before the scene loads, and the handler is
 * detached in the finally block.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.World;

public class WorldSandboxTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_sandbox_castle_stands_until_the_first_throw_and_its_men_fall_to_the_throws(int seed)
    {
        Randomness.Seed(seed);
        GameController.evilMen = 0;
        AchievementHelpers.ClearActions();
        using var game = new TestGame();
        int points = 0;
        Action<int> onScore = p => points += p;
        WorldPoints.Scored += onScore;
        try
        {
            game.Host.LoadScene("WorldSandbox");
            game.Step();
            // The two arrays run in parallel, so index i pairs a body with its position after the
            // first frame.
            var bodies = SceneObject.FindAllComponents<RigidBody>().ToArray();
            var start = bodies.Select(b => b.Transform.Position).ToArray();
            Assert.Equal(4, GameController.evilMen);

            // The first throw leaves at 2.5 s.
            game.StepSeconds(2.3);
            for (int i = 0; i < bodies.Length; i++)
                Assert.True(Vector3.Distance(start[i], bodies[i].Transform.Position) < 0.005f, bodies[i].Name + " moved before anything hit it");
            Assert.Equal(0, points);

            // Together with the 2.3 s above, this takes the run to just over 16 s, time for the
            // throws to land and the ruins to fall.
            game.StepSeconds(14);
            Assert.Null(SceneObject.Find("King"));
            Assert.Null(SceneObject.Find("Shed_Wall"));
            // The guard under the arch is never aimed at; the others are.
            Assert.True(GameController.evilMen <= 2, $"{GameController.evilMen} evil men left: " +
                string.Join(", ", SceneObject.FindAllWithTag("EvilMan").Select(m => m.Name)));
            Assert.True(points > 10000, $"{points} points");
            Assert.True(AchievementHelpers.BrokenWalls > 0);
        }
        finally { WorldPoints.Scored -= onScore; }
    }
}
