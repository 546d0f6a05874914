using System.Collections;
using System.Numerics;
using Tressvane.Client.Framework;
using Tressvane.Engine;
using Tressvane.Sdk.Ads;
using Tressvane.Ui;

namespace Tressvane.Client.Ads;

/// <summary>
/// A view that shows a native ad inside a screen: it reports its geometry for the network's impression check
/// and takes the ad's texts, pictures and click actions. Its <see cref="ViewRoot"/> is shown only while an ad is
/// filled. Pictures of an ad that went out of the cache stay alive while a view still shows them.
/// </summary>
public abstract class FbNativeAdTarget : Component, INativeAdView
{
    private static readonly HashSet<FbNativeAdTarget> s_live = new();
    private CustomFbNativeAd.Info? _info;

    public SceneObject? ViewRoot;

    public abstract float GetWidth();
    public abstract float GetHeight();
    public abstract Vector3 GetBottomLeft();
    public abstract Vector3 GetTopRight();
    public abstract Rect GetScreenSize(IAdCamera targetCamera);
    public abstract Vector3 GetRotation();
    public abstract bool CheckAlpha(float minAlpha);
    public virtual void OnButtonActionChanged(Action action) { }
    public virtual void OnTitleChanged(string title) { }
    public virtual void OnSubtitleChanged(string subtitle) { }
    public virtual void OnSocialContextChanged(string socialContext) { }
    public virtual void OnButtonLabelChanged(string buttonLabel) { }
    public virtual void OnIconTextureChanged(Texture? icon) { }
    public virtual void OnCoverTextureChanged(Texture? cover) { }
    public virtual void OnAdChoicesTextureChanged(Texture? adChoices) { }
    public virtual void OnAdChoicesLinkChanged(string adChoicesLink) { }
    public virtual void OnAdChoicesActionChanged(Action adChoicesAction) { }
    public virtual void OnInfoChanged(CustomFbNativeAd.Info info) { }

    /// <summary>The pictures this view shows now.</summary>
    protected virtual IEnumerable<Texture?> ShownTextures => Array.Empty<Texture?>();

    /// <summary>Whether any live view shows the picture.</summary>
    public static bool IsShown(Texture t)
    {
        foreach (var v in s_live) if (v.IsAlive() && v.ShownTextures.Contains(t)) return true;
        return false;
    }

    /// <summary>Records the entry the view shows now, releasing the pictures of a gone entry nobody shows any more.</summary>
    internal void Showing(CustomFbNativeAd.Info info)
    {
        var before = _info;
        var old = ShownTextures.ToArray();
        _info = info;
        OnInfoChanged(info);
        if (before != null && before != info && before.IsDisposed) ReleaseUnshown(old);
    }

    private static void ReleaseUnshown(IEnumerable<Texture?> textures)
    {
        foreach (var t in textures) if (t != null && t.IsAlive() && !IsShown(t)) t.Destroy();
    }

    protected override void Awake() => s_live.Add(this);

    protected override void OnDestroy()
    {
        s_live.Remove(this);
        if (_info is { IsDisposed: true }) ReleaseUnshown(ShownTextures.ToArray());
    }
}

/// <summary>
/// The refresher on a native-ad view: it asks the loader for an ad every refresh interval (unscaled), pushes a
/// filled ad into the view and shows it, and after failures in a row waits the fail interval times their number.
/// A refresh that ends after its view is gone touches nothing of it.
/// </summary>
public sealed class FbNativeAdObject : Component
{
    public float RefreshInterval;
    private FbNativeAdTarget? _adTarget;
    private string _place = "";
    private int _retryCount;
    private float _nextAdsUpdateTime;
    private bool _isUpdating;

    public int RetryCount => _retryCount;
    public float NextAdsUpdateTime => _nextAdsUpdateTime;
    public bool IsUpdating => _isUpdating;

    public static FbNativeAdObject Attach<T>(T target, string place, float? interval = null) where T : FbNativeAdTarget
    {
        var o = target.SceneObject.AddComponent<FbNativeAdObject>();
        o.Init(target, place, interval);
        return o;
    }

    public void Init(FbNativeAdTarget adTarget, string place, float? interval = null)
    {
        _adTarget = adTarget;
        _place = place;
        _retryCount = 0;
        RefreshInterval = interval ?? G.AdsSettings.FacebookNativeAdRefreshInterval;
        adTarget.SceneObject.SetActive(true);
        adTarget.ViewRoot?.SetActive(false);
    }

    protected override void OnEnable()
    {
        G.EventSystem.RegisterListener<OnInternetReachabilityChanged>(OnInternetReachabilityChanged);
        G.EventSystem.RegisterListener<OnBannerAdStateChanged>(OnBannerAdStateChanged);
    }

    protected override void OnDisable() { if (G.IsInitialized) G.EventSystem.UnregisterListenerAll(this); }

    private bool ViewAlive => _adTarget != null && _adTarget.IsAlive();

