using System.Collections;
using System.Globalization;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Engine;
using Tressvane.Sdk.Ads;

namespace Tressvane.Client.Ads;

/// <summary>
/// The one entry point of the client's ads, on the kept object "_AdManager": it picks the edition's interstitial
/// and rewarded-video networks, owns the banner, the native-ad loader and the network wrappers, keeps the two
/// stored ad switches, turns the ad events into the server's ad log, and is the component on which the ad
/// code runs its own load and play tasks, so that they survive scene changes.
/// </summary>
public sealed class AdsManager : Component, NetEventReceiver
{
    public const string BannerKey = "BannerEnabled", InterstitialKey = "InterstitialEnabled";

    public CustomBannerAd? BannerAd { get; private set; }
    public BaseInterstitialAd? InterstitialAd { get; private set; }
    public BaseRewardAd? RewardAd { get; private set; }
    public CustomFbNativeAd? FbNativeAd { get; private set; }
    public CustomHostAds? HostAds { get; private set; }
    public CustomVungleAd? VungleAd { get; private set; }
    public CustomAdColonyAd? AdColonyAd { get; private set; }
    public CustomOguryAd? OguryAd { get; private set; }
    private BaseInterstitialAd? _emptyInterstitialAd;
    private BaseInterstitialAd? _targetInterstitialAd;

    /// <summary>The manager of the process (set when the start-up makes it).</summary>
    public static AdsManager? Current { get; internal set; }

    /// <summary>
    /// Whether this platform shows ads: a phone, or the desktop with the stand-in networks installed. The desktop
    /// is never the development editor, so the editor's shortcuts stay for a build that is one.
    /// </summary>
    public static bool IsAdPlatform => Platform.IsMobile || AdNetworks.Installed;

    /// <summary>Whether the start-up's request for the native-ad settings has gone into the connection's queue.</summary>
    internal bool SettingsRequested { get; private set; }

    /// <summary>Starts a task on the manager (the ad code's own tasks); nothing when there is no manager.</summary>
    public static TaskHandle? Run(IEnumerator routine)
    {
        var m = Current;
        if (m == null || !m.IsAlive()) { (routine as IDisposable)?.Dispose(); return null; }
        return m.StartTask(routine);
    }

    public bool BannerAdEnabled
    {
        get => G.BuildSettings.IsBannerEnabled && Prefs.GetInt(BannerKey, 1) == 1;
        set
        {
            Prefs.SetInt(BannerKey, value ? 1 : 0);
            if (value && BannerAd is { IsInitialized: false }) BannerAd.Init();
            BannerAd?.SetEnable(value);
            G.EventSystem.Trigger(new OnBannerAdStateChanged());
        }
    }

    public bool InterstitialAdEnabled
    {
        get => Prefs.GetInt(InterstitialKey, 1) == 1;
        set
        {
            Prefs.SetInt(InterstitialKey, value ? 1 : 0);
            SetInterstitial();
            G.EventSystem.Trigger(new OnInterstitialAdStateChanged());
        }
    }

    public void Init()
    {
        Current = this;
        if (Platform.Host is not (HeadlessHost or null)) AdFaces.Current = new KitAdFaces();
        FbNativeAd = new CustomFbNativeAd();
        HostAds = new CustomHostAds();
        AdColonyAd = new CustomAdColonyAd();
        VungleAd = new CustomVungleAd();
        OguryAd = new CustomOguryAd();
        var build = G.BuildSettings;
        if (IsAdPlatform) HostAds.Init();
        if (build.IsAdColonyOnly) AdColonyAd.Init();
        if (build.PublisherType == PublisherType.Corvantis) VungleAd.Init();
        BannerAd = new CustomBannerAd();
        if (IsAdPlatform)
        {
            if (BannerAdEnabled) BannerAd.Init();
            _emptyInterstitialAd = new EmptyInterstitialAd();
            switch (build.PublisherType)
            {
                case PublisherType.Ferngate:
                    _targetInterstitialAd = new AdColonyInterstitialAd();
                    RewardAd = new AdColonyRewardAd();
                    BannerAdEnabled = false;
                    break;
                case PublisherType.Corvantis:
                    _targetInterstitialAd = new AdmobInterstitialAd();
                    RewardAd = new VungleRewardAd();
                    BannerAdEnabled = false;
                    break;
                default:
                    if (BannerAdEnabled) FbNativeAd.Init();
                    _targetInterstitialAd = new AdmobInterstitialAd();
                    RewardAd = new AdmobRewardAd();
                    break;
            }
            SetInterstitial();
            RewardAd.Init();
        }
        else
        {
            _emptyInterstitialAd = new EmptyInterstitialAd();
            _targetInterstitialAd = new EmptyInterstitialAd();
        }
        SetInterstitial();
        AdsWiring.ConnectToolkit();
        StartTask(ProcessLoadFacebookAdSettings());
    }

