/*
 * Checks that Esc can pause a level at moments when the pause button is hidden, and that it no
 * longer does once the results are up. A LevelDriver steps a test level; the tests record
 * positions or alpha values, pause, let several seconds of frames pass and expect exactly the same
 * values. After a second Esc they expect motion again, with the aiming controls staying hidden
 * until the camera has finished.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

/// <summary>Esc pauses whenever the level runs, also while the pause button is hidden: during a followed shot and the intro.</summary>
public class PauseAnyTimeTests
{
    // A level that follows shots, with the full level display and an evil man no shot can reach.
    static LevelDriver Level() => new(LevelScenes.WithLevelDisplay(new Vector3(400, 1, 0)), "Level_01_Scene");

    /// <summary>
    /// A widget that was never made counts as hidden, and so does one whose parent is inactive.
    /// </summary>
    static bool Shown(Component? widget) => widget != null && widget.SceneObject.ActiveInHierarchy;

    static void Esc(LevelDriver level)
    {
        // The key is held for exactly one frame and then let go, so that the next call counts as a
        // new press.
        level.Engine.Input.PressKey(Key.Escape);
        level.Step();
        level.Engine.Input.ReleaseKey(Key.Escape);
    }

    [Fact]
    public void Esc_freezes_a_followed_shot_as_the_pause_button_would_and_resume_carries_it_on_with_the_controls_still_hidden()
    {
        using var level = Level();
        level.WaitUntilReady();
        var camera = CameraHelpers.GetMainCamera()!;
        level.Pull(1f);
        var rock = level.Release()!;
        level.StepSeconds(1.2);
        Assert.False(CameraHelpers.IsMainCameraAtStartPosition());
        Assert.False(Shown(HUDController.pauseIcon1), "the pause button hides while the camera follows");

        Esc(level);
        Assert.True(HUDController.paused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotNull(SceneObject.Find("HUDPauseMenuImage"));
        // The tuples are compared exactly, without tolerance: even one frame of movement in the
        // five seconds would fail.
        var (rockAt, cameraAt) = (rock.Transform.Position, camera.Transform.Position);
        level.StepSeconds(5);
        Assert.Equal((rockAt, cameraAt), (rock.Transform.Position, camera.Transform.Position));
        Assert.True(rock.IsAlive, "the clean-up waits with the game");

        Esc(level);
        Assert.False(HUDController.paused);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Shown(HUDController.horizSlider) || Shown(HUDController.vertSlider) || Shown(HUDController.pauseIcon1),
            "the aiming controls stay hidden while the camera still follows");
        level.Step(3);
        Assert.NotEqual(rockAt, rock.Transform.Position);

        level.WaitUntil(() => CameraHelpers.IsMainCameraAtStartPosition(), 10, "the camera back");
        // The controls are checked one frame after the camera is home, not in the frame where the
        // wait ends.
        level.Step();
        Assert.True(Shown(HUDController.horizSlider) && Shown(HUDController.vertSlider) && Shown(HUDController.pauseIcon1));
    }

    [Fact]
    public void Esc_freezes_the_intro_flight_and_the_title_fade_and_resume_continues_both()
    {
        using var level = Level();
        var intro = CameraHelpers.GetMainCamera()!.GetComponent<AnimationPlayer>()!;
        var camera = CameraHelpers.GetMainCamera()!.Transform;
        var title = HUDController.fadeTextCanvasGroup!;
        level.StepSeconds(0.6);
        Assert.True(intro.IsPlaying());
        // The title must be caught partway through its fade; at either end its alpha would stand
        // still even without a pause.
        Assert.InRange(title.Alpha, 0.2f, 0.95f);

        Esc(level);
        Assert.True(HUDController.paused);
        var (at, alpha) = (camera.Position, title.Alpha);
        level.StepSeconds(3);
        Assert.Equal((at, alpha), (camera.Position, title.Alpha));
        Assert.True(intro.IsPlaying());

        Esc(level);
        Assert.False(Shown(HUDController.horizSlider), "the intro still holds the controls back");
        level.StepSeconds(0.3);
        Assert.NotEqual(at, camera.Position);
        Assert.NotEqual(alpha, title.Alpha);
        level.WaitUntilReady();
        Assert.True(Shown(HUDController.horizSlider) && Shown(HUDController.pauseIcon1));
    }

    [Fact]
    public void Once_the_results_are_up_Esc_no_longer_pauses()
    {
        using var level = Level();
        level.WaitUntilReady();
        // Opens the results directly instead of playing to an end, so only their presence can be
        // what stops Esc.
        HUDController.ShowEndLevelMenu(0, 0, 0);
        Esc(level);
        Assert.False(HUDController.paused);
        Assert.Equal(1f, Time.TimeScale);
    }
}
