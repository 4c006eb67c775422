/*
 * Plays the real first level headless and compares what the arrow, pull gauge and elevation dial
 * show with the controller's own aim. Ready loads the level and waits until it takes input; each
 * test then pulls, releases or moves the crossbeam and reads the widgets. Arrow and Gauge search
 * the current scene on each use, so they need a live level.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

/// <summary>What the level shows of the aim in the real level: the arrow, the pull gauge and the throw's angle.</summary>
public class AimDisplayTests
{
    static LevelDriver Ready()
    {
        var scene = "Level_01_Scene";
        var level = new LevelDriver(File.ReadAllText(Path.Combine(Assets.Root, "scenes", scene + SceneFiles.SceneExtension)), scene);
        level.WaitUntilReady();
        return level;
    }

    static AimArrow Arrow => SceneObject.FindComponent<AimArrow>()!;
    static PullGauge Gauge => SceneObject.FindComponent<PullGauge>()!;

    [Fact]
    public void While_pulling_the_arrow_points_along_the_throw_and_grows_and_the_gauge_fills_with_the_pull()
    {
        using var level = Ready();
        Assert.False(Arrow.IsDrawn);
        Assert.False(Gauge.IsShowing);

        level.Pull(0.5f);
        var aim = level.Controller.Aim;
        Assert.True(Arrow.IsDrawn);
        // A dot product above 0.9999 allows less than one degree between the two directions.
        Assert.True(Vector3.Dot(Arrow.Transform.Forward, aim.LaunchDirection) > 0.9999f, "the arrow points the way the throw leaves");
        // It stands on the line of throw, so on screen it lies on the shot's own path.
        var across = Vector3.Normalize(Vector3.Cross(aim.LaunchDirection, Vector3.UnitY));
        // Only the sideways offset is measured, so the arrow may stand further along the throw or
        // higher.
        Assert.True(MathF.Abs(Vector3.Dot(Arrow.Transform.Position - aim.LaunchPoint, across)) < 1e-3f);
        float half = Arrow.CurrentLength;
        Assert.True(Gauge.IsShowing);
        Assert.Equal(aim.Pull, Gauge.Shown, 3);
        Assert.Equal($"{MathF.Round(aim.Pull * 100):0}%", SceneObject.Find("HUDPullText")!.GetComponent<TextWidget>()!.Text);
        var fill = SceneObject.Find("HUDPullFill")!.GetComponent<WidgetRect>()!;
        var track = SceneObject.Find("HUDPullTrack")!.GetComponent<WidgetRect>()!;
        // The fill is the same share of the track as the pull, so a full pull must make their
        // heights equal.
        Assert.Equal(track.Size.Y * aim.Pull, fill.Size.Y, 2);

        level.PullTo(1f);
        Assert.True(Arrow.CurrentLength > half + 1f, $"the arrow grew from {half} to {Arrow.CurrentLength}");
        Assert.Equal(track.Size.Y, fill.Size.Y, 2);
        level.Release();
        level.Step(3);
        Assert.False(Arrow.IsDrawn);
        Assert.False(Gauge.IsShowing);
    }

    [Fact]
    public void The_gauge_marks_the_last_shots_pull_for_the_next_pull()
    {
        using var level = Ready();
        var mark = SceneObject.Find("HUDPullTrack")!.Transform.Find("HUDPullLastMark")!.SceneObject;
        level.Pull(0.3f);
        // Checks the mark's own flag, because ActiveInHierarchy would also be false if merely a
        // parent were hidden.
        Assert.False(mark.ActiveSelf, "no shot yet, no mark");
        level.PullTo(0.7f);
        // Read before the release, while the arm is still held at the pull being thrown.
        float pulled = level.Controller.ArmPull();
        level.Release();
        level.WaitUntilShotOver();
        Assert.Equal(pulled, level.Controller.LastShotPull!.Value, 4);

        level.Pull(0.2f);
        Assert.True(mark.ActiveInHierarchy);
        var track = SceneObject.Find("HUDPullTrack")!.GetComponent<WidgetRect>()!;
        // The mark sits at the last shot's share of the track, about 0.7 of its height, not at the
        // present 0.2.
        Assert.Equal(track.Size.Y * pulled, mark.GetComponent<WidgetRect>()!.Offset.Y, 2);
    }

    [Theory]
    [InlineData(-1.2f, 25)]
    [InlineData(-0.6f, 40)]
    [InlineData(0f, 51)]
    public void The_dial_by_the_crossbeam_slider_reads_the_throws_angle(float crossbeam, int degrees)
    {
        using var level = Ready();
        level.SetCrossbeam(crossbeam);
        level.Step();
        var dial = SceneObject.FindComponent<ElevationDial>()!;
        // The expected angles are whole degrees with 1.5 either way: 25 accepts 23.5 to 26.5. The
        // next check ties the dial closely to the actual launch direction.
        Assert.InRange(dial.Shown, degrees - 1.5f, degrees + 1.5f);
        Assert.Equal(AimArrow.Elevation(level.Controller.Aim.LaunchDirection), dial.Shown, 3);
        Assert.Equal($"{dial.Shown:0}°", SceneObject.Find("HUDElevationText")!.GetComponent<TextWidget>()!.Text);
    }
}
