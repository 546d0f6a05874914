using System.Numerics;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Ui;
using static Tressvane.Client.Game.GlobalDefines;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Popups;

/// <summary>
/// The weekly ranking: the number of ranked players, the player's own rank, score and reward tier, the first
/// page of ranks with their tiers, and the time left in the season. It starts ranked runs: a run costs one of
/// the day's plays, and with none left a rewarded video gives more.
/// </summary>
public sealed class ScriptPopupRanking : RankingPopupBase
{
    public const string Title = "주간 랭킹", WeekType = "score_week";
    public const string TemplateName = "PopupRanking", DetailTemplateName = "PopupRanking_Detail";
    public const string GameSceneName = "02_GameScene", MainSceneName = "01_MainScene";

    public SceneObject? m_titleLabel;
    public SceneObject? _label_RankPlay, _label_RankPlayCount, _label_RankPlayAD;
    public string m_click_rank_type = "";
    public SceneObject? _rankPlayADPopup;

    /// <summary>A rewarded video for more plays is showing, or a run has been started: further starts wait.</summary>
    private bool _videoPending, _runStarted;
    private int _shownPlays = int.MinValue;
    private readonly List<SceneObject> _rows = new();

    /// <summary>Opens the weekly ranking under a parent (the game scene's popups) at scale one and position zero.</summary>
    public static SceneObject? Open(SceneObject? parent, string title, string type)
    {
        if (parent == null || !parent.IsAlive()) return null;
        var template = Templates.Load(STM.TemplateFolder + TemplateName);
        if (template == null) return null;
        var obj = template.Instantiate();
        obj.SetParent(parent, false);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        var panel = obj.GetComponent<UiPanel>();
        if (panel != null) panel.depth = (parent.GetComponentInParent<UiPanel>()?.depth ?? 0) + STM.PopupDepthStep;
        obj.SetActive(true);
        obj.GetComponent<ScriptPopupRanking>()?.Init(title, type);
        return obj;
    }

    public void Init(string _title, string _type)
    {
        m_click_rank_type = _type ?? "";
        Net_ST.I.Call_RankInfo(this, m_click_rank_type);
        LoadRank(0, 20);
        Text(m_titleLabel, _title);
        ShowPlays();
    }

    /// <summary>
    /// The start button and the plays left, as the day's plays stand now. They follow the count while the popup
    /// is open (a video for more plays, a play spent or a count loaded meanwhile), so the same state always reads
    /// the same, wherever the ranking was opened from.
    /// </summary>
    private void ShowPlays()
    {
        var gd = GameData.Instance;
        _shownPlays = gd._rankPlayCount;
        bool hasPlays = gd._rankPlayCount > 0;
        Show(_label_RankPlay, hasPlays);
        Show(_label_RankPlayCount, hasPlays);
        Show(_label_RankPlayAD, !hasPlays);
        if (hasPlays)
        {
            Text(_label_RankPlay, STM.Trans(gd._rank_Popup_03));
            Text(_label_RankPlayCount, STM.Trans(gd._rank_Popup_05) + N(gd._rankPlayCount));
        }
        else Text(_label_RankPlayAD, STM.Trans(gd._rank_Popup_04));
    }

    protected override void Update()
    {
        if (_shownPlays != int.MinValue && GameData.Instance._rankPlayCount != _shownPlays) ShowPlays();
        base.Update();
    }

    public void LoadRank(int _startPos, int _length)
    {
        m_mail_startPos = _startPos;
        m_mail_length = _length;
        Net_ST.I.Call_RankMy(this, m_click_rank_type, _startPos, _length);
    }

    public override void Parsing_Rank(MSG_paser msg)
    {
        var page = ReadPage(msg);
        if (page == null) return;
        if (page.HasOwn)
        {
            Text(m_my_rank, RankReplies.RankText(page.OwnRank));
            Text(m_my_point, N(page.OwnScore));
            GameData.Instance._rankBestSocre = page.OwnScore;
            // Not placed yet: no reward to show, whatever the template's icon holds.
            if (page.OwnRank < 1) Show(m_my_reward, false);
            Set_ICON(page.Total, page.OwnRank, page.OwnScore, m_my_reward);
        }
        foreach (var r in _rows) Destroy(r);
        _rows.Clear();
        for (int i = 0; i < page.Rows.Count; i++)
        {
            var (nick, score) = page.Rows[i];
            int rank = i + m_mail_startPos + 1;
            var row = MakeRow(m_row_rank, m_item_table, "Item_" + N(i));
            if (row == null) break;
            Text(row, "Label_<#112>순위", nick == STD.I.m_myNick ? "my" : N(rank));
            Text(row, "Sprite_본문박스/Label_<#112>닉네임", nick);
            Text(row, "Sprite_본문박스/Label_<#112>점수", N(score));
            // Every row shows the amount of the tier that its own rank earns (none: the group is hidden), so
            // a page longer than the tier list still shows every player.
            int tier = RankReplies.FindTier(m_listReward, page.Total, rank, score);
            var countGroup = row.Find("Sprite_본문박스/아이템갯수");
            bool hasCount = tier >= 0 && m_listReward[tier].item_count >= 1;
            Show(countGroup, hasCount);
            if (hasCount) Text(countGroup, "Label", N(m_listReward[tier].item_count));
            Set_ICON(page.Total, rank, score, row.Find("Sprite_보상박스"));
            row.SetActive(true);
            _rows.Add(row);
        }
    }

