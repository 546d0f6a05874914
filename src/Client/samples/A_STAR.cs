using System.Globalization;
using System.Text;
using Tressvane.Engine;

namespace Tressvane.Client.Samples;

/// <summary>A grid position.</summary>
public readonly record struct Point(int X, int Y);

/// <summary>
/// A self-test of the grid path finder: when it starts it searches three fixed 7 x 5 maps from the same start to
/// the same goal (open, a wall with a gap, a full wall) and writes each map with its route as a text picture.
/// </summary>
public sealed class A_STAR : Component
{
    public const string TitleDirect = "The algorithm should find a direct path without obstacles:";
    public const string TitleAround = "The algorithm should find a route around the obstacle:";
    public const string TitleBarrier = "The algorithm should not be able to find a route around the barrier:";

    public bool[,] map = new bool[0, 0];
    public SearchParameters searchParameters = null!;

    /// <summary>The pictures written by the last run, in order (titles included).</summary>
    public List<string> Pictures { get; } = new();
    /// <summary>The routes found by the last run, in order.</summary>
    public List<List<Point>> Routes { get; } = new();

    protected override void Start() => RunTests();

    public void RunTests()
    {
        Pictures.Clear();
        Routes.Clear();
        InitializeMap();
        RunCase(TitleDirect);

        InitializeMap();
        AddWallWithGap();
        RunCase(TitleAround);

        InitializeMap();
        AddWallWithoutGap();
        RunCase(TitleBarrier);
    }

    private void RunCase(string title)
    {
        var pathFinder = new PathFinder(searchParameters);
        var path = pathFinder.FindPath();
        Routes.Add(path);
        ShowRoute(title, path);
    }

    private void ShowRoute(string title, IEnumerable<Point> path)
    {
        var text = Picture(title, map, searchParameters.StartLocation, searchParameters.EndLocation, path);
        Pictures.Add(text);
        Log.Info(text);
    }

