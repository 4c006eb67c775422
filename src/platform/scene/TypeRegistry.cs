/*
 * Looks up component types by their simple class name, without namespace, in one shared map.
 * Whichever entry point is called first builds the map from the assembly that holds Component. All
 * access goes through one lock, and later registrations add to the same map.
 */
namespace Tavrin.Platform;

/// <summary>Component types by class name, as scene files name them.</summary>
public static class TypeRegistry
{
    static Dictionary<string, Type>? byName;
    static readonly object gate = new();

    public static Type? Find(string name)
    {
        lock (gate)
        {
            byName ??= Build();
            return byName.TryGetValue(name, out var t) ? t : null;
        }
    }

    /// <summary>Adds types from another assembly (tests' own behaviours).</summary>
    public static void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        lock (gate)
        {
            byName ??= Build();
            Add(byName, assembly);
        }
    }

    /// <summary>
    /// Unlike the assembly scan, this replaces an existing type of the same name and does not check
    /// the type.
    /// </summary>
    public static void Register(Type type)
    {
        lock (gate)
        {
            byName ??= Build();
            byName[type.Name] = type;
        }
    }

    static Dictionary<string, Type> Build()
    {
        var map = new Dictionary<string, Type>();
        Add(map, typeof(Component).Assembly);
        return map;
    }

    static void Add(Dictionary<string, Type> map, System.Reflection.Assembly assembly)
    {
        Type?[] types;
        // If some types fail to load, the rest are still used; the failed ones appear as null
        // entries.
        try { types = assembly.GetTypes(); }
        catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            // Keeps concrete components with a public parameterless constructor.
            if (t == null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
            // Adding the same assembly twice is harmless; two different types sharing a name
            // throw.
            if (map.TryGetValue(t.Name, out var existing) && existing != t)
                throw new InvalidOperationException($"two component types are named {t.Name}: {existing.FullName} and {t.FullName}");
            map[t.Name] = t;
        }
    }
}
