using System.Collections;
using System.Globalization;
using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Toolkit;

/// <summary>
/// The quit question (with a native ad and a carousel of the maker's other games) and the recommended-games
/// popup (the carousel and a list of game icons). Both fill their lists from the offerwall list that the game
/// server hands out by version; a click on a game opens its store page and counts the click.
/// </summary>
public sealed class ScriptPopupExit : ScriptPopupWindow, NetEventReceiver
{
    public enum POPUP_TYPE { EXIT = 0, OTHERS = 1 }

    public const string VerKey = "OFFERWALL_VER", ListKey = "OFFERWALL_LIST", RewardTimeKey = "OTHER_GAME_NEXT_REWARD_TIME";
    public const string NativePlace = "종료팝업";
    public const string VisitRewardTag = "ok_추천게임_방문보상";

    /// <summary>The App Store host and the publisher's web host (settings).</summary>
    public static string AppStoreHost { get; set; } = "apps.apple.com";
    public static string PublisherWebHost { get; set; } = "www.quillmoss.example";

    public SceneObject? m_frame;
    public SceneObject? m_titleLabel, m_textLabel;
    public SceneObject? m_BtnOk;
    public string m_Ok_return = "";
    public SceneObject? m_BtnCancel;
    public string m_Cancel_return = "";
    public SceneObject? m_BtnClose;
    public SceneObject? FbNativeAd;
    public readonly Dictionary<string, string> m_dicProduct = new();
    public SceneObject? m_item_panel, m_item_table;
    public Template? m_item_rowObj;
    public readonly Dictionary<string, SceneObject> m_dicRow = new();
    public SceneObject? m_3_item_panel, m_3_item_table;
    public Template? m_3_item_rowObj;
    public SceneObject? m_3_item_scroll;
    public readonly Dictionary<string, SceneObject> m_3_dicRow = new();
    public bool m_tableRepaint;
    public POPUP_TYPE m_popup_type;
    public TaskHandle? m_co_Wheel;
    public DateTime m_reloadTime;
    public VESK_SPRITE_ANI? m_other_star;
    public SceneObject? m_other_time;
    public int m_addGem = 20;

    private bool _made;

    protected override string CloseLogText => "게임종료 닫기 요청";

    public void init_yes_no(Component? _sender, string? _Yes_method, string? _Yes_return, string? _No_method, string? _No_return, string _title, string _text, POPUP_TYPE _view_type)
    {
        m_popup_type = _view_type;
        if (_view_type == POPUP_TYPE.OTHERS)
        {
            ToolkitAds.HoldBanner(true);
            Show(m_BtnOk, false);
            Show(m_BtnCancel, false);
            Show(m_textLabel, false);
        }
        else
        {
            Show(m_3_item_panel, false);
            Show(m_3_item_scroll, false);
        }
        Show(FbNativeAd, false);
        LayOut();
        if (PopupTweens.CanCall(_sender, _Yes_method))
        {
            m_Ok_return = _Yes_return ?? "";
            m_Cancel_return = _No_return ?? "";
            PopupTweens.ClickList(m_BtnOk)?.Insert(0, PopupTweens.Named(_sender!, _Yes_method!, this, nameof(m_Ok_return)));
            if (_No_method != null)
            {
                var cancel = PopupTweens.Named(_sender!, _No_method, this, nameof(m_Cancel_return));
                foreach (var c in new[] { m_BtnCancel, m_BtnClose, m_sprite_shadow }) PopupTweens.ClickList(c)?.Insert(0, cancel);
            }
        }
        Text(m_titleLabel, _title);
        Text(m_textLabel, _text);
    }

    // Heights and gaps of the stacked parts, in design units.
    private const float HeaderSpace = 84, QuestionH = 56, ButtonsH = 92, CarouselH = 250, RewardRowH = 64, IconsH = 190, Gap = 20, BottomPad = 34;
    /// <summary>How far the title's header stands out above the frame's top edge.</summary>
    private const float HeaderRise = 24;

    private bool _adShownInLayout;

    /// <summary>Whether the native-ad view shows an ad now (its view root turns on at the first fill).</summary>
    private bool AdShown => FbNativeAd is { ActiveSelf: true } ad && (ad.Find("ViewRoot")?.ActiveSelf ?? false);

    private SceneObject? Part(string name) => m_frame?.Parent?.Find(name);

