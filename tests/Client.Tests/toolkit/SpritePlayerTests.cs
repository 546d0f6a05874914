/*
 * Tests the sprite animation player against build files made in memory, so known numbers go in and
 * times, vertices, colours and logs come out. QvFixture turns its modules and animations into
 * bytes and writes them, with a picture, into the harness's temporary package folder. Play does
 * that, adds the component and loads "fx", which leaves the file's first animation current. The
 * tests then step the host's clock, or switch off m_isAutoUpdate, set a frame and call Rendering
 * by hand. The last cases cover the model cache and the corner transform.
 */
using System.Numerics;
using System.Text;
using Tressvane.Client.Toolkit.Sprite;
using Tressvane.Engine;
using Tressvane.Ui;

namespace Tressvane.Client.Tests.Toolkit;

/// <summary>Writes small build files in the binary layout the reader takes, for the player's cases.</summary>
internal sealed class QvFixture
{
    /// <summary>
    /// S is written for both scale values, and a null Color becomes white. A tick with Link false
    /// closes its layer: slot layer 30001 has ticks at 0 and 4, answers at frame 2 and is gone at
    /// frame 5.
    /// </summary>
    public sealed record Tick(int Frame, float X = 0, float Y = 0, float S = 1, float Rot = 0, Color32? Color = null, bool Link = true, int Tag = 0);
    public sealed record Layer(int Module, params Tick[] Ticks);
    public sealed record Anim(int Id, string Name, int Fps, params Layer[] Layers);

    public readonly List<(int Id, int L, int T, int W, int H)> Modules = new();
    public readonly List<Anim> Anims = new();
    public string Image = "fx.png";
    public int ImageW = 64, ImageH = 64;

    /// <summary>
    /// The layout is purely positional: only counts and string lengths guide the reader, so one
    /// write added, dropped or given another width shifts what follows it.
    /// </summary>
    public byte[] Bytes()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(new byte[12]);
        w.Write(Modules.Count);
        // Forty bytes a module: eight ints and a long, where a plain 0 in place of 0L would write
        // only four bytes.
        foreach (var m in Modules) { w.Write(0); w.Write(m.Id); w.Write(m.L); w.Write(m.T); w.Write(m.W); w.Write(m.H); w.Write(m.W / 2); w.Write(m.H / 2); w.Write(0L); }
        w.Write(0); w.Write(0); w.Write(0); w.Write(0); w.Write(0);
        w.Write(Anims.Count);
        foreach (var a in Anims)
        {
            w.Write(0); w.Write(a.Id); w.Write(a.Fps); w.Write(a.Layers.Length);
            foreach (var l in a.Layers)
            {
                w.Write(l.Module); w.Write(l.Ticks.Length);
                foreach (var t in l.Ticks)
                {
                    var c = t.Color ?? Color32.White;
                    w.Write(0); w.Write(t.Frame); Q(w, t.X); Q(w, t.Y); Q(w, t.S); Q(w, t.S); Q(w, t.Rot); w.Write(0);
                    // Red, green and blue are stored inverted, alpha as it is, with red in the top
                    // byte: (10, 20, 30, 40) becomes 0xF5EBE128.
                    w.Write((uint)((255 - c.R) << 24 | (255 - c.G) << 16 | (255 - c.B) << 8 | c.A));
                    w.Write(t.Tag); w.Write(t.Link ? 1 : 0);
                }
            }
        }
        w.Write(0); w.Write(0); Str(w, Image);
        w.Write(0); w.Write(0);
        w.Write(0); w.Write(0); w.Write(0);
        w.Write(Anims.Count);
        foreach (var a in Anims) { w.Write(a.Id); Str(w, a.Name); }
        w.Write(0); w.Write(ImageW); w.Write(ImageH);
        return ms.ToArray();
    }

    /// <summary>
    /// Fixed point with 1024 steps to the unit: 0.5 is stored as 512.
    /// </summary>
    private static void Q(BinaryWriter w, float v) => w.Write((int)MathF.Round(v * 1024));
    /// <summary>
    /// The one-byte prefix counts UTF-8 bytes, not characters, so a string must stay within 255
    /// bytes.
    /// </summary>
    private static void Str(BinaryWriter w, string s) { var b = Encoding.UTF8.GetBytes(s); w.Write((byte)b.Length); w.Write(b); }

    /// <summary>Writes "quorvel/fx.bytes" and its picture into a package folder.</summary>
    public void WriteTo(string root, string name = "fx", bool withImage = true)
    {
        var dir = Path.Combine(root, "quorvel");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, name + ".bytes"), Bytes());
        // The picture is named after Image, which the file's bytes refer to, and not after the
        // name argument.
        if (withImage) File.WriteAllBytes(Path.Combine(dir, Path.GetFileNameWithoutExtension(Image) + ".png"), ImageCodec.EncodePng(new byte[ImageW * ImageH * 4].Select(_ => (byte)200).ToArray(), ImageW, ImageH));
    }

    /// <summary>One image module, a 10-frame walk, a jump that chains, and a frame animation over three modules.</summary>
    public static QvFixture Standard()
    {
        // At 10 frames a second walk lasts 1 s, jump 0.4 s and blink 2 s; the step times in the
        // tests rest on these lengths.
        var f = new QvFixture();
        f.Modules.Add((10005, 0, 0, 16, 16));
        f.Modules.Add((10006, 16, 0, 16, 16));
        f.Modules.Add((10007, 32, 0, 16, 16));
        // Layer 30001 matches no module: it adds no vertices and only gives a position through
        // Get_SlotPos. The 10006 layer is hidden until its first tick at frame 5.
        f.Anims.Add(new Anim(40001, "walk", 10,
            new Layer(10005, new Tick(0, 0, 0, 1, 0, new Color32(10, 20, 30, 40)), new Tick(10, 20, 40, 3, 90, new Color32(30, 40, 50, 60), Link: false)),
            new Layer(30001, new Tick(0, 5, 6), new Tick(4, 5, 6, Link: false)),
            new Layer(10006, new Tick(5, 0, 0), new Tick(10, Link: false))));
        f.Anims.Add(new Anim(40002, "jump", 10, new Layer(10005, new Tick(0), new Tick(4, Link: false))));
        f.Anims.Add(new Anim(40003, "blink", 10,
            new Layer(10005, new Tick(0, Tag: 1003002), new Tick(20, Link: false))));
        return f;
    }
}

