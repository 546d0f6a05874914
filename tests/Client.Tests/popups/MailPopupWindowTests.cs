using System.Globalization;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;
using Tressvane.Tests.Shared;

namespace Tressvane.Client.Tests.Popups;

/// <summary>
/// The mail, ranking, option, language and exit popups in the program's window, each filled with content: the
/// screenshots go to "scene-shots" beside the tests and are checked for the colours each popup must show.
/// </summary>
public sealed class MailPopupWindowTests
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "scene-shots");

    private static bool Cream((byte R, byte G, byte B) c) => c.R > 235 && c.G > 225 && c.B is > 200 and < 245;
    private static bool Blue((byte R, byte G, byte B) c) => c.B > 200 && c.R < 120 && c.G is > 100 and < 200;
    private static bool Green((byte R, byte G, byte B) c) => c.G > 170 && c.R < 140 && c.B < 110;
    private static bool TierBox((byte R, byte G, byte B) c) => c.R > 235 && c.G is > 210 and < 245 && c.B is > 140 and < 200;
    private static bool Poster((byte R, byte G, byte B) c) => c.R > 150 && c.G < 110 && c.B < 100;

    public static readonly (string Scene, float Top, float Bottom, Func<(byte, byte, byte), bool> Colour, float Share)[] Popups =
    {
        ("Mail", 0.15f, 0.55f, Blue, 0.02f),          // the rows' open buttons
        ("MailDetail", 0.6f, 0.75f, Green, 0.02f),    // the receive button beside the attachments
        ("Ranking", 0.25f, 0.8f, TierBox, 0.02f),     // the own row and the rows' reward-tier boxes
        ("RankingDetail", 0.25f, 0.55f, Cream, 0.3f),
        ("Option", 0.2f, 0.45f, Green, 0.05f),        // the three ON toggles
        ("Language", 0.2f, 0.75f, Blue, 0.2f),        // sixteen language buttons
        ("Exit", 0.55f, 0.66f, Poster, 0.1f),         // the first game's picture, under the question and the native ad
        ("Others", 0.61f, 0.7f, Blue, 0.02f),         // the icon list under the carousel
        ("LeaveAccount", 0.4f, 0.6f, Cream, 0.3f),
    };

    [DisplayFact]
    public void Each_popup_opens_in_the_window_with_its_content()
    {
        Directory.CreateDirectory(ShotFolder);
        var failures = new List<string>();
        foreach (var (scene, top, bottom, colour, share) in Popups)
        {
            var data = Path.Combine(Path.GetTempPath(), "tressvane-mailwin-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            try
            {
                var path = Path.Combine(ShotFolder, "popup-" + scene + ".png");
                File.Delete(path);
                var (code, output) = ProgramRunner.Run(new[] { DesktopProgram.DllPath(), "--scene", "MailPopups" + scene, "--data", data, "--screenshot", path, "--frames", "60" });
                if (code != 0 || !File.Exists(path)) { failures.Add($"{scene}: no screenshot (exit {code}): {output}"); continue; }
                var rgba = ImageCodec.Decode(File.ReadAllBytes(path), out int w, out int h);
                float found = Share(rgba, w, h, top, bottom, colour);
                if (found < share) failures.Add($"{scene}: {found.ToString("0.000", CultureInfo.InvariantCulture)} of the band has the colour, below {share.ToString(CultureInfo.InvariantCulture)} ({path})");
                if (Share(rgba, w, h, 0.3f, 0.7f, Cream) < 0.15f) failures.Add($"{scene}: no popup panel in {path}");
            }
            finally { Directory.Delete(data, true); }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static float Share(byte[] rgba, int w, int h, float top, float bottom, Func<(byte, byte, byte), bool> match)
    {
        int y0 = (int)(h * top), y1 = (int)(h * bottom), hits = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < w; x++, all++)
            {
                int o = (y * w + x) * 4;
                if (match((rgba[o], rgba[o + 1], rgba[o + 2]))) hits++;
            }
        return all == 0 ? 0 : hits / (float)all;
    }
}
