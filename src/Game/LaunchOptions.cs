using System.Globalization;

namespace Tressvane.Game;

/// <summary>The program's command line.</summary>
public sealed class LaunchOptions
{
    public const string TestBuildSwitch = "Tressvane.TestBuild";
    public const string Usage =
        "usage: Tressvane [--scene NAME | --stage WORLD:N] [--screenshot PATH] [--frames N] [--data DIR] [--font PATH] [--sdk-settings PATH] [--test]\n" +
        "  --scene NAME       scene to start (default: the first line of assets/ClientSettings/StartScene.txt)\n" +
        "  --stage WORLD:N    start a stage directly (A:5, D:40, RANK:1), with the saved progress\n" +
        "  --screenshot PATH  write a PNG of the window after N frames (default 30) and exit\n" +
        "  --frames N         frames before the screenshot, or before exiting without one\n" +
        "  --data DIR         folder for preferences, device id and screenshots\n" +
        "  --font PATH        TTF/OTF font with Hangul glyphs\n" +
        "  --sdk-settings PATH stand-in SDK settings (JSON) applied over the package's\n" +
        "  --test             test build (debug features on)";

    public string? Scene { get; private set; }
    /// <summary>"WORLD:N" as typed; checked by the game when it starts.</summary>
    public string? Stage { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int? Frames { get; private set; }
    public string? DataFolder { get; private set; }
    public string? FontPath { get; private set; }
    public string? SdkSettingsPath { get; private set; }
    public bool TestBuild { get; private set; }
    public bool Help { get; private set; }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value() => i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--stage": o.Stage = Value(); break;
                case "--screenshot": o.ScreenshotPath = Value(); break;
                case "--data": o.DataFolder = Value(); break;
                case "--font": o.FontPath = Value(); break;
                case "--sdk-settings": o.SdkSettingsPath = Value(); break;
                case "--test": o.TestBuild = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--frames":
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) throw new ArgumentException($"--frames needs a positive whole number, not '{v}'");
                    o.Frames = n;
                    break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }
}
