/*
 * Runs the game's store code from BuyItem or Restore to the callback, over the scripted SDKs. The
 * first class uses the billing SDK together with a test server whose ledger answers the "pay"
 * reports; the second uses the payment gateway, which needs no server. Both start from
 * ServicesHarness, which resets the static SDK state, so scripts are changed after the harness is
 * built. A purchase counts as successful with the billing store only when the server has accepted
 * its report, so these tests check the callback, the server's requests and the reports still kept.
 */
using System.Text.Json.Nodes;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Tests.Net;
using Tressvane.Engine;
using Tressvane.Sdk;
using Tressvane.Sdk.Billing;
using Tressvane.Sdk.PayGateway;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.Sdk;

/// <summary>
/// Covers the billing path, in which a paid transaction is reported to the server and finished with
/// the store once it is accepted.
/// </summary>
public sealed class StorePurchaseTests
{
    /// <summary>
    /// Keys of the game's product table, not store ids: the first one is sold as gem_pack_1 and the
    /// second as remove_ads. The game's callbacks speak in keys, while the store and the "pay"
    /// report use the ids.
    /// </summary>
    private const string Gems = "InAppProductConsumableTest", NoAds = "InAppProductNonConsumableTest";

    /// <summary>
    /// Connects without logging in, which is enough for a purchase on one connection. The product
    /// list has to be loaded before anything is bought, hence the assertion here.
    /// </summary>
    private static ServicesHarness Started()
    {
        var s = new ServicesHarness(withServer: true);
        s.H.Connect();
        s.Host.Step(2); // the product list arrives
        Assert.True(G.Store.IsLoaded());
        return s;
    }

    /// <summary>Buys under the loading popup and waits for the answer, which must come exactly once.</summary>
    private static PaymentResult Buy(ServicesHarness s, string key)
    {
        var results = new List<PaymentResult>();
        G.Store.BuyItem(key, s.Screen.Transform, results.Add);
        // The popup is already up when BuyItem returns, also for unknown and owned products, so
        // the player cannot start a second purchase in between.
        Assert.Equal(1, s.LoadingPopups);
        s.Until(() => results.Count > 0, "purchase answer");
        // A few frames more, so that a duplicate answer or a popup left open shows up.
        for (int i = 0; i < 5; i++) s.H.Frame();
        Assert.Single(results);
        Assert.Equal(0, s.LoadingPopups);
        return results[0];
    }

    /// <summary>
    /// Follows one transaction through all its stations: the id in the report equals the one the
    /// ledger accepted, the ledger grants the 100 gems set for gem_pack_1, and afterwards neither
    /// the store nor the game has anything open.
    /// </summary>
    [Fact]
    public void APurchaseGoesFromBuyToThePayReportToTheDeliveredGoods()
    {
        using var s = Started();
        var r = Buy(s, Gems);
        Assert.Equal((true, false, Gems, "Success"), (r.IsSuccess, r.IsAlreadyPurchased, r.InAppProductKey, r.Message));
        var pay = Assert.Single(s.H.Server!.Requests, q => q.Command == "pay");
        Assert.Equal(new[] { "gem_pack_1", "1100" }, pay.Fields.Take(2));
        Assert.Equal("pc", pay.Field(5));
        var accepted = Assert.Single(s.Ledger.Accepted);
        Assert.Equal(pay.Field(4), accepted.TransactionId);
        Assert.Equal(100, s.Ledger.GemsGranted);
        Assert.Empty(BillingSdk.Unfinished); // delivered: the store stops offering it again
        Assert.Empty(G.Store.PendingReports);
    }

    /// <summary>
    /// The sentence is built from the product's title and localized price, so it also proves that
    /// both reach the store from the product list.
    /// </summary>
    [Theory]
    [InlineData(Gems, "Buy Gem pack for ₩1,100?")]
    [InlineData(NoAds, "Buy Remove ads for ₩3,300?")]
    public void The_store_asks_with_the_name_of_what_is_bought_not_its_product_id(string key, string question)
    {
        using var s = Started();
        BillingSdk.PurchaseScript.Outcome = SdkOutcome.Ask;
        G.Store.BuyItem(key, s.Screen.Transform, _ => { });
        s.Until(() => s.Host.NativeDialogs.Count > 0, "purchase question");
        Assert.Equal(question, s.Host.NativeDialogs[^1].Message);
    }

