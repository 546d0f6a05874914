using Tressvane.Client.Tests.SceneFlow;

namespace Tressvane.Client.Tests.Game;

/// <summary>
/// Runs started directly in the desktop program's window (offline, exact frames): the runner stays visible on the
/// markers it crosses, and the world's backdrop fills the view at the steepest camera turns of every world.
/// </summary>
public sealed class RunWindowTests
{
    /// <summary>The camera's clear colour: any of it on screen is a hole in the backdrop.</summary>
    private static readonly (byte R, byte G, byte B) ClearColour = (46, 38, 70);

    private static byte[] Shot(string name, string stage, int frames, out int width, out int height)
    {
        var shot = WindowShot.Take(name, "540x960", frames, "--stage", stage);
        (width, height) = (shot.Width, shot.Height);
        return shot.Rgba;
    }

    private static int Count(byte[] px, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int o = 0; o + 3 < px.Length; o += 4) if (match(px[o], px[o + 1], px[o + 2])) n++;
        return n;
    }

    /// <summary>Frames of stage A:1 as the runner reaches, stands on and leaves its first direction marker.</summary>
    [DisplayTheory]
    [InlineData(222)]
    [InlineData(228)]
    [InlineData(234)]
    public void The_runner_is_drawn_over_the_direction_marker_it_stands_on(int frame)
    {
        var px = Shot($"run-marker-{frame}.png", "A:1", frame, out _, out _);
        // The marker's blue disc is on screen, and so is the runner's orange face over it.
        Assert.True(Count(px, (r, g, b) => b > 200 && r < 90 && g is > 110 and < 190) > 40, "no direction marker on the frame");
        Assert.True(Count(px, (r, g, b) => r > 235 && g is > 150 and < 205 && b is > 90 and < 160) > 900, "the runner is hidden on frame " + frame);
    }

    /// <summary>
    /// A world's last stage played in a wide window by taps at the frames where the autoplayer gives them headless:
    /// its clear popup is drawn with its stars over a shade that reaches the window's edges beyond the design width.
    /// </summary>
    [DisplayTheory]
    [InlineData("1600x900", 800, 650)]
    public void A_worlds_last_stage_ends_in_the_clear_popup_over_the_whole_window(string size, int tapX, int tapY)
    {
        var args = new List<string> { "--stage", "A:500" };
        int clearedAt = 0;
        using (var run = new GameRun().Start(Tressvane.Client.Game.GlobalDefines.WORLDNAME.A, 500))
        {
            // The window loads the stage a frame later than the headless start, and counts its frames from 1.
            for (int frame = 2; frame < 3000 && run.Parts.PopupParent.ChildCount == 0; frame++)
            {
                int before = run.Taps;
                run.AutoFrame();
                if (run.Taps > before) args.AddRange(new[] { "--tap", $"{frame}:{tapX},{tapY}" });
                clearedAt = frame;
            }
            Assert.NotNull(run.Popup<Tressvane.Client.Game.PopupWorldClear>());
        }
        var shot = WindowShot.Take($"world-clear-{size}.png", size, clearedAt + 60, args.ToArray());
        var px = shot.Rgba;
        // The popup's gold stars are drawn (a game over has none).
        Assert.True(Count(px, (r, g, b) => r > 240 && g is > 180 and < 215 && b < 80) > 1500, "no stars: the stage was not cleared in the window");
        // The shade dims the game to the window's left and right edges.
        foreach (int x in new[] { 2, shot.Width - 3 })
        {
            long sum = 0;
            for (int y = shot.Height / 4; y < shot.Height * 3 / 4; y++) { int o = (y * shot.Width + x) * 4; sum += px[o] + px[o + 1] + px[o + 2]; }
            Assert.True(sum / (shot.Height / 2) / 3 < 110, $"column {x} is not dimmed in {size}");
        }
    }

    /// <summary>For each world, the stages whose camera starts turned furthest each way.</summary>
    [DisplayTheory]
    [InlineData("A:17")] [InlineData("A:326")]
    [InlineData("B:27")] [InlineData("B:160")]
    [InlineData("C:91")] [InlineData("C:124")]
    [InlineData("D:37")] [InlineData("D:72")]
    public void The_backdrop_covers_the_whole_view_at_the_steepest_camera_turns(string stage)
    {
        foreach (int frame in new[] { 20, 240 })
        {
            var px = Shot($"run-backdrop-{stage.Replace(':', '-')}-{frame}.png", stage, frame, out _, out _);
            int holes = Count(px, (r, g, b) => Math.Abs(r - ClearColour.R) <= 2 && Math.Abs(g - ClearColour.G) <= 2 && Math.Abs(b - ClearColour.B) <= 2);
            // World D's night sky has a few stars of nearly that colour; a hole in the backdrop is thousands of pixels.
            Assert.True(holes < px.Length / 4 / 1000, $"{holes} pixels of the clear colour at {stage}, frame {frame}");
        }
    }
}

/// <summary>A theory that needs a display (X11 or Xvfb); skipped with the reason when none is set.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no DISPLAY set: run under a display or Xvfb to test the run in the window";
    }
}
