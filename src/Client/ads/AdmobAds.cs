/*
 * Loads and shows two kinds of full-screen ad, an interstitial and a rewarded video, each as a
 * small state machine around its SDK object. The load and show routines run as tasks on AdsManager
 * and wait on State, while the SDK's event handlers, queued to the main thread, move State on. A
 * show first goes through the load routine, continues only from Loaded, and ends when State leaves
 * Showing or AdTimeouts gives up. For the rewarded video Init has to come first, since it takes
 * the shared SDK object and attaches the handlers.
 */
using System.Collections;
using Tressvane.Client.Framework;
using Tressvane.Engine;
using Tressvane.Sdk.Ads;

namespace Tressvane.Client.Ads;

/// <summary>
/// The mobile-ads network's interstitial: it loads ahead, refuses a show while another runs and requests the
/// next ad when one closes. The network raises its events on a thread of its own, so each handler only queues
/// its step for the main thread; events of an object that a later load replaced are ignored.
/// </summary>
public sealed class AdmobInterstitialAd : BaseInterstitialAd
{
    public enum AdState { None = 0, Initialized = 1, Loading = 2, FailedToLoad = 3, Loaded = 4, Showing = 5, Shown = 6 }

    public string Place { get; private set; } = "";
    public AdState State { get; private set; } = AdState.None;
    /// <summary>
    /// The only object whose events count, as OnMain drops those of others. It is null after a load
    /// that timed out.
    /// </summary>
    private AdMobInterstitial? _interstitialAdObject;
    /// <summary>
    /// _isShowing covers all of ProcessShow, including the load it waits for, so IsBusy can be true
    /// while IsPlaying is still false. _opened tells a timeout whether the ad failed to open or
    /// failed to close.
    /// </summary>
    private bool _isShowing, _opened;

    public bool IsBusy => _isShowing;

    public override void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        // The state is set before the first request goes out, so a show during that request finds it loading.
        State = AdState.Initialized;
        Load(null);
    }

    public override bool IsAvailable() => State == AdState.Loaded;
    /// <summary>
    /// True once a load has any outcome, so that a wait also ends after a failure. Only IsAvailable
    /// says there is an ad to show.
    /// </summary>
    public override bool IsReady() => State is AdState.FailedToLoad or AdState.Loaded;
    public override bool IsPlaying() => State == AdState.Showing;

    /// <summary>
    /// Without a living manager AdsManager.Run drops the routine: nothing is requested and
    /// completeAction is not called.
    /// </summary>
    public override void Load(Action? completeAction) => AdsManager.Run(ProcessLoad(completeAction));

    public void LoadInternal()
    {
        // FailedToLoad and Shown pass, so the next load or show retries by itself. In the three
        // refused states the current object is still needed, and replacing it would make OnMain
        // drop its events.
        if (State is AdState.Loading or AdState.Loaded or AdState.Showing) return;
        State = AdState.Loading;
        var ad = new AdMobInterstitial(G.AdsSettings.AndroidAdmobInterstitialsAdId);
        _interstitialAdObject = ad;
        ad.OnAdOpening += () => OnMain(ad, OnAdOpening);
        ad.OnAdClosed += () => OnMain(ad, OnAdClosed);
        ad.OnAdFailedToLoad += _ => OnMain(ad, OnadFailedToLoad);
        ad.OnAdLeavingApplication += () => OnMain(ad, OnAdLeavingApplication);
        ad.OnAdLoaded += () => OnMain(ad, OnAdLoaded);
        ad.LoadAd(new AdMobRequest());
    }

    private void OnMain(AdMobInterstitial from, Action step) => ApplicationObject.ExecuteOnMainThread(() =>
    {
        // The comparison is made when the step runs, not when the event was raised, so an event
        // already queued when its object was replaced is dropped too.
        if (from != _interstitialAdObject) { Log.Info("InterstitialAd: an event of a replaced ad is ignored"); return; }
        step();
    });

    public override IEnumerator ProcessLoad(Action? completeAction)
    {
        LoadInternal();
        yield return AdTimeouts.UntilLoaded(IsReady, () =>
        {
            Log.Warning("InterstitialAd: no answer to the load, given up");
            _interstitialAdObject?.Destroy();
            // With the field cleared, OnMain ignores a late OnAdLoaded, which would otherwise set
            // State to Loaded for a destroyed object.
            _interstitialAdObject = null;
            State = AdState.FailedToLoad;
        });
        // Runs after a success, a failure and a timeout alike, and carries no result; the caller
        // has to look at State.
        completeAction?.Invoke();
    }

    public override IEnumerator ProcessShow(string place)
    {
        // The refusal stands before the try, so the finally below does not clear the flag that
        // belongs to the running show.
        if (_isShowing) { AdEvents.Show(AdsType.AdmobInterstitial, place, false); yield break; }
        _isShowing = true;
        try
        {
            // An ad already loaded is kept, a request under way is joined, and after a failure a
            // new request is made.
            yield return AdsManager.Run(ProcessLoad(null));
            if (State != AdState.Loaded)
            {
                AdEvents.Show(AdsType.AdmobInterstitial, place, false);
                yield break;
            }
            State = AdState.Showing;
            // Set before Show because OnAdOpening reports Place and raises _opened.
            Place = place;
            _opened = false;
            // Kept in a local because OnAdClosed starts a load that can put a new object into the
            // field; the timeout must destroy the ad that was shown, not its successor.
            var shown = _interstitialAdObject;
            shown?.Show();
            yield return AdTimeouts.WhileShowing(() => State == AdState.Showing, () => _opened, opened =>
            {
                // The network never opened or never closed the ad: the show ends and a fresh ad is asked for.
                Log.Warning("InterstitialAd: the ad did not " + (opened ? "close" : "open") + " in time");
                if (!opened) AdEvents.Show(AdsType.AdmobInterstitial, place, false);
                if (_interstitialAdObject == shown) _interstitialAdObject = null;
                shown?.Destroy();
                State = AdState.Shown;
            });
        }
        finally { _isShowing = false; }
    }

    private void OnAdOpening()
    {
        _opened = true;
        AdEvents.Show(AdsType.AdmobInterstitial, Place, true);
        Log.Info("InterstitialAd OnAdOpening");
    }

    private void OnAdLoaded() { Log.Info("InterstitialAd OnAdLoaded"); State = AdState.Loaded; }

    private void OnAdLeavingApplication()
    {
        Log.Info("InterstitialAd OnAdLeavingApplication");
        AdEvents.Click(AdsType.AdmobInterstitial, Place);
    }

    private void OnadFailedToLoad() { Log.Info("InterstitialAd OnadFailedToLoad"); State = AdState.FailedToLoad; }

    private void OnAdClosed()
    {
        Log.Info("InterstitialAd OnAdClosed");
        // Must come before Load, since LoadInternal refuses to start from Showing. It also ends
        // the wait in ProcessShow.
        State = AdState.Shown;
        Load(null);
    }
}

