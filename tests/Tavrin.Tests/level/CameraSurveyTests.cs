/*
 * Tests the view that is drawn on top of the camera's own transform: flying out over the castle
 * while a button is held, zooming with the wheel, and gliding home after a followed shot.
 * CameraSurvey.Amount runs from 0 at home to 1 fully out, and ViewOffset, ViewTurn and ViewZoom
 * carry the result. The survey and the zoom leave the transform and field of view alone, so tests
 * compare the View properties with the camera's own values. Input is a held state, and several
 * tests keep the button down across a change of game phase.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Looking over the castle before a shot, the wheel's zoom, and the camera's glide home after a shot.</summary>
public class CameraSurveyTests
{
    /// <summary>
    /// Given to the level's scene setup and used again as the point the flown-out view must centre
    /// on, so both have to stay the same value.
    /// </summary>
    static readonly Vector3 Castle = new(3, 1, -46);

    static LevelDriver Ready()
    {
        var level = new LevelDriver(LevelScenes.WithLevelDisplay(Castle), "Level_01_Scene");
        level.WaitUntilReady();
        return level;
    }

    /// <summary>
    /// Looked up on each use, so no test keeps hold of a camera from an earlier scene.
    /// </summary>
    static Camera MainCamera => CameraHelpers.GetMainCamera()!;

    static CameraSurvey Survey => MainCamera.GetComponent<CameraSurvey>()!;

    /// <summary>The drawn view is the camera's own: nothing moved, turned or left over.</summary>
    static void AssertViewAtCamera(string when)
    {
        // Exact comparison: a view that has merely come close to home still fails. Zoom is not
        // covered here.
        Assert.True(MainCamera.ViewOffset == Vector3.Zero && MainCamera.ViewTurn == Quaternion.Identity, $"{when}: the view is {MainCamera.ViewOffset}, {MainCamera.ViewTurn}");
    }

    /// <summary>
    /// Each entry pairs a label for failure messages with an action that presses on true and lets
    /// go on false, so one test body serves both inputs.
    /// </summary>
    public static TheoryData<string, Action<InputState, bool>> Holds => new()
    {
        { "the right mouse button", (input, held) => input.SetSecondaryButton(held) },
        { "Space", (input, held) => { if (held) input.PressKey(Key.Space); else input.ReleaseKey(Key.Space); } },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void Holding_flies_the_view_over_the_castle_and_letting_go_brings_it_back_to_the_catapult(string what, Action<InputState, bool> hold)
    {
        using var level = Ready();
        var start = MainCamera.Transform.Position;
        hold(level.Engine.Input, true);
        level.StepSeconds(1.2);
        Assert.Equal(1f, Survey.Amount);
        Assert.True(Vector3.Distance(MainCamera.ViewPosition, Castle) < Vector3.Distance(start, Castle) - 15f, $"{what}: the view went out toward the castle");
        var seen = MainCamera.WorldToScreen(Castle);
        // The middle of the screen is (640, 360); the castle may be up to 60 pixels off on either
        // axis.
        Assert.True(MathF.Abs(seen.X - 640) < 60 && MathF.Abs(seen.Y - 360) < 60, $"{what}: the castle is in the middle of the view at {seen}");
        // Only the view flew out. The camera's transform has not moved, which is why it still
        // counts as being at its start position.
        Assert.Equal(start, MainCamera.Transform.Position);
        Assert.True(CameraHelpers.IsMainCameraAtStartPosition());

        // Moving the mouse swings the view around the castle, within its limit.
        var before = MainCamera.ViewPosition;
        level.Player.MoveTo(new Vector2(1200, 360), 20);
        Assert.True(Vector3.Distance(before, MainCamera.ViewPosition) > 3f);

        hold(level.Engine.Input, false);
        level.StepSeconds(1.2);
        Assert.Equal(0f, Survey.Amount);
        AssertViewAtCamera(what + ", let go");
    }

    [Fact]
    public void The_view_cannot_go_out_during_a_followed_shot_and_a_throw_while_out_brings_it_back_at_once()
    {
        using var level = Ready();
        var input = level.Engine.Input;
        level.Pull(1f);
        level.Release();
        Assert.False(CameraHelpers.IsMainCameraAtStartPosition());
        // Held from here until the end of the test. Once the shot is over the view goes out
        // without a new press, and the later pull and throw must overrule a button that is still
        // down.
        input.SetSecondaryButton(true);
        level.StepSeconds(1);
        Assert.Equal(0f, Survey.Amount);
        AssertViewAtCamera("during the followed shot");
        level.WaitUntilShotOver();
        level.StepSeconds(1);
        Assert.Equal(1f, Survey.Amount);

        // Pulling sends the view home; the throw (a followed shot) puts it there at once.
        level.Pull(1f);
        Assert.True(Survey.Amount < 1f);
        level.Release();
        Assert.Equal(0f, Survey.Amount);
        // The amount is already 0 at the release, but the view's offset and turn are checked only
        // after one more step.
        level.Step();
        AssertViewAtCamera("at the throw");
        input.SetSecondaryButton(false);
    }

    [Fact]
    public void The_view_stays_home_during_the_intro_and_once_the_level_is_over()
    {
        // Built directly because Ready would wait out the intro, which is the phase under test.
        using var level = new LevelDriver(LevelScenes.WithLevelDisplay(Castle), "Level_01_Scene");
        level.Engine.Input.SetSecondaryButton(true);
        level.StepSeconds(2);
        Assert.True(level.Player.IntroPlaying);
        Assert.Equal(0f, Survey.Amount);
        level.WaitUntilReady();
        level.StepSeconds(1);
        // The button has been down since before the intro, so the same hold takes effect once the
        // level is ready.
        Assert.Equal(1f, Survey.Amount);
        HUDController.ShowEndLevelMenu(0, 0, 0);
        level.Step();
        Assert.Equal(0f, Survey.Amount);
        // The amount falls to 0 in the first step after the menu opens; a second step passes
        // before the view is checked.
        level.Step();
        AssertViewAtCamera("at the results");
    }

    [Fact]
    public void The_wheel_zooms_the_view_a_little_and_no_further()
    {
        using var level = Ready();
        var input = level.Engine.Input;
        float fov = MainCamera.FieldOfView;
        input.Scroll(2);
        level.StepSeconds(1);
        Assert.InRange(MainCamera.ViewZoom, 1.2f, 1.3f);
        Assert.True(MainCamera.ViewFieldOfView < fov);
        // Far more than the zoom allows, so the result must be the limit itself. The -100 below
        // outweighs the 42 scrolled so far and must stop at 1.
        input.Scroll(40);
        level.StepSeconds(1);
        Assert.Equal(Survey.maxZoom, MainCamera.ViewZoom, 4);
        input.Scroll(-100);
        level.StepSeconds(1);
        Assert.Equal(1f, MainCamera.ViewZoom);
        // Zooming narrows ViewFieldOfView only; the camera's own field of view stays what it was.
        Assert.Equal(fov, MainCamera.FieldOfView);
    }

    [Fact]
    public void After_a_tap_the_camera_is_home_at_once_and_its_view_glides_after_it_in_a_fraction_of_a_second()
    {
        using var level = Ready();
        var start = MainCamera.Transform.Position;
        level.Pull(1f);
        level.Release();
        level.StepSeconds(2.5);
        var away = MainCamera.Transform.Position;
        Assert.True(Vector3.Distance(start, away) > 5f);

        level.Player.Click(new Vector2(640, 400));
        Assert.True(CameraHelpers.IsMainCameraAtStartPosition());
        Assert.True(Vector3.Distance(start, MainCamera.Transform.Position) < 1e-4f);
        // The transform is home by now, so this distance is what the view alone still has to
        // cover.
        float last = Vector3.Distance(start, MainCamera.ViewPosition);
        Assert.True(last > 1f, "the view has not cut home");
        float seconds = MainCamera.GetComponent<CameraScript>()!.returnSeconds;
        // Whole frames at 60 a second plus two to spare: a return of 0.5 s gives 32 steps.
        for (int frame = 0; frame < (int)(seconds * 60) + 2; frame++)
        {
            level.Step();
            float now = Vector3.Distance(start, MainCamera.ViewPosition);
            // The tolerance absorbs rounding only; a glide that overshoots and swings back out
            // would fail.
            Assert.True(now <= last + 1e-4f, "it only ever comes nearer");
            last = now;
        }
        AssertViewAtCamera("after the glide");
    }
}
