/*
 * Draws the log overlay and keeps one selected index in step with keys, clicks and the list. Tick
 * reads the keys, which flip switches in Config or move the selection, and raises the clear event.
 * DrawGUI takes the filtered or collapsed list from the Organizer, clamps the selection to it,
 * then draws toolbar, table and detail pane in that order. Keys may push the index out of range,
 * and the table may change it again, so the pane shows whatever it is by then. Scrolling to the
 * selection and clearing wait in flags for the next draw or tick.
 */
using Tressvane.Client.Settings.GUI;
using Tressvane.Engine;

namespace Tressvane.Client.Settings.Extension.Log;

/// <summary>The viewer's switches (not stored).</summary>
public sealed class Config
{
    public bool Collapse;
    /// <summary>
    /// While this is on, each drawing pass with a non-empty list moves the selection to the last
    /// row. A selection key turns it off, or the selection could not leave the end.
    /// </summary>
    public bool KeepScrollToLast = true;
    public bool ShowTime;
    public bool ShowScene;
    public Mask Filter = new(Mask.AllTrue);
}

/// <summary>The log view's icons, decoded once.</summary>
public static class Icons
{
    /// <summary>
    /// Each field is filled when its property is first read, so an icon that is not drawn yet costs
    /// no decoding.
    /// </summary>
    private static Texture? s_clear, s_collapse, s_keep, s_time, s_scene, s_log, s_warning, s_error;
    public static Texture Clear => s_clear ??= Helper.ToTex(IconArt.Clear());
    public static Texture Collapse => s_collapse ??= Helper.ToTex(IconArt.Collapse());
    public static Texture KeepScrollToLast => s_keep ??= Helper.ToTex(IconArt.KeepScrollToLast());
    public static Texture ShowTime => s_time ??= Helper.ToTex(IconArt.ShowTime());
    public static Texture ShowScene => s_scene ??= Helper.ToTex(IconArt.ShowScene());
    public static Texture Log => s_log ??= Helper.ToTex(IconArt.Log());
    public static Texture Warning => s_warning ??= Helper.ToTex(IconArt.Warning());
    public static Texture Error => s_error ??= Helper.ToTex(IconArt.Error());

    /// <summary>
    /// Whatever is neither a warning nor a plain log gets the error icon, in line with the
    /// toolbar's one error switch, which stands for three filters.
    /// </summary>
    public static Texture ForLogType(LogType type) => type switch
    {
        LogType.Warning => Warning,
        LogType.Log => Log,
        _ => Error,
    };
}

/// <summary>
/// The "Log" view: a toolbar of switches and type filters, a table with one 80-pixel row per line (or per group of equal
/// lines), and a detail pane with the selected line's whole message and stack trace. Keys move the selection on a desktop.
/// </summary>
public sealed class View : IView
{
    /// <summary>
    /// RowH is both the row pitch given to the table and the height DrawRow fills, so the two must
    /// stay the same value.
    /// </summary>
    private const float RowH = 80, ToolbarH = 80;
    private readonly Table _table;
    private readonly ScrollView _stackScroll = new(default, true, true);
    private readonly Organizer _organizer;
    /// <summary>
    /// An index into the list as it is filtered now, not a reference to a line: a change of filter
    /// can put another line under the same index. It is -1 before the first pass and while the list
    /// is empty.
    /// </summary>
    private int _selectedLog = -1;
    private int _lastSelectedLog = -1;
    /// <summary>
    /// Set by a key step and consumed by the next DrawTable, which knows the table's rectangle and
    /// the clamped index.
    /// </summary>
    private bool _keepInSelectedLog;
    private Toggle _isClickedClear;
    public event Action? OnClickClear;
    private readonly Config _config;
    /// <summary>
    /// Seconds of unscaled time until the held key steps again; it runs on while the game's time is
    /// stopped.
    /// </summary>
    private float _upDownTimeLeft;
    private Key _curUpDownKey = Key.None;
    private static readonly Key[] _upDownKeys = { Key.Up, Key.Down, Key.PageUp, Key.PageDown, Key.Home, Key.End };
    private static GuiLayoutOptions s_toolbarButton;

