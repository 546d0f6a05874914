/*
 * Plays the weekly ranking through the real menu and game scenes: scores go to the scripted
 * server, the popup opens, runs start from it, and the labels are read back. Menu seeds the other
 * players and uploads the player's own nickname and score; Open then shows the popup and waits for
 * its rows, so the uploads have to be on the server first. The later tests follow the play count
 * through a run, a rewarded video and the game-over popup. The video hook is static, so tests that
 * replace it restore it in a finally block.
 */
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;
using static Tressvane.Client.Tests.Popups.MailMenuHarness;

namespace Tressvane.Client.Tests.Popups;

/// <summary>The weekly ranking against the scripted session: the page, the tiers, and ranked runs started from it.</summary>
public class RankingFlowTests
{
    private const string Nick = "달리는토끼";

    /// <summary>
    /// Seeds 24 players with scores from 99000 down to 76000 in steps of 1000. The player's own
    /// 95500 falls between player4 (96000) and player5 (95000), which makes rank 5 of 25.
    /// </summary>
    private static MailMenuHarness Menu()
    {
        var m = new MailMenuHarness(s =>
        {
            s.RankPlayers["score_week"] = Enumerable.Range(1, 24).Select(i => ("player" + i, 100000 - i * 1000)).ToList();
        });
        m.BootToMenu();
        STD.I.m_myNick = Nick;
        Net_ST.I.Call_PrivateValSet(null, "nick", Nick);
        Net_ST.I.Call_PrivateValSet(null, "score_week", "95500");
        // Nickname and score are two separate uploads. Opening the ranking before both have
        // arrived could get an answer without the player's own row.
        Assert.True(m.H.StepUntil(() => m.Server.Count("se") >= 2));
        return m;
    }

