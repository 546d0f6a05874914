/*
 * Builds small scenes of overlapping or stateful widgets, drives them with simulated taps, drags
 * and pointer moves, and checks which delegates ran. Handlers are methods of a Recorder component,
 * whose Calls list keeps one string per call in call order, so a test can check both counts and
 * sequence. Positions are design pixels from the centre of the screen with y upwards, and a quad's
 * position is its own centre. The tests step the host after building a scene and before the first
 * touch. Gui and the toggle groups are reached through static members, not through the scene.
 */
using System.Numerics;
using Tressvane.Engine;

namespace Tressvane.Ui.Tests;

public class TouchTests
{
    /// <summary>
    /// The recorder sits on the same object as the button and receives its onClick, so one
    /// delivered click adds exactly one "hit" to Calls. A null parent puts the button directly
    /// under the UI root.
    /// </summary>
    private static (UiButton Button, Recorder Rec) Button(UiScene s, string name, SceneObject? parent, float x, float y, int w, int h, int depth)
    {
        var q = s.Quad(name, parent, x, y, w, h, depth);
        var b = q.SceneObject.AddComponent<UiButton>();
        var rec = q.SceneObject.AddComponent<Recorder>();
        b.onClick.Add(new EventDelegate(rec, nameof(Recorder.Hit)));
        return (b, rec);
    }

    // Two overlapping buttons, in one panel or each in its own: the one drawn last takes the tap. Panels order
    // by their depth first, so a widget's depth only counts inside its panel.
    [Theory]
    [InlineData(true, 0, 5, 0, 2, "A")]
    [InlineData(true, 0, 2, 0, 5, "B")]
    [InlineData(true, 0, 3, 0, 3, "B")] // a tie goes to the later one in the tree
    [InlineData(false, 0, 9, 1, 0, "B")]
    [InlineData(false, 1, 0, 0, 9, "A")]
    [InlineData(false, 0, 9, 0, 0, "B")]
    public void Tap_goes_to_the_front_most_widget(bool onePanel, int panelA, int depthA, int panelB, int depthB, string expected)
    {
        using var s = new UiScene();
        var pa = s.Panel("pa", panelA).SceneObject;
        // With onePanel set, panelB is ignored and the two widget depths decide. With two panels
        // tied at depth 0, widget depths are still not compared across them: A at 9 loses to B at
        // 0 because B's panel comes later.
        var pb = onePanel ? pa : s.Panel("pb", panelB).SceneObject;
        var (_, ra) = Button(s, "A", pa, 0, 0, 200, 200, depthA);
        var (_, rb) = Button(s, "B", pb, 50, 50, 200, 200, depthB);
        s.Host.Step();
        // A covers -100..100 and B -50..150 on both axes, so (60, 60) lies in both.
        s.Tap(60, 60);
        Assert.Equal(expected, ra.Calls.Count == 1 ? "A" : rb.Calls.Count == 1 ? "B" : "none");
        // The line above would also give "A" if both buttons had been hit; the sum rules that out.
        Assert.Equal(1, ra.Calls.Count + rb.Calls.Count);
    }

    // Frames where nothing changes, then one that only recolours a widget: the touch areas keep their panels' clip
    // and order (a clipped part takes no tap; the front panel wins where two overlap).
    [Fact]
    public void Touch_areas_keep_their_panels_clip_and_order_through_quiet_frames_and_a_recolour()
    {
        using var s = new UiScene();
        var back = s.Panel("back", 0);
        var front = s.Panel("front", 5);
        front.clipping = true;
        // The region is centre and size, so it shows -150..150 on both axes, while the button
        // placed in this panel reaches out to 250.
        front.baseClipRegion = new Vector4(0, 0, 300, 300);
        // The back button has the higher widget depth (9 against 0), so it would win the overlap
        // if the panel order were lost.
        var (_, under) = Button(s, "under", back.SceneObject, 0, 0, 600, 600, 9);
        var (over, overRec) = Button(s, "over", front.SceneObject, 0, 0, 500, 500, 0);
        s.Host.Step(3);
        over.SceneObject.GetComponent<UiTexture>()!.color = Color.Gray;
        s.Host.Step();
        s.Tap(0, 0);
        Assert.Single(overRec.Calls);
        Assert.Empty(under.Calls);
        s.Tap(200, 200); // inside the front button, outside its panel's clip
        // One call in each list also shows that the first tap did not reach the back button and
        // the second did not reach the clipped one.
        Assert.Single(under.Calls);
        Assert.Single(overRec.Calls);
    }

