/*
 * Mirrors the player's currencies, hearts and inventory in memory, so screens can read them
 * without a request. Login, inventory and package replies pass through Inven_DataUpdate, which
 * also restarts both heart timers. Reading a timer that has run out below the maximum calls
 * Call_InvenMoney once, until the timer is set again.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Tressvane.Engine;

namespace Tressvane.Client.Net;

public sealed partial class Net_ST
{
    public int INVEN_GEM;
    public int INVEN_GOLD;
    public int INVEN_HEART;
    public int INVEN_HEART_MAX;
    public DateTime m_Time_Heart_Charge;
    public int INVEN_HEART2;
    public int INVEN_HEART2_MAX;
    public DateTime m_Time_Heart2_Charge;
    public JsonNode? JSON_INVEN_NOW;
    /// <summary>
    /// Replaced whole by ParseInventory on a "db" reply, keyed by each row's uid.
    /// </summary>
    public Dictionary<int, JsonNode>? DIC_JSON_PRICE_DB;
    public bool m_isCallHeart;
    public bool m_isCallHeart2;

    /// <summary>Seconds to the next heart of the first kind; setting it starts the timer from now.</summary>
    public int INVEN_HEART_SEC
    {
        get => SecondsToHeart(INVEN_HEART, INVEN_HEART_MAX, m_Time_Heart_Charge, ref m_isCallHeart);
        set { m_Time_Heart_Charge = DateTime.Now.AddSeconds(value); m_isCallHeart = false; }
    }

    public int INVEN_HEART2_SEC
    {
        get => SecondsToHeart(INVEN_HEART2, INVEN_HEART2_MAX, m_Time_Heart2_Charge, ref m_isCallHeart2);
        set { m_Time_Heart2_Charge = DateTime.Now.AddSeconds(value); m_isCallHeart2 = false; }
    }

    private int SecondsToHeart(int hearts, int max, DateTime due, ref bool asked)
    {
        if (hearts >= max) return 0;
        double left = (due - DateTime.Now).TotalSeconds;
        if (left >= 0) return (int)left;
        // Getters may be polled often, so the flag holds back repeat calls until a setter clears
        // it.
        if (!asked)
        {
            asked = true;
            Call_InvenMoney(null);
        }
        return 0;
    }

    /// <summary>Reads gem, gold, the hearts field and, when not empty, the inventory from the reader's next fields.</summary>
    public void Inven_DataUpdate(MSG_paser _parser)
    {
        try
        {
            INVEN_GEM = Int(_parser.NextToken());
            INVEN_GOLD = Int(_parser.NextToken());
            // "3:100:5:0:40:5" gives 3 of 5 hearts due in 102 s, and 0 of 5 of the second kind in
            // 42 s.
            var h = _parser.NextToken().Split(':');
            INVEN_HEART = Int(h[0]);
            INVEN_HEART_SEC = Int(h[1]) + 2;
            INVEN_HEART_MAX = Int(h[2]);
            INVEN_HEART2 = Int(h[3]);
            INVEN_HEART2_SEC = Int(h[4]) + 2;
            INVEN_HEART2_MAX = Int(h[5]);
            string inv = _parser.NextToken();
            if (inv.Length > 0) JSON_INVEN_NOW = JsonNode.Parse(inv);
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or System.Text.Json.JsonException)
        {
            // Fields are assigned one by one, so those read before the failure keep their new
            // values.
            Log.Error("Net_ST.Inven_DataUpdate : 재화 편집중 에러 발생!!!  프로토콜 변경이 의심됩니다.");
        }
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
