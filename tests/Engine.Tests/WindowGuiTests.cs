using System.Numerics;

namespace Tressvane.Engine.Tests;

/// <summary>The overlay's immediate-mode widgets, driven by injected input between frames.</summary>
public class WindowGuiTests
{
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
        Input.Enabled = false;
        Gui.BeginFrame();
        Assert.False(Gui.Button(ButtonRect, "ok"));
    }

    [Fact]
    public void TextFieldTakesTypingOnlyOnceFocused()
    {
        using var host = new HeadlessHost();
        var field = new Rect(10, 10, 200, 24);
        host.TypeText("x");
        host.Step();
        Gui.BeginFrame();
        Assert.Equal("ab", Gui.TextField(field, "ab"));

        host.Tap(new Vector2(20, 20));
        host.TypeText("한c");
        host.Step();
        Gui.BeginFrame();
        Assert.Equal("ab한c", Gui.TextField(field, "ab"));

        host.PressKey(Key.Backspace);
        host.Step();
        Gui.BeginFrame();
        Assert.Equal("ab한", Gui.TextField(field, "ab한c"));

        host.Tap(new Vector2(400, 400)); // a click elsewhere takes the focus away
        host.Step();
        Gui.BeginFrame();
        Gui.TextField(field, "ab");
        host.TypeText("z");
        host.Step();
        Gui.BeginFrame();
        Assert.Equal("ab", Gui.TextField(field, "ab"));
    }

    [Theory]
    [InlineData(-2f, 0f, 200f, 0f)]  // wheel up past the top stops at 0
    [InlineData(1f, 0f, 200f, 54f)]   // one notch down: three lines of 18 px
    [InlineData(10f, 0f, 200f, 140f)] // stops where the content's end meets the view's
    [InlineData(5f, 0f, 40f, 0f)]     // content shorter than the view does not scroll
    public void ScrollViewClampsAndClips(float wheel, float start, float content, float expected)
    {
        using var host = new HeadlessHost();
        host.PointerTo(new Vector2(50, 50));
        host.Scroll(-wheel);
        host.Step();
        Gui.BeginFrame();
        var view = new Rect(20, 20, 100, 60);
        float scroll = Gui.BeginScrollView(view, start, content);
        Gui.Label(new Rect(0, 0, 100, 20), "row");
        Gui.EndScrollView();
        Assert.Equal(expected, scroll, 0.01f);
        var text = Gui.DrawList.Commands[^1];
        Assert.True(text.HasClip);
        Assert.Equal(view, text.Clip);
        Assert.Equal(20 - expected, text.TextPosition.Y, 0.01f);
    }
}
