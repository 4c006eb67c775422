/*
 * Runs the soak command for a few levels and checks its report, then checks the profile comparison
 * by itself. The first test needs a clean report with at least one save behind it. The second
 * proves that ProfileSnapshot does notice a difference.
 */
using Tavrin.Platform;

namespace Tavrin.Tests;

public class SoakCommandTests
{
    [Fact]
    public void A_short_soak_plays_levels_checks_every_save_and_reports_no_exceptions()
    {
        var folder = TestGame.NewDataFolder();
        try
        {
            var output = new StringWriter();
            GameSettingHelpers.ResetForNewProcess();
            int code = SoakCommand.Run(3, seed: 3, folder, TimeSpan.Zero, output);
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(code == 0, output.ToString());
            Assert.StartsWith("soak: 3 levels, ", lines[0]);
            Assert.Contains(" 0 exceptions, 0 mismatches, managed ", lines[0]);
            // The [1-9] demands at least one checked save; with none, zero mismatches would prove
            // nothing.
            Assert.Matches(@"^soak: 3 levels in [\d.]+ s \([\d.]+ levels/s\), 0 exceptions, 0 profile mismatches in [1-9]\d* saves checked", lines[^2]);
            Assert.Matches(@"^soak: the player did .*\d+ rock shots", lines[^1]);
            Assert.Equal("store", new PreferencesStore(folder).LoadedFrom);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_profile_read_back_differs_when_the_file_holds_other_values()
    {
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        GameSettingHelpers.Load();
        GameSettingHelpers.Coins = 120;
        GameSettingHelpers.Save();
        // Right after a save, memory and a freshly opened store have to agree.
        Assert.Empty(ProfileSnapshot.OfMemory().Differences(ProfileSnapshot.OfStore(new PreferencesStore(game.DataFolder))));

        // These two changes stay in memory without a save, so the file keeps 120 coins and status
        // 0.
        GameSettingHelpers.Coins = 121;
        LevelHelpers.Levels["Tutorial_02"].status = GameSettingHelpers.TwoStarsLevel;
        var differences = ProfileSnapshot.OfMemory().Differences(ProfileSnapshot.OfStore(new PreferencesStore(game.DataFolder)));
        // The value in memory comes first and the stored one second.
        Assert.Equal(new[] { "Coins: 121 ≠ 120", "Tutorial_02;status: 3 ≠ 0" }, differences);
    }
}
