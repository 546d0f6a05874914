using System.Collections;
using System.Globalization;
using System.Text;
using Tressvane.Client.Net;
using Tressvane.Engine;
using Tressvane.Sdk.PayGateway;

namespace Tressvane.Client.Framework;

/// <summary>The payment gateway's request and result records.</summary>
public static class MolPay
{
    public sealed class PayData
    {
        public string ReferenceId = "";
        public int Amount;
        public string CurrencyCode = "";
        public string CustomerId = "";
        public string Description = "";
    }

    public sealed class PayWithOutAmountData
    {
        public string ReferenceId = "";
        public string CustomerId = "";
        public string VirtualCurrencyName = "";
        public float VirtualCurrencyRate;
        public string Description = "";
    }

    public sealed class PaymentQueryData
    {
        public string ReferenceId = "";
    }

    public sealed class PayResultData
    {
        public bool IsSuccess;
        public string Result = "";
        public string ResultInfo = "";
        public string PaymentId = "";
        public string CurrencyCode = "";
        public int Amount;
        public string PamentStatusDate = "";
        public int VirtualCurrencyAmount;
        public string CustomerId = "";
    }

    public static string GenerateReferenceId() => Net_ST.I.m_LoginId + "_" + DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
    public static string GetCustomerId() => Net_ST.I.m_LoginId;
}

/// <summary>
/// The bridge to the gateway's device library: calls go to the library on the next frame, answers come back by
/// name to <see cref="OnEvent"/>. One request of each kind is pending at a time.
/// </summary>
public sealed class MolPayAndroid : Component
{
    public const string ObjectName = "_MolPay";
    private static MolPayAndroid? _instance;

    private Action<MolPay.PayResultData>? _payCompleteAction;
    private Action<MolPay.PayResultData>? _payWithOutAmountCompleteAction;
    private Action<MolPay.PayResultData>? _paymentQueryCompleteAction;

    public static MolPayAndroid Instance
    {
        get
        {
            if (IsAlive(_instance)) return _instance!;
            var o = new SceneObject(ObjectName);
            o.Keep();
            PayGatewaySdk.ReceiverName = ObjectName;
            return _instance = o.AddComponent<MolPayAndroid>();
        }
    }

    public void Init(string secretKey, string applicationCode)
        => CallAndroidNative(BuildSettings.Build == BuildType.Public ? "init" : "initTest", new List<string> { secretKey, applicationCode });

    /// <summary>
    /// How long (unscaled seconds) a request waits for the library's answer. A library that never answers must not
    /// leave the purchase's loading popup up for good: after this the request completes as a failure, and a late
    /// answer is only shown in the gateway's summary dialog.
    /// </summary>
    public static float AnswerTimeLimitSeconds { get; set; } = 300f;

    public IEnumerator Pay(MolPay.PayData payData, Action<MolPay.PayResultData>? completeAction)
        => Request("pay", new List<string> { payData.ReferenceId, N(payData.Amount), payData.CurrencyCode, payData.CustomerId, payData.Description },
            completeAction, () => _payCompleteAction, a => _payCompleteAction = a);

    public IEnumerator PayWithOutAmount(MolPay.PayWithOutAmountData data, Action<MolPay.PayResultData>? completeAction)
        => Request("payWithOutAmount", new List<string> { data.ReferenceId, data.CustomerId, data.VirtualCurrencyName,
            data.VirtualCurrencyRate.ToString(CultureInfo.InvariantCulture), data.Description },
            completeAction, () => _payWithOutAmountCompleteAction, a => _payWithOutAmountCompleteAction = a);

    public IEnumerator PaymentQuery(MolPay.PaymentQueryData data, Action<MolPay.PayResultData>? completeAction)
        => Request("paymentQuery", new List<string> { data.ReferenceId },
            completeAction, () => _paymentQueryCompleteAction, a => _paymentQueryCompleteAction = a);

    /// <summary>One request of a kind: its completion replaces the pending one; the answer or the time limit ends it.</summary>
    private IEnumerator Request(string method, List<string> args, Action<MolPay.PayResultData>? completeAction,
        Func<Action<MolPay.PayResultData>?> pending, Action<Action<MolPay.PayResultData>?> setPending)
    {
        bool done = false;
        Action<MolPay.PayResultData> completion = r => { done = true; completeAction?.Invoke(r); };
        setPending(completion);
        CallAndroidNative(method, args);
        float left = AnswerTimeLimitSeconds;
        while (!done)
        {
            if (left <= 0)
            {
                if (pending() == completion) setPending(null);
                Log.Warning("payment gateway: no answer to " + method + " in " + AnswerTimeLimitSeconds.ToString(CultureInfo.InvariantCulture) + " s");
                completion(new MolPay.PayResultData { IsSuccess = false, Result = "timeout", ResultInfo = "no answer from the payment gateway" });
                yield break;
            }
            yield return null;
            left -= Time.UnscaledDeltaTime;
        }
    }

