/*
 * Tests the sprite build format from both ends: VESK_SPRITE_DATA, which reads it, and
 * BuildFileWriter, which writes it. Fixture lays out a small file by hand with Bytes, and
 * FixtureAsWriterInput states the same content as writer input, so the two must be changed
 * together. Read parses bytes directly, while the loading tests go through files that
 * TempAssetsDir puts under a temporary Assets.Root. Damages breaks the fixture at fixed byte
 * offsets and so depends on its exact layout.
 */
using System.Text;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Tools.Quorvel;

namespace Tressvane.Client.Tests.Toolkit.Sprite;

public sealed class SpriteDataTests
{
    /// <summary>Little-endian bytes written by hand, field by field, independent of the writer.</summary>
    private sealed class Bytes
    {
        private readonly List<byte> _b = new();
        public Bytes I(params int[] values) { foreach (var v in values) _b.AddRange(BitConverter.GetBytes(v)); return this; }
        public Bytes U(uint v) { _b.AddRange(BitConverter.GetBytes(v)); return this; }
        public Bytes Z(int n) { _b.AddRange(new byte[n]); return this; }
        /// <summary>
        /// One length byte, counting UTF-8 bytes and not characters, comes before the text:
        /// "hero.png" writes 8 and then 8 bytes. Fixture strings must therefore stay short.
        /// </summary>
        public Bytes S(string s) { var u = Encoding.UTF8.GetBytes(s); _b.Add((byte)u.Length); _b.AddRange(u); return this; }
        public byte[] ToArray() => _b.ToArray();
    }

    /// <summary>
    /// Two modules; animation 40001 with a twisted layer (141077 = 131072 + 10005) of one 76-byte tick and a plain
    /// layer of two ticks; animation 40002 without layers; both named "run" in the name table, which lists
    /// 40002 first unless told otherwise.
    /// </summary>
    private static byte[] Fixture(bool reservedRecords, bool nameTableReversed = true)
    {
        // The header is 12 zero bytes and the module count. Each module takes 40 bytes: a zero,
        // the id, left, top, width, height, the two centre values and 8 zero bytes. Width and
        // height become edges when read, so 4, 8, 30, 20 gives R = 34 and B = 28.
        var b = new Bytes().Z(12).I(2)
            .I(0, 10005, 4, 8, 30, 20, 15, 10).Z(8)
            .I(0, 10006, 40, 0, 10, 10, 5, 5).Z(8);
        // Two reserved lists, each 4 zero bytes and a count. When filled they hold one record of
        // 12 bytes and two of 16, which the reader must step over to find the animations.
        b.Z(4).I(reservedRecords ? 1 : 0); if (reservedRecords) b.Z(12);
        b.Z(4).I(reservedRecords ? 2 : 0); if (reservedRecords) b.Z(32);
        b.Z(4).I(2);
        // animation 40001, 12 fps, 2 layers
        b.I(0, 40001, 12, 2);
        // A layer starts with its module id and tick count. Positions, scales, rotation and
        // corners are stored times 1024: 512 is 0.5 and 92160 is 90. Colour channels are stored
        // inverted with alpha plain in the lowest byte, so 0x00FF00FF reads as 255, 0, 255, 255.
        // In the last flag value bit 1 links to the next tick and bits 2 and 4 flip, so 6 means
        // both flips and no link.
        b.I(141077, 1)
            .I(7 + 256, 3, 10 * 1024, -5 * 1024, 512, 2048, 92160, 9).U(0x00FF00FF).I(1003002, 6)
            .I(1024, 2048, 3072, 4096, -1024, -2048, -3072, -4096);
        // Ticks of a plain layer end after the flags, at 44 bytes; only a twisted layer adds the
        // 32 bytes of corners.
        b.I(10006, 2)
            .I(0, 0, 0, 0, 1024, 1024, 0, 0).U(0).I(999999, 1)
            .I(0, 8, 0, 0, 1024, 1024, 0, 0).U(0x000000FF).I(0, 0);
        // animation 40002, no layers
        b.I(0, 40002, 30, 0);
        b.Z(4).I(0).S("hero.png");
        b.Z(4).I(1).S("kind").S("pet");
        b.Z(4).I(reservedRecords ? 1 : 0); if (reservedRecords) b.I(5).S("x");
        b.I(reservedRecords ? 1 : 0); if (reservedRecords) b.I(6).S("y");
        // Both animations share a name, so the order of the entries decides which of them a
        // look-up by name finds.
        if (nameTableReversed) b.I(2).I(40002).S("run").I(40001).S("run");
        else b.I(2).I(40001).S("run").I(40002).S("run");
        b.Z(4).I(64, 32);
        return b.ToArray();
    }

