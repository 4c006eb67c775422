using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.Physics.PhysicsScene;

namespace Tavrin.Tests.Physics;

public class PointerAndCameraTests
{
    const string Camera = """
        { "name": "Main_Camera", "tag": "MainCamera", "position": [2, 6, 14], "rotation": [-20, 10, 0],
          "components": [ { "type": "Camera", "fieldOfView": 50, "near": 0.5, "far": 200 } ] }
        """;

    [Fact]
    public void The_camera_takes_its_perspective_from_the_scene_file_and_is_the_main_one()
    {
        using var game = Load(Scene(Camera,
            """{ "name": "Spare", "position": [0, 0, 0], "components": [ { "type": "Camera" } ] }"""));
        var main = Tavrin.Platform.Camera.Main!;
        Assert.Equal("Main_Camera", main.Name);
        Assert.Equal((50f, 0.5f, 200f), (main.FieldOfView, main.Near, main.Far));
        SceneObject.Find("Main_Camera")!.SetActive(false);
        Assert.Equal("Spare", Tavrin.Platform.Camera.Main!.Name);
    }

    public static TheoryData<float, float, float> Pixels => new()
    {
        { 640, 360, 5 },
        { 0, 0, 12 },
        { 1279, 719, 1 },
        { 100, 600, 80 },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void A_pixel_taken_into_the_world_at_a_depth_comes_back_to_the_same_pixel(float x, float y, float depth)
    {
        using var game = Load(Scene(Camera));
        var cam = Tavrin.Platform.Camera.Main!;
        var world = cam.ScreenToWorld(new Vector2(x, y), depth);
        var back = cam.WorldToScreen(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        Assert.Equal(1f, ray.Direction.Length(), 4);
        Assert.True(Vector3.Distance(world, ray.GetPoint(Vector3.Distance(world, ray.Origin))) < 1e-3f, "the ray passes through the point");
    }

    [Fact]
    public void The_top_edge_of_the_screen_lies_half_the_field_of_view_above_the_forward_axis()
    {
        using var game = Load(Scene(Camera));
        var cam = Tavrin.Platform.Camera.Main!;
        var top = cam.ScreenToWorld(new Vector2(640, 720), 10f);
        var centre = cam.ScreenToWorld(new Vector2(640, 360), 10f);
        Assert.Equal(10f * MathF.Tan(25f * MathUtil.Deg2Rad), Vector3.Distance(top, centre), 3);
        Assert.True(Vector3.Dot(top - centre, cam.Transform.Up) > 0, "bottom-left origin: more pixels up is higher");
        Assert.True(Vector3.Distance(centre, cam.Transform.Position + cam.Transform.Forward * 10f) < 1e-3f);
    }

    [Fact]
    public void Pressing_and_releasing_over_a_collider_tells_its_object_and_pressing_the_sky_tells_nobody()
    {
        using var game = Load(Scene(Camera, Ground,
            """
            { "name": "Lever", "position": [0, 1, 0],
              "components": [ { "type": "RigidBody", "isKinematic": true }, { "type": "BoxCollider" }, { "type": "PointerRecorder" } ] }
            """));
        var cam = Tavrin.Platform.Camera.Main!;
        var lever = Get<PointerRecorder>("Lever");
        var pixel = cam.WorldToScreen(new Vector3(0, 1, 0));
        game.Driver.Click(pixel.X, pixel.Y);
        Assert.Equal(new[] { "down", "up" }, lever.Calls);

        var sky = cam.WorldToScreen(new Vector3(0, 40, -60));
        game.Driver.Click(sky.X, sky.Y);
        Assert.Equal(2, lever.Calls.Count);

        var beside = cam.WorldToScreen(new Vector3(3, 1, 0));
        game.Driver.Click(beside.X, beside.Y);
        Assert.Equal(2, lever.Calls.Count);
    }
}

/// <summary>Records pointer presses and releases over its object's collider.</summary>
public sealed class PointerRecorder : Behaviour
{
    public readonly List<string> Calls = new();

    protected internal override void OnPointerDown() => Calls.Add("down");

    protected internal override void OnPointerUp() => Calls.Add("up");
}
