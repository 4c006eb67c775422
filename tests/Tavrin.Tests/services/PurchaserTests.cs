/*
 * Tests buying gold packs, from the shop buttons through the local test store to the coin totals
 * in memory and on disk. Shop sets how the store will answer, loads a small shop scene and steps
 * once so that the Purchaser connects to the store. Stored reads the totals back through a
 * separate store object, which shows what was really written. The last test runs the game in a
 * child process and kills it, because only a real kill shows that a credit survives without an
 * orderly exit.
 */
using System.Diagnostics;
using Tavrin.Platform;

namespace Tavrin.Tests;

public class PurchaserTests : IDisposable
{
    /// <summary>
    /// The three ButtonText fields name the objects that hold the price texts. Each text starts as
    /// "?", so a test can tell whether a price was written.
    /// </summary>
    const string ShopScene = """
        { "objects": [
            { "name": "ShopCanvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Price1000", "components": [ { "type": "WidgetRect" }, { "type": "TextWidget", "text": "?" } ] },
                { "name": "Price3000", "components": [ { "type": "WidgetRect" }, { "type": "TextWidget", "text": "?" } ] },
                { "name": "Price10000", "components": [ { "type": "WidgetRect" }, { "type": "TextWidget", "text": "?" } ] } ] },
            { "name": "Shop", "components": [ { "type": "Purchaser",
                "ButtonText_1000_Gold": "Price1000", "ButtonText_3000_Gold": "Price3000", "ButtonText_10000_Gold": "Price10000" } ] }
        ] }
        """;

    public PurchaserTests() => ServicesReset.ForNewProcess();

    public void Dispose() => ServicesReset.ForNewProcess();

    static TestGame Shop(LocalStore.StoreAnswer answer, string? dataFolder = null)
    {
        var game = new TestGame(dataFolder: dataFolder);
        // The store's answer is set before the scene loads and before any purchase can start.
        GameSettingHelpers.ResetForNewProcess();
        ((LocalStore)game.Engine.Services.Purchasing).Answer = answer;
        game.LoadSceneText(ShopScene);
        game.Step();
        return game;
    }

    static Purchaser Purchaser => SceneObject.FindComponent<Purchaser>()!;

    static (int Coins, int Bought, int Collected) Stored(string folder)
    {
        // Opened anew at each call, so values held only in the game's memory do not show up.
        var store = new PreferencesStore(folder);
        return (store.GetInt("local:Coins"), store.GetInt("local:CoinsBought"), store.GetInt("local:CoinsCollected"));
    }

    [Fact]
    public void The_shop_buttons_show_the_store_prices()
    {
        using var game = Shop(LocalStore.StoreAnswer.Ask);
        Assert.True(game.Logged("OnInitialized: PASS"));
        Assert.Equal(new[] { "€0.99", "€2.49", "€6.99" },
            new[] { "Price1000", "Price3000", "Price10000" }.Select(n => game.Driver.Get<TextWidget>(n).Text));
    }

    /// <summary>
    /// A pack pays three times the number in its product name: gold1000 gives 3000 coins.
    /// </summary>
    [Theory]
    [InlineData("gold1000", 3000)]
    [InlineData("gold3000", 9000)]
    [InlineData("gold10000", 30000)]
    public void An_approved_pack_credits_its_coins_as_bought_and_is_on_disk_at_once(string product, int coins)
    {
        using var game = Shop(LocalStore.StoreAnswer.Approve);
        // A collected total other than zero shows that bought coins leave it alone. Setting it
        // does not touch the balance, which therefore ends at the pack's coins alone.
        GameSettingHelpers.CoinsCollected = 50;
        Purchaser.BuyProductID(product);

        Assert.Equal((coins, coins, 50), (GameSettingHelpers.Coins, GameSettingHelpers.CoinsBought, GameSettingHelpers.CoinsCollected));
        // The test never saves, so the purchase itself must have written the totals.
        Assert.Equal((coins, coins, 50), Stored(game.DataFolder));
        Assert.True(game.Logged($"Purchasing product asychronously: '{product}'"));
        Assert.Equal(0, ((LocalStore)game.Engine.Services.Purchasing).PendingCount);
    }

