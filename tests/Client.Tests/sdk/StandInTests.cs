using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tressvane.Engine;
using Tressvane.Sdk;
using Tressvane.Sdk.Billing;
using Tressvane.Sdk.GameServices;
using Tressvane.Sdk.Notifications;
using Tressvane.Sdk.Offerwall;
using Tressvane.Sdk.PayGateway;
using Tressvane.Sdk.Social;

namespace Tressvane.Client.Tests.Sdk;

/// <summary>A fresh host and stand-ins with default scripts for each test.</summary>
public abstract class StandInFixture : IDisposable
{
    /// <summary>The receipt key the tests' desktop store signs with (the game reads its own from the settings).</summary>
    public const string ReceiptKey = "test-receipt-key";
    /// <summary>
    /// xUnit builds a new instance of the test class for each case, so this host, its dialogs and
    /// its toasts belong to one case alone.
    /// </summary>
    protected readonly HeadlessHost Host;

    /// <summary>
    /// The receipt key and the faces are assigned after the reset, so a test starts with these
    /// values whatever the reset does to them. A derived constructor runs after this one and can
    /// therefore subscribe to events or swap the faces without the reset undoing it.
    /// </summary>
    protected StandInFixture()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost();
        SdkRuntime.Reset();
        BillingSdk.ReceiptKey = ReceiptKey;
        SdkFaces.Current = new NativeDialogFaces();
    }

    /// <summary>
    /// The static SDK state is reset while the host still exists, and only then does the host go.
    /// An override has to call this base method, or scripts and subscriptions could reach the next
    /// test.
    /// </summary>
    public virtual void Dispose()
    {
        SdkRuntime.Reset();
        Host.Dispose();
    }
}

public sealed class StandInRuntimeTests : StandInFixture
{
    /// <summary>
    /// Each answer records whether it ran on the thread that made the call, so comparing with a
    /// one-element list proves two things at once: the count (one answer) and the thread (true for
    /// Main, false for Worker).
    /// </summary>
    [Theory]
    [InlineData(AnswerThread.Main, true)]
    [InlineData(AnswerThread.Worker, false)]
    public void AnswersComeOnceAfterTheCallOnTheScriptedThread(AnswerThread thread, bool onMain)
    {
        var answers = new List<bool>();
        int mainThread = Environment.CurrentManagedThreadId;
        var script = new SdkScript(thread);
        SdkRuntime.Answer(script, () => answers.Add(Environment.CurrentManagedThreadId == mainThread));
        Assert.Empty(answers); // never inside the call
        // Several frames rather than one, so that a second, unwanted answer would also have time
        // to land in the list.
        Host.Step(5);
        Assert.Equal(new[] { onMain }, answers);
    }

    /// <summary>
    /// With the time scale at 0 the scaled clock stands still, so the answer can only come from
    /// unscaled time. The 1 s delay is bracketed: nothing after 0.9 s, one answer after 1.1 s in
    /// all.
    /// </summary>
    [Fact]
    public void DelayRunsOnUnscaledTimeAndRestartDropsAnswersOnTheirWay()
    {
        int answered = 0;
        Time.TimeScale = 0;
        SdkRuntime.Answer(new SdkScript { Delay = 1f }, () => answered++);
        Host.StepSeconds(0.9f);
        Assert.Equal(0, answered);
        Host.StepSeconds(0.2f);
        Assert.Equal(1, answered);

        // The second answer is still waiting when the host restarts. Stepping 2 s, well past its 1
        // s delay, leaves the count at 1, so the restart discarded it instead of postponing it.
        SdkRuntime.Answer(new SdkScript { Delay = 1f }, () => answered++);
        Host.Restart();
        Host.StepSeconds(2f);
        Assert.Equal(1, answered);
    }

