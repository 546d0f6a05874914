using BenchmarkDotNet.Attributes;
using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Bench;

/// <summary>
/// One frame of a running stage in the headless host with a chain of at least 500 blocks (world, physics, player,
/// run controller and HUD), and the load of one stage map.
/// </summary>
[MemoryDiagnoser]
public class GameBench
{
    private HeadlessHost _host = null!;
    private GameScene.Parts _parts = null!;
    private MapGenerator _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameData.ResetForTests();
        _host = new HeadlessHost(assetsRoot: Assets.DefaultRoot());
        var gd = GameData.Instance;
        gd._worldName = WORLDNAME.A;
        gd._stageIndex = 200;
        GameLauncher.LoadProgress();
        _parts = GameScene.Build();
        _host.Step();
        for (int s = 201; _parts.Map._cpyBlockList.Count < 500; s++) _parts.Map.LoadMap(true, WORLDNAME.A, s);
        // Let the start settle (ramp, camera), then hold the player on its tile so every frame is alike.
        _host.Step(60);
        _parts.Player._moveDir = System.Numerics.Vector3.Zero;
        _host.Step(60);
        if (_parts.Player.GameStaus != GAME_STATUS.GAMEPLAY) throw new InvalidOperationException("the run did not start");

        _loader = _parts.Map;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MapGenerator.Authoring = false;
        _host.Dispose();
    }

    [Benchmark(Description = "frame of a running stage, 500-block chain")]
    public void Frame() => _host.Step();

    [Benchmark(Description = "stage map load (fresh chain)")]
    public int LoadStage()
    {
        MapGenerator.Authoring = true;
        try { return _loader.LoadMap(false, WORLDNAME.B, 150); }
        finally { MapGenerator.Authoring = false; }
    }
}
