/*
 * Checks how the overlay is installed, shown, hidden and steered, and how it keeps input from the
 * game beneath. Tests of the overlay alone use the overlay harness, whose frame is a host step
 * followed by a GUI pass; those that need the real start-up or the menu use the client and scene
 * harnesses. The overlay is reached through a static installer instance, which the overlay harness
 * resets at both ends so that tests do not inherit it. Small probe components stand in the scene
 * and record the clicks and keys that get past the overlay.
 */
using System.Numerics;
using Tressvane.Client.Framework;
using Tressvane.Client.Settings;
using Tressvane.Client.Settings.GUI;
using Tressvane.Client.Tests.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Overlay;

/// <summary>Installation, opening and closing, the drawer's keys and buttons, and what the overlay leaves to the game.</summary>
public class OverlayTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_up_installs_the_overlay_only_in_a_test_build(bool testBuild)
    {
        using var h = new ClientHarness(withServer: false);
        // The flag has to be set before G.Init, since that call decides whether to install.
        BuildSettings.IsDebugBuild = testBuild;
        G.Init();
        var overlay = SceneObject.FindComponent<Settings.Settings>();
        Assert.Equal(testBuild, overlay != null);
        if (!testBuild)
        {
            // Without an overlay the show key must not bring one into being either.
            h.Host.PressKey(Key.BackQuote);
            h.Host.Step();
            Assert.Null(SceneObject.FindComponent<Settings.Settings>());
            return;
        }
        Assert.Equal(Settings.Settings.ObjectName, overlay!.SceneObject.Name);
        // A kept object outlives scene loads, which the load at the end of the test confirms.
        Assert.True(overlay.SceneObject.IsKept);
        Assert.True(overlay.EnableGesture);
        Assert.Equal(Key.BackQuote, overlay.KeyboardShortcutForShow);
        var installer = Assert.Single(overlay.SceneObject.Children);
        Assert.Equal(Installer.ObjectName, installer.Name);
        Assert.Equal(new[] { "SystemInfo", "Log", "Scene" }, overlay.Drawer!.Views.Select(v => v.Title));
        Assert.Equal("SystemInfo", overlay.Drawer.CurrentView!.Title);
        // It survives a scene change.
        Engine.Scenes.LoadNow("nowhere");
        Assert.True(overlay.IsAlive());
    }

    [Fact]
    public void Keys_open_and_close_once_the_start_up_has_set_the_switches()
    {
        using var o = new OverlayHarness();
        // Instance yields an overlay before Install has run. Install then sets the switches on
        // this same object, so the variable stays valid for the whole test.
        var overlay = Installer.Instance!;
        // Before the start-up's assignments the switches hold their defaults: no gesture, no show key.
        Assert.False(overlay.EnableGesture);
        o.Press(Key.BackQuote);
        Assert.False(overlay.IsShowingGUI);
        o.Install();
        o.Press(Key.BackQuote);
        Assert.True(overlay.IsShowingGUI);
        o.Press(Key.BackQuote);
        Assert.False(overlay.IsShowingGUI);
        o.Press(Key.BackQuote);
        // The press before this one showed the overlay, so Escape has something to close.
        o.Press(Key.Escape);
        Assert.False(overlay.IsShowingGUI);
        // Escape and the show key in one frame leave it shown.
        o.Host.PressKey(Key.Escape);
        // Both keys go down in one frame with the overlay hidden. Had Escape been handled last,
        // the overlay would have ended up hidden.
        o.Host.PressKey(Key.BackQuote);
        o.Frame();
        Assert.True(overlay.IsShowingGUI);
        // A second install finds the overlay and adds nothing.
        Installer.Install();
        Assert.Single(o.Host.World.Roots, r => r.Name == Settings.Settings.ObjectName);
    }

    [Fact]
    public void An_installer_placed_in_a_scene_destroys_itself_when_the_overlay_has_one_and_else_copies_its_switches()
    {
        using (var o = new OverlayHarness())
        {
            var overlay = o.Install();
            // The installed overlay already has its installer child, so this one is surplus; it is
            // gone after one step and the child count stays at one.
            var extra = new SceneObject("placed").AddComponent<Installer>();
            o.Host.Step();
            Assert.False(extra.IsAlive());
            Assert.Single(overlay.SceneObject.Children);
        }
        using (var o = new OverlayHarness())
        {
            var placed = new SceneObject("placed");
            // No Install call here: adding the component is what brings the overlay into being.
            // The placed object is then moved under the overlay and renamed, so it takes the same
            // place as an installer made by the start-up.
            var installer = placed.AddComponent<Installer>();
            var overlay = Installer.Instance!;
            Assert.True(overlay.EnableGesture); // the player's switch of the installer that created it
            Assert.Equal(Key.BackQuote, overlay.KeyboardShortcutForShow);
            Assert.Same(overlay.SceneObject, placed.Parent);
            Assert.Equal(Installer.ObjectName, placed.Name);
            Assert.True(installer.IsAlive());
        }
    }

    [Fact]
    public void The_close_button_hides_the_overlay_and_toolbar_buttons_choose_views()
    {
        using var o = new OverlayHarness();
        var overlay = o.Install();
        o.Press(Key.BackQuote);
        o.Click(new Vector2(200, 40)); // the third view button
        Assert.Equal("Scene", overlay.Drawer!.CurrentView!.Title);
        o.Click(new Vector2(200, 40)); // the current view's button keeps it
        Assert.Equal("Scene", overlay.Drawer.CurrentView!.Title);
        // The point is counted from the right edge of the 1080 pixel wide screen.
        o.Click(new Vector2(1080 - 40, 40));
        Assert.False(overlay.IsShowingGUI);
    }

    /// <summary>
    /// Each case starts on SystemInfo. In the last one both keys go down in the same frame, and
    /// staying on SystemInfo shows that Alpha1 was taken before Alpha3.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Alpha2 }, "Log")]
    [InlineData(new[] { Key.Alpha3 }, "Scene")]
    [InlineData(new[] { Key.Alpha4 }, "SystemInfo")] // no fourth view: unchanged
    [InlineData(new[] { Key.Alpha1, Key.Alpha3 }, "SystemInfo")] // the first in key order wins
    public void Number_keys_choose_a_view_while_shown(Key[] keys, string expected)
    {
        using var o = new OverlayHarness();
        var overlay = o.Install();
        foreach (var k in keys) o.Host.PressKey(k);
        o.Frame();
        Assert.Equal("SystemInfo", overlay.Drawer!.CurrentView!.Title); // hidden: keys do nothing
        o.Press(Key.BackQuote);
        // The two frames spent on showing the overlay let the first presses end, so these count as
        // fresh ones.
        foreach (var k in keys) o.Host.PressKey(k);
        o.Frame();
        Assert.Equal(expected, overlay.Drawer.CurrentView!.Title);
    }

    /// <summary>
    /// A plain GUI button spanning y 600 to 800 that counts its clicks; the tests click at (500,
    /// 700), its middle.
    /// </summary>
    private sealed class Catcher : Component
    {
        public int Clicks;
        protected override void OnGUI() { if (Gui.Button(new Rect(0, 600, 1080, 200), "under")) Clicks++; }
    }

    [Fact]
    public void While_shown_the_overlay_takes_the_pointer_before_other_gui_and_the_widgets_under_it()
    {
        using var o = new OverlayHarness();
        // Created before the install, so its button is offered each click first. The overlay
        // therefore has to hold the pointer from an earlier pass; drawing over the button would
        // not be enough.
        var other = new SceneObject("other gui").AddComponent<Catcher>(); // runs its pass before the overlay's
        o.Install();
        o.Click(new Vector2(500, 700));
        Assert.Equal(1, other.Clicks);
        o.Press(Key.BackQuote);
        o.Frame();
        o.Click(new Vector2(500, 700));
        Assert.Equal(1, other.Clicks);
        Assert.True(Gui.IsOverGui(new Vector2(500, 700)));
        o.Press(Key.Escape);
        o.Frame();
        o.Frame();
        // The point (10, 10) lies outside the catcher's button, so a hit here could only be a
        // claim left behind by the hidden overlay.
        Assert.False(Gui.IsOverGui(new Vector2(10, 10)));
    }

    /// <summary>Notes the keys the game sees.</summary>
    private sealed class KeyProbe : Component
    {
        public readonly List<Key> Seen = new();
        protected override void Update()
        {
            // Presses and releases are both noted, so one full key stroke seen by the game adds
            // two entries. A release that leaks through after its press was taken shows up as
            // well.
            foreach (var k in new[] { Key.Escape, Key.BackQuote, Key.L, Key.Right, Key.Alpha2 })
                if (Input.GetKeyDown(k) || Input.GetKeyUp(k)) Seen.Add(k);
        }
    }

    /// <summary>
    /// Runs in the real menu with a text field in focus, because keys can reach the game in three
    /// ways: as polled keys, as typed text and as the back key that asks whether to quit.
    /// </summary>
    [Fact]
    public void The_keys_the_overlay_takes_reach_neither_the_menu_nor_a_focused_text_field()
    {
        using var h = new SceneFlow.SceneHarness(withServer: false);
        h.BootToMenu();
        var overlay = Assert.IsType<Settings.Settings>(SceneObject.FindComponent<Settings.Settings>());
        var probe = new SceneObject("probe").AddComponent<KeyProbe>();
        var field = new SceneObject("field").AddComponent<Ui.UiInput>();
        h.Frame();
        field.isSelected = true;

        h.Host.PressKey(Key.BackQuote);
        // Key and character are queued together, as a keyboard delivers them; taking the key
        // without the character would leave text in the field.
        h.Host.TypeText("`");
        h.Frame();
        Assert.True(overlay.IsShowingGUI);
        foreach (var (key, typed) in new[] { (Key.L, "l"), (Key.Right, ""), (Key.Alpha2, "2") })
        {
            h.Host.PressKey(key);
            h.Host.TypeText(typed);
            h.Frame();
            // The second frame carries the release, which the probe would note too.
            h.Frame();
        }
        Assert.Equal("Log", overlay.Drawer!.CurrentView!.Title);
        // The Escape that closes the overlay is no back key: the quit question does not open under it.
        h.Back();
        // Half a second gives a wrongly opened quit popup time to appear, and lets the release of
        // Escape arrive while the overlay is already hidden.
        h.StepSeconds(0.5f);
        Assert.False(overlay.IsShowingGUI);
        Assert.Null(SceneObject.FindComponent<ScriptPopupExit>());
        Assert.Empty(probe.Seen);
        Assert.Equal("", field.value);

        // With the overlay hidden, the same keys are the game's again.
        h.Host.TypeText("l");
        h.Back();
        Assert.Equal(new[] { Key.Escape, Key.Escape }, probe.Seen); // its press and its release
        Assert.Equal("l", field.value);
        // The popup opens some steps after the back key, so the test waits up to 200 steps for it.
        Assert.True(h.StepUntil(() => SceneObject.FindComponent<ScriptPopupExit>() != null, 200));
    }
}
