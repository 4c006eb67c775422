/*
 * Tests the play command from the text of a shot to the exit code. Shot.Parse is tried directly on
 * good and malformed text, then whole command lines go through Run, which calls Program.Main in
 * this process with the console redirected. A successful play prints one line of JSON on standard
 * output and stores the profile in the given folder; a refused one leaves standard output empty,
 * explains itself on standard error and exits with a code other than 0. CommandLineInputTests uses
 * the same Run for the exact wording of the refusals.
 */
using System.Text.Json;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin.Tests;

public class PlayCommandTests
{
    /// <summary>
    /// The fields are kind, yaw, beam and pull. Case and spaces around a field don't matter, and a
    /// dash leaves yaw or beam null, so "spike:-:-:0.3" sets only the pull.
    /// </summary>
    [Theory]
    [InlineData("rock:10:-0.6:0.8", AmmoType.Rock, 10f, -0.6f, 0.8f)]
    [InlineData("BOMB:-12.5:0:1", AmmoType.Bomb, -12.5f, 0f, 1f)]
    [InlineData("spike:-:-:0.3", AmmoType.Spike, null, null, 0.3f)]
    [InlineData(" rock : 0 : - : 1 ", AmmoType.Rock, 0f, null, 1f)]
    public void A_shot_reads_kind_yaw_beam_and_pull(string text, AmmoType kind, float? yaw, float? beam, float pull) =>
        Assert.Equal(new Shot(kind, yaw, beam, pull), Shot.Parse(text));

    /// <summary>
    /// A wait shares the list with the shots, and so the parser, but has a single field: the
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData("wait:12", 12f)]
    [InlineData(" WAIT : 0.5 ", 0.5f)]
    public void A_wait_between_shots_throws_nothing(string text, float seconds)
    {
        var wait = Shot.Parse(text);
        Assert.True(wait.IsWait);
        Assert.Equal(seconds, wait.Wait);
    }

    /// <summary>
    /// The cases cover a wait that is zero, negative, not a number or missing, an unknown kind, too
    /// few and too many fields, and values that can't be used. A dash is refused for the pull,
    /// which has no default, and NaN is refused although it parses as a float.
    /// </summary>
    [Theory]
    [InlineData("wait:0")]
    [InlineData("wait:-3")]
    [InlineData("wait:soon")]
    [InlineData("wait")]
    [InlineData("stone:0:0:1")]
    [InlineData("rock:0:0")]
    [InlineData("rock:0:0:1:2")]
    [InlineData("rock:left:0:1")]
    [InlineData("rock:0:0:-0.5")]
    [InlineData("rock:0:0:-")]
    [InlineData("rock:0:NaN:1")]
    [InlineData("rock:0:0:1.2")]
    public void A_malformed_shot_is_refused(string text) => Assert.Throws<FormatException>(() => Shot.Parse(text));

    /// <summary>
    /// Console.Out and Console.Error belong to the whole process, so the old writers are put back
    /// even when Main throws; otherwise later tests would write into these buffers. An exception
    /// from Main goes on to the calling test.
    /// </summary>
    internal static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var (oldOut, oldError) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(error);
        // The command runs here in the test process: start it as a fresh game would, with no profile loaded yet.
        GameSettingHelpers.ResetForNewProcess();
        // The tuple is evaluated from left to right: Main has finished before the two writers are
        // read, so the texts are complete.
        try { return (Program.Main(args), output.ToString(), error.ToString()); }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }

    [Fact]
    public void Play_fires_the_shots_in_order_and_prints_one_line_of_json()
    {
        var folder = TestGame.NewDataFolder();
        try
        {
            // The option --shot takes every value up to the next option, here three. The last two
            // throws need the one bomb and the one spike ball given by --bombs and --spikes.
            var (code, output, error) = Run("play", "CatapultRange", "--shot", "rock:10:-1.2:1", "bomb:-:-:0.9", "spike:-20:0:1",
                "--bombs", "1", "--spikes", "1", "--data-dir", folder);
            // Passes the captured error text as the message, so a failed run shows its reason.
            Assert.True(code == 0, error);
            var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Exactly one line: anything else written to standard output would break a reader that
            // parses it as JSON.
            var line = Assert.Single(lines);
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            Assert.Equal("CatapultRange", root.GetProperty("scene").GetString());
            // Not a catalogue level and no evil men: it never ends.
            Assert.Equal("running", root.GetProperty("result").GetString());
            Assert.Equal(0, root.GetProperty("stars").GetInt32());
            Assert.Equal(3, root.GetProperty("shots").GetInt32());
            Assert.Equal(0, root.GetProperty("evilMenLeft").GetInt32());
            Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 20, 60);
            // Compares the names in order, so adding, renaming or moving a property of the result
            // shows up here.
            Assert.Equal(new[] { "scene", "result", "stars", "shots", "score", "evilMenLeft", "gameSeconds" }, root.EnumerateObject().Select(p => p.Name));
            Assert.DoesNotContain("set directly", error);
            // The profile was stored in the given folder on quitting, with the spike ball spent.
            using var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "preferences.json")));
            // Each entry is keyed with the prefix "local:" and holds its value under a name for
            // its type, here "int". Both stocks went from 1 to 0, and the single run counts as one
            // exit.
            var entries = stored.RootElement.GetProperty("entries");
            Assert.Equal(0, entries.GetProperty("local:Spikes").GetProperty("int").GetInt32());
            Assert.Equal(0, entries.GetProperty("local:Bombs").GetProperty("int").GetInt32());
            Assert.Equal(1, entries.GetProperty("local:GameExits").GetProperty("int").GetInt32());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The code tells the two failures apart: 1 when the shot is well formed but the scene doesn't
    /// exist, 2 when the shot itself can't be read.
    /// </summary>
    [Theory]
    [InlineData("No_Such_Scene", "rock:0:0:1", 1)]
    [InlineData("CatapultRange", "rock:0:0", 2)]
    [InlineData("CatapultRange", "pebble:0:0:1", 2)]
    public void Play_refuses_a_missing_scene_or_a_bad_shot(string scene, string shot, int expectedCode)
    {
        var (code, output, error) = Run("play", scene, "--shot", shot);
        Assert.Equal(expectedCode, code);
        Assert.Equal("", output);
        Assert.StartsWith("play: ", error);
    }
}

