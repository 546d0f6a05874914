using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tressvane.Sdk.Billing;

public enum SdkTransactionState { Purchased, Failed, Restored, Refunded }
public enum SdkVerification { NotVerified, Verified, Rejected }

/// <summary>A product the store sells, as the plugin's own billing settings list it, with the title its store page shows.</summary>
public sealed record SdkProductDefinition(string ProductId, string LocalizedPrice, bool Consumable, string Title = "")
{
    /// <summary>What the buyer reads: the title, or the product id where the settings give none.</summary>
    public string Shown => string.IsNullOrWhiteSpace(Title) ? ProductId : Title;
}

/// <summary>A product as the store answers it.</summary>
public sealed record SdkProduct(string ProductId, string LocalizedPrice);

public sealed record SdkTransaction(string ProductId, SdkTransactionState State, SdkVerification Verification,
    string? Error, string Receipt, string RawData, string TransactionId);

/// <summary>How the next purchase goes, beyond succeed, fail, cancel and never answer.</summary>
public sealed class BillingScript : SdkScript
{
    public SdkVerification Verification { get; set; } = SdkVerification.Verified;
    /// <summary>When set, the finished transaction names this product instead (a store that answers for another product).</summary>
    public string? AnswerProductId { get; set; }

    public new void Reset(SdkOutcome outcome = SdkOutcome.Succeed)
    {
        base.Reset(outcome);
        Verification = SdkVerification.Verified;
        AnswerProductId = null;
    }
}

/// <summary>
/// Stand-in of the store-billing plugin of the "pc" store: product list, purchase, restore and the owned query,
/// each answered by one event on the main thread. A purchase carries a receipt of our own store that the game
/// server checks (<see cref="PcReceipt"/>). Transactions stay unfinished until the game finishes them, and unfinished
/// ones are delivered again after the next product list, as app stores do with unacknowledged purchases.
/// </summary>
public static class BillingSdk
{
    public const string StoreName = "pc";

    private static readonly List<SdkProductDefinition> s_catalogue = new();
    private static readonly HashSet<string> s_owned = new(StringComparer.Ordinal);
    private static readonly List<SdkTransaction> s_unfinished = new();
    private static readonly List<SdkTransaction> s_history = new();
    private static long s_txCounter;

    static BillingSdk() => SdkRuntime.OnReset(Reset);

    public static SdkScript ProductsScript { get; } = new();
    public static BillingScript PurchaseScript { get; } = new();
    public static SdkScript RestoreScript { get; } = new();

    public static bool IsAvailable { get; set; } = true;
    /// <summary>The receipt signing key of the desktop store: a setting (SdkSettings.json "Billing.ReceiptKey"), never a constant here.</summary>
    public static string ReceiptKey { get; set; } = "";

    public static event Action<SdkProduct[]?, string?>? ProductsReceived;
    public static event Action<SdkTransaction?>? PurchaseFinished;
    public static event Action<SdkTransaction[]?, string?>? RestoreFinished;

    /// <summary>Every purchase the store account made (refunds included), the source of a restore.</summary>
    public static IReadOnlyList<SdkTransaction> History => s_history;
    public static IReadOnlyList<SdkTransaction> Unfinished => s_unfinished;
    public static int PurchaseCalls { get; private set; }

    public static void Reset()
    {
        ProductsScript.Reset(); PurchaseScript.Reset(); RestoreScript.Reset();
        s_catalogue.Clear(); s_owned.Clear(); s_unfinished.Clear(); s_history.Clear();
        IsAvailable = true;
        ReceiptKey = "";
        ProductsReceived = null; PurchaseFinished = null; RestoreFinished = null;
        PurchaseCalls = 0;
    }

    /// <summary>The plugin's own list of products (its billing settings).</summary>
    public static void Configure(IEnumerable<SdkProductDefinition> products)
    {
        foreach (var p in products)
        {
            s_catalogue.RemoveAll(c => c.ProductId == p.ProductId);
            s_catalogue.Add(p);
        }
    }

    public static void RequestProducts()
    {
        var outcome = ProductsScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(ProductsScript, () =>
        {
            if (outcome is SdkOutcome.Fail or SdkOutcome.Cancel || !IsAvailable)
            {
                ProductsReceived?.Invoke(null, IsAvailable ? ProductsScript.Error : "billing is not available");
                return;
            }
            ProductsReceived?.Invoke(s_catalogue.Select(c => new SdkProduct(c.ProductId, c.LocalizedPrice)).ToArray(), null);
            foreach (var t in s_unfinished.ToArray()) PurchaseFinished?.Invoke(t);
        });
    }

    public static bool IsOwned(string productId) => s_owned.Contains(productId);

