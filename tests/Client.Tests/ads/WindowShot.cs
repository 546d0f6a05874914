using Tressvane.Engine;
using Tressvane.Tests.Shared;

namespace Tressvane.Client.Tests.Ads;

/// <summary>A screenshot of the program after some frames, and the share of its pixels in a band that match a colour.</summary>
internal sealed record WindowShot(string Path, byte[] Rgba, int Width, int Height, string Output)
{
    public static string NewDataFolder()
    {
        var d = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tressvane-adshot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Runs the program with its own data folder (unless one is given) until it writes the screenshot.</summary>
    public static WindowShot Take(string folder, string name, int frames, params string[] args)
    {
        Directory.CreateDirectory(folder);
        var path = System.IO.Path.Combine(folder, name);
        File.Delete(path);
        string? own = args.Contains("--data") ? null : NewDataFolder();
        string output;
        try
        {
            var all = new List<string> { "--screenshot", path, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            all.AddRange(args);
            if (own != null) all.AddRange(new[] { "--data", own });
            (int code, output) = GameProgram.Run(all);
            Assert.True(code == 0 && File.Exists(path), $"no screenshot {name} (exit {code}):\n{output}");
        }
        finally { if (own != null) Directory.Delete(own, true); }
        var rgba = ImageCodec.Decode(File.ReadAllBytes(path), out int w, out int h);
        return new WindowShot(path, rgba, w, h, output);
    }

    /// <summary>The share of pixels in a band of rows (fractions of the height) whose colour matches.</summary>
    public float Share(float top, float bottom, Func<(byte R, byte G, byte B), bool> match)
    {
        int y0 = (int)(Height * top), y1 = (int)(Height * bottom), hits = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < Width; x++, all++)
            {
                int o = (y * Width + x) * 4;
                if (match((Rgba[o], Rgba[o + 1], Rgba[o + 2]))) hits++;
            }
        return all == 0 ? 0 : hits / (float)all;
    }
}
