/*
 * Pins how MSG_paser cuts a message into fields at '|' and how Net_ST.CPC quotes a value so that
 * it survives the cut. A reader moves forward as NextToken and Skip take fields, GetText shows
 * what is left, and RowsHeld limits an announced count without moving.
 */
using Tressvane.Client.Net;

namespace Tressvane.Client.Tests.Net;

public class MsgPaserTests
{
    /// <summary>Fields read one by one until the reader runs out, then one more (which must be empty).</summary>
    [Theory]
    [InlineData("a|b|c|d", new[] { "a", "b", "c", "d", "" })]
    [InlineData("a|", new[] { "a", "", "" })]
    [InlineData("`x|y`|z", new[] { "x|y", "z", "" })]
    [InlineData("`x|y`", new[] { "x|y", "" })]
    [InlineData("`a\\`|b`|c", new[] { "a`|b", "c", "" })]
    [InlineData("`open|no close", new[] { "open|no close", "" })]
    [InlineData("`keep\\`pair", new[] { "keep\\`pair", "" })]
    [InlineData("`", new[] { "`", "" })]
    [InlineData("x`y|z", new[] { "x`y", "z", "" })]
    [InlineData("ab\0\0", new[] { "ab", "" })]
    public void Fields_are_read_in_order(string text, string[] expected)
    {
        // A backtick quotes only as the first character of a field. A closed quote drops the
        // backslash of an escaped backtick; an unclosed one runs to the end of the text and keeps
        // it.
        var p = new MSG_paser(text);
        foreach (var e in expected) Assert.Equal(e, p.NextToken());
    }

    /// <summary>The count field is read first; the rows are counted in the rest, which stays unread.</summary>
    [Theory]
    [InlineData("2|a|b|c|d", 2, 2)]
    [InlineData("1000000|a|b|c|d", 2, 2)]
    [InlineData("2147483647|a|b|c|d|e", 2, 2)]   // a partial row is no row
    [InlineData("5|a|b", 1, 2)]
    [InlineData("3|`x|y`|`p|q`|z", 1, 3)]        // quoted separators split no field
    [InlineData("3|a|", 1, 2)]                   // a last empty field is a field
    [InlineData("9", 1, 0)]
    [InlineData("-3|a|b", 1, 0)]
    [InlineData("0|a|b", 1, 0)]
    public void A_row_count_is_bounded_by_the_whole_rows_that_follow(string text, int fieldsPerRow, int rows)
    {
        var p = new MSG_paser(text);
        int count = int.Parse(p.NextToken(), System.Globalization.CultureInfo.InvariantCulture);
        string rest = p.GetText();
        // For "2147483647|a|b|c|d|e" and two fields per row, five fields remain, which make two
        // whole rows, so 2 is returned. A negative or zero count gives 0.
        Assert.Equal(rows, p.RowsHeld(count, fieldsPerRow));
        Assert.Equal(rest, p.GetText());
    }

    [Fact]
    public void GetText_gives_the_unread_rest()
    {
        var p = new MSG_paser("a|b|c|d");
        p.NextToken(); p.NextToken();
        Assert.Equal("c|d", p.GetText());
        var two = new MSG_paser("a|b");
        two.Skip(2);
        Assert.Equal("", two.GetText());
        Assert.Equal("", two.NextToken());
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("has|bar")]
    [InlineData("tick`|bar")]
    [InlineData("x|gem|99999")]
    [InlineData("`")]
    [InlineData("닉네임|`")]
    public void CPC_round_trips_through_the_reader(string value)
    {
        // The value stands between two plain fields, so a quoting mistake would also show in
        // "next".
        var p = new MSG_paser("se|" + Net_ST.CPC(value) + "|next");
        Assert.Equal("se", p.NextToken());
        Assert.Equal(value, p.NextToken());
        Assert.Equal("next", p.NextToken());
    }

    [Fact]
    public void A_quoted_value_ending_in_a_backslash_does_not_round_trip()
    {
        // The final backslash lands just before the closing backtick, and the reader takes the two
        // as an escaped backtick.
        var p = new MSG_paser(Net_ST.CPC("a|b\\"));
        Assert.NotEqual("a|b\\", p.NextToken());
    }
}
