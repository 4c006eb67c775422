using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class FlyingPlatformTests
{
    static readonly Vector3 Centre = new(2, 6, -5);

    static string Platform(string name, string fields, Vector3? at = null) =>
        $$"""
        { "name": "{{name}}", "position": {{V(at ?? Centre)}},
          "components": [ { "type": "BoxCollider", "size": [4, 0.4, 4] }, { "type": "FlyingPlatform_Move_X"{{fields}} } ] }
        """;

    [Fact]
    public void A_platform_with_a_vertical_swing_of_2_traces_an_ellipse_10_wide_and_2_high_a_quarter_period_apart()
    {
        using var world = new WorldScene(CatapultNode, Platform("Platform", ", \"Distance_Y\": 2"));
        double started = world.Game.Engine.Clock.Total - HeadlessHost.FrameTime;
        var samples = new List<(double T, Vector3 Offset)>();
        for (int i = 0; i < 380; i++)
        {
            samples.Add((world.Game.Engine.Clock.Total - started, Object("Platform").Transform.Position - Centre));
            world.Step();
        }
        foreach (var (t, offset) in samples)
        {
            float onEllipse = offset.X * offset.X / 100f + offset.Y * offset.Y / 4f;
            Assert.True(MathF.Abs(onEllipse - 1f) < 0.01f, $"at {t:F2} s the offset {offset} is off the ellipse");
            Assert.Equal(0f, offset.Z, 4);
        }
        // Across a whole period it reaches both ends of both axes, x at its ends when y is at its middle.
        float Sample(double t, Func<Vector3, float> axis) => axis(samples.MinBy(s => Math.Abs(s.T - t)).Offset);
        Assert.Equal(2f, Sample(0, v => v.Y), 1);
        Assert.Equal(10f, Sample(Math.PI / 2, v => v.X), 1);
        Assert.Equal(0f, Sample(Math.PI / 2, v => v.Y), 1);
        Assert.Equal(-2f, Sample(Math.PI, v => v.Y), 1);
        Assert.Equal(-10f, Sample(3 * Math.PI / 2, v => v.X), 1);
        Assert.Equal(2f, Sample(2 * Math.PI, v => v.Y), 1);
    }

    public static TheoryData<string, string, double, Vector3> Swings => new()
    {
        // Defaults: 10 either side along x, a period of 2π seconds.
        { "defaults", "", Math.PI / 2, new Vector3(10, 0, 0) },
        { "defaults, half a period", "", Math.PI, Vector3.Zero },
        // Twice as fast overall: at a quarter of the old period it is already back at the middle.
        { "faster", ", \"OverallSpeed\": 2", Math.PI / 2, Vector3.Zero },
        // A cycle offset of 0.25 starts the swing 1.5 radians on.
        { "offset", ", \"CycleOffset\": 0.25", 0, new Vector3(10 * MathF.Sin(1.5f), 0, 0) },
        // Along z on its own frequency.
        { "along z", ", \"Distance_X\": 0, \"Distance_Z\": 3, \"Frequency_Z\": 2", Math.PI / 2, new Vector3(0, 0, -3) },
    };

    [Theory]
    [MemberData(nameof(Swings))]
    public void A_platform_is_where_its_swing_puts_it(string what, string fields, double seconds, Vector3 offset)
    {
        using var world = new WorldScene(CatapultNode, Platform("Platform", fields));
        world.StepSeconds(seconds - HeadlessHost.FrameTime);
        var at = Object("Platform").Transform.Position - Centre;
        Assert.True(Vector3.Distance(at, offset) < 0.2f, $"{what}: at {at}, expected {offset}");
    }

    [Fact]
    public void A_platform_swings_in_its_parent_space_and_keeps_to_its_own_clock()
    {
        // A platform made later in the game swings from its own start, as one made with the scene does.
        using var world = new WorldScene(CatapultNode,
            $$"""{ "name": "Turned", "position": [0, 3, 0], "rotation": [0, 90, 0], "children": [ {{Platform("Platform", "", Vector3.Zero)}} ] }""");
        world.StepSeconds(7.3);
        var late = SceneObject.Instantiate(Object("Platform"), new Vector3(0, 10, 0), Quaternion.Identity, Object("Turned").Transform);
        late.Name = "Late";
        world.StepSeconds(Math.PI / 2 - HeadlessHost.FrameTime);
        // The turned parent carries the swing along its own x, the world's -z.
        var parent = Object("Turned").Transform;
        Assert.True(Vector3.Distance(parent.InverseTransformPoint(late.Transform.Position), new Vector3(10, 7, 0)) < 0.2f,
            $"the late platform is at {late.Transform.Position}");
    }

    [Fact]
    public void A_crate_on_a_slow_platform_that_starts_at_the_end_of_its_swing_rides_it_without_slipping()
    {
        // A swing of 3 m at a third of the default speed: 1 m/s at most, starting at rest at its right end.
        using var world = new WorldScene(GroundNode, CatapultNode,
            Platform("Platform", ", \"Distance_X\": 3, \"OverallSpeed\": 0.3333, \"CycleOffset\": 0.2618"),
            Box("Crate", "Untagged", Centre + new Vector3(3, 0.7f, 0), bodyFields: ", \"mass\": 80, \"startAsleep\": true"));
        var platform = Object("Platform").Transform;
        var crate = Object("Crate").Transform;
        var start = crate.Position - platform.Position;
        for (int i = 0; i < 12; i++)
        {
            world.StepSeconds(5);
            var now = crate.Position - platform.Position;
            Assert.True(Vector3.Distance(now, start) < 0.1f, $"after {5 * (i + 1)} s the crate sits at {now} on the platform, it began at {start}");
        }
    }
}
