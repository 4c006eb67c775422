/*
 * Checks how the main camera follows a thrown rock, returns to its start position, shows the tap
 * hint and shakes. ReadyLevel opens a scene and waits until it accepts input; a test then pulls,
 * releases and steps the level while comparing the camera with the position recorded before the
 * throw. Level_01_Scene follows shots and Tutorial_01 does not. Following moves the camera's own
 * transform, whereas a shake changes only its view rotation, so the two are checked through
 * different properties.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

public class CameraFollowTests
{
    /// <summary>
    /// The caller owns the returned driver and must dispose it. Waiting here lets a test pull
    /// straight away.
    /// </summary>
    static LevelDriver ReadyLevel(string scene)
    {
        var level = new LevelDriver(LevelScenes.OutOfReach, scene);
        level.WaitUntilReady();
        return level;
    }

    [Fact]
    public void In_a_follow_shots_level_the_camera_rises_and_slides_after_the_shot_and_a_tap_brings_it_back()
    {
        using var level = ReadyLevel("Level_01_Scene");
        var camera = CameraHelpers.GetMainCamera()!;
        var start = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        var forward = camera.Transform.Forward;

        level.Pull(1f);
        var rock = level.Release()!;
        // The flag goes false with the release, without waiting for the shot to pass 30 m.
        Assert.False(CameraHelpers.IsMainCameraAtStartPosition());
        var flatForward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        float farthest = 0f, farthestShot = 0f, highestLift = 0f;
        // The last position seen while the shot was beyond 30 m. The camera must keep it if the
        // shot comes back within that distance; before then it is the position at release.
        var held = camera.Transform.Position;
        // The assertions sit inside the wait condition, so they run each time the condition is
        // evaluated during the flight, not just at its end.
        level.WaitUntil(() =>
        {
            // Past 30 m the camera slides by the distance beyond 30, at most 30, and rises with the shot, at most 20;
            // within 30 m it stays where it is.
            var shot = rock.Transform.Position;
            // Measured from where the camera started, not from the catapult or from where the
            // camera is now.
            float d = Vector3.Distance(shot, start);
            if (d > 30f)
            {
                float rise = Math.Clamp(shot.Y - start.Y, 0f, 20f);
                // With the shot 45 m out and 8 m above the start, the camera belongs 8 m up and 15
                // m along its view. At 70 m out the slide would be 40 but is held to 30.
                var expected = start + new Vector3(0, rise, 0) + forward * MathF.Min(d - 30f, 30f);
                Assert.True(Vector3.Distance(expected, camera.Transform.Position) < 1e-3f,
                    $"with the shot {d} m out and {shot.Y - start.Y} m up the camera is at {camera.Transform.Position}, not {expected}");
                highestLift = MathF.Max(highestLift, rise);
                held = camera.Transform.Position;
            }
            else Assert.Equal(held, camera.Transform.Position);
            farthestShot = MathF.Max(farthestShot, d);

            // It only rises (up to 20) and slides along its own view (up to 30), never turning.
            var offset = camera.Transform.Position - start;
            var flat = new Vector3(offset.X, 0, offset.Z);
            // The offset is a vertical lift plus a slide along forward. Only the slide has a
            // horizontal part, so dividing by forward's horizontal length recovers it, and the
            // height left over is the lift. With forward (0, -0.6, -0.8) and offset (0, -1, -8),
            // the slide is 8 / 0.8 = 10 and the lift is -1 + 6 = 5.
            float slide = flat.Length() / new Vector2(forward.X, forward.Z).Length();
            float lift = offset.Y - forward.Y * slide;
            // A cross product near zero means the horizontal movement is parallel to the view; the
            // dot product rules out sliding backwards.
            Assert.True(Vector3.Cross(flat, flatForward).Length() < 1e-3f && Vector3.Dot(flat, flatForward) >= -1e-4f);
            Assert.InRange(slide, 0f, 30f + 1e-3f);
            Assert.InRange(lift, -1e-3f, 20f + 1e-3f);
            Assert.True(MathUtil.Angle(rotation, camera.Transform.Rotation) < 1e-3f);
            farthest = MathF.Max(farthest, slide);
            // The downward speed is needed as well as the height, so a rock that is low but still
            // rising does not end the wait.
            return rock.Transform.Position.Y < 1f && rock.GetComponent<RigidBody>()!.Velocity.Y < 0f;
        }, 8, "the rock coming down");
        Assert.InRange(farthest, 10f, 30f + 1e-3f);
        // The shot went far and high enough to show both limits at work.
        Assert.True(farthestShot > 62f && highestLift > 6f, $"the shot reached {farthestShot} m out and {highestLift} m above the camera");

        level.Player.Click(new Vector2(640, 400));
        Assert.True(CameraHelpers.IsMainCameraAtStartPosition());
        Assert.True(Vector3.Distance(start, camera.Transform.Position) < 1e-4f);

        // The rock no longer steers: the camera stays while it rolls on.
        Assert.True(rock.IsAlive);
        // The rock is still there, so a further second would show the camera moving if it were
        // still being followed.
        level.StepSeconds(1);
        Assert.True(Vector3.Distance(start, camera.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void The_clean_up_brings_the_camera_back_without_a_tap()
    {
        using var level = ReadyLevel("Level_01_Scene");
        var camera = CameraHelpers.GetMainCamera()!;
        var start = camera.Transform.Position;
        level.Pull(1f);
        var rock = level.Release()!;
        // The removal time is read now, while the rock and its component still exist; the wait
        // below ends only once the rock is gone.
        var (thrownAt, removeTime) = (level.GameTime, rock.GetComponent<TidyObject>()!.removeTime);
        level.StepSeconds(2.5);
        // Makes sure the camera really is away, or finding it at the start later would prove
        // nothing.
        Assert.True(Vector3.Distance(start, camera.Transform.Position) > 5f);

        level.WaitUntil(() => !rock.IsAlive, 10, "the rock removed");
        // The tolerance is uneven: a removal time of 6 s allows 5.98 to 6.04 s, because removal is
        // noticed on a whole frame.
        AssertRemovedOnTime(removeTime, level.GameTime - thrownAt);
        Assert.True(CameraHelpers.IsMainCameraAtStartPosition());
        Assert.True(Vector3.Distance(start, camera.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void In_a_level_that_does_not_follow_shots_the_camera_never_moves()
    {
        using var level = ReadyLevel("Tutorial_01");
        var camera = CameraHelpers.GetMainCamera()!;
        var start = camera.Transform.Position;
        level.Pull(1f);
        var rock = level.Release()!;
        var (thrownAt, removeTime) = (level.GameTime, rock.GetComponent<TidyObject>()!.removeTime);
        level.WaitUntil(() =>
        {
            // Compared without a tolerance, because in this level the camera must not move at all,
            // not even slightly.
            Assert.Equal(start, camera.Transform.Position);
            Assert.True(CameraHelpers.IsMainCameraAtStartPosition());
            return !rock.IsAlive;
        }, 12, "the rock removed");
        AssertRemovedOnTime(removeTime, level.GameTime - thrownAt);
        Assert.Equal(start, camera.Transform.Position);
    }

    /// <summary>A projectile goes its template's removal time after the throw, to within a frame or two.</summary>
    static void AssertRemovedOnTime(float removeTime, double secondsAfterTheThrow) =>
        Assert.InRange(secondsAfterTheThrow, removeTime - 0.02, removeTime + 0.04);

    [Fact]
    public void The_tap_hint_shows_three_seconds_after_the_shot_passes_30_metres_and_hides_when_the_camera_returns()
    {
        using var level = ReadyLevel("Level_01_Scene");
        var hint = SceneObject.Find(TidyObject.InfoTextName)!.GetComponent<TextWidget>()!;
        var start = CameraHelpers.GetMainCameraStartPosition();
        level.Pull(1f);
        var rock = level.Release()!;
        Assert.Equal(0f, hint.Color.A);

        level.WaitUntil(() => Vector3.Distance(rock.Transform.Position, start) > 30f, 5, "the rock 30 m out");
        // Taken on the first step that finds the rock beyond 30 m, so it can be a frame late; the
        // range below leaves room for that.
        double passedAt = level.GameTime;
        level.WaitUntil(() => hint.Color.A > 0f, 5, "the hint shown");
        Assert.InRange(level.GameTime - passedAt, 2.95, 3.1);
        // The hint is fully opaque when first seen, so it appears at once and does not fade in.
        Assert.Equal(1f, hint.Color.A);

        level.Player.Click(new Vector2(640, 400));
        Assert.Equal(0f, hint.Color.A);
        // Longer than the three-second delay, so a hint still waiting to be shown would turn up
        // here.
        level.StepSeconds(4);
        Assert.Equal(0f, hint.Color.A);
    }

    [Fact]
    public void With_two_shots_in_flight_the_first_ones_removal_ends_the_follow()
    {
        using var level = ReadyLevel("Level_01_Scene");
        var camera = CameraHelpers.GetMainCamera()!;
        var start = camera.Transform.Position;
        level.Pull(1f);
        var first = level.Release()!;
        level.StepSeconds(1);
        // The press that starts the next pull brings the camera back; the second shot takes it over.
        level.Pull(0.9f);
        Assert.True(CameraHelpers.IsMainCameraAtStartPosition());
        var second = level.Release()!;
        level.StepSeconds(2);
        Assert.False(CameraHelpers.IsMainCameraAtStartPosition());

        level.WaitUntil(() => !first.IsAlive, 6, "the first shot removed");
        // The second shot has to be still alive, otherwise its own removal could be what brought
        // the camera home.
        Assert.True(second.IsAlive);
        level.Step(2);
        Assert.True(CameraHelpers.IsMainCameraAtStartPosition());
        Assert.True(Vector3.Distance(start, camera.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_shake_tilts_the_view_for_a_moment_and_leaves_it_as_it_was()
    {
        using var level = ReadyLevel("Level_01_Scene");
        var camera = CameraHelpers.GetMainCamera()!;
        var (position, rotation) = (camera.Transform.Position, camera.Transform.Rotation);
        CameraHelpers.Shake(2f, 0.5f);
        float most = 0f;
        // Twenty steps at 60 a second cover about 0.33 s. With the half second stepped afterwards
        // that makes about 0.83 s, by which time the tilt must be gone.
        for (int i = 0; i < 20; i++)
        {
            level.Step();
            most = MathF.Max(most, MathUtil.Angle(rotation, camera.ViewRotation));
            // Only the drawn view tilts: the camera's object, which following a shot moves, stays as it was.
            Assert.Equal((position, rotation), (camera.Transform.Position, camera.Transform.Rotation));
        }
        // The lower bound demands a tilt that can be noticed, the upper one keeps it small.
        Assert.InRange(most, 0.3f, 3f);
        level.StepSeconds(0.5);
        Assert.True(MathUtil.Angle(rotation, camera.ViewRotation) < 1e-3f);
        Assert.Equal(position, camera.ViewPosition);
    }
}
