/*
 * Pages a dialog through the animations of its sprite player, one page per name in the player's
 * list. Init_Callback stores the opener's callback and first page; Start then counts the pages and
 * clamps that page, so it has to run before Start for an out-of-range page to be corrected. The
 * buttons move m_pageNow and redraw through ShowPage, while the back key and OK on the last page
 * go through Close.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;

namespace Tressvane.Client.Toolkit;

/// <summary>The tutorial dialog: one page per animation of its player; the opener hears its tag when it has closed.</summary>
public sealed class ScriptPopupTutorial : ScriptPopupBase<ScriptPopupTutorial.UI_STATE>, NetEventReceiver
{
    public enum UI_STATE { CREATED = 0, READY_TOUCH = 1, CLOSE_ANI = 2, CLOSED = 3 }

    public SceneObject? m_buttonOk, m_buttonR, m_buttonL;
    public SceneObject? m_page_info;
    /// <summary>The line under the animation that says what the page shows.</summary>
    public SceneObject? m_caption;
    public VESK_SPRITE_ANI? m_info_ani;
    public int m_pageNow;
    public int m_pageMax = 1;
    public string m_Callback_return = "";
    public EventDelegate? m_Callback_Btn;

    public ScriptPopupTutorial() : base(UI_STATE.CREATED, UI_STATE.READY_TOUCH, UI_STATE.CLOSE_ANI, UI_STATE.CLOSED) { }

    public void Event(MSG_TYPE type, MSG_paser? msg) { }

    public void Init_Callback(Component? _sender, string? _Ok_method, string? _Ok_return, int _start_page)
    {
        if (PopupTweens.CanCall(_sender, _Ok_method))
        {
            m_Callback_return = _Ok_return ?? "";
            m_Callback_Btn = PopupTweens.Named(_sender!, _Ok_method!, this, nameof(m_Callback_return));
        }
        m_pageNow = _start_page;
    }

    protected override void Start()
    {
        base.Start();
        // Without a player or with an empty list the count is still 1, which keeps the upper bound
        // of the clamp below from falling under 0.
        m_pageMax = Math.Max(1, m_info_ani?.Get_AniNAMEs().Count ?? 1);
        m_pageNow = Math.Clamp(m_pageNow, 0, m_pageMax - 1);
        ShowPage();
    }

    private void ShowPage()
    {
        // With 3 pages, page 0 shows only the right button, page 1 both and page 2 only the left.
        m_buttonR?.SetActive(m_pageNow < m_pageMax - 1);
        m_buttonL?.SetActive(m_pageNow > 0);
        PopupTweens.SetText(m_page_info, (m_pageNow + 1) + "/" + m_pageMax);
        var names = m_info_ani?.Get_AniNAMEs();
        if (names != null && m_pageNow < names.Count)
        {
            m_info_ani!.SetAnimation(names[m_pageNow]);
            // An animation without a caption clears the line, so the text of the page before does
            // not stay.
            PopupTweens.SetText(m_caption, Captions.TryGetValue(names[m_pageNow], out var caption) ? STM.Trans(caption) : "");
        }
    }

    /// <summary>What each page of the tutorial's animations teaches, by animation name.</summary>
    private static readonly Dictionary<string, string> Captions = new()
    {
        ["tutorial_turn"] = "방향 표시 위에서 터치하면 방향을 바꿔요!",
        ["tutorial_jump"] = "점프 표시 위에서 터치하면 뛰어넘어요!",
        ["tutorial_jewel"] = "보석을 모아 피버 게이지를 채워 보세요!",
    };

    public void Button_OK()
    {
        // With 3 pages, OK on pages 0 and 1 turns the page; on page 2, 3 >= 3 closes.
        if (m_pageNow + 1 >= m_pageMax) Close();
        else { m_pageNow++; ShowPage(); }
    }

    public void Button_BACK()
    {
        if (m_pageNow - 1 < 0) return;
        m_pageNow--;
        ShowPage();
    }

    protected override void OnBackKey() => Close();

    private void Close()
    {
        if (IsReady) PlayClosing(m_Callback_Btn, "튜토리얼 닫기 요청");
    }
}
