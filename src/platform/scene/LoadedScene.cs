namespace Tavrin.Platform;

/// <summary>A scene read from its file: its environment and its root objects, built but not yet in the running scene.</summary>
public sealed class LoadedScene
{
    public required string Name { get; init; }
    public required SceneEnvironment Environment { get; init; }
    public required List<SceneObject> Roots { get; init; }
}
