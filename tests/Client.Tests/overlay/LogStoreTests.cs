/*
 * Tests the stash that holds captured log lines and the organizer that gives filtered and
 * collapsed views of them. Each Add stores a line and brings the views already handed out up to
 * date, so many tests keep a list from Filter or FilterCollapsed and look at it again after later
 * calls. Clear and the cap change those same lists, and the shared text cache has to shrink along
 * with the lines. Faults such as a missing text or an unknown type are counted through captured
 * log messages.
 */
using Tressvane.Client.Settings;
using Tressvane.Client.Settings.Extension.Log;
using Tressvane.Client.Settings.Util;

namespace Tressvane.Client.Tests.Overlay;

/// <summary>The store's filtered and collapsed lists, kept up to date line by line, its cap, and the text sharing.</summary>
public class LogStoreTests
{
    private static readonly Sample At = new(1, "s");

    /// <summary>
    /// All lines get the same stack text, so only type and message can keep two of them apart.
    /// </summary>
    private static Stash With(params (LogType Type, string Message)[] lines)
    {
        var s = new Stash();
        foreach (var (t, m) in lines) s.Add(new RawLog(t, m, "at Run()"), At);
        return s;
    }

    private static Mask M(byte b) => new(b);

    [Fact]
    public void Equal_lines_collapse_into_one_row_and_a_type_or_a_stack_apart_keeps_them_apart()
    {
        // The first and third lines agree in type, text and stack and give one row with count 2;
        // warning and error get a row each. The line added next differs only in its stack and
        // starts a fourth row. Rows stand in order of first appearance.
        var s = With((LogType.Log, "보석"), (LogType.Warning, "보석"), (LogType.Log, "보석"), (LogType.Error, "보석"));
        s.Add(new RawLog(LogType.Log, "보석", "at Other()"), At);
        var rows = s.Organizer.FilterCollapsed(M(Mask.AllTrue));
        Assert.Equal(new[] { (LogType.Log, 2), (LogType.Warning, 1), (LogType.Error, 1), (LogType.Log, 1) }, rows.Select(r => (r.Log.Type, r.Count)));
    }

    [Fact]
    public void Two_different_lines_whose_collapse_keys_collide_keep_their_own_rows()
    {
        // These two texts have the same 32-bit hash, so their collapse keys are equal too.
        const string a = "line 69888", b = "line 571866";
        // These two checks guard the test itself: if the hash changed, the texts would no longer
        // collide and the row check below would pass without testing anything.
        Assert.Equal(StringCache.Hash(a), StringCache.Hash(b));
        Assert.Equal(new RawLog(LogType.Log, a, "").GetHashCode(), new RawLog(LogType.Log, b, "").GetHashCode());
        var s = new Stash();
        s.Add(new RawLog(LogType.Log, a, ""), At);
        s.Add(new RawLog(LogType.Log, b, ""), At);
        s.Add(new RawLog(LogType.Log, b, ""), At);
        Assert.Equal(new[] { (a, 1), (b, 2) }, s.Organizer.FilterCollapsed(M(Mask.AllTrue)).Select(r => (r.Log.Message, r.Count)));
        // The text cache keeps the first text under that hash and answers the second one as it came.
        Assert.Equal(b, s.All()[1].Message);
    }

    [Fact]
    public void Filtered_lists_follow_their_mask_and_are_rebuilt_when_it_changes()
    {
        var s = With((LogType.Log, "a"), (LogType.Error, "b"), (LogType.Exception, "c"), (LogType.Warning, "d"));
        var org = s.Organizer;
        // 28 is 4 + 8 + 16, the bits of Error, Assert and Exception; Log and Warning are left out.
        var errors = org.Filter(M(28));
        Assert.Equal(new[] { "b", "c" }, errors.Select(l => l.Message));
        s.Add(new RawLog(LogType.Assert, "e", ""), At);
        s.Add(new RawLog(LogType.Log, "f", ""), At);
        Assert.Equal(new[] { "b", "c", "e" }, errors.Select(l => l.Message)); // grows as lines arrive
        // With every type let through, the organizer answers the store's own list, not a copy.
        Assert.Same(s.All(), org.Filter(M(Mask.AllTrue)));
        Assert.Equal(new[] { "b", "c", "e" }, org.Filter(M(28)).Select(l => l.Message));
        // With no bit set the list stays empty even when an error arrives afterwards.
        var none = org.Filter(M(0));
        s.Add(new RawLog(LogType.Error, "g", ""), At);
        Assert.Empty(none);
        Assert.Empty(org.FilterCollapsed(M(0)));
        // Every type switched off and on again: 31, not 255, still every line.
        Assert.Equal(s.All().Select(l => l.Message), org.Filter(M(31)).Select(l => l.Message));
    }

