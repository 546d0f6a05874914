using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Sdk.Ads;

/// <summary>The camera through which a native-ad view is seen: world points to window pixels, and its pixel rectangle.</summary>
public interface IAdCamera
{
    Vector2 WorldToScreen(Vector3 world);
    Rect PixelRect { get; }
}

/// <summary>What the native-ad network asks of a view it counts impressions on and binds clicks to.</summary>
public interface INativeAdView
{
    SceneObject SceneObject { get; }
    float GetWidth();
    float GetHeight();
    Vector3 GetBottomLeft();
    Vector3 GetTopRight();
    Rect GetScreenSize(IAdCamera camera);
    Vector3 GetRotation();
    bool CheckAlpha(float minAlpha);
    void OnButtonActionChanged(Action action);
}

/// <summary>One creative of the native-ad network.</summary>
public sealed record NativeCreative(string Title, string Subtitle, string SocialContext, string CallToAction, uint Colour);

/// <summary>
/// Stand-in of the native-ad network: native ads that load a creative (texts and three picture addresses served
/// over HTTP), count one impression once their view has been seen and report clicks. Its callbacks arrive on
/// the main thread, through the package's own queue.
/// </summary>
public static class AudienceNetworkSdk
{
    private static int s_next;

    static AudienceNetworkSdk() => SdkRuntime.OnReset(Reset);

    public static SdkScript LoadScript { get; } = new();
    public static List<string> TestDevices { get; } = new();
    /// <summary>Where the creatives' pictures are served; empty: the stand-in's own loopback host.</summary>
    public static string PictureBaseUrl { get; set; } = "";
    public static int LoadCalls { get; private set; }
    public static int Impressions { get; private set; }
    public static List<NativeAd> Ads { get; } = new();

    public static readonly NativeCreative[] Creatives =
    {
        new("Harbor Puzzle Days", "Match tiles, rebuild the old harbour", "Played by 2 million people", "Install", 0x3A7BD5FF),
        new("Skyline Farm", "Grow a farm above the clouds", "Rated 4.7 by players", "Play now", 0x55A84BFF),
        new("Pocket Pastry Shop", "Bake, decorate and serve", "New this week", "Get it", 0xD9775AFF),
    };

    public static void Reset()
    {
        LoadScript.Reset();
        TestDevices.Clear();
        PictureBaseUrl = "";
        LoadCalls = 0; Impressions = 0; s_next = 0;
        Ads.Clear();
    }

    public static void AddTestDevice(string id) { if (!TestDevices.Contains(id)) TestDevices.Add(id); }

    internal static NativeCreative NextCreative() => Creatives[s_next++ % Creatives.Length];
    internal static void CountImpression() => Impressions++;
    internal static void CountLoad() => LoadCalls++;

    internal static string PictureUrl(string name, NativeCreative c)
    {
        string baseUrl = PictureBaseUrl.Length > 0 ? PictureBaseUrl.TrimEnd('/') : CreativeHost.BaseUrl;
        return baseUrl + "/" + name + "_" + c.Colour.ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + ".png";
    }
}

/// <summary>A native ad of a placement: it loads one creative and is registered on the view that shows it.</summary>
public sealed class NativeAd : IDisposable
{
    private NativeCreative? _creative;

    public NativeAd(string placementId)
    {
        PlacementId = placementId;
        AudienceNetworkSdk.Ads.Add(this);
    }

    public string PlacementId { get; }
    public bool IsDisposed { get; private set; }
    public bool ImpressionLogged { get; internal set; }

    public Action? NativeAdDidLoad;
    public Action<string>? NativeAdDidFailWithError;
    public Action? NativeAdWillLogImpression;
    public Action? NativeAdDidClick;

    public string Title => _creative?.Title ?? "";
    public string Subtitle => _creative?.Subtitle ?? "";
    public string SocialContext => _creative?.SocialContext ?? "";
    public string CallToAction => _creative?.CallToAction ?? "";
    public string IconImageURL => _creative == null ? "" : AudienceNetworkSdk.PictureUrl("icon", _creative);
    public string CoverImageURL => _creative == null ? "" : AudienceNetworkSdk.PictureUrl("cover", _creative);
    public string AdChoicesImageURL => _creative == null ? "" : AudienceNetworkSdk.PictureUrl("adchoices", _creative);
    public string AdChoicesLinkURL => _creative == null ? "" : "https://example.com/adchoices";

