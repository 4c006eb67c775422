using System.CommandLine;
using Tavrin.Platform;

namespace Tavrin;

/// <summary>`play SCENE --shot KIND:YAW:BEAM:PULL ...`: plays a level headless from a list of shots and prints one JSON line.</summary>
public static class PlayCommand
{
    const string ShotHelp =
        "a shot KIND:YAW:BEAM:PULL, or wait:SECONDS before the next, in the order fired (repeat the option or list several). " +
        "KIND is rock, bomb or spike. YAW is the turning slider's value in degrees measured from where the level starts it " +
        "(the catapult's heading as placed): positive turns left, negative right, within the level's turning range. " +
        "BEAM is the crossbeam slider's value, the crossbeam's local z: for the standard catapult -1.2 (all the way " +
        "forward, the flattest throw, about 25 degrees up) to 0 (all the way back, the steepest, about 51 degrees); " +
        "a level starts at -0.5 (about 42 degrees). PULL is the fraction of a full pull, 0 to 1; a pull of less than about " +
        "a fifth throws nothing. '-' for YAW or BEAM leaves that slider as it is.";

    public static Command Create()
    {
        var scene = new Argument<string>("scene") { Description = "the level scene to play" };
        var shots = new Option<string[]>("--shot") { Description = ShotHelp, AllowMultipleArgumentsPerToken = true, Arity = ArgumentArity.OneOrMore };
        var dataDir = new Option<string?>("--data-dir") { Description = "the profile's data folder; without it a fresh profile in a temporary folder that is removed afterwards" };
        var bombs = new Option<int?>("--bombs") { Description = "bombs the player has when the level starts" };
        var spikes = new Option<int?>("--spikes") { Description = "spike balls the player has when the level starts" };
        var verbose = new Option<bool>("--verbose") { Description = "echo the game's log to standard error" };
        var seed = new Option<int>("--seed") { Description = "the seed of the game's chance (taunts, flying body parts); the same seed and shots give the same result", DefaultValueFactory = _ => 1 };

        var command = new Command("play",
            "play a level headless from a list of shots, as a player would (dragging the sliders, tapping the ammunition " +
            "buttons, pulling the arm with the pointer), and print one JSON line: scene, result (won, lost or running), " +
            "stars, shots, score, evilMenLeft, gameSeconds");
        command.Arguments.Add(scene);
        command.Options.Add(shots);
        command.Options.Add(dataDir);
        command.Options.Add(bombs);
        command.Options.Add(spikes);
        command.Options.Add(verbose);
        command.Options.Add(seed);
        command.SetAction(parsed =>
        {
            Randomness.Seed(parsed.GetValue(seed));
            return Run(parsed.GetValue(scene)!, parsed.GetValue(shots) ?? Array.Empty<string>(), parsed.GetValue(dataDir),
                parsed.GetValue(bombs), parsed.GetValue(spikes), parsed.GetValue(verbose));
        });
        return command;
    }

    public static int Run(string scene, IReadOnlyList<string> shotTexts, string? dataDir, int? bombs, int? spikes, bool verbose = false)
    {
        var shots = new List<Shot>();
        try
        {
            foreach (var text in shotTexts) shots.Add(Shot.Parse(text));
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("play: " + e.Message);
            return 2;
        }
        if (bombs is < 0 || spikes is < 0)
        {
            Console.Error.WriteLine("play: --bombs and --spikes take a count of 0 or more");
            return 2;
        }
        if (!SceneFiles.SceneExists(scene))
        {
            Console.Error.WriteLine($"play: no scene named '{scene}'");
            return 1;
        }

        bool temporary = string.IsNullOrWhiteSpace(dataDir);
        string folder = temporary
            ? Path.Combine(Path.GetTempPath(), "tavrin-play-" + Guid.NewGuid().ToString("N")[..12])
            : Path.GetFullPath(dataDir!);
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = verbose;
        try
        {
            PlayResult result;
            List<string> notes;
            using (var host = new HeadlessHost(new HostOptions { DataFolder = folder }))
            {
                var player = new LevelPlayer(host);
                try { player.Load(scene); }
                catch (Exception e) when (e is SceneFileException or ResourceException)
                {
                    Console.Error.WriteLine("play: " + e.Message);
                    return 1;
                }
                result = Play(player, shots, bombs, spikes);
                notes = player.Notes;
            }
            foreach (var note in notes.Distinct()) Console.Error.WriteLine("play: " + note);
            Console.WriteLine(result.ToJson());
            return 0;
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            Console.Error.WriteLine("play: " + e.Message);
            return 1;
        }
        finally
        {
            Log.EchoToStandardError = echo;
            Log.SetDataFolder(null);
            if (temporary)
            {
                try { Directory.Delete(folder, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Plays a loaded level: waits for it to take the pointer, fires the shots until it ends, waits for the result.</summary>
    public static PlayResult Play(LevelPlayer player, IReadOnlyList<Shot> shots, int? bombs = null, int? spikes = null)
    {
        player.WaitUntilReady();
        if (bombs is { } b) GameSettingHelpers.Bombs = b;
        if (spikes is { } s) GameSettingHelpers.Spikes = s;
        GameController.UpdateDisplay();
        foreach (var shot in shots)
        {
            if (player.Controller?.Outcome != null) break;
            player.Shoot(shot);
        }
        player.WaitForResult();
        return player.Result;
    }
}
