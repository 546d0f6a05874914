/*
 * Builds the overlay's textures and styles and draws its scrolling and list controls in immediate
 * mode. Input and drawing are separate passes: Tick moves a scroll offset or a keyboard focus, and
 * DrawGUI draws from that state. The two meet in ScrollView, where Begin records the area that
 * UpdateTouch later tests for the start of a drag, and limits the offset that UpdateTouch changed
 * freely. Table puts a ScrollView under rows that a callback draws, while ListView asks its
 * delegate for the items and reports choices back to it.
 */
using System.Numerics;
using Tressvane.Engine;
using Mouse = Tressvane.Client.Settings.Util.Mouse;

namespace Tressvane.Client.Settings.GUI;

/// <summary>Colours packed as 0xRRGGBBAA, one-pixel textures and decoded icons.</summary>
public static class Helper
{
    /// <summary>
    /// The first byte is red and the last is alpha: 0x9E9E9EF0 gives 0x9E for red, green and blue
    /// and 0xF0 for alpha.
    /// </summary>
    public static Color32 UintToColor(uint color)
        => new((byte)(color >> 24), (byte)(color >> 16), (byte)(color >> 8), (byte)color);

    public static Texture Solid(uint color) => Solid(UintToColor(color));

    /// <summary>
    /// Makes a new texture at each call, so keep the result instead of calling this every frame.
    /// </summary>
    public static Texture Solid(Color32 color) => Texture.FromPixels(1, 1, new[] { color.R, color.G, color.B, color.A }, "solid");

    /// <summary>A texture decoded from picture bytes; bytes that do not decode give a blank 2 x 2 texture after the fault report.</summary>
    public static Texture ToTex(byte[] bytes)
    {
        var t = TryDecode(bytes);
        if (t != null) return t;
        L.SomethingWentWrong();
        return new Texture(2, 2, "undecoded");
    }

    private static Texture? TryDecode(byte[] bytes)
    {
        // Only InvalidDataException becomes null and so the blank texture; other exceptions reach
        // the caller of ToTex.
        try { return Texture.FromFile(bytes, "icon"); }
        catch (InvalidDataException) { return null; }
    }
}

/// <summary>The overlay's shared styles, made once per process.</summary>
public static class Styles
{
    /// <summary>Text on the overlay's light backgrounds where a style sets no colour of its own.</summary>
    public static readonly Color32 DefaultText = new(0x21, 0x21, 0x21, 0xFF);

    /// <summary>
    /// A null colour leaves that background as the new GuiStyle has it.
    /// </summary>
    public static GuiStyle Make(uint? background = null, uint? hover = null)
    {
        var s = new GuiStyle();
        s.Normal.TextColor = DefaultText;
        s.Hover.TextColor = DefaultText;
        if (background is uint b) s.Normal.Background = Helper.Solid(b);
        if (hover is uint h) s.Hover.Background = Helper.Solid(h);
        return s;
    }

    public static GuiStyle Copy(GuiStyle from, uint background, uint hover, Color32? text = null)
    {
        var s = new GuiStyle(from);
        s.Normal.Background = Helper.Solid(background);
        s.Hover.Background = Helper.Solid(hover);
        if (text is { } t) { s.Normal.TextColor = t; s.Hover.TextColor = t; }
        return s;
    }

    /// <summary>
    /// Filled at first use and then shared by all callers. Copy a style before changing it, as
    /// ListView.Centred does, or the change shows wherever the style is used.
    /// </summary>
    private static GuiStyle? s_bg, s_gray, s_lightGray, s_graySelected;
    public static GuiStyle BG => s_bg ??= Make(0xFFFFFFA0);
    public static GuiStyle ButtonGray => s_gray ??= Gray(0x9E9E9EF0, 0x696969F0);
    public static GuiStyle ButtonLightGray => s_lightGray ??= Gray(0xA9A9A9F0, 0x757575F0);
    public static GuiStyle ButtonGraySelected => s_graySelected ??= SelectedOf(ButtonGray);

    private static GuiStyle Gray(uint bg, uint hover)
    {
        var s = Make(bg, hover);
        s.Padding = RectOffset.All(10);
        s.Margin = RectOffset.All(2);
        s.FontSize = 32;
        return s;
    }

    private static GuiStyle SelectedOf(GuiStyle gray)
    {
        var s = Copy(gray, 0x616161F0, 0x424242F0, new Color32(255, 255, 255, 255));
        s.Bold = true;
        return s;
    }
}

public enum Direction { Horizontal = 0, Vertical = 1 }

/// <summary>A scroll offset that the finger or the mouse drags; no inertia.</summary>
public sealed class ScrollView
{
    private Vector2 _scroll;
    private readonly bool _horizontal, _vertical;
    private Rect _lastArea;
    private bool _isTouchFocused;
    /// <summary>
    /// Starts far in the past, so the first UpdateTouch sees a gap.
    /// </summary>
    private long _lastTouchUpdateFrame = long.MinValue / 2;

    public ScrollView(Vector2 initScroll, bool horizontal, bool vertical)
    {
        _scroll = initScroll;
        _horizontal = horizontal;
        _vertical = vertical;
    }

