/*
 * Checks when components are woken, started, stepped, disabled and destroyed, and how scene loads,
 * teardown and searches treat the object tree. Most tests build a small tree in a HeadlessHost,
 * add Recorder components and step frames. They then read Recorder.Journal, a static list of
 * "name:step" entries shared by the tests, which is cleared midway where only later events matter.
 * Small private components trigger a change from inside a frame's update.
 */
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class LifeCycleTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the static journal starts empty every
    /// time.
    /// </summary>
    public LifeCycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Keeps one object's entries and strips its name: "A:Awake" becomes "Awake". The colon in the
    /// prefix stops "B1" from also matching "B10".
    /// </summary>
    private static List<string> Steps(string who) => Recorder.Journal.Where(s => s.StartsWith(who + ":", StringComparison.Ordinal)).Select(s => s[(who.Length + 1)..]).ToList();

    [Fact]
    public void Creation_runs_inside_add_and_start_before_the_first_frame()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("A");
        o.AddComponent<Recorder>();
        // Read before any Step, so these two calls must have happened inside AddComponent; Start
        // waits for the frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Steps("A"));
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, Steps("A"));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_then_reads_as_gone()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("A");
        var child = new SceneObject("B");
        child.SetParent(o);
        var rec = child.AddComponent<Recorder>();
        var killer = o.AddComponent<DestroyOnUpdate>();
        host.Step();
        // Destroyed during the frame's update: still alive within it (the child updated), gone after it.
        Assert.True(killer.SawAliveAfterDestroy);
        // The C# references stay non-null after destruction, so liveness has to be asked for.
        Assert.False(o.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(rec.IsAlive());
        Assert.False(Component.IsAlive(killer));
        Assert.Contains("OnDestroy", Steps("B"));
        Assert.Null(SceneObject.FindByName("A"));
        Recorder.Journal.Clear();
        host.Step();
        // A further frame logs nothing, so the destroyed recorder is out of the update pass as
        // well.
        Assert.Empty(Recorder.Journal);
    }

    private sealed class DestroyOnUpdate : Component
    {
        public bool SawAliveAfterDestroy;
        protected override void Update()
        {
            // The first SceneObject is the type and the argument is this component's own object.
            // The next line asks again within the same update, before the frame ends.
            SceneObject.Destroy(SceneObject);
            SawAliveAfterDestroy = SceneObject.IsAlive();
        }
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("A");
        var rec = o.AddComponent<Recorder>();
        host.Step();
        Component.Destroy(rec);
        // Component destruction is put off in the same way: still alive until the frame has run.
        Assert.True(rec.IsAlive());
        host.Step();
        Assert.False(rec.IsAlive());
        Assert.True(o.IsAlive());
        Assert.Null(o.GetComponent<Recorder>());
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_the_rest_do_not()
    {
        using var host = new HeadlessHost();
        Scenes.Register("Next", () => new SceneObject("Built"));
        var kept = new SceneObject("Kept");
        kept.Keep();
        var keptChild = new SceneObject("KeptChild");
        // The child is not marked as kept itself; it survives through its parent.
        keptChild.SetParent(kept);
        var plain = new SceneObject("Plain");
        var rec = plain.AddComponent<Recorder>();
        Scenes.Load("Next");
        host.Step();
        Assert.True(kept.IsAlive());
        Assert.True(keptChild.IsAlive());
        Assert.False(plain.IsAlive());
        Assert.False(rec.IsAlive());
        Assert.Equal("Next", Scenes.ActiveName);
        Assert.NotNull(SceneObject.FindByName("Built"));
    }

    /// <summary>
    /// Its Update does nothing, but it gives the world an updater to register and later remove.
    /// </summary>
    private sealed class Stepper : Component { protected override void Update() { } }

    // A chain of blocks under one holder, each block with tiles that draw, collide and step; some blocks destroyed
    // during a frame, then the scene cleared (or the whole world): the destroyed leave their parents' lists in order,
    // children go before their parents, and nothing stays registered anywhere.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Teardown_destroys_in_order_and_leaves_nothing_registered(bool wholeWorld)
    {
        using var host = new HeadlessHost();
        var kept = new SceneObject("Kept");
        kept.Keep();
        var holder = new SceneObject("Map");
        var blocks = new List<SceneObject>();
        for (int b = 0; b < 40; b++)
        {
            var block = new SceneObject("B" + b);
            block.SetParent(holder, false);
            block.AddComponent<Recorder>();
            blocks.Add(block);
            for (int t = 0; t < 3; t++)
            {
                var tile = new SceneObject($"B{b}T{t}");
                tile.SetParent(block, false);
                tile.Transform.LocalPosition = new System.Numerics.Vector3(b, 0, t);
                tile.AddComponent<SpriteRenderer>().Sprite = Sprite.Whole(Texture.White);
                tile.AddComponent<BoxCollider>();
                tile.AddComponent<Stepper>();
                // One recorder per block among the tiles is enough to show that children go before
                // their parent, and it keeps the expected journal short.
                if (t == 2) tile.AddComponent<Recorder>();
            }
        }
        // These roots lie outside the holder and carry only an updater, so teardown must also
        // reach objects that are not part of the chain.
        for (int i = 0; i < 10; i++) new SceneObject("Loose" + i).AddComponent<Stepper>();
        host.Step();
        int registered = host.World.ActiveRenderers.Count;
        // 40 blocks with 3 tiles each give 120 renderers; blocks and loose objects have none.
        Assert.Equal(120, registered);

        // Every third block goes at the end of a frame; the others keep their order under the holder.
        for (int b = 0; b < blocks.Count; b += 3) SceneObject.Destroy(blocks[b]);
        host.Step();
        // Indexes 0, 3, up to 39 are 14 blocks, so 26 stay and the three registries must each show
        // 26 * 3 = 78.
        var left = blocks.Where((_, b) => b % 3 != 0).ToList();
        Assert.Equal(left, holder.Children.ToList());
        Assert.All(blocks.Where((_, b) => b % 3 == 0), o => { Assert.False(o.IsAlive()); Assert.Null(o.Parent); Assert.Equal(0, o.ChildCount); });
        Assert.Equal(left.Count * 3, host.World.ActiveRenderers.Count);
        Assert.Equal(left.Count * 3, host.World.RenderIndex.Count);
        Assert.Equal(left.Count * 3, host.World.Physics.ColliderCount);

        // Drops the entries from creation and the first removals, so the exact comparison below
        // sees the teardown alone.
        Recorder.Journal.Clear();
        // Clearing the world is checked without another frame, while clearing the scene gets one
        // step to finish its destruction. The expected journal has no Update, so that step must
        // not update the doomed objects.
        if (wholeWorld) host.World.Clear();
        else { host.World.ClearScene(); host.Step(); }
        // Each block's last tile goes before the block, and the blocks go in chain order.
        var expected = left.SelectMany(o => new[] { o.Name + "T2:OnDisable", o.Name + "T2:OnDestroy", o.Name + ":OnDisable", o.Name + ":OnDestroy" });
        Assert.Equal(expected, Recorder.Journal);
        // The kept object outlives a cleared scene but not a cleared world.
        Assert.Equal(wholeWorld ? Array.Empty<SceneObject>() : new[] { kept }, host.World.Roots);
        Assert.Empty(host.World.ActiveRenderers);
        Assert.Equal(0, host.World.RenderIndex.Count);
        Assert.Equal(0, host.World.Physics.ColliderCount);
        // Zero also covers the loose objects' steppers; the kept object has no component of its
        // own.
        Assert.Equal(0, host.World.UpdaterCount);
        Assert.Equal(0, holder.ChildCount);
    }

    [Fact]
    public void Deactivation_and_activation_call_disable_and_enable_down_the_tree()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.SetParent(parent);
        child.AddComponent<Recorder>();
        host.Step();
        Recorder.Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched by the parent, which is why it comes back when the
        // parent is activated.
        Assert.True(child.ActiveSelf);
        host.Step();
        parent.SetActive(true);
        host.Step();
        // The frame run while inactive adds nothing, and waking again repeats neither Awake nor
        // Start.
        Assert.Equal(new[] { "OnDisable", "OnEnable", "Update" }, Steps("C"));
    }

    [Fact]
    public void An_object_built_inactive_wakes_when_first_activated()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("A");
        o.SetActive(false);
        o.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(Steps("A"));
        o.SetActive(true);
        // Even Awake is held back while the object is inactive; activation then runs both calls at
        // once, before any frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, Steps("A"));
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, Steps("A"));
    }

    private sealed class Switcher : Component
    {
        public Component? Target;
        public bool TurnOn;
        protected override void Update()
        {
            // Written in the recorder's own format, so Steps can read this component too.
            Recorder.Journal.Add(SceneObject.Name + ":Update");
            // Clearing Target makes the switch happen in one frame only.
            if (Target != null) { Target.Enabled = TurnOn; Target = null; }
        }
    }

    // A component switched on or off by another one's step, before or after it in the frame's order: every other
    // component still steps exactly once that frame, and the switched one follows its new state from the next frame.
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Switching_a_component_during_the_pass_steps_every_other_one_exactly_once(int target, bool turnOn)
    {
        using var host = new HeadlessHost();
        var recorders = new Recorder[3];
        Switcher? switcher = null;
        // Creation order is R0, S, R2, R3, which puts one recorder before the switcher and two
        // after it. Index 1 is skipped in the array, so R2 lands in slot 1 and R3 in slot 2.
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject(i == 1 ? "S" : "R" + i);
            if (i == 1) switcher = o.AddComponent<Switcher>();
            else recorders[i == 0 ? 0 : i - 1] = o.AddComponent<Recorder>();
        }
        // Target 0 picks R0, ahead of the switcher, and target 2 picks R2, right behind it.
        var switched = recorders[target == 0 ? 0 : 1];
        // Starts from the opposite state, so that the switch is a real change.
        if (turnOn) switched.Enabled = false;
        host.Step();
        Recorder.Journal.Clear();
        switcher!.Target = switched;
        switcher.TurnOn = turnOn;
        host.Step();
        // The switched component is left out: what it does in the frame of the switch is not laid
        // down here.
        var others = recorders.Where(r => r != switched).Select(r => r.SceneObject.Name).Append("S");
        foreach (var name in others) Assert.Equal(new[] { "Update" }, Steps(name));
        Recorder.Journal.Clear();
        host.Step();
        // Contains is used because a component enabled for the first time may log its Start beside
        // the Update.
        Assert.Equal(turnOn, Steps(switched.SceneObject.Name).Contains("Update"));
        foreach (var name in others) Assert.Equal(new[] { "Update" }, Steps(name));
    }

    [Fact]
    public void A_disabled_component_gets_no_frame_steps_and_starts_when_enabled()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("A");
        var rec = o.AddComponent<Recorder>();
        rec.Enabled = false;
        host.Step(2);
        // Two frames pass without Start, so a component disabled before its first frame still has
        // it due, and it runs once enabled.
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, Steps("A"));
        rec.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable", "Start", "Update" }, Steps("A"));
    }

    [Fact]
    public void Find_by_path_and_component_search_go_depth_first_in_child_order()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("R");
        // The tree is R with children a and c, and b under a. The recorder on b is deeper but
        // comes first, because a's branch is finished before c is looked at.
        var a = new SceneObject("a"); a.SetParent(root);
        var b = new SceneObject("b"); b.SetParent(a);
        var c = new SceneObject("c"); c.SetParent(root);
        var ra = b.AddComponent<Recorder>(); ra.Label = "deep";
        var rc = c.AddComponent<Recorder>(); rc.Label = "second";
        Assert.Same(b, root.Find("a/b"));
        Assert.Null(root.Find("a/x"));
        Assert.Same(ra, root.GetComponentInChildren<Recorder>());
        a.SetActive(false);
        // With a inactive its whole branch is skipped, though b itself was never switched off.
        Assert.Same(rc, root.GetComponentInChildren<Recorder>());
        Assert.Same(ra, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Equal(new[] { ra, rc }, root.GetComponentsInChildren<Recorder>(includeInactive: true));
    }
}
