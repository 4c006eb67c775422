namespace Tavrin.Platform;

/// <summary>An object template loaded from assets/PATH.json: a prototype tree that instantiation copies.</summary>
public sealed class Template
{
    internal Template(string path, SceneObject prototype)
    {
        Path = path;
        Prototype = prototype;
    }

    /// <summary>The resource path, such as "prefabs/Rock".</summary>
    public string Path { get; }

    /// <summary>The template's root object; it never runs.</summary>
    public SceneObject Prototype { get; }

    public string Name => Prototype.Name;

    /// <summary>The templates this template's file names itself (its base, its children's, its fields').</summary>
    public IReadOnlyList<string> TemplatesNamed { get; init; } = Array.Empty<string>();

    public T? GetComponent<T>() where T : class => Prototype.GetComponent<T>();

    public override string ToString() => Path;
}
