namespace Tavrin.Tests;

/// <summary>Runs the game's command line here in the test process, as a fresh game would start, capturing what it prints.</summary>
static class CommandLine
{
    public static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        // No profile loaded yet, as in a new process.
        GameSettingHelpers.ResetForNewProcess();
        try { return (Program.Main(args), output.ToString(), error.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }
}
