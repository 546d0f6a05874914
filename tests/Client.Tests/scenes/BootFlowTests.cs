/*
 * Boots the client against a scripted server, or with none, and follows it to the terms dialog or
 * the ready menu. The tests step frames until a state or dialog appears, then judge the run by the
 * server's request counts, the saved texts and the host's toasts. "ver_and" is the public value
 * the version check reads, "jo" creates an account and "login" uses one. Net_ST.I, STD.I and the
 * scenes are static state, so a test that restarts the client has to reset the singletons itself.
 * Resolvers, time limits and scripted answers are set before Boot so that they are in place for
 * its first requests.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>The boot scene against the scripted server: accounts, the version check, the terms and the offline start.</summary>
public sealed class BootFlowTests
{
    [Fact]
    public void A_fresh_guest_joins_logs_in_agrees_to_the_terms_and_reaches_the_ready_menu()
    {
        using var h = new SceneHarness();
        h.Boot();
        h.WaitForTerms();
        var ci = SceneHarness.Ci!;
        Assert.Equal(SceneCi.UI_STATE.CHECK_POLICY, ci.m_UI_SATATE);
        Assert.Equal("1", ci.m_VerText!.text);
        var asked = h.Server!.PublicValuesAsked();
        // IndexOf gives -1 for a missing name, so the first condition is needed: without it a
        // version request that was never sent would count as coming before "my_name". A missing
        // "my_name" fails the second condition, as no index is below -1.
        Assert.True(asked.IndexOf("ver_and") >= 0 && asked.IndexOf("ver_and") < asked.IndexOf("my_name"), string.Join(",", asked));
        Assert.Equal(1, h.Server!.Count("jo"));
        Assert.Equal(1, h.Server!.Count("login"));

        h.AgreeTerms();
        Assert.True(h.StepUntil(() => SceneHarness.MenuReady));
        // The menu logs in again with the account the boot scene made; no second account.
        Assert.Equal(1, h.Server!.Count("jo"));
        Assert.Equal(2, h.Server!.Count("login"));
        Assert.Equal("true", Net_ST.LOADTEXT("MAINMENU_POLICY", ""));
        Assert.Equal("false", Net_ST.LOADTEXT("IS_FIRST_PLAY", ""));
        Assert.StartsWith("guest", STD.I.m_myNick);
        // The weekly reminders were scheduled on the way: four Wednesdays and four Saturdays.
        Assert.Equal(8, Tressvane.Client.Framework.NotificationManager.ReservedLocalNotiMap.Keys.Count(k => k.StartsWith("weekPush", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_slow_connect_still_gets_the_version_check_and_the_account_steps()
    {
        // Game time runs on while the connect is under way, as on a device.
        using var h = new SceneHarness { WaitForConnects = false };
        // The name lookup takes 150 ms of real time, while the harness does not wait for connects,
        // so frames pass before there is a link. The boot must not take that gap for being
        // offline, which the last assertion checks through the log.
        Net_ST.I.m_netSocket.Resolver = async (host, token) =>
        {
            await Task.Delay(150, token).ConfigureAwait(false);
            return new[] { System.Net.IPAddress.Loopback };
        };
        h.Boot();
        h.WaitForTerms();
        Assert.Contains("ver_and", h.Server!.PublicValuesAsked());
        Assert.Equal((1, 1), (h.Server!.Count("jo"), h.Server!.Count("login")));
        Assert.False(h.Logged("[오프라인 감지]"));
    }

    [Fact]
    public void A_link_lost_right_after_the_join_still_logs_the_new_account_in()
    {
        using var h = new SceneHarness();
        var server = h.Server!;
        // The handler in place is kept and called from the new one, so the join still creates the
        // account and only the link's behaviour changes.
        var join = server.Script("jo")!;
        server.On("jo", r =>
        {
            // The fault is injected before the answer is returned, so it applies to this very
            // reply: the client receives its account and then loses the link.
            server.Inject(Fault.ReplyThenClose);
            return join(r);
        });
        h.Boot();
        h.WaitForTerms();
        Assert.Equal(1, server.Count("jo"));
        Assert.Equal(1, server.Count("login"));
        // The second connection is the one that carries the login. One join across two connections
        // shows that the client kept the account it was given and did not ask for another.
        Assert.Equal(2, server.ConnectionCount);
        Assert.StartsWith("guest", Net_ST.LOADTEXT("LOGIN_UID", ""));
        Assert.StartsWith("login||guest", Net_ST.I.m_Q_LoginMsg);
    }

    [Fact]
    public void A_returning_player_only_logs_in_and_is_not_asked_for_the_terms_again()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        // Counts are taken before the restart because the server runs on and keeps counting; the
        // checks below compare against them.
        int joins = h.Server!.Count("jo"), logins = h.Server!.Count("login");
        // The restart is followed by a reset of the singletons, so what the second boot knows
        // about the player has to come from the saved data.
        h.Host.Restart();
        SceneHarness.ResetSingletons();

        h.Boot();
        bool termsSeen = false;
        Assert.True(h.StepUntil(() =>
        {
            // The flag gathers over every step, so a terms dialog that opened and closed again
            // before the menu was ready would still be caught.
            termsSeen |= SceneObject.FindComponent<ScriptPopupPolicy>() != null;
            return SceneHarness.MenuReady;
        }));
        Assert.False(termsSeen);
        Assert.Equal(joins, h.Server!.Count("jo"));
        // Two more logins are expected: one by the boot scene and one by the menu, as on a first
        // start.
        Assert.Equal(logins + 2, h.Server!.Count("login"));
    }

    [Fact]
    public void An_older_build_gets_the_update_dialog_and_each_OK_opens_the_store_and_checks_again()
    {
        using var h = new SceneHarness(version: "3");
        h.Boot();
        // The server asks for version 3 while the client is build 1, so the boot stops in CALL_VER
        // and sends no join until a check passes.
        var dialog = h.WaitForDialog("클라이언트 업데이트");
        Assert.Equal(SceneCi.UI_STATE.CALL_VER, SceneHarness.Ci!.m_UI_SATATE);
        Assert.Equal(3, STD.I.m_server_app_ver);
        Assert.Equal(0, h.Server!.Count("jo"));

        SceneHarness.PressOk(dialog);
        dialog = h.WaitForDialog("클라이언트 업데이트");
        // The first request came from the boot and the second from the OK, so pressing OK both
        // opens the store and repeats the check.
        Assert.Equal(2, h.Server!.PublicValuesAsked().Count(n => n == "ver_and"));
        Assert.Contains("https://example.invalid/tressvane/android", h.Host.OpenedUrls);

        // The store now has the build the server asks for: the next check passes.
        h.Session!.PublicValues["ver_and"] = "1";
        SceneHarness.PressOk(dialog);
        h.AgreeTerms();
        Assert.True(h.StepUntil(() => SceneHarness.MenuReady));
        Assert.Equal(3, h.Server!.PublicValuesAsked().Count(n => n == "ver_and"));
    }

    [Fact]
    public void A_connection_lost_behind_the_update_dialog_lets_its_OK_open_the_store_and_the_boot_go_on_offline()
    {
        using var h = new SceneHarness(version: "3");
        h.Boot();
        var dialog = h.WaitForDialog("클라이언트 업데이트");
        // Refusing comes before closing, otherwise the client could reconnect in between and the
        // boot would not go offline.
        h.Server!.Refuse();
        h.Server.CloseAll();
        Assert.True(h.StepUntil(() => SceneHarness.Ci!.m_UI_SATATE == SceneCi.UI_STATE.CHECK_POLICY));
        SceneHarness.PressOk(dialog);
        h.AgreeTerms();
        Assert.True(h.StepUntil(() => SceneHarness.MenuReady));
        Assert.Contains("https://example.invalid/tressvane/android", h.Host.OpenedUrls);
        // The count stays at 1: with the link gone, the OK opens the store but sends no further
        // version request.
        Assert.Equal(1, h.Server.PublicValuesAsked().Count(n => n == "ver_and"));
        Assert.Equal(0, h.Server.Count("jo"));
    }

    /// <summary>
    /// Neither text can be read as a number. The boot must treat such a reply as no demand for an
    /// update, so it goes on to the login and shows no dialog.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("next")]
    public void A_version_reply_without_a_number_lets_the_boot_go_on_to_the_accounts_and_the_terms(string version)
    {
        using var h = new SceneHarness(version: version);
        h.Boot();
        h.WaitForTerms();
        Assert.Equal(SceneCi.UI_STATE.CHECK_POLICY, SceneHarness.Ci!.m_UI_SATATE);
        Assert.Equal(1, h.Server!.Count("login"));
        Assert.Empty(SceneHarness.Dialogs());
    }

    [Fact]
    public void A_version_reply_that_never_comes_is_given_up_after_its_tries_and_the_boot_goes_on()
    {
        using var h = new SceneHarness();
        // The short limit lets every try run out quickly; the server drops each "ver_and" request
        // without an answer.
        Net_ST.I.m_netSocket.ReplyTimeoutSeconds = 0.3;
        var server = h.Server!;
        server.FaultOn("ge_pu", "ver_and", Fault.Drop);
        h.Boot();
        h.WaitForTerms();
        Assert.Equal(SceneCi.UI_STATE.CHECK_POLICY, SceneHarness.Ci!.m_UI_SATATE);
        Assert.True(h.Logged("version reply without a number"));
        // The server logs dropped requests as well, so the count equals the full number of tries,
        // the first one included.
        Assert.Equal(Net_ST.I.MaxTries, server.PublicValuesAsked().Count(n => n == "ver_and"));
    }

    [Fact]
    public void With_the_server_down_the_menu_is_ready_offline_with_server_buttons_dimmed_until_it_comes_up()
    {
        // The port is chosen before any server listens on it, so the client fails to connect now
        // and finds the server there once StartServer opens the same port.
        int port = SceneHarness.FreePort();
        using var h = new SceneHarness(withServer: false, port: port);
        h.BootToMenu();
        Assert.Contains("[오프라인 감지] 버전체크 건너뜀", h.Host.Toasts);
        Assert.Contains("[오프라인 감지] READY_TOUCH 상태로 변환", h.Host.Toasts);
        Assert.Equal("", Net_ST.LOADTEXT("LOGIN_UID", ""));
        var shop = Button("Btn_Show_Shop");
        var ranking = Button("Btn_Show_Ranking");
        Assert.True(h.StepUntil(() => !shop.isEnabled && !ranking.isEnabled, 10));
        // The mail button stays enabled offline, unlike the shop and the ranking, so dimming
        // applies per button and not to the whole menu.
        Assert.True(Button("Btn_Show_Mail").isEnabled);

        h.StartServer(port: port);
        // The socket retries on its own; back online in the ready state, the wallet is asked for again.
        Assert.True(h.StepUntil(() => h.Server!.Of("inven").Any(r => r.Field(0) == "money"), 1500));
        Assert.True(h.StepUntil(() => shop.isEnabled && ranking.isEnabled, 10));
    }

    [Fact]
    public void Refusing_the_terms_shows_the_notice_and_then_the_terms_again_also_by_the_back_key()
    {
        using var h = new SceneHarness();
        h.Boot();
        h.WaitForTerms();
        // The back key stands in for the refuse button and must lead to the same notice; the terms
        // stay marked as SHOWING behind it.
        h.Back();
        var notice = h.WaitForDialog("게임진행 안내");
        Assert.Equal(VIEW_STATE.SHOWING, STD.I.m_isView_MainPolicy);
        SceneHarness.PressOk(notice);
        h.AgreeTerms();
        Assert.True(h.StepUntil(() => SceneHarness.MenuReady));
    }

    private static UiButton Button(string name) => SceneObject.FindByName(name)!.GetComponent<UiButton>()!;
}
