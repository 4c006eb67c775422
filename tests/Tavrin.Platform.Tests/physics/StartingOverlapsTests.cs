using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.Physics.PhysicsScene;

namespace Tavrin.Tests.Physics;

public class StartingOverlapsTests
{
    /// <summary>Pieces laid into each other, and pieces laid as castles lay them, which must pass.</summary>
    static readonly string Fixture = Scene(
        Ground,
        Box("Deep_A", new Vector3(0, 0.5f, 0)),
        Box("Deep_B", new Vector3(0.9f, 0.5f, 0)),
        Box("Touching_A", new Vector3(5, 0.5f, 0)),
        Box("Touching_B", new Vector3(6, 0.5f, 0)),
        Box("Stacked", new Vector3(5, 1.5f, 0)),
        Box("Sunk", new Vector3(10, 0.45f, 0)),
        Box("Nudged_A", new Vector3(15, 0.5f, 0)),
        Box("Nudged_B", new Vector3(15.995f, 0.5f, 0)),
        StaticBox("Wall_A", new Vector3(20, 1, 0), new Vector3(1, 2, 1)),
        StaticBox("Wall_B", new Vector3(20.5f, 1, 0), new Vector3(1, 2, 1)),
        StaticBox("Volume", new Vector3(25, 0.5f, 0), new Vector3(2, 2, 2), trigger: true),
        Box("InVolume", new Vector3(25, 0.5f, 0)),
        Ball("Ball", new Vector3(30, 0.4f, 0), 0.5f, tag: "Castle"));

    [Fact]
    public void Only_pieces_laid_deeper_inside_each_other_than_the_contact_skin_are_found_with_the_depth()
    {
        using var game = Load(Fixture);
        var found = game.Engine.Physics.StartingOverlaps(StartingOverlaps.Tolerance)
            .Select(o => (o.A.Name, o.B.Name, Depth: MathF.Round(o.Depth, 3)))
            .ToList();
        // A 10 cm overlap side by side, a block 5 cm into the ground, a ball 10 cm into it. Blocks laid touching, 5 mm
        // into each other, two static walls and a block inside a trigger volume are as levels lay them.
        Assert.Equal(new[] { ("Deep_A", "Deep_B", 0.1f), ("Sunk", "Ground", 0.05f), ("Ball", "Ground", 0.1f) }, found);
    }
}
