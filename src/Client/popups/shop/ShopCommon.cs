using System.Globalization;
using System.Text.Json.Nodes;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>A price by the shop's rule: the first of gem, gold and heart that is 1 or more, with its currency row.</summary>
public readonly record struct ShopPrice(int Amount, TABLE_ITEM_Y Currency);

/// <summary>What the shop, inventory, gacha and reward popups share: item-table look-ups, prices, rows, links.</summary>
public static class ShopCommon
{
    public const string ItemTable = "item";

    public static string MismatchLog(string prefix, string id) => prefix + " 에러 {서버와 클라간 아이템 테이블 불일치 [id:" + id + "]}";

    /// <summary>The item table row of an id text ("gold", "gem", "heart" or a number), −1 when none.</summary>
    public static int ItemRow(string id) => STM.Table_FindRow(ItemTable, (int)TABLE_ITEM_X.ID, id);

    public static string ItemText(TABLE_ITEM_X column, int row) => STM.Table_Text(ItemTable, (int)column, row);

    /// <summary>Puts an item row's icon on a sprite: the atlas "KitAtlas/"+ATLAS (none when missing) and the sprite ICON.</summary>
    public static void SetIcon(SceneObject? obj, int row)
    {
        var sprite = obj?.GetComponent<UiSprite>();
        if (sprite == null || row < 0) return;
        sprite.atlas = Assets.LoadAtlas("KitAtlas/" + ItemText(TABLE_ITEM_X.ATLAS, row));
        sprite.spriteName = ItemText(TABLE_ITEM_X.ICON, row);
    }

    /// <summary>
    /// The item rows a draw's result text names, in order and each once: pieces split at line breaks and commas,
    /// each an item's name with its count ("스토리 펜 x2") or an item key with its count ("1001:2").
    /// </summary>
    public static List<int> PrizeRows(string text, int max)
    {
        var rows = new List<int>();
        foreach (var raw in (text ?? "").Split('\n', ',', '\r'))
        {
            var piece = raw.Trim();
            if (piece.Length == 0) continue;
            int colon = piece.IndexOf(':');
            int row = colon > 0 ? ItemRow(piece[..colon].Trim())
                : STM.Table_FindRow(ItemTable, (int)TABLE_ITEM_X.NAME_ID, s_count.Replace(piece, ""));
            if (row >= 0 && !rows.Contains(row)) rows.Add(row);
            if (rows.Count == max) break;
        }
        return rows;
    }

    private static readonly System.Text.RegularExpressions.Regex s_count = new(@"\s*[x×]\s*\d+$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>The price rule over a record's "buy_gem", "buy_gold", "buy_heart"; none when no value is 1 or more.</summary>
    public static ShopPrice? PriceOf(JsonNode? record)
    {
        if (record == null) return null;
        if (Int(record["buy_gem"]) >= 1) return new ShopPrice(Int(record["buy_gem"]), TABLE_ITEM_Y.GEM);
        if (Int(record["buy_gold"]) >= 1) return new ShopPrice(Int(record["buy_gold"]), TABLE_ITEM_Y.GOLD);
        if (Int(record["buy_heart"]) >= 1) return new ShopPrice(Int(record["buy_heart"]), TABLE_ITEM_Y.HEART);
        return null;
    }

    /// <summary>A JSON number (or a number written as text); 0 for anything else or nothing.</summary>
    public static int Int(JsonNode? v)
    {
        if (v is not JsonValue jv) return 0;
        if (jv.TryGetValue(out int i)) return i;
        if (jv.TryGetValue(out long l)) return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
        if (jv.TryGetValue(out double d)) return (int)d;
        if (jv.TryGetValue(out string? s) && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out i)) return i;
        if (jv.TryGetValue(out bool b)) return b ? 1 : 0;
        return 0;
    }

    /// <summary>A JSON flag: true, a non-zero number, or the text "true"/"1".</summary>
    public static bool Bool(JsonNode? v)
    {
        if (v is not JsonValue jv) return false;
        if (jv.TryGetValue(out bool b)) return b;
        if (jv.TryGetValue(out string? s)) return s is "true" or "True" or "1";
        return Int(v) != 0;
    }

