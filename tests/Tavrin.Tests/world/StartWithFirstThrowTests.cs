/*
 * Checks that a moving platform placed disabled in the scene is held back by StartWithFirstThrow
 * while a level controller exists, and is started at once, with an error line, when there is none.
 * The two tests share the Lift node and differ in whether CatapultNode is in the scene.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class StartWithFirstThrowTests
{
    const string Lift =
        """
        { "name": "Lift", "position": [0, 2, -5],
          "components": [ { "type": "BoxCollider", "size": [1.4, 0.3, 1.4] },
                          { "type": "FlyingPlatform_Move_X", "enabled": false, "Distance_X": 0, "Distance_Y": 1, "CycleOffset": -0.2618 },
                          { "type": "StartWithFirstThrow" } ] }
        """;

    [Fact]
    public void Without_a_level_controller_to_wait_on_the_lift_says_so_and_starts_at_once()
    {
        var lines = new List<string>();
        Action<LogLevel, string> capture = (level, text) => { if (level == LogLevel.Error) lines.Add(text); };
        // Hooked up before the scene is built, so an error logged while it loads is caught too.
        // The finally block unhooks it, or the handler would go on collecting lines from later
        // tests.
        Log.LineWritten += capture;
        try
        {
            using var world = new WorldScene(GroundNode, Lift);
            world.StepSeconds(1);
            Assert.True(Object("Lift").GetComponent<StartWithFirstThrow>()!.Started);
            Assert.True(Object("Lift").Transform.Position.Y > 2.5f, "the lift has not risen");
            Assert.Contains(lines, l => l.Contains("'Lift' waits for the first throw") && l.Contains("started at once"));
        }
        finally { Log.LineWritten -= capture; }
    }

    [Fact]
    public void With_a_level_controller_the_lift_holds_still_until_a_projectile_is_thrown()
    {
        using var world = new WorldScene(CatapultNode, GroundNode, Lift);
        world.StepSeconds(3);
        // Nothing is thrown in these three seconds, so this covers the waiting and not the start.
        // The exact comparison allows no movement at all.
        Assert.Equal(new Vector3(0, 2, -5), Object("Lift").Transform.Position);
        Assert.False(Object("Lift").GetComponent<FlyingPlatform_Move_X>()!.Enabled);
    }
}
