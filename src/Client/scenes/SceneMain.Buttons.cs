/*
 * Handles the menu's taps: worlds, popups, reward videos, nickname, hearts and media links. A
 * handler usually checks that the menu is ready, then opens a popup or starts a coroutine that
 * waits for the server. Dialogs get the name of CallBack and a tag, and their answer comes back
 * there as that tag, with typed text behind a "|", which picks the next step. Progress is shared
 * through the counters in GameData, the view states in STD.I and the menu state m_UI_SATATE, so a
 * step that depends on a server answer changes them after that answer.
 */
using System.Collections;
using System.Globalization;
using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Client.Scenes;

public sealed partial class SceneMain
{
    public enum TYPE_MEDIA { NONE = 0, FACEBOOK = 1, YOUTUBE = 2 }

    public const string RewardPlace = "동영상 광고 - 무료상자 Time";
    public const string NickTitle = "닉네임 설정";
    public const string NickRequestTag = "ok_닉네임변경_요청";
    public const string NoAnswerText = STM.NoAnswerText;

    /// <summary>
    /// The media button now on show; NONE until the first Click_Media has picked one.
    /// </summary>
    public TYPE_MEDIA m_MEDIA;
    public Template? m_PopupInven, m_PopupShop, m_PopupCoupon, m_PopupGacha, m_PopupRanking, m_PopupLeaveAccount, m_PopupMail, m_PopupOption, m_PopupTutorial, m_PopupSocial;
    public SceneObject? m_Gem;
    public SceneObject? m_Media_FB, m_Media_YT;
    public VESK_SPRITE_ANI? m_RewardBox_Time, m_RewardBox_Per;
    public StageListSelect? _stageListSelect;

    private bool IsReady => m_UI_SATATE == UI_STATE.READY_TOUCH;
    private Transform? PopupParent => m_PopupParent?.Transform;

    /// <summary>
    /// Opens a popup whose screen belongs to the shop, mail, ranking or option popups. Until that screen is in
    /// the build its button only logs.
    /// </summary>
    private SceneObject? OpenFeaturePopup(Template? template, string what)
    {
        if (template == null)
        {
            Log.Info(what + ": popup not in this build yet");
            return null;
        }
        // The popup is not forced, so the result can be none here as well; callers that pass data
        // on to the popup test for that.
        return Make_Popup(template, false);
    }

    // ---- worlds and stages ----

    public void Show_StageSelect_A()
    {
        if (!IsReady) return;
        // Panel numbers are the world index plus one, here 0 + 1; number 0 is the menu itself,
        // which Show_StageSelect_Back restores.
        SetSceneMainActive(1, false);
        _stageListSelect?.Init(0);
    }

    /// <summary>The world panel's buttons: world 0 to 3.</summary>
    public void Show_StageSelect(int world)
    {
        // World 0 needs no unlocking and goes straight to its list; an index outside 0 to 3 does
        // nothing.
        if (world == 0) Show_StageSelect_A();
        else if (world is >= 1 and <= 3) ShowLockedWorld((WORLDNAME)world);
    }

    public void Show_StageSelect_B() => ShowLockedWorld(WORLDNAME.B);
    public void Show_StageSelect_C() => ShowLockedWorld(WORLDNAME.C);
    public void Show_StageSelect_D() => ShowLockedWorld(WORLDNAME.D);
    public void Show_StageSelect_Back() => SetSceneMainActive(0, true);

    /// <summary>
    /// World A falls into the last arm and would get world D's figures, here and in AdTarget, so
    /// ask IsWorldOpen, which settles A before it counts.
    /// </summary>
    public static int AdCount(WORLDNAME w) => w switch { WORLDNAME.B => GameData._world_B_AD, WORLDNAME.C => GameData._world_C_AD, _ => GameData._world_D_AD };
    public static int AdTarget(WORLDNAME w) => w switch { WORLDNAME.B => GameData.Instance.MAX_WORLD_B_AD, WORLDNAME.C => GameData.Instance.MAX_WORLD_C_AD, _ => GameData.Instance.MAX_WORLD_D_AD };
    /// <summary>
    /// Reaching the target is enough: with a target of 5, a count of 4 is closed and 5 is open.
    /// </summary>
    public static bool IsWorldOpen(WORLDNAME w) => w == WORLDNAME.A || AdCount(w) >= AdTarget(w);

