using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.Physics.PhysicsScene;

namespace Tavrin.Tests.Physics;

public class StabilityTests
{
    /// <summary>Stone blocks of 1 m laid exactly touching, as the castle files lay them.</summary>
    static string Blocks(string prefix, int columns, int rows, Vector3 origin, string body = ", \"mass\": 2400")
    {
        var list = new List<string>();
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < columns; col++)
                list.Add(Box($"{prefix}{row}_{col}", origin + new Vector3(col, 0.5f + row, 0), body: body));
        return string.Join(",\n", list);
    }

    [Theory]
    [InlineData("a tower 10 high", 1, 10)]
    [InlineData("a wall 20 high", 10, 20)]
    public void A_stack_of_blocks_stands_for_a_minute_within_two_centimetres(string what, int columns, int rows)
    {
        using var game = Load(Scene(Ground, Blocks("B", columns, rows, Vector3.Zero)));
        var blocks = game.Engine.AllObjects().Where(o => o.GetComponent<RigidBody>() != null).ToList();
        var start = blocks.ToDictionary(b => b, b => b.Transform.Position);
        game.StepSeconds(60);
        var worst = blocks.MaxBy(b => Vector3.Distance(b.Transform.Position, start[b]))!;
        float moved = Vector3.Distance(worst.Transform.Position, start[worst]);
        Assert.True(moved < 0.02f, $"{what}: {worst.Name} moved {moved:F3} m");
        Assert.All(blocks, b => Assert.True(b.GetComponent<RigidBody>()!.IsSleeping, $"{what}: {b.Name} is still awake"));
    }

    /// <summary>
    /// Kept awake (as a body rolling on top keeps a whole castle awake), so the solver works on the stack all the time,
    /// with the work it chooses for an island of its height and size.
    /// </summary>
    [Theory]
    [InlineData("a tower 10 high", 1, 10)]
    [InlineData("a wall 20 high", 10, 20)]
    public void A_stack_kept_awake_for_a_minute_stands_within_two_centimetres(string what, int columns, int rows)
    {
        using var game = new TestGame();
        game.Engine.Physics.Settings = PhysicsSettings.Default with { AllowSleep = false };
        var scene = game.LoadSceneText(Scene(Ground, Blocks("B", columns, rows, Vector3.Zero)));
        game.Engine.Physics.Configure(scene.Environment);
        var blocks = game.Engine.AllObjects().Where(o => o.GetComponent<RigidBody>() != null).ToList();
        var start = blocks.ToDictionary(b => b, b => b.Transform.Position);

        game.StepSeconds(60);

        Assert.Equal(blocks.Count, game.Engine.Physics.AwakeCount);
        var worst = blocks.MaxBy(b => Vector3.Distance(b.Transform.Position, start[b]))!;
        float moved = Vector3.Distance(worst.Transform.Position, start[worst]);
        Assert.True(moved < 0.02f, $"{what}: {worst.Name} moved {moved:F3} m");
    }

    [Fact]
    public void A_castle_that_starts_asleep_stays_put_until_a_rock_wakes_what_it_hits()
    {
        var castle = new List<string> { Ground };
        // A square of four walls, 6 blocks a side and 4 high, every body told to sleep by the scene before the first step.
        castle.Add("""{ "name": "Sleeper", "components": [ { "type": "SleepAllOnCreation" } ] }""");
        for (int row = 0; row < 4; row++)
            for (int x = 0; x < 6; x++)
                for (int z = 0; z < 6; z++)
                    if (x == 0 || z == 0 || x == 5 || z == 5)
                        castle.Add(Box($"C{row}_{x}_{z}", new Vector3(x, 0.5f + row, z), body: ", \"mass\": 500"));
        castle.Add(Box("Shed0", new Vector3(20, 0.5f, 0), body: ", \"mass\": 500"));
        castle.Add(Box("Shed1", new Vector3(20, 1.5f, 0), body: ", \"mass\": 500"));
        castle.Add(Ball("Rock", new Vector3(2.5f, 1.5f, -8f), 0.4f, body: ", \"mass\": 800, \"useGravity\": false, \"fast\": true"));
        using var game = Load(Scene(castle.ToArray()));
        var blocks = game.Engine.AllObjects().Where(o => o.Name.StartsWith('C') || o.Name.StartsWith("Shed")).ToList();
        var start = blocks.ToDictionary(b => b, b => b.Transform.Position);

        game.StepSeconds(3);
        Assert.All(blocks, b => Assert.Equal(start[b], b.Transform.Position));
        Assert.All(blocks, b => Assert.True(b.GetComponent<RigidBody>()!.IsSleeping));
        Assert.Equal(0, game.Engine.Physics.AwakeCount);

        var rock = Get<RigidBody>("Rock");
        rock.WakeUp();
        rock.Velocity = new Vector3(0, 0, 25);
        var hit = blocks.Single(b => b.Name == "C1_2_0").GetComponent<RigidBody>()!;
        game.Driver.WaitUntil(() => !hit.IsSleeping, 1, "the rock reaches the castle");
        game.StepSeconds(0.5);
        Assert.True(Vector3.Distance(hit.Transform.Position, start[hit.SceneObject]) > 0.1f, "the block the rock hit was knocked out");
        // The castle wakes as one, being all in touch; a shed standing apart sleeps on.
        var shed = blocks.Where(b => b.Name.StartsWith("Shed")).ToList();
        Assert.All(shed, b => Assert.True(b.GetComponent<RigidBody>()!.IsSleeping && b.Transform.Position == start[b], $"{b.Name} was not touched"));
    }
}

/// <summary>Puts every body of the scene to sleep when its object is created, wherever it stands in the file.</summary>
public sealed class SleepAllOnCreation : Behaviour
{
    protected internal override void Awake() => Tavrin.Platform.Physics.SleepAll();
}
