using BenchmarkDotNet.Attributes;
using Tressvane.Client.Framework;
using Tressvane.Client.Game;
using Tressvane.Client.Net;
using Tressvane.Client.Scenes;
using Tressvane.Client.Toolkit;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;

namespace Tressvane.Bench;

/// <summary>
/// From a fresh start of the client to the main menu's ready state, offline, with the terms already agreed:
/// the boot scene with its logo, the main menu with its entry curtain and start-up steps, in the headless host
/// at 50 frames a second. <see cref="SimulatedSeconds"/> is the time a player waits; the benchmark measures the
/// processor time the whole way takes.
/// </summary>
[MemoryDiagnoser]
public class BootBench
{
    public const float FrameTime = 0.02f;
    /// <summary>Frames of the last run, for the figure in the report (game time = frames x 20 ms).</summary>
    public static int LastFrames { get; private set; }
    public static float SimulatedSeconds => LastFrames * FrameTime;

    [GlobalSetup]
    public void Setup() => Platform.Reachability = NetworkReachability.NotReachable;

    [GlobalCleanup]
    public void Cleanup() => Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    [Benchmark]
    public int StartToMenuReady()
    {
        G.ResetForTests();
        Net_ST.ResetForTests();
        STD.ResetForTests();
        STM.ResetToolkitState();
        VESK_STM.I.Resource_Clear();
        GameData.ResetForTests();
        SceneMain.m_UI_SATATE = SceneMain.UI_STATE.CREATED;
        using var host = new HeadlessHost(assetsRoot: Assets.DefaultRoot()) { FrameTime = FrameTime };
        Net_ST.SAVETEXT("MAINMENU_POLICY", "true");
        Tressvane.Engine.Scenes.LoadNow(SceneCi.SceneName);
        int frames = 0;
        while (SceneMain.m_UI_SATATE != SceneMain.UI_STATE.READY_TOUCH || Tressvane.Engine.Scenes.ActiveName != SceneMain.SceneName)
        {
            host.Step();
            if (++frames > 5000) throw new InvalidOperationException("the menu never became ready");
        }
        LastFrames = frames;
        return frames;
    }
}
