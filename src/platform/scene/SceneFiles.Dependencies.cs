namespace Tavrin.Platform;

public static partial class SceneFiles
{
    /// <summary>
    /// The files a scene is built from: its own file and every template file it uses, through other templates too,
    /// as full paths. The scene is read to find them, so a broken file throws as loading it would.
    /// </summary>
    public static IReadOnlyList<string> FilesOf(string sceneName)
    {
        var scene = LoadScene(sceneName);
        var files = new List<string> { Path.Combine(Assets.Root, SceneFolder, sceneName + SceneExtension) };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>(scene.TemplatesNamed.Select(t => t.Path).Reverse());
        while (pending.Count > 0)
        {
            string path = pending.Pop();
            if (!seen.Add(path)) continue;
            files.Add(Assets.FullPath(path + TemplateExtension));
            foreach (var named in LoadTemplate(path).TemplatesNamed.Reverse()) pending.Push(named);
        }
        return files;
    }
}
