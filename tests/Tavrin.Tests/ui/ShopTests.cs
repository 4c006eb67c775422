/*
 * Plays purchases in the pause menu and the gold shop by clicking named widgets, then checks
 * coins, ammunition, sounds, shown objects and the time scale. Playing opens a sandboxed level
 * with a chosen purse, and SignedIn adds an accepted sign-in where the reports sent to the game
 * services matter; the last test earns its gold by winning real levels through LevelPlayer. The
 * purse, the ammunition counts, the pause flag and the time scale are static state shared with the
 * game code, so services are reset around a test. Clicks act on what is on screen, so a menu or
 * shop has to be opened before its buttons are pressed.
 */
using System.Numerics;
using Tavrin.Platform;

namespace Tavrin.Tests.UI;

/// <summary>The shop of the pause menu and the gold shop, played in the interface sandbox standing in for a level.</summary>
public class ShopTests : IDisposable
{
    const string Level = "Level_01_Scene";
    const string Store = "Canvas_Store";

    /// <summary>
    /// xUnit builds a new instance for a fact and for a single theory row, so this reset runs
    /// before each case and Dispose repeats it afterwards. A game held by `using` is disposed as
    /// the test method ends, ahead of that second reset.
    /// </summary>
    public ShopTests() => ServicesReset.ForNewProcess();

    public void Dispose() => ServicesReset.ForNewProcess();

    /// <summary>
    /// The purse is written straight to the static property once the level is open, so the display
    /// is refreshed by hand; without that HUDCoinText could lag behind Coins. The caller owns the
    /// returned game and disposes it.
    /// </summary>
    static HudGame Playing(int coins)
    {
        var game = new HudGame(Level);
        game.Open(Level);
        GameSettingHelpers.Coins = coins;
        HUDController.UpdateCoinsDisplay();
        return game;
    }

    /// <summary>
    /// The answer is put in place before the question is asked, so the sign-in has a success to
    /// return. The client handed back is the one the running engine uses, which lets a test read
    /// from Reported what the game sent.
    /// </summary>
    static LocalGameServices SignedIn(HudGame game)
    {
        var client = (LocalGameServices)game.Game.Engine.Services.GameServices;
        client.SignInAnswer = SignInStatus.Success;
        GoogleGameServicesHelper.AskOneTimeSignIn();
        return client;
    }

    static string Text(HudGame game, string name) => game.Get<TextWidget>(name).Text;

    /// <summary>
    /// The rows pin the prices at their edges: a bomb costs 100 and a spike 300. With 299 coins a
    /// bomb leaves 199, while a spike is refused and the purse stays at 299; exactly 100 or 300 is
    /// enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData("HUDBuyBombIconImage", 100, true, 0, 1, 0)]
    [InlineData("HUDBuyBombIconImage", 99, false, 99, 0, 0)]
    [InlineData("HUDBuySpikeIconImage", 299, false, 299, 0, 0)]
    [InlineData("HUDBuyBombIconImage", 299, true, 199, 1, 0)]
    [InlineData("HUDBuySpikeIconImage", 300, true, 0, 0, 1)]
    [InlineData("HUDBuySpikeIconImage", 0, false, 0, 0, 0)]
    public void Buying_in_the_pause_menu_takes_the_price_and_adds_one_and_too_few_coins_only_sound_the_time_out(
        string button, int coins, bool bought, int coinsAfter, int bombs, int spikes)
    {
        using var game = Playing(coins);
        var client = SignedIn(game);
        game.Click("HUDPauseIconImage");
        game.Click(button);

        Assert.Equal((coinsAfter, bombs, spikes), (GameSettingHelpers.Coins, GameSettingHelpers.Bombs, GameSettingHelpers.Spikes));
        // Spending lowers the purse and leaves both tallies of where coins came from at their
        // starting zero.
        Assert.Equal((0, 0), (GameSettingHelpers.CoinsCollected, GameSettingHelpers.CoinsBought));
        Assert.Equal(coinsAfter.ToString(), Text(game, "HUDCoinText"));
        Assert.Equal(bombs.ToString(), Text(game, "HUDBombCountText"));
        Assert.Equal(spikes.ToString(), Text(game, "HUDSpikeCountText"));
        // Channel 24 sounds the refusal and channel 26 the purchase. The two expectations are
        // opposites, so a row fails if both play or neither does.
        Assert.Equal(!bought, SoundHelpers.GetChannel(24)!.IsPlaying);
        Assert.Equal(bought, SoundHelpers.GetChannel(26)!.IsPlaying);
        bool bomb = button.Contains("Bomb");
        Assert.Equal(bought, game.Game.Logged(bomb ? "Bought Bomb" : "Bought Spike"));
        // The whole list is compared, so a purchase must report one achievement exactly once and a
        // refusal must report nothing.
        Assert.Equal(bought ? new[] { bomb ? "ArmsDealer" : "GunNut" } : Array.Empty<string>(), client.Reported);
        Assert.Equal(bought, game.IsShown(bomb ? "MovingAmmoBomb" : "MovingAmmoSpike"));
    }

