/*
 * Drives the back key through a simulated host and checks who receives it, once by polling in
 * Update and once through the handler stack. Each test builds its own harness, releases the key
 * with Back and steps frames so that a repeated or late delivery would still be counted.
 */
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Toolkit;

public sealed class BackKeyTests
{
    private sealed class Poller : Component
    {
        public int Hits;
        protected override void Update() { if (STM.Is_PRESS_BACK(this)) Hits++; }
    }

    [Fact]
    public void Only_the_poller_polled_last_in_the_release_frame_gets_the_key_once()
    {
        using var h = new ToolkitHarness();
        var a = new SceneObject("a").AddComponent<Poller>();
        var b = new SceneObject("b").AddComponent<Poller>();
        // Both pollers already run in this frame, before the release, so they count as existing
        // pollers. The five frames stepped later would raise Hits above 1 if the key were
        // delivered again.
        h.Host.Step();
        h.Back();
        h.Host.Step(5);
        Assert.Equal((0, 1), (a.Hits, b.Hits));
    }

    [Fact]
    public void A_release_nobody_polled_is_not_seen_by_a_later_poller()
    {
        using var h = new ToolkitHarness();
        h.Back();
        var late = new SceneObject("late").AddComponent<Poller>();
        h.Host.Step(5);
        Assert.Equal(0, late.Hits);
    }

    private sealed class Handler(string name, bool takes, List<string> calls) : BackButton_Event
    {
        public bool BackButtonEvent() { calls.Add(name); return takes; }
    }

    [Theory]
    [InlineData(false, "B,A")]
    [InlineData(true, "B")]
    public void The_back_stack_asks_the_newest_handler_first(bool bTakes, string expected)
    {
        using var h = new ToolkitHarness();
        var calls = new List<string>();
        var a = new Handler("A", true, calls);
        var mng = BackButtonMng.Instance;
        mng.addBackButton(a);
        mng.addBackButton(new Handler("B", bTakes, calls));
        // Adding A a second time must not bring it to the top: B is still asked first. With B
        // returning false the call goes on to A, giving "B,A"; with true it ends at "B".
        mng.addBackButton(a);
        h.Host.Step();
        h.Back();
        Assert.Equal(expected, string.Join(",", calls));
    }
}