    /// <summary>A key that must be there: its text, or an error naming the key.</summary>
    public static string Text(JsonNode record, string key)
        => record[key] is { } v ? (v is JsonValue jv && jv.TryGetValue(out string? s) ? s : v.ToJsonString()) : throw new KeyNotFoundException("no \"" + key + "\"");

    public static int RequiredInt(JsonNode record, string key)
        => record[key] != null ? Int(record[key]) : throw new KeyNotFoundException("no \"" + key + "\"");

    /// <summary>The number held of an item: the counts of every inventory entry of that id added up.</summary>
    public static int OwnedCount(JsonNode? inventory, int id)
        => inventory?["item_list"] is JsonArray list ? HeldCount(list, id) : 0;

    /// <summary>
    /// The counts of the entries of one id added up. An entry below 1 holds nothing (a server's negative count
    /// must never become a negative sale), and the sum stops at the largest integer instead of wrapping.
    /// </summary>
    public static int HeldCount(IEnumerable<JsonNode?> entries, int id)
    {
        long sum = 0;
        foreach (var e in entries)
            if (e != null && Int(e["id"]) == id) sum += Math.Max(0, Int(e["count"]));
        return (int)Math.Min(sum, int.MaxValue);
    }

    /// <summary>A fresh copy of a row template put under a table with the table's scale, named "Item_"+name (not yet shown).</summary>
    public static SceneObject MakeRow(SceneObject row, SceneObject table, string name)
    {
        row.SetParent(table, false);
        row.Transform.LocalScale = table.Transform.LocalScale;
        row.Name = "Item_" + name;
        return row;
    }

    /// <summary>A child popup under its opener: the opener's scale, one step in front, ten panel-depth steps above.</summary>
    public static SceneObject? MakeChildPopup(Template? template, Component opener)
    {
        if (template == null) { Log.Error(opener.GetType().Name + ": no child popup template"); return null; }
        var obj = template.Instantiate();
        obj.SetParent(opener.SceneObject, false);
        obj.Transform.LocalScale = opener.Transform.LocalScale;
        obj.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, -1);
        var panel = obj.GetComponent<UiPanel>();
        if (panel != null) panel.depth = (opener.SceneObject.GetComponentInParent<UiPanel>()?.depth ?? 0) + STM.PopupDepthStep;
        obj.SetActive(true);
        return obj;
    }

    public static void SetLabel(SceneObject? parent, string path, string text) => PopupTweens.SetText(parent?.Find(path), text);

    public static string LabelText(SceneObject? parent, string path) => parent?.Find(path)?.GetComponent<UiLabel>()?.text ?? "";

    public static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Lays a list out again and scrolls it back to its start.</summary>
    public static void Relayout(SceneObject? table, SceneObject? panel)
    {
        table?.GetComponent<UiLayoutGroup>()?.Reposition();
        panel?.GetComponent<UiScrollView>()?.ResetPosition();
    }

    /// <summary>
    /// Links that came from the server open only as web pages or store pages: any other scheme (a file, a
    /// program, a script) would be handed to the desktop's opener.
    /// </summary>
    public static bool IsOpenableLink(string? url)
        => !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps || u.Scheme == "market");

    /// <summary>Opens a server-given link when it is a web or store link; true when opened.</summary>
    public static bool OpenServerLink(string? url)
    {
        if (!IsOpenableLink(url))
        {
            Log.Warning("server link not opened (not a web or store link): " + url);
            return false;
        }
        Platform.OpenUrl(url!.Trim());
        return true;
    }
}

/// <summary>What a request that grants gems came to, for the dialogs that follow it.</summary>
public static class GemCredit
{
    /// <summary>The server answered the grant without an error.</summary>
    public static bool Granted(Net_ST.QueueObj slot) => slot.m_life == Net_ST.QueueObj.LIFE.ANSWERED && slot.IsError == Net_ST.QueueObj.ERR_TYPE.NONE;