    /// <summary>
    /// Ticks here name only what differs from the defaults. The hand-made bytes show what the
    /// defaults must write: scale 1024, colour 0x000000FF and a set link flag.
    /// </summary>
    private static QvFile FixtureAsWriterInput() => new("hero.png", 64, 32,
        new[] { new QvModule(10005, 4, 8, 30, 20, 15, 10), new QvModule(10006, 40, 0, 10, 10, 5, 5) },
        new[]
        {
            new QvAnimation(40001, "run", 12, new[]
            {
                new QvLayer(10005, new[] { new QvTick { Type = 7 + 256, Frame = 3, X = 10, Y = -5, ScaleX = 0.5f, ScaleY = 2, Rot = 90, Blend = 9,
                    R = 255, G = 0, B = 255, A = 255, Tag = 1003002, Link = false, FlipX = true, FlipY = true,
                    Corners = new float[] { 1, 2, 3, 4, -1, -2, -3, -4 } } }, Twisted: true),
                new QvLayer(10006, new[]
                {
                    new QvTick { Tag = 999999, A = 0 },
                    new QvTick { Frame = 8, Link = false },
                }),
            }),
            new QvAnimation(40002, "run", 30, Array.Empty<QvLayer>()),
        },
        new[] { KeyValuePair.Create("kind", "pet") });

    private static VESK_SPRITE_DATA Read(byte[] bytes)
    {
        var d = new VESK_SPRITE_DATA();
        using var r = new BinaryReader(new MemoryStream(bytes));
        d.Parsing(r);
        // The parser must use up exactly all bytes; a wrong record size could otherwise go
        // unnoticed when the values before it look right.
        Assert.Equal(bytes.Length, r.BaseStream.Position);
        return d;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HandMadeFixtureDecodesEveryField(bool reservedRecords)
    {
        // The expected values are the same for both cases, which shows that reserved records are
        // skipped without moving anything after them.
        var d = Read(Fixture(reservedRecords));

        Assert.Equal(new[] { 10005, 10006 }, d.module_array);
        var m = d.module_list[10005];
        Assert.Equal((4, 8, 34, 28, 15, 10), (m.L, m.T, m.R, m.B, m.CX, m.CY));
        Assert.Equal(("hero.png", 64f, 32f), (d.img_Name, d.img_Width, d.img_Height));
        Assert.Equal("pet", d.script_name["kind"]);

        var a = d.animations_id[40001];
        // MAX_FRAME is the highest tick frame over the layers: 3 in the first and 8 in the second
        // give 8.
        Assert.Equal((12, 8, true, "run"), (a.FPS, a.MAX_FRAME, a.IS_FRAME_ANI, a.DESC));
        var twist = a.LAYER_ARRAY[0];
        Assert.Equal((10005, true), (twist.MODULE_INDEX, twist.IS_TWIST));
        var t = Assert.Single(twist.TICK_ARRAY);
        // The stored type is 7 + 256 = 263, of which only the low byte is kept.
        Assert.Equal((byte)7, t.TICK_TYPE);
        Assert.Equal(3, t.FRAME);
        Assert.Equal(new System.Numerics.Vector2(10, -5), t.POS);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 2), t.SCALE);
        Assert.Equal(90f, t.ROT);
        Assert.Equal(9, t.BLEND);
        Assert.Equal(new Color32(255, 0, 255, 255), t.COLOR);
        Assert.Equal(1003002, t.TagFRAME);
        Assert.Equal((false, true, true), (t.LINKNEXT, t.FLIP_X, t.FLIP_Y));
        Assert.Equal(new System.Numerics.Vector2(1, 2), t.LT);
        Assert.Equal(new System.Numerics.Vector2(3, 4), t.RT);
        Assert.Equal(new System.Numerics.Vector2(-1, -2), t.LB);
        Assert.Equal(new System.Numerics.Vector2(-3, -4), t.RB);

        var plain = a.LAYER_ARRAY[1];
        Assert.False(plain.IS_TWIST);
        Assert.Equal(new Color32(255, 255, 255, 0), plain.TICK_ARRAY[0].COLOR);
        Assert.Equal(new Color32(255, 255, 255, 255), plain.TICK_ARRAY[1].COLOR);
        Assert.Equal(System.Numerics.Vector2.Zero, plain.TICK_ARRAY[0].LT);
        // Each layer needs a RateTick object of its own, or a change made through one layer would
        // show in the other.
        Assert.NotSame(twist.RateTick, plain.RateTick);

