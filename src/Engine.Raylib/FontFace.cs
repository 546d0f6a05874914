using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;

namespace Tressvane.Engine.Raylib;

/// <summary>
/// One font file, mapped into memory rather than read: the rasteriser touches only the tables and the outlines of
/// the glyphs it is asked for, so only those pages are ever loaded (a fallback font of several megabytes costs the
/// few kilobytes of its glyphs in use).
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private MemoryMappedFile? _file;
    private MemoryMappedViewAccessor? _view;
    private byte* _data;

    private FontFace(string path, MemoryMappedFile file, MemoryMappedViewAccessor view, byte* data, int length)
    {
        Path = path; _file = file; _view = view; _data = data; Length = length;
        ReadMetrics();
    }

    public string Path { get; }
    public byte* Data => _data;
    public int Length { get; }
    /// <summary>Font units per em, and the ascent and descent the rasteriser scales a pixel size to (0 when unreadable).</summary>
    public int UnitsPerEm { get; private set; }
    public int Ascent { get; private set; }
    public int Descent { get; private set; }
    private bool HasMetrics => UnitsPerEm > 0 && Ascent - Descent > 0;

    /// <summary>The em of the glyphs rasterised at a pixel size (the rasteriser fits ascent to descent into it).</summary>
    public float EmAt(int pixelSize) => HasMetrics ? (float)pixelSize * UnitsPerEm / (Ascent - Descent) : pixelSize;

    /// <summary>The pixel size at which this font's em is the given one.</summary>
    public int SizeForEm(float em) => HasMetrics ? Math.Max(1, (int)MathF.Round(em * (Ascent - Descent) / UnitsPerEm)) : (int)MathF.Round(em);

    /// <summary>The baseline's distance from the top of the glyphs' line at a pixel size, as the rasteriser places them.</summary>
    public float BaselineAt(int pixelSize) => HasMetrics ? (float)pixelSize * Ascent / (Ascent - Descent) : pixelSize * 0.8f;

    /// <summary>The face of a TrueType or OpenType file, or none (logged) when it cannot be mapped.</summary>
    public static FontFace? Open(string path)
    {
        MemoryMappedFile? file = null;
        try
        {
            long length = new FileInfo(path).Length;
            if (length <= 12 || length > int.MaxValue) { Log.Warning($"font '{path}' is not a font file ({length} bytes)"); return null; }
            file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            var view = file.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            return new FontFace(path, file, view, data + view.PointerOffset, (int)length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            file?.Dispose();
            Log.Warning($"font '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    private void ReadMetrics()
    {
        var bytes = new ReadOnlySpan<byte>(_data, Length);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes[4..]);
        for (int i = 0; i < tables && 12 + 16 * i + 16 <= Length; i++)
        {
            var record = bytes.Slice(12 + 16 * i, 16);
            long at = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            if (record[..4].SequenceEqual("head"u8) && at + 20 <= Length)
                UnitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(bytes[(int)(at + 18)..]);
            else if (record[..4].SequenceEqual("hhea"u8) && at + 8 <= Length)
            {
                Ascent = BinaryPrimitives.ReadInt16BigEndian(bytes[(int)(at + 4)..]);
                Descent = BinaryPrimitives.ReadInt16BigEndian(bytes[(int)(at + 6)..]);
            }
        }
    }

    public void Dispose()
    {
        if (_view != null)
        {
            _view.SafeMemoryMappedViewHandle.ReleasePointer();
            _view.Dispose();
        }
        _file?.Dispose();
        _view = null; _file = null; _data = null;
    }
}