    [Fact]
    public void A_popup_shade_blocks_what_lies_under_it_but_not_the_popup_buttons()
    {
        using var s = new UiScene();
        var (_, under) = Button(s, "under", null, 0, 0, 200, 100, 5);
        var popup = s.Panel("popup", 10);
        var shade = s.Quad("shade", popup.SceneObject, 0, 0, 720, 1280, 0, new Color(0, 0, 0, 0.6f));
        // The collider has no handler of its own; it only makes the shade a touch target, which is
        // enough to swallow a tap. The popup's button stays reachable because its depth 1 is above
        // the shade's 0 in the same panel.
        shade.SceneObject.AddComponent<UiCollider>();
        var (_, ok) = Button(s, "ok", popup.SceneObject, 0, -300, 200, 100, 1);
        s.Host.Step();
        s.Tap(0, 0);
        Assert.Empty(under.Calls);
        s.Tap(0, -300);
        Assert.Single(ok.Calls);
        shade.SceneObject.SetActive(false);
        // Runs a frame with the shade inactive before tapping the same point again.
        s.Host.Step();
        s.Tap(0, 0);
        Assert.Single(under.Calls);
    }

    [Fact]
    public void Click_fires_on_release_over_the_same_widget_only()
    {
        using var s = new UiScene();
        var q = s.Quad("t", null, 0, 0, 100, 100, 0);
        var trig = q.SceneObject.AddComponent<UiEventTrigger>();
        var rec = q.SceneObject.AddComponent<Recorder>();
        trig.onClick.Add(new EventDelegate(rec, nameof(Recorder.Hit)));
        trig.onPress.Add(new EventDelegate(rec, nameof(Recorder.Take), DelegateParameter.Constant("press")));
        trig.onRelease.Add(new EventDelegate(rec, nameof(Recorder.Take), DelegateParameter.Constant("release")));
        s.Host.Step();
        // The quad spans -50..50, so the release at x = 300 is outside it: press and release are
        // both reported to the pressed widget, but no click.
        s.Drag(new Vector2(0, 0), new Vector2(300, 0));
        Assert.Equal(new[] { "take:press", "take:release" }, rec.Calls);
        rec.Calls.Clear();
        s.Tap(10, 10);
        // The order matters here: the click comes after the release.
        Assert.Equal(new[] { "take:press", "take:release", "hit" }, rec.Calls);
    }

    [Fact]
    public void Button_states_enable_flag_and_simulated_click()
    {
        using var s = new UiScene();
        var (b, rec) = Button(s, "b", null, 0, 0, 200, 100, 0);
        // A zero duration removes the colour fade, so the colours can be compared exactly after a
        // single step.
        b.duration = 0;
        b.defaultColor = new Color(1, 1, 1, 0.5f);
        var w = b.GetComponent<UiWidget>()!;
        s.Host.Step();
        Assert.Equal(0.5f, w.alpha);

        s.Host.PointerTo(s.ScreenOf(0, 0));
        s.Host.Step();
        Assert.Equal(UiButton.State.Hover, b.state);
        Assert.Equal(b.hover, w.color);
        // The button covers -100..100 by -50..50, so this point leaves it and the colour must
        // return to defaultColor, half transparency included.
        s.Host.PointerTo(s.ScreenOf(500, 500));
        s.Host.Step();
        Assert.Equal(new Color(1, 1, 1, 0.5f), w.color);

        b.isEnabled = false;
        // No step lies between the switch and this check: disabling has to recolour the widget at
        // once.
        Assert.Equal(b.disabledColor, w.color);
        s.Tap(0, 0);
        b.SimulateClick();
        Assert.Empty(rec.Calls);
        b.isEnabled = true;
        b.SimulateClick();
        s.Tap(0, 0);
        // The two hits are the simulated click and the tap made after enabling; the pair made
        // while disabled left nothing.
        Assert.Equal(2, rec.Calls.Count);
    }

