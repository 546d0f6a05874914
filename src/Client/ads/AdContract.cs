using System.Collections;
using Tressvane.Engine;

namespace Tressvane.Client.Ads;

/// <summary>The shape of every interstitial: screens take one from the ad manager and run its show task.</summary>
public abstract class BaseInterstitialAd
{
    public bool IsInitialized;
    public abstract void Init();
    public abstract bool IsAvailable();
    public abstract bool IsReady();
    public abstract bool IsPlaying();
    public abstract void Load(Action? completeAction);
    public abstract IEnumerator ProcessLoad(Action? completeAction);
    public virtual void Show(string place) => AdsManager.Run(ProcessShow(place));
    public abstract IEnumerator ProcessShow(string place);
}

/// <summary>
/// The shape of every rewarded video. The show task calls <c>rewardedAction</c> exactly once: true only when the
/// network granted the reward, false in every other case.
/// </summary>
public abstract class BaseRewardAd
{
    public bool IsInitialized;
    public abstract void Init();
    public abstract bool IsAvailable();
    public abstract bool IsReady();
    public abstract bool IsPlaying();
    public abstract void Load();
    public abstract IEnumerator ProcessLoad();
    public virtual void Show(Action<bool> rewardedAction, string place) => AdsManager.Run(ProcessShow(rewardedAction, place));
    public abstract IEnumerator ProcessShow(Action<bool> rewardedAction, string place);
}

/// <summary>
/// An interstitial that a network wrapper plays: the wrapper loads by itself, so a load only calls back, and the
/// show runs the wrapper's play on the ad manager while it marks the ad as playing.
/// </summary>
public abstract class WrapperInterstitialAd : BaseInterstitialAd
{
    private bool _isShowing;
    protected abstract void InitWrapper();
    protected abstract IEnumerator Play(string place);
    public override void Init() { if (IsInitialized) return; IsInitialized = true; InitWrapper(); }
    public override bool IsPlaying() => _isShowing;
    public override void Load(Action? completeAction) => completeAction?.Invoke();
    public override IEnumerator ProcessLoad(Action? completeAction) { completeAction?.Invoke(); yield break; }
    public override IEnumerator ProcessShow(string place)
    {
        _isShowing = true;
        try { yield return AdsManager.Run(Play(place)); }
        finally { _isShowing = false; }
    }
}

/// <summary>
/// A rewarded video that a network wrapper plays: the show answers exactly once, with the wrapper's result or,
/// when the play ends in any other way, false.
/// </summary>
public abstract class WrapperRewardAd : BaseRewardAd
{
    private bool _isShowing;
    protected abstract void InitWrapper();
    protected abstract IEnumerator Play(string place, Action<bool> once);
    public override void Init() { if (IsInitialized) return; IsInitialized = true; InitWrapper(); }
    public override bool IsPlaying() => _isShowing;
    public override void Load() { }
    public override IEnumerator ProcessLoad() { yield break; }
    public override IEnumerator ProcessShow(Action<bool> rewardedAction, string place)
    {
        ArgumentNullException.ThrowIfNull(rewardedAction);
        _isShowing = true;
        bool answered = false;
        void Once(bool ok) { if (answered) return; answered = true; rewardedAction(ok); }
        try { yield return AdsManager.Run(Play(place, Once)); }
        finally { _isShowing = false; Once(false); }
    }
}

/// <summary>The interstitial while interstitials are switched off: it shows nothing, costs no time and logs nothing.</summary>
public sealed class EmptyInterstitialAd : BaseInterstitialAd
{
    public override void Init() => IsInitialized = true;
    public override bool IsAvailable() => true;
    public override bool IsReady() => true;
    public override bool IsPlaying() => false;
    public override void Load(Action? completeAction) { }
    public override IEnumerator ProcessLoad(Action? completeAction) { yield break; }
    public override void Show(string place) { }
    public override IEnumerator ProcessShow(string place) { yield break; }
}

/// <summary>
/// How long the adapters wait for a network that stays silent, in unscaled seconds: for a load, for an ad told to
/// show to open, and for an opened ad to end. A wait that runs out ends as an unfilled show (a rewarded video
/// calls back false), so no loading popup stays up.
/// </summary>
public static class AdTimeouts
{
    public static float LoadSeconds = 20f;
    public static float OpenSeconds = 10f;
    public static float PlaySeconds = 180f;

    /// <summary>An unscaled deadline that many seconds from now.</summary>
    public static float From(float seconds) => Time.UnscaledSinceStart + seconds;
    public static bool Passed(float deadline) => Time.UnscaledSinceStart > deadline;

    /// <summary>Waits until a load is done; past the load limit it calls <paramref name="gaveUp"/> and ends.</summary>
    public static IEnumerator UntilLoaded(Func<bool> ready, Action gaveUp)
    {
        float deadline = From(LoadSeconds);
        while (!ready())
        {
            if (Passed(deadline)) { gaveUp(); yield break; }
            yield return null;
        }
    }

    /// <summary>
    /// Waits while an ad shows: it must open within the open limit and close within the play limit after that;
    /// past either it calls <paramref name="gaveUp"/> with whether it had opened, and ends.
    /// </summary>
    public static IEnumerator WhileShowing(Func<bool> showing, Func<bool> opened, Action<bool> gaveUp)
    {
        float openBy = From(OpenSeconds), endBy = From(OpenSeconds + PlaySeconds);
        while (showing())
        {
            if (Passed(opened() ? endBy : openBy)) { gaveUp(opened()); yield break; }
            yield return null;
        }
    }
}

/// <summary>Raises the ad events on the bus.</summary>
internal static class AdEvents
{
    public static void Show(Framework.AdsType type, string? place, bool filled) => Framework.G.EventSystem.Trigger(new Framework.OnShowAd { Type = type, Place = place ?? "", IsFilled = filled });
    public static void Click(Framework.AdsType type, string? place) => Framework.G.EventSystem.Trigger(new Framework.OnClickAd { Type = type, Place = place ?? "" });
    public static void Reward(Framework.AdsType type, string? place) => Framework.G.EventSystem.Trigger(new Framework.OnRewardAd { Type = type, Place = place ?? "" });

    /// <summary>A log line of the ad code that only a test build writes.</summary>
    public static void Debug(string line) { if (Framework.BuildSettings.Build == Framework.BuildType.Test) Log.Info(line); }
}

/// <summary>
/// Links that come from the server or a network open only when they are web links or store links; a store id is
/// escaped before it goes into a store link, so a list entry cannot add parameters to it.
/// </summary>
public static class AdLinks
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        return u.Scheme is "http" or "https" or "market" or "itms-apps";
    }

    /// <summary>Opens the link when it is allowed; false (and a log line) otherwise.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url)) { Log.Warning("link not opened (not a web or store link): " + url); return false; }
        Platform.OpenUrl(url!.Trim());
        return true;
    }

    /// <summary>The store page of another game with the referrer of this product.</summary>
    public static string AppStoreHost { get; set; } = "apps.apple.com";

    public static string StoreLink(string storeId)
    {
        string id = Uri.EscapeDataString(storeId);
        if (Platform.Kind == RuntimePlatform.IPhone) return "https://" + AppStoreHost + "/app/id" + id;
        return "market://details?id=" + id + "&referrer=ow_" + Framework.G.BuildSettings.UrlEncodedProductName;
    }

    /// <summary>A title without a store link: an empty id or one that holds "comingsoon" in any letter case.</summary>
    public static bool HasNoLink(string? storeId) => string.IsNullOrEmpty(storeId) || storeId.Contains("comingsoon", StringComparison.OrdinalIgnoreCase);
}
