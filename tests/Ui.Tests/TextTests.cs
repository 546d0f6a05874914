/*
 * Exercises text entry and label layout in a UiScene. Input tests go through Field, which wires an
 * input, its label and a Recorder; they then tap to select, type through the host, and step so
 * that the text reaches the field. Label tests set properties and read the measured results
 * directly, or step and inspect the built draw commands. Expected widths come from
 * Platform.MeasureText, so they follow whatever font measuring is in use. The last class swaps the
 * static Platform.Host for a logging wrapper and must put a working host back afterwards.
 */
using Tressvane.Engine;

namespace Tressvane.Ui.Tests;

public class TextTests
{
    /// <summary>
    /// Builds a 400 by 80 field at the screen centre, so a tap at (0, 0) selects it. The Recorder
    /// gets changes as "take:" plus the value and submits as "hit", in one list, so tests can check
    /// their order too.
    /// </summary>
    private static (UiInput Input, Recorder Rec) Field(UiScene s, int limit, bool multiLine = false)
    {
        var box = s.Quad("box", null, 0, 0, 400, 80, 0);
        var label = s.Object("Label", box.SceneObject).AddComponent<UiLabel>();
        // The label's own text serves as the hint: the input shows it again whenever its value is
        // empty.
        label.text = "hint here";
        var input = box.SceneObject.AddComponent<UiInput>();
        input.label = label; input.characterLimit = limit; input.multiLine = multiLine;
        var rec = box.SceneObject.AddComponent<Recorder>();
        // The value is read from the input at the moment the event fires, so successive records
        // show successive values.
        input.onChange.Add(new EventDelegate(rec, nameof(Recorder.Take), DelegateParameter.FieldOf(input, "value")));
        input.onSubmit.Add(new EventDelegate(rec, nameof(Recorder.Hit)));
        s.Host.Step();
        return (input, rec);
    }

    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(3, "가나다라마", "가나다")]
    [InlineData(3, "한👍🏽글🎉", "한👍🏽글")]            // an emoji with a skin tone counts once
    [InlineData(2, "👨‍👩‍👧x", "👨‍👩‍👧x")]              // a family joined by zero-width joiners is one
    [InlineData(2, "e\u0301e\u0301e", "e\u0301e\u0301")] // a letter with its accent is one
    [InlineData(0, "무제한 입력 🎈", "무제한 입력 🎈")]
    public void Typed_text_keeps_to_the_character_limit_in_whole_characters(int limit, string typed, string expected)
    {
        using var s = new UiScene();
        var (input, _) = Field(s, limit);
        s.Tap(0, 0);
        Assert.True(input.isSelected);
        s.Host.TypeText(typed);
        s.Host.Step();
        Assert.Equal(expected, input.value);
        // Doubling the text makes sure it exceeds a nonzero limit: with limit 5,
        // "abcdefghabcdefgh" is cut to "abcde". The value is read back without a step, so the
        // setter itself has to apply the limit.
        input.value = typed + typed; // set by code: the same limit
        Assert.Equal(limit > 0 ? expected : typed + typed, input.value);
    }

    // The typing a field refuses is reported once per batch with its reason; what it takes still goes in.
    [Theory]
    [InlineData(0, "AB👍C", "ABC", UiInput.Refusal.Character)]
    [InlineData(0, "가나", "", UiInput.Refusal.Character)]
    [InlineData(3, "ABCD", "ABC", UiInput.Refusal.Full)]
    [InlineData(3, "AB", "AB", UiInput.Refusal.None)]
    public void Typing_the_field_refuses_is_reported_with_its_reason(int limit, string typed, string value, UiInput.Refusal reason)
    {
        using var s = new UiScene();
        var (input, rec) = Field(s, limit);
        // Judges one rune at a time and takes ASCII letters and digits, so Hangul and emoji are
        // refused while the letters around them go in.
        input.characterValidator = r => r.Value < 128 && System.Text.Rune.IsLetterOrDigit(r);
        // Refusals are recorded as "hit", the same word as submits. No Enter is pressed in this
        // test, so the count below is of refusals.
        input.onRefused.Add(new EventDelegate(rec, nameof(Recorder.Hit)));
        s.Tap(0, 0);
        s.Host.TypeText(typed);
        s.Host.Step();
        Assert.Equal(value, input.value);
        // Typing "가나" refuses two characters in one batch, yet one report is expected.
        Assert.Equal(reason == UiInput.Refusal.None ? 0 : 1, rec.Calls.Count(c => c == "hit"));
        if (reason != UiInput.Refusal.None) Assert.Equal(reason, input.lastRefusal);
    }

    // A one-line field whose label keeps its width scrolls to the end of a long text; a freely growing label shows it all.
    [Theory]
    [InlineData(UiOverflow.ClampContent, true)]
    [InlineData(UiOverflow.ResizeFreely, false)]
    public void A_one_line_field_shows_the_end_of_a_text_longer_than_its_label(UiOverflow overflow, bool clipped)
    {
        using var s = new UiScene();
        var (input, _) = Field(s, 0);
        input.label!.overflow = overflow;
        input.label.fontSize = 20;
        input.label.width = 100;
        s.Tap(0, 0);
        const string typed = "SPRING-2027-RUN-ABCD";
        s.Host.TypeText(typed);
        s.Host.Step();
        Assert.Equal(typed, input.value);
        var shown = input.label.text;
        // The selected field draws its caret as a "|" at the end of the label's text, so the
        // checks below have to allow for it.
        Assert.EndsWith("|", shown);
        if (clipped)
        {
            // The measured text includes the caret, so text and caret together must fit the
            // label's 100 px.
            Assert.True(Platform.MeasureText(shown, 20).X <= 100, shown);
            // Without its last character, the caret, what is shown must be an unbroken tail of the
            // typed text.
            Assert.EndsWith(shown[..^1], typed);
            // A lone caret would pass both checks above; this asks for at least three typed
            // characters beside it.
            Assert.True(shown.Length > 3, "too little shown: " + shown);
        }
        else Assert.Equal(typed + "|", shown);
    }

    [Fact]
    public void Backspace_removes_a_whole_emoji_and_enter_submits_a_single_line_field()
    {
        using var s = new UiScene();
        var (input, rec) = Field(s, 0);
        Assert.Equal("hint here", input.label!.text);
        s.Tap(0, 0);
        // The emoji is two runes, a thumb and a skin tone, so a Backspace that removed one rune
        // would leave a plain thumb behind.
        s.Host.TypeText("가👍🏽");
        s.Host.Step();
        s.Host.PressKey(Key.Backspace);
        s.Host.Step();
        Assert.Equal("가", input.value);
        // Two typed characters give a single change record, because they arrive in one batch; the
        // Backspace gives the second.
        Assert.Equal(new[] { "take:가👍🏽", "take:가" }, rec.Calls);
        s.Host.PressKey(Key.Enter);
        s.Host.Step();
        Assert.Equal("가", input.value);
        Assert.Equal("hit", rec.Calls[^1]);
        Assert.False(input.isSelected);
        // With the field no longer selected, the label shows the bare value without a caret.
        Assert.Equal("가", input.label.text);
        input.value = "";
        Assert.Equal("hint here", input.label.text);
    }

    [Fact]
    public void Multi_line_field_takes_enter_as_a_new_line_and_typing_goes_only_to_the_selected_field()
    {
        using var s = new UiScene();
        var (input, rec) = Field(s, 0, multiLine: true);
        // Nothing is selected yet, so this text must be dropped and not held back for the field
        // selected later.
        s.Host.TypeText("ignored");
        s.Host.Step();
        Assert.Equal("", input.value);
        s.Tap(0, 0);
        s.Host.TypeText("a\nb");
        s.Host.Step();
        Assert.Equal("a\nb", input.value);
        Assert.DoesNotContain("hit", rec.Calls);
        // The box reaches 40 px above and below the centre, so y 500 is well outside it.
        s.Tap(0, 500); // a tap elsewhere ends the typing
        s.Host.TypeText("c");
        s.Host.Step();
        Assert.Equal("a\nb", input.value);
    }

    [Theory]
    [InlineData("one two three four", UiOverflow.ResizeFreely, 0, 1)]
    [InlineData("one two three four", UiOverflow.ResizeHeight, 0, 3)] // "one two" / "three" / "four"
    [InlineData("one two three four", UiOverflow.ResizeHeight, 2, 2)]
    [InlineData("a\nb\nc", UiOverflow.ResizeFreely, 0, 3)]
    [InlineData("a\nb\nc", UiOverflow.ResizeFreely, 1, 1)]
    [InlineData("가나다라마바사아자차카타파하", UiOverflow.ResizeHeight, 0, 4)] // no spaces: breaks between syllables
    public void Label_wraps_at_its_width_and_keeps_to_its_line_limit(string text, UiOverflow overflow, int maxLines, int lines)
    {
        using var s = new UiScene();
        var l = s.Object("l").AddComponent<UiLabel>();
        l.overflow = overflow; l.fontSize = 20; l.width = 80; l.maxLineCount = maxLines;
        l.text = text;
        Assert.Equal(lines, l.LineCount);
        // Lines are 20 high with a gap of 2 between them and none after the last: three lines give
        // 3 * 22 - 2 = 64.
        Assert.Equal(lines * 22 - 2, l.printedSize.Y, 1);
    }

    [Fact]
    public void A_carriage_return_before_a_line_feed_is_part_of_the_line_break_and_never_drawn()
    {
        using var s = new UiScene();
        var crlf = s.Object("crlf").AddComponent<UiLabel>();
        var lf = s.Object("lf").AddComponent<UiLabel>();
        crlf.overflow = lf.overflow = UiOverflow.ResizeFreely;
        crlf.fontSize = lf.fontSize = 20;
        crlf.text = "03월 09일 까지\r\n한정 판매 !!";
        lf.text = "03월 09일 까지\n한정 판매 !!";
        Assert.Equal(2, crlf.LineCount);
        // A drawn carriage return would widen the first line, and a freely sized label would show
        // that in its printed size.
        Assert.Equal(lf.printedSize, crlf.printedSize);
    }

    [Fact]
    public void Label_measures_its_width_and_strikes_marked_text()
    {
        using var s = new UiScene();
        var l = s.Object("price").AddComponent<UiLabel>();
        l.fontSize = 20;
        l.text = "가격 [s]500[/s] 300";
        float plain = Platform.MeasureText("가격 500 300", 20).X;
        // The [s] marks add no width, and the fractional width is rounded up so that the text
        // still fits a whole-pixel label.
        Assert.Equal((int)MathF.Ceiling(plain), l.width);
        s.Host.Step();
        var list = s.Root.Build();
        var texts = list.Commands.Where(c => c.Kind == ScreenCommandKind.Text).Select(c => c.Text).ToArray();
        Assert.Equal(new[] { "가격 ", "500", " 300" }, texts);
        // The scene has no other quads, so the single quad command must be the strike line.
        var strike = list.Commands.Single(c => c.Kind == ScreenCommandKind.Quads);
        var v = list.Vertices;
        float x0 = list.Commands.First(c => c.Text == "500").TextPosition.X;
        // The strike's first two vertices are the ends of its upper edge, so their x values give
        // its start and its length.
        Assert.Equal(x0, v[strike.FirstVertex].Position.X, 2);
        Assert.Equal(Platform.MeasureText("500", 20).X, v[strike.FirstVertex + 1].Position.X - x0, 2);
    }

    [Theory]
    [InlineData(UiAlignment.Left, 0f)]
    [InlineData(UiAlignment.Center, 0.5f)]
    [InlineData(UiAlignment.Right, 1f)]
    public void Label_lines_align_inside_the_box(UiAlignment alignment, float fraction)
    {
        using var s = new UiScene();
        var l = s.Object("l").AddComponent<UiLabel>();
        l.overflow = UiOverflow.ClampContent; l.width = 300; l.height = 100; l.fontSize = 20; l.alignment = alignment;
        l.text = "ab";
        s.Host.Step();
        var cmd = s.Root.Build().Commands.Single();
        float w = Platform.MeasureText("ab", 20).X;
        // The box is centred at 360, so its left edge is 210, and the fraction shares out the free
        // space. A text 40 wide would start at 210, 340 or 470.
        Assert.Equal(360 - 150 + (300 - w) * fraction, cmd.TextPosition.X, 2);
        Assert.Equal(640 - 50, cmd.TextPosition.Y, 2);
    }
}

