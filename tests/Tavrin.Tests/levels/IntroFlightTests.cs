/*
 * Checks that, in each catalogued level whose scene text names the catapult prefab, the camera
 * begins its intro far off and finishes at its stored pose. The theory loads the scene twice: one
 * copy is never stepped and supplies the expected pose, while the driver plays the other. Poses
 * are compared in local space, relative to the camera's parent.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>The camera's intro flight of every level with the catapult, played headless from the real scenes.</summary>
public class IntroFlightTests
{
    public static TheoryData<string> LevelsWithTheCatapult()
    {
        var levels = new TheoryData<string>();
        // The closing quote in the search text keeps out prefabs whose names merely begin with
        // this path.
        foreach (var name in SceneFiles.SceneNames())
            if (LevelHelpers.Levels.ContainsKey(name) && SceneText(name).Contains("\"prefabs/level/Catapult\"")) levels.Add(name);
        return levels;
    }

    static string SceneText(string scene) => File.ReadAllText(Path.Combine(Assets.Root, "scenes", scene + SceneFiles.SceneExtension));

    [Theory]
    [MemberData(nameof(LevelsWithTheCatapult))]
    public void The_intro_flies_in_from_afar_and_ends_where_the_level_puts_its_camera(string scene)
    {
        // Where the scene file stands the camera, before anything has played.
        var placed = SceneFiles.LoadScene(scene).Roots.Single(r => r.Name == GameController.CatapultName)
            .Transform.Find(CameraHelpers.MainCameraName)!;
        using var level = new LevelDriver(SceneText(scene), scene);
        var camera = SceneObject.Find(CameraHelpers.MainCameraName)!.Transform;

        level.StepSeconds(1);
        // A camera that never moved would pass both final checks; this one catches it.
        Assert.True(Vector3.Distance(placed.LocalPosition, camera.LocalPosition) > 10f, $"{scene}: the flight starts far from the catapult");

        level.WaitUntilReady();
        Assert.True(Vector3.Distance(placed.LocalPosition, camera.LocalPosition) < 1e-3f, $"{scene}: ends at {camera.LocalPosition}, placed at {placed.LocalPosition}");
        Assert.True(MathUtil.Angle(placed.LocalRotation, camera.LocalRotation) < 0.01f, $"{scene}: turned {MathUtil.Angle(placed.LocalRotation, camera.LocalRotation)}° off");
    }
}
