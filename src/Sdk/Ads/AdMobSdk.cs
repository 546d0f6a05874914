namespace Tressvane.Sdk.Ads;

/// <summary>An ad request of the mobile-ads network; the game adds nothing to it.</summary>
public sealed class AdMobRequest { }

/// <summary>
/// Stand-in of the mobile-ads network: interstitials made anew for every load, the one shared rewarded-video
/// object and banner views. Every event arrives on a worker thread, as the real network raises them.
/// </summary>
public static class AdMobSdk
{
    private static readonly List<AdMobInterstitial> s_interstitials = new();
    private static readonly List<AdMobBanner> s_banners = new();
    private static AdMobRewardedVideo? s_rewarded;

    static AdMobSdk() => SdkRuntime.OnReset(Reset);

    public static SdkScript InterstitialLoadScript { get; } = new(AnswerThread.Worker);
    public static SdkScript RewardLoadScript { get; } = new(AnswerThread.Worker);
    public static SdkScript BannerLoadScript { get; } = new(AnswerThread.Worker);
    public static AdPlayScript InterstitialPlays { get; } = new();
    public static AdPlayScript RewardPlays { get; } = new();
    public static AdPlay InterstitialPlay { get => InterstitialPlays.Outcome; set => InterstitialPlays.Outcome = value; }
    public static AdPlay RewardPlay { get => RewardPlays.Outcome; set => RewardPlays.Outcome = value; }

    /// <summary>Every interstitial made, oldest first (a test fires events from an abandoned one).</summary>
    public static IReadOnlyList<AdMobInterstitial> Interstitials { get { lock (s_interstitials) return s_interstitials.ToArray(); } }
    public static IReadOnlyList<AdMobBanner> Banners { get { lock (s_banners) return s_banners.ToArray(); } }
    public static AdMobRewardedVideo RewardedVideo => s_rewarded ??= new AdMobRewardedVideo();

    internal static void Made(AdMobInterstitial ad) { lock (s_interstitials) s_interstitials.Add(ad); }
    internal static void Made(AdMobBanner b) { lock (s_banners) s_banners.Add(b); }

    public static void Reset()
    {
        foreach (var s in new[] { InterstitialLoadScript, RewardLoadScript, BannerLoadScript }) { s.Reset(); s.Thread = AnswerThread.Worker; }
        InterstitialPlays.Reset();
        RewardPlays.Reset();
        lock (s_interstitials) s_interstitials.Clear();
        lock (s_banners) s_banners.Clear();
        s_rewarded = null;
    }

    /// <summary>Answers a load as its script says: a fill, a failure with the script's message, or nothing.</summary>
    internal static void Load(SdkScript script, Action filled, Action<string> failed)
    {
        var outcome = script.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        string error = script.Error;
        SdkRuntime.Answer(script, () => { if (outcome is SdkOutcome.Succeed or SdkOutcome.Ask) filled(); else failed(error); });
    }
}

/// <summary>The events that the network's interstitial and banner objects raise, and their raising.</summary>
public abstract class AdMobAdEvents
{
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    protected void FireLoaded() => OnAdLoaded?.Invoke();
    protected void FireFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
    protected void FireOpening() => OnAdOpening?.Invoke();
    protected void FireClosed() => OnAdClosed?.Invoke();
    protected void FireLeavingApplication() => OnAdLeavingApplication?.Invoke();
}

/// <summary>One interstitial of the mobile-ads network, made for one load.</summary>
public sealed class AdMobInterstitial : AdMobAdEvents
{
    private volatile bool _loaded, _destroyed;

    public AdMobInterstitial(string adUnitId)
    {
        AdUnitId = adUnitId;
        AdMobSdk.Made(this);
    }

    public string AdUnitId { get; }
    public bool IsLoaded => _loaded && !_destroyed;
    public int ShowCalls { get; private set; }


    public void LoadAd(AdMobRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        AdMobSdk.Load(AdMobSdk.InterstitialLoadScript, RaiseLoaded, RaiseFailedToLoad);
    }

