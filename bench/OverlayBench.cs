using BenchmarkDotNet.Attributes;
using Tressvane.Client.Settings;
using Tressvane.Engine;

namespace Tressvane.Bench;

/// <summary>
/// The frame benchmark's scene with and without the debug overlay installed and closed (its listeners and gesture run,
/// its GUI pass returns at once): the two should not differ measurably.
/// </summary>
[MemoryDiagnoser]
public class OverlayClosedBench
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool Overlay;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Installer.ResetForTests();
        _host = new HeadlessHost();
        EngineFrameBench.BuildScene();
        if (Overlay) Installer.InstallForTestBuild();
        _host.Step(10);
    }

    [Benchmark]
    public void FrameAndGuiPass()
    {
        _host.Frame(0.02f);
        Gui.BeginFrame();
        _host.World.RunGui();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Installer.ResetForTests();
    }
}
