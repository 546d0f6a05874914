using BenchmarkDotNet.Attributes;
using Tressvane.Client.Game;
using Tressvane.Engine;
using static Tressvane.Client.Game.GlobalDefines;

namespace Tressvane.Bench;

/// <summary>
/// Tearing down the game world with a chain of 1,000 to 8,000 blocks (every object destroyed, as a scene change or
/// the program's end does), beside its floor: one visit of every object and component of that world, the least a
/// teardown must do. Each iteration builds the world afresh.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class TeardownBench
{
    [Params(1000, 4000, 8000)]
    public int Blocks;

    private HeadlessHost? _host;

    private void Build()
    {
        Log.ToConsole = false;
        GameData.ResetForTests();
        _host = new HeadlessHost(assetsRoot: Assets.DefaultRoot());
        ChainScene.Build(_host, Blocks);
    }

    [IterationSetup]
    public void Setup() => Build();

    [IterationCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
        MapGenerator.Authoring = false;
    }

    [Benchmark(Description = "teardown of the world")]
    public int Teardown()
    {
        int roots = _host!.World.Roots.Count;
        _host.World.Clear();
        if (_host.World.Roots.Count != 0 || _host.World.ActiveRenderers.Count != 0) throw new InvalidOperationException("the teardown left objects");
        return roots;
    }

    [Benchmark(Baseline = true, Description = "floor: one visit of every object and component")]
    public int VisitAll()
    {
        int n = 0;
        foreach (var r in _host!.World.Roots) n += Visit(r.Transform);
        return n;
    }

    private static int Visit(Transform t)
    {
        int n = 1;
        var comps = t.SceneObject._components;
        for (int i = 0; i < comps.Count; i++) if (comps[i].Enabled) n++;
        var children = t._children;
        for (int i = 0; i < children.Count; i++) n += Visit(children[i]);
        return n;
    }
}

/// <summary>
/// Appending one stage to a running chain of 536 to 50,000 blocks, with a few of the last stage's jewels taken and
/// its load marker hidden (as when the runner reaches it), beside its floor: the same stage appended to a chain that
/// holds only that last stage in the same state. Each iteration appends the stage and takes it away again.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class AppendStageBench
{
    [Params(536, 10000, 50000)]
    public int Blocks;

    private HeadlessHost _host = null!;
    private MapGenerator _chain = null!, _short = null!;
    private int _chainBlocks, _shortBlocks;

    [GlobalSetup]
    public void GlobalSetup()
    {
        Log.ToConsole = false;
        GameData.ResetForTests();
        _host = new HeadlessHost(assetsRoot: Assets.DefaultRoot());
        _chain = ChainScene.Build(_host, Blocks).Map;
        _short = StageMaps.NewGenerator();
        GameData.Instance._stageIndex = 1;
        _short.LoadMap(false, _chain._worldName, _chain._stage);
        _chainBlocks = _chain._cpyBlockList.Count;
        _shortBlocks = _short._cpyBlockList.Count;
        Console.WriteLine($"// {_chainBlocks} blocks, {_chain._triggerInfo.Count} triggers; the short chain {_shortBlocks} blocks");
    }

    [GlobalCleanup]
    public void GlobalCleanup() => _host.Dispose();

    /// <summary>The runner's mark on the last stage: its first two jewels taken, its load marker hidden.</summary>
    private static void Play(MapGenerator map, int stageStart)
    {
        int jewels = 0;
        for (int b = stageStart; b < map._cpyBlockList.Count; b++)
            foreach (var gt in map._cpyBlockList[b].SceneObject.GetComponentsInChildren<GroundTrigger>(includeInactive: false))
            {
                if (gt._trigger == GROUNDTRIGGER.JEWELRY && jewels++ < 2) gt.SceneObject.SetActive(false);
                if (gt._trigger == GROUNDTRIGGER.LOAD_NEXT_STAGE_MAP) { gt.Enabled = false; gt.SceneObject.SetActive(false); }
            }
    }

    /// <summary>The chain back as it was before the append, numbered again, with the last stage played again.</summary>
    private void Restore(MapGenerator map, int blocks)
    {
        var list = map._cpyBlockList;
        for (int b = list.Count - 1; b >= blocks; b--) SceneObject.DestroyImmediate(list[b].SceneObject);
        list.RemoveRange(blocks, list.Count - blocks);
        foreach (var b in list.Skip(blocks - _shortBlocks))
            foreach (var gt in b.SceneObject.GetComponentsInChildren<GroundTrigger>(includeInactive: true)) { gt.Enabled = true; gt.SceneObject.SetActive(true); }
        map.SetTriggerIndex(list, 0);
        Play(map, blocks - _shortBlocks);
        GameData.Instance._stageIndex = 1;
        Rand.Seed(7);
    }

    [IterationSetup(Target = nameof(Append))]
    public void SetupChain() => Restore(_chain, _chainBlocks);

    [IterationSetup(Target = nameof(AppendToShort))]
    public void SetupShort() => Restore(_short, _shortBlocks);

    [Benchmark(Description = "append a stage to the chain")]
    public int Append() => _chain.LoadMap(true, WORLDNAME.B, 150);

    [Benchmark(Baseline = true, Description = "floor: the same stage appended to its last stage alone")]
    public int AppendToShort() => _short.LoadMap(true, WORLDNAME.B, 150);
}
