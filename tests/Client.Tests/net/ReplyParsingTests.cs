/*
 * Drives Net_ST.Receive_Parse without a socket. A request is placed in m_msgQueue, a reply text is
 * parsed against it, and a Recorder notes the events its sender receives. The tests then compare
 * those events with the state Net_ST keeps: the request queue, the cache of delivered replies, the
 * wallet, the stored texts and the saved login. Further tests call Inven_DataUpdate directly for
 * the hearts field.
 */
using Tressvane.Client.Net;

namespace Tressvane.Client.Tests.Net;

/// <summary>Reply parsing fed directly, as the socket would after a greeting with key 0.</summary>
public class ReplyParsingTests
{
    /// <summary>
    /// The middle field is the check computed over the same payload. Reply("se", "ok") gives "se",
    /// the Chunk8 result for "ok", then "ok"; a check that does not fit is reported as
    /// SERVER_MSG_BAD_CHUNK.
    /// </summary>
    private static string Reply(string cmd, string payload) => cmd + "|" + NetProtocol.Chunk8(payload, 0, ClientHarness.ServerChunk) + "|" + payload;

    /// <summary>
    /// The request is added by hand because no server is connected. The caller owns the returned
    /// harness and must dispose it.
    /// </summary>
    private static (ClientHarness H, Recorder R) Queue(MSG_TYPE type, string request)
    {
        var h = new ClientHarness(withServer: false);
        var r = new Recorder();
        h.Net.m_msgQueue.Add(new Net_ST.QueueObj(r, type, request));
        return (h, r);
    }

    /// <summary>
    /// ERR delivers its message and then CONNECT_BREAK, MSG the message alone. A code without a
    /// name still arrives: 77 becomes 1077. In the last case "1" is not the check for "x".
    /// </summary>
    [Theory]
    [InlineData("ERR|13", new[] { MSG_TYPE.SERVER_MSG_NOT_FOUND_ID, MSG_TYPE.CONNECT_BREAK }, Net_ST.QueueObj.ERR_TYPE.ERR)]
    [InlineData("MSG|13", new[] { MSG_TYPE.SERVER_MSG_NOT_FOUND_ID }, Net_ST.QueueObj.ERR_TYPE.MSG)]
    [InlineData("MSG|77", new[] { (MSG_TYPE)1077 }, Net_ST.QueueObj.ERR_TYPE.MSG)]
    [InlineData("ge|1|x", new[] { MSG_TYPE.SERVER_MSG_BAD_CHUNK, MSG_TYPE.DETECT_HACKING }, Net_ST.QueueObj.ERR_TYPE.ERR)]
    public void Error_replies_reach_the_sender_and_the_cache(string reply, MSG_TYPE[] delivered, Net_ST.QueueObj.ERR_TYPE kind)
    {
        var (h, r) = Queue(MSG_TYPE.VALUE_GET, "ge||x");
        using (h)
        {
            h.Net.Receive_Parse(reply);
            Assert.Equal(delivered, r.Types);
            // Each delivered event also leaves one entry in the cache for later waits, so the two
            // counts must agree.
            Assert.Equal(delivered.Length, h.Net.m_coroutineQueue.Count);
            Assert.Equal(kind, h.Net.m_coroutineQueue[0].IsError);
            Assert.Empty(h.Net.m_msgQueue);
        }
    }

    [Fact]
    public void A_reply_with_another_command_word_is_dropped_and_its_request_ends_as_unanswered()
    {
        var (h, r) = Queue(MSG_TYPE.VALUE_GET, "ge||x");
        using (h)
        {
            // The check is valid for this payload, so only the command word, "se" against the
            // queued "ge", can cause the drop.
            h.Net.Receive_Parse(Reply("se", "ok"));
            // Nothing of the reply reaches the sender; its screen hears at once that the request went unanswered.
            Assert.Equal(new[] { MSG_TYPE.SOCKET_TIMEOUT }, r.Types);
            Assert.Empty(h.Net.m_msgQueue);
        }
    }

