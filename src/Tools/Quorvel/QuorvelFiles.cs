/*
 * Draws the sprite pictures in code, describes how they move, and writes both out as texture and
 * build-file pairs. BuildAll calls one method per output file; each returns a FileBuilder filled
 * with drawn modules, undrawn markers and animations, and Save turns that into files. Animations
 * refer to modules by number, and the numbers are local to a file: 10001 is a curtain panel in one
 * and a loading dot in another. The small helpers T, L and Hold build ticks and layers, with
 * positions measured from the animation's origin and y growing upwards, unlike the drawing canvas,
 * where y grows downwards.
 */
using SkiaSharp;
using Tressvane.Tools.Art;

namespace Tressvane.Tools.Quorvel;

/// <summary>
/// The sprite-animation build files of the package and their textures, each written to "quorvel/NAME.bytes"
/// beside "quorvel/NAME.png". Module pivots are the picture centres.
/// </summary>
public static class QuorvelFiles
{
    /// <summary>
    /// Collects the content of one output file in memory. The build file and its texture are
    /// written only by Save, so modules, markers and animations must be added before that call.
    /// </summary>
    private sealed class FileBuilder
    {
        private readonly string _name;
        private readonly AtlasSheet _sheet;
        /// <summary>
        /// Pairs each module number with its key in the sheet. The order of the calls to Module
        /// becomes the order in the build file, with the markers after them.
        /// </summary>
        private readonly List<(int Id, string Pic)> _modules = new();
        private readonly List<int> _markers = new();
        public readonly List<QvAnimation> Animations = new();

        public FileBuilder(string name, int width) { _name = name; _sheet = new AtlasSheet(width); }

        /// <summary>
        /// The key is made from the id alone and is used again in Save to find the packed
        /// rectangle, so an id may be used only once per file.
        /// </summary>
        public void Module(int id, int w, int h, Action<SKCanvas> draw)
        {
            _modules.Add((id, "m" + id));
            _sheet.Add("m" + id, w, h, draw);
        }

        /// <summary>An event or slot marker: listed, never drawn.</summary>
        public void Marker(int id) => _markers.Add(id);

        /// <summary>
        /// Checks the layers before storing anything, so an animation that fails is not added. A
        /// layer without a visible span would show nothing at run time, so it stops the build with
        /// an exception instead.
        /// </summary>
        public void Anim(int id, string name, int fps, params QvLayer[] layers)
        {
            for (int i = 0; i < layers.Length; i++)
                if (!HasSpan(layers[i].Ticks))
                    throw new InvalidOperationException($"{_name}: animation {id} layer {i} has no linked tick followed by a later one, so it would never show");
            Animations.Add(new QvAnimation(id, name, fps, layers));
        }

        /// <summary>
        /// Looks for a neighbouring pair of ticks where the first is linked and the second has a
        /// higher frame. Ticks at 0 (linked) and 20 pass; a single tick, an empty list or two ticks
        /// on the same frame do not.
        /// </summary>
        private static bool HasSpan(IReadOnlyList<QvTick> ticks)
        {
            // Stops one short of the end because a span needs a following tick; the link flag of
            // the last tick therefore plays no part in the result.
            for (int j = 0; j + 1 < ticks.Count; j++)
                if (ticks[j].Link && ticks[j + 1].Frame > ticks[j].Frame) return true;
            return false;
        }

        /// <summary>
        /// The directory must exist already; BuildAll creates it. The sheet has to be saved first,
        /// because that step yields the rectangles for the modules and the PNG that is read back
        /// below.
        /// </summary>
        public void Save(string dir)
        {
            var rects = _sheet.Save(Path.Combine(dir, _name), writeJson: false);
            // Drawn modules take their place from the packed sheet and half their size as pivot,
            // so a 256 by 512 panel gets 128, 256. Markers follow with zeros throughout, which
            // lets layers refer to their ids although they have no picture.
            var modules = _modules.Select(m =>
            {
                var r = rects[m.Pic];
                return new QvModule(m.Id, r.Left, r.Top, r.Width, r.Height, r.Width / 2, r.Height / 2);
            }).Concat(_markers.Select(id => new QvModule(id, 0, 0, 0, 0, 0, 0))).ToList();
            // The texture size is taken from the PNG just written, so the build file states the
            // dimensions the picture really has after packing.
            using var png = SKBitmap.Decode(Path.Combine(dir, _name + ".png"));
            var file = new QvFile(_name + ".png", png.Width, png.Height, modules, Animations);
            File.WriteAllBytes(Path.Combine(dir, _name + ".bytes"), BuildFileWriter.Write(file));
        }
    }

