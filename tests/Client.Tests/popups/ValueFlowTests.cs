using System.Text.Json.Nodes;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;
using static Tressvane.Client.Tests.Popups.ShopFlowTests;

namespace Tressvane.Client.Tests.Popups;

/// <summary>
/// The screens that spend or grant, when the answer is late or lost: a second press sends nothing while the request
/// lives, nothing is granted or refunded on a guess, and what the server carried out reaches the screen (or the cache)
/// even when the screen that asked is gone.
/// </summary>
public sealed class ValueFlowTests
{
    private const string Package = "pk_start";

    private static SceneHarness Harness()
    {
        var h = new SceneHarness();
        h.Session!.PackageTable = "[" + DesktopSession.PackageRecord(Package, "시작 패키지", "처음 시작하는 분께", 20, "2027-03-09[12]", 0, 500, "", "", "1001:2,gold:100") + "]";
        return h;
    }

    /// <summary>The server carries the requests of that command (and first field) out and never answers them.</summary>
    private static void CarryOutWithoutAnswer(TestGameServer server, string command, string? first) => server.FaultOn(command, first, Fault.Drop);

    /// <summary>Sends the answer the server made to its last request of a command, late, on the link that is up.</summary>
    private static void AnswerLate(TestGameServer server, string command)
    {
        var carried = server.Ledger.Last(c => c.Request.Command == command);
        server.Push(server.ReplyText(command, carried.Answer, Net_ST.I.m_netSocket.ChunkKey));
    }

    private static string Account(SceneHarness h) => h.Session!.LastAccount;

    private static void AssertClientHoldsWhatTheServerHolds(SceneHarness h)
    {
        var wallet = h.Session!.Account(Account(h));
        var net = Net_ST.I;
        Assert.Equal((wallet.Gem, wallet.Gold), (net.INVEN_GEM, net.INVEN_GOLD));
        var held = (net.JSON_INVEN_NOW?["item_list"] as JsonArray ?? new JsonArray()).Select(e => (ShopCommon.Int(e!["id"]), ShopCommon.Int(e!["count"])));
        Assert.Equal(wallet.Items.Select(e => (e.id, e.count)), held);
    }

    public enum Press { ItemPurchase, PackagePurchase, Sale, Draw }

