/*
 * Checks that a body set to start asleep reacts to a push made before any step or a few steps
 * after loading.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.Physics;

public class WakeEarlyTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_body_that_starts_asleep_can_be_pushed_from_its_first_frames(int framesFirst)
    {
        using var game = new TestGame();
        game.LoadSceneText("""
            { "objects": [
              { "name": "Ground", "tag": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [50, 1, 50] } ] },
              { "name": "Crate", "position": [0, 0.5, 0], "components": [ { "type": "BoxCollider" }, { "type": "RigidBody", "mass": 10, "startAsleep": true } ] },
            ] }
            """);
        game.Step(framesFirst);
        var body = SceneObject.Find("Crate")!.GetComponent<RigidBody>()!;
        body.AddForce(new Vector3(0, 8, 0), ForceMode.VelocityChange);
        game.Step(20);
        // At 8 m/s, 20 steps (a third of a second) lift the crate by about 2 m even against
        // gravity. A lost push would leave it at 0.5. VelocityChange ignores its mass of 10.
        Assert.True(body.Transform.Position.Y > 1.5f, $"after {framesFirst} frames the push was lost: y = {body.Transform.Position.Y}");
    }
}
