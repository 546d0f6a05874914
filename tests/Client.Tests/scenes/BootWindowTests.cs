using Tressvane.Tests.Shared;
using Tressvane.Client.Net;
using Tressvane.Client.Tests.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>A test that needs a display (X11 or Xvfb); skipped with the reason when none is set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no DISPLAY set: run under a display or Xvfb to test the boot in the window";
    }
}

/// <summary>
/// The desktop program in its window, from the logo to the main menu, offline: screenshots of the logo, the terms
/// dialog and the main menu are written to "scene-shots" beside the tests and checked for the colours they must show.
/// </summary>
public sealed class BootWindowTests : IDisposable
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "scene-shots");
    private readonly List<string> _dataFolders = new();

    public void Dispose()
    {
        foreach (var d in _dataFolders)
        {
            if (Directory.Exists(d)) Directory.Delete(d, recursive: true);
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(d)!, Path.GetFileName(d) + "-*")) File.Delete(f);
        }
    }

    [DisplayFact]
    public void The_program_goes_from_the_logo_through_the_terms_to_the_main_menu()
    {
        Directory.CreateDirectory(ShotFolder);
        var fresh = NewDataFolder();
        var logo = Shot("boot-logo.png", fresh, 30);
        // The title's orange letters stand in the upper half of the logo screen.
        Assert.True(Share(logo, 0.25f, 0.5f, c => c.R > 230 && c.G is > 110 and < 190 && c.B < 120) > 0.002f, "no logo in " + logo.Path);

        var terms = Shot("boot-terms.png", NewDataFolder(), 300);
        // The terms dialog's cream panel covers the middle of the screen.
        Assert.True(Share(terms, 0.35f, 0.65f, c => c.R > 235 && c.G > 225 && c.B is > 200 and < 245) > 0.3f, "no terms dialog in " + terms.Path);

        var agreed = NewDataFolder();
        ClientHarness.ResetSingletons();
        using (new HeadlessHost(agreed)) Net_ST.SAVETEXT("MAINMENU_POLICY", "true");
        ClientHarness.ResetSingletons();
        var menu = Shot("main-menu.png", agreed, 400);
        // The big green play button and the purple dock of menu buttons sit in the lower part of the menu.
        Assert.True(Share(menu, 0.78f, 0.86f, c => c.G > 150 && c.R < 140 && c.B < 120) > 0.2f, "no play button in " + menu.Path);
        Assert.True(Share(menu, 0.9f, 0.98f, c => c.B > 120 && c.R is > 60 and < 140 && c.G < 110) > 0.1f, "no menu dock in " + menu.Path);
    }

    private sealed record Picture(string Path, byte[] Rgba, int Width, int Height);

    private string NewDataFolder()
    {
        var d = Path.Combine(Path.GetTempPath(), "tressvane-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        _dataFolders.Add(d);
        return d;
    }

    /// <summary>Runs the program on a data folder until it writes its screenshot after some frames.</summary>
    /// <remarks>The picture is written beside the run's own data folder and then moved into place in one step, so that
    /// two test runs side by side never read each other's half-written picture.</remarks>
    private static Picture Shot(string name, string data, int frames)
    {
        var own = data + "-" + name;
        var (code, output) = GameProgram.Run(new[] { "--data", data, "--screenshot", own, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Assert.True(code == 0 && File.Exists(own), $"no screenshot {name} (exit {code}):\n{output}");
        var rgba = ImageCodec.Decode(File.ReadAllBytes(own), out int w, out int h);
        var path = Path.Combine(ShotFolder, name);
        File.Move(own, path, overwrite: true);
        return new Picture(path, rgba, w, h);
    }

    /// <summary>The share of pixels in a band of rows (fractions of the height) whose colour matches.</summary>
    private static float Share(Picture pic, float top, float bottom, Func<(byte R, byte G, byte B), bool> match)
    {
        int y0 = (int)(pic.Height * top), y1 = (int)(pic.Height * bottom), hits = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < pic.Width; x++, all++)
            {
                int o = (y * pic.Width + x) * 4;
                if (match((pic.Rgba[o], pic.Rgba[o + 1], pic.Rgba[o + 2]))) hits++;
            }
        return all == 0 ? 0 : hits / (float)all;
    }
}
