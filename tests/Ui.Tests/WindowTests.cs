/*
 * Runs the Raylib host in a real window and checks what comes out of it. One test watches threads
 * and log messages to see that preparation ends before the scene is built, whether it succeeds or
 * throws. The other builds a dialog over a backdrop, has the host save a screenshot, then decodes
 * it and samples pixels. Both give the host a uniquely named temp data folder and remove it
 * afterwards, and both are skipped when no display is configured.
 */
using System.Numerics;
using Tressvane.Engine;
using Tressvane.Engine.Raylib;

namespace Tressvane.Ui.Tests;

/// <summary>A test that needs a display (X11 or Xvfb); skipped with the reason when none is set.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // Either variable is enough to run the test; Skip is set only when both are null or empty.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no DISPLAY set: run under a display or Xvfb (./test.sh starts one) to draw the kit in a window";
    }
}

public class WindowTests
{
    /// <summary>A sky-to-meadow backdrop so the shade has something to darken.</summary>
    private static Texture Backdrop()
    {
        var t = new Texture(1, 64, "backdrop");
        for (int y = 0; y < 64; y++)
        {
            // Dividing by 63 makes the last row exactly 1. Rows 0 to 44 (k up to about 0.698) are
            // sky and rows 45 to 63 are meadow, each half rescaled to its own 0 to 1 blend.
            float k = y / 63f;
            var c = k < 0.7f ? Color.Lerp(Color.FromRgb(120, 200, 255), Color.FromRgb(190, 235, 255), k / 0.7f) : Color.Lerp(Color.FromRgb(120, 210, 110), Color.FromRgb(70, 160, 80), (k - 0.7f) / 0.3f);
            t.SetPixel(0, y, c.ToColor32());
        }
        t.Apply();
        return t;
    }

    // The program's preparation runs on a worker while the window opens and is over before the first scene is
    // built; one that fails is logged and the game goes on (what it would have loaded is loaded when first used).
    [WindowFact]
    public void Preparation_runs_beside_the_window_and_ends_before_the_first_scene()
    {
        foreach (bool fails in new[] { false, true })
        {
            // Managed thread ids are positive, so -1 can only mean that the preparation has not
            // got this far.
            int mainThread = Environment.CurrentManagedThreadId, preparedOn = -1;
            bool preparedBeforeBuild = false;
            var log = new List<LogEntry>();
            // The lock is needed because a message may be raised on the worker while the list is
            // in use elsewhere.
            Action<LogEntry> listen = e => { lock (log) log.Add(e); };
            Log.MessageReceived += listen;
            var data = Path.Combine(Path.GetTempPath(), "tressvane-ui-prepare-" + Guid.NewGuid().ToString("N"));
            try
            {
                int code = RaylibHost.Run(new RaylibHostOptions
                {
                    Width = 320, Height = 480, AssetsRoot = UiScene.AssetsDir, DataFolder = data, MaxFrames = 2,
                    Prepare = () =>
                    {
                        // The delay gives a host that does not wait time to reach the scene
                        // callback first, which would leave preparedBeforeBuild false.
                        Thread.Sleep(50);
                        // Recorded before the throw, so the failing pass can still prove order and
                        // thread.
                        preparedOn = Environment.CurrentManagedThreadId;
                        if (fails) throw new InvalidOperationException("no pictures");
                    },
                }, () => preparedBeforeBuild = preparedOn != -1);
                Assert.Equal(0, code);
                Assert.True(preparedBeforeBuild, "the first scene was built before the preparation ended");
                Assert.NotEqual(mainThread, preparedOn);
                // Checks both passes: the error must be logged when the preparation throws and be
                // absent when it does not.
                lock (log) Assert.Equal(fails, log.Any(e => e.Level == LogLevel.Error && e.Message.Contains("no pictures")));
            }
            finally
            {
                Log.MessageReceived -= listen;
                try { if (Directory.Exists(data)) Directory.Delete(data, true); } catch (IOException) { }
            }
        }
    }

    [WindowFact]
    public void Sample_dialog_draws_in_the_window_over_its_shade()
    {
        var outDir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(outDir);
        var shot = Path.Combine(outDir, "SampleDialog.png");
        // Removes a picture left by an earlier run, so reading it below fails if this run writes
        // none.
        File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "tressvane-ui-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            int code = RaylibHost.Run(new RaylibHostOptions
            {
                Width = 540, Height = 960, Title = "UI kit", AssetsRoot = UiScene.AssetsDir, DataFolder = data,
                ScreenshotPath = shot, ScreenshotAfterFrames = 20,
            }, () =>
            {
                var root = new SceneObject("UI Root").AddComponent<UiRoot>();
                var bg = new SceneObject("Backdrop").AddComponent<UiTexture>();
                bg.SceneObject.SetParent(root.SceneObject, false);
                bg.mainTexture = Backdrop();
                // At the 0.75 scale used for sampling, 720 by 1280 covers the whole 540 by 960
                // window.
                bg.width = 720; bg.height = 1280;
                var dialog = Templates.LoadStrict("templates/SampleDialog").Instantiate(root.SceneObject);
                dialog.GetComponent<SampleDialog>()!.m_input!.value = "용사123";
            });
            Assert.Equal(0, code);
        }
        finally
        {
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException and is swallowed here too.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }

        var px = ImageCodec.Decode(File.ReadAllBytes(shot), out int w, out int h);
        Assert.Equal((540, 960), (w, h));
        // Takes an offset from the window's centre in 720 by 1280 layout units, with dy pointing
        // up, and reads four bytes per pixel from rows stored top first. For example, At(0, 560)
        // reads x = 270, y = 480 - 420 = 60.
        Color32 At(float dx, float dy)
        {
            int x = (int)(w / 2f + dx * 0.75f), y = (int)(h / 2f - dy * 0.75f), o = (y * w + x) * 4;
            return new Color32(px[o], px[o + 1], px[o + 2], px[o + 3]);
        }
        var colours = new HashSet<int>();
        // Samples every seventh pixel, packing red, green and blue into one int and ignoring
        // alpha.
        for (int i = 0; i < px.Length; i += 4 * 7) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count > 300, $"only {colours.Count} colours: the picture is flat");

        var ok = At(138 - 95, -226);
        Assert.True(ok.G > ok.R + 40 && ok.G > ok.B + 40, $"OK button is not green: {ok.R},{ok.G},{ok.B}");
        var shadeTop = At(0, 560);   // sky under the shade
        // Both ends of the sky blend have blue 255, so an unshaded sky would fail this limit.
        Assert.True(shadeTop.B < 130, $"the shade does not darken the sky: {shadeTop.R},{shadeTop.G},{shadeTop.B}");
        var panel = At(-250, 150);
        Assert.True(panel.R > 220 && panel.G > 210, $"the panel is not light: {panel.R},{panel.G},{panel.B}");
        // The title's glyphs put white pixels on the purple header.
        int white = 0;
        // Tries 41 by 18 points, 738 in all, so the check does not depend on where a single glyph
        // stroke lands.
        for (int dx = -40; dx <= 40; dx += 2)
            for (int dy = 310; dy <= 345; dy += 2)
                if (At(dx, dy) is { R: > 230, G: > 230, B: > 230 }) white++;
        Assert.True(white > 10, "no title text on the header");
    }
}
