using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Ads;

/// <summary>The layouts of the kit's native-ad views, built into a screen's object.</summary>
public static class NativeAdLayouts
{
    private const string Atlas = "KitAtlas/Common";
    private static readonly Color Ink = Color.FromHex(0x3B2A55FF), Quiet = Color.FromHex(0x7C6A8EFF);

    /// <summary>Where a view's parts stand: its size, the icon, the two text lines, the call to action and the ad-choices mark.</summary>
    private readonly record struct Layout(int Width, int Height, Vector2 Icon, int IconSize, Vector2 Title, int TitleSize, float SocialY, int SocialSize,
        int TextWidth, Vector2 Action, Vector2 ActionSize, int ActionTextSize, Vector2 Choices, int ChoicesSize, int ChoicesHit);

    private static readonly Layout CoverLayout = new(600, 520, new(-238, 190), 96, new(-175, 212), 34, 170, 24, 380, new(170, -215), new(220, 70), 30, new(272, 232), 32, 40);
    private static readonly Layout BannerLayout = new(660, 140, new(-265, 0), 104, new(-195, 22), 30, -22, 22, 300, new(220, 0), new(170, 66), 28, new(310, 50), 28, 36);

    /// <summary>
    /// A view built into a screen's slot: the object's own widget (a card or a bare widget) gives the slot's size; a
    /// slot at least two and a half times as wide as it is high takes the banner-shaped view, any other the cover
    /// view, each scaled down to fit the slot. An object without a widget takes the cover view at its own size.
    /// </summary>
    public static FbNativeAdKitView BuildForSlot(SceneObject host)
    {
        var slot = host.GetComponent<UiWidget>();
        int depth = slot?.depth + 1 ?? 0;
        bool banner = slot != null && slot.width >= 2.5f * slot.height;
        FbNativeAdKitView view = banner ? BuildBanner(host, depth) : BuildCover(host, depth);
        if (slot != null && slot.width > 0 && slot.height > 0)
        {
            var l = banner ? BannerLayout : CoverLayout;
            float scale = MathF.Min(1f, MathF.Min(slot.width / (float)l.Width, slot.height / (float)l.Height));
            view.ViewRoot!.Transform.LocalScale = new Vector3(scale, scale, 1);
        }
        return view;
    }

    /// <summary>A cover view (600 wide): icon, title, social line, cover picture, call to action and the ad-choices mark.</summary>
    public static FbNativeAdCoverKit BuildCover(SceneObject host, int depth = 0)
    {
        var view = Build<FbNativeAdCoverKit>(host, CoverLayout, depth, out var root);
        (view.CoverTexture, view.CoverTextureButton) = CoverParts(root, depth);
        return view;
    }

    /// <summary>
    /// The cover view of the rectangle kind, looking as the kit's cover view does: its rectangle is the object's own
    /// widget (one of the cover's size is added when the object has none), taken when the view is made.
    /// </summary>
    public static FbNativeAdCoverCanvas BuildCoverCanvas(SceneObject host, int depth = 0)
    {
        if (host.GetComponent<UiWidget>() == null)
        {
            var rect = host.AddComponent<UiWidget>();
            rect.width = CoverLayout.Width;
            rect.height = CoverLayout.Height;
        }
        var view = Build<FbNativeAdCoverCanvas>(host, CoverLayout, depth, out var root);
        (view.CoverTexture, view.CoverTextureButton) = CoverParts(root, depth);
        return view;
    }

    private static (UiTexture, UiButton) CoverParts(SceneObject root, int depth)
    {
        var coverObj = Node(root, "Cover", 0, -20);
        var cover = Texture(coverObj, 560, 293, depth + 1);
        var button = Clickable(coverObj, 560, 293);
        Label(root, "AdTag", "Sponsored", 22, Quiet, -200, -215, depth + 1, 180, UiAlignment.Left);
        return (cover, button);
    }

