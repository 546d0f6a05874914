/*
 * Converts between PNG files and plain RGBA8 pixel arrays in memory. Decode walks the chunks,
 * joins the compressed image data, inflates it into filtered rows, has Unfilter restore each row
 * from the one above it, and expands the result to four bytes a pixel. Encode goes the other way
 * in one fixed form, RGBA with unfiltered rows, and passes each chunk to WriteChunk, which frames
 * it and appends its checksum. The checksum table is built on first use and kept for later calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tressvane.Engine;

/// <summary>A small PNG reader and writer (8-bit grey, grey+alpha, RGB, RGBA and palette; no interlace) into RGBA8 rows, top row first.</summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static bool IsPng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    /// <summary>Width and height from the header, without decoding.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // The fixed offsets rely on IHDR being the first chunk: 8 signature bytes, 4 of length and
        // 4 of type put the width at 16 and the height at 20, so 24 bytes are enough.
        if (!IsPng(data) || data.Length < 24) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        return width > 0 && height > 0;
    }

    public static byte[] Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        if (!IsPng(data)) throw new InvalidDataException("not a PNG file");
        int pos = 8;
        width = height = 0;
        int bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null, trns = null;
        using var idat = new MemoryStream();
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(pos + 4, 4));
            // The 12 counts the length, type and checksum fields around the body. As a long it
            // keeps a length near the int maximum from wrapping round and passing the test.
            if (len < 0 || pos + 12L + len > data.Length) throw new InvalidDataException("PNG chunk runs past the end");
            var body = data.Slice(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    if (len < 13) throw new InvalidDataException("PNG header too short");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8]; colorType = body[9]; interlace = body[12];
                    break;
                case "PLTE": palette = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // One compressed stream may be split over several IDAT chunks at any byte, so the
                // bodies are joined before inflating.
                case "IDAT": idat.Write(body); break;
            }
            pos += 12 + len;
            if (type == "IEND") break;
        }
        // Also catches a file without IHDR, whose sizes are still 0. At the upper limit the RGBA
        // array takes 16384 * 16384 * 4 = 2^30 bytes, so the int sizes below cannot overflow.
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384) throw new InvalidDataException("PNG size out of range");
        if (bitDepth != 8 || interlace != 0) throw new InvalidDataException($"PNG form not read here (bit depth {bitDepth}, interlace {interlace})");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("PNG colour type " + colorType) };
        int stride = width * channels;
        // Each row is preceded by its filter byte: 10 RGB pixels take 1 + 30 bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for, so it repeats until the buffer is
                // full; 0 means the stream has ended.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data ends early");
                read += n;
            }
        }
        var cur = new byte[stride];
        // Starts as zeros, which is what the filters expect above the first row. The buffers swap
        // after each row, and the next copy overwrites all of cur.
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Buffer.BlockCopy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            int o = y * width * 4;
            for (int x = 0; x < width; x++, o += 4)
            {
                switch (colorType)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[x]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[2 * x]; rgba[o + 3] = cur[2 * x + 1]; break;
                    case 2: rgba[o] = cur[3 * x]; rgba[o + 1] = cur[3 * x + 1]; rgba[o + 2] = cur[3 * x + 2]; rgba[o + 3] = 255; break;
                    case 6: Buffer.BlockCopy(cur, 4 * x, rgba, o, 4); break;
                    case 3:
                        int i = cur[x];
                        if (palette == null || 3 * i + 2 >= palette.Length) throw new InvalidDataException("PNG palette index out of range");
                        rgba[o] = palette[3 * i]; rgba[o + 1] = palette[3 * i + 1]; rgba[o + 2] = palette[3 * i + 2];
                        // The transparency list may be shorter than the palette; entries past its
                        // end are opaque.
                        rgba[o + 3] = trns != null && i < trns.Length ? trns[i] : (byte)255;
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return rgba;
    }

    /// <summary>
    /// Restores cur in place. Sums wrap at 256, and bpp is the distance back to the same channel of
    /// the pixel on the left, so the loops run left to right to read bytes already restored.
    /// </summary>
    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        int n = cur.Length;
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp]; break;
            case 2: for (int i = 0; i < n; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is an int, so its carry survives the halving: 200 and 100 give 150.
                for (int i = 0; i < n; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a =
                    // 50, b = 60, c = 40 the estimate is 70, the distances are 20, 10 and 30, and
                    // b is added.
                    cur[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new InvalidDataException("PNG filter " + filter);
        }
    }

    /// <summary>Encodes RGBA8 pixels (top row first) as a PNG file.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer too small");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        // Eight bits a channel, colour type 6 (RGBA), then the standard compression and filter
        // methods and no interlace.
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        using var z = new MemoryStream();
        // Disposing the compressor writes its last bytes, so this block must end before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                zs.WriteByte(0);
                zs.Write(rgba.Slice(y * stride, stride));
            }
        }
        WriteChunk(ms, "IDAT", z.ToArray());
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(body);
        // The checksum covers type and body but not the length. The running value passes through
        // both calls and is inverted only after the second.
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(body, crc) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static uint[]? s_crcTable;
    private static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        var table = s_crcTable ??= BuildTable();
        foreach (var b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight single-bit steps worked out ahead for each byte value: 128 shifts down to 1 in
            // seven steps, and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
