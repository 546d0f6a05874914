/*
 * Wraps three video ad networks as coroutines that play one ad and report the outcome, and adapts
 * them to the game's interstitial and reward ad classes. Each wrapper's play stores a pending
 * callback, starts the ad and polls once a frame until a network event settles the result or a
 * time limit passes. The adapters hold no state: they fetch the shared wrapper from
 * AdsManager.Current, which must exist by then, and forward to it. Init comes before any play,
 * since it configures the network and, where the network reports through events, subscribes to
 * them. CustomHostAds only keeps an initialised flag.
 */
using System.Collections;
using Tressvane.Client.Framework;
using Tressvane.Engine;
using Tressvane.Sdk.Ads;

namespace Tressvane.Client.Ads;

/// <summary>
/// The zone video network: one play at a time, for the interstitial or the reward zone. A play asks the
/// network for a fresh ad, shows it and ends at the close (interstitial) or at the reward report (rewarded
/// video; a close without one ends it with false). A second play while one runs is refused, since both would
/// share the one answer slot; a zone the network does not know yet counts as disabled.
/// </summary>
public sealed class CustomAdColonyAd
{
    public bool IsInitialized { get; private set; }
    public string Place { get; private set; } = "";
    public string InterstitialZoneId { get; private set; } = "";
    public string RewardZoneId { get; private set; } = "";
    /// <summary>
    /// Set only while a rewarded ad is being shown; the reward report takes it and clears it, so it
    /// runs at most once per play.
    /// </summary>
    private Action<bool>? _finishedAction;
    /// <summary>
    /// Called when the ad closes, for both kinds of ad; what it does to the result is chosen in
    /// Play.
    /// </summary>
    private Action? _completeAction;
    private AdColonyAd? _ad;
    /// <summary>
    /// _isAdLoaded means that the request was answered, not that it succeeded: a failure sets it
    /// too and leaves _ad null, which is how Play tells the two apart.
    /// </summary>
    private bool _isAdLoaded, _playing;

    public bool IsPlaying => _playing;

    public void Init()
    {
        // Both adapters of this network call Init on the same wrapper. Without this guard the
        // handlers would be subscribed twice and every event would be handled twice.
        if (IsInitialized) return;
        var s = G.AdsSettings;
        var options = new AdColonyAppOptions("foo", "all");
        InterstitialZoneId = s.AndroidAdColonyInterstitialId;
        RewardZoneId = s.AndroidAdColonyRewardId;
        AdColonySdk.Configure(s.AndroidAdColonyAppId, options, new[] { InterstitialZoneId, RewardZoneId });
        AdColonySdk.OnConfigurationCompleted += AdsOnOnConfigurationCompleted;
        AdColonySdk.OnClicked += AdsOnOnClicked;
        AdColonySdk.OnClosed += AdsOnOnClosed;
        AdColonySdk.OnExpiring += AdsOnOnExpiring;
        AdColonySdk.OnOpened += AdsOnOnOpened;
        AdColonySdk.OnRequestInterstitial += AdsOnOnRequestInterstitial;
        AdColonySdk.OnRequestInterstitialFailedWithZone += AdsOnOnRequestInterstitialFailedWithZone;
        AdColonySdk.OnRewardGranted += AdsOnOnRewardGranted;
        IsInitialized = true;
    }

    /// <summary>
    /// Neither check looks at the zone; whether it can play is found out only in Play, which asks
    /// the network for the zone and then for an ad.
    /// </summary>
    public bool IsReady(string zoneId) => true;
    public bool IsAvailiable(string zoneId) => true;

    /// <summary>
    /// The outcome is dropped here: completeAction also runs when the play was refused, found no ad
    /// or timed out, so it means "finished", not "shown".
    /// </summary>
    public IEnumerator ProcessPlayInterstitialAd(string place, Action? completeAction)
        => Play(place, InterstitialZoneId, AdsType.AdColonyInterstitial, null, ok => completeAction?.Invoke());

    public IEnumerator ProcessPlayRewardAd(string place, Action<bool>? rewardedAction)
        => Play(place, RewardZoneId, AdsType.AdColonyRewardVideo, new AdColonyAdOptions(false, false), ok => rewardedAction?.Invoke(ok));

