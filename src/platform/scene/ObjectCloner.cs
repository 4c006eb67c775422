/*
 * Copies a tree in two passes, because a component may refer to an object that comes later in the
 * tree. CloneObject first builds all objects and components, recording each original and its copy
 * in map and each component pair in pairs. CloneTree then copies member values through CopyValue,
 * which looks references up in the finished map. The copies have no engine, so no creation or
 * enable moments run here, and the root copy is left without a parent.
 */
using System.Collections;

namespace Tavrin.Platform;

/// <summary>
/// Copies an object tree: objects, local poses, and each component's settable members. References into the copied
/// tree are pointed at the copies; references outside it stay as they were. Members that are not settable start fresh.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject CloneTree(SceneObject original)
    {
        // Compares by identity, so a component type that overrides Equals cannot be mistaken for
        // another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CloneObject(original, map, pairs);
        foreach (var (from, to) in pairs)
            foreach (var slot in MemberTable.For(from.GetType()))
                slot.Set(to, CopyValue(slot.Get(from), map));
        // A separate loop, so all members of the whole tree are in place before the first OnCloned
        // runs.
        foreach (var (from, to) in pairs) to.OnCloned(from);
        return root;
    }

    static SceneObject CloneObject(SceneObject o, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        // With a null engine the constructor does not add the object to the scene, and setting Tag
        // touches no index.
        var copy = new SceneObject(o.Name, engine: null) { Tag = o.Tag };
        copy.SetActiveSelfQuiet(o.ActiveSelf);
        copy.Transform.SetLocalPose(o.Transform.LocalPosition, o.Transform.LocalRotation, o.Transform.LocalScale);
        map[o] = copy;
        // Mapped on its own, since a member may hold the Transform rather than its object.
        map[o.Transform] = copy.Transform;
        foreach (var c in o.components)
        {
            // Needs a public parameterless constructor, otherwise this throws. Values that
            // constructor sets stay for members outside the member table.
            var cc = (Component)Activator.CreateInstance(c.GetType())!;
            copy.AddComponent(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in o.Transform.Children)
        {
            var childCopy = CloneObject(child.SceneObject, map, pairs);
            childCopy.Transform.SetParentQuiet(copy.Transform);
        }
        return copy;
    }

    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                // A field pointing at a child inside the tree gets the child's copy; one pointing
                // at an object elsewhere misses the map and keeps that object.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case string:
                return value;
            // Arrays and lists are rebuilt item by item, so original and copy do not share a
            // container, and references inside them are remapped too.
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
                return copy;
            }
            // Matches exactly List<T>; a subclass or another collection type falls through to the
            // default case.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            case WidgetEvent e:
            {
                var copy = (WidgetEvent)Activator.CreateInstance(e.GetType())!;
                // Only Bindings is carried to the new event, each binding with its target moved to
                // the copied tree where it has one there.
                copy.Bindings = e.Bindings.Select(b => b.CopyWithTarget(Remap(b.Target, map))).ToList();
                return copy;
            }
            default:
                if (IsValueEvent(value.GetType()))
                {
                    var copy = Activator.CreateInstance(value.GetType())!;
                    // The type argument is unknown here, so the property is reached by its name as
                    // text; renaming Bindings would fail only at run time.
                    var bindingsProp = value.GetType().GetProperty("Bindings")!;
                    var bindings = (List<EventBinding>)bindingsProp.GetValue(value)!;
                    bindingsProp.SetValue(copy, bindings.Select(b => b.CopyWithTarget(Remap(b.Target, map))).ToList());
                    return copy;
                }
                // Numbers and structs are copied by being assigned, but any other class instance
                // is then shared by original and copy.
                return value;
        }
    }

    static SceneObject? Remap(SceneObject? target, Dictionary<object, object> map) =>
        target != null && map.TryGetValue(target, out var m) ? (SceneObject)m : target;

    static bool IsValueEvent(Type t)
    {
        // Climbs the base types, so a class deriving from WidgetEvent<int> matches at its base,
        // not only WidgetEvent<int> itself.
        for (; t != null && t != typeof(object); t = t.BaseType!)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(WidgetEvent<>)) return true;
        return false;
    }
}
