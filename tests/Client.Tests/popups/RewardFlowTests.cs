/*
 * Runs the gacha, coupon, attendance, event banner and rating popups in the real menu against the
 * scripted server. A test usually sets up the session's answers, boots the menu, opens a popup,
 * waits until it takes touches, acts on it, and compares the popup, the stored values and the
 * requests the server received. Banners open on the way into the menu, so tests of that path add
 * them before the boot and accept the terms themselves. The last test is the exception: it
 * inspects the rating prompt's template in a headless host without scene or server.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Scenes;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;
using static Tressvane.Client.Tests.Popups.ShopFlowTests;

namespace Tressvane.Client.Tests.Popups;

/// <summary>The gacha, coupon, attendance, event banner and rating popups against the scripted server.</summary>
public sealed class RewardFlowTests
{
    /// <summary>The title the menu opens the gacha with: longer than the headers it stands in.</summary>
    private const string Title = "동영상 뽑기 (바꿔줄것)";

    /// <summary>
    /// Points are set before the popup is opened, so a draw can be paid from them. Init fetches the
    /// prize table, and the wait covers both its three entries and the end of the opening, since a
    /// tap before that would not count.
    /// </summary>
    private static ScriptPopupGacha OpenGacha(SceneHarness h, int points)
    {
        STD.I.PLAYING_POINT = points;
        var menu = SceneHarness.MainMenu!;
        var gacha = Open<ScriptPopupGacha>(h, menu.m_PopupGacha);
        gacha.Init(Title, "normal");
        Assert.True(h.StepUntil(() => gacha.infoList.Count == 3 && gacha.m_UI_SATATE == POPUP_STATE.READY_TOUCH), "no prize table");
        return gacha;
    }

    [Fact]
    public void A_draw_spends_its_points_once_and_the_result_box_opens_to_the_servers_text()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        var gacha = OpenGacha(h, 150);
        // Weights 50, 30 and 20.
        Assert.Equal(new[] { "50.0%", "30.0%", "20.0%" }, gacha.infoList.Select(i => i._Percent).ToArray());
        // A prize can hold several items; they are named in order and joined with commas.
        Assert.Equal("작은 하트 x3, 골드 x100", gacha.infoList[1]._ItemText);

        gacha.OpenGacha();
        gacha.OpenGacha();  // a second tap before the answer sends no second draw
        // A draw costs 100, taken at the tap and not at the answer: 150 leaves 50. Paying for the
        // second tap as well would have left -50.
        Assert.Equal(50, STD.I.PLAYING_POINT);
        var result = WaitFor<ScriptPopupGachaDetail>(h, d => d.m_UI_SATATE == ScriptPopupGachaDetail.UI_STATE.SHOW_LOOP_ANI);
        Assert.Equal(1, h.Server!.Count("gacha"));
        Assert.True(h.StepUntil(() => !gacha.IsAlive()), "the gacha popup stayed open");
        Assert.Equal(Title + " 뽑기 결과", result.m_titleLabel!.GetComponent<UiLabel>()!.text);
        // The text panel stays hidden until the box has been opened.
        Assert.False(result.m_resultPopup!.ActiveSelf);

        h.Back();  // the back key does nothing while the box loops
        Assert.True(result.IsAlive());
        Assert.True(h.StepUntil(() => result.m_sprite!.GetAnimationName() == G_GACHA.GACHA__ANI_LOOP_NAME));
        result.Button_Open();
        // The state changes within the call, so no frame is needed before checking it.
        Assert.Equal(ScriptPopupGachaDetail.UI_STATE.SHOW_END_ANI, result.m_UI_SATATE);
        Assert.Equal(G_GACHA.GACHA__ANI_END, result.m_sprite!.GetAnimationID());
        Assert.True(h.StepUntil(() => result.m_UI_SATATE == ScriptPopupGachaDetail.UI_STATE.READY_TOUCH), "the box never opened");
        Assert.True(result.m_resultPopup.ActiveSelf);
        Assert.Equal("스토리 펜 x2", result.m_textLabel!.GetComponent<UiLabel>()!.text);
        // The title stands whole in its header, and the prize shows with its icon over the text.
        h.Frame();
        var header = Drawn.Box(result.m_resultPopup.Find("Header")!.GetComponent<UiWidget>()!);
        var title = Drawn.Of(Title + " 뽑기 결과").Single();
        Assert.True(title.Box.XMin >= header.XMin && title.Box.XMax <= header.XMax, $"the title {title.Box} runs out of its header {header}");
        var icons = result.m_prizeIcons!.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).ToList();
        Assert.Equal("icon_storypen", Assert.Single(icons).GetComponent<UiSprite>()!.spriteName);
        // The vertical axis grows downwards, so the icon's lower edge has to be at or above the
        // text's upper edge.
        Assert.True(Drawn.Box(icons[0].GetComponent<UiWidget>()!).YMax <= Drawn.Of("스토리 펜 x2").Single().Box.YMin, "the icon covers the result text");
        // The same key that was ignored during the loop closes the popup now that it takes
        // touches.
        h.Back();
        Assert.True(h.StepUntil(() => !result.IsAlive()));
    }

    /// <summary>
    /// Two forms of refusal, MSG and ERR, have to lead to the same refund.
    /// </summary>
    [Theory]
    [InlineData("MSG|2")]
    [InlineData("ERR|10")]
    public void A_draw_the_server_refuses_gives_the_points_back(string fault)
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        var gacha = OpenGacha(h, 120);
        // Set before the draw, because it applies to the next gacha request.
        h.Session!.FailNext("gacha", fault);
        gacha.OpenGacha();
        // The price is gone before the server has answered: 120 - 100 = 20. The refund therefore
        // has to add it back when the refusal arrives.
        Assert.Equal(20, STD.I.PLAYING_POINT);
        Assert.True(h.StepUntil(() => STD.I.PLAYING_POINT == 120, 1000), "the points were not given back");
        // The saved copy is checked beside the value in memory; a refund kept only in memory would
        // be lost at the next start.
        Assert.Equal("120", Net_ST.LOADTEXT("PLAYING_POINT", ""));
        Assert.Null(SceneObject.FindComponent<ScriptPopupGachaDetail>());
        Assert.False(gacha.DrawPending);
        // A refused draw drew nothing.
        Assert.Equal(0, h.Session!.GachaDraws);
    }

    /// <summary>
    /// Each case is the word the server answers with, then the title and the text of the dialog it
    /// must bring up. The already_pre text also carries the name of the pre-order event in
    /// brackets.
    /// </summary>
    [Theory]
    [InlineData("fake", "쿠폰등록 실패", "쿠폰 번호가 올바르지 않습니다.")]
    [InlineData("dateover", "쿠폰등록 실패", "쿠폰의 유효기간이 만료되었습니다.")]
    [InlineData("used", "쿠폰등록 실패", "이미 사용된 쿠폰입니다")]
    [InlineData("already_pre", "쿠폰등록 실패", "다른 [봄 축제] 사전예약쿠폰을 이미 사용하셨습니다.")]
    [InlineData("already_etc", "쿠폰등록 실패", "같은 종류의 쿠폰을 이미 사용하셨습니다.")]
    [InlineData("success", "쿠폰등록 성공", "쿠폰이 정상 등록 되었습니다.\n메일함을 확인하세요")]
    public void Each_coupon_word_shows_its_dialog_and_the_serial_arrives_as_typed(string word, string title, string text)
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        // The serial contains the character that separates message fields, so it arrives as one
        // field only if the client quotes it.
        const string serial = "AB|C`1";
        h.Session!.Coupons[serial] = word;
        h.Session.PreOrderName = "봄 축제";
        SceneHarness.MainMenu!.Show_Coupon();
        var coupon = WaitFor<ScriptPopupCoupon>(h, c => c.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        coupon.m_textbox_coupon_id!.GetComponent<UiInput>()!.value = serial;
        coupon.Click_UseCoupon();
        var dialog = h.WaitForDialog(title);
        Assert.Equal(text, dialog.m_textLabel!.GetComponent<UiLabel>()!.text);
        // Quoted once: the server reads back exactly the typed serial as one field.
        var sent = h.Server!.Of("coupon").Single();
        Assert.Equal(new[] { serial }, sent.Fields.ToArray());
        // The coupon popup stays open behind the dialog, after a success as well as after a
        // refusal.
        Assert.True(coupon.IsAlive());
    }

    [Fact]
    public void A_typed_coupon_stays_inside_its_field_stops_at_the_serial_length_and_says_what_cannot_be_typed()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        SceneHarness.MainMenu!.Show_Coupon();
        var coupon = WaitFor<ScriptPopupCoupon>(h, c => c.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        var field = coupon.m_textbox_coupon_id!;
        var box = Drawn.Box(field.GetComponent<UiWidget>()!);
        // Selects the field by a real tap at its centre, since typed text goes to the selected
        // input.
        h.Host.Tap(new System.Numerics.Vector2(box.X + box.Width / 2, box.Y + box.Height / 2));
        h.Frame();
        var input = field.GetComponent<UiInput>()!;
        Assert.True(input.isSelected, "a tap on the field does not select it");
        string Notice() => coupon.m_label_notice!.GetComponent<UiLabel>()!.text;

        // The text is 18 characters long. The emoji after it is refused without disturbing what
        // was typed before it.
        h.Host.TypeText("SPRING-2027-RUN-GO👍");
        h.Frame();
        Assert.Equal("SPRING-2027-RUN-GO", input.value);
        Assert.Equal(ScriptPopupCoupon.CharacterRefused, Notice());
        // The field holds 20 characters: with 18 present, only A and B of these six still fit.
        h.Host.TypeText("ABCDEF");
        h.Frame();
        Assert.Equal("SPRING-2027-RUN-GOAB", input.value);
        Assert.Equal(ScriptPopupCoupon.FieldFull, Notice());
        h.Frame();
        // The trailing bar is the caret of the selected input, which tells its text from the other
        // drawn ones. Measuring with the caret makes sure that fits too.
        var typed = Drawn.Texts().Single(t => t.Text.EndsWith("|", StringComparison.Ordinal));
        Assert.True(typed.Box.XMin >= box.XMin && typed.Box.XMax <= box.XMax, $"the serial {typed.Box} runs out of its field {box}");
        Assert.False(Drawn.Box(coupon.m_label_notice!.GetComponent<UiWidget>()!).Overlaps(box), "the notice covers the field");

        coupon.Click_UseCoupon();
        Assert.True(h.StepUntil(() => h.Server!.Count("coupon") == 1));
        Assert.Equal("SPRING-2027-RUN-GOAB", h.Server!.Of("coupon").Single().Field(0));
    }

    [Fact]
    public void A_coupon_word_outside_the_table_shows_nothing_and_two_presses_send_two_requests()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        h.Session!.Coupons["X"] = "maybe";
        SceneHarness.MainMenu!.Show_Coupon();
        var coupon = WaitFor<ScriptPopupCoupon>(h, c => c.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        coupon.m_textbox_coupon_id!.GetComponent<UiInput>()!.value = "X";
        coupon.Click_UseCoupon();
        // Unlike the gacha draw, a second press before the answer is sent as well.
        coupon.Click_UseCoupon();
        Assert.True(h.StepUntil(() => h.Logged("[쿠폰]:maybe") && h.Server!.Count("coupon") == 2));
        // Gives a dialog time to appear before its absence is checked.
        h.StepSeconds(0.5f);
        Assert.Empty(SceneHarness.Dialogs());
        // The log keeps the whole reply, fields the popup does not read included.
        h.Session.FailNext("coupon", "dateover|2026-12-31|event");
        // The dialog is chosen by the first field alone, so the extra fields do not stop
        // "dateover" from being recognised.
        coupon.Click_UseCoupon();
        h.WaitForDialog("쿠폰등록 실패");
        Assert.True(h.Logged("[쿠폰]:dateover|2026-12-31|event"));
    }

    [Fact]
    public void The_attendance_board_shows_each_days_reward_the_checked_days_and_the_animated_check_on_today()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        h.Session!.AttendanceDays = 3;
        var board = Open<ScriptPopupAttendance>(h, ScenePopups.Load("PopupAttendance"));
        // The popup reports its closing by calling the named method on the menu with this word;
        // the menu's attendance state at the end of the test depends on it.
        board.Init_Callback(SceneHarness.MainMenu, nameof(SceneMain.CallBack), "ok_출석보상팝업종료");
        Assert.True(h.StepUntil(() => board.m_check!.SceneObject.ActiveSelf && STD.I.m_attendanceCount == 3), "no animated check");
        Assert.Equal(3, STD.I.m_attendanceCount);
        // With three days attended, slots 0 to 2 carry the plain check. Slot 3 is today and gets
        // the animated check instead, so its own plain one stays off.
        for (int d = 0; d < 7; d++)
            Assert.Equal(d < 3, board.Slot(d)!.Find("Sprite check")!.ActiveSelf);
        // Compared to three decimals, as the animated check is a separate object moved onto
        // today's slot.
        Assert.Equal(board.Slot(3)!.Transform.Position.X, board.m_check!.Transform.Position.X, 3);
        // Day 3 holds 1005:2 (count shown), day 1 holds 1001:1 (count label off).
        var day3 = board.Slot(3)!.Find("Label count")!.GetComponent<UiLabel>()!;
        Assert.Equal("x2", day3.text);
        Assert.True(day3.Enabled);
        Assert.False(board.Slot(1)!.Find("Label count")!.GetComponent<UiLabel>()!.Enabled);
        Assert.Equal("icon_storypen", board.Slot(1)!.Find("Sprite item")!.GetComponent<UiSprite>()!.spriteName);
        Assert.True(h.StepUntil(() => board.m_check.GetAnimationID() == G_ATTENDANCE.ATTENDANCE__ANI_CHECKED), "the check never settled");

        h.Back();
        Assert.True(h.StepUntil(() => !board.IsAlive()));
        Assert.Equal(VIEW_STATE.OPENED, STD.I.m_isView_MainAttendance);
    }

    /// <summary>
    /// Prepares three banners with tiny pictures but does not boot, so that the caller can boot
    /// with the list already in place. The addresses come back in banner order. The picture server
    /// is left in s_pictures for the caller to dispose.
    /// </summary>
    private static SceneHarness BannerHarness(out List<string> pictures)
    {
        var h = new SceneHarness();
        var pics = new PictureServer();
        h.Session!.Pictures = pics;
        pictures = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            // Four by four pixels at four bytes each: 64 bytes of blank picture.
            var url = pics.Add("/big/" + i + ".png", ImageCodec.EncodePng(new byte[4 * 4 * 4], 4, 4));
            pictures.Add(url);
            h.Session.BigBanners.Add(("이벤트 " + i, url, "https://tressvane.example/event/" + i));
        }
        s_pictures = pics;
        return h;
    }

    /// <summary>
    /// Hands the picture server from BannerHarness to the test that called it. Another call
    /// replaces it, so the test takes it over right away.
    /// </summary>
    private static PictureServer? s_pictures;

    /// <summary>
    /// The list arrives with a reply, apart from the opening animation, so both are awaited before
    /// a test reads or taps anything.
    /// </summary>
    private static ScriptPopupBannerBig WaitBanner(SceneHarness h)
        => WaitFor<ScriptPopupBannerBig>(h, b => b.m_dicProduct.Count > 0 && b.m_UI_SATATE == POPUP_STATE.READY_TOUCH);

    [Fact]
    public void The_event_banners_show_in_turn_and_not_today_hides_one_until_tomorrow_without_skipping_the_next()
    {
        var today = new DateTime(2027, 5, 1, 10, 0, 0);
        // The lambda reads the local variable at each call, so changing the variable later moves
        // the popup's date on. The hook is static and is set back to the real clock at the end.
        ScriptPopupBannerBig.Today = () => today;
        using var h = BannerHarness(out var pictures);
        using var pics = s_pictures!;
        try
        {
            h.Boot();
            h.AgreeTerms();
            var banner = WaitBanner(h);
            Assert.Equal(pictures, banner.m_dicProduct);
            Assert.True(h.StepUntil(() => banner.m_label_title!.text == "이벤트 1"));
            // The title comes with the list but the picture needs its own download, hence the
            // separate and longer wait.
            Assert.True(h.StepUntil(() => banner.m_texture_poster!.mainTexture != null, 10000), "the picture never came");

            banner.Click_URL();
            Assert.Contains("https://tressvane.example/event/1", h.Host.OpenedUrls);
            Assert.True(h.StepUntil(() => h.Server!.Of("log_add").Any(r => r.Field(0) == ScriptPopupBannerBig.ClickLogName && r.Field(1) == "1")));

            // Close moves on to the next banner while there is one, and closes the popup only
            // after the last.
            banner.Close();
            h.Frame();
            Assert.Equal("이벤트 2", banner.m_label_title!.text);
            // Hiding a banner closes it after a delay. The taps and the back key that follow fall
            // within that delay and must not advance the banners; the index stays at 1, the second
            // banner, until the delay has passed.
            banner.Click_OffView();
            banner.Close();          // a second tap during the delayed close does not skip the third banner
            banner.Click_OffView();
            h.Back();
            Assert.Equal(1, banner.m_showNum);
            h.StepSeconds(ScriptPopupBannerBig.OffViewDelay + 0.1f);
            Assert.Equal(2, banner.m_showNum);
            Assert.Equal("이벤트 3", banner.m_label_title!.text);
            // A hidden banner is remembered by its picture address, together with the day it was
            // hidden.
            Assert.Equal(pictures[1], Net_ST.LOADTEXT(ScriptPopupBannerBig.OffListKey, ""));
            Assert.Equal("20270501", Net_ST.LOADTEXT(ScriptPopupBannerBig.OffTimeKey, ""));
            banner.Close();
            Assert.True(h.StepUntil(() => !banner.IsAlive() && STD.I.m_isView_MainNotice == VIEW_STATE.OPENED), "the menu did not hear the close");
            Assert.True(h.StepUntil(() => SceneHarness.MenuReady));

            var menu = SceneHarness.MainMenu!;
            var again = Open<ScriptPopupBannerBig>(h, menu.m_PopupBigBanner);
            Assert.Equal(new[] { pictures[0], pictures[2] }, WaitBanner(h).m_dicProduct);
            // Two banners are left, so index 1 is the last and a single Close ends the popup.
            again.m_showNum = 1;
            again.Close();
            Assert.True(h.StepUntil(() => !again.IsAlive()));

            // The stored day no longer matches, so the hidden banner returns without the stored
            // list being cleared.
            today = today.AddDays(1);
            var tomorrow = Open<ScriptPopupBannerBig>(h, menu.m_PopupBigBanner);
            Assert.Equal(pictures, WaitBanner(h).m_dicProduct);
        }
        finally { ScriptPopupBannerBig.Today = () => DateTime.Now; }
    }

    [Fact]
    public void Banner_pictures_past_the_size_or_byte_limit_are_refused_undecoded_and_the_banners_still_go_round()
    {
        using var h = new SceneHarness();
        using var pics = new PictureServer();
        h.Session!.Pictures = pics;
        // A few KB of file that would decode to 576 MB, an answer that never ends, and a picture that is fine.
        var bomb = pics.Add("/big/bomb.png", Tressvane.Tests.Shared.Pictures.SparsePng(12000, 12000));
        var endless = pics.AddEndless("/big/endless.png");
        var fine = pics.Add("/big/fine.png", ImageCodec.EncodePng(new byte[4 * 4 * 4], 4, 4));
        h.Session.BigBanners.Add(("큰 그림", bomb, "https://tressvane.example/event/1"));
        h.Session.BigBanners.Add(("끝없는 그림", endless, "https://tressvane.example/event/2"));
        h.Session.BigBanners.Add(("작은 그림", fine, "https://tressvane.example/event/3"));
        // Baseline for the allocation check below. Its limit is 2 x 12000 x 12000, or 288 million
        // bytes: half of what decoding at four bytes a pixel needs, yet with room for whatever
        // else the boot allocates.
        long allocated = GC.GetTotalAllocatedBytes(precise: true);

        h.Boot();
        h.AgreeTerms();
        var banner = WaitBanner(h);
        var placeholder = banner.m_texture_poster!.mainTexture;
        // Waits for the outcome of all three downloads, as the checks below would prove nothing
        // while one was still running.
        Assert.True(h.StepUntil(() => h.Logged("refused: 12000 x 12000 pixels") && h.Logged("download refused: " + endless)
            && banner.eventImage[fine].m_banner != null, 10000), "the pictures were not all answered");
        // Decoding the refused picture alone would have made 576 MB of pixels.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocated < 2 * 12000L * 12000, "the refused picture was decoded");
        // The shift gives 64 MiB. The answer has no end, so a bounded count shows that the client
        // stopped reading.
        Assert.True(pics.Sent("/big/endless.png") < 64L << 20, "the endless answer was read on past the limit");
        // A refused picture must not stay in the cache folder either, where it could be taken for
        // a finished download.
        Assert.False(File.Exists(Path.Combine(PathHelper.persistentDataPath!, STM.BannerFolder, STM.CacheFileName(bomb))));

        // Each refused picture's banner keeps its placeholder and its title, and the banners still go round and close.
        Assert.Equal("큰 그림", banner.m_label_title!.text);
        Assert.Same(placeholder, banner.m_texture_poster.mainTexture);
        banner.Close();
        h.Frame();
        Assert.Equal("끝없는 그림", banner.m_label_title.text);
        Assert.Same(placeholder, banner.m_texture_poster.mainTexture);
        banner.Close();
        // The good picture replaces the placeholder, so the two refusals before it did not hold up
        // its banner.
        Assert.True(h.StepUntil(() => banner.m_texture_poster.mainTexture == banner.eventImage[fine].m_banner));
        Assert.Equal("작은 그림", banner.m_label_title.text);
        banner.Close();
        Assert.True(h.StepUntil(() => !banner.IsAlive() && SceneHarness.MenuReady), "the menu did not go on after the banners");
    }

    [Fact]
    public void A_banner_link_that_is_no_web_or_store_link_is_not_opened()
    {
        using var h = new SceneHarness();
        // Neither link is a web or store address. The pictures are left empty because only the
        // link matters here.
        h.Session!.BigBanners.Add(("나쁜 링크", "", "file:///etc/passwd"));
        h.Session.BigBanners.Add(("명령", "", "javascript:alert(1)"));
        h.Boot();
        h.AgreeTerms();
        var banner = WaitBanner(h);
        banner.Click_URL();
        banner.Close();
        h.Frame();
        banner.Click_URL();
        Assert.Empty(h.Host.OpenedUrls);
        // The log entry shows that the clicks reached the link check, so the empty list above is
        // not due to clicks that did nothing.
        Assert.True(h.Logged("server link not opened"));
    }

    [Fact]
    public void With_no_banner_to_show_the_popup_closes_by_itself_and_the_menu_goes_on()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        // Booting to the menu already requires the popup to be gone; this state adds that the menu
        // was told about it.
        Assert.Equal(VIEW_STATE.OPENED, STD.I.m_isView_MainNotice);
        Assert.Contains(h.Server!.Of("ge_pu"), r => r.Field(0) == "event_urls" && r.Field(1) == "big_google");
    }

    [Fact]
    public void Without_a_connection_the_list_last_answered_shows_and_with_none_stored_the_banner_closes_by_itself()
    {
        // The offline harness is disposed before the second one starts, because both work on the
        // same static client state.
        using (var off = new SceneHarness(withServer: false))
        {
            off.BootToMenu();
            var empty = Open<ScriptPopupBannerBig>(off, SceneHarness.MainMenu!.m_PopupBigBanner);
            Assert.True(off.StepUntil(() => !empty.IsAlive(), 100), "the empty banner popup stayed");
        }

        // The list is stored as the client stores every answer, then read back with the link gone.
        using var h = new SceneHarness();
        h.BootToMenu();
        h.Session!.BigBanners.Add(("저장된 이벤트", "", "https://tressvane.example/stored"));
        var online = Open<ScriptPopupBannerBig>(h, SceneHarness.MainMenu!.m_PopupBigBanner);
        Assert.True(h.StepUntil(() => online.m_label_title!.text == "저장된 이벤트" && online.m_UI_SATATE == POPUP_STATE.READY_TOUCH));
        online.Close();
        Assert.True(h.StepUntil(() => !online.IsAlive()));
        // Counted before the connection goes, so the comparison at the end shows that the stored
        // list was used without a new request.
        int asked = h.Server!.Count("ge_pu");

        Platform.Reachability = NetworkReachability.NotReachable;
        var banner = Open<ScriptPopupBannerBig>(h, SceneHarness.MainMenu!.m_PopupBigBanner);
        Assert.True(h.StepUntil(() => banner.m_label_title!.text == "저장된 이벤트", 100), "the stored list did not show");
        Assert.Equal(asked, h.Server!.Count("ge_pu"));
    }

    [Fact]
    public void A_banner_list_that_is_never_answered_closes_the_popup_after_the_reply_wait()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        // Set after the boot, which needs its own replies. The popup's list request is then left
        // unanswered.
        h.Server!.Inject(Fault.Drop);
        var banner = Open<ScriptPopupBannerBig>(h, SceneHarness.MainMenu!.m_PopupBigBanner);
        // One second short of the limit the popup must still be waiting; closing earlier would cut
        // off a slow reply.
        h.StepSeconds(ScriptPopupBannerBig.AnswerWait - 1);
        Assert.True(banner.IsAlive());
        Assert.True(h.StepUntil(() => !banner.IsAlive(), 1000), "the empty banner popup stayed");
        Assert.True(h.Logged("event banner list not answered in time"));
    }

    /// <summary>
    /// Each case gives the answer, the value stored afterwards and whether the store opens. "never"
    /// and "rate" store "end", "later" starts the count again at 0, and the back key leaves the
    /// count at 5.
    /// </summary>
    [Theory]
    [InlineData("never", "end", false)]
    [InlineData("later", "0", false)]
    [InlineData("rate", "end", true)]
    [InlineData("back", "5", false)]
    public void The_rating_prompt_opens_at_the_fifth_arrival_and_stores_each_answer(string answer, string stored, bool opensStore)
    {
        using var h = new SceneHarness();
        h.Boot();
        // Has to stand between the boot and the terms: accepting them leads into the menu, where
        // this arrival raises the stored 4 to 5 and brings up the prompt.
        Net_ST.SAVETEXT(ScriptPopupFiveStar.Key, "4");
        h.AgreeTerms();
        var prompt = WaitFor<ScriptPopupFiveStar>(h, p => p.m_UI_SATATE == POPUP_STATE.READY_TOUCH);
        Assert.Equal("5", Net_ST.LOADTEXT(ScriptPopupFiveStar.Key, ""));
        switch (answer)
        {
            case "never": prompt.Button_NEVER(); break;
            case "later": prompt.Button_LATER(); break;
            case "rate": prompt.Button_RATING(); break;
            default: h.Back(); break;
        }
        Assert.True(h.StepUntil(() => !prompt.IsAlive()), "the prompt stayed open");
        Assert.Equal(stored, Net_ST.LOADTEXT(ScriptPopupFiveStar.Key, ""));
        Assert.Equal(opensStore, h.Host.OpenedUrls.Contains("https://example.invalid/tressvane/android"));
        // The menu gets the same closing word for all four ways out, so none of them leaves it
        // waiting.
        Assert.True(h.Logged("CallBack: ok_별점평가종료"));
    }

    [Fact]
    public void The_rating_prompt_draws_five_stars_of_its_own_and_no_item_icon()
    {
        // Other tests point the package at fixtures of their own: read the real one.
        string before = Assets.Root;
        try
        {
            using var host = new HeadlessHost(assetsRoot: Assets.DefaultRoot());
            // Both assemblies are registered before the template is built, as it uses component
            // types from the popups and from the UI library.
            Templates.RegisterAssembly(typeof(ScriptPopupFiveStar).Assembly);
            Templates.RegisterAssembly(typeof(Tressvane.Ui.UiSprite).Assembly);
            var prompt = Templates.Instantiate(STM.TemplateFolder + "PopupFiveStar")!;
            var stars = prompt.FindDeep("Stars")!.GetComponentsInChildren<Tressvane.Ui.UiSprite>();
            Assert.Equal(5, stars.Count());
            // Gathers the icon name of each row in the item table, to compare the stars against.
            var items = Enumerable.Range(0, (int)TABLE_ITEM_INFO.Y_MAX_LENGTH).Select(r => STM.Table_Text("item", (int)TABLE_ITEM_X.ICON, r)).ToHashSet();
            // Guards the check below: with an empty or misread table no star could match an item,
            // and the test would pass without proving anything.
            Assert.Contains("icon_gold", items);
            Assert.All(stars, s =>
            {
                // A name missing from the atlas would also differ from the item icons, so the
                // sprite must exist first.
                Assert.True(s.atlas!.Contains(s.sprite ?? ""), s.sprite + " is not in " + s.atlas.Name);
                Assert.DoesNotContain(s.sprite ?? "", items); // a coin, a gem or any other item would read as a reward
            });
        }
        finally { Assets.Root = before; }
    }
}
