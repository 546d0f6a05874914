using System.Globalization;
using System.Text;
using Tressvane.Engine;

namespace Tressvane.Ui;

/// <summary>
/// A text field: tapped to select, then takes the text the host types (Backspace removes the last character,
/// Enter submits or, multi-line, starts a line). Shows its hint in the label while empty. The character limit
/// counts what a reader sees as one character, so a Hangul syllable or an emoji is never cut in half. Typing
/// the field refuses (a character its check turns down, or one more than the limit) is reported through
/// <see cref="onRefused"/>. A one-line field whose label has a fixed width (not resizing freely) shows the end
/// of a text longer than that width, so the text never runs out of the field.
/// </summary>
public sealed class UiInput : UiBehaviour
{
    public enum Refusal { None, Character, Full }

    public static UiInput? current;
    /// <summary>The field that takes typed text now.</summary>
    public static UiInput? selection { get; private set; }

    public UiLabel? label;
    /// <summary>0 for no limit.</summary>
    public int characterLimit;
    public bool multiLine;
    /// <summary>The typed text's colour (the label's colour when not set).</summary>
    public Color? activeTextColor;
    /// <summary>The hint's colour (the label's colour, faded, when not set).</summary>
    public Color? hintColor;
    public List<EventDelegate> onChange = new();
    public List<EventDelegate> onSubmit = new();
    /// <summary>Whether a typed character may go in (none: every one that is not a control character).</summary>
    public Func<Rune, bool>? characterValidator;
    /// <summary>Called once for a batch of typing in which something was refused; <see cref="lastRefusal"/> says why.</summary>
    public List<EventDelegate> onRefused = new();
    public Refusal lastRefusal { get; private set; }

    private static readonly char[] s_newlines = { '\n', '\r' };
    private string _value = "";
    private string? _defaultText;
    private Color _labelColor = Color.White;
    private bool _shown;

    /// <summary>The text typed (or set); setting it keeps to the limit and fires the change list when it differs.</summary>
    public string value
    {
        get => _value;
        set
        {
            var v = Limit(value ?? "");
            if (v == _value) { ShowText(); return; }
            _value = v;
            ShowText();
            Fire(onChange);
        }
    }

    /// <summary>The hint shown while the field is empty (the label's text at start when not set).</summary>
    public string defaultText { get => _defaultText ?? ""; set { _defaultText = value; ShowText(); } }
    public bool isSelected { get => selection == this; set { if (value) Select(this); else if (selection == this) Select(null); } }

    protected override void Start()
    {
        // The label's own colour and text are read here, once every field of the template is filled.
        _shown = true;
        if (label != null)
        {
            _labelColor = label.color;
            _defaultText ??= _value.Length == 0 ? label.text : "";
            if (!multiLine) label.maxLineCount = 1;
        }
        ShowText();
    }

    protected override void OnDisable() { if (selection == this) selection = null; }
    protected internal override void OnClick() => Select(this);

    internal static void SelectFromTouch(SceneObject? pressed)
    {
        var field = pressed?.GetComponent<UiInput>();
        if (field != null && field.IsActiveAndEnabled) Select(field);
        else if (selection != null) Select(null);
    }

    private static void Select(UiInput? field)
    {
        if (selection == field) return;
        var old = selection;
        selection = field;
        old?.ShowText();
        field?.ShowText();
    }

    protected override void Update()
    {
        if (selection != this || !Input.Enabled) return;
        var typed = Input.InputString;
        bool submit = false;
        var v = _value;
        var refused = Refusal.None;
        if (typed.Length > 0)
        {
            var sb = new StringBuilder(v);
            foreach (var r in typed.EnumerateRunes())
            {
                if (r.Value == '\b') { RemoveLast(sb); continue; }
                if (r.Value is '\n' or '\r') { if (multiLine) sb.Append('\n'); else submit = true; continue; }
                if (Rune.IsControl(r)) continue;
                if (characterValidator != null && !characterValidator(r)) { refused = Refusal.Character; continue; }
                int before = sb.Length;
                sb.Append(r.ToString());
                if (characterLimit > 0 && new StringInfo(sb.ToString()).LengthInTextElements > characterLimit)
                {
                    sb.Length = before;
                    refused = Refusal.Full;
                }
            }
            v = sb.ToString();
        }
        if (Input.GetKeyDown(Key.Backspace) && v.Length > 0) { var sb = new StringBuilder(v); RemoveLast(sb); v = sb.ToString(); }
        if (Input.GetKeyDown(Key.Enter) && typed.IndexOfAny(s_newlines) < 0)
        {
            if (multiLine) v += "\n"; else submit = true;
        }
        if (v != _value) value = v;
        if (refused != Refusal.None)
        {
            lastRefusal = refused;
            Fire(onRefused);
        }
        if (submit) { Fire(onSubmit); Select(null); }
    }

    private static void RemoveLast(StringBuilder sb)
    {
        if (sb.Length == 0) return;
        var s = sb.ToString();
        var starts = StringInfo.ParseCombiningCharacters(s);
        sb.Length = starts[^1];
    }

    /// <summary>The text cut to the character limit, whole characters only.</summary>
    internal string Limit(string s)
    {
        if (!multiLine) s = s.Replace("\r", "").Replace("\n", "");
        if (characterLimit <= 0) return s;
        var info = new StringInfo(s);
        return info.LengthInTextElements <= characterLimit ? s : info.SubstringByTextElements(0, characterLimit);
    }

    private void ShowText()
    {
        if (label == null || !_shown) return;
        bool hint = _value.Length == 0 && selection != this;
        label.text = hint ? defaultText : Visible(selection == this ? _value + "|" : _value);
        label.color = hint ? hintColor ?? _labelColor.WithAlpha(_labelColor.A * 0.55f) : activeTextColor ?? _labelColor;
    }

    /// <summary>The end of a one-line text that fits a fixed-width label (the whole text otherwise), whole characters only.</summary>
    private string Visible(string text)
    {
        if (multiLine || label == null || label.overflow == UiOverflow.ResizeFreely || label.width <= 0) return text;
        float room = label.width;
        if (Platform.MeasureText(text, label.fontSize).X <= room) return text;
        var info = new StringInfo(text);
        int lo = 0, hi = info.LengthInTextElements;
        // The fewest characters dropped from the front that make the rest fit.
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (Platform.MeasureText(info.SubstringByTextElements(mid), label.fontSize).X <= room) hi = mid;
            else lo = mid + 1;
        }
        return lo >= info.LengthInTextElements ? "" : info.SubstringByTextElements(lo);
    }

    private void Fire(List<EventDelegate> list)
    {
        var prev = current;
        current = this;
        try { EventDelegate.Execute(list); } finally { current = prev; }
    }
}
