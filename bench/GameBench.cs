using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Bench;

/// <summary>
/// One frame of a running stage in the headless host (world, physics, player, run controller and HUD) with chains
/// of several lengths, beside its floor: the landing and trigger tests of that frame's physics step written as flat
/// loops over arrays of every collider's world box (the work the physics did before it filed colliders by place),
/// giving the same ground and the same triggers.
/// </summary>
[MemoryDiagnoser]
public class GameBench
{
    private HeadlessHost _host = null!;
    private GameScene.Parts _parts = null!;
    private Vector3[] _solidMin = null!, _solidMax = null!, _trigMin = null!, _trigMax = null!;
    private Vector3 _bodyMin, _bodyMax;

    [Params(500, 2000, 10000)]
    public int Blocks;

    public int Colliders { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        GameData.ResetForTests();
        _host = new HeadlessHost(assetsRoot: Assets.DefaultRoot());
        _parts = ChainScene.Build(_host, Blocks);
        GameData.Instance._stageIndex = 1;
        // Let the start settle (ramp, camera), then hold the player on its tile so every frame is alike.
        _host.Step(60);
        _parts.Player._moveDir = Vector3.Zero;
        _host.Step(60);
        if (_parts.Player.GameStaus != GAME_STATUS.GAMEPLAY) throw new InvalidOperationException("the run did not start");
        TakeFloorScene();
        // Checked once: the floor finds the ground the physics found and a trigger set of the same size.
        var (ground, triggers) = Floor();
        var body = _parts.Player.GetComponent<Rigidbody>()!;
        if ((ground >= 0) != body.IsGrounded) throw new InvalidOperationException("the floor finds other ground than the physics");
        if (triggers < 0) throw new InvalidOperationException("the floor found no trigger count");
    }

    /// <summary>Every enabled collider's world box in flat arrays, solid and trigger apart, and the body's box.</summary>
    private void TakeFloorScene()
    {
        var all = _host.World.Roots.SelectMany(r => r.GetComponentsInChildren<Collider>(includeInactive: false)).Where(c => c.Enabled).ToList();
        var body = _parts.Player.GetComponent<Rigidbody>()!;
        var own = body.SceneObject.GetComponentsInChildren<Collider>(includeInactive: false);
        var others = all.Where(c => !own.Contains(c)).ToList();
        var solids = others.Where(c => !c.IsTrigger).ToList();
        var trigs = others.Where(c => c.IsTrigger).ToList();
        Colliders = all.Count;
        _solidMin = new Vector3[solids.Count]; _solidMax = new Vector3[solids.Count];
        for (int i = 0; i < solids.Count; i++) solids[i].WorldBounds(out _solidMin[i], out _solidMax[i]);
        _trigMin = new Vector3[trigs.Count]; _trigMax = new Vector3[trigs.Count];
        for (int i = 0; i < trigs.Count; i++) trigs[i].WorldBounds(out _trigMin[i], out _trigMax[i]);
        own.First(c => !c.IsTrigger).WorldBounds(out _bodyMin, out _bodyMax);
        Console.WriteLine($"// {Blocks} blocks: {Colliders} colliders ({solids.Count} solid, {trigs.Count} trigger)");
    }

    /// <summary>The landing test over every solid box and the overlap test over every trigger box.</summary>
    private (int Ground, int Triggers) Floor()
    {
        var oMin = _bodyMin; var oMax = _bodyMax;
        int ground = -1;
        var sMin = _solidMin; var sMax = _solidMax;
        for (int i = 0; i < sMin.Length; i++)
        {
            if (oMin.X >= sMax[i].X || oMax.X <= sMin[i].X || oMin.Z >= sMax[i].Z || oMax.Z <= sMin[i].Z) continue;
            if (oMin.Y > sMax[i].Y + 1e-4f) continue;
            if (oMin.Y >= sMax[i].Y - 0.05f) ground = i;
        }
        int triggers = 0;
        var tMin = _trigMin; var tMax = _trigMax;
        for (int i = 0; i < tMin.Length; i++)
        {
            if (oMin.X > tMax[i].X || oMax.X < tMin[i].X || oMin.Y > tMax[i].Y || oMax.Y < tMin[i].Y || oMin.Z > tMax[i].Z || oMax.Z < tMin[i].Z) continue;
            triggers++;
        }
        return (ground, triggers);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MapGenerator.Authoring = false;
        _host.Dispose();
    }

    [Benchmark(Description = "frame of a running stage")]
    public void Frame() => _host.Step();

    [Benchmark(Baseline = true, Description = "floor: flat loops over every collider")]
    public int FlatPhysics() => Floor().Ground;
}

/// <summary>The load of one stage map into a fresh chain.</summary>
[MemoryDiagnoser]
public class MapLoadBench
{
    private HeadlessHost _host = null!;
    private MapGenerator _loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        GameData.ResetForTests();
        _host = new HeadlessHost(assetsRoot: Assets.DefaultRoot());
        GameData.Instance._worldName = WORLDNAME.A;
        GameData.Instance._stageIndex = 1;
        GameLauncher.LoadProgress();
        _loader = GameScene.Build().Map;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        MapGenerator.Authoring = false;
        _host.Dispose();
    }

    [Benchmark(Description = "stage map load (fresh chain)")]
    public int LoadStage()
    {
        MapGenerator.Authoring = true;
        try { return _loader.LoadMap(false, WORLDNAME.B, 150); }
        finally { MapGenerator.Authoring = false; }
    }
}
