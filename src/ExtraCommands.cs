using System.CommandLine;

namespace Tavrin;

/// <summary>Command-line forms beyond the core ones (play, tools), added by their subsystems.</summary>
public static class ExtraCommands
{
    public static IEnumerable<Command> All()
    {
        yield return PlayCommand.Create();
        yield return SolveCommand.Create();
    }
}
