using System.Globalization;
using System.Numerics;

namespace Tavrin.Tests;

/// <summary>Scene texts for level tests: flat ground, the real catapult with the plain test projectiles, the range's aiming panel, and evil men where asked.</summary>
static class LevelScenes
{
    public static string With(params Vector3[] evilMen)
    {
        var men = string.Concat(evilMen.Select((at, i) => "," + EvilMan("EvilMan" + i, at)));
        return $$"""
        { "objects": [
            { "name": "Ground", "tag": "Ground", "position": [0, -0.5, -30],
              "components": [ { "type": "BoxCollider", "size": [400, 1, 400], "friction": 0.7 } ] },
            { "name": "catapult_01", "template": "prefabs/level/Catapult",
              "overrides": { "GameController": { "rockAmmo": "prefabs/level/test/Rock", "bombAmmo": "prefabs/level/test/Bomb", "spikeAmmo": "prefabs/level/test/SpikeBall" } } },
            { "name": "RangePanel", "template": "prefabs/level/RangePanel" }{{men}}
        ] }
        """;
    }

    /// <summary>The same level with the full level display (pause menu, results) in place of the range's aiming panel.</summary>
    public static string WithLevelDisplay(params Vector3[] evilMen) => With(evilMen).Replace(
        """{ "name": "RangePanel", "template": "prefabs/level/RangePanel" }""",
        """{ "name": "LevelHUD", "template": "prefabs/ui/LevelHUD" }""");

    /// <summary>A level whose evil man stands far off to the side, out of every shot's reach.</summary>
    public static string OutOfReach => With(new Vector3(400, 1, 0));

    public static string EvilMan(string name, Vector3 at) =>
        $$"""
        { "name": "{{name}}", "tag": "EvilMan", "position": [{{F(at.X)}}, {{F(at.Y)}}, {{F(at.Z)}}],
          "components": [ { "type": "BoxCollider", "size": [1.2, 2, 1.2] }, { "type": "RigidBody", "mass": 80, "startAsleep": true }, { "type": "TestEvilMan" } ] }
        """;

    static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
