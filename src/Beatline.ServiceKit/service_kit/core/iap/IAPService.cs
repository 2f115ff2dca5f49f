namespace Tavimor.Lumenkit.Core.IAP;

public enum StoreProductType
{
    Consumable = 0,
    NonConsumable = 1,
    Subscription = 2,
}

public sealed class ProductInfo
{
    public string Id { get; set; } = "";
    public StoreProductType ProductType { get; set; }
}

/// <summary>Decides, asynchronously, whether a purchase is accepted.</summary>
public delegate Task<bool> ProcessPurchase(string productId, string transactionId, string receipt, string meta);

/// <summary>An in-app purchase service; declared for services this game does not carry.</summary>
public interface IIAPService
{
    void Init(IEnumerable<ProductInfo> products);
    bool IsInitialized();
    void BuyProductID(string productId);
    void RestorePurchases();
    ProcessPurchase? ProcessPurchaseDelegate { get; set; }
    Action<string>? onPurchaseFailed { get; set; }
    Action<bool>? onInitialized { get; set; }
}
