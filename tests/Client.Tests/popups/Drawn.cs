using System.Numerics;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Popups;

/// <summary>One line of text as the window would draw it: where (window pixels, y down) and inside which clip.</summary>
public readonly record struct DrawnText(string Text, Rect Box, bool Clipped, Rect Clip)
{
    /// <summary>Whether any of it shows: not cut away by its panel's clip.</summary>
    public bool Shows => !Clipped || Box.Overlaps(Clip);
    /// <summary>Whether all of it shows inside its clip.</summary>
    public bool Whole => !Clipped || (Box.XMin >= Clip.XMin - 0.5f && Box.XMax <= Clip.XMax + 0.5f && Box.YMin >= Clip.YMin - 0.5f && Box.YMax <= Clip.YMax + 0.5f);
}

/// <summary>
/// What the window is handed to draw this frame: the draw lists of every root of the world, built the way the
/// window builds them each frame (kept and patched between frames), so a test reads what a player would see.
/// </summary>
public static class Drawn
{
    public static List<DrawnText> Texts()
    {
        var roots = new List<UiRoot>();
        foreach (var r in World.Current.Roots.ToArray()) r.CollectInChildren(roots, false);
        var texts = new List<DrawnText>();
        foreach (var root in roots.Where(r => r.Visible).OrderBy(r => r.Order))
            foreach (var c in root.Build().Commands)
                if (c.Kind == ScreenCommandKind.Text && !string.IsNullOrEmpty(c.Text))
                {
                    var size = Platform.MeasureText(c.Text, c.FontSize);
                    texts.Add(new DrawnText(c.Text, new Rect(c.TextPosition.X, c.TextPosition.Y, size.X, c.FontSize), c.HasClip, c.Clip));
                }
        return texts;
    }

    /// <summary>The drawn lines that read exactly this text.</summary>
    public static List<DrawnText> Of(string text) => Texts().Where(t => t.Text == text).ToList();

    /// <summary>A widget's rectangle in window pixels (y down), as the root that holds it places it on the window.</summary>
    public static Rect Box(UiWidget w)
    {
        var root = w.SceneObject.GetComponentInParent<UiRoot>() ?? throw new InvalidOperationException("not under a root");
        var r = w.localRect;
        var m = w.Transform.LocalToWorld;
        Vector2 Corner(float x, float y) => root.DesignToScreen(Project(new Vector2(x, y), m * root.Transform.WorldToLocal));
        var a = Corner(r.XMin, r.YMin); var b = Corner(r.XMax, r.YMax);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    private static Vector2 Project(Vector2 p, in Matrix4x4 m) { var v = Vector3.Transform(new Vector3(p, 0), m); return new Vector2(v.X, v.Y); }
}
