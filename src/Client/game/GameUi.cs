using System.Numerics;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Game;

/// <summary>Small builders for the game's screens on the widget kit (design space 720 x 1280, y up, centred).</summary>
public static class GameUi
{
    public const string KitAtlasPath = "KitAtlas/Common";
    // Through the asset cache each time: the atlas a scene's preparation decoded is the one drawn.
    public static Atlas? Kit => Assets.LoadAtlas(KitAtlasPath, warn: false);
    public static Atlas? Gameplay => Assets.LoadAtlas(GameSprites.AtlasPath, warn: false);

    public static SceneObject Node(SceneObject? parent, string name, Vector2 pos, float z = 0)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, worldPositionStays: false);
        o.Transform.LocalPosition = new Vector3(pos, z);
        return o;
    }

    public static UiRoot Root(string name, int order)
    {
        var o = new SceneObject(name);
        var root = o.AddComponent<UiRoot>();
        root.order = order;
        return root;
    }

    public static UiPanel Panel(SceneObject o, int depth)
    {
        var p = o.AddComponent<UiPanel>();
        p.depth = depth;
        return p;
    }

    public static UiSprite Sprite(SceneObject? parent, string name, string sprite, int w, int h, Vector2 pos, Color color, int depth = 0, Atlas? atlas = null)
    {
        var o = Node(parent, name, pos);
        var s = o.AddComponent<UiSprite>();
        s.atlas = atlas ?? Kit;
        s.sprite = sprite;
        s.type = UiSpriteType.Sliced;
        s.width = w; s.height = h;
        s.color = color;
        s.depth = depth;
        return s;
    }

    public static UiLabel Label(SceneObject? parent, string name, string text, int size, Vector2 pos, Color color, int depth = 5, UiPivot pivot = UiPivot.Center, int width = 600)
    {
        var o = Node(parent, name, pos);
        var l = o.AddComponent<UiLabel>();
        l.text = text;
        l.fontSize = size;
        l.color = color;
        l.depth = depth;
        l.pivot = pivot;
        l.width = width;
        l.height = size + 8;
        l.alignment = pivot switch { UiPivot.Left or UiPivot.TopLeft or UiPivot.BottomLeft => UiAlignment.Left, UiPivot.Right or UiPivot.TopRight or UiPivot.BottomRight => UiAlignment.Right, _ => UiAlignment.Center };
        return l;
    }

    /// <summary>A popup's title on its purple header: white over a soft dark shadow, as every title reads.</summary>
    public static UiLabel Title(SceneObject parent, string text, int size, Vector2 pos, int depth)
    {
        var shadow = Label(parent, "Label_TitleShadow", text, size, pos + new Vector2(2, -3), Color.FromRgb(40, 20, 70, 150), depth);
        var title = Label(parent, "Label_Title", text, size, pos, Color.White, depth + 1);
        title.SceneObject.AddComponent<TextFollower>().Copy = shadow;
        GameText.Localize(title);
        return title;
    }

    /// <summary>A button face with a caption; a click calls the named method of the target.</summary>
    public static UiButton Button(SceneObject parent, string name, string face, string caption, int w, int h, Vector2 pos, Component target, string method, int depth = 10, int fontSize = 34)
    {
        var bg = Sprite(parent, name, face, w, h, pos, Color.White, depth);
        bg.SceneObject.AddComponent<UiCollider>();
        var b = bg.SceneObject.AddComponent<UiButton>();
        b.onClick.Add(new EventDelegate { Target = target, Method = method });
        // White reads on the coloured faces; the light grey face takes dark ink.
        if (caption.Length > 0) GameText.Localize(Label(bg.SceneObject, "Label", caption, fontSize, new Vector2(0, 4), face == "button_gray" ? Ink : Color.White, depth + 1, width: w - 16));
        return b;
    }

    public const string OfflineIconPath = "templates/game/OfflineIcon";

    /// <summary>Guards a button that needs the server: dimmed, disabled and marked with the offline icon while offline.</summary>
    public static ScriptOfflineGuard OfflineGuard(SceneObject button)
    {
        var guard = button.AddComponent<ScriptOfflineGuard>();
        guard.m_Icon = OfflineIconPath;
        return guard;
    }

    /// <summary>A full-screen dimmed background that takes touches, so what lies under a popup cannot be pressed.</summary>
    public static UiSprite Shade(SceneObject parent, float alpha = 0.6f)
    {
        var s = Sprite(parent, "Shadow", "shade", 2000, 2000, Vector2.Zero, new Color(0, 0, 0, alpha), 0);
        // It grows with windows wider or taller than it, so the game under a popup is dimmed to every edge.
        s.SceneObject.AddComponent<UiCoverWindow>().size = new Vector2(2000, 2000);
        s.SceneObject.AddComponent<UiCollider>();
        s.SceneObject.AddComponent<UiEventTrigger>();
        return s;
    }

    /// <summary>Keeps a shadow copy showing the same text as the label on this object.</summary>
    public sealed class TextFollower : Component
    {
        public UiLabel? Copy;
        protected override void LateUpdate()
        {
            if (Copy != null && GetComponent<UiLabel>() is { } l && Copy.text != l.text) Copy.text = l.text;
        }
    }

    public static readonly Color Cream = Color.FromRgb(255, 248, 232);
    public static readonly Color Ink = Color.FromRgb(74, 52, 86);
    public static readonly Color Gold = Color.FromRgb(255, 206, 84);
    /// <summary>The dark pill under small counts and captions on coloured faces.</summary>
    public static readonly Color Pill = Color.FromRgb(40, 20, 70, 215);
}
