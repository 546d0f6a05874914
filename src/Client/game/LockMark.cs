using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Game;

/// <summary>
/// The one look of everything locked (worlds, stages, characters), online and offline alike: a gold padlock on a
/// dark disc in the item's upper right corner, over a face greyed to <see cref="LockedTint"/>.
/// </summary>
public sealed class LockMark : UiWidget
{
    /// <summary>The face colour of a locked item (the same grey a disabled button shows).</summary>
    public static readonly Color LockedTint = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The padlock as an offline icon of a locked world's guard, placed as <see cref="Add"/> places it on a world.</summary>
    public const string IconPath = "templates/game/LockIcon";

    private static Texture? s_texture;

    /// <summary>The padlock picture, drawn once: a dark disc, a grey shackle and a gold body with a keyhole.</summary>
    public static Texture Picture
    {
        get
        {
            if (Texture.IsAlive(s_texture)) return s_texture!;
            const int S = 96;
            var px = new byte[S * S * 4];
            for (int y = 0; y < S; y++)
                for (int x = 0; x < S; x++)
                {
                    // Rows run top to bottom; u, v are centred, v up.
                    float u = x + 0.5f - S / 2f, v = S / 2f - (y + 0.5f);
                    var c = Pixel(u, v, S / 2f);
                    int o = (y * S + x) * 4;
                    (px[o], px[o + 1], px[o + 2], px[o + 3]) = c;
                }
            return s_texture = Texture.FromPixels(S, S, px, "lock_mark");
        }
    }

    private static (byte, byte, byte, byte) Pixel(float u, float v, float r)
    {
        float d = MathF.Sqrt(u * u + v * v);
        // Soft edges: coverage over about one pixel.
        static float Edge(float inside) => Math.Clamp(inside + 0.5f, 0, 1);
        float disc = Edge(r - 2 - d);
        var (cr, cg, cb) = (52f, 30f, 80f);
        float a = disc * 0.92f;
        // Shackle: a ring's upper half above the body.
        float ring = Edge(5 - MathF.Abs(MathF.Sqrt(u * u + (v - 8) * (v - 8)) - 15));
        float shackle = v > 4 ? ring : Edge(5 - MathF.Abs(MathF.Abs(u) - 15)) * (v > -4 ? 1 : 0);
        Mix(ref cr, ref cg, ref cb, ref a, (215, 215, 225), shackle);
        // Body: a rounded box, gold, lighter at the top.
        float bx = MathF.Abs(u) - 22, by = MathF.Abs(v + 14) - 16, corner = 6;
        float box = Edge(-(MathF.Sqrt(MathF.Max(bx + corner, 0) * MathF.Max(bx + corner, 0) + MathF.Max(by + corner, 0) * MathF.Max(by + corner, 0)) - corner + MathF.Min(MathF.Max(bx + corner, by + corner), 0)));
        float light = Math.Clamp((v + 30) / 32, 0, 1);
        Mix(ref cr, ref cg, ref cb, ref a, (230 + 25 * light, 160 + 50 * light, 40 + 40 * light), box);
        // Keyhole.
        float hole = MathF.Max(Edge(5 - MathF.Sqrt(u * u + (v + 10) * (v + 10))), Edge(2.5f - MathF.Abs(u)) * (v < -10 && v > -22 ? 1 : 0));
        Mix(ref cr, ref cg, ref cb, ref a, (90, 50, 20), hole * box);
        return ((byte)cr, (byte)cg, (byte)cb, (byte)(255 * Math.Clamp(a, 0, 1)));
    }

    private static void Mix(ref float r, ref float g, ref float b, ref float a, (float R, float G, float B) c, float t)
    {
        if (t <= 0) return;
        r += (c.R - r) * t; g += (c.G - g) * t; b += (c.B - b) * t;
        a = a + (1 - a) * t;
    }

    public override Texture? mainTexture { get => Picture; set { } }

    protected override void OnFill(UiGeometry geometry) => geometry.AddQuad(Picture, localRect, new Rect(0, 0, 1, 1), color);

    /// <summary>Adds a padlock of a size at a place under a parent.</summary>
    public static LockMark Add(SceneObject parent, int size, Vector2 pos, int depth)
    {
        var o = GameUi.Node(parent, "Lock", pos);
        var m = o.AddComponent<LockMark>();
        m.width = size; m.height = size;
        m.depth = depth;
        return m;
    }
}