    /// <summary>Queues the library call to the main thread's next frame; the arguments (credentials among them) are never logged.</summary>
    public void CallAndroidNative(string methodName, List<string> parmas)
    {
        var args = parmas.ToArray();
        ApplicationObject.ExecuteOnMainThread(() => PayGatewaySdk.CallStatic(methodName, args));
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>The library's answer: "method::f0||f1||...||f8".</summary>
    public void OnEvent(string data)
    {
        var parts = data.Split("::");
        string method = parts[0];
        if (method is "init" or "initTest") return;
        ref Action<MolPay.PayResultData>? pending = ref _payCompleteAction;
        string title;
        switch (method)
        {
            case "pay": title = "OnPayCompleted: "; break;
            case "payWithOutAmount": pending = ref _payWithOutAmountCompleteAction; title = "OnPayWithOutAmountCompleted: "; break;
            case "paymentQuery": pending = ref _paymentQueryCompleteAction; title = "OnPaymentQueryCompleted: "; break;
            default: return;
        }
        var r = Parse(parts.Length > 1 ? parts[1] : "");
        var cb = pending;
        pending = null;
        cb?.Invoke(r);
        var text = new StringBuilder(title).Append(r.IsSuccess ? "True" : "False");
        if (method == "pay")
            text.Append("\nResult: ").Append(r.Result).Append("\nResultInfo: ").Append(r.ResultInfo).Append("\nAmount: ").Append(r.Amount)
                .Append("\nCurrencyCode: ").Append(r.CurrencyCode).Append("\nCustomerId: ").Append(r.CustomerId)
                .Append("\nVirtualCurrencyAmount: ").Append(r.VirtualCurrencyAmount).Append("\nPamentStatusDate: ").Append(r.PamentStatusDate)
                .Append("\nPaymentId: ").Append(r.PaymentId);
        G.ShowNativeDialog("MOLPay", text.ToString());
    }

    /// <summary>Missing fields read as empty (a short answer is a failure, never a crash).</summary>
    public static MolPay.PayResultData Parse(string fields)
    {
        var f = fields.Split("||");
        string F(int i) => i < f.Length ? f[i] : "";
        static int I(string s) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : 0;
        return new MolPay.PayResultData
        {
            IsSuccess = f.Length >= 9 && F(0) == "1", Result = F(1), ResultInfo = F(2), PaymentId = F(3), CurrencyCode = F(4),
            Amount = I(F(5)), PamentStatusDate = F(6), VirtualCurrencyAmount = I(F(7)), CustomerId = F(8),
        };
    }
}

/// <summary>The store back-end of the gateway edition: the gateway's verdict is the purchase result.</summary>
public sealed class MolPayStoreManager : IStoreManager
{
    private readonly StoreManager _facade;
    private bool _isInitialized;

    public MolPayStoreManager(StoreManager facade) { _facade = facade; }

    public bool IsInitialized() => _isInitialized;
    public bool IsLoaded() => _isInitialized;
    public bool IsPurchaseEnabled() => _isInitialized;

    public void Init()
    {
        MolPayAndroid.Instance.Init(G.GameSettings.MolPaySecretKey, G.GameSettings.MolPayApplicationCode);
        _isInitialized = true;
    }

    public void BuyItem(string productKey, Action<PaymentResult>? resultAction)
    {
        if (!G.GameSettings.InAppProductTable.TryGetValue(productKey, out var product))
        {
            // A key the table does not hold fails the purchase instead of crashing the caller.
            resultAction?.Invoke(new PaymentResult { IsSuccess = false, InAppProductKey = productKey, Message = "Unknown Product" });
            return;
        }
        var pay = new MolPay.PayData
        {
            ReferenceId = MolPay.GenerateReferenceId(), CustomerId = MolPay.GetCustomerId(),
            Amount = product.PriceUsd, CurrencyCode = "USD", Description = "Test Test",
        };
        _facade.StartTask(MolPayAndroid.Instance.Pay(pay, r => resultAction?.Invoke(new PaymentResult
        {
            InAppProductKey = product.Key, IsAlreadyPurchased = false, IsSuccess = r.IsSuccess, Message = "",
        })));
    }

    public void Restore(Action<StoreRestoreResult>? resultAction, Action<RestoreProductParam>? restoreAction) { }
    public bool CheckPurchased(string productKey) => false;
    public string GetLocalizedPrice(string productKey) => "Not Implemented";
}
