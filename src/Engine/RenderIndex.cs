using System.Numerics;

namespace Tressvane.Engine;

/// <summary>
/// The world's enabled renderers filed by where they are, so a camera finds the ones it can see without visiting
/// the rest. A renderer with a known sphere is kept, with that sphere, in the cell of the ground plane (X and Z)
/// its centre lies in; a look reads only the cells under the part of the view that such centres can reach. The
/// transforms tell the index when a filed renderer's object moves, and the renderer when what it draws changes
/// size; it is filed again before the next look. Spheres too large for the cells are kept in a list every look
/// reads, as are renderers whose extent may change unseen (meshes rewritten in place) or cannot be told.
/// </summary>
public sealed class RenderIndex
{
    internal enum Filing : byte { None, Cell, Wide, Loose, Empty }

    internal const float CellSize = 4f;
    private const float MaxCoordinate = 1e6f;
    private readonly Dictionary<long, List<Renderer>> _cells = new();
    private readonly Stack<List<Renderer>> _spare = new();
    private readonly List<Renderer> _wide = new();
    private readonly List<Renderer> _loose = new();
    private readonly List<Transform> _moved = new();
    private readonly List<Renderer> _reshaped = new();
    // The heights of the filed centres and the largest filed radius, grown as renderers are filed and forgotten
    // when the cells empty: a look takes the view's part between those heights, widened by that radius.
    private float _minY = float.MaxValue, _maxY = float.MinValue, _reach;
    private int _inCells;

    /// <summary>Enabled renderers the index holds (every one on an active object).</summary>
    public int Count { get; private set; }

    internal void Add(Renderer r)
    {
        if (r._filing != Filing.None) return;
        Count++;
        File(r);
    }

    internal void Remove(Renderer r)
    {
        if (r._filing == Filing.None) return;
        Unfile(r);
        Count--;
    }

    /// <summary>Called by a transform that starts to differ from its kept matrix while renderers on it are filed by place.</summary>
    internal void Moved(Transform t)
    {
        if (t._renderMoveQueued) return;
        t._renderMoveQueued = true;
        _moved.Add(t);
    }

    /// <summary>A renderer's drawn size changed.</summary>
    internal void Reshaped(Renderer r)
    {
        if (r._reshapeQueued) return;
        r._reshapeQueued = true;
        _reshaped.Add(r);
    }

