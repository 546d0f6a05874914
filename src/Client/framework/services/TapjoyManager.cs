/*
 * Runs the offerwall from connection to reward. Init must come first: until then Check,
 * ShowPlacement and ProcessShowPlacement do nothing, and no SDK event is handled. A show connects,
 * gets the placement, waits for its content and puts it up. Dismissed content, earned currency or
 * a Check while connected asks for the balance; the balance answer spends it, and the spend answer
 * raises the reward event. The amount is carried between those last two steps in one field.
 */
using System.Collections;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Sdk.Offerwall;

namespace Tressvane.Client.Framework;

/// <summary>
/// The offerwall on "_TapjoyManager": shows its placement, and turns the player's offerwall currency into an
/// in-game reward by spending all of it and raising <see cref="OnSpendTapjoyCurrency"/> when the spend is confirmed.
/// The SDK's events arrive on its own thread; every handler runs on the main thread.
/// </summary>
public sealed class TapjoyManager : Component
{
    /// <summary>How long a show waits for the connection and the content before it gives up (the loading popup then closes).</summary>
    public const float ShowTimeLimit = 20f;

    /// <summary>
    /// Null until a show has first got past the connection, then reused by later shows.
    /// </summary>
    public OfferwallPlacement? TjPlacement;
    public bool IsInitialized;
    /// <summary>
    /// The amount of the spend awaiting confirmation; zero means there is nothing to reward.
    /// </summary>
    private int _spendJewel;

    public int SpendJewel => _spendJewel;

    private static void OnMain(Action a) => ApplicationObject.ExecuteOnMainThread(a);

    /// <summary>
    /// The subscribed delegates are kept because OnDestroy must remove these same instances; a
    /// lambda written again there would not match.
    /// </summary>
    private Action? _onConnect;
    private Action<string, int>? _onBalance, _onEarned, _onSpend;
    private Action<string>? _onBalanceFailure, _onSpendFailure;
    private Action<OfferwallPlacement>? _onDismiss;

    public void Init()
    {
        // A second run would subscribe everything twice and overwrite the kept delegates, so
        // OnDestroy could remove only the later set.
        if (IsInitialized) return;
        IsInitialized = true;
        OfferwallSdk.OnConnectSuccess += _onConnect = () => OnMain(() => Log.Info("Tapjoy HandleConnectSuccess"));
        OfferwallSdk.OnGetCurrencyBalanceResponse += _onBalance = (name, balance) => OnMain(() => HandleGetCurrencyBalanceResponse(name, balance));
        OfferwallSdk.OnGetCurrencyBalanceResponseFailure += _onBalanceFailure = e => OnMain(() => Log.Info("Tapjoy HandleGetCurrencyBalanceResponseFailure: " + e));
        OfferwallSdk.OnEarnedCurrency += _onEarned = (name, amount) => OnMain(() => HandleEarnedCurrency(name, amount));
        OfferwallSdk.OnSpendCurrencyResponse += _onSpend = (name, balance) => OnMain(() => HandleSpendCurrencyResponse(name, balance));
        OfferwallSdk.OnSpendCurrencyResponseFailure += _onSpendFailure = e => OnMain(() => Log.Info("Tapjoy HandleSpendCurrencyResponseFailure: " + e));
        OfferwallSdk.OnContentDismiss += _onDismiss = p => OnMain(() => HandlePlacementContentDismiss(p));
    }

    protected override void OnDestroy()
    {
        // The SDK's events are static and would otherwise keep calling into this component after
        // its destruction.
        if (!IsInitialized) return;
        OfferwallSdk.OnConnectSuccess -= _onConnect;
        OfferwallSdk.OnGetCurrencyBalanceResponse -= _onBalance;
        OfferwallSdk.OnGetCurrencyBalanceResponseFailure -= _onBalanceFailure;
        OfferwallSdk.OnEarnedCurrency -= _onEarned;
        OfferwallSdk.OnSpendCurrencyResponse -= _onSpend;
        OfferwallSdk.OnSpendCurrencyResponseFailure -= _onSpendFailure;
        OfferwallSdk.OnContentDismiss -= _onDismiss;
    }

