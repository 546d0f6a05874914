/*
 * Drives the immediate-mode GUI without a window and checks what its controls return and what they
 * put in the draw lists. A test queues input on a HeadlessHost, calls Step to deliver it, then
 * Gui.BeginFrame, and only then asks the controls, whose return values are the answer for that
 * frame. Gui and Input are static, so focus, depth and recorded rectangles carry over from one
 * pass to the next. Tests that depend on such records or on automatic layout therefore run two
 * passes and judge the last. The closing class needs no host: it checks how a graphics processor
 * is detected.
 */
using System.Numerics;

namespace Tressvane.Engine.Tests;

/// <summary>The overlay's immediate-mode widgets, driven by injected input between frames.</summary>
public class WindowGuiTests
{
    /// <summary>
    /// Covers x 10 to 110 and y 10 to 40, so a tap at (50, 20) is inside and one at (150, 20) is 40
    /// px past the right edge.
    /// </summary>
    private static readonly Rect ButtonRect = new(10, 10, 100, 30);

    [Theory]
    [InlineData(50, 20, true)]   // inside
    [InlineData(150, 20, false)] // beside it
    public void ButtonAnswersAClickInsideIt(float x, float y, bool clicked)
    {
        using var host = new HeadlessHost();
        host.Tap(new Vector2(x, y));
        host.PointerTo(new Vector2(x, y));
        host.Step();
        Gui.BeginFrame();
        Assert.Equal(clicked, Gui.Button(ButtonRect, "ok"));
        host.Step(); // released: no second click
        Gui.BeginFrame();
        Assert.False(Gui.Button(ButtonRect, "ok"));
    }

    [Fact]
    public void ButtonIgnoresClicksWhileInputIsOff()
    {
        using var host = new HeadlessHost();
        host.Tap(new Vector2(50, 20));
        host.PointerTo(new Vector2(50, 20));
        host.Step();
        // Turned off after the step that delivers the tap, so the click has already arrived and
        // the button itself must not answer it.
        Input.Enabled = false;
        Gui.BeginFrame();
        Assert.False(Gui.Button(ButtonRect, "ok"));
    }

    [Fact]
    public void TextFieldTakesTypingOnlyOnceFocused()
    {
        using var host = new HeadlessHost();
        var field = new Rect(10, 10, 200, 24);
        // Typed before any click: with no focus the field must hand back its text unchanged.
        host.TypeText("x");
        host.Step();
        Gui.BeginFrame();
        Assert.Equal("ab", Gui.TextField(field, "ab"));

        // Click and typing arrive in the same step, so the field has to take the focus and the
        // characters in one call, adding them at the end.
        host.Tap(new Vector2(20, 20));
        host.TypeText("한c");
        host.Step();
        Gui.BeginFrame();
        Assert.Equal("ab한c", Gui.TextField(field, "ab"));

        host.PressKey(Key.Backspace);
        host.Step();
        Gui.BeginFrame();
        // The caller passes the current text in on each call and gets the edited text back; the
        // focus is what survives from the frame before.
        Assert.Equal("ab한", Gui.TextField(field, "ab한c"));

        host.Tap(new Vector2(400, 400)); // a click elsewhere takes the focus away
        host.Step();
        Gui.BeginFrame();
        // The result is dropped: this call lets the field see the click elsewhere before "z" is
        // typed in a later step.
        Gui.TextField(field, "ab");
        host.TypeText("z");
        host.Step();
        Gui.BeginFrame();
        Assert.Equal("ab", Gui.TextField(field, "ab"));
    }