    private sealed class Look
    {
        // Icons of the time and scene on the light rows and bar take the text's colour (white on the selected row).
        public readonly GuiStyle IconOnRow, IconOnSelectedRow;
        public readonly GuiStyle Font, Icon, EvenLog, OddLog, SelectedLog, SelectedLogFont, CollapsedCountFont, StackBG, StackFont, ToolbarBG, ToolbarButton, ToolbarButtonOn;
        public Look()
        {
            Font = new GuiStyle(Styles.Make()) { FontSize = 32, Alignment = TextAnchor.MiddleLeft, Clip = true };
            Icon = new GuiStyle(Styles.Make()) { Alignment = TextAnchor.MiddleCenter };
            IconOnRow = new GuiStyle(Icon) { ImageColor = new Color32(0x61, 0x61, 0x61, 0xFF) };
            IconOnSelectedRow = new GuiStyle(Icon) { ImageColor = new Color32(255, 255, 255, 255) };
            var row = new GuiStyle(Styles.Make()) { Clip = true, Alignment = TextAnchor.UpperLeft };
            EvenLog = Styles.Copy(row, 0xEEEEEEE0, 0xEEEEEEE0);
            OddLog = Styles.Copy(row, 0xE0E0E0E0, 0xE0E0E0E0);
            SelectedLog = Styles.Copy(row, 0x0D47A1E0, 0x0D47A1E0);
            SelectedLogFont = new GuiStyle(Font);
            // Both states are set to white, so the text stays readable on the dark blue row under
            // the pointer too.
            SelectedLogFont.Normal.TextColor = SelectedLogFont.Hover.TextColor = new Color32(255, 255, 255, 255);
            CollapsedCountFont = new GuiStyle(Styles.Make(0x75757570)) { Alignment = TextAnchor.MiddleCenter, FontSize = 32, FixedWidth = 64 };
            StackBG = Styles.Make(0x9E9E9EF0);
            StackFont = new GuiStyle(Styles.Make()) { FontSize = 28 };
            StackFont.Normal.TextColor = new Color32(0x42, 0x42, 0x42, 0xFF);
            ToolbarBG = Styles.Make(0xBDBDBDF0);
            ToolbarButton = new GuiStyle(Styles.Make(0x9E9E9EF0, 0x757575F0)) { Margin = RectOffset.All(2), Alignment = TextAnchor.MiddleCenter };
            ToolbarButtonOn = Styles.Copy(ToolbarButton, 0x616161F0, 0x424242F0);
        }
    }
    private static Look? s_look;
    private static Look S => s_look ??= new Look();

    public View(Config config, Organizer organizer)
    {
        Title = "Log";
        ToolbarIcon = GuiContent.Of(Icons.Log);
        _config = config;
        _organizer = organizer;
        _table = new Table(Direction.Vertical, RowH, 0, Styles.BG);
    }

    public Config Config => _config;
    internal Organizer Organizer => _organizer;
    public int SelectedLog => _selectedLog;
    public Table Table => _table;

    public override void Tick()
    {
        // This runs before UpdateKeyboardStay so that a key released in this tick is dropped
        // before it can repeat, and a key just pressed has its 0.3 second wait set before the
        // timer is looked at.
        UpdateKeyboardAction();
        UpdateKeyboardStay();
        UpdateKeyboardShortcut();
        _table.Tick();
        _stackScroll.UpdateTouch();
        // The button and the C key leave their request in this flag, and the event is raised here,
        // outside drawing. A handler that empties the logs therefore does not change them between
        // the taking of the list and the drawing of its rows.
        if (_isClickedClear.Off()) OnClickClear?.Invoke();
    }

