/*
 * Runs Tavrin.dll through dotnet in a separate process and judges it by exit code, output and the
 * files it leaves. StartGame launches, Finish collects, and RunGame joins the two; other test
 * classes call the halves separately when they need several processes at once. The tests here give
 * the game a new data folder and delete it at the end.
 */
using System.Diagnostics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Runs the built game binary as a player or CI would.</summary>
public class CommandLineTests
{
    internal static (int Code, string Out, string Err) RunGame(string arguments, IDictionary<string, string>? environment = null, int timeoutSeconds = 120)
    {
        using var p = StartGame(arguments, environment);
        return Finish(p, arguments, timeoutSeconds);
    }

    /// <summary>Starts the built game with its output read by the caller; without a display unless <paramref name="withDisplay"/>.</summary>
    internal static Process StartGame(string arguments, IDictionary<string, string>? environment = null, bool withDisplay = false)
    {
        // The game is expected beside the test assembly; the quotes keep a path with spaces in one
        // piece.
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavrin.dll");
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child inherits this process's environment, so the variable has to be taken out. The
        // caller's entries come after and can still put it back.
        if (!withDisplay) info.Environment.Remove("DISPLAY");
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        return Process.Start(info)!;
    }

    /// <summary>Waits for a started game and returns its exit code and output.</summary>
    internal static (int Code, string Out, string Err) Finish(Process p, string arguments, int timeoutSeconds = 120)
    {
        // Both reads begin before the wait, because a child that fills an unread pipe blocks and
        // would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            // True ends the processes the game started as well.
            p.Kill(true);
            throw new TimeoutException($"'{arguments}' did not finish");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Check_passes_on_the_game_assets_and_fails_naming_file_and_place_on_a_broken_scene()
    {
        var data = TestGame.NewDataFolder();
        var env = new Dictionary<string, string> { [DataFolder.EnvironmentVariable] = data };
        var good = RunGame("check", env);
        Assert.True(good.Code == 0, good.Err);
        Assert.Contains("scenes and", good.Out);

        using var broken = AssetsOverride.WithFiles(("scenes/Typo.scene.json", "{ \"objects\": [\n { \"components\": [ { \"type\": \"MeshRendrer\" } ] } ] }"));
        env["TAVRIN_ASSETS"] = broken.Folder;
        var bad = RunGame("check", env);
        Assert.Equal(1, bad.Code);
        Assert.Contains("assets/scenes/Typo.scene.json:2: $.objects[0].components[0].type: unknown component type 'MeshRendrer'", bad.Err);
        Directory.Delete(data, true);
    }

    /// <summary>
    /// Three outcomes have three codes: 0 for a finished run, 2 for a window that cannot open, 1
    /// for an unknown scene. The second case works because RunGame withholds the display.
    /// </summary>
    [Fact]
    public void The_headless_game_runs_a_number_of_frames_and_a_window_without_a_display_is_refused()
    {
        var data = TestGame.NewDataFolder();
        var headless = RunGame($"--headless --scene Sandbox --frames 120 --data-dir \"{data}\"");
        Assert.True(headless.Code == 0, headless.Err);
        Assert.Contains("Ran 120 frames of 'Sandbox'", headless.Out);
        Assert.True(File.Exists(Path.Combine(data, Log.FileName)));

        var window = RunGame($"--scene Sandbox --frames 3 --data-dir \"{data}\"");
        Assert.Equal(2, window.Code);
        Assert.Contains("cannot open a window", window.Err);

        var missing = RunGame($"--headless --scene NoSuchScene --frames 3 --data-dir \"{data}\"");
        Assert.Equal(1, missing.Code);
        Assert.Contains("no scene named 'NoSuchScene'", missing.Err);
        Directory.Delete(data, true);
    }
}
