/*
 * Runs each request in a table of value-changing requests through each of three link failures and
 * checks that server and client end up agreeing. A fixture logs a guest in over a loopback link; a
 * case then prepares the account, the server is told to fail at that one request, and the request
 * is sent. The test steps the client until the request's queue slot is over, then compares the
 * server's record of what it carried out, the events the sender received, and the client's gems,
 * gold and items with the server's account. The order matters: setup comes before the fault is
 * armed, and the fault before the send.
 */
using System.Text.Json.Nodes;
using Tressvane.Client.Net;
using Tressvane.Client.Popups;
using Tressvane.Client.Tests.Sdk;
using Tressvane.Client.Toolkit;
using Tressvane.Sdk.Billing;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.Net;

/// <summary>
/// Every request that spends or grants, against a whole desktop session whose link fails at that request: the server
/// carries it out at most once, and after the reconnect the client holds what the server holds.
/// </summary>
public sealed class ValueRequestTests
{
    /// <summary>A logged-in guest of a desktop session (and the purchase ledger) over a real loopback link.</summary>
    public sealed class Fixture : IDisposable
    {
        public readonly ClientHarness H = new();
        public readonly DesktopSession Session;
        public readonly PayLedger Ledger = new(StandInFixture.ReceiptKey);
        public readonly string Account;

        public Fixture()
        {
            // The session and the ledger are installed before the client connects, so that the
            // join and login below already meet them.
            Session = H.Server!.InstallSession();
            Ledger.Goods["gem_pack_1"] = 100;
            Ledger.Install(H.Server!);
            H.Connect();
            var runner = H.MakeRunner();
            bool joined = false, loggedIn = false;
            var join = runner.StartTask(H.Net.QUICK_JOIN(r => joined = r.IsSuccess));
            Assert.True(H.StepUntil(() => join.IsDone) && joined, "no join");
            var login = runner.StartTask(H.Net.QUICK_LOGIN(r => loggedIn = r.IsSuccess));
            Assert.True(H.StepUntil(() => login.IsDone) && loggedIn, "no login");
            // Read only after the login has succeeded, so that it names this guest's account; the
            // wallet and the cases look the account up by it.
            Account = Session.LastAccount;
        }

        public TestGameServer Server => H.Server!;
        public DesktopSession.ShopAccount Wallet => Session.Account(Account);

        /// <summary>Steps with longer frames, so that the reconnect pause passes quickly.</summary>
        public bool Until(Func<bool> condition) => H.StepUntil(condition, 3000, 0.1f);

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// First is the request's leading field, which tells apart requests that share a command, such
    /// as "inven" with "buy" or "sell"; null means that any first field matches. Setup runs on the
    /// logged-in fixture before the send, and Check adds what the common comparison leaves out.
    /// </summary>
    public sealed record ValueCase(string Name, string Command, string? First, Action<Fixture>? Setup, Func<Fixture, NetEventReceiver, Net_ST.QueueObj> Send, Action<Fixture, Net_ST.QueueObj>? Check = null)
    {
        /// <summary>
        /// Names the case in test output instead of printing its delegates.
        /// </summary>
        public override string ToString() => Name;
    }

    private const string Package = "pk_start";

