/*
 * Keeps achievement changes and leaderboard scores in two lists, each mirrored as one text in the
 * local store, and replays them through virtual methods that a platform class overrides. Load has
 * to run before the first save or flush, because both write the whole text from memory and would
 * replace stored entries not yet read. In the texts '^' separates entries and ',' separates
 * fields, so keys must contain neither. FlushSavedValuesMap takes entries out before replaying
 * them; an override that still finds nobody signed in puts them back with SaveAchievementValue or
 * SaveLeaderboardValue.
 */
using System.Collections;
using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Framework;

public enum AchievementChangeType { Set = 0, Add = 1, Complete = 2, Reveal = 3, Unlock = 4 }

/// <summary>One achievement change kept while nobody was signed in.</summary>
public sealed class AchievementValue
{
    public string Key = "";
    public AchievementChangeType Type;
    public int Value;

    public static AchievementValue Make(string key, AchievementChangeType type, int value) => new() { Key = key, Type = type, Value = value };

    /// <summary>
    /// The type is written by name, so a Set of 5 on key k becomes "k,Set,5".
    /// </summary>
    public string Serialize() => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2}", Key, Type, Value);

    /// <summary>
    /// Reads what Serialize writes and returns null for a text it cannot use. Fields after the
    /// third are ignored, and an empty key is accepted.
    /// </summary>
    public static AchievementValue? Parse(string text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var f = text.Split(',');
        if (f.Length < 3) return null;
        AchievementChangeType type;
        // Both forms of the type are read: "k,2,0" and "k,Complete,0" give the same change. A
        // number is cast without a range check, while a name must be a defined member.
        if (int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) type = (AchievementChangeType)n;
        else if (!Enum.TryParse(f[1], ignoreCase: false, out type) || !Enum.IsDefined(type)) return null;
        if (!int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return null;
        return Make(f[0], type, value);
    }
}

/// <summary>
/// The achievement and leaderboard operations, and the bookkeeping of what could not be reported while nobody
/// was signed in: kept in the encoded local store and replayed after the next sign-in.
/// </summary>
public class GameSupportBase
{
    public const string AchievementSaveListKey = "AchievementSaveListKey";
    public const string LeaderboardSaveMapKey = "LeaderboardSaveMapKey";
    public const string AchievementClearMapKey = "AchievementClearMapKey";

    protected List<AchievementValue> _achievementSaveList = new();
    protected List<KeyValuePair<string, long>> _leaderboardSaveMap = new();
    /// <summary>
    /// Keys whose achievement calls GameService skips when signed in. It is loaded from
    /// AchievementClearMapKey and is separate from GameService's own cleared list.
    /// </summary>
    protected HashSet<string> _achievementClearMap = new();

    public IReadOnlyList<AchievementValue> SavedAchievements => _achievementSaveList;
    public IReadOnlyList<KeyValuePair<string, long>> SavedLeaderboards => _leaderboardSaveMap;

    /// <summary>
    /// These do nothing by default. An override has to report or keep what it is given, because the
    /// flush has already removed the entry from its list.
    /// </summary>
    public virtual void SetAchievementValue(string key, int value) { }
    public virtual void SetAchievementComplete(string key) { }
    public virtual void ShowAchievementsUi(Action<bool>? resultAction) { }
    public virtual void ReportLeaderboardScore(string key, long value) { }
    public virtual void ShowLeaderboardUi(string key) { }

    public void Load()
    {
        LoadAchievements();
        LoadAchievementClearMap();
        LoadLeaderboards();
    }

    /// <summary>The stored pieces, or none when the text is empty or any piece is (a damaged text drops the whole list).</summary>
    private static string[]? Pieces(string key)
    {
        var text = Net_ST.LOADTEXT(key, "");
        if (text.Length == 0) return null;
        var pieces = text.Split('^');
        // Null covers both nothing stored and damaged text, and the loaders treat it as an empty
        // list. For example, "a,Set,1^" ends in an empty piece, so even its good first entry is
        // dropped.
        return Array.Exists(pieces, p => p.Length == 0) ? null : pieces;
    }

    private void LoadAchievements()
    {
        _achievementSaveList = new();
        foreach (var p in Pieces(AchievementSaveListKey) ?? Array.Empty<string>())
            if (AchievementValue.Parse(p) is { } v) _achievementSaveList.Add(v);
    }

    private void LoadAchievementClearMap() => _achievementClearMap = new(Pieces(AchievementClearMapKey) ?? Array.Empty<string>());