    public Vector2 Scroll { get => _scroll; set => _scroll = value; }

    public void Tick() => UpdateTouch();

    public void UpdateTouch()
    {
        long now = Time.FrameCount;
        // A gap in the updates ends the drag, so a view that was hidden does not resume an old
        // one. After an update at frame 100, one at 110 keeps the drag and one at 111 drops it.
        if (_lastTouchUpdateFrame < now - 10) _isTouchFocused = false;
        _lastTouchUpdateFrame = now;
        if (!_isTouchFocused)
        {
            // The pointer's Y counts up from the bottom and the area's counts down from the top,
            // hence the flip: on a screen 1080 high, 1000 becomes 80. The frame that starts the
            // drag moves nothing.
            if (Mouse.IsDown && Mouse.CurPos(out var p) && _lastArea.Contains(new Vector2(p.X, Screen.Height - p.Y))) _isTouchFocused = true;
            return;
        }
        if (!Mouse.Delta(out var d)) { _isTouchFocused = false; return; }
        // The content follows the pointer. Moving right by 5 lowers X by 5; moving up by 5 raises
        // Y by 5, because the pointer's Y points up. Begin applies the limits later.
        if (_horizontal && d.X != 0) _scroll.X -= d.X;
        if (_vertical && d.Y != 0) _scroll.Y += d.Y;
    }

    /// <summary>A scroll view over a content rectangle, its offset kept inside the content.</summary>
    public void Begin(Rect area, Rect viewRect)
    {
        _lastArea = area;
        var answered = Gui.BeginScrollView(area, _scroll, viewRect);
        if (_horizontal) _scroll.X = answered.X;
        if (_vertical) _scroll.Y = answered.Y;
        // Content 1000 high in an area of 300 scrolls from 0 to 700. The inner Max gives 0 when
        // the content is smaller than the area, since Math.Clamp throws if its upper limit is
        // below its lower one.
        _scroll.X = Math.Clamp(_scroll.X, 0, MathF.Max(0, viewRect.Width - area.Width));
        _scroll.Y = Math.Clamp(_scroll.Y, 0, MathF.Max(0, viewRect.Height - area.Height));
    }

    public void End() => Gui.EndScrollView();

    /// <summary>An automatic-layout area holding a layout scroll view.</summary>
    public void BeginLayout(Rect area)
    {
        _lastArea = area;
        GuiLayout.BeginArea(area);
        // No content size is known here, so the offset is taken as answered, without the clamp
        // that Begin has.
        var answered = GuiLayout.BeginScrollView(_scroll);
        if (_horizontal) _scroll.X = answered.X;
        if (_vertical) _scroll.Y = answered.Y;
    }

    public void EndLayout()
    {
        // Closes in the reverse order of BeginLayout, as the scroll view lies inside the area.
        GuiLayout.EndScrollView();
        GuiLayout.EndArea();
    }
}

/// <summary>Rows of one size along one axis; only the rows in sight are drawn, however many there are.</summary>
public sealed class Table
{
    private readonly Direction _dir;
    private readonly ScrollView _scroll;
    /// <summary>
    /// DrawGUI divides by this, so it must be above zero.
    /// </summary>
    private readonly float _rowSize;
    private readonly GuiStyle _bg;

    public Table(Direction dir, float rowSize, float initScroll, GuiStyle bg)
    {
        _dir = dir;
        _rowSize = rowSize;
        _bg = bg;
        _scroll = new ScrollView(Align(0, initScroll), dir == Direction.Horizontal, dir == Direction.Vertical);
    }

    public ScrollView ScrollView => _scroll;
    /// <summary>
    /// The offset along the table's own axis. Setting it applies no limit; the next DrawGUI does
    /// that through ScrollView.Begin.
    /// </summary>
    public float ScrollAmount
    {
        get => _dir == Direction.Vertical ? _scroll.Scroll.Y : _scroll.Scroll.X;
        set => _scroll.Scroll = _dir == Direction.Vertical ? _scroll.Scroll with { Y = value } : _scroll.Scroll with { X = value };
    }

    /// <summary>
    /// Turns (across, along) into (x, y): Align(0, 80) is (0, 80) in a vertical table and (80, 0)
    /// in a horizontal one.
    /// </summary>
    private Vector2 Align(float fixedSide, float scrollSide) => _dir == Direction.Vertical ? new(fixedSide, scrollSide) : new(scrollSide, fixedSide);
    private float FixedSide(Rect r) => _dir == Direction.Vertical ? r.Width : r.Height;
    private float ScrollSide(Rect r) => _dir == Direction.Vertical ? r.Height : r.Width;

    public void Tick() => _scroll.UpdateTouch();