    private IEnumerator Play(string place, string zone, AdsType type, AdColonyAdOptions? options, Action<bool> done)
    {
        bool rewarded = type == AdsType.AdColonyRewardVideo;
        // Refused before any shared field is touched, so Place and the callbacks of the running
        // play stay as they are.
        if (_playing) { AdEvents.Show(type, place, false); done(false); yield break; }
        Place = place;
        // The pattern matches a null zone as well as a disabled one. This exit lies before the try
        // block, so it has to call done itself.
        if (AdColonySdk.GetZone(zone) is not { Enabled: true })
        {
            AdEvents.Show(type, place, false);
            done(false);
            Place = "";
            yield break;
        }
        _playing = true;
        bool? end = null;
        try
        {
            Log.Info((rewarded ? "AdColony: PlayRewardAd: " : "AdColony: PlayInterstitialAd: ") + zone);
            // Both are reset before the request, so that an answer left from an earlier play is
            // not taken for this one.
            _isAdLoaded = false;
            _ad = null;
            AdColonySdk.RequestInterstitialAd(zone, options);
            float deadline = AdTimeouts.From(AdTimeouts.LoadSeconds);
            while (!_isAdLoaded && !AdTimeouts.Passed(deadline)) yield return null;
            // Null after a failure report or when the load deadline passed. The finally block
            // still runs on this exit and calls done with false, so calling it here as well would
            // answer twice.
            if (_ad == null)
            {
                AdEvents.Show(type, place, false);
                Place = "";
                yield break;
            }
            if (rewarded)
            {
                // The reward report assigns outright while the close only fills an empty result.
                // Report true and then close gives true; a close alone gives false.
                _finishedAction = ok => end = ok;
                // A rewarded ad closed without a reward report still ends the play, with false.
                _completeAction = () => end ??= false;
            }
            else _completeAction = () => end = true;
            // The callbacks are in place before the ad is shown, so no close or reward report can
            // find them missing.
            AdColonySdk.ShowAd(_ad);
            // One limit covers opening and playing together. If it passes with no report, end
            // stays null and the play counts as false.
            float endBy = AdTimeouts.From(AdTimeouts.OpenSeconds + AdTimeouts.PlaySeconds);
            while (end == null && !AdTimeouts.Passed(endBy)) yield return null;
        }
        finally
        {
            // The state is cleared before done is called, so the callback may start another play
            // at once, and a report that comes late finds no callback to run.
            _playing = false;
            _finishedAction = null;
            _completeAction = null;
            done(end == true);
        }
    }

    private void AdsOnOnConfigurationCompleted(List<AdColonyZone> zones)
    {
        Log.Info("AdColonyAd: AdsOnOnConfigurationCompleted");
        foreach (var z in zones) Log.Info("AdColonyAd: Zone: " + z.Identifier + ", Type: " + z.Type + ", Enabled: " + (z.Enabled ? "True" : "False"));
    }

    private void AdsOnOnRequestInterstitial(AdColonyAd ad)
    {
        _ad = ad;
        _isAdLoaded = true;
        // The successful show is recorded when the ad arrives, not when it opens; the type is read
        // from the ad's zone, and any zone but the interstitial one counts as rewarded video.
        AdEvents.Show(ad.ZoneId == InterstitialZoneId ? AdsType.AdColonyInterstitial : AdsType.AdColonyRewardVideo, Place, true);
        Log.Info("AdColonyAd: AdsOnOnRequestInterstitial, " + ad.ZoneId);
    }

    private void AdsOnOnRequestInterstitialFailedWithZone(string zone)
    {
        // Ends the load wait in Play at once, instead of letting it run to the deadline.
        _ad = null;
        _isAdLoaded = true;
        Log.Info("AdColonyAd: AdsOnOnRequestInterstitialFailedWithZone, " + zone);
    }

    private void AdsOnOnOpened(AdColonyAd ad) => Log.Info("AdColonyAd: AdsOnOnOpened, " + ad.ZoneId);

    private void AdsOnOnClicked(AdColonyAd ad)
    {
        AdEvents.Click(AdsType.AdColonyInterstitial, Place);
        Log.Info("AdColonyAd: AdsOnOnClicked, " + ad.ZoneId);
    }