public sealed class SpritePlayerTests
{
    /// <summary>
    /// The component is made after the harness, whose constructor resets the shared state and
    /// writes the files. setUp runs before SetSprite, so flags such as m_isNGUI are set when the
    /// sprite loads. The caller must dispose the harness, which deletes the temporary folder.
    /// </summary>
    private static (ToolkitHarness, VESK_SPRITE_ANI) Play(QvFixture f, bool withImage = true, Action<VESK_SPRITE_ANI>? setUp = null)
    {
        var h = new ToolkitHarness(root => f.WriteTo(root, withImage: withImage));
        var o = new SceneObject("ani");
        var ani = o.AddComponent<VESK_SPRITE_ANI>();
        setUp?.Invoke(ani);
        ani.SetSprite("fx");
        return (h, ani);
    }

    [Fact]
    public void A_looping_animation_wraps_and_a_single_one_stops_on_its_last_frame()
    {
        var (h, ani) = Play(QvFixture.Standard());
        using (h)
        {
            Assert.Equal(new[] { 40001, 40002, 40003 }, ani.Get_AniIDs());
            // 1.1 s into the 1 s walk leaves about 0.1 s after the wrap.
            h.Host.StepSeconds(1.1f);
            Assert.False(ani.m_isPause);
            Assert.InRange(ani.GetTime(), 0f, 0.2f);
            ani.m_isLoop = false;
            ani.SetAnimation(40002);
            h.Host.StepSeconds(1f);
            Assert.True(ani.m_isPause);
            Assert.InRange(ani.GetTime(), 0.3f, 0.4f);
            // Setting the animation that is already current still restarts it.
            ani.SetAnimation(40002);
            Assert.False(ani.m_isPause);
            Assert.Equal(0f, ani.GetTime());
        }
    }

    [Theory]
    [InlineData(40001, 40002)]
    [InlineData(49999, 40001)]
    public void At_its_end_an_animation_chains_once_to_the_next_when_the_file_has_it(int next, int after)
    {
        var (h, ani) = Play(QvFixture.Standard());
        using (h)
        {
            ani.SetAnimation("walk");
            // The first row's 40001 is passed on as 40002, which the file has; 49999 goes through
            // unchanged and matches nothing, so walk stays current. The flag is cleared either
            // way, which keeps the chain to one change.
            ani.SetNextAnimation(next == 40001 ? 40002 : next);
            ani.m_isNextAuto = true;
            h.Host.StepSeconds(1.05f);
            Assert.Equal(after, ani.GetAnimationID());
            Assert.False(ani.m_isNextAuto);
        }
    }