    /// <summary>Files again what moved or changed since the last look.</summary>
    internal void Refresh()
    {
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t._renderMoveQueued = false;
            var comps = t.SceneObject._components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Renderer { _filing: Filing.Cell or Filing.Wide } r) Refile(r);
        }
        _moved.Clear();
        for (int i = 0; i < _reshaped.Count; i++)
        {
            var r = _reshaped[i];
            r._reshapeQueued = false;
            if (r._filing != Filing.None) Refile(r);
        }
        _reshaped.Clear();
    }

    /// <summary>Files again at the end of a frame when many moves wait, so a world nobody looks at keeps no long queue.</summary>
    internal void RefreshIfLong()
    {
        if (_moved.Count + _reshaped.Count > 256) Refresh();
    }

    /// <summary>
    /// Adds to <paramref name="into"/> every renderer the view can see, each once and in no particular order: the
    /// filed spheres that <see cref="ViewVolume.Sees"/> passes, and the renderers whose extent is read now or unknown.
    /// </summary>
    public void Query(in ViewVolume view, List<Renderer> into)
    {
        Refresh();
        for (int i = 0; i < _wide.Count; i++)
        {
            var r = _wide[i];
            if (view.Sees(r._sphereCentre, r._sphereRadius)) into.Add(r);
        }
        for (int i = 0; i < _loose.Count; i++)
        {
            var r = _loose[i];
            switch (r.WorldSphere(out var c, out float radius))
            {
                case Renderer.Extent.Sphere: if (view.Sees(c, radius)) into.Add(r); break;
                case Renderer.Extent.Unknown: into.Add(r); break;
            }
        }
        if (_cells.Count == 0 || !view.Footprint(_minY, _maxY, _reach, out var min, out var max)) return;
        // A little wider than the region, for the rounding of its corners.
        const float Margin = 0.01f;
        if (!Cell(min.X - Margin, min.Y - Margin, out int x0, out int z0) || !Cell(max.X + Margin, max.Y + Margin, out int x1, out int z1)
            || (long)(x1 - x0 + 1) * (z1 - z0 + 1) > _cells.Count)
        {
            foreach (var list in _cells.Values) Take(list, view, into);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (_cells.TryGetValue(Key(x, z), out var list)) Take(list, view, into);
    }

    private static void Take(List<Renderer> list, in ViewVolume view, List<Renderer> into)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (view.Sees(r._sphereCentre, r._sphereRadius)) into.Add(r);
        }
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private static bool Cell(float x, float z, out int cx, out int cz)
    {
        cx = cz = 0;
        if (!(MathF.Abs(x) < MaxCoordinate && MathF.Abs(z) < MaxCoordinate)) return false;
        cx = (int)MathF.Floor(x / CellSize); cz = (int)MathF.Floor(z / CellSize);
        return true;
    }

    private void File(Renderer r)
    {
        if (r.ExtentChangesUnseen) { Join(_loose, r, Filing.Loose); return; }
        switch (r.WorldSphere(out var c, out float radius))
        {
            case Renderer.Extent.Nothing: r._filing = Filing.Empty; return;
            case Renderer.Extent.Unknown: Join(_loose, r, Filing.Loose); return;
        }
        r._sphereCentre = c; r._sphereRadius = radius;
        r.Transform._indexedRenderers++;
        if (!(radius <= CellSize) || !float.IsFinite(c.Y) || !Cell(c.X, c.Z, out int cx, out int cz)) { Join(_wide, r, Filing.Wide); return; }
        long key = Key(cx, cz);
        if (!_cells.TryGetValue(key, out var list))
        {
            list = _spare.Count > 0 ? _spare.Pop() : new List<Renderer>(8);
            _cells[key] = list;
        }
        list.Add(r);
        r._filing = Filing.Cell;
        r._cellKey = key;
        _inCells++;
        Grow(c.Y, radius);
    }

    private void Unfile(Renderer r)
    {
        switch (r._filing)
        {
            case Filing.Cell:
                if (_cells.TryGetValue(r._cellKey, out var list))
                {
                    list.Remove(r);
                    if (list.Count == 0) { _cells.Remove(r._cellKey); _spare.Push(list); }
                }
                if (--_inCells == 0) { _minY = float.MaxValue; _maxY = float.MinValue; _reach = 0; }
                r.Transform._indexedRenderers--;
                break;
            case Filing.Wide: Leave(_wide, r); r.Transform._indexedRenderers--; break;
            case Filing.Loose: Leave(_loose, r); break;
        }
        r._filing = Filing.None;
    }

    private void Refile(Renderer r)
    {
        // Still in the same cell: only the sphere changes.
        if (r._filing == Filing.Cell && r.WorldSphere(out var c, out float radius) == Renderer.Extent.Sphere && radius <= CellSize
            && float.IsFinite(c.Y) && Cell(c.X, c.Z, out int cx, out int cz) && Key(cx, cz) == r._cellKey)
        {
            r._sphereCentre = c; r._sphereRadius = radius;
            Grow(c.Y, radius);
            return;
        }
        Unfile(r);
        File(r);
    }

    private void Grow(float y, float radius)
    {
        if (y < _minY) _minY = y;
        if (y > _maxY) _maxY = y;
        if (radius > _reach) _reach = radius;
    }

    // The wide and loose lists keep each member's place, so one leaves in constant time (the last takes its place).
    private static void Join(List<Renderer> list, Renderer r, Filing filing)
    {
        r._filing = filing;
        r._filedAt = list.Count;
        list.Add(r);
    }

    private static void Leave(List<Renderer> list, Renderer r)
    {
        int i = r._filedAt;
        var last = list[^1];
        list[i] = last;
        last._filedAt = i;
        list.RemoveAt(list.Count - 1);
        r._filedAt = -1;
    }
}
