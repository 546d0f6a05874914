/*
 * Compares the real window host's frame time with that of a bare drawing loop showing the same
 * scene. Run checks the arguments, makes a temporary data folder and hands over to Game or Raw.
 * Game builds the scene inside the host and lets a Meter component time the updates. Raw steps a
 * headless host until the scene has settled, bakes it into the static lists, closes that host,
 * opens its own window and replays the lists. The order in Raw matters: baking collects the code
 * points the font needs, the font needs an open window, and text can become quads only once the
 * font is loaded.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tressvane.Client.Game;
using Tressvane.Engine;
using Tressvane.Engine.Raylib;
using static Tressvane.Engine.Raylib.RaylibSpace;
using EngineCamera = Tressvane.Engine.Camera;
using EngineColor = Tressvane.Engine.Color;

namespace Tressvane.Bench;

/// <summary>
/// The window's frame of a stage with a chain of some length, and its floor: a raw Raylib-cs program drawing the same
/// visible scene. Both build the game scene with the chain, pause the run (so the scene holds still) and let the
/// camera settle; then "game" times the frames of the real window host, and "raw" bakes what the camera sees (the
/// sprites, texts, meshes and particles in view, found by testing every renderer once, and the HUD's draw lists) into
/// flat arrays and times a window of the same size and flags that only draws those. Each prints the median frame.
///   dotnet run -c Release --project bench -- window game|raw BLOCKS [FRAMES [SHOT.png]]   (under a display; see bench/window)
/// A screenshot path writes the last frame drawn, to see that both draw the same scene.
/// </summary>
internal static unsafe class WindowFrames
{
    /// <summary>
    /// Both programs and the headless host use this size, so culling and HUD layout are worked out
    /// for the same view. WarmFrames is a lower limit on the untimed frames at the start.
    /// </summary>
    private const int Width = 540, Height = 960, WarmFrames = 120;
    /// <summary>Game time for the camera's opening turn to end, whatever each frame's length.</summary>
    private const float SettleSeconds = 3f;

    /// <summary>
    /// Where the camera then stands in both programs: its opening turn ends where each frame's length takes it, so
    /// it is put in one place (over the runner at the start, as the opening puts it, turned as stage A:1 turns it).
    /// </summary>
    private static void PlaceCamera(EngineCamera cam)
    {
        // Meter calls this after its warm-up and Raw calls it before baking, so a change here
        // moves both views together.
        cam.Transform.Position = new Vector3(0, 8, 2);
        cam.Transform.EulerAngles = new Vector3(90, 19, 0);
    }

    public static int Run(string[] args)
    {
        // The length test comes first, so args[0] and args[1] are read only when they exist. Any
        // other mode word, or a block count that does not parse, ends with the usage text and code
        // 64.
        if (args.Length < 2 || args[0] is not ("game" or "raw") || !int.TryParse(args[1], out int blocks))
        {
            Console.Error.WriteLine("usage: window game|raw BLOCKS [FRAMES [SHOT.png]]");
            return 64;
        }
        // A missing or unreadable frame count falls back to 300. A screenshot path can only be
        // given as the fourth argument, so it needs something in the third place.
        int frames = args.Length > 2 && int.TryParse(args[2], out int f) ? f : 300;
        string? shot = args.Length > 3 ? Path.GetFullPath(args[3]) : null;
        Log.ToConsole = false;
        // The random part of the name gives every run its own empty data folder, so nothing saved
        // by an earlier run changes the scene.
        var data = Path.Combine(Path.GetTempPath(), "tressvane-frames-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The folder goes even when a run throws. An IOException while deleting is swallowed so
        // that it does not replace the run's result; other exceptions still surface.
        try { return args[0] == "game" ? Game(blocks, frames, data, shot) : Raw(blocks, frames, data, shot); }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }

    private static RaylibHostOptions Options(string data) => new()
    {
        AssetsRoot = Assets.DefaultRoot(), DataFolder = data, Width = Width, Height = Height, SizeGiven = true, Title = "frames",
    };

    /// <summary>The run stands still (the camera turns to its place and stays): what each frame draws is the same in both programs.</summary>
    private static GameScene.Parts Scene(Action? step, int blocks)
    {
        GameWiring.UseClientServices();
        // The pause is set before the build, so frames that the build steps through the callback
        // already run paused. Game passes no callback because it builds inside the running host,
        // while Raw passes its headless host's step.
        GameData.Instance._isPause = true;
        var parts = ChainScene.Build(step, blocks);
        GameData.Instance._stageIndex = 1;
        Console.WriteLine($"// {parts.Map._cpyBlockList.Count} blocks, {parts.Map.SceneObject.World.ActiveRenderers.Count} renderers");
        return parts;
    }

    private static void Report(string what, List<double> times)
    {
        // Sorts the caller's list in place, so the order of the frames is lost afterwards. With
        // 300 times the median is entry 150 and the quartiles are entries 75 and 225, without
        // averaging neighbours.
        times.Sort();
        Console.WriteLine($"{what}: frame median {times[times.Count / 2]:0.000} ms (quartiles {times[times.Count / 4]:0.000} to {times[times.Count * 3 / 4]:0.000}) over {times.Count} frames");
    }

    // ---- the game's frame ----
    private static int Game(int blocks, int frames, string data, string? shot)
    {
        var times = new List<double>(frames);
        // This one object goes to both the host and Meter: Meter later lowers
        // ScreenshotAfterFrames on it to ask for the picture. Until then int.MaxValue keeps the
        // request out of reach.
        var options = Options(data);
        // With a screenshot the host stops after it (the frame before it is the last one timed).
        if (shot != null) { options.ScreenshotPath = shot; options.ScreenshotAfterFrames = int.MaxValue; }
        int code = RaylibHost.Run(options, () =>
        {
            Scene(null, blocks);
            new SceneObject("frame meter").AddComponent<Meter>().Init(frames, times, options);
        });
        // With a screenshot the run may end one time short, because the picture is requested when
        // only the last time is missing. Of 300 frames, 299 are then enough; fewer means the
        // window was closed early.
        if (times.Count < (shot == null ? frames : frames - 1)) { Console.Error.WriteLine("the window closed before the frames were timed"); return 1; }
        Report("game", times);
        return code;
    }

    /// <summary>Times the whole frames of the host loop, from one frame's steps to the next one's.</summary>
    private sealed class Meter : Component
    {
        private int _frames, _frame;
        private List<double> _times = null!;
        private RaylibHostOptions _options = null!;
        /// <summary>
        /// Timestamp of the previous Update. It is also refreshed on untimed frames, so the first
        /// recorded time spans one frame and not the whole warm-up.
        /// </summary>
        private long _last;
        private float _settled;
        private bool _placed;

        public void Init(int frames, List<double> times, RaylibHostOptions options) { _frames = frames; _times = times; _options = options; }

        protected override void Update()
        {
            // Read before any other work, so each difference runs from one Update to the next and
            // covers the host's drawing and presenting in between.
            long now = Stopwatch.GetTimestamp();
            Time.TargetFrameRate = 0; // not held to a rate: each frame takes its work
            _settled += Time.DeltaTime;
            long last = _last;
            _last = now;
            // Both limits must be passed: at 0.01 s a frame, 120 frames are only 1.2 s of game
            // time, so timing waits until about frame 300. The last test stops further entries in
            // updates that still arrive after Quit.
            if (++_frame <= WarmFrames || _settled < SettleSeconds || _times.Count == _frames) return;
            // The camera is placed once, after its opening turn can no longer move it, and the
            // interval ending at this update is not recorded.
            if (!_placed) { PlaceCamera(Tressvane.Engine.Camera.Main!); _placed = true; return; }
            _times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            // The host writes its screenshot after the frame it is asked for, then stops.
            if (_times.Count == _frames - 1 && _options.ScreenshotPath != null) _options.ScreenshotAfterFrames = _frame;
            if (_times.Count == _frames) Platform.Quit();
        }
    }

    // ---- the floor ----
    private struct Vertex { public Vector3 P; public Vector2 Uv; public Raylib_cs.Color C; }
    /// <summary>
    /// The depth and blend state a piece is drawn with: Opaque writes depth, the other three do
    /// not, OverAll also skips the depth test, and Additive adds its colour to what is behind it.
    /// SetLook turns these into calls.
    /// </summary>
    private enum Look { Opaque, Transparent, OverAll, Additive }
    /// <summary>
    /// First and Count are a range in s_world. A piece with Text set has no range yet; Glyphs swaps
    /// it for quads before anything is drawn.
    /// </summary>
    private struct Piece { public Texture? Texture; public int First, Count; public DrawMode Mode; public Look Look; public TextMesh? Text; }
    private struct Line { public string Text; public Vector2 At; public float Size; public Raylib_cs.Color Color; }
    /// <summary>
    /// Line decides the kind: zero or more is an index into s_lines, and -1 means quads in the
    /// First and Count range of s_screen.
    /// </summary>
    private struct Screen2D { public Texture? Texture; public int First, Count; public bool Clip; public Rect Area; public int Line; }

    /// <summary>
    /// The bake fills these lists once per process and Raw copies them to arrays before its loop.
    /// Pieces refer to vertices by index, so the vertex lists may only be appended to.
    /// </summary>
    private static readonly List<Vertex> s_world = new(), s_screen = new();
    private static readonly List<Piece> s_pieces = new();
    private static readonly List<Screen2D> s_screenPieces = new();
    private static readonly List<Line> s_lines = new();
    /// <summary>
    /// Collects each code point of the world and HUD texts once. Both bakes must finish before
    /// LoadFont reads it, or glyphs would be missing from the font.
    /// </summary>
    private static readonly HashSet<int> s_codepoints = new();

    private static int Raw(int blocks, int frames, string data, string? shot)
    {
        EngineCamera cam;
        Raylib_cs.Color clear;
        // The headless host lives only for the bake and is disposed before the window opens. After
        // that only the baked lists, the clear colour and the camera's values are used.
        using (var host = new HeadlessHost(dataFolder: data, assetsRoot: Assets.DefaultRoot(), screenWidth: Width, screenHeight: Height))
        {
            var parts = Scene(() => host.Step(), blocks);
            // Steps long enough for both limits. At a frame time of 0.02 s, 3 s need 150 steps; at
            // 0.05 s they need 60, so the 120 warm frames win.
            host.Step(Math.Max(WarmFrames, (int)MathF.Ceiling(SettleSeconds / host.FrameTime)));
            cam = parts.Camera;
            PlaceCamera(cam);
            // One more step lets the scene update with the camera in its final place before it is
            // baked.
            host.Step();
            clear = ToRl(cam.ClearColor);
            BakeWorld(host.World, cam);
            BakeScreen(host.World);
        }

        var options = Options(data);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (options.UseMsaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(Width, Height, "raw frames");
        Raylib_cs.Raylib.SetTargetFPS(0);
        var textures = new Dictionary<Texture, uint>();
        // Uploads a texture on first use and afterwards returns the cached id. A null texture
        // becomes the white one, which leaves the vertex colour unchanged. It needs the open
        // window, since uploading needs a graphics context.
        uint Id(Texture? t)
        {
            t ??= Texture.White;
            if (textures.TryGetValue(t, out uint id)) return id;
            fixed (byte* px = t.Pixels) id = Rlgl.LoadTexture(px, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            var tex = new Texture2D { Id = id, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib_cs.Raylib.SetTextureFilter(tex, t.PointFilter ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            return textures[t] = id;
        }
        // Every texture and the font are loaded before the first timed frame.
        uint[] pieceIds;
        var screenIds = s_screenPieces.Select(p => Id(p.Texture)).ToArray();
        var font = LoadFont();
        var fontTexture = Texture.FromPixels(1, 1, new byte[4], "font");
        textures[fontTexture] = font.Texture.Id;
        Glyphs(font, fontTexture);
        // Taken only after Glyphs, which rebuilds s_pieces; earlier ids would no longer line up
        // with the pieces by index.
        pieceIds = s_pieces.Select(p => Id(p.Texture)).ToArray();
        Console.WriteLine($"// baked {s_pieces.Count} world pieces ({s_world.Count} vertices), {s_screen.Count / 4} screen quads, {s_lines.Count} text lines");
        var world = s_world.ToArray();
        var screen = s_screen.ToArray();
        var pieces = s_pieces.ToArray();
        var screenPieces = s_screenPieces.ToArray();
        // Texts are decoded to code points once here, so the timed loop does not pay for it.
        var lines = s_lines.Select(l => (l, Runes: l.Text.EnumerateRunes().Select(r => r.Value).ToArray())).ToArray();
        var camera = ToCamera3D(cam);
        var times = new List<double>(frames);
        long last = 0;
        for (int frame = 0; times.Count < frames && !Raylib_cs.Raylib.WindowShouldClose(); frame++)
        {
            long now = Stopwatch.GetTimestamp();
            // Frames 0 to 120 are not timed. The first entry comes at frame 121 and measures the
            // interval since frame 120, so the starting value 0 of last is never used.
            if (frame > WarmFrames) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(clear);
            // Must come before BeginMode3D, which builds its projection from these planes.
            Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
            Raylib_cs.Raylib.BeginMode3D(camera);
            Rlgl.DisableBackfaceCulling();
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            var look = Look.Opaque;
            for (int i = 0; i < pieces.Length; i++)
            {
                ref var p = ref pieces[i];
                // Rlgl queues vertices, so the queue is drawn before the state changes; otherwise
                // earlier pieces would appear with the next piece's depth and blend settings.
                if (p.Look != look) { Rlgl.DrawRenderBatchActive(); SetLook(look, p.Look); look = p.Look; }
                // Draws the queue first when this piece would not fit in what is left of the
                // buffer, so the piece is not split halfway.
                Rlgl.CheckRenderBatchLimit(p.Count);
                Rlgl.Begin((int)p.Mode);
                Rlgl.SetTexture(pieceIds[i]);
                for (int k = p.First; k < p.First + p.Count; k++)
                {
                    ref var v = ref world[k];
                    Rlgl.Color4ub(v.C.R, v.C.G, v.C.B, v.C.A);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex3f(v.P.X, v.P.Y, v.P.Z);
                }
                Rlgl.End();
            }
            Rlgl.DrawRenderBatchActive();
            // Going to Transparent ends additive blending and restores the depth test, but leaves
            // depth writes off. They are switched on again next, because clearing the depth buffer
            // in the next frame obeys the depth mask.
            SetLook(look, Look.Transparent);
            Rlgl.EnableDepthMask();
            Raylib_cs.Raylib.EndMode3D();
            Rlgl.DisableDepthTest();
            bool clipping = false;
            for (int i = 0; i < screenPieces.Length; i++)
            {
                ref var p = ref screenPieces[i];
                // Each piece closes the clip of the one before it, so an unclipped piece never
                // inherits an area. The last clip is closed after the loop.
                if (clipping) Raylib_cs.Raylib.EndScissorMode();
                clipping = p.Clip;
                // The corner is cut down and the size rounded up to whole pixels: x 10.6 with
                // width 20.2 becomes 10 and 21.
                if (p.Clip) Raylib_cs.Raylib.BeginScissorMode((int)p.Area.X, (int)p.Area.Y, (int)MathF.Ceiling(p.Area.Width), (int)MathF.Ceiling(p.Area.Height));
                if (p.Line >= 0)
                {
                    var (l, runes) = lines[p.Line];
                    fixed (int* cp = runes) Raylib_cs.Raylib.DrawTextCodepoints(font, cp, runes.Length, l.At, l.Size, 0, l.Color);
                    continue;
                }
                Rlgl.SetTexture(screenIds[i]);
                Rlgl.CheckRenderBatchLimit(p.Count);
                Rlgl.Begin((int)DrawMode.Quads);
                for (int k = p.First; k < p.First + p.Count; k++)
                {
                    ref var v = ref screen[k];
                    Rlgl.Color4ub(v.C.R, v.C.G, v.C.B, v.C.A);
                    Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                    Rlgl.Vertex2f(v.P.X, v.P.Y);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            if (clipping) Raylib_cs.Raylib.EndScissorMode();
            // Runs before EndDrawing, while the finished picture is still in the back buffer. The
            // last time was recorded at the top of this frame, so the capture is not part of any
            // measurement.
            if (shot != null && times.Count == frames) Capture(shot);
            Raylib_cs.Raylib.EndDrawing();
        }
        Raylib_cs.Raylib.UnloadFont(font);
        foreach (var id in textures.Values) Rlgl.UnloadTexture(id);
        Raylib_cs.Raylib.CloseWindow();
        if (times.Count < frames) { Console.Error.WriteLine("the window closed before the frames were timed"); return 1; }
        Report("raw", times);
        return 0;
    }

    private static void Capture(string path)
    {
        // Draws what is still queued; without this the last HUD pieces could be absent from the
        // picture.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib_cs.Raylib.LoadImageFromScreen();
        // Forces four bytes a pixel, which the length passed to the PNG encoder relies on.
        Raylib_cs.Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        File.WriteAllBytes(path, ImageCodec.EncodePng(new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4), img.Width, img.Height));
        Raylib_cs.Raylib.UnloadImage(img);
    }

    private static void SetLook(Look from, Look to)
    {
        // First undoes what the old look switched on, then sets the new one. From OverAll to
        // Additive, the depth test returns, depth writes stay off and additive blending begins.
        // The caller must have drawn the queue beforehand.
        if (from == Look.Additive) Raylib_cs.Raylib.EndBlendMode();
        if (from == Look.OverAll) Rlgl.EnableDepthTest();
        if (to == Look.Opaque) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (to == Look.OverAll) Rlgl.DisableDepthTest();
        if (to == Look.Additive) Raylib_cs.Raylib.BeginBlendMode(BlendMode.Additive);
    }

    private static Font LoadFont()
    {
        var path = Tressvane.Engine.Raylib.Fonts.Find(null);
        // The question mark is added because raylib falls back to its glyph for a code point the
        // font lacks.
        var cps = s_codepoints.Append('?').ToArray();
        if (path == null) return Raylib_cs.Raylib.GetFontDefault();
        using var name = path.ToUtf8Buffer();
        fixed (int* p = cps) return Raylib_cs.Raylib.LoadFontEx(name.AsPointer(), 48, p, cps.Length);
    }

    /// <summary>What the camera sees, in the order the window draws it, as world-space vertices.</summary>
    private static void BakeWorld(World world, EngineCamera cam)
    {
        var view = cam.ViewVolume;
        var eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        var items = new List<(Component C, int Queue, int Order, float Distance)>();
        foreach (var r in world.ActiveRenderers)
        {
            var extent = r.WorldSphere(out var c, out float radius);
            // Only renderers that report a sphere are tested against the view. Those with nothing
            // to draw are dropped, and other extents are kept untested.
            if (extent == Renderer.Extent.Nothing || (extent == Renderer.Extent.Sphere && !view.Sees(c, radius))) continue;
            // Without a material, meshes count as queue 2000 and the rest as 3000. Distance is the
            // depth along the camera's forward axis, not the straight-line distance to the eye.
            items.Add((r, r.Material?.RenderQueue ?? (r is MeshRenderer ? 2000 : 3000), r.SortingOrder, Vector3.Dot(r.Transform.Position - eye, fwd)));
        }
        foreach (var p in world.ActiveParticles)
            if (p.IsActiveAndEnabled && p.Count > 0) items.Add((p, 3000, 0, Vector3.Dot(p.Transform.Position - eye, fwd)));
        // Queues below 3000 come first, then lower queue, then lower sorting order. On a tie,
        // opaque items go near to far and transparent ones far to near, so that blending covers
        // what lies behind. The final _order comparison is needed because List.Sort does not keep
        // equal items in place.
        items.Sort((a, b) =>
        {
            bool ta = a.Queue >= 3000, tb = b.Queue >= 3000;
            if (ta != tb) return ta ? 1 : -1;
            int k = a.Queue != b.Queue ? a.Queue.CompareTo(b.Queue) : a.Order.CompareTo(b.Order);
            if (k != 0) return k;
            k = ta ? b.Distance.CompareTo(a.Distance) : a.Distance.CompareTo(b.Distance);
            return k != 0 ? k : a.C._order.CompareTo(b.C._order);
        });
        foreach (var it in items)
        {
            var look = it.Queue >= 3000 ? Look.Transparent : Look.Opaque;
            if (it.C is Renderer { IgnoreDepth: true }) look = Look.OverAll;
            switch (it.C)
            {
                case SpriteRenderer sr when sr.Sprite != null: Sprite(sr, look); break;
                case TextMesh tm when tm.Text.Length > 0:
                    // Laid out in glyphs once the window has opened and the font is loaded.
                    foreach (var r in tm.Text.EnumerateRunes()) s_codepoints.Add(r.Value);
                    // Holds the text's place in the draw order until Glyphs can lay it out.
                    s_pieces.Add(new Piece { Text = tm, Look = look });
                    break;
                case MeshRenderer mr: MeshOf(mr, look); break;
                case ParticleSystem ps: Particles(ps, cam); break;
            }
        }
    }

    private static void Add(Texture? texture, DrawMode mode, Look look, ReadOnlySpan<Vertex> v)
    {
        s_pieces.Add(new Piece { Texture = texture, First = s_world.Count, Count = v.Length, Mode = mode, Look = look });
        foreach (var x in v) s_world.Add(x);
    }

    private static Vertex V(Vector3 world, float u, float v, Raylib_cs.Color c) => new() { P = ToGl(world), Uv = new Vector2(u, v), C = c };

    /// <summary>
    /// Corners arrive clockwise from the top left but are stored as top left, bottom left, bottom
    /// right, top right. The smaller uv.Y belongs to the top edge.
    /// </summary>
    private static void Quad(Texture? texture, Look look, Vector3 tl, Vector3 tr, Vector3 br, Vector3 bl, Rect uv, Raylib_cs.Color c) =>
        Add(texture, DrawMode.Quads, look, [V(tl, uv.X, uv.Y, c), V(bl, uv.X, uv.YMax, c), V(br, uv.XMax, uv.YMax, c), V(tr, uv.XMax, uv.Y, c)]);

    private static void Sprite(SpriteRenderer sr, Look look)
    {
        var s = sr.Sprite!;
        var size = sr.Size;
        // The pivot is a fraction of the size, counted from the left and from the top. A 2 by 1
        // sprite with pivot (0.5, 0.5) spans -1 to 1 across and 0.5 down to -0.5.
        float left = -s.Pivot.X * size.X, right = left + size.X, top = s.Pivot.Y * size.Y, bottom = top - size.Y;
        var uv = s.Uv;
        // A flip starts at the far edge with a negative width: X 0.25 and width 0.5 become 0.75
        // and -0.5, so the same area is read backwards.
        if (sr.FlipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (sr.FlipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        var m = sr.Transform.LocalToWorld;
        var tint = ToRl(sr.Color * (sr.Material?.Color ?? EngineColor.White));
        Quad(s.Texture, look, Vector3.Transform(new(left, top, 0), m), Vector3.Transform(new(right, top, 0), m),
            Vector3.Transform(new(right, bottom, 0), m), Vector3.Transform(new(left, bottom, 0), m), uv, tint);
    }

    /// <summary>The world's texts as glyph quads of the loaded font, laid out as the window lays them out (outline first).</summary>
    private static void Glyphs(Font font, Texture fontTexture)
    {
        // Rebuilds the list from a copy, putting each text's quads where its piece stood. Their
        // vertices go to the end of s_world, which is fine because draw order follows the pieces.
        var pieces = s_pieces.ToArray();
        s_pieces.Clear();
        foreach (var p in pieces)
        {
            if (p.Text is not { } tm) { s_pieces.Add(p); continue; }
            var runes = tm.Text.EnumerateRunes().Select(r => r.Value).ToArray();
            float scale = (float)tm.FontSize / font.BaseSize, unit = tm.CharacterSize / 10f, pad = font.GlyphPadding, w = 0;
            foreach (int cp in runes) w += Advance(font, Raylib_cs.Raylib.GetGlyphIndex(font, cp)) * scale;
            // The anchor number splits into a column and a row of three. Value 5 gives column 2
            // and row 1, so the text starts a full width to the left and half a font size up.
            int col = (int)tm.Anchor % 3, row = (int)tm.Anchor / 3;
            float x0 = -w * col / 2f, y0 = -tm.FontSize * row / 2f, d = MathF.Max(1.5f, tm.FontSize / 24f);
            var m = tm.Transform.LocalToWorld;
            var tex = font.Texture;
            void Line(float x, float y, Raylib_cs.Color color)
            {
                foreach (int cp in runes)
                {
                    int i = Raylib_cs.Raylib.GetGlyphIndex(font, cp);
                    var g = font.Glyphs[i];
                    var r = font.Recs[i];
                    // The quad grows by the glyph padding on all sides, and the uv area below
                    // grows by the same amount, so the glyph keeps its scale and soft edges are
                    // not cut off.
                    float gx = x + (g.OffsetX - pad) * scale, gy = y + (g.OffsetY - pad) * scale, gw = (r.Width + 2 * pad) * scale, gh = (r.Height + 2 * pad) * scale;
                    Vector3 P(float px, float py) => Vector3.Transform(new Vector3(px * unit, -py * unit, 0), m);
                    var uv = new Rect((r.X - pad) / tex.Width, (r.Y - pad) / tex.Height, (r.Width + 2 * pad) / tex.Width, (r.Height + 2 * pad) / tex.Height);
                    Quad(fontTexture, p.Look, P(gx, gy), P(gx + gw, gy), P(gx + gw, gy + gh), P(gx, gy + gh), uv, color);
                    x += Advance(font, i) * scale;
                }
            }
            // Four copies shifted diagonally by d form the outline, and the face is added after
            // them so it lies on top. At font size 48 d is 2; at 24 or less the minimum of 1.5
            // applies. A fully transparent outline adds no quads.
            if (tm.OutlineColor.A > 0)
                for (int k = 0; k < 4; k++) Line(x0 + (k % 2 == 0 ? -d : d), y0 + (k < 2 ? -d : d), ToRl(tm.OutlineColor));
            Line(x0, y0, ToRl(tm.Color * (tm.Material?.Color ?? EngineColor.White)));
        }
    }

    /// <summary>
    /// Falls back to the glyph's width plus its offset when the font gives no advance, so letters
    /// do not pile up on one spot.
    /// </summary>
    private static float Advance(Font font, int glyph) => font.Glyphs[glyph].AdvanceX != 0 ? font.Glyphs[glyph].AdvanceX : font.Recs[glyph].Width + font.Glyphs[glyph].OffsetX;

    private static void MeshOf(MeshRenderer mr, Look look)
    {
        var mesh = mr.Mesh;
        if (mesh == null || mesh.IndexCount == 0) return;
        var m = mr.Transform.LocalToWorld;
        var tint = mr.Material?.Color ?? EngineColor.White;
        // Shared vertices are written out once per index, since the drawing loop has no index
        // buffer: a quad of 4 vertices and 6 indices becomes 6 vertices.
        var v = new Vertex[mesh.IndexCount];
        for (int i = 0; i < mesh.IndexCount; i++)
        {
            int k = mesh.Triangles[i];
            var c = mesh.Colors[k];
            v[i] = V(Vector3.Transform(mesh.Vertices[k], m), mesh.Uv[k].X, mesh.Uv[k].Y,
                new Raylib_cs.Color((byte)(c.R * tint.R), (byte)(c.G * tint.G), (byte)(c.B * tint.B), (byte)(c.A * tint.A)));
        }
        Add(mr.Material?.MainTexture, DrawMode.Triangles, look, v);
    }

    private static void Particles(ParticleSystem ps, EngineCamera cam)
    {
        // Particles are squares spanned by the camera's own axes, so they face it only from the
        // place where it stood at the bake. PlaceCamera must therefore have run already.
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        foreach (ref readonly var p in ps.Particles)
        {
            var h = p.Size / 2;
            var rr = right * h; var uu = up * h;
            Quad(ps.Texture, Look.Additive, p.Position - rr + uu, p.Position + rr + uu, p.Position + rr - uu, p.Position - rr - uu, new Rect(0, 0, 1, 1), ToRl(ps.ColorAt(p)));
        }
    }

    /// <summary>The screen layers' draw lists as the window gets them, in order.</summary>
    private static void BakeScreen(World world)
    {
        // OrderBy is stable, so layers with equal order keep the sequence in which the world lists
        // them.
        foreach (var layer in world.ScreenLayers.Where(l => l.Visible).OrderBy(l => l.Order))
        {
            var list = layer.Build();
            var v = list.Vertices;
            foreach (var c in list.Commands)
            {
                if (c.Kind == ScreenCommandKind.Text)
                {
                    if (string.IsNullOrEmpty(c.Text)) continue;
                    foreach (var r in c.Text.EnumerateRunes()) s_codepoints.Add(r.Value);
                    // The index is taken before the line is added, so it points at the entry
                    // appended next.
                    s_screenPieces.Add(new Screen2D { Clip = c.HasClip, Area = c.Clip, Line = s_lines.Count });
                    s_lines.Add(new Line { Text = c.Text, At = c.TextPosition, Size = c.FontSize, Color = ToRl(c.TextColor) });
                    continue;
                }
                s_screenPieces.Add(new Screen2D { Texture = c.Texture, First = s_screen.Count, Count = c.VertexCount, Clip = c.HasClip, Area = c.Clip, Line = -1 });
                // Takes four vertices at a time and stores them as 0, 3, 2, 1, which keeps the
                // first corner and reverses the winding. The q + 3 test keeps the reads inside the
                // command's range.
                for (int q = c.FirstVertex; q + 3 < c.FirstVertex + c.VertexCount; q += 4)
                    foreach (int k in (ReadOnlySpan<int>)[q, q + 3, q + 2, q + 1])
                        s_screen.Add(new Vertex { P = new Vector3(v[k].Position, 0), Uv = v[k].Uv, C = ToRl(v[k].Color) });
            }
        }
    }
}
