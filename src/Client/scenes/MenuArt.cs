/*
 * Turns atlas sprites, textures and text into placed widgets, so that the scene layouts share one
 * way of creating nodes, setting depths and binding taps. The widget builders start from Node;
 * Button combines Sprite, Label and Translated. The caller chooses the depth, and composite
 * widgets also use the next few values above it, so overlapping neighbours need room between their
 * depths. LabelShadow then keeps a label's shadow in step with the front label on each LateUpdate.
 */
using System.Numerics;
using Tressvane.Client.Framework;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Scenes;

/// <summary>Builds the scenes' widgets from the kit's art: nodes, sprites, labels with a soft shadow, buttons bound by name.</summary>
public static class MenuArt
{
    public const string CommonAtlas = "KitAtlas/Common";
    public const string ItemAtlas = "KitAtlas/Item";

    public static readonly Color Ink = Color.FromRgb(74, 44, 110);
    public static readonly Color Cream = Color.FromRgb(255, 250, 238);
    public static readonly Color Gold = Color.FromRgb(255, 206, 84);
    public static readonly Color Shadow = Color.FromRgb(40, 20, 70, 150);

    /// <summary>
    /// Asked from Assets on each access and possibly null; Sprite hands the result to the widget
    /// unchecked.
    /// </summary>
    public static Atlas? Common => Assets.LoadAtlas(CommonAtlas);
    public static Atlas? Items => Assets.LoadAtlas(ItemAtlas);

    /// <summary>
    /// A null parent leaves the node without one. The position is set after parenting, so x, y and
    /// z are offsets from the parent.
    /// </summary>
    public static SceneObject Node(SceneObject? parent, string name, float x = 0, float y = 0, float z = 0)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    public static UiPanel Panel(SceneObject parent, string name, int depth, float z = 0)
    {
        var p = Node(parent, name, 0, 0, z).AddComponent<UiPanel>();
        p.depth = depth;
        return p;
    }

    public static UiSprite Sprite(SceneObject parent, string name, Atlas? atlas, string sprite, int w, int h, int depth, float x = 0, float y = 0, Color? color = null)
    {
        var s = Node(parent, name, x, y).AddComponent<UiSprite>();
        s.atlas = atlas;
        s.sprite = sprite;
        s.width = w; s.height = h;
        s.depth = depth;
        // Without a color the component keeps its own default tint.
        if (color != null) s.color = color.Value;
        return s;
    }

    public static UiTexture Picture(SceneObject parent, string name, string texturePath, int w, int h, int depth, float x = 0, float y = 0)
    {
        var t = Node(parent, name, x, y).AddComponent<UiTexture>();
        t.mainTexture = Assets.LoadTexture(texturePath);
        t.width = w; t.height = h;
        t.depth = depth;
        return t;
    }

    /// <summary>A label with a shadow copy just behind it; the front label is returned.</summary>
    public static UiLabel Label(SceneObject parent, string name, string text, int size, int depth, float x = 0, float y = 0, Color? color = null, bool shadow = true, int width = 0)
    {
        // The front label sits on this node and the shadow on a child of it, so moving or hiding
        // the node takes both along, and the returned label's Parent is still the caller's parent.
        var node = Node(parent, name, x, y);
        if (shadow)
        {
            var back = Node(node, "Shadow", 2, -3).AddComponent<UiLabel>();
            Setup(back, text, size, depth, Shadow, width);
            node.AddComponent<LabelShadow>().Back = back;
        }
        var front = node.AddComponent<UiLabel>();
        // The front label takes depth + 1, so a call with depth 10 uses 10 for the shadow and 11
        // for the text. Without a shadow the text still lands on 11.
        Setup(front, text, size, depth + 1, color ?? Color.White, width);
        return front;
    }

    private static void Setup(UiLabel l, string text, int size, int depth, Color color, int width)
    {
        l.fontSize = size;
        l.depth = depth;
        l.color = color;
        l.alignment = UiAlignment.Center;
        // A positive width holds the text to one line in a box 8 higher than the font size, 38 for
        // size 30. Zero means no limit, and the label grows with its text.
        if (width > 0) { l.overflow = UiOverflow.ClampContent; l.maxLineCount = 1; l.width = width; l.height = size + 8; }
        else l.overflow = UiOverflow.ResizeFreely;
        l.text = text;
    }

