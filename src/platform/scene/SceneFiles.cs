using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavrin.Platform;

/// <summary>
/// Reads scene files (assets/scenes/NAME.scene.json) and template files (assets/PATH.json).
/// Both are JSON with comments and trailing commas. Every name and path in a file is resolved here, once;
/// a problem fails the whole file with its name, the JSON path and the line.
/// </summary>
public static partial class SceneFiles
{
    public const string SceneFolder = "scenes";
    public const string SceneExtension = ".scene.json";
    public const string TemplateExtension = ".json";

    /// <summary>Folders under assets/ that hold JSON that is not a template.</summary>
    static readonly string[] nonTemplateFolders = { "scenes", "sounds", "data", "fonts", "textures" };

    static readonly Dictionary<string, Template> templates = new();
    static readonly HashSet<string> loading = new();
    static readonly object gate = new();


    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9_\\-]*$")]
    private static partial Regex SceneNamePattern();

    public static bool IsValidSceneName(string name) => name.Length <= 128 && SceneNamePattern().IsMatch(name);

    public static string SceneLabel(string name) => $"assets/{SceneFolder}/{name}{SceneExtension}";

    public static bool SceneExists(string name) =>
        IsValidSceneName(name) && File.Exists(Path.Combine(Assets.Root, SceneFolder, name + SceneExtension));

    /// <summary>The names of every scene file, sorted.</summary>
    public static string[] SceneNames()
    {
        var dir = Path.Combine(Assets.Root, SceneFolder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + SceneExtension)
            .Select(f => Path.GetFileName(f)[..^SceneExtension.Length])
            .Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The resource paths of every template file, sorted.</summary>
    public static string[] TemplatePaths()
    {
        if (!Directory.Exists(Assets.Root)) return Array.Empty<string>();
        return Directory.GetFiles(Assets.Root, "*" + TemplateExtension, SearchOption.AllDirectories)
            .Select(f => Assets.ToResourcePath(f, TemplateExtension))
            .Where(p => !nonTemplateFolders.Contains(p.Split('/')[0]))
            .Order(StringComparer.Ordinal).ToArray();
    }

    public static LoadedScene LoadScene(string name)
    {
        if (!IsValidSceneName(name))
            throw new SceneFileException($"scene '{name}'", "$", 0, "not a scene name (letters, digits, '_' and '-' only)");
        var label = SceneLabel(name);
        var file = Path.Combine(Assets.Root, SceneFolder, name + SceneExtension);
        if (!File.Exists(file)) throw new SceneFileException(label, "$", 0, "no such scene file");
        return ParseScene(File.ReadAllText(file), label, name);
    }

    /// <summary>Builds a scene from file text; <paramref name="label"/> names the file in messages.</summary>
    public static LoadedScene ParseScene(string text, string label, string name)
    {
        var build = new FileBuild(label, text);
        using var doc = build.Parse();
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw build.Fail("$", "a scene file holds an object with \"objects\"");
        var environment = new SceneEnvironment();
        var roots = new List<SceneObject>();
        foreach (var prop in root.EnumerateObject())
        {
            string place = "$." + prop.Name;
            switch (prop.Name)
            {
                case "environment":
                    build.ExpectObject(prop.Value, place);
                    build.BindMembers(environment, prop.Value, place, scope: null, skip: null);
                    break;
                case "objects":
                    if (prop.Value.ValueKind != JsonValueKind.Array) throw build.Fail(place, "expected a list of objects");
                    int i = 0;
                    foreach (var node in prop.Value.EnumerateArray())
                    {
                        var obj = build.BuildNode(node, $"{place}[{i++}]");
                        build.Roots.Add(obj);
                        roots.Add(obj);
                    }
                    break;
                default:
                    throw build.Fail(place, $"unknown key '{prop.Name}' (a scene has \"environment\" and \"objects\")");
            }
        }
        build.ResolveAll();
        return new LoadedScene { Name = name, Environment = environment, Roots = roots, TemplatesNamed = build.TemplatesNamed };
    }

    /// <summary>The template at a resource path, loaded once and kept.</summary>
    public static Template LoadTemplate(string path)
    {
        // Keyed by the assets folder too: a test may read its own folder while others read the game's.
        var key = Assets.Root + "|" + path;
        lock (gate)
        {
            if (templates.TryGetValue(key, out var cached)) return cached;
            if (!Assets.IsSafePath(path, out var reason)) throw new ResourceException(path, reason);
            var label = $"assets/{path}{TemplateExtension}";
            var file = Assets.FullPath(path + TemplateExtension);
            if (!File.Exists(file)) throw new ResourceException(path, $"no template file {label}");
            if (!loading.Add(key)) throw new SceneFileException(label, "$", 0, "the template includes itself");
            try
            {
                var template = ParseTemplate(File.ReadAllText(file), label, path);
                templates[key] = template;
                return template;
            }
            finally { loading.Remove(key); }
        }
    }

    public static Template ParseTemplate(string text, string label, string path)
    {
        var build = new FileBuild(label, text);
        using var doc = build.Parse();
        var root = build.BuildNode(doc.RootElement, "$");
        build.Roots.Add(root);
        build.ResolveAll();
        return new Template(path, root) { TemplatesNamed = build.TemplatesNamed.Select(t => t.Path).Distinct().ToArray() };
    }

    /// <summary>Forgets loaded templates, so files changed on disk are read again.</summary>
    public static void ForgetTemplates()
    {
        lock (gate) templates.Clear();
    }

    /// <summary>
    /// Loads every scene and template under assets/; returns one line per broken file, and per problem that
    /// <paramref name="sceneRules"/> (the game's own rules for its scenes) finds in a scene that loads.
    /// </summary>
    public static (List<string> Problems, int Scenes, int Templates) CheckAll(Func<LoadedScene, IEnumerable<string>>? sceneRules = null)
    {
        var problems = new List<string>();
        ForgetTemplates();
        var templatePaths = TemplatePaths();
        foreach (var path in templatePaths)
        {
            try { LoadTemplate(path); }
            catch (Exception e) when (e is SceneFileException or ResourceException) { problems.Add(e.Message); }
        }
        var scenes = SceneNames();
        foreach (var name in scenes)
        {
            try
            {
                var scene = LoadScene(name);
                if (sceneRules != null) problems.AddRange(sceneRules(scene));
            }
            catch (Exception e) when (e is SceneFileException or ResourceException) { problems.Add(e.Message); }
        }
        return (problems.Distinct().ToList(), scenes.Length, templatePaths.Length);
    }

    /// <summary>A problem at a place in a scene file, as load failures read: "FILE:LINE: PLACE: problem".</summary>
    public static string Describe(string sceneName, string place, string problem)
    {
        var file = Path.Combine(Assets.Root, SceneFolder, sceneName + SceneExtension);
        int line = IsValidSceneName(sceneName) && File.Exists(file) ? JsonLocator.LineOf(File.ReadAllText(file), place) : 0;
        return new SceneFileException(SceneLabel(sceneName), place, line, problem).Message;
    }
}