    /// <summary>
    /// The view is 60 px high, so 200 px of content scrolls at most 200 - 60 = 140. Ten notches
    /// would be 540 and stop there, while 40 px of content leaves nothing to scroll.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f, 200f, 0f)]  // wheel up past the top stops at 0
    [InlineData(1f, 0f, 200f, 54f)]   // one notch down: three lines of 18 px
    [InlineData(10f, 0f, 200f, 140f)] // stops where the content's end meets the view's
    [InlineData(5f, 0f, 40f, 0f)]     // content shorter than the view does not scroll
    public void ScrollViewClampsAndClips(float wheel, float start, float content, float expected)
    {
        using var host = new HeadlessHost();
        host.PointerTo(new Vector2(50, 50));
        // The rows count the wheel as positive downwards; the host takes the opposite sign.
        host.Scroll(-wheel);
        host.Step();
        Gui.BeginFrame();
        var view = new Rect(20, 20, 100, 60);
        float scroll = Gui.BeginScrollView(view, start, content);
        Gui.Label(new Rect(0, 0, 100, 20), "row");
        Gui.EndScrollView();
        Assert.Equal(expected, scroll, 0.01f);
        // Takes the label to be the last command, so a scroll view that drew anything on closing
        // would break this. The label sits at y 0 of the content, hence at 20 - scroll on screen:
        // -34 after one notch.
        var text = Gui.DrawList.Commands[^1];
        Assert.True(text.HasClip);
        Assert.Equal(view, text.Clip);
        Assert.Equal(20 - expected, text.TextPosition.Y, 0.01f);
    }
}

/// <summary>Styled controls: depth, one control per press, groups, two-axis scroll views and automatic layout.</summary>
public class GuiLayoutTests
{
    /// <summary>
    /// The background makes each control emit vertices, which the flexible space test reads back.
    /// </summary>
    private static readonly GuiStyle Filled = new() { Normal = { Background = Texture.White } };

