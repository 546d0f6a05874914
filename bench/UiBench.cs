using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Bench;

/// <summary>
/// The UI root's frame over 100 to 50,000 widgets in 10 panels (sliced sprites, plain textures and labels) after one
/// widget changed (that widget filled again in place, the tree not walked), after one widget moved (only the
/// branch down to it walked again, the widget filled again in place) and where nothing changed, beside the floor: a bare
/// walk of the same tree, visiting every node once and reading what a walk must (active flags, components and
/// whether they are on, children).
/// </summary>
[MemoryDiagnoser]
public class UiDrawListBench
{
    [Params(100, 1000, 10000, 50000)]
    public int Widgets;

    private HeadlessHost _host = null!;
    private UiRoot _root = null!;
    private UiSprite _changing = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = new HeadlessHost();
        var atlas = new Atlas("bench", new Texture(64, 64, "bench"));
        atlas.Add(new Sprite("box", atlas.Texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), new Vector4(8, 8, 8, 8)));
        _root = new SceneObject("UI Root").AddComponent<UiRoot>();
        for (int p = 0; p < 10; p++)
        {
            var panelObj = new SceneObject("Panel" + p);
            panelObj.SetParent(_root.SceneObject, false);
            var panel = panelObj.AddComponent<UiPanel>();
            panel.depth = 10 - p;
            if (p % 3 == 0) { panel.clipping = true; panel.baseClipRegion = new Vector4(0, 0, 700, 1200); }
            for (int i = 0; i < Widgets / 10; i++)
            {
                var o = new SceneObject("W" + i);
                o.SetParent(panelObj, false);
                o.Transform.LocalPosition = new Vector3(-300 + i % 10 * 60, -500 + i / 10 % 10 * 100, 0);
                UiWidget w = (i % 4) switch
                {
                    0 => o.AddComponent<UiLabel>(),
                    1 => o.AddComponent<UiTexture>(),
                    _ => o.AddComponent<UiSprite>(),
                };
                w.depth = i % 7; w.width = 56; w.height = 40;
                if (w is UiLabel l) l.text = "점수 " + i;
                if (w is UiTexture t) t.mainTexture = Texture.White;
                if (w is UiSprite s) { s.atlas = atlas; s.sprite = "box"; _changing = s; }
            }
        }
        _host.Step(3);
        if (BareWalk() != Widgets) throw new InvalidOperationException("the bare walk meets another number of widgets");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "floor: bare walk of the tree")]
    public int BareWalk() => Visit(_root.Transform);

    private static int Visit(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return 0;
        int widgets = 0;
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is UiWidget && comps[i].Enabled) widgets++;
        var children = t._children;
        for (int i = 0; i < children.Count; i++) widgets += Visit(children[i]);
        return widgets;
    }

    [Benchmark(Description = "frame with nothing changed")]
    public int UnchangedFrame()
    {
        _host.Step();
        return _root.Build().VertexCount;
    }

    [Benchmark(Description = "frame after one widget moved (its branch walked again)")]
    public int FrameAfterOneMove()
    {
        _changing.Transform.LocalPosition += new Vector3((_frame++ & 1) == 0 ? 1 : -1, 0, 0);
        _host.Step();
        return _root.Build().VertexCount;
    }

    [Benchmark(Description = "frame after one widget changed")]
    public int FrameAfterOneChange()
    {
        _changing.color = (_frame++ & 1) == 0 ? Color.White : Color.Gray;
        _host.Step();
        return _root.Build().VertexCount;
    }
}
