/*
 * Checks the client's network layer by what the test server received and what the client's
 * receivers were handed. A test builds a harness, scripts replies by command word, and usually
 * calls Connect before injecting faults, because the client sends a start-up request by itself and
 * would otherwise meet the fault with that one. That request also stays in the server's list, so
 * expected counts and skips include it. Stepped frames move game time while socket traffic runs on
 * real time, hence the mix of frame loops, sleeps and conditions to step towards. The harness
 * resets the client's singletons when it is built and disposed, so a test must reach the client
 * only through its own harness.
 */
using Tressvane.Client.Net;
using Tressvane.Engine;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.Net;

/// <summary>End to end over a real loopback socket; game time is stepped by the test.</summary>
public class ConnectionTests
{
    /// <summary>Records the frame of each delivery as well.</summary>
    private sealed class FrameRecorder : NetEventReceiver
    {
        /// <summary>
        /// Frame is the frame count at delivery, which lets a test tell two messages handled in one
        /// frame from two handled in consecutive frames.
        /// </summary>
        public readonly List<(MSG_TYPE Type, long Frame, string First)> Events = new();
        /// <summary>
        /// Socket-state reports are left out so that indexes into Events count messages only.
        /// </summary>
        public void Event(MSG_TYPE type, MSG_paser? msg)
        {
            if (Recorder.IsState(type)) return;
            // A second reader over the same text, started at the current position, takes the
            // token, so the reader handed in is not moved. A negative position means nothing is
            // left to read and gives an empty string.
            string first = msg == null || msg.seek_old < 0 ? "" : new MSG_paser(msg.Text, msg.seek_old).NextToken();
            Events.Add((type, Time.FrameCount, first));
        }
    }

    /// <summary>
    /// The key the current link took from its greeting; it reads 0 until a greeting has been
    /// accepted.
    /// </summary>
    private static int Key(ClientHarness h) => h.Net.m_netSocket.ChunkKey;

    /// <summary>
    /// Holds back the first of two replies to prove that the second request stays queued until the
    /// first is answered, then checks the exact wire text, including the check values made from the
    /// greeting's key.
    /// </summary>
    [Fact]
    public void Greeting_check_values_and_one_request_in_flight()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("ge", r => "v-" + r.Field(0));
        server.On("m_l", "mails");
        server.FaultDelayMs = 400;
        h.Connect();
        Assert.Equal(1234, Key(h));
        // Injected only now, so the delay falls on the k1 read and not on the start-up request
        // that Connect has already seen answered.
        server.Inject(Fault.Delay);

        var a = new Recorder();
        var b = new Recorder();
        h.Net.Call_PrivateValGet(a, "k1");
        h.Net.Call_MailList(b, 0, 20);
        // Two requests are the start-up request and the k1 read; the mail list is queued in the
        // client but must not be on the wire.
        h.StepUntilRequests(2);
        // The first reply is held back by the server: the second request must not go out meanwhile.
        for (int i = 0; i < 10; i++) h.Frame();
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(SOCKET_STATE.MSGWAITING, h.Net.Get_State());