    [Fact]
    public void A_purchase_whose_reply_cannot_be_read_is_left_unknown_to_be_read_back()
    {
        var (h, r) = Queue(MSG_TYPE.INVEN_BUY, "inven||buy|7:1");
        using (h)
        {
            var buy = h.Net.m_msgQueue[0];
            // This mark makes the difference: the same unreadable "what|1" for an unmarked request
            // is delivered as "fail" in the inventory test below.
            buy.m_atMostOnce = true;
            h.Net.Receive_Parse(Reply("inven", "what|1"));
            // The server may have carried the purchase out: nothing is told as a failure, the state is read back later.
            Assert.Empty(r.Events);
            Assert.Equal(Net_ST.QueueObj.LIFE.UNKNOWN, buy.m_life);
            Assert.Empty(h.Net.m_msgQueue);
        }
    }

    [Fact]
    public void Notices_keep_the_newest_text()
    {
        var (h, r) = Queue(MSG_TYPE.NOTICE_1, "pv||notice1||en");
        using (h)
        {
            h.Net.Receive_Parse(Reply("pv", "첫 공지|3"));
            h.Net.m_msgQueue.Add(new Net_ST.QueueObj(r, MSG_TYPE.NOTICE_1, "pv||notice1|3|en"));
            // An empty text with the known version 3 means nothing newer, so the sender is given
            // the stored notice again.
            h.Net.Receive_Parse(Reply("pv", "|3"));
            Assert.Equal(new string?[] { "첫 공지", "첫 공지" }, r.Events.Select(e => e.Text));
            Assert.Equal("3", Net_ST.LOADTEXT("NOTICE_VER1", ""));
        }
    }

    [Fact]
    public void Inventory_replies_update_the_wallet_and_hand_on_a_result_word()
    {
        var (h, r) = Queue(MSG_TYPE.INVEN_DB, "inven||db|");
        using (h)
        {
            var net = h.Net;
            // The table is JSON inside backticks, followed by its version. Rows are keyed by uid,
            // so the keys are 7 and 9, not the item numbers.
            net.Receive_Parse(Reply("inven", "db|`[{\"uid\":7,\"item\":1},{\"uid\":9,\"item\":2}]`|v2"));
            Assert.Equal(new[] { 7, 9 }, net.DIC_JSON_PRICE_DB!.Keys.Order());
            // Same version again: the stored table stays and is rebuilt.
            net.m_msgQueue.Add(new Net_ST.QueueObj(r, MSG_TYPE.INVEN_DB, "inven||db|v2"));
            // The empty array must not wipe the table: the version is the stored v2, so the count
            // stays at 2.
            net.Receive_Parse(Reply("inven", "db|[]|v2"));
            Assert.Equal(2, net.DIC_JSON_PRICE_DB!.Count);

            net.m_msgQueue.Add(new Net_ST.QueueObj(r, MSG_TYPE.INVEN_BUY, "inven||buy|7:1"));
            // After the result word come gems, gold, the hearts field and the inventory as quoted
            // JSON.
            net.Receive_Parse(Reply("inven", "buy|ok|40|900|3:120:5:1:600:3|`{\"max\":20,\"item_list\":[]}`"));
            net.m_msgQueue.Add(new Net_ST.QueueObj(r, MSG_TYPE.INVEN_BUY, "inven||buy|7:1"));
            // A refusal carries the word alone. The wallet check below still expects 40 and 900,
            // so it must leave the amounts untouched.
            net.Receive_Parse(Reply("inven", "buy|no_gem"));
            net.m_msgQueue.Add(new Net_ST.QueueObj(r, MSG_TYPE.INVEN_NOW, "inven||now"));
            net.Receive_Parse(Reply("inven", "what|1"));
            Assert.Equal(new string?[] { "ok", "ok", "ok", "no_gem", "fail" }, r.Events.Select(e => e.Text));
            Assert.Equal((40, 900, 3, 5), (net.INVEN_GEM, net.INVEN_GOLD, net.INVEN_HEART, net.INVEN_HEART_MAX));
            Assert.Equal(20, (int)net.JSON_INVEN_NOW!["max"]!);
        }
    }

    [Fact]
    public void Public_values_are_cached_and_answer_while_disconnected()
    {
        var (h, r) = Queue(MSG_TYPE.PUBLIC_VALUE, "ge_pu||ver_and");
        using (h)
        {
            h.Net.Receive_Parse(Reply("ge_pu", "ver_and|12"));
            var offline = new Recorder();
            // With no connection the cached reply is delivered at once. A name never cached gives
            // an empty text, and neither call leaves a request waiting.
            h.Net.Call_PublicValue(offline, "ver_and");
            h.Net.Call_PublicValue(offline, "never_stored");
            Assert.Equal(new string?[] { "ver_and|12", "" }, offline.Events.Select(e => e.Text));
            Assert.Empty(h.Net.m_msgQueue);
        }
    }

