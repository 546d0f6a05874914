/*
 * Decides when the single banner view exists, and loads and shows it. Requests arrive through
 * StartFirstShow, SetViewStateRef, SetEnable and the timed hide, pass the checks in Show and start
 * ProcessShow as a task on AdsManager. That routine destroys the old view, creates a new one
 * through Load and waits on State, which the SDK's events change once queued to the main thread.
 * Hiding destroys the view, so showing it again takes a new load. Until Init has run, showing and
 * enabling do nothing.
 */
using System.Collections;
using Tressvane.Client.Framework;
using Tressvane.Engine;
using Tressvane.Sdk.Ads;

namespace Tressvane.Client.Ads;

/// <summary>
/// The app's one banner. Screens never show or hide it directly: the menu asks for its first show, covering
/// popups lower and raise a show count (hidden below 0), timed hides and pauses switch it off for a while, and a
/// filled native ad disables it. It never shows while a native ad is cached or the banner switch is off.
/// </summary>
public sealed class CustomBannerAd
{
    public enum AdState { None = 0, Initialized = 1, Loading = 2, FailedToLoad = 3, Loaded = 4, Showing = 5, Hide = 6 }

    public AdState State { get; private set; } = AdState.None;
    public bool IsInitialized { get; private set; }
    public string? Place { get; private set; }
    public BannerAdPositionType DefaultAdPosition { get; private set; }
    /// <summary>
    /// False until SetEnable(true) is called; ProcessShow stops at once while it is false.
    /// </summary>
    public bool IsEnabled { get; private set; }
    /// <summary>
    /// Keeps its reference after the view is destroyed, so test View, not this field, for a usable
    /// banner.
    /// </summary>
    private AdMobBanner? _bannerAdObject;
    /// <summary>
    /// Starts at 0, where the banner may show. Two popups lower it to -2; closing one gives -1,
    /// still hidden, and closing the other gives 0, which shows it again.
    /// </summary>
    private int _showRefCount;
    private AdMobPosition _bannerShowingPosition;
    /// <summary>
    /// _isShowing is true from the start of a load, not only once the banner is visible, so Hide
    /// can also cancel a banner that is still loading.
    /// </summary>
    private bool _isActive, _isFirstLoaded, _isShowing;
    private float _hideTargetTime;
    private bool _prevEnableState;

