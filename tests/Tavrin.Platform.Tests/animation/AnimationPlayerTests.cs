/*
 * Checks how AnimationPlayer poses objects and times its calls: key interpolation, wrap modes,
 * events, cross-fades, time scale, copies, and tracks that end at rest. Tests that play or sample
 * a clip open a TestGame first and load a scene written as JSON text. They then either set a
 * clip's Time and call Sample to get an exact pose, or step the game and look at where the object
 * has got to. One step is 1/60 s at time scale 1, so a frame count is seconds times 60.
 * ClipCallRecorder sits on the same object as the player and keeps the calls made by clip events,
 * in order.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Records the operations an animation clip calls on its object.</summary>
public sealed class ClipCallRecorder : Behaviour
{
    /// <summary>
    /// In call order, so a test can compare the whole sequence. The copy test relies on an
    /// instantiated copy starting without its original's entries.
    /// </summary>
    [Transient] public List<string> calls = new();

    public void HideHUD() => calls.Add("HideHUD@" + Time.Total.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture));
    public void ShowHUD() => calls.Add("ShowHUD");
    /// <summary>
    /// Records the event's "arg" itself, so several events can share this operation and still be
    /// told apart.
    /// </summary>
    public void Mark(string what) => calls.Add(what);

    /// <summary>
    /// Matches by prefix, so "HideHUD" finds entries that carry a time. A mark whose text begins
    /// with another mark's text would be counted for both.
    /// </summary>
    public int Count(string call) => calls.Count(c => c.StartsWith(call, StringComparison.Ordinal));
}

public class AnimationPlayerTests
{
    // A clip of the kind a template declares: the object slides and rises, its child turns and grows, two timed calls.
    const string Slide = """
        { "objects": [
          { "name": "Mover",
            "components": [
              { "type": "ClipCallRecorder" },
              { "type": "AnimationPlayer", "clip": "slide", "clips": [
                { "name": "slide", "length": 2, "wrap": "Once",
                  "tracks": [
                    { "path": "", "position": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [2, 0, 0] }, { "time": 2, "value": [2, 4, 0] } ] },
                    { "path": "Arm",
                      "rotation": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 90, 0] } ],
                      "scale": [ { "time": 0, "value": [1, 1, 1] }, { "time": 2, "value": [3, 3, 3] } ] },
                  ],
                  "events": [ { "time": 0.5, "call": "Mark", "arg": "half" }, { "time": 2, "call": "HideHUD" } ] },
                { "name": "idle", "wrap": "Loop",
                  "tracks": [ { "path": "", "position": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 1, 0] } ] } ] },
              ] },
            ],
            "children": [ { "name": "Arm" } ] },
        ] }
        """;

    /// <summary>
    /// Compares by the distance between the points, not axis by axis, and lets a difference of
    /// exactly the tolerance pass.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each row is worked out from the keys in Slide. At 0.5 s the mover is half way to x = 2, the
    /// arm half way to 90 degrees, and its scale a quarter of the way from 1 to 3, which is 1.5. At
    /// 1.5 s the arm's rotation is past its last key and holds 90 while the scale goes on to 2.5.
    /// At 5 s the clip is past its 2 s length and gives its end pose.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0f, 0f, 0f, 1f)]
    [InlineData(0.5f, 1f, 0f, 45f, 1.5f)]
    [InlineData(1.0f, 2f, 0f, 90f, 2f)]
    [InlineData(1.5f, 2f, 2f, 90f, 2.5f)]
    [InlineData(5.0f, 2f, 4f, 90f, 3f)]
    public void A_clip_samples_the_object_and_its_child_at_set_times(float time, float x, float y, float armYaw, float armScale)
    {
        using var game = new TestGame();
        game.LoadSceneText(Slide);
        var mover = SceneObject.Find("Mover")!;
        var player = mover.GetComponent<AnimationPlayer>()!;
        // Setting the time and sampling poses the objects at once, with no frame stepped, so the
        // result doesn't depend on frame timing.
        player["slide"]!.Time = time;
        player.Sample();

        AssertNear(new Vector3(x, y, 0), mover.Transform.LocalPosition);
        var arm = mover.Transform.Find("Arm")!;
        // The rotations are compared by the angle between them, since different Euler angles can
        // describe the same orientation.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, armYaw, 0), arm.LocalRotation) < 0.05f, $"arm rotation {arm.LocalEulerAngles}");
        AssertNear(new Vector3(armScale), arm.LocalScale);
    }

    /// <summary>
    /// The Smooth values follow from a cubic with slope 0 at the two outer keys and slope 1 at the
    /// middle one. At 0.5 s that gives 0.5 - 0.125 = 0.375, and at 1.5 s it gives 1.5 + 0.125 =
    /// 1.625. Constant holds the earlier key right up to the next one, so 0.99 s still gives 0 and
    /// 1.0 s gives 1.
    /// </summary>
    [Theory]
    [InlineData("Linear", 0.5f, 0.5f)]
    [InlineData("Smooth", 0.5f, 0.375f)] // eases in from the first key, whose slope is flat
    [InlineData("Smooth", 1.0f, 1.0f)]   // and passes through every key
    [InlineData("Smooth", 1.5f, 1.625f)]
    [InlineData("Constant", 0.99f, 0f)]
    [InlineData("Constant", 1.0f, 1f)]
    public void Keys_are_joined_as_the_track_says(string interpolation, float time, float expected)
    {
        using var game = new TestGame();
        // The track has no "path", so it moves the object that holds the player. The clip has no
        // "length" either, and its keys run to 2 s.
        game.LoadSceneText($$"""
            { "objects": [ { "name": "M", "components": [ { "type": "AnimationPlayer", "clip": "c", "clips": [
              { "name": "c", "tracks": [ { "interpolation": "{{interpolation}}", "position": [
                { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [1, 0, 0] }, { "time": 2, "value": [2, 0, 0] } ] } ] } ] } ] } ] }
            """);
        var player = SceneObject.Find("M")!.GetComponent<AnimationPlayer>()!;
        player["c"]!.Time = time;
        player.Sample();
        Assert.Equal(expected, SceneObject.Find("M")!.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_clip_played_on_creation_runs_in_game_time_makes_its_calls_once_and_stops_at_its_end()
    {
        using var game = new TestGame();
        game.LoadSceneText(Slide);
        var mover = SceneObject.Find("Mover")!;
        var player = mover.GetComponent<AnimationPlayer>()!;
        var calls = mover.GetComponent<ClipCallRecorder>()!;
        // Nothing has called Play: the component's "clip" entry alone starts it.
        Assert.True(player.IsPlaying("slide"));

        // 30 frames are 0.5 s, half way along the first leg to x = 2. The event at 0.5 s falls on
        // this very frame and must already have fired.
        game.Step(30);
        AssertNear(new Vector3(1, 0, 0), mover.Transform.LocalPosition);
        Assert.Equal(new[] { "half" }, calls.calls);

        // Frame 119 is the last one before the 2 s end, so the clip still plays and the call
        // placed exactly at the end has not been made.
        game.Step(89);
        Assert.True(player.IsPlaying());
        Assert.Equal(0, calls.Count("HideHUD"));
        // Frame 120 reaches 2 s. The clip stops here, but its final pose and its last call must
        // still come through.
        game.Step(1);
        Assert.False(player.IsPlaying());
        AssertNear(new Vector3(2, 4, 0), mover.Transform.LocalPosition);
        Assert.Equal(1, calls.Count("HideHUD"));

        // Another 2 s would be a whole second pass if the clip ran on. The count stays at two,
        // "half" and HideHUD, and the object keeps the end pose.
        game.Step(120);
        Assert.Equal(2, calls.calls.Count);
        AssertNear(new Vector3(2, 4, 0), mover.Transform.LocalPosition);
    }

    [Fact]
    public void Calls_fire_once_per_pass_also_when_a_frame_skips_over_them()
    {
        using var game = new TestGame();
        game.LoadSceneText("""
            { "objects": [ { "name": "M", "components": [
              { "type": "ClipCallRecorder" },
              { "type": "AnimationPlayer", "clip": "beat", "speed": 10, "clips": [
                { "name": "beat", "length": 1, "wrap": "Loop",
                  "events": [ { "time": 0, "call": "Mark", "arg": "start" }, { "time": 0.5, "call": "Mark", "arg": "middle" } ] } ] } ] } ] }
            """);
        var calls = SceneObject.Find("M")!.GetComponent<ClipCallRecorder>()!;
        // Each frame moves the clip on by 1/6 s, so most frames step over an event; 56 frames reach 9.33 s.
        game.Step(56);
        // Passes begin at 0, 1, ... 9 s, which makes ten starts. The middles fall at 0.5, 1.5, ...
        // 8.5 s, which makes nine, as 9.5 s is not reached.
        Assert.Equal(10, calls.Count("start"));
        Assert.Equal(9, calls.Count("middle"));
    }

    [Fact]
    public void A_call_at_the_start_fires_once_even_while_the_clip_stands_still()
    {
        using var game = new TestGame();
        game.LoadSceneText("""
            { "objects": [ { "name": "M", "components": [
              { "type": "ClipCallRecorder" },
              { "type": "AnimationPlayer", "clip": "c", "speed": 0, "clips": [
                { "name": "c", "length": 1, "wrap": "Clamp", "events": [ { "time": 0, "call": "ShowHUD" } ] } ] } ] } ] }
            """);
        var m = SceneObject.Find("M")!;
        // At speed 0 the clip's time stays at 0 for all ten frames, right on the event. It must
        // fire for the first of them and not again on the others.
        game.Step(10);
        Assert.Equal(1, m.GetComponent<ClipCallRecorder>()!.Count("ShowHUD"));
        m.GetComponent<AnimationPlayer>()!.Speed = 1;
        // Two seconds carry the clip from 0 past its 1 s end. Leaving the start must not repeat
        // the call, and neither must holding at the end.
        game.Step(120);
        Assert.Equal(1, m.GetComponent<ClipCallRecorder>()!.Count("ShowHUD"));
        // This is where Clamp differs from Once: a Once clip stops playing when it reaches its
        // end.
        Assert.True(m.GetComponent<AnimationPlayer>()!.IsPlaying("c"), "a clamped clip holds its end and plays on");
    }

    [Fact]
    public void A_ping_pong_clip_runs_back_and_its_turning_calls_fire_once_per_turn()
    {
        using var game = new TestGame();
        game.LoadSceneText("""
            { "objects": [ { "name": "M", "components": [
              { "type": "ClipCallRecorder" },
              { "type": "AnimationPlayer", "clip": "swing", "clips": [
                { "name": "swing", "length": 1, "wrap": "PingPong",
                  "tracks": [ { "position": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [4, 0, 0] } ] } ],
                  "events": [ { "time": 0, "call": "Mark", "arg": "left" }, { "time": 1, "call": "Mark", "arg": "right" } ] } ] } ] } ] }
            """);
        var m = SceneObject.Find("M")!;
        var calls = m.GetComponent<ClipCallRecorder>()!;
        game.Step(75); // 1.25 s: on the way back
        // 0.25 s after the turn at x = 4 the object has come back a quarter of the way, to 3.
        Assert.Equal(3f, m.Transform.LocalPosition.X, 3);
        game.Step(75); // 2.5 s
        // The turns so far are at 0, 1 and 2 s, and the next would be at 3 s. Each end is reached
        // going one way and left going the other, yet gives a single call.
        Assert.Equal(new[] { "left", "right", "left" }, calls.calls);
    }

    [Fact]
    public void Cross_fading_moves_the_weights_over_the_given_seconds_and_blends_the_poses()
    {
        using var game = new TestGame();
        // Each clip holds one fixed pose, x = 0 for "a" and x = 10 for "b", so the object's x is
        // ten times the weight of "b" and shows the blend directly.
        game.LoadSceneText("""
            { "objects": [ { "name": "M", "components": [ { "type": "AnimationPlayer", "clip": "a", "clips": [
              { "name": "a", "wrap": "Loop", "length": 1, "tracks": [ { "position": [ { "time": 0, "value": [0, 0, 0] } ] } ] },
              { "name": "b", "wrap": "Loop", "length": 1, "tracks": [ { "position": [ { "time": 0, "value": [10, 0, 0] } ] } ] } ] } ] } ] }
            """);
        var m = SceneObject.Find("M")!;
        var player = m.GetComponent<AnimationPlayer>()!;
        // Lets "a" play at full weight before the fade begins.
        game.Step(10);
        Assert.True(player.CrossFade("b", 1f));

        // A quarter of the 1 s fade: the weights are 0.75 and 0.25, and x is 0.75 * 0 + 0.25 * 10
        // = 2.5.
        game.Step(15);
        Assert.Equal(0.75f, player["a"]!.Weight, 3);
        Assert.Equal(0.25f, player["b"]!.Weight, 3);
        Assert.Equal(2.5f, m.Transform.LocalPosition.X, 2);
        game.Step(15);
        Assert.Equal(0.5f, player["a"]!.Weight, 3);
        Assert.Equal(5f, m.Transform.LocalPosition.X, 2);
        Assert.True(player.IsPlaying("a"), "a clip fading out still plays");

        // With these 30 frames the fade has had its full 60. Only now does the clip that faded out
        // stop playing.
        game.Step(30);
        Assert.False(player.IsPlaying("a"));
        Assert.Equal(1f, player["b"]!.Weight);
        Assert.Equal(10f, m.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Cross_fading_in_with_nothing_playing_moves_from_the_pose_the_object_has()
    {
        using var game = new TestGame();
        // The component names no "clip", so nothing plays on creation and the fade has no other
        // clip to blend with.
        game.LoadSceneText("""
            { "objects": [ { "name": "M", "position": [0, 0, 0], "components": [ { "type": "AnimationPlayer", "clips": [
              { "name": "standing_01", "wrap": "Loop", "length": 1, "tracks": [ { "position": [ { "time": 0, "value": [10, 0, 0] } ] } ] } ] } ] } ] }
            """);
        var m = SceneObject.Find("M")!;
        var player = m.GetComponent<AnimationPlayer>()!;
        Assert.False(player.IsPlaying());
        player.CrossFade("standing_01", 1f);
        game.Step(15);
        // A quarter of the way through, x must lie strictly between the object's own 0 and the
        // clip's 10. The wide range rules out a jump to either end without fixing the shape of the
        // blend.
        Assert.InRange(m.Transform.LocalPosition.X, 0.5f, 9f);
        // This completes the 60 frames of the fade, after which the clip alone sets the pose.
        game.Step(45);
        Assert.Equal(10f, m.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_stops_the_others_and_goes_on_with_a_clip_already_playing()
    {
        using var game = new TestGame();
        game.LoadSceneText(Slide);
        var player = SceneObject.Find("Mover")!.GetComponent<AnimationPlayer>()!;
        // "slide" is already playing from creation, so this also shows that Play ends other clips
        // at once.
        Assert.True(player.Play("idle"));
        Assert.False(player.IsPlaying("slide"));
        game.Step(30);
        // Asking again for a clip that is playing must not rewind it: the time after one more
        // frame is 31/60 s, not 1/60 s.
        player.Play("idle");
        game.Step(1);
        Assert.Equal(31 / 60f, player["idle"]!.Time, 3);

        // PlayFromStart does rewind a clip that is playing, which sets it apart from Play.
        player.PlayFromStart("idle");
        Assert.Equal(0f, player["idle"]!.Time);
        Assert.True(player.HasClip("slide"));
        Assert.False(player.HasClip("falling_01"));
        // An unknown clip name is not an exception: Play returns false and the log names the clip.
        Assert.False(player.Play("falling_01"));
        Assert.True(game.Logged("no clip 'falling_01'"));
        player.Stop();
        Assert.False(player.IsPlaying());
    }

    [Fact]
    public void Game_time_clips_stop_at_time_scale_zero_and_real_time_ones_go_on()
    {
        using var game = new TestGame();
        // Both clips rise one unit a second, so an object's height equals the seconds its clip has
        // run.
        game.LoadSceneText("""
            { "objects": [
              { "name": "Game", "components": [ { "type": "AnimationPlayer", "clip": "up", "clips": [
                { "name": "up", "tracks": [ { "position": [ { "time": 0, "value": [0, 0, 0] }, { "time": 2, "value": [0, 2, 0] } ] } ] } ] } ] },
              { "name": "Real", "components": [ { "type": "AnimationPlayer", "clip": "up", "realTime": true, "clips": [
                { "name": "up", "tracks": [ { "position": [ { "time": 0, "value": [0, 0, 0] }, { "time": 2, "value": [0, 2, 0] } ] } ] } ] } ] },
            ] }
            """);
        game.Step(30);
        Time.TimeScale = 0f;
        // These 30 frames pass in real time only. The game-time object stays at the 0.5 it had
        // reached, and the real-time one goes on to 1.
        game.Step(30);
        Assert.Equal(0.5f, SceneObject.Find("Game")!.Transform.LocalPosition.Y, 3);
        Assert.Equal(1f, SceneObject.Find("Real")!.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Copies_of_an_animated_object_play_on_their_own()
    {
        using var game = new TestGame();
        game.LoadSceneText(Slide);
        var original = SceneObject.Find("Mover")!;
        game.Step(30);
        // The copy is made while the original is 0.5 s into its clip. It must start from the
        // beginning and not take over that progress.
        var copy = SceneObject.Instantiate(original, Vector3.Zero, Quaternion.Identity);
        var copyPlayer = copy.GetComponent<AnimationPlayer>()!;
        Assert.True(copyPlayer.IsPlaying("slide"), "the copy plays its default clip on creation");
        game.Step(30);
        // The original is now 1 s in, at the end of its first leg, and the copy 0.5 s in, half way
        // along the same leg.
        AssertNear(new Vector3(2, 0, 0), original.Transform.LocalPosition);
        AssertNear(new Vector3(1, 0, 0), copy.Transform.LocalPosition);
        // The original had recorded its own "half" before the copy was made. A count of 1 shows
        // the copy recorded just the one from its own pass.
        Assert.Equal(1, copy.GetComponent<ClipCallRecorder>()!.Count("half"));
    }

    [Fact]
    public void A_track_for_a_missing_child_or_a_call_nobody_has_is_reported_and_skipped()
    {
        using var game = new TestGame();
        // One bad track and one bad event stand beside a good track, to show that a mistake in one
        // entry doesn't stop the rest of the clip.
        game.LoadSceneText("""
            { "objects": [ { "name": "M", "components": [ { "type": "AnimationPlayer", "clip": "c", "clips": [
              { "name": "c", "length": 0.5, "tracks": [
                  { "path": "Nope", "position": [ { "time": 0, "value": [1, 1, 1] } ] },
                  { "position": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [0, 0, 5] } ] } ],
                "events": [ { "time": 0.25, "call": "NoSuchOperation" } ] } ] } ] } ] }
            """);
        // 40 frames are about 0.67 s, past both the event at 0.25 s and the end at 0.5 s.
        game.Step(40);
        Assert.Equal(5f, SceneObject.Find("M")!.Transform.LocalPosition.Z, 3);
        Assert.True(game.Logged("animates 'Nope'"));
        Assert.True(game.Logged("calls 'NoSuchOperation'"));
    }

    // A flight from high up back to wherever each copy stands: the template never says where that is.
    const string Flyer = """
        { "name": "Flyer", "components": [ { "type": "AnimationPlayer", "clip": "intro", "clips": [
            { "name": "intro", "length": 2, "tracks": [
              { "path": "", "endsAtRest": true,
                "position": [ { "time": 0, "value": [0, 10, 0] }, { "time": 1, "value": [4, 6, 0] } ],
                "rotation": [ { "time": 0, "value": [-40, 0, 0] } ] } ] } ] } ] }
        """;

    [Fact]
    public void A_track_that_ends_at_rest_brings_each_copy_back_to_where_its_scene_put_it()
    {
        // The template has to be in place before the scene text is loaded, since both objects in
        // it name "prefabs/Flyer".
        using var assets = AssetsOverride.WithFiles(("prefabs/Flyer.json", Flyer));
        using var game = new TestGame();
        game.LoadSceneText("""
            { "objects": [
              { "template": "prefabs/Flyer", "name": "A", "position": [1, 0, 2], "rotation": [0, 30, 0] },
              { "template": "prefabs/Flyer", "name": "B", "position": [-3, 2, 7], "rotation": [-10, 0, 0] },
            ] }
            """);
        var a = SceneObject.Find("A")!.Transform;
        var b = SceneObject.Find("B")!.Transform;
        // Poses both copies at the same clip time by sampling, without stepping the game.
        void At(float time)
        {
            foreach (var t in new[] { a, b })
            {
                var player = t.SceneObject.GetComponent<AnimationPlayer>()!;
                player["intro"]!.Time = time;
                player.Sample();
            }
        }
        // The first key is an absolute local position, so both copies start the flight from the
        // same point, wherever the scene put them.
        At(0);
        AssertNear(new Vector3(0, 10, 0), a.LocalPosition);
        AssertNear(new Vector3(0, 10, 0), b.LocalPosition);

        // Half way from the last key to the end, linearly: half way to each one's own place.
        At(1.5f);
        // The last key is at 1 s and the clip ends at 2 s. A is therefore half way between (4, 6,
        // 0) and (1, 0, 2), at (2.5, 3, 1), and B is at (0.5, 4, 3.5).
        AssertNear((new Vector3(4, 6, 0) + new Vector3(1, 0, 2)) / 2, a.LocalPosition);
        AssertNear((new Vector3(4, 6, 0) + new Vector3(-3, 2, 7)) / 2, b.LocalPosition);

        // Playing goes on from the sampled 1.5 s, so one second is more than enough to reach the
        // end and stop.
        game.StepSeconds(1);
        AssertNear(new Vector3(1, 0, 2), a.LocalPosition);
        AssertNear(new Vector3(-3, 2, 7), b.LocalPosition);
        // The rotation track has a single key, at -40 degrees, and still turns each copy back to
        // the rotation its scene gave it.
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 30, 0), a.LocalRotation) < 0.01f);
        Assert.True(MathUtil.Angle(MathUtil.Euler(-10, 0, 0), b.LocalRotation) < 0.01f);
        Assert.False(a.SceneObject.GetComponent<AnimationPlayer>()!.IsPlaying());
    }

    /// <summary>
    /// The rest pose acts as a last key at the clip's length, so that length must be given and
    /// every written key must come before it. A key at 2 s in a 2 s clip already takes that place.
    /// </summary>
    [Theory]
    [InlineData("no length", "\"length\": 0", "[ { \"time\": 0, \"value\": [0, 1, 0] } ]", "a track that ends at rest needs the clip's \"length\"")]
    [InlineData("a key at the end", "\"length\": 2", "[ { \"time\": 0, \"value\": [0, 1, 0] }, { \"time\": 2, \"value\": [0, 2, 0] } ]", "its keys come before that (one is at 2 s)")]
    public void A_track_that_ends_at_rest_with_nowhere_to_put_its_last_key_fails_the_file(string what, string length, string keys, string expected)
    {
        // The mistake is caught while the text is parsed, so no game is needed.
        var e = Assert.Throws<SceneFileException>(() => SceneFiles.ParseScene(
            $$"""{ "objects": [ { "components": [ { "type": "AnimationPlayer", "clips": [ { "name": "intro", {{length}}, "tracks": [ { "endsAtRest": true, "position": {{keys}} } ] } ] } ] } ] }""",
            "assets/scenes/Rest.scene.json", "Rest"));
        // Assert.True is used here so that a failure shows which case it was and the whole
        // message.
        Assert.True(e.Message.Contains(expected), $"{what}: {e.Message}");
        Assert.Contains("clip 'intro'", e.Message);
    }
}
