using System.Collections;
using System.Numerics;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Ads;

/// <summary>
/// The strip of the maker's other games on the main menu: the cross-promotion list in a random order, one
/// picture per title, sliding sideways by one row every few seconds without end. The front row's picture is an
/// animated strip on machines with enough memory. A click opens the title's store page and counts the click.
/// </summary>
public sealed class WidgetMoreGameAd : Component, NetEventReceiver
{
    public enum AD_TYPE { LONG = 0, ICON = 1, ICON_ANI = 2 }

    public readonly Dictionary<string, string> m_dicProduct = new();
    public SceneObject? m_item_panel, m_item_table, m_item_rowObj;
    public readonly List<KeyValuePair<string, SceneObject>> m_dicRow = new();
    public bool m_tableRepaint;
    public AD_TYPE m_AD_TYPE = AD_TYPE.ICON_ANI;
    public float m_stopTime = 4;
    public int m_moveTarget, m_moveOrigin;
    public float m_isScrollStop = -10;
    public bool m_doScroll;
    public float m_dtNext = -5;
    public SceneObject? m_item_Fst;
    public float _f_w = 1;
    public UiTexture? _texture;
    /// <summary>Makes a row like the template under the table, by name.</summary>
    public Func<string, SceneObject>? MakeRow;
    /// <summary>Horizontal padding of the strip's table.</summary>
    public int TablePadding = 10;
    /// <summary>The memory size the widget goes by; the machine's by default.</summary>
    public static Func<long> MemoryMb { get; set; } = () => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
    /// <summary>Draws a whole number from 0 to n − 1 for the shuffle (uniform by default).</summary>
    internal static Func<int, int> Draw { get; set; } = n => Random.Shared.Next(0, n);
    /// <summary>Set once the rows are built (the list load has ended).</summary>
    public bool IsBuilt { get; private set; }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }

    private static string Suffix(AD_TYPE t) => t switch { AD_TYPE.LONG => "_l", AD_TYPE.ICON => "_i", _ => "_a" };
    private static int RowWidth(AD_TYPE t) => t == AD_TYPE.LONG ? 716 : 116;

    protected override void Start()
    {
        if (MemoryMb() < 800 && m_AD_TYPE == AD_TYPE.ICON_ANI) m_AD_TYPE = AD_TYPE.ICON;
        if (m_item_rowObj != null)
        {
            PutTemplate();
            m_item_rowObj.SetActive(false);
        }
        StartTask(Check_List());
    }

    private void PutTemplate()
    {
        m_dicRow.Clear();
        if (m_item_rowObj != null) m_dicRow.Add(new(m_item_rowObj.Name, m_item_rowObj));
    }

    private SceneObject? Row(string name) => m_dicRow.FirstOrDefault(e => e.Key == name).Value;

    public IEnumerator Check_List()
    {
        bool build = false;
        yield return StartTask(OfferwallList.Update(this, "Check_List_0", ok => build = ok));
        if (!build) yield break;
        var titles = OfferwallList.Stored();
        int count = titles.Count;
        m_dicProduct.Clear();
        foreach (var (_, row) in m_dicRow) if (row != m_item_rowObj) Destroy(row);
        PutTemplate();
        m_item_rowObj?.SetActive(count > 0);
        // Each title is filed under an index drawn from those left, so the order differs from run to run.
        var left = Enumerable.Range(0, count).ToList();
        var filed = new Dictionary<int, string>();
        foreach (var t in titles)
        {
            int r = Draw(left.Count);
            filed[left[r]] = t.StoreId + "`" + t.PictureUrl;
            left.RemoveAt(r);
        }
        int w = RowWidth(m_AD_TYPE);
        for (int i = 0; i < count; i++)
        {
            var pieces = filed[i].Split('`', 2);
            string name = "Item_" + i;
            var row = Row(name);
            if (row == null && m_item_rowObj != null && m_item_table != null)
            {
                row = MakeRow?.Invoke(name);
                if (row == null) continue;
                row.Transform.LocalScale = m_item_table.Transform.LocalScale;
                m_dicRow.Add(new(name, row));
            }
            if (row == null) continue;
            row.Transform.LocalPosition = new Vector3(RowX(i, w), 0, 0);
            m_dicProduct.TryAdd(name, pieces[0]);
            row.SetActive(false);
            string url = OfferwallList.Variant(pieces.Length > 1 ? pieces[1] : "", Suffix(m_AD_TYPE));
            yield return StartTask(m_AD_TYPE == AD_TYPE.LONG ? ImageLoad(row, url, false) : ImageLoad(row, url, true));
        }
        m_dtNext = m_stopTime;
        if (m_item_table != null && m_item_panel != null)
        {
            m_item_table.Transform.LocalPosition += m_item_panel.Transform.LocalPosition;
            m_item_panel.Transform.LocalPosition = Vector3.Zero;
        }
        FindFront();
        IsBuilt = true;
    }

    /// <summary>
    /// A row's place in the table: rows stand side by side from the table's left edge, each with its padding on
    /// both sides, so that at rest (the table at minus the padding and half the view) row 0 fills the view.
    /// </summary>
    private float RowX(int i, int w) => TablePadding + w / 2f + i * (w + 2 * TablePadding);

    private IEnumerator ImageLoad(SceneObject target, string? url, bool strip)
    {
        if (url == null) yield break;
        target.SetActive(true);
        var sprite = target.GetComponent<UiSprite>();
        if (sprite != null) sprite.width = RowWidth(m_AD_TYPE);
        Texture? picture = null;
        yield return StartTask(STM.Load_Texture(url, r => picture = r.m_texture));
        var poster = Poster(target);
        if (picture != null && poster != null)
        {
            poster.mainTexture = picture;
            if (strip) poster.uvRect = new Rect(0, 0, picture.Height / (float)picture.Width, 1);
        }
        else target.SetActive(false);
        m_tableRepaint = true;
        yield return new WaitForEndOfFrame();
    }

    private static UiTexture? Poster(SceneObject row) => row.Transform.Find("poster")?.SceneObject.GetComponent<UiTexture>();

    protected override void Update()
    {
        PromoCard.ShowFrame(SceneObject, PromoCard.AnyShown(m_dicRow));
        float dt = Time.UnscaledDeltaTime;
        if (m_isScrollStop > 0) { m_isScrollStop -= dt; return; }
        var table = m_item_table;
        if (!m_doScroll && m_dicRow.Count >= 1 && m_dtNext > m_stopTime && table != null)
        {
            int w = RowWidth(m_AD_TYPE), k = TablePadding;
            int l = (int)(k + (m_item_panel?.GetComponent<UiPanel>()?.width ?? 0) / 2f);
            m_moveTarget = -(w + 2 * k + l);
            m_moveOrigin = -l;
            m_doScroll = true;
            m_tableRepaint = false;
            return;
        }
        if (m_doScroll && table != null)
        {
            var p = table.Transform.LocalPosition;
            p.X += (m_moveTarget - p.X) * 0.1f;
            table.Transform.LocalPosition = p;
            if (m_item_panel != null) m_item_panel.Transform.LocalPosition *= 0.9f;
            if ((p.X - m_moveTarget) * (p.X - m_moveTarget) < 0.1f) Swipe(false);
        }
        m_dtNext += dt;
        if (m_AD_TYPE == AD_TYPE.ICON_ANI && m_item_Fst != null && _texture != null)
        {
            if (_f_w >= 1) m_item_Fst = null;
            else
            {
                int n = (int)(m_dtNext * 10);
                float x = _f_w * n % 1f;
                _texture.uvRect = new Rect(x, 0, _f_w, 1);
            }
        }
        m_tableRepaint = false;
    }

    public void Swipe(bool _onlyFind)
    {
        m_doScroll = false;
        m_dtNext = 0;
        if (m_item_table != null) m_item_table.Transform.LocalPosition = new Vector3(m_moveOrigin, 0, 0);
        var rows = m_dicRow.Select(e => e.Value).Where(r => r.IsAlive()).ToList();
        if (rows.Count > 1)
        {
            var last = rows[^1].Transform.LocalPosition;
            for (int i = rows.Count - 1; i > 0; i--) rows[i].Transform.LocalPosition = rows[i - 1].Transform.LocalPosition;
            rows[0].Transform.LocalPosition = last;
        }
        if (m_AD_TYPE == AD_TYPE.ICON_ANI && _texture?.mainTexture is { } t)
        {
            _f_w = t.Height / (float)t.Width;
            _texture.uvRect = new Rect(0, 0, _f_w, 1);
        }
        FindFront();
    }

    private void FindFront()
    {
        var table = m_item_table?.Transform.LocalPosition ?? Vector3.Zero;
        SceneObject? best = null;
        float bestLen = float.MaxValue;
        for (int i = m_dicRow.Count - 1; i >= 0; i--)
        {
            var row = m_dicRow[i].Value;
            if (!row.IsAlive()) continue;
            float len = (row.Transform.LocalPosition + table).LengthSquared();
            if (len < bestLen) { bestLen = len; best = row; }
        }
        m_item_Fst = best;
        _texture = best == null ? null : Poster(best);
        if (_texture?.mainTexture is { } t) _f_w = t.Height / (float)t.Width;
    }

    public void Press_URL()
    {
        m_isScrollStop = 4;
        _dragged = false;
    }

    private bool _dragged;

    /// <summary>Where the table rests with the front row in view, and how far one row is.</summary>
    private (int Origin, int Step) RestPlace()
    {
        int w = RowWidth(m_AD_TYPE), k = TablePadding;
        int l = (int)(k + (m_item_panel?.GetComponent<UiPanel>()?.width ?? 0) / 2f);
        return (-l, w + 2 * k);
    }

    /// <summary>A drag on the strip moves it with the finger, at most one row to the left and not past its rest.</summary>
    public void DragBy(float dx)
    {
        if (m_item_table == null || m_doScroll || !HasTwoShownRows()) return;
        _dragged = true;
        m_isScrollStop = 4;
        var (origin, step) = RestPlace();
        var p = m_item_table.Transform.LocalPosition;
        p.X = Math.Clamp(p.X + dx, origin - step, origin);
        m_item_table.Transform.LocalPosition = p;
    }

    private bool HasTwoShownRows()
    {
        int shown = 0;
        foreach (var (_, row) in m_dicRow) if (row.IsAlive() && row.ActiveSelf && ++shown == 2) return true;
        return false;
    }

    /// <summary>
    /// The end of a drag snaps to a row: past half a row the next title slides in the rest of the way (as the strip
    /// moves by itself), short of it the front one slides back; the strip then rests.
    /// </summary>
    public void EndDrag()
    {
        if (!_dragged || m_item_table == null || m_doScroll) return;
        var (origin, step) = RestPlace();
        float x = m_item_table.Transform.LocalPosition.X;
        m_moveOrigin = origin;
        if (origin - x > step / 2)
        {
            m_moveTarget = origin - step;
            m_doScroll = true;
            m_isScrollStop = 0;
        }
        else m_item_table.Transform.LocalPosition = new Vector3(origin, 0, 0);
    }

    public void Click_URL(SceneObject _val_1)
    {
        // The release that ends a drag is not a click on the title.
        if (_dragged) return;
        if (!m_dicProduct.TryGetValue(_val_1.Name, out var id) || AdLinks.HasNoLink(id)) return;
        string link = AdLinks.StoreLink(id);
        Net_ST.I.Call_LogAdd(this, "크로스마케팅-배너(" + m_AD_TYPE + ")", 1);
        AdLinks.Open(link);
        if (BuildSettings.Build == BuildType.Test) Log.Info("클릭 URL : " + link);
    }

    /// <summary>
    /// The strip's objects in a parent: a card with a caption over a clipped scroll panel as wide as one row, and
    /// a table of rows, each a picture in a "poster" child whose click and press go to this widget, so that the
    /// next title slides in from the right as the front one leaves on the left. The object starts inactive; the
    /// menu switches it on. <paramref name="scale"/> sizes the whole card.
    /// </summary>
    public static WidgetMoreGameAd Build(SceneObject parent, float x, float y, int depth, float scale = 1, AD_TYPE type = AD_TYPE.ICON_ANI)
    {
        var o = new SceneObject("WidgetMoreGameAd");
        o.SetParent(parent, false);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        o.Transform.LocalScale = new Vector3(scale, scale, 1);
        o.SetActive(false);
        var w = o.AddComponent<WidgetMoreGameAd>();
        w.m_AD_TYPE = type;
        int rw = RowWidth(type), rh = type == AD_TYPE.LONG ? 200 : 116;
        var panelObj = PromoCard.Build(o, rw, rh, "추천", depth);
        var table = new SceneObject("Table");
        table.SetParent(panelObj, false);
        table.Transform.LocalPosition = new Vector3(-(w.TablePadding + rw / 2), 0, 0);
        SceneObject Row(string name)
        {
            var row = PromoCard.Row(table, name, rw, rh);
            var trigger = row.AddComponent<UiEventTrigger>();
            EventDelegate.Add(trigger.onPress, w.Press_URL);
            EventDelegate.Add(trigger.onClick, () => w.Click_URL(row));
            row.AddComponent<StripDrag>().Strip = w;
            return row;
        }
        w.MakeRow = Row;
        var template = Row("Item_0");
        template.Transform.LocalPosition = new Vector3(w.RowX(0, rw), 0, 0);
        w.m_item_panel = panelObj;
        w.m_item_table = table;
        w.m_item_rowObj = template;
        return w;
    }
}

/// <summary>Hands a drag on a row of the strip, and its end, to the strip.</summary>
public sealed class StripDrag : UiBehaviour
{
    public WidgetMoreGameAd? Strip;
    protected override void OnDrag(System.Numerics.Vector2 delta) => Strip?.DragBy(delta.X);
    protected override void OnPress(bool pressed) { if (!pressed) Strip?.EndDrag(); }
}
