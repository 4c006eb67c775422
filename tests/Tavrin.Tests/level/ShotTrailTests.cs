/*
 * Checks the dotted trail that ShotTrail records for a thrown projectile. The first test logs the
 * rock's position after every step and compares the trail with that log, then follows the trail
 * through the rock's removal, a new pull and the next throw. The second makes sure that a pull too
 * weak to throw leaves it alone.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>The last shot's path, dotted in the world until the next throw.</summary>
public class ShotTrailTests
{
    [Fact]
    public void The_trail_holds_the_last_shots_path_to_where_it_struck_and_the_next_throw_clears_it()
    {
        using var level = new LevelDriver(LevelScenes.OutOfReach, "Tutorial_01");
        level.WaitUntilReady();
        var trail = level.Controller.GetComponent<ShotTrail>()!;
        Assert.Empty(trail.Points);

        level.Pull(1f);
        var rock = level.Release()!;
        var body = rock.GetComponent<RigidBody>()!;
        // The release position goes in first, since Watch adds only positions from later steps.
        var flown = new List<Vector3> { body.Position };
        void Watch() { if (rock.IsAlive) flown.Add(body.Position); }
        level.Player.Stepped += Watch;
        level.WaitUntil(() => !trail.IsRecording, 10, "the shot to strike");
        // Unhooked at the strike, so the log covers the flight and not the rolling afterwards.
        level.Player.Stepped -= Watch;

        // From the cup to the strike, every dot on the flight, a spacing or so apart.
        Assert.Equal(flown[0], trail.Points[0]);
        Assert.True(trail.Points.Count > 15, $"{trail.Points.Count} dots");
        foreach (var dot in trail.Points)
            Assert.True(flown.Min(p => Vector3.Distance(p, dot)) < 1e-3f, $"the dot at {dot} lies on the flight");
        // Dots fall on stepped positions, so a gap can exceed the spacing by up to one step's
        // travel. The last gap is left out because the strike ends it early.
        for (int i = 1; i < trail.Points.Count - 1; i++)
            Assert.InRange(Vector3.Distance(trail.Points[i - 1], trail.Points[i]), trail.spacing, trail.spacing + 0.6f);
        var landing = trail.Landing!.Value;
        Assert.Equal(trail.Points[^1], landing);
        Assert.InRange(landing.Y, -0.1f, 1f);
        Assert.True(landing.Z < -20f, $"it struck the ground ahead, at {landing}");

        // It stays after the rock has gone, until the next throw.
        var path = trail.Points.ToArray();
        level.WaitUntil(() => !rock.IsAlive, 10, "the rock removed");
        level.StepSeconds(2);
        Assert.Equal(path, trail.Points);
        // Dots() also returns the disabled renderers, so the enabled ones are counted.
        Assert.Equal(path.Length, Dots().Count(d => d.Enabled));

        level.Pull(0.6f);
        // Pulling must not clear the trail; only the release does, and it starts the new one with
        // a single dot.
        Assert.Equal(path, trail.Points);
        var next = level.Release()!;
        Assert.Null(trail.Landing);
        Assert.Single(trail.Points);
        Assert.Equal(next.GetComponent<RigidBody>()!.Position, trail.Points[0]);
        Assert.Equal(1, Dots().Count(d => d.Enabled));
        Assert.False(SceneObject.Find("TrailLanding")!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void A_pull_that_throws_nothing_leaves_the_last_trail_as_it_was()
    {
        using var level = new LevelDriver(LevelScenes.OutOfReach, "Tutorial_01");
        level.WaitUntilReady();
        level.Shoot(AmmoController.AmmoTypeEnum.Rock, 0f, -0.5f, 0.8f);
        var trail = level.Controller.GetComponent<ShotTrail>()!;
        var path = trail.Points.ToArray();
        Assert.NotEmpty(path);
        // A tenth of a full pull stays below the minimum throw speed, so the release returns null.
        level.Pull(0.1f);
        Assert.Null(level.Release());
        Assert.Equal(path, trail.Points);
    }

    static IEnumerable<MeshRenderer> Dots() =>
        SceneObject.Find("(trail) Last shot")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(m => m.SceneObject.Name.StartsWith("TrailDot"));
}