    public int ShowRefCount => _showRefCount;
    public bool IsShowing => _isShowing;
    /// <summary>The view on screen, or none (a destroyed view counts as none).</summary>
    public AdMobBanner? View => _bannerAdObject is { IsDestroyed: false } v ? v : null;

    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        State = AdState.Initialized;
        DefaultAdPosition = G.AdsSettings.BannerAdPositionType;
        _isActive = false;
        _isFirstLoaded = false;
        G.EventSystem.RegisterListener<OnShowAd>(OnShowAd);
    }

    public void StartFirstShow()
    {
        if (IsInitialized && !_isActive) Show(BannerAdPositionType.Default, -1);
        _isActive = true;
    }

    public void Show(BannerAdPositionType positionType, int height)
    {
        if (!IsInitialized) return;
        var ads = AdsManager.Current;
        if (ads == null || (ads.FbNativeAd?.LoadedAdCount ?? 0) > 0 || !ads.BannerAdEnabled) return;
        AdsManager.Run(ProcessShow(positionType, height));
    }

    public void Hide()
    {
        if (!_isShowing) return;
        AdEvents.Debug("ASNDLK2nklsad: Hide()");
        if (View != null) { _bannerAdObject!.Destroy(); State = AdState.Hide; }
        _isShowing = false;
    }

    public void SetEnable(bool isEnable)
    {
        if (!IsInitialized) return;
        Log.Info("SetEnable: " + (isEnable ? "True" : "False"));
        IsEnabled = isEnable;
        // Enabling does not override the show count: below 0 the banner stays hidden until
        // SetViewStateRef brings the count back to 0.
        if (isEnable && _showRefCount >= 0) Show(BannerAdPositionType.Default, -1);
        else Hide();
    }

    public void SetViewStateRef(bool viewState, BannerAdPositionType positionType, int height)
    {
        if (!IsInitialized) return;
        _showRefCount += viewState ? 1 : -1;
        Log.Info("SetViewStateRef: " + _showRefCount);
        Log.Info("RefCount: " + _showRefCount);
        if (_showRefCount < 0) Hide();
        else Show(positionType, height);
    }

    /// <summary>Hides the banner for some seconds of game time; a hide during a running one extends it.</summary>
    public void Hide(float seconds)
    {
        // Extending the target keeps one task and one lowered count for the whole hide. Hide(5) at
        // second 10 sets 15; Hide(3) at second 12 moves it to 18, and the running task waits on.
        if (_hideTargetTime > Time.SinceStart) { _hideTargetTime += seconds; return; }
        _hideTargetTime = Time.SinceStart + seconds;
        AdsManager.Run(ProcessTimedHide());
    }

    private IEnumerator ProcessTimedHide()
    {
        SetViewStateRef(false, BannerAdPositionType.Default, -1);
        while (_hideTargetTime >= Time.SinceStart) yield return null;
        SetViewStateRef(true, BannerAdPositionType.Default, -1);
    }

    public void Pause()
    {
        // Pause and Resume must alternate: a second Pause would store the false that the first one
        // set, and Resume would then leave the banner off.
        _prevEnableState = IsEnabled;
        SetEnable(false);
    }

    public void Resume() => SetEnable(_prevEnableState);

    /// <summary>
    /// A native ad that was not filled enables the banner again, still subject to the show count
    /// and the checks in Show.
    /// </summary>
    public void OnShowAd(OnShowAd e) { if (e.Type == AdsType.Native) SetEnable(!e.IsFilled); }

    /// <summary>
    /// Everything that does not resolve to Bottom becomes Top, including Default when the
    /// configured default is not Bottom.
    /// </summary>
    private AdMobPosition WantedPosition(BannerAdPositionType p)
        => p == BannerAdPositionType.Bottom || (p == BannerAdPositionType.Default && DefaultAdPosition == BannerAdPositionType.Bottom) ? AdMobPosition.Bottom : AdMobPosition.Top;

    /// <summary>
    /// The density factor (dpi / 160, halves to even) and the banner's size in density-independent pixels. A
    /// factor of 0 (a low or unknown dpi) is taken as 1.
    /// </summary>
    public static (int Factor, int Width, int Height) BannerSize(int screenWidth, int screenHeight, float dpi, int height)
    {
        // For a 1080 x 1920 screen at 420 dpi, 2.625 rounds to 3, so the width is 360 and the
        // height 640, which selects a banner 50 high. A tie goes to the even number: 400 dpi gives
        // 2.5 and so 2.
        int factor = (int)Math.Round(dpi / 160f, MidpointRounding.ToEven);
        if (factor <= 0) factor = 1;
        int w = screenWidth / factor;
        // -1 asks for a height chosen from the screen's; any other value is used unchanged.
        if (height == -1)
        {
            int h = screenHeight / factor;
            height = h <= 400 ? 32 : h <= 800 ? 50 : 90;
        }
        return (factor, w, height);
    }

    private void Load(AdMobPosition position, int height)
    {
        if (State == AdState.Loading) { Log.Info("Skip loading, BannerAd is already loading"); return; }
        State = AdState.Loading;
        AdEvents.Debug("ASNDLK2nklsad: width: " + Screen.Width);
        AdEvents.Debug("ASNDLK2nklsad: dpi: " + Screen.Dpi);
        var (factor, w, h) = BannerSize(Screen.Width, Screen.Height, Screen.Dpi, height);
        var view = new AdMobBanner(G.AdsSettings.AndroidAdmobBannerAdId, w, h, position, factor);
        _bannerAdObject = view;
        // Loaded, failed and closed events change State, so they count only from the current view.
        // Opening and leaving only report, so they are passed on without that check.
        view.OnAdLoaded += () => ApplicationObject.ExecuteOnMainThread(() => { if (view == _bannerAdObject) OnAdLoaded(); });
        view.OnAdFailedToLoad += _ => ApplicationObject.ExecuteOnMainThread(() => { if (view == _bannerAdObject) OnAdFailedToLoad(); });
        view.OnAdOpening += () => ApplicationObject.ExecuteOnMainThread(OnAdOpening);
        view.OnAdClosed += () => ApplicationObject.ExecuteOnMainThread(() => { if (view == _bannerAdObject) OnAdClosed(); });
        view.OnAdLeavingApplication += () => ApplicationObject.ExecuteOnMainThread(OnAdLeavingApplication);
        view.LoadAd(new AdMobRequest());
        AdEvents.Debug("ASNDLK2nklsad: Load");
    }

    private IEnumerator ProcessShow(BannerAdPositionType positionType, int height)
    {
        AdEvents.Debug("ASNDLK2nklsad: StartShow()");
        if (!IsEnabled) yield break;
        var wanted = WantedPosition(positionType);
        if (_isShowing && wanted == _bannerShowingPosition) yield break;
        _isShowing = true;
        // Load skips while State is Loading, so a change of position during a load must reset it,
        // or no view would replace the one destroyed below.
        if (State is AdState.Loading or AdState.Showing) State = AdState.Initialized;
        if (View != null) { _bannerAdObject!.Hide(); _bannerAdObject.Destroy(); }
        Load(wanted, height);
        float deadline = AdTimeouts.From(AdTimeouts.LoadSeconds);
        while (true)
        {
            if (State == AdState.FailedToLoad) yield break;
            // Only Loading waits. Any other state except FailedToLoad falls through, including the
            // Hide state set when the banner was hidden during the load.
            if (State == AdState.Loading)
            {
                if (AdTimeouts.Passed(deadline)) { Log.Warning("BannerAd: no answer to the load, given up"); State = AdState.FailedToLoad; yield break; }
                yield return null;
                continue;
            }
            AdEvents.Debug("ASNDLK2nklsad: Show()");
            // False when Hide or OnAdLoaded withdrew the request during the load; the routine then
            // finishes without showing.
            if (_isShowing)
            {
                View?.Show();
                _bannerShowingPosition = wanted;
                State = AdState.Showing;
            }
            else
            {
                View?.Destroy();
                State = AdState.Hide;
            }
            yield break;
        }
    }

    private void OnAdLoaded()
    {
        Log.Info("BannerAd OnAdLoaded");
        State = AdState.Loaded;
        if (AdsManager.Current is not { BannerAdEnabled: true })
        {
            View?.Destroy();
            State = AdState.Hide;
            _isShowing = false;
        }
        else if (!_isFirstLoaded) _isFirstLoaded = true;
        else if (!IsEnabled || _showRefCount < 0)
        {
            View?.Destroy();
            State = AdState.Hide;
            _isShowing = false;
        }
        AdEvents.Debug("ASNDLK2nklsad: OnAdLoaded");
    }

    private void OnAdFailedToLoad() { Log.Info("BannerAd OnadFailedToLoad"); State = AdState.FailedToLoad; }

    private void OnAdOpening()
    {
        AdEvents.Show(AdsType.Banner, Place, true);
        Log.Info("BannerAd OnAdOpening");
    }

    private void OnAdClosed() { Log.Info("BannerAd OnAdClosed"); State = AdState.Initialized; }

    private void OnAdLeavingApplication()
    {
        AdEvents.Click(AdsType.Banner, Place);
        Log.Info("BannerAd OnAdLeavingApplication");
    }
}