    private void AdsOnOnClosed(AdColonyAd ad)
    {
        // Cleared before it is called, so a repeated close event does nothing more.
        var a = _completeAction;
        _completeAction = null;
        a?.Invoke();
        Log.Info("AdColonyAd: AdsOnOnClosed, " + ad.ZoneId);
    }

    private void AdsOnOnExpiring(AdColonyAd ad)
    {
        // The replacement arrives through AdsOnOnRequestInterstitial like any other ad; a later
        // play still clears _ad and makes its own request.
        AdColonySdk.RequestInterstitialAd(ad.ZoneId, null);
        Log.Info("AdColonyAd: AdsOnOnExpiring, " + ad.ZoneId);
    }

    private void AdsOnOnRewardGranted(string zone, bool success, string name, int amount)
    {
        // The analytics event depends on the success flag, but the waiting play is answered either
        // way, so a refused reward ends it with false.
        if (success) AdEvents.Reward(AdsType.AdColonyRewardVideo, Place);
        var a = _finishedAction;
        _finishedAction = null;
        a?.Invoke(success);
        Log.Info("AdColonyAd: AdsOnOnRewardGranted, " + zone + ", " + (success ? "True" : "False"));
    }
}

/// <summary>The zone network's interstitial: a thin adapter over the wrapper's play.</summary>
public sealed class AdColonyInterstitialAd : WrapperInterstitialAd
{
    /// <summary>
    /// The same wrapper serves AdColonyRewardAd, so an interstitial is refused while a rewarded
    /// video plays, and the other way round.
    /// </summary>
    private static CustomAdColonyAd Wrapper => AdsManager.Current!.AdColonyAd!;
    protected override void InitWrapper() => Wrapper.Init();
    public override bool IsAvailable() => Wrapper.IsAvailiable(Wrapper.InterstitialZoneId);
    public override bool IsReady() => Wrapper.IsReady(Wrapper.InterstitialZoneId);
    protected override IEnumerator Play(string place) => Wrapper.ProcessPlayInterstitialAd(place, null);
}

/// <summary>The zone network's rewarded video: a thin adapter over the wrapper's play.</summary>
public sealed class AdColonyRewardAd : WrapperRewardAd
{
    private static CustomAdColonyAd Wrapper => AdsManager.Current!.AdColonyAd!;
    protected override void InitWrapper() => Wrapper.Init();
    public override bool IsAvailable() => Wrapper.IsAvailiable(Wrapper.RewardZoneId);
    public override bool IsReady() => Wrapper.IsReady(Wrapper.RewardZoneId);
    protected override IEnumerator Play(string place, Action<bool> once) => Wrapper.ProcessPlayRewardAd(place, once);
}

/// <summary>
/// The self-fetching video network: one play at a time; the result is the network's completed-view flag. A play
/// whose finished report never comes ends with false after the time limit.
/// </summary>
public sealed class CustomVungleAd
{
    public enum AdType { None = 0, Interstitial = 1, RewardAd = 2 }

    public AdType CurrentAdType { get; private set; } = AdType.None;
    public bool IsInitialized { get; private set; }
    public string Place { get; private set; } = "";
    /// <summary>
    /// The pending play's answer slot; null when no play waits, in which case a finished report has
    /// nobody to tell.
    /// </summary>
    private Action<bool>? _finishedAction;
    private string _appId = "";

    public void Init()
    {
        if (IsInitialized) return;
        // Set first, so that a repeated call neither starts the SDK nor subscribes the handlers
        // again.
        IsInitialized = true;
        _appId = G.AdsSettings.AndroidVungleId;
        Log.Info("408kpx: _appId: " + _appId);
        VungleSdk.Init(G.AdsSettings.AndroidVungleId, G.AdsSettings.IosVungleId, "");
        VungleSdk.onAdPlayableEvent += OnAdPlayableEvent;
        VungleSdk.onAdStartedEvent += OnAdStartedEvent;
        VungleSdk.onAdFinishedEvent += OnAdFinishedEvent;
        VungleSdk.onLogEvent += OnLogEvent;
        VungleSdk.SetLogEnable(true);
    }

    public bool IsReady() => VungleSdk.IsAdvertAvailable();

