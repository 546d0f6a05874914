using System.Globalization;
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui;

/// <summary>How a sprite fills its rectangle: nine-slice (when the sprite has borders) or stretched whole.</summary>
public enum UiSpriteType { Sliced, Simple }

/// <summary>A sprite from an atlas, by name.</summary>
public sealed class UiSprite : UiWidget
{
    private Atlas? _atlas;
    private string? _spriteName;
    private Sprite? _resolved;
    private bool _resolvedOnce;
    private UiSpriteType _type;

    public Atlas? atlas { get => _atlas; set { if (_atlas != value) { _atlas = value; Unresolve(); } } }
    /// <summary>The sprite's name in the atlas (a name the atlas lacks draws nothing, with one warning).</summary>
    public string? sprite { get => _spriteName; set { if (_spriteName != value) { _spriteName = value; Unresolve(); } } }
    public string? spriteName { get => sprite; set => sprite = value; }
    public UiSpriteType type { get => _type; set { if (_type != value) { _type = value; MarkAsChanged(); } } }

    /// <summary>The atlas sprite drawn, or none.</summary>
    public Sprite? GetAtlasSprite()
    {
        if (!_resolvedOnce)
        {
            _resolvedOnce = true;
            _resolved = _atlas == null || string.IsNullOrEmpty(_spriteName) ? null : _atlas.GetSprite(_spriteName);
        }
        return _resolved;
    }

    public override Texture? mainTexture { get => _atlas?.Texture; set => base.mainTexture = value; }

    private void Unresolve() { _resolvedOnce = false; _resolved = null; MarkAsChanged(); }

    public override void MakePixelPerfect()
    {
        var s = GetAtlasSprite();
        if (s == null) return;
        width = (int)s.Rect.Width; height = (int)s.Rect.Height;
    }

    protected internal override void OnFill(UiGeometry g)
    {
        var s = GetAtlasSprite();
        if (s == null) return;
        var rect = localRect;
        if (_type == UiSpriteType.Sliced && s.HasBorder) g.AddSliced(s.Texture, rect, s.Rect, s.Border, color);
        else g.AddQuad(s.Texture, rect, s.Uv, color);
    }
}

/// <summary>A whole texture (or a part of it by a UV rectangle, x, y from the top-left, v down).</summary>
public sealed class UiTexture : UiWidget
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public override Texture? mainTexture { get => _texture; set { if (_texture != value) { _texture = value; MarkAsChanged(); } } }
    public Rect uvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; MarkAsChanged(); } } }

    public override void MakePixelPerfect()
    {
        if (_texture == null) return;
        width = (int)MathF.Round(_texture.Width * _uvRect.Width); height = (int)MathF.Round(_texture.Height * _uvRect.Height);
    }

    protected internal override void OnFill(UiGeometry g)
    {
        if (_texture == null || !_texture.IsAlive()) return;
        g.AddQuad(_texture, localRect, _uvRect, color);
    }
}

/// <summary>How a label's box follows its text.</summary>
public enum UiOverflow
{
    /// <summary>The box takes the text's size; lines break only at newlines.</summary>
    ResizeFreely,
    /// <summary>Lines wrap at the box's width; the height follows.</summary>
    ResizeHeight,
    /// <summary>Lines wrap at the width; what does not fit the height (or the line limit) is left out.</summary>
    ClampContent,
}

public enum UiAlignment { Automatic, Left, Center, Right }

/// <summary>
/// Text in the host's font: lines laid out by the kit (wrapping, alignment, a line limit) and "[s]...[/s]"
/// drawn struck through.
/// </summary>
public sealed class UiLabel : UiWidget
{
    private struct Run { public string Text; public float X, Width; public int Line; public bool Strike; }

    private string _text = "";
    private int _fontSize = 20;
    private int _maxLines;
    private int _spacingY = 2;
    private UiOverflow _overflow;
    private UiAlignment _alignment;
    private bool _layoutDirty = true;
    private readonly List<Run> _runs = new();
    private readonly List<float> _lineWidths = new();
    private Vector2 _printed;

