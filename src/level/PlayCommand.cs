/*
 * Plays one level headless from the command line, from parsing the shots to printing the result as
 * JSON. The command's action seeds the game's chance and hands the parsed values to Run, which
 * checks everything it can before opening a host, then loads the scene through a LevelPlayer. Once
 * the level is ready, RefuseShots compares the whole list with the slider ranges and the
 * ammunition counts, and only then does Play fire it. The order matters: turn ranges are measured
 * from the slider value that WaitUntilReady records, and the counts must already include --bombs
 * and --spikes.
 */
using System.CommandLine;
using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin;

/// <summary>`play SCENE --shot KIND:YAW:BEAM:PULL ...`: plays a level headless from a list of shots and prints one JSON line.</summary>
public static class PlayCommand
{
    /// <summary>
    /// The limits described here are enforced elsewhere: Shot.Parse rejects an unknown kind or a
    /// PULL outside 0 to 1, and RefuseShots checks YAW, BEAM and the counts against the loaded
    /// level. Change the text together with them.
    /// </summary>
    const string ShotHelp =
        "a shot KIND:YAW:BEAM:PULL, or wait:SECONDS before the next, in the order fired (repeat the option or list several). " +
        "KIND is rock, bomb or spike. YAW is the turning slider's value in degrees measured from where the level starts it " +
        "(the catapult's heading as placed): positive turns left, negative right, within the level's turning range. " +
        "BEAM is the crossbeam slider's value, the crossbeam's local z: for the standard catapult -1.2 (all the way " +
        "forward, the flattest throw, about 25 degrees up) to 0 (all the way back, the steepest, about 51 degrees); " +
        "a level starts at -0.5 (about 42 degrees). PULL is the fraction of a full pull, 0 to 1; a pull of less than about " +
        "a fifth throws nothing. A shot outside the level's ranges, or of a kind the player has none left of, is refused before play. '-' for YAW or BEAM leaves that slider as it is.";

    public static Command Create()
    {
        var scene = new Argument<string>("scene") { Description = "the level scene to play" };
        // Several shots may follow one --shot, but a --shot with no value is a parse error.
        // Leaving the option out altogether is allowed and gives Run an empty list, so the level
        // is loaded and only its result is waited for.
        var shots = new Option<string[]>("--shot") { Description = ShotHelp, AllowMultipleArgumentsPerToken = true, Arity = ArgumentArity.OneOrMore };
        var dataDir = new Option<string?>("--data-dir") { Description = "the profile's data folder; without it a fresh profile in a temporary folder that is removed afterwards" };
        var bombs = CommandLineValues.WholeNumber("--bombs", "bombs the player has when the level starts", 0, int.MaxValue);
        var spikes = CommandLineValues.WholeNumber("--spikes", "spike balls the player has when the level starts", 0, int.MaxValue);
        var verbose = new Option<bool>("--verbose") { Description = "echo the game's log to standard error" };
        var seed = CommandLineValues.WholeNumber("--seed", "the seed of the game's chance (taunts, flying body parts); the same seed and shots give the same result", int.MinValue, int.MaxValue, 1);
        var lockWait = Program.LockWaitOption();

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
        command.Options.Add(lockWait);
        command.SetAction(parsed =>
        {
            // Seeding comes before Run so that chance used while the scene loads follows the seed
            // too. Run itself does not seed, so a caller that goes straight to it must do so for a
            // repeatable game.
            Randomness.Seed(parsed.GetValue(seed));
            return Run(parsed.GetValue(scene)!, parsed.GetValue(shots) ?? Array.Empty<string>(), parsed.GetValue(dataDir),
                parsed.GetValue(bombs), parsed.GetValue(spikes), parsed.GetValue(verbose), TimeSpan.FromSeconds(parsed.GetValue(lockWait)));
        });
        return command;
    }

    /// <summary>Plays a level and prints its result; 0 when it ran and was saved, 1 when it failed, 2 for input it refuses.</summary>
    public static int Run(string scene, IReadOnlyList<string> shotTexts, string? dataDir, int? bombs, int? spikes, bool verbose = false, TimeSpan lockWait = default)
    {
        // Parsing adds one shot per text in the same order, which lets RefuseShots quote texts[i]
        // for shots[i]. A malformed text ends the command before a host is opened.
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
        // Null means the option was not given and passes this test; the profile's own count is
        // then left alone.
        if (bombs is < 0 || spikes is < 0)
        {
            Console.Error.WriteLine("play: --bombs and --spikes take a count of 0 or more");
            return 2;
        }
        // Catalogue ids run -1, 0, 1, ..., so 0 or less picks out the two menus. A scene that is
        // not in the catalogue skips this test and goes on to the file check.
        if (LevelHelpers.Levels.TryGetValue(scene, out var entry) && entry.id <= 0)
        {
            Console.Error.WriteLine($"play: '{scene}' is {(entry.id == 0 ? "the level select" : "the main menu")}, not a level; play takes a level scene such as {LevelHelpers.StartLevel}");
            return 2;
        }
        if (!SceneFiles.SceneExists(scene))
        {
            Console.Error.WriteLine($"play: no scene named '{scene}'");
            return 1;
        }

        // The echo setting is static, so the old value is kept and put back in the finally block,
        // which also runs on the early returns below.
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = verbose;
        try
        {
            PlayResult result;
            List<string> notes;
            using (var game = CommandHost.Open("play", dataDir, lockWait))
            {
                if (game == null) return 1;
                var player = new LevelPlayer(game.Host);
                try { player.Load(scene); }
                catch (Exception e) when (e is SceneFileException or ResourceException)
                {
                    Log.Error(e.Message);
                    Console.Error.WriteLine("play: " + e.Message);
                    return 1;
                }
                // Tested before WaitUntilReady, whose condition needs a controller: without one it
                // would step through its full 30 seconds of frames and end in a timeout.
                if (player.Controller == null)
                {
                    Console.Error.WriteLine($"play: '{scene}' is not a level: it has no {GameController.CatapultName} with a GameController to throw with");
                    return 2;
                }
                player.WaitUntilReady();
                if (bombs is { } b) GameSettingHelpers.Bombs = b;
                if (spikes is { } s) GameSettingHelpers.Spikes = s;
                if (RefuseShots(player, shots, shotTexts) is { } refusal)
                {
                    Console.Error.WriteLine("play: " + refusal);
                    return 2;
                }
                result = Play(player, shots, bombs, spikes);
                notes = player.Notes;
            }
            // The same note can be added by several shots, for example when a button is missing,
            // so each text is printed once. Notes go to standard error, leaving standard output to
            // the JSON line.
            foreach (var note in notes.Distinct()) Console.Error.WriteLine("play: " + note);
            Console.WriteLine(result.ToJson());
            // Read after the using block has disposed the game, so a save failure recorded during
            // disposal counts too. The result is already printed by then: a failed save gives both
            // the JSON line and exit code 1.
            if (GameSettingHelpers.LastSaveFailed)
            {
                Console.Error.WriteLine("play: the profile could not be saved: " + Preferences.SaveProblem);
                return 1;
            }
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
        }
    }