/// <summary>
/// The mobile-ads network's rewarded video on its one shared object. The pending callback is called once: true at
/// the reward (while the video may still be on screen), false at a close without one, a failed load, a refused
/// show or a network that stays silent.
/// </summary>
public sealed class AdmobRewardAd : BaseRewardAd
{
    public enum AdState { None = 0, Initialized = 1, Loading = 2, FailedToLoad = 3, Loaded = 4, Showing = 5, Shown = 6, Rewarded = 7 }

    public AdState State { get; private set; } = AdState.None;
    public string Place { get; private set; } = "";
    /// <summary>
    /// Set only while a loaded video's show waits for its answer; CallPending empties it.
    /// </summary>
    private Action<bool>? _rewardedAction;
    private string _androidAdUnitId = "", _iosAdUnitId = "";
    private AdMobRewardedVideo? _rewardVideoAdObject;
    private string _currentAdUnitId = "";
    private bool _isShowing, _opened;
    /// <summary>
    /// Shared by all instances and empty until the first Load, which stores its unit id here. Init
    /// requests an ad only while it is empty.
    /// </summary>
    private static string s_globalAdUnitId = "";

    /// <summary>
    /// The static field outlives a restart of the headless host; left filled, it would make the
    /// next Init skip its first request.
    /// </summary>
    static AdmobRewardAd() => HeadlessHost.Restarting += () => s_globalAdUnitId = "";

    public bool IsBusy => _isShowing;