    private void UpdateKeyboardAction()
    {
        foreach (var k in _upDownKeys)
        {
            // The held state is tested beside the press, so a key that went down while Tick was
            // not running is still picked up. The release branch likewise accepts a key that is
            // simply no longer held.
            if (k != _curUpDownKey && (Input.GetKeyDown(k) || Input.GetKey(k)))
            {
                _curUpDownKey = k;
                UpDownSelectedLogWithCurKey(0.3f);
            }
            else if (k == _curUpDownKey && (Input.GetKeyUp(k) || !Input.GetKey(k)))
            {
                _upDownTimeLeft = 0.3f;
                _curUpDownKey = Key.None;
            }
        }
    }

    private void UpdateKeyboardStay()
    {
        if (_curUpDownKey == Key.None) return;
        // The tick that brings the timer to zero or below does not step; the following one does.
        // At 60 frames a second a wait of 0.02 falls to about 0.003, then to -0.013, and the next
        // tick steps: one row in three frames, about 20 rows a second.
        if (_upDownTimeLeft > 0) _upDownTimeLeft -= Time.UnscaledDeltaTime;
        else UpDownSelectedLogWithCurKey(0.02f);
    }

    private void UpdateKeyboardShortcut()
    {
        if (Input.GetKeyDown(Key.Space)) _config.Collapse = !_config.Collapse;
        if (Input.GetKeyDown(Key.Comma)) _config.KeepScrollToLast = !_config.KeepScrollToLast;
        if (Input.GetKeyDown(Key.C)) _isClickedClear.On();
        if (Input.GetKeyDown(Key.L)) _config.Filter.Log = !_config.Filter.Log;
        if (Input.GetKeyDown(Key.W)) _config.Filter.Warning = !_config.Filter.Warning;
        if (Input.GetKeyDown(Key.E)) SetErrors(!_config.Filter.Error);
    }

    /// <summary>
    /// Error, Assert and Exception are written together, because the toolbar and the E key read
    /// Error alone as the state of all three.
    /// </summary>
    private void SetErrors(bool on)
    {
        _config.Filter.Error = on;
        _config.Filter.Assert = on;
        _config.Filter.Exception = on;
    }

    /// <summary>
    /// Home and End jump by 10000 rows and leave it to the clamp in DrawGUI to stop at the first or
    /// last row. From row 7 of 50, End gives 10007, which becomes 49.
    /// </summary>
    private static int Step(Key k) => k switch
    {
        Key.Up => -1, Key.Down => 1, Key.PageUp => -5, Key.PageDown => 5, Key.Home => -10000, Key.End => 10000, _ => 0,
    };

    private void UpDownSelectedLogWithCurKey(float wait)
    {
        // KeepScrollToLast has to go off first, otherwise DrawTable would put the selection back
        // on the last row in the next pass.
        _config.KeepScrollToLast = false;
        _keepInSelectedLog = true;
        // The result may lie outside the list here; DrawGUI clamps it before using it as an index.
        _selectedLog += Step(_curUpDownKey);
        _upDownTimeLeft = wait;
    }

    private AbstractLogs CurrentList() => _config.Collapse
        ? new AbstractLogs(_organizer.FilterCollapsed(_config.Filter))
        : new AbstractLogs(_organizer.Filter(_config.Filter));

    /// <summary>The selection as the next pass shows it (the list's count clamps it).</summary>
    public int ClampedSelection()
    {
        // Applies the same clamp as DrawGUI but stores nothing, so it can be asked between a key
        // step and the next pass.
        int count = CurrentList().Count;
        return count == 0 ? -1 : Math.Clamp(_selectedLog, 0, count - 1);
    }

