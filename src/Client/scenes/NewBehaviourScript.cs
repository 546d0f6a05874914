using Tressvane.Client.Toolkit;
using Tressvane.Engine;

namespace Tressvane.Client.Scenes;

/// <summary>
/// The nickname filter: rejects an empty name, a name with a space and a name holding a word of the filter
/// table "table/suck.u8csv" (first cell of each row), compared in lower case on both sides.
/// </summary>
public static class NewBehaviourScript
{
    public const string TablePath = "table/suck.u8csv";

    /// <summary>The filter words in file order, lower-cased; empty until the first check has read the table.</summary>
    public static List<string>? badwords;

    /// <summary>True when the name must be rejected.</summary>
    public static bool badNameCheck(string? name)
    {
        if (badwords == null || badwords.Count == 0)
        {
            try { badwords = ReadWords(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A table that cannot be read must not let every name through: the name is refused.
                Log.Error("nickname filter table unreadable: " + e.Message);
                badwords = null;
                return true;
            }
        }
        var lower = (name ?? "").ToLowerInvariant();
        if (lower.Length == 0) return true;
        if (lower.Contains(' ')) return true;
        foreach (var word in badwords)
            if (lower.Contains(word, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Forgets the cached words, so the next check reads the table again.</summary>
    public static void clearBadWodsList() => badwords = null;

    private static List<string> ReadWords()
    {
        var list = new List<string>();
        var path = STM.PATH_SA(TablePath);
        if (path.StartsWith("file://", StringComparison.Ordinal)) path = path["file://".Length..];
        var text = File.Exists(path) ? File.ReadAllText(path) : "";
        foreach (var row in U8Csv.Parse(text))
        {
            // An empty word would occur in every name; a word in capitals must still match a name typed in capitals.
            var word = row.Length == 0 ? "" : row[0].Trim().ToLowerInvariant();
            if (word.Length > 0) list.Add(word);
        }
        return list;
    }
}