    /// <summary>
    /// Despite the name it serves open worlds too: those get their stage list, a closed one gets a
    /// video that counts towards unlocking.
    /// </summary>
    private void ShowLockedWorld(WORLDNAME world)
    {
        if (!IsReady) return;
        if (IsWorldOpen(world))
        {
            SetSceneMainActive((int)world + 1, false);
            _stageListSelect?.Init((int)world);
            return;
        }
        // Both figures are read before the video and kept for its callback, so the number shown
        // and the number sent come from the same count.
        int count = AdCount(world), target = AdTarget(world);
        // When VIEW() is true the raised count is sent directly, with no loading popup, video or
        // result dialog.
        if (Net_ST.VIEW()) { CallSendWorldADInfo(world, count + 1); return; }
        var loading = STM.PopupLoading(Transform);
        Log.Info("OnRewardVideoAdButtonClicked : World " + world + " AD");
        GameHooks.RewardedVideo(RewardPlace, rewarded =>
        {
            // With 2 of 5 seen, a rewarded video shows 3/5 and a failed one stays at 2/5. The
            // counter in GameData is not touched here.
            int shown = rewarded ? count + 1 : count;
            STM.PopupOk(this, PopupParent, "광고 보상",
                STM.Trans(rewarded ? "성공" : "실패") + "\r\n" + shown.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture),
                nameof(CallBack), "ok_패키지실패");
            if (rewarded) CallSendWorldADInfo(world, count + 1);
            // The loading popup stays until the callback has run, whichever way the video ended.
            Destroy(loading);
        });
    }

    // ---- popups of the other screens ----

    public void Show_Mail() { if (IsReady) OpenFeaturePopup(m_PopupMail, "mailbox"); }
    public void Show_Inven() { if (IsReady) OpenFeaturePopup(m_PopupInven, "inventory"); }
    public void Show_Coupon() { if (IsReady) OpenFeaturePopup(m_PopupCoupon, "coupon"); }
    public void Show_Option() { if (IsReady) OpenFeaturePopup(m_PopupOption, "options"); }

    public void Show_Shop()
    {
        // Shop and ranking need a connection besides the ready menu; without one the tap does
        // nothing.
        if (!IsReady || !Net_ST.I.IsConnect()) return;
        var popup = OpenFeaturePopup(m_PopupShop, "lobby shop");
        // The popup's method is called by name, so renaming Link_Label there must be matched here.
        if (popup != null) ScenePopups.Call(popup, "Link_Label", m_Gem);
    }

    public void Show_Ranking()
    {
        if (!IsReady || !Net_ST.I.IsConnect()) return;
        // The ranking needs a nickname. Without one the input opens instead, and the player has to
        // tap the ranking again once the name is set.
        if (STD.I.m_myNick.Length == 0) { OpenNickInput(); return; }
        var popup = OpenFeaturePopup(m_PopupRanking, "ranking");
        if (popup != null) ScenePopups.Call(popup, "Init", "주간 랭킹", "score_week");
    }

    public void Show_Gacha_Per()
    {
        // The box's animation doubles as its state: the tap counts while the ready animation is
        // set, and a missing box compares as not ready.
        if (!IsReady || m_RewardBox_Per?.GetAnimationID() != G_GACHA.GACHA__ANI_TIME_BOX_READY) return;
        var popup = OpenFeaturePopup(m_PopupGacha, "gacha");
        if (popup != null) ScenePopups.Call(popup, "Init", "동영상 뽑기 (바꿔줄것)", "normal");
    }

    public void Show_Gacha_Time()
    {
        if (!IsReady || m_RewardBox_Time?.GetAnimationID() != G_GACHA.GACHA__ANI_TIME_BOX_READY) return;
        // The prize is rolled before the video and handed on unchanged: 0 to 99, of which the ten
        // values below 10 give the next-stage item.
        int r = Random.Shared.Next(0, 100);
        if (Net_ST.VIEW()) { StartTask(Dec_Heart2_AD(r)); return; }
        var loading = STM.PopupLoading(Transform);
        Log.Info("OnRewardVideoAdButtonClicked");
        GameHooks.RewardedVideo(RewardPlace, rewarded =>
        {
            Destroy(loading);
            // A video that was not rewarded spends no heart; the player gets the dialog in the
            // other branch.
            if (rewarded) StartTask(Dec_Heart2_AD(r));
            else STM.PopupOk(this, PopupParent, "광고 보상", STM.Trans(GameData.Instance._gift_02), nameof(CallBack), "ok_패키지실패");
        });
    }

    /// <summary>
    /// Spends one second heart on the server and grants a next-stage item (r below 10) or a slow-play item. The
    /// reward follows the server's answer, so a refused spend never tells the player they got something; a spend whose
    /// reply was lost grants nothing either (the hearts are read back from the server and shown with a notice).
    /// </summary>
    public IEnumerator Dec_Heart2_AD(int r)
    {
        var net = Net_ST.I;
        net.Clear_Coroutine(this);
        var slot = net.Call_PrivateValAdd(new ScriptNet(), "heart2", -1);
        yield return StartTask(net.Receive_Coroutine(slot));
        // Leaves before either item counter is touched, so an error cannot grant anything.
        if (slot.IsError != Net_ST.QueueObj.ERR_TYPE.NONE)
        {
            Log.Error("네트워크 에러 Dec_Heart2: " + slot.m_netType + "[" + slot.m_msg_sand + "]");
            // A time-out or a lost connection has no standard text; the player who watched the video still hears why nothing came.
            if (STM.ErrorText(slot.m_netType, slot.m_msg_receive) == null) STM.PopupOk(this, Transform, STM.ErrorTitle, NoAnswerText, null, null);
            else STM.Default_Event(this, Transform, slot.m_netType, slot.m_msg_receive);
            yield break;
        }
        net.Call_InvenMoney(this);
        var gd = GameData.Instance;
        if (r < 10)
        {
            // Raised first, because the send call takes no count of its own. The cap means a
            // player already at the maximum stays there, though the heart is spent.
            GameData._nextStageJumpOverCnt = Math.Min(GameData._nextStageJumpOverCnt + 1, gd.MAX_NEXT_STAGE_JUMP_OVER_COUNT);
            CallSendNextStageJumpOverCount();
        }
        else
        {
            GameData._slowCharacterCnt = Math.Min(GameData._slowCharacterCnt + 1, gd.MAX_SLOW_CHARACTER_COUNT);
            CallSendSlowCharacterCount();
        }
        // When VIEW() is true the item is granted without this dialog.
        if (!Net_ST.VIEW())
            STM.PopupOk(this, PopupParent, "광고 보상", STM.Trans(gd._gift_01) + "\n" + STM.Trans(r < 10 ? "레벨 건너뛰기" : "느리게 플레이"), nameof(CallBack), "ok_패키지실패");
    }

    public void Show_Social()
    {
        Log.Info("소셜 팝업창 호출");
        var platform = PlatformServices.Platform;
        var loading = STM.PopupLoading(Transform);
        // A player already signed in skips the login. Both ways remove the loading popup: here at
        // once, below when the login reports its result.
        if (platform != null && platform.IsAuth(platform.GameType))
        {
            OpenFeaturePopup(m_PopupSocial, "game service");
            Destroy(loading);
            return;
        }
        // Without a platform service the login is still tried, with Google as its type.
        var type = platform?.GameType ?? ServiceType.Google;
        StartTask(ProcessStartAuth(type, r =>
        {
            Log.Info(type + " 로그인:" + r.IsSuccess);
            Destroy(loading);
            if (r.IsSuccess) OpenFeaturePopup(m_PopupSocial, "game service");
            else STM.PopupOk(this, PopupParent, "연결 실패", "소셜 연동에 실패했습니다.", null, null);
        }));
    }

    /// <summary>
    /// Back asks about leaving when no popup is open; it does not wait for the ready state.
    /// </summary>
    public void Show_Back() { if (!IsPopupOpen) OpenExitQuestion(); }
    public void Show_Attendence() => SetState(UI_STATE.READY_TOUCH);
    public const string TestSceneName = "MainTestScene";

    /// <summary>The framework's test scene; a build without it stays in the menu instead of loading an empty scene.</summary>
    public void Show_Test()
    {
        if (Tressvane.Engine.Scenes.Exists(TestSceneName)) Tressvane.Engine.Scenes.Load(TestSceneName);
        else Log.Info("test scene: not in this build yet");
    }

    public void Show_LeaveAccount()
        => STM.PopupYesNo(this, PopupParent, "안내", "계정 탈퇴를 진행하시겠습니까?\n탈퇴를 결정하신 이후 철회는 불가능합니다.", nameof(CallBack), "ok_탈퇴한다", null, null);

    /// <summary>
    /// True while the coroutine below waits; CallBack reads it so that a second yes does not start
    /// a second wait.
    /// </summary>
    private bool _leaveAccountAsked;

    /// <summary>
    /// The question's yes answers while the question is still closing, and the menu opens one popup at a time: the
    /// deletion popup opens as soon as the question has gone (a popup that stays open longer refuses it as usual).
    /// </summary>
    private IEnumerator OpenLeaveAccountOnceAsked()
    {
        _leaveAccountAsked = true;
        // Waits at most 3 seconds of unscaled time, so a paused or slowed game does not stretch
        // it.
        float until = Time.UnscaledSinceStart + 3f;
        while (IsPopupOpen && Time.UnscaledSinceStart < until) yield return null;
        // Cleared before the popup is tried, so a refused popup does not block the next attempt.
        _leaveAccountAsked = false;
        OpenFeaturePopup(m_PopupLeaveAccount, "account deletion");
    }

    /// <summary>
    /// The typed text returns to CallBack behind the tag, as "ok_건의한다|text", and is mailed from
    /// there.
    /// </summary>
    public void Show_SandMail()
        => STM.PopupText(this, PopupParent, nameof(CallBack), "ok_건의한다", "신고및 건의", "이런점이 불만 입니다.", "신고및 건의사항을 적어주세요", true, -1, 0);

    public void Show_Message()
    {
        Log.Info("메세지보내기 팝업");
        Device.ShareText(STM.Trans("한 번 시작하면 도저히 멈출수 없는 중독성!"), STM.Trans("귀여운 펫들과 신나게 달려보세요!") + " \r\n " + G.BuildSettings.DownloadPageUrl);
    }

    public void Show_Tutorial()
    {
        // Once the tutorial has been seen, the tap acts as if it had just ended and goes on to the
        // guide scene.
        if (Net_ST.LOADTEXT("TUTORIAL_VIEW", "false") == "true") { CallBack("ok_튜토리얼종료"); return; }
        var popup = Make_Popup(m_PopupTutorial, false);
        if (popup == null) return;
        popup.GetComponent<ScriptPopupTutorial>()?.Init_Callback(this, nameof(CallBack), "ok_튜토리얼종료", 0);
        // Saved after the popup has opened, so a refused popup does not count as seen.
        Net_ST.SAVETEXT("TUTORIAL_VIEW", "true");
    }

    public const string BannerTitle = "배너", NoBannerText = "지금 보여 드릴 이벤트 배너가 없습니다.";

    /// <summary>
    /// Forgets the banners hidden for today and shows the event banners again at once; when there is none to show
    /// (offline with none stored, or none running) the player is told so instead of seeing nothing happen.
    /// </summary>
    public void Show_BigBanner_reset()
    {
        // Done ahead of the checks below, so the hidden banners are forgotten even when the popup
        // cannot open now.
        Net_ST.SAVETEXT("BIG_BANNER_OFFTIME", "");
        if (!IsReady || m_PopupBigBanner == null) return;
        var popup = Make_Popup(m_PopupBigBanner, false);
        if (popup != null) StartTask(TellWhenNoBanner(popup));
    }

    private IEnumerator TellWhenNoBanner(SceneObject popup)
    {
        var banners = popup.GetComponent<Popups.ScriptPopupBannerBig>();
        bool shown = false;
        while (popup.IsAlive())
        {
            // Looked at each frame and kept once true: a banner list that empties before the popup
            // closes still counts as shown.
            shown |= banners != null && banners.m_dicProduct.Count > 0;
            yield return null;
        }
        // Reached when the popup is gone, so the notice does not compete with it for the screen.
        if (!shown) STM.PopupOk(this, PopupParent, BannerTitle, NoBannerText, null, null);
    }

    public const string HeartsTitle = "하트";

    /// <summary>The hearts of the wallet bar: how many, and when the next one comes (or that the game is offline).</summary>
    public void Show_Hearts()
    {
        if (IsPopupOpen) return;
        STM.PopupOk(this, PopupParent, HeartsTitle, HeartsText(Net_ST.I), null, null);
    }

    public const string HeartsFullText = "하트 {0}\n하트가 가득 찼습니다.", HeartsNextText = "하트 {0}\n다음 하트까지 {1}";

    /// <summary>The hearts dialog's text in the player's language (the figures put into the translated sentence).</summary>
    public static string HeartsText(Net_ST net)
    {
        // A maximum of 0 or less means there are no heart figures to show: a linked game asks the
        // player to wait, an unlinked one says it is offline.
        if (net.INVEN_HEART_MAX <= 0) return STM.Trans(ScriptwidgetMoney.IsLinked(net) ? STM.PleaseWaitText : STM.OfflineNoteText);
        string count = net.INVEN_HEART.ToString(CultureInfo.InvariantCulture) + "/" + net.INVEN_HEART_MAX.ToString(CultureInfo.InvariantCulture);
        // Hearts above the maximum count as full too: 7 of 5 reads "7/5" with no time.
        if (net.INVEN_HEART >= net.INVEN_HEART_MAX) return string.Format(CultureInfo.InvariantCulture, STM.Trans(HeartsFullText), count);
        int sec = Math.Max(0, net.INVEN_HEART_SEC);
        // Minutes and two-digit seconds: 125 gives "2:05" and 3600 gives "60:00", as there is no
        // hour part. A negative rest was raised to 0 and reads "0:00".
        string next = (sec / 60).ToString(CultureInfo.InvariantCulture) + ":" + (sec % 60).ToString("D2", CultureInfo.InvariantCulture);
        return string.Format(CultureInfo.InvariantCulture, STM.Trans(HeartsNextText), count, next);
    }

    /// <summary>The nickname plate's pencil: shows the nickname the server holds and offers the change (it needs the server).</summary>
    public void Show_NickChange()
    {
        // The current name is asked from the server first; the input opens after the player says
        // yes to the question that shows it.
        if (!IsReady || IsPopupOpen || !Net_ST.I.IsConnect()) return;
        StartTask(Call_NickFind());
    }

    public void Click_Media()
    {
        var build = G.BuildSettings;
        bool bramble = build.PublisherType == PublisherType.Bramblecourt;
        // A click opens the page of the button on show and then swaps to the other one. The first
        // call, with NONE, opens nothing and picks a button at random.
        switch (m_MEDIA)
        {
            case TYPE_MEDIA.YOUTUBE:
                Platform.OpenUrl(bramble ? build.BramblecourtVideoUrl : build.MakerVideoUrl);
                m_MEDIA = TYPE_MEDIA.FACEBOOK;
                break;
            case TYPE_MEDIA.FACEBOOK:
                Platform.OpenUrl(bramble ? build.BramblecourtSocialUrl : build.MakerSocialUrl);
                m_MEDIA = TYPE_MEDIA.YOUTUBE;
                break;
            default:
                m_MEDIA = Random.Shared.Next(2) == 0 ? TYPE_MEDIA.FACEBOOK : TYPE_MEDIA.YOUTUBE;
                break;
        }
        // Runs after each case, so exactly one of the two buttons is on.
        m_Media_FB?.SetActive(m_MEDIA == TYPE_MEDIA.FACEBOOK);
        m_Media_YT?.SetActive(m_MEDIA == TYPE_MEDIA.YOUTUBE);
    }

    // ---- nickname ----

    private void OpenNickInput()
        => STM.PopupText(this, PopupParent, nameof(CallBack), NickRequestTag, NickTitle, "", "랭킹에 등록할 닉네임 설정", false, -1, 0);

    /// <summary>The reason a nickname cannot be sent, or none when it may go to the server.</summary>
    public static string? NickProblem(string nick)
    {
        // Both ends are allowed: 2 and 8 characters pass, 1 and 9 do not. Checked first, so the
        // word filter never gets an empty name.
        if (string.IsNullOrEmpty(nick) || nick.Length < 2 || nick.Length > 8) return "잘못된 닉네임입니다. (2~8 글자)";
        // The filter also refuses a name with a space, and any name while its table cannot be
        // read; the player sees the same text for those.
        if (NewBehaviourScript.badNameCheck(nick)) return "금지된 단어를 사용한 닉네임입니다.";
        return null;
    }

    public IEnumerator Call_NickChange(string nick)
    {
        var problem = NickProblem(nick);
        if (problem != null)
        {
            // Reopens the input with the reason as its text and the same tag, so the next try
            // comes back through CallBack to this method.
            STM.PopupText(this, PopupParent, nameof(CallBack), NickRequestTag, NickTitle, "", problem, false, 2, 8);
            yield break;
        }
        Log.Info("변경할 닉네임 : " + nick);
        var net = Net_ST.I;
        var sender = new ScriptNet();
        var slot = new Net_ST.QueueObj();
        // The value is quoted by the request builder, so a "|" in a nickname stays one field.
        net.Call_PrivateValSet(sender, "nick", nick);
        // The request was made for this sender; the slot is read after the wait has ended and then
        // holds the error or the reply.
        yield return StartTask(net.Receive_Coroutine(sender, slot));
        if (slot.IsError != Net_ST.QueueObj.ERR_TYPE.NONE)
        {
            NickError(slot);
            yield break;
        }
        // Kept locally after the server has accepted it, so a failed change leaves the old name in
        // place.
        STD.I.m_myNick = nick;
        Log.Info("변경한 닉네임 : " + nick);
        STM.PopupOk(this, PopupParent, "성공", "[" + nick + "]", null, null);
        var data = new Dictionary<string, string> { ["nick"] = nick };
        // Started without waiting: the success dialog is already up, and the callback given here
        // just logs a warning.
        StartTask(net.OFF_Load(data, () => Log.Warning("[닉네임이 제대로 저장되었나, 확인해보세요]  [nick:" + data["nick"] + "]")));
    }

    /// <summary>
    /// Shared by reading and changing the nickname: logs the failed request and leaves the message
    /// to the default handler.
    /// </summary>
    private void NickError(Net_ST.QueueObj slot)
    {
        Log.Error("네트워크 에러 Check_PrivateVal_FOR_TEST: " + slot.m_netType + "[" + slot.m_msg_sand + "]");
        STM.Default_Event(this, PopupParent, slot.m_netType, slot.m_msg_receive);
    }

    public IEnumerator Call_NickFind()
    {
        var net = Net_ST.I;
        if (!net.IsConnect()) yield break;
        var sender = new ScriptNet();
        var slot = new Net_ST.QueueObj();
        net.Call_PrivateValGet(sender, "nick");
        yield return StartTask(net.Receive_Coroutine(sender, slot));
        if (slot.IsError != Net_ST.QueueObj.ERR_TYPE.NONE) { NickError(slot); yield break; }
        // The name is the reply's first field; a reply without an error is taken to hold a
        // message.
        string current = slot.m_msg_receive!.NextToken();
        STM.PopupYesNo(this, PopupParent, "개인변수[닉] 작업 요령", "현재 닉네임 : [" + current + "]?\n닉네임을 변경할까요?", nameof(CallBack), "ok_닉네임변경_입력", null, null);
    }

    // ---- answers of the dialogs ----

    public void CallBack(string? tag)
    {
        Log.Info("CallBack: " + tag);
        if (string.IsNullOrEmpty(tag)) return;
        // Splits at the first "|" alone, so typed text keeps its own bars: "tag|a|b" gives "tag"
        // and "a|b". Without a bar the rest is empty, and an unknown key does nothing.
        int bar = tag.IndexOf('|');
        string key = bar < 0 ? tag : tag[..bar];
        string rest = bar < 0 ? "" : tag[(bar + 1)..];
        var std = STD.I;
        switch (key)
        {
            case "ok_추천게임창닫음":
            case "ok_내부오퍼월팝업종료":
                std.m_isView_MainOthergame = VIEW_STATE.OPENED;
                break;
            case "ok_튜토리얼종료":
                // Also reached straight from Show_Tutorial, without a popup, when the tutorial was
                // seen before.
                STM.PopupEyecatch(PopupParent, true, "GameScene_guide");
                break;
            case "ok_게임종료":
                // The connection is closed before the program quits.
                Net_ST.I.Exit();
                Platform.Quit();
                break;
            case "ok_로고로이동":
                Tressvane.Engine.Scenes.Load(SceneCi.SceneName);
                break;
            case "ok_탈퇴한다":
                if (!_leaveAccountAsked) StartTask(OpenLeaveAccountOnceAsked());
                break;
            case "ok_건의한다":
                Log.Info("내용전달 : " + rest);
                Net_ST.I.Call_MailAdmin(this, "건의합니다", rest, "신고");
                break;
            case "ok_닉네임변경_입력":
                OpenNickInput();
                break;
            case NickRequestTag:
                StartTask(Call_NickChange(rest));
                break;
            case "ok_약관동의":
                std.m_isView_MainPolicy = VIEW_STATE.OPENED;
                // SceneCi reads this flag and goes on to the menu without asking for the terms
                // again.
                std.MAINMENU_POLICY = true;
                break;
            case "ok_약관거부":
                STM.PopupOk(this, PopupParent, "게임진행 안내", "약관 동의가 필요합니다.\r\n게임을 종료합니다.", nameof(CallBack), "ok_로고로이동");
                // Put back to NONE, so the refusal does not count as an answer; closing the dialog
                // leads to the boot scene.
                std.m_isView_MainPolicy = VIEW_STATE.NONE;
                break;
            case "ok_전면팝업종료":
                std.m_isView_MainNotice = VIEW_STATE.OPENED;
                break;
            case "ok_출석보상팝업종료":
                // Stored as today's date at midnight in the invariant format, so a reader must
                // build its text the same way to compare.
                Net_ST.SAVETEXT("ATTENDANCE_DATE", DateTime.Today.ToString(CultureInfo.InvariantCulture));
                std.m_isView_MainAttendance = VIEW_STATE.OPENED;
                break;
            case "ok_소셜로그인시도":
                SetState(UI_STATE.CHECK_LOGIN_SOCIAL);
                break;
        }
    }

    private void MailAdminReply(string first)
    {
        // Exactly "ok" counts as sent; any other first field shows the failure dialog.
        if (first == "ok") STM.PopupOk(this, PopupParent, "문의메일 발송성공", "빠른시일내 답변 드리겠습니다.", null, null);
        else STM.PopupOk(this, PopupParent, "메일발송 실패", "서버에 문의 메일이 설정되어있지 않습니다.", null, null);
    }
}