    /// <summary>Shows the loaded ad; an ad that has not loaded shows nothing and reports nothing.</summary>
    public void Show()
    {
        ShowCalls++;
        if (!IsLoaded) return;
        _loaded = false; // an interstitial is shown once
        FullScreenPlays.Run(AdMobSdk.InterstitialPlays.Take(), "AdMob", false, AdMobSdk.InterstitialPlays.Seconds, AnswerThread.Worker, new PlaySteps
        {
            Opened = () => FireOpening(),
            Clicked = () => FireLeavingApplication(),
            Closed = () => FireClosed(),
        });
    }

    public void Destroy() => _destroyed = true;

    /// <summary>The network reports a load of this object (tests raise it from an object the game has left).</summary>
    public void RaiseLoaded() { _loaded = true; FireLoaded(); }
    public void RaiseFailedToLoad(string message) => FireFailedToLoad(message);
}

/// <summary>The network's one rewarded-video object: it loads by ad unit and shows the loaded video.</summary>
public sealed class AdMobRewardedVideo
{
    private volatile bool _loaded;

    internal AdMobRewardedVideo() { }

    public string? LastAdUnitId { get; private set; }
    public bool IsLoaded => _loaded;
    public int LoadCalls { get; private set; }

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdStarted;
    public event Action? OnAdRewarded;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public void LoadAd(AdMobRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        LoadCalls++;
        LastAdUnitId = adUnitId;
        AdMobSdk.Load(AdMobSdk.RewardLoadScript, () => { _loaded = true; OnAdLoaded?.Invoke(); }, m => { _loaded = false; OnAdFailedToLoad?.Invoke(m); });
    }

    public void Show()
    {
        if (!_loaded) return;
        _loaded = false;
        FullScreenPlays.Run(AdMobSdk.RewardPlays.Take(), "AdMob", true, AdMobSdk.RewardPlays.Seconds, AnswerThread.Worker, new PlaySteps
        {
            Opened = () => { OnAdOpening?.Invoke(); OnAdStarted?.Invoke(); },
            Clicked = () => OnAdLeavingApplication?.Invoke(),
            Completed = () => OnAdRewarded?.Invoke(),
            Closed = () => OnAdClosed?.Invoke(),
        });
    }
}

public enum AdMobPosition { Top, Bottom }

/// <summary>A banner view of the network: it loads, refreshes by itself, and is shown, hidden and destroyed.</summary>
public sealed class AdMobBanner : AdMobAdEvents
{
    private IBannerFace? _face;

    public AdMobBanner(string adUnitId, int widthDp, int heightDp, AdMobPosition position, float density)
    {
        AdUnitId = adUnitId;
        WidthDp = widthDp;
        HeightDp = heightDp;
        Position = position;
        Density = density;
        AdMobSdk.Made(this);
    }

    public string AdUnitId { get; }
    public int WidthDp { get; }
    public int HeightDp { get; }
    public AdMobPosition Position { get; }
    public float Density { get; }
    public bool IsDestroyed { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsVisible => _face?.Visible == true && !IsDestroyed;


    public void LoadAd(AdMobRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        AdMobSdk.Load(AdMobSdk.BannerLoadScript, () => { IsLoaded = true; FireLoaded(); }, m => FireFailedToLoad(m));
    }

    public void Show()
    {
        if (IsDestroyed) return;
        _face ??= AdFaces.ShowBanner("AdMob", Position == AdMobPosition.Top, (int)(WidthDp * Density), (int)(HeightDp * Density), Click);
        _face.Visible = true;
    }

    public void Hide() { if (_face != null) _face.Visible = false; }

    public void Destroy()
    {
        IsDestroyed = true;
        _face?.Destroy();
        _face = null;
    }

    /// <summary>The network refreshes the view by itself: another load event.</summary>
    public void Refresh() { if (!IsDestroyed) SdkRuntime.Answer(0, AnswerThread.Worker, () => FireLoaded()); }

    /// <summary>The player taps the banner: it opens the advertiser, leaves the app and comes back.</summary>
    public void Click()
    {
        if (IsDestroyed) return;
        SdkRuntime.Answer(0, AnswerThread.Worker, () => { FireOpening(); FireLeavingApplication(); FireClosed(); });
    }
}