    /// <summary>
    /// Columns are the case name, the script change, the expected message and the number of "pay"
    /// reports. The text before the colon is the store's error, or NULL when it gave none. Only the
    /// "not yet verified" case is still sent to the server, and it fails for the player all the
    /// same.
    /// </summary>
    public static TheoryData<string, Action, string, int> Unpaid => new()
    {
        { "cancel", () => BillingSdk.PurchaseScript.Outcome = SdkOutcome.Cancel, "User canceled : State Failed", 0 },
        { "fail", () => BillingSdk.PurchaseScript.Outcome = SdkOutcome.Fail, "service error : State Failed", 0 },
        { "rejected", () => BillingSdk.PurchaseScript.Verification = SdkVerification.Rejected, "NULL : State Failed", 0 },
        { "not yet verified", () => BillingSdk.PurchaseScript.Verification = SdkVerification.NotVerified, "NULL : State Failed", 1 },
        { "unknown product", () => BillingSdk.PurchaseScript.AnswerProductId = "not_in_the_table", "NULL : State Failed", 0 },
    };

    [Theory]
    [MemberData(nameof(Unpaid))]
    public void AnUnpaidPurchaseAnswersOnceAndClosesTheLoadingPopup(string name, Action script, string message, int reports)
    {
        using var s = Started();
        // Runs only now because the harness constructor resets the SDK, and a script set earlier
        // would be lost.
        script();
        var r = Buy(s, Gems);
        Assert.False(r.IsSuccess, name);
        Assert.Equal(message, r.Message);
        Assert.Equal(reports, s.H.Server!.Requests.Count(q => q.Command == "pay"));
    }

    /// <summary>
    /// An unknown key fails and an owned product succeeds with the already-purchased flag. Neither
    /// reaches the server, so the single "pay" request is that of the first NoAds purchase.
    /// </summary>
    [Fact]
    public void KeysWithoutAProductAndOwnedProductsAnswerAtOnceWithoutAReport()
    {
        using var s = Started();
        var unknown = Buy(s, "NoSuchKey");
        Assert.Equal((false, "NoSuchKey"), (unknown.IsSuccess, unknown.InAppProductKey));
        Assert.True(Buy(s, NoAds).IsSuccess);
        Assert.True(G.Store.CheckPurchased(NoAds));
        var owned = Buy(s, NoAds);
        Assert.Equal((true, true, "Already Purchased"), (owned.IsSuccess, owned.IsAlreadyPurchased, owned.Message));
        Assert.Equal(1, s.H.Server!.Requests.Count(q => q.Command == "pay"));
        Assert.Equal("₩3,300", G.Store.GetLocalizedPrice(NoAds));
        Assert.Equal("", G.Store.GetLocalizedPrice("NoSuchKey"));
    }

    [Fact]
    public void APaidPurchaseWhoseReportFailsIsKeptAndReportedOnTheNextConnection()
    {
        using var s = new ServicesHarness(withServer: true);
        // Logs in fully, unlike the other tests, because the client has to log in again by itself
        // after the connection drops.
        s.LogIn();
        s.Ledger.RefuseAll = true;
        var r = Buy(s, Gems);
        Assert.Equal((false, "Verification Failed"), (r.IsSuccess, r.Message));
        var kept = Assert.Single(G.Store.PendingReports);
        // The report is also written to the saved text, not just held in memory, so it can outlive
        // the running client.
        Assert.Contains(kept.TransactionId, Net_ST.LOADTEXT(StoreManager.PendingReportsKey, ""));
        Assert.Single(BillingSdk.Unfinished); // not finished with the store either

        s.Ledger.RefuseAll = false;
        var accepted = new List<StoreManager.PayReport>();
        // Subscribed before the connection is cut, or the acceptance could come before anyone
        // listens.
        G.Store.KeptReportAccepted += accepted.Add;
        s.H.Server!.CloseAll(); // the connection drops; the client reconnects and logs in again
        s.Until(() => accepted.Count == 1, "kept report accepted", 2000);
        Assert.Equal(kept.TransactionId, Assert.Single(s.Ledger.Accepted).TransactionId);
        Assert.Empty(G.Store.PendingReports);
        // The saved copy is emptied as well; if it stayed, an accepted report could be sent again
        // later. The ledger has granted 100 gems, so the refused first attempt granted nothing.
        Assert.Equal("[]", Net_ST.LOADTEXT(StoreManager.PendingReportsKey, ""));
        Assert.Empty(BillingSdk.Unfinished);
        Assert.Equal(100, s.Ledger.GemsGranted);
    }

