/*
 * Builds trees of scene objects from parsed JSON, one BuildNode call per object, recursing through
 * "children". A node starts as a clone of its template or as an empty object, then takes its own
 * properties, its overrides, and its added components and children, in that order. Component
 * members go through BindMembers, while the object's own properties are converted directly. What
 * cannot be finished while the tree is growing collects in the lists refs, events and written.
 * Errors are made by Fail, which finds the line by searching the text again.
 */
using System.Numerics;
using System.Text.Json;

namespace Tavrin.Platform;

/// <summary>
/// Reads one scene or template file into objects: its JSON, its object tree, components, overrides and the
/// templates it names. The state of the read (the file, the references still to resolve) lives here; values,
/// generators and binding are in the other parts of this class.
/// </summary>
internal sealed partial class FileBuild
{
    static readonly JsonDocumentOptions jsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    readonly string label;
    readonly string text;
    /// <summary>
    /// References read but not yet resolved. Calling Assign with the object found completes the
    /// member, list slot or array slot the name was read for.
    /// </summary>
    readonly List<(string Name, Type Type, string Place, SceneObject? Scope, Action<object?> Assign)> refs = new();
    readonly List<(EventBinding Binding, string Place, SceneObject? Scope, Type? ValueType)> events = new();
    /// <summary>
    /// One entry for each block of the file that wrote to a component, added after its members were
    /// bound. A component reached by two override keys, such as "Light" and ":Light", is listed
    /// twice; one that came with a template and was not overridden is absent.
    /// </summary>
    readonly List<(Component Component, string Place)> written = new();

    public FileBuild(string label, string text)
    {
        this.label = label;
        this.text = text;
    }

    public List<SceneObject> Roots { get; } = new();

    /// <summary>
    /// The caller owns the document. The elements given to BuildNode read from it, so it must not
    /// be disposed before building is done.
    /// </summary>
    public JsonDocument Parse()
    {
        try { return JsonDocument.Parse(text, jsonOptions); }
        catch (JsonException e)
        {
            // The reader counts lines and bytes from zero, while messages count from one. An
            // unknown line becomes -1 + 1 = 0, the value LineOf also gives for a place it cannot
            // find.
            int line = (int)(e.LineNumber ?? -1) + 1;
            // The exception's message ends with its own line and byte position; only the first
            // sentence is kept, as both are already reported.
            string why = e.Message.Split(". ")[0].TrimEnd('.');
            throw new SceneFileException(label, $"column {(e.BytePositionInLine ?? 0) + 1}", line, $"malformed JSON: {why}");
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// ?? and switch expressions. The place must be spelled as LineOf builds its paths, such as
    /// "$.children[0].name", or no line is found.
    /// </summary>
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
        // Comes before the key check below, as "generate" is not among nodeKeys.
        if (node.TryGetProperty("generate", out var kind)) return BuildGenerator(node, kind, place);

        SceneObject obj;
        if (node.TryGetProperty("template", out var templateName))
        {
            var template = TemplateAt(templateName, place + ".template");
            obj = ObjectCloner.CloneTree(template.Prototype);
        }
        else obj = new SceneObject("Object", engine: null);

        // ApplyObjectProperties passes over keys it does not know, so this loop is what catches a
        // misspelt one.
        foreach (var prop in node.EnumerateObject())
            if (!nodeKeys.Contains(prop.Name)) throw Fail(place + "." + prop.Name, $"unknown key '{prop.Name}'");

        ApplyObjectProperties(obj, node, place);

        // Runs before the node's own components and children are added, so an override is matched
        // against what the template brought and not against a child of the same name listed in
        // this node.
        if (node.TryGetProperty("overrides", out var overrides)) ApplyOverrides(obj, overrides, place + ".overrides");

        AddComponentsAndChildren(obj, node, place);

        if (node.TryGetProperty("survive", out var survive)) obj.SurvivesFlag = Bool(survive, place + ".survive");
        return obj;
    }

    /// <summary>The "components" and "children" of a node, added after what its template already has.</summary>
    void AddComponentsAndChildren(SceneObject obj, JsonElement node, string place)
    {
        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Fail(place + ".components", "expected a list of components");
            int i = 0;
            // Indexes start at zero and follow file order, as in JsonLocator, so the place leads
            // back to the right line.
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
                    // A single number scales evenly: 2 means (2, 2, 2).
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
        // Attached first, so the component already belongs to its object while its members are
        // bound. "type" is skipped there because it chose the class and is no member of it.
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
            // "Arm/Hand:Light" splits at the last colon into the path "Arm/Hand" and the component
            // "Light", and ":Light" means the root's own. Without a colon, a registered component
            // type wins over a child of that name; anything else is a path to an object.
            int colon = key.LastIndexOf(':');
            if (colon >= 0) { path = key[..colon]; typeName = key[(colon + 1)..]; }
            else if (TypeRegistry.Find(key) != null) { path = ""; typeName = key; }
            else { path = key; typeName = null; }

            var target = path is "" or "." ? root : root.Transform.Find(path)?.SceneObject
                ?? throw Fail(at, $"'{root.Name}' has no child '{path}'");
            if (typeName == null)
            {
                // These are the node keys without "template", "overrides" and "survive", which
                // apply only where a node is built. They are checked before anything is applied to
                // the target.
                foreach (var p in prop.Value.EnumerateObject())
                    if (p.Name is not ("name" or "tag" or "active" or "position" or "rotation" or "scale" or "components" or "children" or "comment"))
                        throw Fail($"{at}.{p.Name}", $"unknown key '{p.Name}' for an object (name, tag, active, position, rotation, scale, components, children)");
                ApplyObjectProperties(target, prop.Value, at);
                AddComponentsAndChildren(target, prop.Value, at);
                continue;
            }
            // Matches the exact class name, not a base class, and takes the first such component
            // on the object.
            var component = target.Components.FirstOrDefault(c => c.GetType().Name == typeName)
                ?? throw Fail(at, $"'{target.Name}' has no component '{typeName}'");
            BindMembers(component, prop.Value, at, target, skip: null);
            written.Add((component, at));
        }
    }

    /// <summary>Every template the file names itself, with the place it names it; not those its templates name.</summary>
    public List<(string Path, string Place)> TemplatesNamed { get; } = new();

    Template TemplateAt(JsonElement value, string place)
    {
        string path = Text(value, place);
        if (!Assets.IsSafePath(path, out var reason)) throw Fail(place, $"'{path}': {reason}");
        // Recorded before loading, so a template that turns out to be missing is listed too; one
        // named twice appears twice.
        TemplatesNamed.Add((path, place));
        try { return SceneFiles.LoadTemplate(path); }
        catch (ResourceException e) { throw Fail(place, $"missing template '{path}' ({e.Reason})"); }
    }
}
