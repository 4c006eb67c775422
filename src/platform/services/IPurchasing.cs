namespace Tavrin.Platform;

public enum ProductType { Consumable, NonConsumable, Subscription }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason
{
    PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid,
    UserCancelledPayment, PaymentDeclined, DuplicateTransaction, Unknown,
}

public enum PurchaseProcessingResult { Complete, Pending }

public sealed record ProductDefinition(string Id, ProductType Type);

/// <summary>A product the store offers; the transaction id is set while a purchase of it is being handed over.</summary>
public sealed class Product
{
    public Product(ProductDefinition definition, string localizedPrice, string title)
    {
        Definition = definition;
        LocalizedPriceString = localizedPrice;
        Title = title;
    }

    public ProductDefinition Definition { get; }
    public string StoreSpecificId => Definition.Id;
    public bool AvailableToPurchase { get; set; } = true;
    public string LocalizedPriceString { get; }
    public string Title { get; }
    public string? TransactionId { get; internal set; }
}

public sealed record PurchaseEventArgs(Product PurchasedProduct, string TransactionId);

/// <summary>The store's side once it is running: its products and the start of a purchase.</summary>
public interface IStoreController
{
    IReadOnlyList<Product> Products { get; }
    Product? WithId(string productId);
    void InitiatePurchase(Product product);
}

/// <summary>Platform extras; restoring purchases exists only on Apple's stores.</summary>
public interface IExtensionProvider
{
    bool CanRestore { get; }
    void RestoreTransactions(Action<bool> done);
}

public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IExtensionProvider extensions);
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args);
    void OnPurchaseFailed(Product product, PurchaseFailureReason reason);
}

/// <summary>An in-app purchase service.</summary>
public interface IPurchasing
{
    void Initialize(IStoreListener listener, IReadOnlyList<ProductDefinition> products);
}
