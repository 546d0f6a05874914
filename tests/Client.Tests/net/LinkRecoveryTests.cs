using System.Net;
using Tressvane.Client.Net;
using Tressvane.Engine;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.Net;

/// <summary>How the link recovers from a slow connect, a link that ends right after a reply and a server that stops answering.</summary>
public class LinkRecoveryTests
{
    /// <summary>A name lookup held until the test lets it go (or a deadline passes), recording the thread it ran on.</summary>
    private sealed class HeldResolver : IDisposable
    {
        private readonly ManualResetEventSlim _gate = new();
        public int Calls;
        public int ThreadId;
        public async Task<IPAddress[]> Resolve(string host, CancellationToken token)
        {
            Interlocked.Increment(ref Calls);
            ThreadId = Environment.CurrentManagedThreadId;
            await Task.Run(() => _gate.Wait(TimeSpan.FromSeconds(20), token), token).ConfigureAwait(false);
            return new[] { IPAddress.Loopback };
        }
        public void Release() => _gate.Set();
        public void Dispose() { _gate.Set(); _gate.Dispose(); }
    }

    [Fact]
    public void A_connect_still_under_way_stays_CONNECTING_and_its_name_lookup_never_runs_on_the_frame_loop()
    {
        using var h = new ClientHarness { WaitForConnects = false };
        using var resolver = new HeldResolver();
        h.Net.m_netSocket.Resolver = resolver.Resolve;
        var r = new Recorder { States = true };
        h.Net.m_last_sender = r;
        for (int i = 0; i < 100; i++) h.Frame();   // 2 s of game time with the lookup held
        Assert.Equal(1, resolver.Calls);
        Assert.NotEqual(Environment.CurrentManagedThreadId, resolver.ThreadId);
        Assert.Equal(SOCKET_STATE.CONNECTING, h.Net.Get_State());
        Assert.DoesNotContain(MSG_TYPE.SOCKET_DISCONNECT, r.Types);
        Assert.DoesNotContain(MSG_TYPE.SERVER_NOTFOUND, r.Types);

        resolver.Release();
        h.WaitForConnects = true;
        h.Connect();
        Assert.Equal(1, h.Server!.ConnectionCount);
    }

    [Fact]
    public void A_connect_that_outlasts_its_time_limit_reads_as_no_server_and_is_tried_again()
    {
        using var h = new ClientHarness { WaitForConnects = false };
        using var resolver = new HeldResolver();
        h.Net.m_netSocket.Resolver = resolver.Resolve;
        h.Net.m_netSocket.ConnectTimeoutSeconds = 0.2;
        var r = new Recorder();
        h.Net.m_last_sender = r;
        Assert.True(h.StepUntil(() => r.Types.Contains(MSG_TYPE.SERVER_NOTFOUND)), "the held connect never ended");
        Assert.Equal(SOCKET_STATE.DISCONNECT, h.Net.Get_State());

        // The next attempt, 5 s later, goes through once the lookup answers.
        resolver.Release();
        h.Net.m_netSocket.ConnectTimeoutSeconds = 10;
        h.WaitForConnects = true;
        h.Connect();
        Assert.Equal(2, resolver.Calls);
    }

    [Fact]
    public void A_greeting_that_never_comes_ends_the_attempt_within_its_time_limit()
    {
        using var h = new ClientHarness { WaitForConnects = false };
        h.Server!.Greet = false;
        h.Net.m_netSocket.ConnectTimeoutSeconds = 0.3;
        var r = new Recorder();
        h.Net.m_last_sender = r;
        Assert.True(h.StepUntil(() => h.Server.ConnectionCount == 1));
        // On a loaded machine an earlier attempt can run out of its time in the name lookup, before it ever connected:
        // only the failure of the attempt that reached the silent server counts here.
        r.Events.Clear();
        Assert.True(h.StepUntil(() => r.Types.Contains(MSG_TYPE.SERVER_NOTFOUND)), "the link waited for good");
        // The link that never greeted was closed by the client (a new attempt may have opened another since). Frames
        // go on while the server notices, as they would in the game.
        Assert.True(h.StepUntil(() => h.Server.OpenConnections < h.Server.ConnectionCount), "the silent link was left open");
    }

    [Fact]
    public void A_reply_that_arrived_before_the_link_ended_answers_its_request_and_nothing_runs_twice()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        int carriedOut = 0;
        server.On("jo", _ => "guest" + Interlocked.Increment(ref carriedOut));
        h.Connect();
        for (int i = 0; i < 260; i++) h.Frame();   // past the reconnect pause: the next frame with the link down reconnects at once
        var r = new Recorder();
        server.Inject(Fault.ReplyThenClose);
        h.Net.Call_Join(r, "guest", "1", "", "", "pc", "");
        Assert.True(h.StepUntil(() => h.Net.Get_State() == SOCKET_STATE.MSGWAITING));
        // No frame runs until the reply and the end of the link have both come in.
        Assert.True(server.WaitFor(() => h.Net.Get_State() == SOCKET_STATE.DISCONNECT), "the link did not end");

        Assert.True(h.StepUntil(() => server.ConnectionCount == 2 && h.Net.Get_State() == SOCKET_STATE.MSGREADY && r.Types.Contains(MSG_TYPE.JOIN)));
        for (int i = 0; i < 20; i++) h.Frame();
        Assert.Equal((MSG_TYPE.JOIN, "guest1"), Assert.Single(r.Events, e => e.Type != MSG_TYPE.SERVER_CONNECT));
        Assert.Equal(1, carriedOut);
        Assert.Empty(h.Net.m_msgQueue);
    }

    [Fact]
    public void A_request_without_a_reply_reconnects_after_its_time_out_and_goes_out_again()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("ge", "v");
        h.LogInSaved();
        h.Net.m_netSocket.ReplyTimeoutSeconds = 0.3;
        var r = new Recorder();
        server.Inject(Fault.Drop);
        h.Net.Call_PrivateValGet(r, "k");
        Assert.True(h.StepUntil(() => r.Types.Contains(MSG_TYPE.VALUE_GET)), "the request stayed waiting");
        Assert.Equal((MSG_TYPE.VALUE_GET, "v"), Assert.Single(r.Events, e => e.Type != MSG_TYPE.SERVER_CONNECT));
        // First link: the login, the client's own start-up request and the unanswered request; second: the re-login
        // first, then the request again.
        Assert.Equal(new[] { (1, "login"), (1, "ge_pu"), (1, "ge"), (2, "login"), (2, "ge") }, server.Requests.Select(q => (q.Connection, q.Command)));
        Assert.Contains(h.LogLines, l => l.StartsWith("no reply within", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reply_that_takes_less_than_the_time_out_keeps_the_link()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("ge", "v");
        h.Connect();
        h.Net.m_netSocket.ReplyTimeoutSeconds = 5;
        server.FaultDelayMs = 300;
        server.Inject(Fault.Delay);
        var r = new Recorder();
        h.Net.Call_PrivateValGet(r, "k");
        Assert.True(h.StepUntil(() => r.Events.Count > 0));
        Assert.Equal(1, server.ConnectionCount);
        Assert.Single(server.Requests, q => q.Command == "ge");
    }
}
