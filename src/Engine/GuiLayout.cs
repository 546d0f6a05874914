using System.Numerics;

namespace Tressvane.Engine;

/// <summary>Size options of one automatically placed control (0 leaves a value free).</summary>
public readonly record struct GuiLayoutOptions(float Width = 0, float Height = 0, float MinWidth = 0);

/// <summary>
/// Automatic layout over <see cref="Gui"/>: areas that stack controls downwards, horizontal groups that place them
/// side by side, fixed and flexible spaces, and scroll views sized by their content. Layout is one pass per frame:
/// what a flexible space or a scroll view needs to know of its whole group (the fixed widths, the content size) is
/// taken from the same group in the last pass, as long as the pass draws the same groups in the same order.
/// </summary>
public static class GuiLayout
{
    private sealed class Group
    {
        public bool Horizontal;
        public Rect Rect;          // in the coordinates of the Gui group or scroll view it sits in
        public float Cursor, Extent, FixedSum, FlexUnit;
        public int Flex, Id, Closes; // Closes: 0 nothing, 1 a Gui group, 2 a Gui scroll view
        public Group? Parent;
    }

    private readonly record struct Measure(float FixedSum, int Flex, Vector2 Content);

    private static readonly Stack<Group> s_stack = new();
    private static readonly Stack<Group> s_pool = new();
    private static Dictionary<int, Measure> s_last = new(), s_next = new();
    private static int s_ids;

    internal static void BeginPass()
    {
        while (s_stack.Count > 0) Release(s_stack.Pop());
        (s_last, s_next) = (s_next, s_last);
        s_next.Clear();
        s_ids = 0;
    }

    /// <summary>An area over a rectangle (with an optional background) whose controls stack downwards.</summary>
    public static void BeginArea(Rect r, GuiStyle? background = null)
    {
        if (background != null) Gui.Box(r, GuiContent.None, background);
        Gui.BeginGroup(r);
        Push(false, new Rect(0, 0, r.Width, r.Height), closes: 1);
    }

    public static void EndArea() => Pop();

    /// <summary>A row of controls side by side; its height is the option's, else that of its tallest control.</summary>
    public static void BeginHorizontal(GuiStyle? style = null, GuiLayoutOptions options = default)
    {
        int id = s_ids + 1;
        s_last.TryGetValue(id, out var last);
        float h = options.Height > 0 ? options.Height : last.Content.Y > 0 ? last.Content.Y : Gui.FontSize * 1.6f;
        var margin = style?.Margin ?? default;
        var r = Next(new Vector2(options.Width, h), margin, stretch: true, options with { Height = h });
        if (style != null) Gui.Box(r, GuiContent.None, style);
        var g = Push(true, r, closes: 0);
        g.FlexUnit = last.Flex > 0 ? MathF.Max(0, (r.Width - last.FixedSum) / last.Flex) : 0;
    }

    public static void EndHorizontal() => Pop();

    /// <summary>A scroll view over the rest of the current area; answers its offset, kept inside the content of the last pass.</summary>
    public static Vector2 BeginScrollView(Vector2 scroll)
    {
        int id = s_ids + 1;
        bool measured = s_last.TryGetValue(id, out var last);
        var parent = Top();
        Rect r = parent == null ? new Rect(0, 0, Screen.Width, Screen.Height)
            : new Rect(parent.Rect.X, parent.Rect.Y + parent.Cursor, parent.Rect.Width, MathF.Max(0, parent.Rect.Height - parent.Cursor));
        if (parent != null) parent.Cursor = parent.Rect.Height;
        // Before its first measure the content is taken as large as the offset asks, so the offset is kept.
        var size = measured ? last.Content : new Vector2(scroll.X + r.Width, scroll.Y + r.Height);
        var content = new Rect(0, 0, MathF.Max(r.Width, size.X), MathF.Max(r.Height, size.Y));
        var answered = Gui.BeginScrollView(r, scroll, content);
        Push(false, new Rect(0, 0, r.Width, r.Height), closes: 2);
        return answered;
    }

