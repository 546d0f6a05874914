using Tressvane.Engine;

namespace Tressvane.Sdk.Ads;

/// <summary>What the player sees of the stand-in ad networks.</summary>
public interface IAdFaces
{
    /// <summary>
    /// A full-screen ad of a network; <paramref name="answered"/> gets whether it played to its end (a rewarded one
    /// grants only then) and whether the player tapped through.
    /// </summary>
    void ShowFullScreen(string network, bool rewarded, float seconds, Action<AdFaceResult> answered);
    /// <summary>A banner strip of a size in screen pixels at the top or the bottom; a tap on it calls <paramref name="clicked"/>.</summary>
    IBannerFace ShowBanner(string network, bool top, int widthPx, int heightPx, Action clicked);
}

/// <summary>A banner strip on screen.</summary>
public interface IBannerFace
{
    bool Visible { get; set; }
    void Destroy();
}

/// <summary>Faces made of native dialogs: they work in every host, headless included; the banner is not drawn.</summary>
public sealed class DialogAdFaces : IAdFaces
{
    public void ShowFullScreen(string network, bool rewarded, float seconds, Action<AdFaceResult> answered)
        => Platform.ShowNativeDialog(network + (rewarded ? " rewarded video" : " interstitial"), "A stand-in ad of " + seconds + " seconds.",
            new[] { "Watch to the end", "Close early", "Visit advertiser" }, i => answered(new AdFaceResult(i != 1, i == 2)));

    public IBannerFace ShowBanner(string network, bool top, int widthPx, int heightPx, Action clicked) => new UndrawnBanner();

    private sealed class UndrawnBanner : IBannerFace
    {
        public bool Visible { get; set; }
        public void Destroy() => Visible = false;
    }
}

/// <summary>The ad faces in use; a full-screen face answers once even if it reports twice.</summary>
public static class AdFaces
{
    public static IAdFaces Current { get; set; } = new DialogAdFaces();

    public static void ShowFullScreen(string network, bool rewarded, float seconds, Action<AdFaceResult> answered)
    {
        bool done = false;
        Current.ShowFullScreen(network, rewarded, seconds, r => { if (done) return; done = true; answered(r); });
    }

    public static IBannerFace ShowBanner(string network, bool top, int widthPx, int heightPx, Action clicked)
        => Current.ShowBanner(network, top, widthPx, heightPx, clicked);
}
