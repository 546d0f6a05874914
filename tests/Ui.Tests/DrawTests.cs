/*
 * Checks what the UI root hands over for drawing: the order, geometry, clipping and colours of its
 * draw list, and how much work a change costs it. Each test sets up a small UiScene, steps the
 * host so that the root takes the changes in, and reads Root.Build(). The later tests compare
 * whole lists as text: Dump writes out the list the root kept and patched, FreshDump makes the
 * widgets fill again first, and the two must match. The root's build and walk counters show
 * whether it did more than it had to.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui.Tests;

public class DrawTests
{
    /// <summary>
    /// Names the quads in drawing order by the colour of each one's first vertex, four vertices to
    /// a quad. The widgets therefore need colours of their own, and a quad of an unknown colour
    /// becomes a question mark, which fails the comparison.
    /// </summary>
    private static List<string> QuadOrder(UiScene s, Dictionary<Color32, string> names)
    {
        var list = s.Root.Build();
        var order = new List<string>();
        foreach (var cmd in list.Commands)
            if (cmd.Kind == ScreenCommandKind.Quads)
                for (int v = cmd.FirstVertex; v < cmd.FirstVertex + cmd.VertexCount; v += 4)
                    order.Add(names.TryGetValue(list.Vertices[v].Color, out var n) ? n : "?");
        return order;
    }

    // Panel A holds widgets at depth 5 and 0, panel B one at depth 10; B may sit inside A.
    [Theory]
    [InlineData(1, 0, false, "B10,A0,A5")]
    [InlineData(0, 1, false, "A0,A5,B10")]
    [InlineData(0, 0, false, "A0,A5,B10")]
    [InlineData(3, -1, true, "B10,A0,A5")]
    [InlineData(3, 4, true, "A0,A5,B10")]
    public void Panels_draw_by_depth_then_widgets_by_depth(int depthA, int depthB, bool bInsideA, string expected)
    {
        using var s = new UiScene();
        var a = s.Panel("A", depthA);
        var b = s.Panel("B", depthB, bInsideA ? a.SceneObject : null);
        var red = new Color(1, 0, 0); var green = new Color(0, 1, 0); var blue = new Color(0, 0, 1);
        // The widget at depth 5 is made before the one at depth 0, so creation order alone would
        // give A5,A0 and fail.
        s.Quad("a5", a.SceneObject, 0, 0, 50, 50, 5, red);
        s.Quad("a0", a.SceneObject, 0, 0, 50, 50, 0, green);
        s.Quad("b10", b.SceneObject, 0, 0, 50, 50, 10, blue);
        s.Host.Step();
        var names = new Dictionary<Color32, string> { [red.ToColor32()] = "A5", [green.ToColor32()] = "A0", [blue.ToColor32()] = "B10" };
        // With depths 3 and -1 and B inside A the result is B10,A0,A5: neither the nesting nor the
        // widget depth of 10 lifts B above a panel of greater depth. At equal panel depths A,
        // which was created first, is drawn first.
        Assert.Equal(expected, string.Join(",", QuadOrder(s, names)));
    }

    [Fact]
    public void Draw_list_is_kept_while_nothing_changes_and_rebuilt_on_any_change()
    {
        using var s = new UiScene();
        var q = s.Quad("q", null, 0, 0, 100, 100, 0);
        var label = s.Object("l").AddComponent<UiLabel>();
        label.text = "one";
        s.Host.Step();
        var first = s.Root.Build();
        int builds = s.Root.BuildCount;
        s.Host.Step(5);
        // Identity is checked, not content: a new list with equal vertices would fail too.
        Assert.Same(first, s.Root.Build());
        Assert.Equal(builds, s.Root.BuildCount);

        // The changes pile up and are not undone: the quad is still hidden when the screen width
        // changes, and the label keeps its second text, which the last assertion reads.
        var changes = new (string What, Action Change)[]
        {
            ("text", () => label.text = "two"),
            ("move", () => q.Transform.LocalPosition = new Vector3(10, 0, 0)),
            ("colour", () => q.color = Color.Red),
            ("hide", () => q.SceneObject.SetActive(false)),
            ("screen", () => Screen.Width = 360),
        };
        foreach (var (what, change) in changes)
        {
            change();
            s.Host.Step();
            // Exactly one build for each change. The count is read before Build is called, so the
            // step itself has to have built the list.
            Assert.True(s.Root.BuildCount == builds + 1, what);
            builds = s.Root.BuildCount;
        }
        Assert.Equal("two", s.Root.Build().Commands.Single(c => c.Kind == ScreenCommandKind.Text).Text);
    }

    [Fact]
    public void Design_size_scales_to_fit_the_window_and_centres()
    {
        // 540 x 1200 is narrower than 9:16, so the width decides: 0.75 window pixels per design pixel.
        using var s = new UiScene(540, 1200);
        s.Quad("q", null, 100, 100, 200, 100, 0);
        s.Host.Step();
        var v = s.Root.Build().Vertices;
        // The quad spans 0 to 200 across and 50 to 150 up from the design centre. Window y grows
        // downwards from the top, so around the window's centre (270, 600) the upper edge lies at
        // 600 - 150 x 0.75 = 487.5.
        Assert.Equal(new Vector2(270 + 0, 600 - 112.5f), v[0].Position); // top-left of the quad
        Assert.Equal(new Vector2(270 + 150, 600 - 37.5f), v[2].Position); // bottom-right
    }

    [Fact]
    public void Clipping_panel_cuts_its_widgets_and_culls_those_outside()
    {
        using var s = new UiScene();
        var p = s.Panel("clip", 0);
        p.clipping = true;
        p.baseClipRegion = new Vector4(0, 0, 200, 200);
        s.Quad("inside", p.SceneObject, 0, 0, 300, 50, 0);
        s.Quad("outside", p.SceneObject, 0, 400, 50, 50, 0);
        s.Host.Step();
        var quads = s.Root.Build().Commands.Where(c => c.Kind == ScreenCommandKind.Quads).ToList();
        // The region reaches 100 to each side of its centre, so the quad at y 400 lies wholly
        // above it and gives no vertices. The one 300 wide sticks out on both sides and still
        // comes as one quad, with the clip on its command.
        Assert.Single(quads);
        Assert.Equal(4, quads[0].VertexCount);
        Assert.True(quads[0].HasClip);
        // The clip is in window pixels: the centre is (360, 640) at scale 1, and 100 less on each
        // axis gives (260, 540).
        Assert.Equal(new Rect(260, 540, 200, 200), quads[0].Clip);
    }

    [Fact]
    public void Sliced_sprite_draws_nine_quads_and_keeps_its_borders()
    {
        using var s = new UiScene();
        var sp = s.Object("btn").AddComponent<UiSprite>();
        sp.atlas = Assets.LoadAtlas("KitAtlas/Common");
        sp.sprite = "button_green";
        sp.width = 300; sp.height = 120;
        s.Host.Step();
        var v = s.Root.Build().Vertices;
        // Nine quads of four vertices. A quad's vertices run top-left, top-right, bottom-right,
        // bottom-left, so below v[1] gives the corner's width and v[3] its height.
        Assert.Equal(36, v.Length);
        var border = sp.GetAtlasSprite()!.Border;
        // The top-left corner quad keeps the sprite's left and top border in pixels.
        Assert.Equal(border.X, v[1].Position.X - v[0].Position.X, 3);
        Assert.Equal(border.Y, v[3].Position.Y - v[0].Position.Y, 3);

        sp.type = UiSpriteType.Simple;
        s.Host.Step();
        Assert.Equal(4, s.Root.Build().Vertices.Length);
        sp.MakePixelPerfect();
        Assert.Equal((96, 80), (sp.width, sp.height));
    }

    [Fact]
    public void Missing_sprite_draws_nothing_and_warns_once_naming_atlas_and_sprite()
    {
        using var s = new UiScene();
        var sp = s.Object("x").AddComponent<UiSprite>();
        sp.atlas = Assets.LoadAtlas("KitAtlas/Common");
        sp.sprite = "no_such_sprite";
        // Each turn sets another alpha, from 0.5 to 0.9, so the widget changes on all five frames
        // and has five occasions to warn.
        for (int i = 0; i < 5; i++) { sp.color = new Color(1, 1, 1, 0.5f + i * 0.1f); s.Host.Step(); }
        Assert.Empty(s.Root.Build().Commands);
        Assert.Equal(1, s.Warnings("no_such_sprite"));
        Assert.Equal(1, s.Log.Count(e => e.Message.Contains("no_such_sprite") && e.Message.Contains("KitAtlas/Common")));
    }

    [Fact]
    public void Texture_widget_uses_its_uv_rectangle_and_panel_alpha_fades_it()
    {
        using var s = new UiScene();
        var p = s.Panel("p", 0);
        p.alpha = 0.5f;
        var t = s.Quad("t", p.SceneObject, 0, 0, 100, 100, 0, new Color(1, 1, 1, 0.8f));
        t.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        s.Host.Step();
        var v = s.Root.Build().Vertices;
        Assert.Equal(new Vector2(0.25f, 0.5f), v[0].Uv);
        // The far corner is the rectangle's origin plus its size: 0.25 + 0.5 and 0.5 + 0.25.
        Assert.Equal(new Vector2(0.75f, 0.75f), v[2].Uv);
        Assert.Equal(102, v[0].Color.A); // 0.8 x 0.5
        Assert.Equal(0.4f, t.finalAlpha, 4);
    }

    /// <summary>
    /// Fills one quad of 10 x 10 with another colour at each corner, given as bottom-left,
    /// top-left, top-right, bottom-right. The colours show where each corner ends up in the draw
    /// list.
    /// </summary>
    private sealed class FanWidget : UiWidget
    {
        protected internal override void OnFill(UiGeometry g)
        {
            var tex = mainTexture;
            g.AddQuad(tex, new Vector2(0, 0), new Vector2(0, 10), new Vector2(10, 10), new Vector2(10, 0),
                new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), Color.Red, Color.Green, Color.Blue, Color.White);
        }
    }

    [Fact]
    public void Custom_fill_emits_its_own_vertices_colours_and_texture()
    {
        using var s = new UiScene();
        var tex = new Texture(4, 4, "custom");
        var w = s.Object("fan").AddComponent<FanWidget>();
        w.material = new Material("Unlit/Transparent Colored") { MainTexture = tex };
        s.Host.Step();
        var list = s.Root.Build();
        Assert.Same(tex, list.Commands[0].Texture);
        Assert.Equal(new Color32(0, 255, 0, 255), list.Vertices[0].Color); // top-left vertex comes first
        // The green corner is at (0, 10) in the widget, and ten units up from the centre (360,
        // 640) is 630 in window pixels.
        Assert.Equal(new Vector2(360, 630), list.Vertices[0].Position);
        Assert.Equal("Unlit/Transparent Colored", w.shader);
    }

    /// <summary>The list as text: every command with its vertices, so two lists compare whole.</summary>
    private static string Dump(ScreenDrawList list)
    {
        var sb = new System.Text.StringBuilder();
        var v = list.Vertices;
        foreach (var c in list.Commands)
        {
            // Textures go in by name, so one put in another's place needs a different name to show
            // as a change.
            sb.Append(c.Kind).Append(' ').Append(c.Texture?.Name).Append(c.HasClip ? " clip " + c.Clip : "").Append(" | ");
            // Of a vertex colour only red and alpha are written, so a colour change has to touch
            // one of these to alter the dump.
            if (c.Kind == ScreenCommandKind.Text) sb.Append(c.Text).Append(' ').Append(c.TextPosition).Append(' ').Append(c.FontSize).Append(' ').Append(c.TextColor);
            else for (int i = c.FirstVertex; i < c.FirstVertex + c.VertexCount; i++) sb.Append(v[i].Position).Append(v[i].Uv).Append(v[i].Color.R).Append(v[i].Color.A).Append(';');
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Every widget of the root filled anew, as a first build would.</summary>
    private static string FreshDump(UiScene s)
    {
        // Build returns the kept list while nothing has changed, so the widgets are marked for
        // filling and the UI is touched first; otherwise the kept list would be compared with
        // itself.
        foreach (var w in s.Root.SceneObject.GetComponentsInChildren<UiWidget>(includeInactive: true)) w._fillDirty = true;
        UiRoot.Touch();
        return Dump(s.Root.Build());
    }

    [Fact]
    public void A_list_kept_and_patched_across_changes_is_the_list_a_fresh_build_makes()
    {
        using var s = new UiScene();
        var back = s.Panel("Back", 0);
        var front = s.Panel("Front", 5);
        front.clipping = true;
        front.baseClipRegion = new Vector4(0, 0, 400, 400);
        var group = s.Object("Group", front.SceneObject);
        var a = s.Quad("a", back.SceneObject, -100, 0, 80, 80, 1, Color.Red);
        var b = s.Quad("b", back.SceneObject, 100, 0, 80, 80, 2);
        var c = s.Quad("c", group, 0, 100, 60, 60, 0, Color.Blue);
        var label = s.Object("label", back.SceneObject, 0, -200).AddComponent<UiLabel>();
        label.text = "하나";
        var timer = s.Object("timer", back.SceneObject, 0, 200).AddComponent<UiLabel>();
        timer.text = "9:56";
        var far = s.Quad("far", group, 0, 0, 50, 50, 3);
        s.Host.Step();

        // Each change starts from the state the one before it left, so the pairs (out of the clip
        // and back, hidden and shown) need their order. When far moves to y 600 its group already
        // stands at -30, which puts it at 570, well beyond the region's edge at 200.
        var changes = new (string What, Action Change)[]
        {
            ("colour", () => a.color = Color.Green),
            ("text, same runs", () => label.text = "둘"),
            ("text on two lines", () => label.text = "셋\n넷"),
            ("move", () => b.Transform.LocalPosition = new Vector3(120, 10, 0)),
            ("parent moved", () => group.Transform.LocalPosition = new Vector3(20, -30, 0)),
            ("moved out of the clip", () => far.Transform.LocalPosition = new Vector3(0, 600, 0)),
            ("moved back into it", () => far.Transform.LocalPosition = new Vector3(0, 50, 0)),
            ("depth reorders", () => a.depth = 9),
            ("panel alpha", () => back.alpha = 0.5f),
            ("panel scrolled", () => front.clipOffset = new Vector2(0, 40)),
            ("panel depth", () => back.depth = 10),
            ("size", () => c.width = 90),
            ("hidden", () => b.SceneObject.SetActive(false)),
            ("shown", () => b.SceneObject.SetActive(true)),
            // A label that is not drawn may still change (a countdown behind a screen that hides it).
            ("label hidden", () => timer.SceneObject.SetActive(false)),
            ("a hidden label's text, same runs", () => timer.text = "9:52"),
            ("the label shown again", () => timer.SceneObject.SetActive(true)),
            ("texture", () => c.mainTexture = new Texture(4, 4, "other")),
            ("two changes in one frame", () => { a.color = Color.Black; c.color = Color.Gray; }),
            ("window", () => Screen.Width = 500),
        };
        foreach (var (what, change) in changes)
        {
            change();
            s.Host.Step();
            // Taken as text before FreshDump refills the widgets, so the rebuild cannot alter what
            // is compared. The next change then starts from a freshly built list, and a failure
            // belongs to the change named in the message.
            var kept = Dump(s.Root.Build());
            Assert.True(kept == FreshDump(s), what);
        }
    }

    /// <summary>
    /// How much of the tree the root walked for a change: nothing, only changed branches, or all of
    /// it.
    /// </summary>
    private enum Walked { None, Branch, Whole }

    // The root walks its tree only when something under it changed since its last walk, and then only the changed
    // branches while the same objects stand in the same places (a move); anything that adds, takes away or
    // reorders what the walk finds makes it walk the whole tree. Every change a walk must see reaches the root
    // however deep it is made; a change of what a widget draws shows without a walk. After each change the kept
    // list and the touch areas are the ones a fresh build makes.
    [Fact]
    public void A_change_deep_in_a_clean_tree_shows_as_a_fresh_build_shows_it()
    {
        using var s = new UiScene();
        var panel = s.Panel("P", 0);
        var parent = panel.SceneObject;
        // Filled two to a level, q before r, so quads[2 x level] is q and the next one r: quads[4]
        // is q2 and quads[9] is r4, in the deepest group.
        var quads = new List<UiTexture>();
        var groups = new List<SceneObject>();
        for (int level = 0; level < 5; level++)
        {
            // Each group becomes the parent of the next, so a change in G4 has to reach the root
            // through all the groups above it.
            var g = s.Object("G" + level, parent, 10, -10);
            quads.Add(s.Quad("q" + level, g, -250 + level * 90, 0, 60, 60, level, Color.Red));
            quads.Add(s.Quad("r" + level, g, -250 + level * 90, 100, 60, 60, 0));
            groups.Add(g);
            parent = g;
        }
        var deep = groups[^1];
        var button = s.Object("button", deep, 200, 300);
        var box = button.AddComponent<UiCollider>();
        button.AddComponent<UiEventTrigger>();
        // A second touch area over the first, in front of it by its depth until the first is given a greater one.
        var cover = s.Object("cover", panel.SceneObject, button.Transform.Position.X, button.Transform.Position.Y);
        var coverBox = cover.AddComponent<UiCollider>();
        coverBox.size = new Vector2(40, 40);
        coverBox.depth = 1;
        cover.AddComponent<UiEventTrigger>();
        // Has no parent until a change below moves it under the deepest group, so a ready branch
        // with a quad in it joins the tree at once.
        var outside = new SceneObject("outside");
        var stray = new SceneObject("stray quad");
        stray.SetParent(outside, false);
        stray.AddComponent<UiTexture>().mainTexture = Texture.White;
        // Has its target before a widget holds it, unlike the change that sets a target on an
        // anchor already in place.
        var readyAnchor = new UiAnchor { target = groups[1].Transform, absolute = -120 };
        // A clipping panel met after the first in the walk but drawn before it, with a widget cut by its edge.
        var under = s.Panel("Under", -1);
        under.clipping = true;
        under.baseClipRegion = new Vector4(0, 0, 300, 300);
        s.Quad("under quad", under.SceneObject, 120, 120, 100, 100, 0, Color.Gray);
        s.Host.Step(2);
        // The touch point is worked out once and kept, so moving the button or the cover alters
        // what lies under it.
        var buttonAt = s.Root.DesignToScreen(new Vector2(button.Transform.Position.X, button.Transform.Position.Y));
        Assert.Same(cover, s.Root.HitTest(buttonAt));

        // The expected walk is exact: a larger one fails as much as a smaller one. The entries
        // build on one another, and an object destroyed near the end must not be used by a later
        // entry.
        var changes = new (string What, Walked Walks, Action Change)[]
        {
            ("colour deep", Walked.None, () => quads[9].color = Color.Green),
            ("size deep", Walked.None, () => quads[8].width = 70),
            ("a touch area given a size", Walked.Whole, () => box.size = new Vector2(120, 120)),
            ("moved deep", Walked.Branch, () => quads[9].Transform.LocalPosition += new Vector3(15, 5, 0)),
            ("a group moved with what is under it", Walked.Branch, () => groups[2].Transform.LocalPosition += new Vector3(-30, 40, 0)),
            ("and back", Walked.Branch, () => groups[2].Transform.LocalPosition -= new Vector3(-30, 40, 0)),
            ("two branches moved in one frame", Walked.Branch, () => { quads[1].Transform.LocalPosition += new Vector3(0, 20, 0); quads[6].Transform.LocalScale = new Vector3(1.5f, 1, 1); }),
            ("a widget turned", Walked.Branch, () => quads[4].Transform.LocalEulerAngles = new Vector3(0, 0, 30)),
            ("a panel moved", Walked.Branch, () => under.Transform.LocalPosition += new Vector3(40, -60, 0)),
            ("and moved again", Walked.Branch, () => under.Transform.LocalPosition += new Vector3(-80, 0, 0)),
            ("the button moved away", Walked.Branch, () => button.Transform.LocalPosition += new Vector3(0, 200, 0)),
            ("and back", Walked.Branch, () => button.Transform.LocalPosition -= new Vector3(0, 200, 0)),
            ("the covering touch area moved off the button", Walked.Branch, () => cover.Transform.LocalPosition += new Vector3(300, 0, 0)),
            ("and back over it", Walked.Branch, () => cover.Transform.LocalPosition -= new Vector3(300, 0, 0)),
            ("the button put in front by its depth", Walked.Branch, () => box.depth = 5),
            ("a moved widget hidden in the same frame", Walked.Whole, () => { quads[5].Transform.LocalPosition += new Vector3(0, -40, 0); quads[5].SceneObject.SetActive(false); }),
            ("moved again while hidden", Walked.Branch, () => quads[5].Transform.LocalPosition += new Vector3(35, 0, 0)),
            ("and shown again where it went", Walked.Whole, () => quads[5].SceneObject.SetActive(true)),
            ("a side anchored to a group", Walked.Whole, () => quads[3].leftAnchor.target = groups[0].Transform),
            ("an anchor with its target put on a widget", Walked.Whole, () => quads[2].bottomAnchor = readyAnchor),
            ("a group switched off", Walked.Whole, () => groups[3].SetActive(false)),
            ("and on again", Walked.Whole, () => groups[3].SetActive(true)),
            ("a widget switched off", Walked.Whole, () => quads[7].Enabled = false),
            ("and on again", Walked.Whole, () => quads[7].Enabled = true),
            ("siblings reordered", Walked.Whole, () => quads[9].Transform.SetAsLastSibling()),
            ("a widget added deep", Walked.Whole, () => { var t = s.Object("new", deep, 0, -200).AddComponent<UiTexture>(); t.mainTexture = Texture.White; }),
            // Moved outside the tree first, in the same frame: the branch is marked already when it comes in.
            ("a branch moved in from outside", Walked.Whole, () => { stray.Transform.LocalPosition = new Vector3(0, -300, 0); outside.SetParent(deep, false); }),
            ("a widget destroyed deep", Walked.Whole, () => SceneObject.Destroy(quads[6].SceneObject)),
            ("moved after the tree changed", Walked.Branch, () => stray.Transform.LocalPosition += new Vector3(25, 0, 0)),
            ("the last object under a group destroyed", Walked.Whole, () => SceneObject.Destroy(outside)),
            ("colour again", Walked.None, () => quads[1].color = Color.Blue),
        };
        foreach (var (what, walks, change) in changes)
        {
            // Read anew for each change, because the fresh build and the second touch test of the
            // turn before may have walked the tree too.
            int walksBefore = s.Root.WalkCount, wholeBefore = s.Root.WholeWalkCount;
            change();
            s.Host.Step();
            var kept = Dump(s.Root.Build());
            var hit = s.Root.HitTest(buttonAt);
            // The whole walk is looked at first, since a rise in WalkCount alone is taken for a
            // branch walk. The counters are read after Build and HitTest, so a walk put off until
            // then is included.
            var walked = s.Root.WholeWalkCount > wholeBefore ? Walked.Whole : s.Root.WalkCount > walksBefore ? Walked.Branch : Walked.None;
            Assert.True(walks == walked, $"{what}: {walked}");
            Assert.True(kept == FreshDump(s), what);
            Assert.True(hit == s.Root.HitTest(buttonAt), what + ": touch areas");
        }
        // With depth 5 against the cover's 1, the button now takes the touch that went to the
        // cover at the start.
        Assert.Same(button, s.Root.HitTest(buttonAt));
    }

    /// <summary>
    /// Moves its target one unit along x in each LateUpdate and does nothing without a target. It
    /// sits on an object outside the UI, so only the choice of target decides whether the root is
    /// concerned.
    /// </summary>
    private sealed class LateMover : Component
    {
        public Transform? Target;
        protected override void LateUpdate() { if (Target != null) Target.LocalPosition += new Vector3(1, 0, 0); }
    }

    // What moves late in the frame outside the UI (a camera following a runner) does not make the root walk its
    // tree at all; a late move under the root makes it walk again when the list is handed over, so the drawn frame
    // shows it (and only then: nothing moved between that walk and the next frame's late step).
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_tree_is_walked_again_only_for_a_late_move_under_the_root(bool underRoot, int walksPerFrame)
    {
        using var s = new UiScene();
        var q = s.Quad("q", null, 0, 0, 100, 100, 0);
        var world = new SceneObject("runner");
        var mover = new SceneObject("late mover").AddComponent<LateMover>();
        mover.Target = underRoot ? q.Transform : world.Transform;
        s.Host.Step();
        // One frame and one build beforehand keep the first walk of the new tree out of the counts
        // below.
        s.Root.Build();
        for (int i = 0; i < 5; i++)
        {
            // Taken inside the loop, so that walks made by the fresh build at the end of a turn do
            // not count towards the next.
            int before = s.Root.WalkCount;
            s.Host.Step();
            var drawn = Dump(s.Root.Build());
            Assert.Equal(walksPerFrame, s.Root.WalkCount - before);
            Assert.Equal(FreshDump(s), drawn);
        }
    }

    [Fact]
    public void A_change_made_after_the_frame_walked_shows_in_the_frame_drawn()
    {
        using var s = new UiScene();
        var q = s.Quad("q", null, 0, 0, 100, 100, 0);
        // After this step and build nothing is pending, so the next Build has only the late move
        // to take in.
        s.Host.Step();
        s.Root.Build();
        // Late in the frame (after the root's own late step): the list handed to the backend must show it.
        q.Transform.LocalPosition = new Vector3(50, 0, 0);
        // Dumped before FreshDump refills the widgets, so this is what Build alone makes of the
        // move, with no step in between.
        var moved = Dump(s.Root.Build());
        Assert.Equal(FreshDump(s), moved);
        q.color = Color.Red;
        Assert.Equal(FreshDump(s), Dump(s.Root.Build()));
    }
}
