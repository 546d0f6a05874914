using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.Client.Tests.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.TestServer;
using Tressvane.Tests.Shared;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>
/// The real boot scene and main menu in a headless host over the package's assets, with settings that point at
/// a scripted desktop session on loopback (or at a closed port). Frames pass with exact time; between frames the
/// harness yields a moment so that loopback I/O can land.
/// </summary>
public sealed class SceneHarness : IDisposable
{
    private readonly string _assets;
    private readonly string _assetsBefore = Assets.Root;
    private readonly ClosedPort? _closed;
    public HeadlessHost Host { get; }
    public TestGameServer? Server { get; private set; }
    public DesktopSession? Session { get; private set; }
    public int Port { get; }
    public string DataFolder => Host.DataFolder;
    public List<LogEntry> Logs { get; } = new();

    /// <param name="withServer">false: the port is held closed (the server is down) until <see cref="StartServer"/>.</param>
    public SceneHarness(bool withServer = true, string version = "1", string language = "ko", string? dataFolder = null, int apkVersion = 1)
    {
        ResetSingletons();
        // A fresh device: no social account signed in by an earlier test (the menu would link it to the guest).
        Tressvane.Sdk.Social.SocialSdk.Reset();
        BuildSettings.IsDebugBuild = true;
        Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Platform.LanguageSetting = language;
        if (withServer) StartServer(version);
        else _closed = new ClosedPort();
        Port = Server?.Port ?? _closed!.Port;
        TestNetwork.Use(Port);
        _assets = Path.Combine(Path.GetTempPath(), "tressvane-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_assets);
        foreach (var dir in Directory.GetDirectories(Assets.DefaultRoot()))
            if (Path.GetFileName(dir) != "ClientSettings") Directory.CreateSymbolicLink(Path.Combine(_assets, Path.GetFileName(dir)), dir);
        ClientHarness.WriteSettings(_assets, b => b["ApkVersion_GOOGLE"] = apkVersion);
        Host = new HeadlessHost(dataFolder, _assets);
        // Other tests of the process may have put stand-ins under these names; the real screens take them back.
        Tressvane.Engine.Scenes.Register(SceneCi.SceneName, () => new SceneObject(SceneCi.SceneName).AddComponent<CiSceneLayout>());
        Tressvane.Engine.Scenes.Register(SceneMain.SceneName, () => new SceneObject(SceneMain.SceneName).AddComponent<MainSceneLayout>());
        Log.MessageReceived += OnLog;
    }

    /// <summary>
    /// Starts the scripted server on the harness's port: the one held closed until now when the harness began without a
    /// server, or the port of the server before it (which the test has stopped and disposes itself).
    /// </summary>
    public void StartServer(string version = "1")
    {
        var held = _closed ?? Server?.Hold;
        Server = held != null ? new TestGameServer(held, ClientHarness.ServerChunk) : new TestGameServer(0, ClientHarness.ServerChunk);
        Session = Server.InstallSession(version);
    }

    public static void ResetSingletons()
    {
        ClientHarness.ResetSingletons();
        STM.ResetToolkitState();
        VESK_STM.I.Resource_Clear();
        GameData.ResetForTests();
        NewBehaviourScript.clearBadWodsList();
        SceneMain.Instance = null;
        SceneMain.m_UI_SATATE = SceneMain.UI_STATE.CREATED;
        Time.TimeScale = 1;
    }

    private void OnLog(LogEntry e) { lock (Logs) Logs.Add(e); }
    public bool Logged(string part) { lock (Logs) return Logs.Any(l => l.Message.Contains(part, StringComparison.Ordinal)); }

    // ---- frames ----

    /// <summary>false: frames do not wait for a pending connect (for tests of the pending connect itself).</summary>
    public bool WaitForConnects { get; set; } = true;

    public void Frame()
    {
        if (WaitForConnects) ClientHarness.AwaitPendingConnect();
        ReplyWait.AwaitReplyInFlight();
        Thread.Sleep(1);
        Host.Frame(Host.FrameTime);
        if (CloseRecommendedGames) CloseRecommendedGamesPopup();
    }

    /// <summary>
    /// The menu shows the recommended games once per process before it is ready; by default the harness closes
    /// that popup as a player would, so that tests of other screens reach the ready menu.
    /// </summary>
    public bool CloseRecommendedGames { get; set; } = true;

    private static void CloseRecommendedGamesPopup()
    {
        var exit = SceneObject.FindComponent<ScriptPopupExit>();
        if (exit is { m_popup_type: ScriptPopupExit.POPUP_TYPE.OTHERS, m_UI_SATATE: Tressvane.Client.Popups.POPUP_STATE.READY_TOUCH })
            exit.m_BtnClose?.GetComponent<UiButton>()?.SimulateClick();
    }

    /// <summary>
    /// Steps frames until the condition holds. A request sent in the last frame has then reached the server too (its
    /// reply is awaited on real time, as a frame would), so that the server's records agree with what the client did.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) { ReplyWait.AwaitReplyInFlight(); return true; }
            Frame();
        }
        ReplyWait.AwaitReplyInFlight();
        return condition();
    }

    public void StepSeconds(float seconds) { for (float t = 0; t < seconds; t += Host.FrameTime) Frame(); }

    /// <summary>Presses and releases the back key; the poller sees it in the frame after the release.</summary>
    public void Back()
    {
        Host.PressKey(Key.Escape);
        for (int i = 0; i < 3; i++) Frame();
    }

    // ---- the scenes ----

    public void Boot() => Tressvane.Engine.Scenes.LoadNow(SceneCi.SceneName);
    public void Menu() => Tressvane.Engine.Scenes.LoadNow(SceneMain.SceneName);

    public static SceneCi? Ci => SceneObject.FindComponent<SceneCi>();
    public static SceneMain? MainMenu => SceneMain.Instance is { } m && m.IsAlive() ? m : null;
    public static bool MenuReady => MainMenu != null && SceneMain.m_UI_SATATE == SceneMain.UI_STATE.READY_TOUCH;
    public static string ActiveScene => Tressvane.Engine.Scenes.ActiveName;

    /// <summary>Steps until the terms dialog is open and takes touches.</summary>
    public ScriptPopupPolicy WaitForTerms()
    {
        ScriptPopupPolicy? p = null;
        Assert.True(StepUntil(() => (p = SceneObject.FindComponent<ScriptPopupPolicy>()) is { m_UI_SATATE: ScriptPopupPolicy.UI_STATE.READY_TOUCH }), "no terms dialog");
        return p!;
    }

    public void AgreeTerms()
    {
        var p = WaitForTerms();
        p.m_toggle_apply1!.GetComponent<UiToggle>()!.value = true;
        p.m_toggle_apply2!.GetComponent<UiToggle>()!.value = true;
        p.Click_Apply();
    }

    /// <summary>Steps until a one- or two-button dialog with that title takes touches.</summary>
    public ScriptPopupOk WaitForDialog(string title, int maxFrames = 3000)
    {
        ScriptPopupOk? found = null;
        Assert.True(StepUntil(() => (found = Dialogs().FirstOrDefault(d => Title(d) == title && d.m_UI_SATATE == ScriptPopupOk.UI_STATE.READY_TOUCH)) != null, maxFrames),
            "no dialog '" + title + "'; open: " + string.Join(", ", Dialogs().Select(Title)));
        return found!;
    }

    public static List<ScriptPopupOk> Dialogs()
    {
        var list = new List<ScriptPopupOk>();
        foreach (var r in World.Current.Roots.ToArray()) r.CollectInChildren(list, false);
        return list;
    }

    public static string Title(ScriptPopupOk d) => d.m_titleLabel?.GetComponent<UiLabel>()?.text ?? "";

    public static void PressOk(ScriptPopupOk d) => d.m_BtnOk!.GetComponent<UiButton>()!.SimulateClick();

    /// <summary>Boots a fresh guest through the terms to the ready menu.</summary>
    public void BootToMenu(bool agree = true)
    {
        Boot();
        if (agree) AgreeTerms();
        Assert.True(StepUntil(() => MenuReady), "menu not ready; state " + SceneMain.m_UI_SATATE + " in " + ActiveScene);
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        // What the process shares is put back even when the host does not close cleanly (its dispose then throws):
        // the tests after this one must not start on this client's wiring, server address or assets.
        try
        {
            try { Host.Dispose(); }
            finally { Server?.Dispose(); }
        }
        finally
        {
            ResetSingletons();
            Assets.Root = _assetsBefore;
            BuildSettings.IsDebugBuild = false;
            Platform.LanguageSetting = null;
            Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            TestNetwork.UseClosedPort();
            _closed?.Dispose();
            // The package's folders are linked in: the links go first, so that nothing behind them is touched.
            foreach (var d in Directory.GetDirectories(_assets))
                if (new DirectoryInfo(d).LinkTarget != null) Directory.Delete(d);
            Directory.Delete(_assets, true);
        }
    }
}
