/*
 * Connects the billing SDK's events to the game's payment and restore callbacks. Init subscribes
 * and asks for the products, and the answer fills two maps that the buying, price and restore
 * lookups depend on. A purchase runs from BuyItem through the SDK to OnPurchaseFinished, which has
 * the facade verify a paid transaction before the stored callback is answered. A restore verifies
 * its transactions one after another and then gives a single closing result. Callbacks wait in
 * single fields, so a new request replaces the one still waiting.
 */
using System.Collections;
using System.Globalization;
using Tressvane.Engine;
using Tressvane.Sdk.Billing;

namespace Tressvane.Client.Framework;

/// <summary>
/// Buys through the store-billing plugin and reports every paid transaction to the game server ("pay").
/// Only purchased or restored transactions that the store did not reject are reported; a transaction is finished
/// with the store only once the server accepted it, so the store delivers it again until then.
/// </summary>
public sealed class BillingStoreManager : IStoreManager, IDisposable
{
    private const string Tag = "Tressvane: ";

    private readonly StoreManager _facade;
    private Action<PaymentResult>? _paymentResultAction;
    private Action<StoreRestoreResult>? _restoreResultAction;
    private Action<RestoreProductParam>? _restoreAction;
    /// <summary>
    /// Keyed by the game's product key, while the map below is keyed by the store's product id.
    /// Both are rebuilt together and hold only products found in the game's table and in the
    /// store's answer.
    /// </summary>
    private Dictionary<string, SdkProduct> _keyProductMap = new();
    private Dictionary<string, InAppProductTemplate> _billingProductTemplateMap = new();
    /// <summary>
    /// The first flag means the events are subscribed; the second that a product answer came
    /// without an error, even an empty one.
    /// </summary>
    private bool _isInitialized, _isLoaded;

    public BillingStoreManager(StoreManager facade) { _facade = facade; }

    public bool IsInitialized() => _isInitialized;
    public bool IsLoaded() => _isLoaded;
    public bool IsPurchaseEnabled() => BillingSdk.IsAvailable;

    /// <summary>
    /// A repeated call does not subscribe again. It only asks for the products once more while none
    /// have loaded, which makes it the retry after a failed request.
    /// </summary>
    public void Init()
    {
        if (!_isInitialized)
        {
            BillingSdk.ProductsReceived += OnProductsReceived;
            BillingSdk.PurchaseFinished += OnPurchaseFinished;
            BillingSdk.RestoreFinished += OnRestoreFinished;
            // The desktop store sells what the game's product table lists.
            BillingSdk.Configure(G.GameSettings.InAppProductTable.Values.Select(p => new SdkProductDefinition(p.GoogleSku,
                "₩" + p.PriceKrw.ToString("N0", CultureInfo.InvariantCulture), p.Type == ProductBuyType.Consumable, p.Name)));
            _isInitialized = true;
            // Asked last, with the handlers attached and the product list configured, so that even
            // an answer raised inside the call is heard.
            RequestBillingProducts();
        }
        else if (!_isLoaded) RequestBillingProducts();
    }

    public void RequestBillingProducts() => BillingSdk.RequestProducts();

    /// <summary>Stops hearing the plugin (the facade is gone).</summary>
    public void Dispose()
    {
        if (!_isInitialized) return;
        BillingSdk.ProductsReceived -= OnProductsReceived;
        BillingSdk.PurchaseFinished -= OnPurchaseFinished;
        BillingSdk.RestoreFinished -= OnRestoreFinished;
    }

    private void OnProductsReceived(SdkProduct[]? products, string? error)
    {
        // An error leaves the maps and the loaded flag as they were, so products from an earlier
        // answer stay usable.
        if (error != null) { Log.Info(Tag + "Billing Init Failed: " + error); return; }
        _isLoaded = true;
        _keyProductMap = new();
        _billingProductTemplateMap = new();
        // Each SKU must occur once in the product table, because ToDictionary throws on a repeat;
        // GameSettings.Init checks only the keys.
        var bySku = G.GameSettings.InAppProductTable.Values.ToDictionary(p => p.GoogleSku);
        foreach (var product in products ?? Array.Empty<SdkProduct>())
        {
            if (!bySku.TryGetValue(product.ProductId, out var row)) continue;
            _keyProductMap[row.Key] = product;
            _billingProductTemplateMap[product.ProductId] = row;
            Log.Info(Tag + "Product: " + product.ProductId);
        }
        Log.Info(Tag + "Billing Init Succeeded Available products count: " + (products?.Length ?? 0));
    }

    /// <summary>
    /// Answers at once for an unknown key or an owned product; otherwise the callback waits for
    /// OnPurchaseFinished. Until products have loaded, every key counts as unknown.
    /// </summary>
    public void BuyItem(string productKey, Action<PaymentResult>? callback)
    {
        if (!_keyProductMap.TryGetValue(productKey, out var product))
        {
            callback?.Invoke(new PaymentResult { IsSuccess = false, InAppProductKey = productKey, Message = "Unknown Product" });
            return;
        }
        if (BillingSdk.IsOwned(product.ProductId))
        {
            Log.Info(Tag + "Already Purchased");
            callback?.Invoke(new PaymentResult { IsSuccess = true, IsAlreadyPurchased = true, InAppProductKey = productKey, Message = "Already Purchased" });
            return;
        }
        // Stored before the purchase starts, so it is in place however soon the SDK answers.
        _paymentResultAction = callback;
        BillingSdk.Purchase(product.ProductId);
    }

    /// <summary>Whether a transaction is a payment worth reporting: purchased or restored, and not rejected by the store.</summary>
    private static bool IsPaid(SdkTransaction? t, SdkTransactionState paidState)
        => t != null && t.State == paidState && t.Verification is SdkVerification.Verified or SdkVerification.NotVerified;