    /// <summary>
    /// The lambdas run only when the test calls them, so a Send that takes MailsOf()[0] finds the
    /// mail its own Setup has just added.
    /// </summary>
    public static readonly ValueCase[] Cases =
    {
        new("item purchase", "inven", "buy", null, (f, s) => f.H.Net.Call_InvenBuy(s, "1001:1")),
        new("item sale", "inven", "sell", f => f.Session.GrantItem(f.Account, 1005, 3), (f, s) => f.H.Net.Call_InvenSell(s, "1005:2")),
        new("package purchase", "pakage", "buy",
            f => f.Session.PackageTable = "[" + DesktopSession.PackageRecord(Package, "시작 패키지", "", 20, "2027-03-09[12]", 0, 500, "", "", "1001:2,gold:100") + "]",
            (f, s) => f.H.Net.Call_PakageBuy(s, Package)),
        new("gacha draw", "gacha", null, null, (f, s) => f.H.Net.Call_GachaUse(s, "normal")),
        new("video or offerwall gems", "ad", "gem", null, (f, s) => f.H.Net.Call_PrivateValAdd(s, "gem", 15)),
        new("free box heart", "ad", "heart2", null, (f, s) => f.H.Net.Call_PrivateValAdd(s, "heart2", -1),
            (f, _) => Assert.Equal(f.Session.Hearts.Split(':')[3], f.H.Net.INVEN_HEART2.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        new("mail claim", "m_r", null, f => f.Session.AddMail("i:선물", "gold:500,1001:2"), (f, s) => f.H.Net.Call_MailRead(s, f.Session.MailsOf()[0].Id),
            (f, _) => Assert.Equal("0", STD.I.m_myNewMail)),
        new("ranking reward claim", "m_gp", null, f => f.Session.Mailbox.AddMail("1003:2"), (f, s) => f.H.Net.Call_MailGetPart(s, f.Session.MailsOf()[0].Id, "1003:2")),
        new("coupon", "coupon", null, f => { f.Session.Coupons["C-1"] = "success"; f.Session.AddMail("i:쿠폰", "gem:10"); }, (f, s) => f.H.Net.Call_UseCoupon(s, "C-1"),
            (f, _) => Assert.Equal("1", STD.I.m_myNewMail)),
        new("purchase report", "pay", null, null,
            (f, s) => f.H.Net.Call_PayLog(s, "gem_pack_1", 1100, PcReceipt.Make("gem_pack_1", "tx-1", StandInFixture.ReceiptKey), "{}", "tx-1", "pc"),
            (f, _) => Assert.Equal("tx-1", Assert.Single(f.Ledger.Accepted).TransactionId)),
        new("account deletion", "KILL_ME", null, null, (f, s) => f.H.Net.KILL_ME(s, "bye"),
            (f, k) =>
            {
                // The common wallet comparison is skipped for this command, so the missing account
                // and the slot's own answer are what is checked here.
                Assert.False(f.Session.HasAccount(f.Account));
                Assert.True(ScriptPopupLeaveAccount.Deleted(k));
            }),
    };

    public enum LinkFault { CarriedOutThenClosed, NeverAnswered, AnsweredAfterTheWait }

    /// <summary>
    /// Eleven cases by three faults give 33 rows. A row carries only the case's name, and the test
    /// finds the case again with Single, so two cases must not share a name.
    /// </summary>
    public static TheoryData<string, LinkFault> All()
    {
        var data = new TheoryData<string, LinkFault>();
        foreach (var c in Cases)
            foreach (var fault in Enum.GetValues<LinkFault>())
                data.Add(c.Name, fault);
        return data;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void A_value_request_whose_reply_is_lost_is_carried_out_at_most_once_and_its_state_is_read_back(string request, LinkFault fault)
    {
        var c = Cases.Single(x => x.Name == request);
        using var f = new Fixture();
        var server = f.Server;
        c.Setup?.Invoke(f);
        // Shortened only now, so that the join and login in the fixture keep the normal time-out.
        // The delay set next, 1500 ms, is three times this wait.
        f.H.Net.m_netSocket.ReplyTimeoutSeconds = 0.5;
        server.FaultDelayMs = 1500;
        server.FaultOn(c.Command, c.First, fault switch { LinkFault.CarriedOutThenClosed => Fault.Close, LinkFault.NeverAnswered => Fault.Drop, _ => Fault.Delay });
        var sender = new Recorder();
        var slot = c.Send(f, sender);
        Assert.True(f.Until(() => slot.IsOver), "the request never ended: " + slot.m_life);

        // The server's count shows one execution; the next check shows that the request also
        // arrived only once, so the client did not send it again after reconnecting.
        Assert.Equal(1, server.Carried(c.Command, c.First));
        Assert.Single(server.Of(c.Command), r => c.First == null || r.Field(0) == c.First);
        // One connection comes from the login and at least one more from the reconnect; with
        // fewer, the fault would not have struck and the checks around it would prove little.
        Assert.True(server.ConnectionCount >= 2, "the link never failed");
        // The sender hears once, after the read-back, that the outcome was read back; the request lives no longer.
        Assert.Equal(Net_ST.QueueObj.LIFE.READ_BACK, slot.m_life);
        Assert.True(slot.ReadBackOk);
        // Report events are left out of the count, so the sender must have received exactly one
        // other event.
        Assert.Equal((MSG_TYPE.REQUEST_UNKNOWN, "ok"), Assert.Single(sender.Events, e => !MsgKinds.IsReport(e.Type)));
        // Anything still queued could change the client's values, so the comparison waits for an
        // empty queue.
        Assert.True(f.Until(() => f.H.Net.m_msgQueue.Count == 0));
        if (c.Command != "KILL_ME")
        {
            Assert.Equal((f.Wallet.Gem, f.Wallet.Gold), (f.H.Net.INVEN_GEM, f.H.Net.INVEN_GOLD));
            // Sequences are compared in order, so the client must hold the same ids and counts in
            // the same order as the server.
            Assert.Equal(f.Wallet.Items.Select(e => (e.id, e.count)), Inventory(f.H.Net.JSON_INVEN_NOW));
        }
        c.Check?.Invoke(f, slot);
    }

    /// <summary>
    /// A missing inventory or item list counts as empty, so it matches a server account without
    /// items rather than throwing.
    /// </summary>
    private static IEnumerable<(int, int)> Inventory(JsonNode? inv)
        => (inv?["item_list"] as JsonArray ?? new JsonArray()).Select(e => (ShopCommon.Int(e!["id"]), ShopCommon.Int(e!["count"])));
}