    private void HandlePlacementContentDismiss(OfferwallPlacement p)
    {
        Log.Info("Tapjoy HandlePlacementContentDismiss: " + p.Name);
        ToolkitAds.SetBannerViewRef?.Invoke(true);
        OfferwallSdk.GetCurrencyBalance();
    }

    private void HandleEarnedCurrency(string currencyName, int amount)
    {
        OfferwallSdk.GetCurrencyBalance();
        Log.Info("Tapjoy HandleEarnedCurrency: " + currencyName + " " + amount);
    }

    /// <summary>
    /// With a balance of 30, 30 is spent and remembered, and the confirmation rewards 30. With 0
    /// the spend is still sent, but its confirmation rewards nothing.
    /// </summary>
    private void HandleGetCurrencyBalanceResponse(string currencyName, int balance)
    {
        OfferwallSdk.SpendCurrency(balance);
        _spendJewel = balance;
        Log.Info("Tapjoy HandleGetCurrencyBalanceResponse: " + currencyName + " " + balance);
    }

    private void HandleSpendCurrencyResponse(string currencyName, int balance)
    {
        // Clearing the amount after the reward makes a repeated confirmation stop here.
        if (_spendJewel == 0) return;
        // The reward is the remembered amount, not the balance in the answer. The placement name
        // is empty when the spend came from a Check before any show.
        G.EventSystem.Trigger(new OnSpendTapjoyCurrency { PlacementName = TjPlacement?.Name ?? "", CurrencyName = currencyName, Balance = _spendJewel });
        _spendJewel = 0;
        Log.Info("Tapjoy HandleSpendCurrencyResponse: " + currencyName + " " + balance);
    }

    /// <summary>
    /// Ends once the content is put up or the show gives up; it does not wait for the dismissal.
    /// </summary>
    public IEnumerator ProcessShowPlacement()
    {
        if (!IsInitialized) yield break;
        bool shown = false;
        // The end callback comes just before the show task ends; a show that gave up ends without it.
        yield return StartTask(ProcessShowPlacementInternal(() => shown = true));
        if (!shown) Log.Warning("Tapjoy placement not shown");
    }

    public void ShowPlacement() { if (IsInitialized) StartTask(ProcessShowPlacementInternal(null)); }

    public void Check()
    {
        if (!IsInitialized) return;
        if (OfferwallSdk.IsConnected) OfferwallSdk.GetCurrencyBalance();
        else OfferwallSdk.Connect();
    }

    public void CheckConnect() { if (!OfferwallSdk.IsConnected) OfferwallSdk.Connect(G.AdsSettings.AndroidTapjoySdkKey); }

    /// <summary>
    /// Has no time limit of its own, so a caller that needs one must stop the task.
    /// </summary>
    public IEnumerator ProcessCheckConnect()
    {
        CheckConnect();
        while (!OfferwallSdk.IsConnected) yield return null;
    }

    public IEnumerator ProcessShowPlacementInternal(Action? endCallback)
    {
        Log.Info("Tapjoy ProcessShowPlacementInternal");
        // One deadline covers both waits: a connection that takes 15 s leaves 5 s for the content.
        float deadline = Time.UnscaledSinceStart + ShowTimeLimit;
        // Run as a separate task so that the loop below can test the deadline each frame and stop
        // it.
        var connect = StartTask(ProcessCheckConnect());
        while (!connect.IsDone)
        {
            if (Time.UnscaledSinceStart > deadline) { connect.Stop(); Log.Warning("Tapjoy connect timed out"); yield break; }
            yield return null;
        }
        TjPlacement ??= OfferwallSdk.GetPlacement(G.AdsSettings.AndroidTapjoyPlacementName);
        Log.Info("Tapjoy placement ready: " + TjPlacement.Name);
        if (!TjPlacement.IsContentReady)
        {
            TjPlacement.RequestContent();
            Log.Info("Tapjoy RequestContent");
            while (!TjPlacement.IsContentReady)
            {
                if (Time.UnscaledSinceStart > deadline) { Log.Warning("Tapjoy content timed out"); yield break; }
                yield return null;
            }
        }
        Log.Info("Tapjoy ShowContent");
        // Hidden only after both waits have succeeded, so a timeout leaves the banner as it was;
        // the dismissal handler shows it again.
        ToolkitAds.SetBannerViewRef?.Invoke(false);
        TjPlacement.ShowContent();
        endCallback?.Invoke();
    }
}
