/*
 * Builds the visible side of a full-screen or banner ad out of scene objects and turns button
 * presses into callbacks. ShowFullScreen lays out the ad and hands its length and callback to a
 * FullScreenAdFace, which keeps the time and answers when the close button is pressed. ShowBanner
 * returns a KitBanner, through which the caller shows, hides and destroys the strip. Both kinds
 * hang under the same kept root, and the two full-screen pictures are cached in static fields
 * shared by all instances.
 */
using System.Globalization;
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Sdk.Ads;

/// <summary>
/// The stand-in ad networks' faces in the game window, on a root of their own above the game's UI: a full-window
/// interstitial or rewarded video with the network's name, a countdown, a close button and a tap-through, and
/// a banner strip at the top or the bottom of the window.
/// </summary>
public sealed class KitAdFaces : IAdFaces
{
    public const string RootName = "AdFaces";
    public const int RootOrder = 900;
    private static readonly Color Ink = Color.FromHex(0x3B2A55FF);

    private UiRoot? _root;

    public void ShowFullScreen(string network, bool rewarded, float seconds, Action<AdFaceResult> answered)
    {
        var ad = Child(Root().SceneObject, "FullScreenAd_" + network, Vector3.Zero);
        // Higher than the 60 of a banner strip, which shares this root.
        ad.AddComponent<UiPanel>().depth = 80;
        var shade = Sprite(ad, "white", 1600, 2800, 0);
        shade.color = Color.FromHex(0x14101EFF);
        shade.AddComponent<UiCollider>();

        var stage = Sprite(Child(ad, "Video", new Vector3(0, 60, 0)), "white", 640, 900, 1);
        stage.color = rewarded ? Color.FromHex(0x2E6FBFFF) : Color.FromHex(0x7A3FB0FF);
        // The creative: a drawn picture of the advertised game, with the kind of ad on a card under it.
        var creative = Child(ad, "Creative", new Vector3(0, 190, 0)).AddComponent<UiTexture>();
        creative.width = 460;
        creative.height = 460;
        creative.depth = 2;
        creative.mainTexture = Creative(rewarded);
        Sprite(Child(ad, "Card", new Vector3(0, -100, 0)), "panel_inner", 420, 90, 2);
        Label(ad, network, 40, Color.White, new Vector2(0, 560), 3, 600);
        Label(ad, rewarded ? "Rewarded video" : "Advertisement", 40, Ink, new Vector2(0, -100), 3, 400);
        Label(ad, "A stand-in ad of the " + network + " network", 28, Color.White, new Vector2(0, -200), 3, 600);
        var countdown = Label(ad, "", 34, Color.White, new Vector2(0, -300), 3, 600);

        // The component has to exist before the buttons below, which bind to its methods. Its
        // clock starts at its first Update, so building the face takes nothing off the countdown.
        var play = ad.AddComponent<FullScreenAdFace>();
        play.Seconds = seconds;
        play.Rewarded = rewarded;
        play.Countdown = countdown;
        play.Answered = answered;

        Button(ad, "Btn_Close", rewarded ? "Close" : "Close  X", "button_gray", new Vector2(190, -470), play.Close);
        Button(ad, "Btn_Visit", "Visit advertiser", "button_orange", new Vector2(-150, -470), play.Visit, 330);
    }

    public IBannerFace ShowBanner(string network, bool top, int widthPx, int heightPx, Action clicked)
    {
        var root = Root();
        // Sizes arrive in window pixels and are divided by the root's scale to get UI units; a
        // scale of zero or less counts as 1 to keep the division valid.
        float scale = root.Scale <= 0 ? 1 : root.Scale;
        float w = widthPx / scale, h = heightPx / scale;
        float halfHeight = Screen.Height / 2f / scale;
        // The strip is placed by its centre, half its height in from the window's edge. With a
        // window 1920 high, scale 1.5 and heightPx 150, h is 100 and halfHeight 640, so y is 590
        // at the top and -590 at the bottom.
        var strip = Child(root.SceneObject, "BannerAd_" + network, new Vector3(0, top ? halfHeight - h / 2 : -halfHeight + h / 2, 0));
        strip.AddComponent<UiPanel>().depth = 60;
        var back = Sprite(strip, "white", (int)w, (int)h, 0);
        back.color = Color.FromHex(0xFFF6D8FF);
        back.AddComponent<UiCollider>();
        // The thin line lies on the side facing the middle of the window: the strip's lower border
        // at the top, its upper border at the bottom.
        var line = Sprite(Child(strip, "Edge", new Vector3(0, top ? -h / 2 + 1 : h / 2 - 1, 0)), "white", (int)w, 3, 1);
        line.color = Color.FromHex(0xE2C88AFF);
        int size = Math.Clamp((int)(h * 0.3f), 16, 30);
        var tag = Sprite(Child(strip, "AdTag", new Vector3(-w / 2 + 50, 0, 0)), "white", 56, (int)(size * 1.3f), 1);
        tag.color = Color.FromHex(0xF0A030FF);
        Label(tag.SceneObject, "Ad", (int)(size * 0.8f), Color.White, Vector2.Zero, 2, 56);
        // The text leaves 90 units on the left for the tag and 200 on the right for the button
        // picture, 290 together. For w = 640 it is 350 wide and runs from -230 to 120, while the
        // button picture starts at 155.
        Label(strip, "Harbor Puzzle Days · " + network, size, Ink, new Vector2(-w / 2 + 90 + (w - 290) / 2, 0), 2, (int)w - 290);
        var cta = Sprite(Child(strip, "Cta", new Vector3(w / 2 - 90, 0, 0)), "button_green", 150, (int)Math.Max(30, h * 0.7f), 2);
        Label(cta.SceneObject, "Open", size, Color.White, Vector2.Zero, 3, 140);
        // The click is bound to the strip itself; the "Open" sprite has no handler of its own.
        EventDelegate.Add(strip.AddComponent<UiButton>().onClick, () => clicked());
        return new KitBanner(strip);
    }

