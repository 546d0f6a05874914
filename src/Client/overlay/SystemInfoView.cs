/*
 * Builds pages of machine and program facts once and draws the one whose title is current. The
 * View's constructor fills the pages through AddPage and the RowBuilder it returns, which turns
 * fixed values into text at once and wraps live ones in a function. Tick handles scrolling and the
 * left and right keys, which change the current title. DrawGUI finds a font size at which the page
 * buttons fit, draws them, and then draws the current page's rows, calling the value function of
 * each.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Tressvane.Client.Settings.GUI;
using Tressvane.Engine;

namespace Tressvane.Client.Settings.Extension.SystemInfo;

/// <summary>
/// A Header row shows its first column alone; its value is not drawn.
/// </summary>
public enum RowType { Header = 0, Row = 1 }

/// <summary>One row of a page: a header, or a title with a value read now or in every pass.</summary>
public readonly struct RowDef
{
    public readonly RowType Type;
    public readonly string Col1;
    /// <summary>
    /// A function for fixed values too, so that drawing treats both kinds of row alike.
    /// </summary>
    public readonly Func<string> Col2;

    /// <summary>
    /// The string is already made when it is captured, so this row shows the same text for as long
    /// as it exists.
    /// </summary>
    public RowDef(RowType type, string col1, string col2) { Type = type; Col1 = col1; Col2 = () => col2; }
    public RowDef(RowType type, string col1, Func<string> col2) { Type = type; Col1 = col1; Col2 = col2; }
}

/// <summary>Appends rows to one page.</summary>
public readonly struct RowBuilder
{
    /// <summary>
    /// The builder holds a reference to the page's list, so copies of it append to the same page.
    /// That is why the methods can be chained, and why a caller may also ignore what they return.
    /// </summary>
    private readonly List<RowDef> _rows;
    public RowBuilder(List<RowDef> rows) { _rows = rows; }

    public RowBuilder Header(string title) { _rows.Add(new RowDef(RowType.Header, title, "")); return this; }
    /// <summary>
    /// The value becomes text now and later changes do not show. For a value that changes, pass a
    /// function such as () =&gt; Time.TargetFrameRateAsSet, which goes to the generic overload.
    /// </summary>
    public RowBuilder Row(string title, object? desc) { _rows.Add(new RowDef(RowType.Row, title, Text(desc))); return this; }
    /// <summary>A live row: the value is read again in every pass.</summary>
    public RowBuilder Row<T>(string title, Func<T> desc) { _rows.Add(new RowDef(RowType.Row, title, () => Text(desc()))); return this; }
    public RowBuilder Row(string title, object? desc, object? descDetail) => Row(title, DescAndDetail(desc, descDetail));

    /// <summary>
    /// "OpenGL" and "N/A" give "OpenGL (N/A)". A null part becomes empty text but the brackets
    /// stay, so two nulls give " ()".
    /// </summary>
    public static string DescAndDetail(object? desc, object? descDetail) => Text(desc) + " (" + Text(descDetail) + ")";

    /// <summary>
    /// Numbers and other formattable values use the invariant culture, so 1.5 reads "1.5" whatever
    /// the system language is. Strings are not formattable and reach the last case unchanged.
    /// </summary>
    public static string Text(object? v) => v switch
    {
        null => "",
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

/// <summary>
/// The "SystemInfo" view: pages of facts about the machine, its graphics, the program and the graphics features. Facts
/// that a desktop host cannot report show "N/A"; three rows are read again in every pass.
/// </summary>
public sealed class View : IView
{
    public const string NotAvailable = "N/A";
    private readonly ScrollView _scroll = new(default, true, true);
    /// <summary>
    /// The current page is known by its title, so titles must differ: two pages with the same one
    /// would both be highlighted and both have their rows drawn.
    /// </summary>
    private string _curPage = "";
    private readonly List<(string Title, List<RowDef> Rows)> _pages = new(8);
    /// <summary>
    /// A common least width lines the values up in a column as long as the titles are narrower than
    /// 240.
    /// </summary>
    private static readonly GuiLayoutOptions _minTitleWidth = new(MinWidth: 240);

    private sealed class Look
    {
        public readonly GuiStyle Backing, PageBar, HeaderFont, RowFont, RowTitleFont;
        /// <summary>The page buttons at a font size that lets all of them fit the view's width (by size, then selected).</summary>
        public readonly Dictionary<float, (GuiStyle Page, GuiStyle Selected)> PageFonts = new();
        public Look()
        {
            // The rows are read over the game only on a backing of their own.
            Backing = Styles.Make(0xF5F5F5FF);
            PageBar = Styles.Make(0xBDBDBDF0);
            HeaderFont = new GuiStyle(Styles.Make()) { Padding = RectOffset.All(5), FontSize = 32, Bold = true, Italic = true };
            HeaderFont.Normal.TextColor = new Color32(0, 0, 0, 255);
            RowFont = new GuiStyle(Styles.Make()) { FontSize = 32, Padding = RectOffset.All(5) };
            RowFont.Normal.TextColor = new Color32(0, 0, 0, 255);
            RowTitleFont = new GuiStyle(RowFont) { Bold = true };
        }
    }
    /// <summary>
    /// The styles are built at the first use of S and then shared by the views of this class,
    /// together with the cache of button fonts.
    /// </summary>
    private static Look? s_look;
    private static Look S => s_look ??= new Look();
    private static Texture? s_icon;

    public View()
    {
        Title = "SystemInfo";
        ToolbarIcon = GuiContent.Of(s_icon ??= Helper.ToTex(IconArt.SystemInfo()));
        // The fixed facts are read here, so they show the state at the time the view was created.
        AddAllPages();
    }

    /// <summary>
    /// The setter does not check the title. With one that no page has, no rows are drawn until a
    /// button or an arrow key picks a page.
    /// </summary>
    public string CurrentPage { get => _curPage; set => _curPage = value; }
    public IEnumerable<string> PageTitles => _pages.Select(p => p.Title);
    /// <summary>
    /// The title must belong to a page; First throws an InvalidOperationException otherwise.
    /// </summary>
    public IReadOnlyList<RowDef> RowsOf(string page) => _pages.First(p => p.Title == page).Rows;

    /// <summary>
    /// The page is listed at once, with its rows still to come through the returned builder. The 32
    /// is a starting capacity, not a limit.
    /// </summary>
    public RowBuilder AddPage(string title)
    {
        var rows = new List<RowDef>(32);
        _pages.Add((title, rows));
        // The first page added becomes the current one, so the order of the AddPage calls decides
        // what the view opens with.
        if (_pages.Count == 1) _curPage = title;
        return new RowBuilder(rows);
    }

    private void AddAllPages()
    {
        string na = NotAvailable;
        // This is the memory the garbage collector may count on, which a container limit can set
        // below the machine's own. The division drops the fraction: 17179869184 bytes give 16384.
        long memMb = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        AddPage("Device")
            .Header(Platform.DeviceId)
            .Row("Model", Environment.MachineName, "Desktop")
            .Row("Name", Environment.MachineName)
            .Row("OS", OsFamily(), RuntimeInformation.OSDescription)
            .Row("Memory Size", memMb)
            .Row("Processor Type", RuntimeInformation.ProcessArchitecture.ToString())
            .Row("Processor Count", Environment.ProcessorCount)
            .Row("Processor Hz", na);
        AddPage("Graphics")
            .Header(RowBuilder.DescAndDetail("OpenGL", na))
            .Row("Type", "OpenGL")
            .Row("Vendor", na, na)
            .Row("Version", na)
            .Row("Support Multithread", false)
            .Row("Memory Size", na)
            .Row("Max Texture Size", na)
            .Row("Shader Level", na)
            .Row("NPOT Support", na);
        AddPage("Application")
            .Header(RowBuilder.DescAndDetail(AppDomain.CurrentDomain.FriendlyName, Platform.AppIdentifier))
            .Row("Ver", Platform.AppVersion + " / " + Environment.Version)
            .Row("Company Name", na)
            .Row("Platform", Platform.Kind.ToString())
            .Row("System Lang", Platform.SystemLanguage)
            .Row("Data Path", AppContext.BaseDirectory)
            .Row("Persistent Data Path", Platform.PersistentDataPath)
            .Row("Streaming Assets Path", Assets.Root)
            .Row("Temp Cache Path", Path.GetTempPath())
            .Row("Installer Name", na)
            .Row("Install Mode", na)
            .Row("Run In BG", true)
            .Row("Sandbox Type", na)
            .Row("BG Loading Priority", na)
            .Row("Cloud Project Id", na)
            .Row("Target Frame Rate", () => Time.TargetFrameRateAsSet)
            .Row("Internet Reachability", () => Platform.Reachability)
            .Row("Streamed Bytes", () => na);
        // The builder is kept in a variable because the rows are added in a loop instead of a
        // chain.
        var g = AddPage("G/Supported");
        foreach (var feature in new[] { "Render Target", "Copy Texture", "Shadow", "Raw Shadow Depth Sampling", "Compute Shader", "2D Array Tex",
                     "3D Tex", "Sparse Tex", "Image Effects", "Motion Vectors", "Cubemap Array Tex", "Render To Cubemap", "Reversed Z Buffer" })
            g.Row(feature, na);
    }

    private static string OsFamily() => OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOSX" : "Other";

    public override void Tick()
    {
        _scroll.UpdateTouch();
        UpdateKeyboardPages();
    }

    private void UpdateKeyboardPages()
    {
        bool right = Input.GetKeyDown(Key.Right), left = Input.GetKeyDown(Key.Left);
        // When both keys go down in the same tick, the right one wins.
        if (!right && !left) return;
        int n = _pages.Count, at = _pages.FindIndex(p => p.Title == _curPage);
        // Without pages the remainder below would divide by zero.
        if (n == 0) return;
        int step = right ? 1 : -1;
        // The remainder in C# keeps the sign of its left side, so n is added to bring it back into
        // range. With 4 pages, left from page 0 gives -1, then 3; right from page 3 gives 4, then
        // 0.
        _curPage = _pages[((at + step) % n + n) % n].Title;
    }

    /// <summary>
    /// The font size at which every page button fits the width side by side: the buttons' own size where they fit,
    /// else smaller in whole pixels (12 at least), so the last page's title is never cut at the edge.
    /// </summary>
    public float PageFontSize(float width)
    {
        // If the buttons need 700 at size 32, 678 at 31 and 656 at 30, a width of 660 gives 30. At
        // 12 the search stops even when they are still too wide.
        float size = Styles.ButtonGray.FontSize;
        float Needed(float fs)
        {
            var (page, selected) = PageStyles(fs);
            float sum = 0;
            // The current page is measured in its selected style, as DrawGUI will draw it, and the
            // margins between the buttons count as well.
            foreach (var (title, _) in _pages) sum += (title == _curPage ? selected : page).CalcSize(title).X + page.Margin.Horizontal;
            return sum;
        }
        while (size > 12 && Needed(size) > width) size--;
        return size;
    }

    /// <summary>
    /// At the normal size the shared button styles are returned as they are; for other sizes copies
    /// are made, so the shared ones keep their font size.
    /// </summary>
    private static (GuiStyle Page, GuiStyle Selected) PageStyles(float fontSize)
    {
        if (fontSize == Styles.ButtonGray.FontSize) return (Styles.ButtonGray, Styles.ButtonGraySelected);
        var fonts = S.PageFonts;
        // The search and each pass ask for the same sizes again, so a pair is built once per size.
        // The float key matches exactly because sizes are reached by the same steps of 1 from the
        // same start.
        if (!fonts.TryGetValue(fontSize, out var pair))
            fonts[fontSize] = pair = (new GuiStyle(Styles.ButtonGray) { FontSize = fontSize }, new GuiStyle(Styles.ButtonGraySelected) { FontSize = fontSize });
        return pair;
    }

    public override void DrawGUI(Rect area)
    {
        var s = S;
        // The opaque backing has to come first, or it would cover what is drawn after it.
        Gui.Box(area, GuiContent.None, s.Backing);
        Gui.Box(area, GuiContent.None, Styles.BG);
        _scroll.BeginLayout(area);
        var (page, selected) = PageStyles(PageFontSize(area.Width));
        GuiLayout.BeginHorizontal(s.PageBar, new GuiLayoutOptions(Height: 32 + 2 * 10 + 4));
        // The buttons come before the rows, so a click shows the new page's rows in the same pass,
        // while its button changes style according to the title current when it was drawn.
        foreach (var (title, _) in _pages)
            if (GuiLayout.Button(title, title == _curPage ? selected : page)) _curPage = title;
        GuiLayout.FlexibleSpace();
        GuiLayout.EndHorizontal();
        foreach (var (title, rows) in _pages)
        {
            if (title != _curPage) continue;
            foreach (var row in rows)
            {
                if (row.Type == RowType.Header) { GuiLayout.Label(row.Col1, s.HeaderFont); continue; }
                GuiLayout.BeginHorizontal();
                GuiLayout.Label(row.Col1, s.RowTitleFont, _minTitleWidth);
                // Live values are read at this call, in every pass in which their page is shown,
                // so their functions should be quick.
                GuiLayout.Label(row.Col2(), s.RowFont);
                GuiLayout.FlexibleSpace();
                GuiLayout.EndHorizontal();
            }
        }
        _scroll.EndLayout();
    }
}
