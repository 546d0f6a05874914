using System.Collections;
using System.Globalization;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Popups;

/// <summary>
/// The server's full-screen event banners, one after another, with a link on each picture and a "not today"
/// choice that hides a banner until tomorrow. The banner ad stays hidden while the popup is open.
/// </summary>
public sealed class ScriptPopupBannerBig : ScriptPopupWindow, NetEventReceiver
{
    public const string OffTimeKey = "BIG_BANNER_OFFTIME", OffListKey = "BIG_BANNER_OFFLIST";
    public const string ClickLogName = "크로스마케팅-전면배너";
    public const float OffViewDelay = 0.3f;

    public sealed class Obj_banner
    {
        public string m_link_img = "", m_link_move = "", m_link_title = "";
        public Texture? m_banner;
    }

    public UiToggle? m_toggle;
    public UiLabel? m_label_title;
    public UiTexture? m_texture_poster;
    public readonly List<string> m_dicProduct = new();
    public readonly Dictionary<string, Obj_banner> eventImage = new();
    public int m_showNum;
    public List<string> m_ignoreList = new();

    /// <summary>Today's local date as the keys store it; tests move it.</summary>
    public static Func<DateTime> Today { get; set; } = () => DateTime.Now;

    private bool _closeDelayed;
    private bool _bannerHeld;

    protected override string CloseLogText => "빅배너 닫기 요청";

    public static string DateKey(DateTime d) => d.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    public static string ListName => Platform.Kind == RuntimePlatform.IPhone ? "event_urls|big_apple" : "event_urls|big_google";

    protected override void Start()
    {
        base.Start();
        ToolkitAds.HoldBanner(true);
        _bannerHeld = true;
        if (DateKey(Today()) == Net_ST.LOADTEXT(OffTimeKey, "0"))
            m_ignoreList = Net_ST.LOADTEXT(OffListKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        var net = Net_ST.I;
        bool ready = Platform.Reachability != NetworkReachability.NotReachable && net.Get_State() is SOCKET_STATE.MSGREADY or SOCKET_STATE.MSGWAITING;
        if (!ready)
        {
            // No connection to ask: the list last stored stands in for the answer, as it does while disconnected.
            // With none stored there is nothing to show, and an empty popup would only hold the menu up.
            string stored = Net_ST.StoredPublicValue(ListName);
            if (stored.Length > 0) Event(MSG_TYPE.PUBLIC_VALUE, new MSG_paser(stored));
            else NothingToShow();
            return;
        }
        net.Call_PublicValue(this, ListName);
        StartTask(AnswerTimeLimit());
    }

    /// <summary>The list request's answer is awaited as long as any reply: without one the popup closes as with an empty list.</summary>
    public const float AnswerWait = 7f;

    private bool _answered;

    private IEnumerator AnswerTimeLimit()
    {
        yield return new WaitForUnscaledSeconds(AnswerWait);
        if (_answered || m_dicProduct.Count > 0) yield break;
        Log.Warning("event banner list not answered in time");
        NothingToShow();
    }

    private void NothingToShow()
    {
        _answered = true;
        m_UI_SATATE = POPUP_STATE.READY_TOUCH;
        Close();
    }

    protected override void OnDestroy()
    {
        if (_bannerHeld) ToolkitAds.HoldBanner(false);
        _bannerHeld = false;
        base.OnDestroy();
    }

    public Obj_banner? Current => m_showNum < m_dicProduct.Count && eventImage.TryGetValue(m_dicProduct[m_showNum], out var b) ? b : null;

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (_msg_type != MSG_TYPE.PUBLIC_VALUE || _msg == null)
        {
            STM.Default_Event(this, Transform, _msg_type, _msg);
            if (m_UI_SATATE == POPUP_STATE.CREATED) m_UI_SATATE = POPUP_STATE.READY_TOUCH;
            return;
        }
        _answered = true;
        Log.Info("[URLs]:" + _msg.GetText());
        if (_msg.NextToken() != "event_urls") Log.Error("네트워크 에러 event_urls: 원하지않는값 전달");
        if (!int.TryParse(_msg.NextToken(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int count)) return;
        count = _msg.RowsHeld(count, 3);
        for (int i = 0; i < count; i++)
        {
            string title = _msg.NextToken(), img = _msg.NextToken(), link = _msg.NextToken();
            if (m_ignoreList.Contains(img) || eventImage.ContainsKey(img)) continue;
            m_dicProduct.Add(img);
            eventImage[img] = new Obj_banner { m_link_img = img, m_link_move = link, m_link_title = title };
            StartTask(ImageLoad(img));
        }
        if (m_dicProduct.Count == 0) NothingToShow();
    }

    public IEnumerator ImageLoad(string? url)
    {
        if (url == null) yield break;
        STM.Texture2DResult? result = null;
        yield return StartTask(STM.Load_Texture(url, r => result = r));
        if (result?.m_texture != null && eventImage.TryGetValue(url, out var banner)) banner.m_banner = result.m_texture;
        yield return WaitForEndOfFrame.Instance;
    }

    protected override void Update()
    {
        base.Update();
        if (Current is not { } b) return;
        PopupTweens.SetText(m_label_title?.SceneObject, b.m_link_title);
        if (b.m_banner != null && m_texture_poster != null && m_texture_poster.mainTexture != b.m_banner) m_texture_poster.mainTexture = b.m_banner;
    }

    /// <summary>The next banner, or the closing after the last. Ignored while a "not today" close is on its way.</summary>
    public override void Close()
    {
        if (!IsReady || _closeDelayed) return;
        AdvanceOrClose();
    }

    private void AdvanceOrClose()
    {
        if (m_showNum + 1 >= m_dicProduct.Count)
        {
            base.Close();
            return;
        }
        m_toggle?.Set(false, false);
        m_showNum++;
    }

    public void Click_URL()
    {
        string link = Current?.m_link_move ?? "";
        if (link.Length == 0) return;
        Net_ST.I.Call_LogAdd(this, ClickLogName, 1);
        ShopCommon.OpenServerLink(link);
    }

    public void Click_OffView()
    {
        if (Current is not { } b || _closeDelayed || !IsReady) return;
        if (!m_ignoreList.Contains(b.m_link_img)) m_ignoreList.Add(b.m_link_img);
        Net_ST.SAVETEXT(OffListKey, string.Join(",", m_ignoreList));
        Net_ST.SAVETEXT(OffTimeKey, DateKey(Today()));
        StartTask(Close_delay());
    }

    public IEnumerator Close_delay()
    {
        _closeDelayed = true;
        yield return new WaitForUnscaledSeconds(OffViewDelay);
        _closeDelayed = false;
        Close();
    }
}