    [Fact]
    public void A_bought_bomb_flies_to_its_counter_in_real_time_while_paused_and_waits_there_until_play_resumes()
    {
        using var game = Playing(500);
        game.Click("HUDPauseIconImage");
        game.Click("HUDBuyBombIconImage");
        var icon = game.Get("MovingAmmoBomb").Transform;
        var from = game.Get("HUDBuyBombIconImage").Transform.Position;
        var to = game.Get("HUDBombCountIconImage").Transform.Position;
        // With game time stopped, the movement checked below has to come from real time.
        Assert.Equal(0f, Time.TimeScale);

        // Six frames catch the icon in mid-flight: at least one unit from the button and at least
        // one unit short of the full distance. The second check makes sure that it moves towards
        // the counter and not off to a side.
        game.Driver.Step(6);
        float flown = Vector3.Distance(from, icon.Position);
        Assert.InRange(flown, 1f, Vector3.Distance(from, to) - 1f);
        Assert.True(Vector3.Distance(icon.Position, to) < Vector3.Distance(from, to));

        game.Driver.StepSeconds(3);
        Assert.True(Vector3.Distance(icon.Position, to) < 0.01f, "the icon waits on the counter");
        Assert.True(game.IsShown("MovingAmmoBomb"));

        game.Click("HUDPauseIconImage");
        Assert.Equal(1f, Time.TimeScale);
        game.Driver.StepSeconds(0.8);
        Assert.True(icon.SceneObject.IsAlive, "still there most of a second after play resumed");
        // This makes 1.1 seconds since play resumed, and the icon is gone although it outlived
        // three paused seconds. Its remaining life of about a second is therefore counted in game
        // time, not real time.
        game.Driver.StepSeconds(0.3);
        Assert.False(icon.SceneObject.IsAlive);
    }

    /// <summary>
    /// 500 coins cover either price, and 99 cover neither. Both icons fly from the one purse
    /// because the flourish checks the coins without spending them, so the counts at the end equal
    /// those at the start.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(99, false)]
    public void The_flourish_alone_flies_an_icon_when_the_coins_would_do_and_changes_nothing(int coins, bool flies)
    {
        using var game = Playing(coins);
        game.Click("HUDPauseIconImage");
        var flourish = game.Get("HUDBuyBombIconImage").AddComponent<BuyAmmo>();

        flourish.spawnMovingBombIcon();
        flourish.spawnMovingSpikeIcon();
        Assert.Equal(flies, game.IsShown("MovingAmmoBomb"));
        Assert.Equal(flies, game.IsShown("MovingAmmoSpike"));
        Assert.Equal(!flies, SoundHelpers.GetChannel(24)!.IsPlaying);
        Assert.Equal((coins, 0, 0), (GameSettingHelpers.Coins, GameSettingHelpers.Bombs, GameSettingHelpers.Spikes));
    }

