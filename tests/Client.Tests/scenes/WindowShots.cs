using System.Globalization;
using Tressvane.Engine;
using Tressvane.Tests.Shared;

namespace Tressvane.Client.Tests.SceneFlow;

/// <summary>A screenshot of the desktop program in its window, written to "scene-shots" beside the tests, with what the program printed.</summary>
public sealed record WindowShot(string Path, byte[] Rgba, int Width, int Height, string Output)
{
    public static readonly string Folder = System.IO.Path.Combine(AppContext.BaseDirectory, "scene-shots");

    /// <summary>
    /// Runs the program on a fresh data folder (removed afterwards) at a window size for exact frames, with more
    /// options (a scene or stage, scripted taps), and reads the screenshot it writes.
    /// </summary>
    public static WindowShot Take(string name, string size, int frames, params string[] options)
    {
        Directory.CreateDirectory(Folder);
        var path = System.IO.Path.Combine(Folder, name);
        File.Delete(path);
        var data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tressvane-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        string printed;
        try
        {
            var args = new List<string> { DesktopProgram.DllPath(), "--data", data, "--size", size, "--screenshot", path, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
            args.AddRange(options);
            var (code, output) = ProgramRunner.Run(args);
            Assert.True(code == 0 && File.Exists(path), $"no screenshot {name} (exit {code}):\n{output}");
            printed = output;
        }
        finally { Directory.Delete(data, true); }
        var rgba = ImageCodec.Decode(File.ReadAllBytes(path), out int w, out int h);
        return new WindowShot(path, rgba, w, h, printed);
    }

    /// <summary>The window pixel of a design point (720 x 1280, y up, centred) in a window of this size.</summary>
    public static string Pixel(string size, float x, float y)
    {
        var parts = size.Split('x');
        float w = float.Parse(parts[0], CultureInfo.InvariantCulture), h = float.Parse(parts[1], CultureInfo.InvariantCulture);
        float s = MathF.Min(w / 720, h / 1280);
        return string.Create(CultureInfo.InvariantCulture, $"{w / 2 + x * s:0},{h / 2 - y * s:0}");
    }

    /// <summary>The share of pixels inside a box (fractions of the width and height, top row 0) whose colour matches.</summary>
    public float Share(float left, float top, float right, float bottom, Func<(byte R, byte G, byte B), bool> match)
    {
        int x0 = (int)(Width * left), x1 = (int)(Width * right), y0 = (int)(Height * top), y1 = (int)(Height * bottom), hits = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
            {
                int o = (y * Width + x) * 4;
                if (match((Rgba[o], Rgba[o + 1], Rgba[o + 2]))) hits++;
            }
        return all == 0 ? 0 : hits / (float)all;
    }
}
