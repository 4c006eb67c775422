namespace Tavrin.Platform;

/// <summary>A scene read from its file: its environment and its root objects, built but not yet in the running scene.</summary>
public sealed class LoadedScene
{
    public required string Name { get; init; }
    public required SceneEnvironment Environment { get; init; }
    public required List<SceneObject> Roots { get; init; }

    /// <summary>The templates the scene file names itself ("template" keys, template fields), each with its JSON path.</summary>
    public IReadOnlyList<(string Path, string Place)> TemplatesNamed { get; init; } = Array.Empty<(string, string)>();
}
