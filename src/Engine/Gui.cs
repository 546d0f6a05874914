using System.Numerics;

namespace Tressvane.Engine;

/// <summary>
/// A small immediate-mode GUI for the overlay pass (<see cref="Component.OnGUI"/>): boxes, labels, buttons, toggles,
/// one-line text fields, groups and scroll views, with styles (<see cref="GuiStyle"/>) and automatic layout
/// (<see cref="GuiLayout"/>). Widgets add to the draw list of the current <see cref="Depth"/>; the window host draws
/// the lists from the highest depth to the lowest after the pass, so a lower depth is in front. Controls drawn at a
/// lower depth in the last pass take the pointer first: a control behind them does not see it. Positions are window
/// pixels (top-left origin).
/// </summary>
public static partial class Gui
{
    private static readonly Stack<(Rect? Clip, Vector2 Offset)> s_scroll = new();
    private static int s_focusedField;
    private static int s_fieldCounter;
    // One list per depth in use, kept from the highest depth to the lowest (the order they are drawn in).
    private static readonly List<int> s_depths = new();
    private static readonly List<ScreenDrawList> s_lists = new();
    // Rectangles that controls covered in the last pass and in this one, by depth, for giving the front input first.
    private static List<(int Depth, Rect Area)> s_blockers = new(), s_nextBlockers = new();
    private static bool s_clickUsed;

    /// <summary>The draw list of the current depth.</summary>
    public static ScreenDrawList DrawList => ListFor(Depth);
    /// <summary>Every list of this pass, back (highest depth) to front.</summary>
    public static IReadOnlyList<ScreenDrawList> ListsBackToFront => s_lists;
    /// <summary>Drawing depth of the controls that follow; lower is in front and takes input first.</summary>
    public static int Depth { get; set; }
    public static float FontSize { get; set; } = 18f;
    public static Color32 TextColor { get; set; } = new(240, 240, 240, 255);
    public static Color32 BoxColor { get; set; } = new(20, 24, 32, 200);
    public static Color32 ButtonColor { get; set; } = new(60, 80, 120, 230);
    public static Color32 ButtonHotColor { get; set; } = new(90, 120, 170, 240);

    private static Vector2 Offset => s_scroll.Count > 0 ? s_scroll.Peek().Offset : Vector2.Zero;
    private static Rect? Clip => s_scroll.Count > 0 ? s_scroll.Peek().Clip : null;

    private static ScreenDrawList ListFor(int depth)
    {
        int i = 0;
        for (; i < s_depths.Count && s_depths[i] >= depth; i++)
            if (s_depths[i] == depth) return s_lists[i];
        var l = new ScreenDrawList();
        s_depths.Insert(i, depth);
        s_lists.Insert(i, l);
        return l;
    }

    /// <summary>The host calls this before each overlay pass.</summary>
    public static void BeginFrame()
    {
        foreach (var l in s_lists) l.Clear();
        s_scroll.Clear();
        s_fieldCounter = 0;
        s_clickUsed = false;
        Depth = 0;
        (s_blockers, s_nextBlockers) = (s_nextBlockers, s_blockers);
        s_nextBlockers.Clear();
        GuiLayout.BeginPass();
    }

    /// <summary>True when a control of the last two passes covered this window point (the retained UI then leaves it alone).</summary>
    public static bool IsOverGui(Vector2 p)
    {
        // Between passes the newest pass is the one still being recorded; either of the last two counts.
        foreach (var b in s_nextBlockers) if (b.Area.Contains(p)) return true;
        foreach (var b in s_blockers) if (b.Area.Contains(p)) return true;
        return false;
    }

    /// <summary>Forgets the last pass (a test or a host starting again).</summary>
    public static void Reset()
    {
        s_blockers.Clear();
        s_nextBlockers.Clear();
        foreach (var l in s_lists) l.Clear();
        s_scroll.Clear();
        Depth = 0;
        s_focusedField = 0;
    }

    public static void Box(Rect r, string? text = null)
    {
        Cover(Place(r));
        Fill(r, BoxColor);
        if (!string.IsNullOrEmpty(text)) Label(new Rect(r.X + 6, r.Y + 4, r.Width - 12, FontSize * 1.3f), text);
    }

    public static void Label(Rect r, string text, float fontSize = 0)
    {
        var p = Place(r);
        float size = fontSize > 0 ? fontSize : FontSize;
        DrawList.AddText(text, new Vector2(p.X, p.Y + MathF.Max(0, (p.Height - size * 1.2f) / 2)), size, TextColor, Clip ?? p);
    }

    /// <summary>True on the frame the button is clicked.</summary>
    public static bool Button(Rect r, string text)
    {
        var p = Place(r);
        bool hot = Hot(p);
        Fill(r, hot ? ButtonHotColor : ButtonColor);
        var size = Platform.MeasureText(text, FontSize);
        DrawList.AddText(text, new Vector2(p.X + (p.Width - size.X) / 2, p.Y + (p.Height - size.Y) / 2), FontSize, TextColor, Clip ?? p);
        return TakeClick(hot);
    }