    public void SetInterstitial()
    {
        InterstitialAd = InterstitialAdEnabled ? _targetInterstitialAd : _emptyInterstitialAd;
        if (InterstitialAd is { IsInitialized: false }) InterstitialAd.Init();
    }

    /// <summary>Asks the server once, when the connection is first ready, for the native-ad settings.</summary>
    public IEnumerator ProcessLoadFacebookAdSettings()
    {
        while (Net_ST.I.Get_State() != SOCKET_STATE.MSGREADY) yield return null;
        Net_ST.I.Call_PublicValue(this, "facebook_ad");
        SettingsRequested = true;
    }

    public void Event(MSG_TYPE msgType, MSG_paser? msg)
    {
        if (msgType != MSG_TYPE.PUBLIC_VALUE || msg == null) return;
        msg.NextToken();
        var pieces = msg.NextToken().Split(':');
        if (pieces.Length < 2) return;
        if (!float.TryParse(pieces[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float interval)) return;
        if (!int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)) return;
        var settings = G.AdsSettings;
        settings.FacebookNativeAdRefreshInterval = interval;
        settings.FacebookNativeAdCacheCount = count;
    }

    protected override void OnEnable()
    {
        var bus = G.EventSystem;
        bus.RegisterListener<OnSpendTapjoyCurrency>(OnSpendTapjoyCurrency);
        bus.RegisterListener<OnShowAd>(OnShowAd);
        bus.RegisterListener<OnRewardAd>(OnRewardAd);
        bus.RegisterListener<OnClickAd>(OnClickAd);
    }

    protected override void OnDisable() { if (G.IsInitialized) G.EventSystem.UnregisterListenerAll(this); }

    private static bool IsRewardType(AdsType t) => t is AdsType.AdmobRewardVideo or AdsType.VungleRewardVideo or AdsType.AdColonyRewardVideo;

    public void OnSpendTapjoyCurrency(OnSpendTapjoyCurrency e) => Net_ST.I.Call_PayAdLog(this, AD_TYPE.offerwall, e.PlacementName, e.Balance);

    public void OnShowAd(OnShowAd e) { if (IsRewardType(e.Type)) Net_ST.I.Call_PayAdLog(this, AD_TYPE.movie_s, e.Place, 1); }

    public void OnRewardAd(OnRewardAd e) { if (IsRewardType(e.Type)) Net_ST.I.Call_PayAdLog(this, AD_TYPE.movie_e, e.Place, 1); }

    public void OnClickAd(OnClickAd e)
    {
        if (e.Type == AdsType.Native) Net_ST.I.Call_PayAdLog(this, AD_TYPE.band, e.Place, 1);
        else if (e.Type is AdsType.AdmobInterstitial or AdsType.VungleInterstitial or AdsType.OguryInterstitial or AdsType.AdColonyInterstitial)
            Net_ST.I.Call_PayAdLog(this, AD_TYPE.full, e.Place, 1);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (VungleAd is { IsInitialized: true }) { if (paused) VungleAd.Pause(); else VungleAd.Resume(); }
        if (BannerAd is { IsInitialized: true }) { if (paused) BannerAd.Pause(); else BannerAd.Resume(); }
    }

    protected override void OnDestroy() { if (Current == this) Current = null; }
}
