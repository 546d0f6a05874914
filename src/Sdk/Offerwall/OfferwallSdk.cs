/*
 * Plays an offerwall service from memory: a connection, one currency balance and named placements.
 * Calls take a scripted outcome and answer later through SdkRuntime.Answer, where the state
 * changes and an event is raised. A placement goes from RequestContent to ready, then ShowContent
 * opens the face, and closing it makes the placement unready and raises OnContentDismiss.
 * Completing an offer adds to the balance that SpendCurrency draws on. Balance queries and
 * spending need a successful Connect first, while placements do not check the connection.
 */
namespace Tressvane.Sdk.Offerwall;

/// <summary>A placement of the offerwall: content is asked for, becomes ready, and is shown.</summary>
public sealed class OfferwallPlacement
{
    internal OfferwallPlacement(string name) { Name = name; }

    public string Name { get; }
    /// <summary>
    /// Volatile because the answer to a request sets it, possibly on a worker thread, while the
    /// game polls it.
    /// </summary>
    private volatile bool s_ready;
    public bool IsContentReady => s_ready;
    public bool IsShowing { get; private set; }
    public int RequestCount { get; private set; }

    public void RequestContent()
    {
        RequestCount++;
        var outcome = OfferwallSdk.ContentScript.Take();
        // A refused request is silent: no event is raised and the readiness stays as it was,
        // though RequestCount has already grown.
        if (outcome is SdkOutcome.NeverAnswer or SdkOutcome.Fail or SdkOutcome.Cancel) return;
        SdkRuntime.Answer(OfferwallSdk.ContentScript, () => s_ready = true);
    }

    /// <summary>Shows the offers; the player may complete one, and closing raises the dismiss event.</summary>
    public void ShowContent()
    {
        // A call without ready content, or while the offers are open, does nothing and raises no
        // event.
        if (!IsContentReady || IsShowing) return;
        // Set before the face opens, so a face that closes at once is not overwritten as still
        // showing.
        IsShowing = true;
        SdkFaces.ShowOfferwall(Name, OfferwallSdk.OfferReward, OfferwallSdk.CompleteOffer, () =>
        {
            IsShowing = false;
            s_ready = false; // a shown content is used up
            OfferwallSdk.Dismissed(this);
        });
    }
}

/// <summary>
/// Stand-in of the offerwall SDK: connection, a currency account (balance, spend, earned) and placements.
/// Its events arrive on a worker thread, as the real SDK's do; callers bring them to the main thread.
/// </summary>
public static class OfferwallSdk
{
    private static readonly object s_lock = new();
    /// <summary>
    /// One object per name until Reset; after that, GetPlacement makes new ones.
    /// </summary>
    private static readonly Dictionary<string, OfferwallPlacement> s_placements = new();
    private static int s_balance;
    private static volatile bool s_connected;

    static OfferwallSdk() => SdkRuntime.OnReset(Reset);

    public static SdkScript ConnectScript { get; } = new(AnswerThread.Worker);
    public static SdkScript CurrencyScript { get; } = new(AnswerThread.Worker);
    public static SdkScript ContentScript { get; } = new(AnswerThread.Worker);

    public static string CurrencyName { get; set; } = "Jewels";
    /// <summary>The reward of the offer the desktop face offers.</summary>
    public static int OfferReward { get; set; } = 30;
    public static bool IsConnected => s_connected;
    public static string? ConnectedKey { get; private set; }
    /// <summary>
    /// Takes the lock, so it never reads in the middle of a spend or a credit.
    /// </summary>
    public static int Balance { get { lock (s_lock) return s_balance; } }
    public static int SpendCalls { get; private set; }

    public static event Action? OnConnectSuccess;
    public static event Action<string>? OnConnectFailure;
    public static event Action<string, int>? OnGetCurrencyBalanceResponse;
    public static event Action<string>? OnGetCurrencyBalanceResponseFailure;
    public static event Action<string, int>? OnEarnedCurrency;
    public static event Action<string, int>? OnSpendCurrencyResponse;
    public static event Action<string>? OnSpendCurrencyResponseFailure;
    public static event Action<OfferwallPlacement>? OnContentDismiss;