    /// <summary>A one-line field: a click focuses it; typed text is appended, Backspace removes the last character.</summary>
    public static string TextField(Rect r, string text)
    {
        int id = ++s_fieldCounter;
        var p = Place(r);
        if (Input.GetMouseButtonDown(0)) s_focusedField = Hot(p) ? id : (s_focusedField == id ? 0 : s_focusedField);
        bool focused = s_focusedField == id;
        if (focused)
        {
            if (Input.InputString.Length > 0) text += Input.InputString;
            if (Input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^(char.IsLowSurrogate(text[^1]) && text.Length > 1 ? 2 : 1)];
        }
        Fill(r, focused ? ButtonHotColor : BoxColor);
        DrawList.AddText(focused ? text + "|" : text, new Vector2(p.X + 4, p.Y + (p.Height - FontSize * 1.2f) / 2), FontSize, TextColor, Clip ?? p);
        return text;
    }

    /// <summary>Starts a clipped area whose widgets move up by the scroll; the mouse wheel over it scrolls. Returns the new scroll.</summary>
    public static float BeginScrollView(Rect view, float scroll, float contentHeight)
        => BeginScrollView(view, new Vector2(0, scroll), new Rect(0, 0, view.Width, contentHeight)).Y;

    /// <summary>
    /// A clipped area over <paramref name="area"/> showing <paramref name="content"/> moved by the offset; the wheel
    /// over it scrolls the vertical axis (the horizontal one when the content is only wider). The answer is the offset
    /// kept inside the content.
    /// </summary>
    public static Vector2 BeginScrollView(Rect area, Vector2 scroll, Rect content)
    {
        var p = Place(area);
        if (Hot(p) && Input.ScrollDelta != 0)
        {
            float step = Input.ScrollDelta * FontSize * 3;
            if (content.Height > area.Height || content.Width <= area.Width) scroll.Y -= step; else scroll.X -= step;
        }
        scroll.X = Math.Clamp(scroll.X, 0, MathF.Max(0, content.Width - area.Width));
        scroll.Y = Math.Clamp(scroll.Y, 0, MathF.Max(0, content.Height - area.Height));
        s_scroll.Push((Clipped(p), new Vector2(p.X + content.X - scroll.X, p.Y + content.Y - scroll.Y)));
        return scroll;
    }

    public static void EndScrollView() { if (s_scroll.Count > 0) s_scroll.Pop(); }

    /// <summary>A clipped group: the controls inside are placed relative to its top-left corner.</summary>
    public static void BeginGroup(Rect r)
    {
        var p = Place(r);
        s_scroll.Push((Clipped(p), new Vector2(p.X, p.Y)));
    }

    public static void EndGroup() => EndScrollView();

    // ---- styled controls ----
    public static void Box(Rect r, GuiContent content, GuiStyle style)
    {
        var p = Place(r);
        Cover(p);
        Draw(p, content, style, Hot(p));
    }

    public static void Label(Rect r, GuiContent content, GuiStyle style) => Draw(Place(r), content, style, false);

    /// <summary>True on the frame of the press that this control takes (one control takes each press).</summary>
    public static bool Button(Rect r, GuiContent content, GuiStyle style)
    {
        var p = Place(r);
        bool hot = Hot(p);
        Cover(p);
        Draw(p, content, style, hot);
        return TakeClick(hot);
    }

    /// <summary>A button that shows a value; a click answers the value flipped.</summary>
    public static bool Toggle(Rect r, bool value, GuiContent content, GuiStyle on, GuiStyle off)
        => Button(r, content, value ? on : off) ? !value : value;

    /// <summary>Width and height that content takes in a style (text measured by the host's font, padding included).</summary>
    public static Vector2 CalcSize(GuiContent content, GuiStyle style)
    {
        var s = ContentSize(content, style) + new Vector2(style.Padding.Horizontal, style.Padding.Vertical);
        if (style.FixedWidth > 0) s.X = style.FixedWidth;
        if (style.FixedHeight > 0) s.Y = style.FixedHeight;
        return s;
    }

    /// <summary>The text and image alone, without padding or fixed sizes.</summary>
    private static Vector2 ContentSize(GuiContent content, GuiStyle style)
    {
        var s = Vector2.Zero;
        float size = style.FontSize > 0 ? style.FontSize : FontSize;
        if (!string.IsNullOrEmpty(content.Text)) s = Platform.MeasureText(FirstLine(content.Text), size);
        if (content.Image != null)
        {
            var img = new Vector2(content.Image.Width, content.Image.Height);
            s = s == Vector2.Zero ? img : new Vector2(s.X + img.X + 4, MathF.Max(s.Y, img.Y));
        }
        if (!string.IsNullOrEmpty(content.Text) && content.Text.Contains('\n'))
            s.Y = LineHeight(size) * CountLines(content.Text);
        return s;
    }

