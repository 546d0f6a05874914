/*
 * Turns the gameplay atlas into the sprite array that GameScene.Build gives to WorldClass. Build
 * copies what the atlas holds, then walks RequiredNames and has DrawStandIn paint whatever is
 * missing, choosing shape and colour from the sprite's name alone. RoundRect and Polygon do the
 * painting, pixel by pixel. Stars is a separate path to the same drawing code and keeps its one
 * atlas in the static s_stars.
 */
using System.Globalization;
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Client.Game;

/// <summary>
/// Builds the scene's world sprite table from the atlas "Atlas/Gameplay". Every sprite is scaled to one world unit on
/// its longer side so tiles and markers fit the track whatever the drawing's pixel size. Names the atlas lacks get a
/// plain drawn stand-in, so a run always shows its track.
/// </summary>
public static class GameSprites
{
    public const string AtlasPath = "Atlas/Gameplay";

    public const string StarName = "star";
    private static Atlas? s_stars;

    /// <summary>A small drawn atlas with the gold star of the stage buttons.</summary>
    public static Atlas Stars
    {
        get
        {
            // The cached atlas is reused only while its texture lives; after the texture has been
            // destroyed the next read draws a new one.
            if (s_stars != null && s_stars.Texture.IsAlive()) return s_stars;
            var tex = DrawStandIn(StarName);
            var atlas = new Atlas("GameStars", tex);
            atlas.Add(new Sprite(StarName, tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), Vector4.Zero));
            return s_stars = atlas;
        }
    }

    /// <summary>
    /// Yields 94 names: 21 for each of the four worlds, five jewels, four direction and jump
    /// markers and the fever item. DrawStandIn parses these strings, so a new name needs a form it
    /// recognises or it is drawn as a star.
    /// </summary>
    public static IEnumerable<string> RequiredNames()
    {
        for (int n = 1; n <= 4; n++)
        {
            for (int k = 1; k <= 10; k++)
            {
                yield return "gameplay" + n + "_leveltile" + k;
                yield return "gameplay" + n + "_tile" + k;
            }
            yield return "gameplay" + n + "_obstruct";
        }
        for (int j = 1; j <= 5; j++) yield return "gameplay_jewel" + j;
        yield return "gameplay_direction";
        yield return "gameplay_direction2";
        yield return "gameplay_jump";
        yield return "gameplay_jump2";
        yield return "gameplay_ui_score";
    }

    public static Sprite?[] Build()
    {
        var list = new List<Sprite?>();
        var have = new HashSet<string>(StringComparer.Ordinal);
        var atlas = Assets.LoadAtlas(AtlasPath, warn: false);
        if (atlas != null)
        {
            foreach (var name in atlas.SpriteNames)
            {
                var s = atlas.GetSprite(name);
                if (s == null) continue;
                list.Add(UnitSized(s));
                have.Add(name);
            }
        }
        foreach (var name in RequiredNames())
            if (have.Add(name)) list.Add(UnitSized(Sprite.Whole(DrawStandIn(name), name)));
        return list.ToArray();
    }

    /// <summary>A copy of a sprite whose longer side is one world unit.</summary>
    public static Sprite UnitSized(Sprite s)
    {
        // A 128 by 64 sprite gets 128 pixels per unit and measures 1 by 0.5 units. The floor of 1
        // keeps an empty rectangle from giving a scale of zero.
        float longer = MathF.Max(1, MathF.Max(s.Rect.Width, s.Rect.Height));
        return new Sprite(s.Name, s.Texture, s.Rect, s.Pivot, s.Border) { PixelsPerUnit = longer };
    }

    // ---- stand-in drawings ----
    private static readonly Color32[] WorldColours =
    {
        new(120, 200, 120, 255), new(236, 190, 110, 255), new(130, 180, 235, 255), new(200, 140, 220, 255),
    };

    private static Texture DrawStandIn(string name)
    {
        const int S = 64;
        var tex = new Texture(S, S, name) { PointFilter = false };
        int world = 1;
        // The first digit from 1 to 5 picks the world: "gameplay3_tile10" gives 3, and a name
        // without such a digit keeps 1. Jewels go up to 5 but there are four colours, hence the
        // clamp on the next line.
        foreach (var ch in name) if (ch is >= '1' and <= '5') { world = ch - '0'; break; }
        var wc = WorldColours[Math.Clamp(world, 1, 4) - 1];
        if (name.Contains("leveltile", StringComparison.Ordinal))
        {
            RoundRect(tex, 2, 2, S - 4, S - 4, 10, Shade(wc, 1.15f));
            RoundRect(tex, 10, 26, S - 20, 12, 5, new Color32(255, 255, 255, 230));
        }
        else if (name.Contains("_tile", StringComparison.Ordinal))
        {
            // The number after the last "tile" darkens the face by 3% a step: tile7 is shaded by
            // 0.79, and tile10 by about 0.7, where it all but merges with its rim. A "_tile" name
            // has to end in digits, or the parse throws.
            int band = int.Parse(name[(name.LastIndexOf("tile", StringComparison.Ordinal) + 4)..], CultureInfo.InvariantCulture);
            RoundRect(tex, 2, 2, S - 4, S - 4, 10, Shade(wc, 0.7f));
            RoundRect(tex, 5, 5, S - 10, S - 12, 8, Shade(wc, 1f - band * 0.03f));
        }
        else if (name.EndsWith("_obstruct", StringComparison.Ordinal))
        {
            Polygon(tex, new Color32(90, 70, 80, 255), new(8, 58), new(32, 6), new(56, 58));
            Polygon(tex, new Color32(230, 80, 80, 255), new(16, 52), new(32, 18), new(48, 52));
        }
        else if (name.StartsWith("gameplay_jewel", StringComparison.Ordinal))
        {
            // Jewel 5 is gold and never reaches the array, which has no fifth entry.
            var jc = world == 5 ? new Color32(255, 210, 60, 255) : Shade(WorldColours[world - 1], 0.9f);
            Polygon(tex, Shade(jc, 0.75f), new(32, 4), new(60, 28), new(32, 60), new(4, 28));
            Polygon(tex, jc, new(32, 10), new(52, 28), new(32, 52), new(12, 28));
            Polygon(tex, new Color32(255, 255, 255, 200), new(32, 12), new(42, 24), new(24, 24));
        }
        else if (name.StartsWith("gameplay_direction", StringComparison.Ordinal))
        {
            // The names ending in 2 get the same shape in half-transparent white; the jump markers
            // below follow the same rule.
            var c = name.EndsWith('2') ? new Color32(255, 255, 255, 150) : new Color32(255, 240, 90, 255);
            Polygon(tex, c, new(58, 32), new(32, 6), new(32, 22), new(6, 22), new(6, 42), new(32, 42), new(32, 58));
        }
        else if (name.StartsWith("gameplay_jump", StringComparison.Ordinal))
        {
            var c = name.EndsWith('2') ? new Color32(255, 255, 255, 150) : new Color32(120, 255, 140, 255);
            Polygon(tex, c, new(32, 4), new(58, 28), new(46, 28), new(32, 16), new(18, 28), new(6, 28));
            Polygon(tex, c, new(32, 26), new(58, 50), new(46, 50), new(32, 38), new(18, 50), new(6, 50));
        }
        else
        {
            // fever item: a star
            var pts = new Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                // Ten points, 36 degrees apart, alternate between radius 30 and 13, which makes
                // five spikes. The first lies at (32, 3); the centre at y 33 keeps the whole star
                // within the 64 pixels.
                float a = -MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? 30 : 13;
                pts[i] = new Vector2(32 + r * MathF.Cos(a), 33 + r * MathF.Sin(a));
            }
            Polygon(tex, name == StarName ? new Color32(255, 200, 40, 255) : new Color32(255, 120, 40, 255), pts);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Factors above 1 brighten, and the clamp stops a channel from wrapping round in the byte
    /// cast: 236 * 1.15 is 271.4 and becomes 255. Alpha is kept.
    /// </summary>
    private static Color32 Shade(Color32 c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    private static void RoundRect(Texture t, int x, int y, int w, int h, int r, Color32 c)
    {
        for (int py = y; py < y + h; py++)
            for (int px = x; px < x + w; px++)
            {
                // dx and dy measure how far a pixel lies beyond the centre of the nearest corner
                // arc and are 0 between the arcs, so only corners are cut. With x 2, y 2 and r 10,
                // pixel (2, 2) gives 10 and 10, and 200 > 100 leaves it out; pixel (2, 12) gives
                // 10 and 0 and is drawn.
                int dx = Math.Max(Math.Max(x + r - px, px - (x + w - 1 - r)), 0);
                int dy = Math.Max(Math.Max(y + r - py, py - (y + h - 1 - r)), 0);
                if (dx * dx + dy * dy <= r * r) t.SetPixel(px, py, c);
            }
    }

    /// <summary>
    /// Fills by the even-odd rule, so concave shapes such as the arrows and the star work. The
    /// points go round the outline in order, and the last joins the first by itself. Every call
    /// tests all pixels of the texture against all edges.
    /// </summary>
    private static void Polygon(Texture t, Color32 c, params Vector2[] pts)
    {
        for (int py = 0; py < t.Height; py++)
            for (int px = 0; px < t.Width; px++)
            {
                bool inside = false;
                var p = new Vector2(px + 0.5f, py + 0.5f);
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                    if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) && p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                        inside = !inside;
                if (inside) t.SetPixel(px, py, c);
            }
    }
}
