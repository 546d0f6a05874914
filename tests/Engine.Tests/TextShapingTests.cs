/*
 * Holds TextShaping to two promises: text whose stored order or letter forms differ from what is
 * drawn comes out as the right codepoints, and other text comes out unchanged. Both theories first
 * put the text's codepoints to NeedsShaping and then the string to Shape, so the yes-or-no answer
 * and the result have to agree. Runes and Hex bring expected and actual values to one comparable
 * form.
 */
using Tressvane.Engine.Raylib;

namespace Tressvane.Engine.Tests;

/// <summary>Texts turned into the glyphs the window draws left to right: joined Arabic, reordered Devanagari.</summary>
public class TextShapingTests
{
    /// <summary>
    /// The arrays are in visual order, so an Arabic row starts with the word's last letter. "سلام"
    /// is stored as seen, lam, alef, meem; drawn, it is meem 0xFEE1, the lam-alef ligature 0xFEFC,
    /// seen 0xFEB3: four letters, three glyphs.
    /// </summary>
    public static TheoryData<string, string, int[]> Shaped => new()
    {
        // text, why, the codepoints drawn from left to right
        { "العربية", "each letter takes the form its neighbours ask for; the word runs right to left",
            new[] { 0xFE94, 0xFEF4, 0xFE91, 0xFEAE, 0xFECC, 0xFEDF, 0xFE8D } },
        { "سلام", "lam and alef become one ligature, final after a joining letter", new[] { 0xFEE1, 0xFEFC, 0xFEB3 } },
        { "لا", "the ligature alone is isolated", new[] { 0xFEFB } },
        { "بَب", "a mark stays after its letter and does not break the join", new[] { 0xFE90, 0xFE91, 0x064E } },
        { "ءا", "hamza joins nothing", new[] { 0xFE8D, 0x0621 } },
        { "Go العربية 12", "only the Arabic run turns; Latin and the digits after it keep their order",
            new[] { 'G', 'o', ' ', 0xFE94, 0xFEF4, 0xFE91, 0xFEAE, 0xFECC, 0xFEDF, 0xFE8D, ' ', '1', '2' } },
        { "بب 12 بب", "digits inside a right-to-left run keep their own order",
            new[] { 0xFE90, 0xFE91, ' ', '1', '2', ' ', 0xFE90, 0xFE91 } },
        { "हिन्दी", "the vowel sign I moves ahead of its consonant", new[] { 0x093F, 0x0939, 0x0928, 0x094D, 0x0926, 0x0940 } },
        { "न्दि", "ahead of the whole conjunct", new[] { 0x093F, 0x0928, 0x094D, 0x0926 } },
        { "ि", "a vowel sign with no consonant stays", new[] { 0x093F } },
    };

    [Theory]
    [MemberData(nameof(Shaped))]
    public void Texts_are_shaped_into_drawing_order(string text, string why, int[] drawn)
    {
        Assert.True(TextShaping.NeedsShaping(Runes(text)), why);
        Assert.Equal(Hex(drawn), Hex(TextShaping.Shape(text)));
    }

    [Theory]
    [InlineData("Tiếng Việt")]
    [InlineData("ไทย ที่นี่")] // Thai is stored in the order it is drawn; its marks follow their letters
    [InlineData("한국어 简体中文")]
    [InlineData("")]
    public void Texts_written_left_to_right_letter_by_letter_are_left_alone(string text)
    {
        Assert.False(TextShaping.NeedsShaping(Runes(text)));
        Assert.Equal(Hex(Runes(text)), Hex(TextShaping.Shape(text)));
    }

    /// <summary>
    /// Goes by runes, not chars, so a surrogate pair counts as one codepoint.
    /// </summary>
    private static int[] Runes(string text) => text.EnumerateRunes().Select(r => r.Value).ToArray();

    /// <summary>
    /// Compared as text so that a failure prints readable codepoints; X4 pads 'G' to 0047.
    /// </summary>
    private static string Hex(int[] cps) => string.Join(" ", cps.Select(c => c.ToString("X4")));
}
