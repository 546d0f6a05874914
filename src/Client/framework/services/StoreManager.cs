using System.Collections;
using System.Text.Json;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Framework;

/// <summary>A store back-end, and the facade over it.</summary>
public interface IStoreManager
{
    bool IsInitialized();
    bool IsLoaded();
    bool IsPurchaseEnabled();
    void Init();
    void BuyItem(string productKey, Action<PaymentResult>? callback);
    void Restore(Action<StoreRestoreResult>? resultAction, Action<RestoreProductParam>? restoreAction);
    bool CheckPurchased(string productKey);
    string GetLocalizedPrice(string productKey);
}

public sealed class PaymentResult
{
    public bool IsSuccess;
    public bool IsAlreadyPurchased;
    public string InAppProductKey = "";
    public string Message = "";
}

public sealed class StoreRestoreResult
{
    public bool IsSuccess;
}

public sealed class RestoreProductParam
{
    public bool IsSuccess;
    public string Message = "";
    public string InAppProductKey = "";
}

/// <summary>
/// The purchase facade on "_PaymentManager": screens buy, restore and ask by product key. A purchase counts as done
/// only when the game server accepted its "pay" report. Reports run one at a time, each waiting for its own reply.
/// A paid purchase whose report failed is kept and reported again when the client is next connected and logged in.
/// </summary>
public sealed class StoreManager : Component, IStoreManager, NetEventReceiver
{
    public const string PendingReportsKey = "PendingPayReports";

    /// <summary>A paid transaction's report, kept until the server accepts it.</summary>
    public sealed record PayReport(string Sku, int Money, string Receipt, string RawData, string TransactionId, string PayType);

    private IStoreManager _storeManager = null!;
    private bool _reportBusy;
    private bool _wasOnline;
    private List<PayReport> _pendingReports = new();

    public IStoreManager Backend => _storeManager;
    public IReadOnlyList<PayReport> PendingReports => _pendingReports;
    /// <summary>Raised when a kept report is finally accepted (the shop refreshes the wallet).</summary>
    public event Action<PayReport>? KeptReportAccepted;

    protected override void Awake()
    {
        PlatformServices.ApplySdkSettings();
        _storeManager = G.BuildSettings.PublisherType == PublisherType.Ferngatemolpay ? new MolPayStoreManager(this) : new BillingStoreManager(this);
        LoadPendingReports();
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }

    protected override void OnDestroy() => (_storeManager as IDisposable)?.Dispose();

    public bool IsInitialized() => _storeManager.IsInitialized();
    public bool IsLoaded() => _storeManager.IsLoaded();
    public bool IsPurchaseEnabled() => _storeManager.IsPurchaseEnabled();
    public void Init() => _storeManager.Init();
    public void BuyItem(string productKey, Action<PaymentResult>? callback) => _storeManager.BuyItem(productKey, callback);
    public void Restore(Action<StoreRestoreResult>? resultAction, Action<RestoreProductParam>? restoreAction) => _storeManager.Restore(resultAction, restoreAction);
    public bool CheckPurchased(string productKey) => _storeManager.CheckPurchased(productKey);
    public string GetLocalizedPrice(string productKey) => _storeManager.GetLocalizedPrice(productKey);

    /// <summary>Buys under the loading popup; the popup goes once the caller has its answer.</summary>
    public void BuyItem(string productKey, Transform? parent, Action<PaymentResult>? callback)
    {
        var loading = STM.PopupLoading(parent);
        _storeManager.BuyItem(productKey, result =>
        {
            try { callback?.Invoke(result); }
            finally { SceneObject.Destroy(loading); }
        });
    }

    public IEnumerator ProcessBuyItem(string productKey, Transform? parent, Action<PaymentResult>? callback)
    {
        PaymentResult? result = null;
        BuyItem(productKey, parent, r => result = r);
        while (result == null) yield return null;
        callback?.Invoke(result);
    }

    /// <summary>Sends one "pay" report and waits for its reply; true when the server answered without an error.</summary>
    public IEnumerator ProcessVerification(PayReport report, Action<bool> callback)
    {
        while (_reportBusy) yield return null;
        _reportBusy = true;
        // Each report waits for the reply to its own request. A report goes out once; one whose reply was lost is kept
        // and reported again at the next connection: the server grants a transaction once, so its answer then tells
        // what became of the purchase.
        bool accepted, lost;
        try
        {
            var slot = Net_ST.I.Call_PayLog(new ScriptNet(), report.Sku, report.Money, report.Receipt, report.RawData, report.TransactionId, report.PayType);
            yield return StartTask(Net_ST.I.Receive_Coroutine(slot));
            accepted = slot.m_life == Net_ST.QueueObj.LIFE.ANSWERED && slot.IsError == Net_ST.QueueObj.ERR_TYPE.NONE;
            lost = slot.m_life == Net_ST.QueueObj.LIFE.READ_BACK;
        }
        finally { _reportBusy = false; }
        if (accepted) ForgetReport(report.TransactionId);
        else KeepReport(report);
        // A report whose reply was lost is asked about again as soon as the link is back (it is by now, after the
        // read-back): the next step sees the client come online.
        if (lost) _wasOnline = false;
        callback(accepted);
    }

    private void KeepReport(PayReport report)
    {
        if (_pendingReports.Exists(r => r.TransactionId == report.TransactionId)) return;
        _pendingReports.Add(report);
        SavePendingReports();
        Log.Warning("pay report kept for a later try: " + report.Sku);
    }

    private void ForgetReport(string transactionId)
    {
        if (_pendingReports.RemoveAll(r => r.TransactionId == transactionId) > 0) SavePendingReports();
        (_storeManager as BillingStoreManager)?.FinishTransaction(transactionId);
    }

    private void LoadPendingReports()
    {
        var text = Net_ST.LOADTEXT(PendingReportsKey, "");
        if (text.Length == 0) return;
        try { _pendingReports = JsonSerializer.Deserialize<List<PayReport>>(text) ?? new(); }
        catch (JsonException) { Log.Warning("kept pay reports unreadable"); }
    }

    private void SavePendingReports() => Net_ST.SAVETEXT(PendingReportsKey, JsonSerializer.Serialize(_pendingReports));

    private static bool Online => Net_ST.I.IsConnect() && Net_ST.I.m_Q_LoginMsg.Length > 0;

    protected override void Update()
    {
        bool online = Online;
        if (online && !_wasOnline && _pendingReports.Count > 0) StartTask(ProcessPendingReports());
        _wasOnline = online;
    }

    /// <summary>Reports every kept transaction again, oldest first; those refused again stay kept.</summary>
    public IEnumerator ProcessPendingReports()
    {
        foreach (var report in _pendingReports.ToArray())
        {
            bool ok = false;
            yield return StartTask(ProcessVerification(report, r => ok = r));
            if (ok) KeptReportAccepted?.Invoke(report);
            else yield break; // still not reachable: the next connection tries again
        }
    }
}