    public IEnumerator ProcessPlayInterstitialAd(string place, Action<bool>? completeAction)
    {
        // Only starts the shared routine and waits for it, so the caller resumes after the
        // callback has run.
        yield return AdsManager.Run(ProcessPlayInternal(AdType.Interstitial, place, completeAction));
    }

    public IEnumerator ProcessPlayRewardAd(string place, Action<bool>? rewardedAction)
    {
        yield return AdsManager.Run(ProcessPlayInternal(AdType.RewardAd, place, rewardedAction));
    }

    /// <summary>
    /// Anything but RewardAd, None included, maps to the interstitial type.
    /// </summary>
    private AdsType EventType(AdType t) => t == AdType.RewardAd ? AdsType.VungleRewardVideo : AdsType.VungleInterstitial;

    public IEnumerator ProcessPlayInternal(AdType type, string place, Action<bool>? completeAction)
    {
        // Nothing is requested here: the network fetches by itself, so an ad that is not available
        // now fails the play at once instead of waiting for a load.
        if (!VungleSdk.IsAdvertAvailable())
        {
            AdEvents.Show(EventType(type), place, false);
            completeAction?.Invoke(false);
            Place = "";
            yield break;
        }
        // Place, type and callback are set before PlayAd because the started and finished handlers
        // read them.
        Place = place;
        CurrentAdType = type;
        bool? end = null;
        _finishedAction = ok => end = ok;
        Log.Info("408kpx: playAd: " + type);
        VungleSdk.PlayAd(false, "", 6);
        float endBy = AdTimeouts.From(AdTimeouts.OpenSeconds + AdTimeouts.PlaySeconds);
        while (end == null && !AdTimeouts.Passed(endBy)) yield return null;
        // Emptying the slot keeps a late finished report from reaching a play that has already
        // been answered with false.
        if (end == null) { Log.Warning("408kpx: no finished report in time"); _finishedAction = null; }
        completeAction?.Invoke(end == true);
        // The finished handler resets this too, but after a timeout this is the line that does it.
        CurrentAdType = AdType.None;
    }

    public void Pause() => VungleSdk.OnPause();
    public void Resume() => VungleSdk.OnResume();

    public void OnLogEvent(string text) => Log.Info("408kpx: OnLogEvent: " + text);
    public void OnAdPlayableEvent(bool playable) => Log.Info("408kpx: OnAdPlayableEvent: " + (playable ? "True" : "False"));

    public void OnAdStartedEvent()
    {
        AdEvents.Show(EventType(CurrentAdType), Place, true);
        Log.Info("408kpx: OnAdStartedEvent");
    }

    public void OnAdFinishedEvent(VungleFinishedArgs args)
    {
        // Must come before CurrentAdType is reset, because EventType reads it: after the reset a
        // rewarded video would be recorded as an interstitial.
        if (args.IsCompletedView) AdEvents.Reward(EventType(CurrentAdType), Place);
        CurrentAdType = AdType.None;
        var a = _finishedAction;
        _finishedAction = null;
        a?.Invoke(args.IsCompletedView);
        Log.Info("408kpx: OnAdFinishedEvent: " + (args.IsCompletedView ? "True" : "False"));
    }
}

/// <summary>The self-fetching network's interstitial; no edition picks it.</summary>
public sealed class VungleInterstitialAd : WrapperInterstitialAd
{
    private static CustomVungleAd Wrapper => AdsManager.Current!.VungleAd!;
    protected override void InitWrapper() => Wrapper.Init();
    public override bool IsAvailable() => Wrapper.IsReady();
    public override bool IsReady() => Wrapper.IsReady();
    protected override IEnumerator Play(string place) => Wrapper.ProcessPlayInterstitialAd(place, null);
}

/// <summary>The self-fetching network's rewarded video (edition 4).</summary>
public sealed class VungleRewardAd : WrapperRewardAd
{
    private static CustomVungleAd Wrapper => AdsManager.Current!.VungleAd!;
    protected override void InitWrapper() => Wrapper.Init();
    public override bool IsAvailable() => Wrapper.IsReady();
    public override bool IsReady() => Wrapper.IsReady();
    protected override IEnumerator Play(string place, Action<bool> once) => Wrapper.ProcessPlayRewardAd(place, once);
}

