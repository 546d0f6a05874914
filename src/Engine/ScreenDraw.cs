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

    /// <summary>
    /// Appends another list's quads and text after this one's, the first run joining the last one here when they
    /// share texture and clip (as adding them one by one would). Answers the index of the command that holds the
    /// first appended piece.
    /// </summary>
    public int Append(ScreenDrawList src)
    {
        int first = _commands.Count;
        var cmds = src._commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            if (c.Kind == ScreenCommandKind.Text) { _commands.Add(c); continue; }
            if (VertexCount + c.VertexCount > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + c.VertexCount));
            Array.Copy(src._vertices, c.FirstVertex, _vertices, VertexCount, c.VertexCount);
            int n = _commands.Count;
            if (i == 0 && n > 0)
            {
                var last = _commands[n - 1];
                if (last.Kind == ScreenCommandKind.Quads && ReferenceEquals(last.Texture, c.Texture) && last.HasClip == c.HasClip && (!c.HasClip || last.Clip == c.Clip)
                    && last.FirstVertex + last.VertexCount == VertexCount)
                {
                    last.VertexCount += c.VertexCount;
                    _commands[n - 1] = last;
                    VertexCount += c.VertexCount;
                    first = n - 1;
                    continue;
                }
            }
            c.FirstVertex = VertexCount;
            _commands.Add(c);
            VertexCount += c.VertexCount;
        }
        return first;
    }

    /// <summary>Whether another list would draw with the same runs (kinds, textures, clips, vertex counts), whatever their vertices and texts.</summary>
    public bool SameRuns(ScreenDrawList other)
    {
        var a = _commands; var b = other._commands;
        if (a.Count != b.Count || VertexCount != other.VertexCount) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var x = a[i]; var y = b[i];
            if (x.Kind != y.Kind || x.HasClip != y.HasClip || (x.HasClip && x.Clip != y.Clip)) return false;
            if (x.Kind == ScreenCommandKind.Quads && (!ReferenceEquals(x.Texture, y.Texture) || x.VertexCount != y.VertexCount)) return false;
        }
        return true;
    }

    /// <summary>
    /// Writes a list with the same runs over the part of this one it was appended to (its vertices from a vertex
    /// index, its texts over the commands from a command index).
    /// </summary>
    public void Overwrite(int firstVertex, int firstCommand, ScreenDrawList src)
    {
        Array.Copy(src._vertices, 0, _vertices, firstVertex, src.VertexCount);
        var cmds = src._commands;
        for (int i = 0; i < cmds.Count; i++)
            if (cmds[i].Kind == ScreenCommandKind.Text) _commands[firstCommand + i] = cmds[i];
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
