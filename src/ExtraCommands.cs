/*
 * Supplies the subcommands that Program adds to its root command after check and bench. All is a
 * lazy iterator, so each command is built as Program's loop reaches it, and enumerating again
 * would build new ones. The fuzz command is assembled here and hands its option values to
 * AssetFuzz.Run, whose return value becomes the exit code.
 */
using System.CommandLine;

namespace Tavrin;

/// <summary>Command-line forms beyond the core ones (play, tools), added by their subsystems.</summary>
public static class ExtraCommands
{
    static Command FuzzCommand()
    {
        // With five kinds of mutation, 20 gives 100 tries per scene or template file; the
        // preferences and settings files get ten times as many.
        var perFile = CommandLineValues.WholeNumber("--per-file", "mutations of each kind for every scene and template file", 1, 10_000, 20);
        var seed = CommandLineValues.WholeNumber("--seed", "the seed of the mutations", int.MinValue, int.MaxValue, 1);
        var frames = CommandLineValues.WholeNumber("--play-frames", "frames to play each mutated scene that loads, in a headless game; 0 only loads", 0, 100_000, 60);
        var command = new Command("fuzz", "mutate every scene and template under assets/, the preferences file and settings.json, and load each; exit 1 on any load that fails without naming the file and place");
        command.Options.Add(perFile);
        command.Options.Add(seed);
        command.Options.Add(frames);
        command.SetAction(parsed => AssetFuzz.Run(parsed.GetValue(perFile), parsed.GetValue(seed), Console.Out, parsed.GetValue(frames)));
        return command;
    }

    public static IEnumerable<Command> All()
    {
        yield return PlayCommand.Create();
        yield return SoakCommand.Create();
        yield return FuzzCommand();
        yield return SolveCommand.Create();
    }
}
