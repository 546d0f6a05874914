using System.Globalization;
using System.Numerics;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.Client.Tests.Net;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Game;

/// <summary>
/// The real boot scene, main menu and game scene, played as a player plays them: every button is pressed by a tap
/// at its place on the window through the host's input, and runs are played by the <see cref="Autoplayer"/>. Every
/// frame of a run also reads the stage title as drawn: a stage number past the count beside it fails at once.
/// </summary>
internal sealed class MenuPlayer : IDisposable
{
    public SceneHarness H { get; }
    public Autoplayer Auto { get; }
    public HeadlessHost Host => H.Host;
    /// <summary>Window pixels with nothing to press under them during a run (the lower middle of the track).</summary>
    public static readonly Vector2 TrackPoint = new(360, 900);

    private Player? _runner;
    private MapGenerator? _track;
    private GameHud? _hud;
    private GameManager? _run;

    /// <param name="stored">progress keys stored on the device before the boot (offline-first values), e.g. "world_d_adCount"</param>
    public MenuPlayer(bool withServer, IReadOnlyDictionary<string, string>? stored = null)
    {
        H = new SceneHarness(withServer: withServer);
        if (stored != null) foreach (var (k, v) in stored) Net_ST.SAVETEXT("PRIVATE_VALUE_" + k, v);
        Auto = new Autoplayer(Host, () => Live(ref _runner)?.Transform, () => Live(ref _track)?._mapTr, TrackPoint);
    }

    private static T? Live<T>(ref T? cached) where T : Component
    {
        if (cached == null || !cached.IsAlive()) cached = SceneObject.FindComponent<T>();
        return cached;
    }

    /// <summary>Every live component of a type in the world (active ones).</summary>
    public static List<T> All<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in World.Current.Roots.ToArray()) r.CollectInChildren(list, false);
        return list;
    }

    /// <summary>Boots through the terms to the ready menu with the progress loaded.</summary>
    public void BootToMenu()
    {
        H.BootToMenu();
        AwaitMenu();
    }

    /// <summary>Steps until the menu is ready with the progress loaded and its entry curtain gone (it takes touches until then).</summary>
    public void AwaitMenu()
    {
        Assert.True(H.StepUntil(() => SceneHarness.MenuReady && BaseNetWorkCall.StageInfoLoaded
            && SceneObject.FindComponent<Tressvane.Client.Toolkit.ScriptPopupEyeCatch>() == null), "menu not ready");
        H.Frame();
    }

    /// <summary>A stage array text: every stage up to the open one cleared with three stars.</summary>
    public static string OpenUpTo(int stage) => "[" + string.Join(",", Enumerable.Repeat("3", stage - 1).Append("0")) + "]";

    // ---- buttons ----

    /// <summary>The live button whose click calls a method (with a constant argument, when given), under a part of the screen.</summary>
    public static UiButton Button(string method, object? argument = null, SceneObject? under = null)
    {
        var list = All<UiButton>();
        if (under != null) { list.Clear(); under.CollectInChildren(list, false); }
        var found = list.LastOrDefault(b => b.onClick.Any(d => d.Method == method && (argument == null || d.Parameters.Any(p => Equals(p.Get(), argument)))));
        return found ?? throw new InvalidOperationException("no button calls " + method);
    }

    /// <summary>The window point at the centre of a widget.</summary>
    public static Vector2 ScreenOf(UiWidget w)
    {
        var root = w.SceneObject.GetComponentInParent<UiRoot>() ?? throw new InvalidOperationException("not on a screen");
        var c = w.worldCorners;
        var centre = (c[0] + c[2]) / 2;
        var design = root.Transform.InverseTransformPoint(centre);
        return root.DesignToScreen(new Vector2(design.X, design.Y));
    }

    /// <summary>Taps a button where it is drawn, once it has stood still for two frames (a page still sliding is not tapped).</summary>
    public void Tap(UiButton button)
    {
        var w = button.GetComponent<UiWidget>()!;
        Vector2 at = ScreenOf(w), before;
        int still = 0;
        for (int i = 0; i < 200 && still < 2; i++)
        {
            H.Frame();
            before = at;
            at = ScreenOf(w);
            still = Vector2.Distance(at, before) < 0.5f ? still + 1 : 0;
        }
        Host.Tap(at);
        H.Frame();
        H.Frame();
    }

    public void Tap(string method, object? argument = null, SceneObject? under = null) => Tap(Button(method, argument, under));

    /// <summary>Opens a world's stage list from the main view and starts one of its stages, as a player does.</summary>
    public void StartStage(GlobalDefines.WORLDNAME world, int stage)
    {
        Tap("Show_StageSelect", (int)world);
        var menu = SceneHarness.MainMenu!;
        Assert.True(menu.m_Panel_StageSelect!.ActiveSelf, "the world's button did not answer");
        var button = All<StageButton>().Single(b => b._worldName == world && b._stageIndex == stage);
        Tap(button._buttonOpen!.GetComponent<UiButton>()!);
        Assert.True(H.StepUntil(() => SceneHarness.ActiveScene == GameScene.Name && StageTitle()?.Stage == stage), "no run started");
    }

    // ---- runs ----

    /// <summary>The stage title of the run as drawn: the number and the caption beneath it.</summary>
    public (int Stage, string Caption)? StageTitle()
    {
        var hud = Live(ref _hud);
        if (hud?._labelStage == null) return null;
        var text = hud._labelStage.text;
        return text.StartsWith("STAGE ", StringComparison.Ordinal) && int.TryParse(text[6..], NumberStyles.None, CultureInfo.InvariantCulture, out int n)
            ? (n, hud._labelStageOf?.text ?? "") : null;
    }

    /// <summary>One frame of a run, the autoplayer looking first; without waiting on real time unless the link has I/O pending.</summary>
    public void PlayFrame()
    {
        Auto.Look();
        ClientHarness.AwaitPendingConnect();
        ReplyWait.AwaitReplyInFlight();
        Host.Frame(Host.FrameTime);
        if (StageTitle() is { } t && t.Caption.StartsWith("of ", StringComparison.Ordinal))
            Assert.True(t.Stage <= int.Parse(t.Caption[3..], CultureInfo.InvariantCulture), "the title reads STAGE " + t.Stage + " " + t.Caption);
    }

    /// <summary>The popup of a kind that is open and takes touches, if any.</summary>
    public T? OpenPopup<T>() where T : GamePopup
    {
        var parent = Live(ref _run)?._popupParent;
        if (parent == null || parent.ChildCount == 0) return null;
        return parent.SceneObject.GetComponentsInChildren<T>().LastOrDefault(p => p.m_UI_SATATE == GamePopup.UI_STATE.READY_TOUCH);
    }

    /// <summary>
    /// Plays until the drawn stage number has moved on by a count of stages, or a popup ends the run (a game over, a
    /// world's clear); the stage cleared last, and what ended it.
    /// </summary>
    public (int Reached, GamePopup? Ended) PlayStages(int stages, int maxFrames = 60000)
    {
        int first = StageTitle()?.Stage ?? 0;
        for (int i = 0; i < maxFrames; i++)
        {
            PlayFrame();
            var ended = (GamePopup?)OpenPopup<PopupGameOver>() ?? (GamePopup?)OpenPopup<PopupRankGameOver>() ?? OpenPopup<PopupWorldClear>();
            int now = StageTitle()?.Stage ?? first;
            if (ended != null || now - first >= stages) return (now, ended);
        }
        return (StageTitle()?.Stage ?? first, null);
    }

    public void Dispose() => H.Dispose();
}
