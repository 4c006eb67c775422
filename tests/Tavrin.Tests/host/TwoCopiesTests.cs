/*
 * Checks that copies of the game take turns on one data folder through its lock. In two tests this
 * process takes the lock itself and starts the game against it, which makes the conflict certain;
 * in the third, two real games compete. Start and Finish are separate so that a second process can
 * be launched before the first is collected. A held lock must be released before the folder is
 * deleted.
 */
using System.Diagnostics;
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>Two copies of the game on one data folder, as real processes.</summary>
public class TwoCopiesTests
{
    static Process Start(string arguments) => CommandLineTests.StartGame(arguments);

    static (int Code, string Out, string Err) Finish(Process p) => CommandLineTests.Finish(p, "the game");

    /// <summary>
    /// With a wait of 0.8 s the play command gives up after that time and says how long it waited;
    /// with 0 the game refuses at once and asks for the other copy to be closed.
    /// </summary>
    [Fact]
    public void While_another_process_holds_the_folder_commands_wait_a_while_then_exit_1_saying_so()
    {
        var folder = TestGame.NewDataFolder();
        try
        {
            // This test process is the other copy: it holds the folder's lock as a running game does.
            using (var held = DataFolderLock.Acquire(folder, TimeSpan.Zero, out var outcome, out _))
            {
                Assert.Equal(DataFolderLock.Outcome.Acquired, outcome);
                var clock = Stopwatch.StartNew();
                var play = Finish(Start($"play Level_01_Scene --shot rock:0:-0.75:1 --lock-wait 0.8 --data-dir \"{folder}\""));
                // Just a lower bound is checked, because the measured time also includes starting
                // the process.
                Assert.True(clock.Elapsed.TotalSeconds >= 0.8, "it waited");
                Assert.Equal(1, play.Code);
                Assert.Equal("", play.Out);
                Assert.Contains($"play: Tavrin is already running with the data folder {folder}; waited 0.8 s for it to finish", play.Err);

                var headless = Finish(Start($"--headless --scene Sandbox --frames 3 --lock-wait 0 --data-dir \"{folder}\""));
                Assert.Equal(1, headless.Code);
                Assert.Contains($"Tavrin is already running with the data folder {folder}; close that copy first", headless.Err);
                // Checked while the lock is still held, before the later run that is allowed in.
                Assert.False(File.Exists(Path.Combine(folder, PreferencesStore.FileName)), "the waiting copies wrote nothing");
            }

            // Let go, and the next copy runs.
            var after = Finish(Start($"--headless --scene Sandbox --frames 3 --lock-wait 0 --data-dir \"{folder}\""));
            Assert.True(after.Code == 0, after.Err);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Both processes are started before either is waited for, so they can overlap. Neither passes
    /// a lock wait, so the default has to be long enough for one to finish after the other.
    /// </summary>
    [Fact]
    public void Two_plays_started_at_once_on_one_folder_both_keep_their_wins()
    {
        var folder = TestGame.NewDataFolder();
        try
        {
            var first = Start($"play Tutorial_01 --shot rock:-:-:1 --data-dir \"{folder}\"");
            var second = Start($"play Level_01_Scene --shot rock:0:-0.75:1 --data-dir \"{folder}\"");
            var a = Finish(first);
            var b = Finish(second);
            Assert.True(a.Code == 0, a.Err);
            Assert.True(b.Code == 0, b.Err);
            Assert.Contains("\"result\":\"won\"", a.Out);
            Assert.Contains("\"result\":\"won\"", b.Out);

            var stored = new PreferencesStore(folder);
            Assert.Equal("store", stored.LoadedFrom);
            Assert.Equal(GameSettingHelpers.ThreeStarsLevel, stored.GetInt("local:Tutorial_01;status"));
            Assert.Equal(GameSettingHelpers.ThreeStarsLevel, stored.GetInt("local:Level_01_Scene;status"));
            // One exit is counted per process. If the second had saved over the first from an old
            // copy of the profile, this would be 1 and one of the wins would be missing.
            Assert.Equal(2, stored.GetInt("local:GameExits"));
            Assert.Empty(Directory.GetFileSystemEntries(folder, "*.broken-*"));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// The display is kept here, so exit code 1 comes from the lock and not from a window that
    /// cannot open, which gives 2.
    /// </summary>
    [WindowFact]
    public void A_second_window_on_the_same_folder_says_the_game_is_running_and_exits()
    {
        var folder = TestGame.NewDataFolder();
        try
        {
            // Declared inside the try block, so the lock is released before the finally block
            // deletes the folder.
            using var held = DataFolderLock.Acquire(folder, TimeSpan.Zero, out _, out _);
            var window = Finish(CommandLineTests.StartGame($"--scene Sandbox --frames 3 --data-dir \"{folder}\"", withDisplay: true));
            Assert.Equal(1, window.Code);
            Assert.Contains($"Tavrin is already running with the data folder {folder}; close that copy first", window.Err);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