    public string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; Platform.PrepareText(value); Relayout(); } } }
    public int fontSize { get => _fontSize; set { value = Math.Max(1, value); if (_fontSize != value) { _fontSize = value; Relayout(); } } }
    /// <summary>0 for no limit.</summary>
    public int maxLineCount { get => _maxLines; set { value = Math.Max(0, value); if (_maxLines != value) { _maxLines = value; Relayout(); } } }
    public int maxLines { get => maxLineCount; set => maxLineCount = value; }
    public int spacingY { get => _spacingY; set { if (_spacingY != value) { _spacingY = value; Relayout(); } } }
    public UiOverflow overflow { get => _overflow; set { if (_overflow != value) { _overflow = value; Relayout(); } } }
    public UiAlignment alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Relayout(); } } }
    public bool multiLine { get => _maxLines != 1; set => maxLineCount = value ? 0 : 1; }

    /// <summary>The size the laid-out text takes (design pixels).</summary>
    public Vector2 printedSize { get { EnsureLayout(); return _printed; } }
    public int LineCount { get { EnsureLayout(); return _lineWidths.Count; } }
    /// <summary>Number of pieces of text drawn (a struck part is its own piece).</summary>
    internal int RunCount { get { EnsureLayout(); return _runs.Count; } }

    private float LineHeight => _fontSize + _spacingY;

    private void Relayout() { _layoutDirty = true; MarkAsChanged(); }
    protected override void OnSizeChanged() { if (_overflow != UiOverflow.ResizeFreely) _layoutDirty = true; MarkAsChanged(); }

    /// <summary>Lays the text out now (after changing several settings at once).</summary>
    public void ProcessText() { _layoutDirty = true; EnsureLayout(); }

    protected override void EnsureLayout()
    {
        if (!_layoutDirty) return;
        _layoutDirty = false;
        _runs.Clear(); _lineWidths.Clear();
        var plain = StripStrike(UnifyLineBreaks(_text), out var strikes);
        bool wrap = _overflow != UiOverflow.ResizeFreely;
        float wrapWidth = base.width;
        int lineLimit = _maxLines;
        if (_overflow == UiOverflow.ClampContent)
        {
            int byHeight = Math.Max(1, (int)((base.height + _spacingY) / LineHeight));
            lineLimit = lineLimit == 0 ? byHeight : Math.Min(lineLimit, byHeight);
        }
        int start = 0;
        while (start <= plain.Length && (lineLimit == 0 || _lineWidths.Count < lineLimit))
        {
            int nl = plain.IndexOf('\n', start);
            // A "\r\n" pair (the server's and the tables' line break) breaks the line like "\n" alone.
            int paraEnd = nl < 0 ? plain.Length : nl > start && plain[nl - 1] == '\r' ? nl - 1 : nl;
            int pos = start;
            do
            {
                int end = wrap && wrapWidth > 0 && pos < paraEnd ? Math.Max(pos + 1, BreakLine(plain, pos, paraEnd, wrapWidth)) : paraEnd;
                AddLine(plain, pos, end, strikes);
                pos = end;
                while (pos < paraEnd && plain[pos] == ' ') pos++;
            } while (pos < paraEnd && (lineLimit == 0 || _lineWidths.Count < lineLimit));
            if (nl < 0) break;
            start = nl + 1;
        }
        float maxW = 0;
        foreach (var w in _lineWidths) maxW = MathF.Max(maxW, w);
        _printed = new Vector2(maxW, _lineWidths.Count * LineHeight - (_lineWidths.Count > 0 ? _spacingY : 0));
        int pw = (int)MathF.Ceiling(_printed.X), ph = (int)MathF.Ceiling(_printed.Y);
        if (_overflow == UiOverflow.ResizeFreely) SetSizeSilently(pw, Math.Max(ph, _fontSize));
        else if (_overflow == UiOverflow.ResizeHeight) SetSizeSilently(base.width, Math.Max(ph, _fontSize));
    }

    private float Measure(string s, int from, int to) => to <= from ? 0 : Platform.MeasureText(s.Substring(from, to - from), _fontSize).X;

    /// <summary>Where a line starting at <paramref name="from"/> must end to fit: after the last space that fits, or mid-word when none does.</summary>
    private int BreakLine(string s, int from, int to, float maxWidth)
    {
        if (Measure(s, from, to) <= maxWidth) return to;
        int lastSpace = -1, fit = from;
        for (int idx = from; idx < to;)
        {
            int next = idx + StringInfo.GetNextTextElementLength(s, idx);
            if (Measure(s, from, next) > maxWidth) break;
            if (s[idx] == ' ') lastSpace = idx;
            fit = idx = next;
        }
        if (lastSpace > from) return lastSpace;
        if (fit == from) fit = from + StringInfo.GetNextTextElementLength(s, from);
        return Math.Min(fit, to);
    }

    private void AddLine(string plain, int from, int to, List<(int Start, int End)> strikes)
    {
        int line = _lineWidths.Count;
        int pos = from;
        float x = 0;
        while (pos < to)
        {
            // The next boundary where the strike state changes.
            bool strike = false;
            int end = to;
            foreach (var (s, e) in strikes)
            {
                if (pos >= s && pos < e) { strike = true; end = Math.Min(end, e); }
                else if (s > pos && s < end) end = s;
            }
            var piece = plain.Substring(pos, end - pos);
            float w = Platform.MeasureText(piece, _fontSize).X;
            _runs.Add(new Run { Text = piece, X = x, Width = w, Line = line, Strike = strike });
            x += w;
            pos = end;
        }
        _lineWidths.Add(x);
    }

    /// <summary>Texts from tables and servers break lines with "\r\n" or a lone "\r" as well as "\n"; all are one break.</summary>
    internal static string UnifyLineBreaks(string text) =>
        text.Contains('\r') ? text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n') : text;

    /// <summary>Removes the "[s]" and "[/s]" marks and returns the struck ranges of what is left.</summary>
    internal static string StripStrike(string text, out List<(int Start, int End)> strikes)
    {
        strikes = new List<(int, int)>();
        if (!text.Contains("[s]", StringComparison.Ordinal)) return text;
        var sb = new System.Text.StringBuilder(text.Length);
        int open = -1;
        for (int i = 0; i < text.Length;)
        {
            if (string.CompareOrdinal(text, i, "[s]", 0, 3) == 0) { if (open < 0) open = sb.Length; i += 3; continue; }
            if (string.CompareOrdinal(text, i, "[/s]", 0, 4) == 0) { if (open >= 0) { strikes.Add((open, sb.Length)); open = -1; } i += 4; continue; }
            sb.Append(text[i++]);
        }
        if (open >= 0) strikes.Add((open, sb.Length));
        return sb.ToString();
    }

    private float AlignFraction => _alignment switch
    {
        UiAlignment.Left => 0f, UiAlignment.Center => 0.5f, UiAlignment.Right => 1f,
        _ => pivotOffset.X,
    };

    protected internal override void OnFill(UiGeometry g)
    {
        EnsureLayout();
        var rect = localRect;
        float lh = LineHeight, align = AlignFraction;
        for (int i = 0; i < _runs.Count; i++)
        {
            var r = _runs[i];
            float x = rect.XMin + (rect.Width - _lineWidths[r.Line]) * align + r.X;
            float top = rect.YMax - r.Line * lh;
            g.AddText(r.Text, new Vector2(x, top), _fontSize, color);
            if (r.Strike)
            {
                float thick = MathF.Max(2f, _fontSize / 12f);
                g.AddQuad(null, new Rect(x, top - _fontSize * 0.55f - thick / 2, r.Width, thick), new Rect(0, 0, 1, 1), color);
            }
        }
    }
}
