using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tressvane.Engine;

namespace Tressvane.Bench;

/// <summary>
/// One headless frame of a scene of 2,000 objects, half of them with a per-frame step, and a few running tasks,
/// beside its floor: a flat loop over the same components doing the same steps, without the frame's machinery.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;
    private Mover[] _movers = null!;
    private IEnumerator[] _tasks = null!;

    public sealed class Mover : Component
    {
        private float _phase;
        public float Phase => _phase;
        protected override void Update() => Move(Time.DeltaTime);
        public void Move(float dt)
        {
            _phase += dt;
            Transform.LocalPosition = new Vector3(MathF.Sin(_phase), 0, Transform.LocalPosition.Z);
        }
    }

    public sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Start() => StartTask(Tick());
        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost();
        BuildScene();
        _host.Step(10);
        _movers = _host.World.Roots.SelectMany(r => r.GetComponentsInChildren<Mover>(includeInactive: false)).ToArray();
        _tasks = _host.World.Roots.SelectMany(r => r.GetComponentsInChildren<Ticker>(includeInactive: false)).Select(t => t.Tick()).ToArray();
        // The floor does the same work: one frame of each moves every mover by the same step.
        var before = _movers.Select(m => m.Phase).ToArray();
        _host.Frame(0.02f);
        FlatLoop();
        for (int i = 0; i < _movers.Length; i++)
            if (MathF.Abs(_movers[i].Phase - before[i] - 0.04f) > 1e-4f) throw new InvalidOperationException("the floor does other work than the frame");
    }

    /// <summary>The 2,000 objects of the frame benchmark, in the current world.</summary>
    internal static void BuildScene()
    {
        // 40 groups of 50: a parent and its children, as blocks of a map or rows of a list are laid out.
        for (int g = 0; g < 40; g++)
        {
            var group = new SceneObject("Group" + g);
            for (int i = 0; i < 49; i++)
            {
                var o = new SceneObject("Item" + i);
                o.SetParent(group, worldPositionStays: false);
                o.Transform.LocalPosition = new Vector3(0, 0, i);
                if (i % 2 == 0) o.AddComponent<Mover>();
            }
            group.AddComponent<Mover>();
            if (g % 4 == 0) group.AddComponent<Ticker>();
        }
    }

    [Benchmark(Description = "frame")]
    public void Frame() => _host.Frame(0.02f);

    [Benchmark(Baseline = true, Description = "floor: flat loop, same steps")]
    public void FlatLoop()
    {
        var movers = _movers;
        for (int i = 0; i < movers.Length; i++) movers[i].Move(0.02f);
        var tasks = _tasks;
        for (int i = 0; i < tasks.Length; i++) tasks[i].MoveNext();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>A by-name lookup over a tree of 2,000 objects (singletons are found this way).</summary>
[MemoryDiagnoser]
public class EngineFindBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost();
        for (int g = 0; g < 40; g++)
        {
            var group = new SceneObject("Group" + g);
            for (int i = 0; i < 49; i++) new SceneObject("Item" + i).SetParent(group, worldPositionStays: false);
        }
    }

    [Benchmark]
    public SceneObject? FindByName() => SceneObject.FindByName("Missing");

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>The physics of one fixed step: a body resting on a field of about a thousand tile colliders, with trigger markers.</summary>
[MemoryDiagnoser]
public class EnginePhysicsBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost();
        for (int x = 0; x < 30; x++)
            for (int z = 0; z < 30; z++)
            {
                var tile = new SceneObject("Tile");
                tile.Transform.Position = new Vector3(x, 0, z);
                tile.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
            }
        for (int i = 0; i < 100; i++)
        {
            var marker = new SceneObject("Marker");
            marker.Transform.Position = new Vector3(i % 30, 0.5f, i / 30 * 7);
            var s = marker.AddComponent<SphereCollider>();
            s.IsTrigger = true;
            s.Radius = 0.35f;
        }
        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(0.3f, 1, 0.3f);
        player.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = player.AddComponent<Rigidbody>();
        body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        _host.Step(60);
    }

    [Benchmark]
    public void FixedStep() => _host.World.Physics.Step(Time.FixedDeltaTime);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