    public override void DrawGUI(Rect area)
    {
        // The toolbar has a fixed height and the rest is split three to one. An area 880 high
        // leaves 800, so the table gets 600 and the pane 200.
        float body = area.Height - ToolbarH;
        var toolbar = new Rect(area.X, area.Y, area.Width, ToolbarH);
        var table = new Rect(area.X, area.Y + ToolbarH, area.Width, body * 0.75f);
        var pane = new Rect(area.X, area.Y + ToolbarH + body * 0.75f, area.Width, body * 0.25f);
        // Taken before the toolbar is drawn, so a click on the collapse switch chooses the other
        // list from the next pass on.
        var list = CurrentList();
        DrawToolbar(toolbar);
        // This must come before any use of the index, as the list may have shrunk since the last
        // pass. With 3 rows, 7 becomes 2 and -1 becomes 0, so the first row is selected as soon as
        // there is one.
        _selectedLog = list.Count == 0 ? -1 : Math.Clamp(_selectedLog, 0, list.Count - 1);
        DrawTable(table, list);
        if (_selectedLog < 0) Gui.Box(pane, GuiContent.None, S.StackBG);
        else DrawDetail(pane, list.Item(_selectedLog));
        // Stored after the detail pane is drawn, which compares the two fields to notice a new
        // selection.
        _lastSelectedLog = _selectedLog;
    }

    private void DrawToolbar(Rect r)
    {
        // Switch reads this static, so it has to be set before the first Switch call. The height
        // of 76 plus the button style's margin of 2 above and below fills the 80 of the bar.
        s_toolbarButton = new GuiLayoutOptions(MinWidth: 64, Height: ToolbarH - 4);
        var s = S;
        GuiLayout.BeginArea(r, s.ToolbarBG);
        GuiLayout.BeginHorizontal(null, new GuiLayoutOptions(Height: ToolbarH));
        if (GuiLayout.Button(GuiContent.Of(Icons.Clear), s.ToolbarButton, s_toolbarButton)) _isClickedClear.On();
        _config.Collapse = Switch(_config.Collapse, Icons.Collapse);
        _config.KeepScrollToLast = Switch(_config.KeepScrollToLast, Icons.KeepScrollToLast);
        // The time and scene switches are hidden while collapsed, but their values are kept and
        // apply again afterwards.
        if (!_config.Collapse)
        {
            _config.ShowTime = Switch(_config.ShowTime, Icons.ShowTime);
            _config.ShowScene = Switch(_config.ShowScene, Icons.ShowScene);
        }
        GuiLayout.FlexibleSpace();
        _config.Filter.Log = Switch(_config.Filter.Log, Icons.Log);
        _config.Filter.Warning = Switch(_config.Filter.Warning, Icons.Warning);
        bool errors = _config.Filter.Error;
        // The result is compared with the old value so that the three filters are written on a
        // click and left alone in other passes.
        if (Switch(errors, Icons.Error) != errors) SetErrors(!errors);
        GuiLayout.EndHorizontal();
        GuiLayout.EndArea();
    }

    private static bool Switch(bool value, Texture icon)
        => GuiLayout.Toggle(value, GuiContent.Of(icon), S.ToolbarButtonOn, S.ToolbarButton, s_toolbarButton);

    private void DrawTable(Rect r, AbstractLogs list)
    {
        if (_config.KeepScrollToLast && list.Count > 0)
        {
            // This is repeated in every pass, so a row clicked while the switch is on stays
            // selected only until the next one.
            _selectedLog = list.Count - 1;
            _table.SetScrollToKeepIn(r, _selectedLog);
        }
        if (_keepInSelectedLog)
        {
            if (_selectedLog >= 0) _table.SetScrollToKeepIn(r, _selectedLog);
            _keepInSelectedLog = false;
        }
        float width = r.Width;
        // DrawRow works in coordinates that start at the row's own top left corner, hence its
        // rectangles at 0, 0.
        _table.DrawGUI(r, list.Count, i => DrawRow(i, width, list.Item(i)));
    }

