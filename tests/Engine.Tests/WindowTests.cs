using Tressvane.Tests.Shared;
using System.Numerics;
using Tressvane.Engine.Raylib;

namespace Tressvane.Engine.Tests;

/// <summary>A test that needs a display (X11 or Xvfb); skipped with the reason when none is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no DISPLAY set: run under a display or Xvfb (./test.sh starts one) to test the window";
    }
}

public class WindowTests
{
    public static TheoryData<Vector3, Vector3, bool, Vector3> Views => new()
    {
        // camera position, camera euler angles, orthographic, world point
        { new(0, 0, -10), Vector3.Zero, false, new(2, 1, 0) },
        { new(0, 0, -10), Vector3.Zero, false, new(-3, -2, 5) },
        { new(0, 7.5f, -8.5f), new(38, 0, 0), false, new(1.3f, 0, 2.2f) },
        { new(4, 3, -6), new(20, -30, 0), false, new(-1, 0.5f, 1) },
        { new(0, 5, 0), new(90, 0, 0), false, new(2, 0, 1) },
        { new(1, 2, -5), new(10, 15, 5), true, new(-2, 1, 3) },
    };

    /// <summary>
    /// What the window draws (points with Z negated, seen through the converted camera) lands where the engine's
    /// own projection says: not mirrored, not upside down.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public void DrawnPointLandsWhereTheEngineProjectsIt(Vector3 camPos, Vector3 camEuler, bool ortho, Vector3 point)
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var o = new SceneObject("cam");
        o.Transform.Position = camPos;
        o.Transform.EulerAngles = camEuler;
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 50;
        cam.Orthographic = ortho;
        cam.OrthographicSize = 4;

        var expected = cam.WorldToScreenPoint(point);
        var drawn = Raylib_cs.Raylib.GetWorldToScreenEx(RaylibSpace.ToGl(point), RaylibSpace.ToCamera3D(cam), 540, 960);