    /// <summary>
    /// Builds one tick, by default an opaque, unrotated, full-size pose at the origin. NaN stands
    /// for "no separate height scale", which leaves every real number usable: s: 1.12f alone scales
    /// both axes, while s: 0.1f with sy: 1 narrows the width only. Link defaults to true, so the
    /// closing tick of a layer has to pass link: false.
    /// </summary>
    private static QvTick T(int frame, float x = 0, float y = 0, float s = 1, float rot = 0, byte a = 255, bool link = true, float sy = float.NaN, int tag = 0) =>
        new() { Frame = frame, X = x, Y = y, ScaleX = s, ScaleY = float.IsNaN(sy) ? s : sy, Rot = rot, A = a, Link = link, Tag = tag };

    private static QvLayer L(int module, params QvTick[] ticks) => new(module, ticks);

    /// <summary>
    /// A layer that stands still in one pose from frame 0 to <paramref name="until"/>. The player draws a layer
    /// only between a linked tick and the later tick it links to, so a pose needs both ends.
    /// </summary>
    private static QvLayer Hold(int module, int until, QvTick pose) =>
        L(module, pose with { Frame = 0, Link = true }, pose with { Frame = until, Link = false });

    /// <summary>Builds every file with its texture.</summary>
    public static void BuildAll(string assetsDir)
    {
        var dir = Path.Combine(assetsDir, "quorvel");
        Directory.CreateDirectory(dir);
        // The builders, including the characters added next, are all filled before the first Save.
        // A layer rejected by Anim thus stops the run before any build file is written.
        var files = new List<FileBuilder> { Curtain(), Loading(), Money(), Gacha(), Attendance(), Title(), Tutorial(), Pvp(), GameUi(), SpriteTest() };
        // Characters count from 1 in their file names, while the pets they show count from 0;
        // Character does the conversion.
        for (int i = 1; i <= Pets.Count; i++) files.Add(Character(i));
        foreach (var f in files) f.Save(dir);
    }

    /// <summary>
    /// Paints from back to front: shaded cloth, darker folds, then the trim, which must come after
    /// the folds to cover their lower ends.
    /// </summary>
    private static void Panel(SKCanvas c, int w, int h, SKColor colour)
    {
        using (var bg = Paint.Vertical(Paint.Lighter(colour, 0.15f), Paint.Darker(colour, 0.8f), 0, h)) c.DrawRect(0, 0, w, h, bg);
        using var fold = Paint.Fill(Paint.Darker(colour, 0.75f).WithAlpha(120));
        for (int x = 16; x < w; x += 40) c.DrawRect(x, 0, 12, h, fold);
        using var trim = Paint.Fill(new SKColor(255, 210, 90));
        c.DrawRect(0, h - 24, w, 24, trim);
        // Stars sit 32 pixels apart with their centres at x + 6. For a width of 256 that gives
        // eight stars from 16 to 240, leaving the same margin on both sides.
        for (int x = 10; x < w; x += 32) using (var st = Paint.Star(x + 6, h - 12, 8, 3.5f)) using (var f = Paint.Fill(SKColors.White)) c.DrawPath(st, f);
    }

    private static FileBuilder Curtain()
    {
        var f = new FileBuilder("curtain", 1024);
        f.Module(10001, 256, 512, c => Panel(c, 256, 512, new SKColor(150, 90, 230)));
        f.Module(10002, 256, 512, c => Panel(c, 256, 512, new SKColor(60, 170, 150)));
        // close: both halves slide in from outside to meet in the middle; open: the reverse. Each half is
        // stretched to cover half of a tall portrait screen.
        const float sx = 1.6f, sy = 2.6f, closed = 128 * sx, open = 384 * sx;
        // A panel 256 wide at scale 1.6 covers 409.6, so a centre at 204.8 (closed) puts its inner
        // edge exactly on the middle line. At 614.4 (open) the inner edge has moved out to 409.6,
        // where the outer edge was. Each listed id also takes the next number for its second
        // animation, so the ids must be at least two apart.
        foreach (var (id, module, suffix) in new[] { (40001, 10001, ""), (40003, 10002, "_bramble") })
        {
            // side is -1 for the left half and 1 for the right, which mirrors one movement for
            // both. The slide takes 14 frames, a little under half a second at 30 per second.
            QvLayer Half(int side, float from, float to) =>
                L(module, T(0, side * from, 0, sx, sy: sy), T(14, side * to, 0, sx, sy: sy, link: false));
            // "out" closes the curtain over the scene and "in" opens it again. The second starts
            // from the very pose in which the first ends, so they can follow each other without a
            // jump.
            f.Anim(id, "out" + suffix, 30, Half(-1, open, closed), Half(1, open, closed));
            f.Anim(id + 1, "in" + suffix, 30, Half(-1, closed, open), Half(1, closed, open));
        }
        return f;
    }

