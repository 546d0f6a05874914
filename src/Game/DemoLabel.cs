using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Game;

/// <summary>
/// One line of text on a rounded panel, drawn on the screen layer. The anchor is a fraction of the window
/// (0.5, 0.1 is centred near the top); sizes are pixels of a 540-wide window and scale with it.
/// </summary>
public sealed class DemoLabel : Component, IScreenLayer
{
    private const float DesignWidth = 540f;
    private const int CornerTexture = 64;
    private static Texture? s_round;
    private readonly ScreenDrawList _list = new();

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 30f;
    public Color TextColor { get; set; } = Color.White;
    public Color PanelColor { get; set; } = new(0.1f, 0.15f, 0.3f, 0.85f);
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.25f);
    public Vector2 Anchor { get; set; } = new(0.5f, 0.1f);
    public Vector2 Padding { get; set; } = new(28, 16);
    public float CornerRadius { get; set; } = 22f;
    public int LayerOrder { get; set; }

    public int Order => LayerOrder;
    public bool Visible => IsActiveAndEnabled;

    /// <summary>The panel in window pixels, as last laid out.</summary>
    public Rect PanelRect { get; private set; }

    protected override void OnEnable() { if (!SceneObject.World.ScreenLayers.Contains(this)) SceneObject.World.ScreenLayers.Add(this); }
    protected override void OnDisable() => SceneObject.World.ScreenLayers.Remove(this);

    public ScreenDrawList Build()
    {
        _list.Clear();
        float s = Screen.Width / DesignWidth, size = FontSize * s;
        var text = Platform.MeasureText(Text, size);
        var pad = Padding * s;
        float w = text.X + 2 * pad.X, h = text.Y + 2 * pad.Y;
        var panel = new Rect(Anchor.X * Screen.Width - w / 2, Anchor.Y * Screen.Height - h / 2, w, h);
        PanelRect = panel;
        float r = MathF.Min(CornerRadius * s, MathF.Min(w, h) / 2);
        RoundedRect(new Rect(panel.X, panel.Y + 5 * s, w, h), r, ShadowColor.ToColor32());
        RoundedRect(panel, r, PanelColor.ToColor32());
        _list.AddText(Text, new Vector2(panel.X + pad.X, panel.Y + pad.Y), size, TextColor.ToColor32());
        return _list;
    }

    /// <summary>Nine quads over a round dot: the corners take its quarters, the edges and middle its centre line.</summary>
    private void RoundedRect(Rect b, float r, Color32 c)
    {
        var tex = s_round ??= MakeDot(CornerTexture);
        Span<float> xs = stackalloc float[] { b.X, b.X + r, b.XMax - r, b.XMax };
        Span<float> ys = stackalloc float[] { b.Y, b.Y + r, b.YMax - r, b.YMax };
        ReadOnlySpan<float> us = [0, 0.5f, 0.5f, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
                _list.AddQuad(tex,
                    new ScreenVertex(new(xs[i], ys[j]), new(us[i], us[j]), c), new ScreenVertex(new(xs[i + 1], ys[j]), new(us[i + 1], us[j]), c),
                    new ScreenVertex(new(xs[i + 1], ys[j + 1]), new(us[i + 1], us[j + 1]), c), new ScreenVertex(new(xs[i], ys[j + 1]), new(us[i], us[j + 1]), c));
    }

    private static Texture MakeDot(int n)
    {
        var t = new Texture(n, n, "round");
        float rad = n / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(rad, rad));
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(255 * Math.Clamp(rad - d, 0, 1))));
            }
        t.Apply();
        return t;
    }
}