    protected override void Update()
    {
        if (!ViewAlive || AdsManager.Current is not { BannerAdEnabled: true }) return;
        if (_nextAdsUpdateTime < Time.UnscaledSinceStart && !_isUpdating)
        {
            _nextAdsUpdateTime = Time.UnscaledSinceStart + RefreshInterval;
            UpdateAds();
        }
    }

    public void UpdateAds() => AdsManager.Run(ProcessUpdateAds());

    public void Hide() { if (ViewAlive) _adTarget!.ViewRoot?.SetActive(false); }

    private IEnumerator ProcessUpdateAds()
    {
        if (Platform.IsEditor || _adTarget == null || AdsManager.Current?.FbNativeAd is not { } loader) yield break;
        _isUpdating = true;
        Log.Info("Refresh Facebook Native Ads");
        CustomFbNativeAd.Info? entry = null;
        yield return AdsManager.Run(loader.Load(_adTarget, (ok, info) => { if (ok) entry = info; }, false, _place));
        if (entry != null && ViewAlive)
        {
            var v = _adTarget;
            v.Showing(entry);
            v.OnTitleChanged(entry.Title);
            v.OnSubtitleChanged(entry.Subtitle);
            v.OnSocialContextChanged(entry.SocialContext);
            v.OnButtonLabelChanged(entry.ButtonLabel);
            v.OnIconTextureChanged(entry.IconTexture);
            v.OnCoverTextureChanged(entry.CoverTexture);
            v.OnAdChoicesTextureChanged(entry.AdChoicesTexture);
            v.OnAdChoicesLinkChanged(entry.AdChoicesLink);
            string link = entry.AdChoicesLink, place = _place;
            v.OnAdChoicesActionChanged(() =>
            {
                AdEvents.Click(AdsType.AdChoices, place);
                Log.Info("AdChoicesLink Clicked: " + link);
                AdLinks.Open(link);
            });
            if (v.ViewRoot is { ActiveSelf: false }) v.ViewRoot.SetActive(true);
            AdEvents.Show(AdsType.Native, _place, true);
            _nextAdsUpdateTime = Time.UnscaledSinceStart + RefreshInterval;
            _retryCount = 0;
        }
        else
        {
            _retryCount++;
            _nextAdsUpdateTime = Time.UnscaledSinceStart + G.AdsSettings.FacebookNativeAdFailRefreshInterval * _retryCount;
            AdEvents.Show(AdsType.Native, _place, false);
        }
        _isUpdating = false;
    }

    public void OnInternetReachabilityChanged(OnInternetReachabilityChanged e) { if (_retryCount > 0 && !_isUpdating) UpdateAds(); }

    public void OnBannerAdStateChanged()
    {
        if (AdsManager.Current is not { BannerAdEnabled: true }) Hide();
        else if (!_isUpdating) UpdateAds();
    }
}

/// <summary>
/// What every native-ad view shows of an ad: the title, the social line, the icon, the call to action with its label
/// and the ad-choices mark, each bound to the ad's click actions.
/// </summary>
public abstract class FbNativeAdContentView : FbNativeAdTarget
{
    public UiLabel? TitleLabel;
    public UiTexture? IconTexture;
    public UiLabel? MessageLabel;
    public UiButton? ActionButton;
    public UiLabel? ActionButtonLabel;
    public UiButton? AdChoicesButton;
    public UiTexture? AdChoicesTexture;
    public UiButton? IconTextureButton;

    /// <summary>Whether every panel on the view's own object is opaque enough (true without panels).</summary>
    public override bool CheckAlpha(float minAlpha)
    {
        foreach (var p in SceneObject.GetComponents<UiPanel>()) if (p.alpha < minAlpha) return false;
        return true;
    }

    /// <summary>Replaces a button's click handlers with the ad's action.</summary>
    protected static void Bind(UiButton? b, Action action)
    {
        if (b == null) return;
        b.onClick.Clear();
        EventDelegate.Add(b.onClick, () => action());
    }

    public override void OnAdChoicesActionChanged(Action adChoicesAction) => Bind(AdChoicesButton, adChoicesAction);
    public override void OnTitleChanged(string title) { if (TitleLabel != null) TitleLabel.text = title; }
    public override void OnSocialContextChanged(string socialContext) { if (MessageLabel != null) MessageLabel.text = socialContext; }
    public override void OnButtonLabelChanged(string buttonLabel) { if (ActionButtonLabel != null) ActionButtonLabel.text = buttonLabel; }
    public override void OnIconTextureChanged(Texture? icon) { if (IconTexture != null) IconTexture.mainTexture = icon; }
    public override void OnAdChoicesTextureChanged(Texture? adChoices) { if (AdChoicesTexture != null) AdChoicesTexture.mainTexture = adChoices; }
    protected override IEnumerable<Texture?> ShownTextures => new[] { IconTexture?.mainTexture, AdChoicesTexture?.mainTexture };
}

