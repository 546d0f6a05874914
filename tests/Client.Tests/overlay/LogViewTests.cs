/*
 * Drives the log view without a window and checks its selection, scrolling, shortcuts, clearing
 * and drawn text. The nested rig joins a headless host, a log store and the view, and wires the
 * view's clear event back to the store. Input is queued on the host, a host frame delivers it, the
 * view's tick handles it, and a draw pass follows. Tests that need to see the state between those
 * steps call the host and the draw pass themselves. Selection and draw commands are read after a
 * pass, because arriving lines take effect there.
 */
using System.Numerics;
using Tressvane.Client.Settings.Extension.Log;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Overlay;

/// <summary>The log view driven by keys, clicks and arriving lines, with a GUI pass after every frame.</summary>
public class LogViewTests
{
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Field initialisers run in text order before the constructor body, so the host stands
        /// before the store and the view are made.
        /// </summary>
        public readonly OverlayHarness O = new();
        public readonly Stash Stash = new();
        public readonly View View;
        public static readonly Rect Area = new(0, 80, 1080, 1840);
        // The table's part of the area: below the view's toolbar, three quarters of the rest.
        public static readonly Rect TableArea = new(0, 160, 1080, (1840 - 80) * 0.75f);

        public Rig(int lines = 0)
        {
            View = new View(new Config(), Stash.Organizer);
            View.OnClickClear += Stash.Clear;
            Add(lines);
        }

        /// <summary>
        /// Numbering goes on from the store's present count, so messages stay distinct over several
        /// calls: Add(2) and then Add(1) give 줄 0, 줄 1 and 줄 2. The sample's first value starts at
        /// 0 again in each call.
        /// </summary>
        public void Add(int n, LogType type = LogType.Log)
        {
            int start = Stash.All().Count;
            for (int i = 0; i < n; i++) Stash.Add(new RawLog(type, "줄 " + (start + i), ""), new Sample(i, "A"));
        }

