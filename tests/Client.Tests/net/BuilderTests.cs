/*
 * Checks the exact text the client queues for each request, using a harness without a server so
 * that the queue can be read at leisure. A request is its command, two bars, then fields parted by
 * single bars. Free text is wrapped in backquotes so that a bar inside it cannot start a new
 * field. The remaining tests cover what builders rely on or change: the saved login, the stored
 * inventory version, the language code and the JSON minifier.
 */
using Tressvane.Client.Net;

namespace Tressvane.Client.Tests.Net;

/// <summary>Request texts as queued (while disconnected, so nothing leaves the queue).</summary>
public class BuilderTests
{
    /// <summary>
    /// Each row holds a label for the failure message, the call, the expected text and the message
    /// type. Typed text such as "x|gem|99999" is sent as one quoted field, while the mail ids "1|2"
    /// stay bare because there the bar parts two ids.
    /// </summary>
    public static TheoryData<string, Action<Net_ST, NetEventReceiver>, string, MSG_TYPE> Cases => new()
    {
        { "mail list", (n, s) => n.Call_MailList(s, 0, 20), "m_l||0|20", MSG_TYPE.MAIL_LIST },
        { "social link", (n, s) => n.Call_SocialLink(s, "fb", "42", true), "li||fb|42|del", MSG_TYPE.SOCIAL_LINK },
        { "social link kept", (n, s) => n.Call_SocialLink(s, "fb", "42"), "li||fb|42", MSG_TYPE.SOCIAL_LINK },
        { "rank without extra", (n, s) => n.Call_RankMy(s, "score_week", 0, 20, ""), "rank_my||score_week|0|20", MSG_TYPE.RANK_MY },
        { "negative add", (n, s) => n.Call_PrivateValAdd(s, "heart2", -1), "ad||heart2|-1", MSG_TYPE.VALUE_ADD },
        { "ad type by name", (n, s) => n.Call_PayAdLog(s, AD_TYPE.movie_s, "shop", 1), "pay_ad||movie_s|shop|1", MSG_TYPE.PAY_AD_LOG },
        { "mail ids unquoted", (n, s) => n.Call_MailDel(s, "1|2"), "m_d||1|2", MSG_TYPE.MAIL_DEL },
        { "operator mail quoted", (n, s) => n.Call_MailAdmin(s, "a|b", "text", "신고"), "m_s_admin||신고|`a|b`|text", MSG_TYPE.MAIL_ADMIN },
        { "typed nickname cannot add fields", (n, s) => n.Call_PrivateValSet(s, "nick", "x|gem|99999"), "se||nick|`x|gem|99999`", MSG_TYPE.VALUE_SET },
        { "coupon serial quoted", (n, s) => n.Call_UseCoupon(s, "AB|C"), "coupon||`AB|C`", MSG_TYPE.COUPON },
        { "deletion reason quoted", (n, s) => n.KILL_ME(s, "bye|all"), "KILL_ME||`bye|all`", MSG_TYPE.KILL_ME },
        { "logout", (n, s) => n.Call_Logout(s), "logout||", MSG_TYPE.LOGOUT },
        { "login", (n, s) => n.Call_Login(s, "id7", "123", "pc_web"), "login||id7|123|en|pc_web", MSG_TYPE.LOGIN },
        { "pvp chat", (n, s) => n.Pvp_msg(s, "M|hi"), "pvp||msg|text|`M|hi`", MSG_TYPE.PVP_MSG },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Builders_queue_their_request(string name, Action<Net_ST, NetEventReceiver> build, string expected, MSG_TYPE type)
    {
        using var h = new ClientHarness(withServer: false);
        // The login text contains the language, so it is fixed here rather than taken from the
        // machine.
        h.Net.m_LANG = "en";
        var sender = new Recorder();
        build(h.Net, sender);
        // Single also proves that none of these calls queues a second request.
        var q = Assert.Single(h.Net.m_msgQueue);
        // Compared inside Assert.True so that a failure names the case and shows the whole queued
        // text.
        Assert.True(expected == q.m_msg_sand, name + ": " + q.m_msg_sand);
        Assert.Equal(type, q.m_netType);
        Assert.Same(sender, h.Net.m_last_sender);
    }

    [Fact]
    public void Join_carries_the_store_type_the_time_and_a_quoted_referrer()
    {
        using var h = new ClientHarness(withServer: false);
        h.Net.Call_Join(null, "guest1", "99", "", "", Net_ST.StoreType, "utm|x");
        var f = new MSG_paser(h.Net.m_msgQueue[0].m_msg_sand);
        // Eleven tokens: the command, the empty one between the two bars, and nine fields. The
        // time is at index 8, so it is checked only against a lower bound and the rest exactly.
        var fields = Enumerable.Range(0, 11).Select(_ => f.NextToken()).ToArray();
        Assert.Equal(new[] { "jo", "", "guest1", "99", "", "", "", "" }, fields[..8]);
        Assert.True(long.Parse(fields[8]) > 63_000_000_000_000);
        // The parser takes the backquotes off and keeps the bar, so "utm|x" comes back as one
        // field.
        Assert.Equal(new[] { "pc", "utm|x" }, fields[9..]);
    }

    [Fact]
    public void Inventory_db_sends_the_stored_version_and_mail_claims_refresh_the_money()
    {
        using var h = new ClientHarness(withServer: false);
        h.Net.Call_InvenDB(null);
        Net_ST.SAVETEXT("INVEN_VER", "v9");
        h.Net.Call_InvenDB(null);
        h.Net.Call_MailGetPart(null, "5", "101");
        // Three calls give four requests, as the mail claim adds inven||money behind itself. The
        // version is read at the time of the call: empty at first, then v9 once it is saved.
        Assert.Equal(new[] { "inven||db|", "inven||db|v9", "m_gp||5|101", "inven||money" }, h.Net.m_msgQueue.Select(q => q.m_msg_sand));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Logout_and_deletion_forget_the_saved_login_also_in_the_store(bool logout)
    {
        using var h = new ClientHarness(withServer: false);
        Net_ST.SAVETEXT("Q_LOGIN_MSG", "login||a|b|en|pc_web");
        // Puts the saved login into use first, so that there is something in memory to forget.
        h.Net.OFF_Set_Quick_Login();
        if (logout) h.Net.Call_Logout(null); else h.Net.KILL_ME(null, "");
        Assert.Equal("", h.Net.m_Q_LoginMsg);
        // If logout or deletion had cleared only the memory, this call would bring the text back
        // from the store.
        h.Net.OFF_Set_Quick_Login();   // what a later "ERR|11" does
        Assert.Equal("", h.Net.m_Q_LoginMsg);
    }

    /// <summary>
    /// The region decides only where a language needs it: zh-TW has its own code and plain zh
    /// becomes zh_cn, while nb-NO maps to no. An unknown language falls back to en.
    /// </summary>
    [Theory]
    [InlineData("ko", "ko")]
    [InlineData("zh-TW", "zh_tw")]
    [InlineData("zh", "zh_cn")]
    [InlineData("en", "en")]
    [InlineData("xx", "en")]
    [InlineData("nb-NO", "no")]
    public void Language_codes(string system, string code) => Assert.Equal(code, Net_ST.LanguageCode(system));

    [Fact]
    public void A_stored_language_in_capitals_is_used_in_lower_case()
    {
        using var h = new ClientHarness(withServer: false);
        Net_ST.SAVETEXT("SELECT_LANG", "KO");
        // The reset comes after the save, so the client that h.Net then returns starts with the
        // stored language.
        Net_ST.ResetForTests();
        Assert.Equal("ko", h.Net.m_LANG);
    }

    [Fact]
    public void Json_minify_keeps_string_literals()
    {
        // Spaces and the line break between tokens go, but those inside strings stay. The escaped
        // quote in "x \" y" must not end the string, or the space after it would be lost.
        Assert.Equal("{\"a b\":[1,2],\"c\":\"x \\\" y\"}", Net_ST.Json_minify("{ \"a b\" : [ 1, 2 ],\n \"c\": \"x \\\" y\" }"));
    }
}
