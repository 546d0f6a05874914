/*
 * Starts the desktop program on one popup scene per case and judges the popup by the colours in
 * the screenshot it saves. Each case makes its own data folder, runs the program through
 * ProgramRunner, checks the exit code and the file, then decodes the picture to RGBA bytes. The
 * first test measures how much of a horizontal band has a given colour, the second compares two
 * single pixels. Data folders are deleted even when a check fails, while the screenshots stay for
 * a person to look at.
 */
using Tressvane.Tests.Shared;
using Tressvane.Client.Tests.SceneFlow;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Popups;

/// <summary>
/// Each shop and reward popup in the program's window with sample content: the screenshots go to "popup-shots"
/// beside the tests, and each must show the popup's cream panel in the middle of the screen with the header's violet.
/// </summary>
public sealed class ShopPopupsWindowTests
{
    private static readonly string ShotFolder = Path.Combine(AppContext.BaseDirectory, "popup-shots");

    /// <summary>
    /// Each name is appended to "ShopPopup_" to give the scene to start, and is also the
    /// screenshot's file name, so it must match a scene the program knows.
    /// </summary>
    public static TheoryData<string> PopupNames => new()
    {
        "PopupShopLite", "PopupShop", "PopupShopDetail", "PopupInven", "PopupInvenDetail", "PopupGacha",
        "PopupGachaDetail", "PopupAttendance", "PopupCoupon", "PopupFiveStar", "PopupBannerBig",
    };

    [DisplayTheory]
    [MemberData(nameof(PopupNames))]
    public void Each_popup_shows_in_the_window_with_its_content(string popup)
    {
        Directory.CreateDirectory(ShotFolder);
        // A new random name per case keeps saved data of one run from reaching another.
        var data = Path.Combine(Path.GetTempPath(), "tressvane-popup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var path = Path.Combine(ShotFolder, popup + ".png");
            // A picture left by an earlier run would satisfy the File.Exists check below. Deleting
            // a missing file does not throw, but a missing folder would, so ShotFolder is created
            // first.
            File.Delete(path);
            var (code, output) = ProgramRunner.Run(new[] { DesktopProgram.DllPath(), "--scene", "ShopPopup_" + popup, "--data", data, "--screenshot", path, "--frames", "100" });
            Assert.True(code == 0 && File.Exists(path), $"no screenshot of {popup} (exit {code}):\n{output}");
            // A program can print an exception and still exit with 0, so the output is searched as
            // well.
            Assert.DoesNotContain("Exception", output, StringComparison.Ordinal);
            var rgba = ImageCodec.Decode(File.ReadAllBytes(path), out int w, out int h);
            // The upper limit on blue keeps pure white (255, 255, 255) from counting as cream.
            float cream = Share(rgba, w, h, 0.4f, 0.6f, c => c.R > 235 && c.G > 225 && c.B is > 200 and < 245);
            float violet = Share(rgba, w, h, 0.0f, 0.4f, c => c.B > 200 && c.R is > 80 and < 140 && c.G < 110);
            Assert.True(cream > 0.1f, $"no popup panel in {path} ({cream:P0})");
            // The message uses P1 because P0 would round a share near the 0.3% limit to 0%.
            Assert.True(violet > 0.003f, $"no popup header in {path} ({violet:P1})");
        }
        finally { Directory.Delete(data, true); }
    }

    // In a window wider than the design, a popup's shade still covers the whole window: the sides are dimmed
    // like the part of the design above the popup.
    [DisplayTheory]
    [InlineData("ShopPopup_PopupInven")]
    [InlineData("MailPopupsRanking")]
    public void A_popups_shade_covers_a_wide_window(string scene)
    {
        Directory.CreateDirectory(ShotFolder);
        var data = Path.Combine(Path.GetTempPath(), "tressvane-popup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            var path = Path.Combine(ShotFolder, "wide-" + scene + ".png");
            File.Delete(path);
            var (code, output) = ProgramRunner.Run(new[] { DesktopProgram.DllPath(), "--scene", scene, "--data", data, "--size", "1600x900", "--screenshot", path, "--frames", "100" });
            Assert.True(code == 0 && File.Exists(path), $"no screenshot of {scene} (exit {code}):\n{output}");
            var rgba = ImageCodec.Decode(File.ReadAllBytes(path), out int w, out int h);
            (int R, int G, int B) At(int x, int y) { int o = (y * w + x) * 4; return (rgba[o], rgba[o + 1], rgba[o + 2]); }
            // At 1600x900 this is the pixel (40, 450), near the left edge at half height; the one
            // it is compared with is (800, 2).
            var side = At(w / 40, h / 2);
            var aboveThePopup = At(w / 2, 2);
            // The three channel differences are summed, so being 10 off in each already makes 30
            // and fails.
            Assert.True(Math.Abs(side.R - aboveThePopup.R) + Math.Abs(side.G - aboveThePopup.G) + Math.Abs(side.B - aboveThePopup.B) < 30,
                $"the side {side} is not dimmed like the design above the popup {aboveThePopup} ({path})");
        }
        finally { Directory.Delete(data, true); }
    }

    private static float Share(byte[] rgba, int width, int height, float top, float bottom, Func<(byte R, byte G, byte B), bool> match)
    {
        // The bottom row is excluded, so the bands 0 to 0.4 and 0.4 to 0.6 have no row in common.
        int y0 = (int)(height * top), y1 = (int)(height * bottom), hits = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x < width; x++, all++)
            {
                // Pixels lie row by row with four bytes each: in a picture 10 wide, x = 3 and y =
                // 2 start at byte 92. Alpha is not read.
                int o = (y * width + x) * 4;
                if (match((rgba[o], rgba[o + 1], rgba[o + 2]))) hits++;
            }
        // An empty band gives 0 instead of NaN, and the cast keeps the division from being done in
        // integers.
        return all == 0 ? 0 : hits / (float)all;
    }
}

/// <summary>A theory that needs a display (X11 or Xvfb); skipped with the reason when none is set.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit skips a theory whose Skip text is set. One non-empty variable of the two is enough to
    /// run it.
    /// </summary>
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no DISPLAY set: run under a display or Xvfb to see the popups in the window";
    }
}
