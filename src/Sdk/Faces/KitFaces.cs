using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Sdk.Faces;

/// <summary>
/// The stand-ins' faces drawn in the game window with the UI kit, on a root of their own above the game's UI:
/// dialogs for sign-in, purchase confirmation, share, offerwall and service screens, and a notification banner.
/// </summary>
public sealed class KitFaces : ISdkFaces
{
    public const string RootName = "SdkFaces";
    public const int RootOrder = 1000;
    /// <summary>Unscaled seconds a notification banner stays.</summary>
    public const float NotificationSeconds = 4f;

    private const string AtlasPath = "KitAtlas/Common";
    private static readonly Color Ink = Color.FromHex(0x6B4A2BFF);
    private static readonly Color Quiet = Color.FromHex(0x9A8064FF);

    /// <summary>
    /// Read it through Root() only, since the object held here may be destroyed or belong to an
    /// earlier world.
    /// </summary>
    private UiRoot? _root;

    public readonly record struct FaceButton(string Label, string Sprite, Action Pressed);

    public void AskSignIn(string service, string account, Action<bool> answered)
        => Dialog("Sign in", new[] { (service, 34, Ink), ("Continue as " + account, 40, Ink), ("Desktop stand-in: no password is asked.", 26, Quiet) },
            new FaceButton("Sign in", "button_blue", () => answered(true)), new FaceButton("Cancel", "button_gray", () => answered(false)));

    public void AskPurchase(string store, string product, string price, Action<bool> answered)
        => Dialog("Confirm purchase", new[] { (store, 30, Quiet), (product, 40, Ink), (price, 56, Ink), ("A receipt of this store is sent to the game server.", 24, Quiet) },
            new FaceButton("Buy", "button_green", () => answered(true)), new FaceButton("Cancel", "button_gray", () => answered(false)));

    public void ShowShare(string text)
        => Dialog("Share", new[] { (text, 30, Ink) }, new FaceButton("Close", "button_gray", () => { }));

    public void ShowServiceScreen(string title, string text)
        => Dialog(title, new[] { (text, 30, Ink) }, new FaceButton("Close", "button_gray", () => { }));

    /// <summary>
    /// Complete calls earned before closed, so the reward is credited before the placement is told
    /// that it was dismissed. Close calls closed alone, and nothing is earned.
    /// </summary>
    public void ShowOfferwall(string placement, int offerReward, Action<int> earned, Action closed)
        => Dialog("Offerwall", new[] { (placement, 30, Quiet), ("Complete an offer to earn " + offerReward, 34, Ink) },
            new FaceButton("Complete", "button_orange", () => { earned(offerReward); closed(); }), new FaceButton("Close", "button_gray", closed));

    public void ShowNotification(string title, string body)
    {
        var banner = Child(Root().SceneObject, "Notification", new Vector3(0, 520, 0));
        // Above the 50 of a dialog's panel, so a banner shows over an open dialog.
        banner.AddComponent<UiPanel>().depth = 100;
        Sprite(banner, "panel_inner", 660, 150, 0);
        Label(banner, title, 34, Ink, new Vector2(0, 30), 1, 620);
        Label(banner, body, 28, Quiet, new Vector2(0, -26), 1, 620);
        banner.AddComponent<TimedRemoval>().Seconds = NotificationSeconds;
    }