    /// <summary>
    /// Outcome is the fallback and Then adds one-time outcomes in front of it. With Fail as
    /// fallback and Succeed, Cancel queued, four takes give Succeed, Cancel, Fail, Fail.
    /// </summary>
    [Fact]
    public void QueuedOutcomesComeFirstThenTheDefault()
    {
        var s = new SdkScript { Outcome = SdkOutcome.Fail }.Then(SdkOutcome.Succeed, SdkOutcome.Cancel);
        Assert.Equal(new[] { SdkOutcome.Succeed, SdkOutcome.Cancel, SdkOutcome.Fail, SdkOutcome.Fail }, Enumerable.Range(0, 4).Select(_ => s.Take()));
        // Select is lazy, so the takes happen while the assertion above enumerates them; the call
        // count has to be read after it.
        Assert.Equal(4, s.Calls);
    }

    /// <summary>
    /// An outcome key such as Login or Purchase reaches its own script, while Delay and Thread
    /// stand for the whole section. That is why the delay is read from the graph script and the
    /// thread from the authentication script, neither of which the JSON names.
    /// </summary>
    [Fact]
    public void SettingsChooseOutcomesDelaysAndPlainValues()
    {
        SdkSettings.Apply("""
            { "Social": { "Login": "Cancel", "Delay": 0.5, "Name": "Tester", "Friends": [ { "Id": "7", "Name": "F", "UsesApp": false } ] },
              "Billing": { "Purchase": "NeverAnswer", "ReceiptKey": "k2" },
              "GameServices": { "Thread": "Main" },
              "Offerwall": { "OfferReward": 45 } }
            """);
        Assert.Equal(SdkOutcome.Cancel, SocialSdk.LoginScript.Outcome);
        Assert.Equal(0.5f, SocialSdk.GraphScript.Delay);
        Assert.Equal("Tester", SocialSdk.Profile.Name);
        Assert.Equal("7", Assert.Single(SocialSdk.Profile.Friends).Id);
        Assert.Equal(SdkOutcome.NeverAnswer, BillingSdk.PurchaseScript.Outcome);
        Assert.Equal("k2", BillingSdk.ReceiptKey);
        Assert.Equal(AnswerThread.Main, GameServicesSdk.AuthScript.Thread);
        Assert.Equal(45, OfferwallSdk.OfferReward);
    }

    /// <summary>
    /// Reads the real settings file against the real parser. A key the parser does not know shows
    /// up as a warning, so the capture must be open before Apply; a renamed setting then fails here
    /// instead of being ignored silently.
    /// </summary>
    [Fact]
    public void ThePackagedSettingsReadWithoutUnknownKeys()
    {
        using var warnings = new LogCapture(l => l == LogLevel.Warning);
        SdkSettings.Apply(File.ReadAllText(Path.Combine(Assets.DefaultRoot(), "ClientSettings", "SdkSettings.json")));
        Assert.Empty(warnings.Messages);
        Assert.Equal(SdkOutcome.Ask, BillingSdk.PurchaseScript.Outcome);
    }
}

/// <summary>
/// Covers login, profile queries and friend invites. These need an initialized SDK, and
/// initialization itself is answered over frames like other calls.
/// </summary>
public sealed class SocialStandInTests : StandInFixture
{
    /// <summary>
    /// Steps the host before asserting, because the initialized flag is only expected once the
    /// answer to Init has had its frames.
    /// </summary>
    private void InitSocial()
    {
        SocialSdk.Init(() => { }, _ => { });
        Host.Step(2);
        Assert.True(SocialSdk.IsInitialized);
    }

