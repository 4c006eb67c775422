using Tavrin.Platform;

namespace Tavrin.Tests.UI;

/// <summary>Esc over the cards a win opens and over the gold shop, in the interface sandbox standing in for a level.</summary>
public class OverlayEscapeTests : IDisposable
{
    public OverlayEscapeTests() => ServicesReset.ForNewProcess();

    public void Dispose() => ServicesReset.ForNewProcess();

    /// <summary>The first of <paramref name="levels"/> in play; the others exist, to go on to.</summary>
    static HudGame Playing(params string[] levels)
    {
        var game = new HudGame(levels);
        GameController.OutOfAmmo = false;
        GameController.OutOfTime = false;
        game.Open(levels[0]);
        return game;
    }

    [Fact]
    public void Esc_closes_the_cards_of_a_win_top_first_as_their_close_buttons_do_and_the_reward_is_paid_once()
    {
        const string last = "Level_28_Scene";
        using var game = Playing(last);
        foreach (var level in LevelHelpers.Levels.Values.Where(l => l.id >= 1)) level.status = GameSettingHelpers.ThreeStarsLevel;
        Preferences.SetInt(RankHelpers.CurrentRankKey, 10);
        game.Driver.Key(Key.F1);
        var victory = SoundHelpers.GetChannel(11)!;
        Assert.Equal(0f, victory.Volume);

        // Esc even while the rank card still pops in.
        foreach (var card in new[] { "Canvas_RankAndReward", "Canvas_AllStar_Info", "Canvas_AllLevelsCleared" })
        {
            Assert.True(game.IsShown(card), card);
            game.Driver.Key(Key.Escape);
            game.Driver.Step();
            Assert.False(game.IsShown(card), card);
            Assert.Equal(1f, Time.TimeScale);
        }
        // Closing the rank card lets the victory song it held back play, as its buttons do.
        Assert.Equal(1f, victory.Volume);
        Assert.Equal(100, GameSettingHelpers.Coins);
        Assert.Equal(11, Preferences.GetInt(RankHelpers.CurrentRankKey));

        // With the cards gone Esc leaves the results as they are.
        game.Driver.Key(Key.Escape);
        game.Driver.Step();
        Assert.True(HUDController.EndLevelMenuActive());
        Assert.False(HUDController.paused);
        Assert.Equal(100, GameSettingHelpers.Coins);
    }

    [Fact]
    public void Esc_closes_the_store_s_question_before_the_gold_shop_under_it_and_then_the_pause_menu()
    {
        using var game = Playing("Level_01_Scene");
        game.Click("HUDPauseIconImage");
        game.Click("HUDStoreButton");
        game.Driver.StepSeconds(0.5);
        game.Click("Pack1000");
        Assert.True(game.IsShown("StoreConfirmDialog"));

        game.Driver.Key(Key.Escape);
        game.Driver.Step();
        Assert.False(game.IsShown("StoreConfirmDialog"));
        Assert.True(game.IsShown("Canvas_Store"));
        Assert.Equal(0, GameSettingHelpers.Coins);

        game.Driver.Key(Key.Escape);
        game.Driver.Step();
        Assert.False(game.IsShown("Canvas_Store"));
        Assert.True(HUDController.paused);
        Assert.Equal(0f, Time.TimeScale);

        game.Driver.Key(Key.Escape);
        Assert.False(HUDController.paused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("R")]
    [InlineData("N")]
    public void R_and_N_wait_while_the_gold_shop_is_open(string keyName)
    {
        using var game = Playing("Level_01_Scene", "Level_02_Scene");
        LevelHelpers.Levels["Level_02_Scene"].status = GameSettingHelpers.UnlockedLevel;
        game.Click("HUDCoinPlusButton");
        var mark = new SceneObject("(test) Mark");
        game.Driver.Key(Enum.Parse<Key>(keyName));
        game.Driver.Step();
        Assert.True(mark.IsAlive, "the level was left with the shop open");
        Assert.True(game.IsShown("Canvas_Store"));
        Assert.Equal(0f, Time.TimeScale);
    }
}
