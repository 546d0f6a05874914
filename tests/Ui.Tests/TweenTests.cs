/*
 * Runs tweens in a headless scene by advancing the host a number of seconds, then compares the
 * tweened property with the value expected at that moment. A tween starts by itself once added
 * unless the test disables it, and a finished one-shot tween disables itself, which is why Enabled
 * is checked along with the value. The expected numbers assume linear progress between from and
 * to. Time.TimeScale is static, so the test that changes it must put it back.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui.Tests;

public class TweenTests
{
    [Theory]
    [InlineData(true, 1f, 1)]
    [InlineData(false, 0f, 0)]
    public void With_time_scale_zero_only_a_tween_that_ignores_it_runs_and_finishes_once(bool ignore, float alphaAfter, int finishes)
    {
        using var s = new UiScene();
        var w = s.Quad("w", null, 0, 0, 10, 10, 0);
        var rec = w.SceneObject.AddComponent<Recorder>();
        var t = w.SceneObject.AddComponent<TweenAlpha>();
        t.from = 0; t.to = 1; t.duration = 0.5f; t.ignoreTimeScale = ignore;
        t.onFinished.Add(new EventDelegate(rec, nameof(Recorder.Hit)));
        Time.TimeScale = 0;
        try
        {
            // Four times the duration, so a finish event that repeated would show up in the count.
            s.Host.StepSeconds(2f);
            // The quad starts opaque, so an alpha of 0 in the scaled case means the tween wrote
            // its start value although no scaled time passed.
            Assert.Equal(alphaAfter, w.alpha, 3);
            Assert.Equal(finishes, rec.Calls.Count);
            Assert.Equal(!ignore, t.IsActiveAndEnabled);
        }
        finally { Time.TimeScale = 1; }
    }

    [Fact]
    public void Forward_reverse_reset_and_delay()
    {
        using var s = new UiScene();
        var o = s.Object("o");
        var t = o.AddComponent<TweenPosition>();
        t.from = Vector3.Zero; t.to = new Vector3(100, 0, 0); t.duration = 1f; t.delay = 0.5f;
        s.Host.StepSeconds(0.5f);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);
        s.Host.StepSeconds(0.5f);
        // One second in all, less the 0.5 s delay, is half of the 1 s run.
        Assert.Equal(50f, o.Transform.LocalPosition.X, 1);
        s.Host.StepSeconds(1f);
        Assert.Equal(100f, o.Transform.LocalPosition.X, 3);
        Assert.False(t.Enabled);

        // Without the delay the reverse run moves at once: 0.2 s back from 100 gives 80.
        t.delay = 0;
        t.PlayReverse();
        s.Host.StepSeconds(0.2f);
        Assert.Equal(80f, o.Transform.LocalPosition.X, 1);
        t.ResetToBeginning(); // the beginning of a reverse run is the end value
        Assert.Equal(100f, o.Transform.LocalPosition.X, 3);
        // The position is already at the end, so playing forward leaves it at 100. The reset after
        // this run goes to 0 instead, because the direction is now forward, and half a second then
        // gives 50.
        t.PlayForward();
        s.Host.StepSeconds(1.1f);
        Assert.Equal(100f, o.Transform.LocalPosition.X, 3);
        t.ResetToBeginning();
        t.PlayForward();
        s.Host.StepSeconds(0.5f);
        Assert.Equal(50f, o.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void A_group_on_an_object_and_its_children_plays_together()
    {
        using var s = new UiScene();
        var popup = s.Object("popup");
        var scale = popup.AddComponent<TweenScale>();
        // Disabled here so that the step below does not start it; PlayGroup is what enables it.
        scale.from = new Vector3(0.5f, 0.5f, 1); scale.to = Vector3.One; scale.duration = 0.2f; scale.Enabled = false;
        var child = s.Quad("child", popup, 0, 0, 10, 10, 0);
        var fade = child.SceneObject.AddComponent<TweenColor>();
        fade.from = Color.Black; fade.to = Color.White; fade.duration = 0.2f; fade.Enabled = false;
        var other = child.SceneObject.AddComponent<TweenRotation>();
        // Group 1 is not the group PlayGroup uses when none is given, so this tween must stay off
        // although it shares an object with the fade.
        other.to = new Vector3(0, 0, 90); other.tweenGroup = 1; other.Enabled = false;
        s.Host.Step();
        UiTweener.PlayGroup(popup, forward: true);
        Assert.True(scale.Enabled && fade.Enabled);
        Assert.False(other.Enabled);
        s.Host.StepSeconds(0.3f);
        Assert.Equal(Vector3.One, popup.Transform.LocalScale);
        Assert.Equal(Color.White, child.color);
        UiTweener.PlayGroup(popup, forward: false);
        s.Host.StepSeconds(0.3f);
        Assert.Equal(0.5f, popup.Transform.LocalScale.X, 3);
        Assert.Equal(Color.Black, child.color);
    }

    /// <summary>
    /// At 1.2 s Loop has restarted and is 0.2 into its second run (20), while PingPong is 0.2 into
    /// its way back (80). At 2.2 s PingPong is moving forward again (20).
    /// </summary>
    [Theory]
    [InlineData(UiTweener.Style.Loop, 1.2f, 20f)]
    [InlineData(UiTweener.Style.PingPong, 1.2f, 80f)]
    [InlineData(UiTweener.Style.PingPong, 2.2f, 20f)]
    public void Looping_styles_keep_running(UiTweener.Style style, float seconds, float expected)
    {
        using var s = new UiScene();
        var o = s.Object("o");
        var t = o.AddComponent<TweenPosition>();
        t.to = new Vector3(100, 0, 0); t.duration = 1f; t.style = style;
        s.Host.StepSeconds(seconds);
        Assert.Equal(expected, o.Transform.LocalPosition.X, 1);
        Assert.True(t.Enabled);
    }
}
