using System.Numerics;
using Tressvane.Client.Settings;
using Tressvane.Client.Settings.Util;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Overlay;

/// <summary>The three-finger circle: scripted centroids through a fake provider, and real touches through the host.</summary>
public class GestureTests
{
    private sealed class Script : ITouchProvider
    {
        public Vector2? Next;
        public bool GetDown(out Vector2 result, int touchCount)
        {
            result = Next ?? Vector2.Zero;
            return Next.HasValue && touchCount == 3;
        }
    }

    /// <summary>Feeds the points one per frame; answers the frame (1-based) at which the gesture completed, or 0.</summary>
    private static int Run(ThreeCircleGesture g, Script s, IEnumerable<Vector2?> points)
    {
        int frame = 0;
        foreach (var p in points)
        {
            frame++;
            s.Next = p;
            g.SampleOrCancel();
            if (g.CheckAndClear()) return frame;
        }
        return 0;
    }

    private static IEnumerable<Vector2?> Circle(float r, int steps, float turns = 1.2f, float start = 0)
    {
        for (int i = 0; i <= steps * turns; i++)
        {
            float a = start + i * MathF.Tau / steps;
            yield return new Vector2(500 + r * MathF.Cos(a), 900 + r * MathF.Sin(a));
        }
    }

    private static IEnumerable<Vector2?> Line(Vector2 from, Vector2 step, int n)
    {
        for (int i = 0; i < n; i++) yield return from + step * i;
    }

    public static TheoryData<string, Vector2?[], bool> Paths => new()
    {
        // A loop of radius 150 (path 942) on a 1080 x 1920 screen (least path 750) closes well inside 375 pixels.
        { "circle", Circle(150, 40).ToArray(), true },
        { "straight swipe, long", Line(new(100, 100), new(0, 25), 60).ToArray(), false },
        // Forth and back: the first reversed step from the second accepted step on cancels; it never builds up.
        { "scrub", Enumerable.Range(0, 80).Select(i => (Vector2?)new Vector2(500 + (i % 8 < 4 ? i % 8 : 8 - i % 8) * 40, 500)).ToArray(), false },
        // An octagon of 160-pixel sides: path 1280 and back at its start, but only eight accepted steps.
        { "few big steps", Circle(209, 8, 1f).ToArray(), false },
        // Small steps of 4 pixels gather until 10 pixels are reached, so a slow loop still counts.
        { "slow circle", Circle(150, 300, 1.1f).ToArray(), true },
        // A finger lifted halfway (no three-finger centroid for a frame) clears the attempt: the rest alone is too short.
        { "lifted halfway", Circle(150, 40, 0.5f).Append(null).Concat(Circle(150, 40, 0.6f, MathF.PI)).ToArray(), false },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Only_a_closed_loop_of_enough_steps_and_length_completes(string name, Vector2?[] points, bool completes)
    {
        var s = new Script();
        var g = new ThreeCircleGesture(s, (1080 + 1920) / 4);
        Assert.Equal(750, g.LeastLength);
        int at = Run(g, s, points);
        Assert.True(completes == (at > 0), name);
        if (completes) Assert.Equal(0, g.TouchCount); // a completed attempt is cleared
    }

    [Fact]
    public void A_reversal_clears_at_the_first_turned_step_after_the_second_accepted_step()
    {
        var s = new Script();
        var g = new ThreeCircleGesture(s, 750);
        Run(g, s, new Vector2?[] { new(0, 0), new(20, 0), new(40, 0) });
        Assert.Equal(3, g.TouchCount);
        Run(g, s, new Vector2?[] { new(45, 0) }); // under 10 pixels: ignored, not a reversal
        Assert.Equal(3, g.TouchCount);
        Run(g, s, new Vector2?[] { new(20, 0) });
        Assert.Equal(0, g.TouchCount);
    }

    private static void Fingers(HeadlessHost h, Vector2 centre, int count, bool begin)
    {
        for (int i = 0; i < count; i++)
        {
            var p = centre + new Vector2(i * 30 - 30, 0);
            if (begin) h.TouchBegin(i, p); else h.TouchMove(i, p);
        }
    }

    [Theory]
    [InlineData(3, true, true)]
    [InlineData(2, true, false)]
    [InlineData(4, true, false)]
    [InlineData(3, false, false)] // a mouse-only desktop answers "no touch"
    public void Scripted_touches_open_the_hidden_overlay_only_with_three_fingers_on_a_touch_device(int fingers, bool touchDevice, bool opens)
    {
        using var o = new OverlayHarness();
        var overlay = o.Install();
        Mouse.TouchSupported = touchDevice;
        var path = Circle(150, 40).Select(p => p!.Value).ToList();
        Fingers(o.Host, path[0], fingers, begin: true);
        o.Host.Step();
        foreach (var p in path.Skip(1))
        {
            Fingers(o.Host, p, fingers, begin: false);
            o.Host.Step();
            if (overlay.IsShowingGUI) break;
        }
        Assert.Equal(opens, overlay.IsShowingGUI);
    }

    [Fact]
    public void An_ended_touch_clears_the_attempt_and_the_gesture_is_not_sampled_while_shown()
    {
        using var o = new OverlayHarness();
        var overlay = o.Install();
        Mouse.TouchSupported = true;
        var g = (ThreeCircleGesture)overlay.Gesture!;
        var path = Circle(150, 40).Select(p => p!.Value).ToList();
        Fingers(o.Host, path[0], 3, begin: true);
        o.Host.Step();
        for (int i = 1; i < 5; i++) { Fingers(o.Host, path[i], 3, begin: false); o.Host.Step(); }
        Assert.Equal(5, g.TouchCount);
        overlay.SetShowing(true);
        for (int i = 5; i < 9; i++) { Fingers(o.Host, path[i], 3, begin: false); o.Host.Step(); }
        Assert.Equal(5, g.TouchCount); // kept while shown
        overlay.SetShowing(false);
        o.Host.TouchEnd(2, path[9]);
        o.Host.Step();
        Assert.Equal(0, g.TouchCount);
    }
}
