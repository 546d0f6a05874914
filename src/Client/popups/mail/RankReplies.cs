using System.Globalization;
using Tressvane.Client.Net;
using Tressvane.Engine;
using static Tressvane.Client.Popups.MailKit;

namespace Tressvane.Client.Popups;

/// <summary>How a reward tier decides whether a player's rank or score earns it.</summary>
public enum REWARD_TYPE { PER_UP = 0, POINT_UP = 1, RANK_UP = 2, RANK_DOWN = 3 }

/// <summary>One reward tier of a ranking.</summary>
public struct reward_obj
{
    public REWARD_TYPE type;
    public int a_val;
    public int item_row;
    public int item_count;
}

/// <summary>One page of a ranking: the player's own rank and score, the number of ranked players and the rows.</summary>
public sealed class RankPage
{
    public int Total;
    public bool HasOwn;
    public int OwnRank, OwnScore;
    public readonly List<(string Nick, int Score)> Rows = new();
}

/// <summary>
/// The two ranking replies of the game server (the tier list and a page of ranks) and the rule that picks a
/// player's tier; every ranking popup reads them the same way.
/// </summary>
public static class RankReplies
{
    public const string RowError = "ScriptPopupMail.파싱 [";
    public const string SeasonError = "랭킹 초기화가 없는 영구테이블:";

    public static REWARD_TYPE TypeOf(string condition) => condition switch
    {
        "A점 이상" => REWARD_TYPE.POINT_UP,
        "A위 이내" => REWARD_TYPE.RANK_UP,
        "A위 이외" => REWARD_TYPE.RANK_DOWN,
        _ => REWARD_TYPE.PER_UP,
    };

    /// <summary>The text the reader has not read yet.</summary>
    public static string Unread(MSG_paser msg) => msg.seek_old >= 0 && msg.seek_old <= msg.Text.Length ? msg.Text[msg.seek_old..] : "";

    private static string RowFailure(int i, Exception e) => RowError + N(i) + "]열 에러:" + e.Message;

    /// <summary>
    /// Reads the tiers into the list (cleared first). A tier that does not parse is logged and ends the reading;
    /// the tiers before it stay. The season end that follows the tiers is given back when every tier was read
    /// (an empty text when the ranking has none), otherwise none.
    /// </summary>
    public static string? ReadTiers(MSG_paser msg, List<reward_obj> tiers)
    {
        tiers.Clear();
        int count;
        try { count = Int(msg.NextToken()); }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error(RowFailure(0, e));
            return null;
        }
        count = msg.RowsHeld(count, 3);
        for (int i = 0; i < count; i++)
        {
            try { tiers.Add(ReadTier(msg)); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Error(RowFailure(i, e));
                return null;
            }
        }
        return msg.NextToken();
    }

    private static reward_obj ReadTier(MSG_paser msg)
    {
        var tier = new reward_obj();
        string condition = msg.NextToken();
        tier.a_val = Int(msg.NextToken());
        string reward = msg.NextToken();
        if (reward.Length == 0) throw new FormatException("a tier without a reward");
        foreach (var entry in reward.Split(','))
        {
            var parts = entry.Split(':');
            if (parts.Length < 2) throw new FormatException("reward entry without ':': " + entry);
            tier.item_count = Int(parts[1]);
            int row = ItemRow(parts[0]);
            if (row < 0) continue;
            tier.item_row = row;
            tier.type = TypeOf(condition);
            break;
        }
        return tier;
    }

    /// <summary>
    /// The time left in the season as "2d 5h 7m ". A season that has already ended reads 0m: it is being reset,
    /// and a negative count would only confuse.
    /// </summary>
    public static string SeasonText(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        string text = "";
        if (left.Days >= 1) text += N(left.Days) + "d ";
        if (left.Hours >= 1) text += N(left.Hours) + "h ";
        return text + N(left.Minutes) + "m ";
    }

    /// <summary>The label text of a season end "yyyy-MM-dd-HH" in universal time, or none (logged) when it does not parse.</summary>
    public static string? SeasonLabel(string end, DateTime nowLocal)
    {
        if (end.Length == 0) return "";
        if (!DateTime.TryParseExact(end, "yyyy-MM-dd-HH", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var utc))
        {
            Log.Info(SeasonError + "'" + end + "' is not a date yyyy-MM-dd-HH");
            return null;
        }
        return SeasonText(utc.ToLocalTime() - nowLocal);
    }

    /// <summary>
    /// Reads a tier reply into the tiers and shows the time left in the season on a label (kept when the season
    /// end does not parse); gives back the reply's unread text, which the tier list popup reads again.
    /// </summary>
    public static string ApplyTierReply(MSG_paser msg, List<reward_obj> tiers, SceneObject? seasonLabel)
    {
        var info = Unread(msg);
        var end = ReadTiers(msg, tiers);
        if (end == null) return info;
        var label = SeasonLabel(end, DateTime.Now);
        if (label != null) Text(seasonLabel, label);
        return info;
    }

    /// <summary>
    /// Whether a tier holds for a player. Only a ranked player (rank 1 or more) earns a tier: the server gives rank 0
    /// to a player without a score this season, who is within every "top" tier by the numbers alone. A share of no
    /// ranked players is no share at all, so a percentage tier never holds while the total is 0.
    /// </summary>
    public static bool Holds(reward_obj tier, int total, int rank, int score) => rank >= 1 && tier.type switch
    {
        REWARD_TYPE.PER_UP => total > 0 && (long)rank * 100 / total <= tier.a_val,
        REWARD_TYPE.POINT_UP => score >= tier.a_val,
        REWARD_TYPE.RANK_UP => rank <= tier.a_val,
        REWARD_TYPE.RANK_DOWN => rank > tier.a_val,
        _ => false,
    };

    /// <summary>A rank as a player reads it: "-" while the ranking has not placed the player (rank 0).</summary>
    public static string RankText(int rank) => rank >= 1 ? N(rank) : "-";

    /// <summary>The first tier that holds, or -1.</summary>
    public static int FindTier(IReadOnlyList<reward_obj> tiers, int total, int rank, int score)
    {
        for (int i = 0; i < tiers.Count; i++)
            if (Holds(tiers[i], total, rank, score)) return i;
        return -1;
    }

    /// <summary>
    /// Reads a rank page. None when the total or the row count does not parse; an own field that does not parse
    /// leaves the own values unset; a row that does not parse is logged and ends the rows.
    /// </summary>
    public static RankPage? ReadPage(MSG_paser msg)
    {
        var page = new RankPage();
        string own = msg.NextToken();
        if (!TryInt(msg.NextToken(), out page.Total)) return null;
        if (!TryInt(msg.NextToken(), out int count)) return null;
        var parts = own.Split(':');
        if (parts.Length >= 2 && TryInt(parts[0], out page.OwnRank) && TryInt(parts[1], out page.OwnScore)) page.HasOwn = true;
        count = msg.RowsHeld(count, 2);
        for (int i = 0; i < count; i++)
        {
            string nick = msg.NextToken();
            string score = msg.NextToken();
            if (!TryInt(score, out int s))
            {
                Log.Error(RowFailure(i, new FormatException("score '" + score + "' is not a number")));
                break;
            }
            page.Rows.Add((nick, s));
        }
        return page;
    }
}