    private static FileBuilder Loading()
    {
        var f = new FileBuilder("loading", 256);
        f.Module(10001, 32, 32, c => { using var d = Paint.Circle(16, 16, 13); Paint.Glossy(c, d, new SKColor(255, 170, 60)); });
        f.Module(10002, 96, 96, c => WorldArt.Jewel(c, new SKColor(70, 200, 255), 48, 48, 32));
        // eight dots whose brightness moves round the ring, one place every two frames
        var dots = new List<QvLayer>();
        for (int i = 0; i < 8; i++)
        {
            // Places dot i on a circle of radius 48 in steps of 45 degrees: dot 0 at (48, 0), dot
            // 2 at (0, 48).
            float a = i * MathF.PI / 4, x = 48 * MathF.Cos(a), y = 48 * MathF.Sin(a);
            var ticks = new List<QvTick>();
            // Nine ticks for eight steps: the last one, at frame 16, has the same ages as the
            // first, so the ring repeats without a visible seam.
            for (int step = 0; step <= 8; step++)
            {
                // Steps since this dot was brightest, from 0 to 7. C# keeps the sign in a
                // remainder, so 8 is added before the second one: step 0 and dot 3 give -3, then
                // 5.
                int age = ((step - i) % 8 + 8) % 8;
                // The oldest dot, age 7, has alpha 255 - 182 = 73 and scale 0.61, so the cast to
                // byte stays in range. Raising the factor 26 above 36 would make it wrap round.
                ticks.Add(T(step * 2, x, y, 1.1f - age * 0.07f, a: (byte)(255 - age * 26), link: step < 8));
            }
            dots.Add(new QvLayer(10001, ticks));
        }
        f.Anim(40001, "loading", 20, dots.ToArray());
        // The jewel stretches slightly at the top of its hop and flattens on landing at frame 12,
        // then has two frames to regain its shape.
        f.Anim(40002, "loading_jewel", 20, L(10002, T(0, 0, 0, 1, sy: 1), T(6, 0, 40, 0.95f, sy: 1.05f), T(12, 0, 0, 1.1f, sy: 0.9f), T(14, 0, 0, 1, link: false)));
        // A full turn ends at the angle it started from, so the spin can repeat without a jerk.
        f.Anim(40003, "loading_spin", 20, L(10002, T(0), T(20, rot: -360, link: false)));
        return f;
    }

    private static FileBuilder Money()
    {
        var f = new FileBuilder("money", 512);
        f.Module(10010, 128, 128, c => Icons.Draw(c, "icon_gem"));
        f.Module(10011, 128, 128, c => Icons.Draw(c, "icon_gold"));
        f.Module(10012, 128, 128, c => Icons.Draw(c, "icon_heart"));
        f.Anim(40001, "gem", 20, L(10010, T(0), T(10, s: 1.12f), T(20, link: false)));
        f.Anim(40002, "gold", 20, L(10011, T(0), T(10, s: 1.12f), T(20, link: false)));
        f.Anim(40003, "heart", 20, L(10012, T(0), T(10, s: 1.12f), T(20, link: false)));
        f.Anim(40004, "heart_beat", 20, L(10012, T(0), T(4, s: 1.25f), T(8, s: 0.95f), T(12, link: false)));
        // Only the width shrinks, to a tenth at frame 8, while the height stays 1. This makes the
        // flat picture look like a coin turning edge-on and back.
        f.Anim(40005, "coin_spin", 20, L(10011, T(0), T(8, s: 0.1f, sy: 1), T(16, link: false)));
        return f;
    }

    /// <summary>
    /// The bar is inset by 2 pixels and its corner radius is half of what remains: for a height of
    /// 28, a bar 24 high with radius 12, so the ends are full half circles.
    /// </summary>
    private static void GaugeBar(SKCanvas c, int w, int h, SKColor colour)
    {
        using var bar = Paint.RoundRect(2, 2, w - 2, h - 2, h / 2f - 2);
        Paint.Glossy(c, bar, colour);
    }

