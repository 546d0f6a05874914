/*
 * Requests native ads, downloads their three pictures and hands each finished entry to the caller
 * through a callback. Init must run first: until then Load answers false, and Dispose and
 * DisposeAll do nothing. Load is a coroutine that either has LoadInternal make a new entry or
 * takes the first cached one, which it reuses while young and otherwise disposes before loading
 * anew. Dispose asks FbNativeAdTarget.IsShown which pictures a view still needs, and UiCamera
 * turns the views' positions into pixels for the impression check.
 */
using System.Collections;
using Tressvane.Client.Framework;
using Tressvane.Engine;
using Tressvane.Sdk.Ads;

namespace Tressvane.Client.Ads;

/// <summary>
/// Loads native ads and keeps the loaded ones in a small cache, so that a view can be refreshed from a young
/// cached ad without a new load. Pictures are shared with the views that show them: an entry that goes while a
/// view still shows it leaves the pictures to that view (they are released when nothing shows them any more).
/// </summary>
public sealed class CustomFbNativeAd
{
    public const float LoadTimeoutSeconds = 10f;
    public static readonly string[] TestDeviceIds = { "desktop-test-device-1", "desktop-test-device-2" };

    /// <summary>One loaded native ad.</summary>
    public sealed class Info
    {
        public NativeAd? NativeAd;
        public string Title = "", Subtitle = "", SocialContext = "", ButtonLabel = "";
        public float LoadTime;
        public Texture? IconTexture, CoverTexture, AdChoicesTexture;
        public string AdChoicesLink = "";
        public Action? AdChoicesAction;
        /// <summary>
        /// Tells a view still showing the entry that the cache has given up its pictures; Showing
        /// and OnDestroy in FbNativeAdTarget then destroy those no view shows.
        /// </summary>
        public bool IsDisposed;
    }

    /// <summary>
    /// Index 0 is the next entry to be reused or dropped; new and reused entries go to the end.
    /// With a full cache of A and B, serving A leaves B, A, so the next load looks at B.
    /// </summary>
    private readonly List<Info> _loadedAdList = new();
    public bool IsLoading { get; private set; }
    public bool IsInitialized { get; private set; }
    public int LoadedAdCount => _loadedAdList.Count;
    public IReadOnlyList<Info> Cache => _loadedAdList;

