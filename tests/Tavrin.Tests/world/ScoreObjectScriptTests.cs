/*
 * Checks the floating score label: its text, its flight towards the object named
 * ScoreObjectTarget, its turn to the camera and its removal after about four seconds. The first
 * two tests place the label in the scene themselves, with and without a target and camera; the
 * last has a castle piece make one and finds it by name.
 */
using System.Numerics;
using Tavrin.Platform;
using static Tavrin.Tests.World.WorldScene;

namespace Tavrin.Tests.World;

public class ScoreObjectScriptTests
{
    const string Camera = """{ "name": "Main_Camera", "position": [0, 5, 20], "components": [ { "type": "Camera", "isMain": true } ] }""";
    const string Target = """{ "name": "ScoreObjectTarget", "position": [0, 15, 10] }""";

    [Fact]
    public void A_label_of_250_shows_250_flies_towards_its_target_facing_the_camera_and_is_gone_after_about_four_seconds()
    {
        using var world = new WorldScene(Camera, Target, Place("ScoreObject", "Label", new Vector3(0, 2, 0), "\"ScoreObjectScript\": { \"pointValue\": 250 }"));
        world.Step();
        var label = Get<ScoreObjectScript>("Label");
        Assert.Equal("250", label.text);
        Assert.Equal(-Vector3.One, label.Transform.LocalScale);

        world.StepSeconds(1);
        var at = label.Transform.Position;
        var target = new Vector3(0, 15, 10);
        Assert.True(Vector3.Distance(at, target) < Vector3.Distance(new Vector3(0, 2, 0), target) - 0.1f, $"the label is at {at}");
        var toCamera = Vector3.Normalize(new Vector3(0, 5, 20) - at);
        // Above 0.999 means the label faces the camera to within about 2.6 degrees, measured from
        // where it has flown to and not from where it began.
        Assert.True(Vector3.Dot(label.Transform.Forward, toCamera) > 0.999f);

        // The label is about 3.8 s old at this check and 4.2 s at the next, so its end is pinned
        // between the two.
        world.StepSeconds(2.8);
        Assert.NotNull(SceneObject.Find("Label"));
        world.StepSeconds(0.4);
        Assert.Null(SceneObject.Find("Label"));
    }

    [Fact]
    public void Without_a_target_in_the_scene_the_label_stays_where_it_was_made_and_still_goes()
    {
        using var world = new WorldScene(Place("ScoreObject", "Label", new Vector3(3, 2, 1)));
        world.StepSeconds(2);
        // Compared exactly, since without a target the label must not drift at all.
        Assert.Equal(new Vector3(3, 2, 1), Object("Label").Transform.Position);
        world.StepSeconds(2.2);
        Assert.Null(SceneObject.Find("Label"));
    }

    [Fact]
    public void A_castle_piece_may_be_told_by_name_to_make_a_label_with_its_points()
    {
        using var world = new WorldScene(Camera, Target, Place("Block_1x1x1", "Stone", new Vector3(0, 0.5f, 0)));
        world.Step();
        var stone = Get<ColliderScript>("Stone");
        // The method is not public, so it is found by its name as text. Renaming it would still
        // compile, and this test would then fail on the null result.
        typeof(ColliderScript).GetMethod("SpawnScoreObject", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(stone, new object[] { 100f });
        world.Step();
        var label = Get<ScoreObjectScript>("ScoreObject");
        Assert.Equal("100", label.text);
    }
}