/// <summary>What the command line refuses, with the one line it says and the code it exits with.</summary>
public class CommandLineInputTests
{
    /// <summary>
    /// The rows go from single options to whole plays. Shots are numbered from 1 and checked
    /// against the level's ranges and the stock left at that point: with --spikes 1 the first spike
    /// ball uses up the stock, so shot 2 is the one refused.
    /// </summary>
    [Theory]
    [InlineData("--frames 0", "--frames takes a whole number from 1 to 2147483647, not '0'")]
    [InlineData("--frames 99999999999", "--frames takes a whole number from 1 to 2147483647, not '99999999999'")]
    [InlineData("--frames many", "--frames takes a whole number from 1 to 2147483647, not 'many'")]
    [InlineData("--headless --lock-wait -1", "--lock-wait takes a number of seconds from 0 to 600, not '-1'")]
    [InlineData("--no-such-option", "Unrecognized command or argument '--no-such-option'")]
    [InlineData("bench nonsense", "bench: no benchmark 'nonsense'; there are: core,")]
    [InlineData("play", "Required argument missing for command: 'play'")]
    [InlineData("play Level_01_Scene --shot rock:0:0:1 --bombs -1", "--bombs takes a whole number from 0 to 2147483647, not '-1'")]
    [InlineData("play Level_01_Scene --shot rock:0:0:1 --spikes 3000000000", "--spikes takes a whole number from 0 to 2147483647, not '3000000000'")]
    [InlineData("play Level_01_Scene --shot rock:0:0:1 --seed 1e3", "--seed takes a whole number from -2147483648 to 2147483647, not '1e3'")]
    [InlineData("play Level_01_Scene --shot rock:0:0:1.5", "play: 'rock:0:0:1.5': PULL 1.5 is outside its range: a fraction of a full pull, 0 to 1")]
    [InlineData("play Level_01_Scene --shot rock:90:-0.5:1", "play: shot 1 'rock:90:-0.5:1': YAW 90 is outside the turning range of Level_01_Scene, -30 to 30")]
    [InlineData("play Level_01_Scene --shot rock:0:-0.5:1 rock:0:0.4:1", "play: shot 2 'rock:0:0.4:1': BEAM 0.4 is outside the crossbeam range of Level_01_Scene, -1.2 to 0")]
    [InlineData("play Level_01_Scene --shot bomb:0:-0.5:1", "play: shot 1 'bomb:0:-0.5:1': no bomb left to throw by then (the level starts with 0; --bombs gives the player more)")]
    [InlineData("play Level_01_Scene --spikes 1 --shot spike:0:-0.5:1 spike:0:-0.5:1", "play: shot 2 'spike:0:-0.5:1': no spike ball left to throw by then (the level starts with 1; --spikes gives the player more)")]
    [InlineData("play LevelSelectScene --shot rock:0:0:1", "play: 'LevelSelectScene' is the level select, not a level; play takes a level scene such as Tutorial_01")]
    [InlineData("play Sandbox --shot rock:0:0:1", "play: 'Sandbox' is not a level: it has no catapult_01 with a GameController to throw with")]
    public void Input_outside_its_range_is_refused_with_one_line_on_standard_error_and_exit_code_2(string arguments, string line)
    {
        // Splits at every space, so no argument in the rows above can contain one.
        var (code, output, error) = PlayCommandTests.Run(arguments.Split(' '));
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var said = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The expected text may be only a part of the line, as in the bench row, where the list of
        // benchmarks goes on after "core,".
        Assert.Contains(line, said);
        // A type name such as System.FormatException in the line would mean that a raw exception
        // reached the player.
        Assert.DoesNotContain("System.", said);
    }

    /// <summary>
    /// Help that was asked for is a success: code 0, text on standard output and nothing on
    /// standard error, the reverse of a refusal.
    /// </summary>
    [Fact]
    public void Help_goes_to_standard_output_only_when_asked_for()
    {
        var (code, output, error) = PlayCommandTests.Run("play", "--help");
        Assert.Equal(0, code);
        Assert.Contains("--shot", output);
        Assert.Equal("", error);
    }
}
