/*
 * Checks how the player's profile passes between the static members of GameSettingHelpers and the
 * Preferences store, and what of it outlives a restart. The tests follow one path: a CatalogueGame
 * starts up, Load fills the members, a test changes them, Save writes them under keys that begin
 * with "local:", and Restart acts as a new process. Load has to come before Save, or nothing is
 * stored. Start-up erases a store whose layout version is below 2, so several tests write that
 * version by hand.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Tavrin.Platform;

namespace Tavrin.Tests;

public class GameSettingHelpersTests
{
    /// <summary>
    /// The argument is the stored version. The double space before the 2 belongs to the logged text
    /// and must stay.
    /// </summary>
    const string EraseLine = "The current settings version {0} is lower than the required version  2 Deleting all current settings";

    /// <summary>
    /// Seven fraction digits are whole ticks of a DateTime, so a time survives being written and
    /// parsed without rounding.
    /// </summary>
    static readonly Regex TimeFormat = new(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{7}Z$");

    /// <summary>
    /// The Z is matched as a plain letter and sets no time zone. The two styles make the result
    /// UTC; otherwise comparing it with DateTime.UtcNow could be off by the machine's offset.
    /// </summary>
    static DateTime ParseTime(string? text) =>
        DateTime.ParseExact(text!, "yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    /// <summary>A stored profile: loaded once, saved, then the process ends.</summary>
    static void SaveProfile(Action change)
    {
        // The load must come first, since a save without one stores nothing. Restarting is left to
        // the caller, who may want to alter the store before it.
        GameSettingHelpers.Load();
        change();
        GameSettingHelpers.Save();
    }

    [Fact]
    public void A_fresh_install_is_erased_and_loads_an_empty_profile_made_now()
    {
        var before = DateTime.UtcNow;
        using var game = new CatalogueGame();
        // An empty store has no version, which reads as 0 and so counts as too old.
        Assert.True(game.Logged(string.Format(EraseLine, 0)));

        GameSettingHelpers.Load();
        Assert.True(game.Logged("Game Settings loaded from disk"));
        Assert.Equal(0, GameSettingHelpers.Coins);
        Assert.Equal(0, GameSettingHelpers.Bombs);
        Assert.Equal(0, GameSettingHelpers.Spikes);
        Assert.Equal("", GameSettingHelpers.RatedVersion);
        Assert.Matches(TimeFormat, GameSettingHelpers.Created);
        Assert.Matches(TimeFormat, GameSettingHelpers.Updated);
        // The time was noted before the game started and the upper end is read now, so the stamp
        // must have been made during this test.
        Assert.InRange(ParseTime(GameSettingHelpers.Created), before, DateTime.UtcNow);
        Assert.InRange(ParseTime(GameSettingHelpers.Updated), before, DateTime.UtcNow);
        Assert.All(Enumerable.Range(1, 34), id => Assert.Equal(0, GameSettingHelpers.GetLevelCount(id)));
        Assert.Equal("local:Coins", GameSettingHelpers.CreatePlayerPrefsId("Coins"));
    }

    [Fact]
    public void After_the_first_save_the_next_start_keeps_everything()
    {
        using var game = new CatalogueGame();
        SaveProfile(() => GameSettingHelpers.Coins = 350);
        // This key is not part of the profile and is set after the profile's save, so it needs its
        // own flush to survive the restart.
        Preferences.SetInt("CurrentRank", 4);
        Preferences.Save();

        game.Restart();
        Assert.False(game.Logged("Deleting all current settings"));
        Assert.Equal(4, Preferences.GetInt("CurrentRank"));
        GameSettingHelpers.Load();
        Assert.Equal(350, GameSettingHelpers.Coins);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_store_of_an_older_layout_is_erased_entirely_on_start_up(int version)
    {
        using var game = new CatalogueGame();
        SaveProfile(() => GameSettingHelpers.Bombs = 12);
        // Replaces the 2 that the profile's save has just written. The cases 1, 0 and -5 all lie
        // below it.
        Preferences.SetInt("local:GameSettingVersion", version);
        Preferences.SetInt("CurrentRank", 7);
        Preferences.SetInt("Level_28_Scene_Cleared", 1);
        Preferences.SetInt("FirstTreasureChestHit", 1);
        Preferences.Save();

        game.Restart();
        Assert.True(game.Logged(string.Format(EraseLine, version)));
        // None of these three keys begins with "local:", which shows that the whole store is
        // erased and not just the profile.
        Assert.False(Preferences.HasKey("CurrentRank"));
        Assert.False(Preferences.HasKey("Level_28_Scene_Cleared"));
        Assert.False(Preferences.HasKey("FirstTreasureChestHit"));
        GameSettingHelpers.Load();
        Assert.Equal(0, GameSettingHelpers.Bombs);
    }

    [Fact]
    public void A_newer_layout_is_kept()
    {
        using var game = new CatalogueGame();
        SaveProfile(() => GameSettingHelpers.Spikes = 3);
        // Only a version below 2 leads to erasing, so 3 must leave the profile in place.
        Preferences.SetInt("local:GameSettingVersion", 3);
        Preferences.Save();
        game.Restart();
        GameSettingHelpers.Load();
        Assert.Equal(3, GameSettingHelpers.Spikes);
    }

    [Fact]
    public void A_second_load_only_logs_and_does_not_read_the_store_again()
    {
        using var game = new CatalogueGame();
        GameSettingHelpers.Load();
        GameSettingHelpers.Coins = 40;
        // The store now disagrees with the loaded profile. If the second load read it, Coins would
        // become 900 and the level would have three stars.
        Preferences.SetInt("local:Coins", 900);
        Preferences.SetInt("local:Level_02_Scene;status", GameSettingHelpers.ThreeStarsLevel);

        GameSettingHelpers.Load();
        Assert.True(game.Logged("Game Settings already loaded from disk"));
        Assert.Equal(40, GameSettingHelpers.Coins);
        Assert.Equal(GameSettingHelpers.LockedLevel, LevelHelpers.Levels["Level_02_Scene"].status);
    }

    // Each stored profile value: the postfix of its key, and how to set and read it.
    static readonly (string Postfix, Action<int> Set, Func<int> Get)[] StoredInts =
    {
        ("towerID", v => GameSettingHelpers.TowerId = v, () => GameSettingHelpers.TowerId),
        ("wallID", v => GameSettingHelpers.WallId = v, () => GameSettingHelpers.WallId),
        ("keepID", v => GameSettingHelpers.KeepId = v, () => GameSettingHelpers.KeepId),
        ("Coins", v => GameSettingHelpers.Coins = v, () => GameSettingHelpers.Coins),
        ("CoinsCollected", v => GameSettingHelpers.CoinsCollected = v, () => GameSettingHelpers.CoinsCollected),
        ("CoinsBought", v => GameSettingHelpers.CoinsBought = v, () => GameSettingHelpers.CoinsBought),
        ("Bombs", v => GameSettingHelpers.Bombs = v, () => GameSettingHelpers.Bombs),
        ("Spikes", v => GameSettingHelpers.Spikes = v, () => GameSettingHelpers.Spikes),
        ("GameExits", v => GameSettingHelpers.GameExits = v, () => GameSettingHelpers.GameExits),
        ("IntroCount", v => GameSettingHelpers.IntroCount = v, () => GameSettingHelpers.IntroCount),
        ("LeaderboardCount", v => GameSettingHelpers.LeaderboardCount = v, () => GameSettingHelpers.LeaderboardCount),
        ("AchievementsDisplayCount", v => GameSettingHelpers.AchievementsDisplayCount = v, () => GameSettingHelpers.AchievementsDisplayCount),
        ("StartScreenCount", v => GameSettingHelpers.StartScreenCount = v, () => GameSettingHelpers.StartScreenCount),
        ("PauseMenuCount", v => GameSettingHelpers.PauseMenuCount = v, () => GameSettingHelpers.PauseMenuCount),
    };

    /// <summary>
    /// Passes the postfix alone; the test finds the row with its setter and getter by it, so two
    /// rows must not share a postfix.
    /// </summary>
    public static TheoryData<string> StoredIntPostfixes => new(StoredInts.Select(row => row.Postfix));

    [Theory]
    [MemberData(nameof(StoredIntPostfixes))]
    public void Each_value_is_saved_under_its_user_key_and_read_back_after_a_restart(string postfix)
    {
        using var game = new CatalogueGame();
        // Every value different, so a key mixed up with another one shows.
        SaveProfile(() =>
        {
            // Gives towerID 101, Coins 104 and, in the last row, PauseMenuCount 114.
            for (int i = 0; i < StoredInts.Length; i++) StoredInts[i].Set(101 + i);
        });
        int index = Array.FindIndex(StoredInts, row => row.Postfix == postfix);
        // The default of -1 tells a missing key from a stored number.
        Assert.Equal(101 + index, Preferences.GetInt("local:" + postfix, -1));

        game.Restart();
        // The restart has put the member back to 0, so the value read after the load can only come
        // from the store.
        Assert.Equal(0, StoredInts[index].Get());
        GameSettingHelpers.Load();
        Assert.Equal(101 + index, StoredInts[index].Get());
    }

    [Fact]
    public void The_level_select_page_is_saved_but_starts_at_0_after_a_restart()
    {
        using var game = new CatalogueGame();
        SaveProfile(() => GameSettingHelpers.LevelSelectPageIndex = 3);
        // The save does write the page, so the 0 below comes from the load not taking it over.
        Assert.Equal(3, Preferences.GetInt("local:LevelSelectPageIndex"));
        game.Restart();
        GameSettingHelpers.Load();
        Assert.Equal(0, GameSettingHelpers.LevelSelectPageIndex);
    }

    [Fact]
    public void Texts_and_the_version_are_saved_under_their_user_keys()
    {
        using var game = new CatalogueGame();
        // Put into the store before the profile is loaded, so the load has to pick it up and the
        // save has to write it back.
        Preferences.SetString("local:RatedVersion", "1.0.19");
        SaveProfile(() => { });
        Assert.Equal(2, Preferences.GetInt("local:GameSettingVersion"));
        Assert.Equal("1.0.19", Preferences.GetString("local:RatedVersion"));
        Assert.Equal(GameSettingHelpers.Created, Preferences.GetString("local:Created"));
        Assert.Matches(TimeFormat, Preferences.GetString("local:Updated"));
        // A plain save does not create this key; it appears when the intro is disabled.
        Assert.False(Preferences.HasKey("local:PlayIntoOnStartUp"));
    }

    [Fact]
    public void Created_stays_the_first_load_and_updated_is_the_last_save_before_this_run()
    {
        using var game = new CatalogueGame();
        GameSettingHelpers.Load();
        string created = GameSettingHelpers.Created!;
        string loadedUpdated = GameSettingHelpers.Updated!;
        SpinWait.SpinUntil(() => DateTime.UtcNow > ParseTime(loadedUpdated)); // the save comes later than the load
        GameSettingHelpers.Save();
        string savedUpdated = Preferences.GetString("local:Updated");
        // Saving writes the new time to the store but leaves the member at the time found by the
        // load. The member takes the saved time at the next load, after the restart.
        Assert.Equal(loadedUpdated, GameSettingHelpers.Updated);
        Assert.True(ParseTime(savedUpdated) > ParseTime(loadedUpdated));

        game.Restart();
        GameSettingHelpers.Load();
        Assert.Equal(created, GameSettingHelpers.Created);
        Assert.Equal(savedUpdated, GameSettingHelpers.Updated);
    }

    [Fact]
    public void Play_counts_are_kept_per_level_id_and_stored()
    {
        using var game = new CatalogueGame();
        // Before a load the count is not taken, so the 2 expected further down comes from the two
        // later calls alone.
        GameSettingHelpers.IncrementLevelCount(4);
        Assert.Equal(0, GameSettingHelpers.GetLevelCount(4));

        GameSettingHelpers.Load();
        GameSettingHelpers.IncrementLevelCount(4);
        GameSettingHelpers.IncrementLevelCount(4);
        GameSettingHelpers.IncrementLevelCount(34);
        // Counts exist for the ids 1 to 34. Those just outside are ignored without an exception,
        // read as 0 and get no key in the store.
        foreach (int id in new[] { 0, -1, 35 }) GameSettingHelpers.IncrementLevelCount(id);
        Assert.Equal(2, GameSettingHelpers.GetLevelCount(4));
        Assert.Equal(1, GameSettingHelpers.GetLevelCount(34));
        Assert.Equal(0, GameSettingHelpers.GetLevelCount(0));
        Assert.Equal(0, GameSettingHelpers.GetLevelCount(-1));
        Assert.Equal(0, GameSettingHelpers.GetLevelCount(35));

        GameSettingHelpers.Save();
        Assert.Equal(2, Preferences.GetInt("local:Level4Count", -1));
        Assert.Equal(1, Preferences.GetInt("local:Level34Count", -1));
        // A level that was never played is stored too: 0 and not the default -1.
        Assert.Equal(0, Preferences.GetInt("local:Level1Count", -1));
        Assert.False(Preferences.HasKey("local:Level0Count"));
        Assert.False(Preferences.HasKey("local:Level35Count"));

        game.Restart();
        GameSettingHelpers.Load();
        Assert.Equal(2, GameSettingHelpers.GetLevelCount(4));
    }

    [Fact]
    public void The_save_is_on_disk_when_it_is_logged()
    {
        using var game = new CatalogueGame();
        SaveProfile(() => GameSettingHelpers.Coins = 10);
        // Stays -1 if the log line never comes, which tells that apart from a line written too
        // early, when the 10 of the first save would still be on disk.
        int coinsOnDiskWhenLogged = -1;
        int ratingOnDiskWhenLogged = -1;
        void OnLine(LogLevel level, string line)
        {
            if (line != "Game settings saved to disk") return;
            // A second store opened on the same folder reads what is on disk at this moment, not
            // what the running game holds in memory.
            var onDisk = new PreferencesStore(game.Game.DataFolder);
            coinsOnDiskWhenLogged = onDisk.GetInt("local:Coins", -1);
            ratingOnDiskWhenLogged = onDisk.GetInt("local:Level_12_Scene;status", -1);
        }
        // Subscribed after the first save, so the handler sees the second one. It is removed in
        // the finally block because the event is static and would go on calling it in later tests.
        Log.LineWritten += OnLine;
        try
        {
            GameSettingHelpers.Coins = 75;
            LevelHelpers.Levels["Level_12_Scene"].status = GameSettingHelpers.OneStarLevel;
            GameSettingHelpers.Save();
        }
        finally { Log.LineWritten -= OnLine; }
        Assert.Equal(75, coinsOnDiskWhenLogged);
        Assert.Equal(GameSettingHelpers.OneStarLevel, ratingOnDiskWhenLogged);
    }

    [Fact]
    public void Changes_after_the_last_save_are_lost_with_the_process()
    {
        using var game = new CatalogueGame();
        SaveProfile(() => GameSettingHelpers.Coins = 100);
        // Changes the member alone; without a save it never reaches the store.
        GameSettingHelpers.Coins = 9999;
        game.Restart();
        GameSettingHelpers.Load();
        Assert.Equal(100, GameSettingHelpers.Coins);
    }

    [Fact]
    public void A_save_before_any_load_leaves_the_stored_profile_alone()
    {
        using var game = new CatalogueGame();
        SaveProfile(() => GameSettingHelpers.Coins = 500);
        game.Restart();

        // After the restart the members hold their starting values, Coins 0 among them. A save at
        // this point would replace the stored 500 with that 0.
        GameSettingHelpers.GameExits += 1;
        GameSettingHelpers.Save();
        Assert.True(game.Logged("Game settings were never loaded; nothing saved"));
        Assert.False(game.Logged("Game settings saved to disk"));
        game.Restart();
        GameSettingHelpers.Load();
        Assert.Equal(500, GameSettingHelpers.Coins);
    }

    [Fact]
    public void The_intro_plays_until_disabled_and_the_flag_is_stored_with_the_next_flush()
    {
        using var game = new CatalogueGame();
        GameSettingHelpers.Load();
        Assert.True(GameSettingHelpers.ShouldPlayIntroOnStartUp());
        Assert.True(GameSettingHelpers.PlayIntoOnStartUp);

        GameSettingHelpers.DisableIntroOnStartUp();
        Assert.False(GameSettingHelpers.PlayIntoOnStartUp);
        // The flag is in the store at once, with no save of the profile.
        Assert.Equal(0, Preferences.GetInt("local:PlayIntoOnStartUp", -1));
        Assert.False(GameSettingHelpers.ShouldPlayIntroOnStartUp());

        // Nothing has flushed the store since the flag was set, so the restart drops it and the
        // intro plays again. Further down the save flushes it, and the flag holds.
        game.Restart();
        Assert.True(GameSettingHelpers.ShouldPlayIntroOnStartUp());

        GameSettingHelpers.Load();
        GameSettingHelpers.DisableIntroOnStartUp();
        GameSettingHelpers.Save();
        game.Restart();
        // Asked before any load, so the answer comes from the store and not from the profile's
        // members.
        Assert.False(GameSettingHelpers.ShouldPlayIntroOnStartUp());
    }

    [Fact]
    public void High_score_list_is_highest_first_with_ties_in_the_order_added()
    {
        using var game = new CatalogueGame();
        Assert.Equal("", GameSettingHelpers.GetHighScores());
        Assert.True(GameSettingHelpers.AddHighScore("b", "5"));
        Assert.True(GameSettingHelpers.AddHighScore("a", "9"));
        Assert.True(GameSettingHelpers.AddHighScore("c", "5"));
        // The scores are compared as numbers and not by name: b and c both have 5 and stay in the
        // order they were added.
        Assert.Equal("a 9\nb 5\nc 5\n", GameSettingHelpers.GetHighScores());

        // A name already in the list is refused with false, and its 9 stays as it was.
        Assert.False(GameSettingHelpers.AddHighScore("a", "1"));
        Assert.True(GameSettingHelpers.AddHighScore("d", "-2"));
        // Joins the other fives behind c, the last one added, although its name would sort before
        // b.
        Assert.True(GameSettingHelpers.AddHighScore("aa", "5"));
        Assert.Equal("a 9\nb 5\nc 5\naa 5\nd -2\n", GameSettingHelpers.GetHighScores());

        GameSettingHelpers.ClearHighScores();
        Assert.Equal("", GameSettingHelpers.GetHighScores());
    }

    /// <summary>
    /// The cases are a letter after digits, no text, a fraction, and a number above the 32-bit
    /// limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("12a")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    public void A_high_score_that_is_no_32_bit_integer_is_refused_and_not_listed(string score)
    {
        using var game = new CatalogueGame();
        Assert.ThrowsAny<Exception>(() => GameSettingHelpers.AddHighScore("x", score));
        // A name already listed would give false, so true shows that the refused call left no
        // entry for x behind.
        Assert.True(GameSettingHelpers.AddHighScore("x", "3"));
    }
}