    /// <summary>A sliced button of the kit that calls <paramref name="method"/> on <paramref name="target"/> when tapped.</summary>
    public static UiButton Button(SceneObject parent, string name, string sprite, int w, int h, int depth, float x, float y, Component target, string method, string? text = null, int textSize = 34)
    {
        var bg = Sprite(parent, name, Common, sprite, w, h, depth, x, y);
        bg.type = UiSpriteType.Sliced;
        var b = bg.AddComponent<UiButton>();
        // The handler is bound by its name as a string; passing it with nameof keeps it in step
        // when the method is renamed.
        b.onClick.Add(new EventDelegate(target, method));
        // The caption gets the button's width less 24, so 376 on a button 400 wide. At 24 or less
        // no positive width would remain and Setup would drop the limit. Shadow and text use depth
        // + 2 and depth + 3.
        if (text != null) Translated(Label(bg.SceneObject, "Label", text, textSize, depth + 2, 0, 4, width: w - 24));
        return b;
    }

    /// <summary>A label whose caption is shown in the player's language (its shadow follows).</summary>
    public static UiLabel Translated(UiLabel label)
    {
        label.SceneObject.AddComponent<LocalizationLabelExtension>();
        return label;
    }

    /// <summary>Makes a drawn part (a plate, a pill) a button that calls the menu.</summary>
    public static UiButton Tappable(UiWidget part, Component target, string method)
    {
        // The button goes on the widget's own node and changes nothing about its look. Returning
        // it lets callers attach more to the same node, such as an offline guard.
        var b = part.AddComponent<UiButton>();
        b.onClick.Add(new EventDelegate(target, method));
        return b;
    }

    /// <summary>A sprite animation of the package drawn inside a panel.</summary>
    public static VESK_SPRITE_ANI Animation(SceneObject parent, string name, string file, int animation, int depth, float x, float y, bool loop, float scale = 1)
    {
        var o = Node(parent, name, x, y);
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        var ani = o.AddComponent<VESK_SPRITE_ANI>();
        ani.m_isNGUI = true;
        ani.m_isLoop = loop;
        ani.SetSprite(file);
        ani.SetDepth(depth);
        ani.SetAnimation(animation);
        return ani;
    }

    /// <summary>A gentle endless bob.</summary>
    public static void Bob(SceneObject o, float dy, float seconds)
    {
        var t = o.AddComponent<TweenPosition>();
        // Both ends are taken from where the node stands now, so place it before calling this.
        t.from = o.Transform.LocalPosition;
        t.to = o.Transform.LocalPosition + new Vector3(0, dy, 0);
        t.duration = seconds;
        t.style = UiTweener.Style.PingPong;
        t.method = UiTweener.Method.EaseInOut;
    }

    /// <summary>A gentle endless pulse.</summary>
    public static void Pulse(SceneObject o, float scale, float seconds)
    {
        var t = o.AddComponent<TweenScale>();
        // The pulse starts from scale 1 whatever scale the node has, so it suits nodes left at
        // their natural size. With 1.05 and 0.8 a button grows by 5 percent in 0.8 seconds and
        // shrinks back in the same time.
        t.from = Vector3.One;
        t.to = new Vector3(scale, scale, 1);
        t.duration = seconds;
        t.style = UiTweener.Style.PingPong;
        t.method = UiTweener.Method.EaseInOut;
    }
}

/// <summary>Keeps a label's shadow copy showing the same text.</summary>
public sealed class LabelShadow : Component
{
    public UiLabel? Back;
    private UiLabel? _front;

    protected override void LateUpdate()
    {
        // Looked up on first use, because Label adds this component before the front label exists.
        _front ??= GetComponent<UiLabel>();
        if (_front == null || Back == null) return;
        // Only text, font size and the enabled flag are carried over; a color, width or alignment
        // changed after building does not reach the shadow. Comparing first avoids writing to the
        // shadow when nothing has changed.
        if (Back.text != _front.text) Back.text = _front.text;
        if (Back.fontSize != _front.fontSize) Back.fontSize = _front.fontSize;
        bool on = _front.Enabled;
        if (Back.Enabled != on) Back.Enabled = on;
    }
}