        /// <summary>
        /// Draws without a host frame or a tick, so queued input stays untouched.
        /// </summary>
        public void Pass() { Gui.BeginFrame(); View.DrawGUI(Area); }
        public void Frame(float dt = 0.02f) { O.Host.Frame(dt); View.Tick(); Pass(); }
        /// <summary>
        /// Two frames, so that the release has also gone by before the next press of the same key.
        /// </summary>
        public void Press(Key k) { O.Host.PressKey(k); Frame(); Frame(); }
        public int Selected => View.SelectedLog;
        public void Dispose() => O.Dispose();
    }

    [Fact]
    public void Keep_scroll_to_last_selects_the_newest_line_and_a_click_elsewhere_lasts_one_pass()
    {
        using var r = new Rig();
        r.Pass();
        Assert.Equal(-1, r.Selected); // an empty list has no selection
        r.Add(1);
        r.Pass();
        Assert.Equal(0, r.Selected);
        r.Add(49);
        r.Pass();
        Assert.Equal(49, r.Selected);
        // 50 rows of 80 make 4000 pixels; less the 1320 in sight, the bottom offset is 2680.
        Assert.Equal(50 * 80 - Rig.TableArea.Height, r.View.Table.ScrollAmount, 0.01f);
        var row = new Vector2(500, Rig.TableArea.Y + 40); // the first row in sight
        r.O.Host.PointerTo(row);
        r.O.Host.Tap(row);
        // The host steps and the view draws, but Frame is not used: its tick and pass belong to
        // the next frame, where the newest line is selected again.
        r.O.Host.Step();
        Gui.BeginFrame();
        r.View.DrawGUI(Rig.Area);
        Assert.NotEqual(49, r.Selected);
        r.Frame();
        Assert.Equal(49, r.Selected);
        // Moving by key turns the following off, which is why the line added below leaves the
        // selection at 48.
        r.Press(Key.Up);
        Assert.False(r.View.Config.KeepScrollToLast);
        Assert.Equal(48, r.Selected);
        r.Add(1);
        r.Pass();
        Assert.Equal(48, r.Selected);
    }

    /// <summary>
    /// The list opens on row 29, the newest. Page keys move five rows, so two PageUp give 29 - 10 =
    /// 19, and Home, Down, PageDown give 0 + 1 + 5 = 6.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Up }, 28)]
    [InlineData(new[] { Key.PageUp, Key.PageUp }, 19)]
    [InlineData(new[] { Key.Home }, 0)]
    [InlineData(new[] { Key.Home, Key.Down, Key.PageDown }, 6)]
    [InlineData(new[] { Key.Home, Key.End }, 29)]
    [InlineData(new[] { Key.Down, Key.Down }, 29)] // clamped at the last row
    [InlineData(new[] { Key.Home, Key.Up }, 0)]
    public void Navigation_keys_move_the_selection_by_their_steps(Key[] keys, int expected)
    {
        using var r = new Rig(30);
        r.Pass();
        foreach (var k in keys) r.Press(k);
        Assert.Equal(expected, r.Selected);
        // The selected row is in sight.
        float top = r.View.Table.ScrollAmount;
        // The row's top edge must leave room for its whole height. At the bottom offset of 30 * 80
        // - 1320 = 1080, row 28 starts at 2240, inside 1080 to 2320.
        Assert.InRange(expected * 80, top, top + Rig.TableArea.Height - 80);
    }

    /// <summary>
    /// Home is a bounded step and not a jump to the top: 49,999 - 10,000 = 39,999, while 10,000 -
    /// 10,000 lands exactly on row 0.
    /// </summary>
    [Theory]
    [InlineData(50_000, 39_999)]
    [InlineData(10_001, 0)]
    public void Home_moves_up_ten_thousand_rows(int lines, int expected)
    {
        using var r = new Rig(lines);
        r.Pass();
        r.Press(Key.Home);
        Assert.Equal(expected, r.Selected);
    }

    [Fact]
    public void A_held_arrow_moves_once_waits_then_repeats_every_second_frame_and_stops_on_release()
    {
        using var r = new Rig(100);
        r.Press(Key.Home);
        r.O.Host.KeyDown(Key.Down);
        r.Frame();
        Assert.Equal(1, r.Selected);
        for (int i = 0; i < 12; i++) r.Frame(); // under 0.3 seconds
        Assert.Equal(1, r.Selected);
        for (int i = 0; i < 47; i++) r.Frame(); // one second held in all
        // The key has been down for 60 frames of 0.02 seconds. About 45 of them lie past the 0.3
        // second wait, giving some 22 repeats on top of the first move; the range allows for
        // rounding at the edges.
        Assert.InRange(r.Selected, 21, 25);
        int at = r.Selected;
        r.O.Host.KeyUp(Key.Down);
        for (int i = 0; i < 10; i++) r.Frame();
        Assert.Equal(at, r.Selected);
    }

    [Fact]
    public void Shortcut_keys_flip_the_switches_and_E_takes_the_three_error_types_together()
    {
        using var r = new Rig();
        // Messages are numbered in order of arrival, so the warning is 줄 2, the one line left once
        // the error types and plain logs are off.
        r.Add(2); r.Add(1, LogType.Warning); r.Add(1, LogType.Error); r.Add(1, LogType.Exception); r.Add(2);
        var c = r.View.Config;
        r.Press(Key.E);
        Assert.Equal((false, false, false, true, true), (c.Filter.Error, c.Filter.Assert, c.Filter.Exception, c.Filter.Log, c.Filter.Warning));
        r.Press(Key.L);
        Assert.Equal(new[] { "줄 2" }, r.Stash.Organizer.Filter(c.Filter).Select(l => l.Message));
        r.Press(Key.E); r.Press(Key.L); r.Press(Key.W);
        Assert.Equal((true, true, true, true, false), (c.Filter.Error, c.Filter.Assert, c.Filter.Exception, c.Filter.Log, c.Filter.Warning));
        r.Press(Key.Comma);
        Assert.False(c.KeepScrollToLast);
        r.Press(Key.Space);
        Assert.True(c.Collapse);
        r.Press(Key.C);
        Assert.Empty(r.Stash.All());
        Assert.Equal(-1, r.Selected);
    }

    [Fact]
    public void The_clear_button_empties_the_store_in_the_next_frame_and_keeps_the_switches()
    {
        using var r = new Rig(5);
        // Collapse is switched on first so that its survival of the clearing can be seen at the
        // end.
        r.Press(Key.Space);
        var clear = new Vector2(30, Rig.Area.Y + 40);
        r.O.Host.PointerTo(clear);
        r.O.Host.Tap(clear);
        r.O.Host.Step();
        r.Pass();
        Assert.Equal(5, r.Stash.All().Count); // acted on in the next frame
        r.Frame();
        Assert.Empty(r.Stash.All());
        Assert.True(r.View.Config.Collapse);
    }

    [Fact]
    public void Collapsed_rows_show_their_count_and_a_long_message_shows_its_first_line_in_the_row_and_all_of_it_below()
    {
        using var r = new Rig();
        for (int i = 0; i < 3; i++) r.Stash.Add(new RawLog(LogType.Error, "첫 줄\n둘째 줄\n셋째 줄", "at Main()"), new Sample(2, "B"));
        r.Pass();
        var texts = Gui.DrawList.Commands.Where(cmd => cmd.Kind == ScreenCommandKind.Text).Select(cmd => cmd.Text).ToList();
        Assert.Equal(4, texts.Count(t => t == "첫 줄")); // three rows and the detail pane
        Assert.Contains("둘째 줄", texts);
        Assert.Contains("셋째 줄", texts);
        Assert.Contains("at Main()", texts);
        Assert.Contains("B", texts); // the time and scene bar of a plain line
        r.Press(Key.Space);
        // The commands are read again because the key press ran new draw passes, each starting
        // from an empty list.
        texts = Gui.DrawList.Commands.Where(cmd => cmd.Kind == ScreenCommandKind.Text).Select(cmd => cmd.Text).ToList();
        Assert.Contains("3", texts);
        Assert.DoesNotContain("B", texts);
        // A row's text is cut at 256 characters as well as at the first line break.
        Assert.Equal(new string('x', 256), View.RowText(new string('x', 300) + "\nmore"));
    }
}