    /// <summary>
    /// Cancelling and failing are kept apart: a cancelled login has the flag and no error text, a
    /// failed one has the text and no flag. Only success brings an access token and the logged-in
    /// state.
    /// </summary>
    [Theory]
    [InlineData(SdkOutcome.Succeed, false, null, true)]
    [InlineData(SdkOutcome.Cancel, true, null, false)]
    [InlineData(SdkOutcome.Fail, false, "service error", false)]
    public void LoginAnswersOnceAndHidesTheGameMeanwhile(SdkOutcome outcome, bool cancelled, string? error, bool loggedIn)
    {
        var hides = new List<bool>();
        SocialSdk.Init(() => { }, hides.Add);
        Host.Step(2);
        SocialSdk.LoginScript.Outcome = outcome;
        var results = new List<SocialLoginResult>();
        SocialSdk.LogInWithReadPermissions(new[] { "public_profile" }, results.Add);
        // The callback's argument tells whether the game is shown. False arrives inside the login
        // call itself, before a frame passes, and true follows with the result, so a game that
        // pauses on false is resumed on each of the three outcomes.
        Assert.Equal(new[] { false }, hides);
        Host.Step(5);
        var r = Assert.Single(results);
        Assert.Equal(new[] { false, true }, hides);
        Assert.Equal(cancelled, r.Cancelled);
        Assert.Equal(error, r.Error);
        Assert.Equal(loggedIn, SocialSdk.IsLoggedIn);
        Assert.Equal(loggedIn, r.AccessToken != null);
        if (loggedIn) Assert.Contains(r.AccessToken!.TokenString, r.RawResult); // the raw text carries the token, as the real one's does
    }

    /// <summary>
    /// With Ask the result stays open for as long as the dialog does; ten frames bring nothing.
    /// Button 1 cancels, and that first press is final even though button 0 is pressed straight
    /// after it.
    /// </summary>
    [Fact]
    public void AskedLoginWaitsForThePlayersAnswer()
    {
        InitSocial();
        SocialSdk.LoginScript.Outcome = SdkOutcome.Ask;
        SocialLoginResult? result = null;
        SocialSdk.LogInWithReadPermissions(new[] { "public_profile" }, r => result = r);
        Host.Step(10);
        Assert.Null(result);
        var dialog = Assert.Single(Host.NativeDialogs);
        dialog.Press(1);
        dialog.Press(0); // a second answer of the face changes nothing
        Host.Step(2);
        Assert.True(result!.Cancelled);
    }

    /// <summary>
    /// The fields come back in the order asked for, and JSON enumeration keeps that order, so the
    /// comparison is order-sensitive. A query without a fields list gets id and name.
    /// </summary>
    [Theory]
    [InlineData("/me?fields=id,name,picture", new[] { "id", "name", "picture" })]
    [InlineData("/me?fields=id", new[] { "id" })]
    [InlineData("/me", new[] { "id", "name" })]
    public void ProfileQueryAnswersTheAskedFields(string query, string[] fields)
    {
        InitSocial();
        SocialSdk.Profile.PictureUrl = "http://127.0.0.1/p.png";
        SocialSdk.LogInWithReadPermissions(new[] { "public_profile" }, _ => { });
        Host.Step(2);
        SocialGraphResult? r = null;
        SocialSdk.GraphGet(query, x => r = x);
        Host.Step(2);
        using var doc = JsonDocument.Parse(r!.RawResult);
        Assert.Equal(fields, doc.RootElement.EnumerateObject().Select(p => p.Name));
        // The picture is no plain string: its address sits two levels down, under picture, data,
        // url, and code reading the profile has to follow that nesting.
        if (fields.Contains("picture")) Assert.Equal("http://127.0.0.1/p.png", doc.RootElement.GetProperty("picture").GetProperty("data").GetProperty("url").GetString());
    }

    [Fact]
    public void InviteOffersNonPlayingFriendsMinusExcluded()
    {
        InitSocial();
        // One friend for each rule: "1" does not play and stays, "2" already uses the app and is
        // dropped by the non-users filter, "3" does not play but is on the exclude list. Only "1"
        // is left as a recipient.
        SocialSdk.Profile.Friends.AddRange(new[] { new SocialFriend("1", "a", false), new SocialFriend("2", "b", true), new SocialFriend("3", "c", false) });
        SocialSdk.LogInWithReadPermissions(new[] { "public_profile" }, _ => { });
        Host.Step(2);
        SocialAppRequestResult? r = null;
        SocialSdk.AppRequest("come", null, new[] { SocialSdk.FilterAppNonUsers }, new[] { "3" }, null, null, "title", x => r = x);
        Host.Step(2);
        Assert.Equal(new[] { "1" }, r!.To);
        Assert.NotNull(r.RequestId);
    }
}

