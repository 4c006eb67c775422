/*
 * Prints the flight of a full-pull rock for 25 pairings of throw speed and crossbeam setting; it
 * asserts nothing, so its use is the text it writes to the xunit output. Every pairing writes its
 * own scene and opens its own level, so a throw never meets bodies moved by an earlier one.
 */
using System.Numerics;
using Tavrin.Platform;
using Xunit.Abstractions;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin.Tests;

public class ScratchMeasure
{
    readonly ITestOutputHelper output;
    public ScratchMeasure(ITestOutputHelper o) => output = o;

    [Fact]
    public void Measure()
    {
        foreach (var speed in new[] { 19f, 20f, 21f, 22f, 23f })
        foreach (var beam in new[] { -1.2f, -0.6f, -0.5f, -0.3f, 0f })
        {
            // With two dollar signs single braces stay JSON and {{speed}} is filled in. The speeds
            // are whole numbers, so they print without a decimal separator in any culture.
            string scene = $$"""
            { "objects": [
              { "name": "Ground", "tag": "Ground", "position": [0, -0.5, -30],
                "components": [ { "type": "BoxCollider", "size": [400, 1, 400], "friction": 0.7 } ] },
              { "name": "catapult_01", "template": "prefabs/level/Catapult", "overrides": { "GameController": { "throwSpeed": {{speed}}, "rockAmmo": "prefabs/world/Rock" } } },
              { "name": "LevelHUD", "template": "prefabs/ui/LevelHUD" },
              { "name": "Man", "template": "prefabs/world/EvilGuard", "position": [300, 0, 0] }
            ] }
            """;
            using var level = new LevelDriver(scene, "Tutorial_01");
            level.WaitUntilReady();
            level.SetCrossbeam(beam);
            level.Pull(1f);
            var rock = level.Release()!;
            var pts = new List<Vector3>();
            var start = rock.Transform.Position;
            for (int i = 0; i < 600 && rock.IsAlive; i++)
            {
                pts.Add(rock.Transform.Position);
                // The point is stored before this test, so pts[^1] is the landing point. Waiting
                // until i passes 10 keeps a rock that starts low from counting as landed.
                if (rock.Transform.Position.Y < 0.6f && i > 10) break;
                level.Step();
            }
            // Every sixth point is printed as distance and height, with Z negated: a rock at Z
            // -30, Y 4 prints as (30.0,4.0).
            var s = string.Join(" ", pts.Where((p, i) => i % 6 == 0).Select(p => $"({-p.Z:F1},{p.Y:F1})"));
            output.WriteLine($"speed {speed} beam {beam}: v={level.LastThrowVelocity} start={start} land={pts[^1]}");
            output.WriteLine("   " + s);
        }
    }
}
