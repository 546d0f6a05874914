/*
 * Breaks the link at chosen moments of the boot and the menu and checks that the client recovers
 * without sending a request twice. Scripted handlers and switches on the server cut or refuse
 * connections; the harness then steps game time and, where the outage needs it, starts a second
 * server on the same port. That server begins with an empty request log, so its counts cover what
 * came after the outage. A test that replaces the server disposes of the first one itself.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>The boot and the menu when the link fails under them: a lost link is waited for, a failed connect is seen, and reads do not pile up.</summary>
public sealed class LinkFlowTests
{
    /// <summary>
    /// BackAtOnce cuts the connection but leaves the server listening; the other value also makes
    /// it refuse new ones, and a new server takes the port after twenty seconds of game time.
    /// </summary>
    public enum Outage { BackAtOnce, ServerDownTwentySeconds }

    [Theory]
    [InlineData(Outage.BackAtOnce)]
    [InlineData(Outage.ServerDownTwentySeconds)]
    public void A_link_lost_after_the_version_request_is_waited_for_and_the_boot_still_joins_and_logs_in(Outage outage)
    {
        using var h = new SceneHarness();
        var first = h.Server!;
        var publicValue = first.Script("ge_pu")!;
        bool dropped = false;
        first.On("ge_pu", r =>
        {
            // The flag limits the cut to the first version request. Without it each repeat would
            // be cut too and the boot could not get past the check.
            if (r.Field(0) == "ver_and" && !dropped)
            {
                dropped = true;
                if (outage == Outage.ServerDownTwentySeconds) first.Refuse();
                first.Inject(Fault.Close);
            }
            return publicValue(r);
        });
        h.Boot();
        Assert.True(h.StepUntil(() => dropped), "the version request never went out");
        if (outage == Outage.ServerDownTwentySeconds)
        {
            h.StepSeconds(20);
            h.StartServer(port: h.Port);
        }
        h.WaitForTerms();
        var server = h.Server!;
        Assert.Equal((1, 1), (server.Count("jo"), server.Count("login")));
        Assert.Contains("my_name", server.PublicValuesAsked());
        Assert.StartsWith("guest", Net_ST.LOADTEXT("LOGIN_UID", ""));
        Assert.StartsWith("login||guest", Net_ST.I.m_Q_LoginMsg);
        // In the long outage h.Server is a new object by now, so the first server is released
        // here; otherwise both names mean the same server, which the harness still uses.
        if (!ReferenceEquals(first, server)) first.Dispose();
    }

    [Fact]
    public void A_menu_that_went_on_without_a_link_logs_in_once_the_link_is_back()
    {
        int port = SceneHarness.FreePort();
        using var h = new SceneHarness(withServer: false, port: port);
        h.BootToMenu();
        Assert.Equal("", Net_ST.I.m_Q_LoginMsg);
        h.StartServer(port: port);
        // The login message is still blank after an offline boot, so its first text marks the
        // moment the menu starts to log in.
        Assert.True(h.StepUntil(() => Net_ST.I.m_Q_LoginMsg.Length > 0, 1500), "the session ran on without an account");
        Assert.True(SceneHarness.MenuReady);
        var server = h.Server!;
        Assert.Equal((1, 1), (server.Count("jo"), server.Count("login")));
        Assert.True(h.Session!.HasAccount(Net_ST.LOADTEXT("LOGIN_UID", "")));
        Assert.True(h.StepUntil(() => server.Of("inven").Any(r => r.Field(0) == "money")));
    }

    [Fact]
    public void A_server_that_accepts_but_never_greets_is_seen_as_failed_and_the_boot_goes_on_offline()
    {
        using var h = new SceneHarness { WaitForConnects = false };
        h.Server!.Greet = false;
        // Each attempt outlasts the pause between attempts, so the next attempt is due the moment one fails.
        Net_ST.I.m_netSocket.ConnectTimeoutSeconds = 0.3;
        h.Host.FrameTime = 0.1f;
        h.Boot();
        h.WaitForTerms();
        Assert.Equal(SceneCi.UI_STATE.CHECK_POLICY, SceneHarness.Ci!.m_UI_SATATE);
        Assert.Contains("[오프라인 감지] 버전체크 건너뜀", h.Host.Toasts);
        Assert.True(Net_ST.I.m_netSocket.ConnectFailures >= 1);
    }

    [Fact]
    public void A_minute_offline_in_the_ready_menu_asks_for_the_wallet_once_when_the_link_is_back()
    {
        using var h = new SceneHarness();
        h.BootToMenu();
        var first = h.Server!;
        first.Refuse();
        first.CloseAll();
        h.StepSeconds(60);
        // Ten failures or more prove that the client kept retrying through the minute, so a wallet
        // request queued per attempt would show up as several below.
        Assert.True(Net_ST.I.m_netSocket.ConnectFailures >= 10);
        h.StartServer(port: h.Port);
        var server = h.Server!;
        Assert.True(h.StepUntil(() => server.Of("inven").Any(r => r.Field(0) == "money")), "the wallet was never asked for again");
        // Three more seconds give any surplus requests time to arrive before they are counted.
        h.StepSeconds(3);
        Assert.Equal(1, server.Of("inven").Count(r => r.Field(0) == "money"));
        first.Dispose();
    }
}