    private void LoadLeaderboards()
    {
        _leaderboardSaveMap = new();
        foreach (var p in Pieces(LeaderboardSaveMapKey) ?? Array.Empty<string>())
        {
            var f = p.Split(',');
            // Unlike an empty piece, a malformed entry costs only itself; the other boards still
            // load.
            if (f.Length < 2 || f[0].Length == 0 || f[1].Length == 0) continue;
            if (!long.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long score)) continue;
            // The first entry for a board wins, even over a higher one: "b,10^b,20" loads as 10.
            // This keeps one entry per board, which IndexOfBoard and KeepBest rely on.
            if (IndexOfBoard(f[0]) >= 0) continue;
            _leaderboardSaveMap.Add(new(f[0], score));
        }
    }

    private int IndexOfBoard(string key) => _leaderboardSaveMap.FindIndex(kv => kv.Key == key);

    public void SaveAchievementValue(AchievementValue value)
    {
        // Changes to the same key are not merged; each stays as an entry of its own and is
        // replayed on its own.
        _achievementSaveList.Add(value);
        SaveAchievements();
    }

    public void SaveLeaderboardValue(string key, long value)
    {
        KeepBest(key, value);
        SaveLeaderboards();
    }

    private void KeepBest(string key, long value)
    {
        // With 500 kept, a score of 300 or another 500 changes nothing, and 700 replaces it.
        int i = IndexOfBoard(key);
        if (i < 0) _leaderboardSaveMap.Add(new(key, value));
        else if (value > _leaderboardSaveMap[i].Value) _leaderboardSaveMap[i] = new(key, value);
    }

    public bool CheckAchievementCleard(string key) => _achievementClearMap.Contains(key);

    protected void SaveAchievements()
    {
        var text = string.Join("^", _achievementSaveList.Select(v => v.Serialize()));
        Net_ST.SAVETEXT(AchievementSaveListKey, text);
        Log.Info("Test: 업적을 저장: " + (text.Length == 0 ? "비워짐" : text));
    }

    protected void SaveLeaderboards()
    {
        var text = string.Join("^", _leaderboardSaveMap.Select(kv => string.Format(CultureInfo.InvariantCulture, "{0},{1}", kv.Key, kv.Value)));
        Net_ST.SAVETEXT(LeaderboardSaveMapKey, text);
        Log.Info("Test: 리더보드를 저장: " + (text.Length == 0 ? "비워짐" : text));
    }

    /// <summary>The replay form of a kept change.</summary>
    public void SetAchievementValue(AchievementValue achievementValue)
    {
        // Set and Complete go to the virtual methods, so a replay passes the same sign-in and
        // cleared checks as a fresh call.
        switch (achievementValue.Type)
        {
            case AchievementChangeType.Set: SetAchievementValue(achievementValue.Key, achievementValue.Value); break;
            case AchievementChangeType.Complete: SetAchievementComplete(achievementValue.Key); break;
            // These kinds are accepted without effect, so the flush drops them as if they had been
            // replayed.
            case AchievementChangeType.Add:
            case AchievementChangeType.Reveal:
            case AchievementChangeType.Unlock: break;
            default: throw new ArgumentOutOfRangeException(nameof(achievementValue), achievementValue.Type, "unknown achievement change");
        }
    }

    /// <summary>
    /// Replays what was kept: achievements newest first, then the leaderboards. A change that fails stays kept for
    /// the next sign-in, with everything not yet replayed.
    /// </summary>
    public void FlushSavedValuesMap()
    {
        int count = _achievementSaveList.Count;
        // Going down by index means an entry that a replay puts back at the end is not visited
        // again. With A, B, C all put back during the loop, each is still tried once, and the list
        // ends as C, B, A.
        for (int i = count - 1; i >= 0; i--)
        {
            var v = _achievementSaveList[i];
            _achievementSaveList.RemoveAt(i);
            Log.Info("Test: 업적로드: " + v.Key + ", " + v.Value);
            // Only an exception counts as a failure here. An error that reaches a report's
            // completion later is just logged by GameService and does not bring the entry back.
            try { SetAchievementValue(v); }
            catch (Exception e)
            {
                Log.Warning("Test: 업적로드 실패: " + e.Message);
                // The entry returns to its old place, so it and the older ones before it keep
                // their order for the next flush.
                _achievementSaveList.Insert(i, v);
                break;
            }
        }
        // Removals above changed only memory; this write takes the replayed entries out of the
        // store. An emptied list is stored as empty text, which Pieces reads as none.
        SaveAchievements();

        // The list is swapped for a new one first, so a score kept again during its replay goes
        // into the new list and not into the one being walked.
        var taken = _leaderboardSaveMap;
        _leaderboardSaveMap = new();
        for (int i = 0; i < taken.Count; i++)
        {
            Log.Info("Test: 리더보드로드: " + taken[i].Key + ", " + taken[i].Value);
            try { ReportLeaderboardScore(taken[i].Key, taken[i].Value); }
            catch (Exception e)
            {
                Log.Warning("Test: 리더보드로드 실패: " + e.Message);
                // The failed score and those after it are merged by KeepBest, so a better score
                // kept meanwhile for the same board is not lowered.
                for (int j = i; j < taken.Count; j++) KeepBest(taken[j].Key, taken[j].Value);
                break;
            }
        }
        SaveLeaderboards();
    }

    public IEnumerator ProcessShowAchievementsUi(Action<bool>? callback)
    {
        bool? result = null;
        // Needs an override that calls its callback; the base method does not, and the wait below
        // would then never end. A callback made at once skips the wait.
        ShowAchievementsUi(ok => result = ok);
        while (result == null) yield return null;
        callback?.Invoke(result.Value);
    }
}
