namespace Tressvane.Engine.Raylib;

public sealed class RaylibHostOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Tressvane";
    /// <summary>The app package folder; the default is the engine's own guess.</summary>
    public string? AssetsRoot { get; set; }
    /// <summary>Where preferences, the device id and screenshots go; the default is the user's data folder.</summary>
    public string? DataFolder { get; set; }
    /// <summary>A TTF/OTF with Hangul glyphs; without one the system is asked.</summary>
    public string? FontPath { get; set; }
    /// <summary>Write one screenshot here after <see cref="ScreenshotAfterFrames"/> frames, then exit.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotAfterFrames { get; set; } = 30;
    /// <summary>Exit after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; set; }
}
