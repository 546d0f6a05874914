using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui;

/// <summary>
/// What a widget's fill step writes into: quads and text in the widget's own space (design pixels, y up),
/// turned into window pixels, tinted by the panels' alpha and clipped by the panel.
/// </summary>
public sealed class UiGeometry
{
    private ScreenDrawList _list = null!;
    private Matrix4x4 _toScreen;
    private Rect? _clip;
    private float _alpha = 1f;
    private float _textScale = 1f;

    /// <summary>The alpha the panels above the widget multiply in.</summary>
    public float PanelAlpha => _alpha;
    public int QuadCount { get; private set; }

    internal void Begin(ScreenDrawList list) { _list = list; QuadCount = 0; }
    internal void Set(in Matrix4x4 toScreen, Rect? clip, float panelAlpha)
    {
        _toScreen = toScreen; _clip = clip; _alpha = panelAlpha;
        // Text keeps upright; its size follows the vertical scale of the widget on screen.
        var up = Vector3.TransformNormal(Vector3.UnitY, toScreen);
        _textScale = up.Length();
    }

    internal Vector2 ToScreen(Vector2 p) { var v = Vector3.Transform(new Vector3(p, 0), _toScreen); return new Vector2(v.X, v.Y); }

    private Color32 Tint(Color c) => new Color(c.R, c.G, c.B, c.A * _alpha).ToColor32();

    /// <summary>A quad from its four corners (bottom-left, top-left, top-right, bottom-right) with their UVs (v down) and colours.</summary>
    public void AddQuad(Texture? texture, Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br,
        Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color cBl, Color cTl, Color cTr, Color cBr)
    {
        _list.AddQuad(texture,
            new ScreenVertex(ToScreen(tl), uvTl, Tint(cTl)), new ScreenVertex(ToScreen(tr), uvTr, Tint(cTr)),
            new ScreenVertex(ToScreen(br), uvBr, Tint(cBr)), new ScreenVertex(ToScreen(bl), uvBl, Tint(cBl)), _clip);
        QuadCount++;
    }

    /// <summary>An axis-aligned quad in widget space with a UV rectangle (x, y is the top-left, v down) and one colour.</summary>
    public void AddQuad(Texture? texture, Rect local, Rect uv, Color color)
    {
        if (local.Width <= 0 || local.Height <= 0) return;
        var c = Tint(color);
        _list.AddQuad(texture,
            new ScreenVertex(ToScreen(new Vector2(local.XMin, local.YMax)), new Vector2(uv.XMin, uv.YMin), c),
            new ScreenVertex(ToScreen(new Vector2(local.XMax, local.YMax)), new Vector2(uv.XMax, uv.YMin), c),
            new ScreenVertex(ToScreen(new Vector2(local.XMax, local.YMin)), new Vector2(uv.XMax, uv.YMax), c),
            new ScreenVertex(ToScreen(new Vector2(local.XMin, local.YMin)), new Vector2(uv.XMin, uv.YMax), c), _clip);
        QuadCount++;
    }

    /// <summary>One line of text whose box has its top-left corner at a point in widget space.</summary>
    public void AddText(string text, Vector2 localTopLeft, float fontSize, Color color)
    {
        if (text.Length == 0) return;
        _list.AddText(text, ToScreen(localTopLeft), fontSize * _textScale, Tint(color), _clip);
    }

    /// <summary>The nine quads of a sliced sprite (borders keep their size; the middle stretches).</summary>
    public void AddSliced(Texture texture, Rect local, Rect pixelRect, Vector4 border, Color color)
    {
        float tw = texture.Width, th = texture.Height;
        // Borders shrink evenly when the widget is smaller than both borders together.
        float l = border.X, t = border.Y, r = border.Z, b = border.W;
        if (l + r > local.Width && l + r > 0) { float k = local.Width / (l + r); l *= k; r *= k; }
        if (t + b > local.Height && t + b > 0) { float k = local.Height / (t + b); t *= k; b *= k; }
        Span<float> xs = stackalloc float[] { local.XMin, local.XMin + l, local.XMax - r, local.XMax };
        Span<float> ys = stackalloc float[] { local.YMax, local.YMax - t, local.YMin + b, local.YMin };
        Span<float> us = stackalloc float[] { pixelRect.XMin / tw, (pixelRect.XMin + border.X) / tw, (pixelRect.XMax - border.Z) / tw, pixelRect.XMax / tw };
        Span<float> vs = stackalloc float[] { pixelRect.YMin / th, (pixelRect.YMin + border.Y) / th, (pixelRect.YMax - border.W) / th, pixelRect.YMax / th };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var q = new Rect(xs[col], ys[row + 1], xs[col + 1] - xs[col], ys[row] - ys[row + 1]);
                var uv = new Rect(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]);
                AddQuad(texture, q, uv, color);
            }
    }
}
