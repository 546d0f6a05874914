/*
 * Checks the sprite build files under quorvel in the default asset root, and the tool that builds
 * such files. One theory reads named files through VESK_SPRITE_DATA and checks ids, texture size,
 * module bounds and tick order; another plays every .bytes file in the folder through
 * VESK_SPRITE_ANI and collects the layers that never show. The last test builds everything twice
 * into temporary folders and compares the bytes. Assets.Root is static, so the tests that read
 * packaged files save it first and restore it in a finally block.
 */
using System.Numerics;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Tools.Quorvel;

namespace Tressvane.Client.Tests.Toolkit.Sprite;

/// <summary>The build files shipped in the package: readable, with their texture, and holding the ids callers play.</summary>
public sealed class PackagedSpriteFilesTests
{
    /// <summary>
    /// Each row gives a file name without extension, the animation ids and the module ids that must
    /// be present; further ids in the file are allowed. The second argument of Enumerable.Range is
    /// a count, so Range(10030, 9) covers 10030 to 10038.
    /// </summary>
    public static TheoryData<string, int[], int[]> Files()
    {
        var data = new TheoryData<string, int[], int[]>
        {
            { "curtain", new[] { 40001, 40002, 40003, 40004 }, Array.Empty<int>() },
            { "loading", new[] { 40001, 40002, 40003 }, Array.Empty<int>() },
            { "money", new[] { 40001, 40002, 40003, 40004, 40005 }, new[] { 10010, 10011, 10012 } },
            { "gacha", new[] { 40004, 40007, 40008, 40009, 40010, 40011, 40012 }, Enumerable.Range(10030, 9).ToArray() },
            { "attendance", new[] { 40001, 40002, 40003 }, Array.Empty<int>() },
            { "title", new[] { 40001, 40002, 40003, 40005 }, Array.Empty<int>() },
            { "tutorial", new[] { 40001, 40002, 40003 }, new[] { 10045, 10145 } },
            { "pvp", Enumerable.Range(40001, 8).ToArray(), Enumerable.Range(10001, 9).ToArray() },
            { "game_ui", new[] { 40012, 40013, 40014, 40015, 40016 }, new[] { 10014, 30001, 30002 } },
        };
        // The character files, character_1 to character_21, must offer the same ids, so that one
        // can take the place of another.
        for (int i = 1; i <= 21; i++) data.Add("character_" + i, new[] { 40001, 40002, 40003, 40004 }, new[] { 10001, 10002 });
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void FileReadsWithItsTextureAndIds(string file, int[] animations, int[] modules)
    {
        var old = Assets.Root;
        Assets.Root = Assets.DefaultRoot();
        try
        {
            var d = new VESK_SPRITE_DATA(file);
            // A file that is missing or damaged does not throw from the constructor but leaves the
            // data empty, so this must be checked before the ids.
            Assert.False(d.isEmpty, $"quorvel/{file} did not read");
            foreach (var id in animations) Assert.True(d.animations_id.ContainsKey(id), $"{file} lacks animation {id}");
            foreach (var id in modules) Assert.True(d.module_list.ContainsKey(id), $"{file} lacks module {id}");
            // the player finds the texture as the image name up to its first "."
            var texture = "quorvel/" + d.img_Name.Split('.')[0];
            var png = Assets.Resolve(texture, ".png");
            Assert.NotNull(png);
            Assert.True(ImageCodec.TryReadSize(File.ReadAllBytes(png!), out int w, out int h));
            // Module rectangles are checked against this size below, so the stored size and the
            // real image must agree exactly.
            Assert.Equal((w, h), ((int)d.img_Width, (int)d.img_Height));
            // Only ids from 10000 to 19999 are held to the image bounds. R and B are left plus
            // width and top plus height, so they may equal the image size: a module 10 wide at L =
            // 30 fits an image 40 wide. Rectangles without area fail.
            foreach (var (id, m) in d.module_list)
                if (id is >= 10000 and < 20000)
                    Assert.True(m.L >= 0 && m.T >= 0 && m.R <= w && m.B <= h && m.R > m.L && m.B > m.T, $"{file}: module {id} lies outside its image");
            foreach (var a in d.animations_id.Values)
            {
                Assert.NotEmpty(a.DESC);
                // Ticks must be stored in rising frame order, equal frames allowed: 0, 3, 3 passes
                // and 0, 8, 3 fails.
                foreach (var layer in a.LAYER_ARRAY)
                {
                    Assert.True(d.module_list.ContainsKey(layer.MODULE_INDEX), $"{file}: animation {a.ID} shows missing module {layer.MODULE_INDEX}");
                    Assert.Equal(layer.TICK_ARRAY.Select(t => t.FRAME).Order(), layer.TICK_ARRAY.Select(t => t.FRAME));
                }
            }
        }
        finally { Assets.Root = old; }
    }

    public static TheoryData<string> PackagedFiles()
    {
        // The list comes from DefaultRoot and not from Assets.Root, which no test body has set
        // when the rows are gathered. Ordinal order makes the case order independent of the file
        // system and the culture.
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(Assets.DefaultRoot(), "quorvel"), "*.bytes").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(path));
        return data;
    }

    /// <summary>
    /// Plays every whole frame of every animation through the player and lists each layer that never shows:
    /// an image layer must cover some area with a visible colour on at least one frame, an event or slot layer
    /// must be reported as present on at least one frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(PackagedFiles))]
    public void EveryLayerOfEveryAnimationShowsOnSomeFrame(string file)
    {
        // The old root is read before the host is created, because the host is given an assets
        // root of its own.
        var old = Assets.Root;
        // Resources are cleared before and after, so that this test neither plays data loaded
        // under another root nor leaves its own behind.
        VESK_STM.I.Resource_Clear();
        using var host = new HeadlessHost(assetsRoot: Assets.DefaultRoot());
        try
        {
            var ani = new SceneObject("ani").AddComponent<VESK_SPRITE_ANI>();
            // Automatic updates are off so that the only frames drawn are those the loop below
            // asks for.
            ani.m_isAutoUpdate = false;
            ani.SetSprite(file);
            Assert.False(ani.IsEmpty(), $"quorvel/{file} did not load");
            var data = ani.m_ResData!;
            var never = new List<string>();
            foreach (int id in ani.Get_AniIDs().ToList())
            {
                ani.SetAnimation(id);
                var anim = ani.m_nowAnimation!;
                var layers = anim.LAYER_ARRAY;
                var shown = new bool[layers.Count];
                // An animation whose ticks all sit on frame 0, or one without layers, has
                // MAX_FRAME 0; the Math.Max still gives it one frame to be judged on.
                for (int frame = 0; frame < Math.Max(anim.MAX_FRAME, 1); frame++)
                {
                    ani.GetList_Render(ani, frame);
                    // The vertex buffer does not say which layer a vertex belongs to, so this
                    // cursor walks it in step with the layers. A plain layer takes 4 vertices and
                    // a twisted one 8: plain, twisted, plain start at 0, 4 and 12. If the player
                    // changed its order or counts, the cursor would have to follow.
                    int vertex = 0;
                    for (int i = 0; i < layers.Count; i++)
                    {
                        int module = layers[i].MODULE_INDEX;
                        // Ids outside the image range draw no vertices, so the cursor stays put
                        // and presence is read from the event and slot lists, which hold layer
                        // indices.
                        if (module is < VESK_SPRITE_ANI.IMAGE_ID_MIN or >= VESK_SPRITE_ANI.EVENT_ID_MIN)
                        {
                            shown[i] |= ani.m_NowEvents.Contains(i) || ani.m_NowSlots.Contains(i);
                            continue;
                        }
                        // A layer whose module is missing is taken to add no vertices; moving the
                        // cursor for it would shift each layer after it.
                        if (!data.module_list.ContainsKey(module)) continue;
                        int count = layers[i].IS_TWIST ? 8 : 4;
                        // The bounds test comes first so that Slice is never asked for vertices
                        // beyond the buffer. The |= keeps an earlier success, as one visible frame
                        // is enough.
                        shown[i] |= vertex + count <= ani.VertexCount && Draws(ani.Vertices.Slice(vertex, count), ani.Colors[vertex]);
                        vertex += count;
                    }
                }
                for (int i = 0; i < layers.Count; i++)
                    if (!shown[i]) never.Add($"{file} animation {id} \"{anim.DESC}\" layer {i} (module {layers[i].MODULE_INDEX})");
            }
            // Failures are gathered over the whole file and reported together, so one run names
            // each hidden layer.
            Assert.True(never.Count == 0, "layers that never show:\n" + string.Join("\n", never));
        }
        finally
        {
            Assets.Root = old;
            VESK_STM.I.Resource_Clear();
        }
    }

    /// <summary>A quad shows when it is not transparent and spans at least a pixel each way.</summary>
    private static bool Draws(ReadOnlySpan<Vector3> quad, Color32 colour)
    {
        if (colour.A == 0) return false;
        // The box starts inside out, so an empty span gives a negative size and counts as not
        // drawn. For a twisted layer it encloses all 8 points. Both sides need a full pixel: 0.5
        // by 40 does not count.
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var v in quad)
        {
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        return maxX - minX >= 1 && maxY - minY >= 1;
    }

    [Fact]
    public void BuildingTwiceGivesTheSameBytes()
    {
        var a = Path.Combine(Path.GetTempPath(), "tv-q-" + Guid.NewGuid().ToString("N"));
        var b = a + "-again";
        try
        {
            QuorvelFiles.BuildAll(a);
            QuorvelFiles.BuildAll(b);
            // The sorted name lists are compared first, so a file present in only one build fails
            // here and not as a read error in the loop.
            var files = Directory.GetFiles(Path.Combine(a, "quorvel")).Select(Path.GetFileName).Order().ToList();
            Assert.Equal(files, Directory.GetFiles(Path.Combine(b, "quorvel")).Select(Path.GetFileName).Order());
            foreach (var f in files)
                Assert.True(File.ReadAllBytes(Path.Combine(a, "quorvel", f!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, "quorvel", f!))), f);
        }
        finally
        {
            // A build that fails early may have created no folder, and deleting a missing one
            // would throw and hide the real failure.
            if (Directory.Exists(a)) Directory.Delete(a, true);
            if (Directory.Exists(b)) Directory.Delete(b, true);
        }
    }
}
