namespace Tressvane.Engine.Raylib;

public sealed class RaylibHostOptions
{
    /// <summary>The smallest and largest window side in pixels.</summary>
    public const int MinSide = 240, MaxSide = 8192;
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>The size was asked for: it is used even when a last size is kept.</summary>
    public bool SizeGiven { get; set; }
    /// <summary>Opens at the size the window had when it last closed (kept in the preferences), unless one is given.</summary>
    public bool KeepSize { get; set; }
    public string Title { get; set; } = "Tressvane";
    /// <summary>4x multisampling; none: on where a graphics processor draws, off under software rendering.</summary>
    public bool? Msaa { get; set; }

    /// <summary>
    /// Whether the window will be drawn by a graphics processor: a render node is there and software rendering is
    /// not forced. Multisampling doubles the cost of every pixel under software rendering, so it is off there.
    /// </summary>
    public static bool HasGraphicsProcessor(Func<string, string?> env, Func<string, bool> dirExists, Func<string, string[]> list)
    {
        if (env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0" && !soft.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        if (env("GALLIUM_DRIVER") is "llvmpipe" or "softpipe" or "swr") return false;
        return dirExists("/dev/dri") && list("/dev/dri").Any(f => Path.GetFileName(f).StartsWith("renderD", StringComparison.Ordinal));
    }

    /// <summary>
    /// Whether a window can open: on Linux and the BSDs a display server must be named (DISPLAY or WAYLAND_DISPLAY);
    /// without one the window library fails inside its start and takes the process down with it.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> env, bool usesX11OrWayland)
        => !usesX11OrWayland || !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));

    public static bool UsesX11OrWayland => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    public bool UseMsaa => Msaa ?? HasGraphicsProcessor(Environment.GetEnvironmentVariable, Directory.Exists, d => Directory.GetFiles(d));
    /// <summary>The app package folder; the default is the engine's own guess.</summary>
    public string? AssetsRoot { get; set; }
    /// <summary>Where preferences, the device id and screenshots go; the default is the user's data folder.</summary>
    public string? DataFolder { get; set; }
    /// <summary>A TTF/OTF with Hangul glyphs; without one the system is asked.</summary>
    public string? FontPath { get; set; }
    /// <summary>
    /// Work the first scene needs that needs no window (decoding its pictures, indexing its classes): run on a worker
    /// while the window opens, and finished before the first scene is built. It must not touch the world.
    /// </summary>
    public Action? Prepare { get; set; }
    /// <summary>Write one screenshot here after <see cref="ScreenshotAfterFrames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotAfterFrames { get; set; } = 30;
    /// <summary>
    /// Write each frame's time, scene and resident memory here when the window closes (for measuring). The frames are
    /// then stepped exactly, as for a screenshot, and not held to the frame rate.
    /// </summary>
    public string? FrameLogPath { get; set; }
    /// <summary>Exit after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; set; }
    /// <summary>
    /// Taps the window makes by itself, for window tests and screenshots: each is pressed on its frame (counted from
    /// 1) at a window position in pixels and released there on the next frame.
    /// </summary>
    public IReadOnlyList<(long Frame, System.Numerics.Vector2 Position)> ScriptedTaps { get; set; } = Array.Empty<(long, System.Numerics.Vector2)>();
    /// <summary>Frames on which the back key (Escape) is pressed by itself, released on the next frame.</summary>
    public IReadOnlyList<long> ScriptedBackPresses { get; set; } = Array.Empty<long>();
}
