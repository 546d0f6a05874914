/*
 * Checks what game code sees of touches, keys and typed text, frame by frame. The host queues
 * input, Step runs frames, and a Probe component writes one line per frame that is then compared
 * with the expected sequence. The later tests add a FrontLayer, which looks at input ahead of the
 * game and may take it, and then check both what the layer saw and what was left for other
 * readers.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class InputTests
{
    /// <summary>Notes what the game sees of the pointer and the back key in each frame.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// A frame without input still adds an empty string, so the index in the list is the frame
        /// number.
        /// </summary>
        public readonly List<string> Seen = new();
        protected override void Update()
        {
            var parts = new List<string>();
            if (Input.GetMouseButtonDown(0)) parts.Add("down");
            if (Input.GetMouseButton(0)) parts.Add("held");
            if (Input.GetMouseButtonUp(0)) parts.Add("up");
            foreach (var t in Input.Touches) parts.Add("touch " + t.Phase);
            if (Input.GetKeyDown(Key.Escape)) parts.Add("esc down");
            if (Input.GetKeyUp(Key.Escape)) parts.Add("esc up");
            Seen.Add(string.Join(",", parts));
        }
    }

    [Fact]
    public void A_tap_is_down_in_one_frame_and_up_in_the_next()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("P").AddComponent<Probe>();
        host.Tap(new Vector2(10, 20));
        host.Step(3);
        // The tap is queued whole before any frame runs, yet press and release are spread over two
        // frames; "held" goes with the press only.
        Assert.Equal(new[] { "down,held,touch Began", "up,touch Ended", "" }, p.Seen);
        // The position outlives the touch, which was already gone in the third frame.
        Assert.Equal(new Vector2(10, 20), Input.LastTouchPosition);
    }

    [Fact]
    public void A_pressed_key_is_down_then_released_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("P").AddComponent<Probe>();
        host.PressKey(Key.Escape);
        host.Step(3);
        Assert.Equal(new[] { "esc down", "esc up", "" }, p.Seen);
    }

    [Fact]
    public void A_held_touch_moves_and_stays_until_it_ends()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("P").AddComponent<Probe>();
        host.TouchBegin(1, new Vector2(0, 0));
        host.Step();
        host.Step();
        host.TouchMove(1, new Vector2(5, 0));
        host.Step();
        // Read before the next step, since the delta covers one frame: from (0, 0) to (5, 0). The
        // argument 0 is an index, while the touch's id is 1.
        Assert.Equal(new Vector2(5, 0), Input.GetTouch(0).DeltaPosition);
        host.TouchEnd(1, new Vector2(5, 0));
        host.Step(2);
        // No "down", "held" or "up" appears, so a touch started this way does not act as the mouse
        // button, unlike a tap.
        Assert.Equal(new[] { "touch Began", "touch Stationary", "touch Moved", "touch Ended", "" }, p.Seen);
    }

    /// <summary>A layer in front that takes Escape whenever it is pressed, and the typing of one frame on demand.</summary>
    private sealed class FrontLayer
    {
        public bool TakeTyping;
        public readonly List<string> Seen = new();
        /// <summary>
        /// Notes the input first and takes it afterwards, so Seen holds what arrived even when the
        /// game gets nothing.
        /// </summary>
        public void Run()
        {
            // The layer itself sees what it takes.
            if (Input.GetKeyDown(Key.Escape)) { Seen.Add("esc down"); Input.Take(Key.Escape); }
            if (Input.InputString.Length > 0) Seen.Add("typed " + Input.InputString);
            if (TakeTyping) Input.TakeTyping();
        }
    }

    [Fact]
    public void A_key_taken_by_a_layer_in_front_is_hidden_from_its_press_to_its_release_and_then_given_back()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("P").AddComponent<Probe>();
        var layer = new FrontLayer();
        Input.AddFrontLayer(layer.Run);
        host.KeyDown(Key.Escape);
        host.Step(2);
        Assert.False(Input.GetKey(Key.Escape));
        Assert.True(Input.IsTaken(Key.Escape));
        // Inside the Front scope the reader counts as the layer and sees the key that is hidden
        // from others.
        using (Input.Front()) Assert.True(Input.GetKey(Key.Escape));
        host.KeyUp(Key.Escape);
        // The release frame belongs to the taken press as well, so the probe gets no "esc up" for
        // a press it never saw.
        host.Step(2);
        Assert.False(Input.IsTaken(Key.Escape));
        // The method group makes a new delegate, but it equals the one added because object and
        // method are the same.
        Input.RemoveFrontLayer(layer.Run);
        host.PressKey(Key.Escape);
        host.Step(2);
        Assert.Equal(new[] { "esc down" }, layer.Seen);
        // Two frames held, two around the release and two after the layer has gone; only the last
        // pair reaches the probe.
        Assert.Equal(new[] { "", "", "", "", "esc down", "esc up" }, p.Seen);
    }

    [Fact]
    public void Typing_taken_by_a_layer_in_front_reaches_no_reader_in_that_frame_only()
    {
        using var host = new HeadlessHost();
        var layer = new FrontLayer { TakeTyping = true };
        Input.AddFrontLayer(layer.Run);
        host.TypeText("l");
        host.Step();
        Assert.Equal("", Input.InputString);
        layer.TakeTyping = false;
        host.TypeText("x");
        host.Step();
        // The text is "x" and not "lx": what was taken is dropped, not put off to the next frame.
        Assert.Equal("x", Input.InputString);
        Assert.Equal(new[] { "typed l", "typed x" }, layer.Seen);
    }
}
