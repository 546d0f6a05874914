/*
 * Plays the quick join, quick login and account reset against saved texts and a test server,
 * checking what is sent, stored and logged. Run drives a flow to its callback by stepping the
 * harness's frames. The saved LOGIN_UID and LOGIN_PASS link the flows: a join writes them, a login
 * reads them, and one particular refusal clears them. Tests set their server answers before the
 * request that needs them, and a later On for the same command replaces the earlier answer.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.Net;

public class AccountTests
{
    /// <summary>
    /// Starts the flow on a new runner and steps until its callback delivers a result, failing if
    /// none comes within the limit.
    /// </summary>
    private static Net_Result Run(ClientHarness h, Func<Action<Net_Result>, System.Collections.IEnumerator> flow)
    {
        Net_Result? result = null;
        int calls = 0;
        h.MakeRunner().StartTask(flow(r => { result = r; calls++; }));
        Assert.True(h.StepUntil(() => result != null, 1500), "the flow did not complete");
        // Extra frames after the result give a wrong second callback time to show up in the count.
        for (int i = 0; i < 5; i++) h.Frame();
        Assert.Equal(1, calls);
        return result!;
    }

    /// <summary>
    /// LOGIN_PASS already holds a hash, and the request carries the hash of that. A guest's
    /// password therefore travels as Hash(Hash(DeviceId)), while a saved "424242" travels as
    /// Hash("424242").
    /// </summary>
    private static string Hash(string s) => Net_ST.GetHash(s).ToString();

    [Fact]
    public void A_fresh_device_joins_then_logs_in_and_a_returning_one_only_logs_in()
    {
        using var h = new ClientHarness();
        new DesktopSession().Install(h.Server!);
        h.Connect();

        Assert.False(Run(h, h.Net.QUICK_LOGIN).IsSuccess);   // no account yet: nothing is sent
        // Only the start-up request was ever built, so the login failed on the client itself.
        Assert.Equal(new[] { ClientHarness.StartupRequest }, h.Server!.Built);

        Assert.True(Run(h, h.Net.QUICK_JOIN).IsSuccess);
        string id = Net_ST.LOADTEXT("LOGIN_UID", "");
        Assert.StartsWith("guest", id);
        string passHash = Hash(Hash(Platform.DeviceId));
        // Index 2, because two ge_pu requests come first: one from the start-up and one from the
        // join.
        var join = h.Server.Requests[2];
        Assert.Equal(new[] { id, passHash, "", "", "", "" }, join.Fields.Take(6));
        // Field 6 is the time of the join, which differs on each run, so the comparison steps over
        // it.
        Assert.Equal(new[] { "pc", "" }, join.Fields.Skip(7));

        Assert.True(Run(h, h.Net.QUICK_LOGIN).IsSuccess);
        Assert.Equal("login||" + id + "|" + passHash + "|" + h.Net.m_LANG + "|pc_web", h.Net.m_Q_LoginMsg);
        Assert.Equal(h.Net.m_Q_LoginMsg, Net_ST.LOADTEXT("Q_LOGIN_MSG", ""));
        Assert.Equal((id, "0", 50, 1000), (STD.I.m_myNick, STD.I.m_myNewMail, h.Net.INVEN_GEM, h.Net.INVEN_GOLD));
        Assert.Equal(new[] { "ge_pu", "ge_pu", "jo", "login" }, h.Server.Requests.Select(r => r.Command));

        // Next start on the same device: login alone, with the same password hash.
        h.Host.Restart();
        // A restart is a new process: the client and the start-up begin again by themselves.
        h.Connect();
        // Counted after the new connection, so the start-up's own request is not taken for part of
        // the login.
        int before = h.Server.Requests.Count;
        Assert.True(Run(h, h.Net.QUICK_LOGIN).IsSuccess);
        var again = h.Server.Requests.Skip(before).ToList();
        Assert.Equal(new[] { "login" }, again.Select(r => r.Command));
        Assert.Equal(passHash, again[0].Field(1));
    }

    /// <summary>
    /// Word and number both matter: MSG|13 clears the saved id, while ERR|13 and MSG|18 leave it
    /// for another try.
    /// </summary>
    [Theory]
    [InlineData("MSG|13", "")]
    [InlineData("ERR|13", "guest7")]
    [InlineData("MSG|18", "guest7")]
    public void A_refused_login_fails_and_only_an_unknown_account_is_forgotten(string answer, string uidAfter)
    {
        using var h = new ClientHarness();
        h.Server!.On("login", answer);
        Net_ST.SAVETEXT("LOGIN_UID", "guest7");
        Net_ST.SAVETEXT("LOGIN_PASS", "424242");
        h.Connect();
        Assert.False(Run(h, h.Net.QUICK_LOGIN).IsSuccess);
        Assert.Equal(uidAfter, Net_ST.LOADTEXT("LOGIN_UID", ""));
        // The error line names the request but never its password hash.
        var line = Assert.Single(h.LogLines, l => l.StartsWith("네트워크 에러 Check_Login_2", StringComparison.Ordinal));
        Assert.DoesNotContain(Hash("424242"), line);
        Assert.Equal("", h.Net.m_Q_LoginMsg);
    }

    [Fact]
    public void A_join_after_an_unknown_account_was_forgotten_sends_the_same_password_hash_again()
    {
        using var h = new ClientHarness();
        new DesktopSession().Install(h.Server!);
        h.Connect();
        Assert.True(Run(h, h.Net.QUICK_JOIN).IsSuccess);
        // Replaces the login answer only now, after the join has stored an account that can be
        // forgotten.
        h.Server!.On("login", "MSG|13");
        Assert.False(Run(h, h.Net.QUICK_LOGIN).IsSuccess);
        Assert.Equal(("", ""), (Net_ST.LOADTEXT("LOGIN_UID", "x"), Net_ST.LOADTEXT("LOGIN_PASS", "x")));

        Assert.True(Run(h, h.Net.QUICK_JOIN).IsSuccess);
        var joins = h.Server.Requests.Where(r => r.Command == "jo").ToList();
        Assert.Equal(2, joins.Count);
        // With the saved password gone, the second join builds it from the device id again, so the
        // hash matches the first join's.
        Assert.Equal(Hash(Hash(Platform.DeviceId)), joins[1].Field(1));
        Assert.Equal(joins[0].Field(1), joins[1].Field(1));
        Assert.Equal(Hash(Platform.DeviceId), Net_ST.LOADTEXT("LOGIN_PASS", ""));
    }

    /// <summary>
    /// A join has two steps, ge_pu and then jo, and each logs its refusal under its own name.
    /// </summary>
    [Theory]
    [InlineData("ge_pu", "Check_Join_1")]
    [InlineData("jo", "Check_Join_2")]
    public void A_refused_join_fails_and_stores_nothing(string refusedCommand, string logged)
    {
        using var h = new ClientHarness();
        new DesktopSession().Install(h.Server!);
        // Set before connecting, so in the ge_pu case the start-up's request gets the same
        // refusal; the join must still run and report its failure.
        h.Server!.On(refusedCommand, "MSG|15");
        h.Connect();
        Assert.False(Run(h, h.Net.QUICK_JOIN).IsSuccess);
        Assert.Equal("", Net_ST.LOADTEXT("LOGIN_UID", ""));
        var line = Assert.Single(h.LogLines, l => l.Contains(logged, StringComparison.Ordinal));
        Assert.DoesNotContain(Hash(Hash(Platform.DeviceId)), line);
    }

    [Fact]
    public void Account_reset_keeps_the_terms_agreement_and_the_banner_keys_only()
    {
        using var h = new ClientHarness(withServer: false);
        STD.I.MAINMENU_POLICY = true;
        Net_ST.SAVETEXT("BIG_BANNER_OFFLIST", "a,b");
        Net_ST.SAVETEXT("LOGIN_UID", "guest1");
        Prefs.SetString("InterstitialEnabled", "1");
        h.Net.ACCOUNT_Init();
        Assert.True(STD.I.MAINMENU_POLICY);
        Assert.Equal("a,b", Net_ST.LOADTEXT("BIG_BANNER_OFFLIST", ""));
        // The fallback "x" does not come back, so the reset itself leaves "0" under this key.
        Assert.Equal("0", Net_ST.LOADTEXT("BIG_BANNER_OFFTIME", "x"));
        Assert.Equal("", Net_ST.LOADTEXT("LOGIN_UID", ""));
        Assert.False(Prefs.HasKey("InterstitialEnabled"));
        // The agreement and the two banner keys make three; any other surviving entry would raise
        // the count.
        Assert.Equal(3, Prefs.Count);
    }
}