    private static FileBuilder Gacha()
    {
        var f = new FileBuilder("gacha", 512);
        f.Module(10030, 128, 128, c => Icons.Draw(c, "icon_cabinet_l"));
        f.Module(10031, 128, 128, c => Icons.Draw(c, "icon_cabinet_m"));
        f.Module(10032, 64, 64, c => { using var s = Paint.Star(32, 32, 28, 12); Paint.Glossy(c, s, new SKColor(255, 230, 80)); });
        f.Module(10033, 128, 128, c => { using var g = Paint.Radial(new SKColor(255, 250, 200, 230), new SKColor(255, 250, 200, 0), 64, 64, 64); c.DrawCircle(64, 64, 64, g); });
        f.Module(10034, 200, 28, c => GaugeBar(c, 200, 28, new SKColor(90, 70, 130)));
        // Must keep the same width as the trough 10034. In per_gauge the fill grows from its
        // centre, so its position moves from -100 to 0 as its scale goes from 0 to 1. That pins
        // the left edge: at scale 0.5 and x -50 it is 50 + 50 = 100 left of the middle, as at both
        // ends.
        f.Module(10035, 200, 28, c => GaugeBar(c, 200, 28, new SKColor(120, 230, 120)));
        f.Module(10036, 96, 96, c => WorldArt.Jewel(c, new SKColor(190, 110, 255), 48, 48, 32));
        f.Module(10037, 96, 96, c => Icons.Coin(c, 48, 48, 34));
        f.Module(10038, 128, 128, c => Icons.Draw(c, "icon_cabinet_s"));
        // Used by both the loop and the end animation, so the light behind the box carries on when
        // one gives way to the other. It starts and ends in the same pose.
        var glow = L(10033, T(0, s: 1.3f, a: 150), T(10, s: 1.6f, a: 220), T(20, s: 1.3f, a: 150, link: false));
        f.Anim(40004, "gacha_ani_start", 20, L(10030, T(0, 0, 200, 0.5f), T(10, 0, 0, 1.1f, sy: 0.9f), T(14, link: false)));
        // Later layers are drawn over earlier ones, so the glow comes first to lie behind the
        // cabinet.
        f.Anim(40007, "gacha_ani_loop", 20, glow, L(10030, T(0), T(10, s: 1.05f, sy: 0.95f), T(20, link: false)));
        // The cabinet swells and is gone by frame 6, while the jewel grows out of its place and
        // settles at frame 16. The two stars fly off as mirror images and fade by frame 12; the
        // glow runs longest and sets the length of 20 frames.
        f.Anim(40008, "gacha_ani_end", 20, L(10030, T(0), T(6, 0, 0, 1.3f, sy: 0.8f, a: 0, link: false)), glow, L(10036, T(0, 0, 0, 0.2f), T(10, 0, 60, 1.3f), T(16, 0, 50, 1, link: false)),
            L(10032, T(0, -40, 20, 0.1f), T(12, -90, 90, 1, rot: 90, a: 0, link: false)), L(10032, T(0, 40, 20, 0.1f), T(12, 90, 90, 1, rot: -90, a: 0, link: false)));
        f.Anim(40009, "time_box_ready", 20, L(10033, T(0, s: 0.8f, a: 120), T(10, s: 1f, a: 220), T(20, s: 0.8f, a: 120, link: false)),
            L(10038, T(0), T(5, rot: 8), T(10, rot: -8), T(15, rot: 0), T(20, link: false)));
        f.Anim(40010, "time_box_opened", 20, Hold(10038, 20, T(0, a: 150)));
        // the point gauge is played by position: one second (20 frames) is a full gauge. The full pose holds one
        // frame more, so that the position of a full gauge (1 s) lies inside the animation and does not wrap to empty.
        f.Anim(40011, "per_gauge", 20, Hold(10034, 21, T(0)), L(10035, T(0, -100, 0, 0f, sy: 1), T(20, 0, 0, 1), T(21, 0, 0, 1, link: false)));
        f.Anim(40012, "per_box", 20, L(10038, T(0, a: 200), T(20, 0, 4, a: 200), T(40, a: 200, link: false)));
        return f;
    }

    private static FileBuilder Attendance()
    {
        var f = new FileBuilder("attendance", 256);
        f.Module(10001, 128, 128, c =>
        {
            using var ring = Paint.Stroke(new SKColor(235, 70, 90), 10);
            c.DrawCircle(64, 64, 50, ring);
            using var check = new SKPath();
            check.MoveTo(38, 66); check.LineTo(58, 86); check.LineTo(92, 44);
            using var cp = Paint.Stroke(new SKColor(235, 70, 90), 14);
            c.DrawPath(check, cp);
        });
        f.Module(10002, 64, 64, c => { using var s = Paint.Star(32, 32, 28, 12); Paint.Glossy(c, s, new SKColor(255, 220, 60)); });
        f.Anim(40001, "comeon", 20, L(10002, T(0, s: 0.8f), T(10, s: 1.1f, rot: 20), T(20, s: 0.8f, link: false)));
        // The mark comes down like a stamp, from 2.4 times its size and invisible to slightly too
        // small, then settles at frame 12 in the plain pose that "checked" holds.
        f.Anim(40002, "checking", 20, L(10001, T(0, 0, 0, 2.4f, rot: -25, a: 0), T(8, 0, 0, 0.9f, a: 255), T(12, link: false)));
        f.Anim(40003, "checked", 20, Hold(10001, 20, T(0)));
        return f;
    }