/// <summary>
/// The handler-interface interstitial network. Its handler is called on the platform's thread; each call only
/// queues its step for the main thread, where the pending completion is set, read and called.
/// </summary>
public sealed class CustomOguryAd : IOguryHandler
{
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Doubles as the running flag: ProcessPlay waits until it is null, and every outcome goes
    /// through Complete, which clears it.
    /// </summary>
    private Action<bool>? _completeAction;

    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        OgurySdk.Init(G.AdsSettings.OguryApiKey);
        // Fetches the first ad ahead of time; later loads are asked for after a close or when a
        // play finds nothing loaded.
        OgurySdk.Load(this);
    }

    public bool IsReady() => OgurySdk.IsLoaded();

    private void Complete(bool result)
    {
        // Only the first outcome of a play is passed on. A report with no play pending, such as a
        // failed load after Init, finds null and does nothing.
        var a = _completeAction;
        _completeAction = null;
        a?.Invoke(result);
    }

    /// <summary>
    /// completeAction must not be null: the wait below would end at once, while the ad is still
    /// being shown.
    /// </summary>
    public IEnumerator ProcessPlay(string place, Action<bool> completeAction)
    {
        _completeAction = completeAction;
        if (!OgurySdk.IsLoaded())
        {
            Log.Info("2n13kj1n2l3: the ad cannot be shown now");
            // Answers the caller first and then asks for an ad, so this play fails without waiting
            // and a later one may find an ad ready.
            Complete(false);
            OgurySdk.Load(this);
            yield break;
        }
        OgurySdk.Show(this);
        float endBy = AdTimeouts.From(AdTimeouts.OpenSeconds + AdTimeouts.PlaySeconds);
        while (_completeAction != null)
        {
            // Complete empties the slot, so a close that arrives after this no longer changes the
            // answer.
            if (AdTimeouts.Passed(endBy)) { Log.Warning("2n13kj1n2l3: no answer in time"); Complete(false); break; }
            yield return null;
        }
    }

    void IOguryHandler.OnAdAvailable() => ApplicationObject.ExecuteOnMainThread(() => Log.Info("2n13kj1n2l3: ad available"));
    void IOguryHandler.OnAdNotAvailable() => ApplicationObject.ExecuteOnMainThread(() => { Log.Info("2n13kj1n2l3: no ad available"); Complete(false); });
    void IOguryHandler.OnAdLoaded() => ApplicationObject.ExecuteOnMainThread(() => Log.Info("2n13kj1n2l3: an ad in loaded, ready to be shown"));
    void IOguryHandler.OnAdDisplayed() => ApplicationObject.ExecuteOnMainThread(() => Log.Info("2n13kj1n2l3: ad displayed"));
    /// <summary>
    /// The next ad is loaded only after the close, once the finished play has been answered with
    /// true.
    /// </summary>
    void IOguryHandler.OnAdClosed() => ApplicationObject.ExecuteOnMainThread(() => { Log.Info("2n13kj1n2l3: ad closed"); Complete(true); OgurySdk.Load(this); });
    void IOguryHandler.OnAdError(int code) => ApplicationObject.ExecuteOnMainThread(() => { Log.Info("2n13kj1n2l3: error with code: " + code); Complete(false); });
}

/// <summary>The handler network's interstitial; the test scene plays the wrapper directly.</summary>
public sealed class OguryInterstitialAd : WrapperInterstitialAd
{
    /// <summary>
    /// A do-nothing action stands in for null because ProcessPlay uses the stored callback to know
    /// that the ad is still running.
    /// </summary>
    private static readonly Action<bool> s_nothing = _ => { };
    private static CustomOguryAd Wrapper => AdsManager.Current!.OguryAd!;
    protected override void InitWrapper() => Wrapper.Init();
    public override bool IsAvailable() => Wrapper.IsReady();
    public override bool IsReady() => Wrapper.IsReady();
    protected override IEnumerator Play(string place) => Wrapper.ProcessPlay(place, s_nothing);
}

/// <summary>A placeholder for the host's own ad network: initialising it only sets its flag.</summary>
public sealed class CustomHostAds
{
    public bool IsInitialized { get; private set; }
    public void Init() { if (!IsInitialized) IsInitialized = true; }
}