    /// <summary>The standard notice of a grant that did not come through (refused, unknown and read back, or never answered).</summary>
    public static void Notice(Component host, Net_ST.QueueObj slot) => STM.Default_Event(host, host.Transform, slot.m_netType, slot.m_msg_receive);
}

/// <summary>
/// Credits the offerwall's spent currency as gems for the whole process. The offerwall manager spends the
/// player's whole balance when its content closes; the credit must not depend on a shop still being open then,
/// or the spent balance would be lost. The open lobby shop, if any, shows the dialog.
/// </summary>
public static class OfferwallCredit
{
    private static ScriptEventSystem? s_registeredOn;
    private static readonly ScriptNet s_sender = new();

    /// <summary>The shop that shows the credit dialog while it is open.</summary>
    internal static Component? DialogHost;

    /// <summary>Listens on the current event bus (once per bus).</summary>
    public static void Ensure()
    {
        var bus = G.EventSystem;
        if (ReferenceEquals(s_registeredOn, bus)) return;
        s_registeredOn = bus;
        bus.RegisterListener<OnSpendTapjoyCurrency>(OnSpend);
    }

    /// <summary>
    /// The credit of one confirmed spend of n: the gems added on the server, then the wallet refreshed. The dialog
    /// follows the server's answer (the credit goes out once; an unknown outcome is read back, never guessed).
    /// </summary>
    public static void OnSpend(OnSpendTapjoyCurrency payload)
    {
        int n = payload.Balance;
        if (n == 0) return;
        string t = string.Format(CultureInfo.InvariantCulture, "{0}Jewel", n);
        var net = Net_ST.I;
        var credit = net.Call_PrivateValAdd(s_sender, "gem", n);
        net.Call_InvenMoney(s_sender);
        Log.Info("탭조이 차감" + " :: " + t);
        credit.Then(c =>
        {
            if (!Component.IsAlive(DialogHost)) return;
            if (GemCredit.Granted(c)) STM.PopupOk(DialogHost, DialogHost!.Transform, "탭조이 차감", t, null, null);
            else GemCredit.Notice(DialogHost!, c);
        });
    }

    internal static void Reset() { s_registeredOn = null; DialogHost = null; }
}

/// <summary>
/// A request sent and not yet ended: while it is pending the same button sends nothing more. The guard lasts as long
/// as the request lives in the queue or its outcome is being read back, and no longer: every request ends (its tries
/// and its wait for a link are bounded), so a reply that never comes does not lock the button for good.
/// </summary>
public sealed class PendingRequest
{
    public Net_ST.QueueObj? Slot { get; private set; }

    public bool IsPending => Slot is { IsLive: true };
    public void Start(Net_ST.QueueObj slot) => Slot = slot;
    public void Done() => Slot = null;

    /// <summary>Whether the reply being delivered now belongs to this request.</summary>
    public bool IsMine => Slot != null && ReferenceEquals(Net_ST.I.Delivering, Slot);

    /// <summary>Whether a reply of this type ends the wait without an answer (errors, a lost connection).</summary>
    public static bool EndsWait(MSG_TYPE type) => (int)type >= 1000 || type is MSG_TYPE.CONNECT_BREAK or MSG_TYPE.SOCKET_TIMEOUT or MSG_TYPE.REQUEST_UNKNOWN;

    /// <summary>
    /// Takes a reply to the popup: true when it is the awaited one (the wait is over); any other type goes to
    /// the standard error popups over the popup, and ends the wait when it is this request's failure. The socket's
    /// state reports answer nothing.
    /// </summary>
    public bool Answered(MSG_TYPE type, MSG_TYPE awaited, Component popup, MSG_paser? msg)
    {
        if (MsgKinds.IsReport(type)) return false;
        if (type == awaited) { Done(); return true; }
        if (EndsWait(type) && IsMine) Done();
        STM.Default_Event(popup, popup.Transform, type, msg);
        return false;
    }
}