/// <summary>
/// Covers purchase, redelivery, restore and ownership at the level of the desktop store, before the
/// game's own reporting is involved.
/// </summary>
public sealed class BillingStandInTests : StandInFixture
{
    /// <summary>
    /// Collects each PurchaseFinished event in order, so a test can check the number of answers as
    /// well as their content. It fills only while the host is stepped.
    /// </summary>
    private readonly List<SdkTransaction?> _finished = new();

    /// <summary>
    /// Sets up one consumable (gem_100, flag true) and one non-consumable (no_ads, flag false),
    /// since restore and ownership treat the two differently. The subscription is made after the
    /// base reset.
    /// </summary>
    public BillingStandInTests()
    {
        BillingSdk.Configure(new[] { new SdkProductDefinition("gem_100", "$0.99", true), new SdkProductDefinition("no_ads", "$2.99", false) });
        BillingSdk.PurchaseFinished += _finished.Add;
    }

    /// <summary>
    /// Checks a receipt independently of the SDK. It has three parts split by dots: the "pc1" tag,
    /// the JSON body in URL-safe Base64, and the lowercase hex HMAC-SHA256 of the decoded body
    /// bytes. The body is filled in even when the result is false, so callers must look at the
    /// result first.
    /// </summary>
    private static bool ReceiptValid(string receipt, string key, out JsonElement body)
    {
        var parts = receipt.Split('.');
        // URL-safe Base64 drops the padding that the .NET decoder insists on, so the length is
        // rounded up to a multiple of four: 10 characters give (10 + 3) / 4 * 4 = 12, which adds
        // two "=" signs.
        var json = Convert.FromBase64String(parts[1].Replace('-', '+').Replace('_', '/').PadRight((parts[1].Length + 3) / 4 * 4, '='));
        body = JsonDocument.Parse(json).RootElement.Clone();
        return parts[0] == "pc1" && parts[2] == Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), json)).ToLowerInvariant();
    }

    /// <summary>
    /// A cancelled purchase is still a finished one: it arrives as a Failed transaction, and only
    /// the error text tells it from a service failure.
    /// </summary>
    [Theory]
    [InlineData(SdkOutcome.Succeed, SdkTransactionState.Purchased, null)]
    [InlineData(SdkOutcome.Cancel, SdkTransactionState.Failed, "User canceled")]
    [InlineData(SdkOutcome.Fail, SdkTransactionState.Failed, "service error")]
    public void PurchaseFinishesOnceWithItsState(SdkOutcome outcome, SdkTransactionState state, string? error)
    {
        BillingSdk.PurchaseScript.Outcome = outcome;
        BillingSdk.Purchase("gem_100");
        Host.Step(5);
        var t = Assert.Single(_finished)!;
        Assert.Equal(state, t.State);
        Assert.Equal(error, t.Error);
        if (state == SdkTransactionState.Purchased)
        {
            Assert.True(ReceiptValid(t.Receipt, ReceiptKey, out var body));
            Assert.Equal("gem_100", body.GetProperty("product").GetString());
            Assert.Equal(t.TransactionId, body.GetProperty("tx").GetString());
            // The same receipt must fail under a different key, which proves that the signature
            // depends on the key.
            Assert.False(ReceiptValid(t.Receipt, "another key", out _));
        }
    }

    /// <summary>
    /// The store keeps offering a paid transaction until FinishTransaction is called for it. The
    /// second event therefore carries the same transaction id as the first, and after finishing,
    /// another product list adds nothing and the count stays at 2.
    /// </summary>
    [Fact]
    public void AnUnfinishedPurchaseIsDeliveredAgainAfterTheNextProductList()
    {
        BillingSdk.Purchase("gem_100");
        Host.Step(2);
        var first = Assert.Single(_finished)!;
        BillingSdk.RequestProducts();
        Host.Step(2);
        Assert.Equal(2, _finished.Count);
        Assert.Equal(first.TransactionId, _finished[1]!.TransactionId);
        BillingSdk.FinishTransaction(first.TransactionId);
        BillingSdk.RequestProducts();
        Host.Step(2);
        Assert.Equal(2, _finished.Count);
    }

    [Fact]
    public void RestoreListsNonConsumablesWithTheirStatesAndOwnershipFollows()
    {
        BillingSdk.Purchase("gem_100");
        BillingSdk.Purchase("no_ads");
        Host.Step(2);
        Assert.True(BillingSdk.IsOwned("no_ads"));
        Assert.False(BillingSdk.IsOwned("gem_100"));
        // The refund is added behind the purchase in the history and takes the ownership away,
        // although the earlier purchase entry remains.
        BillingSdk.AddHistory("no_ads", SdkTransactionState.Refunded);
        Assert.False(BillingSdk.IsOwned("no_ads"));
        SdkTransaction[]? restored = null;
        BillingSdk.RestoreFinished += (list, _) => restored = list;
        BillingSdk.Restore();
        Host.Step(2);
        // The paid entry changes its state to Restored, while the refunded one keeps its own state
        // and is still listed. The consumable bought above is absent.
        Assert.Equal(new[] { SdkTransactionState.Restored, SdkTransactionState.Refunded }, restored!.Select(t => t.State));
        Assert.All(restored!, t => Assert.Equal("no_ads", t.ProductId));
    }
}

