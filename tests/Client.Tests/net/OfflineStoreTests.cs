/*
 * Covers values that are saved locally first and uploaded when a login allows it. OFF_Save stores
 * each value, notes its name in the pending list and tries an upload when logged in; OFF_Load
 * uploads what is pending with "se", then asks for values with "ge" and writes them into the
 * caller's dictionary. The scripted TestServer refuses, drops or delays uploads, while StepUntil
 * advances the client until the task has finished. The rule behind the tests is that a name leaves
 * the pending list only when an upload carrying it succeeds.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;

namespace Tressvane.Client.Tests.Net;

public class OfflineStoreTests
{
    /// <summary>
    /// The names are kept comma-separated in the order they were first saved. Removing empty
    /// entries makes an empty text give no names instead of one empty name.
    /// </summary>
    private static List<string> Pending() => Net_ST.LOADTEXT("PRIVATE_UP_LIST", "").Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();

    [Fact]
    public void Values_saved_offline_stay_local_and_pending_and_complete_at_once()
    {
        using var h = new ClientHarness(withServer: false);
        bool done = false;
        var runner = h.MakeRunner();
        runner.StartTask(h.Net.OFF_Save(new() { ["gem"] = "15", ["a"] = "x" }, () => done = true));
        Assert.True(done);
        runner.StartTask(h.Net.OFF_Save(new() { ["a"] = "y", ["gold"] = "lots" }, null));
        // "a" was saved twice but is listed once, in its first place.
        Assert.Equal(new[] { "gem", "a", "gold" }, Pending());
        // "lots" is no number, so gold reads as 0, while the numeric text "15" reaches the wallet.
        Assert.Equal((15, 0), (h.Net.INVEN_GEM, h.Net.INVEN_GOLD));
        Assert.Empty(h.Net.m_msgQueue);

        // The dictionary brings the defaults and receives the results: "gem" is replaced by the
        // saved 15, while "missing" was never saved and keeps "dflt".
        var load = new Dictionary<string, string> { ["gem"] = "0", ["nick"] = "", ["missing"] = "dflt" };
        done = false;
        runner.StartTask(h.Net.OFF_Load(load, () => done = true));
        Assert.True(done);
        Assert.Equal(new[] { "15", "", "dflt" }, load.Values);
        Assert.Equal("", STD.I.m_myNick);
    }

    [Fact]
    public void Pending_values_are_uploaded_once_connected_and_logged_in_and_a_failed_upload_keeps_them()
    {
        using var h = new ClientHarness();
        var runner = h.MakeRunner();
        runner.StartTask(h.Net.OFF_Save(new() { ["gem"] = "15", ["nick"] = "a|b" }, null));
        int calls = 0;
        h.Server!.On("se", _ => ++calls == 1 ? "MSG|10" : "ok");
        // The fields answer the names in the order of the "ge" request, here gem and then nick.
        h.Server.On("ge", "server-gem|server-nick");
        // Once the saved login is answered the pending values go up by themselves; this first upload is refused.
        h.LogInSaved();
        Assert.True(h.StepUntil(() => h.LogLines.Any(l => l.StartsWith("네트워크 에러 OFF_Load 1 :SERVER_MSG_FAIL", StringComparison.Ordinal))));
        Assert.Equal(new[] { "gem", "nick" }, Pending());

        var load = new Dictionary<string, string> { ["gem"] = "0", ["nick"] = "" };
        bool done = false;
        runner.StartTask(h.Net.OFF_Load(load, () => done = true));
        Assert.True(h.StepUntil(() => done));
        Assert.Empty(Pending());
        Assert.Equal(new[] { "server-gem", "server-nick" }, load.Values);
        var sent = h.Server.Requests.Where(r => r.Command is "se" or "ge").Select(r => r.Command + "||" + r.Payload).ToList();
        // The first "se" is the refused upload after login, the second is made by OFF_Load before
        // its "ge". Asking first would fetch values older than the pending ones. The nick contains
        // a bar and is therefore sent quoted.
        Assert.Equal(new[] { "se||gem|15|nick|`a|b`", "se||gem|15|nick|`a|b`", "ge||gem|nick" }, sent);
        Assert.Equal(new[] { "gem", "15", "nick", "a|b" }, h.Server.Requests.First(r => r.Command == "se").Fields);
    }

    [Fact]
    public void A_value_still_pending_upload_wins_over_an_older_server_value_until_it_is_uploaded()
    {
        using var h = new ClientHarness();
        var runner = h.MakeRunner();
        int uploads = 0;
        // Nothing is pending at login, so the first "se" is the one that OFF_Save makes below, and
        // it is refused.
        h.Server!.On("se", _ => ++uploads == 1 ? "MSG|10" : "ok");
        h.Server.On("ge", "[3,0]|7");
        h.LogInSaved();
        bool done = false;
        runner.StartTask(h.Net.OFF_Save(new() { ["world_a_clear_info"] = "[3,3,2,0]" }, () => done = true));
        Assert.True(h.StepUntil(() => done));
        Assert.Equal(new[] { "world_a_clear_info" }, Pending());

        // The upload inside the load is refused again; the server's older array must not replace the local one.
        h.Server.On("se", "MSG|10");
        var load = new Dictionary<string, string> { ["world_a_clear_info"] = "[0]", ["other"] = "0" };
        done = false;
        runner.StartTask(h.Net.OFF_Load(load, () => done = true));
        Assert.True(h.StepUntil(() => done));
        // Only the pending name keeps its local value; "other" takes the server's 7 from the same
        // reply.
        Assert.Equal(new[] { "[3,3,2,0]", "7" }, load.Values);
        Assert.Equal("[3,3,2,0]", Net_ST.LOADTEXT("PRIVATE_VALUE_world_a_clear_info", ""));
        Assert.Equal("7", Net_ST.LOADTEXT("PRIVATE_VALUE_other", ""));

        // Once uploaded, the server's answer is taken as it comes.
        h.Server.On("se", "ok");
        done = false;
        runner.StartTask(h.Net.OFF_Load(load, () => done = true));
        Assert.True(h.StepUntil(() => done));
        Assert.Empty(Pending());
        // The scripted server still answers "[3,0]", and that now replaces the longer local array:
        // with nothing pending, values are not merged.
        Assert.Equal(new[] { "[3,0]", "7" }, load.Values);
        Assert.Contains("se||world_a_clear_info|[3,3,2,0]", h.Server.Built);
        // A value that came from the server must not be queued and sent back as if the player had
        // saved it.
        Assert.DoesNotContain("se||world_a_clear_info|[3,0]", h.Server.Built);
    }

    [Fact]
    public void An_unanswered_upload_gives_up_after_about_four_seconds()
    {
        using var h = new ClientHarness();
        h.Server!.On("se", "ok");
        h.LogInSaved();
        // Armed after the login, which needs its own reply, so that the upload is the request that
        // gets lost.
        h.Server.Inject(TestServer.Fault.Drop);
        bool done = false;
        float start = Tressvane.Engine.Time.UnscaledSinceStart;
        h.MakeRunner().StartTask(h.Net.OFF_Save(new() { ["gem"] = "3" }, () => done = true));
        Assert.True(h.StepUntil(() => done, 1000));
        // Measured in game time. The lower bound allows for float rounding, the upper one for the
        // frames that pass around the wait.
        Assert.InRange(Tressvane.Engine.Time.UnscaledSinceStart - start, 4.1f - 0.001f, 4.3f);
        Assert.Equal(new[] { "gem" }, Pending());
    }

    [Fact]
    public void A_successful_upload_clears_only_the_keys_it_carried()
    {
        using var h = new ClientHarness();
        int calls = 0;
        h.Server!.On("se", _ => ++calls == 1 ? "ok" : "MSG|10");
        h.Server.FaultDelayMs = 60;   // real time, well inside the 4.1 s wait of game time
        h.LogInSaved();
        var runner = h.MakeRunner();
        h.Server.Inject(TestServer.Fault.Delay);
        bool first = false, second = false;
        runner.StartTask(h.Net.OFF_Save(new() { ["gem"] = "1" }, () => first = true));
        // The first upload has to be on its way before gold is saved, otherwise both names could
        // travel together.
        h.StepUntilRequests(2);
        // While the first upload waits, another run saves gold; its own upload will fail.
        runner.StartTask(h.Net.OFF_Save(new() { ["gold"] = "2" }, () => second = true));
        Assert.True(h.StepUntil(() => first && second));
        // The reply to the first upload removes gem alone. Clearing the whole list there would
        // lose gold, whose upload was refused.
        Assert.Equal(new[] { "gold" }, Pending());
    }

    [Fact]
    public void Inventory_requests_upload_pending_values_first()
    {
        using var h = new ClientHarness();
        // The upload that follows the login is refused, so the value is still pending when the mail is asked for.
        int uploads = 0;
        h.Server!.On("se", _ => ++uploads == 1 ? "MSG|10" : "ok");
        h.Server.On("m_g", "ok");
        h.Server.On("inven", "money|1|2|5:0:5:1:0:3|");
        h.MakeRunner().StartTask(h.Net.OFF_Save(new() { ["gem"] = "9" }, null));
        h.LogInSaved();
        // The empty queue shows that the refusal has been handled, so the next "se" can come only
        // from the mail request.
        Assert.True(h.StepUntil(() => uploads == 1 && h.Net.m_msgQueue.Count == 0));
        h.Net.Call_MailGet(null, "31");
        Assert.True(h.StepUntil(() => h.Server.Built.Contains("inven||money")));
        // The second "se" stands ahead of "m_g": the server must know the saved gem count before
        // it changes the inventory. The money request follows the mail reply.
        Assert.Equal(new[] { "login||u1|9|en|pc_web|q", "se||gem|9", "se||gem|9", "m_g||31", "inven||money" }, h.Server.Built.Where(b => b != ClientHarness.StartupRequest));
    }
}