    public void Init()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        if (BuildSettings.Build == BuildType.Test) foreach (var id in TestDeviceIds) AudienceNetworkSdk.AddTestDevice(id);
    }

    public IEnumerator Load(FbNativeAdTarget adTarget, Action<bool, Info?>? loadedAction, bool skipLoading, string place)
    {
        try
        {
            if (!IsInitialized || AdsManager.Current is not { BannerAdEnabled: true }) { loadedAction?.Invoke(false, null); yield break; }
            if (!skipLoading) IsLoading = true;
            if (Platform.IsEditor)
            {
                yield return new WaitForUnscaledSeconds(0.5f);
                loadedAction?.Invoke(false, null);
                yield break;
            }
            int size = G.AdsSettings.FacebookNativeAdCacheCount;
            // With no cache configured the load ends without calling loadedAction;
            // ProcessUpdateAds then keeps a null entry and counts a failed refresh.
            if (size <= 0) yield break;
            if (_loadedAdList.Count < size) { yield return AdsManager.Run(LoadInternal(adTarget, loadedAction, place)); yield break; }
            var oldest = _loadedAdList[0];
            _loadedAdList.RemoveAt(0);
            // The age limit is inclusive. If the interval were 60, an entry requested at 100 could
            // be reused up to and including 160.
            if (Time.UnscaledSinceStart <= oldest.LoadTime + G.AdsSettings.FacebookNativeAdMaximumRefreshInterval)
            {
                // The ad was last registered for the view it was loaded or reused for, so it must
                // be registered again for the one that shows it now.
                oldest.NativeAd?.RegisterGameObjectForImpression(adTarget, UiCamera.Main);
                loadedAction?.Invoke(true, oldest);
                _loadedAdList.Add(oldest);
                yield break;
            }
            Dispose(oldest);
            yield return AdsManager.Run(LoadInternal(adTarget, loadedAction, place));
        }
        finally { IsLoading = false; }
    }

    public IEnumerator LoadInternal(FbNativeAdTarget adTarget, Action<bool, Info?>? loadedAction, string place)
    {
        var ad = new NativeAd(G.AdsSettings.AndroidFacebookNativeAdPlacementId);
        ad.RegisterGameObjectForImpression(adTarget, UiCamera.Main);
        // Null while the network has not answered; the callbacks set it and the loop below polls
        // it once a frame.
        bool? answer = null;
        ad.NativeAdDidLoad = () => { AdEvents.Debug("Native ad loaded."); answer = true; };
        ad.NativeAdDidFailWithError = e => { Log.Info("Native ad failed to load with error: " + e); answer = false; };
        ad.NativeAdWillLogImpression = () => AdEvents.Debug("Native ad logged impression.");
        ad.NativeAdDidClick = () => { AdEvents.Debug("Native ad clicked."); AdEvents.Click(AdsType.Native, place); };
        ad.LoadAd();
        // Taken when the request is sent, so the wait and the picture downloads count towards the
        // entry's age.
        float loadTime = Time.UnscaledSinceStart;
        AdEvents.Debug("Native ad start load");
        // Unscaled: a paused game (time scale 0) must not keep the load, and so the next scene change, waiting.
        float timeout = Time.UnscaledSinceStart + LoadTimeoutSeconds;
        while (answer == null)
        {
            if (Time.UnscaledSinceStart >= timeout)
            {
                loadedAction?.Invoke(false, null);
                ad.Dispose();
                yield break;
            }
            yield return null;
        }
        AdEvents.Debug("Native ad loaded: " + (answer == true ? "True" : "False"));
        var icon = new Texture2DRequest(ad.IconImageURL);
        yield return G.ResourceManager.ProcessLoadTextureFromUrl(icon);
        var cover = new Texture2DRequest(ad.CoverImageURL);
        yield return G.ResourceManager.ProcessLoadTextureFromUrl(cover);
        var choices = new Texture2DRequest(ad.AdChoicesImageURL);
        yield return G.ResourceManager.ProcessLoadTextureFromUrl(choices);
        var info = new Info
        {
            NativeAd = ad, Title = ad.Title, Subtitle = ad.Subtitle, SocialContext = ad.SocialContext, ButtonLabel = ad.CallToAction,
            IconTexture = icon.Texture2D, CoverTexture = cover.Texture2D, AdChoicesTexture = choices.Texture2D,
            AdChoicesLink = ad.AdChoicesLinkURL, LoadTime = loadTime,
        };
        string link = info.AdChoicesLink;
        info.AdChoicesAction = () =>
        {
            AdEvents.Click(AdsType.AdChoices, place);
            Log.Info("AdChoicesLink Clicked: " + link);
            AdLinks.Open(link);
        };
        // All three pictures are required. If one is missing, the entry never enters the cache,
        // and Dispose releases the ad and the pictures that did arrive.
        if (info.IconTexture == null || info.CoverTexture == null || info.AdChoicesTexture == null)
        {
            loadedAction?.Invoke(false, null);
            Dispose(info);
            yield break;
        }
        _loadedAdList.Add(info);
        loadedAction?.Invoke(answer == true, info);
    }

    /// <summary>Releases an entry's ad; its pictures go once no view shows them.</summary>
    public void Dispose(Info? info)
    {
        if (!IsInitialized || info == null) return;
        info.NativeAd?.Dispose();
        info.NativeAd = null;
        info.IsDisposed = true;
        foreach (var t in new[] { info.IconTexture, info.CoverTexture, info.AdChoicesTexture })
            if (t != null && !FbNativeAdTarget.IsShown(t)) t.Destroy();
        // Dropping the references leaves a still shown picture to its view alone and makes a
        // second Dispose of the entry harmless.
        info.IconTexture = info.CoverTexture = info.AdChoicesTexture = null;
    }

    public void DisposeAll()
    {
        if (!IsInitialized) return;
        foreach (var e in _loadedAdList.ToArray()) if (e.NativeAd != null) Dispose(e);
        _loadedAdList.Clear();
    }
}

/// <summary>The widget kit's camera as the native-ad network sees it: design points of the kit to window pixels.</summary>
public sealed class UiCamera : IAdCamera
{
    public static readonly UiCamera Main = new();

    public System.Numerics.Vector2 WorldToScreen(System.Numerics.Vector3 world)
    {
        // The smaller ratio keeps the whole 720 by 1280 design area inside the window, with the
        // world origin at its centre. In a 1440 by 1920 window the scale is min(2, 1.5) = 1.5, so
        // (100, -200) becomes (870, 660).
        float scale = MathF.Min(Screen.Width / 720f, Screen.Height / 1280f);
        return new System.Numerics.Vector2(Screen.Width / 2f + world.X * scale, Screen.Height / 2f + world.Y * scale);
    }

    public Rect PixelRect => new(0, 0, Screen.Width, Screen.Height);
}
