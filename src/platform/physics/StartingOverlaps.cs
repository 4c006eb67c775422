namespace Tavrin.Platform;

/// <summary>
/// Pieces of a scene laid inside each other: the solver pushes them apart on the first step, which wakes a castle that
/// should stand still until hit and throws its pieces about. The check command runs this over every scene.
/// </summary>
public static class StartingOverlaps
{
    /// <summary>
    /// How deep two solid shapes may start inside each other, beyond the skins they grow by: the contact's own slop, within
    /// which the solver does not push them apart.
    /// </summary>
    public const float Tolerance = 0.01f;

    /// <summary>One line per pair of pieces in a scene that start overlapping, loading each scene in a headless engine.</summary>
    public static List<string> CheckScenes(IEnumerable<string> scenes)
    {
        var problems = new List<string>();
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        var folder = Path.Combine(Path.GetTempPath(), "tavrin-check-" + Environment.ProcessId);
        try
        {
            foreach (var scene in scenes)
            {
                using var host = new HeadlessHost(new HostOptions { DataFolder = folder });
                // A scene that does not load is reported by the file check.
                try { host.LoadScene(scene); }
                catch (Exception e) when (e is SceneFileException or ResourceException) { continue; }
                foreach (var (a, b, depth) in host.Engine.Physics.StartingOverlaps(Tolerance))
                    problems.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"{SceneFiles.SceneLabel(scene)}: '{PathOf(a)}' and '{PathOf(b)}' start {depth:F3} m inside each other"));
            }
        }
        finally
        {
            Log.EchoToStandardError = echo;
            Log.SetDataFolder(null);
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return problems;
    }

    static string PathOf(Collider c)
    {
        var names = new List<string>();
        for (var t = c.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }
}