    [Fact]
    public void Frame_five_of_ten_interpolates_every_tick_value_halfway()
    {
        var (h, ani) = Play(QvFixture.Standard());
        using (h)
        {
            ani.m_isAutoUpdate = false;
            ani.SetFrame(5);
            ani.Rendering(false);
            var v = ani.Mesh!.Vertices;
            var c = ani.Mesh.Colors[0];
            Assert.Equal(new Color32(20, 30, 40, 50), c);
            // scale 2, rotation 45, position (10, 20): the top-right corner (8, 8) turns onto the y axis
            var rt = v[1];
            // Doubled, the corner is (16, 16), at 16 times the root of 2 from the centre; turned
            // 45 degrees it lies straight above the position, at a y of about 42.63.
            Assert.Equal(10f, rt.X, 3);
            Assert.Equal(20f + 16f * MathF.Sqrt(2), rt.Y, 3);
            var pos = Vector2.Zero;
            Assert.False(ani.Get_SlotPos(30001, ref pos));
            ani.SetFrame(2);
            ani.Rendering(false);
            Assert.True(ani.Get_SlotPos(30001, ref pos));
            Assert.Equal(new Vector2(5, 6), pos);
        }
    }

    [Fact]
    public void A_hidden_layer_keeps_its_vertices_and_the_tint_reaches_the_colours()
    {
        var (h, ani) = Play(QvFixture.Standard());
        using (h)
        {
            ani.m_isAutoUpdate = false;
            ani.SetFrame(1);
            ani.Rendering(false);
            int count = ani.VertexCount;
            // Two image layers of four vertices each. The hidden 10006 layer keeps vertices 4 to 7
            // with a zeroed colour, so the count does not change when a layer comes or goes.
            Assert.Equal(8, count);
            Assert.Equal(default, ani.Mesh!.Colors[4]);
            ani.m_Color = new Color(1, 1, 1, 0.2f);
            ani.SetFrame(0);
            ani.Rendering(false);
            Assert.Equal(count, ani.VertexCount);
            // Frame 0 has alpha 40, and 40 times the tint's 0.2 is 8.
            Assert.Equal(8, ani.Mesh.Colors[0].A);
        }
    }

    /// <summary>
    /// Entry n is the module shown at frame n. 1003002 shows three modules for two frames each and
    /// starts over, 2003002 runs from the last back to the first, and 3003002 turns round at 10007
    /// without repeating it.
    /// </summary>
    [Theory]
    [InlineData(1003002, new[] { 10005, 10005, 10006, 10006, 10007, 10007, 10005, 10005 })]
    [InlineData(2003002, new[] { 10007, 10007, 10006, 10006, 10005, 10005 })]
    [InlineData(3003002, new[] { 10005, 10005, 10006, 10006, 10007, 10007, 10006, 10006, 10005, 10005 })]
    [InlineData(3001001, new[] { 10005, 10005, 10005 })]
    public void A_frame_tag_steps_through_the_following_modules(int tag, int[] modules)
    {
        var f = QvFixture.Standard();
        f.Anims[2] = new QvFixture.Anim(40003, "blink", 10, new QvFixture.Layer(10005, new QvFixture.Tick(0, Tag: tag), new QvFixture.Tick(20, Link: false)));
        var (h, ani) = Play(f);
        using (h)
        {
            ani.m_isAutoUpdate = false;
            ani.SetAnimation(40003);
            // Maps a left edge in texture coordinates to its module. Finding a float by equality
            // works because 0, 0.25 and 0.5 are exact in binary; an edge that is slightly off
            // throws KeyNotFoundException before the assertion.
            var left = new Dictionary<float, int> { [0f / 64] = 10005, [16f / 64] = 10006, [32f / 64] = 10007 };
            for (int frame = 0; frame < modules.Length; frame++)
            {
                ani.SetFrame(frame);
                ani.Rendering(false);
                Assert.Equal(modules[frame], left[ani.Mesh!.Uv[0].X]);
            }
        }
    }

    /// <summary>
    /// The current animation is walk, 1 s long: -0.25 plus one round is 0.75, and 2.5 less two
    /// rounds is 0.5.
    /// </summary>
    [Theory]
    [InlineData(-0.25f, 0.75f)]
    [InlineData(2.5f, 0.5f)]
    public void SetTime_wraps_into_the_length(float t, float expected)
    {
        var (h, ani) = Play(QvFixture.Standard());
        using (h)
        {
            ani.SetTime(t);
            Assert.Equal(expected, ani.GetTime(), 4);
        }
    }

    [Fact]
    public void An_animation_without_frames_stays_on_frame_zero()
    {
        var f = new QvFixture();
        f.Modules.Add((10001, 0, 0, 8, 8));
        // A single tick at frame 0 makes the length zero, and a float remainder by zero is NaN.
        f.Anims.Add(new QvFixture.Anim(40001, "still", 20, new QvFixture.Layer(10001, new QvFixture.Tick(0))));
        var (h, ani) = Play(f);
        using (h)
        {
            h.Host.Step(10);
            Assert.Equal(0f, ani.GetTime());
            ani.SetFrame(3);
            Assert.False(float.IsNaN(ani.GetTime()));
        }
    }

