using System.Text.Json.Nodes;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;
using Tressvane.TestServer;

namespace Tressvane.Client.Tests.Net;

/// <summary>
/// A clean client in a headless host, with settings records that point at a test server on loopback.
/// Frames are stepped by the test; between frames the harness yields briefly so that loopback I/O can land.
/// </summary>
public sealed class ClientHarness : IDisposable
{
    public const int ServerChunk = 5678;
    private readonly string _assets;

    public HeadlessHost Host { get; }
    public TestGameServer? Server { get; }
    public List<LogEntry> Logs { get; } = new();

    /// <param name="withServer">false: the client points at a port held closed.</param>
    public ClientHarness(bool withServer = true, Action<JsonObject>? editBuild = null, string? dataFolder = null, int firstKey = 1234)
    {
        ResetSingletons();
        BuildSettings.IsDebugBuild = true;
        Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Time.TimeScale = 1;
        if (withServer)
        {
            Server = new TestGameServer(0, ServerChunk, firstKey);
            TestNetwork.Use(Server.Port);
        }
        else TestNetwork.UseClosedPort();
        _assets = Path.Combine(Path.GetTempPath(), "tressvane-assets-" + Guid.NewGuid().ToString("N"));
        WriteSettings(_assets, editBuild);
        Host = new HeadlessHost(dataFolder, _assets);
        Log.MessageReceived += OnLog;
    }

    private void OnLog(LogEntry e) { lock (Logs) Logs.Add(e); }
    public List<string> LogLines { get { lock (Logs) return Logs.Select(l => l.Message).ToList(); } }

    public static void ResetSingletons()
    {
        G.ResetForTests();
        Net_ST.ResetForTests();
        STD.ResetForTests();
        ApplicationObject.ResetForTests();
        PathHelper.ResetForTests();
        NotificationManager.ResetForTests();
        EncryptionHelper.ResetForTests();
        Tressvane.Client.Settings.Installer.ResetForTests();
        Tressvane.Client.Game.GameWiring.ResetForTests();
    }

    /// <summary>
    /// A copy of the package's settings records with the test server's check key; the address comes from
    /// <see cref="TestNetwork"/>, never from these files.
    /// </summary>
    public static void WriteSettings(string assets, Action<JsonObject>? editBuild = null)
    {
        var src = Path.Combine(Assets.DefaultRoot(), "ClientSettings");
        var dst = Path.Combine(assets, "ClientSettings");
        Directory.CreateDirectory(dst);
        foreach (var f in Directory.GetFiles(src, "*.json")) File.Copy(f, Path.Combine(dst, Path.GetFileName(f)), true);
        var build = JsonNode.Parse(File.ReadAllText(Path.Combine(dst, "BuildSettings.json")))!.AsObject();
        build["ServerChunk"] = ServerChunk;
        editBuild?.Invoke(build);
        File.WriteAllText(Path.Combine(dst, "BuildSettings.json"), build.ToJsonString());
    }

    public Net_ST Net => Net_ST.I;

    /// <summary>false: frames do not wait for a pending connect (for tests of the pending connect itself).</summary>
    public bool WaitForConnects { get; set; } = true;

    /// <summary>One frame, after giving socket completions a moment and letting a pending connect end.</summary>
    public void Frame(float dt = 0.02f)
    {
        if (WaitForConnects) AwaitPendingConnect();
        Thread.Sleep(1);
        Host.Frame(dt);
    }

    /// <summary>
    /// Waits on real time (at most a few seconds) while the client's connect attempt is under way and its greeting has
    /// not come in, so that game time does not race ahead of the loopback: a loaded machine then changes nothing but
    /// the duration of a test.
    /// </summary>
    public static void AwaitPendingConnect()
    {
        var socket = SceneObject.FindComponent<NetSocket>();
        if (socket == null || !socket.ConnectPending) return;
        var end = Environment.TickCount64 + 5000;
        while (socket.ConnectPending && Environment.TickCount64 < end) Thread.Sleep(1);
    }

    /// <summary>Steps frames until the condition holds; false after the frame limit (I/O waits are generous).</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000, float dt = 0.02f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame(dt);
        }
        return condition();
    }

    /// <summary>The request the client's ad manager sends by itself as soon as the link is first ready.</summary>
    public const string StartupRequest = "ge_pu||facebook_ad";

    /// <summary>
    /// Starts the client and steps until the greeting has made the socket ready and the client's own start-up
    /// request has been answered, so that a test's faults and request lists meet the test's own requests.
    /// </summary>
    public void Connect()
    {
        _ = Net;
        Assert.True(StepUntil(() => Net.Get_State() == SOCKET_STATE.MSGREADY), "no greeting");
        if (Server == null || Tressvane.Client.Ads.AdsManager.Current is not { } ads) return;
        Assert.True(StepUntil(() => ads.SettingsRequested && Net.m_msgQueue.Count == 0 && Net.Get_State() == SOCKET_STATE.MSGREADY),
            "the start-up request was not answered");
    }

    /// <summary>Connects with a saved login that the server accepts, and steps until that login has been answered.</summary>
    public void LogInSaved()
    {
        Server!.On("login", "u1|a|b|c|nick|d|1|2|5:0:5:1:0:3|e|f|0");
        Net.m_Q_LoginMsg = "login||u1|9|en|pc_web";
        Connect();
        StepUntilRequests(1);
    }

    /// <summary>Steps frames until the server holds n requests and the reply of the last has been taken.</summary>
    public void StepUntilRequests(int n) => Assert.True(StepUntil(() => Server!.Requests.Count >= n), "expected " + n + " requests, got " + Server!.Requests.Count);

    /// <summary>A host object to start tasks on.</summary>
    public Runner MakeRunner() => new SceneObject("runner").AddComponent<Runner>();

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Host.Dispose();
        Server?.Dispose();
        ResetSingletons();
        BuildSettings.IsDebugBuild = false;
        Time.TimeScale = 1;
        Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        TestNetwork.UseClosedPort();
        Directory.Delete(_assets, true);
    }
}

public sealed class Runner : Component { }

/// <summary>A receiver that records what it is given; the four socket-state reports only when asked.</summary>
public sealed class Recorder : NetEventReceiver
{
    public bool States;
    public readonly List<(MSG_TYPE Type, string? Text)> Events = new();
    public static bool IsState(MSG_TYPE t) => t is >= MSG_TYPE.SOCKET_DISCONNECT and <= MSG_TYPE.SOCKET_MSGWAITING;
    /// <summary>Records the type and the unread rest of the reader, without moving it.</summary>
    public void Event(MSG_TYPE type, MSG_paser? msg)
    {
        if (!States && IsState(type)) return;
        Events.Add((type, msg == null ? null : msg.seek_old < 0 ? "" : msg.Text[Math.Min(msg.seek_old, msg.Text.Length)..]));
    }
    public List<MSG_TYPE> Types => Events.Select(e => e.Type).ToList();
}