    public override void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _androidAdUnitId = G.AdsSettings.AndroidAdmobRewardAdId;
        _iosAdUnitId = G.AdsSettings.IosAdmobRewardAdId;
        AdEvents.Debug("AndroidAdUnitId: " + _androidAdUnitId);
        AdEvents.Debug("IosAdUnitId: " + _iosAdUnitId);
        // The handlers need no check of their source, as this one object is never replaced after
        // Init.
        var ad = _rewardVideoAdObject = AdMobSdk.RewardedVideo;
        ad.OnAdClosed += () => ApplicationObject.ExecuteOnMainThread(OnAdClosed);
        ad.OnAdFailedToLoad += m => ApplicationObject.ExecuteOnMainThread(() => OnAdFailedToLoad(m));
        ad.OnAdLeavingApplication += () => ApplicationObject.ExecuteOnMainThread(OnAdLeavingApplication);
        ad.OnAdLoaded += () => ApplicationObject.ExecuteOnMainThread(OnAdLoaded);
        ad.OnAdOpening += () => ApplicationObject.ExecuteOnMainThread(OnAdOpening);
        ad.OnAdRewarded += () => ApplicationObject.ExecuteOnMainThread(OnAdRewarded);
        ad.OnAdStarted += () => Log.Info("RewardVideoAd OnAdStarted");
        State = AdState.Initialized;
        if (s_globalAdUnitId.Length == 0) Load();
    }

    public override bool IsAvailable() => State == AdState.Loaded;
    public override bool IsReady() => State is AdState.FailedToLoad or AdState.Loaded;
    public override bool IsPlaying() => State == AdState.Showing;

    public override void Load()
    {
        if (State is AdState.Loading or AdState.Loaded) return;
        State = AdState.Loading;
        _rewardVideoAdObject?.LoadAd(new AdMobRequest(), _androidAdUnitId);
        s_globalAdUnitId = _currentAdUnitId = _androidAdUnitId;
    }

    public override IEnumerator ProcessLoad()
    {
        Load();
        // The shared object stays in use after the timeout, so a late OnAdLoaded can still turn
        // State to Loaded.
        yield return AdTimeouts.UntilLoaded(IsReady, () => { Log.Warning("RewardVideoAd: no answer to the load, given up"); State = AdState.FailedToLoad; });
    }

    public override IEnumerator ProcessShow(Action<bool> rewardedAction, string place)
    {
        ArgumentNullException.ThrowIfNull(rewardedAction);
        if (Platform.IsEditor) { rewardedAction(false); yield break; }
        if (_isShowing)
        {
            rewardedAction(false);
            AdEvents.Show(AdsType.AdmobRewardVideo, place, false);
            yield break;
        }
        _isShowing = true;
        try
        {
            yield return AdsManager.Run(ProcessLoad());
            if (State != AdState.Loaded)
            {
                // Cleared first so that IsBusy reads false inside the callback. _rewardedAction is
                // not set yet, so CallPending in the finally finds nothing and the caller hears
                // false only once.
                _isShowing = false;
                rewardedAction(false);
                AdEvents.Show(AdsType.AdmobRewardVideo, place, false);
                yield break;
            }
            _rewardedAction = rewardedAction;
            Place = place;
            _opened = false;
            _rewardVideoAdObject?.Show();
            State = AdState.Showing;
            yield return AdTimeouts.WhileShowing(() => State == AdState.Showing, () => _opened, opened =>
            {
                Log.Warning("RewardVideoAd: the video did not " + (opened ? "end" : "open") + " in time");
                if (!opened) AdEvents.Show(AdsType.AdmobRewardVideo, place, false);
                State = AdState.Shown;
            });
        }
        finally
        {
            _isShowing = false;
            // A show that ends without an answer (timed out, or its screen went away) still answers once.
            CallPending(false);
        }
    }

    private void CallPending(bool rewarded)
    {
        // Taken and cleared before the call, so a second answer finds null. For a reward followed
        // by a close, CallPending(true) delivers true and CallPending(false) then does nothing.
        var a = _rewardedAction;
        _rewardedAction = null;
        a?.Invoke(rewarded);
    }

    private void OnAdRewarded()
    {
        Log.Info("RewardVideoAd OnAdRewarded");
        // Leaving Showing ends ProcessShow's wait, so IsBusy can turn false before the video
        // closes. The true answer is given in this same step, ahead of the false in that routine's
        // finally.
        State = AdState.Rewarded;
        CallPending(true);
        AdEvents.Reward(AdsType.AdmobRewardVideo, Place);
    }

    private void OnAdOpening()
    {
        _opened = true;
        Log.Info("RewardVideoAd OnAdOpening");
        AdEvents.Show(AdsType.AdmobRewardVideo, Place, true);
    }

    private void OnAdLoaded() { Log.Info("RewardVideoAd OnAdLoaded"); State = AdState.Loaded; }

    private void OnAdLeavingApplication()
    {
        Log.Info("RewardVideoAd OnAdLeavingApplication");
        AdEvents.Click(AdsType.AdmobRewardVideo, Place);
    }

    private void OnAdFailedToLoad(string message)
    {
        Log.Info("RewardVideoAd OnAdFailedToLoad: " + message);
        State = AdState.FailedToLoad;
    }

    private void OnAdClosed()
    {
        Log.Info("RewardVideoAd OnAdClosed");
        // Rewarded is kept through the close; Load accepts it just as it accepts Shown.
        if (State != AdState.Rewarded) State = AdState.Shown;
        CallPending(false);
        if (_currentAdUnitId == s_globalAdUnitId) Load();
    }
}
