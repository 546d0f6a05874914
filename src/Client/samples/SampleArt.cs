using Tressvane.Client.Scenes;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Samples;

/// <summary>The pieces every sample screen is built from: the backdrop with its panels, a title plate and text fields.</summary>
internal static class SampleArt
{
    public const int PopupDepth = 50;

    /// <summary>The UI root, the world backdrop and the main panel; the popup layer comes last, above everything.</summary>
    public static (SceneObject Main, SceneObject PopupParent) Screen(SceneObject root, string title, string backdrop = "gameplay_bg")
    {
        root.AddComponent<UiRoot>();
        var back = MenuArt.Panel(root, "Panel_Back", 0).SceneObject;
        MenuArt.Picture(back, "Backdrop", "Texture/map/" + backdrop, 1440, 2880, 0).AddComponent<UiCoverWindow>().size = new System.Numerics.Vector2(1440, 2880);
        var main = MenuArt.Panel(root, "Panel_Main", 10, -1).SceneObject;
        var plate = MenuArt.Sprite(main, "TitlePlate", MenuArt.Common, "header", 560, 96, 2, 0, 570);
        plate.type = UiSpriteType.Sliced;
        MenuArt.Label(plate.SceneObject, "Label_Title", title, 40, 4, 0, 4, width: 520);
        var popupParent = MenuArt.Panel(root, "PopupParent", PopupDepth, -10).SceneObject;
        return (main, popupParent);
    }

    /// <summary>A soft card behind a group of controls.</summary>
    public static SceneObject Card(SceneObject parent, string name, int w, int h, float x, float y)
    {
        var card = MenuArt.Sprite(parent, name, MenuArt.Common, "panel", w, h, 1, x, y, Color.FromRgb(255, 255, 255, 235));
        card.type = UiSpriteType.Sliced;
        return card.SceneObject;
    }

    /// <summary>A one-line text field with a hint.</summary>
    public static UiInput Input(SceneObject parent, string name, string hint, int w, int h, int depth, float x, float y, bool multiLine = false)
    {
        var box = MenuArt.Sprite(parent, name, MenuArt.Common, "input_box", w, h, depth, x, y);
        box.type = UiSpriteType.Sliced;
        var label = MenuArt.Node(box.SceneObject, "Label").AddComponent<UiLabel>();
        label.fontSize = 28;
        label.depth = depth + 1;
        label.color = MenuArt.Ink;
        label.alignment = UiAlignment.Center;
        label.overflow = UiOverflow.ClampContent;
        label.width = w - 24;
        label.height = h - 12;
        label.text = hint;
        var input = box.AddComponent<UiInput>();
        input.label = label;
        input.multiLine = multiLine;
        input.defaultText = hint;
        return input;
    }
}