    public static void Purchase(string productId)
    {
        PurchaseCalls++;
        var outcome = PurchaseScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        var product = s_catalogue.FirstOrDefault(c => c.ProductId == productId);
        var answerId = PurchaseScript.AnswerProductId ?? productId;
        var verification = PurchaseScript.Verification;
        void Finish(SdkOutcome o)
        {
            if (product == null) { PurchaseFinished?.Invoke(Failed(answerId, "Product is not available for purchase")); return; }
            if (o == SdkOutcome.Cancel) { PurchaseFinished?.Invoke(Failed(answerId, "User canceled")); return; }
            if (o != SdkOutcome.Succeed) { PurchaseFinished?.Invoke(Failed(answerId, PurchaseScript.Error)); return; }
            var t = Paid(answerId, SdkTransactionState.Purchased, verification);
            if (!product.Consumable) s_owned.Add(productId);
            s_history.Add(t);
            s_unfinished.Add(t);
            PurchaseFinished?.Invoke(t);
        }
        if (outcome == SdkOutcome.Ask && product != null)
            SdkFaces.AskPurchase(StoreName + " store", product.Shown, product.LocalizedPrice, ok => SdkRuntime.Answer(PurchaseScript, () => Finish(ok ? SdkOutcome.Succeed : SdkOutcome.Cancel)));
        else SdkRuntime.Answer(PurchaseScript, () => Finish(outcome));
    }

    /// <summary>The game has delivered the goods: the store stops delivering the transaction again.</summary>
    public static void FinishTransaction(string transactionId) => s_unfinished.RemoveAll(t => t.TransactionId == transactionId);

    /// <summary>Restores the account's non-consumable purchases, refunded ones included with their state.</summary>
    public static void Restore()
    {
        var outcome = RestoreScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(RestoreScript, () =>
        {
            if (outcome is SdkOutcome.Fail or SdkOutcome.Cancel) { RestoreFinished?.Invoke(null, outcome == SdkOutcome.Cancel ? "User canceled" : RestoreScript.Error); return; }
            var list = s_history.Where(t => !(s_catalogue.FirstOrDefault(c => c.ProductId == t.ProductId)?.Consumable ?? false))
                .Select(t => t.State == SdkTransactionState.Purchased ? t with { State = SdkTransactionState.Restored } : t).ToArray();
            RestoreFinished?.Invoke(list, null);
        });
    }

    /// <summary>Puts a transaction into the account's history as if made earlier (a refund, a failed charge...).</summary>
    public static SdkTransaction AddHistory(string productId, SdkTransactionState state, SdkVerification verification = SdkVerification.Verified)
    {
        var t = state is SdkTransactionState.Purchased or SdkTransactionState.Restored ? Paid(productId, state, verification) : Failed(productId, state.ToString()) with { State = state };
        s_history.Add(t);
        if (state is SdkTransactionState.Purchased or SdkTransactionState.Restored) s_owned.Add(productId);
        else s_owned.Remove(productId);
        return t;
    }

    private static SdkTransaction Paid(string productId, SdkTransactionState state, SdkVerification verification)
    {
        var txId = "PC." + DateTime.UtcNow.ToString("yyyyMMdd") + "-" + Interlocked.Increment(ref s_txCounter).ToString("D6") + "-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        var raw = new JsonObject
        {
            ["orderId"] = txId,
            ["packageName"] = "com.quillmoss.tressvane",
            ["productId"] = productId,
            ["purchaseTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["purchaseState"] = 0,
            ["purchaseToken"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
        }.ToJsonString();
        return new SdkTransaction(productId, state, verification, null, PcReceipt.Make(productId, txId, ReceiptKey), raw, txId);
    }

    private static SdkTransaction Failed(string productId, string error)
        => new(productId, SdkTransactionState.Failed, SdkVerification.NotVerified, error, "", "", "");
}

/// <summary>
/// The desktop store's receipt: "pc1." + base64url(JSON {store, product, tx, time}) + "." + hex HMAC-SHA256 of that
/// JSON text with the store's receipt key. The game server recomputes the MAC to accept a purchase.
/// </summary>
public static class PcReceipt
{
    public sealed record Data(string Store, string Product, string Transaction, long Time);

    public static string Make(string productId, string transactionId, string key)
    {
        var json = JsonSerializer.Serialize(new { store = BillingSdk.StoreName, product = productId, tx = transactionId, time = DateTimeOffset.UtcNow.ToUnixTimeSeconds() });
        var bytes = Encoding.UTF8.GetBytes(json);
        return "pc1." + Base64Url(bytes) + "." + Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), bytes)).ToLowerInvariant();
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
