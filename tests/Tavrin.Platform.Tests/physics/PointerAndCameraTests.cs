/*
 * Tests the camera's conversions between pixels and world points, its temporary view changes, and
 * pointer presses on colliders. Most tests load the same tilted camera, so an error in rotation or
 * sign is not hidden by a view along an axis. Conversions are checked by going there and back, or
 * against a second route such as a ray or plain trigonometry. PointerRecorder keeps the calls its
 * object receives, and the click test reads them.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.Physics.PhysicsScene;

namespace Tavrin.Tests.Physics;

public class PointerAndCameraTests
{
    /// <summary>
    /// This constant hides the Camera type inside the class, which is why the tests write
    /// Tavrin.Platform.Camera in full.
    /// </summary>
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
        // The spare camera has no MainCamera tag, yet it must take over once the tagged one is
        // inactive.
        SceneObject.Find("Main_Camera")!.SetActive(false);
        Assert.Equal("Spare", Tavrin.Platform.Camera.Main!.Name);
    }

    /// <summary>
    /// Covers the centre and two opposite corners of a 1280 by 720 screen, plus a point near the
    /// top left, at depths from 1 to 80.
    /// </summary>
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
        // Depth is measured along the camera's forward axis, and WorldToScreen returns it as Z.
        // The ray below has unit length and needs the straight-line distance instead, which is
        // longer for a pixel off the centre.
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
        // Half of the 50 degree field of view is 25 degrees, so at depth 10 the top edge lies 10 *
        // tan(25°), about 4.66 units, from the centre.
        Assert.Equal(10f * MathF.Tan(25f * MathUtil.Deg2Rad), Vector3.Distance(top, centre), 3);
        Assert.True(Vector3.Dot(top - centre, cam.Transform.Up) > 0, "bottom-left origin: more pixels up is higher");
        Assert.True(Vector3.Distance(centre, cam.Transform.Position + cam.Transform.Forward * 10f) < 1e-3f);
    }

    /// <summary>
    /// The first three rows change one property each, so a failure points at that property; the
    /// last row checks that they work together.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> Views => new()
    {
        { "moved", new Vector3(3, 4, -20), Vector3.Zero, 1f },
        { "turned", Vector3.Zero, new Vector3(8, -15, 2), 1f },
        { "zoomed", Vector3.Zero, Vector3.Zero, 1.6f },
        { "all three", new Vector3(-2, 1, -6), new Vector3(-4, 6, 0), 0.8f },
    };

    /// <summary>A view moved for show is what the screen conversions see, while the camera's object stays put.</summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void A_moved_turned_or_zoomed_view_is_what_the_screen_shows_and_the_camera_object_stays(string what, Vector3 offset, Vector3 turnDegrees, float zoom)
    {
        using var game = Load(Scene(Camera));
        var cam = Tavrin.Platform.Camera.Main!;
        // Kept to show at the end that the view properties never wrote to the transform, which
        // other code may rely on for the camera's real place.
        var (position, rotation) = (cam.Transform.Position, cam.Transform.Rotation);
        var target = new Vector3(1, 2, -10);
        var before = cam.WorldToScreen(target);

        cam.ViewOffset = offset;
        cam.ViewTurn = MathUtil.Euler(turnDegrees.X, turnDegrees.Y, turnDegrees.Z);
        cam.ViewZoom = zoom;
        var after = cam.WorldToScreen(target);
        // Without this check a view change that did nothing would still pass the ray check that
        // follows.
        Assert.True(Vector2.Distance(new Vector2(before.X, before.Y), new Vector2(after.X, after.Y)) > 5f, $"{what}: the point moved on screen");
        var ray = cam.ScreenPointToRay(new Vector2(after.X, after.Y));
        Assert.True(Vector3.Distance(target, ray.GetPoint(Vector3.Distance(target, ray.Origin))) < 1e-3f, $"{what}: the ray through its pixel finds it");
        // The depth must be measured from the shifted view position along the turned view
        // direction, not from the camera's own transform.
        Assert.Equal(after.Z, Vector3.Dot(target - cam.ViewPosition, cam.ViewForward), 3);
        Assert.Equal(position, cam.Transform.Position);
        Assert.Equal(rotation, cam.Transform.Rotation);

        cam.ResetView();
        // Exact equality, so ResetView must clear the offset, the turn and the zoom completely.
        Assert.Equal(before, cam.WorldToScreen(target));
    }

    [Fact]
    public void A_zoom_narrows_the_field_of_view_by_its_factor_and_bad_values_leave_the_view_alone()
    {
        using var game = Load(Scene(Camera));
        var cam = Tavrin.Platform.Camera.Main!;
        cam.ViewZoom = 2f;
        // Zoom divides the tangent of the half angle, not the angle: tan(25°) / 2 is about 0.233,
        // a field of view near 26.2 degrees and not 25.
        Assert.Equal(MathF.Tan(25f * MathUtil.Deg2Rad) / 2f, MathF.Tan(cam.ViewFieldOfView * 0.5f * MathUtil.Deg2Rad), 4);
        // The zoom was 2 just before, yet 50 degrees is expected below. A value that is not finite
        // therefore falls back to the neutral one and does not keep the last good one.
        cam.ViewZoom = float.NaN;
        cam.ViewTurn = new Quaternion(float.NaN, 0, 0, 1);
        cam.ViewOffset = new Vector3(float.PositiveInfinity, 0, 0);
        Assert.Equal((50f, Quaternion.Identity, cam.Transform.Position), (cam.ViewFieldOfView, cam.ViewTurn, cam.ViewPosition));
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
        // The pixel is worked out from the lever's centre, so the click stays on target if the
        // camera constant changes.
        var pixel = cam.WorldToScreen(new Vector3(0, 1, 0));
        game.Driver.Click(pixel.X, pixel.Y);
        Assert.Equal(new[] { "down", "up" }, lever.Calls);

        // Aims far above the lever and the ground, where the ray meets no collider. The count of 2
        // is the earlier press and release.
        var sky = cam.WorldToScreen(new Vector3(0, 40, -60));
        game.Driver.Click(sky.X, sky.Y);
        Assert.Equal(2, lever.Calls.Count);

        // Passes 3 units to the side of a lever only 0.5 wide each way. The ray goes on to the
        // ground, so hitting some other collider must not call the lever.
        var beside = cam.WorldToScreen(new Vector3(3, 1, 0));
        game.Driver.Click(beside.X, beside.Y);
        Assert.Equal(2, lever.Calls.Count);
    }
}

/// <summary>Records pointer presses and releases over its object's collider.</summary>
public sealed class PointerRecorder : Behaviour
{
    /// <summary>
    /// One list for both events, so that their order can be checked as well as their number.
    /// </summary>
    public readonly List<string> Calls = new();

    protected internal override void OnPointerDown() => Calls.Add("down");

    protected internal override void OnPointerUp() => Calls.Add("up");
}
