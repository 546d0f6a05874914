using System.Text;
using Tressvane.Client.Ads;
using Tressvane.Client.Net;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.Net;

/// <summary>
/// What a broken or hostile server does to the link and the queue: bytes before the greeting, a message without end,
/// late replies, reads asked for again and again while offline, and values saved while the link was away.
/// </summary>
public sealed class LinkFaultTests
{
    public static TheoryData<string, byte[]> BeforeGreeting => new()
    {
        { "an error that logs out", Encoding.UTF8.GetBytes("ERR|4\0") },
        { "garbage", new byte[] { 0xFF, 0xFE, 0x7C, 0xC3, 0x00 } },
        { "something that looks like a reply", Encoding.UTF8.GetBytes("ge|0|x\0") },
    };

    [Theory]
    [MemberData(nameof(BeforeGreeting))]
    public void Until_the_greeting_nothing_but_a_greeting_is_read(string what, byte[] early)
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.BeforeGreeting = early;
        server.On("login", "u1|a|b|c|nick|d|1|2|5:0:5:1:0:3|e|f|0");
        server.On("ge", "v");
        Net_ST.SAVETEXT("Q_LOGIN_MSG", "login||u1|9|en|pc_web");
        h.Net.m_Q_LoginMsg = "login||u1|9|en|pc_web";
        h.Connect();
        var r = new Recorder();
        h.Net.Call_PrivateValGet(r, "k");
        Assert.True(h.StepUntil(() => r.Events.Count > 0), what);
        // The link opened with its key, the player is still logged in, and the early bytes answered nothing.
        Assert.Equal(1234, h.Net.m_netSocket.ChunkKey);
        Assert.Equal("login||u1|9|en|pc_web", h.Net.m_Q_LoginMsg);
        Assert.Equal("login||u1|9|en|pc_web", Net_ST.LOADTEXT("Q_LOGIN_MSG", ""));
        Assert.Equal(0, server.Count("logout"));
        Assert.Equal(1, server.ConnectionCount);
        Assert.Equal((MSG_TYPE.VALUE_GET, "v"), Assert.Single(r.Events));
        Assert.Contains(h.LogLines, l => l.StartsWith("a message before the greeting was dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_message_that_outgrows_the_limit_without_its_end_drops_the_link_and_the_read_goes_out_again()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("ge", "v");
        h.Connect();
        h.Net.m_netSocket.MaxMessageBytes = 64 * 1024;
        server.EndlessBytes = 256 * 1024;
        server.Inject(Fault.Endless);
        var r = new Recorder();
        h.Net.Call_PrivateValGet(r, "k");
        Assert.True(h.StepUntil(() => r.Events.Any(e => e.Type == MSG_TYPE.VALUE_GET)));
        Assert.Equal((MSG_TYPE.VALUE_GET, "v"), Assert.Single(r.Events, e => e.Type != MSG_TYPE.SERVER_CONNECT));
        Assert.Equal(2, server.ConnectionCount);
        Assert.Contains(h.LogLines, l => l.Contains("without its end: the link is dropped", StringComparison.Ordinal));
        Assert.InRange(h.Net.m_netSocket.m_MergeBuff.Count, 0, 64 * 1024);
    }

    [Fact]
    public void A_read_asked_for_again_while_it_waits_to_go_out_goes_out_once_and_answers_every_asker()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("inven", "money|7|8|5:0:5:1:0:3|");
        h.LogInSaved();
        // The link drops (the next attempt waits its pause); while it is away the wallet is asked for again and again.
        h.Net.m_netSocket.m_dtStack_connect = 5;
        server.CloseAll();
        Assert.True(h.StepUntil(() => h.Net.Get_State() == SOCKET_STATE.DISCONNECT));
        var asked = Enumerable.Range(0, 5).Select(_ => h.Net.Call_InvenMoney(null)).ToList();
        var own = new Recorder();
        asked.Add(h.Net.Call_InvenMoney(own));
        Assert.True(h.StepUntil(() => asked.All(a => a.IsOver)));
        Assert.Equal(1, server.Of("inven").Count(q => q.Field(0) == "money"));
        Assert.All(asked, a => Assert.Equal(Net_ST.QueueObj.LIFE.ANSWERED, a.m_life));
        Assert.Equal((MSG_TYPE.INVEN_MONEY, "ok"), Assert.Single(own.Events, e => e.Type == MSG_TYPE.INVEN_MONEY));
        Assert.Equal((7, 8), (h.Net.INVEN_GEM, h.Net.INVEN_GOLD));

        // A read asked for after a request that may change it gets its own.
        h.Net.Call_InvenMoney(null);
        h.Net.Call_PrivateValAdd(null, "gem", 1);
        h.Net.Call_InvenMoney(null);
        Assert.True(h.StepUntil(() => server.Of("inven").Count(q => q.Field(0) == "money") == 3));
    }

    [Fact]
    public void Values_saved_while_the_link_was_away_go_up_once_the_link_and_the_login_are_back()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("se", "ok");
        h.LogInSaved();
        h.Net.m_netSocket.m_dtStack_connect = 5;
        server.CloseAll();
        Assert.True(h.StepUntil(() => h.Net.Get_State() == SOCKET_STATE.DISCONNECT));
        bool saved = false;
        h.MakeRunner().StartTask(h.Net.OFF_Save(new() { ["gem"] = "7" }, () => saved = true));
        Assert.True(saved);
        Assert.DoesNotContain(server.Built, b => b.StartsWith("se||", StringComparison.Ordinal));
        // Nothing else is saved or started: the re-login after the next greeting is enough.
        Assert.True(h.StepUntil(() => server.Built.Contains("se||gem|7")), "the value saved offline stayed on the device");
        var second = server.Requests.Where(q => q.Connection == 2).Select(q => q.Command).ToList();
        Assert.Equal(new[] { "login", "se" }, second.Take(2));
        Assert.True(h.StepUntil(() => Net_ST.LOADTEXT("PRIVATE_UP_LIST", "") == ""));
    }

    [Fact]
    public void A_late_version_reply_answers_the_version_request_and_is_never_stored_as_the_list()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        var session = server.InstallSession();
        h.Connect();
        Net_ST.SAVETEXT(OfferwallList.VerKey, "2");
        server.FaultOn("offerwall", "ver", Fault.Drop);
        bool? done = null;
        var runner = h.MakeRunner();
        runner.StartTask(OfferwallList.Update(runner, "test", ok => done = ok));
        Assert.True(h.StepUntil(() => server.Carried("offerwall", "ver") == 1));
        // Longer than any fixed wait; then the version's answer comes, late, on the same link.
        for (int i = 0; i < 100; i++) h.Frame(0.1f);
        server.Push(server.ReplyText("offerwall", "ver|" + session.OfferwallVersion, h.Net.m_netSocket.ChunkKey));
        Assert.True(h.StepUntil(() => done != null));
        Assert.True(done);
        Assert.Equal(session.OfferwallVersion, Net_ST.LOADTEXT(OfferwallList.VerKey, ""));
        Assert.Equal(session.OfferwallListText(), Net_ST.LOADTEXT(OfferwallList.ListKey, ""));
        Assert.Equal(1, server.Carried("offerwall", "list"));
    }
}