/// <summary>
/// A window makes the glyphs of new texts as they appear, and each making covers every glyph noted so far: the texts
/// a screen's labels are given are noted before any is measured, so a new screen makes its glyphs once, not once a
/// label.
/// </summary>
public class TextNotingTests
{
    /// <summary>
    /// Wraps the scene's host and logs the two text calls. Measuring is still passed on because
    /// layout needs real sizes; PrepareText is logged and goes no further.
    /// </summary>
    private sealed class NotingHost(IHostServices inner) : IHostServices
    {
        /// <summary>
        /// Notes and measures share one list, since the test depends on their order relative to
        /// each other.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OpenUrl(string url) => inner.OpenUrl(url);
        public void Quit() => inner.Quit();
        public void ShowToast(string text) => inner.ShowToast(text);
        public void ShowNativeDialog(string title, string message, string[] buttons, Action<int>? answered) => inner.ShowNativeDialog(title, message, buttons, answered);
        public System.Numerics.Vector2 MeasureText(string text, float fontSize) { Calls.Add("measure " + text); return inner.MeasureText(text, fontSize); }
        public void PrepareText(string text) => Calls.Add("note " + text);
    }

    [Fact]
    public void Every_label_of_a_new_screen_is_noted_before_the_first_is_measured()
    {
        using var s = new UiScene();
        var host = new NotingHost(Platform.Host!);
        // Platform.Host is static, so the swap reaches beyond this scene; the finally block sets
        // it to s.Host even when an assertion fails.
        Platform.Host = host;
        try
        {
            var texts = Enumerable.Range(1, 12).Select(i => "새 글자 " + i).ToArray();
            foreach (var t in texts)
            {
                var l = s.Object("l" + t).AddComponent<UiLabel>();
                l.overflow = UiOverflow.ResizeFreely;
                // Labels are filled one after another, so measuring as soon as a text is set would
                // come before the later texts are noted.
                l.text = t;
            }
            s.Host.Step();
            int first = host.Calls.FindIndex(c => c.StartsWith("measure ", StringComparison.Ordinal));
            // FindIndex gives -1 when nothing was measured, and the comparison below would then
            // have no calls to look at.
            Assert.True(first >= 0, "no label was measured");
            var before = host.Calls.Take(first).ToHashSet();
            // Whole entries are compared, so the note for text 12 cannot stand in for the one for
            // text 1.
            Assert.All(texts, t => Assert.Contains("note " + t, before));
        }
        finally { Platform.Host = s.Host; }
    }
}
