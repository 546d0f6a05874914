using System.Numerics;

namespace Tressvane.Engine;

/// <summary>
/// A small immediate-mode GUI for the overlay pass (<see cref="Component.OnGUI"/>): boxes, labels, buttons, one-line
/// text fields and a vertical scroll area. Widgets add to <see cref="DrawList"/>, which the window host draws after
/// the overlay pass; positions are window pixels.
/// </summary>
public static class Gui
{
    private static readonly Stack<(Rect Clip, Vector2 Offset)> s_scroll = new();
    private static int s_focusedField;
    private static int s_fieldCounter;

    public static ScreenDrawList DrawList { get; } = new();
    public static float FontSize { get; set; } = 18f;
    public static Color32 TextColor { get; set; } = new(240, 240, 240, 255);
    public static Color32 BoxColor { get; set; } = new(20, 24, 32, 200);
    public static Color32 ButtonColor { get; set; } = new(60, 80, 120, 230);
    public static Color32 ButtonHotColor { get; set; } = new(90, 120, 170, 240);

    private static Vector2 Offset => s_scroll.Count > 0 ? s_scroll.Peek().Offset : Vector2.Zero;
    private static Rect? Clip => s_scroll.Count > 0 ? s_scroll.Peek().Clip : null;

    /// <summary>The host calls this before each overlay pass.</summary>
    public static void BeginFrame()
    {
        DrawList.Clear();
        s_scroll.Clear();
        s_fieldCounter = 0;
    }

    public static void Box(Rect r, string? text = null)
    {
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
        bool hot = Hit(p, Input.PointerPosition);
        Fill(r, hot ? ButtonHotColor : ButtonColor);
        var size = Platform.MeasureText(text, FontSize);
        DrawList.AddText(text, new Vector2(p.X + (p.Width - size.X) / 2, p.Y + (p.Height - size.Y) / 2), FontSize, TextColor, Clip ?? p);
        return hot && Input.GetMouseButtonDown(0);
    }

    /// <summary>A one-line field: a click focuses it; typed text is appended, Backspace removes the last character.</summary>
    public static string TextField(Rect r, string text)
    {
        int id = ++s_fieldCounter;
        var p = Place(r);
        if (Input.GetMouseButtonDown(0)) s_focusedField = Hit(p, Input.PointerPosition) ? id : (s_focusedField == id ? 0 : s_focusedField);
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
    {
        var p = Place(view);
        if (Hit(p, Input.PointerPosition)) scroll -= Input.ScrollDelta * FontSize * 3;
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, contentHeight - view.Height));
        var clip = Clip is { } outer ? Rect.Intersect(outer, p) : p;
        s_scroll.Push((clip, new Vector2(p.X, p.Y - scroll)));
        return scroll;
    }

    public static void EndScrollView() { if (s_scroll.Count > 0) s_scroll.Pop(); }

    private static Rect Place(Rect r) { var o = Offset; return new Rect(r.X + o.X, r.Y + o.Y, r.Width, r.Height); }
    private static bool Hit(Rect placed, Vector2 p) => placed.Contains(p) && (Clip is not { } c || c.Contains(p));

    private static void Fill(Rect r, Color32 c)
    {
        var p = Place(r);
        DrawList.AddQuad(null, new ScreenVertex(new(p.X, p.Y), Vector2.Zero, c), new ScreenVertex(new(p.XMax, p.Y), new(1, 0), c),
            new ScreenVertex(new(p.XMax, p.YMax), Vector2.One, c), new ScreenVertex(new(p.X, p.YMax), new(0, 1), c), Clip);
    }
}