    /// <summary>The text picture of a map and a route: S start, E goal, * route, . free, # blocked; a tab before each cell.</summary>
    public static string Picture(string title, bool[,] map, Point start, Point end, IEnumerable<Point> path)
    {
        var onRoute = new HashSet<Point>(path);
        var sb = new StringBuilder();
        sb.Append(title).Append('\n');
        int width = map.GetLength(0), height = map.GetLength(1);
        for (int y = height - 1; y >= 0; y--)
        {
            for (int x = 0; x < width; x++)
            {
                var p = new Point(x, y);
                if (p == start) sb.Append("\tS");
                else if (p == end) sb.Append("\tE");
                else if (map[x, y]) sb.Append(onRoute.Contains(p) ? "\t*" : "\t.");
                else sb.Append("\t#");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private void InitializeMap()
    {
        map = new bool[7, 5];
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                map[x, y] = true;
        searchParameters = new SearchParameters(new Point(1, 2), new Point(5, 2), map);
    }

    private void AddWallWithGap()
    {
        map[3, 4] = false;
        map[3, 3] = false;
        map[3, 2] = false;
        map[3, 1] = false;
        map[4, 1] = false;
    }

    private void AddWallWithoutGap()
    {
        for (int y = 0; y < 5; y++) map[3, y] = false;
    }

    public sealed class SearchParameters
    {
        public Point StartLocation;
        public Point EndLocation;
        public bool[,] Map;

        public SearchParameters(Point startLocation, Point endLocation, bool[,] map)
        {
            StartLocation = startLocation;
            EndLocation = endLocation;
            Map = map;
        }
    }

    public enum NodeState { Untested = 0, Open = 1, Closed = 2 }

    public sealed class Node
    {
        private Node? parentNode;

        public Point Location { get; }
        public bool IsWalkable { get; }
        public float G { get; private set; }
        public float H { get; }
        public NodeState State { get; set; }
        public float F => G + H;

        public Node? ParentNode
        {
            get => parentNode;
            set
            {
                parentNode = value;
                if (value != null) G = value.G + GetTraversalCost(Location, value.Location);
            }
        }

        public Node(int x, int y, bool isWalkable, Point endLocation)
        {
            Location = new Point(x, y);
            State = NodeState.Untested;
            IsWalkable = isWalkable;
            H = GetTraversalCost(Location, endLocation);
            G = 0;
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0}, {1}: {2}", Location.X, Location.Y, State);

        /// <summary>The straight-line distance: 1 for a straight step, the square root of 2 for a diagonal one.</summary>
        internal static float GetTraversalCost(Point location, Point otherLocation)
        {
            float deltaX = otherLocation.X - location.X;
            float deltaY = otherLocation.Y - location.Y;
            return MathF.Sqrt(deltaX * deltaX + deltaY * deltaY);
        }
    }

    /// <summary>
    /// The search: a depth-first walk that always tries the neighbour with the lowest estimated total cost first.
    /// The walk keeps an explicit stack, so a large grid cannot overflow the call stack.
    /// </summary>
    public sealed class PathFinder
    {
        private readonly int width;
        private readonly int height;
        private readonly Node[,] nodes;
        private readonly Node startNode;
        private readonly Node endNode;
        private readonly SearchParameters searchParameters;

        public PathFinder(SearchParameters searchParameters)
        {
            this.searchParameters = searchParameters;
            var map = searchParameters.Map;
            width = map.GetLength(0);
            height = map.GetLength(1);
            nodes = new Node[width, height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    nodes[x, y] = new Node(x, y, map[x, y], searchParameters.EndLocation);
            startNode = nodes[searchParameters.StartLocation.X, searchParameters.StartLocation.Y];
            startNode.State = NodeState.Open;
            endNode = nodes[searchParameters.EndLocation.X, searchParameters.EndLocation.Y];
        }

        /// <summary>Every cell after the start up to and including the goal; empty when there is no route.</summary>
        public List<Point> FindPath()
        {
            var path = new List<Point>();
            if (Search(startNode))
            {
                var node = endNode;
                while (node.ParentNode != null)
                {
                    path.Add(node.Location);
                    node = node.ParentNode;
                }
                path.Reverse();
            }
            return path;
        }

        /// <summary>
        /// Closes a node, then tries its walkable neighbours lowest F first: the goal ends the search at once,
        /// any other neighbour is searched in turn, and the first success ends the whole search. The frames of
        /// the walk are kept on a stack of (candidates, next index), exactly as the nested calls would keep them.
        /// </summary>
        private bool Search(Node first)
        {
            var stack = new Stack<(List<Node> Next, int Index)>();
            stack.Push((Expand(first), 0));
            while (stack.Count > 0)
            {
                var (next, index) = stack.Pop();
                if (index >= next.Count) continue; // every neighbour failed: this level fails
                var node = next[index];
                stack.Push((next, index + 1));
                if (node.Location == endNode.Location) return true;
                stack.Push((Expand(node), 0));
            }
            return false;
        }

        private List<Node> Expand(Node node)
        {
            node.State = NodeState.Closed;
            var nextNodes = GetAdjacentWalkableNodes(node);
            // A stable sort: neighbours of equal F keep their scan order.
            return nextNodes.OrderBy(n => n.F).ToList();
        }

        private static readonly (int Dx, int Dy)[] s_neighbours = { (-1, -1), (-1, 0), (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1), (0, -1) };

        private List<Node> GetAdjacentWalkableNodes(Node fromNode)
        {
            var walkableNodes = new List<Node>();
            foreach (var (dx, dy) in s_neighbours)
            {
                int x = fromNode.Location.X + dx, y = fromNode.Location.Y + dy;
                if (x < 0 || x >= width || y < 0 || y >= height) continue;
                var node = nodes[x, y];
                if (!node.IsWalkable || node.State == NodeState.Closed) continue;
                if (node.State == NodeState.Open)
                {
                    float traversalCost = Node.GetTraversalCost(node.Location, fromNode.Location);
                    float gTemp = fromNode.G + traversalCost;
                    if (gTemp < node.G)
                    {
                        node.ParentNode = fromNode;
                        walkableNodes.Add(node);
                    }
                }
                else
                {
                    node.ParentNode = fromNode;
                    node.State = NodeState.Open;
                    walkableNodes.Add(node);
                }
            }
            return walkableNodes;
        }
    }
}
