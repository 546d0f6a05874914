using System.Runtime.CompilerServices;

namespace Tressvane.Engine.Tests;

/// <summary>
/// Pictures of the package: read from their header until drawn (or decoded ahead on a worker), let go once a
/// backend holds its own copy, and forgotten by the cache when the scenes that asked for them are gone.
/// </summary>
public sealed class PictureMemoryTests
{
    private static byte[] Png(int w, int h, byte fill = 90) => ImageCodec.EncodePng(Enumerable.Repeat(fill, w * h * 4).ToArray(), w, h);

    private static void WritePng(TempAssets assets, string path, int w, int h)
    {
        var full = Path.Combine(assets.Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Png(w, h));
    }

    [Fact]
    public void A_package_picture_knows_its_size_at_once_and_is_decoded_only_when_needed()
    {
        using var assets = new TempAssets();
        WritePng(assets, "Texture/a.png", 6, 3);
        var t = Assets.LoadTexture("Texture/a")!;
        Assert.Equal((6, 3), (t.Width, t.Height));
        Assert.False(t.IsDecoded);
        Assert.Same(t, Assets.PrepareTexture("Texture/a"));
        Assert.True(t.IsDecoded);
        Assert.Equal(90, t.GetPixel(5, 2).R);
    }

    public static TheoryData<bool> Readable => new() { true, false };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Once_uploaded_only_a_readable_picture_keeps_its_pixels(bool readable)
    {
        var t = Texture.FromFileDeferred(Png(4, 2), "p")!;
        t.IsReadable = readable;
        int seen = 0;
        t.Upload((rgba, w, h) => seen = rgba.Length);
        Assert.Equal(4 * 2 * 4, seen);
        if (readable) Assert.Equal(90, t.GetPixel(3, 1).G);
        else
        {
            var e = Assert.Throws<InvalidOperationException>(() => t.GetPixel(3, 1));
            Assert.Contains("let go", e.Message);
        }
        // A changed picture is uploaded again from its new pixels, whatever happened to the old ones.
        Assert.True(t.LoadImage(Png(2, 2, 7)));
        t.Upload((rgba, w, h) => seen = rgba[0]);
        Assert.Equal(7, seen);
    }

    [Fact]
    public void A_package_picture_whose_body_is_damaged_draws_as_nothing_with_one_error()
    {
        // The signature, the header chunk and the head of the data chunk stay; the compressed pixels are zeros.
        var good = Png(8, 8);
        var damaged = good[..45].Concat(new byte[good.Length - 45]).ToArray();
        using var log = new LogCapture();
        var t = Texture.FromFileDeferred(damaged, "bad")!;
        Assert.Equal((8, 8), (t.Width, t.Height));
        Assert.False(t.Decode());
        int seen = -1;
        t.Upload((rgba, w, h) => seen = rgba.Length);
        Assert.Equal(0, seen);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad", StringComparison.Ordinal));
    }

    [Fact]
    public void Threads_asking_for_one_picture_at_once_share_one_texture()
    {
        using var assets = new TempAssets();
        WritePng(assets, "Atlas/big.png", 256, 256);
        int reads = 0;
        void Count(string _) => Interlocked.Increment(ref reads);
        Assets.FileRead += Count;
        try
        {
            var got = new Texture?[8];
            Parallel.For(0, got.Length, i => got[i] = Assets.PrepareTexture("Atlas/big"));
            Assert.All(got, t => Assert.Same(got[0], t));
            Assert.Equal(1, reads);
        }
        finally { Assets.FileRead -= Count; }
    }

    /// <summary>Loads a picture and drops it (kept out of line, so nothing on this frame holds it).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference Load(string path) => new(Assets.LoadTexture(path));

    [Fact]
    public void The_cache_lets_go_of_what_only_scenes_left_behind_asked_for()
    {
        using var assets = new TempAssets();
        WritePng(assets, "Texture/old.png", 2, 2);
        WritePng(assets, "Texture/kept.png", 2, 2);
        WritePng(assets, "Texture/held.png", 2, 2);
        using var host = new HeadlessHost();
        var old = Load("Texture/old");
        var kept = Load("Texture/kept");
        var held = Assets.LoadTexture("Texture/held");
        Scenes.Register("one", () => { });
        Scenes.Register("two", () => Assets.LoadTexture("Texture/kept"));
        Scenes.LoadNow("one");
        Scenes.LoadNow("two");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Asked for by no scene since the one before: gone. Asked for by the new scene: kept. Held: still shared.
        Assert.False(old.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.Same(held, Assets.LoadTexture("Texture/held"));
    }
}
