/*
 * Turns the program's argument list into a LaunchOptions object and holds the usage text and exit
 * codes that go with it. Parse walks the arguments once from left to right, filling properties
 * that only this class can set. The two helpers below it split the compound values for taps and
 * window size. Anything malformed raises an ArgumentException whose message names the option and,
 * for a bad value, quotes it, so a caller gets either a complete object or none. Options left out
 * keep null, false or an empty list, which leaves the choice of default to the reader of the
 * object.
 */
using System.Globalization;
using Tressvane.Engine.Raylib;

namespace Tressvane.Game;

/// <summary>The program's command line.</summary>
public sealed class LaunchOptions
{
    public const string TestBuildSwitch = "Tressvane.TestBuild";
    /// <summary>
    /// A readonly field, not a constant, because the default window size is read from a new
    /// RaylibHostOptions when the type is initialised. The text therefore follows those defaults,
    /// but the option names in it are typed by hand and must be kept in step with the switch in
    /// Parse.
    /// </summary>
    public static readonly string Usage =
        "usage: Tressvane [--scene NAME | --stage WORLD:N] [--server HOST:PORT] [--screenshot PATH] [--frames N] [--data DIR] [--font PATH] [--size WxH] [--tap FRAME:X,Y]... [--back FRAME]... [--sdk-settings PATH] [--msaa on|off] [--frame-log PATH] [--test] [--help]\n" +
        "  --scene NAME       scene to start (default: the first line of assets/ClientSettings/StartScene.txt)\n" +
        "  --stage WORLD:N    start a stage directly (A:5, D:40, RANK:1), with the saved progress\n" +
        "  --server HOST:PORT the game server for this run (default: ServerUrl_LIVE, or ServerUrl_TEST with --test, and\n" +
        "                     ServerPort of assets/ClientSettings/BuildSettings.json: 127.0.0.1:47650 as shipped)\n" +
        "  --screenshot PATH  write a PNG of the window after N frames (default 30) and exit\n" +
        "  --frames N         frames before the screenshot, or before exiting without one\n" +
        "  --data DIR         folder for preferences, device id and screenshots (default ~/.local/share/tressvane)\n" +
        "  --font PATH        TTF/OTF font with Hangul glyphs\n" +
        $"  --size WxH         window size in pixels (default {new RaylibHostOptions().Width}x{new RaylibHostOptions().Height}, then the last size); kept for the next start\n" +
        "  --tap FRAME:X,Y    tap the window at pixel X,Y on that frame (repeatable; for window tests and screenshots)\n" +
        "  --back FRAME       press the back key (Escape) on that frame (repeatable; as --tap)\n" +
        "  --sdk-settings PATH stand-in SDK settings (JSON) applied over the package's\n" +
        "  --msaa on|off      smooth edges (default: on with a graphics processor, off under software rendering)\n" +
        "  --frame-log PATH   write each frame's milliseconds, scene and resident memory here at exit (frames stepped\n" +
        "                     exactly and not held to the frame rate; for measuring)\n" +
        "  --test             test build (debug features on)\n" +
        "  --help             this text\n" +
        $"A bad command line exits with {ExitUsage}; a settings file with a value of the wrong kind, with {ExitSettings}.";

    /// <summary>The exit code of a command line that is refused (as sysexits' EX_USAGE).</summary>
    public const int ExitUsage = 64;
    /// <summary>The exit code of a settings file that is refused (as sysexits' EX_CONFIG).</summary>
    public const int ExitSettings = 78;