    [Fact]
    public void The_plus_on_the_coins_opens_the_gold_shop_holding_the_game_and_done_lets_it_run_again()
    {
        using var game = Playing(40);
        game.Click("HUDCoinPlusButton");
        Assert.True(game.IsShown(Store));
        // StorePrefab refers to the live shop object in the scene once the shop has been opened.
        Assert.Same(HUDController.StorePrefab, SceneObject.Find(Store));
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("40", Text(game, "StoreBalanceText"));
        Assert.Equal(new[] { "€0.99", "€2.49", "€6.99" }, new[] { "Pack1000", "Pack3000", "Pack10000" }.Select(p => game.Get(p).Transform.Find("PriceTag/Price")!.SceneObject.GetComponent<TextWidget>()!.Text));

        game.Driver.StepSeconds(0.5);
        game.Click("OkButton");
        game.Driver.Step();
        Assert.False(game.IsShown(Store));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(HUDController.paused);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("escape")]
    public void The_gold_shop_opened_from_the_pause_menu_closes_back_to_the_paused_game(string how)
    {
        using var game = Playing(0);
        game.Click("HUDPauseIconImage");
        game.Click("HUDStoreButton");
        Assert.True(game.IsShown(Store));
        game.Driver.StepSeconds(0.5);

        if (how == "close") game.Click("CloseButton");
        else game.Driver.Key(Key.Escape);
        game.Driver.Step();
        Assert.False(game.IsShown(Store));
        Assert.True(game.IsShown("HUDPauseMenuImage"));
        // Closing the shop must not undo a pause that was there before it. Here the time scale
        // stays 0 until the resume button, whereas a shop opened straight from play sets it back
        // to 1 on closing.
        Assert.True(HUDController.paused);
        Assert.Equal(0f, Time.TimeScale);

        game.Click("PauseResumeButton");
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Each_press_of_the_shop_button_opens_another_shop()
    {
        using var game = Playing(0);
        game.Hud.OpenStore();
        var first = HUDController.StorePrefab;
        game.Hud.OpenStore();
        // The second call neither reuses nor removes the first shop; StorePrefab moves on to the
        // newer one.
        Assert.Equal(2, SceneObject.FindAll(Store).Length);
        Assert.NotSame(first, HUDController.StorePrefab);
    }

    [Fact]
    public void A_pack_bought_in_the_gold_shop_through_the_store_s_question_credits_nine_thousand_bought_coins()
    {
        using var game = Playing(120);
        GameSettingHelpers.CoinsCollected = 70;
        game.Click("HUDCoinPlusButton");
        game.Driver.StepSeconds(0.5);
        game.Click("Pack3000");
        Assert.True(game.IsShown("StoreConfirmDialog"));
        game.Click("StoreBuyButton");
        game.Driver.Step();

        // The credit is 9000 although the widget is called Pack3000: 120 + 9000 = 9120. The same
        // 9000 goes to the bought tally, and the 70 collected coins stay as they were.
        Assert.Equal((9120, 9000, 70), (GameSettingHelpers.Coins, GameSettingHelpers.CoinsBought, GameSettingHelpers.CoinsCollected));
        Assert.Equal("9120", Text(game, "StoreBalanceText"));
        Assert.Equal("9120", Text(game, "HUDCoinText"));
        Assert.True(game.IsShown(Store));
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_fresh_profile_earns_gold_with_its_first_two_ranks_and_buys_a_bomb_with_it_in_a_level()
    {
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        // The purse is checked to the exact coin later, so the profile starts empty and the random
        // numbers start from a fixed seed.
        Randomness.Seed(1);
        var player = new LevelPlayer(game.Host);
        player.Load("Tutorial_01");
        var wins = new (string Scene, string Shot)[]
        {
            ("Tutorial_01", "rock:-:-:1"), ("Tutorial_02", "rock:25:-:1"), ("Tutorial_03", "rock:-:0:1"), (Level, "rock:0:-0.75:1"),
        };
        foreach (var (scene, shot) in wins)
        {
            Assert.Equal(scene, game.Engine.ActiveSceneName);
            var result = PlayCommand.Play(player, new[] { Shot.Parse(shot) });
            Assert.Equal(("won", 3), (result.Result, result.Stars));
            player.CloseOverlays();
            // The last level is left on its results, because its retry button is pressed further
            // down; the earlier ones go on to the next scene, which the loop's first assertion
            // checks by name.
            if (scene == Level) break;
            var next = WidgetSystem.ScreenRectOf(SceneObject.Find("HUDNextLevelIconImage")!).Center;
            player.Click(next);
            player.WaitUntil(() => game.Engine.ActiveSceneName != scene, 2, "the next level");
            player.LevelEntered();
        }
        // Twelve stars: "Volunteer" paid a bomb and 50 gold, "Cannonball Carrier" another 50.
        Assert.Equal(2, Preferences.GetInt("CurrentRank"));
        Assert.Equal((100, 1, 0, 0), (GameSettingHelpers.Coins, GameSettingHelpers.Bombs, GameSettingHelpers.CoinsCollected, GameSettingHelpers.CoinsBought));

        // The level again, paused, a bomb bought with that gold and thrown.
        player.Click(WidgetSystem.ScreenRectOf(SceneObject.Find("ResultsRetryButton")!).Center);
        player.Step();
        player.LevelEntered();
        player.WaitUntilReady();
        Assert.Equal("1", SceneObject.Find("HUDBombCountText")!.GetComponent<TextWidget>()!.Text);
        player.Click(WidgetSystem.ScreenRectOf(SceneObject.Find("HUDPauseIconImage")!).Center);
        player.Click(WidgetSystem.ScreenRectOf(SceneObject.Find("HUDBuyBombIconImage")!).Center);
        // The 100 gold from the two ranks is exactly one bomb's price, so the purse empties and
        // the bomb paid by the first rank becomes two.
        Assert.Equal((0, 2), (GameSettingHelpers.Coins, GameSettingHelpers.Bombs));
        Assert.Equal("2", SceneObject.Find("HUDBombCountText")!.GetComponent<TextWidget>()!.Text);
        player.Click(WidgetSystem.ScreenRectOf(SceneObject.Find("PauseResumeButton")!).Center);

        var thrown = player.Shoot(Shot.Parse("bomb:0:-0.75:1"));
        // A shot that throws nothing gives null here and fails the comparison. The throw then
        // takes the bomb count from 2 to 1.
        Assert.Equal(AmmoController.SpentBombAmmoTag, thrown?.Tag);
        Assert.Equal(1, GameSettingHelpers.Bombs);
    }
}
