using System.Collections;
using System.Globalization;
using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>What the mail, ranking, option and account popups share: rows, item icons, links and the sign-in step.</summary>
public static class MailKit
{
    /// <summary>The text of a label on an object (or on the child at a path under it).</summary>
    public static void Text(SceneObject? obj, string text) => PopupTweens.SetText(obj, text);
    public static void Text(SceneObject? root, string path, string text) => PopupTweens.SetText(root?.Find(path), text);
    public static string TextOf(SceneObject? obj) => obj?.GetComponent<UiLabel>()?.text ?? "";
    public static void Show(SceneObject? obj, bool shown) => obj?.SetActive(shown);
    public static bool Shown(SceneObject? obj) => obj != null && obj.IsAlive() && obj.ActiveInHierarchy;

    public static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
    public static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    public static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>A copy of a row template under a table, with the table's scale, hidden until filled.</summary>
    public static SceneObject? MakeRow(Template? template, SceneObject? table, string name)
    {
        if (template == null || table == null || !table.IsAlive()) return null;
        var row = template.Instantiate(table);
        row.Name = name;
        row.Transform.LocalScale = table.Transform.LocalScale;
        row.SetActive(false);
        return row;
    }

    /// <summary>Lays a table's rows out again and puts its scroll view back to the start.</summary>
    public static void Relayout(SceneObject? table, SceneObject? panel)
    {
        table?.GetComponent<UiLayoutGroup>()?.Reposition();
        panel?.GetComponent<UiScrollView>()?.ResetPosition();
    }

    /// <summary>A button's click list (a button, or else a trigger) with one code action in it.</summary>
    public static void OnClick(SceneObject? obj, Action action)
    {
        var list = PopupTweens.ClickList(obj);
        list?.Clear();
        list?.Add(new EventDelegate(action));
    }

    public const string AttachError = "Design_AttachSlot 에러 {서버와 클라간 아이템 테이블 불일치 [id:";

    /// <summary>
    /// The item-table row of an attachment or reward key: "gold", "gem", "heart" are rows 0 to 2; a decimal id is
    /// looked up (a missing one is logged); anything else has none. -1 when there is no row.
    /// </summary>
    public static int ItemRow(string key)
    {
        switch (key)
        {
            case "gold": return (int)TABLE_ITEM_Y.GOLD;
            case "gem": return (int)TABLE_ITEM_Y.GEM;
            case "heart": return (int)TABLE_ITEM_Y.HEART;
        }
        if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) return -1;
        int row = STM.Table_FindRow("item", (int)TABLE_ITEM_X.ID, N(id));
        if (row < 0) Log.Error(AttachError + key + "]}");
        return row;
    }

    public static string ItemName(int row) => STM.Table_Text("item", (int)TABLE_ITEM_X.NAME_ID, row);

    /// <summary>Shows the item's icon on a sprite: the atlas of the item table's row and its sprite name.</summary>
    public static void ItemIcon(SceneObject? spriteObj, int row)
    {
        var sprite = spriteObj?.GetComponent<UiSprite>();
        if (sprite == null) return;
        sprite.atlas = Assets.LoadAtlas("KitAtlas/" + STM.Table_Text("item", (int)TABLE_ITEM_X.ATLAS, row));
        sprite.spriteName = STM.Table_Text("item", (int)TABLE_ITEM_X.ICON, row);
    }

    // ---- links that come from the server ----

    /// <summary>
    /// A web link made from a host-and-path text of a mail ("http://" + value), or none when the result is not a
    /// plain web address: a mail's text must not turn into a local file, a script or another program's link.
    /// </summary>
    public static string? WebLink(string value)
    {
        if (string.IsNullOrWhiteSpace(value) || value.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return null;
        var url = "http://" + value;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp || u.Host.Length == 0 || u.UserInfo.Length > 0) return null;
        return url;
    }

    /// <summary>Whether a store id names a title with a store page (not empty, not announced as coming soon).</summary>
    public static bool HasStorePage(string? id) => !string.IsNullOrEmpty(id) && id.IndexOf("comingsoon", StringComparison.OrdinalIgnoreCase) < 0;

    /// <summary>The store page of a title, its id escaped so that it cannot add parameters of its own.</summary>
    public static string StoreLink(string id, bool iPhone, string appStoreHost, string referrer)
        => iPhone
            ? "https://" + appStoreHost + "/app/id" + Uri.EscapeDataString(id)
            : "market://details?id=" + Uri.EscapeDataString(id) + "&referrer=ow_" + referrer;

    // ---- sign-in of the platform services ----

    public const string SocialFailTag = "ok_소셜_연동실패";

    /// <summary>Signs in to a service, hands the result to the completion and reports a failure to the popup's callback.</summary>
    public static IEnumerator ProcessStartAuth(ServiceType type, Action<AuthResult>? completeAction, Action<string> callBack)
    {
        var result = new AuthResult();
        var platform = PlatformServices.Platform;
        if (platform != null) yield return platform.ProcessAuth(type, result);
        completeAction?.Invoke(result);
        if (!result.IsSuccess) callBack(SocialFailTag);
    }

    /// <summary>The social-link failure dialog.</summary>
    public static void SocialFailed(Component sender) => STM.PopupOk(sender, sender.Transform, "연결 실패", "소셜 연동에 실패했습니다.", null, null);

    /// <summary>The part of a dialog's answer before its first '|', logged as it arrives.</summary>
    public static string Tag(string? answer)
    {
        Log.Info("CallBack: " + answer);
        if (string.IsNullOrEmpty(answer)) return "";
        int bar = answer.IndexOf('|');
        return bar < 0 ? answer : answer[..bar];
    }
}

/// <summary>The progress saves a popup makes (plays left, slow-play items), run as tasks on the popup's object.</summary>
public sealed class PopupProgressSaver : BaseNetWorkCall
{
    public static PopupProgressSaver On(SceneObject obj) => obj.GetComponent<PopupProgressSaver>() ?? obj.AddComponent<PopupProgressSaver>();
}
