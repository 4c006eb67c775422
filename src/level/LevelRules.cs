using System.Numerics;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// What `check` asks of a level (a scene of the catalogue) beyond loading: it names no template from a test folder,
/// its catapult throws the world's projectiles, not the plain stand-ins kept for tests and the practice range, and its
/// camera stands on the catapult's line of throw, so every shot flies up one line of the screen whatever its range.
/// Sandboxes and test scenes may use test templates.
/// </summary>
public static class LevelRules
{
    public static IEnumerable<string> Problems(LoadedScene scene)
    {
        if (!LevelHelpers.Levels.ContainsKey(scene.Name)) yield break;
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (path, place) in scene.TemplatesNamed)
        {
            if (!IsTestTemplate(path)) continue;
            named.Add(path);
            yield return SceneFiles.Describe(scene.Name, place, $"a level names the test template '{path}'");
        }
        for (int i = 0; i < scene.Roots.Count; i++)
            foreach (var catapult in scene.Roots[i].GetComponentsInChildren<GameController>(includeInactive: true))
            {
                if (CameraBesideTheThrow(catapult) is { } metres)
                    yield return SceneFiles.Describe(scene.Name, $"$.objects[{i}]",
                        $"the catapult '{catapult.Name}' has its camera {metres.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} m beside its line of throw; " +
                        "put the camera on it (the catapult's x 0 for the standard catapult) so shots land along one line on screen");
                foreach (var (field, ammo) in new[] { ("rockAmmo", catapult.rockAmmo), ("bombAmmo", catapult.bombAmmo), ("spikeAmmo", catapult.spikeAmmo) })
                {
                    // A test projectile the scene names itself is reported above, at its place.
                    if (ammo == null || !IsTestTemplate(ammo.Path) || named.Contains(ammo.Path)) continue;
                    yield return SceneFiles.Describe(scene.Name, $"$.objects[{i}]",
                        $"the catapult '{catapult.Name}' throws the test projectile '{ammo.Path}' ({field})");
                }
            }
    }

    /// <summary>Further than this from the vertical plane a throw flies in, the camera sees shots drift across the screen with range.</summary>
    public const float CameraOffThrowTolerance = 0.05f;

    /// <summary>How far the catapult's main camera stands from the vertical plane of its throw, when that is more than the tolerance.</summary>
    public static float? CameraBesideTheThrow(GameController catapult)
    {
        var root = catapult.SceneObject.Transform;
        SceneObject? Part(string name) => root.FindDeep(name)?.SceneObject;
        var camera = root.Find(CameraHelpers.MainCameraName);
        var aim = new CatapultAim(catapult.SceneObject, Part(GameController.ArmName), Part(GameController.CrossBeamName),
            Part(GameController.ReleaseName), Part(GameController.SpawnPointName), static () => 1f);
        var across = Vector3.Cross(aim.LaunchDirection, Vector3.UnitY);
        if (camera == null || across.LengthSquared() < 1e-8f) return null;
        float beside = MathF.Abs(Vector3.Dot(camera.Position - aim.LaunchPoint, Vector3.Normalize(across)));
        return beside > CameraOffThrowTolerance ? beside : null;
    }

    /// <summary>A template under a folder named "test", such as "prefabs/level/test/Rock".</summary>
    public static bool IsTestTemplate(string path)
    {
        var parts = path.Split('/');
        for (int i = 0; i < parts.Length - 1; i++)
            if (parts[i].Equals("test", StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
