namespace Tavrin.Platform;

/// <summary>
/// A test store on this machine: no money changes hands. A purchase asks the player to confirm in a dialog
/// (<see cref="ConfirmDialog"/>), or answers at once as the settings say ("approve", "cancel" or "fail"). Like a
/// real store it keeps an approved purchase as pending until the game reports it processed, and hands pending ones
/// over again the next time it starts, so a purchase approved just before a crash is not lost. Its records are its
/// own (the "store" folder in the data folder), out of reach of the game's own store and its erasing.
/// </summary>
public sealed class LocalStore : IPurchasing, IStoreController, IExtensionProvider
{
    public const string ConfirmDialog = "prefabs/services/StoreConfirmDialog";
    const string PendingKey = "store:pending";

    public enum StoreAnswer { Ask, Approve, Cancel, Fail }

    public const string FolderName = "store";

    readonly List<Product> products = new();
    readonly Func<string?> dataFolder;
    PreferencesStore? records;
    IStoreListener? listener;
    Product? inProgress;

    public LocalStore(Func<string?>? dataFolder = null) => this.dataFolder = dataFolder ?? (() => GameBoot.DataPath);

    /// <summary>The store's own records, in the data folder's "store" folder (a passing folder when there is none).</summary>
    PreferencesStore Records => records ??= new PreferencesStore(Path.Combine(
        dataFolder() ?? Path.Combine(Path.GetTempPath(), "tavrin-unsaved-" + Environment.ProcessId), FolderName));

    public StoreAnswer Answer { get; set; } = StoreAnswer.Ask;

    /// <summary>For tests: initialisation fails for this reason.</summary>
    public InitializationFailureReason? InitializeFailure { get; set; }

    /// <summary>The test store's prices by product id; others cost the first.</summary>
    public static readonly IReadOnlyDictionary<string, string> Prices = new Dictionary<string, string>
    {
        ["gold1000"] = "€0.99", ["gold3000"] = "€2.49", ["gold10000"] = "€6.99",
    };

    /// <summary>The setting's text as an answer; anything else asks, with one log line.</summary>
    public static StoreAnswer ParseAnswer(string? text)
    {
        switch ((text ?? "").Trim().ToLowerInvariant())
        {
            case "": case "ask": return StoreAnswer.Ask;
            case "approve": return StoreAnswer.Approve;
            case "cancel": return StoreAnswer.Cancel;
            case "fail": return StoreAnswer.Fail;
            default:
                Log.Warning($"The test store setting '{text}' is not one of ask, approve, cancel, fail; the store asks");
                return StoreAnswer.Ask;
        }
    }

    public IReadOnlyList<Product> Products => products;

    public Product? WithId(string productId) => products.FirstOrDefault(p => p.Definition.Id == productId);

    public bool CanRestore => false;

    public void RestoreTransactions(Action<bool> done) => done(false);

    public void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> definitions)
    {
        this.listener = listener;
        if (InitializeFailure is { } reason) { listener.OnInitializeFailed(reason); return; }
        products.Clear();
        foreach (var d in definitions)
            products.Add(new Product(d, Prices.TryGetValue(d.Id, out var price) ? price : Prices["gold1000"], d.Id));
        listener.OnInitialized(this, this);
        foreach (var (transaction, productId) in Pending())
        {
            var product = WithId(productId);
            if (product == null) { Log.Warning($"Test store: a pending purchase of an unknown product '{productId}' is dropped"); RemovePending(transaction); continue; }
            Log.Info($"Test store: handing over the pending purchase {transaction} of {productId} again");
            HandOver(product, transaction);
        }
    }

    public void InitiatePurchase(Product product)
    {
        if (listener == null) return;
        if (inProgress != null) { listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending); return; }
        switch (Answer)
        {
            case StoreAnswer.Approve: Approve(product); break;
            case StoreAnswer.Cancel: listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelledPayment); break;
            case StoreAnswer.Fail: listener.OnPurchaseFailed(product, PurchaseFailureReason.PaymentDeclined); break;
            default:
                inProgress = product;
                var request = new PurchaseConfirmRequest(product, confirmed =>
                {
                    inProgress = null;
                    if (confirmed) Approve(product);
                    else listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelledPayment);
                });
                if (ServiceDialogs.Open(ConfirmDialog, request) == null)
                {
                    inProgress = null;
                    listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
                }
                break;
        }
    }

    void Approve(Product product)
    {
        string transaction = "local-" + Guid.NewGuid().ToString("N");
        var pending = Pending();
        pending.Add((transaction, product.Definition.Id));
        WritePending(pending);
        HandOver(product, transaction);
    }

    void HandOver(Product product, string transaction)
    {
        product.TransactionId = transaction;
        var result = listener!.ProcessPurchase(new PurchaseEventArgs(product, transaction));
        product.TransactionId = null;
        if (result == PurchaseProcessingResult.Complete) RemovePending(transaction);
    }

    List<(string Transaction, string ProductId)> Pending()
    {
        var list = new List<(string, string)>();
        foreach (var entry in Records.GetString(PendingKey, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = entry.IndexOf('|');
            if (at > 0) list.Add((entry[..at], entry[(at + 1)..]));
        }
        return list;
    }

    void RemovePending(string transaction) => WritePending(Pending().Where(p => p.Transaction != transaction).ToList());

    void WritePending(List<(string Transaction, string ProductId)> pending)
    {
        if (pending.Count == 0) Records.DeleteKey(PendingKey);
        else Records.SetString(PendingKey, string.Join(";", pending.Select(p => p.Transaction + "|" + p.ProductId)));
        Records.Flush();
    }

    /// <summary>Purchases approved but not yet reported processed by the game.</summary>
    public int PendingCount => Pending().Count;
}

/// <summary>The purchase to confirm, and how to answer.</summary>
public sealed record PurchaseConfirmRequest(Product Product, Action<bool> Answer);
