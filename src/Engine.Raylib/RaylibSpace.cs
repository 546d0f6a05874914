using System.Numerics;
using Raylib_cs;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// The engine's world is left-handed (+Z forward); OpenGL is right-handed. Negating Z of every point and of the
/// camera keeps the picture the same way round instead of mirrored.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 ToGl(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>The Raylib camera that shows what <see cref="Tressvane.Engine.Camera.WorldToScreenPoint"/> computes.</summary>
    public static Camera3D ToCamera3D(Tressvane.Engine.Camera c)
    {
        var t = c.Transform;
        var pos = t.Position;
        return new Camera3D
        {
            Position = ToGl(pos),
            Target = ToGl(pos + t.Forward),
            Up = ToGl(t.Up),
            FovY = c.Orthographic ? c.OrthographicSize * 2 : c.FieldOfView,
            Projection = c.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    public static Raylib_cs.Color ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);
    public static Raylib_cs.Color ToRl(Tressvane.Engine.Color c) => ToRl(c.ToColor32());
}