    /// <summary>
    /// The first shot of a list that the loaded level cannot take: a turn or a crossbeam outside its sliders' range,
    /// or one more of a kind than the player has. Null when every shot can be thrown.
    /// </summary>
    public static string? RefuseShots(LevelPlayer player, IReadOnlyList<Shot> shots, IReadOnlyList<string> texts)
    {
        // Without the slider a range is infinite on both sides, so no value is refused. With a
        // slider from -30 to 30 that starts at 10, the turning range is -40 to 20.
        var (turnLow, turnHigh) = player.TurnRange;
        var (beamLow, beamHigh) = player.CrossbeamRange;
        var left = new Dictionary<AmmoType, int>
        {
            [AmmoType.Rock] = AmmoController.RockCountDown,
            [AmmoType.Bomb] = GameSettingHelpers.Bombs,
            [AmmoType.Spike] = GameSettingHelpers.Spikes,
        };
        // Messages round limits to three decimals, so a limit of -39.9996 is shown as -40. The
        // slack lets a player type the limit as shown; SetSlider clamps the tiny excess.
        const float slack = 1e-3f;
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            string which = $"shot {i + 1} '{texts[i].Trim()}'";
            if (shot.Yaw is { } yaw && (yaw < turnLow - slack || yaw > turnHigh + slack))
                return $"{which}: YAW {Number(yaw)} is outside the turning range of {player.Engine.ActiveSceneName}, {Number(turnLow)} to {Number(turnHigh)}";
            if (shot.Beam is { } beam && (beam < beamLow - slack || beam > beamHigh + slack))
                return $"{which}: BEAM {Number(beam)} is outside the crossbeam range of {player.Engine.ActiveSceneName}, {Number(beamLow)} to {Number(beamHigh)}";
            if (left[shot.Kind] <= 0)
            {
                string name = shot.Kind switch { AmmoType.Bomb => "bomb", AmmoType.Spike => "spike ball", _ => "rock" };
                string more = shot.Kind switch { AmmoType.Bomb => "; --bombs gives the player more", AmmoType.Spike => "; --spikes gives the player more", _ => "" };
                return $"{which}: no {name} left to throw by then (the level starts with {CountAtStart(shot.Kind, shots, i, left)}{more})";
            }
            left[shot.Kind]--;
        }
        return null;
    }

    /// <summary>
    /// Rebuilds the starting count from the running one by adding back the earlier shots of that
    /// kind. With one bomb and two bomb shots, the second finds 0 left and 1 used, so the message
    /// says 1.
    /// </summary>
    static int CountAtStart(AmmoType kind, IReadOnlyList<Shot> shots, int upTo, Dictionary<AmmoType, int> left)
    {
        int used = 0;
        for (int j = 0; j < upTo; j++) if (shots[j].Kind == kind) used++;
        return used + left[kind];
    }

    static string Number(float v) => MathF.Round(v, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Plays a loaded level: waits for it to take the pointer, fires the shots until it ends, waits for the result.</summary>
    public static PlayResult Play(LevelPlayer player, IReadOnlyList<Shot> shots, int? bombs = null, int? spikes = null)
    {
        // Run has already waited, so this is for callers that only loaded the level. Waiting again
        // after a turn would record the turned slider as the new zero for YAW.
        if (!player.IsReady) player.WaitUntilReady();
        if (bombs is { } b) GameSettingHelpers.Bombs = b;
        if (spikes is { } s) GameSettingHelpers.Spikes = s;
        GameController.UpdateDisplay();
        foreach (var shot in shots)
        {
            // Shots listed after the level has ended are dropped without an error.
            if (player.Controller?.Outcome != null) break;
            player.Shoot(shot);
        }
        // Running out of time here does not throw, unlike the waits inside Shoot; a level with no
        // outcome yet is reported as "running".
        player.WaitForResult();
        return player.Result;
    }
}