    private static FileBuilder Title()
    {
        var f = new FileBuilder("title", 1024);
        f.Module(10001, 768, 288, c => WorldArt.Title(c, 768, 288, false));
        f.Module(10002, 64, 64, c => { using var s = Paint.Star(32, 32, 30, 8, 4); using var p = Paint.Fill(new SKColor(255, 255, 240)); c.DrawPath(s, p); });
        // The two sparkles run in opposite phase: one is at full size when the other is at 0.2.
        // They end at frame 16, so in the 40-frame logo loop they show only during its first part.
        var twinkle = new[] { L(10002, T(0, -300, 90, 0.2f), T(8, -300, 90, 1, rot: 45), T(16, -300, 90, 0.2f, link: false)), L(10002, T(0, 310, -60, 1, a: 255), T(8, 310, -60, 0.2f, rot: -45), T(16, 310, -60, 1, link: false)) };
        // Ends in the plain pose from which logo_loop and logo_out begin, so the logo does not
        // jump between them.
        f.Anim(40001, "logo_in", 20, L(10001, T(0, 0, 0, 0.2f, a: 0), T(8, 0, 0, 1.12f), T(12, link: false)));
        f.Anim(40002, "logo_loop", 20, new[] { L(10001, T(0), T(20, 0, 8), T(40, link: false)) }.Concat(twinkle).ToArray());
        f.Anim(40003, "logo_out", 20, L(10001, T(0), T(10, 0, 0, 0.6f, a: 0, link: false)));
        f.Anim(40005, "logo_boot", 20, L(10001, T(0, a: 0), T(10), T(40, link: false)));
        return f;
    }

    /// <summary>
    /// The fingertip lies at about (55, 6), which is 9 left of and 58 above the centre of the
    /// 128-pixel picture. The offsets of Finger in Tutorial depend on that place.
    /// </summary>
    private static void Hand(SKCanvas c)
    {
        using var palm = Paint.RoundRect(30, 50, 90, 118, 24);
        Paint.Glossy(c, palm, new SKColor(255, 214, 180));
        using var finger = Paint.RoundRect(44, 6, 66, 70, 11);
        Paint.Glossy(c, finger, new SKColor(255, 214, 180));
    }

    private static FileBuilder Tutorial()
    {
        var f = new FileBuilder("tutorial", 512);
        f.Module(10045, 128, 128, Hand);
        f.Module(10145, 128, 128, c => { using var r = Paint.Stroke(new SKColor(255, 255, 255, 230), 8); c.DrawCircle(64, 64, 50, r); });
        f.Module(10001, 128, 128, c => WorldArt.DrawGameplay(c, "gameplay1_tile1"));
        f.Module(10002, 128, 128, c => WorldArt.DrawGameplay(c, "gameplay_direction"));
        f.Module(10003, 128, 128, c => WorldArt.DrawGameplay(c, "gameplay_jump"));
        f.Module(10004, 128, 128, c => Pets.Draw(c, 0, 64, 64, 120));
        f.Module(10005, 96, 96, c => WorldArt.Jewel(c, new SKColor(255, 80, 110), 48, 48, 32));
        // The ring is fully visible at frame 10, the moment Finger presses, and then widens and
        // fades out.
        QvLayer Tap(int x, int y) => L(10145, T(0, x, y, 0.3f, a: 0), T(10, x, y, 0.3f, a: 255), T(20, x, y, 1.4f, a: 0, link: false));
        // Brings the fingertip onto (x, y) at frame 10. There the hand is at (x + 10, y - 50) with
        // scale 0.9, so its tip is 8.1 to the left and 52.2 up, about 2 units from the target.
        // Changing the scale or the drawing means changing these offsets too.
        QvLayer Finger(int x, int y) => L(10045, T(0, x + 20, y - 80), T(10, x + 10, y - 50, 0.9f), T(20, x + 20, y - 80, link: false));
        // A 128-pixel tile at scale 0.8 is 102.4 wide, which is why neighbouring blocks below are
        // placed 102 apart.
        QvLayer Block(int x, int y) => Hold(10001, 20, T(0, x, y, 0.8f));
        f.Anim(40001, "tutorial_turn", 20, Block(-102, 0), Block(0, 0), Hold(10002, 20, T(0, 0, 0, 0.8f)), Block(0, 102), Block(0, 204),
            L(10004, T(0, -102, 40, 0.7f), T(10, 0, 40, 0.7f), T(20, 0, 170, 0.7f, link: false)), Tap(0, 0), Finger(0, 0));
        // The gap lies between the blocks at -58 and 160. The pet leaves the first at frame 6,
        // peaks at x 51, midway between them, and lands at frame 20.
        f.Anim(40002, "tutorial_jump", 20, Block(-160, 0), Block(-58, 0), Hold(10003, 20, T(0, -58, 0, 0.8f)), Block(160, 0),
            L(10004, T(0, -160, 40, 0.7f), T(6, -58, 40, 0.7f), T(13, 51, 150, 0.75f), T(20, 160, 40, 0.7f, link: false)), Tap(-58, 0), Finger(-58, 0));
        // Each jewel rests until the pet has nearly reached it, at frames 9 and 17, then rises and
        // fades as if collected. The pet is the last layer and so passes in front of the jewels.
        f.Anim(40003, "tutorial_jewel", 20, Block(-102, 0), Block(0, 0), Block(102, 0),
            L(10005, T(0, 0, 60, 0.8f), T(9, 0, 60, 0.8f), T(13, 0, 90, 1.3f, a: 0, link: false)),
            L(10005, T(0, 102, 60, 0.8f), T(17, 102, 60, 0.8f), T(20, 102, 90, 1.3f, a: 0, link: false)),
            L(10004, T(0, -102, 40, 0.7f), T(20, 102, 40, 0.7f, link: false)));
        return f;
    }