    public static void EndScrollView() => Pop();

    public static void Space(float pixels)
    {
        if (Top() is not { } g) return;
        g.Cursor += pixels;
        if (g.Horizontal) g.FixedSum += pixels;
    }

    /// <summary>In a row, an even share of the width that the fixed controls leave.</summary>
    public static void FlexibleSpace()
    {
        if (Top() is not { Horizontal: true } g) return;
        g.Flex++;
        g.Cursor += g.FlexUnit;
    }

    public static void Label(GuiContent content, GuiStyle style, GuiLayoutOptions options = default)
        => Gui.Label(Place(content, style, options), content, style);

    public static void Box(GuiContent content, GuiStyle style, GuiLayoutOptions options = default)
        => Gui.Box(Place(content, style, options), content, style);

    public static bool Button(GuiContent content, GuiStyle style, GuiLayoutOptions options = default)
        => Gui.Button(Place(content, style, options), content, style);

    public static bool Toggle(bool value, GuiContent content, GuiStyle on, GuiStyle off, GuiLayoutOptions options = default)
        => Gui.Toggle(Place(content, value ? on : off, options), value, content, on, off);

    /// <summary>The next rectangle of the current group for a control of this content.</summary>
    private static Rect Place(GuiContent content, GuiStyle style, GuiLayoutOptions options)
        => Next(Gui.CalcSize(content, style), style.Margin, stretch: style.FixedWidth <= 0, options);

    private static Rect Next(Vector2 size, RectOffset m, bool stretch, GuiLayoutOptions o)
    {
        float w = o.Width > 0 ? o.Width : MathF.Max(size.X, o.MinWidth);
        float h = o.Height > 0 ? o.Height : size.Y;
        if (Top() is not { } g) return new Rect(0, 0, w, h);
        Rect r;
        if (g.Horizontal)
        {
            if (o.Height <= 0) h = MathF.Max(0, g.Rect.Height - m.Vertical);
            r = new Rect(g.Rect.X + g.Cursor + m.Left, g.Rect.Y + m.Top, w, h);
            g.Cursor += w + m.Horizontal;
            g.FixedSum += w + m.Horizontal;
            g.Extent = MathF.Max(g.Extent, size.Y + m.Vertical);
        }
        else
        {
            if (stretch && o.Width <= 0) w = MathF.Max(w, g.Rect.Width - m.Horizontal);
            r = new Rect(g.Rect.X + m.Left, g.Rect.Y + g.Cursor + m.Top, w, h);
            g.Cursor += h + m.Vertical;
            g.Extent = MathF.Max(g.Extent, w + m.Horizontal);
        }
        return r;
    }

    private static Group? Top() => s_stack.Count > 0 ? s_stack.Peek() : null;

    private static Group Push(bool horizontal, Rect r, int closes)
    {
        var g = s_pool.Count > 0 ? s_pool.Pop() : new Group();
        g.Horizontal = horizontal; g.Rect = r; g.Closes = closes;
        g.Cursor = g.Extent = g.FixedSum = g.FlexUnit = 0; g.Flex = 0;
        g.Id = ++s_ids;
        g.Parent = Top();
        s_stack.Push(g);
        return g;
    }

    private static void Pop()
    {
        if (s_stack.Count == 0) return;
        var g = s_stack.Pop();
        var content = g.Horizontal ? new Vector2(g.Cursor, g.Extent) : new Vector2(g.Extent, g.Cursor);
        s_next[g.Id] = new Measure(g.FixedSum, g.Flex, content);
        // A row wider than its area widens the content of the area around it (a scroll view then scrolls sideways).
        if (g.Horizontal && g.Parent is { Horizontal: false } p) p.Extent = MathF.Max(p.Extent, g.Cursor);
        if (g.Closes == 1) Gui.EndGroup();
        else if (g.Closes == 2) Gui.EndScrollView();
        Release(g);
    }

    private static void Release(Group g) { g.Parent = null; s_pool.Push(g); }
}
