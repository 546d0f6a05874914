/*
 * Checks the layout components (anchors, scroll view, page centring, grid and table) by running
 * them in a live UiScene. Tests build objects, let frames run with s.Host.Step or StepSeconds, and
 * then read local positions or the vertices of the built draw list. Order matters: a changed size
 * or anchor is read after a further step, while Reposition on a grid or table is read straight
 * away. UI positions have their origin mid-screen with y upward; built vertices have y downward,
 * with the centre at 640.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui.Tests;

public class LayoutTests
{
    // A child anchored inside its parent by absolute offsets: 20 px in from the left and right, 10 above the bottom, height kept.
    [Theory]
    [InlineData(400, 200, 360, 0)]
    [InlineData(600, 300, 560, 0)]
    [InlineData(100, 50, 60, 0)]
    public void Anchors_follow_a_parent_resize(int parentW, int parentH, int expectW, float expectX)
    {
        using var s = new UiScene();
        var parent = s.Quad("parent", null, 0, 0, 400, 200, 0);
        var child = s.Quad("child", parent.SceneObject, 0, 0, 10, 30, 1);
        // Relative picks a point across the target (0 is left or bottom, 1 is right) and absolute
        // adds pixels to it. At width 600 the edges are -300 + 20 and 300 - 20, so the child is
        // 560 wide and stays centred at x 0.
        child.leftAnchor = new UiAnchor { target = parent.Transform, relative = 0, absolute = 20 };
        child.rightAnchor = new UiAnchor { target = parent.Transform, relative = 1, absolute = -20 };
        child.bottomAnchor = new UiAnchor { target = parent.Transform, relative = 0, absolute = 10 };
        // Settles the child against the 400 by 200 parent first, so the later checks are about
        // following a resize and not about first placement.
        s.Host.Step();
        parent.width = parentW; parent.height = parentH;
        s.Host.Step();
        Assert.Equal(expectW, child.width);
        Assert.Equal(30, child.height);
        Assert.Equal(expectX, child.Transform.LocalPosition.X, 3);
        // Bottom edge plus half the kept height gives the centre: for a parent 300 high, -150 + 10
        // + 15 = -125.
        Assert.Equal(-parentH / 2f + 10 + 15, child.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Builds a vertical list of 100 px rows in a 400 by 300 clipped panel, with a Recorder noting
    /// finished drags. The grid sits at y 100, so row 0 spans 50 to 150 and its top meets the
    /// clip's top edge; the tests take that as the resting start.
    /// </summary>
    private static (UiScrollView View, UiPanel Panel, Recorder Rec, SceneObject Content) List(UiScene s, int rows)
    {
        var panel = s.Panel("list", 1);
        panel.clipping = true;
        panel.baseClipRegion = new Vector4(0, 0, 400, 300);
        var view = panel.SceneObject.AddComponent<UiScrollView>();
        view.movement = UiScrollView.Movement.Vertical;
        var rec = panel.SceneObject.AddComponent<Recorder>();
        view.onDragFinished.Add(new EventDelegate(rec, nameof(Recorder.Hit)));
        var grid = s.Object("grid", panel.SceneObject, 0, 100).AddComponent<UiGrid>();
        grid.arrangement = UiGrid.Arrangement.Vertical;
        grid.cellHeight = 100;
        for (int i = 0; i < rows; i++)
        {
            var row = s.Quad("row" + i, grid.SceneObject, 0, 0, 400, 100, 0);
            // No scroll view is assigned, so a drag on the row has to find the one on the panel
            // above it.
            row.SceneObject.AddComponent<UiDragScrollView>();
        }
        s.Host.Step(2);
        return (view, panel, rec, grid.SceneObject);
    }

    /// <summary>
    /// Gives row 0's top edge as long as that row heads the draw list. The value grows downward, so
    /// a larger one means the content has moved down.
    /// </summary>
    private static float TopOfContentOnScreen(UiScene s) => s.Root.Build().Vertices[0].Position.Y;

    [Fact]
    public void A_scroll_view_dragged_past_its_end_springs_back_and_reports_drag_finished()
    {
        using var s = new UiScene();
        var (view, panel, rec, _) = List(s, 10);
        float startTop = TopOfContentOnScreen(s);
        Assert.Equal(640 - 150, startTop, 1); // first row's top edge at the view's top

        s.Drag(new Vector2(0, 0), new Vector2(0, -200)); // pull down: past the start
        // The drag is 200 px but 50 is enough to pass, which leaves open how closely the content
        // follows the pointer beyond its end.
        Assert.True(TopOfContentOnScreen(s) > startTop + 50);
        Assert.Single(rec.Calls);
        s.Host.StepSeconds(1.5f);
        Assert.Equal(startTop, TopOfContentOnScreen(s), 0);
        Assert.False(view.isMoving);
        // Scrolling moves the panel and shifts its clip by the opposite amount; if the two drifted
        // apart, the visible window would travel with the content.
        Assert.Equal(panel.Transform.LocalPosition.Y, -panel.clipOffset.Y, 3); // the view stays where it was

        // Ten rows make 1000 px in a 300 px view, so the full travel is 700 px and a 2100 px drag
        // overshoots it.
        s.Drag(new Vector2(0, -100), new Vector2(0, 2000), 20); // far past the other end
        s.Host.StepSeconds(2f);
        Assert.Equal(2, rec.Calls.Count);
        // The last row's bottom rests on the view's bottom edge.
        var v = s.Root.Build().Vertices;
        // The second vertex from the end is a bottom corner of the last quad, here row 9.
        Assert.Equal(640 + 150, v[v.Length - 2].Position.Y, 0);
    }

    [Fact]
    public void A_flick_glides_on_after_release_and_reset_returns_to_the_start()
    {
        using var s = new UiScene();
        // Twenty rows leave 1700 px of travel, so a 200 px drag and its glide have room before the
        // far end.
        var (view, panel, _, _) = List(s, 20);
        float startTop = TopOfContentOnScreen(s);
        s.Drag(new Vector2(0, -100), new Vector2(0, 100), 4);
        // Read right after release, so movement beyond this value comes from momentum alone.
        float atRelease = panel.Transform.LocalPosition.Y;
        s.Host.StepSeconds(0.3f);
        Assert.True(panel.Transform.LocalPosition.Y > atRelease + 20, "momentum");
        // The view may still be gliding here; leftover speed would push the content off startTop
        // in the next step.
        view.ResetPosition();
        s.Host.Step();
        Assert.Equal(startTop, TopOfContentOnScreen(s), 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void Centre_on_child_lands_the_chosen_page_in_the_middle(int page)
    {
        using var s = new UiScene();
        var panel = s.Panel("pages", 0);
        panel.clipping = true;
        panel.baseClipRegion = new Vector4(0, 0, 720, 600);
        var view = panel.SceneObject.AddComponent<UiScrollView>();
        view.movement = UiScrollView.Movement.Horizontal;
        var grid = s.Object("grid", panel.SceneObject).AddComponent<UiGrid>();
        // Cell and clip are both 720 wide, so page i sits at 720 * i, and centring page 2 shifts
        // the panel 1440 to the left.
        grid.cellWidth = 720;
        var center = grid.SceneObject.AddComponent<UiCenterOnChild>();
        var rec = grid.SceneObject.AddComponent<Recorder>();
        center.onFinished.Add(new EventDelegate(rec, nameof(Recorder.Hit)));
        var pages = new UiTexture[5];
        for (int i = 0; i < 5; i++)
        {
            pages[i] = s.Quad("page" + i, grid.SceneObject, 0, 0, 600, 500, 0);
            pages[i].SceneObject.AddComponent<UiDragScrollView>();
        }
        s.Host.Step();
        center.CenterOn(pages[page].Transform);
        s.Host.StepSeconds(2f);
        var world = pages[page].Transform.Position;
        Assert.Equal(0f, world.X, 0);
        Assert.Same(pages[page].SceneObject, center.centeredObject);
        Assert.Single(rec.Calls);

        // A short drag toward the next page and release: it settles on a page again, never between two.
        s.Drag(new Vector2(0, 0), new Vector2(-200, 0));
        s.Host.StepSeconds(2f);
        // Page 4 has no next page, so the test accepts whichever page lies within half a pixel of
        // the middle.
        Assert.Contains(pages, p => MathF.Abs(p.Transform.Position.X) < 0.5f);
    }

    [Theory]
    [InlineData(UiSorting.None, "b,c,a")]
    [InlineData(UiSorting.Alphabetic, "a,b,c")]
    public void Grid_places_children_in_cells_in_sorted_order(UiSorting sorting, string expected)
    {
        using var s = new UiScene();
        var grid = s.Object("grid").AddComponent<UiGrid>();
        grid.cellWidth = 100; grid.cellHeight = 50; grid.maxPerLine = 2; grid.sorting = sorting;
        foreach (var n in new[] { "b", "c", "a" }) s.Object(n, grid.SceneObject);
        grid.Reposition();
        // Rebuilds the reading order from positions alone: top line first, then left to right.
        // Sorted, a is at (0, 0), b at (100, 0) and c wraps to (0, -50), which reads a,b,c.
        var byPos = grid.SceneObject.Children.OrderBy(c => -c.Transform.LocalPosition.Y).ThenBy(c => c.Transform.LocalPosition.X).Select(c => c.Name);
        Assert.Equal(expected, string.Join(",", byPos));
        var third = grid.SceneObject.Children.Single(c => c.Name == expected.Split(',')[2]);
        Assert.Equal(new Vector3(0, -50, 0), third.Transform.LocalPosition);
    }

    [Fact]
    public void Table_stacks_rows_by_their_own_heights_with_padding()
    {
        using var s = new UiScene();
        var table = s.Object("table").AddComponent<UiTable>();
        table.columns = 1; table.padding = new Vector2(0, 5);
        var heights = new[] { 40, 100, 60 };
        var rows = heights.Select((h, i) => s.Quad("row" + i, table.SceneObject, 0, 0, 300, h, 0)).ToArray();
        // Hidden before Reposition, since that call is where the rows are given their room.
        rows[1].SceneObject.SetActive(false);
        table.Reposition();
        // Tops at -5 and -(5+40+5+5); the hidden row takes no room.
        Assert.Equal(-5 - 20, rows[0].Transform.LocalPosition.Y, 3);
        // Positions are centres, so half of the row's 60 comes off its top at -55, giving -85. Had
        // the hidden row counted, this would be 110 lower: its 100 plus 5 above and below.
        Assert.Equal(-55 - 30, rows[2].Transform.LocalPosition.Y, 3);
    }
}
