/*
 * Plays the account side of the menu through its real popups: options, language choice, social
 * link and account deletion. Each test boots to the menu, opens a popup, presses its buttons by
 * calling their handlers and waits for the dialog or scene that follows. Results are checked in
 * three places: the locally stored texts, the requests the test server received, and the accounts
 * its scripted session holds. Several flows end in a restart, so they wait for the boot scene or a
 * new login before checking the account. The social login script is static, so tests that change
 * it must reset it.
 */
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Scenes;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.Sdk;
using Tressvane.Sdk.Social;
using Tressvane.TestServer;
using static Tressvane.Client.Tests.Popups.MailMenuHarness;

namespace Tressvane.Client.Tests.Popups;

/// <summary>Options, language, social link and account deletion against the scripted session.</summary>
public class AccountFlowTests
{
    /// <summary>
    /// Boots to the menu, with stored data in the given folder if there is one. With again set, the
    /// folder already holds a player's data, so the harness boots plainly and waits for the menu
    /// instead of going through BootToMenu.
    /// </summary>
    private static MailMenuHarness Menu(string? data = null, bool again = false)
    {
        var m = new MailMenuHarness(dataFolder: data);
        if (!again) m.BootToMenu();
        else
        {
            m.H.Boot();
            Assert.True(m.H.StepUntil(() => SceneHarness.MenuReady));
        }
        return m;
    }

    /// <summary>
    /// The popup is returned once it is ready, so a handler called straight after is not lost to
    /// its opening.
    /// </summary>
    private static ScriptPopupOption Options(MailMenuHarness m)
    {
        m.Menu.Show_Option();
        return m.WaitReady<ScriptPopupOption>();
    }

