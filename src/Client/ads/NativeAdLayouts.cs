using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Ads;

/// <summary>The layouts of the kit's native-ad views, built into a screen's object.</summary>
public static class NativeAdLayouts
{
    private const string Atlas = "KitAtlas/Common";
    private static readonly Color Ink = Color.FromHex(0x3B2A55FF), Quiet = Color.FromHex(0x7C6A8EFF);

    /// <summary>A cover view (600 wide): icon, title, social line, cover picture, call to action and the ad-choices mark.</summary>
    public static FbNativeAdCoverKit BuildCover(SceneObject host, int depth = 0)
    {
        var view = host.AddComponent<FbNativeAdCoverKit>();
        var root = Node(host, "ViewRoot", 0, 0);
        view.ViewRoot = root;
        view.BackgroundSprite = Sprite(root, "Background", "panel_inner", 600, 520, depth);
        var iconObj = Node(root, "Icon", -238, 190);
        view.IconTexture = Texture(iconObj, 96, 96, depth + 1);
        view.IconTextureButton = Clickable(iconObj, 96, 96);
        view.TitleLabel = Label(root, "Title", 34, Ink, -175, 212, depth + 1, 380, UiAlignment.Left);
        view.MessageLabel = Label(root, "Social", 24, Quiet, -175, 170, depth + 1, 380, UiAlignment.Left);
        var coverObj = Node(root, "Cover", 0, -20);
        view.CoverTexture = Texture(coverObj, 560, 293, depth + 1);
        view.CoverTextureButton = Clickable(coverObj, 560, 293);
        var cta = Node(root, "Action", 170, -215);
        Sprite(cta, "Back", "button_green", 220, 70, depth + 1);
        view.ActionButton = Clickable(cta, 220, 70);
        view.ActionButtonLabel = Label(cta, "Label", 30, Color.White, 0, 0, depth + 2, 210, UiAlignment.Center);
        Label(root, "AdTag", "Sponsored", 22, Quiet, -200, -215, depth + 1, 180, UiAlignment.Left);
        var choices = Node(root, "AdChoices", 272, 232);
        view.AdChoicesTexture = Texture(choices, 32, 32, depth + 2);
        view.AdChoicesButton = Clickable(choices, 40, 40);
        return view;
    }

    /// <summary>A banner-shaped view (660 by 140): icon, title, social line, call to action and the ad-choices mark.</summary>
    public static FbNativeAdBannerKit BuildBanner(SceneObject host, int depth = 0)
    {
        var view = host.AddComponent<FbNativeAdBannerKit>();
        var root = Node(host, "ViewRoot", 0, 0);
        view.ViewRoot = root;
        view.BackgroundSprite = Sprite(root, "Background", "panel_inner", 660, 140, depth);
        var iconObj = Node(root, "Icon", -265, 0);
        view.IconTexture = Texture(iconObj, 104, 104, depth + 1);
        view.IconTextureButton = Clickable(iconObj, 104, 104);
        view.TitleLabel = Label(root, "Title", 30, Ink, -195, 22, depth + 1, 300, UiAlignment.Left);
        view.MessageLabel = Label(root, "Social", 22, Quiet, -195, -22, depth + 1, 300, UiAlignment.Left);
        var cta = Node(root, "Action", 220, 0);
        Sprite(cta, "Back", "button_green", 170, 66, depth + 1);
        view.ActionButton = Clickable(cta, 170, 66);
        view.ActionButtonLabel = Label(cta, "Label", 28, Color.White, 0, 0, depth + 2, 160, UiAlignment.Center);
        var choices = Node(root, "AdChoices", 310, 50);
        view.AdChoicesTexture = Texture(choices, 28, 28, depth + 2);
        view.AdChoicesButton = Clickable(choices, 36, 36);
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
