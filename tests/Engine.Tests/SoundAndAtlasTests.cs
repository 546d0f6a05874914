/*
 * Checks that a sound's length is computed from its WAV header and that an atlas file is turned
 * into sprites, with damaged input of both kinds. The sound cases are byte arrays built in memory
 * by Wav and Wavs and handed straight to AudioClip.WavLength. The atlas cases write JSON and a
 * small PNG into a TempAssets folder, which must exist before Assets.LoadAtlas is called, and read
 * the outcome from the result and from a LogCapture.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class SoundAndAtlasTests
{
    /// <summary>A PCM WAV of the given seconds at 8000 bytes a second.</summary>
    private static byte[] Wav(float seconds, bool fmtFirst = true)
    {
        // With one byte per sample at 8000 samples a second, 0.5 s gives 4000 bytes.
        int dataLen = (int)(seconds * 8000);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size counts what follows it: 4 bytes for WAVE, 24 for the fmt chunk and 8 for
        // the data chunk's header make 36, plus the samples.
        w.Write("RIFF"u8); w.Write(36 + dataLen); w.Write("WAVE"u8);
        void Fmt() { w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000); w.Write((short)1); w.Write((short)8); }
        void Data() { w.Write("data"u8); w.Write(dataLen); w.Write(new byte[dataLen]); }
        if (fmtFirst) { Fmt(); Data(); } else { Data(); Fmt(); }
        return ms.ToArray();
    }

    public static TheoryData<string, byte[], float> Wavs()
    {
        var good = Wav(0.5f);
        // ToArray copies, so damaging this array leaves the good case intact.
        var hugeChunk = good.ToArray();
        // Offset 16 holds the fmt chunk's length and its body starts at 20; 20 + 2147483645 no
        // longer fits an int.
        BinaryPrimitives.WriteInt32LittleEndian(hugeChunk.AsSpan(16), int.MaxValue - 2); // the fmt length wraps the walk
        // RIFF header, then a chunk whose end is cut, then a "fmt " id in the last 8 bytes.
        var fmtAtEnd = new byte[48];
        "RIFF"u8.CopyTo(fmtAtEnd); "WAVE"u8.CopyTo(fmtAtEnd.AsSpan(8));
        "junk"u8.CopyTo(fmtAtEnd.AsSpan(12)); BinaryPrimitives.WriteInt32LittleEndian(fmtAtEnd.AsSpan(16), 20);
        "fmt "u8.CopyTo(fmtAtEnd.AsSpan(40)); BinaryPrimitives.WriteInt32LittleEndian(fmtAtEnd.AsSpan(44), 16);
        // In the last case the junk chunk's body runs from 20 to 40, so a walk lands on the fmt id
        // at 40, whose body would start at 48, the end of the array.
        return new()
        {
            { "half a second", good, 0.5f },
            { "data before its format", Wav(0.25f, fmtFirst: false), 0 },
            { "not a wav", new byte[64], 0 },
            { "chunk length past the end", hugeChunk, 0 },
            { "format header cut at the end", fmtAtEnd, 0 },
        };
    }

    [Theory]
    [MemberData(nameof(Wavs))]
    public void A_sound_length_comes_from_its_header_and_a_damaged_one_reads_as_zero(string what, byte[] data, float seconds)
    {
        Assert.True(MathF.Abs(seconds - AudioClip.WavLength(data)) < 1e-4f, what);
    }

    /// <summary>
    /// The faults in turn: a pivot with one number, a text where a number belongs, no sprite list,
    /// and a texture that does not exist.
    /// </summary>
    [Theory]
    [InlineData("{ \"texture\": \"a.png\", \"sprites\": [ { \"name\": \"s\", \"x\": 0, \"y\": 0, \"w\": 1, \"h\": 1, \"pivot\": [0.5] } ] }")]
    [InlineData("{ \"texture\": \"a.png\", \"sprites\": [ { \"name\": \"s\", \"x\": \"left\", \"y\": 0, \"w\": 1, \"h\": 1 } ] }")]
    [InlineData("{ \"texture\": \"a.png\" }")]
    [InlineData("{ \"texture\": \"missing.png\", \"sprites\": [] }")]
    public void A_damaged_atlas_answers_none_with_an_error(string json)
    {
        using var assets = new TempAssets();
        assets.Write("Atlas/A.atlas.json", json);
        // The 16 bytes are 2 x 2 pixels of 4 bytes. The image is present in all four cases, so
        // only the one naming missing.png fails for want of a texture.
        File.WriteAllBytes(Path.Combine(assets.Root, "Atlas", "a.png"), ImageCodec.EncodePng(new byte[16], 2, 2));
        using var log = new LogCapture();
        Assert.Null(Assets.LoadAtlas("Atlas/A"));
        Assert.True(log.Has(LogLevel.Error, "Atlas/A"));
    }

    [Fact]
    public void An_atlas_gives_its_sprites_and_warns_once_for_a_missing_one()
    {
        using var assets = new TempAssets();
        assets.Write("Atlas/A.atlas.json", "{ \"texture\": \"a.png\", \"sprites\": [ { \"name\": \"s\", \"x\": 1, \"y\": 0, \"w\": 1, \"h\": 2, \"pivot\": [0, 1] } ] }");
        File.WriteAllBytes(Path.Combine(assets.Root, "Atlas", "a.png"), ImageCodec.EncodePng(new byte[16], 2, 2));
        using var log = new LogCapture();
        var atlas = Assets.LoadAtlas("Atlas/A")!;
        var s = atlas.GetSprite("s")!;
        Assert.Equal(new Rect(1, 0, 1, 2), s.Rect);
        Assert.Equal(new Vector2(0, 1), s.Pivot);
        // Uv is the pixel rectangle divided by the 2 x 2 texture: x 1/2, width 1/2, height 2/2.
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), s.Uv);
        Assert.Null(atlas.GetSprite("x"));
        Assert.Null(atlas.GetSprite("x"));
        // Two lookups of the same missing name must leave one line, so the atlas has to remember
        // what it has already reported.
        Assert.Single(log.Lines, l => l.Message.Contains("no sprite 'x'", StringComparison.Ordinal));
    }
}
