/*
 * Looks for the shortest winning shot list of a level and confirms it by playing it again. The
 * action in Create goes one of three ways: serve trials as a worker, replay a given list, or
 * validate the options and call Run. Run prints the report of Solve and derives the exit code from
 * it. Solve lets ShotSearch work through a TrialRunner, closes the runner, then replays the list
 * found. That replay, not the search, decides whether the report says "won".
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin;

/// <summary>
/// `solve SCENE`: searches throws headless, in worker processes, for the fewest-shot win it can find within a time
/// budget and prints one JSON object on standard output (progress goes to standard error): the shot list in play's
/// KIND:YAW:BEAM:PULL form, replayed once more by a fresh <c>play</c> to prove it, the throws tried and the fraction
/// of random single throws that kill an evil man. `solve SCENE --check SHOT ...` replays a list as play does.
/// </summary>
public static class SolveCommand
{
    /// <summary>
    /// Printed with each report as HitMeans, so that the fractions can be read without the code;
    /// keep it in step with how the trials count kills and touches.
    /// </summary>
    public const string HitMeaning = "a random throw hits when it kills at least one evil man by the time the shot is over " +
        "(the projectile gone and the camera back); randomTouchFraction counts throws whose projectile touched one";

    /// <summary>
    /// Null members such as Play, Command or Error are left out of the JSON. Strict number handling
    /// does not write NaN or infinity, so the figures must be finite; Fraction sees to that for an
    /// empty sample.
    /// </summary>
    static readonly JsonSerializerOptions Output = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.Strict,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>What solve prints.</summary>
    public sealed record Report(string Scene, string Result, string[] Shots, int ShotCount, int Stars, int MenLeft, PlayResult? Play, bool Replays,
        string? Command, long ThrowsTried, long ShotsPlayed, double GameSecondsPlayed, int RandomThrows, int RandomKills, double RandomHitFraction,
        double RandomTouchFraction, string HitMeans, int Seed, int Workers, double WallSeconds, string StoppedBy, string? Error)
    {
        public string ToJson() => JsonSerializer.Serialize(this, Output);
    }

    /// <summary>
    /// Leaves one processor for the parent and stays within 1 to 8: one processor gives 1 worker,
    /// four give 3, sixteen give 8.
    /// </summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    public static Command Create()
    {
        var scene = new Argument<string>("scene") { Description = "the level scene to solve" };
        var seconds = new Option<double>("--seconds") { Description = "the time budget in wall-clock seconds; the search stops at the first win of the fewest shots it reaches", DefaultValueFactory = _ => 60 };
        var workers = new Option<int>("--workers") { Description = "worker processes playing trials at once (0: play them in this process)", DefaultValueFactory = _ => DefaultWorkers };
        var seed = new Option<int>("--seed") { Description = "the seed of the search's own chance (its random throws); the same seed gives the same answer", DefaultValueFactory = _ => 1 };
        var kinds = new Option<string[]>("--kinds") { Description = "the kinds of ammunition the search may throw: rock, bomb, spike (each given 10 of a kind)", AllowMultipleArgumentsPerToken = true, DefaultValueFactory = _ => new[] { "rock" } };
        var samples = new Option<int>("--samples") { Description = "random single throws made to measure how often one kills an evil man", DefaultValueFactory = _ => 200 };
        var throws = new Option<int?>("--throws") { Description = "a budget of throws tried (distinct shot lists), after which the search stops" };
        var maxShots = new Option<int?>("--max-shots") { Description = "the longest shot list searched (default the level's rocks)" };
        var keep = new Option<int>("--keep") { Description = "shot lists kept from one depth to extend at the next", DefaultValueFactory = _ => 4 };
        var check = new Option<string[]>("--check") { Description = "replay this shot list as play does and print its result line instead of searching", AllowMultipleArgumentsPerToken = true };
        var worker = new Option<bool>("--worker") { Description = "serve trials on standard input and output (how solve starts its workers)", Hidden = true };

        var command = new Command("solve",
            "search throws headless, in parallel worker processes, for the fewest-shot win of a level within a time budget; print one JSON " +
            "object: the shot list (replay it with play SCENE --shot ...), the throws tried and the fraction of random single throws that kill an evil man");
        command.Arguments.Add(scene);
        foreach (var option in new Option[] { seconds, workers, seed, kinds, samples, throws, maxShots, keep, check, worker }) command.Options.Add(option);
        command.SetAction(parsed =>
        {
            string name = parsed.GetValue(scene)!;
            // Comes first because a worker talks to its parent over standard input and output; no
            // other branch may print there before it.
            if (parsed.GetValue(worker)) return TrialRunner.Serve(name);
            // Resolved before the --check branch, which needs the bomb and spike counts as well.
            // Exit code 2 marks bad arguments, 1 a solve that failed.
            if (!TryKinds(parsed.GetValue(kinds), out var allowed, out var problem))
            {
                Console.Error.WriteLine("solve: " + problem);
                return 2;
            }
            // Null means the kind was not asked for, and the play command line then carries no
            // flag for it.
            int? bombs = allowed.Contains(AmmoType.Bomb) ? 10 : null;
            int? spikes = allowed.Contains(AmmoType.Spike) ? 10 : null;
            // A check returns before the search options are validated, since it uses none of them.
            if (parsed.GetValue(check) is { Length: > 0 } list)
                return PlayCommand.Run(name, list, null, bombs, spikes);
            int workerCount = parsed.GetValue(workers);
            // An unset --throws or --max-shots is null, which does not match "is < 1", so leaving
            // out a budget passes.
            if (workerCount < 0 || parsed.GetValue(samples) < 0 || parsed.GetValue(keep) < 1 || parsed.GetValue(throws) is < 1 || parsed.GetValue(maxShots) is < 1)
            {
                Console.Error.WriteLine("solve: --workers and --samples take 0 or more; --keep, --throws and --max-shots 1 or more");
                return 2;
            }
            var settings = new ShotSearch.Settings(parsed.GetValue(seconds), parsed.GetValue(seed), allowed, parsed.GetValue(samples),
                parsed.GetValue(throws), parsed.GetValue(maxShots), parsed.GetValue(keep), bombs, spikes);
            return Run(name, settings, workerCount);
        });
        return command;
    }

    /// <summary>
    /// Takes repeated values and comma lists alike, in any case, and keeps the first of duplicates:
    /// "Rock,bomb" and "bomb" give rock and bomb. The first unknown word fails the whole list.
    /// </summary>
    static bool TryKinds(string[]? texts, out AmmoType[] kinds, out string problem)
    {
        var list = new List<AmmoType>();
        problem = "";
        foreach (var text in (texts ?? Array.Empty<string>()).SelectMany(t => t.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)))
        {
            AmmoType? kind = text.ToLowerInvariant() switch { "rock" => AmmoType.Rock, "bomb" => AmmoType.Bomb, "spike" => AmmoType.Spike, _ => null };
            if (kind == null)
            {
                problem = $"--kinds takes rock, bomb or spike, not '{text}'";
                kinds = Array.Empty<AmmoType>();
                return false;
            }
            if (!list.Contains(kind.Value)) list.Add(kind.Value);
        }
        // Nothing may remain after splitting, as with a lone comma; rock is then the fallback, so
        // the search has something to throw.
        kinds = list.Count == 0 ? new[] { AmmoType.Rock } : list.ToArray();
        return true;
    }

    /// <summary>Solves a level and prints the report; 0 when it found a win that replays, 1 otherwise.</summary>
    public static int Run(string scene, ShotSearch.Settings settings, int workers)
    {
        // Checked before any worker is started, so a mistyped name fails at once and prints no
        // report.
        if (!SceneFiles.SceneExists(scene))
        {
            Console.Error.WriteLine($"solve: no scene named '{scene}'");
            return 1;
        }
        var report = Solve(scene, settings, workers, line => Console.Error.WriteLine("solve: " + line));
        Console.WriteLine(report.ToJson());
        return report.Result == "won" && report.Replays ? 0 : 1;
    }

    public static Report Solve(string scene, ShotSearch.Settings settings, int workers, Action<string> progress)
    {
        var clock = Stopwatch.StartNew();
        bool echo = Log.EchoToStandardError;
        // The echo is off only during the search; the finally block puts it back even when the
        // search throws.
        Log.EchoToStandardError = false;
        ShotSearch.Outcome outcome;
        try
        {
            // The using ends with this block, so the runner is disposed before the replay begins.
            using var runner = new TrialRunner(scene, workers);
            outcome = new ShotSearch(runner, settings, progress).Run();
        }
        finally { Log.EchoToStandardError = echo; }

        PlayResult? replay = null;
        string? command = null;
        // The list need not be a winning one: the search may hand back its best attempt, which is
        // replayed too, so that stars and men left come from real play. With no shots the replay
        // stays null.
        if (outcome.Shots.Length > 0)
        {
            command = PlayLine(scene, outcome.Shots, settings);
            // With 0 workers everything stays in this process, the replay included.
            replay = workers > 0 ? ReplayInPlay(scene, outcome.Shots, settings, progress) : ReplayHere(scene, outcome.Shots, settings);
        }
        // The proof is the replay: the list as play plays it, waited out to the level's result.
        bool won = replay?.Result == "won";
        // If the search kept no result to compare with, having a replay at all is enough;
        // otherwise the two must be equal. The report combines this with won, so a losing list
        // that repeats exactly still has Replays false.
        bool replays = replay != null && (outcome.Result == null || outcome.Result == replay);
        if (outcome.Won && !won) progress("the list won in its trial but not in play: " + (replay?.ToJson() ?? "play did not answer"));
        // An error in the search outranks the replay: the result is "error" even if the list went
        // on to win.
        string result = outcome.Error != null ? "error" : won ? "won" : "not found";
        progress(result == "won"
            ? $"won with {outcome.Shots.Length} shot(s), {replay!.Stars} star(s), after {outcome.ThrowsTried} throws in {clock.Elapsed.TotalSeconds:F1} s"
            : $"no win found ({outcome.StoppedBy}) after {outcome.ThrowsTried} throws in {clock.Elapsed.TotalSeconds:F1} s");
        // Figures from the replay take precedence over those of the search. Without a replay,
        // stars are 0 and the men left are the search's own count.
        return new Report(scene, result, outcome.Shots, outcome.Shots.Length, replay?.Stars ?? 0, replay?.EvilMenLeft ?? outcome.MenLeft, replay,
            won && replays, command, outcome.ThrowsTried, outcome.ShotsPlayed, Math.Round(outcome.FramesPlayed * HeadlessHost.FrameTime, 1),
            outcome.RandomThrows, outcome.RandomKills, Fraction(outcome.RandomKills, outcome.RandomThrows), Fraction(outcome.RandomTouches, outcome.RandomThrows),
            HitMeaning, settings.Seed, workers, Math.Round(clock.Elapsed.TotalSeconds, 2), outcome.StoppedBy, outcome.Error);
    }

    /// <summary>
    /// Rounded to four decimals: 13 kills in 200 throws give 0.065. An empty sample, as with
    /// --samples 0, gives 0 instead of a division by zero.
    /// </summary>
    static double Fraction(int part, int whole) => whole == 0 ? 0 : Math.Round((double)part / whole, 4);

    /// <summary>
    /// Serves both the command line shown in the report and the process started for the replay, so
    /// what is printed is what was proved. All shots follow a single --shot; with bombs allowed,
    /// "--bombs 10" comes after them.
    /// </summary>
    static IEnumerable<string> PlayArguments(string scene, string[] shots, ShotSearch.Settings settings)
    {
        yield return "play";
        yield return scene;
        yield return "--shot";
        foreach (var shot in shots) yield return shot;
        if (settings.Bombs is { } b) { yield return "--bombs"; yield return b.ToString(CultureInfo.InvariantCulture); }
        if (settings.Spikes is { } s) { yield return "--spikes"; yield return s.ToString(CultureInfo.InvariantCulture); }
    }

    static string PlayLine(string scene, string[] shots, ShotSearch.Settings settings) => string.Join(" ", PlayArguments(scene, shots, settings));

    /// <summary>Plays the list with the play command in a fresh process, as anyone replaying it would.</summary>
    static PlayResult? ReplayInPlay(string scene, string[] shots, ShotSearch.Settings settings, Action<string> progress)
    {
        var start = TrialRunner.SelfCommand(PlayArguments(scene, shots, settings), Assets.Root);
        using var process = Process.Start(start);
        if (process == null) return null;
        // The child gets no input; closing the stream lets any read of it end instead of waiting.
        process.StandardInput.Close();
        // Standard error is drained in the background while standard output is read to its end.
        // Reading one after the other could hang both processes once the child filled the pipe
        // nobody was reading.
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // The result is taken from the last line that isn't blank, so earlier output does no harm;
        // no output at all gives null.
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        try { return line == null ? null : JsonSerializer.Deserialize<PlayResult>(line, TrialRunner.Json); }
        catch (JsonException)
        {
            // Text that isn't JSON counts as no replay, so the level can't be reported as won; the
            // child's error output is passed on to show why.
            progress("play printed no result line: " + error.Result.Trim());
            return null;
        }
    }

    /// <summary>
    /// The in-process counterpart of ReplayInPlay: the same shots and ammunition counts, passed as
    /// a trial request with Settle on instead of as command line arguments.
    /// </summary>
    static PlayResult? ReplayHere(string scene, string[] shots, ShotSearch.Settings settings) =>
        ThrowTrial.Run(scene, new ThrowTrial.Request(-1, shots, Settle: true, Bombs: settings.Bombs, Spikes: settings.Spikes)).Result;
}
