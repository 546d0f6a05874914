using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Ads;

/// <summary>The framed card with a caption on top that the menu's promotion widgets sit in.</summary>
internal static class PromoCard
{
    public const int Caption = 34, Margin = 10;
    private static readonly Color CaptionInk = Color.FromHex(0x6A3F1FFF);

    /// <summary>
    /// A card around a view of a size centred on the object, with the caption (a text of the lang table) above the
    /// view; returns the object of a clipped panel of the view's size for the content.
    /// </summary>
    public static SceneObject Build(SceneObject o, int viewWidth, int viewHeight, string caption, int depth)
    {
        var atlas = Assets.LoadAtlas("KitAtlas/Common");
        var card = new SceneObject("Card");
        card.SetParent(o, false);
        card.Transform.LocalPosition = new Vector3(0, Caption / 2f, 0);
        var frame = card.AddComponent<UiSprite>();
        frame.atlas = atlas;
        frame.sprite = "panel";
        frame.width = viewWidth + 2 * Margin;
        frame.height = viewHeight + 2 * Margin + Caption;
        frame.depth = depth;
        var captionObj = new SceneObject("Caption");
        captionObj.SetParent(o, false);
        captionObj.Transform.LocalPosition = new Vector3(0, viewHeight / 2f + Margin + Caption / 2f - 4, 0);
        var label = captionObj.AddComponent<UiLabel>();
        label.fontSize = 24;
        label.color = CaptionInk;
        label.alignment = UiAlignment.Center;
        label.width = viewWidth + 2 * Margin;
        label.depth = depth + 1;
        // The caption in the player's language, smaller where it would run past the card.
        Toolkit.PopupTweens.SetTextFitting(captionObj, Toolkit.STM.Trans(caption), viewWidth + 2 * Margin, label.fontSize);
        var panelObj = new SceneObject("Scroll");
        panelObj.SetParent(o, false);
        var panel = panelObj.AddComponent<UiPanel>();
        panel.depth = depth + 1;
        panel.clipping = true;
        panel.baseClipRegion = new Vector4(0, 0, viewWidth, viewHeight);
        return panelObj;
    }

    /// <summary>Shows the card's frame and caption only while it has a row to show, so that no empty card stands on the screen.</summary>
    public static void ShowFrame(SceneObject o, bool anyRow)
    {
        foreach (var name in new[] { "Card", "Caption" })
            if (o.Transform.Find(name)?.SceneObject is { } part && part.ActiveSelf != anyRow) part.SetActive(anyRow);
    }

    public static bool AnyShown(Dictionary<string, SceneObject>.ValueCollection rows)
    {
        foreach (var r in rows) if (r.IsAlive() && r.ActiveSelf) return true;
        return false;
    }

    public static bool AnyShown(List<KeyValuePair<string, SceneObject>> rows)
    {
        foreach (var (_, r) in rows) if (r.IsAlive() && r.ActiveSelf) return true;
        return false;
    }

    /// <summary>A clickable row of a picture: a clear sprite and click area of the row's size with a "poster" child.</summary>
    public static SceneObject Row(SceneObject table, string name, int width, int height)
    {
        var row = new SceneObject(name);
        row.SetParent(table, false);
        var bg = row.AddComponent<UiSprite>();
        bg.atlas = Assets.LoadAtlas("KitAtlas/Common");
        bg.sprite = "white";
        bg.color = Color.FromHex(0xFFFFFF00);
        bg.width = width;
        bg.height = height;
        row.AddComponent<UiCollider>().size = new Vector2(width, height);
        var poster = new SceneObject("poster");
        poster.SetParent(row, false);
        var tex = poster.AddComponent<UiTexture>();
        tex.width = width;
        tex.height = height;
        tex.depth = 1;
        return row;
    }
}