    [Fact]
    public void Clear_empties_the_lists_and_keeps_the_masks_so_new_lines_go_straight_in()
    {
        var s = With((LogType.Log, "a"), (LogType.Error, "b"));
        // Both lists are held across Clear: they must be emptied in place and still take the
        // error, but not the log line, that comes later.
        var errors = s.Organizer.Filter(M(4));
        var collapsed = s.Organizer.FilterCollapsed(M(4));
        s.Clear();
        Assert.Empty(s.All());
        Assert.Empty(errors);
        Assert.Empty(collapsed);
        // The text cache is emptied as well, or it would go on holding texts that no line uses.
        Assert.Equal(0, s.Strings.Count);
        s.Add(new RawLog(LogType.Error, "c", ""), At);
        s.Add(new RawLog(LogType.Log, "d", ""), At);
        Assert.Equal(new[] { "c" }, errors.Select(l => l.Message));
        Assert.Equal(new[] { "c" }, collapsed.Select(l => l.Log.Message));
    }

    [Fact]
    public void A_missing_text_is_stored_empty_after_the_fault_report_and_repeated_texts_are_stored_once()
    {
        using var capture = new LogCapture();
        Tressvane.Engine.Log.ToConsole = false;
        var s = new Stash();
        s.Add(new RawLog(LogType.Log, null!, null!), At);
        Assert.Equal(("", ""), (s.All()[0].Message, s.All()[0].Stacktrace));
        // One report for the missing message and one for the missing stack text.
        Assert.Equal(2, capture.Messages.Count(m => m == L.SomethingWentWrongText));
        // Built at run time as two separate objects; equal literals would be one interned string,
        // and the identity check would pass without any sharing.
        string m1 = new('가', 3), m2 = new('가', 3);
        s.Add(new RawLog(LogType.Log, m1, ""), At);
        s.Add(new RawLog(LogType.Log, m2, ""), At);
        Assert.Same(s.All()[1].Message, s.All()[2].Message);
    }

    [Fact]
    public void The_store_keeps_at_most_its_cap_dropping_the_oldest_quarter_and_rebuilding_the_lists()
    {
        var s = new Stash(cap: 8);
        var errors = s.Organizer.Filter(M(4));
        var collapsed = s.Organizer.FilterCollapsed(M(Mask.AllTrue));
        for (int i = 0; i < 9; i++) s.Add(new RawLog(i % 2 == 0 ? LogType.Error : LogType.Log, "n" + (i % 3), ""), At);
        Assert.Equal(7, s.All().Count); // 8 lines, then the 9th: the oldest 2 go first
        Assert.Equal(Enumerable.Range(2, 7).Select(i => "n" + (i % 3)), s.All().Select(l => l.Message));
        Assert.Equal(s.All().Where(l => l.Type == LogType.Error).Select(l => l.Message), errors.Select(l => l.Message));
        // The counts add up to the lines kept, so the rows no longer count the two dropped lines.
        Assert.Equal(7, collapsed.Sum(r => r.Count));
    }

    [Fact]
    public void The_shared_texts_are_bounded_with_the_lines_and_the_kept_lines_still_share_them()
    {
        // Every message and stack text below is different, so a cache that did not drop texts with
        // their lines would grow to 40,000 entries.
        var s = new Stash(cap: 100);
        for (int i = 0; i < 20_000; i++) s.Add(new RawLog(LogType.Log, "line " + i, "at Step" + i + "()"), At);
        Assert.True(s.All().Count <= 100);
        // Only the texts of the kept lines stay: a message and a stack text for each.
        Assert.InRange(s.Strings.Count, 1, 2 * s.All().Count);
        var kept = s.All()[^1];
        // A fresh copy with equal characters: getting the kept line's own object back shows that
        // the cache still knows that text after all the dropping.
        s.Add(new RawLog(LogType.Log, new string(kept.Message.ToCharArray()), ""), At);
        Assert.Same(kept.Message, s.All()[^1].Message);
    }

    [Theory]
    [InlineData(LogType.Log, 1, true)]
    [InlineData(LogType.Warning, 1, false)]
    [InlineData(LogType.Exception, 16, true)]
    [InlineData((LogType)9, 255, false)] // outside the five: reported, not passed
    public void A_mask_passes_a_type_by_its_bit(LogType type, byte mask, bool passes)
    {
        using var capture = new LogCapture();
        Tressvane.Engine.Log.ToConsole = false;
        // Type 9 fails even with all eight bits set, because a value above 4 is turned away
        // whatever the mask holds.
        Assert.Equal(passes, new Mask(mask).Check(type));
        Assert.Equal((int)type > 4 ? 1 : 0, capture.Messages.Count(m => m == L.SomethingWentWrongText));
    }
}
