/*
 * Replays a screen draw list in command order, so later commands cover earlier ones. Text goes to
 * the fonts, quads go to rlgl, and the scissor state carries over from one command to the next.
 */
using Raylib_cs;
using static Tressvane.Engine.Raylib.RaylibSpace;

namespace Tressvane.Engine.Raylib;

/// <summary>Draws a screen draw list: quad runs per texture and lines of text, each optionally clipped.</summary>
internal sealed class ScreenDrawer
{
    private readonly GpuTextures _textures;
    private readonly Fonts _fonts;
    private bool _clipping;
    private Rect _clip;

    public ScreenDrawer(GpuTextures textures, Fonts fonts) { _textures = textures; _fonts = fonts; }

    public void Draw(ScreenDrawList list)
    {
        var v = list.VertexArray;
        foreach (var cmd in list.Commands)
        {
            SetClip(cmd.HasClip, cmd.Clip);
            if (cmd.Kind == ScreenCommandKind.Text)
            {
                if (!string.IsNullOrEmpty(cmd.Text)) _fonts.Draw(cmd.Text, cmd.TextPosition, cmd.FontSize, ToRl(cmd.TextColor));
                continue;
            }
            Rlgl.SetTexture(_textures.Get(cmd.Texture).Id);
            // Only whole quads are drawn: with 6 vertices from 8, q = 8 passes (11 < 14) and q =
            // 12 stops.
            for (int q = cmd.FirstVertex; q + 3 < cmd.FirstVertex + cmd.VertexCount; q += 4)
            {
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin((int)DrawMode.Quads);
                Put(v[q]); Put(v[q + 3]); Put(v[q + 2]); Put(v[q + 1]);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
        // Ends a scissor the last command left open, which would otherwise clip whatever is drawn
        // next.
        SetClip(false, default);
    }

    private static void Put(in ScreenVertex s)
    {
        // Colour and texture coordinate come first because Vertex2f takes the current ones.
        Rlgl.Color4ub(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
        Rlgl.TexCoord2f(s.Uv.X, s.Uv.Y);
        Rlgl.Vertex2f(s.Position.X, s.Position.Y);
    }

    private void SetClip(bool on, Rect r)
    {
        if (on == _clipping && (!on || r == _clip)) return;
        if (_clipping) Raylib_cs.Raylib.EndScissorMode();
        _clipping = on; _clip = r;
        if (on)
        {
            // Rounds outward to whole pixels: 10.4 to 20.2 gives x 10, width 11.
            int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
            Raylib_cs.Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
        }
    }
}