    public void Set_ICON(int _userCount, int _rank, int _point, SceneObject? icon) => ApplyTier(m_listReward, _userCount, _rank, _point, icon, withSprite: true);

    /// <summary>Fills a tier icon with the first tier that holds; hides it when none does; leaves it as it is without tiers.</summary>
    public static void ApplyTier(IReadOnlyList<reward_obj> tiers, int total, int rank, int point, SceneObject? icon, bool withSprite)
    {
        if (icon == null || tiers.Count == 0) return;
        int i = RankReplies.FindTier(tiers, total, rank, point);
        if (i < 0) { icon.SetActive(false); return; }
        var tier = tiers[i];
        Text(icon, "Label_갯수", (withSprite ? "x" : "") + N(tier.item_count));
        if (withSprite) ItemIcon(icon.Find("Sprite_아이콘"), tier.item_row);
    }

    // ---- ranked runs ----

    public void RankGameStart()
    {
        if (_videoPending || _runStarted) return;
        var gd = GameData.Instance;
        if (gd._rankPlayCount > 0)
        {
            gd._rankPlayCount--;
            PopupProgressSaver.On(SceneObject).CallSendRankPlayeCount();
            SetRankPlay();
            return;
        }
        _videoPending = true;
        Log.Info("OnRewardVideoAdButtonClicked : World C AD");
        GameHooks.RewardedVideo(GameHooks.RewardPlace, OnRewardVideo);
    }

    private void OnRewardVideo(bool rewarded)
    {
        if (!IsAlive()) return;
        var gd = GameData.Instance;
        if (!rewarded)
        {
            _videoPending = false;
            STM.PopupOk(this, Transform, "광고 보상", STM.Trans(gd._gift_02), nameof(CallBack), "ok_패키지실패");
            return;
        }
        gd._rankPlayCount = GameData.AD_REWARD_RANK_PLAY_COUNT;
        PopupProgressSaver.On(SceneObject).CallSendRankPlayeCount();
        STM.PopupOk(this, Transform, "광고 보상", STM.Trans("플레이 추가") + "x" + N(gd._rankPlayCount + 1) + "\n" + STM.Trans(gd._rank_Popup_03), nameof(CallBack), "ok_광고보기");
    }

    public void CallBack(string? _type)
    {
        Log.Info("CallBack: " + _type);
        if (_type == null) return;
        if (_type == "ok_광고보기")
        {
            _videoPending = false;
            SetRankPlay();
            if (_rankPlayADPopup != null) Destroy(_rankPlayADPopup);
        }
    }

    public void SetRankPlay()
    {
        if (_runStarted) return;
        _runStarted = true;
        var gd = GameData.Instance;
        gd._gameType = GAME_TYPE.RANK;
        gd._worldName = WORLDNAME.RANK;
        gd._stageIndex = 0;
        gd._randWorld = Random.Shared.Next(1, 5);
        if (STM.PopupEyecatch(SceneObject.Parent?.Transform, true, GameSceneName) == null) Tressvane.Engine.Scenes.Load(GameSceneName);
    }

    /// <summary>
    /// Not once a ranked run has been started: its play is spent and the game scene is on its way, so closing (by the
    /// back key or the close button) must not load the main menu over it.
    /// </summary>
    public override void Close()
    {
        if (_runStarted) return;
        base.Close();
    }

    /// <summary>A ranked run has been started from this popup (its play spent, the game scene loading).</summary>
    public bool RunStarted => _runStarted;

    protected override void OnDestroy()
    {
        if (!_runStarted && m_UI_SATATE == POPUP_STATE.CLOSED && Tressvane.Engine.Scenes.ActiveName == GameSceneName)
            Tressvane.Engine.Scenes.Load(MainSceneName);
    }
}