        var empty = d.animations_id[40002];
        Assert.Equal((0, false, "run", 30), (empty.MAX_FRAME, empty.IS_FRAME_ANI, empty.DESC, empty.FPS));
        // The fixture lists 40002 first, and the first entry for a repeated name wins.
        Assert.Same(empty, d.animations_name["run"]);
    }

    [Fact]
    public void WriterProducesTheHandMadeLayoutByteForByte()
    {
        // The writer emits no reserved records and lists names in animation order, so the fixture
        // is built with both switches off to match. That puts 40001 first, and the name now leads
        // to it.
        var expected = Fixture(reservedRecords: false, nameTableReversed: false);
        Assert.Equal(expected, BuildFileWriter.Write(FixtureAsWriterInput()));
        var d = Read(expected);
        Assert.Same(d.animations_id[40001], d.animations_name["run"]);
    }

    /// <summary>
    /// Stored values are value times 1024: -90 becomes -92160, and 0.0009765625 is 1 / 1024, the
    /// smallest step. Each case is an exact multiple of that step, so the value read back can be
    /// compared without tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 512)]
    [InlineData(-90f, -92160)]
    [InlineData(0.0009765625f, 1)]
    [InlineData(1000.25f, 1024256)]
    public void WriterRoundsValuesToTenthBitFixedPoint(float value, int stored)
    {
        var file = new QvFile("a.png", 1, 1, new[] { new QvModule(10001, 0, 0, 1, 1, 0, 0) },
            new[] { new QvAnimation(40001, "a", 20, new[] { new QvLayer(10001, new[] { new QvTick { Rot = value } }) }) });
        var bytes = BuildFileWriter.Write(file);
        // rotation sits 24 bytes into the first tick: header 16 + module 40 + reserved 24 + animation 16 + layer 8
        Assert.Equal(stored, BitConverter.ToInt32(bytes, 16 + 40 + 24 + 16 + 8 + 24));
        Assert.Equal(value, Read(bytes).animations_id[40001].LAYER_ARRAY[0].TICK_ARRAY[0].ROT);
    }

    /// <summary>
    /// Offsets refer to the fixture without reserved records. Byte 50 lies in the first module and
    /// byte 200 in the twisted tick, which spans 144 to 219; 12 holds the module count and 60 the
    /// second module's id. Counting back 28 bytes from the end reaches the id of the first name
    /// entry: 12 for the size block and 8 for each of two entries. Changing an array in place is
    /// fine, as Fixture builds a new one per call.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages() => new()
    {
        { "cut in the modules", b => b[..50] },
        { "cut in a tick", b => b[..200] },
        { "cut before the size", b => b[..^3] },
        { "empty file", _ => Array.Empty<byte>() },
        { "huge module count", b => { BitConverter.GetBytes(int.MaxValue).CopyTo(b, 12); return b; } },
        { "negative module count", b => { BitConverter.GetBytes(-1).CopyTo(b, 12); return b; } },
        { "duplicate module id", b => { BitConverter.GetBytes(10005).CopyTo(b, 16 + 40 + 4); return b; } },
        { "name of a missing animation", b => { BitConverter.GetBytes(40099).CopyTo(b, b.Length - 12 - 4 - 4 - 4 - 4); return b; } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsLoggedByNameAndLeftEmpty(string what, Func<byte[], byte[]> damage)
    {
        using var dir = new TempAssetsDir();
        dir.Write("quorvel/broken.bytes", damage(Fixture(false)));
        using var errors = new LogCapture(l => l == LogLevel.Error);
        var d = new VESK_SPRITE_DATA("broken");
        Assert.True(d.isEmpty, what);
        // A cut inside a tick comes after both modules were read, so the empty collections show
        // that a failed load drops what it had already gathered.
        Assert.Empty(d.animations_id);
        Assert.Empty(d.module_list);
        Assert.Contains(errors.Messages, m => m.Contains("quorvel/broken"));
    }

    [Fact]
    public void ResourceIsReadFromTheQuorvelFolderAndAMissingOneStaysEmptySilently()
    {
        using var dir = new TempAssetsDir();
        dir.Write("quorvel/sub/hero.bytes", Fixture(true));
        // This filter also catches warnings, unlike the one for damaged files, so a missing
        // resource must stay quiet at each level except Info.
        using var errors = new LogCapture(l => l != LogLevel.Info);
        var found = new VESK_SPRITE_DATA("sub/hero");
        Assert.False(found.isEmpty);
        Assert.Equal(2, found.animations_id.Count);
        // Unlike a damaged file, an absent one is a normal result that callers detect through
        // isEmpty.
        var missing = new VESK_SPRITE_DATA("sub/nothing");
        Assert.True(missing.isEmpty);
        Assert.Empty(errors.Messages);
    }

    [Fact]
    public void TickStartsLinkedAndEmpty()
    {
        // LINKNEXT starts true, which is not the default of a bool, while frame, rotation and
        // colour start at zero.
        var t = new VESK_SPRITE_DATA.TICK();
        Assert.True(t.LINKNEXT && t.isEmpty);
        Assert.Equal((0, 0f, default(Color32)), (t.FRAME, t.ROT, t.COLOR));
    }

    private sealed class TempAssetsDir : IDisposable
    {
        /// <summary>
        /// Saved before the constructor replaces the static root, so Dispose can put it back.
        /// </summary>
        private readonly string _old = Assets.Root;
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "tv-sprite-" + Guid.NewGuid().ToString("N"));
        public TempAssetsDir() { Directory.CreateDirectory(Root); Assets.Root = Root; }
        public void Write(string rel, byte[] data)
        {
            var f = Path.Combine(Root, rel);
            // The relative path may hold subfolders such as quorvel/sub, which must exist before
            // the file can be written.
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllBytes(f, data);
        }
        /// <summary>
        /// The root is restored before the folder is deleted, so a failed delete does not leave
        /// later tests pointing at the temporary folder.
        /// </summary>
        public void Dispose() { Assets.Root = _old; Directory.Delete(Root, true); }
    }
}
