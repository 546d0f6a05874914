using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tressvane.Engine;

namespace Tressvane.Bench;

/// <summary>One headless frame of a scene of 2,000 objects, half of them with a per-frame step, and a few running tasks.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    private sealed class Mover : Component
    {
        private float _phase;
        protected override void Update()
        {
            _phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(MathF.Sin(_phase), 0, Transform.LocalPosition.Z);
        }
    }

    private sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Start() => StartTask(Tick());
        private IEnumerator Tick()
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

    [Benchmark]
    public void Frame() => _host.Frame(0.02f);

    /// <summary>A by-name lookup over the whole tree (singletons are found this way).</summary>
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