    public static void Reset()
    {
        ConnectScript.Reset(); CurrencyScript.Reset(); ContentScript.Reset();
        foreach (var s in new[] { ConnectScript, CurrencyScript, ContentScript }) s.Thread = AnswerThread.Worker;
        lock (s_lock) { s_placements.Clear(); s_balance = 0; }
        s_connected = false;
        ConnectedKey = null;
        CurrencyName = "Jewels";
        OfferReward = 30;
        SpendCalls = 0;
        // Answers look up their event when they run, so one that runs after this finds no old
        // subscriber.
        OnConnectSuccess = null; OnConnectFailure = null; OnGetCurrencyBalanceResponse = null; OnGetCurrencyBalanceResponseFailure = null;
        OnEarnedCurrency = null; OnSpendCurrencyResponse = null; OnSpendCurrencyResponseFailure = null; OnContentDismiss = null;
    }

    public static void Connect(string sdkKey) { ConnectedKey = sdkKey; Connect(); }

    /// <summary>
    /// Uses the key of an earlier Connect(sdkKey), so it can serve as a retry.
    /// </summary>
    public static void Connect()
    {
        var outcome = ConnectScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(ConnectScript, () =>
        {
            // The key is tested when the answer runs, and a missing key is reported ahead of the
            // scripted error. A failure does not clear s_connected, so an earlier connection
            // stays.
            if (outcome is SdkOutcome.Fail or SdkOutcome.Cancel || ConnectedKey == null) { OnConnectFailure?.Invoke(ConnectedKey == null ? "no SDK key" : ConnectScript.Error); return; }
            s_connected = true;
            OnConnectSuccess?.Invoke();
        });
    }

    public static OfferwallPlacement GetPlacement(string name)
    {
        lock (s_lock)
        {
            // Lookup and creation share one lock, so two threads asking for the same name get the
            // same object.
            if (!s_placements.TryGetValue(name, out var p)) s_placements[name] = p = new OfferwallPlacement(name);
            return p;
        }
    }

    public static void GetCurrencyBalance() => CurrencyCall(() =>
    {
        // The balance is read when the answer runs, so it includes credits and spends made since
        // the call.
        OnGetCurrencyBalanceResponse?.Invoke(CurrencyName, Balance);
    }, e => OnGetCurrencyBalanceResponseFailure?.Invoke(e));

    public static void SpendCurrency(int amount)
    {
        // Counted at the call, so spends that fail or get no answer count too.
        SpendCalls++;
        CurrencyCall(() =>
        {
            int left;
            lock (s_lock)
            {
                // The test and the subtraction share one lock, so two spends cannot both use the
                // same money. -1 marks a refusal, as an accepted spend leaves 0 or more. From a
                // balance of 30, spending 30 leaves 0 and succeeds, while 40 gives -1 and changes
                // nothing.
                if (amount < 0 || amount > s_balance) { left = -1; }
                else { s_balance -= amount; left = s_balance; }
            }
            if (left < 0) OnSpendCurrencyResponseFailure?.Invoke("Balance too low");
            else OnSpendCurrencyResponse?.Invoke(CurrencyName, left);
        }, e => OnSpendCurrencyResponseFailure?.Invoke(e));
    }

    /// <summary>The player completed an offer: the currency is credited and the earned event follows.</summary>
    public static void CompleteOffer(int amount)
    {
        // Credited at once on the calling thread, so the balance is already up when the event
        // arrives. No outcome is taken from CurrencyScript; only its delay and thread are used.
        lock (s_lock) s_balance += amount;
        SdkRuntime.Answer(CurrencyScript.Delay, CurrencyScript.Thread, () => OnEarnedCurrency?.Invoke(CurrencyName, amount));
    }

    /// <summary>
    /// Borrows the delay and thread of ContentScript without taking an outcome, so a dismissal uses
    /// up no scripted answer.
    /// </summary>
    internal static void Dismissed(OfferwallPlacement p) => SdkRuntime.Answer(ContentScript.Delay, ContentScript.Thread, () => OnContentDismiss?.Invoke(p));

    /// <summary>
    /// Runs one of the two actions, or neither for NeverAnswer. The connection is tested when the
    /// answer runs, and "not connected" wins over the scripted error.
    /// </summary>
    private static void CurrencyCall(Action succeed, Action<string> fail)
    {
        var outcome = CurrencyScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        SdkRuntime.Answer(CurrencyScript, () =>
        {
            if (!s_connected) fail("not connected");
            else if (outcome is SdkOutcome.Fail or SdkOutcome.Cancel) fail(CurrencyScript.Error);
            else succeed();
        });
    }
}