    /// <summary>
    /// Only the number of entries is used: it sets how many emoticon modules (from 10004) and
    /// animations (from 40003) are made. A new entry also needs a colour in Emoticon, which is
    /// indexed by the same number.
    /// </summary>
    private static readonly string[] Faces = { "angry", "hi", "relief", "scary", "sad", "boo" };

    private static FileBuilder Pvp()
    {
        var f = new FileBuilder("pvp", 512);
        f.Module(10001, 128, 128, c =>
        {
            using var lens = Paint.Stroke(new SKColor(80, 120, 220), 12);
            c.DrawCircle(54, 54, 34, lens);
            using var glass = Paint.Fill(new SKColor(200, 230, 255, 160));
            c.DrawCircle(54, 54, 28, glass);
            using var handle = Paint.Stroke(new SKColor(150, 90, 50), 16);
            c.DrawLine(80, 80, 112, 112, handle);
        });
        f.Module(10002, 128, 64, c => { using var h = Paint.RoundRect(24, 6, 104, 58, 20); Paint.Glossy(c, h, new SKColor(230, 70, 80)); });
        f.Module(10003, 128, 32, c => { using var h = Paint.RoundRect(4, 4, 124, 28, 12); Paint.Glossy(c, h, new SKColor(230, 70, 80)); });
        for (int i = 0; i < Faces.Length; i++)
        {
            // A for loop shares one variable among its lambdas. The copy gives each drawing its
            // own face number, even if it is run after the loop has moved on.
            int face = i;
            f.Module(10004 + i, 128, 128, c => Emoticon(c, face));
        }
        f.Anim(40001, "finding", 20, L(10001, T(0, -30, 0), T(10, 0, 20, rot: 15), T(20, 30, 0), T(30, 0, -20, rot: -15), T(40, -30, 0, link: false)));
        f.Anim(40002, "icon_p", 20, Hold(10003, 20, T(0, 0, -10)), L(10002, T(0, 0, 28), T(10, 0, 34), T(20, 0, 28, link: false)));
        for (int i = 0; i < Faces.Length; i++)
            f.Anim(40003 + i, "emoticon_" + i, 20, L(10004 + i, T(0, 0, 0, 0.3f), T(6, 0, 0, 1.2f), T(10), T(30, 0, 6), T(40, link: false)));
        return f;
    }

    /// <summary>
    /// face must be from 0 to 5, since it indexes the six colours; a higher number would throw.
    /// </summary>
    private static void Emoticon(SKCanvas c, int face)
    {
        var colours = new[] { new SKColor(255, 110, 90), new SKColor(255, 210, 70), new SKColor(140, 220, 140), new SKColor(170, 140, 255), new SKColor(110, 170, 255), new SKColor(255, 150, 200) };
        using var disc = Paint.Circle(64, 64, 52);
        Paint.Glossy(c, disc, colours[face]);
        using var ink = Paint.Stroke(new SKColor(60, 40, 50), 7);
        using var dot = Paint.Fill(new SKColor(60, 40, 50));
        bool sadEyes = face is 3 or 4;
        c.DrawCircle(46, 58, sadEyes ? 7 : 6, dot);
        c.DrawCircle(82, 58, sadEyes ? 7 : 6, dot);
        // The brows run down towards the middle of the face, from y 40 to 48 on the canvas, which
        // gives face 0 its frown.
        if (face == 0) { c.DrawLine(34, 40, 54, 48, ink); c.DrawLine(94, 40, 74, 48, ink); }
        using var mouth = new SKPath();
        // Canvas y grows downwards, so a control point at 96 below ends at 78 bends the mouth into
        // a smile, and one at 74 above ends at 90 turns it down. Faces 0, 3 and 4 take the
        // default, downturned mouth.
        switch (face)
        {
            case 1: case 2: mouth.MoveTo(44, 78); mouth.QuadTo(64, 96, 84, 78); break;
            case 5: mouth.AddCircle(64, 84, 9); break;
            default: mouth.MoveTo(44, 90); mouth.QuadTo(64, 74, 84, 90); break;
        }
        c.DrawPath(mouth, ink);
        if (face == 4) using (var tear = Paint.Fill(new SKColor(120, 200, 255))) c.DrawOval(new SKRect(84, 66, 94, 82), tear);
    }

