/*
 * Plays the headless game with seeded random choices and turns what went wrong into an exit code.
 * Create hands the parsed options to Run, which picks the data folder, silences the log echo and
 * owns one Soak for the whole run. Soak.Play boots a host, then loops over PlayOneLevel, counts
 * the errors the engine recorded, reports, and now and then restarts the game. Profile checks run
 * beside that loop: OnLog reacts to the log line of a save, and Restart compares the profile
 * across a quit and a boot. Settings, log and time scale are static and outlive a host, so the
 * order of disposing, resetting and loading matters.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Tavrin.Platform;
using AmmoType = Tavrin.AmmoController.AmmoTypeEnum;

namespace Tavrin;

/// <summary>
/// `soak --levels N`: a random player plays N levels headless in one process (random kind, turn, crossbeam and pull,
/// pauses, retries, leaving mid-level, Next, the level select, now and then quitting the game and starting it
/// again). At every save it reads the profile back from the data folder and compares it with the one in memory.
/// Every 100 levels it prints the pace, the exceptions and the process's memory.
/// </summary>
public static class SoakCommand
{
    public static Command Create()
    {
        var levels = CommandLineValues.WholeNumber("--levels", "how many levels to play", 1, 1_000_000, 100);
        var seed = CommandLineValues.WholeNumber("--seed", "the seed of the random player and of the game's chance", int.MinValue, int.MaxValue, 1);
        var dataDir = new Option<string?>("--data-dir") { Description = "the data folder to play in; without it a temporary one, removed afterwards" };
        var lockWait = Program.LockWaitOption();
        var command = new Command("soak", "a random player plays many levels headless in one process, checking the saved profile after every save; prints pace, exceptions and memory every 100 levels");
        command.Options.Add(levels);
        command.Options.Add(seed);
        command.Options.Add(dataDir);
        command.Options.Add(lockWait);
        command.SetAction(parsed => Run(parsed.GetValue(levels), parsed.GetValue(seed), parsed.GetValue(dataDir), TimeSpan.FromSeconds(parsed.GetValue(lockWait)), Console.Out));
        return command;
    }

    /// <summary>Runs the soak; 0 when every level played without an exception and every save read back equal.</summary>
    public static int Run(int levels, int seed, string? dataDir, TimeSpan lockWait, TextWriter output)
    {
        // The flag tells the finally block whether the folder may be deleted; a folder the caller
        // named is kept.
        var (folder, temporary) = CommandHost.FolderFor(dataDir, "soak");
        bool echo = Log.EchoToStandardError;
        Log.EchoToStandardError = false;
        var soak = new Soak(folder, seed, lockWait, output);
        // The host is booted inside Play, not in the constructor, so a data folder that can't be
        // opened surfaces here and becomes exit code 1.
        try { return soak.Play(levels); }
        catch (DataFolderInUseException e)
        {
            Console.Error.WriteLine("soak: " + e.Message);
            return 1;
        }
        catch (InvalidOperationException e) when (GameBoot.DataFolderProblem != null)
        {
            // StartProcess throws this when the boot reported a data folder problem. The filter
            // lets an InvalidOperationException with another cause leave Run, after the cleanup
            // below.
            Console.Error.WriteLine("soak: " + e.Message);
            return 1;
        }
        finally
        {
            // The order counts: disposing quits the game, which saves into the folder, and the log
            // is taken off the folder before the folder is removed.
            soak.Dispose();
            Log.EchoToStandardError = echo;
            Log.SetDataFolder(null);
            if (temporary) CommandHost.RemoveFolder(folder);
        }
    }

    /// <summary>
    /// Lives for one run. The counters add up over all restarts, while host, player and errorsSeen
    /// belong to the current boot and are replaced by StartProcess.
    /// </summary>
    sealed class Soak : IDisposable
    {
        const string LevelSelect = "LevelSelectScene";
        readonly string folder;
        readonly TimeSpan lockWait;
        readonly TextWriter output;
        readonly Random random;
        readonly Action<LogLevel, string> onLog;
        HeadlessHost? host;
        LevelPlayer? player;
        /// <summary>
        /// How many entries of the current engine's error list are already counted; it goes back to
        /// 0 with each new host, whose list is a different one.
        /// </summary>
        int errorsSeen;

        /// <summary>
        /// One seed feeds two sources of chance: the player's own choices and the game's.
        /// Subscribing here, before the first boot, means saves made while booting are checked too.
        /// </summary>
        public Soak(string folder, int seed, TimeSpan lockWait, TextWriter output)
        {
            this.folder = folder;
            this.lockWait = lockWait;
            this.output = output;
            random = new Random(seed);
            Randomness.Seed(seed);
            onLog = OnLog;
            Log.LineWritten += onLog;
        }

        // What the random player did, for the closing line.
        readonly SortedDictionary<string, int> actions = new(StringComparer.Ordinal);

        /// <summary>
        /// An action not seen before starts from 0, so three calls with "wins" end up as "3 wins"
        /// in the closing line, which lists the actions in ordinal order.
        /// </summary>
        void Did(string action) => actions[action] = actions.GetValueOrDefault(action) + 1;

        /// <summary>
        /// Sums two sources: exceptions thrown out of PlayOneLevel and errors the engine recorded
        /// in its list.
        /// </summary>
        public int Exceptions { get; private set; }
        /// <summary>
        /// Goes up by one for a comparison that found differences, however many there were.
        /// Restarts are compared as well, without adding to SavesChecked.
        /// </summary>
        public int Mismatches { get; private set; }
        public int SavesChecked { get; private set; }

        /// <summary>
        /// Valid only after StartProcess. Player and Engine follow the current host, so don't hold
        /// on to their values across a Restart.
        /// </summary>
        LevelPlayer Player => player!;
        Engine Engine => host!.Engine;

        /// <summary>
        /// Start stands outside the loop's try, so a failed boot ends the run instead of counting
        /// as a failed level. The clock starts after that first boot but includes later restarts.
        /// </summary>
        public int Play(int levels)
        {
            Start();
            var clock = Stopwatch.StartNew();
            for (int played = 1; played <= levels; played++)
            {
                // These four exception types cost one level: it is counted as played, and the soak
                // goes on from the level select. Other types end the run, as does an exception
                // from the recovery itself.
                try { PlayOneLevel(); }
                catch (Exception e) when (e is TimeoutException or InvalidOperationException or NullReferenceException or ArgumentException)
                {
                    Exceptions++;
                    Console.Error.WriteLine($"soak: level {played} in '{Engine.ActiveSceneName}': {e.GetType().Name}: {e.Message}");
                    BackToLevelSelect();
                }
                // Must come before Restart, which swaps the engine and resets errorsSeen; errors
                // not yet counted would be lost with the old host.
                CountEngineErrors();
                // The second test covers an incomplete last hundred: 250 levels report at 100, 200
                // and 250.
                if (played % 100 == 0 || played == levels) Report(played, clock.Elapsed.TotalSeconds);
                // About one level in fifty is followed by a restart, possibly the last one too.
                if (random.NextDouble() < 0.02) Restart();
            }
            output.WriteLine($"soak: {levels} levels in {clock.Elapsed.TotalSeconds:F1} s ({levels / clock.Elapsed.TotalSeconds:F2} levels/s), " +
                             $"{Exceptions} exceptions, {Mismatches} profile mismatches in {SavesChecked} saves checked");
            output.WriteLine("soak: the player did " + string.Join(", ", actions.Select(a => $"{a.Value} {a.Key}")));
            return Exceptions == 0 && Mismatches == 0 ? 0 : 1;
        }

        /// <summary>
        /// The pace is the average since the start of the run, not that of the last hundred levels.
        /// </summary>
        void Report(int played, double seconds)
        {
            // Collecting first leaves mostly memory that is still referenced, so growth from one
            // report to the next points at objects being kept.
            long managed = GC.GetTotalMemory(forceFullCollection: true);
            using var self = Process.GetCurrentProcess();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak: {played} levels, {played / seconds:F2} levels/s, {Exceptions} exceptions, {Mismatches} mismatches, managed {managed / 1048576.0:F1} MB, total {self.WorkingSet64 / 1048576.0:F1} MB"));
            output.Flush();
        }

        // ---- the game, started and quit as a player does ----

        void Start()
        {
            StartProcess();
            OpenLevelSelect();
        }

        /// <summary>
        /// A "process" here is a new host inside the same operating system process, so the static
        /// settings must be reset by hand to resemble a fresh start. The host is stored before the
        /// problem check, so Dispose can still close it when this throws.
        /// </summary>
        void StartProcess()
        {
            host = new HeadlessHost(new HostOptions { DataFolder = folder, LockWait = lockWait });
            if (GameBoot.DataFolderProblem is { } problem) throw new InvalidOperationException(problem);
            GameSettingHelpers.ResetForNewProcess();
            player = new LevelPlayer(host);
            errorsSeen = 0;
        }

        void OpenLevelSelect()
        {
            host!.LoadScene(LevelSelect);
            Player.Step(2);
        }

        /// <summary>Quits the game (which saves) and starts it again: the profile it loads must be the one it quit with.</summary>
        void Restart()
        {
            Did("restarts");
            // Disposing the host quits the game, which saves.
            host!.Dispose();
            // Has to sit between the quit and the new boot: StartProcess resets the settings in
            // memory, and a later snapshot would no longer show what the game quit with.
            var before = ProfileSnapshot.OfMemory();
            StartProcess();
            // Read before the start screen opens: it counts its own visit at once.
            GameSettingHelpers.Load();
            // After the reset the values can only have come back through Load, so a difference
            // means that something was lost or changed between saving and loading.
            Compare(before, ProfileSnapshot.OfMemory(), "after a restart");
            OpenLevelSelect();
        }

        /// <summary>
        /// Unsubscribes before quitting, so the save made by this last quit is neither checked nor
        /// counted. The host is null when the first boot never got as far as creating one.
        /// </summary>
        public void Dispose()
        {
            Log.LineWritten -= onLog;
            host?.Dispose();
            host = null;
        }

        /// <summary>
        /// The exact text of the log line is what triggers the check; change it together with the
        /// message the save writes, or saves go by unchecked. A new store is opened at each save so
        /// that the comparison reads the folder again.
        /// </summary>
        void OnLog(LogLevel level, string line)
        {
            if (line != "Game settings saved to disk") return;
            SavesChecked++;
            Compare(ProfileSnapshot.OfMemory(), ProfileSnapshot.OfStore(new PreferencesStore(folder)), "at a save");
        }

        /// <summary>
        /// Only the first five differences are printed, to keep a badly broken profile from
        /// flooding the error stream.
        /// </summary>
        void Compare(ProfileSnapshot expected, ProfileSnapshot actual, string when)
        {
            var differences = expected.Differences(actual);
            if (differences.Count == 0) return;
            Mismatches++;
            Console.Error.WriteLine($"soak: the profile read back {when} differs: {string.Join("; ", differences.Take(5))}");
        }

        /// <summary>
        /// Picks up where the previous call stopped: with 2 errors seen and 3 in the list, only
        /// index 2 is counted and printed.
        /// </summary>
        void CountEngineErrors()
        {
            var errors = Engine.Errors;
            for (; errorsSeen < errors.Count; errorsSeen++)
            {
                Exceptions++;
                Console.Error.WriteLine($"soak: in '{Engine.ActiveSceneName}': {errors[errorsSeen].GetType().Name}: {errors[errorsSeen].Message}");
            }
        }

        // ---- one level ----

        /// <summary>Shots that win the levels built so far; a player who knows them plays them first.</summary>
        static readonly Dictionary<string, string[]> GoodShots = new()
        {
            ["Tutorial_01"] = new[] { "rock:-:-:1" },
            ["Tutorial_02"] = new[] { "rock:25:-:1" },
            ["Tutorial_03"] = new[] { "rock:-:0:1" },
            ["Level_01_Scene"] = new[] { "rock:0:-0.75:1" },
            ["Level_07_Scene"] = new[] { "rock:21.8:-1.1:1", "rock:-7.2:-0.95:1" },
        };

        /// <summary>
        /// One visit to a level, which may end in a result, a retry or leaving. The visit before
        /// often ends inside a new level already, and then the level select is skipped.
        /// </summary>
        void PlayOneLevel()
        {
            if (Player.Controller == null) EnterLevelFromTheLevelSelect();
            Player.WaitUntilReady();
            // Now and then the profile has bombs and spike balls to throw, as ranks pay them.
            if (random.NextDouble() < 0.3) GameSettingHelpers.Bombs += random.Next(1, 3);
            // Next leaves out its upper bound, so a gift is one or two. Bombs and spikes are
            // rolled separately, and the display is refreshed afterwards because the counts were
            // changed directly.
            if (random.NextDouble() < 0.3) GameSettingHelpers.Spikes += random.Next(1, 3);
            GameController.UpdateDisplay();

            // How this visit goes: played to its end, or left or retried after a few shots.
            double plan = random.NextDouble();
            // A plan below 0.1 retries after 0 to 3 shots, one from 0.1 up to 0.25 leaves for
            // another level after 0 to 3, and the rest play on until there is an outcome.
            int leaveAfter = plan < 0.25 ? random.Next(0, 4) : int.MaxValue;
            // An empty queue means random shots from the start; a scene without an entry in
            // GoodShots gets one as well.
            var known = random.NextDouble() < 0.4 && GoodShots.TryGetValue(Engine.ActiveSceneName, out var list) ? new Queue<string>(list) : new Queue<string>();
            for (int shots = 0; Player.Controller?.Outcome == null; shots++)
            {
                // Tested before the throw, so a limit of 0 leaves the level without a single shot.
                if (shots >= leaveAfter)
                {
                    LeaveMidLevel(retry: plan < 0.1);
                    return;
                }
                double roll = random.NextDouble();
                // One chance in twenty each to idle or to pause; either way the shot below still
                // follows.
                if (roll < 0.05) IdleAWhile();
                else if (roll < 0.1) PauseAndResume();
                if (known.Count > 0)
                {
                    Player.Shoot(Shot.Parse(known.Dequeue()));
                    Did("aimed shots");
                }
                else if (!ShootOnce())
                {
                    // Nothing left to throw: the level ends in a defeat of its own accord.
                    Player.WaitForResult();
                    // Without ammunition and without an outcome the loop could not end by itself,
                    // so the level is left through the pause menu.
                    if (Player.Controller?.Outcome == null) { LeaveMidLevel(retry: false); return; }
                }
            }
            // The outcome can be there before the menu is, and AfterTheResults presses buttons
            // that belong to the results.
            Player.WaitUntil(() => HUDController.EndLevelMenuActive() || Player.Controller?.Outcome == null, 5, "the results on screen");
            Did(Player.Controller?.Outcome?.Won == true ? "wins" : "defeats");
            AfterTheResults();
        }

        /// <summary>
        /// Returns false, having thrown nothing, when no kind of ammunition is left. The kinds in
        /// stock are equally likely, whatever their counts.
        /// </summary>
        bool ShootOnce()
        {
            var kinds = new List<AmmoType>();
            if (AmmoController.RockCountDown > 0) kinds.Add(AmmoType.Rock);
            if (GameSettingHelpers.Bombs > 0) kinds.Add(AmmoType.Bomb);
            if (GameSettingHelpers.Spikes > 0) kinds.Add(AmmoType.Spike);
            if (kinds.Count == 0) return false;
            var (turnLow, turnHigh) = Player.TurnRange;
            var (beamLow, beamHigh) = Player.CrossbeamRange;
            // Null leaves the turn alone. That happens in a fifth of the shots, and whenever the
            // range has no finite low end to draw from; the crossbeam follows the same rule.
            float? yaw = float.IsFinite(turnLow) && random.NextDouble() < 0.8 ? Between(turnLow, turnHigh) : null;
            float? beam = float.IsFinite(beamLow) && random.NextDouble() < 0.8 ? Between(beamLow, beamHigh) : null;
            var kind = kinds[random.Next(kinds.Count)];
            Player.Shoot(new Shot(kind, yaw, beam, Between(0.1f, 1f)));
            Did(kind switch { AmmoType.Bomb => "bomb shots", AmmoType.Spike => "spike shots", _ => "rock shots" });
            return true;
        }

        /// <summary>
        /// Linear between the ends: from 0.1 to 1, a draw of 0.5 gives 0.55.
        /// </summary>
        float Between(float low, float high) => low + (float)random.NextDouble() * (high - low);

        void IdleAWhile()
        {
            Did("idle waits");
            Player.Step(random.Next(1, 240));
        }

        void PauseAndResume()
        {
            Did("pauses");
            Press("HUDPauseIconImage");
            Player.Step(random.Next(1, 120));
            // Resumes only if the pause really stopped time; Press throws when it can't find its
            // button.
            if (Time.TimeScale == 0f) Press("PauseResumeButton");
        }

        /// <summary>From the pause menu: retry the level, or open the level select and pick another.</summary>
        void LeaveMidLevel(bool retry)
        {
            // Kept so that the waits can tell the new controller from this one; a retry loads a
            // scene of the same name.
            var before = Player.Controller;
            Did(retry ? "retries mid-level" : "levels left mid-level");
            Press("HUDPauseIconImage");
            if (retry)
            {
                Press("PauseRetryButton");
                WaitForLevel(before);
                return;
            }
            Press("PauseLevelsButton");
            PickALevel(before);
        }

        /// <summary>
        /// After a win with the next icon showing, the odds are 45% next, 25% retry and 30% level
        /// select. Otherwise a roll below 0.45 falls through to the retry, making that 70%.
        /// </summary>
        void AfterTheResults()
        {
            var before = Player.Controller;
            double roll = random.NextDouble();
            if (roll < 0.45 && Player.Controller?.Outcome?.Won == true && Shown("HUDNextLevelIconImage"))
            {
                Did("next levels");
                Press("HUDNextLevelIconImage");
                WaitForScene(before);
            }
            else if (roll < 0.7)
            {
                Did("retries after the results");
                Press("ResultsRetryButton");
                WaitForLevel(before);
            }
            else
            {
                Did("level selects after the results");
                Press("ResultsLevelsButton");
                PickALevel(before);
            }
        }

        /// <summary>In a level select (the scene or the panel in a level), taps a random level that can be played.</summary>
        void PickALevel(GameController? before)
        {
            // Inside a level the button pressed by the caller has already brought up the panel; in
            // the level select scene it must be opened first.
            if (Engine.ActiveSceneName == LevelSelect) Player.OpenLevelSelectPanel();
            var playable = LevelHelpers.Levels.Values
                .Where(l => l.id > 0 && l.status >= GameSettingHelpers.UnlockedLevel && SceneFiles.SceneExists(l.name))
                .Select(l => l.id).ToList();
            if (playable.Count == 0) throw new InvalidOperationException("no level can be played");
            int id = playable[random.Next(playable.Count)];
            // Ids count from 1 and pages from 0. With 15 levels to a page, id 17 is on page 16 /
            // 15 = 1, and is pressed below as Image2.
            int page = (id - 1) / LevelSelectController.LevelsPerPage;
            // The guard stops the paging after ten presses if the index never reaches the page.
            for (int guard = 0; GameSettingHelpers.LevelSelectPageIndex != page && guard < 10; guard++)
                Press(GameSettingHelpers.LevelSelectPageIndex < page ? "ForwardImage" : "BackwardImage");
            Press("Image" + (id - page * LevelSelectController.LevelsPerPage));
            WaitForScene(before);
        }

        void EnterLevelFromTheLevelSelect()
        {
            if (Engine.ActiveSceneName != LevelSelect) BackToLevelSelect();
            PickALevel(null);
        }

        void BackToLevelSelect()
        {
            // A level that failed while paused leaves time stopped, and the next scene would
            // inherit that. Loading directly, without buttons, works from whatever screen the
            // failure left.
            Time.TimeScale = 1f;
            host!.LoadScene(LevelSelect);
            Player.Step(2);
        }

        void WaitForLevel(GameController? before)
        {
            WaitForScene(before);
            Player.LevelEntered();
        }

        /// <summary>Waits until a scene other than the one with <paramref name="before"/> is in and has started.</summary>
        void WaitForScene(GameController? before)
        {
            string name = Engine.ActiveSceneName;
            // Either sign is enough: a retry keeps the scene name but brings a new controller,
            // while a move to another scene changes the name.
            Player.WaitUntil(() => !Engine.IsSceneLoadPending && (Player.Controller != before || Engine.ActiveSceneName != name), 3, "the next scene");
            Player.Step();
            Player.LevelEntered();
        }

        /// <summary>
        /// An object that exists but is inactive, itself or through a parent, does not count as
        /// shown.
        /// </summary>
        static bool Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true };

        void Press(string name)
        {
            // Clicks the centre of the widget as a player would, rather than calling its handler.
            // A missing widget throws a type that Play catches, so it costs one level and not the
            // run.
            var target = SceneObject.Find(name) ?? throw new InvalidOperationException($"no '{name}' on screen in '{Engine.ActiveSceneName}'");
            Player.Click(WidgetSystem.ScreenRectOf(target).Center);
        }
    }
}