    /// <summary>
    /// The field holds count, seconds and maximum, twice. Running timers gain two seconds, so 120
    /// is expected as 122 and 600 as 602. In the second row the first counter is full at 5 of 5 and
    /// stays at 0, while the other, at 0 of 1, goes from 0 to 2.
    /// </summary>
    [Theory]
    [InlineData("3:120:5:1:600:3", 3, 122, 5, 1, 602, 3)]
    [InlineData("5:0:5:0:0:1", 5, 0, 5, 0, 2, 1)]
    public void The_hearts_field_sets_counts_and_timers(string hearts, int h1, int s1, int m1, int h2, int s2, int m2)
    {
        using var h = new ClientHarness(withServer: false);
        var net = h.Net;
        net.Inven_DataUpdate(new MSG_paser("1|2|" + hearts + "|"));
        Assert.Equal((h1, m1, h2, m2), (net.INVEN_HEART, net.INVEN_HEART_MAX, net.INVEN_HEART2, net.INVEN_HEART2_MAX));
        // The timer runs on between the update and the read, so one second less is accepted, but
        // not below zero.
        Assert.InRange(net.INVEN_HEART_SEC, Math.Max(0, s1 - 1), s1);
        Assert.InRange(net.INVEN_HEART2_SEC, s2 - 1, s2);
    }

    [Fact]
    public void A_malformed_hearts_field_keeps_what_was_read_and_an_overdue_timer_asks_once()
    {
        using var h = new ClientHarness(withServer: false);
        var net = h.Net;
        // The sixth part is missing. The parts before it must still be applied, and the failure is
        // logged.
        net.Inven_DataUpdate(new MSG_paser("7|8|1:0:5:2:0"));
        Assert.Equal((7, 8, 1, 5, 2), (net.INVEN_GEM, net.INVEN_GOLD, net.INVEN_HEART, net.INVEN_HEART_MAX, net.INVEN_HEART2));
        Assert.Contains(h.LogLines, l => l.StartsWith("Net_ST.Inven_DataUpdate", StringComparison.Ordinal));

        net.INVEN_HEART_SEC = -5;
        // A negative timer reads as 0, and reading it is what asks the server for the wallet. A
        // hundred reads must leave just one request in the queue.
        for (int i = 0; i < 100; i++) Assert.Equal(0, net.INVEN_HEART_SEC);
        Assert.Single(net.m_msgQueue, q => q.m_msg_sand == "inven||money");
    }
}

/// <summary>
/// Guards the saved login when two login requests wait at once: a reply belongs to the oldest
/// request in the queue, and the text saved must be that request's own.
/// </summary>
public class LoginReplyTests
{
    private static string Reply(string cmd, string payload) => cmd + "|" + NetProtocol.Chunk8(payload, 0, ClientHarness.ServerChunk) + "|" + payload;

    [Fact]
    public void Each_login_reply_saves_the_login_it_answers_when_two_are_queued()
    {
        using var h = new ClientHarness(withServer: false);
        var a = new Recorder();
        var b = new Recorder();
        h.Net.Call_Login(a, "first", "1", "pc_web");
        string firstText = h.Net.m_msgQueue[^1].m_msg_sand;
        h.Net.Call_Login(b, "second", "2", "pc_web");
        string secondText = h.Net.m_msgQueue[^1].m_msg_sand;
        // m_login_msg already holds the second login. Saving from it when the first reply arrives
        // would store the wrong account.
        Assert.Equal(secondText, h.Net.m_login_msg);

        h.Net.Receive_Parse(Reply("login", "first|a|b|c|nick|d|1|2|5:0:5:1:0:3|e|f|0"));
        Assert.Equal(MSG_TYPE.LOGIN, Assert.Single(a.Events).Type);
        Assert.Equal(firstText, h.Net.m_Q_LoginMsg);
        // The text is also written to the store, so a login saved there matches the one the server
        // accepted.
        Assert.Equal(firstText, Net_ST.LOADTEXT("Q_LOGIN_MSG", ""));

        h.Net.Receive_Parse(Reply("login", "second|a|b|c|nick|d|1|2|5:0:5:1:0:3|e|f|0"));
        Assert.Equal(secondText, h.Net.m_Q_LoginMsg);
    }
}
