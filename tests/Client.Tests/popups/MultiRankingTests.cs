/*
 * Puts the tabbed ranking popup straight under a parent object, calls its methods, and compares
 * the rows, labels and tab state that result. Two tests run inside the booted menu against the
 * scripted server, with one player list per ranking type seeded before the boot, and switch tabs
 * while replies are still on their way. The third uses the lighter toolkit harness with the
 * platform reported as unreachable. Reachability is static state, so that test puts it back in a
 * finally block.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Tests.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using static Tressvane.Client.Tests.Popups.MailMenuHarness;

namespace Tressvane.Client.Tests.Popups;

/// <summary>The tabbed ranking, which no screen opens: opened directly, online against the session and offline.</summary>
public class MultiRankingTests
{
    private static ScriptPopupMultiRanking Open(SceneObject parent, bool isPopup)
    {
        var obj = Templates.Load("templates/PopupMultiRanking")!.Instantiate(parent);
        obj.SetActive(true);
        var multi = obj.GetComponent<ScriptPopupMultiRanking>()!;
        multi.Init(isPopup);
        return multi;
    }

    /// <summary>
    /// The table keeps one child that is no player row (the offline test finds exactly that one),
    /// so reading starts at the second child.
    /// </summary>
    private static List<string> Nicks(ScriptPopupMultiRanking p)
        => p.m_item_table!.Transform.Children.Skip(1).Select(c => Text(c.SceneObject, "Sprite_본문박스/Label_닉네임")).ToList();

    [Fact]
    public void Replies_of_the_tab_left_before_they_arrive_are_dropped_and_the_best_tab_shows_its_own_rows_without_tiers()
    {
        using var m = new MailMenuHarness(s =>
        {
            s.RankPlayers["point_week"] = new() { ("week1", 500), ("week2", 400) };
            s.RankPlayers["point_best"] = new() { ("best1", 9000), ("", 8000) };
        });
        m.BootToMenu();
        var multi = Open(m.Menu.m_PopupParent!, isPopup: false);
        multi.SetTab(ScriptPopupMultiRanking.TAB_TYPE.BEST);
        // Both seeded lists hold two players, so a row count of two cannot tell which tab filled
        // the list. Waiting for both requests and comparing the names afterwards does.
        Assert.True(m.H.StepUntil(() => m.Server.Count("rank_my") == 2 && Nicks(multi).Count == 2 && multi.m_UI_SATATE == POPUP_STATE.READY_TOUCH));
        // Leaves time for a late weekly reply to overwrite the best list if it were not dropped.
        m.H.StepSeconds(0.3f);
        // The second best player was seeded with an empty nickname, which the row shows as
        // question marks.
        Assert.Equal(new[] { "best1", "????" }, Nicks(multi));
        // Init asks for the weekly tab by itself, so its request stands before the one SetTab
        // sends.
        Assert.Equal(new[] { "point_week", "point_best" }, m.Server.Requests.Where(r => r.Command == "rank_my").Select(r => r.Field(0)));
        Assert.False(multi.ListLine3!.ActiveSelf);
        Assert.All(multi.m_item_table!.Transform.Children.Skip(1), c => Assert.False(c.SceneObject.Find("Sprite_보상박스")!.ActiveSelf));

        // Not a popup: the back key leaves it open; the close button closes it.
        m.H.Back();
        m.H.StepSeconds(0.3f);
        Assert.NotNull(Find<ScriptPopupMultiRanking>());
        multi.Close();
        Assert.True(m.Gone<ScriptPopupMultiRanking>());
    }

    [Fact]
    public void Tabs_switched_before_any_reply_fill_the_list_once_from_the_latest_request_of_the_shown_tab()
    {
        using var m = new MailMenuHarness(s =>
        {
            s.RankPlayers["point_week"] = new() { ("week1", 500), ("week2", 400) };
            s.RankPlayers["point_best"] = new() { ("best1", 9000) };
        });
        m.BootToMenu();
        // Weekly, best and weekly again, all before the first reply has come.
        var multi = Open(m.Menu.m_PopupParent!, isPopup: false);
        multi.SetTab(ScriptPopupMultiRanking.TAB_TYPE.BEST);
        multi.SetTab(ScriptPopupMultiRanking.TAB_TYPE.WEEKLY);
        // At least two, not exactly three: the number of requests for the three switches is left
        // open. The empty queue means no received reply is still waiting to be handled.
        Assert.True(m.H.StepUntil(() => m.Server.Count("rank_my") >= 2 && Net_ST.I.m_msgQueue.Count == 0));
        m.H.StepSeconds(0.3f);
        // A list filled by two weekly replies would hold four names, so this also proves it was
        // filled once.
        Assert.Equal(new[] { "week1", "week2" }, Nicks(multi));
    }

    [Fact]
    public void Offline_the_tab_shows_placeholders_and_sends_nothing_and_the_tab_animation_eases_in()
    {
        using var h = new ToolkitHarness();
        Tressvane.Engine.Platform.Reachability = NetworkReachability.NotReachable;
        try
        {
            STD.I.m_myNick = "토끼";
            var multi = Open(h.Parent, isPopup: true);
            Assert.False(multi.OnlineRoot!.ActiveSelf);
            Assert.True(multi.OfflineRoot!.ActiveSelf);
            Assert.Equal(("N/A", "0", "?", "토끼"), (Text(multi.m_my_rank), Text(multi.m_my_point), Text(multi.m_info_full_user), Text(multi.m_my_nick)));
            Assert.Equal("?", Text(multi.m_my_reward, "Label_갯수"));
            // Only the child that is no player row remains, so no ranking row was made.
            Assert.Single(multi.m_item_table!.Transform.Children);
            h.Host.StepSeconds(0.6f);
            Assert.False(multi.m_isTapAnimation);
            // The last frame is drawn at t of 0.99 or more: sizes are truncated, so the selected one stops at 53.
            Assert.Equal((53, multi.tapDisableFontSize), (multi.m_weekly_tab_label!.fontSize, multi.m_best_tab_label!.fontSize));
            // Tapping the shown tab again with the same connection state changes nothing.
            multi.OnWeeklyTabClicked();
            Assert.False(multi.m_isTapAnimation);
        }
        finally { Tressvane.Engine.Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork; }
    }
}
