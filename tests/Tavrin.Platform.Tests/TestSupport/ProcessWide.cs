namespace Tavrin.Tests;

/// <summary>
/// Tests that change what the whole process shares (the assets folder, the log file, the quality level, a real
/// window, the physics bench's data folder) join this collection; it runs on its own, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "Process-wide state";
}