    private static float LineHeight(float size) => size * 1.2f;
    private static int CountLines(string t) { int n = 1; foreach (var c in t) if (c == '\n') n++; return n; }
    private static string FirstLine(string t) { int i = t.IndexOf('\n'); return i < 0 ? t : t[..i]; }

    private static void Draw(Rect p, GuiContent content, GuiStyle style, bool hot)
    {
        var state = hot && style.Hover.Background != null ? style.Hover : style.Normal;
        var clip = Clip;
        if (state.Background != null) Quad(state.Background, p, new Color32(255, 255, 255, 255), clip);
        bool hasText = !string.IsNullOrEmpty(content.Text);
        if (!hasText && content.Image == null) return;
        var inner = new Rect(p.X + style.Padding.Left, p.Y + style.Padding.Top,
            MathF.Max(0, p.Width - style.Padding.Left - style.Padding.Right), MathF.Max(0, p.Height - style.Padding.Top - style.Padding.Bottom));
        var size = ContentSize(content, style);
        var at = Anchor(inner, size, style.Alignment);
        Rect? textClip = style.Clip ? Intersect(clip, inner) : clip;
        float x = at.X;
        if (content.Image is { } img)
        {
            float ih = MathF.Min(img.Height, inner.Height > 0 ? inner.Height : img.Height), iw = img.Width * (ih / Math.Max(1, img.Height));
            float iy = hasText ? at.Y + (size.Y - ih) / 2 : at.Y;
            if (!hasText) { var a = Anchor(inner, new Vector2(iw, ih), style.Alignment); x = a.X; iy = a.Y; }
            Quad(img, new Rect(x, iy, iw, ih), style.ImageColor ?? new Color32(255, 255, 255, 255), textClip);
            x += iw + 4;
        }
        if (!hasText) return;
        float fs = style.FontSize > 0 ? style.FontSize : FontSize;
        var color = state.TextColor ?? style.Normal.TextColor ?? TextColor;
        float y = at.Y;
        foreach (var line in content.Text!.Split('\n'))
        {
            var t = line.TrimEnd('\r');
            DrawList.AddText(t, new Vector2(x, y), fs, color, textClip);
            if (style.Bold) DrawList.AddText(t, new Vector2(x + 1, y), fs, color, textClip);
            y += LineHeight(fs);
        }
    }

    private static Vector2 Anchor(Rect r, Vector2 size, TextAnchor a)
    {
        int col = (int)a % 3, row = (int)a / 3;
        float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - size.X) / 2 : r.XMax - size.X;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - size.Y) / 2 : r.YMax - size.Y;
        return new Vector2(x, y);
    }

    private static Rect? Intersect(Rect? a, Rect b) => a is { } c ? Rect.Intersect(c, b) : b;
    private static Rect? Clipped(Rect p) => Intersect(Clip, p);

    private static void Quad(Texture tex, Rect p, Color32 c, Rect? clip)
        => DrawList.AddQuad(tex, new ScreenVertex(new(p.X, p.Y), Vector2.Zero, c), new ScreenVertex(new(p.XMax, p.Y), new(1, 0), c),
            new ScreenVertex(new(p.XMax, p.YMax), Vector2.One, c), new ScreenVertex(new(p.X, p.YMax), new(0, 1), c), clip);

    // ---- input ----
    private static Rect Place(Rect r) { var o = Offset; return new Rect(r.X + o.X, r.Y + o.Y, r.Width, r.Height); }

    /// <summary>The pointer is over a placed control, inside the clip, and no control in front took that point in the last pass.</summary>
    private static bool Hot(Rect placed)
    {
        var p = Input.PointerPosition;
        if (!placed.Contains(p) || (Clip is { } c && !c.Contains(p))) return false;
        foreach (var b in s_blockers) if (b.Depth < Depth && b.Area.Contains(p)) return false;
        return true;
    }

    private static bool TakeClick(bool hot)
    {
        if (!hot || s_clickUsed || !Input.GetMouseButtonDown(0)) return false;
        s_clickUsed = true;
        return true;
    }

    /// <summary>Records the visible part of a control so that controls behind it leave the pointer alone next pass.</summary>
    private static void Cover(Rect placed)
    {
        var r = Clip is { } c ? Rect.Intersect(c, placed) : placed;
        if (r.Width <= 0 || r.Height <= 0) return;
        int n = s_nextBlockers.Count;
        // Controls inside one area mostly repeat the last rectangle's depth; a wholly covered one adds nothing.
        if (n > 0 && s_nextBlockers[n - 1].Depth == Depth && Inside(r, s_nextBlockers[n - 1].Area)) return;
        s_nextBlockers.Add((Depth, r));
    }

    private static bool Inside(Rect a, Rect outer) => a.X >= outer.X && a.Y >= outer.Y && a.XMax <= outer.XMax && a.YMax <= outer.YMax;

    private static void Fill(Rect r, Color32 c) => Quad(Texture.White, Place(r), c, Clip);
}
