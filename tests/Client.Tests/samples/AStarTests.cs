/*
 * Tests the A_STAR sample both as a component and through its nested parts. Run adds the component
 * to a headless host and steps one frame, after which its Routes and Pictures hold the results of
 * three built-in maps for the first two tests to compare. The other tests build SearchParameters,
 * PathFinder and Node directly on small or very long maps. Throughout, maps are indexed [x, y]
 * with true for an open cell, and a route leaves out the start but includes the goal.
 */
using Tressvane.Client.Samples;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Samples;

/// <summary>The path-finding self-test: its three maps give the routes and pictures below, and the finder's parts behave.</summary>
public sealed class AStarTests
{
    /// <summary>
    /// The host has to exist before the SceneObject is made. It is disposed before the caller reads
    /// the component, so callers use only the results stored on it.
    /// </summary>
    private static A_STAR Run()
    {
        var host = new HeadlessHost();
        try
        {
            var test = new SceneObject("A_STAR").AddComponent<A_STAR>();
            host.Frame(host.FrameTime); // Start runs the three cases
            return test;
        }
        finally { host.Dispose(); }
    }

    /// <summary>
    /// Each cell has a tab before it, so Row(".", "S") gives "\t.\tS\n".
    /// </summary>
    private static string Row(params string[] cells) => string.Concat(cells.Select(c => "\t" + c)) + "\n";

    [Fact]
    public void The_three_maps_give_the_direct_route_the_route_through_the_gap_and_none()
    {
        var test = Run();
        Assert.Equal(3, test.Routes.Count);
        // The start is (1, 2), which the route leaves out.
        Assert.Equal(new[] { new Point(2, 2), new Point(3, 2), new Point(4, 2), new Point(5, 2) }, test.Routes[0]);
        // The wall at x = 3 is open only at y = 0, so the route dips there, with diagonal steps
        // down and up.
        Assert.Equal(new[] { new Point(2, 1), new Point(3, 0), new Point(4, 0), new Point(5, 1), new Point(5, 2) }, test.Routes[1]);
        // No way through gives an empty route, not null.
        Assert.Empty(test.Routes[2]);
    }

    [Fact]
    public void Each_picture_is_one_log_line_with_the_title_and_the_rows_from_the_top()
    {
        // The capture must be open before Run, because the pictures are logged during its frame.
        using var log = new LogCapture(l => l == LogLevel.Info);
        var test = Run();
        string dots = Row(".", ".", ".", ".", ".", ".", ".");

        // Rows are printed from the highest y down, so the first is y = 4 and the last y = 0.
        Assert.Equal(A_STAR.TitleDirect + "\n" + dots + dots + Row(".", "S", "*", "*", "*", "E", ".") + dots + dots, test.Pictures[0]);
        Assert.Equal(A_STAR.TitleAround + "\n"
            + Row(".", ".", ".", "#", ".", ".", ".")
            + Row(".", ".", ".", "#", ".", ".", ".")
            + Row(".", "S", ".", "#", ".", "E", ".")
            + Row(".", ".", "*", "#", "#", "*", ".")
            + Row(".", ".", ".", "*", "*", ".", "."), test.Pictures[1]);
        // Here column 3 is blocked in all five rows, which leaves no gap.
        string wall = Row(".", ".", ".", "#", ".", ".", ".");
        Assert.Equal(A_STAR.TitleBarrier + "\n" + wall + wall + Row(".", "S", ".", "#", ".", "E", ".") + wall + wall, test.Pictures[2]);
        Assert.DoesNotContain("*", test.Pictures[2]);
        foreach (var p in test.Pictures) Assert.Contains(p, log.Messages);
    }

    [Fact]
    public void A_route_that_is_only_the_goal_prints_E_and_a_blocked_goal_gives_no_route()
    {
        // The map is three cells wide and one high, and the cell at x = 2 is blocked.
        var map = new bool[3, 1] { { true }, { true }, { false } };
        var next = new A_STAR.PathFinder(new A_STAR.SearchParameters(new Point(0, 0), new Point(1, 0), map)).FindPath();
        Assert.Equal(new[] { new Point(1, 0) }, next);
        // E takes precedence over the route's star on the goal cell.
        Assert.Equal("t\n\tS\tE\t#\n", A_STAR.Picture("t", map, new Point(0, 0), new Point(1, 0), next));

        var blocked = new A_STAR.PathFinder(new A_STAR.SearchParameters(new Point(0, 0), new Point(2, 0), map)).FindPath();
        Assert.Empty(blocked);
    }

    [Fact]
    public void A_long_winding_corridor_is_searched_without_exhausting_the_stack()
    {
        // A serpentine of 200 rows: the walk goes thousands of cells deep before it reaches the goal.
        const int w = 60, h = 401;
        var map = new bool[w, h];
        // Even rows are fully open; odd rows have one opening, at x = 59 for y = 1 and at x = 0
        // for y = 3, alternating on. The walk must cross nearly 60 cells in each of about 200
        // rows, some 12,000 in all.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                map[x, y] = y % 2 == 0 || (y % 4 == 1 ? x == w - 1 : x == 0);
        var route = new A_STAR.PathFinder(new A_STAR.SearchParameters(new Point(0, 0), new Point(0, h - 1), map)).FindPath();
        Assert.NotEmpty(route);
        Assert.Equal(new Point(0, h - 1), route[^1]);
        // Each cell must be open and touch the one before it. A difference of 1 on both axes is a
        // diagonal step, which is allowed.
        for (int i = 1; i < route.Count; i++)
        {
            Assert.True(map[route[i].X, route[i].Y]);
            Assert.True(Math.Abs(route[i].X - route[i - 1].X) <= 1 && Math.Abs(route[i].Y - route[i - 1].Y) <= 1, "a step longer than one cell");
        }
    }

    /// <summary>
    /// For a step from (2, 3) to (1, 2) the distance is the root of 1 + 1, about 1.41421.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 0, 1f)]
    [InlineData(0, 0, 1, 1, 1.4142135f)]
    [InlineData(2, 3, 1, 2, 1.4142135f)]
    [InlineData(1, 2, 5, 2, 4f)]
    public void Step_costs_and_estimates_are_straight_line_distances(int ax, int ay, int bx, int by, float expected)
    {
        var node = new A_STAR.Node(ax, ay, true, new Point(bx, by));
        Assert.Equal(expected, node.H, 5);
        // G is the cost from the start, so a node without a parent has 0.
        Assert.Equal(0, node.G);
        Assert.Equal(A_STAR.NodeState.Untested, node.State);
        Assert.Equal($"{ax}, {ay}: Untested", node.ToString());
        // The child stands on its own goal, so its H is 0 and F equals G. Its G is the parent's 0
        // plus the distance between the two.
        var child = new A_STAR.Node(bx, by, true, new Point(bx, by)) { ParentNode = node };
        Assert.Equal(expected, child.G, 5);
        Assert.Equal(child.G, child.F, 5);
    }
}
