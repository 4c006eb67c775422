namespace Tavrin.Platform;

/// <summary>A scene or template file that cannot be loaded, with the file and the place in it.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string place, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {place}: {problem}" : $"{file}: {place}: {problem}")
    {
        File = file;
        Place = place;
        Line = line;
        Problem = problem;
    }

    /// <summary>The file, relative to the assets folder's parent ("assets/scenes/Sandbox.scene.json").</summary>
    public string File { get; }

    /// <summary>The JSON path of the faulty value ("$.objects[2].components[0].speed").</summary>
    public string Place { get; }

    /// <summary>1-based line, or 0 when unknown.</summary>
    public int Line { get; }

    public string Problem { get; }
}
