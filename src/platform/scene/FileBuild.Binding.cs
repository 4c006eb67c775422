/*
 * Sets members of built objects from JSON properties by name, and settles references and events
 * after reading. BindMembers looks up each property's slot and passes Convert a setter to call
 * with the value. Binding creates an event binding that still holds only a target name, and queues
 * it in events. ResolveAll then goes through refs, events and written in that order, finds names
 * through FindObject and empties the three lists. It must run after the named objects are built,
 * because a name it can't find is an error.
 */
using System.Text.Json;

namespace Tavrin.Platform;

/// <summary>Binding a file to what it builds: members set by name, widget events, and references resolved once the file is read.</summary>
internal sealed partial class FileBuild
{
    /// <summary>
    /// Properties are applied in file order, and a name with no slot on the type throws instead of
    /// being ignored. Only the key given as skip and "comment" are passed over. The path in place
    /// grows by one key per level, so an error names the exact property.
    /// </summary>
    public void BindMembers(object target, JsonElement obj, string place, SceneObject? scope, string? skip)
    {
        var type = target.GetType();
        foreach (var prop in obj.EnumerateObject())
        {
            if (prop.Name == skip || prop.Name == "comment") continue;
            string at = place + "." + prop.Name;
            var slot = MemberTable.Find(type, prop.Name) ?? throw Fail(at, $"{type.Name} has no field '{prop.Name}'");
            // A JSON object given to a member with an item type goes to MergeList with the target
            // itself; other values for such a member, an array included, take the Convert path
            // below.
            if (prop.Value.ValueKind == JsonValueKind.Object && ItemTypeOf(slot.Type) is { } itemType)
            {
                MergeList(target, slot, itemType, prop.Value, at, scope);
                continue;
            }
            Convert(prop.Value, slot.Type, at, scope, v => slot.Set(target, v));
        }
    }

    /// <summary>
    /// A lone object is treated as a list of one. An empty array gives an empty list, while null,
    /// text or a number throws.
    /// </summary>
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

    /// <summary>
    /// Only "call" is compulsory. A repeated key overwrites the earlier value, and an unknown one
    /// throws.
    /// </summary>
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
                    // The cast to object keeps whole numbers as int; without it both branches
                    // would become float. So 3 is stored as int 3, while 2.5 and 3000000000, which
                    // doesn't fit an int, become floats.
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
        // The queued binding is the same instance as the returned one, so the Target that
        // ResolveAll sets later shows up in the caller's list.
        events.Add((binding, place, scope, valueType));
        return binding;
    }

    /// <summary>
    /// Climbs the base types, so a class derived from WidgetEvent&lt;float&gt; also counts and
    /// yields float.
    /// </summary>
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
            // A missing "target" was stored as "", which means the object the event was written
            // in; with no scope either, the next check throws.
            var target = binding.TargetName == "" ? scope : FindObject(binding.TargetName, scope);
            if (target == null) throw Fail(place + ".target", $"no object named '{binding.TargetName}' in this file");
            binding.Target = target;
            if (binding.Resolve(valueType) == null)
                throw Fail(place + ".call", $"'{target.Name}' has no {(binding.Component ?? "behaviour")} with a public operation '{binding.Operation}'" +
                                            (binding.HasArgument ? " taking that argument" : valueType != null ? $" taking nothing or a {valueType.Name}" : " taking nothing"));
        }
        // Validation comes last so that components are checked with their references and event
        // targets in place. A null result means no problem. An exception becomes a failure at this
        // component's place, except a SceneFileException, which passes through unchanged.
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
        // "a/b/c" splits into first "a" and rest "b/c": the head is searched at any depth, then
        // the rest is followed from it.
        string first = name.Split('/')[0];
        string? rest = name.Contains('/') ? name[(first.Length + 1)..] : null;
        foreach (var root in Roots)
        {
            var head = root.Name == first ? root.Transform : root.Transform.FindDeep(first);
            // A root without the head, or whose head lacks the rest of the path, doesn't end the
            // search; the next root is tried.
            if (head == null) continue;
            var found = rest == null ? head : head.Find(rest);
            if (found != null) return found.SceneObject;
        }
        // A reference made while the file's roots are still being built (inside the current root).
        if (scope != null)
        {
            var top = scope.Transform.Root;
            // A top object already in Roots was searched by the loop above, so only an unlisted
            // one is tried here.
            if (!Roots.Contains(top.SceneObject))
            {
                var head = top.SceneObject.Name == first ? top : top.FindDeep(first);
                var found = head == null ? null : rest == null ? head : head.Find(rest);
                if (found != null) return found.SceneObject;
            }
        }
        return null;
    }

}
