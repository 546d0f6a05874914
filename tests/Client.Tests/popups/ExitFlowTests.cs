using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.Popups;

/// <summary>The exit popup and the recommended games over the offerwall list of the scripted session.</summary>
public class ExitFlowTests
{
    private static MailMenuHarness Menu(Action<DesktopSession, PictureServer> seed, PictureServer pictures, bool closeRecommended = true)
    {
        var m = new MailMenuHarness(s =>
        {
            s.Pictures = pictures;
            seed(s, pictures);
        });
        m.H.CloseRecommendedGames = closeRecommended;
        m.BootToMenu();
        return m;
    }

    private static void Games(DesktopSession s, PictureServer p, params string[] ids)
    {
        for (int i = 0; i < ids.Length; i++)
        {
            p.AddPicture("/promo/g" + i + ".png", 520, 200, 0xE8594AFF);
            p.AddPicture("/promo/g" + i + "_i.png", 116, 116, 0x4A8FE8FF);
            s.OfferwallGames.Add((ids[i], "/promo/g" + i + ".png"));
        }
    }

    private static ScriptPopupExit OpenExit(MailMenuHarness m, int rows)
    {
        m.H.Back();
        return m.WaitReady<ScriptPopupExit>(e => e.m_dicRow.Values.Count(r => r.ActiveSelf) == rows);
    }

    [Fact]
    public void The_exit_popup_lists_the_games_and_a_click_opens_the_escaped_store_page_and_counts_the_click()
    {
        using var pictures = new PictureServer();
        using var m = Menu((s, p) => Games(s, p, "com.quillmoss.one", "com.x&referrer=evil", "ComingSoon"), pictures);
        var exit = OpenExit(m, 3);
        Assert.Equal(ScriptPopupExit.POPUP_TYPE.EXIT, exit.m_popup_type);
        Assert.False(exit.m_3_item_panel!.ActiveSelf);
        Assert.Equal("3", Net_ST.LOADTEXT(ScriptPopupExit.VerKey, ""));

        m.H.Host.OpenedUrls.Clear();
        exit.Click_URL(exit.m_dicRow["Item_0"]);
        exit.Click_URL(exit.m_dicRow["Item_1"]);
        exit.Click_URL(exit.m_dicRow["Item_2"]);
        Assert.Equal(2, m.H.Host.OpenedUrls.Count);
        Assert.StartsWith("market://details?id=com.quillmoss.one&referrer=ow_", m.H.Host.OpenedUrls[0]);
        Assert.StartsWith("market://details?id=com.x%26referrer%3Devil&referrer=ow_", m.H.Host.OpenedUrls[1]);
        Assert.True(m.H.StepUntil(() => m.Server.Count("log_add") == 2));
        Assert.All(m.Server.Requests.Where(r => r.Command == "log_add"), r => Assert.Equal(new[] { "크로스마케팅-종료", "1" }, r.Fields));

        // Cancel closes the question and leaves the game running.
        MailMenuHarness.Click(exit.m_BtnCancel);
        Assert.True(m.Gone<ScriptPopupExit>());
        Assert.False(m.H.Host.QuitRequested);
    }

    [Fact]
    public void A_stored_list_of_the_same_version_needs_no_list_request_and_a_refused_list_shows_no_rows()
    {
        using var pictures = new PictureServer();
        using var m = Menu((s, p) => Games(s, p, "com.quillmoss.one"), pictures);
        var exit = OpenExit(m, 1);
        MailMenuHarness.Click(exit.m_BtnClose);
        Assert.True(m.Gone<ScriptPopupExit>());
        int lists = m.Server.Requests.Count(r => r.Command == "offerwall" && r.Field(0) == "list");

        OpenExit(m, 1).Close();
        Assert.True(m.Gone<ScriptPopupExit>());
        Assert.Equal(lists, m.Server.Requests.Count(r => r.Command == "offerwall" && r.Field(0) == "list"));

        m.Session.OfferwallVersion = "4";
        m.Session.OfferwallListAnswer = "ERR|11";
        m.H.Back();
        var refused = m.WaitReady<ScriptPopupExit>();
        Assert.True(m.H.StepUntil(() => m.H.Logged("네트워크 에러 Check_List_0")));
        m.H.StepSeconds(0.5f);
        Assert.Empty(refused.m_dicRow);
        Assert.Equal("3", Net_ST.LOADTEXT(ScriptPopupExit.VerKey, ""));
    }

    [Fact]
    public void The_menu_shows_the_recommended_games_once_with_the_icon_list_and_the_visit_reward_grants_a_slow_play()
    {
        using var pictures = new PictureServer();
        var banner = new List<bool>();
        ToolkitAds.SetBannerViewRef = banner.Add;
        try
        {
            var m = new MailMenuHarness(s => { s.Pictures = pictures; Games(s, pictures, "com.quillmoss.one", "com.quillmoss.two"); });
            using (m)
            {
                m.H.CloseRecommendedGames = false;
                m.H.Boot();
                m.H.AgreeTerms();
                var others = m.WaitReady<ScriptPopupExit>(e => e.m_3_dicRow.Values.Count(r => r.ActiveSelf) == 2);
                Assert.Equal(ScriptPopupExit.POPUP_TYPE.OTHERS, others.m_popup_type);
                Assert.False(others.m_BtnOk!.ActiveSelf);
                // Holds are counted: while the popup is open more holds than releases were made (other overlays,
                // such as the curtain, hold and release on their own).
                int Holds() => banner.Count(shown => !shown) - banner.Count(shown => shown);
                Assert.True(Holds() > 0);
                int held = Holds();

                int slow = GameData._slowCharacterCnt;
                others.CallBack(ScriptPopupExit.VisitRewardTag + "|x");
                Assert.Equal(slow + 1, GameData._slowCharacterCnt);

                MailMenuHarness.Click(others.m_BtnClose);
                Assert.True(m.H.StepUntil(() => SceneHarness.MenuReady));
                Assert.Equal(held - 1, Holds());
                Assert.True(m.H.StepUntil(() => m.Server.Requests.Any(r => r.Command == "se" && r.Fields.Contains("slow_character_itemCount"))));
            }
        }
        finally { ToolkitAds.SetBannerViewRef = null; }
    }
}