    [Fact]
    public void ALateAcceptanceOfATimedOutReportNeverAnswersTheNextPurchase()
    {
        using var s = Started();
        // Shortens the client's wait for a reply, so the held-back report times out within the
        // test.
        s.H.Net.m_netSocket.ReplyTimeoutSeconds = 0.5;
        // The first report is answered only after the client stopped waiting for it; every later one is refused.
        using var late = new ManualResetEventSlim(false);
        int first = 1;
        s.H.Server!.On("pay", r =>
        {
            // The exchange hands the value 1 to exactly one request, even if requests come in on
            // different threads. That one waits for the event, with a 20 s cap so a failing test
            // cannot hold the server thread forever, and is then accepted; the others are refused.
            if (Interlocked.Exchange(ref first, 0) == 1) { late.Wait(20000); return s.Ledger.Answer(r); }
            return PayLedger.Refusal;
        });
        var timedOut = Buy(s, Gems);
        Assert.Equal((false, "Verification Failed"), (timedOut.IsSuccess, timedOut.Message));
        // The report whose reply was lost is kept, to be asked about again (its transaction is granted once).
        string firstTx = s.H.Server!.Of("pay")[0].Field(4);
        Assert.Contains(G.Store.PendingReports, k => k.TransactionId == firstTx);

        late.Set();
        // Waits until the ledger has counted the report and the client's message queue is empty,
        // so the late acceptance has been handled before the next purchase begins. Without this
        // the test could pass by being too quick.
        s.Until(() => s.Ledger.Reports == 1 && s.H.Net.m_msgQueue.Count == 0, "the late acceptance arrives");
        var refused = Buy(s, Gems);
        Assert.Equal((false, "Verification Failed"), (refused.IsSuccess, refused.Message));
        // The late acceptance went to the link it was asked on, which had ended: it answered nothing later.
        var reports = s.H.Server!.Of("pay");
        Assert.Single(reports, q => q.Field(4) != firstTx);
        // Limited to the first connection on purpose: the kept report may be asked about again on
        // a later connection, and that is allowed.
        Assert.Equal(1, reports.Count(q => q.Field(4) == firstTx && q.Connection == reports[0].Connection));
    }

    /// <summary>
    /// All three history entries answer the product callback in their order, each with its own
    /// message, but only the paid one becomes a "pay" report. The final callback succeeds even
    /// though two products did not.
    /// </summary>
    [Fact]
    public void ARestoreReportsOnlyPaidTransactionsAndAnswersEachProduct()
    {
        using var s = Started();
        BillingSdk.AddHistory("remove_ads", SdkTransactionState.Purchased);
        BillingSdk.AddHistory("remove_ads", SdkTransactionState.Refunded);
        BillingSdk.AddHistory("remove_ads", SdkTransactionState.Failed);
        var products = new List<RestoreProductParam>();
        StoreRestoreResult? done = null;
        G.Store.Restore(x => done = x, products.Add);
        s.Until(() => done != null, "restore end");
        Assert.True(done!.IsSuccess);
        Assert.Equal(new[] { (true, "Success"), (false, "Refunded : State Failed"), (false, "Failed : State Failed") },
            products.Select(p => (p.IsSuccess, p.Message)));
        Assert.All(products, p => Assert.Equal(NoAds, p.InAppProductKey));
        Assert.Equal(1, s.H.Server!.Requests.Count(q => q.Command == "pay"));
        Assert.Single(s.Ledger.Accepted);
    }

    /// <summary>
    /// A failed restore has no transactions to go through, so the product callback stays silent and
    /// the error arrives once in the final one.
    /// </summary>
    [Fact]
    public void ARestoreErrorAnswersOnlyTheFinalCallback()
    {
        using var s = Started();
        BillingSdk.RestoreScript.Outcome = SdkOutcome.Fail;
        var products = new List<RestoreProductParam>();
        var results = new List<StoreRestoreResult>();
        G.Store.Restore(results.Add, products.Add);
        s.Host.Step(3);
        Assert.False(Assert.Single(results).IsSuccess);
        Assert.Empty(products);
    }
}

/// <summary>
/// Covers the gateway path, in which the answer comes back as text to a named object and no report
/// goes to the game server.
/// </summary>
public sealed class PaymentGatewayTests
{
    /// <summary>
    /// Changing PublisherType in the build settings is what makes G.Store use the gateway. It has
    /// to be done through editBuild, as the store is chosen during start-up.
    /// </summary>
    private static ServicesHarness Gateway() => new(editBuild: b => b["PublisherType"] = 6);