    /// <summary>A banner-shaped view (660 by 140): icon, title, social line, call to action and the ad-choices mark.</summary>
    public static FbNativeAdBannerKit BuildBanner(SceneObject host, int depth = 0)
    {
        var view = Build<FbNativeAdBannerKit>(host, BannerLayout, depth, out var root);
        Label(root, "AdTag", "Sponsored", 18, Quiet, BannerLayout.Title.X, -52, depth + 1, 160, UiAlignment.Left);
        return view;
    }

    /// <summary>The parts both views have, laid out as the layout says, on a "ViewRoot" child of the host.</summary>
    private static T Build<T>(SceneObject host, Layout l, int depth, out SceneObject root) where T : FbNativeAdContentView, new()
    {
        var view = host.AddComponent<T>();
        root = Node(host, "ViewRoot", 0, 0);
        view.ViewRoot = root;
        var background = Sprite(root, "Background", "panel_inner", l.Width, l.Height, depth);
        if (view is FbNativeAdKitView kit) kit.BackgroundSprite = background;
        var iconObj = Node(root, "Icon", l.Icon.X, l.Icon.Y);
        view.IconTexture = Texture(iconObj, l.IconSize, l.IconSize, depth + 1);
        view.IconTextureButton = Clickable(iconObj, l.IconSize, l.IconSize);
        view.TitleLabel = Label(root, "Title", l.TitleSize, Ink, l.Title.X, l.Title.Y, depth + 1, l.TextWidth, UiAlignment.Left);
        view.MessageLabel = Label(root, "Social", l.SocialSize, Quiet, l.Title.X, l.SocialY, depth + 1, l.TextWidth, UiAlignment.Left);
        var cta = Node(root, "Action", l.Action.X, l.Action.Y);
        Sprite(cta, "Back", "button_green", (int)l.ActionSize.X, (int)l.ActionSize.Y, depth + 1);
        view.ActionButton = Clickable(cta, (int)l.ActionSize.X, (int)l.ActionSize.Y);
        view.ActionButtonLabel = Label(cta, "Label", l.ActionTextSize, Color.White, 0, 0, depth + 2, (int)l.ActionSize.X - 10, UiAlignment.Center);
        var choices = Node(root, "AdChoices", l.Choices.X, l.Choices.Y);
        view.AdChoicesTexture = Texture(choices, l.ChoicesSize, l.ChoicesSize, depth + 2);
        view.AdChoicesButton = Clickable(choices, l.ChoicesHit, l.ChoicesHit);
        return view;
    }

    private static SceneObject Node(SceneObject parent, string name, float x, float y)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    private static UiSprite Sprite(SceneObject parent, string name, string sprite, int w, int h, int depth)
    {
        var s = (name == "Back" ? parent : Node(parent, name, 0, 0)).AddComponent<UiSprite>();
        s.atlas = Assets.LoadAtlas(Atlas);
        s.sprite = sprite;
        s.width = w;
        s.height = h;
        s.depth = depth;
        return s;
    }

    private static UiTexture Texture(SceneObject o, int w, int h, int depth)
    {
        var t = o.AddComponent<UiTexture>();
        t.width = w;
        t.height = h;
        t.depth = depth;
        return t;
    }

    private static UiButton Clickable(SceneObject o, int w, int h)
    {
        var c = o.AddComponent<UiCollider>();
        c.size = new Vector2(w, h);
        return o.AddComponent<UiButton>();
    }

    private static UiLabel Label(SceneObject parent, string name, int size, Color color, float x, float y, int depth, int width, UiAlignment align)
        => Label(parent, name, "", size, color, x, y, depth, width, align);

    private static UiLabel Label(SceneObject parent, string name, string text, int size, Color color, float x, float y, int depth, int width, UiAlignment align)
    {
        var l = Node(parent, name, x, y).AddComponent<UiLabel>();
        l.fontSize = size;
        l.color = color;
        l.depth = depth;
        l.alignment = align;
        l.width = width;
        l.pivot = align == UiAlignment.Left ? UiPivot.Left : UiPivot.Center;
        l.overflow = UiOverflow.ClampContent;
        l.height = size + 8;
        l.text = text;
        return l;
    }
}
