/*
 * Turns a named gateway call with text arguments into a text message sent later to a scene object.
 * CallStatic records the call and dispatches it; payments and queries take their outcome from
 * their own script during the call, so a script must be set beforehand. Fields builds the reply
 * and Send queues it through SdkRuntime, which delivers it on the main thread in a later frame.
 */
using System.Globalization;
using Tressvane.Engine;

namespace Tressvane.Sdk.PayGateway;

/// <summary>
/// Stand-in of the payment gateway's device library, reached through static calls with text arguments
/// ("init", "initTest", "pay", "payWithOutAmount", "paymentQuery"). It answers by calling "OnEvent" by name on the
/// game object that receives its answers, with "method::f0||f1||...||f8", on the main thread of a later frame.
/// </summary>
public static class PayGatewaySdk
{
    /// <summary>
    /// Reset leaves this counter alone, so payment ids do not repeat within one run of the program.
    /// </summary>
    private static int s_paymentCounter;

    /// <summary>
    /// Runs on first use of the class, so SdkRuntime.Reset reaches this state only from then on.
    /// </summary>
    static PayGatewaySdk() => SdkRuntime.OnReset(Reset);

    /// <summary>The object whose "OnEvent" receives the answers.</summary>
    public static string ReceiverName { get; set; } = "_MolPay";
    public static SdkScript PayScript { get; } = new();
    public static SdkScript QueryScript { get; } = new();
    public static bool IsInitialized { get; private set; }
    public static bool IsTestMode { get; private set; }
    /// <summary>Every call as made: method and arguments.</summary>
    public static List<(string Method, string[] Args)> Calls { get; } = new();

    public static void Reset()
    {
        PayScript.Reset(); QueryScript.Reset();
        ReceiverName = "_MolPay";
        IsInitialized = IsTestMode = false;
        Calls.Clear();
    }

    public static void CallStatic(string method, params string[] args)
    {
        Calls.Add((method, args));
        switch (method)
        {
            case "init":
            case "initTest":
                IsInitialized = true;
                IsTestMode = method == "initTest";
                // A new script has no delay and no outcome is taken, so the answer is "init::1" or
                // "initTest::1" whatever the other scripts say.
                Send(new SdkScript(), method + "::1");
                break;
            case "pay":
                // reference, amount, currency, customer, description
                Pay(method, Arg(args, 0), Arg(args, 2), Arg(args, 1), Arg(args, 3), "0");
                break;
            case "payWithOutAmount":
                // reference, customer, virtual currency name, rate, description
                Pay(method, Arg(args, 0), "", "0", Arg(args, 1), "1");
                break;
            case "paymentQuery":
                var q = QueryScript.Take();
                if (q == SdkOutcome.NeverAnswer) break;
                // Only Succeed counts as captured; Fail, Cancel and Ask all give "22" with the
                // script's error. A success reads "paymentQuery::1||00||Captured||||||0||||0||".
                Send(QueryScript, Fields(method, q == SdkOutcome.Succeed, q == SdkOutcome.Succeed ? "00" : "22", q == SdkOutcome.Succeed ? "Captured" : QueryScript.Error, "", "", "0", "", "0", ""));
                break;
            default:
                throw new InvalidOperationException("no such gateway method: " + method);
        }
    }

    /// <summary>
    /// Currency comes before amount here, the reverse of the order in the arguments of "pay". The
    /// virtual amount is reported only on success; other outcomes send "0".
    /// </summary>
    private static void Pay(string method, string reference, string currency, string amount, string customer, string virtualAmount)
    {
        var outcome = PayScript.Take();
        if (outcome == SdkOutcome.NeverAnswer) return;
        void Finish(SdkOutcome o)
        {
            var date = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
            var text = o switch
            {
                SdkOutcome.Succeed => Fields(method, true, "00", "OK", "MP" + (++s_paymentCounter).ToString("D8"), currency, amount, date, virtualAmount, customer),
                SdkOutcome.Cancel => Fields(method, false, "11", "Cancelled by user", "", currency, amount, date, "0", customer),
                _ => Fields(method, false, "22", PayScript.Error, "", currency, amount, date, "0", customer),
            };
            // Any scripted delay has already passed when Finish runs, so a zero delay here avoids
            // waiting twice.
            Send(new SdkScript { Delay = 0 }, text);
        }
        // Ask waits for the player instead of the script's delay, and a refusal becomes Cancel.
        if (outcome == SdkOutcome.Ask)
            SdkFaces.AskPurchase("Payment gateway", reference, amount + " " + currency, ok => Finish(ok ? SdkOutcome.Succeed : SdkOutcome.Cancel));
        else SdkRuntime.Answer(PayScript, () => Finish(outcome));
    }

    private static string Fields(string method, bool ok, string result, string info, string paymentId, string currency, string amount, string date, string virtualAmount, string customer)
        => method + "::" + string.Join("||", ok ? "1" : "0", result, info, paymentId, currency, amount, date, virtualAmount, customer);

    /// <summary>
    /// A missing trailing argument reads as empty text instead of throwing.
    /// </summary>
    private static string Arg(string[] args, int i) => i < args.Length ? args[i] : "";

    /// <summary>
    /// The receiver is looked up at delivery, so the name set by then decides who gets the text; if
    /// no object has it, the answer is logged and dropped.
    /// </summary>
    private static void Send(SdkScript script, string text) => SdkRuntime.Answer(script.Delay, AnswerThread.Main, () =>
    {
        var o = SceneObject.FindByName(ReceiverName);
        if (o == null) Log.Warning("gateway answer has no receiver: " + ReceiverName);
        else o.SendMessage("OnEvent", text);
    });
}
