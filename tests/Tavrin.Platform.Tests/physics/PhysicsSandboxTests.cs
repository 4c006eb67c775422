/*
 * Runs the real PhysicsSandbox scene and compares the stones tagged Castle with their starting
 * positions, before and after the throw.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Physics;

public class PhysicsSandboxTests
{
    [Fact]
    public void The_sandbox_castle_sleeps_until_the_ball_is_thrown_and_then_falls_apart()
    {
        using var game = new TestGame("PhysicsSandbox");
        var stones = game.Engine.AllObjects().Where(o => o.CompareTag("Castle")).ToList();
        var start = stones.ToDictionary(s => s, s => s.Transform.Position);
        Assert.True(stones.Count > 100);

        game.StepSeconds(0.9);
        // Equality is exact here: a sleeping stone must not drift at all, whereas the later count
        // ignores shifts up to 0.5.
        Assert.All(stones, s => Assert.Equal(start[s], s.Transform.Position));

        game.StepSeconds(3);
        int moved = stones.Count(s => Vector3.Distance(start[s], s.Transform.Position) > 0.5f);
        Assert.True(moved > 30, $"only {moved} stones were knocked about");
        Assert.Empty(game.Engine.Errors);
    }
}
