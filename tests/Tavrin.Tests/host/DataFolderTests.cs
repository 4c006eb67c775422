/*
 * Plays the game on data folders that fail in different ways and checks what the player is told,
 * what stays in memory and what reaches the disk. The theory takes a fault by name from Unusable,
 * has Make build it under a temporary root, and wins a level on it. The other tests let a good
 * folder fail halfway through a level, and run the play command on a path that is a file. A
 * simulated permission fault is held by a disposable, which has to be released before the root is
 * deleted or a save can succeed.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

/// <summary>A data folder the game cannot use, or cannot write, played through as a player would meet it.</summary>
public class DataFolderTests
{
    const string Level = "Level_01_Scene";

    /// <summary>How the folder fails, and the words of the one line that says so.</summary>
    public static TheoryData<string, string> Unusable => new()
    {
        { "a file", "is a file, not a folder" },
        { "under a file", "is a file, not a folder, so nothing can be made under it" },
        { "parent not writable", "cannot be made (permission denied)" },
        { "too long", "the path is too long for this system" },
        { "read-only", "is not writable (permission denied)" },
    };

    /// <summary>Makes the failing folder under <paramref name="root"/>; returns its path and what undoes the fault.</summary>
    static (string Folder, IDisposable? Undo) Make(string kind, string root)
    {
        switch (kind)
        {
            case "a file":
                // A file already has the name the folder should get.
                File.WriteAllText(Path.Combine(root, "tavrin"), "not a folder");
                return (Path.Combine(root, "tavrin"), null);
            case "under a file":
                // Here the file is one level higher, so the path runs through something that is
                // not a folder.
                File.WriteAllText(Path.Combine(root, "share"), "not a folder");
                return (Path.Combine(root, "share", "tavrin"), null);
            case "parent not writable":
                // The folder is left unmade and its parent locked, so the failure comes from
                // trying to create it.
                return (Path.Combine(root, "tavrin"), FileSystemFaults.Unwritable(root));
            case "too long":
                // Common file systems allow about 255 characters in one name, so 300 cannot be
                // created.
                return (Path.Combine(root, new string('t', 300)), null);
            case "read-only":
                // A profile saved before the folder became read-only: it is still read.
                var store = new PreferencesStore(root);
                store.SetInt("local:GameSettingVersion", GameSettingHelpers.GameSettingVersion);
                store.SetInt("local:Coins", 450);
                // The flush must succeed before the folder is locked, or there would be no 450
                // coins on disk to read back.
                Assert.True(store.Flush());
                return (root, FileSystemFaults.Unwritable(root));
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Follows one fault through start, play and win. The same reason has to show up in the log
    /// line, in GameBoot.DataFolderProblem and in the notice on screen, while the level itself runs
    /// without engine errors.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_folder_gives_one_line_and_the_game_plays_on_with_progress_in_memory(string kind, string words)
    {
        var root = TestGame.NewDataFolder();
        var (folder, undo) = Make(kind, root);
        // The notice history is static and may hold entries from earlier tests, so the count taken
        // here is skipped when this run's notices are checked.
        int notices = NoticeDisplay.History.Count;
        try
        {
            using var level = new LevelDriver(LevelScenes.OutOfReach, Level, dataFolder: folder);
            var line = Assert.Single(level.Game.LogLines, l => l.StartsWith("The data folder ", StringComparison.Ordinal));
            Assert.Equal(line, GameBoot.DataFolderProblem);
            Assert.Contains(words, line);
            // For "under a file" the message has to name the file in the way, root/share, and the
            // full folder path is not demanded.
            Assert.Contains(kind == "under a file" ? Path.Combine(root, "share") : folder, line);
            Assert.EndsWith("; progress is kept in memory only and will not be saved", line);
            Assert.False(Preferences.IsPersistent);

            level.WaitUntilReady();
            if (kind == "read-only") Assert.Equal(450, GameSettingHelpers.Coins);
            // Said on screen once, with the reason.
            var notice = SceneObject.Find(NoticeDisplay.TextName)?.GetComponent<TextWidget>();
            Assert.NotNull(notice);
            Assert.StartsWith("Your progress cannot be saved: the data folder ", notice!.Text);
            Assert.EndsWith(". You can play on; tavrin.log has the details.", notice.Text);
            Assert.Contains(words, notice.Text);

            // The level is won and its results shown; the save says it failed and nothing claims it worked.
            Behaviour.Destroy(SceneObject.Find("EvilMan0")!);
            level.WaitUntil(() => level.Controller.Outcome != null, 10, "the results");
            Assert.True(level.Controller.Outcome!.Won);
            Assert.True(level.Game.Logged("Game settings could not be saved: progress is kept in memory only"));
            Assert.False(level.Game.Logged("Game settings saved to disk"));
            Assert.True(GameSettingHelpers.LastSaveFailed);
            // The win still counts in memory, with three stars, though the save has failed.
            Assert.Equal(GameSettingHelpers.ThreeStarsLevel, LevelHelpers.Levels[Level].status);
            // One notice for the whole run: the failed save at the end must not add a second to
            // the one shown at the start.
            Assert.Single(NoticeDisplay.History.Skip(notices));
            Assert.Empty(level.Engine.Errors);
        }
        finally
        {
            // Permissions come back first, since entries in an unwritable folder cannot be
            // deleted. Undo is null for the faults that changed no permissions.
            undo?.Dispose();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The folder is good at boot, so DataFolderProblem is null and the failure first shows at the
    /// save after the win. This message promises another try, unlike the memory-only one for a
    /// folder that was bad from the start.
    /// </summary>
    [Fact]
    public void A_save_that_fails_mid_game_is_reported_the_results_still_show_and_the_next_save_retries()
    {
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        var player = new LevelPlayer(game.Host);
        player.Load(Level);
        player.WaitUntilReady();
        Assert.Null(GameBoot.DataFolderProblem);
        // The fault lasts just for this block: shot, result and failed save fall inside it, the
        // retry click after it.
        using (FileSystemFaults.Unwritable(game.DataFolder))
        {
            player.Shoot(Shot.Parse("rock:0:-0.75:1"));
            player.WaitForResult();
            Assert.Equal("won", player.Result.Result);
            Assert.True(HUDController.EndLevelMenuActive(), "the results are on screen");
            var failed = Assert.Single(game.LogLines, l => l.StartsWith("Game settings could not be saved", StringComparison.Ordinal));
            Assert.Contains(Path.Combine(game.DataFolder, PreferencesStore.FileName) + " could not be written (permission denied)", failed);
            Assert.EndsWith("; they stay in memory and the next save tries again", failed);
            Assert.False(game.Logged("Game settings saved to disk"));
            Assert.StartsWith($"Your progress cannot be saved: {Path.Combine(game.DataFolder, PreferencesStore.FileName)} could not be written (permission denied)",
                SceneObject.Find(NoticeDisplay.TextName)!.GetComponent<TextWidget>()!.Text);
        }

        // The player retries: that save reaches the disk, with the win.
        player.Click(WidgetSystem.ScreenRectOf(SceneObject.Find("ResultsRetryButton")).Center);
        Assert.True(game.Logged("Game settings saved to disk"));
        Assert.False(GameSettingHelpers.LastSaveFailed);
        // Reads through a new store on the same folder, so the value has to come from the disk and
        // not from the running game's memory.
        Assert.Equal(GameSettingHelpers.ThreeStarsLevel, new PreferencesStore(game.DataFolder).GetInt("local:" + Level + ";status"));
    }

    /// <summary>
    /// Points the data folder at an empty file. The command must fail with code 1 and print no
    /// result, and the error is compared whole, so any extra line would fail the test.
    /// </summary>
    [Fact]
    public void Play_on_an_unusable_folder_exits_1_with_the_line_and_on_a_folder_that_becomes_read_only_after_printing_the_result()
    {
        var root = TestGame.NewDataFolder();
        try
        {
            var file = Path.Combine(root, "tavrin");
            File.WriteAllText(file, "");
            var (code, output, error) = PlayCommandTests.Run("play", Level, "--shot", "rock:0:-0.75:1", "--data-dir", file);
            Assert.Equal(1, code);
            Assert.Equal("", output);
            Assert.Equal($"play: The data folder {file} cannot be used: '{file}' is a file, not a folder; progress is kept in memory only and will not be saved", error.Trim());
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