public sealed class GatewayOfferwallAndNotificationStandInTests : StandInFixture
{
    /// <summary>
    /// Gets the gateway's answers. The SDK is handed no reference to it, so the object name
    /// "_MolPay" and the method name OnEvent are what connect the two; renaming either breaks the
    /// delivery.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Events = new();
        public void OnEvent(string data) => Events.Add(data);
    }

    [Theory]
    [InlineData(SdkOutcome.Succeed, "1", "00")]
    [InlineData(SdkOutcome.Cancel, "0", "11")]
    [InlineData(SdkOutcome.Fail, "0", "22")]
    public void GatewayAnswersByNameWithNineFields(SdkOutcome outcome, string flag, string result)
    {
        var r = new SceneObject("_MolPay").AddComponent<Receiver>();
        PayGatewaySdk.PayScript.Outcome = outcome;
        PayGatewaySdk.CallStatic("pay", "ref1", "5", "USD", "u1", "desc");
        Assert.Empty(r.Events);
        Host.Step(3);
        var e = Assert.Single(r.Events);
        Assert.StartsWith("pay::", e);
        // Skips the five characters of "pay::" and splits the rest. Empty fields count too, which
        // keeps the positions fixed: 0 is the success flag, 1 the result code, 4 the currency, 5
        // the amount and 8 the user.
        var f = e[5..].Split("||");
        Assert.Equal(9, f.Length);
        Assert.Equal((flag, result, "USD", "5", "u1"), (f[0], f[1], f[4], f[5], f[8]));
    }

    /// <summary>
    /// Callbacks run on worker threads here, so game code must not touch scene objects in them
    /// directly. Each call gets its frames before the next one, which keeps the order of the
    /// unsynchronized list predictable.
    /// </summary>
    [Fact]
    public void OfferwallCurrencyCycleAnswersOnAWorkerThread()
    {
        int main = Environment.CurrentManagedThreadId;
        var seen = new List<(string What, int Amount, bool OnMain)>();
        OfferwallSdk.OnEarnedCurrency += (_, n) => seen.Add(("earned", n, Environment.CurrentManagedThreadId == main));
        OfferwallSdk.OnGetCurrencyBalanceResponse += (_, n) => seen.Add(("balance", n, Environment.CurrentManagedThreadId == main));
        OfferwallSdk.OnSpendCurrencyResponse += (_, n) => seen.Add(("spent", n, Environment.CurrentManagedThreadId == main));
        OfferwallSdk.OnSpendCurrencyResponseFailure += _ => seen.Add(("spend failed", 0, Environment.CurrentManagedThreadId == main));
        OfferwallSdk.Connect("key");
        Host.Step(2);
        OfferwallSdk.CompleteOffer(120);
        Host.Step(2);
        OfferwallSdk.GetCurrencyBalance();
        Host.Step(2);
        OfferwallSdk.SpendCurrency(120);
        Host.Step(2);
        OfferwallSdk.SpendCurrency(1);
        Host.Step(2);
        // The number in a spend answer is the balance left, not the amount spent: 120 earned minus
        // 120 spent reports 0. Spending 1 more from an empty balance then goes to the failure
        // event.
        Assert.Equal(new[] { ("earned", 120, false), ("balance", 120, false), ("spent", 0, false), ("spend failed", 0, false) }, seen);
    }

    /// <summary>
    /// A placement is one object per name and is good for one showing: it must be requested,
    /// becomes ready after some frames, and is not ready again once its content is closed.
    /// </summary>
    [Fact]
    public void PlacementContentShowsOnceReadyAndDismissesWhenClosed()
    {
        OfferwallPlacement? dismissed = null;
        OfferwallSdk.OnContentDismiss += p => dismissed = p;
        var p = OfferwallSdk.GetPlacement("offerwall");
        Assert.Same(p, OfferwallSdk.GetPlacement("offerwall"));
        p.ShowContent();
        Assert.Empty(Host.NativeDialogs); // not ready: nothing shows
        p.RequestContent();
        Host.Step(2);
        Assert.True(p.IsContentReady);
        p.ShowContent();
        Host.NativeDialogs.Single().Press(0);
        Host.Step(3);
        Assert.Same(p, dismissed);
        Assert.Equal(30, OfferwallSdk.Balance);
        Assert.False(p.IsContentReady);
    }

    /// <summary>
    /// The clock delegate reads the local variable, so reassigning it moves the SDK's time. At
    /// 12:03 the notifications for 12:01 and 12:02 are both due and come in that order, while the
    /// cancelled one stays silent.
    /// </summary>
    [Fact]
    public void NotificationsFireWhenDueAndRepeatingOnesMoveOn()
    {
        var now = new DateTime(2026, 1, 1, 12, 0, 0);
        LocalNotificationsSdk.Clock = () => now;
        var info = new Dictionary<string, string>();
        int once = LocalNotificationsSdk.Schedule(new SdkNotification("T", "once", now.AddMinutes(1), TimeSpan.Zero, info));
        int daily = LocalNotificationsSdk.Schedule(new SdkNotification("T", "daily", now.AddMinutes(2), TimeSpan.FromDays(1), info));
        int cancelled = LocalNotificationsSdk.Schedule(new SdkNotification("T", "gone", now.AddMinutes(1), TimeSpan.Zero, info));
        Assert.Equal(new[] { 1, 2, 3 }, new[] { once, daily, cancelled });
        LocalNotificationsSdk.Cancel(cancelled);
        Host.Step(2);
        Assert.Empty(LocalNotificationsSdk.Delivered);
        now = now.AddMinutes(3);
        Host.Step(3);
        Assert.Equal(new[] { "once", "daily" }, LocalNotificationsSdk.Delivered.Select(n => n.Body));
        Assert.Equal(new[] { "T: once", "T: daily" }, Host.Toasts);
        // The next date counts from the planned time, not from the delivery: 12:03 minus one
        // minute is the planned 12:02, plus one day. Late delivery therefore does not make a daily
        // notification drift.
        Assert.Equal(now.AddMinutes(-1).AddDays(1), Assert.Single(LocalNotificationsSdk.Scheduled).Value.FireDate);
    }
}