/// <summary>A native-ad view made of the widget kit's widgets, measured by its background; the cover kind adds the cover picture.</summary>
public abstract class FbNativeAdKitView : FbNativeAdContentView
{
    public UiSprite? BackgroundSprite;

    public override float GetWidth() => BackgroundSprite?.width ?? 0;
    public override float GetHeight() => BackgroundSprite?.height ?? 0;
    public override Vector3 GetBottomLeft() => BackgroundSprite?.worldCorners[0] ?? Vector3.Zero;
    public override Vector3 GetTopRight() => BackgroundSprite?.worldCorners[2] ?? Vector3.Zero;
    public override Rect GetScreenSize(IAdCamera targetCamera) => targetCamera.PixelRect;
    public override Vector3 GetRotation() => Transform.LocalEulerAngles;
}

/// <summary>The banner-shaped native-ad view, without a cover.</summary>
public sealed class FbNativeAdBannerKit : FbNativeAdKitView
{
    public override void OnButtonActionChanged(Action action) { Bind(ActionButton, action); Bind(IconTextureButton, action); }
}

/// <summary>The native-ad view with a cover picture; its icon and icon button are optional.</summary>
public sealed class FbNativeAdCoverKit : FbNativeAdKitView
{
    public UiTexture? CoverTexture;
    public UiButton? CoverTextureButton;

    public override void OnButtonActionChanged(Action action)
    {
        Bind(ActionButton, action);
        if (IconTextureButton != null) Bind(IconTextureButton, action);
        Bind(CoverTextureButton, action);
    }

    public override void OnCoverTextureChanged(Texture? cover) { if (CoverTexture != null) CoverTexture.mainTexture = cover; }
    protected override IEnumerable<Texture?> ShownTextures => base.ShownTextures.Append(CoverTexture?.mainTexture);
}

/// <summary>
/// The cover view laid out as a rectangle of its own, the kind that canvas-based screens use: it is measured by its own
/// widget's rectangle (taken when the view is made), its corners are its position less and plus half that rectangle,
/// the screen it is checked against is the camera's pixel rectangle in dots, and the panels on its object stand for
/// its canvas groups. A click on the call to action, the icon or the cover opens the ad.
/// </summary>
public sealed class FbNativeAdCoverCanvas : FbNativeAdContentView
{
    public UiTexture? CoverTexture;
    public UiButton? CoverTextureButton;
    private UiWidget? _tf;

    protected override void Awake()
    {
        base.Awake();
        _tf = GetComponent<UiWidget>();
    }

    private Transform Rect => _tf?.Transform ?? Transform;

    public override float GetWidth() => _tf?.width ?? 0;
    public override float GetHeight() => _tf?.height ?? 0;
    public override Vector3 GetBottomLeft() => Rect.Position - new Vector3(GetWidth() / 2, GetHeight() / 2, 0);
    public override Vector3 GetTopRight() => Rect.Position + new Vector3(GetWidth() / 2, GetHeight() / 2, 0);

    public override Rect GetScreenSize(IAdCamera targetCamera)
    {
        var r = targetCamera.PixelRect;
        float dpi = Screen.Dpi;
        return new Rect(r.X * dpi, r.Y * dpi, r.Width * dpi, r.Height * dpi);
    }

    public override Vector3 GetRotation() => Rect.LocalEulerAngles;

    public override void OnButtonActionChanged(Action action)
    {
        Bind(ActionButton, action);
        Bind(IconTextureButton, action);
        Bind(CoverTextureButton, action);
    }

    public override void OnCoverTextureChanged(Texture? cover) { if (CoverTexture != null) CoverTexture.mainTexture = cover; }
    protected override IEnumerable<Texture?> ShownTextures => base.ShownTextures.Append(CoverTexture?.mainTexture);
}

/// <summary>Starts a refresher on the cover view of its object and lets the banner show while it lives.</summary>
public sealed class FbNativeAdBanner : Component
{
    public string m_BannerName = "페이스북 커버 테스트";

    protected override void Start()
    {
        // The view may be missing from the object; then there is nothing to refresh, but the banner still follows.
        var view = SceneObject.GetComponent<FbNativeAdCoverKit>();
        if (view != null) FbNativeAdObject.Attach(view, m_BannerName);
        else Log.Warning("FbNativeAdBanner: no cover view on " + SceneObject.Name);
        AdsManager.Current?.BannerAd?.SetEnable(true);
    }

    protected override void OnDestroy() => AdsManager.Current?.BannerAd?.SetEnable(false);
}

/// <summary>Starts a refresher on the cover view of its object.</summary>
public sealed class FbNativeAdCover : Component
{
    public string BannerName = "페이스북 커버 테스트";

    protected override void Start()
    {
        var view = SceneObject.GetComponent<FbNativeAdCoverKit>();
        if (view != null) FbNativeAdObject.Attach(view, BannerName);
        else Log.Warning("FbNativeAdCover: no cover view on " + SceneObject.Name);
    }
}