    /// <summary>Opens the screen of a press from the ready menu; gives the press and the request's command and first field.</summary>
    private static (Action Press, string Command, string? First) Screen(SceneHarness h, Press what)
    {
        var menu = SceneHarness.MainMenu!;
        switch (what)
        {
            case Press.ItemPurchase:
            {
                menu.Show_Shop();
                var shop = WaitFor<ScriptPopupShopLite>(h, s => s.m_dic_Items.Count > 0 && s.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
                shop.m_Buy_Target = Row(shop.m_dic_Items, "스토리 펜");
                return (() => shop.CallBack("ok_아이템구입"), "inven", "buy");
            }
            case Press.PackagePurchase:
            {
                menu.Show_Shop();
                var shop = WaitFor<ScriptPopupShopLite>(h, s => s.m_dic_Package.Count > 0 && s.m_dic_Items.Count > 0 && s.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
                shop.ShopDetail_Pakage(shop.m_dic_Package.Keys.Single());
                var detail = WaitFor<ScriptPopupShopDetail>(h, d => d.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
                return (() => detail.CallBack("ok_패키지구매"), "pakage", "buy");
            }
            case Press.Sale:
            {
                h.Session!.GrantItem(Account(h), 1005, 3);
                menu.Show_Inven();
                var inven = WaitFor<ScriptPopupInven>(h, i => i.m_dic_Items.Count > 0 && i.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
                inven.ItemDetail(inven.m_dic_Items.Keys.Single());
                var detail = WaitFor<ScriptPopupInvenDetail>(h, d => d.m_UI_SATATE == ScriptPopupInvenDetail.UI_STATE.READY_TOUCH);
                detail.Click_Sell();  // the first press opens the count controls
                return (detail.Click_Sell, "inven", "sell");
            }
            default:
            {
                STD.I.PLAYING_POINT = 250;
                var gacha = Open<ScriptPopupGacha>(h, menu.m_PopupGacha);
                gacha.Init("일반", "normal");
                Assert.True(h.StepUntil(() => gacha.infoList.Count == 3 && gacha.m_UI_SATATE == POPUP_STATE.READY_TOUCH), "no prize table");
                return (gacha.OpenGacha, "gacha", null);
            }
        }
    }

    [Theory]
    [InlineData(Press.ItemPurchase)]
    [InlineData(Press.PackagePurchase)]
    [InlineData(Press.Sale)]
    [InlineData(Press.Draw)]
    public void A_second_press_while_the_request_lives_sends_nothing_and_a_lost_answer_shows_what_the_server_holds(Press what)
    {
        using var h = Harness();
        h.BootToMenu();
        var (press, command, first) = Screen(h, what);
        var server = h.Server!;
        CarryOutWithoutAnswer(server, command, first);
        int Sent() => server.Of(command).Count(r => first == null || r.Field(0) == first);

        press();
        Assert.True(h.StepUntil(() => server.Carried(command, first) == 1), "the request never went out");
        // Longer than any fixed reply wait: the request still lives, so the button still sends nothing.
        h.StepSeconds(8);
        press();
        h.StepSeconds(1);
        Assert.Equal(1, Sent());

        // The link ends with the answer lost: nothing goes out again, and the screen shows what the server holds.
        server.CloseAll();
        var notice = h.WaitForDialog(STM.ErrorTitle);
        Assert.Contains(notice.SceneObject.GetComponentsInChildren<UiLabel>(), l => l.text.ReplaceLineEndings("\n") == STM.UnknownReadBackText);
        Assert.Equal(1, server.Carried(command, first));
        Assert.Equal(1, Sent());
        AssertClientHoldsWhatTheServerHolds(h);
        // The draw's points are not given back: the server drew.
        if (what == Press.Draw) Assert.Equal(150, STD.I.PLAYING_POINT);
    }

    [Fact]
    public void A_draw_that_never_reached_the_server_gives_its_points_back()
    {
        using var h = Harness();
        h.BootToMenu();
        var (press, _, _) = Screen(h, Press.Draw);
        Net_ST.I.LinkWaitSeconds = 0.5;
        h.Server!.Refuse();
        h.Server.CloseAll();
        Assert.True(h.StepUntil(() => Net_ST.I.Get_State() == SOCKET_STATE.DISCONNECT));
        press();
        Assert.Equal(150, STD.I.PLAYING_POINT);
        var dialog = h.WaitForDialog(STM.ErrorTitle);
        Assert.Contains(dialog.SceneObject.GetComponentsInChildren<UiLabel>(), l => l.text == "뽑기 응답이 없습니다.\n포인트를 돌려드렸습니다.");
        Assert.Equal(250, STD.I.PLAYING_POINT);
        Assert.Equal(0, h.Server.Carried("gacha"));
    }

    [Fact]
    public void A_package_bought_from_a_detail_closed_before_the_answer_still_reaches_the_wallet_the_inventory_and_the_shop()
    {
        using var h = Harness();
        h.BootToMenu();
        var (press, _, _) = Screen(h, Press.PackagePurchase);
        var server = h.Server!;
        CarryOutWithoutAnswer(server, "pakage", "buy");
        var shop = SceneObject.FindComponent<ScriptPopupShopLite>()!;
        var detail = SceneObject.FindComponent<ScriptPopupShopDetail>()!;
        press();
        Assert.True(h.StepUntil(() => server.Carried("pakage", "buy") == 1));
        detail.Close();
        Assert.True(h.StepUntil(() => !detail.IsAlive()), "the detail stayed open");

        AnswerLate(server, "pakage");
        var wallet = h.Session!.Account(Account(h));
        Assert.True(h.StepUntil(() => Net_ST.I.INVEN_GOLD == wallet.Gold), "the gold the server took never showed");
        AssertClientHoldsWhatTheServerHolds(h);
        h.Frame();
        var pen = Row(shop.m_dic_Items, "스토리 펜");
        Assert.Equal("2", ShopCommon.LabelText(pen, "Sprite_보유백판/Label_개수"));
    }

    [Fact]
    public void A_watched_videos_gems_come_when_the_shop_closed_behind_the_video_and_the_reward_text_waits_for_the_server()
    {
        var before = GameHooks.RewardedVideo;
        var videos = new List<Action<bool>>();
        try
        {
            using var h = Harness();
            h.BootToMenu();
            GameHooks.RewardedVideo = (_, done) => videos.Add(done);
            var server = h.Server!;
            var menu = SceneHarness.MainMenu!;

            // The back key closes the shop while the video plays behind its loading popup.
            menu.Show_Shop();
            var shop = WaitFor<ScriptPopupShopLite>(h, s => s.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
            shop.Show_VideoAd();
            h.Back();
            Assert.True(h.StepUntil(() => !shop.IsAlive()), "the shop stayed open");
            int gems = h.Session!.Account(Account(h)).Gem;
            videos[0](true);
            Assert.True(h.StepUntil(() => h.Session.Account(Account(h)).Gem == gems + 15 && Net_ST.I.INVEN_GEM == gems + 15), "the watched video's gems were lost");

            // With the shop open, the reward text shows only once the server granted the gems.
            menu.Show_Shop();
            shop = WaitFor<ScriptPopupShopLite>(h, s => s.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
            CarryOutWithoutAnswer(server, "ad", "gem");
            shop.Show_VideoAd();
            videos[1](true);
            Assert.True(h.StepUntil(() => server.Carried("ad", "gem") == 2));
            h.StepSeconds(1);
            Assert.DoesNotContain(SceneHarness.Dialogs(), d => SceneHarness.Title(d) == "광고 보상");
            AnswerLate(server, "ad");
            var reward = h.WaitForDialog("광고 보상");
            Assert.Equal("리워드 동영상 광고\r\n보상: ★15", reward.m_textLabel!.GetComponent<UiLabel>()!.text);
        }
        finally { GameHooks.RewardedVideo = before; }
    }

    [Fact]
    public void The_games_own_rewarded_video_hook_answers_not_watched_until_the_ad_manager_wires_its_own()
    {
        var before = GameHooks.RewardedVideo;
        try
        {
            GameHooks.ResetForTests();
            bool? watched = null;
            GameHooks.RewardedVideo(GameHooks.RewardPlace, w => watched = w);
            Assert.False(watched);
        }
        finally { GameHooks.RewardedVideo = before; }
    }

    [Fact]
    public void A_deletion_is_sent_once_whatever_the_socket_reports_and_its_answer_restarts_the_game_after_its_popup_is_gone()
    {
        using var m = new MailMenuHarness();
        m.BootToMenu();
        var server = m.Server;
        string id = Net_ST.LOADTEXT("LOGIN_UID", "");
        CarryOutWithoutAnswer(server, "KILL_ME", null);
        m.Menu.CallBack("ok_탈퇴한다");
        var leave = m.WaitReady<ScriptPopupLeaveAccount>();
        leave.Click_LeaveAccount();
        // The socket's "waiting" report reaches the popup as the last sender: it answers nothing.
        for (int i = 0; i < 10; i++) m.H.Frame();
        leave.Click_LeaveAccount();
        leave.Close();
        m.H.Back();
        Assert.True(m.H.StepUntil(() => server.Carried("KILL_ME") == 1));
        Assert.True(leave.IsAlive(), "the popup closed while its deletion was pending");
        Assert.Equal(1, server.Count("KILL_ME"));

        // The popup goes (as with its scene); the late answer still wipes the account and restarts the game.
        SceneObject.Destroy(leave.SceneObject);
        m.H.Frame();
        AnswerLate(server, "KILL_ME");
        var done = m.H.WaitForDialog("탈퇴 완료");
        Assert.Equal("", Net_ST.LOADTEXT("LOGIN_UID", ""));
        Assert.False(m.Session.HasAccount(id));
        SceneHarness.PressOk(done);
        Assert.True(m.H.StepUntil(() => SceneHarness.ActiveScene == STM.BootScene), "no restart: " + SceneHarness.ActiveScene);
    }

    [Fact]
    public void A_ranked_run_started_from_the_ranking_in_the_game_scene_survives_a_back_press_before_the_scene_changes()
    {
        using var m = new MailMenuHarness();
        m.BootToMenu();
        STD.I.m_myNick = "달리는토끼";
        GameData.Instance._rankPlayCount = 1;
        m.Menu.Show_Ranking();
        m.WaitReady<ScriptPopupRanking>().RankGameStart();
        Assert.True(m.H.StepUntil(() => SceneHarness.ActiveScene == ScriptPopupRanking.GameSceneName));
        var firstRun = SceneObject.FindComponent<GameManager>()!;

        // The ranked game over opens the ranking in the game scene; its start spends the play and starts the scene change.
        PopupRankGameOver._popupRank!(firstRun._popupParent!.SceneObject, ScriptPopupRanking.Title, ScriptPopupRanking.WeekType);
        var ranking = m.WaitReady<ScriptPopupRanking>();
        GameData.Instance._rankPlayCount = 1;
        ranking.RankGameStart();
        Assert.Equal(0, GameData.Instance._rankPlayCount);
        m.H.Back();
        var scenes = new HashSet<string>();
        Assert.True(m.H.StepUntil(() =>
        {
            scenes.Add(SceneHarness.ActiveScene);
            return SceneObject.FindComponent<GameManager>() is { } run && run != firstRun;
        }), "the ranked run never started");
        Assert.DoesNotContain(ScriptPopupRanking.MainSceneName, scenes);
    }
}