    /// <summary>
    /// Stacks the popup's parts from the top, each apart from the next, in the order they are read: the title; in the
    /// quit question the question, its two buttons and the native ad (once one is shown); then the carousel of games
    /// and its row of the visit reward and more games; in the recommended games the icon list last. The frame closes
    /// up under the last part and the whole popup stays centred on the screen, so it fits any window.
    /// </summary>
    public void LayOut()
    {
        var frame = m_frame?.GetComponent<UiWidget>();
        if (frame == null) return;
        bool exit = m_popup_type == POPUP_TYPE.EXIT;
        _adShownInLayout = exit && AdShown;
        var parts = new List<(SceneObject?[] Objects, float Height)>();
        if (exit)
        {
            parts.Add((new[] { m_textLabel }, QuestionH));
            parts.Add((new[] { m_BtnOk, m_BtnCancel }, ButtonsH));
            if (_adShownInLayout) parts.Add((new[] { FbNativeAd }, FbNativeAd!.GetComponent<UiWidget>()?.height ?? 120));
        }
        parts.Add((new[] { m_item_panel, Part("CarouselBg") }, CarouselH));
        parts.Add((new[] { Part("Reward"), Part("Btn_More") }, RewardRowH));
        if (!exit) parts.Add((new[] { m_3_item_panel, m_3_item_scroll }, IconsH));

        float height = HeaderSpace + BottomPad + parts.Sum(p => p.Height) + Gap * (parts.Count - 1);
        float top = (height + HeaderRise) / 2 - HeaderRise;
        frame.height = (int)MathF.Round(height);
        SetY(m_frame, top);
        SetY(Part("Header"), top - 22);
        SetY(m_BtnClose, top - 40);
        float cursor = top - HeaderSpace;
        foreach (var (objects, h) in parts)
        {
            foreach (var o in objects) SetY(o, cursor - h / 2);
            cursor -= h + Gap;
        }
    }

    private static void SetY(SceneObject? o, float y)
    {
        if (o == null) return;
        var p = o.Transform.LocalPosition;
        o.Transform.LocalPosition = new System.Numerics.Vector3(p.X, y, p.Z);
    }

    protected override void OnEnable()
    {
        if (_made) return;
        _made = true;
        m_dicRow.Clear();
        m_3_dicRow.Clear();
        StartTask(Check_List());
    }

    protected override void Start()
    {
        base.Start();
        string due = Net_ST.LOADTEXT(RewardTimeKey, "");
        m_reloadTime = DateTime.TryParseExact(due, "yyyyMMddHHmmss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : DateTime.Now;
        if (m_popup_type == POPUP_TYPE.EXIT) ActiveFbNativeAd();
    }

    /// <summary>Shows the native-ad view with the exit popup's place; without an ad manager to fill it, it stays hidden.</summary>
    public void ActiveFbNativeAd()
    {
        if (FbNativeAd == null) return;
        FbNativeAd.SetActive(true);
        if (!ToolkitAds.AttachNative(FbNativeAd, NativePlace)) FbNativeAd.SetActive(false);
    }

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg) { }

    /// <summary>The store type the list is asked for: the phone's store, none on the desktop.</summary>
    public static string StoreType => Platform.Kind switch { RuntimePlatform.IPhone => "apple", RuntimePlatform.Android => "google", _ => "" };

    /// <summary>A picture address with a suffix before its last '.' (game.png with "_i": game_i.png).</summary>
    public static string Variant(string url, string suffix)
    {
        int dot = url.LastIndexOf('.');
        return dot < 0 ? url + suffix : url[..dot] + suffix + url[dot..];
    }

    public IEnumerator Check_List()
    {
        var net = Net_ST.I;
        if (!net.IsConnect())
        {
            if (BuildSettings.Build == BuildType.Test) STM.ShowToast("[오프라인] 기존의 리스트 불러오기");
        }
        else
        {
            // Each request waits for its own reply: a late version reply can never be taken for the list.
            var slot = net.OfferWall_ver(new ScriptNet());
            yield return StartTask(net.Receive_Coroutine(slot));
            string version = "";
            if (slot.IsError == Net_ST.QueueObj.ERR_TYPE.NONE && slot.m_msg_receive != null)
            {
                slot.m_msg_receive.Skip(1);
                version = slot.m_msg_receive.NextToken();
            }
            if (version != Net_ST.LOADTEXT(VerKey, ""))
            {
                slot = net.OfferWall_list(new ScriptNet(), StoreType);
                yield return StartTask(net.Receive_Coroutine(slot));
                if (slot.IsError != Net_ST.QueueObj.ERR_TYPE.NONE || slot.m_msg_receive == null)
                {
                    Log.Error("네트워크 에러 Check_List_0: " + slot.m_netType + "[" + slot.m_msg_sand + "]");
                    STM.Default_Event(this, Transform, slot.m_netType, slot.m_msg_receive);
                    _listBuilt = true;
                    yield break;
                }
                slot.m_msg_receive.Skip(1);
                Net_ST.SAVETEXT(VerKey, version);
                Net_ST.SAVETEXT(ListKey, RankReplies.Unread(slot.m_msg_receive));
            }
        }
        yield return BuildRows();
    }

