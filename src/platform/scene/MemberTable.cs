/*
 * Builds, per type, the list of members that scene code may read and write by name, using
 * reflection. For does the work and keeps its result, so a type is inspected once and later calls
 * get the same shared array, which callers must not change. Find and KeyOf both search that array,
 * so a member left out by For can be neither found by name nor used as a key.
 */
using System.Reflection;

namespace Tavrin.Platform;

/// <summary>A member that files set by name and copies carry.</summary>
internal sealed class MemberSlot
{
    public required string Name { get; init; }
    public required Type Type { get; init; }
    /// <summary>
    /// Takes the owning object and returns the value boxed; Set takes the same owner first, then
    /// the new value.
    /// </summary>
    public required Func<object, object?> Get { get; init; }
    public required Action<object, object?> Set { get; init; }
}

/// <summary>The settable members of a type: public fields, public get/set properties and [SerializeField] fields.</summary>
internal static class MemberTable
{
    static readonly Dictionary<Type, MemberSlot[]> cache = new();
    static readonly Dictionary<Type, MemberSlot?> keys = new();

    static readonly HashSet<string> componentBaseNames = new() { "SceneObject", "Transform", "Name", "Tag", "IsActiveAndEnabled" };

    public static MemberSlot[] For(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var slots)) return slots;
            var list = new List<MemberSlot>();
            var seen = new HashSet<string>();
            // Walks from the type itself up to its bases, so where a name is declared twice the
            // most derived usable member wins and the base one is dropped by seen.
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields and constants cannot be set; a '<' in the name marks the
                    // backing field of an auto-property, which the property loop handles instead.
                    if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                    bool include = (f.IsPublic && f.GetCustomAttribute<TransientAttribute>() == null)
                                   || f.GetCustomAttribute<SerializeFieldAttribute>() != null;
                    if (!include || !seen.Add(f.Name)) continue;
                    var field = f;
                    list.Add(new MemberSlot { Name = f.Name, Type = f.FieldType, Get = field.GetValue, Set = field.SetValue });
                }
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (p.GetIndexParameters().Length > 0 || p.GetMethod?.IsPublic != true || p.SetMethod?.IsPublic != true) continue;
                    if (p.GetCustomAttribute<TransientAttribute>() != null) continue;
                    // These names are skipped only where Component or Behaviour declares them, so
                    // copying members never overwrites a copy's owner or identity; a derived class
                    // may still declare its own Tag.
                    if ((t == typeof(Component) || t == typeof(Behaviour)) && componentBaseNames.Contains(p.Name)) continue;
                    if (!seen.Add(p.Name)) continue;
                    var prop = p;
                    list.Add(new MemberSlot { Name = p.Name, Type = p.PropertyType, Get = prop.GetValue, Set = prop.SetValue });
                }
            }
            // Enabled is set last when copying, so an enable moment never sees half-copied fields.
            slots = list.OrderBy(s => s.Name == "Enabled" ? 1 : 0).ToArray();
            cache[type] = slots;
            return slots;
        }
    }

    /// <summary>The text member marked <see cref="ItemKeyAttribute"/> that names an item of this type in a list, or null.</summary>
    public static MemberSlot? KeyOf(Type type)
    {
        // Lock order is keys, then cache, through the call to For. For must never take keys, or
        // two threads could deadlock.
        lock (keys)
        {
            // A type without a key is stored as null, so a hit may return null and the search is
            // not repeated.
            if (keys.TryGetValue(type, out var key)) return key;
            var marked = type.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(m => m.GetCustomAttribute<ItemKeyAttribute>() != null).Select(m => m.Name).ToHashSet();
            key = For(type).FirstOrDefault(s => s.Type == typeof(string) && marked.Contains(s.Name));
            keys[type] = key;
            return key;
        }
    }

    /// <summary>Finds a member by its exact name, else with the first letter's case changed ("fieldOfView" for FieldOfView).</summary>
    public static MemberSlot? Find(Type type, string name)
    {
        var slots = For(type);
        foreach (var s in slots)
            if (s.Name == name) return s;
        // Guards name[0] below. The exact pass has already finished, so with both speed and Speed
        // present each name finds its own member.
        if (name.Length == 0) return null;
        string flipped = (char.IsUpper(name[0]) ? char.ToLowerInvariant(name[0]) : char.ToUpperInvariant(name[0])) + name[1..];
        foreach (var s in slots)
            if (s.Name == flipped) return s;
        return null;
    }
}
