using System.Numerics;

namespace Tressvane.Client.Toolkit.Sprite;

/// <summary>The 2D placement of a layer corner: flip, then scale, then rotate, then move to the tick's position.</summary>
public sealed class SxMatrix
{
    public struct MATRIX_SET
    {
        public float sX, sY;
        /// <summary>Radians.</summary>
        public float Rot;
        public bool flip_X, flip_Y;
    }

    public MATRIX_SET m_matrixSet;
    private float _cos = 1, _sin;

    /// <summary>Stores the tick's values; the rotation comes in degrees.</summary>
    public void SetMatrix(float sX, float sY, float Rot, bool flip_X, bool flip_Y)
    {
        m_matrixSet.sX = sX;
        m_matrixSet.sY = sY;
        m_matrixSet.Rot = Rot * 3.1415927f / 180f;
        m_matrixSet.flip_X = flip_X;
        m_matrixSet.flip_Y = flip_Y;
        _cos = MathF.Cos(m_matrixSet.Rot);
        _sin = MathF.Sin(m_matrixSet.Rot);
    }

    public Vector3 Translate(Vector2 zero, Vector3 pos)
    {
        float x = (m_matrixSet.flip_X ? -pos.X : pos.X) * m_matrixSet.sX;
        float y = (m_matrixSet.flip_Y ? -pos.Y : pos.Y) * m_matrixSet.sY;
        return new Vector3(zero.X + x * _cos - y * _sin, zero.Y + x * _sin + y * _cos, pos.Z);
    }
}
