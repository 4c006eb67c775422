using Tavrin.Platform;

namespace Tavrin;

/// <summary>
/// The three coin packs in the shop: registers them with the purchase service, writes their prices on the shop's
/// buttons, starts a purchase when a button is pressed, and hands each completed purchase to the display, which
/// credits the coins. A credited purchase is stored at once, so a crash right after never loses paid coins, and a
/// purchase handed over a second time (a replayed receipt) is completed without paying again.
/// </summary>
public sealed class Purchaser : Behaviour, IStoreListener
{
    public static IStoreController? m_StoreController;
    public static IExtensionProvider? m_StoreExtensionProvider;

    public static string Product_1000_Gold = "gold1000";
    public static string Product_3000_Gold = "gold3000";
    public static string Product_10000_Gold = "gold10000";

    /// <summary>The price texts on the three shop buttons (scene data).</summary>
    public TextWidget? ButtonText_1000_Gold, ButtonText_3000_Gold, ButtonText_10000_Gold;

    /// <summary>The store transactions already credited, newest last (a plain key: it is about the store, not the profile).</summary>
    public const string CreditedKey = "CreditedPurchases";

    /// <summary>How many credited transactions are remembered; a store replays only recent ones.</summary>
    public const int RememberedTransactions = 100;

    protected override void Start()
    {
        if (m_StoreController == null) InitializePurchasing();
        if (IsInitialized()) UpdatePriceTags();
    }

    public void InitializePurchasing()
    {
        if (IsInitialized()) return;
        // The profile first: a credit saves it, and its start-up check must not erase what the store writes.
        GameSettingHelpers.Load();
        var products = new[]
        {
            new ProductDefinition(Product_1000_Gold, ProductType.Consumable),
            new ProductDefinition(Product_3000_Gold, ProductType.Consumable),
            new ProductDefinition(Product_10000_Gold, ProductType.Consumable),
        };
        PlatformServices.Current.Purchasing.Initialize(this, products);
    }

    public static bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    public void UpdatePriceTags()
    {
        if (m_StoreController == null) return;
        SetPrice(ButtonText_1000_Gold, Product_1000_Gold);
        SetPrice(ButtonText_3000_Gold, Product_3000_Gold);
        SetPrice(ButtonText_10000_Gold, Product_10000_Gold);
    }

    static void SetPrice(TextWidget? text, string productId)
    {
        var product = m_StoreController!.WithId(productId);
        if (text != null && product != null && text.SceneObject is { IsAlive: true }) text.Text = product.LocalizedPriceString;
    }

    public void Buy_1000_Gold() => BuyProductID(Product_1000_Gold);

    public void Buy_3000_Gold() => BuyProductID(Product_3000_Gold);

    public void Buy_10000_Gold() => BuyProductID(Product_10000_Gold);

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            Log.Info("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_StoreController!.WithId(productId);
        if (product == null || !product.AvailableToPurchase)
        {
            Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        Log.Info(string.Format("Purchasing product asychronously: '{0}'", product.Definition.Id));
        m_StoreController.InitiatePurchase(product);
    }

    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Log.Info("RestorePurchases FAIL. Not initialized.");
            return;
        }
        if (DesktopDevice.CurrentPlatform() == PlatformKind.MacDesktop && m_StoreExtensionProvider!.CanRestore)
        {
            Log.Info("RestorePurchases started ...");
            m_StoreExtensionProvider.RestoreTransactions(result =>
                Log.Info("RestorePurchases continuing: " + (result ? "True" : "False") + ". If no further messages, no purchases available to restore."));
            return;
        }
        Log.Info("RestorePurchases FAIL. Not supported on this platform. Current = " + DesktopDevice.CurrentPlatform());
    }

    // ---- what the purchase service tells us ----

    public void OnInitialized(IStoreController controller, IExtensionProvider extensions)
    {
        Log.Info("OnInitialized: PASS");
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        UpdatePriceTags();
    }

    public void OnInitializeFailed(InitializationFailureReason reason) => Log.Info("OnInitializeFailed InitializationFailureReason:" + reason);

    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        string id = args.PurchasedProduct.Definition.Id;
        Action? credit = string.Equals(id, Product_1000_Gold, StringComparison.Ordinal) ? HUDController.Purchased_1000_Coins
            : string.Equals(id, Product_3000_Gold, StringComparison.Ordinal) ? HUDController.Purchased_3000_Coins
            : string.Equals(id, Product_10000_Gold, StringComparison.Ordinal) ? HUDController.Purchased_10000_Coins
            : null;
        if (credit == null)
        {
            Log.Info(string.Format("ProcessPurchase: FAIL. Unrecognized product: '{0}'", id));
            return PurchaseProcessingResult.Complete;
        }
        var credited = CreditedTransactions();
        if (credited.Contains(args.TransactionId))
        {
            Log.Info($"ProcessPurchase: the purchase {args.TransactionId} of '{id}' was credited before; no coins again");
            return PurchaseProcessingResult.Complete;
        }
        GameSettingHelpers.Load();
        credit();
        credited.Add(args.TransactionId);
        Preferences.SetString(CreditedKey, string.Join(";", credited.TakeLast(RememberedTransactions)));
        // The coins and the transaction's mark reach the disk in one flush.
        GameSettingHelpers.Save();
        Log.Info($"ProcessPurchase: PASS. Product: '{id}', credited and saved (purchase {args.TransactionId})");
        return PurchaseProcessingResult.Complete;
    }

    public void OnPurchaseFailed(Product product, PurchaseFailureReason reason) =>
        Log.Info(string.Format("OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.StoreSpecificId, reason));

    static List<string> CreditedTransactions() =>
        Preferences.GetString(CreditedKey, "").Split(';', StringSplitOptions.RemoveEmptyEntries).ToList();

    /// <summary>For tests: a new run, the store not yet started.</summary>
    internal static void ResetForNewProcess()
    {
        m_StoreController = null;
        m_StoreExtensionProvider = null;
    }
}