    private IEnumerator BuildRows()
    {
        var titles = Tressvane.Client.Ads.OfferwallList.Stored();
        m_dicProduct.Clear();
        ClearRows(m_dicRow);
        ClearRows(m_3_dicRow);
        for (int i = 0; i < titles.Count; i++)
        {
            // The row's first field is the game's name, shown with its picture.
            var (storeId, picture, title) = titles[i];
            string name = "Item_" + N(i);
            var row = Row(m_dicRow, m_item_rowObj, m_item_table, name, carousel: true);
            m_dicProduct.TryAdd(name, storeId);
            Text(row, "name", title);
            if (row != null) yield return ImageLoad(row, picture);
            var icon = Row(m_3_dicRow, m_3_item_rowObj, m_3_item_table, name, carousel: false);
            Text(icon, "name", title);
            if (icon != null) yield return ImageLoad(icon, Variant(picture, "_i"));
        }
        _listBuilt = true;
        m_co_Wheel = StartTask(Scroll_List());
    }

    private bool _listBuilt;
    /// <summary>Every game of the list has its rows and its pictures have come or failed; the carousel turns from now on.</summary>
    public bool ListBuilt => _listBuilt;
    private SceneObject? _emptyNote;
    /// <summary>The note's source text last put in (the label holds it in the player's language).</summary>
    private string? _emptyShown;
    private UiWidget? _starSprite;

    public const string OfflineGamesText = STM.OfflineNoteText, NoGamesText = "추천 게임이 아직 없습니다", LoadingGamesText = STM.PleaseWaitText;

    /// <summary>What the carousel says while it shows no game: offline, still loading, or nothing to recommend.</summary>
    public string EmptyCarouselText()
    {
        foreach (var r in m_dicRow.Values) if (r.IsAlive() && r.ActiveSelf) return "";
        if (!_listBuilt) return LoadingGamesText;
        return ScriptwidgetMoney.IsLinked(Net_ST.I) ? NoGamesText : OfflineGamesText;
    }

    private static void ClearRows(Dictionary<string, SceneObject> rows)
    {
        foreach (var r in rows.Values) SceneObject.DestroyImmediate(r);
        rows.Clear();
    }

    private SceneObject? Row(Dictionary<string, SceneObject> rows, Template? template, SceneObject? table, string name, bool carousel)
    {
        if (rows.TryGetValue(name, out var row)) { row.SetActive(false); return row; }
        row = MakeRow(template, table, name);
        if (row == null) return null;
        rows[name] = row;
        var trigger = row.GetComponent<UiEventTrigger>() ?? row.AddComponent<UiEventTrigger>();
        trigger.onClick.Add(new EventDelegate(() => Click_URL(row)));
        if (carousel) trigger.onPress.Add(new EventDelegate(Press_URL));
        return row;
    }

