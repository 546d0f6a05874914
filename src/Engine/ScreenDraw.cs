using System.Numerics;

namespace Tressvane.Engine;

/// <summary>One corner of a screen quad: window pixels (top-left origin, y down), texture coordinates (v down) and colour.</summary>
public struct ScreenVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;
    public ScreenVertex(Vector2 p, Vector2 uv, Color32 c) { Position = p; Uv = uv; Color = c; }
}

public enum ScreenCommandKind : byte { Quads, Text }

/// <summary>
/// One draw call of the screen layer: a run of quads on one texture, or a line of text drawn by the host's
/// font at a pixel size. Both may be clipped to a rectangle in window pixels.
/// </summary>
public struct ScreenCommand
{
    public ScreenCommandKind Kind;
    public Texture? Texture;
    /// <summary>Quads: index of the first vertex and number of vertices (4 per quad: top-left, top-right, bottom-right, bottom-left).</summary>
    public int FirstVertex, VertexCount;
    public bool HasClip;
    public Rect Clip;
    /// <summary>Text: the line, the top-left corner of its box, the font size in pixels and the colour.</summary>
    public string? Text;
    public Vector2 TextPosition;
    public float FontSize;
    public Color32 TextColor;
}

/// <summary>What a screen layer (the UI) hands the backend each frame: quads and text, in draw order.</summary>
public sealed class ScreenDrawList
{
    private ScreenVertex[] _vertices = new ScreenVertex[1024];
    private readonly List<ScreenCommand> _commands = new(64);

    public ReadOnlySpan<ScreenVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ScreenVertex[] VertexArray => _vertices;
    public int VertexCount { get; private set; }
    public List<ScreenCommand> Commands => _commands;

    public void Clear() { VertexCount = 0; _commands.Clear(); }

    /// <summary>Adds a quad, joining the previous quad run when texture and clip are the same (one batch).</summary>
    public void AddQuad(Texture? texture, in ScreenVertex tl, in ScreenVertex tr, in ScreenVertex br, in ScreenVertex bl, Rect? clip = null)
    {
        if (VertexCount + 4 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var tex = texture ?? Texture.White;
        int n = _commands.Count;
        bool hasClip = clip.HasValue;
        var clipRect = clip ?? default;
        if (n > 0)
        {
            var last = _commands[n - 1];
            if (last.Kind == ScreenCommandKind.Quads && ReferenceEquals(last.Texture, tex) && last.HasClip == hasClip && (!hasClip || last.Clip == clipRect)
                && last.FirstVertex + last.VertexCount == VertexCount)
            {
                last.VertexCount += 4;
                _commands[n - 1] = last;
                Put(tl, tr, br, bl);
                return;
            }
        }
        _commands.Add(new ScreenCommand { Kind = ScreenCommandKind.Quads, Texture = tex, FirstVertex = VertexCount, VertexCount = 4, HasClip = hasClip, Clip = clipRect });
        Put(tl, tr, br, bl);
    }

    private void Put(in ScreenVertex a, in ScreenVertex b, in ScreenVertex c, in ScreenVertex d)
    {
        _vertices[VertexCount++] = a; _vertices[VertexCount++] = b; _vertices[VertexCount++] = c; _vertices[VertexCount++] = d;
    }

    public void AddText(string text, Vector2 topLeft, float fontSize, Color32 color, Rect? clip = null)
    {
        _commands.Add(new ScreenCommand
        {
            Kind = ScreenCommandKind.Text, Text = text, TextPosition = topLeft, FontSize = fontSize, TextColor = color,
            HasClip = clip.HasValue, Clip = clip ?? default,
        });
    }
}

/// <summary>A layer drawn over the world in window pixels (the UI kit's roots). Lower orders draw first.</summary>
public interface IScreenLayer
{
    int Order { get; }
    /// <summary>The draw list for this frame (the layer may keep and reuse it when nothing changed).</summary>
    ScreenDrawList Build();
    /// <summary>False while the layer's object is inactive.</summary>
    bool Visible { get; }
}
