/*
 * Shows one ranking at a time, picked by tab, and redraws it from server replies. SetTab is the
 * hub: it records the tab and the connection state, swaps the online and offline views, sends the
 * requests through StartLoad and restarts the tab animation, which Update then steps frame by
 * frame. A page reply that passes Wants reaches Parsing_Rank, which rebuilds the rows. All these
 * paths read m_tab_type, so a tab must be set before StartLoad or LoadRank is called.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Popups;

/// <summary>
/// Two rankings on two tabs, the weekly one (with reward tiers) and the best scores, with an offline view of
/// placeholders while there is no connection. Switching tabs eases the two tab buttons into their new look.
/// </summary>
public sealed class ScriptPopupMultiRanking : RankingPopupBase
{
    public enum TAB_TYPE { NONE = 0, WEEKLY = 1, BEST = 2 }
    public const string WeeklyType = "point_week", BestType = "point_best";

    public SceneObject? m_my_box, m_my_body;
    public SceneObject? m_tab_table, m_weekly_tab, m_best_tab;
    public SceneObject? OnlineRoot, OfflineRoot, ListLine3;
    public TAB_TYPE m_tab_type = TAB_TYPE.NONE;
    public bool m_is_popup;
    /// <summary>
    /// Compared together with m_tab_type in SetTab, so clicking the shown tab does work again only
    /// after the connection has come or gone.
    /// </summary>
    public bool m_lastNetConnected;
    public bool m_isTabTableRepaint;
    public bool m_isTapAnimation;
    /// <summary>
    /// Unscaled seconds since the animation started; m_tapAnimationTime is the eased progress from
    /// 0 towards 1 that is computed from it.
    /// </summary>
    public float m_tapAnimationTimeBase;
    public float m_tapAnimationTime;
    public UiLabel? m_weekly_tab_label, m_best_tab_label;
    public UiSprite? m_weekly_tab_sprite, m_best_tab_sprite;
    public UiButton? m_weekly_tab_button, m_best_tab_button;
    public int tapEnableFontSize = 54;
    public int tapDisableFontSize = 40;
    public Color tapEnableColor = new(1f, 207f / 255f, 10f / 255f, 1f);
    public Color tapDisableColor = new(160f / 255f, 160f / 255f, 160f / 255f, 1f);
    public float tapDuration = 0.4f;

    /// <summary>
    /// The latest requests of the shown tab: only their replies may fill the popup; replies of earlier requests (of a
    /// tab shown before, or of the same tab asked for again) are dropped.
    /// </summary>
    private Net_ST.QueueObj? _infoRequest, _pageRequest;

    protected override void Start()
    {
        base.Start();
        (m_weekly_tab_label, m_weekly_tab_sprite, m_weekly_tab_button) = TabParts(m_weekly_tab);
        (m_best_tab_label, m_best_tab_sprite, m_best_tab_button) = TabParts(m_best_tab);
    }

    private static (UiLabel?, UiSprite?, UiButton?) TabParts(SceneObject? tab)
        => tab == null ? (null, null, null)
            : (tab.GetComponentInChildren<UiLabel>(), tab.GetComponentInChildren<UiSprite>(), tab.GetComponentInChildren<UiButton>());

    public void Init(bool isPopup)
    {
        m_is_popup = isPopup;
        SetTab(TAB_TYPE.WEEKLY);
    }

    /// <summary>
    /// NONE has no ranking on the server side and throws, so requests need a chosen tab.
    /// </summary>
    public static string GetTabTypeToRankType(TAB_TYPE tabType) => tabType switch
    {
        TAB_TYPE.WEEKLY => WeeklyType,
        TAB_TYPE.BEST => BestType,
        _ => throw new ArgumentOutOfRangeException(nameof(tabType), tabType, "tabType"),
    };

    public void OnWeeklyTabClicked() => SetTab(TAB_TYPE.WEEKLY);
    public void OnBestTabClicked() => SetTab(TAB_TYPE.BEST);

    public void SetTab(TAB_TYPE tabType)
    {
        bool connected = Net_ST.I.IsConnect();
        // A repeated click sends nothing. The first call from Init gets through because m_tab_type
        // still holds NONE.
        if (tabType == m_tab_type && connected == m_lastNetConnected) return;
        m_tab_type = tabType;
        m_lastNetConnected = connected;
        Show(OnlineRoot, connected);
        Show(OfflineRoot, !connected);
        if (connected) StartLoad();
        else
        {
            ClearRows();
            Text(m_finishDayLabel, "");
            Text(m_info_full_user, "?");
            Text(m_my_nick, STD.I.m_myNick);
            Text(m_my_rank, "N/A");
            Text(m_my_point, "0");
            Text(m_my_reward, "Label_갯수", "?");
        }
        Show(ListLine3, tabType == TAB_TYPE.WEEKLY);
        StartTapAnimation();
    }

    public void StartLoad()
    {
        string type = GetTabTypeToRankType(m_tab_type);
        _infoRequest = Net_ST.I.Call_RankInfo(this, type);
        // The old rows go as soon as the request is sent, so the previous tab's players don't
        // stand under the new tab during the wait.
        ClearRows();
        LoadRank(0, 20);
    }

    public void LoadRank(int _startPos, int _length)
    {
        // Parsing_Rank needs the start position to number the rows, as it derives each rank from
        // it.
        m_mail_startPos = _startPos;
        m_mail_length = _length;
        string type = GetTabTypeToRankType(m_tab_type);
        _pageRequest = Net_ST.I.Call_RankMy(this, type, _startPos, _length);
    }

    private void ClearRows()
    {
        if (m_item_table == null) return;
        // Counting down keeps the remaining indexes valid while children disappear. Child 0 is
        // kept: with four children, 3, 2 and 1 are destroyed.
        for (int i = m_item_table.ChildCount - 1; i >= 1; i--) SceneObject.DestroyImmediate(m_item_table.GetChild(i));
    }

    /// <summary>
    /// Resets the progress as well as the flag, so a switch in mid-animation starts over from the
    /// full old look.
    /// </summary>
    public void StartTapAnimation()
    {
        m_isTapAnimation = true;
        m_tapAnimationTimeBase = 0;
        m_tapAnimationTime = 0;
    }

    protected override bool Wants(MSG_TYPE type)
    {
        if (MsgKinds.IsReport(type)) return false;
        var delivering = Net_ST.I.Delivering;
        // Outside a delivery, or before a tab is chosen, there is no request to compare with, so
        // the message is let through.
        if (delivering == null || m_tab_type == TAB_TYPE.NONE) return true;
        // Compared by reference, because two requests for the same tab differ only in identity.
        return ReferenceEquals(delivering, _infoRequest) || ReferenceEquals(delivering, _pageRequest);
    }

    public override void Parsing_Rank(MSG_paser msg)
    {
        var page = ReadPage(msg);
        // Leaving before ClearRows keeps the present list when no page could be read.
        if (page == null) return;
        // A page fills the list from empty.
        ClearRows();
        bool weekly = m_tab_type == TAB_TYPE.WEEKLY;
        if (page.HasOwn)
        {
            Text(m_my_rank, RankReplies.RankText(page.OwnRank));
            Text(m_my_point, N(page.OwnScore));
            // The right edge is drawn in by 100 on the weekly tab, where the reward sits, and goes
            // back to 0 on the best tab, where it is hidden.
            RightOffset(m_my_body, weekly ? -100 : 0);
            Show(m_my_reward, weekly && page.OwnRank >= 1);
            // Runs for an unplaced player too, but ApplyTier can only fill or hide the icon, so a
            // reward hidden above stays hidden.
            if (weekly) Set_ICON(page.Total, page.OwnRank, page.OwnScore, m_my_reward);
        }
        for (int i = 0; i < page.Rows.Count; i++)
        {
            var (nick, score) = page.Rows[i];
            // The rank comes from the position, not from the reply: with a start position of 20,
            // row 0 is rank 21.
            int rank = i + m_mail_startPos + 1;
            var row = MakeRow(m_row_rank, m_item_table, "Item_" + N(i));
            if (row == null) break;
            // An empty nickname is ruled out first, so a nameless row isn't marked as the player's
            // own while their own name is empty too.
            Text(row, "Label_순위", nick.Length > 0 && nick == STD.I.m_myNick ? "my" : N(rank));
            Text(row, "Sprite_본문박스/Label_닉네임", nick.Length == 0 ? "????" : nick);
            Text(row, "Sprite_본문박스/Label_점수", N(score));
            RightOffset(row.Find("Sprite_본문박스"), weekly ? -91 : 0);
            var icon = row.Find("Sprite_보상박스");
            Show(icon, weekly);
            // Must follow Show: ApplyTier hides the icon when no tier holds, and showing it
            // afterwards would undo that.
            if (weekly) Set_ICON(page.Total, rank, score, icon);
            row.SetActive(true);
        }
    }

    private static void RightOffset(SceneObject? obj, float offset)
    {
        var w = obj?.GetComponent<UiWidget>();
        if (w == null) return;
        w.rightAnchor.absolute = offset;
        w.UpdateAnchors();
    }

    /// <summary>
    /// Without the sprite option the amount is written bare, "5" rather than "x5", and the item
    /// picture is left untouched.
    /// </summary>
    public void Set_ICON(int _userCount, int _rank, int _point, SceneObject? icon)
        => ScriptPopupRanking.ApplyTier(m_listReward, _userCount, _rank, _point, icon, withSprite: false);

    public void CallBack(string? _type) => Log.Info("CallBack: " + _type);

    /// <summary>
    /// The back key closes the ranking only if Init was told that it is a popup.
    /// </summary>
    protected override void OnBackKey() { if (m_is_popup) Close(); }

    protected override void Update()
    {
        if (m_isTapAnimation) StepTabAnimation();
        // Checked after the animation step, which sets the flag, so the tabs are laid out in the
        // same frame in which their labels changed size.
        if (m_isTabTableRepaint)
        {
            m_isTabTableRepaint = false;
            m_tab_table?.GetComponent<UiLayoutGroup>()?.Reposition();
        }
        base.Update();
    }

    /// <summary>
    /// Draws the progress computed by the previous step, then computes the next. Both tabs use the
    /// same progress in opposite directions: at 0.5 the selected label grows to 40 + 7 = 47 while
    /// the other shrinks to 54 - 7 = 47.
    /// </summary>
    private void StepTabAnimation()
    {
        float t = m_tapAnimationTime;
        // The curve only approaches 1, so 0.99 counts as the end; this last step still draws.
        if (t >= 0.99f) m_isTapAnimation = false;
        bool weekly = m_tab_type == TAB_TYPE.WEEKLY;
        var (selLabel, selSprite, selButton) = weekly ? (m_weekly_tab_label, m_weekly_tab_sprite, m_weekly_tab_button) : (m_best_tab_label, m_best_tab_sprite, m_best_tab_button);
        var (othLabel, othSprite, othButton) = weekly ? (m_best_tab_label, m_best_tab_sprite, m_best_tab_button) : (m_weekly_tab_label, m_weekly_tab_sprite, m_weekly_tab_button);
        float ct = Math.Clamp(t, 0f, 1f);
        var on = Color.Lerp(tapDisableColor, tapEnableColor, ct);
        var off = Color.Lerp(tapEnableColor, tapDisableColor, ct);
        if (selLabel != null) { selLabel.fontSize = (int)(tapDisableFontSize + (tapEnableFontSize - tapDisableFontSize) * ct); selLabel.color = on; selLabel.ProcessText(); }
        if (othLabel != null) { othLabel.fontSize = (int)(tapEnableFontSize + (tapDisableFontSize - tapEnableFontSize) * ct); othLabel.color = off; othLabel.ProcessText(); }
        if (selSprite != null) selSprite.color = on;
        if (othSprite != null) othSprite.color = off;
        Tint(selButton, on);
        Tint(othButton, off);
        // Exponential ease-out, fast at first: with a duration of 0.4, 0.04 seconds give 1 - 2^-1
        // = 0.5, and 0.99 is passed after about 0.27 seconds.
        m_tapAnimationTime = 1f - MathF.Pow(2f, -10f * m_tapAnimationTimeBase / tapDuration);
        // One slow frame advances the animation by at most 0.1 seconds, so a hitch while loading
        // doesn't swallow it whole.
        m_tapAnimationTimeBase += Math.Min(Time.UnscaledDeltaTime, 0.1f);
        m_isTabTableRepaint = true;
    }

    private static void Tint(UiButton? b, Color c)
    {
        if (b == null) return;
        b.pressed = c;
        b.hover = c;
        b.defaultColor = c;
        // The button colours its sprite by state, so all three state colours are replaced and the
        // current state is set again to apply the new one.
        b.SetState(b.state, true);
    }
}
