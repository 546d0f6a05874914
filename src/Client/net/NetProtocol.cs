using System.Text;

namespace Tressvane.Client.Net;

/// <summary>
/// The three functions the client and the game server must compute alike: the check value of a payload,
/// the bit scramble of stored texts and the 32-bit text hash. Their results are stored on devices and
/// spoken on the wire, so they must never change.
/// </summary>
public static class NetProtocol
{
    /// <summary>CRC-16 (polynomial 0x1021, no reflection, no final xor) over the UTF-8 bytes, started from the two keys.</summary>
    public static ushort Chunk8(string? payload, int key, int serverChunk)
    {
        if (string.IsNullOrEmpty(payload)) return 0;
        int max = Encoding.UTF8.GetMaxByteCount(payload.Length);
        byte[]? rented = null;
        Span<byte> buf = max <= 512 ? stackalloc byte[max] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        int n = Encoding.UTF8.GetBytes(payload, buf);
        ushort crc = Crc(buf[..n], (ushort)((key ^ serverChunk) & 0xFFFF));
        if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return crc;
    }

    private static readonly ushort[] s_table = MakeTable();

    private static ushort[] MakeTable()
    {
        var t = new ushort[256];
        for (int n = 0; n < 256; n++)
        {
            ushort c = (ushort)(n << 8);
            for (int i = 0; i < 8; i++) c = (c & 0x8000) != 0 ? (ushort)((c << 1) ^ 0x1021) : (ushort)(c << 1);
            t[n] = c;
        }
        return t;
    }

    private static ushort Crc(ReadOnlySpan<byte> data, ushort crc)
    {
        foreach (byte b in data) crc = (ushort)((crc << 8) ^ s_table[(crc >> 8) ^ b]);
        return crc;
    }

    /// <summary>Reverses the order of bits 0 to 9 of every 16-bit unit; applying it twice gives the text back.</summary>
    public static string Invers_233(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return string.Create(text.Length, text, static (dst, src) =>
        {
            for (int i = 0; i < src.Length; i++)
            {
                int c = src[i];
                int low = c & 0x3FF, rev = 0;
                for (int b = 0; b < 10; b++) if ((low & (1 << b)) != 0) rev |= 1 << (9 - b);
                dst[i] = (char)((c & 0xFC00) | rev);
            }
        });
    }

    /// <summary>32-bit FNV-1a over the UTF-8 bytes, kept non-negative; the empty text gives 0.</summary>
    public static int GetHash(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text)) { h ^= b; h *= 16777619; }
        return (int)(h & 0x7FFFFFFF);
    }
}
