/*
 * Checks the world's render index against a plain walk over the active renderers, which is simple
 * enough to take as the answer. SeenByWalk and SeenByIndex put the same ViewVolume to both and
 * return sets, so order does not matter. One test makes seeded random changes to 300 renderers and
 * compares after each; the other leads a sprite and a label through a fixed list of changes with
 * the outcome written beside each. Both end on the index's count, which would show entries left
 * behind.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class RenderIndexTests
{
    private static readonly Texture s_texture = new(16, 16, "tile");

    /// <summary>
    /// The picture is 16 pixels wide, so 16 / worldSize pixels per unit makes the sprite worldSize
    /// units across: for 2, 8 pixels a unit and 16 / 8 = 2.
    /// </summary>
    private static Sprite SpriteOf(float worldSize) => new("s", s_texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), Vector4.Zero) { PixelsPerUnit = 16 / worldSize };

    /// <summary>What a walk over every active renderer with the same test finds: the answer the index must give.</summary>
    private static HashSet<Renderer> SeenByWalk(World world, in ViewVolume view)
    {
        var seen = new HashSet<Renderer>();
        foreach (var r in world.ActiveRenderers)
            switch (r.WorldSphere(out var c, out float radius))
            {
                // A renderer with nothing to show, such as an empty text or a sprite without a
                // picture, matches neither case and counts as unseen. An unknown extent counts as
                // seen wherever the camera looks.
                case Renderer.Extent.Sphere: if (view.Sees(c, radius)) seen.Add(r); break;
                case Renderer.Extent.Unknown: seen.Add(r); break;
            }
        return seen;
    }

    private static HashSet<Renderer> SeenByIndex(World world, in ViewVolume view)
    {
        // Collected in a list first, because a set would hide a renderer reported twice, as could
        // happen to one that lies across several cells.
        var list = new List<Renderer>();
        world.RenderIndex.Query(view, list);
        var set = list.ToHashSet();
        Assert.Equal(list.Count, set.Count); // each once
        return set;
    }

    // A world of sprites, texts and meshes in groups, some larger than the index's cells, changed at random step by
    // step (groups and renderers moved, turned, scaled, switched off and on, destroyed; pictures and texts changed;
    // the camera moved, turned, zoomed): after every step the index finds exactly what a walk over every renderer finds.
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_index_finds_what_a_walk_over_every_renderer_finds(int seed, bool orthographic)
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var rng = new Random(seed);
        float R(float a, float b) => a + rng.NextSingle() * (b - a);
        var camObj = new SceneObject("cam");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60; cam.FarClip = 60; cam.Orthographic = orthographic; cam.OrthographicSize = 12;
        var groups = new List<SceneObject>();
        var renderers = new List<Renderer>();
        for (int g = 0; g < 12; g++)
        {
            var group = new SceneObject("g" + g);
            group.Transform.Position = new Vector3(R(-60, 60), R(-3, 3), R(-60, 60));
            groups.Add(group);
            for (int i = 0; i < 25; i++)
            {
                var o = new SceneObject("r");
                o.SetParent(group, false);
                o.Transform.LocalPosition = new Vector3(R(-6, 6), R(-1, 1), R(-6, 6));
                o.Transform.LocalEulerAngles = new Vector3(90, R(0, 360), 0);
                // Among the 25 in a group, i % 5 == 0 gives 5 texts and i = 1, 11 and 21 give 3
                // meshes; 6 and 16 miss the guard and join the sprites, 17 in all.
                Renderer r = (i % 5) switch
                {
                    0 => o.AddComponent<TextMesh>(),
                    1 when i % 10 == 1 => o.AddComponent<MeshRenderer>(),
                    _ => o.AddComponent<SpriteRenderer>(),
                };
                // One sprite in each group is 30 units wide, to cover a renderer larger than a
                // cell.
                if (r is SpriteRenderer sr) sr.Sprite = SpriteOf(i == 2 ? 30 : R(0.5f, 3));
                if (r is TextMesh tm) tm.Text = i % 2 == 0 ? "12" : "";
                if (r is MeshRenderer) o.AddComponent<MeshFilter>().Mesh = Mesh.Box(new Vector3(1, 0.2f, 1), Color32.White, Color32.White, Color32.White);
                renderers.Add(r);
            }
        }
        // Destroyed renderers stay in the list and may be picked again. Switching and reparenting
        // check IsAlive first; moving, changing a picture or text and destroying go ahead, and
        // must not bring the renderer back into the index.
        var actions = new Action[]
        {
            () => groups[rng.Next(groups.Count)].Transform.Position += new Vector3(R(-20, 20), R(-1, 1), R(-20, 20)),
            () => groups[rng.Next(groups.Count)].Transform.Rotate(new Vector3(0, R(-90, 90), 0)),
            () => groups[rng.Next(groups.Count)].Transform.LocalScale = new Vector3(R(0.5f, 2.5f)),
            () => renderers[rng.Next(renderers.Count)].Transform.LocalPosition = new Vector3(R(-15, 15), R(-2, 2), R(-15, 15)),
            () => { var r = renderers[rng.Next(renderers.Count)]; if (r.IsAlive()) r.Enabled = !r.Enabled; },
            () => { var g = groups[rng.Next(groups.Count)]; g.SetActive(!g.ActiveSelf); },
            () => { var r = renderers[rng.Next(renderers.Count)]; if (r is SpriteRenderer sr) sr.Sprite = rng.Next(4) == 0 ? null : SpriteOf(R(0.5f, 12)); },
            () => { var r = renderers[rng.Next(renderers.Count)]; if (r is TextMesh tm) { tm.Text = tm.Text.Length > 0 ? "" : "스테이지 40"; tm.FontSize = rng.Next(20, 80); } },
            () => SceneObject.Destroy(renderers[rng.Next(renderers.Count)].SceneObject),
            () => { var r = renderers[rng.Next(renderers.Count)]; if (r.IsAlive()) r.SceneObject.SetParent(groups[rng.Next(groups.Count)], true); },
            () => { camObj.Transform.Position = new Vector3(R(-50, 50), R(4, 30), R(-50, 50)); camObj.Transform.EulerAngles = new Vector3(R(20, 90), R(0, 360), 0); },
            () => cam.FieldOfView = R(30, 100),
        };
        int seenAtAll = 0;
        for (int step = 0; step < 400; step++)
        {
            actions[rng.Next(actions.Length)]();
            // Two steps in three query with no frame in between, so the index has to take in
            // changes by the time of the query, not just at the end of a frame.
            if (step % 3 == 0) host.Step();
            var view = cam.ViewVolume;
            var expected = SeenByWalk(host.World, view);
            Assert.True(expected.SetEquals(SeenByIndex(host.World, view)), $"step {step}: the index and the walk differ");
            seenAtAll += expected.Count;
        }
        // Two empty sets are equal, so a camera that saw nothing would pass every step; this asks
        // for more than one renderer a step on average.
        Assert.True(seenAtAll > 400, $"only {seenAtAll} renderers seen over the run: the camera missed the scene");
        Assert.Equal(host.World.ActiveRenderers.Count, host.World.RenderIndex.Count);
    }

    // One renderer, looked for after each change: in view or not as the camera would show it.
    [Fact]
    public void A_renderer_is_found_after_each_change_exactly_while_the_camera_can_see_it()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var camObj = new SceneObject("cam");
        // Looking straight down from 10 up, the camera has the tile at the origin in view and the
        // label, 40 units along Z, outside it.
        camObj.Transform.Position = new Vector3(0, 10, 0);
        camObj.Transform.EulerAngles = new Vector3(90, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FarClip = 60;
        var holder = new SceneObject("holder");
        var o = new SceneObject("tile");
        o.SetParent(holder, false);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteOf(1);
        var label = new SceneObject("label").AddComponent<TextMesh>();
        label.Transform.Position = new Vector3(0, 0, 40);

        // The changes add up: each starts from the state the one before left. The tile set back to
        // the origin therefore has a local X of -50, since its parent stays at 50, and the 90-unit
        // picture, centred 45 out, just reaches X = 0 under the camera.
        var steps = new (string What, Action Change, bool Tile, bool Label)[]
        {
            ("in view", () => { }, true, false),
            ("its parent moved away", () => holder.Transform.Position = new Vector3(50, 0, 0), false, false),
            ("moved back by its own position", () => o.Transform.Position = Vector3.Zero, true, false),
            ("switched off", () => r.Enabled = false, false, false),
            ("switched on", () => r.Enabled = true, true, false),
            ("its object deactivated", () => o.SetActive(false), false, false),
            ("activated", () => o.SetActive(true), true, false),
            ("its picture taken away", () => r.Sprite = null, false, false),
            ("given a picture again", () => r.Sprite = SpriteOf(1), true, false),
            ("a text given to a label out of view", () => label.Text = "40", true, false),
            ("the camera turned to the label", () => { camObj.Transform.Position = new Vector3(0, 10, 40); }, false, true),
            ("the label's text emptied", () => label.Text = "", false, false),
            ("moved out and given a picture so large it reaches into the view", () => { o.Transform.Position = new Vector3(45, 0, 40); r.Sprite = SpriteOf(90); }, true, false),
            ("the camera back", () => camObj.Transform.Position = new Vector3(0, 10, 0), true, false),
            ("destroyed", () => SceneObject.Destroy(o), false, false),
        };
        foreach (var (what, change, tile, text) in steps)
        {
            change();
            host.Step();
            var found = SeenByIndex(host.World, cam.ViewVolume);
            Assert.True(tile == found.Contains(r), what + ": the tile");
            Assert.True(text == found.Contains(label), what + ": the label");
        }
        // The label is still active though its text is empty, so it remains as the one entry; the
        // destroyed tile is gone.
        Assert.Equal(1, host.World.RenderIndex.Count);
    }
}