    /// <summary>
    /// The sprite test scene's pictures: an intro (a planet rising, with slot 30002 flying a path in from the
    /// bottom left), the ship and a tumbling stone (40059).
    /// </summary>
    private static FileBuilder SpriteTest()
    {
        var f = new FileBuilder("perpomens", 512);
        f.Module(10001, 160, 200, c =>
        {
            using var flame = Paint.Fill(new SKColor(255, 170, 60, 220));
            c.DrawOval(new SKRect(60, 150, 100, 198), flame);
            using var hull = new SKPath();
            hull.MoveTo(80, 6); hull.CubicTo(130, 50, 128, 130, 112, 160); hull.LineTo(48, 160); hull.CubicTo(32, 130, 30, 50, 80, 6); hull.Close();
            Paint.Glossy(c, hull, new SKColor(235, 240, 255));
            using var fin = Paint.Fill(new SKColor(230, 70, 90));
            c.DrawPath(Fin(48, -1), fin);
            c.DrawPath(Fin(112, 1), fin);
            using var window = Paint.Circle(80, 72, 20);
            Paint.Glossy(c, window, new SKColor(80, 170, 255));
        });
        f.Module(10002, 96, 96, c =>
        {
            using var rock = new SKPath();
            rock.MoveTo(20, 30); rock.LineTo(52, 8); rock.LineTo(84, 26); rock.LineTo(90, 62); rock.LineTo(60, 90); rock.LineTo(22, 80); rock.LineTo(8, 52); rock.Close();
            Paint.Glossy(c, rock, new SKColor(150, 120, 110));
            using var pit = Paint.Fill(new SKColor(100, 78, 70));
            c.DrawCircle(38, 44, 8, pit);
            c.DrawCircle(64, 62, 6, pit);
        });
        f.Module(10003, 320, 320, c =>
        {
            using var planet = Paint.Circle(160, 160, 140);
            Paint.Glossy(c, planet, new SKColor(120, 90, 220));
            using var ring = Paint.Stroke(new SKColor(255, 210, 120, 220), 14);
            c.DrawOval(new SKRect(4, 128, 316, 192), ring);
        });
        // Listed so that the second layer of "intro" has a module to name; that layer supplies
        // only a moving position, with no picture of its own.
        f.Marker(30002);
        // The planet overshoots to 140 and settles at 120 by frame 30. It is then held to frame 60
        // so that it stays in view for the whole path of the slot.
        f.Anim(40001, "intro", 20,
            L(10003, T(0, 0, -420, 0.3f, a: 0), T(20, 0, 140, 1.05f), T(30, 0, 120), T(60, 0, 120, link: false)),
            L(30002, T(0, -300, -560), T(20, -160, -260), T(40, 60, -120), T(60, 0, -200, link: false)));
        f.Anim(40002, "ship", 20, L(10001, T(0, 0, 0), T(10, 0, 8), T(20, 0, 0, link: false)));
        // Half a turn per 20 frames. The middle tick is in step with the end: 360 degrees looks
        // like 0, so the tumbling can repeat smoothly.
        f.Anim(40059, "stone", 20, L(10002, T(0, rot: 0), T(20, rot: 180), T(40, rot: 360, link: false)));
        return f;

        // Draws a triangular fin whose tip points away from the hull: side -1 at x 48 reaches 14,
        // side 1 at x 112 reaches 146, both inside the 160-pixel picture.
        static SKPath Fin(float x, int side)
        {
            var p = new SKPath();
            p.MoveTo(x, 110); p.LineTo(x + side * 34, 170); p.LineTo(x, 160); p.Close();
            return p;
        }
    }