    private void DrawRow(int i, float width, AbstractLog log)
    {
        var s = S;
        bool selected = i == _selectedLog;
        var bg = selected ? s.SelectedLog : i % 2 == 0 ? s.EvenLog : s.OddLog;
        var font = selected ? s.SelectedLogFont : s.Font;
        // The button covers the whole row and is drawn first, with the other items on top. The
        // colours were chosen before the click is known, so a clicked row changes its look in the
        // next pass, while the detail pane follows in this one.
        if (Gui.Button(new Rect(0, 0, width, RowH), GuiContent.None, bg)) _selectedLog = i;
        // Items are placed from the right edge inwards and the message gets what is left. At width
        // 600 the edge starts at 590; a scene text 100 wide and its icon move it to 450, a time
        // text 80 wide and its icon to 330, leaving the message 290 from x 40.
        float right = width - 10;
        if (log.Sample is { } sample)
        {
            var icon = selected ? s.IconOnSelectedRow : s.IconOnRow;
            if (_config.ShowScene) { right = TextItem(right, sample.Scene, font); right = IconItem(right, Icons.ShowScene, icon); }
            if (_config.ShowTime) { right = TextItem(right, sample.TimeToDisplay, font); right = IconItem(right, Icons.ShowTime, icon); }
        }
        else if (log.Count is int n && n != 0) right = TextItem(right, n.ToString(System.Globalization.CultureInfo.InvariantCulture), s.CollapsedCountFont);
        Gui.Box(new Rect(0, 0, 40, RowH), GuiContent.Of(Icons.ForLogType(log.Type)), s.Icon);
        Gui.Label(new Rect(40, 0, right - 40, RowH), RowText(log.Message), font);
    }

    /// <summary>The message up to its first line break, at most 256 characters.</summary>
    public static string RowText(string message)
    {
        // Either break character ends the text, so "a\r\nb" gives "a", and a message that begins
        // with a break gives an empty row.
        int nl = message.IndexOfAny(s_breaks);
        var first = nl < 0 ? message : message[..nl];
        return first.Length > 256 ? first[..256] : first;
    }
    private static readonly char[] s_breaks = { '\n', '\r' };

    /// <summary>
    /// Draws the text so that it ends at the given edge and returns its left side, which is the
    /// edge for the next item.
    /// </summary>
    private static float TextItem(float right, string text, GuiStyle style)
    {
        float w = style.CalcSize(text).X;
        Gui.Label(new Rect(right - w, 0, w, RowH), text, style);
        return right - w;
    }

    private static float IconItem(float right, Texture icon, GuiStyle style)
    {
        Gui.Box(new Rect(right - 40, 0, 40, RowH), GuiContent.Of(icon), style);
        return right - 40;
    }

    private void DrawDetail(Rect r, AbstractLog log)
    {
        var s = S;
        Gui.Box(r, GuiContent.None, s.StackBG);
        bool bar = log.Sample.HasValue;
        // The bar with time and scene takes the lowest 40 pixels when the entry has a sample: a
        // pane 200 high leaves 160 for the text.
        float textH = bar ? r.Height - 40 : r.Height;
        // A newly selected entry is shown from its top; for an unchanged index the reader's scroll
        // position is kept.
        if (_selectedLog != _lastSelectedLog) _stackScroll.Scroll = default;
        _stackScroll.BeginLayout(new Rect(r.X + 12, r.Y, r.Width - 24, textH));
        GuiLayout.Space(12);
        GuiLayout.Label(log.Message, s.Font);
        GuiLayout.Space(12);
        GuiLayout.Label(log.Stacktrace, s.StackFont);
        GuiLayout.Space(12);
        _stackScroll.EndLayout();
        // Leaving here is possible because the scroll layout is already closed; the area and row
        // begun below are closed at the end.
        if (log.Sample is not { } sample) return;
        var icon = new GuiLayoutOptions(Width: 40, Height: 40);
        GuiLayout.BeginArea(new Rect(r.X + 12, r.Y + textH, r.Width - 24, 40));
        GuiLayout.BeginHorizontal(null, new GuiLayoutOptions(Height: 40));
        GuiLayout.Box(GuiContent.Of(Icons.ShowTime), s.Icon, icon);
        GuiLayout.Label(sample.TimeToDisplay, s.Font);
        GuiLayout.Space(12);
        GuiLayout.Box(GuiContent.Of(Icons.ShowScene), s.Icon, icon);
        GuiLayout.Label(sample.Scene, s.Font);
        GuiLayout.Space(12);
        GuiLayout.FlexibleSpace();
        GuiLayout.EndHorizontal();
        GuiLayout.EndArea();
    }
}