    [Fact]
    public void Music_effects_and_notifications_toggle_and_are_kept_after_a_restart()
    {
        // A folder with a unique name is shared by two harnesses in turn. The first is disposed
        // before the second boots, so what the second knows has come from storage.
        var data = Path.Combine(Path.GetTempPath(), "tressvane-options-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var m = Menu(data))
            {
                var o = Options(m);
                o.Button_BGM();
                o.Button_NOTI();
                Assert.Equal((false, true), (o.m_group_BGM!.Find("On")!.ActiveSelf, o.m_group_BGM.Find("Off")!.ActiveSelf));
                Assert.True(o.m_group_SFX!.Find("On")!.ActiveSelf);
                // The fallback texts matter: an empty one makes the test fail if music or
                // notifications were not stored, while the untouched effects switch may be missing
                // from storage and then counts as on.
                Assert.Equal(("false", "true", "false"), (Net_ST.LOADTEXT("OPTION_BGM", ""), Net_ST.LOADTEXT("OPTION_FX", "true"), Net_ST.LOADTEXT("OPTION_NOTI", "")));
                Assert.Equal(Tressvane.Engine.Platform.Kind == RuntimePlatform.IPhone ? "" : "Ver.", Text(o.m_Label_version)[..4]);
            }
            using (var m = Menu(data, again: true))
            {
                // These flags are checked before the options popup opens, so they were loaded by
                // the boot and not by the popup.
                Assert.Equal((false, true, false), (STD.I.m_isBGM, STD.I.m_isFX, STD.I.m_isNOTI));
                var o = Options(m);
                Assert.True(o.m_group_BGM!.Find("Off")!.ActiveSelf);
                o.Button_BGM();
                Assert.Equal("true", Net_ST.LOADTEXT("OPTION_BGM", ""));
            }
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_language_is_stored_the_game_restarts_at_the_boot_scene_and_the_next_screens_use_it()
    {
        using var m = Menu();
        var o = Options(m);
        o.Button_Language();
        var lang = m.WaitReady<ScriptPopupLanguage>();
        // The keys are the row objects and the values their language codes; the rows must come in
        // order, from Item_0 to Item_15.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => "Item_" + i), lang.m_dic_ids.Keys.Select(r => r.Name));
        Assert.Equal("zh_cn", lang.m_dic_ids.Keys.Where(r => r.Name == "Item_3").Select(r => lang.m_dic_ids[r].ToLowerInvariant()).Single());
        var english = lang.m_dic_ids.Keys.Single(r => r.Name == "Item_1");
        lang.ClickLang(english);
        // The choice is stored by the click itself, before the dialog is answered.
        Assert.Equal("en", Net_ST.LOADTEXT("SELECT_LANG", ""));
        SceneHarness.PressOk(m.H.WaitForDialog("English"));
        // The boot scene is awaited first, because the menu being left could still count as ready
        // and end the second wait too early.
        Assert.True(m.H.StepUntil(() => SceneHarness.ActiveScene == STM.BootScene));
        Assert.True(m.H.StepUntil(() => SceneHarness.MenuReady));
        // The last login is the one made after the restart; its field 2 carries the language to
        // the server.
        Assert.Equal("en", m.Server.Requests.Last(r => r.Command == "login").Field(2));
        Assert.Equal("Start game", STM.Trans("게임 시작"));
    }

    [Fact]
    public void A_social_link_is_stored_once_however_often_pressed_and_an_id_in_use_relinks_after_the_question()
    {
        using var m = Menu();
        SocialSdk.LoginScript.Reset();
        var o = Options(m);
        o.Button_Social();
        // The second press comes while the first link is still under way and must not send another
        // request.
        o.Button_Social();
        SceneHarness.PressOk(m.H.WaitForDialog("연결 성공"));
        Assert.Equal(1, m.Server.Count("li"));
        Assert.Equal(("facebook", SocialSdk.Profile.Id), (Net_ST.LOADTEXT("SOCIAL_TYPE", ""), Net_ST.LOADTEXT("SOCIAL_ID", "")));
        Assert.Equal(m.Session.LoggedIn, m.Session.SocialOwner(SocialSdk.Profile.Id));

        // Another account owns the id: the player is asked, and yes logs out and restarts with the social account.
        m.Session.SocialIdInUse(SocialSdk.Profile.Id);
        // Emptying the stored id makes the button start a new link, and makes the id found at the
        // end proof that the relink stored it.
        Net_ST.SAVETEXT("SOCIAL_ID", "");
        o.Button_Social();
        var ask = m.H.WaitForDialog("사용중인 소셜아이디");
        // The guest's login id must still be there while the question is open; it is given up
        // after the yes.
        Assert.NotEmpty(Net_ST.LOADTEXT("LOGIN_UID", ""));
        SceneHarness.PressOk(ask);
        Assert.True(m.H.StepUntil(() => SceneHarness.ActiveScene == STM.BootScene));
        Assert.Equal(1, m.Server.Count("logout"));
        Assert.Equal(SocialSdk.Profile.Id, Net_ST.LOADTEXT("SOCIAL_ID", ""));
        // Read on reaching the boot scene, before a new login fills the id again.
        Assert.Equal("", Net_ST.LOADTEXT("LOGIN_UID", ""));
    }

    [Fact]
    public void A_failed_social_sign_in_shows_the_failure_and_sends_nothing()
    {
        using var m = Menu();
        SocialSdk.LoginScript.Outcome = SdkOutcome.Fail;
        // Signs the service out, so the button has to go through a sign-in, which the script makes
        // fail.
        PlatformServices.Platform!.LogoutAuth(ServiceType.Facebook);
        try
        {
            var o = Options(m);
            o.Button_Social();
            m.H.WaitForDialog("연결 실패");
            Assert.Equal(0, m.Server.Count("li"));
        }
        finally { SocialSdk.LoginScript.Reset(); }
    }

    [Fact]
    public void Account_deletion_is_sent_once_a_refusal_gives_the_popup_back_and_a_deletion_starts_a_new_guest()
    {
        using var m = Menu();
        string oldId = Net_ST.LOADTEXT("LOGIN_UID", "");
        // These values are planted so that their removal by the deletion can be seen below.
        Net_ST.SAVETEXT("SOCIAL_TYPE", "facebook");
        Net_ST.SAVETEXT("SOCIAL_ID", "12345");
        Net_ST.SAVETEXT("PRIVATE_VALUE_score_week", "900");
        // The scripted session refuses the deletion with this answer; setting it back to null
        // further down lets the deletion through.
        m.Session.KillMeAnswer = "fail";
        // Goes in by the menu's callback for a confirmed question, so the question itself is not
        // shown in this test.
        m.Menu.CallBack("ok_탈퇴한다");
        var leave = m.WaitReady<ScriptPopupLeaveAccount>();
        // The farewell text holds a bar character and must still arrive whole as field 0 of the
        // request.
        leave.m_textbox_testament!.value = "잘 있어요 | 안녕";
        leave.Click_LeaveAccount();
        leave.Click_LeaveAccount();
        SceneHarness.PressOk(m.H.WaitForDialog("탈퇴 실패"));
        Assert.Equal(1, m.Server.Count("KILL_ME"));
        Assert.Equal("잘 있어요 | 안녕", m.Server.Requests.Single(r => r.Command == "KILL_ME").Field(0));
        // The refusal must return the popup to its touchable state, or the second attempt would be
        // ignored like the double click was.
        Assert.Equal(ScriptPopupLeaveAccount.UI_STATE.READY_TOUCH, leave.m_UI_SATATE);

        m.Session.KillMeAnswer = null;
        leave.Click_LeaveAccount();
        SceneHarness.PressOk(m.H.WaitForDialog("탈퇴 완료"));
        // One refused request and one accepted: the total of two shows that the retry was sent
        // once.
        Assert.Equal(2, m.Server.Count("KILL_ME"));
        Assert.False(m.Session.HasAccount(oldId));
        Assert.Equal(("", "", ""), (Net_ST.LOADTEXT("SOCIAL_ID", ""), Net_ST.LOADTEXT("SOCIAL_TYPE", ""), Net_ST.LOADTEXT("PRIVATE_VALUE_score_week", "")));
        // Both conditions are needed: the stored login id is filled again by the new guest's
        // login, and comparing before that would read an empty text.
        Assert.True(m.H.StepUntil(() => SceneHarness.MenuReady && Net_ST.LOADTEXT("LOGIN_UID", "").Length > 0));
        Assert.NotEqual(oldId, Net_ST.LOADTEXT("LOGIN_UID", ""));
        Assert.True(m.Session.HasAccount(Net_ST.LOADTEXT("LOGIN_UID", "")));
    }

    [Fact]
    public void The_deletion_question_of_the_menu_opens_the_deletion_popup_once_it_has_closed()
    {
        using var m = Menu();
        m.Menu.Show_LeaveAccount();
        SceneHarness.PressOk(m.H.WaitForDialog("안내"));
        var leave = m.WaitReady<ScriptPopupLeaveAccount>();
        Assert.Empty(SceneHarness.Dialogs());
        // The question has left the popup parent, so the deletion popup is its single child.
        Assert.Equal(1, m.Menu.m_PopupParent!.ChildCount);
        // No refusal was shown for the question still closing.
        Assert.DoesNotContain(m.H.Host.Toasts, t => t.Contains("PopupOk", StringComparison.Ordinal));
        // Opening the popup sends nothing; the request waits for the player's click in it.
        Assert.Equal(0, m.Server.Count("KILL_ME"));
        Assert.Equal(ScriptPopupLeaveAccount.UI_STATE.READY_TOUCH, leave.m_UI_SATATE);
    }
}
