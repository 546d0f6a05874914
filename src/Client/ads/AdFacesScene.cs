using System.Collections;
using System.Numerics;
using Tressvane.Client.Framework;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Ads;

/// <summary>
/// A scene that shows one of the ad faces at once through the client's ad manager, for the window checks:
/// "Interstitial", "Reward" (a rewarded video), "Native" (a native ad in a cover view) or "MenuBanner" (the
/// main menu once the banner has been enabled).
/// </summary>
public sealed class AdFacesScene : Component
{
    public string Face = "Interstitial";
    public const string NativePlace = "광고 화면 확인";

    protected override void Start()
    {
        G.Init();
        StartTask(Show());
    }

    private IEnumerator Show()
    {
        var ads = AdsManager.Current;
        if (ads == null) { Log.Error("no ad manager"); yield break; }
        switch (Face)
        {
            case "Interstitial":
                yield return StartTask(ads.InterstitialAd!.ProcessShow("광고 화면 확인"));
                break;
            case "Reward":
                AdsWiring.RewardedVideo("광고 화면 확인", ok => Log.Info("rewarded video answered " + ok));
                break;
            case "Native":
                var holder = new SceneObject("NativeAd");
                holder.SetParent(SceneObject, false);
                holder.Transform.LocalPosition = new Vector3(0, 40, 0);
                AdsWiring.AttachNative(holder, NativePlace);
                break;
            case "MenuBanner":
                // The banner waits to be enabled: a native-ad refresh that finds nothing enables it, as the exit
                // popup's would, and the main menu then makes its first show.
                var probe = new SceneObject("NativeProbe");
                probe.SetParent(SceneObject, false);
                AdsWiring.AttachNative(probe, NativePlace);
                float deadline = Time.UnscaledSinceStart + 10;
                while (ads.BannerAd is { IsEnabled: false } && Time.UnscaledSinceStart < deadline) yield return null;
                Tressvane.Engine.Scenes.Load(Scenes.SceneMain.SceneName);
                break;
            default:
                Log.Error("unknown ad face " + Face);
                break;
        }
    }
}