    private static ScriptPopupRanking Open(MailMenuHarness m)
    {
        STD.I.m_myNick = Nick;
        m.Menu.Show_Ranking();
        // Ready once the fade has ended; the page is in once its rows are.
        return m.WaitReady<ScriptPopupRanking>(p => p.m_item_table!.Transform.Children.Any(c => c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_weekly_ranking_shows_a_whole_page_of_more_players_than_tiers_with_the_players_own_row_and_its_tier_list()
    {
        using var m = Menu();
        var rank = Open(m);
        // The order matters: the tier list is asked for before the page whose rows are marked with
        // those tiers. The prefix filter leaves out the menu's other traffic.
        Assert.Equal(new[] { "rank_msg", "rank_my" }, m.Server.Requests.Select(r => r.Command).Where(c => c.StartsWith("rank", StringComparison.Ordinal)));
        var rows = rank.m_item_table!.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToList();
        // The page stops at 20 of the 25 players. The table can hold inactive children, so only
        // active ones count as rows.
        Assert.Equal(20, rows.Count);
        Assert.Equal("25", Text(rank.m_info_full_user));
        Assert.Equal(("5", "95500"), (Text(rank.m_my_rank), Text(rank.m_my_point)));
        Assert.Equal(5, STD.I.PLAYING_RANK);
        // Index 4 is rank 5, the player's own row.
        Assert.Equal("my", Text(rows[4], "Label_<#112>순위"));
        // Tiers: first place, top three, top 10 percent. Rank 1 earns x100, ranks 2 and 3 x50, rank 4 (16%) none.
        Assert.Equal("x100", Text(rows[0], "Sprite_보상박스/Label_갯수"));
        Assert.Equal("x50", Text(rows[2], "Sprite_보상박스/Label_갯수"));
        Assert.False(rows[3].Find("Sprite_보상박스")!.ActiveSelf);
        Assert.False(rows[3].Find("Sprite_본문박스/아이템갯수")!.ActiveSelf);
        Assert.Equal("50", Text(rows[1], "Sprite_본문박스/아이템갯수/Label"));
        // The time left depends on the clock, so only the ending is compared; the countdown text
        // closes with a space after the minutes.
        Assert.EndsWith("m ", Text(rank.m_finishDayLabel));

        rank.Show_RewardList();
        var tiers = m.WaitReady<ScriptPopupRanking_Detail>();
        Assert.Equal(new[] { "1위 이내", "3위 이내", "상위 10% 이내" },
            tiers.m_info_table!.Transform.Children.Select(c => Text(c.SceneObject, "Label_<#151>순위")));
        // Opening the tier list closes the ranking behind it.
        Assert.True(m.Gone<ScriptPopupRanking>());
    }

    [Fact]
    public void A_run_with_a_play_left_costs_one_play_once_and_the_ranking_in_the_game_scene_leads_back_to_the_menu()
    {
        using var m = Menu();
        GameData.Instance._rankPlayCount = 1;
        var rank = Open(m);
        rank.RankGameStart();
        // No frame passes between the two presses, so the first has to block the second at once,
        // without waiting for a reply or a scene change.
        rank.RankGameStart();
        Assert.Equal(0, GameData.Instance._rankPlayCount);
        Assert.Equal((GlobalDefines.GAME_TYPE.RANK, GlobalDefines.WORLDNAME.RANK), (GameData.Instance._gameType, GameData.Instance._worldName));
        // Both bounds are inclusive.
        Assert.InRange(GameData.Instance._randWorld, 1, 4);
        // The play is stored at once, offline first; the upload may finish in the next scene.
        Assert.Equal("0", Net_ST.LOADTEXT("PRIVATE_VALUE_rank_play_count", ""));
        Assert.True(m.H.StepUntil(() => SceneHarness.ActiveScene == ScriptPopupRanking.GameSceneName), "no game scene: " + SceneHarness.ActiveScene);

        // The ranked game-over's ranking button opens the ranking in the game scene; closing it goes home.
        var parent = SceneObject.FindComponent<GameManager>()!._popupParent!.SceneObject;
        // The game-over popup reaches the ranking through a static delegate, so it can be called
        // here without playing a run to its end.
        Assert.NotNull(PopupRankGameOver._popupRank);
        PopupRankGameOver._popupRank!(parent, ScriptPopupRanking.Title, ScriptPopupRanking.WeekType);
        var again = m.WaitReady<ScriptPopupRanking>();
        Assert.Same(parent, again.SceneObject.Parent);
        // In the game scene, closing the ranking loads the main scene instead of only removing the
        // popup.
        again.Close();
        Assert.True(m.H.StepUntil(() => SceneHarness.ActiveScene == ScriptPopupRanking.MainSceneName));
    }

    [Fact]
    public void Without_plays_one_rewarded_video_runs_however_often_start_is_pressed_and_gives_two_plays_and_a_free_run()
    {
        using var m = Menu();
        GameData.Instance._rankPlayCount = 0;
        var answers = new List<Action<bool>>();
        var before = GameHooks.RewardedVideo;
        // Keeps the callback instead of answering, so the video is still pending when start is
        // pressed a second time.
        GameHooks.RewardedVideo = (_, done) => answers.Add(done);
        try
        {
            var rank = Open(m);
            Assert.True(rank._label_RankPlayAD!.ActiveSelf);
            rank.RankGameStart();
            rank.RankGameStart();
            Assert.Single(answers);
            answers[0](true);
            var dialog = m.H.WaitForDialog("광고 보상");
            Assert.Contains("x3", dialog.m_textLabel!.GetComponent<Tressvane.Ui.UiLabel>()!.text);
            SceneHarness.PressOk(dialog);
            Assert.True(m.H.StepUntil(() => SceneHarness.ActiveScene == ScriptPopupRanking.GameSceneName));
            // The dialog promises three plays. The run that starts now uses one, which leaves two.
            Assert.Equal(2, GameData.Instance._rankPlayCount);
        }
        finally { GameHooks.RewardedVideo = before; }
    }

    [Fact]
    public void A_scored_player_the_ranking_has_not_placed_yet_reads_no_rank_and_earns_no_reward()
    {
        // Menu() is not used here because it would upload the nickname. Open sets the nickname on
        // the client only.
        using var m = new MailMenuHarness(s => s.RankPlayers["score_week"] = Enumerable.Range(1, 24).Select(i => ("player" + i, 100000 - i * 1000)).ToList());
        m.BootToMenu();
        // A run has scored, but the server has no nickname for the player: it answers rank 0.
        Net_ST.I.Call_PrivateValSet(null, "score_week", "200");
        Assert.True(m.H.StepUntil(() => m.Server.Count("se") >= 1));
        var rank = Open(m);
        Assert.Equal(("-", "200"), (Text(rank.m_my_rank), Text(rank.m_my_point)));
        Assert.False(rank.m_my_reward!.ActiveInHierarchy);
        // Only first place shows the first-place reward.
        m.H.StepSeconds(0.2f);
        Assert.Single(Drawn.Of("x100"));
        var ownRank = Drawn.Box(rank.m_my_rank!.GetComponent<UiWidget>()!);
        // Collects what is really drawn over the own-rank label, so a second text left showing in
        // the same place would fail the test.
        Assert.Equal(new[] { "-" }, Drawn.Texts().Where(t => t.Box.Overlaps(ownRank)).Select(t => t.Text));
    }

    [Fact]
    public void The_ranking_opened_from_the_ranked_game_over_reads_the_plays_as_they_stand_and_clear_of_the_list()
    {
        using var m = Menu();
        GameData.Instance._rankPlayCount = 1;
        Open(m).RankGameStart();
        Assert.True(m.H.StepUntil(() => SceneHarness.ActiveScene == ScriptPopupRanking.GameSceneName));
        m.H.StepSeconds(0.5f);
        m.H.Host.Tap(new System.Numerics.Vector2(360, 900));
        PopupRankGameOver? over = null;
        // After the single tap nothing steers the run, so it has to end by itself; the step limit
        // is raised to leave room for that.
        Assert.True(m.H.StepUntil(() => (over = Find<PopupRankGameOver>()) is { m_UI_SATATE: GamePopup.UI_STATE.READY_TOUCH }, 6000), "no game over");
        Assert.Equal(0, GameData.Instance._rankPlayCount);
        over!.RankView();
        var rank = m.WaitReady<ScriptPopupRanking>(p => p.m_item_table!.Transform.Children.Any(c => c.SceneObject.ActiveSelf));
        // The only play went into this run, so the ranking must offer the video although a play
        // was left when it was first opened.
        Assert.True(rank._label_RankPlayAD!.ActiveInHierarchy);

        var before = GameHooks.RewardedVideo;
        // Answers inside the call itself, so the reward is handled before RankGameStart returns.
        GameHooks.RewardedVideo = (_, done) => done(true);
        try
        {
            rank.RankGameStart();
            m.H.WaitForDialog("광고 보상");
            // The dialog is not confirmed: the labels behind it must already show the new count.
            m.H.StepSeconds(0.2f);
            // Two plays now: the ranking behind the dialog reads as a ranking opened with two plays does.
            var start = Drawn.Box(rank.SceneObject.FindDeep("Btn_Start")!.GetComponent<UiWidget>()!);
            Assert.Equal(new[] { "게임 시작" }, Drawn.Texts().Where(t => t.Box.Overlaps(start)).Select(t => t.Text));
            var plays = Drawn.Of("오늘 남은 횟수 : 2").Single();
            var list = Drawn.Box(rank.SceneObject.FindDeep("ListBg")!.GetComponent<UiWidget>()!);
            // Boxes are measured on the screen. Dividing a height by the root's scale turns it
            // into layout units, so the minimum of 26 does not depend on the window size.
            float scale = rank.SceneObject.GetComponentInParent<UiRoot>()!.Scale;
            // The vertical axis grows downwards: the line begins at or below the list's lower edge
            // and ends at or above the button's upper edge.
            Assert.True(plays.Box.YMin >= list.YMax && plays.Box.YMax <= start.YMin, $"the plays line {plays.Box} is not between the list {list} and the start button {start}");
            Assert.True(plays.Box.Height / scale >= 26, "the plays line is too small to read: " + plays.Box.Height / scale);
        }
        finally { GameHooks.RewardedVideo = before; }
    }
}
