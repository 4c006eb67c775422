using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tavrin.Platform;

/// <summary>A scene read from its file: its environment and its root objects, built but not yet in the running scene.</summary>
public sealed class LoadedScene
{
    public required string Name { get; init; }
    public required SceneEnvironment Environment { get; init; }
    public required List<SceneObject> Roots { get; init; }
}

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

    static readonly JsonDocumentOptions jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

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
        return new LoadedScene { Name = name, Environment = environment, Roots = roots };
    }

    /// <summary>The template at a resource path, loaded once and kept.</summary>
    public static Template LoadTemplate(string path)
    {
        lock (gate)
        {
            if (templates.TryGetValue(path, out var cached)) return cached;
            if (!Assets.IsSafePath(path, out var reason)) throw new ResourceException(path, reason);
            var label = $"assets/{path}{TemplateExtension}";
            var file = Assets.FullPath(path + TemplateExtension);
            if (!File.Exists(file)) throw new ResourceException(path, $"no template file {label}");
            if (!loading.Add(path)) throw new SceneFileException(label, "$", 0, "the template includes itself");
            try
            {
                var template = ParseTemplate(File.ReadAllText(file), label, path);
                templates[path] = template;
                return template;
            }
            finally { loading.Remove(path); }
        }
    }

    public static Template ParseTemplate(string text, string label, string path)
    {
        var build = new FileBuild(label, text);
        using var doc = build.Parse();
        var root = build.BuildNode(doc.RootElement, "$");
        build.Roots.Add(root);
        build.ResolveAll();
        return new Template(path, root);
    }

    /// <summary>Forgets loaded templates, so files changed on disk are read again.</summary>
    public static void ForgetTemplates()
    {
        lock (gate) templates.Clear();
    }

    /// <summary>Loads every scene and template under assets/; returns one line per broken file.</summary>
    public static (List<string> Problems, int Scenes, int Templates) CheckAll()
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
            try { LoadScene(name); }
            catch (Exception e) when (e is SceneFileException or ResourceException) { problems.Add(e.Message); }
        }
        return (problems.Distinct().ToList(), scenes.Length, templatePaths.Length);
    }

    // ------------------------------------------------------------------

    /// <summary>The state of reading one file: where it is, and the references still to resolve.</summary>
    internal sealed class FileBuild
    {
        readonly string label;
        readonly string text;
        readonly List<(string Name, Type Type, string Place, SceneObject? Scope, Action<object?> Assign)> refs = new();
        readonly List<(EventBinding Binding, string Place, SceneObject? Scope, Type? ValueType)> events = new();
        readonly List<(Component Component, string Place)> written = new();

        public FileBuild(string label, string text)
        {
            this.label = label;
            this.text = text;
        }

        public List<SceneObject> Roots { get; } = new();

        public JsonDocument Parse()
        {
            try { return JsonDocument.Parse(text, jsonOptions); }
            catch (JsonException e)
            {
                int line = (int)(e.LineNumber ?? -1) + 1;
                string why = e.Message.Split(". ")[0].TrimEnd('.');
                throw new SceneFileException(label, $"column {(e.BytePositionInLine ?? 0) + 1}", line, $"malformed JSON: {why}");
            }
        }

        public SceneFileException Fail(string place, string problem) =>
            new(label, place, JsonLocator.LineOf(text, place), problem);

        public void ExpectObject(JsonElement e, string place)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(place, $"expected an object, found {Describe(e)}");
        }

        // ---- objects ----

        static readonly HashSet<string> nodeKeys = new()
        {
            "name", "tag", "active", "position", "rotation", "scale", "template", "components", "children", "overrides", "survive", "comment",
        };

        public SceneObject BuildNode(JsonElement node, string place)
        {
            ExpectObject(node, place);
            if (node.TryGetProperty("generate", out var kind)) return BuildGenerator(node, kind, place);

            SceneObject obj;
            if (node.TryGetProperty("template", out var templateName))
            {
                var template = TemplateAt(templateName, place + ".template");
                obj = ObjectCloner.CloneTree(template.Prototype);
            }
            else obj = new SceneObject("Object", engine: null);

            foreach (var prop in node.EnumerateObject())
                if (!nodeKeys.Contains(prop.Name)) throw Fail(place + "." + prop.Name, $"unknown key '{prop.Name}'");

            ApplyObjectProperties(obj, node, place);

            if (node.TryGetProperty("overrides", out var overrides)) ApplyOverrides(obj, overrides, place + ".overrides");

            if (node.TryGetProperty("components", out var comps))
            {
                if (comps.ValueKind != JsonValueKind.Array) throw Fail(place + ".components", "expected a list of components");
                int i = 0;
                foreach (var c in comps.EnumerateArray()) AddComponentFrom(obj, c, $"{place}.components[{i++}]");
            }

            if (node.TryGetProperty("children", out var children))
            {
                if (children.ValueKind != JsonValueKind.Array) throw Fail(place + ".children", "expected a list of objects");
                int i = 0;
                foreach (var c in children.EnumerateArray())
                {
                    var child = BuildNode(c, $"{place}.children[{i++}]");
                    child.Transform.SetParentQuiet(obj.Transform);
                }
            }

            if (node.TryGetProperty("survive", out var survive)) obj.SurvivesFlag = Bool(survive, place + ".survive");
            return obj;
        }

        void ApplyObjectProperties(SceneObject obj, JsonElement node, string place)
        {
            foreach (var prop in node.EnumerateObject())
            {
                string at = place + "." + prop.Name;
                switch (prop.Name)
                {
                    case "name": obj.Name = Text(prop.Value, at); break;
                    case "tag": obj.Tag = Text(prop.Value, at); break;
                    case "active": obj.SetActiveSelfQuiet(Bool(prop.Value, at)); break;
                    case "position": obj.Transform.LocalPosition = (Vector3)ConvertNow(prop.Value, typeof(Vector3), at)!; break;
                    case "rotation": obj.Transform.LocalRotation = (Quaternion)ConvertNow(prop.Value, typeof(Quaternion), at)!; break;
                    case "scale":
                        obj.Transform.LocalScale = prop.Value.ValueKind == JsonValueKind.Number
                            ? new Vector3(Number(prop.Value, at))
                            : (Vector3)ConvertNow(prop.Value, typeof(Vector3), at)!;
                        break;
                }
            }
        }

        void AddComponentFrom(SceneObject obj, JsonElement c, string place)
        {
            ExpectObject(c, place);
            if (!c.TryGetProperty("type", out var typeName)) throw Fail(place, "a component needs a \"type\"");
            string name = Text(typeName, place + ".type");
            var type = TypeRegistry.Find(name) ?? throw Fail(place + ".type", $"unknown component type '{name}'");
            var component = (Component)Activator.CreateInstance(type)!;
            obj.AddComponent(component);
            BindMembers(component, c, place, obj, skip: "type");
            written.Add((component, place));
        }

        void ApplyOverrides(SceneObject root, JsonElement overrides, string place)
        {
            ExpectObject(overrides, place);
            foreach (var prop in overrides.EnumerateObject())
            {
                string at = $"{place}.{prop.Name}";
                ExpectObject(prop.Value, at);
                string key = prop.Name;
                string path;
                string? typeName;
                int colon = key.LastIndexOf(':');
                if (colon >= 0) { path = key[..colon]; typeName = key[(colon + 1)..]; }
                else if (TypeRegistry.Find(key) != null) { path = ""; typeName = key; }
                else { path = key; typeName = null; }

                var target = path is "" or "." ? root : root.Transform.Find(path)?.SceneObject
                    ?? throw Fail(at, $"'{root.Name}' has no child '{path}'");
                if (typeName == null)
                {
                    foreach (var p in prop.Value.EnumerateObject())
                        if (p.Name is not ("name" or "tag" or "active" or "position" or "rotation" or "scale"))
                            throw Fail($"{at}.{p.Name}", $"unknown key '{p.Name}' for an object (name, tag, active, position, rotation, scale)");
                    ApplyObjectProperties(target, prop.Value, at);
                    continue;
                }
                var component = target.Components.FirstOrDefault(c => c.GetType().Name == typeName)
                    ?? throw Fail(at, $"'{target.Name}' has no component '{typeName}'");
                BindMembers(component, prop.Value, at, target, skip: null);
                written.Add((component, at));
            }
        }

        Template TemplateAt(JsonElement value, string place)
        {
            string path = Text(value, place);
            if (!Assets.IsSafePath(path, out var reason)) throw Fail(place, $"'{path}': {reason}");
            try { return LoadTemplate(path); }
            catch (ResourceException e) { throw Fail(place, $"missing template '{path}' ({e.Reason})"); }
        }

        // ---- generators ----

        static readonly HashSet<string> generatorKeys = new()
        {
            "generate", "name", "tag", "active", "template", "count", "spacing", "stagger", "centered", "position", "rotation", "scale",
            "overrides", "radius", "rows", "rowHeight", "facing", "arc", "startAngle", "comment",
        };

        SceneObject BuildGenerator(JsonElement node, JsonElement kind, string place)
        {
            string what = Text(kind, place + ".generate");
            foreach (var prop in node.EnumerateObject())
                if (!generatorKeys.Contains(prop.Name)) throw Fail(place + "." + prop.Name, $"unknown key '{prop.Name}' for a generator");
            if (!node.TryGetProperty("template", out var templateName)) throw Fail(place, "a generator needs a \"template\" to copy");
            var template = TemplateAt(templateName, place + ".template");
            string name = node.TryGetProperty("name", out var n) ? Text(n, place + ".name") : what;
            var group = new SceneObject(name, engine: null);
            foreach (var prop in node.EnumerateObject())
            {
                string at = place + "." + prop.Name;
                switch (prop.Name)
                {
                    case "tag": group.Tag = Text(prop.Value, at); break;
                    case "active": group.SetActiveSelfQuiet(Bool(prop.Value, at)); break;
                    case "position": group.Transform.LocalPosition = (Vector3)ConvertNow(prop.Value, typeof(Vector3), at)!; break;
                    case "rotation": group.Transform.LocalRotation = (Quaternion)ConvertNow(prop.Value, typeof(Quaternion), at)!; break;
                }
            }
            node.TryGetProperty("overrides", out var overrides);
            bool hasOverrides = overrides.ValueKind == JsonValueKind.Object;

            SceneObject Copy(string copyName, Vector3 at, Quaternion rotation)
            {
                var copy = ObjectCloner.CloneTree(template.Prototype);
                copy.Name = copyName;
                copy.Transform.SetLocalPose(at, rotation * copy.Transform.LocalRotation, copy.Transform.LocalScale);
                if (hasOverrides) ApplyOverrides(copy, overrides, place + ".overrides");
                copy.Transform.SetParentQuiet(group.Transform);
                return copy;
            }

            switch (what)
            {
                case "wall":
                {
                    // A wall of columns along X and rows up Y (and layers along Z), bottom row at the group's origin.
                    var count = Ints(node, "count", place, 2, 3);
                    var spacing = (Vector3)ConvertNow(Required(node, "spacing", place), typeof(Vector3), place + ".spacing")!;
                    float stagger = node.TryGetProperty("stagger", out var s) ? Number(s, place + ".stagger") : 0f;
                    bool centered = !node.TryGetProperty("centered", out var c) || Bool(c, place + ".centered");
                    int cols = count[0], rows = count[1], layers = count.Length > 2 ? count[2] : 1;
                    float x0 = centered ? -(cols - 1) * spacing.X * 0.5f : 0f;
                    float z0 = centered ? -(layers - 1) * spacing.Z * 0.5f : 0f;
                    for (int layer = 0; layer < layers; layer++)
                        for (int row = 0; row < rows; row++)
                            for (int col = 0; col < cols; col++)
                            {
                                float shift = row % 2 == 1 ? stagger * spacing.X : 0f;
                                var at = new Vector3(x0 + col * spacing.X + shift, row * spacing.Y, z0 + layer * spacing.Z);
                                string copyName = layers > 1 ? $"{name}_{layer}_{row}_{col}" : $"{name}_{row}_{col}";
                                Copy(copyName, at, Quaternion.Identity);
                            }
                    break;
                }
                case "ring":
                {
                    // Copies around the group's Y axis; each copy's back (+Z) faces out unless told otherwise.
                    int count = Ints(node, "count", place, 1, 1)[0];
                    float radius = Number(Required(node, "radius", place), place + ".radius");
                    int rows = node.TryGetProperty("rows", out var r) ? (int)WholeNumber(r, place + ".rows") : 1;
                    float rowHeight = node.TryGetProperty("rowHeight", out var h) ? Number(h, place + ".rowHeight") : 1f;
                    float arc = node.TryGetProperty("arc", out var a) ? Number(a, place + ".arc") : 360f;
                    float start = node.TryGetProperty("startAngle", out var st) ? Number(st, place + ".startAngle") : 0f;
                    bool stagger = node.TryGetProperty("stagger", out var sg) && (sg.ValueKind == JsonValueKind.True || sg.ValueKind == JsonValueKind.Number && sg.GetDouble() != 0);
                    string facing = node.TryGetProperty("facing", out var f) ? Text(f, place + ".facing") : "out";
                    if (facing is not ("out" or "in" or "none")) throw Fail(place + ".facing", "facing is \"out\", \"in\" or \"none\"");
                    float step = arc >= 360f ? 360f / count : arc / Math.Max(1, count - 1);
                    for (int row = 0; row < rows; row++)
                        for (int i = 0; i < count; i++)
                        {
                            float deg = start + i * step + (stagger && row % 2 == 1 ? step * 0.5f : 0f);
                            float rad = deg * MathUtil.Deg2Rad;
                            var at = new Vector3(MathF.Sin(rad) * radius, row * rowHeight, MathF.Cos(rad) * radius);
                            var rotation = facing switch
                            {
                                "out" => MathUtil.Euler(0, deg, 0),
                                "in" => MathUtil.Euler(0, deg + 180f, 0),
                                _ => Quaternion.Identity,
                            };
                            Copy($"{name}_{row}_{i}", at, rotation);
                        }
                    break;
                }
                default:
                    throw Fail(place + ".generate", $"unknown generator '{what}' (\"wall\" or \"ring\")");
            }
            return group;
        }

        JsonElement Required(JsonElement node, string key, string place) =>
            node.TryGetProperty(key, out var v) ? v : throw Fail(place, $"the generator needs \"{key}\"");

        int[] Ints(JsonElement node, string key, string place, int min, int max)
        {
            var v = Required(node, key, place);
            string at = place + "." + key;
            int[] values;
            if (v.ValueKind == JsonValueKind.Number) values = new[] { (int)WholeNumber(v, at) };
            else if (v.ValueKind == JsonValueKind.Array) values = v.EnumerateArray().Select((e, i) => (int)WholeNumber(e, $"{at}[{i}]")).ToArray();
            else throw Fail(at, $"expected a whole number or a list of them, found {Describe(v)}");
            if (values.Length < min || values.Length > max) throw Fail(at, $"expected {min} to {max} counts");
            if (values.Any(x => x < 1 || x > 10000)) throw Fail(at, "counts are 1 to 10000");
            return values;
        }

        // ---- members ----

        public void BindMembers(object target, JsonElement obj, string place, SceneObject? scope, string? skip)
        {
            var type = target.GetType();
            foreach (var prop in obj.EnumerateObject())
            {
                if (prop.Name == skip || prop.Name == "comment") continue;
                string at = place + "." + prop.Name;
                var slot = MemberTable.Find(type, prop.Name) ?? throw Fail(at, $"{type.Name} has no field '{prop.Name}'");
                Convert(prop.Value, slot.Type, at, scope, v => slot.Set(target, v));
            }
        }

        object? ConvertNow(JsonElement value, Type type, string place)
        {
            object? result = null;
            Convert(value, type, place, null, v => result = v);
            return result;
        }

        void Convert(JsonElement v, Type t, string place, SceneObject? scope, Action<object?> assign)
        {
            var underlying = Nullable.GetUnderlyingType(t);
            if (underlying != null)
            {
                if (v.ValueKind == JsonValueKind.Null) { assign(null); return; }
                t = underlying;
            }
            if (v.ValueKind == JsonValueKind.Null)
            {
                if (t.IsValueType) throw Fail(place, $"expected {Expected(t)}, found null");
                assign(null);
                return;
            }

            if (t == typeof(string)) { assign(Text(v, place)); return; }
            if (t == typeof(bool)) { assign(Bool(v, place)); return; }
            if (t == typeof(int)) { assign(checked((int)WholeNumber(v, place, int.MinValue, int.MaxValue))); return; }
            if (t == typeof(long)) { assign(WholeNumber(v, place)); return; }
            if (t == typeof(short) || t == typeof(byte) || t == typeof(uint))
            {
                assign(System.Convert.ChangeType(WholeNumber(v, place, 0, t == typeof(byte) ? byte.MaxValue : t == typeof(short) ? short.MaxValue : uint.MaxValue), t));
                return;
            }
            if (t == typeof(float)) { assign(Number(v, place)); return; }
            if (t == typeof(double)) { assign((double)NumberD(v, place)); return; }
            if (t.IsEnum) { assign(EnumValue(v, t, place)); return; }
            if (t == typeof(Vector2)) { var f = Floats(v, place, 2, 2); assign(new Vector2(f[0], f[1])); return; }
            if (t == typeof(Vector3)) { var f = Floats(v, place, 3, 3); assign(new Vector3(f[0], f[1], f[2])); return; }
            if (t == typeof(Vector4)) { var f = Floats(v, place, 4, 4); assign(new Vector4(f[0], f[1], f[2], f[3])); return; }
            if (t == typeof(Quaternion))
            {
                var f = Floats(v, place, 3, 4);
                assign(f.Length == 3 ? MathUtil.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])));
                return;
            }
            if (t == typeof(Color)) { assign(ColorValue(v, place)); return; }

            if (t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
            {
                if (v.ValueKind != JsonValueKind.String) throw Fail(place, $"expected the name of an object, found {Describe(v)}");
                refs.Add((v.GetString()!, t, place, scope, assign));
                return;
            }
            if (t == typeof(Template)) { assign(TemplateAt(v, place)); return; }
            if (Resources.IsResourceType(t))
            {
                string path = Text(v, place);
                if (!Assets.IsSafePath(path, out var reason)) throw Fail(place, $"'{path}': {reason}");
                object? loaded;
                try { loaded = Resources.Load(t, path); }
                catch (ResourceException e) { throw Fail(place, e.Reason); }
                catch (SceneFileException) { throw; }
                catch (Exception e) { throw Fail(place, $"cannot load '{path}': {e.Message}"); }
                if (loaded == null) throw Fail(place, $"no {t.Name} at '{path}'");
                assign(loaded);
                return;
            }
            if (t == typeof(WidgetEvent) || IsValueEvent(t, out _))
            {
                IsValueEvent(t, out var valueType);
                var evt = Activator.CreateInstance(t)!;
                var bindings = Bindings(v, place, scope, valueType);
                t.GetProperty("Bindings")!.SetValue(evt, bindings);
                assign(evt);
                return;
            }
            if (t.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected a list, found {Describe(v)}");
                var elementType = t.GetElementType()!;
                var array = Array.CreateInstance(elementType, v.GetArrayLength());
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    int index = i++;
                    Convert(e, elementType, $"{place}[{index}]", scope, x => array.SetValue(x, index));
                }
                assign(array);
                return;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected a list, found {Describe(v)}");
                var elementType = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                object? blank = elementType.IsValueType ? Activator.CreateInstance(elementType) : null;
                int i = 0;
                foreach (var e in v.EnumerateArray())
                {
                    int index = i++;
                    list.Add(blank);
                    Convert(e, elementType, $"{place}[{index}]", scope, x => list[index] = x);
                }
                assign(list);
                return;
            }
            if (v.ValueKind == JsonValueKind.Object && !t.IsAbstract && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null)
                && !typeof(Delegate).IsAssignableFrom(t))
            {
                var instance = Activator.CreateInstance(t)!;
                BindMembers(instance, v, place, scope, skip: null);
                assign(instance);
                return;
            }
            throw Fail(place, $"expected {Expected(t)}, found {Describe(v)}");
        }

        List<EventBinding> Bindings(JsonElement v, string place, SceneObject? scope, Type? valueType)
        {
            var list = new List<EventBinding>();
            if (v.ValueKind == JsonValueKind.Object) list.Add(Binding(v, place, scope, valueType));
            else if (v.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var e in v.EnumerateArray()) list.Add(Binding(e, $"{place}[{i++}]", scope, valueType));
            }
            else throw Fail(place, $"expected {{\"target\": name, \"call\": operation}} or a list of them, found {Describe(v)}");
            return list;
        }

        EventBinding Binding(JsonElement v, string place, SceneObject? scope, Type? valueType)
        {
            ExpectObject(v, place);
            string? target = null, call = null, component = null;
            object? arg = null;
            bool hasArg = false;
            foreach (var p in v.EnumerateObject())
            {
                string at = place + "." + p.Name;
                switch (p.Name)
                {
                    case "target": target = Text(p.Value, at); break;
                    case "call": call = Text(p.Value, at); break;
                    case "component": component = Text(p.Value, at); break;
                    case "arg":
                        hasArg = true;
                        arg = p.Value.ValueKind switch
                        {
                            JsonValueKind.Number => p.Value.TryGetInt32(out var iv) ? iv : (object)(float)p.Value.GetDouble(),
                            JsonValueKind.String => p.Value.GetString(),
                            JsonValueKind.True => true,
                            JsonValueKind.False => false,
                            _ => throw Fail(at, "an event's argument is a number, a text or true/false"),
                        };
                        break;
                    default: throw Fail(at, $"unknown key '{p.Name}' (target, call, component, arg)");
                }
            }
            if (call == null) throw Fail(place, "the event needs \"call\": the operation's name");
            var binding = new EventBinding { Operation = call, Component = component, Argument = arg, HasArgument = hasArg, TargetName = target ?? "" };
            events.Add((binding, place, scope, valueType));
            return binding;
        }

        static bool IsValueEvent(Type t, out Type? valueType)
        {
            for (var x = t; x != null && x != typeof(object); x = x.BaseType)
                if (x.IsGenericType && x.GetGenericTypeDefinition() == typeof(WidgetEvent<>))
                {
                    valueType = x.GetGenericArguments()[0];
                    return true;
                }
            valueType = null;
            return false;
        }

        // ---- references ----

        public void ResolveAll()
        {
            foreach (var (name, type, place, scope, assign) in refs)
            {
                var obj = FindObject(name, scope) ?? throw Fail(place, $"no object named '{name}' in this file");
                if (type == typeof(SceneObject)) assign(obj);
                else if (type == typeof(Transform)) assign(obj.Transform);
                else assign(obj.GetComponent(type) ?? throw Fail(place, $"'{name}' has no {type.Name}"));
            }
            foreach (var (binding, place, scope, valueType) in events)
            {
                var target = binding.TargetName == "" ? scope : FindObject(binding.TargetName, scope);
                if (target == null) throw Fail(place + ".target", $"no object named '{binding.TargetName}' in this file");
                binding.Target = target;
                if (binding.Resolve(valueType) == null)
                    throw Fail(place + ".call", $"'{target.Name}' has no {(binding.Component ?? "behaviour")} with a public operation '{binding.Operation}'" +
                                                (binding.HasArgument ? " taking that argument" : valueType != null ? $" taking nothing or a {valueType.Name}" : " taking nothing"));
            }
            foreach (var (component, place) in written)
            {
                string? problem;
                try { problem = component.Validate(); }
                catch (Exception e) when (e is not SceneFileException) { problem = e.Message; }
                if (problem != null) throw Fail(place, problem);
            }
            refs.Clear();
            events.Clear();
            written.Clear();
        }

        /// <summary>A name or a '/' path: first inside the referring object, then anywhere in the file, in tree order.</summary>
        SceneObject? FindObject(string name, SceneObject? scope)
        {
            if (scope != null)
            {
                var inside = name.Contains('/') ? scope.Transform.Find(name) : scope.Transform.FindDeep(name);
                if (inside != null) return inside.SceneObject;
            }
            string first = name.Split('/')[0];
            string? rest = name.Contains('/') ? name[(first.Length + 1)..] : null;
            foreach (var root in Roots)
            {
                var head = root.Name == first ? root.Transform : root.Transform.FindDeep(first);
                if (head == null) continue;
                var found = rest == null ? head : head.Find(rest);
                if (found != null) return found.SceneObject;
            }
            // A reference made while the file's roots are still being built (inside the current root).
            if (scope != null)
            {
                var top = scope.Transform.Root;
                if (!Roots.Contains(top.SceneObject))
                {
                    var head = top.SceneObject.Name == first ? top : top.FindDeep(first);
                    var found = head == null ? null : rest == null ? head : head.Find(rest);
                    if (found != null) return found.SceneObject;
                }
            }
            return null;
        }

        // ---- values ----

        string Text(JsonElement v, string place) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(place, $"expected a text, found {Describe(v)}");

        bool Bool(JsonElement v, string place) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(place, $"expected true or false, found {Describe(v)}"),
        };

        float Number(JsonElement v, string place)
        {
            // 1e300 is a fine double but no float: it would reach the physics as infinity.
            float f = (float)NumberD(v, place);
            if (!float.IsFinite(f)) throw Fail(place, "the number is out of range");
            return f;
        }

        double NumberD(JsonElement v, string place)
        {
            if (v.ValueKind != JsonValueKind.Number) throw Fail(place, $"expected a number, found {Describe(v)}");
            double d = v.GetDouble();
            if (!double.IsFinite(d)) throw Fail(place, "the number is out of range");
            return d;
        }

        long WholeNumber(JsonElement v, string place, long min = long.MinValue, long max = long.MaxValue)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long l))
                throw Fail(place, $"expected a whole number, found {Describe(v)}");
            if (l < min || l > max) throw Fail(place, $"{l} is out of range ({min} to {max})");
            return l;
        }

        float[] Floats(JsonElement v, string place, int min, int max)
        {
            if (v.ValueKind != JsonValueKind.Array) throw Fail(place, $"expected a list of {min}{(max > min ? " or " + max : "")} numbers, found {Describe(v)}");
            int n = v.GetArrayLength();
            if (n < min || n > max) throw Fail(place, $"expected {min}{(max > min ? " or " + max : "")} numbers, found {n}");
            var result = new float[n];
            int i = 0;
            foreach (var e in v.EnumerateArray()) { result[i] = Number(e, $"{place}[{i}]"); i++; }
            return result;
        }

        object EnumValue(JsonElement v, Type t, string place)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), ignoreCase: true, out var e) && Enum.IsDefined(t, e!)) return e!;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && Enum.IsDefined(t, i)) return Enum.ToObject(t, i);
            throw Fail(place, $"expected one of {string.Join(", ", Enum.GetNames(t))}, found {Describe(v)}");
        }

        Color ColorValue(JsonElement v, string place)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                if (Color.TryParseHex(v.GetString()!, out var c)) return c;
                throw Fail(place, $"'{v.GetString()}' is not a colour (\"#rrggbb\" or \"#rrggbbaa\")");
            }
            if (v.ValueKind == JsonValueKind.Array)
            {
                var f = Floats(v, place, 3, 4);
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            throw Fail(place, $"expected a colour (\"#rrggbb\" or [r, g, b]), found {Describe(v)}");
        }

        static string Describe(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.String => $"the text \"{Shorten(v.GetString()!)}\"",
            JsonValueKind.Number => $"the number {v.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            JsonValueKind.Null => "null",
            _ => v.ValueKind.ToString(),
        };

        static string Shorten(string s) => s.Length > 40 ? s[..40] + "..." : s;

        static string Expected(Type t) =>
            t == typeof(string) ? "a text" :
            t == typeof(bool) ? "true or false" :
            t == typeof(int) || t == typeof(long) ? "a whole number" :
            t == typeof(float) || t == typeof(double) ? "a number" :
            t == typeof(Vector3) ? "[x, y, z]" :
            t.IsArray || t.IsGenericType ? "a list" :
            $"a {t.Name}";
    }
}
