using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui.Tests;

/// <summary>
/// Screens at window shapes other than the design's: what is pinned to an edge stays at that window edge, a cover
/// grows to fill the window, and the design-shaped window changes nothing.
/// </summary>
public class WindowEdgeTests
{
    // Window size, and the visible part of the 720 x 1280 design space it shows (width, height).
    public static readonly TheoryData<int, int, float, float> Windows = new()
    {
        { 540, 960, 720, 1280 },    // the design's shape: nothing moves
        { 400, 1000, 720, 1800 },   // tall: 260 design pixels more above and below
        { 1280, 1000, 1638.4f, 1280 }, // wide: more at the sides
        { 800, 600, 1706.67f, 1280 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Pinned_bars_keep_their_distance_from_the_window_edges_and_a_cover_fills_the_window(int w, int h, float visibleW, float visibleH)
    {
        using var s = new UiScene(w, h);
        Assert.Equal(visibleW, s.Root.visibleRect.Width, 1);
        Assert.Equal(visibleH, s.Root.visibleRect.Height, 1);

        // A top bar whose top edge is 20 below the design's top, and a bottom node 75 above the design's bottom.
        var top = s.Quad("Top", null, 0, 590, 680, 60, 1);
        var bottomNode = s.Object("Bottom", null, 0, -565);
        var dock = s.Quad("Dock", bottomNode, 0, 0, 720, 150, 1);
        UiWindowEdges.PinToEdge(top.SceneObject, UiEdge.Top);
        UiWindowEdges.PinToEdge(bottomNode, UiEdge.Bottom);
        var backdrop = s.Quad("Backdrop", null, 0, 0, 1440, 2880, 0);
        var cover = backdrop.SceneObject.AddComponent<UiCoverWindow>();
        cover.size = new Vector2(1440, 2880);
        s.Host.Step(2);

        Assert.Equal(visibleH / 2 - 20, top.Transform.LocalPosition.Y + 30, 1);
        Assert.Equal(680, top.width);
        Assert.Equal(-visibleH / 2 + 75, bottomNode.Transform.LocalPosition.Y, 1);
        // The dock still lies whole inside the window: its lower edge is 75 - 75 = 0 above the bottom edge.
        Assert.Equal(-visibleH / 2, bottomNode.Transform.LocalPosition.Y + dock.localRect.YMin, 1);

        float f = backdrop.Transform.LocalScale.X;
        Assert.True(1440 * f >= visibleW - 0.5f && 2880 * f >= visibleH - 0.5f, $"the backdrop ({1440 * f} x {2880 * f}) leaves parts of the {visibleW} x {visibleH} window bare");
        Assert.Equal(f, backdrop.Transform.LocalScale.Y, 4); // proportions kept
        Assert.Equal(MathF.Max(1, visibleW / 1440), f, 3);    // and no larger than needed
    }

    [Fact]
    public void A_root_that_carries_a_panel_still_anchors_to_the_window_and_follows_a_resize()
    {
        using var s = new UiScene(540, 960);
        s.Root.SceneObject.AddComponent<UiPanel>();
        var node = s.Object("Fever", null, 0, -570);
        UiWindowEdges.PinToEdge(node, UiEdge.Bottom);
        s.Host.Step();
        Assert.Equal(-570, node.Transform.LocalPosition.Y, 2);
        Screen.Width = 400; Screen.Height = 1000;
        s.Host.Step();
        Assert.Equal(-900 + 70, node.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void Pinning_needs_a_root_above()
    {
        using var s = new UiScene();
        var loose = new SceneObject("Loose");
        Assert.Throws<InvalidOperationException>(() => UiWindowEdges.PinToEdge(loose, UiEdge.Top));
    }
}
