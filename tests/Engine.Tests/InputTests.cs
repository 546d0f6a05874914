using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Engine.Tests;

public class InputTests
{
    /// <summary>Notes what the game sees of the pointer and the back key in each frame.</summary>
    private sealed class Probe : Component
    {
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
        Assert.Equal(new[] { "down,held,touch Began", "up,touch Ended", "" }, p.Seen);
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
        Assert.Equal(new Vector2(5, 0), Input.GetTouch(0).DeltaPosition);
        host.TouchEnd(1, new Vector2(5, 0));
        host.Step(2);
        Assert.Equal(new[] { "touch Began", "touch Stationary", "touch Moved", "touch Ended", "" }, p.Seen);
    }
}
