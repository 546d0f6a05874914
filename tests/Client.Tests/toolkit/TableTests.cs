/*
 * Tests the CSV parser, the tables and translations read through STM, and the packaged lang table
 * itself. Parser cases call U8Csv.Parse directly, without a host. Lookup cases write two small
 * tables into a harness's package folder and ask STM, which keeps a table once it is loaded. The
 * packaged cases read the file under Assets.DefaultRoot(), so they check data rather than code.
 */
using Tressvane.Client.Net;
using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Tests.Toolkit;

public sealed class TableTests
{
    /// <summary>
    /// Rows may differ in length, a trailing comma adds an empty field, and a final line break adds
    /// no row, but a blank line counts as a row of one empty string. Inside quotes a lone \n comes
    /// out as \r\n.
    /// </summary>
    public static TheoryData<string, string[][]> CsvCases() => new()
    {
        { "a,b,c\nd,e", new[] { new[] { "a", "b", "c" }, new[] { "d", "e" } } },
        { "\"x,y\",z\r\n", new[] { new[] { "x,y", "z" } } },
        { "\"say \"\"hi\"\"\",2", new[] { new[] { "say \"hi\"", "2" } } },
        { "\"two\nlines\",k\r\n\"three\r\nmore\",", new[] { new[] { "two\r\nlines", "k" }, new[] { "three\r\nmore", "" } } },
        { "\uFEFFfirst\n\nlast", new[] { new[] { "first" }, new[] { "" }, new[] { "last" } } },
        { "", Array.Empty<string[]>() },
    };

    [Theory, MemberData(nameof(CsvCases))]
    public void Csv_reads_quotes_commas_and_line_breaks(string text, string[][] rows) => Assert.Equal(rows, U8Csv.Parse(text));

    private const string Lang =
        "한국어,English,日本語,简体中文,繁體中文\n" +
        "확인,OK,OK,确定,確定\n" +
        "\"두 줄\r\n텍스트\",\"Two\r\nlines\",二行,两行,兩行\n" +
        "빈칸,,空,,\n";
    /// <summary>
    /// The gem row stops after four fields, so its description lies past the end of the row.
    /// </summary>
    private const string Item = "gold,money,Item,icon_gold,골드,,설명\ngem,money,Item,icon_gem\n";

    /// <summary>
    /// The harness copies the package's tables before it runs this, so these two replace the
    /// packaged ones.
    /// </summary>
    private static ToolkitHarness WithTables() => new(root =>
    {
        Directory.CreateDirectory(Path.Combine(root, "table"));
        File.WriteAllText(Path.Combine(root, "table/lang.u8csv"), Lang);
        File.WriteAllText(Path.Combine(root, "table/item.u8csv"), Item);
    });

    /// <summary>
    /// An unknown code such as xx reads the English column. A text without a row, or with an empty
    /// cell in the chosen column, comes back as it went in. A source with \n still finds the row
    /// stored with \r\n.
    /// </summary>
    [Theory]
    [InlineData("en", "확인", "OK")]
    [InlineData("ja", "확인", "OK")]
    [InlineData("zh_tw", "확인", "確定")]
    [InlineData("xx", "확인", "OK")]
    [InlineData("zh_cn", "두 줄\n텍스트", "两行")]
    [InlineData("en", "두 줄\n텍스트", "Two\r\nlines")]
    [InlineData("en", "없는 말", "없는 말")]
    [InlineData("en", "빈칸", "빈칸")]
    [InlineData("ja", "빈칸", "空")]
    public void Trans_uses_the_language_column_and_falls_back_to_the_source(string lang, string text, string expected)
    {
        using var h = WithTables();
        // Set after the harness is made, because its constructor resets Net_ST.
        Net_ST.I.m_LANG = lang;
        Assert.Equal(expected, STM.Trans(text));
    }

    [Fact]
    public void Rows_are_found_once_loaded_and_short_rows_answer_empty_with_the_file_named()
    {
        using var h = WithTables();
        Assert.Equal(1, STM.Table_FindRow("item", (int)TABLE_ITEM_X.ID, "gem"));
        Assert.Equal(-1, STM.Table_FindRow("item", (int)TABLE_ITEM_X.ID, "9999"));
        // With the file gone, the icon below can only come from the rows already loaded.
        File.Delete(Path.Combine(h.AssetsRoot, "table/item.u8csv"));
        Assert.Equal("icon_gem", STM.Table_Text("item", (int)TABLE_ITEM_X.ICON, 1));
        Assert.Equal("", STM.Table_Text("item", (int)TABLE_ITEM_X.DESCRIPTION_ID, 1));
        Assert.True(h.Logged(LogLevel.Error, "table/item.u8csv"));
        Assert.Equal("", STM.Table_Text("item", 0, 40));
        // The cell holds "gold"; text that is not a number reads as 0.
        Assert.Equal(0, STM.Table_Num("item", 0, 0));
    }

    [Fact]
    public void A_missing_table_is_logged_answers_nothing_and_is_tried_again()
    {
        using var h = WithTables();
        Assert.Null(STM.Table_Load("nothing"));
        Assert.True(h.Logged(LogLevel.Error, "table/nothing.u8csv"));
        Assert.Equal(-1, STM.Table_FindRow("nothing", 0, "x"));
        // A failed load must not be remembered: once the file exists, the next lookup finds its
        // row.
        File.WriteAllText(Path.Combine(h.AssetsRoot, "table/nothing.u8csv"), "x\n");
        Assert.Equal(0, STM.Table_FindRow("nothing", 0, "x"));
    }

    [Fact]
    public void Packaged_lang_table_has_every_choosable_column_filled()
    {
        var file = Path.Combine(Assets.DefaultRoot(), "table/lang.u8csv");
        Assert.True(File.Exists(file), "the package has no lang table: " + file);
        // Drops blank lines, which parse to a single empty field.
        var rows = U8Csv.Parse(File.ReadAllText(file)).Where(r => r.Length > 1 || r[0].Length > 0).ToArray();
        Assert.NotEmpty(rows);
        foreach (var (row, y) in rows.Select((r, i) => (r, i)))
            for (int x = 0; x <= (int)TABLE_LANG_X.JA; x++)
                Assert.False(x >= row.Length || row[x].Length == 0, $"lang row {y} column {x} is empty");
    }

    [Fact]
    public void Packaged_lang_table_has_its_designed_rows_and_columns_and_each_source_once()
    {
        var rows = U8Csv.Parse(File.ReadAllText(Path.Combine(Assets.DefaultRoot(), "table/lang.u8csv"))).Where(r => r.Length > 1 || r[0].Length > 0).ToArray();
        // The row count is tied to the enum, so adding or removing a table row means changing
        // Y_MAX_LENGTH too.
        Assert.Equal((int)TABLE_LANG_INFO.Y_MAX_LENGTH, rows.Length);
        Assert.All(rows, r => Assert.Equal((int)TABLE_LANG_INFO.X_MAX_LENGTH, r.Length));
        // A source text held twice would leave its second row unread: the first match is the translation.
        var twice = rows.GroupBy(r => r[(int)TABLE_LANG_X.KO]).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "held twice: " + string.Join(", ", twice));
    }
}
