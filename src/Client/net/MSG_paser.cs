namespace Tressvane.Client.Net;

/// <summary>
/// Reads the "|"-separated fields of one server message, one per call. A field that starts with a backquote
/// may hold separators; inside it a backslash-backquote pair stands for one backquote.
/// </summary>
public sealed class MSG_paser
{
    public string Text = "";
    public string Token = "";
    public int seek_old;
    public int seek_new;
    public char parser = '|';

    public MSG_paser(string? text, int start = 0) { SetText(text, start); }

    public void SetText(string? text, int start = 0)
    {
        Text = (text ?? "").TrimEnd('\0');
        seek_old = seek_new = start;
    }

    public void SetSeek(int index) { seek_old = seek_new = index; }
    public void SetParser(char c) { parser = c; }

    public string NextToken()
    {
        if (seek_old < 0) return "";
        if (seek_old > Text.Length) { seek_old = -1; return Token = ""; }
        string field;
        if (seek_old + 1 < Text.Length && Text[seek_old] == '`')
        {
            int close = QuoteClose(seek_old);
            if (close < 0)
            {
                field = Text[(seek_old + 1)..];
                seek_old = -1;
            }
            else
            {
                field = Text[(seek_old + 1)..close].Replace("\\`", "`");
                seek_new = close + 1;
                seek_old = close + 2 > Text.Length ? -1 : close + 2;
            }
        }
        else
        {
            seek_new = Text.IndexOf(parser, seek_old);
            if (seek_new >= 0) { field = Text[seek_old..seek_new]; seek_old = seek_new + 1; }
            else { field = Text[seek_old..]; seek_old = -1; }
        }
        return Token = field;
    }

    public void Skip(int _skip_count) { for (int i = 0; i < _skip_count; i++) NextToken(); }

    /// <summary>
    /// A row count the message announces, bounded by the whole rows of <paramref name="fieldsPerRow"/> fields that
    /// the rest of it really holds (0 for a negative count): a server's count is never taken as it stands, so a
    /// count of millions over a short reply costs a scan of that reply and no more. Nothing is read.
    /// </summary>
    public int RowsHeld(int count, int fieldsPerRow)
    {
        if (count <= 0 || fieldsPerRow <= 0) return 0;
        long wanted = (long)count * fieldsPerRow;
        long fields = 0;
        for (int pos = seek_old; pos >= 0 && pos <= Text.Length && fields < wanted; fields++) pos = AfterField(pos);
        return (int)Math.Min(count, fields / fieldsPerRow);
    }

    /// <summary>Where the field after the one starting at <paramref name="pos"/> starts (-1 when none), as NextToken reads it.</summary>
    private int AfterField(int pos)
    {
        if (pos + 1 < Text.Length && Text[pos] == '`')
        {
            int close = QuoteClose(pos);
            return close < 0 || close + 2 > Text.Length ? -1 : close + 2;
        }
        int bar = Text.IndexOf(parser, pos);
        return bar < 0 ? -1 : bar + 1;
    }

    /// <summary>The backquote that closes the quoted field opened at <paramref name="open"/>, or -1 when it runs to the end.</summary>
    private int QuoteClose(int open)
    {
        for (int p = Text.IndexOf('`', open + 1); p >= 0; p = p + 1 < Text.Length ? Text.IndexOf('`', p + 1) : -1)
        {
            if (Text[p - 1] == '\\') continue;
            if (p == Text.Length - 1 || Text[p + 1] == parser) return p;
        }
        return -1;
    }

    /// <summary>The rest of the text after the separator that ended the field read last.</summary>
    public string GetText()
    {
        if (seek_old < 0) return "";
        int from = seek_new + 1;
        return from >= Text.Length ? "" : Text[from..];
    }

    public override string ToString() => Text;
}
