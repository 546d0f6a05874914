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
            int close = -1;
            for (int p = Text.IndexOf('`', seek_old + 1); p >= 0; p = p + 1 < Text.Length ? Text.IndexOf('`', p + 1) : -1)
            {
                if (Text[p - 1] == '\\') continue;
                if (p == Text.Length - 1 || Text[p + 1] == parser) { close = p; break; }
            }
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

    /// <summary>The rest of the text after the separator that ended the field read last.</summary>
    public string GetText()
    {
        if (seek_old < 0) return "";
        int from = seek_new + 1;
        return from >= Text.Length ? "" : Text[from..];
    }

    public override string ToString() => Text;
}