    [Theory]
    [InlineData(LocalStore.StoreAnswer.Cancel, "UserCancelledPayment")]
    [InlineData(LocalStore.StoreAnswer.Fail, "PaymentDeclined")]
    public void A_cancelled_or_failed_purchase_credits_nothing(LocalStore.StoreAnswer answer, string reason)
    {
        using var game = Shop(answer);
        Purchaser.Buy_3000_Gold();
        Assert.Equal((0, 0), (GameSettingHelpers.Coins, GameSettingHelpers.CoinsBought));
        Assert.True(game.Logged($"OnPurchaseFailed: FAIL. Product: 'gold3000', PurchaseFailureReason: {reason}"));
    }

    [Theory]
    [InlineData("StoreBuyButton", 9000)]
    [InlineData("StoreCancelButton", 0)]
    public void The_test_store_asks_in_a_dialog_and_pays_only_on_buy(string button, int coins)
    {
        using var game = Shop(LocalStore.StoreAnswer.Ask);
        Purchaser.Buy_3000_Gold();
        game.Step();
        Assert.Equal("+9,000", game.Driver.Get<TextWidget>("StoreCoinsText").Text);
        Assert.Equal("€2.49", game.Driver.Get<TextWidget>("StorePriceText").Text);
        // Opening the dialog credits nothing; the coins come only with the tap on the buy button.
        Assert.Equal(0, GameSettingHelpers.Coins);

        ServiceScreensDriver.Tap(game, button);
        Assert.False(ServiceScreensDriver.IsOpen("StoreConfirmDialog"));
        Assert.Equal(coins, GameSettingHelpers.Coins);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Each row starts from a balance of 100. The bought 3000 give 3100 and count as bought only;
    /// the collected 50 give 150 and count as collected only.
    /// </summary>
    [Theory]
    [InlineData(3000, true, 3000, 0)]
    [InlineData(50, false, 0, 50)]
    public void Added_coins_go_to_the_balance_the_coin_text_and_the_bought_or_the_collected_total(int coins, bool bought, int boughtTotal, int collectedTotal)
    {
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        game.LoadSceneText("""{ "objects": [ { "name": "C", "components": [ { "type": "Canvas" } ], "children": [ { "name": "HUDCoinText", "components": [ { "type": "WidgetRect" }, { "type": "TextWidget" } ] } ] }, { "name": "HUD", "components": [ { "type": "HUDController" } ] } ] }""");
        game.Step();
        // Set after the scene has started, so that nothing done at its start can change the
        // balance the sum begins from.
        GameSettingHelpers.Coins = 100;
        HUDController.AddCoins(coins, bought);
        Assert.Equal((100 + coins, boughtTotal, collectedTotal), (GameSettingHelpers.Coins, GameSettingHelpers.CoinsBought, GameSettingHelpers.CoinsCollected));
        Assert.Equal((100 + coins).ToString(), game.Driver.Get<TextWidget>("HUDCoinText").Text);
    }

    [Fact]
    public void Pressing_a_pack_before_the_store_is_up_logs_and_starts_nothing()
    {
        using var game = new TestGame();
        GameSettingHelpers.ResetForNewProcess();
        ((LocalStore)game.Engine.Services.Purchasing).InitializeFailure = InitializationFailureReason.PurchasingUnavailable;
        // The failure is already set when the scene loads, because the Purchaser connects to the
        // store as the scene starts.
        game.LoadSceneText(ShopScene);
        game.Step();
        Assert.True(game.Logged("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable"));
        // The text from the scene is still there, as no price came from the store.
        Assert.Equal("?", game.Driver.Get<TextWidget>("Price1000").Text);

        Purchaser.Buy_1000_Gold();
        Purchaser.RestorePurchases();
        Assert.True(game.Logged("BuyProductID FAIL. Not initialized."));
        Assert.True(game.Logged("RestorePurchases FAIL. Not initialized."));
        Assert.Equal(0, GameSettingHelpers.Coins);
    }

    [Fact]
    public void A_replayed_receipt_credits_once_and_an_unknown_product_not_at_all()
    {
        using var game = Shop(LocalStore.StoreAnswer.Approve);
        var gold = new Product(new ProductDefinition("gold3000", ProductType.Consumable), "€2.49", "gold3000");
        // The purchase is handed over directly, without the store, so that the test can choose the
        // receipt. The second call with receipt-7 also answers Complete but must leave the coins
        // at 9000.
        Assert.Equal(PurchaseProcessingResult.Complete, Purchaser.ProcessPurchase(new PurchaseEventArgs(gold, "receipt-7")));
        Assert.Equal(PurchaseProcessingResult.Complete, Purchaser.ProcessPurchase(new PurchaseEventArgs(gold, "receipt-7")));
        Assert.Equal(9000, GameSettingHelpers.Coins);
        Assert.True(game.Logged("was credited before; no coins again"));

        var odd = new Product(new ProductDefinition("gold999", ProductType.Consumable), "€9.99", "gold999");
        Assert.Equal(PurchaseProcessingResult.Complete, Purchaser.ProcessPurchase(new PurchaseEventArgs(odd, "receipt-8")));
        Assert.Equal(9000, GameSettingHelpers.Coins);
        Assert.True(game.Logged("ProcessPurchase: FAIL. Unrecognized product: 'gold999'"));
    }

    [Fact]
    public void A_pack_credited_just_before_the_game_is_killed_is_kept_and_a_replay_after_the_restart_pays_nothing_more()
    {
        var folder = TestGame.NewDataFolder();
        try
        {
            // The store approved a purchase the game had not yet processed when it last stopped.
            SeedPending(folder, "local-killed-1|gold3000");
            // The child is killed as soon as this line is seen, so the coins must be on disk
            // before the line is logged.
            RunUntilThenKill(folder, "ProcessPurchase: PASS. Product: 'gold3000'");
            Assert.Equal((9000, 9000, 0), Stored(folder));

            // The store hands the same purchase over again at the next start.
            SeedPending(folder, "local-killed-1|gold3000");
            // This is a new process, so it can know the purchase only from what the first one
            // wrote to disk.
            RunUntilThenKill(folder, "was credited before; no coins again");
            Assert.Equal((9000, 9000, 0), Stored(folder));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    static void SeedPending(string folder, string pending)
    {
        // The store keeps its data in a folder of its own inside the game's data folder. A pending
        // purchase is written as its identifier, a bar and the product.
        var store = new PreferencesStore(Path.Combine(folder, LocalStore.FolderName));
        store.SetString("store:pending", pending);
        // Without a successful flush the child would find no purchase, and the test would wait in
        // vain for the line.
        Assert.True(store.Flush());
    }

    /// <summary>Runs the game headless in a child process on the services sandbox and kills it the moment the line is logged.</summary>
    static void RunUntilThenKill(string folder, string line)
    {
        string game = typeof(GameTypes).Assembly.Location;
        // Uses the dotnet host that runs the tests if it is named in the environment, or else the
        // one on the path. Redirecting the output requires UseShellExecute to be off.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        foreach (var arg in new[] { game, "--headless", "--scene", "ServicesSandbox", "--data-dir", folder }) start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        var seen = new TaskCompletionSource();
        var output = new List<string>();
        // Runs on another thread, hence the lock around the list. A null line marks the end of the
        // stream.
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.Add(e.Data);
            if (e.Data.Contains(line, StringComparison.Ordinal))
            {
                // The child may have ended by itself just before, and Kill then throws.
                // TrySetResult allows for the line turning up more than once.
                try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                seen.TrySetResult();
            }
        };
        // Nothing here is needed, but the stream must be read, or a full pipe would block the
        // child.
        child.OutputDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        child.BeginOutputReadLine();
        bool found = seen.Task.Wait(TimeSpan.FromSeconds(60));
        // Reached with a living child when the line did not come within 60 seconds; it must not
        // outlive the test.
        if (!child.HasExited) child.Kill(entireProcessTree: true);
        child.WaitForExit(10000);
        lock (output) Assert.True(found, $"the child never logged '{line}':\n" + string.Join("\n", output.TakeLast(30)));
        // A normal end gives exit code 0, so any other code confirms that the child was stopped in
        // the middle of its run.
        Assert.NotEqual(0, child.ExitCode);
    }
}