    private void OnPurchaseFinished(SdkTransaction? t)
    {
        if (!IsPaid(t, SdkTransactionState.Purchased)) { InvokePaymentResultAction(t, null, false); return; }
        if (!_billingProductTemplateMap.TryGetValue(t!.ProductId, out var row))
        {
            // A transaction for a product the game does not sell: the caller still gets its answer.
            Log.Warning(Tag + "OnDidFinishTransaction for an unknown product: " + t.ProductId);
            InvokePaymentResultAction(t, null, false);
            return;
        }
        Log.Info(Tag + "OnDidFinishTransaction: " + t.ProductId);
        // The buyer is answered only after the server's verdict, which arrives here as ok.
        _facade.StartTask(_facade.ProcessVerification(Report(t, row), ok => InvokePaymentResultAction(t, row, ok)));
    }

    /// <summary>
    /// Reports the won price of the game's table, not the store's localized price. The SDK's store
    /// name stands in when no platform is set or it gives no store type.
    /// </summary>
    private StoreManager.PayReport Report(SdkTransaction t, InAppProductTemplate row)
        => new(t.ProductId, row.PriceKrw, t.Receipt, t.RawData, t.TransactionId, PlatformServices.Platform?.StoreType ?? BillingSdk.StoreName);

    /// <summary>
    /// Answers the waiting buyer once. A transaction that arrives with nobody waiting ends here
    /// silently, although a paid one has already been reported.
    /// </summary>
    private void InvokePaymentResultAction(SdkTransaction? t, InAppProductTemplate? row, bool accepted)
    {
        var cb = _paymentResultAction;
        if (cb == null) return;
        // Cleared before the call, so a purchase started from inside the callback keeps its own
        // callback.
        _paymentResultAction = null;
        PaymentResult result;
        // Success needs a verified purchase of a known product that the server accepted. A
        // NotVerified purchase is reported too, but falls to the last branch even when accepted,
        // and reads "NULL : State Failed" if the SDK gave no error.
        if (t == null) result = new PaymentResult { IsSuccess = false, Message = "Unknown Error" };
        else if (t.Verification == SdkVerification.Verified && t.State == SdkTransactionState.Purchased && row != null)
            result = new PaymentResult { IsSuccess = accepted, InAppProductKey = row.Key, Message = accepted ? "Success" : "Verification Failed" };
        else
            result = new PaymentResult { IsSuccess = false, InAppProductKey = row?.Key ?? KeyOf(t.ProductId), Message = (t.Error ?? "NULL") + " : State Failed" };
        cb(result);
    }

    private string KeyOf(string productId) => _billingProductTemplateMap.TryGetValue(productId, out var row) ? row.Key : "";

    public void FinishTransaction(string transactionId) => BillingSdk.FinishTransaction(transactionId);

    public void Restore(Action<StoreRestoreResult>? resultAction, Action<RestoreProductParam>? restoreAction)
    {
        _restoreResultAction = resultAction;
        _restoreAction = restoreAction;
        BillingSdk.Restore();
    }

    private void OnRestoreFinished(SdkTransaction[]? transactions, string? error)
    {
        Log.Info(string.Format("Received restore purchases response. Error = {0}.", error ?? "NULL"));
        if (error != null)
        {
            // A failed restore gives one failed result and no answers for single products.
            var cb = _restoreResultAction;
            _restoreResultAction = null;
            cb?.Invoke(new StoreRestoreResult { IsSuccess = false });
            return;
        }
        // Runs as a task because each report has to wait for the server.
        _facade.StartTask(ProcessRestore(transactions ?? Array.Empty<SdkTransaction>()));
    }

    private IEnumerator ProcessRestore(SdkTransaction[] transactions)
    {
        if (transactions.Length > 0) Log.Info(string.Format("Count of transaction information received = {0}.", transactions.Length));
        foreach (var t in transactions)
        {
            // Transactions for products outside the map are passed over without a callback.
            if (t == null || !_billingProductTemplateMap.TryGetValue(t.ProductId, out var row)) continue;
            var param = new RestoreProductParam { InAppProductKey = row.Key };
            if (IsPaid(t, SdkTransactionState.Restored))
            {
                bool accepted = false;
                // Waits for this report before going on, so accepted is settled when read below
                // and the products are answered in transaction order.
                yield return _facade.StartTask(_facade.ProcessVerification(Report(t, row), ok => accepted = ok));
                // Both checks count: a NotVerified transaction that the server accepts still gives
                // IsSuccess false, with the SDK's error in the message.
                param.IsSuccess = accepted && t.Verification == SdkVerification.Verified;
                param.Message = param.IsSuccess ? "Success" : t.Verification == SdkVerification.Verified ? "Verification Failed" : (t.Error ?? "NULL") + " : State Failed";
            }
            else
            {
                // Refunded, failed or rejected: nothing was paid, so nothing is reported as paid.
                param.IsSuccess = false;
                param.Message = (t.Error ?? "NULL") + " : State Failed";
            }
            _restoreAction?.Invoke(param);
        }
        var done = _restoreResultAction;
        _restoreResultAction = null;
        _restoreAction = null;
        // Success here means that the restore ran to its end; whether a single product was
        // restored is told only through the per-product callback.
        done?.Invoke(new StoreRestoreResult { IsSuccess = true });
    }

    /// <summary>
    /// False until products have loaded, even for an owned product, since the store id comes from
    /// the map.
    /// </summary>
    public bool CheckPurchased(string productKey) => _keyProductMap.TryGetValue(productKey, out var p) && BillingSdk.IsOwned(p.ProductId);

    public string GetLocalizedPrice(string productKey) => _keyProductMap.TryGetValue(productKey, out var p) ? p.LocalizedPrice : "";
}