/// <summary>
/// Repeats the asked flows with the on-screen kit faces in place of native dialogs, pressing their
/// buttons by object name.
/// </summary>
public sealed class KitFaceTests : StandInFixture
{
    public KitFaceTests() => SdkFaces.Current = new Tressvane.Sdk.Faces.KitFaces();

    /// <summary>
    /// Looks the button up below the faces' root object. A face that is not on screen ends in a
    /// null reference, so call it only while the dialog is open.
    /// </summary>
    private static Tressvane.Ui.UiButton Button(string name)
        => SceneObject.FindByName(Tressvane.Sdk.Faces.KitFaces.RootName)!.FindDeep(name)!.GetComponent<Tressvane.Ui.UiButton>()!;

    [Theory]
    [InlineData("Btn_Buy", SdkTransactionState.Purchased)]
    [InlineData("Btn_Cancel", SdkTransactionState.Failed)]
    public void ThePurchaseFaceAnswersOnceWithThePlayersChoice(string press, SdkTransactionState state)
    {
        var finished = new List<SdkTransaction?>();
        BillingSdk.PurchaseFinished += finished.Add;
        BillingSdk.Configure(new[] { new SdkProductDefinition("gem_100", "$0.99", true) });
        BillingSdk.PurchaseScript.Outcome = SdkOutcome.Ask;
        BillingSdk.Purchase("gem_100");
        Host.Step(2);
        Assert.Empty(finished);
        // Fetched once and clicked twice, because the dialog is gone after the choice and a second
        // lookup could not find the button. The second click must not add an answer.
        var button = Button(press);
        button.SimulateClick();
        button.SimulateClick();
        Host.Step(3);
        Assert.Equal(state, Assert.Single(finished)!.State);
        Assert.Null(SceneObject.FindByName(Tressvane.Sdk.Faces.KitFaces.RootName)!.FindDeep("Dialog_Confirm purchase"));
    }

