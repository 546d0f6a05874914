/*
 * Checks the overlay's smaller parts one by one: the system information pages, the scene list, the
 * generic list and table, and the frame counter. There is no installed overlay here; each test
 * makes the part itself and plays its owner. It steps the host to deliver input, calls the part's
 * tick to handle it, and draws into a fresh GUI frame when output or clicks matter. The harness is
 * still needed, because input, time, scenes and the draw list are reached through static engine
 * state.
 */
using System.Numerics;
using Tressvane.Client.Settings.Extension.FPS;
using Tressvane.Client.Settings.GUI;
using Tressvane.Engine;
using SceneView = Tressvane.Client.Settings.Extension.Scene;
using SystemInfoView = Tressvane.Client.Settings.Extension.SystemInfo.View;

namespace Tressvane.Client.Tests.Overlay;

/// <summary>System information pages, the scene list, the list view's focus, the table, and the frame counter.</summary>
public class ViewsTests
{
    [Fact]
    public void System_information_opens_on_the_device_page_and_the_arrow_keys_wrap()
    {
        using var o = new OverlayHarness();
        var v = new SystemInfoView();
        Assert.Equal(new[] { "Device", "Graphics", "Application", "G/Supported" }, v.PageTitles);
        Assert.Equal("Device", v.CurrentPage);
        // The second step and tick see the key released, so the next call with the same key is a
        // new press.
        void Key1(Key k) { o.Host.PressKey(k); o.Host.Step(); v.Tick(); o.Host.Step(); v.Tick(); }
        Key1(Key.Left);
        Assert.Equal("G/Supported", v.CurrentPage);
        Key1(Key.Right);
        Assert.Equal("Device", v.CurrentPage);
        o.Host.PressKey(Key.Left);
        // Starting from Device, the result tells the cases apart: the left arrow would give
        // G/Supported, and both cancelling out would stay on Device.
        o.Host.PressKey(Key.Right); // both: the right arrow wins
        o.Host.Step();
        v.Tick();
        Assert.Equal("Graphics", v.CurrentPage);
    }

    [Fact]
    public void The_target_frame_rate_row_is_live_and_every_row_has_a_text()
    {
        using var o = new OverlayHarness();
        var v = new SystemInfoView();
        var row = v.RowsOf("Application").Single(r => r.Col1 == "Target Frame Rate");
        // Col2 is a function called at the time of reading, so the same row object gives the new
        // value after the rate is changed.
        Assert.Equal("-1", row.Col2());
        Time.TargetFrameRate = 50;
        Assert.Equal("50", row.Col2());
        // A row of Type 0 carries its text in Col1; for other types the value from Col2 must not
        // be empty.
        Assert.All(v.PageTitles.SelectMany(v.RowsOf), r => Assert.False(string.IsNullOrEmpty(r.Type == 0 ? r.Col1 : r.Col2())));
        v.CurrentPage = "Application";
        Gui.BeginFrame();
        v.DrawGUI(new Rect(0, 80, 1080, 1840));
        Assert.Contains(Gui.DrawList.Commands, c => c.Text == "Target Frame Rate");
    }

    [Theory]
    [InlineData(1080)]
    [InlineData(540)]
    [InlineData(400)]
    public void System_information_is_drawn_on_an_opaque_backing_with_every_page_title_whole_inside_the_width(int width)
    {
        using var o = new OverlayHarness(width, 960);
        var v = new SystemInfoView();
        Gui.BeginFrame();
        v.DrawGUI(new Rect(0, 80, width, 880));
        var commands = Gui.DrawList.Commands;
        // The first thing drawn covers the view's area in an opaque colour: the game does not show through the rows.
        var backing = commands[0];
        Assert.Equal(ScreenCommandKind.Quads, backing.Kind);
        // Corners 0 and 2 are opposite ends of the quad, so checking these two fixes the whole
        // rectangle, from y 80 to 80 + 880 = 960.
        var corners = Gui.DrawList.Vertices.Slice(backing.FirstVertex, 4).ToArray();
        Assert.Equal(new Vector2(0, 80), corners[0].Position);
        Assert.Equal(new Vector2(width, 960), corners[2].Position);
        // Index 3 is the alpha byte of the texture's first pixel. The product over 255 is 255 only
        // when texture and vertex colour are both fully opaque; a vertex alpha of 254 would
        // already give 254.
        Assert.Equal(255, backing.Texture!.Pixels[3] * corners[0].Color.A / 255);
        foreach (var title in v.PageTitles)
        {
            // A bold title is drawn twice, a pixel apart.
            var drawn = commands.Where(c => c.Text == title).ToList();
            Assert.NotEmpty(drawn);
            // The rightmost of the copies decides, since the shifted one reaches furthest.
            float right = drawn.Max(t => t.TextPosition.X + Platform.MeasureText(title, t.FontSize).X);
            Assert.True(right <= width, $"{title} ends at {right} in a view {width} wide");
        }
    }