    private static FileBuilder GameUi()
    {
        var f = new FileBuilder("game_ui", 1024);
        f.Module(10014, 384, 128, c =>
        {
            using var plate = Paint.RoundRect(8, 16, 376, 112, 44);
            Paint.Glossy(c, plate, new SKColor(255, 110, 60));
            Paint.OutlinedText(c, "FEVER!", 192, 90, 64, new SKColor(255, 245, 150), new SKColor(150, 40, 30));
        });
        f.Module(10015, 64, 64, c => { using var s = Paint.Star(32, 32, 30, 8, 4); using var p = Paint.Fill(new SKColor(255, 255, 220)); c.DrawPath(s, p); });
        f.Module(10016, 384, 128, c =>
        {
            using var plate = Paint.RoundRect(8, 16, 376, 112, 44);
            Paint.Glossy(c, plate, new SKColor(90, 190, 255));
            Paint.OutlinedText(c, "CLEAR!", 192, 90, 64, SKColors.White, new SKColor(30, 70, 150));
        });
        f.Module(10017, 384, 128, c =>
        {
            using var plate = Paint.RoundRect(8, 16, 376, 112, 44);
            Paint.Glossy(c, plate, new SKColor(190, 110, 255));
            Paint.OutlinedText(c, "BEST!", 192, 90, 64, new SKColor(255, 240, 150), new SKColor(80, 30, 130));
        });
        f.Module(10018, 256, 128, c => Paint.OutlinedText(c, "GO!", 128, 100, 100, new SKColor(255, 220, 70), new SKColor(150, 70, 20)));
        f.Marker(30001);
        f.Marker(30002);
        // Grows past full size by frame 6, settles at 10, stays readable until 34 and then drifts
        // up 30 while fading. The total is 40 frames, which the marker layers below match.
        QvLayer Pop(int m, int y = 0) => L(m, T(0, 0, y, 0.2f, a: 0), T(6, 0, y, 1.15f), T(10, 0, y), T(34, 0, y), T(40, 0, y + 30, 1, a: 0, link: false));
        // d is the frame of greatest size, so a spark lasts twice that long. It is small at both
        // ends and turns half round on the way.
        QvLayer Spark(int x, int y, int d) => L(10015, T(0, x, y, 0.2f), T(d, x, y, 1.2f, rot: 90), T(d * 2, x, y, 0.2f, rot: 180, link: false));
        f.Anim(40012, "fever_start", 20, Pop(10014), Spark(-170, 40, 6), Spark(170, -40, 7), Hold(30001, 40, T(0)));
        // With d at 10 the sparks last 20 frames, as long as the banner's own pulse, so the parts
        // of the loop end together.
        f.Anim(40013, "fever_loop", 20, L(10014, T(0), T(10, s: 1.06f), T(20, link: false)), Spark(-170, 40, 10), Spark(170, -40, 10));
        // The marker stays 80 below the middle for as long as the banner shows, giving a fixed
        // place in the animation without drawing anything.
        f.Anim(40014, "stage_clear", 20, Pop(10016), Spark(-180, 50, 8), Spark(180, 50, 8), Hold(30002, 40, T(0, 0, -80)));
        f.Anim(40015, "new_record", 20, Pop(10017), Spark(-170, -40, 8), Spark(170, 40, 9));
        f.Anim(40016, "start", 20, Pop(10018));
        return f;
    }

    /// <summary>A run character: run cycle of two poses, jump, fall and a blinking idle.</summary>
    private static FileBuilder Character(int number)
    {
        // number is 1-based and must lie between 1 and Pets.Count; the pet index is one less.
        int pet = number - 1;
        var f = new FileBuilder("character_" + number, 1024);
        f.Module(10001, 128, 128, c => Pets.Draw(c, pet, 64, 64, 116, squash: 0.94f, tilt: -6));
        f.Module(10002, 128, 128, c => Pets.Draw(c, pet, 64, 60, 116, squash: 1.04f, tilt: 6));
        f.Module(10003, 128, 128, c => Pets.Draw(c, pet, 64, 62, 112, squash: 1.15f));
        f.Module(10004, 128, 128, c => Pets.Draw(c, pet, 64, 66, 116, squash: 0.88f));
        f.Module(10005, 128, 128, c => Pets.Draw(c, pet, 64, 64, 116));
        f.Module(10006, 128, 128, c => Pets.Draw(c, pet, 64, 64, 116, closed: true));
        // a slow-play pet ambles: longer steps of its cycle
        int step = number == Pets.Count ? 6 : 3;
        // The cycle takes two steps: 6 frames for most pets, 12 for the last one. The tag contains
        // the step as well, and it is set on every tick so that it holds throughout the cycle.
        f.Anim(40001, "run", 20, L(10001, T(0, tag: 1_002_000 + step), T(step, 0, 6, tag: 1_002_000 + step), T(step * 2, tag: 1_002_000 + step, link: false)));
        // Ends stretched and 10 higher instead of returning to the start, so it is a one-way
        // movement, unlike the run and idle cycles.
        f.Anim(40002, "jump", 20, L(10003, T(0, 0, 0, 1, sy: 1), T(10, 0, 10, 0.95f, sy: 1.05f, link: false)));
        f.Anim(40003, "fall", 20, L(10004, T(0, rot: 0), T(10, rot: 8), T(20, rot: -8, link: false)));
        // the closed-eye pose covers the open one for the last four frames: a blink
        f.Anim(40004, "idle", 20, L(10005, T(0), T(40, link: false)), L(10006, T(36), T(40, link: false)));
        return f;
    }
}