    private sealed class KitBanner : IBannerFace
    {
        private readonly SceneObject _strip;
        /// <summary>
        /// A new banner starts hidden, so the caller must set Visible to show it. Once the strip is
        /// gone, Visible reads false, and setting it or calling Destroy again does nothing.
        /// </summary>
        public KitBanner(SceneObject strip) { _strip = strip; _strip.SetActive(false); }
        public bool Visible
        {
            get => _strip.IsAlive() && _strip.ActiveSelf;
            set { if (_strip.IsAlive()) _strip.SetActive(value); }
        }
        public void Destroy() { if (_strip.IsAlive()) SceneObject.Destroy(_strip); }
    }

    private UiRoot Root() => Faces.KitFaces.KeptRoot(ref _root, RootName, RootOrder);

    private static void Button(SceneObject parent, string name, string text, string sprite, Vector2 at, Action pressed, int width = 230)
    {
        var bo = Child(parent, name, new Vector3(at, 0));
        Sprite(bo, sprite, width, 96, 4);
        EventDelegate.Add(bo.AddComponent<UiButton>().onClick, () => pressed());
        Label(bo, text, 34, Color.White, Vector2.Zero, 5, width - 10);
    }

    private static Texture? s_interstitialArt, s_rewardArt;

    /// <summary>The drawn creative of a full-screen ad, made once per kind.</summary>
    private static Texture Creative(bool rewarded)
    {
        // A ref to the static field of the wanted kind, so the assignment in the return statement
        // fills the cache itself.
        ref var art = ref rewarded ? ref s_rewardArt : ref s_interstitialArt;
        if (art != null) return art;
        var t = new Texture(1, 1, rewarded ? "reward-creative" : "interstitial-creative");
        t.LoadImage(rewarded ? AdArt.Tile(256, 256, 0xF0A030FF, AdArt.Emblem.Star) : AdArt.Tile(256, 256, 0x55A84BFF, AdArt.Emblem.Heart));
        return art = t;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position) => Faces.KitFaces.Child(parent, name, position);
    private static UiSprite Sprite(SceneObject o, string sprite, int width, int height, int depth) => Faces.KitFaces.Sprite(o, sprite, width, height, depth);

    private static UiLabel Label(SceneObject parent, string text, int size, Color color, Vector2 at, int depth, int width)
        => Faces.KitFaces.Label(parent, text, size, color, at, depth, width);
}

/// <summary>
/// The count-down of a full-window ad on unscaled time: a rewarded video earns its reward when it reaches 0, an
/// interstitial has then played to its end; closing answers once and removes the face.
/// </summary>
public sealed class FullScreenAdFace : Component
{
    public float Seconds = 5f;
    public bool Rewarded;
    public UiLabel? Countdown;
    public Action<AdFaceResult>? Answered;
    /// <summary>
    /// NaN means that no Update has run yet; until then Left is the full length.
    /// </summary>
    private float _start = float.NaN;
    private bool _clicked;

    /// <summary>
    /// With Seconds 5 and a start at 12, Left is 2.5 at time 14.5 and stays 0 from 17 on.
    /// </summary>
    public float Left => float.IsNaN(_start) ? Seconds : MathF.Max(0, Seconds - (Time.UnscaledSinceStart - _start));
    public bool PlayedToEnd => Left <= 0;

    protected override void Update()
    {
        // This comes before the label check so that time also runs for a face without a countdown
        // label.
        if (float.IsNaN(_start)) _start = Time.UnscaledSinceStart;
        if (Countdown == null) return;
        // Rounding up keeps the label from showing 0 while time remains: 2.5 shows as 3, and 0.1
        // as 1.
        int s = (int)MathF.Ceiling(Left);
        Countdown.text = PlayedToEnd ? (Rewarded ? "Reward earned! Close to collect it." : "Thanks for watching")
            : (Rewarded ? "Reward in " : "Ad ends in ") + s.ToString(CultureInfo.InvariantCulture) + " s" + (Rewarded ? "\nClosing now gives no reward" : "");
    }

    /// <summary>
    /// Only remembers the tap: the ad stays open and the countdown goes on. The click is reported
    /// with the answer in Close.
    /// </summary>
    public void Visit() => _clicked = true;

    /// <summary>
    /// Answered is cleared before it is invoked, so a second press cannot answer again. Completion
    /// is read at the moment of closing, and the face is told to be destroyed before the callback
    /// runs, so the callback may show another ad.
    /// </summary>
    public void Close()
    {
        if (!SceneObject.IsAlive()) return;
        var answered = Answered;
        Answered = null;
        bool completed = PlayedToEnd;
        SceneObject.Destroy(SceneObject);
        answered?.Invoke(new AdFaceResult(completed, _clicked));
    }
}