    private static readonly string[] TestScenes = { "OverlayTest_A", "OverlayTest_B" };

    [Fact]
    public void The_scene_list_highlights_only_the_active_scene_and_loads_the_chosen_one()
    {
        using var o = new OverlayHarness();
        foreach (var s in TestScenes) Engine.Scenes.Register(s, () => new SceneObject("built"));
        Engine.Scenes.LoadNow(TestScenes[0]);
        var d = new SceneView.ListViewDelegate();
        // The build list may hold other scenes too, so the positions are looked up and not taken
        // as 0 and 1.
        int a = Engine.Scenes.BuildList.ToList().IndexOf(TestScenes[0]), b = Engine.Scenes.BuildList.ToList().IndexOf(TestScenes[1]);
        Assert.True(a >= 0 && b >= 0);
        Assert.Equal(new[] { a }, Enumerable.Range(0, d.Count).Where(i => d.GetItem(i).ShouldHighlight));
        Assert.Equal(TestScenes[1], d.GetItem(b).Text);
        var view = new SceneView.View();
        // Down from no focus focuses the first scene; Down again moves on; Return loads it.
        for (int i = 0; i <= b; i++) { o.Host.PressKey(Key.Down); o.Host.Step(); view.Tick(); o.Host.Step(); }
        o.Host.PressKey(Key.Enter);
        o.Host.Step();
        view.Tick();
        // Choosing drops the focus at once, while the scene itself changes in the host step that
        // follows.
        Assert.Null(view.Focus);
        o.Host.Step();
        Assert.Equal(TestScenes[1], Engine.Scenes.ActiveName);
        // The delegate made before the load is asked again, so the highlight has to follow the
        // active scene and not a stored one.
        Assert.Equal(new[] { b }, Enumerable.Range(0, d.Count).Where(i => d.GetItem(i).ShouldHighlight));
        // A click on the active scene loads it again (the view tall enough to show every scene of the package).
        var tall = new Rect(0, 80, 1080, 80 * (d.Count + 2));
        Gui.BeginFrame();
        view.DrawGUI(tall);
        // The list starts at y 80 with rows of 80, so this is the middle of row b.
        var at = new Vector2(300, 80 + b * 80 + 40);
        o.Host.PointerTo(at);
        o.Host.Tap(at);
        o.Host.Step();
        Gui.BeginFrame();
        view.DrawGUI(tall);
        // No step follows the click, so the load is still pending, which tells a reload apart from
        // the scene merely having stayed active.
        Assert.Equal(TestScenes[1], Engine.Scenes.PendingName);
    }

    /// <summary>
    /// A list source of settable size that records the chosen indexes and highlights nothing.
    /// </summary>
    private sealed class Items : IListViewDelegate
    {
        public int N;
        public readonly List<int> Selected = new();
        public int Count => N;
        public ListViewItem GetItem(int index) => new("item " + index, false);
        public void OnSelect(int index) => Selected.Add(index);
    }

    /// <summary>
    /// With five rows, Up from no focus lands on row 4 and Down from there wraps to 0. Three Downs
    /// reach row 2, and Enter reports that index and clears the focus, hence the null.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { Key.Up }, 4, new int[0])]
    [InlineData(5, new[] { Key.Up, Key.Down }, 0, new int[0])]
    [InlineData(5, new[] { Key.Down, Key.Down, Key.Down, Key.Enter }, null, new[] { 2 })]
    [InlineData(0, new[] { Key.Up, Key.Down, Key.Enter }, null, new int[0])] // an empty list: no focus, no division by zero
    public void The_list_focus_wraps_and_return_chooses(int count, Key[] keys, int? focus, int[] chosen)
    {
        using var o = new OverlayHarness();
        var items = new Items { N = count };
        var list = new ListView("t", default, 80, items);
        foreach (var k in keys) { o.Host.PressKey(k); o.Host.Step(); list.Tick(); o.Host.Step(); }
        Assert.Equal(focus, list.Focus);
        Assert.Equal(chosen, items.Selected);
        Gui.BeginFrame();
        list.DrawGUI(new Rect(0, 80, 1080, 1840));
        // The area holds 1840 / 80 = 23 rows, so the whole list is in sight and gives one text for
        // each item.
        Assert.Equal(count, Gui.DrawList.Commands.Count(c => c.Kind == ScreenCommandKind.Text));
    }

