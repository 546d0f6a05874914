using System.Text;

namespace Tressvane.Client.Toolkit;

/// <summary>
/// Reads the UTF-8 CSV tables of the app package: cells separated by ",", a cell in double quotes may hold
/// commas, doubled quotes and line breaks. Every line is a row (empty lines included, a last line break ends
/// the last row); rows may differ in length. Line breaks inside quoted cells come out as CR LF whatever
/// the file used, because the row search compares with CR LF.
/// </summary>
public static class U8Csv
{
    public static string[][] Parse(string text)
    {
        var rows = new List<string[]>();
        var row = new List<string>();
        var cell = new StringBuilder();
        int i = text.Length > 0 && text[0] == '\uFEFF' ? 1 : 0;
        bool rowStarted = false;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '"' && cell.Length == 0)
            {
                i = ReadQuoted(text, i + 1, cell);
                rowStarted = true;
                continue;
            }
            if (ch == ',')
            {
                row.Add(cell.ToString());
                cell.Clear();
                rowStarted = true;
                i++;
                continue;
            }
            if (ch == '\r' || ch == '\n')
            {
                row.Add(cell.ToString());
                cell.Clear();
                rows.Add(row.ToArray());
                row.Clear();
                rowStarted = false;
                i += ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }
            cell.Append(ch);
            rowStarted = true;
            i++;
        }
        if (rowStarted || cell.Length > 0)
        {
            row.Add(cell.ToString());
            rows.Add(row.ToArray());
        }
        return rows.ToArray();
    }

    /// <summary>Reads a quoted cell from just after its opening quote; answers the index after its closing quote.</summary>
    private static int ReadQuoted(string text, int i, StringBuilder cell)
    {
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '"')
            {
                if (i + 1 < text.Length && text[i + 1] == '"') { cell.Append('"'); i += 2; continue; }
                return i + 1;
            }
            if (ch == '\r' || ch == '\n')
            {
                cell.Append("\r\n");
                i += ch == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }
            cell.Append(ch);
            i++;
        }
        return i; // an unclosed quote runs to the end of the file
    }
}