    /// <summary>Shows a row's picture once it has arrived; a picture that does not come leaves the row hidden.</summary>
    public IEnumerator ImageLoad(SceneObject target, string? url)
    {
        if (url == null) yield break;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("offerwall picture not loaded (not a web address): " + url);
            yield break;
        }
        STM.Texture2DResult? result = null;
        yield return STM.Load_Texture(url, r => result = r);
        if (result?.m_texture != null && target.IsAlive())
        {
            var poster = target.Find("poster")?.GetComponent<UiTexture>();
            if (poster != null) poster.mainTexture = result.m_texture;
            target.SetActive(true);
            m_tableRepaint = true;
        }
        yield return WaitForEndOfFrame.Instance;
    }

    public IEnumerator Scroll_List()
    {
        if (m_dicRow.Count <= 1) yield break;
        var center = m_item_table?.GetComponent<UiCenterOnChild>();
        while (true)
        {
            foreach (var row in m_dicRow.Values.ToList())
            {
                if (row.IsAlive() && row.ActiveInHierarchy) center?.CenterOn(row.Transform);
                yield return WaitForEndOfFrame.Instance;
                yield return new WaitForSecondsRealtime(3f);
            }
        }
    }

    public void Press_URL()
    {
        if (m_co_Wheel != null) StopTask(m_co_Wheel);
        m_co_Wheel = null;
    }

    public void Click_URL(SceneObject _val_1)
    {
        if (!m_dicProduct.TryGetValue(_val_1.Name, out var id) || !HasStorePage(id)) return;
        var link = StoreLink(id, Platform.Kind == RuntimePlatform.IPhone, AppStoreHost, G.BuildSettings.UrlEncodedProductName);
        Net_ST.I.Call_LogAdd(this, "크로스마케팅-" + (m_popup_type == POPUP_TYPE.EXIT ? "종료" : "모어게임"), 1);
        Platform.OpenUrl(link);
        if (IsVisitRewardDue(DateTime.Now)) GrantVisitReward(DateTime.Now);
    }

    /// <summary>How long after a rewarded visit the next visit earns the reward again.</summary>
    public static readonly TimeSpan VisitRewardInterval = TimeSpan.FromHours(24);

    public bool IsVisitRewardDue(DateTime now) => m_reloadTime <= now;

    /// <summary>
    /// A visit to another game's page while the reward is due earns it: the reward is granted through the popup's
    /// own answer, the next due time is stored, and the countdown runs until then; at its end the reward is due again.
    /// </summary>
    private void GrantVisitReward(DateTime now)
    {
        m_reloadTime = now + VisitRewardInterval;
        Net_ST.SAVETEXT(RewardTimeKey, m_reloadTime.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
        CallBack(VisitRewardTag);
        STM.PopupOk(this, Transform, "방문 보상", STM.Trans("느리게 플레이") + " +1", null, null);
    }

    public static string MoreGamesPage(PublisherType edition) => edition switch
    {
        PublisherType.Wickenfell => "Wickenmoregame.html",
        PublisherType.Bramblecourt => "Bramblemoregame.html",
        _ => "moregame.html",
    };

    public void Click_OUR_COMPANY(SceneObject? _val_1)
    {
        var settings = G.BuildSettings;
        Platform.OpenUrl("http://" + PublisherWebHost + "/download/" + MoreGamesPage(settings.PublisherType) + "?referrer=ow_" + settings.UrlEncodedProductName);
    }

    public void CallBack(string? _type)
    {
        if (Tag(_type) != VisitRewardTag) return;
        var gd = GameData.Instance;
        GameData._slowCharacterCnt = Math.Min(GameData._slowCharacterCnt + 1, gd.MAX_SLOW_CHARACTER_COUNT);
        PopupProgressSaver.On(SceneObject).CallSendSlowCharacterCount();
    }

    /// <summary>The visit reward's countdown "26:03:04" (whole hours, then minutes and seconds).</summary>
    public static string Countdown(TimeSpan left)
        => N((int)left.TotalHours) + ":" + left.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);

    protected override void OnBackKey() => m_BtnClose?.GetComponent<UiButton>()?.SimulateClick();

    protected override void Update()
    {
        base.Update();
        if (m_tableRepaint)
        {
            m_tableRepaint = false;
            Relayout(m_item_table, m_item_panel);
            Relayout(m_3_item_table, m_3_item_panel);
        }
        if (m_popup_type == POPUP_TYPE.EXIT && AdShown != _adShownInLayout) LayOut();
        _emptyNote ??= Part("CarouselBg/Label_Empty");
        var empty = EmptyCarouselText();
        if (_emptyNote != null && empty != _emptyShown)
        {
            _emptyShown = empty;
            Text(_emptyNote, STM.Trans(empty));
        }
        var now = DateTime.Now;
        bool waiting = m_reloadTime > now;
        if (m_other_star != null) m_other_star.m_Color = m_other_star.m_Color.WithAlpha(waiting ? 0.2f : 1f);
        else if ((_starSprite ??= Part("Reward/Star")?.GetComponent<UiWidget>()) is { } star) star.alpha = waiting ? 0.2f : 1f;
        var figure = waiting ? Countdown(m_reloadTime - now) : N(m_addGem);
        Text(m_other_time, figure);
        if (figure.Length != _fittedFigureLength)
        {
            _fittedFigureLength = figure.Length;
            FitRewardCaption();
        }
    }

    private int _fittedFigureLength = -1;
    private int _rewardCaptionSize;
    private const float RewardGap = 6;

    /// <summary>
    /// The visit reward's caption stands between its star and the figure beside it (the reward, or the countdown to
    /// the next one): where the player's language has longer words it is drawn smaller, never into the figure.
    /// </summary>
    private void FitRewardCaption()
    {
        var caption = Part("Reward/Label_Caption");
        var star = Part("Reward/Star")?.GetComponent<UiWidget>();
        var figure = m_other_time?.GetComponent<UiLabel>();
        if (caption?.GetComponent<UiLabel>() is not { } label || star == null || figure == null) return;
        if (_rewardCaptionSize == 0) _rewardCaptionSize = label.fontSize;
        float left = star.Transform.LocalPosition.X + star.width / 2f;
        float right = figure.Transform.LocalPosition.X - figure.printedSize.X / 2f - RewardGap;
        PopupTweens.SetTextFitting(caption, STM.Trans(label.text), right - left, _rewardCaptionSize, 12);
        var at = caption.Transform.LocalPosition;
        caption.Transform.LocalPosition = new System.Numerics.Vector3((left + right) / 2f, at.Y, at.Z);
    }

    protected override void OnDestroy()
    {
        if (m_popup_type == POPUP_TYPE.OTHERS) ToolkitAds.HoldBanner(false);
    }
}