    /// <summary>
    /// An offset of 170 cuts through row 2 (160 to 240), and the lower edge at 570 falls in row 7
    /// (560 to 640); row 8 is drawn as well. Five rows make exactly 400 pixels, so they fit and the
    /// offset goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(100, 170, new[] { 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(5, 170, new[] { 2, 3, 4 })]
    [InlineData(0, 0, new int[0])]
    public void A_table_draws_only_the_rows_in_sight(int count, float scroll, int[] drawn)
    {
        using var o = new OverlayHarness();
        var t = new Table(Direction.Vertical, 80, scroll, Styles.BG);
        var rows = new List<int>();
        Gui.BeginFrame();
        t.DrawGUI(new Rect(0, 0, 300, 400), count, rows.Add);
        // Content smaller than the area stays at offset 0.
        Assert.Equal(count * 80 > 400 ? scroll : 0, t.ScrollAmount);
        if (count * 80 > 400) Assert.Equal(drawn, rows);
        else Assert.Equal(drawn.Length == 0 ? drawn : Enumerable.Range(0, count).ToArray(), rows);
    }

    [Fact]
    public void Dragging_a_table_follows_the_pointer_only_from_a_press_inside_it()
    {
        using var o = new OverlayHarness();
        var t = new Table(Direction.Vertical, 80, 0, Styles.BG);
        var area = new Rect(0, 100, 300, 400);
        // The mouse state is refreshed between the host step and the tick, so the table handles
        // the input of this frame. Fifty rows make 4000 pixels, which leaves room to scroll by 100
        // without meeting a limit.
        void Frame() { o.Host.Step(); Tressvane.Client.Settings.Util.Mouse.Refresh(); t.Tick(); Gui.BeginFrame(); t.DrawGUI(area, 50, _ => { }); }
        // The table learns its area from drawing, so one pass comes before the first press.
        Frame();
        o.Host.TouchBegin(0, new Vector2(100, 400));
        Frame();
        o.Host.TouchMove(0, new Vector2(100, 300)); // up by 100 pixels: the content follows the finger
        Frame();
        Assert.Equal(100, t.ScrollAmount, 0.01f);
        o.Host.TouchEnd(0, new Vector2(100, 300));
        Frame();
        o.Host.TouchBegin(0, new Vector2(100, 50)); // outside the area
        Frame();
        o.Host.TouchMove(0, new Vector2(100, 0));
        Frame();
        Assert.Equal(100, t.ScrollAmount, 0.01f);
    }

    /// <summary>
    /// Yellow starts at half the target: 25 of 50 and 30 of 60. Green starts between 41 and 42 for
    /// a target of 50, and 50 of 60 is green.
    /// </summary>
    [Theory]
    [InlineData(50, 24, "red")]
    [InlineData(50, 25, "yellow")]
    [InlineData(50, 41, "yellow")]
    [InlineData(50, 42, "green")]
    [InlineData(-1, 29, "red")] // no target set on a desktop: 60
    [InlineData(-1, 30, "yellow")]
    [InlineData(-1, 50, "green")]
    public void The_count_is_coloured_against_the_target_frame_rate(int target, int fps, string colour)
    {
        using var o = new OverlayHarness();
        if (target > 0) Time.TargetFrameRate = target;
        var c = ToolbarWidget.ColorForFPS(fps);
        Assert.Equal(colour, c == ToolbarWidget.Red ? "red" : c == ToolbarWidget.Yellow ? "yellow" : c == ToolbarWidget.Green ? "green" : "?");
    }

    [Fact]
    public void The_counter_shows_the_target_for_the_first_second_then_counts_and_catches_up_after_a_stall()
    {
        using var o = new OverlayHarness();
        Time.TargetFrameRate = 50;
        var counter = new Counter();
        counter.Activate();
        Assert.Equal(50, counter.FPS);
        void Frame(float dt) { o.Host.Frame(dt); counter.Tick(false); }
        // 40 frames of 0.02 seconds make 0.8 seconds, so the first second is not over and the
        // target still shows.
        for (int i = 0; i < 40; i++) Frame(0.02f);
        Assert.Equal(50, counter.FPS);
        for (int i = 0; i < 40; i++) Frame(0.025f); // 40 frames a second from here
        // The first second closes after the 40 short frames and about 8 of the longer ones, so a
        // count near 48 is expected, between the two rates.
        Assert.InRange(counter.FPS, 40, 50);
        // The clock jumps from 1.8 to 6.8 seconds. Several whole seconds are then waiting to be
        // closed, and each of the next four frames closes one that holds just that frame, so the
        // count reads 1.
        Frame(5f);
        var after = new List<int>();
        for (int i = 0; i < 4; i++) { Frame(0.02f); after.Add(counter.FPS); }
        Assert.All(after, n => Assert.Equal(1, n)); // the window catches up one second per frame
    }
}
