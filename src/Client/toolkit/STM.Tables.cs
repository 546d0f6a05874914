using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Toolkit;

/// <summary>Columns of the item table.</summary>
public enum TABLE_ITEM_X { ID = 0, TYPE = 1, ATLAS = 2, ICON = 3, NAME_ID = 4, DESCRIPTION_ID = 6, PARAM_0 = 8, PARAM_1 = 9, PARAM_2 = 10, PARAM_3 = 11, PARAM_4 = 12, PARAM_5 = 13 }
/// <summary>Rows of the item table; rows 0 to 2 are the wallet's gold, gem and heart.</summary>
public enum TABLE_ITEM_Y { GOLD = 0, GEM = 1, HEART = 2, STORYPEN = 3, STORYPEN_L = 4, STORYPEN_R = 5, HINTCANDY = 6, HEART_S = 7, HEART_F = 8, CABINET_S = 9, CABINET_M = 10, CABINET_L = 11, TICKET_C = 12, TICKET_P = 13, BOOKMARK = 14 }
public enum TABLE_ITEM_INFO { X_MAX_LENGTH = 14, Y_MAX_LENGTH = 15 }
/// <summary>Columns of the lang table, one per language; KO holds the source text.</summary>
public enum TABLE_LANG_X { KO = 0, EN = 1, JA = 2, ZH_CN = 3, ZH_TW = 4, PT = 5, ES = 6, DE = 7, RU = 8, AR = 9, FR = 10, ID = 11, IT = 12, VI = 13, HI = 14, TH = 15 }
/// <summary>Rows of the lang table: the languages' own names, then the texts S to E.</summary>
public enum TABLE_LANG_Y { NAME = 0, S = 1, E = 108 }
public enum TABLE_LANG_INFO { X_MAX_LENGTH = 16, Y_MAX_LENGTH = 109 }

public static partial class STM
{
    /// <summary>The tables read so far, by name; kept for the process.</summary>
    public static readonly Dictionary<string, string[][]?> Dic_DataTable = new(StringComparer.Ordinal);
    private static int m_lang_x = -1;

    /// <summary>The read URL of a data file of the app package.</summary>
    public static string PATH_SA(string _filePath)
    {
        var root = Assets.Root.Replace('\\', '/');
        return Platform.Kind == RuntimePlatform.Android ? root + "/" + _filePath : "file://" + (root.StartsWith('/') ? "" : "/") + root + "/" + _filePath;
    }

    private static string TableFile(string name) => "table/" + name + ".u8csv";

    /// <summary>The rows of a table, read and parsed on first use; none (logged) when it cannot be read.</summary>
    public static string[][]? Table_Load(string _u8csv_fileName)
    {
        if (Dic_DataTable.TryGetValue(_u8csv_fileName, out var rows))
        {
            if (rows != null) return rows;
            Dic_DataTable.Remove(_u8csv_fileName);
        }
        try
        {
            using var request = WebRequest.GetBlocking(PATH_SA(TableFile(_u8csv_fileName)));
            if (!request.IsDone) throw new IOException("the read did not finish");
            if (request.Error != null) throw new IOException(request.Error);
            rows = U8Csv.Parse(request.Text);
            Dic_DataTable[_u8csv_fileName] = rows;
            return rows;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UriFormatException or ArgumentException)
        {
            Log.Error("TableLoad 에러 : " + TableFile(_u8csv_fileName) + ": " + e);
            return null;
        }
    }

    /// <summary>The first row whose cell in column x equals the value (line breaks compared as CR LF); -1 when none or when the table cannot be read.</summary>
    public static int Table_FindRow(string _u8csv_fileName, int _targetX, string _findVal)
    {
        var rows = Table_Load(_u8csv_fileName);
        if (rows == null) return -1;
        var wanted = (_findVal ?? "").Replace("\r", "").Replace("\n", "\r\n");
        for (int y = 0; y < rows.Length; y++)
        {
            var row = rows[y];
            if (_targetX >= 0 && _targetX < row.Length && string.Equals(row[_targetX], wanted, StringComparison.Ordinal)) return y;
        }
        return -1;
    }

    /// <summary>The cell text; a row or column that the table lacks is logged with the file and answered empty.</summary>
    public static string Table_Text(string _u8csv_fileName, int _x, int _y)
    {
        var rows = Table_Load(_u8csv_fileName);
        if (rows == null) return "";
        if (_y < 0 || _y >= rows.Length || _x < 0 || _x >= rows[_y].Length)
        {
            Log.Error($"{TableFile(_u8csv_fileName)}: no cell at column {_x} of row {_y}");
            return "";
        }
        return rows[_y][_x];
    }

    /// <summary>The cell as a decimal integer; 0 (logged) when it is missing or not a number.</summary>
    public static int Table_Num(string _u8csv_fileName, int _x, int _y)
    {
        var text = Table_Text(_u8csv_fileName, _x, _y);
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        Log.Error($"{TableFile(_u8csv_fileName)}: cell at column {_x} of row {_y} is not a number: '{text}'");
        return 0;
    }

    /// <summary>The lang-table column of the current language: the connection's language code, English when it names none.</summary>
    public static int Lang_X
    {
        get
        {
            if (m_lang_x != -1) return m_lang_x;
            int x = (int)TABLE_LANG_X.EN;
            var code = Net_ST.I.m_LANG.ToUpperInvariant();
            foreach (TABLE_LANG_X v in Enum.GetValues<TABLE_LANG_X>())
                if (v.ToString() == code) { x = (int)v; break; }
            return m_lang_x = x;
        }
        set => m_lang_x = value;
    }

    /// <summary>The text in the current language; the text itself when the table has no row for it.</summary>
    public static string Trans(string _origin_text)
    {
        try
        {
            int row = Table_FindRow("lang", 0, _origin_text);
            if (row < 0) return _origin_text;
            var rows = Dic_DataTable["lang"]!;
            int x = Lang_X;
            if (x >= rows[row].Length) throw new IndexOutOfRangeException($"row {row} has no column {x}");
            // A cell left empty would blank the label: the source text reads better than nothing.
            var cell = rows[row][x];
            return cell.Length == 0 ? _origin_text : cell;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or KeyNotFoundException)
        {
            Log.Error("Localization 에러:" + e.Message);
            return _origin_text;
        }
    }

    /// <summary>Forgets the tables, the language column and the back-key latch (a test starting clean).</summary>
    internal static void ResetToolkitState()
    {
        Dic_DataTable.Clear();
        m_lang_x = -1;
        m_pre_press_back = false;
        m_last_press_popup = null;
    }
}
