using System.Text;
using SkiaSharp;

namespace Tressvane.Tools.Art;

/// <summary>
/// Packs named pictures into rows of one texture and writes "name.png" with "name.atlas.json" (pixel rectangles,
/// top-left origin) beside it. Each picture is drawn in its own cell, translated so that (0,0) is its corner.
/// </summary>
public sealed class AtlasSheet
{
    private readonly List<(string Name, int W, int H, Action<SKCanvas> Draw)> _items = new();
    private readonly int _width;
    private const int Gap = 2;

    public AtlasSheet(int width) { _width = width; }

    public void Add(string name, int w, int h, Action<SKCanvas> draw) => _items.Add((name, w, h, draw));

    /// <summary>Packs and writes; answers each picture's rectangle by name.</summary>
    public Dictionary<string, SKRectI> Save(string pathWithoutEnding, bool writeJson = true)
    {
        var rects = new Dictionary<string, SKRectI>(StringComparer.Ordinal);
        int x = Gap, y = Gap, rowH = 0;
        foreach (var (name, w, h, _) in _items)
        {
            if (x + w + Gap > _width) { x = Gap; y += rowH + Gap; rowH = 0; }
            rects.Add(name, new SKRectI(x, y, x + w, y + h));
            x += w + Gap;
            rowH = Math.Max(rowH, h);
        }
        // As large as the pictures need, not rounded up to a power of two: the sheet is held whole on the graphics
        // processor while a screen shows it, and sprites find their place in it from its real size.
        int width = Gap, height = y + rowH + Gap;
        foreach (var r in rects.Values) width = Math.Max(width, r.Right + Gap);
        using var bmp = Paint.NewBitmap(width, height);
        using (var c = new SKCanvas(bmp))
        {
            foreach (var (name, _, _, draw) in _items)
            {
                var r = rects[name];
                c.Save();
                c.ClipRect(new SKRect(r.Left, r.Top, r.Right, r.Bottom));
                c.Translate(r.Left, r.Top);
                draw(c);
                c.Restore();
            }
        }
        Paint.SavePng(bmp, pathWithoutEnding + ".png");
        if (writeJson) File.WriteAllText(pathWithoutEnding + ".atlas.json", Json(Path.GetFileName(pathWithoutEnding) + ".png", rects));
        return rects;
    }

    private static string Json(string texture, Dictionary<string, SKRectI> rects)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"texture\": \"").Append(texture).Append("\",\n  \"sprites\": [\n");
        int i = 0;
        foreach (var (name, r) in rects)
        {
            sb.Append("    { \"name\": \"").Append(name).Append("\", \"x\": ").Append(r.Left).Append(", \"y\": ").Append(r.Top)
              .Append(", \"w\": ").Append(r.Width).Append(", \"h\": ").Append(r.Height).Append(" }");
            sb.Append(++i < rects.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }
}