    /// <summary>
    /// The damage is done after the fixture is written and before the host starts. The cut at 90
    /// bytes falls inside the second module's record (bytes 56 to 95), although the count announces
    /// three.
    /// </summary>
    public static TheoryData<string, Action<string>> BadFiles() => new()
    {
        { "Quorvel 바이너리 빌드 파일이 없음 : fx", root => File.Delete(Path.Combine(root, "quorvel/fx.bytes")) },
        { "quorvel/fx", root => File.WriteAllBytes(Path.Combine(root, "quorvel/fx.bytes"), QvFixture.Standard().Bytes()[..90]) },
        { "quorvel/fx' of 'fx' is missing", root => File.Delete(Path.Combine(root, "quorvel/fx.png")) },
    };

    [Theory, MemberData(nameof(BadFiles))]
    public void A_damaged_or_missing_file_or_picture_is_logged_by_name_and_nothing_is_drawn(string logged, Action<string> damage)
    {
        var h = new ToolkitHarness(root => { QvFixture.Standard().WriteTo(root); damage(root); });
        using (h)
        {
            var ani = new SceneObject("ani").AddComponent<VESK_SPRITE_ANI>();
            ani.SetSprite("fx");
            h.Host.Step(3);
            Assert.True(h.Logged(LogLevel.Error, logged));
            Assert.Equal(0, ani.Mesh?.VertexCount ?? 0);
        }
    }

    [Fact]
    public void A_layer_naming_a_missing_module_is_logged_and_left_out()
    {
        var f = QvFixture.Standard();
        f.Anims.Add(new QvFixture.Anim(40009, "broken", 10, new QvFixture.Layer(10099, new QvFixture.Tick(0), new QvFixture.Tick(5, Link: false)), new QvFixture.Layer(10005, new QvFixture.Tick(0), new QvFixture.Tick(5, Link: false))));
        var (h, ani) = Play(f);
        using (h)
        {
            ani.SetAnimation(40009);
            // Only the 10005 layer's four vertices remain: an unknown module costs its own layer,
            // not the whole animation.
            Assert.Equal(4, ani.VertexCount);
            Assert.True(h.Logged(LogLevel.Error, "names module 10099"));
        }
    }

    [Fact]
    public void Inside_a_panel_the_animation_is_drawn_by_the_kit_and_reports_its_end()
    {
        var (h, ani) = Play(QvFixture.Standard(), setUp: a => { a.m_isNGUI = true; a.m_isLoop = false; });
        using (h)
        {
            ani.SceneObject.SetParent(h.Parent, false);
            ani.SetAnimation(40001);
            h.Host.Step(2);
            Assert.NotNull(ani.GetComponent<VESK_UIKIT>());
            // The component's own renderer must be off while the kit draws, so the picture has to
            // turn up as quads in the root's command list.
            Assert.False(ani.GetComponent<MeshRenderer>()!.Enabled);
            var list = ((IScreenLayer)h.Root).Build();
            Assert.Contains(list.Commands.ToArray(), c => c.Kind == ScreenCommandKind.Quads && ReferenceEquals(c.Texture, ani.GetTexture()));
            h.Host.StepSeconds(1.2f);
            Assert.True(ani.m_isPause);
        }
    }

    [Theory]
    [InlineData("ui/coin.one", "ui/coin")]
    [InlineData("ui/coin.two", "ui/coin")]
    [InlineData("a.b.c", "a")]
    [InlineData("plain", "plain")]
    public void Cache_keys_end_at_the_first_dot(string path, string key) => Assert.Equal(key, VESK_STM.KeyOf(path));

    [Fact]
    public void The_cache_shares_one_model_until_it_is_cleared()
    {
        using var h = new ToolkitHarness(root => QvFixture.Standard().WriteTo(root));
        // Both paths shorten to the key "fx", so the second call gets the same instance.
        var a = VESK_STM.I.GetResource_Sprite(null, "fx.x");
        Assert.Same(a, VESK_STM.I.GetResource_Sprite(null, "fx.y"));
        VESK_STM.I.Resource_Clear();
        Assert.NotSame(a, VESK_STM.I.GetResource_Sprite(null, "fx"));
    }

    /// <summary>
    /// Unflipped, (1, 0) is scaled to (2, 0), turned to (0, 2) and moved to (5, 7); flipped, it
    /// goes through (-2, 0) and (0, -2) to (5, 3). Turned before it is scaled, the point would miss
    /// the doubling and land on (5, 6).
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 7f)]
    [InlineData(true, 5f, 3f)]
    public void The_corner_transform_flips_then_scales_then_turns_then_moves(bool flipX, float x, float y)
    {
        var m = new SxMatrix();
        m.SetMatrix(2, 1, 90, flipX, false);
        var p = m.Translate(new Vector2(5, 5), new Vector3(1, 0, 3));
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(3f, p.Z);
    }
}