    private static void Press(HeadlessHost host, Vector2 p)
    {
        host.PointerTo(p);
        host.Tap(p);
        host.Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_control_in_front_takes_the_pointer_whichever_is_drawn_first(bool frontFirst)
    {
        using var host = new HeadlessHost();
        var r = new Rect(0, 0, 200, 200);
        bool front = false, back = false;
        void Pass()
        {
            Gui.BeginFrame();
            // Depth stays in force for the controls that follow, so it is put back to 0 after the
            // front button. The lower number is in front. When the back button is asked first,
            // only the rectangle recorded in the earlier pass can tell it that the press is not
            // its own.
            if (frontFirst) { Gui.Depth = -10; front = Gui.Button(r, "front", Filled); Gui.Depth = 0; back = Gui.Button(r, "back", Filled); }
            else { back = Gui.Button(r, "back", Filled); Gui.Depth = -10; front = Gui.Button(r, "front", Filled); Gui.Depth = 0; }
        }
        Pass(); // the first pass records where the front control lies
        Press(host, new Vector2(50, 50));
        Pass();
        Assert.Equal((true, false), (front, back));
        // The front list is drawn after the back one.
        var lists = Gui.ListsBackToFront.ToList();
        Assert.Equal(2, lists.Count);
        Assert.Equal("front", lists[1].Commands.Last(c => c.Kind == ScreenCommandKind.Text).Text);
    }

    [Fact]
    public void One_press_is_taken_by_one_control_and_a_catcher_drawn_last_takes_what_is_left()
    {
        using var host = new HeadlessHost();
        Press(host, new Vector2(50, 50));
        Gui.BeginFrame();
        // Both buttons share one rectangle and depth, so the one asked first takes the press; the
        // catcher covers the whole area and must still get nothing.
        bool a = Gui.Button(new Rect(0, 0, 100, 100), "a", Filled);
        bool b = Gui.Button(new Rect(0, 0, 100, 100), "b", Filled);
        bool catcher = Gui.Button(new Rect(0, 0, 720, 1280), GuiContent.None, GuiStyle.None);
        Assert.Equal((true, false, false), (a, b, catcher));
        // Lets the first press end before the next, which lands outside "a" and so falls to the
        // catcher.
        host.Step(2);
        Press(host, new Vector2(300, 300));
        Gui.BeginFrame();
        a = Gui.Button(new Rect(0, 0, 100, 100), "a", Filled);
        catcher = Gui.Button(new Rect(0, 0, 720, 1280), GuiContent.None, GuiStyle.None);
        Assert.Equal((false, true), (a, catcher));
    }

    [Fact]
    public void A_flexible_space_pushes_the_controls_after_it_to_the_far_edge()
    {
        using var host = new HeadlessHost();
        var fixedButton = new GuiStyle(Filled) { FixedWidth = 50 };
        float lastX = 0;
        // The space can be sized only once the controls after it are known, so the first pass
        // gathers them and the second places them; lastX keeps the second. The space gets 400 - 50
        // - 10 - 50 = 290.
        for (int pass = 0; pass < 2; pass++)
        {
            Gui.BeginFrame();
            GuiLayout.BeginArea(new Rect(100, 10, 400, 100));
            GuiLayout.BeginHorizontal(null, new GuiLayoutOptions(Height: 40));
            GuiLayout.Button("a", fixedButton);
            GuiLayout.Space(10);
            GuiLayout.FlexibleSpace();
            GuiLayout.Button("b", fixedButton);
            GuiLayout.EndHorizontal();
            GuiLayout.EndArea();
            // The fourth vertex from the end is the first corner of the last quad drawn, the left
            // edge of button "b".
            lastX = Gui.DrawList.Vertices[^4].Position.X;
        }
        Assert.Equal(100 + 400 - 50, lastX, 0.01f);
    }

    [Fact]
    public void A_layout_scroll_view_is_sized_by_its_rows_and_clips_them()
    {
        using var host = new HeadlessHost();
        var row = new GuiStyle(Filled) { FixedHeight = 50 };
        // Starts far past the end. Each pass feeds its result to the next, so a first pass that
        // clamped to a content height not yet measured would lose the offset, and the second could
        // not reach 500 - 200 = 300.
        Vector2 scroll = new(0, 1000);
        for (int pass = 0; pass < 2; pass++)
        {
            Gui.BeginFrame();
            GuiLayout.BeginArea(new Rect(0, 0, 300, 200));
            scroll = GuiLayout.BeginScrollView(scroll);
            for (int i = 0; i < 10; i++) GuiLayout.Box("row " + i, row);
            GuiLayout.EndScrollView();
            GuiLayout.EndArea();
        }
        Assert.Equal(new Vector2(0, 10 * 50 - 200), scroll);
        var last = Gui.DrawList.Commands.Last(c => c.Kind == ScreenCommandKind.Text);
        Assert.True(last.HasClip);
        Assert.Equal(new Rect(0, 0, 300, 200), last.Clip);
    }

    [Fact]
    public void Text_is_measured_with_its_padding_and_hangul_is_wide()
    {
        var style = new GuiStyle { FontSize = 20, Padding = RectOffset.All(5) };
        var latin = Gui.CalcSize("ab", style);
        var hangul = Gui.CalcSize("한글", style);
        Assert.True(hangul.X > latin.X);
        // A line is 1.2 times the font size, and the padding counts on both sides: 24 + 10 = 34,
        // or 48 + 10 = 58 for two lines.
        Assert.Equal(20 * 1.2f + 10, latin.Y, 0.01f);
        Assert.Equal(2 * 20 * 1.2f + 10, Gui.CalcSize("한\n글", style).Y, 0.01f);
    }
}

public class WindowOptionTests
{
    [Theory]
    [InlineData(null, null, true, true)]          // a render node: a graphics processor draws
    [InlineData(null, null, false, false)]        // none (a virtual display, a container): software rendering
    [InlineData("1", null, true, false)]          // software rendering forced
    [InlineData("0", null, true, true)]
    [InlineData(null, "llvmpipe", true, false)]
    public void Multisampling_is_on_only_where_a_graphics_processor_draws(string? software, string? driver, bool renderNode, bool expected)
    {
        // Stands in for the process environment, so the variables of the machine running the test
        // have no say.
        string? Env(string name) => name switch { "LIBGL_ALWAYS_SOFTWARE" => software, "GALLIUM_DRIVER" => driver, _ => null };
        // card0 is listed either way; only the renderD128 entry separates a machine with a
        // graphics processor from one without.
        bool found = Tressvane.Engine.Raylib.RaylibHostOptions.HasGraphicsProcessor(Env, d => d == "/dev/dri",
            d => renderNode ? new[] { "/dev/dri/card0", "/dev/dri/renderD128" } : new[] { "/dev/dri/card0" });
        Assert.Equal(expected, found);
        // An explicit Msaa must come through as set, whatever the row says.
        Assert.True(new Tressvane.Engine.Raylib.RaylibHostOptions { Msaa = true }.UseMsaa);
        Assert.False(new Tressvane.Engine.Raylib.RaylibHostOptions { Msaa = false }.UseMsaa);
    }
}