    public void LoadAd()
    {
        AudienceNetworkSdk.CountLoad();
        var outcome = AudienceNetworkSdk.LoadScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        string error = AudienceNetworkSdk.LoadScript.Error;
        SdkRuntime.Answer(AudienceNetworkSdk.LoadScript, () =>
        {
            if (IsDisposed) return;
            if (outcome is SdkOutcome.Succeed or SdkOutcome.Ask) { _creative = AudienceNetworkSdk.NextCreative(); NativeAdDidLoad?.Invoke(); }
            else NativeAdDidFailWithError?.Invoke(error);
        });
    }

    /// <summary>
    /// Binds the ad's click to the view and starts the impression check on the view's object (replacing the check
    /// of an earlier registration there).
    /// </summary>
    public void RegisterGameObjectForImpression(INativeAdView view, IAdCamera camera)
    {
        view.OnButtonActionChanged(Click);
        var o = view.SceneObject;
        var checker = o.GetComponent<NativeAdImpressionCheck>() ?? o.AddComponent<NativeAdImpressionCheck>();
        checker.Watch(this, view, camera);
    }

    /// <summary>The player taps the ad: the click is reported and the advertiser's page would open.</summary>
    public void Click() { if (!IsDisposed) NativeAdDidClick?.Invoke(); }

    internal void LogImpression()
    {
        if (ImpressionLogged || IsDisposed) return;
        ImpressionLogged = true;
        AudienceNetworkSdk.CountImpression();
        NativeAdWillLogImpression?.Invoke();
    }

    public void Dispose() => IsDisposed = true;
}

/// <summary>
/// The network's impression check on a view: once a second of game time until an impression is logged, it asks
/// whether the view is active, opaque, on screen (its projected rectangle not wholly outside the camera's) and
/// not turned away.
/// </summary>
public sealed class NativeAdImpressionCheck : Component
{
    public const float MinAlpha = 0.9f, MaxRotation = 45f, MinViewability = 0f, CheckInterval = 1f;

    private NativeAd? _ad;
    private INativeAdView? _view;
    private IAdCamera? _camera;
    private float _lastCheck;

    internal void Watch(NativeAd ad, INativeAdView view, IAdCamera camera)
    {
        _ad = ad; _view = view; _camera = camera;
        _lastCheck = Time.SinceStart;
    }

    protected override void Update()
    {
        if (_ad == null || _view == null || _camera == null || _ad.ImpressionLogged || _ad.IsDisposed) return;
        if (Time.SinceStart - _lastCheck <= CheckInterval) return;
        _lastCheck = Time.SinceStart;
        if (Passes(_view, _camera)) _ad.LogImpression();
    }

    public static bool Passes(INativeAdView view, IAdCamera camera)
    {
        if (!view.SceneObject.ActiveInHierarchy || !view.CheckAlpha(MinAlpha)) return false;
        float w = view.GetWidth(), h = view.GetHeight();
        var bl = camera.WorldToScreen(view.GetBottomLeft());
        var tr = camera.WorldToScreen(view.GetTopRight());
        var screen = view.GetScreenSize(camera);
        float pw = MathF.Abs(tr.X - bl.X), ph = MathF.Abs(tr.Y - bl.Y);
        if (pw <= 0 && ph <= 0) return false;
        float minX = MathF.Min(bl.X, tr.X), minY = MathF.Min(bl.Y, tr.Y);
        float shareX = pw <= 0 ? 0 : (MathF.Min(minX + pw, screen.XMax) - MathF.Max(minX, screen.XMin)) / pw;
        float shareY = ph <= 0 ? 0 : (MathF.Min(minY + ph, screen.YMax) - MathF.Max(minY, screen.YMin)) / ph;
        if (shareX < MinViewability || shareY < MinViewability) return false;
        if (w <= 0 || h <= 0 || pw / w < MinViewability || ph / h < MinViewability) return false;
        var r = view.GetRotation();
        foreach (var a in new[] { r.X, r.Y, r.Z })
        {
            int deg = ((int)MathF.Floor(a) % 360 + 360) % 360;
            if (deg > MaxRotation && deg < 360 - MaxRotation) return false;
        }
        return true;
    }
}
