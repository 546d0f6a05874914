using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Ads;

/// <summary>The locator's accessor of the ad manager: G.Ads.</summary>
public static class GAds
{
    extension(G)
    {
        public static AdsManager Ads { get { G.Init(); return AdsManager.Current!; } }
    }
}

/// <summary>
/// Points the game's ad hooks and the toolkit's banner and native-ad hooks at the ad manager. A rewarded video
/// answers exactly once and grants only on a reward; without a rewarded-video network it answers false.
/// </summary>
public static class AdsWiring
{
    /// <summary>The game's rewarded-video and interstitial hooks (the client's wiring calls this).</summary>
    public static void Connect()
    {
        GameHooks.RewardedVideo = RewardedVideo;
        GameHooks.Interstitial = place => AdsManager.Current?.InterstitialAd?.ProcessShow(place);
    }

    /// <summary>The toolkit's banner and native-ad hooks, unless something else holds them already.</summary>
    public static void ConnectToolkit()
    {
        ToolkitAds.SetBannerViewRef ??= shown => AdsManager.Current?.BannerAd?.SetViewStateRef(shown, BannerAdPositionType.Default, -1);
        ToolkitAds.IsNativeAdLoading ??= () => AdsManager.Current?.FbNativeAd?.IsLoading ?? false;
        ToolkitAds.AttachNativeAd ??= AttachNative;
    }

    public static void RewardedVideo(string place, Action<bool> done)
    {
        bool answered = false;
        void Once(bool ok)
        {
            if (answered) return;
            answered = true;
            done(ok);
        }
        var reward = AdsManager.Current?.RewardAd;
        if (reward == null) { Log.Info("no rewarded-video network on this platform"); Once(false); return; }
        if (AdsManager.Run(ReturnOnce(reward.ProcessShow(Once, place), Once)) == null) Once(false);
    }

    // The show task answers once by itself; this makes sure a task that ended in any other way still answers.
    private static System.Collections.IEnumerator ReturnOnce(System.Collections.IEnumerator show, Action<bool> once)
    {
        try { yield return show; }
        finally { once(false); }
    }

    /// <summary>Attaches the refresher to a view object: its own view, or a view built into it to fit its slot.</summary>
    public static bool AttachNative(SceneObject view, string place)
    {
        if (AdsManager.Current == null || !view.IsAlive()) return false;
        var target = view.GetComponent<FbNativeAdTarget>() ?? NativeAdLayouts.BuildForSlot(view);
        FbNativeAdObject.Attach(target, place);
        return true;
    }
}