    public string? Scene { get; private set; }
    /// <summary>The game server asked for, or none to use the settings' address.</summary>
    public Tressvane.Client.Framework.ServerAddress? Server { get; private set; }
    /// <summary>"WORLD:N" as typed; checked by the game when it starts.</summary>
    public string? Stage { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Null when the option is absent, otherwise at least 1.
    /// </summary>
    public int? Frames { get; private set; }
    public string? DataFolder { get; private set; }
    public string? FontPath { get; private set; }
    /// <summary>The window size asked for, or none to open at the last size.</summary>
    public (int Width, int Height)? Size { get; private set; }
    /// <summary>Taps the window makes by itself: frame, and position in window pixels.</summary>
    public List<(long Frame, float X, float Y)> Taps { get; } = new();
    /// <summary>Frames on which the back key is pressed by itself.</summary>
    public List<long> BackPresses { get; } = new();
    public string? SdkSettingsPath { get; private set; }
    /// <summary>Multisampling asked for, or none to let the window decide.</summary>
    public bool? Msaa { get; private set; }
    public string? FrameLogPath { get; private set; }
    public bool TestBuild { get; private set; }
    /// <summary>
    /// Setting this does not stop the parse, so a bad argument after --help still throws.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>
    /// Options may come in any order. A repeated single-valued option overwrites the earlier value,
    /// while --tap and --back add to their lists in the order typed. An empty list of arguments
    /// gives an object with nothing set.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves the loop's own index past it, so the value is not
            // then read as an option. It must be called just once per option. A following argument
            // that starts with two dashes counts as a missing value: "--scene --test" throws
            // instead of naming a scene "--test". One leading dash is let through.
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--stage": o.Stage = Value(); break;
                case "--server":
                    var sv = Value();
                    o.Server = Tressvane.Client.Framework.ServerAddress.TryParse(sv, out var address) ? address
                        : throw new ArgumentException($"--server needs HOST:PORT (a port from 1 to 65535), not '{sv}'");
                    break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--data": o.DataFolder = Value(); break;
                case "--font": o.FontPath = Value(); break;
                case "--sdk-settings": o.SdkSettingsPath = Value(); break;
                case "--msaa":
                    // The match is exact and case-sensitive, so "ON" is refused. The property
                    // stays null only when the option is not given.
                    o.Msaa = Value() switch { "on" => true, "off" => false, var other => throw new ArgumentException($"--msaa takes on or off, not '{other}'") };
                    break;
                case "--frame-log": o.FrameLogPath = Value(); break;
                case "--test": o.TestBuild = true; break;
                case "--size": o.Size = ParseSize(Value()); break;
                case "--tap": o.Taps.Add(ParseTap(Value())); break;
                case "--back":
                    var b = Value();
                    // NumberStyles.None admits digits alone: signs, spaces and separators fail, as
                    // does a number too large for a long. Zero parses and needs its own test.
                    if (!long.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out long bf) || bf < 1) throw new ArgumentException($"--back needs a frame from 1, not '{b}'");
                    o.BackPresses.Add(bf);
                    break;
                case "--help": case "-h": o.Help = true; break;
                case "--frames":
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) throw new ArgumentException($"--frames needs a positive whole number, not '{v}'");
                    o.Frames = n;
                    break;
                // Stray words without a dash end here too, since no positional arguments are
                // taken.
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    private static (long, float, float) ParseTap(string v)
    {
        // For "30:270,480.5" the colon is at 2 and the comma at 6, so the slices are "30", "270"
        // and "480.5".
        int colon = v.IndexOf(':'), comma = v.IndexOf(',');
        // The position tests come first because the slices below rely on them: a missing colon or
        // comma gives -1 and stops here, before a slice could get a negative length. Coordinates
        // may be signed or fractional and are not compared with the window size. The finite test
        // is needed because float parsing also accepts NaN and infinity. A second comma stays in
        // the last slice and makes it fail.
        if (colon > 0 && comma > colon
            && long.TryParse(v.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out long f) && f >= 1
            && float.TryParse(v.AsSpan(colon + 1, comma - colon - 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(v.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            && float.IsFinite(x) && float.IsFinite(y))
            return (f, x, y);
        throw new ArgumentException($"--tap needs FRAME:X,Y (a frame from 1, window pixels), not '{v}'");
    }

    private static (int, int) ParseSize(string v)
    {
        // "1280x720" gives two parts. "1280" gives one and "1x2x3" three, both refused by the
        // count, while "1280x" gives an empty second part that fails to parse. Both limits are
        // inclusive and apply to each side separately.
        var parts = v.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= RaylibHostOptions.MinSide and <= RaylibHostOptions.MaxSide && h is >= RaylibHostOptions.MinSide and <= RaylibHostOptions.MaxSide)
            return (w, h);
        throw new ArgumentException($"--size needs WIDTHxHEIGHT in pixels ({RaylibHostOptions.MinSide} to {RaylibHostOptions.MaxSide} each), not '{v}'");
    }
}
