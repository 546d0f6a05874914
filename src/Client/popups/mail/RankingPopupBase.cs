using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Popups;

/// <summary>
/// What the ranking popups share: the two ranking replies (the tiers, then the page), the season label, the
/// rank list that is laid out again when rows come, and the tier list opened where the ranking stands.
/// </summary>
public abstract class RankingPopupBase : ScriptPopupWindow, NetEventReceiver
{
    public SceneObject? m_finishDayLabel;
    public SceneObject? m_item_panel, m_item_table;
    public Template? m_row_rank;
    public readonly List<reward_obj> m_listReward = new();
    public SceneObject? m_info_full_user, m_my_rank, m_my_nick, m_my_point, m_my_reward;
    public int m_mail_startPos, m_mail_length;
    public bool m_tableRepaint;
    public string m_reward_info = "";

    protected override string CloseLogText => "랭킹 닫기 요청";

    /// <summary>Whether a reply is still wanted (a popup may drop replies of requests it no longer shows).</summary>
    protected virtual bool Wants(MSG_TYPE type) => true;

    public void Event(MSG_TYPE _msg_type, MSG_paser? _msg)
    {
        if (!IsAlive() || !Wants(_msg_type)) return;
        switch (_msg_type)
        {
            case MSG_TYPE.RANK_MY:
                if (_msg != null) Parsing_Rank(_msg);
                m_UI_SATATE = POPUP_STATE.READY_TOUCH;
                break;
            case MSG_TYPE.RANK_INFO:
                if (_msg != null) Parsing_Reward(_msg);
                break;
            default:
                STM.Default_Event(this, Transform, _msg_type, _msg);
                m_UI_SATATE = POPUP_STATE.READY_TOUCH;
                break;
        }
    }

    public void Parsing_Reward(MSG_paser msg) => m_reward_info = RankReplies.ApplyTierReply(msg, m_listReward, m_finishDayLabel);

    public abstract void Parsing_Rank(MSG_paser msg);

    /// <summary>Shows the page's total and the player's nickname; gives the page, none when it does not parse.</summary>
    protected RankPage? ReadPage(MSG_paser msg)
    {
        m_tableRepaint = true;
        var page = RankReplies.ReadPage(msg);
        if (page == null) return null;
        Text(m_info_full_user, N(page.Total));
        Text(m_my_nick, STD.I.m_myNick);
        if (page.HasOwn) STD.I.PLAYING_RANK = page.OwnRank;
        return page;
    }

    public void Show_RewardList()
    {
        ScriptPopupRanking_Detail.OpenFor(SceneObject, m_reward_info);
        Close();
    }

    public void OnDragFinished() { }

    protected override void Update()
    {
        if (m_tableRepaint)
        {
            m_tableRepaint = false;
            Relayout(m_item_table, m_item_panel);
        }
        base.Update();
    }
}
