/*
 * Builds the main menu in a SceneHarness and checks it from both sides: what its labels, buttons
 * and dialogs show, and what the scripted server received. Tests of looks and bindings run without
 * a server, while the wallet, box and mail tests boot to the menu with one. Values written to
 * Net_ST, STD or Platform show in the menu after a frame, so a test writes, steps and then reads.
 * Controls are found by their object names, so renaming one in the scene breaks the lookups here.
 * Platform.Reachability is static and stands for the device's network, apart from whether the
 * server answers.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>The main menu as built: its controls and bindings, the wallet bar, the free boxes and the reward claim against the scripted server.</summary>
public sealed class MenuControlsTests
{
    private static ScriptwidgetMoney Wallet() => SceneObject.FindComponent<ScriptwidgetMoney>()!;

    /// <summary>The menu methods that the scene's controls call when tapped.</summary>
    private static HashSet<string> BoundHandlers(SceneMain menu)
    {
        // The set holds method names, so a handler bound to several controls appears once.
        // Inactive objects are searched as well, because panels that are closed at the start carry
        // controls too, and the Target test leaves out callbacks that belong to other objects.
        var bound = new HashSet<string>();
        foreach (var root in World.Current.Roots.ToArray())
        {
            foreach (var b in root.GetComponentsInChildren<UiButton>(includeInactive: true))
                bound.UnionWith(b.onClick.Where(d => ReferenceEquals(d.Target, menu)).Select(d => d.Method));
            foreach (var t in root.GetComponentsInChildren<UiEventTrigger>(includeInactive: true))
                bound.UnionWith(t.onClick.Where(d => ReferenceEquals(d.Target, menu)).Select(d => d.Method));
        }
        return bound;
    }

    /// <summary>
    /// These are the handlers that must have a control in every build. Show_Test is not listed
    /// because its control depends on the build and is checked on its own; a new menu handler has
    /// to be added here to be covered.
    /// </summary>
    private static readonly string[] s_handlers =
    {
        nameof(SceneMain.Show_StageSelect_A), nameof(SceneMain.Show_StageSelect), nameof(SceneMain.Show_StageSelect_Back),
        nameof(SceneMain.Show_Mail), nameof(SceneMain.Show_Inven), nameof(SceneMain.Show_Coupon), nameof(SceneMain.Show_Option),
        nameof(SceneMain.Show_Shop), nameof(SceneMain.Show_Ranking), nameof(SceneMain.Show_Gacha_Per), nameof(SceneMain.Show_Gacha_Time),
        nameof(SceneMain.Show_Social), nameof(SceneMain.Show_Back), nameof(SceneMain.Show_Othergame_Must), nameof(SceneMain.Show_LeaveAccount),
        nameof(SceneMain.Show_SandMail), nameof(SceneMain.Show_Message), nameof(SceneMain.Show_Tutorial), nameof(SceneMain.Show_BigBanner_reset),
        nameof(SceneMain.Click_Media),
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_handler_has_a_control_in_the_scene_and_the_test_scene_only_in_test_builds(bool testBuild)
    {
        using var h = new SceneHarness(withServer: false);
        // The flag is set before the menu is built, as the menu's controls depend on it.
        BuildSettings.IsDebugBuild = testBuild;
        h.Menu();
        h.Frame();
        var bound = BoundHandlers(SceneHarness.MainMenu!);
        // Except leaves the listed handlers that no control calls, so a failure prints the missing
        // names. Extra bound methods do not fail here.
        Assert.Equal(Array.Empty<string>(), s_handlers.Except(bound).ToArray());
        Assert.Equal(testBuild, bound.Contains(nameof(SceneMain.Show_Test)));
        // GetMethod finds public methods by exact name, so a control bound to a misspelt or
        // non-public method fails here and not when a player taps it.
        Assert.All(bound, m => Assert.NotNull(typeof(SceneMain).GetMethod(m)));
    }

    [Fact]
    public void A_curtain_into_a_scene_that_is_not_in_the_build_opens_again_and_leaves_the_menu_usable()
    {
        using var h = new SceneHarness(withServer: false, language: "en");
        h.Menu();
        Assert.True(h.StepUntil(() => SceneHarness.MenuReady));
        var menu = SceneHarness.MainMenu!;
        // No scene has this name, so the load behind the curtain must fail. The menu has to
        // survive that: the curtain goes, the same scene stays active and no popup is left counted
        // as open, which would block later taps.
        STM.PopupEyecatch(menu.m_PopupParent!.Transform, false, "NoSuchScene_guide");
        Assert.NotNull(SceneObject.FindComponent<ScriptPopupEyeCatch>());
        Assert.True(h.StepUntil(() => SceneObject.FindComponent<ScriptPopupEyeCatch>() == null));
        h.StepSeconds(0.5f);
        Assert.Equal(SceneMain.SceneName, SceneHarness.ActiveScene);
        Assert.True(menu.IsAlive());
        Assert.False(menu.IsPopupOpen);
        Assert.True(h.Logged("'NoSuchScene_guide'"));
    }

    /// <summary>
    /// The rows stand on both sides of the limit: 99 points still show the percentage animation
    /// with the gauge at 0.99, and 100 switch to the ready animation at 1. At 130 the gauge stays
    /// at 1 while the label reads "130%", so the gauge is capped and the text is not.
    /// </summary>
    [Theory]
    [InlineData(40, G_GACHA.GACHA__ANI_PER_BOX, 0.4f)]
    [InlineData(99, G_GACHA.GACHA__ANI_PER_BOX, 0.99f)]
    [InlineData(100, G_GACHA.GACHA__ANI_TIME_BOX_READY, 1f)]
    [InlineData(130, G_GACHA.GACHA__ANI_TIME_BOX_READY, 1f)]
    public void The_point_box_shows_its_percentage_animation_and_gauge(int point, int animation, float gauge)
    {
        using var h = new SceneHarness(withServer: false);
        h.Menu();
        h.Frame();
        STD.I.PLAYING_POINT = point;
        h.Frame();
        var menu = SceneHarness.MainMenu!;
        var money = Wallet();
        Assert.Equal(point + "%", money.m_Box2Ani_text!.text);
        Assert.Equal(animation, menu.m_RewardBox_Per!.GetAnimationID());
        Assert.Equal(gauge, money.m_Box2Ani_per!.GetTime(), 3);
        // The gauge stays where the point put it.
        h.StepSeconds(0.5f);
        Assert.Equal(gauge, money.m_Box2Ani_per.GetTime(), 3);
    }

    [Fact]
    public void The_wallet_bar_shows_both_heart_countdowns_the_second_hearts_and_the_offline_icons()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        var menu = SceneHarness.MainMenu!;
        var money = Wallet();
        var net = Net_ST.I;
        // The server's wallet: 1 of 3 second hearts, the next in about 600 s.
        Assert.True(h.StepUntil(() => money.m_Label_Heart2!.text == "1"));
        Assert.True(money.m_num_panel!.ActiveInHierarchy);
        Assert.True(money.m_time_panel!.ActiveInHierarchy);
        // The range reaches well below 600 because the countdown has been running since the
        // server's answer, and the boot takes a varying amount of time.
        AssertCountdown(money.m_Label_Heart2_Min!, money.m_Label_Heart2_Sec!, money.INVEN_HEART2_SEC, 480, 602);

        // Full hearts: no heart is on its way, so no countdown (never "0:00").
        Assert.Equal("5/5", money.m_Label_Heart!.text);
        Assert.False(money.m_heart_time_panel!.ActiveInHierarchy);
        // The values are written straight into the client's copy of the wallet, so the bar can be
        // checked at 3 of 5 hearts without a request to the server.
        net.INVEN_HEART = 3;
        net.INVEN_HEART_SEC = 125;
        h.Frame();
        Assert.Equal("3/5", money.m_Label_Heart!.text);
        Assert.True(money.m_heart_time_panel.ActiveInHierarchy);
        AssertCountdown(money.m_Label_Heart_Min!, money.m_Label_Heart_Sec!, money.INVEN_HEART_SEC, 60, 125);

        // With the second hearts full there is nothing to wait for, so the countdown panel hides.
        // At zero the number panel hides instead and the box shows its opened animation.
        net.INVEN_HEART2 = net.INVEN_HEART2_MAX;
        h.Frame();
        Assert.False(money.m_time_panel.ActiveInHierarchy);
        net.INVEN_HEART2 = 0;
        h.Frame();
        Assert.False(money.m_num_panel.ActiveInHierarchy);
        Assert.Equal(G_GACHA.GACHA__ANI_TIME_BOX_OPENED, menu.m_RewardBox_Time!.GetAnimationID());

        // The filter keeps the guards that use one of the two offline icons; guards with another
        // icon are outside this count. A new control with such an icon changes the expected 5.
        var guards = World.Current.Roots.SelectMany(r => r.GetComponentsInChildren<ScriptOfflineGuard>())
            .Where(g => g.m_Icon is MainMenuControls.OfflineIconPath or MainMenuControls.OfflineIconSmallPath).ToList();
        Assert.Equal(5, guards.Count); // the wallet's "+", the shop, the ranking, the nickname's pencil and the rank badge
        Assert.All(guards, g => Assert.False(g.m_InstantIcon!.ActiveSelf));
        // The server keeps running here. The icons follow the device's reachability alone, and one
        // frame is enough to switch them in either direction.
        Platform.Reachability = NetworkReachability.NotReachable;
        h.Frame();
        Assert.All(guards, g => Assert.True(g.m_InstantIcon!.ActiveSelf, g.SceneObject.Name));
        Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        h.Frame();
        Assert.All(guards, g => Assert.False(g.m_InstantIcon!.ActiveSelf));
    }

    /// <summary>
    /// The first object with this name under any root is taken. First throws when there is none, so
    /// a renamed control fails at the lookup.
    /// </summary>
    private static UiButton Control(string name) => World.Current.Roots.Select(r => r.FindDeep(name)).First(o => o != null)!.GetComponent<UiButton>()!;

    /// <summary>
    /// The dialog's label texts are joined into one string, so a test can look for a phrase without
    /// knowing which label holds it.
    /// </summary>
    private static string Texts(ScriptPopupOk d) => string.Join(" / ", d.SceneObject.GetComponentsInChildren<UiLabel>().Select(l => l.text));

    [Fact]
    public void Offline_the_wallet_says_so_and_the_controls_that_need_the_server_are_marked_while_the_hearts_say_why()
    {
        using var h = new SceneHarness(withServer: false);
        // The network is taken away before the boot, so the wallet has no earlier answer to show
        // and must fall back to its offline text.
        Platform.Reachability = NetworkReachability.NotReachable; // the device has no network at all
        h.BootToMenu();
        var money = Wallet();
        h.Frame();
        Assert.Equal(new[] { ScriptwidgetMoney.OfflineText, ScriptwidgetMoney.OfflineText, ScriptwidgetMoney.OfflineText },
            new[] { money.m_Label_Heart!.text, money.m_Label_Gold!.text, money.m_Label_Gem!.text });
        Assert.False(money.m_heart_time_panel!.ActiveInHierarchy);
        Assert.Equal(SceneMain.NoRankText, SceneHarness.MainMenu!.m_rank_now!.text);
        foreach (var plate in new[] { "NickPlate", "RankPlate" })
        {
            var guard = Control(plate).GetComponent<ScriptOfflineGuard>()!;
            Assert.False(Control(plate).isEnabled, plate);
            Assert.True(guard.m_InstantIcon!.ActiveSelf, plate);
        }
        // The heart pill stays tappable offline, unlike the nickname and rank plates, since its
        // dialog explains why no hearts are shown.
        Control("Pill_Heart").SimulateClick();
        var hearts = h.WaitForDialog(SceneMain.HeartsTitle);
        Assert.Contains("오프라인", Texts(hearts));
    }

    [Fact]
    public void The_pencil_the_rank_badge_the_hearts_and_the_banner_button_each_answer_visibly()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        var menu = SceneHarness.MainMenu!;
        // A maximum above zero means that the wallet's answer has arrived; a tap before that would
        // open the dialog without the "5/5" expected below.
        Assert.True(h.StepUntil(() => Net_ST.I.INVEN_HEART_MAX > 0));

        Control("Pill_Heart").SimulateClick();
        var hearts = h.WaitForDialog(SceneMain.HeartsTitle);
        Assert.Contains("5/5", Texts(hearts));
        SceneHarness.PressOk(hearts);
        // The menu must count its popup as closed before the next control is tapped. The same wait
        // follows each dialog in this test for that reason.
        Assert.True(h.StepUntil(() => !menu.IsPopupOpen));

        // The pencil shows the nickname the server holds and offers the change.
        Control("NickPlate").SimulateClick();
        var nick = h.WaitForDialog("개인변수[닉] 작업 요령");
        Assert.Contains("현재 닉네임 : [", Texts(nick));
        SceneHarness.PressOk(nick);
        Assert.True(h.StepUntil(() => SceneObject.FindComponent<ScriptPopupText>() != null), "no nickname input");
        // Destroying the popup's object closes it without sending a nickname, and the menu must
        // still notice that it has gone.
        SceneObject.Destroy(SceneObject.FindComponent<ScriptPopupText>()!.SceneObject);
        Assert.True(h.StepUntil(() => !menu.IsPopupOpen));

        Control("RankPlate").SimulateClick();
        Assert.True(h.StepUntil(() => SceneObject.FindComponent<Tressvane.Client.Popups.ScriptPopupRanking>() != null), "the rank badge opened no ranking");
        SceneObject.Destroy(SceneObject.FindComponent<Tressvane.Client.Popups.ScriptPopupRanking>()!.SceneObject);
        Assert.True(h.StepUntil(() => !menu.IsPopupOpen));

        // No event banner runs: the banner button says so instead of showing nothing.
        Control("Btn_" + nameof(SceneMain.Show_BigBanner_reset)).SimulateClick();
        var none = h.WaitForDialog(SceneMain.BannerTitle);
        Assert.Contains(SceneMain.NoBannerText, Texts(none));
        Assert.Equal("", Net_ST.LOADTEXT("BIG_BANNER_OFFTIME", "x"));
    }

    /// <summary>A drawn part's rectangle in design units (left, bottom, right, top).</summary>
    private static (float L, float B, float R, float T) Bounds(UiWidget w)
    {
        // Corners 0 and 2 lie opposite each other, so they are enough for the whole rectangle. Min
        // and Max make the order irrelevant: (10, 20) and (-5, 40) give left -5, bottom 20, right
        // 10 and top 40.
        var c = w.worldCorners;
        return (MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
    }

    [Fact]
    public void The_promotion_cards_of_the_menu_leave_the_free_box_timers_and_the_side_buttons_clear()
    {
        using var pictures = new PictureServer();
        using var h = new SceneHarness();
        // The picture server and the event addresses must be in the session before the boot, since
        // the cards are filled from what the client reads on its way to the menu.
        h.Session!.Pictures = pictures;
        h.Session.PublicValues["event_urls"] = h.Session.EventUrlsText();
        h.BootToMenu();
        var middle = SceneHarness.MainMenu!.m_Panel_Middle!;
        // The result is null while the widget or its card does not exist. The property patterns
        // below are false for null, so the wait simply goes on.
        SceneObject? Card(string widget) => middle.FindDeep(widget)?.Find("Card");
        Assert.True(h.StepUntil(() => Card("WidgetMoreGameAd") is { ActiveInHierarchy: true } && Card("WidgetBanner") is { ActiveInHierarchy: true }
            && Wallet().m_time_panel!.ActiveInHierarchy), "the cards or the free box's countdown did not show");
        var cards = new[] { "WidgetMoreGameAd", "WidgetBanner" };
        var others = middle.GetComponentsInChildren<UiWidget>()
            .Where(w => w.SceneObject.Name is "Heart2Timer" or "Heart2Count" or "FreeBg" or "Label_TimeBox" or "Label_PointBox" or "Btn_Media" or "Btn_Tutorial"
                || w.SceneObject.Name.StartsWith("Btn_Show_", StringComparison.Ordinal))
            .ToList();
        // This guards the loop below: if the parts were renamed, the list would shrink and the
        // overlap check would pass without comparing anything.
        Assert.True(others.Count >= 10, "the parts around the cards were not found: " + others.Count);
        foreach (var card in cards)
        {
            var a = Bounds(Card(card)!.GetComponent<UiWidget>()!);
            foreach (var o in others)
            {
                var b = Bounds(o);
                // Two rectangles are apart when one ends before the other begins on at least one
                // axis. Touching counts as clear: a card whose right edge is at 100 does not cover
                // a button whose left edge is at 100.
                Assert.True(a.R <= b.L || b.R <= a.L || a.T <= b.B || b.T <= a.B, $"{card} {a} covers {o.SceneObject.Name} {b}");
            }
            // The caption fits its card: it stands inside it at the card's own caption size.
            var caption = middle.FindDeep(card)!.Find("Caption")!.GetComponent<UiLabel>()!;
            // The size is checked along with the width, because a caption shrunk to fit would pass
            // the width check alone. The lower bound of 1 rejects a caption that prints nothing.
            Assert.Equal(24, caption.fontSize);
            Assert.InRange(caption.printedSize.X, 1, Card(card)!.GetComponent<UiWidget>()!.width);
        }
    }

    /// <summary>A "m" and "ss" pair that shows exactly the seconds the bar last read, within the range expected.</summary>
    private static void AssertCountdown(UiLabel min, UiLabel sec, int shown, int low, int high)
    {
        // For example 125 seconds must read "2" and "05": the second label has two characters, and
        // 2 * 60 + 5 gives 125 again. A plain "5" would fail the length check although the sum is
        // right.
        Assert.InRange(shown, low, high);
        Assert.Equal(2, sec.text.Length);
        Assert.Equal(shown, int.Parse(min.text) * 60 + int.Parse(sec.text));
    }

    [Fact]
    public void The_free_box_spends_a_second_heart_on_the_server_and_names_the_reward()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        var menu = SceneHarness.MainMenu!;
        // The box turns ready once the wallet has shown a second heart to spend, so the tap has to
        // wait for that animation.
        Assert.True(h.StepUntil(() => menu.m_RewardBox_Time!.GetAnimationID() == G_GACHA.GACHA__ANI_TIME_BOX_READY));
        // The gift may be either of two items, so their sum is compared; it must rise by exactly
        // one whichever was drawn.
        int items = GameData._nextStageJumpOverCnt + GameData._slowCharacterCnt;
        menu.Show_Gacha_Time();
        var dialog = h.WaitForDialog("광고 보상");
        Assert.Contains(dialog.SceneObject.GetComponentsInChildren<UiLabel>(), l => l.text.StartsWith(GameData.Instance._gift_01, StringComparison.Ordinal));
        // Single throws on a second "ad" request, so this also proves that the heart was spent
        // once.
        Assert.Equal(new[] { "heart2", "-1" }, h.Server!.Of("ad").Single().Fields);
        Assert.Equal("5:0:5:0:600:3", h.Session!.Hearts);
        Assert.Equal(items + 1, GameData._nextStageJumpOverCnt + GameData._slowCharacterCnt);
        Assert.True(h.StepUntil(() => Net_ST.I.INVEN_HEART2 == 0), "the wallet is read again");
    }

    [Fact]
    public void A_free_box_spend_whose_answer_never_comes_grants_nothing_and_shows_what_the_server_holds()
    {
        using var h = new SceneHarness();
        // The handler below waits on this event for up to 30 seconds, which holds back the answer.
        // The finally block sets it before the harness is disposed, so a failed assertion does not
        // leave the server's handler waiting.
        var late = new ManualResetEventSlim(false);
        try
        {
            h.BootToMenu();
            // The limit is shortened after the boot, so the boot's own requests keep their normal
            // time and only the spend runs out.
            Net_ST.I.m_netSocket.ReplyTimeoutSeconds = 0.5;
            h.Server!.On("ad", _ => { late.Wait(30000); return "heart2|0"; });
            var menu = SceneHarness.MainMenu!;
            Assert.True(h.StepUntil(() => menu.m_RewardBox_Time!.GetAnimationID() == G_GACHA.GACHA__ANI_TIME_BOX_READY));
            int items = GameData._nextStageJumpOverCnt + GameData._slowCharacterCnt;
            menu.Show_Gacha_Time();
            // The spend is not sent again on the new link: the hearts are read back and the dialog says so.
            var dialog = h.WaitForDialog(STM.ErrorTitle);
            Assert.Contains(dialog.SceneObject.GetComponentsInChildren<UiLabel>(), l => l.text.ReplaceLineEndings("\n") == STM.UnknownReadBackText);
            Assert.Equal(items, GameData._nextStageJumpOverCnt + GameData._slowCharacterCnt);
            // One "ad" request over at least two connections shows that the client changed links
            // without repeating the spend. A repeat could cost a second heart, as the client
            // cannot know whether the first one was carried out.
            Assert.Equal(1, h.Server.Count("ad"));
            Assert.True(h.Server.ConnectionCount >= 2);
        }
        finally { late.Set(); }
    }

    [Fact]
    public void The_menu_claims_a_ranking_reward_mail_once_it_is_ready_and_tells_the_player()
    {
        using var h = new SceneHarness();
        // AddMail returns the mail's id, which the claim must send back together with the reward
        // text. The second mail holds a gift of another kind and must stay unclaimed.
        var mail = h.Session!.Mailbox.AddMail("1003:2");
        h.Session.Mailbox.AddMail("gem:5", "hello");
        h.BootToMenu();
        var dialog = h.WaitForDialog(GameData.Instance._rank_Reward_Popup_01);
        Assert.Contains(dialog.SceneObject.GetComponentsInChildren<UiLabel>(), l => l.text.Contains("x2", StringComparison.Ordinal));
        Assert.Equal(new[] { mail + "|1003:2" }, h.Session.Mailbox.Claimed);
        Assert.Equal(1, h.Session.Mailbox.Count); // the other mail stays
        Assert.Equal(2, GameData._nextStageJumpOverCnt);
        // The reward raises a counter on the client, and that new value, 2, must also be uploaded;
        // otherwise the server would keep the old one.
        Assert.True(h.StepUntil(() => h.Server!.Of("se").Any(r => r.Fields.SequenceEqual(new[] { BaseNetWorkCall.NextStageKey, "2" }))));
        // The list went out only after the account steps: once, logged in.
        var commands = h.Server!.Requests.Select(r => r.Command).ToList();
        Assert.Single(commands, c => c == "m_l");
        // The last login is compared with the first list request, so the menu's own login has to
        // be out as well and not just the one from the boot.
        Assert.True(commands.LastIndexOf("login") < commands.IndexOf("m_l"));
    }

    [Fact]
    public void A_connection_lost_while_the_login_uploads_progress_enters_ready_once()
    {
        using var h = new SceneHarness();
        var held = new ManualResetEventSlim(false);
        try
        {
            h.BootToMenu();
            // A progress value waits for its upload; the server holds the answer to that upload.
            Net_ST.SAVETEXT("PRIVATE_VALUE_gold", "7");
            // The list names the keys still to be uploaded, and the value of each is stored under
            // the matching PRIVATE_VALUE_ name. Both must be saved before the menu is loaded
            // again.
            Net_ST.SAVETEXT("PRIVATE_UP_LIST", "gold");
            var server = h.Server!;
            // The earlier uploads are counted first, so the wait below reacts to the new one and
            // not to one sent during the boot.
            int uploads = server.Count("se");
            server.On("se", _ => { held.Wait(30000); return "ok"; });
            // This text serves as the counter of entries into the ready state: one entry turns "1"
            // into "2", so another value at the end would reveal a second entry.
            Net_ST.SAVETEXT("FIVE_STAR_VIEW", "1");
            h.Menu();
            // Both conditions must hold in the same step: the upload has reached the server and
            // the menu is still in CHECK_LOGIN. The network is then lost in the middle of the
            // login.
            Assert.True(h.StepUntil(() => server.Count("se") > uploads && SceneMain.m_UI_SATATE == SceneMain.UI_STATE.CHECK_LOGIN));

            Platform.Reachability = NetworkReachability.NotReachable;
            Assert.True(h.StepUntil(() => SceneHarness.MenuReady));
            Assert.Equal("2", Net_ST.LOADTEXT("FIVE_STAR_VIEW", ""));
            Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            // The held answer is released after the menu became ready offline. The late reply, and
            // the seconds that follow, must not carry the login on to a second entry.
            held.Set();
            Assert.True(h.StepUntil(() => Net_ST.I.m_msgQueue.Count == 0));
            h.StepSeconds(9);
            Assert.Equal(SceneMain.UI_STATE.READY_TOUCH, SceneMain.m_UI_SATATE);
            Assert.Equal("2", Net_ST.LOADTEXT("FIVE_STAR_VIEW", ""));
        }
        finally { held.Set(); }
    }

    [Fact]
    public void The_media_share_and_terms_links_come_from_the_build_settings()
    {
        using var h = new SceneHarness(withServer: false);
        h.Menu();
        h.Frame();
        var build = G.BuildSettings;
        Assert.Equal("https://social.example/quillmoss", build.MakerSocialUrl);
        // The addresses are changed after the menu was built, so the test passes only if they are
        // read at the tap and not copied when the scene is made.
        build.MakerSocialUrl = "https://social.example/other";
        build.MakerVideoUrl = "https://video.example/other";
        build.AgreementSite = "https://terms.example/other";
        build.DownloadPageUrl = "https://download.example/other";
        var menu = SceneHarness.MainMenu!;
        // The first click opens the social page and moves m_MEDIA on, which is why the same call
        // opens the video page the second time.
        menu.m_MEDIA = SceneMain.TYPE_MEDIA.FACEBOOK;
        menu.Click_Media();
        menu.Click_Media();
        Assert.Equal(new[] { "https://social.example/other", "https://video.example/other" }, h.Host.OpenedUrls);
        Assert.Equal("https://terms.example/other/agreement/service.txt", ScriptPopupPolicy.AgreementUrl(PublisherType.Sorrelhaze, "ko", terms: true));
        string? shared = null;
        // ShareSheet is static, so it is cleared in the finally block; left set, it would take the
        // shared text of later tests.
        Device.ShareSheet = t => shared = t;
        try { menu.Show_Message(); }
        finally { Device.ShareSheet = null; }
        Assert.EndsWith(" \r\n https://download.example/other", shared);
    }
}