    /// <summary>
    /// The title is shown when there is one, and the product id is only the fallback for an empty
    /// title.
    /// </summary>
    [Theory]
    [InlineData("Gem pack", "Gem pack")]
    [InlineData("", "gem_100")] // a product the store lists without a title
    public void ThePurchaseFaceNamesWhatIsBoughtAndItsPrice(string title, string shown)
    {
        BillingSdk.Configure(new[] { new SdkProductDefinition("gem_100", "$0.99", true, title) });
        BillingSdk.PurchaseScript.Outcome = SdkOutcome.Ask;
        BillingSdk.Purchase("gem_100");
        Host.Step(2);
        var dialog = SceneObject.FindByName(Tressvane.Sdk.Faces.KitFaces.RootName)!.FindDeep("Dialog_Confirm purchase")!;
        var texts = dialog.GetComponentsInChildren<Tressvane.Ui.UiLabel>().Select(l => l.text).ToList();
        Assert.Contains(shown, texts);
        Assert.Contains("$0.99", texts);
        // The id must be hidden only in the titled case; in the other case it is itself the
        // expected text.
        if (shown != "gem_100") Assert.DoesNotContain(texts, t => t.Contains("gem_100", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSignInFaceSignsInAndANotificationBannerGoesAfterItsTime()
    {
        SocialSdk.Init(() => { }, _ => { });
        Host.Step(2);
        SocialSdk.LoginScript.Outcome = SdkOutcome.Ask;
        SocialLoginResult? result = null;
        SocialSdk.LogInWithReadPermissions(new[] { "public_profile" }, r => result = r);
        Button("Btn_Sign in").SimulateClick();
        Host.Step(2);
        Assert.True(SocialSdk.IsLoggedIn);
        Assert.NotNull(result!.AccessToken);

        SdkFaces.ShowNotification("Hearts", "Your hearts are full");
        var root = SceneObject.FindByName(Tressvane.Sdk.Faces.KitFaces.RootName)!;
        Host.Step(1);
        Assert.NotNull(root.FindDeep("Notification"));
        // Steps just past the display time, since the banner removes itself without a click.
        Host.StepSeconds(Tressvane.Sdk.Faces.KitFaces.NotificationSeconds + 0.1f);
        Assert.Null(root.FindDeep("Notification"));
    }
}