        Assert.True(h.StepUntil(() => b.Events.Count > 0));
        // On the wire a request is command, check value, payload. The check is computed over the
        // payload alone with the link's key and the server chunk, so for the mail list it covers
        // "0|20".
        Assert.Equal(new[] { "ge_pu|" + NetProtocol.Chunk8("facebook_ad", 1234, ClientHarness.ServerChunk) + "|facebook_ad", "ge|" + NetProtocol.Chunk8("k1", 1234, ClientHarness.ServerChunk) + "|k1", "m_l|" + NetProtocol.Chunk8("0|20", 1234, ClientHarness.ServerChunk) + "|0|20" }, server.RequestTexts);
        Assert.All(server.Requests, r => Assert.True(r.CheckOk));
        Assert.Equal((MSG_TYPE.VALUE_GET, "v-k1"), Assert.Single(a.Events));
        Assert.Equal((MSG_TYPE.MAIL_LIST, "mails"), Assert.Single(b.Events));
        // The newest entry stands first: the mail list was asked for last and is at index 0, the
        // value read at index 1.
        Assert.Same(b, h.Net.m_coroutineQueue[0].m_sender);
        Assert.Same(a, h.Net.m_coroutineQueue[1].m_sender);
        Assert.Empty(h.Net.m_msgQueue);
    }

    /// <summary>
    /// Covers both ends of a wait on a request object: answered, where the object carries the
    /// reply, and given up, where it carries a time-out and an empty reader.
    /// </summary>
    [Fact]
    public void A_waiting_task_takes_its_own_reply_or_ends_when_its_request_is_given_up()
    {
        using var h = new ClientHarness();
        h.Server!.On("ge", r => "value-" + r.Field(0));
        h.Connect();
        var runner = h.MakeRunner();

        var sent = h.Net.Call_PrivateValGet(new ScriptNet(), "k");
        var task = runner.StartTask(h.Net.Receive_Coroutine(sent));
        Assert.True(h.StepUntil(() => task.IsDone));
        Assert.Equal((Net_ST.QueueObj.ERR_TYPE.NONE, MSG_TYPE.VALUE_GET, "value-k"), (sent.IsError, sent.m_netType, sent.m_msg_receive!.NextToken()));
        // The wait takes its entry out of the queue when it ends, so an answered request that was
        // waited for does not linger there.
        Assert.DoesNotContain(h.Net.m_coroutineQueue, q => ReferenceEquals(q, sent));

        // A read that is never answered goes out once per try, each ended by the reply time-out, and is then given up:
        // the wait ends with it, however long that took in game time, and not a moment before.
        h.Net.m_netSocket.ReplyTimeoutSeconds = 0.3;
        // One drop is used up per try, so three cover a request that is tried at most three times;
        // a further try would be answered and the request would not be given up.
        h.Server.Inject(Fault.Drop, Fault.Drop, Fault.Drop);
        var lost = h.Net.Call_PrivateValGet(new ScriptNet(), "lost");
        task = runner.StartTask(h.Net.Receive_Coroutine(lost));
        Assert.True(h.StepUntil(() => task.IsDone));
        Assert.Equal(Net_ST.QueueObj.LIFE.GIVEN_UP, lost.m_life);
        // The reader is present but empty after a time-out, so a caller can ask for a token
        // without a null check.
        Assert.Equal((Net_ST.QueueObj.ERR_TYPE.ERR, MSG_TYPE.SOCKET_TIMEOUT, ""), (lost.IsError, lost.m_netType, lost.m_msg_receive!.NextToken()));
        Assert.Equal(h.Net.MaxTries, h.Server.Of("ge").Count(r => r.Field(0) == "lost"));
        Assert.Empty(h.Net.m_msgQueue);
    }

    /// <summary>
    /// The server closes the link in place of answering the read. The client has to reconnect, log
    /// in again before anything else, and then send the unanswered read a single time.
    /// </summary>
    [Fact]
    public void After_the_server_closes_the_saved_login_goes_first_then_the_request_in_flight_once()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("login", "u1|a|b|c|nick|d|10|20|5:0:5:1:0:3|e|f|0");
        server.On("ge", "again");
        // Set before Connect so that the login is ready when the greeting comes; it then goes out
        // ahead of the start-up request, as Built[0] shows.
        h.Net.m_Q_LoginMsg = "login||u1|77|en|pc_web";
        h.Connect();
        h.StepUntilRequests(1);
        Assert.Equal("login||u1|77|en|pc_web|q", server.Built[0]);

        server.Inject(Fault.Close);
        var r = new Recorder();
        h.Net.Call_PrivateValGet(r, "k");
        // Three requests are the login, the start-up request and the read that meets the close.
        h.StepUntilRequests(3);
        Assert.True(h.StepUntil(() => h.Net.Get_State() == SOCKET_STATE.DISCONNECT));
        float dropped = Time.UnscaledSinceStart;
        // Five means the re-login and the repeated read have arrived as well. The limit of 400
        // frames at 0.02 s is 8 s of game time, enough for the 5 s reconnect pause.
        Assert.True(h.StepUntil(() => server.Requests.Count >= 5, 400));
        // The 0.1 s above the 5 s pause allows five frames for the connect, the greeting and the
        // two requests.
        Assert.True(Time.UnscaledSinceStart - dropped <= 5.1f, "reconnected late");
        Assert.True(h.StepUntil(() => r.Events.Any(e => e.Type == MSG_TYPE.VALUE_GET)));
        // Extra frames give a wrongly repeated request time to show up before the list is
        // compared.
        for (int i = 0; i < 20; i++) h.Frame();

        // Only the second connection counts here, and the text is rebuilt without the check value,
        // which depends on that link's key.
        var second = server.Requests.Where(q => q.Connection == 2).Select(q => q.Command + "||" + q.Payload).ToList();
        Assert.Equal(new[] { "login||u1|77|en|pc_web|q", "ge||k" }, second);
        Assert.Equal(new string?[] { "again" }, r.Events.Where(e => e.Type == MSG_TYPE.VALUE_GET).Select(e => e.Text));
    }

    /// <summary>
    /// Counts the failed attempts in a fixed stretch of game time. The harness holds frames while a
    /// connect is pending, so a slow refusal does not shift the count.
    /// </summary>
    [Fact]
    public void Refused_connections_are_retried_every_five_seconds()
    {
        using var h = new ClientHarness(withServer: false);
        var r = new Recorder();
        // No request is made in this test, so the receiver is set as last sender by hand to be
        // given the failure reports.
        h.Net.m_last_sender = r;
        for (int i = 0; i < 600; i++) h.Frame();   // 12 s: attempts on the second frame, then 5 and 10 s later
        int notFound = r.Types.Count(t => t == MSG_TYPE.SERVER_NOTFOUND);
        Assert.Equal(3, notFound);
    }

    /// <summary>
    /// Takes the network away under an open link, makes a request, and checks that it survives the
    /// failed reconnects and is sent once afterwards.
    /// </summary>
    [Fact]
    public void Without_a_network_nothing_is_sent_and_the_request_goes_out_once_when_it_is_back()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("ge", "value");
        h.Connect();
        // Taken after Connect, so the start-up request and the first connection are the baseline
        // for the later comparisons.
        int connections = server.ConnectionCount, requests = server.Requests.Count;

        Platform.Reachability = NetworkReachability.NotReachable;
        var r = new Recorder();
        h.Net.Call_PrivateValGet(r, "k");
        for (int i = 0; i < 600; i++) h.Frame();   // 12 s: the link is dropped and the reconnects find no server
        Assert.Equal(requests, server.Requests.Count);
        Assert.Equal(connections, server.ConnectionCount);
        Assert.Equal(SOCKET_STATE.DISCONNECT, h.Net.Get_State());
        // With a 5 s pause, 12 s hold two or three attempts, depending on how much of the pause
        // had already run when the link dropped.
        Assert.True(r.Types.Count(t => t == MSG_TYPE.SERVER_NOTFOUND) >= 2, "the attempts were not told as a server not found");

        Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.True(h.StepUntil(() => r.Types.Contains(MSG_TYPE.VALUE_GET)), "the request did not go out when the network came back");
        for (int i = 0; i < 20; i++) h.Frame();
        Assert.Equal(new[] { "ge||k" }, server.Built.Skip(requests));
        Assert.Equal(connections + 1, server.ConnectionCount);
    }

    /// <summary>
    /// Brackets the first beat between 24 and 26 s of scaled time, then stops time and checks that
    /// no second beat follows.
    /// </summary>
    [Fact]
    public void The_heartbeat_runs_on_scaled_time_only()
    {
        using var h = new ClientHarness();
        h.Connect();
        int Beats() => h.Server!.Frames.Count(f => f == "me");
        for (int i = 0; i < 240; i++) h.Frame(0.1f);   // 24 s
        // Gives a beat that was sent the time to reach the server, so that a count of 0 means none
        // was sent and not that one was still on its way.
        Thread.Sleep(50);
        Assert.Equal(0, Beats());
        for (int i = 0; i < 20; i++) h.Frame(0.1f);    // 26 s
        Assert.True(h.Server!.WaitFor(() => Beats() == 1, 2000));
        Assert.Equal(SOCKET_STATE.MSGREADY, h.Net.Get_State());
        Time.TimeScale = 0;
        // Unscaled time still advances here by more than one beat interval, so a heartbeat that
        // ran on it would raise the count to 2.
        for (int i = 0; i < 400; i++) h.Frame(0.1f);   // 40 s more, time stopped
        Thread.Sleep(50);
        Assert.Equal(1, Beats());
    }

    /// <summary>
    /// Covers the two ways message borders and socket reads can differ: one message over several
    /// reads, and several messages in one. The text is Korean, whose characters take several bytes
    /// in UTF-8, so decoding a piece before the rest had come could spoil it.
    /// </summary>
    [Fact]
    public void Split_replies_arrive_whole_and_bundled_messages_one_per_frame()
    {
        using var h = new ClientHarness();
        h.Server!.On("ge", "닉네임|값");
        h.Connect();
        var alerts = new FrameRecorder();
        h.Net.Regist_AlertForm(alerts);

        var r = new FrameRecorder();
        h.Server.Inject(Fault.Split);
        h.Net.Call_PrivateValGet(r, "a");
        Assert.True(h.StepUntil(() => r.Events.Count > 0));
        Assert.Equal("닉네임", Assert.Single(r.Events).First);

        h.Server.Extra = "ALERT|bundled";
        h.Server.Inject(Fault.WithExtra);
        h.Net.Call_PrivateValGet(r, "b");
        Assert.True(h.StepUntil(() => alerts.Events.Count > 0));
        // The alert came along with the reply, yet it is handed on exactly one frame after it.
        Assert.Equal(r.Events[1].Frame + 1, alerts.Events[0].Frame);

        h.Server.Push("ALERT|one", "ALERT|two", "PVP_M|three");
        // Three counts the bundled alert from before plus the two pushed now.
        Assert.True(h.StepUntil(() => alerts.Events.Count >= 3));
        Assert.Equal(new[] { "bundled", "one", "two" }, alerts.Events.Select(e => e.First));
        Assert.Equal(alerts.Events[1].Frame + 1, alerts.Events[2].Frame);
    }

    /// <summary>
    /// A reply that fails its check gives the asker two reports and no value; the next read is then
    /// answered normally on the same connection.
    /// </summary>
    [Fact]
    public void A_bad_check_value_is_reported_and_the_connection_stays()
    {
        using var h = new ClientHarness();
        h.Server!.On("ge", "x");
        h.Connect();
        var r = new Recorder();
        h.Server.Inject(Fault.BadCheck);
        h.Net.Call_PrivateValGet(r, "k");
        Assert.True(h.StepUntil(() => r.Events.Count >= 2));
        Assert.Equal(new[] { MSG_TYPE.SERVER_MSG_BAD_CHUNK, MSG_TYPE.DETECT_HACKING }, r.Types);
        h.Net.Call_PrivateValGet(r, "k");
        Assert.True(h.StepUntil(() => r.Events.Count >= 3));
        Assert.Equal(MSG_TYPE.VALUE_GET, r.Types[2]);
        Assert.Equal(1, h.Server.ConnectionCount);
    }

    /// <summary>
    /// Code 4 logs out on the same link, 11 reconnects and logs in again with the saved text, and
    /// 13 reconnects and sends nothing further.
    /// </summary>
    [Theory]
    [InlineData(4, 1, "logout")]
    [InlineData(11, 2, "login")]
    [InlineData(13, 2, null)]
    public void ERR_replies(int code, int connections, string? nextCommand)
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("ge", _ => "ERR|" + code);
        server.On("login", "u1|a|b|c|nick|d|1|2|5:0:5:1:0:3|e|f|0");
        server.On("logout", "");
        // Only the stored text is set, not the login message in memory, so Connect sends no login
        // and the first two requests are the start-up request and the read.
        Net_ST.SAVETEXT("Q_LOGIN_MSG", "login||u1|77|en|pc_web");
        h.Connect();
        var r = new Recorder();
        h.Net.Call_PrivateValGet(r, "k");
        // An error code arrives as 1000 plus the code, so ERR|4 becomes type 1004. The filter
        // keeps such types and negative ones and passes over ordinary reports such as a reconnect.
        Assert.True(h.StepUntil(() => r.Events.Count(e => e.Type < 0 || (int)e.Type > 1000) >= 2));
        Assert.Equal(new[] { (MSG_TYPE)(1000 + code), MSG_TYPE.CONNECT_BREAK }, r.Types.Where(t => t < 0 || (int)t > 1000));
        if (nextCommand != null) h.StepUntilRequests(3);
        else for (int i = 0; i < 100; i++) h.Frame();
        Assert.True(h.StepUntil(() => server.ConnectionCount == connections && h.Net.Get_State() == SOCKET_STATE.MSGREADY));
        // Leaves time for an unwanted further request to appear before the list after the first
        // two is compared.
        for (int i = 0; i < 20; i++) h.Frame();
        var after = server.Requests.Skip(2).Select(q => q.Command).ToList();
        Assert.Equal(nextCommand == null ? Array.Empty<string>() : new[] { nextCommand }, after);
        if (code == 4) Assert.Null(h.Net.m_last_sender);
    }

    /// <summary>
    /// An ordinary notice goes to the asker as 1000 plus its code, 1007 for MSG|7. The
    /// duplicate-login notice, MSG|4, goes to the alert receiver, makes the client log out and
    /// clears its login message, while the link stays open.
    /// </summary>
    [Fact]
    public void MSG_replies_and_the_duplicate_login_notice()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("ge", r => r.Field(0) == "dup" ? "MSG|4" : "MSG|7");
        server.On("logout", "");
        h.Connect();
        var alerts = new Recorder();
        h.Net.Regist_AlertForm(alerts);
        // Set after the greeting has been handled; it is there to be found empty once the
        // duplicate login has been reported.
        h.Net.m_Q_LoginMsg = "login||u|1|en|pc_web";
        var r = new Recorder();
        h.Net.Call_PrivateValGet(r, "k");
        Assert.True(h.StepUntil(() => r.Events.Any(e => (int)e.Type == 1007)));
        Assert.Equal(Net_ST.QueueObj.ERR_TYPE.MSG, h.Net.m_coroutineQueue[0].IsError);

        h.Net.Call_PrivateValGet(r, "dup");
        Assert.True(h.StepUntil(() => server.Requests.Any(q => q.Command == "logout")));
        Assert.Equal(MSG_TYPE.SERVER_MSG_DUPLICATE_LOGIN, Assert.Single(alerts.Events).Type);
        Assert.Equal("", h.Net.m_Q_LoginMsg);
        Assert.Equal(1, server.ConnectionCount);
    }

    /// <summary>
    /// Pushes are told from replies by their first word only, so they pass a waiting request
    /// without answering it, and the same words further inside a reply stay part of its text.
    /// </summary>
    [Fact]
    public void Pushes_while_a_request_is_in_flight_and_push_words_inside_a_reply()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        // A ranking row whose nickname looks like a push: it is still the reply.
        server.On("rank_my", "row|ALERT|not a push|PVP_M|either");
        server.On("ge", "late");
        server.FaultDelayMs = 500;
        h.Connect();
        var alerts = new Recorder();
        var pvp = new Recorder();
        h.Net.Regist_AlertForm(alerts);
        h.Net.Regist_AlertForm_PVP(pvp);

        var r = new Recorder();
        server.Inject(Fault.Delay);
        h.Net.Call_PrivateValGet(r, "k");
        // Makes sure the read has reached the server, and so is in flight, before anything is
        // pushed.
        h.StepUntilRequests(2);
        server.Push("ALERT|hello");
        server.Push("PVP_M|M|hi");
        Assert.True(h.StepUntil(() => r.Events.Count > 0));
        Assert.Equal((MSG_TYPE.SERVER_ALERT, "hello"), Assert.Single(alerts.Events));
        // Only the leading push word is consumed: of PVP_M|M|hi the receiver still finds M|hi.
        Assert.Equal((MSG_TYPE.PVP_MSG, "M|hi"), Assert.Single(pvp.Events));
        Assert.Equal((MSG_TYPE.VALUE_GET, "late"), Assert.Single(r.Events));

        h.Net.Call_RankMy(r, "score_week", 0, 20);
        Assert.True(h.StepUntil(() => r.Events.Count > 1));
        Assert.Equal((MSG_TYPE.RANK_MY, "row|ALERT|not a push|PVP_M|either"), r.Events[1]);
        Assert.Single(alerts.Events);
        Assert.Empty(h.Net.m_msgQueue);
    }

    /// <summary>
    /// The wait must end by time-out and the request must leave the queue, although a well-formed
    /// message did come in.
    /// </summary>
    [Fact]
    public void A_reply_with_an_unknown_command_word_is_dropped_and_its_wait_times_out()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        // The reply is built with 1234, the key of the first link, so the unknown word zz is what
        // keeps it from being accepted and not its check value.
        server.On("ge", r => "RAW:" + server.ReplyText("zz", "p", 1234));
        h.Connect();
        var sender = new ScriptNet();
        var slot = new Net_ST.QueueObj();
        h.Net.Call_PrivateValGet(sender, "k");
        // This form of the wait looks for the sender's request and reports its outcome in the slot
        // passed in.
        var task = h.MakeRunner().StartTask(h.Net.Receive_Coroutine(sender, slot));
        Assert.True(h.StepUntil(() => task.IsDone, 1000));
        Assert.Equal(MSG_TYPE.SOCKET_TIMEOUT, slot.m_netType);
        Assert.Empty(h.Net.m_msgQueue);
        Assert.Contains(h.LogLines, l => l.Contains("수신:zz", StringComparison.Ordinal));
    }

    /// <summary>
    /// Part of a reply arrives and the link ends. Were those bytes kept, the next greeting would be
    /// joined to them and not be recognised, and the new link would never become ready.
    /// </summary>
    [Fact]
    public void Bytes_of_a_dropped_link_are_not_glued_onto_the_next_greeting()
    {
        using var h = new ClientHarness();
        var server = h.Server!;
        server.On("ge", "fresh");
        h.Connect();
        var r = new Recorder();
        server.Inject(Fault.PartialThenClose);
        h.Net.Call_PrivateValGet(r, "k");
        Assert.True(h.StepUntil(() => server.ConnectionCount == 2 && h.Net.Get_State() == SOCKET_STATE.MSGREADY && r.Events.Count > 0, 800));
        // The server's key goes up by one per connection, from 1234 to 1235, so this value proves
        // that the second greeting was read.
        Assert.Equal(1235, Key(h));
        Assert.Equal((MSG_TYPE.VALUE_GET, "fresh"), Assert.Single(r.Events, e => e.Type == MSG_TYPE.VALUE_GET));
    }

    [Fact]
    public void Only_a_whole_greeting_with_a_16_bit_key_opens_the_link()
    {
        // The greeting is withheld, so the connect stays pending; with waiting left on, each frame
        // would be held for up to 5 s.
        using var h = new ClientHarness { WaitForConnects = false };
        var server = h.Server!;
        server.Greet = false;
        // The first access starts the client, so the server has to be told not to greet before
        // this.
        _ = h.Net;
        Assert.True(h.StepUntil(() => server.OpenConnections == 1));
        // 99999 is above 65535, the largest 16-bit value, and must be refused as a key.
        server.Push("CHUNK|99999", "CHUNK|7");
        // The short one is no greeting, and before the greeting nothing else is read. Messages are handed on in order,
        // one a frame, so once the second has been dropped the first has been seen too. How many frames that takes
        // depends on when the receive worker gets a thread, which no fixed count of frames can promise on a busy machine.
        Assert.True(h.StepUntil(() => h.LogLines.Any(l => l.StartsWith("a message before the greeting was dropped", StringComparison.Ordinal))));
        Assert.Equal(0, Key(h));
        Assert.Equal(SOCKET_STATE.CONNECTING, h.Net.Get_State());
        server.Push("CHUNK|77");
        Assert.True(h.StepUntil(() => Key(h) == 77));
        Assert.Equal(77, Key(h));
    }

    /// <summary>
    /// With key 0 the check field stays empty, so the wire text equals the built text, as in ge||k.
    /// The link still becomes ready, so a key of 0 alone does not mean that no greeting has come.
    /// </summary>
    [Fact]
    public void With_key_0_requests_go_out_as_built()
    {
        using var h = new ClientHarness(firstKey: 0);
        h.Server!.On("ge", "v");
        h.Connect();
        var r = new Recorder();
        h.Net.Call_PrivateValGet(r, "k");
        Assert.True(h.StepUntil(() => r.Events.Count > 0));
        Assert.Equal(new[] { ClientHarness.StartupRequest, "ge||k" }, h.Server.RequestTexts);
        Assert.Equal((MSG_TYPE.VALUE_GET, "v"), r.Events[0]);
    }
}