    [Fact]
    public void Toggles_in_a_group_act_as_radio_buttons_and_code_can_set_without_notifying()
    {
        using var s = new UiScene();
        var rec = s.Object("rec").AddComponent<Recorder>();
        var toggles = new UiToggle[3];
        for (int i = 0; i < 3; i++)
        {
            var t = s.Quad("Tab " + i, null, -200 + i * 200, 0, 100, 100, 0).SceneObject.AddComponent<UiToggle>();
            t.group = 7; t.startsActive = i == 0;
            // The parameter is read from the toggle itself, so each entry names the toggle that
            // changed, as in "take:Tab 2".
            t.onChange.Add(new EventDelegate(rec, nameof(Recorder.Take), DelegateParameter.FieldOf(t, "Name")));
            toggles[i] = t;
        }
        s.Host.Step();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.value));
        s.Tap(200, 0);
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.value));
        Assert.Contains("take:Tab 2", rec.Calls);
        s.Tap(200, 0); // the active one of a group stays on
        Assert.True(toggles[2].value);
        rec.Calls.Clear();
        toggles[1].Set(true, notify: false);
        Assert.Empty(rec.Calls);
        // The silent Set skips onChange but still applies the group rule, so the active toggle
        // moves from Tab 2 to Tab 1.
        Assert.Same(toggles[1], UiToggle.GetActiveToggle(7));
    }

    /// <summary>
    /// N steps give N - 1 equal intervals. With 5 steps the stops are 0.25 apart: 0.3 lies nearest
    /// 0.25, and 0.4 nearest 0.5. With 2 steps only 0 and 1 exist, so 0.49 falls to 0. Zero steps
    /// means no snapping, but the value is still limited to 1, as 1.7 shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f, 0.3f)]
    [InlineData(5, 0.3f, 0.25f)]
    [InlineData(5, 0.4f, 0.5f)]
    [InlineData(2, 0.49f, 0f)]
    [InlineData(0, 1.7f, 1f)]
    public void Slider_snaps_to_its_steps_and_sizes_its_bar(int steps, float set, float expected)
    {
        using var s = new UiScene();
        var slider = s.Object("slider").AddComponent<UiSlider>();
        var bar = s.Quad("fg", slider.SceneObject, 0, 0, 400, 20, 0);
        bar.pivot = UiPivot.Left;
        slider.foregroundWidget = bar;
        slider.numberOfSteps = steps;
        s.Host.Step();
        slider.value = set;
        Assert.Equal(expected, slider.value, 4);
        // The bar's full width of 400 stands for the value 1, so 0.25 gives 100 pixels.
        Assert.Equal((int)MathF.Round(400 * expected), bar.width);
    }

    [Fact]
    public void Sound_plays_on_click_unless_switched_off()
    {
        using var s = new UiScene();
        var (b, _) = Button(s, "b", null, 0, 0, 100, 100, 0);
        var snd = b.SceneObject.AddComponent<UiPlaySound>();
        snd.audioClip = new AudioClip("tap", Array.Empty<byte>(), 0.1f);
        s.Host.Step();
        s.Tap(0, 0);
        // Only the sound component is switched off; the button still takes the second tap, and
        // PlayCount must stay at 1.
        snd.Enabled = false;
        s.Tap(0, 0);
        Assert.Equal(1, snd.PlayCount);
    }

    [Fact]
    public void A_press_on_the_overlay_gui_does_not_reach_the_widget_under_it()
    {
        using var s = new UiScene();
        var (_, rec) = Button(s, "under", null, 0, 0, 200, 200, 1);
        s.Host.Step();
        Gui.BeginFrame();
        Gui.Depth = -1000;
        Gui.Box(new Rect(0, 0, 720, 1280), GuiContent.None, GuiStyle.None);
        // Depth is static and would otherwise carry over to whatever is drawn next.
        Gui.Depth = 0;
        s.Tap(0, 0);
        Assert.Empty(rec.Calls);
        // Two passes without the overlay, and the widget takes taps again.
        Gui.BeginFrame();
        Gui.BeginFrame();
        s.Tap(0, 0);
        Assert.Single(rec.Calls);
    }
}