    [Fact]
    public void APaymentGoesToTheLibraryOnTheNextFrameAndItsAnswerArrivesByNameOnTheMainThread()
    {
        using var s = Gateway();
        // The library's own initialization must be the first recorded call, so the payment below
        // is found at index 1.
        s.Host.Step(2);
        Assert.Equal("initTest", PayGatewaySdk.Calls[0].Method);
        Assert.Equal(new[] { "desktop-gateway-secret", "desktop-gateway-app" }, PayGatewaySdk.Calls[0].Args);
        // This store can neither tell ownership nor quote prices: it answers false and a fixed
        // text for a product that does exist.
        Assert.Equal((false, "Not Implemented"), (G.Store.CheckPurchased("InAppProductConsumableTest"), G.Store.GetLocalizedPrice("InAppProductConsumableTest")));

        var results = new List<PaymentResult>();
        G.Store.BuyItem("InAppProductConsumableTest", s.Screen.Transform, results.Add);
        Assert.Single(PayGatewaySdk.Calls); // queued to the next frame
        s.Host.Step(4);
        var pay = PayGatewaySdk.Calls[1];
        Assert.Equal("pay", pay.Method);
        Assert.Equal(new[] { "1", "USD", "Test Test" }, new[] { pay.Args[1], pay.Args[2], pay.Args[4] });
        var r = Assert.Single(results);
        Assert.Equal((true, "InAppProductConsumableTest"), (r.IsSuccess, r.InAppProductKey));
        Assert.Equal(0, s.LoadingPopups);
        var dialog = s.Host.NativeDialogs.Last();
        Assert.Equal("MOLPay", dialog.Title);
        Assert.StartsWith("OnPayCompleted: True\nResult: 00\nResultInfo: OK\nAmount: 1\nCurrencyCode: USD", dialog.Message);

        var queries = new List<(bool Ok, bool OnMain)>();
        // Asks about the payment by the reference id the game sent with it. The thread is noted
        // inside the callback, since that is where game code would touch the scene.
        s.Run(MolPayAndroid.Instance.PaymentQuery(new MolPay.PaymentQueryData { ReferenceId = pay.Args[0] }, q => queries.Add((q.IsSuccess, SdkRuntime.IsMainThread))));
        s.Host.Step(4);
        Assert.Equal(new[] { (true, true) }, queries);
        Assert.Equal("OnPaymentQueryCompleted: True", s.Host.NativeDialogs.Last().Message);
    }

    [Fact]
    public void AGatewayThatNeverAnswersFailsThePurchaseAfterItsTimeLimitAndALateAnswerChangesNothing()
    {
        using var s = Gateway();
        s.Host.Step(2);
        PayGatewaySdk.PayScript.Outcome = SdkOutcome.NeverAnswer;
        var results = new List<PaymentResult>();
        G.Store.BuyItem("InAppProductConsumableTest", s.Screen.Transform, results.Add);
        // Brackets the limit: one second before it the purchase is still open with its popup, one
        // second after it the purchase has failed.
        s.Host.StepSeconds(MolPayAndroid.AnswerTimeLimitSeconds - 1);
        Assert.Empty(results);
        Assert.Equal(1, s.LoadingPopups);
        s.Host.StepSeconds(2);
        var r = Assert.Single(results);
        Assert.Equal((false, "InAppProductConsumableTest"), (r.IsSuccess, r.InAppProductKey));
        Assert.Equal(0, s.LoadingPopups);

        // Delivers a well-formed success by hand after the time limit. The purchase has already
        // been answered, so the count stays at one.
        MolPayAndroid.Instance.OnEvent("pay::1||00||OK||P9||USD||1||2020-01-01||0||u1");
        Assert.Single(results);
    }

    /// <summary>
    /// The failure is there when BuyItem returns, before a frame is stepped; only the closing of
    /// the popup is given two frames.
    /// </summary>
    [Fact]
    public void AMissingProductFailsThePurchaseInsteadOfCrashing()
    {
        using var s = Gateway();
        var results = new List<PaymentResult>();
        G.Store.BuyItem("NoSuchKey", s.Screen.Transform, results.Add);
        Assert.False(Assert.Single(results).IsSuccess);
        s.Host.Step(2);
        Assert.Equal(0, s.LoadingPopups);
    }

    /// <summary>
    /// The second row has an empty fourth field and an amount that is no number, which become ""
    /// and 0. The third row is cut off after three fields and counts as failed although its flag is
    /// 1, so a truncated answer can neither throw nor pass as paid.
    /// </summary>
    [Theory]
    [InlineData("1||00||OK||P1||USD||5||2020-01-01||0||u1", true, 5, "P1")]
    [InlineData("0||22||declined||||USD||abc||2020-01-01||0||u1", false, 0, "")]
    [InlineData("1||00||OK", false, 0, "")]
    public void AnswersParseTheirFields(string fields, bool ok, int amount, string paymentId)
    {
        var r = MolPayAndroid.Parse(fields);
        Assert.Equal((ok, amount, paymentId), (r.IsSuccess, r.Amount, r.PaymentId));
    }
}
