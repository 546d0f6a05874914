namespace Tressvane.Client.Toolkit;

/// <summary>
/// What the overlays need of the ad manager: holding the banner hidden while they cover the screen, and
/// whether a native ad is being loaded. The ad manager connects these at its start; without one, no banner
/// is shown and nothing is loading.
/// </summary>
public static class ToolkitAds
{
    /// <summary>Called with false when an overlay starts covering the screen and with true when it goes.</summary>
    public static Action<bool>? SetBannerViewRef { get; set; }
    public static Func<bool>? IsNativeAdLoading { get; set; }
    /// <summary>
    /// Attaches the native-ad refresher to a view object (the exit popup's, the test scene's) with a place label;
    /// false when no ad manager took it (the view then stays hidden).
    /// </summary>
    public static Func<Tressvane.Engine.SceneObject, string, bool>? AttachNativeAd { get; set; }

    public static void HoldBanner(bool hidden) => SetBannerViewRef?.Invoke(!hidden);
    public static bool NativeAdLoading => IsNativeAdLoading?.Invoke() ?? false;
    public static bool AttachNative(Tressvane.Engine.SceneObject view, string place) => AttachNativeAd?.Invoke(view, place) ?? false;
}