    public void DrawGUI(Rect area, int count, Action<int> drawer)
    {
        Gui.Box(area, GuiContent.None, _bg);
        var size = Align(FixedSide(area), count * _rowSize);
        _scroll.Begin(area, new Rect(0, 0, size.X, size.Y));
        // Read after Begin, so the offset is already within the content.
        int first = Math.Clamp((int)(ScrollAmount / _rowSize), 0, count);
        // One extra row makes up for the fraction the cast drops, the other for a first row that
        // is partly scrolled out. With rows of 40, an area of 100 and an offset of 30, first is 0
        // and inSight is 4; row 3 starts at 120, still before the visible end at 130.
        int inSight = (int)(ScrollSide(area) / _rowSize) + 2;
        for (int i = first, drawn = 0; i < count && drawn < inSight; i++, drawn++)
        {
            var at = Align(0, i * _rowSize);
            var rs = Align(FixedSide(area), _rowSize);
            // The group moves the origin to the row's corner, so drawer works in coordinates local
            // to its row.
            Gui.BeginGroup(new Rect(at.X, at.Y, rs.X, rs.Y));
            drawer(i);
            Gui.EndGroup();
        }
        _scroll.End();
    }

    /// <summary>Moves the scroll so that row idx is wholly inside the area.</summary>
    public void SetScrollToKeepIn(Rect area, int idx)
    {
        float side = ScrollSide(area);
        // With rows of 40 and an area of 100, row 5 spans 200 to 240. An offset below 140 becomes
        // 140, one above 200 becomes 200, and one between them stays.
        if (ScrollAmount < (idx + 1) * _rowSize - side) ScrollAmount = (idx + 1) * _rowSize - side;
        else if (ScrollAmount > idx * _rowSize) ScrollAmount = idx * _rowSize;
    }
}

public readonly record struct ListViewItem(string Text, bool ShouldHighlight);

public interface IListViewDelegate
{
    int Count { get; }
    ListViewItem GetItem(int index);
    /// <summary>
    /// Called for Enter during Tick and for a click in the middle of DrawGUI. That loop keeps the
    /// count it read at its start, so GetItem must still answer for those indexes until the draw
    /// ends.
    /// </summary>
    void OnSelect(int index);
}

/// <summary>A list of buttons with a keyboard focus that wraps; the list does not scroll.</summary>
public class ListView : IView
{
    private readonly int _cellHeight;
    private readonly IListViewDelegate _delegate;
    private int? _focus;

    private static GuiStyle? s_even, s_odd, s_selected, s_focusOverlay;
    private static GuiStyle ButtonEven => s_even ??= Centred(Styles.ButtonLightGray);
    private static GuiStyle ButtonOdd => s_odd ??= Centred(Styles.ButtonGray);
    private static GuiStyle ButtonSelected => s_selected ??= Centred(Styles.ButtonGraySelected);
    private static GuiStyle ButtonFocusOverlay => s_focusOverlay ??= Styles.Make(0xFFFF0060);
    /// <summary>
    /// Works on a new style, so the shared one in Styles keeps its alignment.
    /// </summary>
    private static GuiStyle Centred(GuiStyle s) => new(s) { Alignment = TextAnchor.MiddleCenter };

    public ListView(string title, GuiContent toolbarIcon, int cellHeight, IListViewDelegate dataProvider)
    {
        Title = title;
        ToolbarIcon = toolbarIcon;
        _cellHeight = cellHeight;
        _delegate = dataProvider;
    }

    public int? Focus => _focus;

    public override void Tick() => UpdateFocus();

    public void UpdateFocus()
    {
        int count = _delegate.Count;
        // With nothing to choose there is no focus to move (the wrap below needs one item at least).
        if (count <= 0) { _focus = null; return; }
        // With no focus yet, Up gives -1, which the wrap turns into the last item, and Down gives
        // the first.
        if (Input.GetKeyDown(Key.Up)) _focus = _focus is int f ? f - 1 : -1;
        if (Input.GetKeyDown(Key.Down)) _focus = _focus is int g ? g + 1 : 0;
        // The remainder in C# keeps the sign, so count is added to bring it to 0 or above: with 5
        // items, -1 becomes 4 and 5 becomes 0. It runs without a key press too, which brings the
        // focus back into range after the list shrinks, and it must come before Enter uses the
        // index.
        if (_focus is int h) _focus = ((count + h) % count + count) % count;
        if (Input.GetKeyDown(Key.Enter) && _focus is int chosen)
        {
            _delegate.OnSelect(chosen);
            _focus = null;
        }
    }

    public override void DrawGUI(Rect area)
    {
        Gui.Box(area, GuiContent.None, Styles.BG);
        Gui.BeginGroup(area);
        for (int i = 0, n = _delegate.Count; i < n; i++)
        {
            var item = _delegate.GetItem(i);
            // A highlight wins over the alternating stripes.
            var style = item.ShouldHighlight ? ButtonSelected : i % 2 == 1 ? ButtonOdd : ButtonEven;
            var r = new Rect(0, i * _cellHeight, area.Width, _cellHeight);
            if (Gui.Button(r, item.Text, style)) _delegate.OnSelect(i);
            // Drawn after the button so that the translucent yellow lies over it.
            if (_focus == i) Gui.Box(r, GuiContent.None, ButtonFocusOverlay);
        }
        Gui.EndGroup();
    }
}