    /// <summary>
    /// A modal dialog: shade, panel, title, lines of text and buttons side by side. Pressing any button closes the
    /// dialog first, so its action runs once.
    /// </summary>
    public SceneObject Dialog(string title, (string Text, int Size, Color Color)[] lines, params FaceButton[] buttons)
    {
        var dialog = Child(Root().SceneObject, "Dialog_" + title, Vector3.Zero);
        dialog.AddComponent<UiPanel>().depth = 50;
        var shade = Sprite(Child(dialog, "Shade", Vector3.Zero), "shade", 1440, 2560, 0);
        shade.color = new Color(0, 0, 0, 0.55f);
        shade.AddComponent<UiCollider>(); // takes the touches meant for the game underneath
        shade.AddComponent<UiCoverWindow>().size = new Vector2(1440, 2560); // at any window shape

        // Each line takes its font size plus 26, and the rest is room for header and buttons. The
        // sign-in dialog has sizes 34, 40 and 26: 250 + (60 + 66 + 52) + 40 = 468.
        int height = 250 + lines.Sum(l => l.Size + 26) + 40;
        var frame = Child(dialog, "Frame", Vector3.Zero);
        Sprite(frame, "panel", 600, height, 1).AddComponent<UiCollider>();
        var header = Child(frame, "Header", new Vector3(0, height / 2f - 10, 0));
        Sprite(header, "header", 420, 92, 2);
        Label(header, title, 40, Color.White, Vector2.Zero, 3, 400);

        // The origin is the middle of the frame and y grows upwards, so the text starts 90 below
        // the top edge: at 144 for a height of 468.
        float y = height / 2f - 90;
        foreach (var (text, size, color) in lines)
        {
            // Half of the line's share is taken before the label and half after it, which centres
            // the label in its share. From 144, a line of size 34 sits at 114 and the next share
            // starts at 84. The two halves must add up to the size + 26 used for the height.
            y -= size / 2f + 13;
            Label(frame, text, size, color, new Vector2(0, y), 3, 540);
            y -= size / 2f + 13;
        }

        // Centres the row of buttons: one stands at 0, two at -125 and 125. With a width of 230
        // two buttons leave a gap of 20 and end at 240, inside the frame's half width of 300.
        float spacing = 250, x = -(buttons.Length - 1) * spacing / 2;
        foreach (var b in buttons)
        {
            var bo = Child(frame, "Btn_" + b.Label, new Vector3(x, -height / 2f + 80, 0));
            Sprite(bo, b.Sprite, 230, 96, 2);
            var button = bo.AddComponent<UiButton>();
            var press = b.Pressed;
            EventDelegate.Add(button.onClick, () =>
            {
                // The test is on the dialog that the buttons share, so a press on one silences the
                // others too. The dialog goes before the action runs, so an action may open
                // another dialog without the two overlapping.
                if (!dialog.IsAlive()) return;
                SceneObject.Destroy(dialog);
                press();
            });
            Label(bo, b.Label, 36, Color.White, Vector2.Zero, 3, 220);
            x += spacing;
        }
        return dialog;
    }

    private UiRoot Root() => KeptRoot(ref _root, RootName, RootOrder);

    /// <summary>A UI root of the stand-ins' own, kept across scene loads, made again in a new world.</summary>
    internal static UiRoot KeptRoot(ref UiRoot? root, string name, int order)
    {
        // The caller owns the cache field and passes it by ref, so each field gets a root of its
        // own. The null test must come first, and the world test last, as it reads the root's
        // object.
        if (root != null && root.IsAlive() && root.SceneObject.World == World.Current) return root;
        var o = new SceneObject(name);
        o.Keep();
        root = o.AddComponent<UiRoot>();
        root.order = order;
        return root;
    }

    /// <summary>
    /// The position is set after the parent, so it is an offset within the parent.
    /// </summary>
    internal static SceneObject Child(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>
    /// The sprite goes on the given object itself, so a collider or button added there shares that
    /// object.
    /// </summary>
    internal static UiSprite Sprite(SceneObject o, string sprite, int width, int height, int depth)
    {
        var s = o.AddComponent<UiSprite>();
        s.atlas = Assets.LoadAtlas(AtlasPath);
        s.sprite = sprite;
        s.width = width;
        s.height = height;
        s.depth = depth;
        return s;
    }

    /// <summary>
    /// Unlike Sprite, this makes a child object, so one parent can hold several labels, each at its
    /// own offset.
    /// </summary>
    internal static UiLabel Label(SceneObject parent, string text, int size, Color color, Vector2 at, int depth, int width)
    {
        var o = Child(parent, "Label", new Vector3(at, 0));
        var l = o.AddComponent<UiLabel>();
        l.fontSize = size;
        l.color = color;
        l.depth = depth;
        l.alignment = UiAlignment.Center;
        l.width = width;
        l.overflow = UiOverflow.ResizeHeight;
        l.text = text;
        return l;
    }
}

/// <summary>Removes its object after some unscaled seconds (a notification banner going away).</summary>
public sealed class TimedRemoval : Component
{
    /// <summary>
    /// Read once, at the first Update, so it can still be set right after AddComponent; a later
    /// change has no effect.
    /// </summary>
    public float Seconds = 4f;
    /// <summary>
    /// NaN means that the countdown has not started.
    /// </summary>
    private float _end = float.NaN;

    protected override void Update()
    {
        // The first Update only fixes the end: at 12.0 with 4 seconds it becomes 16.0, and the
        // first frame at or past that removes the object.
        if (float.IsNaN(_end)) _end = Time.UnscaledSinceStart + Seconds;
        else if (Time.UnscaledSinceStart >= _end) SceneObject.Destroy(SceneObject);
    }
}
