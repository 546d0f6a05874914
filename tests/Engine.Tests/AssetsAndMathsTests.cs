/*
 * Checks that assets which are missing, damaged or outside the package yield null or false, that
 * pictures keep their size and pixels through the codec, and that transforms follow one
 * left-handed rotation convention. Asset tests that touch the disk or the log open a TempAssets or
 * a LogCapture in a using declaration, so the setup ends with the test. Picture tests build their
 * files in memory from known pixels and compare what comes back. Rotation tests that need scene
 * objects open a HeadlessHost first, set a pose, then compare where the axes point.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class AssetsTests
{
    /// <summary>
    /// The names select an arm of the switch in the test below; "template" has no arm of its own
    /// and lands in the default one.
    /// </summary>
    public static TheoryData<string> Loaders => new() { "text", "bytes", "texture", "atlas", "audio", "template" };

    [Theory]
    [MemberData(nameof(Loaders))]
    public void A_missing_asset_answers_none_with_a_warning(string kind)
    {
        using var assets = new TempAssets();
        using var log = new LogCapture();
        object? got = kind switch
        {
            "text" => Assets.LoadText("table/none"),
            "bytes" => Assets.LoadBytes("quorvel/none"),
            "texture" => Assets.LoadTexture("Texture/none"),
            "atlas" => Assets.LoadAtlas("Atlas/none"),
            "audio" => Assets.LoadAudio("sound/none"),
            _ => Templates.Load("templates/none"),
        };
        Assert.Null(got);
        // The requested paths end in "none", so one search for that word covers the loaders alike;
        // the captured messages are printed if it fails.
        Assert.True(log.Has(LogLevel.Warning, "none"), string.Join("\n", log.Lines.Select(l => l.Message)));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../outside")]
    public void A_path_cannot_leave_the_package(string path)
    {
        using var assets = new TempAssets();
        // The file sits beside the asset root, exactly where "../outside" and "a/../../outside"
        // lead, so null there means the path was refused and not that nothing was found.
        var outside = Path.Combine(Path.GetDirectoryName(assets.Root)!, "outside.txt");
        File.WriteAllText(outside, "secret");
        try
        {
            assets.Write("inside.txt", "mine");
            Assert.Null(Assets.Resolve(path, ".txt"));
            // An ordinary name still loads, which shows that the refusal is not simply a root
            // where nothing resolves.
            Assert.Equal("mine", Assets.LoadText("inside"));
        }
        finally { File.Delete(outside); }
    }

    /// <summary>
    /// Fills four bytes a pixel with a pattern that also varies alpha, so swapped channels, shifted
    /// rows or a dropped alpha show up. The cast keeps the low 8 bits: byte 7 is 7 * 37 + 1 = 260,
    /// stored as 4.
    /// </summary>
    private static byte[] Pixels(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 + i / 7);
        return px;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 5)]
    [InlineData(64, 17)]
    public void A_png_round_trip_keeps_every_pixel(int w, int h)
    {
        var px = Pixels(w, h);
        var file = ImageCodec.EncodePng(px, w, h);
        Assert.True(ImageCodec.TryReadSize(file, out int rw, out int rh));
        Assert.Equal((w, h), (rw, rh));
        Assert.Equal(px, ImageCodec.Decode(file, out _, out _));

        // The texture starts at 1x1, so in the larger cases its new size can only come from the
        // file.
        var tex = new Texture(1, 1, "t");
        Assert.True(tex.LoadImage(file));
        Assert.Equal((w, h), (tex.Width, tex.Height));
        Assert.Equal(px, ImageCodec.Decode(tex.EncodeToPng(), out _, out _));
        // Rows are top first: the last pixel of the buffer is the bottom right one.
        int last = px.Length - 4;
        // For 3x5 the buffer has 60 bytes and last is 56, which is pixel 14: row 4, column 2,
        // since 4 * 3 + 2 = 14.
        Assert.Equal(new Color32(px[last], px[last + 1], px[last + 2], px[last + 3]), tex.GetPixel(w - 1, h - 1));
    }

    [Fact]
    public void A_jpeg_picture_loads_as_a_texture()
    {
        // Downloaded pictures (banners, promotion, mail) are often JPEG: left half red, right half blue.
        const int w = 32, h = 16;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Green stays 0 from the fresh array.
                px[i] = (byte)(x < w / 2 ? 230 : 20); px[i + 2] = (byte)(x < w / 2 ? 20 : 230); px[i + 3] = 255;
            }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms, 95);
        var jpeg = ms.ToArray();
        // FF D8 opens a JPEG stream, so the checks below are known to run on a JPEG and not on
        // some other format.
        Assert.Equal(0xFF, jpeg[0]);
        Assert.Equal(0xD8, jpeg[1]);

        Assert.True(ImageCodec.TryReadSize(jpeg, out int rw, out int rh));
        Assert.Equal((w, h), (rw, rh));
        var tex = Texture.FromFile(jpeg, "banner.jpg");
        Assert.NotNull(tex);
        Assert.Equal((w, h), (tex!.Width, tex.Height));
        // JPEG is lossy, so the samples at x = 4 and x = 27 keep well away from the colour edge at
        // x = 16, and the limits leave room around 230 and 20.
        var left = tex.GetPixel(4, 8);
        var right = tex.GetPixel(w - 5, 8);
        Assert.True(left.R > 200 && left.B < 60, $"left {left}");
        Assert.True(right.B > 200 && right.R < 60, $"right {right}");
        // JPEG carries no alpha, so the decoder has to fill in opaque.
        Assert.Equal(255, left.A);
    }

    public static TheoryData<string, byte[]> BadPictures()
    {
        // A PNG has an 8-byte signature, then chunks of big-endian length, type, data and CRC. The
        // IHDR length is therefore at offset 8, its 13 data bytes at 16, and the next chunk starts
        // at 33. The cut at 40 bytes ends inside that next chunk's type.
        var good = ImageCodec.EncodePng(Pixels(4, 4), 4, 4);
        var shortHeader = good.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(shortHeader.AsSpan(8), 4); // IHDR claims 4 bytes
        var hugeChunk = good.ToArray();
        // The length is so near int.MaxValue that adding the 16 bytes before the data overflows an
        // int, so a bounds check done by plain addition would be fooled.
        BinaryPrimitives.WriteInt32BigEndian(hugeChunk.AsSpan(8), int.MaxValue - 4);
        var badData = good.ToArray();
        // Offset 41 is the first data byte of the second chunk. Stopping 16 bytes before the end
        // spares the 12-byte IEND chunk and the CRC before it, so the chunk structure stays
        // readable and only the contents are wrong.
        for (int i = 41; i < badData.Length - 16; i++) badData[i] ^= 0x5A;
        return new()
        {
            { "not a picture", "hello"u8.ToArray() },
            { "cut short", good[..40] },
            { "header chunk too short", shortHeader },
            { "chunk length past the end", hugeChunk },
            { "scrambled image data", badData },
        };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_damaged_picture_is_refused_without_an_exception(string what, byte[] data)
    {
        using var log = new LogCapture();
        // The size differs from the 4x4 source, so finding 2x2 afterwards proves that a failed
        // load left the texture's size alone.
        var tex = new Texture(2, 2, what);
        Assert.False(tex.LoadImage(data));
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.True(log.Has(LogLevel.Warning, "not loaded"));
    }
}

public class RotationTests
{
    /// <summary>
    /// Compares by plain distance, also for Euler triples in degrees, so 0 and 360 count as
    /// different there.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Worked row (90, 90, 0): the pitch takes forward to -Y and up to +Z, then the yaw leaves -Y
    /// alone and takes +Z to +X.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Turns => new()
    {
        // Euler degrees, where +Z (forward) goes, where +Y (up) goes
        { new Vector3(0, 90, 0), Vector3.UnitX, Vector3.UnitY },
        { new Vector3(0, -90, 0), -Vector3.UnitX, Vector3.UnitY },
        { new Vector3(90, 0, 0), -Vector3.UnitY, Vector3.UnitZ },
        { new Vector3(0, 0, 90), Vector3.UnitZ, -Vector3.UnitX },
        // Z, then X, then Y
        { new Vector3(90, 90, 0), -Vector3.UnitY, Vector3.UnitX },
        { new Vector3(0, 90, 90), Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Euler_angles_turn_the_axes_the_left_handed_way(Vector3 euler, Vector3 forward, Vector3 up)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject().Transform;
        t.EulerAngles = euler;
        Near(forward, t.Forward);
        Near(up, t.Up);
        // Subtracting the position leaves pure direction, so point transformation is held to the
        // same turn as the Forward property.
        Near(forward, t.TransformPoint(Vector3.UnitZ) - t.Position);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(89, 271, 1)]
    [InlineData(90, 0, 0)]
    [InlineData(0, 180, 0)]
    public void Euler_of_a_rotation_gives_the_same_rotation_back(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var e = Mathf.ToEuler(q);
        foreach (var c in new[] { e.X, e.Y, e.Z }) Assert.InRange(c, 0f, 360f);
        var back = Mathf.Euler(e);
        // The angles may come back as a different triple, as at pitch 90 where yaw and roll share
        // an axis, so rotations are compared instead. q and -q are the same rotation, hence the
        // absolute value; 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{(x, y, z)} -> {e}");
    }

    [Theory]
    [InlineData(0, 0, 5, 0, 0, 1)]
    [InlineData(0, 0, -5, 0, 0, -1)]
    [InlineData(3, 0, 0, 1, 0, 0)]
    [InlineData(-2, 0, 0, -1, 0, 0)]
    public void LookAt_points_forward_at_the_target_with_up_kept(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject().Transform;
        t.Position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(x, y, z));
        Near(new Vector3(fx, fy, fz), t.Forward);
        // For the target straight behind, many half turns reach the right forward; the up check
        // admits only the yaw.
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void A_child_turns_with_its_parent_after_its_own_turn()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("C");
        child.SetParent(parent, worldPositionStays: false);
        child.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // Pitched down first, then yawed with the parent: forward is down, up points along the parent's forward (+X).
        Near(-Vector3.UnitY, child.Transform.Forward);
        Near(Vector3.UnitX, child.Transform.Up);
        Near(child.Transform.Up, child.Transform.TransformPoint(Vector3.UnitY) - child.Transform.Position);
        // The child's pitch followed by the parent's yaw is the Euler order itself, so the triple
        // reads (90, 90, 0) with the roll at zero.
        Near(new Vector3(90, 90, 0), child.Transform.EulerAngles);

        // Setting the world rotation back gives the same local rotation.
        var world = child.Transform.Rotation;
        // Clearing the local rotation first forces the world setter to work it out again from the
        // parent's yaw.
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.Rotation = world;
        Near(new Vector3(90, 0, 0), child.Transform.LocalEulerAngles);

        // Re-parenting with the world pose kept changes nothing in the world.
        child.SetParent(null, worldPositionStays: true);
        Near(-Vector3.UnitY, child.Transform.Forward);
        Near(Vector3.UnitX, child.Transform.Up);
    }

    [Theory]
    [InlineData(Space.Self, 0, -1, 0)]
    [InlineData(Space.World, 1, 0, 0)]
    public void Rotate_turns_about_own_or_world_axes(Space space, float fx, float fy, float fz)
    {
        using var host = new HeadlessHost();
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0); // facing +X
        // After the yaw, forward is +X. Pitching about the object's own X sends it down, while a
        // turn about world X leaves it in place because it lies on the axis.
        t.Rotate(new Vector3(90, 0, 0), space);
        Near(new Vector3(fx, fy, fz), t.Forward);
        // Resets the pose so the axis-and-angle overload starts from the same yaw as the Euler
        // one.
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(Vector3.UnitX, 90, space);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Fact]
    public void Translate_moves_along_own_axes()
    {
        using var host = new HeadlessHost();
        var t = new SceneObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Translate(new Vector3(0, 0, 2));
        // Without a space argument the move is along own axes: own +Z is world +X here, so 2 units
        // give (2, 0, 0).
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(2, 0, 1), t.Position);
    }
}
