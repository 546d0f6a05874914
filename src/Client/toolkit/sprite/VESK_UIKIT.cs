using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Toolkit.Sprite;

/// <summary>
/// The widget that puts a sprite-animation player into a panel's drawing order: it draws the player's mesh
/// at this widget's depth and hands the widget's colour and alpha to the player as its UI tint.
/// Mesh units are design pixels of the widget's own space (y up), so the mesh is drawn as it stands.
/// </summary>
public sealed class VESK_UIKIT : UiWidget
{
    private VESK_SPRITE_ANI? _player;

    public override Material? material
    {
        get => GetComponent<MeshRenderer>()?.Material;
        set => throw new NotImplementedException(GetType().Name + " has no material setter");
    }

    public override string shader
    {
        get => material?.ShaderName ?? "";
        set => throw new NotImplementedException(GetType().Name + " has no shader setter");
    }

    public override Texture? mainTexture
    {
        get => Player?.m_ResTexture;
        set => throw new NotImplementedException(GetType().Name + " has no material setter");
    }

    private VESK_SPRITE_ANI? Player => _player != null && _player.IsAlive() ? _player : _player = GetComponent<VESK_SPRITE_ANI>();

    /// <summary>The widget colour with the final alpha in place of its own.</summary>
    public Color drawingColor => color.WithAlpha(finalAlpha);

    protected override void OnFill(UiGeometry geometry)
    {
        var player = Player;
        if (player == null) return;
        // The panels' alpha is multiplied in by the geometry, so the player gets the widget's own part of it.
        var tint = color;
        if (player.m_Color_Ngui != tint)
        {
            player.m_Color_Ngui = tint;
            // The new tint reaches the vertex colours at the next mesh build, in the next frame.
        }
        var tex = player.m_ResTexture;
        if (tex == null || !tex.IsAlive()) return;
        var v = player.Vertices;
        var uv = player.Uvs;
        var c = player.Colors;
        var t = player.Triangles;
        // Every six indices (a, b, c, c, b, d) are one quad of the mesh: a and b on top, c and d below.
        for (int i = 0; i + 5 < t.Length; i += 6)
        {
            int a = t[i], b = t[i + 1], cc = t[i + 2], d = t[i + 5];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)cc >= (uint)v.Length || (uint)d >= (uint)v.Length) break;
            if (c[a].A == 0 && c[b].A == 0 && c[cc].A == 0 && c[d].A == 0) continue;
            geometry.AddQuad(tex,
                new(v[cc].X, v[cc].Y), new(v[a].X, v[a].Y), new(v[b].X, v[b].Y), new(v[d].X, v[d].Y),
                uv[cc], uv[a], uv[b], uv[d],
                c[cc].ToColor(), c[a].ToColor(), c[b].ToColor(), c[d].ToColor());
        }
    }
}
