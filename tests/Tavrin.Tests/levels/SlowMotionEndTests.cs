/*
 * Plays recorded shots with and without the slow moment and compares how the level ends, down to
 * the bits of the bodies' poses. Play runs one whole level and returns an Ending, which the theory
 * compares between the two runs. The other test checks that Time.SlowMotion is back at 1 by the
 * results, and also after another scene is loaded in the middle of the slow moment. The switch is
 * a static on GameController, so both tests clear it in a finally block.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>The slow moment at a level's last kill: asked for, it changes nothing of how the level ends.</summary>
public class SlowMotionEndTests
{
    /// <summary>
    /// Record equality compares all the fields exactly, the game time included, with no tolerance.
    /// </summary>
    sealed record Ending(string Result, double ResultsAt, ulong PosesAtResults, ulong PosesLater, int SlowFrames);

    /// <summary>The bits of every body's pose.</summary>
    static ulong Poses(Engine engine)
    {
        // An FNV-1a style hash, fed whole 32-bit floats instead of bytes. It depends on the order
        // in which the bodies are found, and a difference in the last bit of one coordinate
        // changes it.
        ulong hash = 14695981039346656037UL;
        foreach (var body in engine.FindAllComponents<RigidBody>())
        {
            var (p, q) = (body.Transform.Position, body.Transform.Rotation);
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
            {
                hash ^= BitConverter.SingleToUInt32Bits(f);
                hash *= 1099511628211UL;
            }
        }
        return hash;
    }

    static Ending Play(string scene, string[] shots, bool slow)
    {
        GameController.SlowMotionOnLastKill = slow;
        try
        {
            using var level = new LevelDriver(File.ReadAllText(Path.Combine(Assets.Root, "scenes", scene + SceneFiles.SceneExtension)), scene);
            // Both runs get the same seed before the level gets ready, so a difference between
            // them cannot come from another seed.
            Randomness.Seed(1);
            level.WaitUntilReady();
            int slowFrames = 0;
            ulong? atResults = null;
            level.Player.Stepped += () =>
            {
                if (Time.SlowMotion < 1f) slowFrames++;
                // Taken in the first step that has an outcome; the null test keeps later steps
                // from replacing it.
                if (atResults == null && level.Controller.Outcome != null) atResults = Poses(level.Engine);
            };
            foreach (var shot in shots) level.Player.Shoot(Shot.Parse(shot));
            level.WaitForResult();
            // Counted in game time, so both runs are compared at the same moment of the game and
            // not after the same number of frames.
            double until = level.Player.GameSeconds + 4;
            level.WaitUntil(() => level.Player.GameSeconds >= until, 30, "four game seconds past the results");
            return new Ending(level.Result.ToJson(), level.Controller.Outcome!.GameTime, atResults!.Value, Poses(level.Engine), slowFrames);
        }
        finally { GameController.SlowMotionOnLastKill = false; }
    }

    [Theory]
    [InlineData("Level_01_Scene", "rock:0:-0.75:1")]
    [InlineData("Level_07_Scene", "rock:21.8:-1.1:1 rock:-7.2:-0.95:1")]
    [InlineData("Level_02_Scene", "rock:-1.0:-0.25:1.00")]
    public void A_recorded_win_ends_in_the_same_state_slowed_as_at_full_speed(string scene, string shots)
    {
        var list = shots.Split(' ');
        var full = Play(scene, list, slow: false);
        var slowed = Play(scene, list, slow: true);
        Assert.Equal(0, full.SlowFrames);
        // Shows that the slow moment really took place; without it the comparison below would
        // prove nothing.
        Assert.True(slowed.SlowFrames > 40, $"slowed for {slowed.SlowFrames} frames");
        Assert.Contains("\"won\"", full.Result);
        // SlowFrames is meant to differ, so it is set to 0 on both sides before the rest is
        // compared.
        Assert.Equal(full with { SlowFrames = 0 }, slowed with { SlowFrames = 0 });
    }

    [Fact]
    public void The_slow_moment_comes_back_to_full_speed_and_a_level_left_in_it_does_not_stay_slow()
    {
        GameController.SlowMotionOnLastKill = true;
        try
        {
            string text = File.ReadAllText(Path.Combine(Assets.Root, "scenes", "Level_01_Scene" + SceneFiles.SceneExtension));
            using (var level = new LevelDriver(text, "Level_01_Scene"))
            {
                level.WaitUntilReady();
                level.Player.Shoot(Shot.Parse("rock:0:-0.75:1"));
                level.WaitForResult();
                Assert.True(level.Controller.Outcome!.Won);
                Assert.Equal(1f, Time.SlowMotion);
            }
            using (var level = new LevelDriver(text, "Level_01_Scene"))
            {
                level.WaitUntilReady();
                level.SetCrossbeam(-0.75f);
                level.Pull(1f);
                level.Release();
                // Waits until the throw has brought on the slow moment, so that the load below
                // interrupts it. One step in the new scene must then be enough to run at full
                // speed.
                level.WaitUntil(() => Time.SlowMotion < 0.5f, 20, "the slow moment");
                level.Player.Load("Tutorial_01");
                level.Step();
                Assert.Equal(1f, Time.SlowMotion);
            }
        }
        finally { GameController.SlowMotionOnLastKill = false; }
    }
}
