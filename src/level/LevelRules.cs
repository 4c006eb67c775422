using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// What `check` asks of a level (a scene of the catalogue) beyond loading: it names no template from a test folder,
/// and its catapult throws the world's projectiles, not the plain stand-ins kept for tests and the practice range.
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
                foreach (var (field, ammo) in new[] { ("rockAmmo", catapult.rockAmmo), ("bombAmmo", catapult.bombAmmo), ("spikeAmmo", catapult.spikeAmmo) })
                {
                    // A test projectile the scene names itself is reported above, at its place.
                    if (ammo == null || !IsTestTemplate(ammo.Path) || named.Contains(ammo.Path)) continue;
                    yield return SceneFiles.Describe(scene.Name, $"$.objects[{i}]",
                        $"the catapult '{catapult.Name}' throws the test projectile '{ammo.Path}' ({field})");
                }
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
