using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.Client.Tests.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.TestServer;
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
    private readonly RunHooks _hooks;
    private readonly string _assetsBefore = Assets.Root;
    public HeadlessHost Host { get; }
    public TestGameServer? Server { get; private set; }
    public DesktopSession? Session { get; private set; }
    public int Port { get; }
    public string DataFolder => Host.DataFolder;
    public List<LogEntry> Logs { get; } = new();

    /// <param name="withServer">false: nothing listens on the port (the server is down).</param>
    public SceneHarness(bool withServer = true, string version = "1", string language = "ko", string? dataFolder = null, int? port = null, int apkVersion = 1)
    {
        _hooks = new RunHooks();
        ResetSingletons();
        // A fresh device: no social account signed in by an earlier test (the menu would link it to the guest).
        Tressvane.Sdk.Social.SocialSdk.Reset();
        BuildSettings.IsDebugBuild = true;
        Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Platform.LanguageSetting = language;
        if (withServer) StartServer(version, port ?? 0);
        Port = Server?.Port ?? port ?? FreePort();
        _assets = Path.Combine(Path.GetTempPath(), "tressvane-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_assets);
        foreach (var dir in Directory.GetDirectories(Assets.DefaultRoot()))
            if (Path.GetFileName(dir) != "ClientSettings") Directory.CreateSymbolicLink(Path.Combine(_assets, Path.GetFileName(dir)), dir);
        ClientHarness.WriteSettings(_assets, Port, b => b["ApkVersion_GOOGLE"] = apkVersion);
        Host = new HeadlessHost(dataFolder, _assets);
        // Other tests of the process may have put stand-ins under these names; the real screens take them back.
        Tressvane.Engine.Scenes.Register(SceneCi.SceneName, () => new SceneObject(SceneCi.SceneName).AddComponent<CiSceneLayout>());
        Tressvane.Engine.Scenes.Register(SceneMain.SceneName, () => new SceneObject(SceneMain.SceneName).AddComponent<MainSceneLayout>());
        Log.MessageReceived += OnLog;
    }

    /// <summary>Starts (or starts again, on the same port) the scripted server.</summary>
    public void StartServer(string version = "1", int port = 0)
    {
        Server = new TestGameServer(port, ClientHarness.ServerChunk);
        Session = Server.InstallSession(version);
    }

    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int p = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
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

    public bool StepUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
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
        Host.Dispose();
        Server?.Dispose();
        ResetSingletons();
        _hooks.Restore();
        Assets.Root = _assetsBefore;
        BuildSettings.IsDebugBuild = false;
        Platform.LanguageSetting = null;
        Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The package's folders are linked in: the links go first, so that nothing behind them is touched.
        foreach (var d in Directory.GetDirectories(_assets))
            if (new DirectoryInfo(d).LinkTarget != null) Directory.Delete(d);
        try { Directory.Delete(_assets, true); } catch (IOException) { }
    }
}

/// <summary>
/// The run's hooks as they were before a menu pointed them at the client's services, put back afterwards so that
/// the tests of the run that follow get their own defaults, and the next menu wires them afresh.
/// </summary>
internal sealed class RunHooks
{
    private readonly Func<Component, Transform?, string, string, string, string, SceneObject?> _ok = GameHooks.PopupOk;
    private readonly Func<Component, Transform?, string, string, string, string, string, SceneObject?> _yesNo = GameHooks.PopupYesNo;
    private readonly Func<string, string> _trans = GameText.Trans;
    private readonly Action<UiLabel> _localize = GameText.Localize;
    private readonly Func<Component, bool> _back = GameText.IsPressBack;
    private readonly Action<Transform?, string> _transition = GameScenes.Transition;
    private readonly Func<bool> _bgm = GameOptions.Bgm, _fx = GameOptions.Fx;
    private readonly IProgressStore _store = BaseNetWorkCall.Store;
    private readonly Action<SceneObject?, string, string>? _rankView = PopupRankGameOver._popupRank;

    public RunHooks() => Rewire();

    public void Restore()
    {
        GameHooks.PopupOk = _ok;
        GameHooks.PopupYesNo = _yesNo;
        GameText.Trans = _trans;
        GameText.Localize = _localize;
        GameText.IsPressBack = _back;
        GameScenes.Transition = _transition;
        GameOptions.Bgm = _bgm;
        GameOptions.Fx = _fx;
        BaseNetWorkCall.Store = _store;
        PopupRankGameOver._popupRank = _rankView;
        Rewire();
    }

    /// <summary>The wiring runs once per process; a test process starts many clients, so each may wire again.</summary>
    private static void Rewire() => typeof(GameWiring).GetField("s_done", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)?.SetValue(null, false);
}