        Assert.True(expected.Z > 0, "the point must be in front of the camera");
        Assert.Equal(expected.X, drawn.X, 0.05f);
        Assert.Equal(expected.Y, drawn.Y, 0.05f);
    }

    [Fact]
    public void RightOfTheCameraIsRightOnTheScreen()
    {
        using var host = new HeadlessHost(screenWidth: 540, screenHeight: 960);
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        var right = Raylib_cs.Raylib.GetWorldToScreenEx(RaylibSpace.ToGl(new Vector3(1, 0, 0)), RaylibSpace.ToCamera3D(cam), 540, 960);
        var up = Raylib_cs.Raylib.GetWorldToScreenEx(RaylibSpace.ToGl(new Vector3(0, 1, 0)), RaylibSpace.ToCamera3D(cam), 540, 960);
        Assert.True(right.X > 270, $"+X drawn at x={right.X}, left of the centre");
        Assert.True(up.Y < 480, $"+Y drawn at y={up.Y}, below the centre");
    }

    /// <summary>The real program draws the demo scene and writes a screenshot whose Korean label has glyphs, not empty boxes.</summary>
    [WindowFact]
    public void GameProgramDrawsTheDemoSceneWithKoreanText()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tressvane-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (code, log) = RunProgram(withDisplay: true, "--scene", "PlatformDemo", "--screenshot", shot, "--frames", "30", "--data", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit code {code}\n{log}");
            Assert.True(File.Exists(shot), "no screenshot written\n" + log);
            Assert.DoesNotContain("Hangul glyphs", log); // neither "no font with" nor "font ... has no"
            // Without an audio device the game says so once, and the sound system's own lines stay out.
            Assert.DoesNotContain("ALSA lib", log);
            Assert.True(log.Split('\n').Count(l => l.Contains("runs silent", StringComparison.Ordinal)) <= 1, log);

            var px = ImageCodec.Decode(File.ReadAllBytes(shot), out int w, out int h);
            Assert.True(w >= 270 && h >= 480, $"screenshot is {w}x{h}");
            var colours = new HashSet<int>();
            for (int i = 0; i < px.Length; i += 4 * 7) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
            Assert.True(colours.Count > 100, $"the picture has only {colours.Count} colours: nothing was drawn");

            // The label's panel is the only thing of its colour in the top quarter; its text is white.
            var panel = Find(px, w, h / 4, c => Near(c, (41, 51, 107), 12));
            Assert.True(panel.Count > 2000, $"the label panel was not found ({panel.Count} pixels of its colour)");
            int x0 = panel.Min(q => q.X), x1 = panel.Max(q => q.X), y0 = panel.Min(q => q.Y), y1 = panel.Max(q => q.Y);
            Assert.True(x1 - x0 > 200 * w / 540, $"the panel is {x1 - x0} pixels wide: the text has no width (missing glyphs?)");
            int ink = 0;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int o = (y * w + x) * 4;
                    if (px[o] > 200 && px[o + 1] > 200 && px[o + 2] > 200) ink++;
                }
            // The Hangul line at 30 px leaves about 1,100 full white pixels; a font without the glyphs leaves none or a '!'.
            Assert.True(ink > 700, $"only {ink} text pixels inside the label panel");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("--frames needs a positive whole number", "--frames", "0")]
    [InlineData("--frames needs a positive whole number", "--frames", "ten")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--screenshot needs a value", "--screenshot", "--frames", "3")]
    [InlineData("unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("no scene 'NoSuchScene'; the scenes are: 01_MainScene, 02_GameScene,", "--scene", "NoSuchScene")]
    [InlineData("no scene '../ClientSettings/BuildSettings'", "--scene", "../ClientSettings/BuildSettings")]
    [InlineData("--stage takes WORLD:N", "--stage", "Z:1")]
    [InlineData("--server needs HOST:PORT", "--server", "127.0.0.1")]
    public void BadCommandLinesStopBeforeAWindowOpens(string said, params string[] args)
    {
        // Without a display a window opening by mistake fails instead of showing up.
        var (code, log) = RunProgram(withDisplay: false, args);
        Assert.True(code == 64, $"exit {code}:\n{log}");
        Assert.Contains(said, log);
        Assert.Contains("usage: Tressvane", log);
    }

    /// <summary>A file of another kind given as the font is refused: the native font reader would crash on it.</summary>
    [Fact]
    public void AFontOptionNamingAFileThatIsNoFontIsRefused()
    {
        var notAFont = typeof(WindowTests).Assembly.Location;
        var (code, log) = RunProgram(withDisplay: false, "--font", notAFont);
        Assert.True(code == 64, $"exit {code}:\n{log}");
        Assert.Contains($"--font needs a TrueType or OpenType font file (.ttf, .otf); '{notAFont}' is not one", log);
    }

    [Fact]
    public void HelpPrintsTheUsageWithTheDefaultsAndOpensNoWindow()
    {
        var (code, log) = RunProgram(withDisplay: false, "--help");
        Assert.True(code == 0, $"exit {code}:\n{log}");
        foreach (var part in new[] { "usage: Tressvane", "--server HOST:PORT", "127.0.0.1:47650", "(default 540x960, then the last size)", "--help" })
            Assert.Contains(part, log);
    }

    public static TheoryData<string?, string> BadSdkSettings => new()
    {
        { """{ "AudienceNetwork": { "Delay": "soon" } }""", "AudienceNetwork.Delay: expected a number of seconds from 0, found the text \"soon\"" },
        { """{ "Billing": { "Purchase": "Maybe" } }""", "Billing.Purchase: expected one of Succeed, Fail, Cancel, NeverAnswer, Ask" },
        { "not json", "not valid JSON (line 1)" },
        { null, "cannot be read" },
    };

    /// <summary>A stand-in settings file that cannot be used stops the program before its first scene, naming the file and the key.</summary>
    [Theory]
    [MemberData(nameof(BadSdkSettings))]
    public void ABadSettingsFileIsRefusedBeforeTheGameStarts(string? json, string said) => AssertSettingsRefused(json, said, withDisplay: false);

    /// <summary>With a window open the refusal comes before the first frame.</summary>
    [WindowFact]
    public void ABadSettingsFileIsRefusedBeforeTheFirstFrameInAWindow()
    {
        var log = AssertSettingsRefused("""{ "Billing": { "Purchase": "Maybe" } }""", "Billing.Purchase: expected one of", withDisplay: true);
        Assert.DoesNotContain("first frame drawn", log);
    }

    private static string AssertSettingsRefused(string? json, string said, bool withDisplay)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tressvane-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "sdk.json");
            if (json != null) File.WriteAllText(file, json);
            var (code, log) = RunProgram(withDisplay, "--sdk-settings", file, "--data", Path.Combine(dir, "data"), "--frames", "30");
            Assert.True(code == 78, $"exit {code}:\n{log}");
            Assert.Contains("settings refused: " + file + ": " + said, log);
            Assert.DoesNotContain("   at ", log);
            return log;
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Without a display the window library gives up; the program says why and stops instead of crashing.</summary>
    [Fact]
    public void WithoutADisplayTheProgramSaysSoAndStops()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tressvane-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, log) = RunProgram(withDisplay: false, "--frames", "2", "--data", dir);
            Assert.True(code == 2, $"exit code {code}\n{log}");
            Assert.Contains("no display", log);
        }
        finally
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A display whose X server does not answer (one left over from a session that has ended): the window library would
    /// crash the process, so the program says why and stops. The display is one over TCP, whose port the test holds
    /// closed, so that no server on the machine can answer there meanwhile.
    /// </summary>
    [WindowFact]
    public void WithADisplayWhoseServerDoesNotAnswerTheProgramSaysSoAndStops()
    {
        using var port = HeldDisplayPort();
        var display = ClosedPort.Host + ":" + (port.Port - XTcpPorts).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var dir = Path.Combine(Path.GetTempPath(), "tressvane-deaddisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, log) = GameProgram.Run(new[] { "--frames", "2", "--data", dir }, display: display);
            Assert.True(code == 2, $"exit code {code}\n{log}");
            Assert.Contains("the window could not be opened: no X server answers on display " + display + " (DISPLAY)", log);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>X over TCP serves display N on port 6000 + N.</summary>
    private const int XTcpPorts = 6000;

    private static ClosedPort HeldDisplayPort()
    {
        for (int n = 100; n < 1000; n++)
        {
            try { return new ClosedPort(XTcpPorts + n); }
            catch (System.Net.Sockets.SocketException) { }
        }
        throw new InvalidOperationException("no port of the displays 100 to 999 could be held");
    }

    [Theory]
    [InlineData("Linux", null, null, false)]
    [InlineData("Linux", "", "", false)]
    [InlineData("Linux", ":0", null, true)]
    [InlineData("Linux", null, "wayland-0", true)]
    [InlineData("Windows", null, null, true)]
    public void ADisplayIsNeededOnlyWhereX11OrWaylandDraw(string os, string? display, string? wayland, bool expected)
    {
        string? Env(string name) => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null;
        Assert.Equal(expected, RaylibHostOptions.HasDisplay(Env, usesX11OrWayland: os == "Linux"));
    }

    /// <summary>Runs the program to its end (with a server address of the test's own); the exit code and everything it printed.</summary>
    private static (int Code, string Output) RunProgram(bool withDisplay, params string[] args) => GameProgram.Run(args, withDisplay);

    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) t, int tol)
        => Math.Abs(c.R - t.R) <= tol && Math.Abs(c.G - t.G) <= tol && Math.Abs(c.B - t.B) <= tol;

    private static List<(int X, int Y)> Find(byte[] px, int w, int rows, Func<(byte, byte, byte), bool> match)
    {
        var found = new List<(int, int)>();
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                if (match((px[o], px[o + 1], px[o + 2]))) found.Add((x, y));
            }
        return found;
    }
}
