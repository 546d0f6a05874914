using System.Collections;
using System.Globalization;
using System.Numerics;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Ads;

/// <summary>
/// A scrollable list of small event banners: the server's "event_urls" value asked for as the small list, each
/// row a downloaded picture at its own height that opens its link when clicked. Pictures are kept for the life of
/// the process in the connection's event pictures, which the shop popups share.
/// </summary>
public sealed class WidgetBanner : Component, NetEventReceiver
{
    public const string Request = "event_urls|small";

    public SceneObject? m_item_panel, m_item_table, m_item_rowObj;
    public readonly Dictionary<string, SceneObject> m_dicRow = new();
    public readonly Dictionary<string, string> m_dicProduct = new();
    public bool m_tableRepaint;
    /// <summary>Makes a row like the template under the table, by name.</summary>
    public Func<string, SceneObject>? MakeRow;
    /// <summary>Set each time a reply's rows have all been built (their pictures loaded or failed).</summary>
    public int Builds { get; private set; }

    protected override void Start()
    {
        if (m_item_rowObj != null)
        {
            m_dicRow[m_item_rowObj.Name] = m_item_rowObj;
            m_item_rowObj.SetActive(false);
        }
        Net_ST.I.Call_PublicValue(this, Request);
        Log.Info("[스몰 배너 콜]");
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (_msg_type == MSG_TYPE.PUBLIC_VALUE)
        {
            Log.Info("[URLs]:" + _msg?.Text);
            if (_msg != null) StartTask(Init(_msg));
            return;
        }
        STM.Default_Event(this, Transform, _msg_type, _msg);
    }

    public IEnumerator Init(MSG_paser _msg)
    {
        if (_msg.NextToken() != "event_urls") Log.Error("네트워크 에러 event_urls: 원하지않는값 전달");
        if (!int.TryParse(_msg.NextToken(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)) yield break;
        count = _msg.RowsHeld(count, 3);
        m_dicProduct.Clear();
        foreach (var row in m_dicRow.Values) if (row != m_item_rowObj && row.IsAlive()) Destroy(row);
        m_dicRow.Clear();
        if (m_item_rowObj != null)
        {
            m_dicRow[m_item_rowObj.Name] = m_item_rowObj;
            m_item_rowObj.SetActive(count > 0);
        }
        for (int i = 0; i < count; i++)
        {
            _msg.NextToken();
            string picture = _msg.NextToken(), link = _msg.NextToken();
            string name = "Item_" + i.ToString(CultureInfo.InvariantCulture);
            if (!m_dicRow.TryGetValue(name, out var row))
            {
                if (MakeRow == null || m_item_table == null) continue;
                row = MakeRow(name);
                row.Transform.LocalScale = m_item_table.Transform.LocalScale;
                m_dicRow[name] = row;
            }
            m_dicProduct.TryAdd(name, link);
            yield return StartTask(TextureLoad(row, picture));
        }
        Builds++;
    }

    public IEnumerator TextureLoad(SceneObject target, string? url)
    {
        target.SetActive(false);
        yield return StartTask(ImageLoad(target, url));
    }

    public IEnumerator ImageLoad(SceneObject target, string? url)
    {
        if (url == null) yield break;
        var kept = Net_ST.I.eventImage;
        if (kept.TryGetValue(url, out var picture))
        {
            Show(target, picture);
            yield break;
        }
        using (var request = WebRequest.Get(url))
        {
            yield return request;
            if (request.Error != null || request.Texture == null)
            {
                Log.Warning("event banner picture not downloaded: " + url + " (" + (request.Error ?? "not a picture") + ")");
                yield break;
            }
            picture = request.Texture;
            Show(target, picture);
            kept[url] = picture;
        }
        yield return new WaitForEndOfFrame();
    }

    /// <summary>The row shows the picture at the picture's own height; its click area follows.</summary>
    private void Show(SceneObject row, Texture picture)
    {
        var poster = row.Transform.Find("poster")?.SceneObject.GetComponent<UiTexture>();
        if (poster != null)
        {
            poster.mainTexture = picture;
            poster.height = picture.Height;
        }
        if (row.GetComponent<UiSprite>() is { } sprite) sprite.height = picture.Height;
        if (row.GetComponent<UiCollider>() is { } box) box.size = new Vector2(box.size.X, picture.Height);
        row.SetActive(true);
        m_tableRepaint = true;
    }

    protected override void Update()
    {
        PromoCard.ShowFrame(SceneObject, PromoCard.AnyShown(m_dicRow.Values));
        if (!m_tableRepaint) return;
        m_tableRepaint = false;
        m_item_table?.GetComponent<UiTable>()?.Reposition();
        m_item_panel?.GetComponent<UiScrollView>()?.ResetPosition();
    }

    public void Click_URL(SceneObject _val_1)
    {
        // Links come from the server: only web and store links are opened.
        if (m_dicProduct.TryGetValue(_val_1.Name, out var link)) AdLinks.Open(link);
    }

    public void Release()
    {
        m_item_panel = m_item_table = m_item_rowObj = null;
        m_dicRow.Clear();
        m_dicProduct.Clear();
        Destroy(this);
    }

    /// <summary>
    /// The list's objects in a parent: a card with a caption over a clipped vertical scroll view, and in it a
    /// one-column table whose row template "Item_0" is a picture in a "poster" child with a click area bound to
    /// the widget. <paramref name="scale"/> sizes the whole card.
    /// </summary>
    public static WidgetBanner Build(SceneObject parent, float x, float y, int width, int height, int depth, float scale = 1)
    {
        var o = new SceneObject("WidgetBanner");
        o.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        var w = o.AddComponent<WidgetBanner>();
        var panelObj = PromoCard.Build(o, width, height, "이벤트", depth);
        panelObj.AddComponent<UiScrollView>().movement = UiScrollView.Movement.Vertical;
        var table = new SceneObject("Table");
        table.SetParent(panelObj, false);
        table.Transform.LocalPosition = new Vector3(-width / 2f, height / 2f, 0);
        var layout = table.AddComponent<UiTable>();
        layout.columns = 1;
        layout.padding = new Vector2(0, 4);
        SceneObject Row(string name)
        {
            var row = PromoCard.Row(table, name, width, 100);
            row.AddComponent<UiDragScrollView>();
            EventDelegate.Add(row.AddComponent<UiButton>().onClick, () => w.Click_URL(row));
            return row;
        }
        w.MakeRow = Row;
        w.m_item_panel = panelObj;
        w.m_item_table = table;
        w.m_item_rowObj = Row("Item_0");
        return w;
    }
}
