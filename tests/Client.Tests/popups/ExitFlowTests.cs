/*
 * Plays the exit popup in a scripted session in both of its uses: the quit question that Back
 * opens at the menu, and the recommended games shown on the way there. Menu and Games seed the
 * session with offers and pictures before the boot, and OpenExit presses Back and waits until the
 * expected rows show. The tests then read the popup's rows, the opened addresses, the server's
 * request log and the stored texts, which outlive one opening of the popup. For the layout test,
 * OnScreen turns widgets into window rectangles and AssertLaidOut compares them.
 */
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
    /// <summary>
    /// The seed runs while the harness sets up its session, so the offers are in place before
    /// BootToMenu. A test that needs the recommended games to stay open builds its harness by hand
    /// instead, because it has to stop before the menu is ready.
    /// </summary>
    private static MailMenuHarness Menu(Action<DesktopSession, PictureServer> seed, PictureServer pictures, bool closeRecommended = true)
    {
        var m = new MailMenuHarness(s =>
        {
            s.Pictures = pictures;
            seed(s, pictures);
        });
        // Has to be set before the boot, since the recommended games come up between agreeing to
        // the terms and the menu.
        m.H.CloseRecommendedGames = closeRecommended;
        m.BootToMenu();
        return m;
    }

    /// <summary>
    /// Each id gets two pictures, but only the first path goes into the offer. The second is that
    /// path with "_i" before the dot, the form ScriptPopupExit.Variant builds: "/promo/g0.png"
    /// gives "/promo/g0_i.png". Changing one path without the other leaves a picture that cannot be
    /// found.
    /// </summary>
    private static void Games(DesktopSession s, PictureServer p, params string[] ids)
    {
        for (int i = 0; i < ids.Length; i++)
        {
            p.AddPicture("/promo/g" + i + ".png", 520, 200, 0xE8594AFF);
            p.AddPicture("/promo/g" + i + "_i.png", 116, 116, 0x4A8FE8FF);
            s.OfferwallGames.Add((ids[i], "/promo/g" + i + ".png"));
        }
    }

    /// <summary>
    /// Counts active rows only, so the wait ends when exactly this many games are showing, not when
    /// the dictionary merely holds them.
    /// </summary>
    private static ScriptPopupExit OpenExit(MailMenuHarness m, int rows)
    {
        m.H.Back();
        return m.WaitReady<ScriptPopupExit>(e => e.m_dicRow.Values.Count(r => r.ActiveSelf) == rows);
    }

    [Fact]
    public void The_exit_popup_lists_the_games_and_a_click_opens_the_escaped_store_page_and_counts_the_click()
    {
        using var pictures = new PictureServer();
        // The second id holds "&" and "=", which would add a parameter if they reached the link
        // unescaped; the third is the placeholder that has no store page.
        using var m = Menu((s, p) => Games(s, p, "com.quillmoss.one", "com.x&referrer=evil", "ComingSoon"), pictures);
        var exit = OpenExit(m, 3);
        Assert.Equal(ScriptPopupExit.POPUP_TYPE.EXIT, exit.m_popup_type);
        Assert.False(exit.m_3_item_panel!.ActiveSelf);
        Assert.Equal("3", Net_ST.LOADTEXT(ScriptPopupExit.VerKey, ""));

        // Emptied so that the count and the indexes below cover these three clicks only.
        m.H.Host.OpenedUrls.Clear();
        exit.Click_URL(exit.m_dicRow["Item_0"]);
        exit.Click_URL(exit.m_dicRow["Item_1"]);
        // The placeholder row is clicked like the others but adds neither an address nor a log
        // request: three clicks give two of each.
        exit.Click_URL(exit.m_dicRow["Item_2"]);
        Assert.Equal(2, m.H.Host.OpenedUrls.Count);
        Assert.StartsWith("market://details?id=com.quillmoss.one&referrer=ow_", m.H.Host.OpenedUrls[0]);
        Assert.StartsWith("market://details?id=com.x%26referrer%3Devil&referrer=ow_", m.H.Host.OpenedUrls[1]);
        // The log requests reach the server some frames after the clicks, so both must be in
        // before their fields are read.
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
        // Taken after the first opening has stored its list; the second opening must show its row
        // with this count unchanged.
        int lists = m.Server.Requests.Count(r => r.Command == "offerwall" && r.Field(0) == "list");

        OpenExit(m, 1).Close();
        Assert.True(m.Gone<ScriptPopupExit>());
        Assert.Equal(lists, m.Server.Requests.Count(r => r.Command == "offerwall" && r.Field(0) == "list"));

        // The stored version is 3, so announcing 4 makes the client ask for the list again, and
        // that request gets the error answer.
        m.Session.OfferwallVersion = "4";
        m.Session.OfferwallListAnswer = "ERR|11";
        m.H.Back();
        var refused = m.WaitReady<ScriptPopupExit>();
        Assert.True(m.H.StepUntil(() => m.H.Logged("네트워크 에러 Check_List_0")));
        // Gives rows that might still arrive time to appear, as an empty dictionary right after
        // the error would prove little.
        m.H.StepSeconds(0.5f);
        Assert.Empty(refused.m_dicRow);
        // The version may move only together with a list that was accepted. If 4 were stored here,
        // the next opening would take the refused list for the current one.
        Assert.Equal("3", Net_ST.LOADTEXT(ScriptPopupExit.VerKey, ""));
    }

    [Fact]
    public void The_menu_shows_the_recommended_games_once_with_the_icon_list_and_the_visit_reward_grants_a_slow_play()
    {
        using var pictures = new PictureServer();
        var banner = new List<bool>();
        // The hook is static, so it is set before the boot to catch the first hold and cleared in
        // the finally block to keep it out of other tests. False is recorded for a hold, true for
        // a release.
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
                // Taken while the popup is open, so that closing it can be checked as exactly one
                // release: three holds and one release give 2 here and must give 1 afterwards.
                int held = Holds();

                int slow = GameData._slowCharacterCnt;
                // Handing the tag straight to the callback checks the grant alone, without a click
                // on a game.
                others.CallBack(ScriptPopupExit.VisitRewardTag + "|x");
                Assert.Equal(slow + 1, GameData._slowCharacterCnt);

                MailMenuHarness.Click(others.m_BtnClose);
                Assert.True(m.H.StepUntil(() => SceneHarness.MenuReady));
                Assert.Equal(held - 1, Holds());
                // The new count must also be saved on the server, and that request may go out
                // after the menu is ready.
                Assert.True(m.H.StepUntil(() => m.Server.Requests.Any(r => r.Command == "se" && r.Fields.Contains("slow_character_itemCount"))));
            }
        }
        finally { ToolkitAds.SetBannerViewRef = null; }
    }

    /// <summary>A widget's rectangle in window pixels (x, y from the top left, right, bottom).</summary>
    private static (float L, float T, float R, float B) OnScreen(Component w)
    {
        var root = w.SceneObject.GetComponentInParent<Ui.UiRoot>()!;
        // Corners 0 and 2 are diagonally opposite, so two points span an upright rectangle. Min
        // and Max below sort the edges whichever way y runs after the conversion.
        var c = ((Ui.UiWidget)w).worldCorners;
        var a = root.DesignToScreen(new System.Numerics.Vector2(c[0].X, c[0].Y));
        var b = root.DesignToScreen(new System.Numerics.Vector2(c[2].X, c[2].Y));
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>
    /// Touching counts as apart: a box that ends at 100 and one that starts at 100 pass, while a
    /// start at 99 fails unless the two are separated on the other axis.
    /// </summary>
    private static bool Apart((float L, float T, float R, float B) a, (float L, float T, float R, float B) b)
        => a.R <= b.L || b.R <= a.L || a.B <= b.T || b.B <= a.T;

    /// <summary>
    /// The popup's parts, as a player sees them, stand apart from each other and inside the frame, and the frame
    /// inside the window; the parts come from the top in the order given.
    /// </summary>
    private static void AssertLaidOut(ScriptPopupExit popup, params (string Name, Component? Widget)[] parts)
    {
        var frame = OnScreen(popup.m_frame!.GetComponent<Ui.UiWidget>()!);
        // The title's header stands out above the frame's edge, inside the window too.
        var header = OnScreen(W(popup.m_frame.Parent!.Find("Header"))!);
        foreach (var (name, r) in new[] { ("frame", frame), ("header", header) })
            Assert.True(r.L >= 0 && r.T >= 0 && r.R <= Screen.Width && r.B <= Screen.Height, $"{name} {r} outside the window {Screen.Width}x{Screen.Height}");
        // A part that was not found stops the test with its name here, instead of a null reference
        // later.
        var rects = parts.Select(p => (p.Name, Rect: OnScreen(p.Widget ?? throw new InvalidOperationException("no " + p.Name)))).ToList();
        foreach (var (name, r) in rects)
            Assert.True(r.L >= frame.L && r.R <= frame.R && r.T >= frame.T && r.B <= frame.B, $"{name} {r} sticks out of the frame {frame}");
        // Added only after the frame check, because the header stands above the frame, yet in time
        // for the overlap and order checks. It goes first, so its top must be the smallest.
        rects.Insert(0, ("Header", header));
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.True(Apart(rects[i].Rect, rects[j].Rect), $"{rects[i].Name} {rects[i].Rect} and {rects[j].Name} {rects[j].Rect} are drawn over each other");
        // Parts side by side may share a top: 10, 40, 40 is in order, while 10, 40, 30 is not.
        var tops = rects.Select(r => r.Rect.T).ToList();
        Assert.True(tops.SequenceEqual(tops.OrderBy(t => t)), "the parts are not in reading order: " + string.Join(", ", rects.Select(r => r.Name)));
    }

    /// <summary>
    /// Passes a missing object or widget on as null, which AssertLaidOut reports under the part's
    /// name.
    /// </summary>
    private static Component? W(SceneObject? o) => o?.GetComponent<Ui.UiWidget>();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(1600, 500)]
    public void The_recommended_games_and_the_quit_question_with_its_native_ad_are_laid_out_apart_at_any_window_size(int width, int height)
    {
        using var pictures = new PictureServer();
        var m = new MailMenuHarness(s => { s.Pictures = pictures; Games(s, pictures, "com.quillmoss.one", "com.quillmoss.two"); });
        using (m)
        {
            // The size is set before the boot, so the popups are built for this window and not
            // resized into it.
            Screen.Width = width;
            Screen.Height = height;
            m.H.CloseRecommendedGames = false;
            m.H.Boot();
            m.H.AgreeTerms();
            var others = m.WaitReady<ScriptPopupExit>(e => e.m_3_dicRow.Values.Count(r => r.ActiveSelf) == 2);
            Assert.Equal("game0", MailMenuHarness.Text(others.m_3_dicRow["Item_0"], "name"));
            Assert.Equal("game1", MailMenuHarness.Text(others.m_dicRow["Item_1"], "name"));
            AssertLaidOut(others, new[] { "CarouselBg", "Reward", "IconStrip" }.Select(n => (n, W(others.m_frame!.Parent!.Find(n)))).ToArray());

            MailMenuHarness.Click(others.m_BtnClose);
            // Waits for the old popup to be gone as well, otherwise the wait after Back could find
            // the closing one.
            Assert.True(m.H.StepUntil(() => SceneHarness.MenuReady && MailMenuHarness.Find<ScriptPopupExit>() == null));
            m.H.Back();
            // The ad comes on in its own time; measuring before its root is active would check a
            // layout without it.
            var exit = m.WaitReady<ScriptPopupExit>(e => e.m_dicRow.Values.Count(r => r.ActiveSelf) == 2 && e.FbNativeAd!.Find("ViewRoot") is { ActiveSelf: true });
            m.H.Frame();
            var ad = exit.FbNativeAd!.Find("ViewRoot/Background");
            AssertLaidOut(exit, new[] { "Label_Text", "Btn_Cancel" }.Select(n => (n, W(exit.m_frame!.Parent!.Find(n))))
                .Append(("Btn_Ok", W(exit.m_BtnOk))).Append(("NativeAd", W(ad))).Append(("CarouselBg", W(exit.m_frame!.Parent!.Find("CarouselBg"))))
                .Append(("Reward", W(exit.m_frame!.Parent!.Find("Reward")))).ToArray());
        }
    }

    [Fact]
    public void A_visit_while_the_reward_is_due_earns_it_once_and_the_countdown_runs_until_it_is_due_again()
    {
        using var pictures = new PictureServer();
        using var m = Menu((s, p) => Games(s, p, "com.quillmoss.one", "com.quillmoss.two"), pictures);
        var exit = OpenExit(m, 2);
        m.H.Frame();
        // The label reads "20" while a visit would earn the reward and shows the remaining time
        // otherwise, which is how this test tells the two states apart.
        Assert.Equal("20", MailMenuHarness.Text(exit.m_other_time));
        int slow = GameData._slowCharacterCnt;
        var before = DateTime.Now;
        exit.Click_URL(exit.m_dicRow["Item_0"]);
        // The first visit has already moved the due time a day ahead, so this one must add
        // nothing.
        exit.Click_URL(exit.m_dicRow["Item_1"]);
        Assert.Equal(slow + 1, GameData._slowCharacterCnt);
        var due = DateTime.ParseExact(Net_ST.LOADTEXT(ScriptPopupExit.RewardTimeKey, ""), "yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // The stored text keeps whole seconds only, so the due time can fall just below the 24
        // hours: a visit at 10:00:00.7 is stored as 10:00:00 of the next day. The lower bound
        // allows for that second.
        Assert.InRange(due, before.AddHours(24).AddSeconds(-1), DateTime.Now.AddHours(24));
        SceneHarness.PressOk(m.H.WaitForDialog("방문 보상"));
        Assert.StartsWith("23:59:", MailMenuHarness.Text(exit.m_other_time));
        MailMenuHarness.Click(exit.m_BtnClose);
        Assert.True(m.Gone<ScriptPopupExit>());

        // Another opening keeps counting down to the stored time; once it has passed, a visit earns the reward again.
        exit = OpenExit(m, 2);
        m.H.Frame();
        Assert.StartsWith("23:59:", MailMenuHarness.Text(exit.m_other_time));
        exit.Click_URL(exit.m_dicRow["Item_0"]);
        Assert.Equal(slow + 1, GameData._slowCharacterCnt);
        MailMenuHarness.Click(exit.m_BtnClose);
        Assert.True(m.Gone<ScriptPopupExit>());
        // Moves the due time one second into the past instead of waiting a day, written in the
        // same format the popup stores.
        Net_ST.SAVETEXT(ScriptPopupExit.RewardTimeKey, DateTime.Now.AddSeconds(-1).ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));
        exit = OpenExit(m, 2);
        m.H.Frame();
        Assert.Equal("20", MailMenuHarness.Text(exit.m_other_time));
        exit.Click_URL(exit.m_dicRow["Item_1"]);
        Assert.Equal(slow + 2, GameData._slowCharacterCnt);
    }
}
