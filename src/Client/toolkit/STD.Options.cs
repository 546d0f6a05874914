/*
 * Keeps the player's options and last play figures in memory, backed by the text store behind
 * Net_ST, and plans the weekly reminder pushes. The constructor fills the fields from the store
 * once; afterwards the properties read the field and, when set, write both field and store.
 * Assigning a public field directly changes memory alone. Setting OPTION_NOTI also runs
 * Local_Push, which rebuilds the schedule from the new value.
 */
using System.Globalization;
using Tressvane.Client.Framework;
using Tressvane.Client.Net;
using Tressvane.Engine;

namespace Tressvane.Client.Toolkit;

public enum VIEW_STATE { NONE = 0, SHOWING = 1, OPENED = 2 }

public sealed partial class STD
{
    public const string PushTitle = "귀여운 펫들이 기다리고 있어요";
    public const string PushBody = "(Push) '환경설정'에서 ON/OFF 가능";
    public const int WeekSeconds = 604800;

    public VIEW_STATE m_isView_MainPolicy, m_isView_MainNotice, m_isView_MainAttendance, m_isView_MainOthergame;
    public int m_attendanceCount;
    public int m_server_app_ver;
    public bool m_isBGM = true, m_isFX = true, m_isNOTI = true;
    public string m_textSTAGE = "";
    public int m_textRANK;
    public int m_textPOINT;

    /// <summary>The clock the weekly pushes count from (a test sets a fixed local time).</summary>
    internal static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    private STD()
    {
        // Fields are assigned here instead of the properties, so loading neither writes back to
        // the store nor reschedules pushes. Only the exact text "true" means on; a missing key
        // defaults to on.
        m_isBGM = Net_ST.LOADTEXT("OPTION_BGM", "true") == "true";
        m_isFX = Net_ST.LOADTEXT("OPTION_FX", "true") == "true";
        m_isNOTI = Net_ST.LOADTEXT("OPTION_NOTI", "true") == "true";
        m_textSTAGE = Net_ST.LOADTEXT("PLAYING_STAGE", "- / -");
        m_textRANK = ReadInt("PLAYING_RANK", 0);
        m_textPOINT = ReadInt("PLAYING_POINT", 100);
    }

    /// <summary>A stored number that is not decimal text falls back to its default instead of failing the whole start.</summary>
    private static int ReadInt(string key, int fallback)
    {
        var text = Net_ST.LOADTEXT(key, fallback.ToString(CultureInfo.InvariantCulture));
        // A leading minus is accepted, but spaces, separators, decimals and values beyond the int
        // range take the fallback.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) return v;
        Log.Warning($"stored {key} '{text}' is not a number: {fallback} used");
        return fallback;
    }

    private static string Bool(bool v) => v ? "true" : "false";

    public bool OPTION_BGM { get => m_isBGM; set { m_isBGM = value; Net_ST.SAVETEXT("OPTION_BGM", Bool(value)); } }
    public bool OPTION_FX { get => m_isFX; set { m_isFX = value; Net_ST.SAVETEXT("OPTION_FX", Bool(value)); } }
    public bool OPTION_NOTI
    {
        get => m_isNOTI;
        // The field must change before Local_Push, which reads it to decide whether to schedule
        // after cancelling.
        set { m_isNOTI = value; Net_ST.SAVETEXT("OPTION_NOTI", Bool(value)); Local_Push(); }
    }

    public string PLAYING_STAGE { get => m_textSTAGE; set { m_textSTAGE = value ?? ""; Net_ST.SAVETEXT("PLAYING_STAGE", m_textSTAGE); } }
    public int PLAYING_RANK { get => m_textRANK; set { m_textRANK = value; Net_ST.SAVETEXT("PLAYING_RANK", value.ToString(CultureInfo.InvariantCulture)); } }
    public int PLAYING_POINT { get => m_textPOINT; set { m_textPOINT = value; Net_ST.SAVETEXT("PLAYING_POINT", value.ToString(CultureInfo.InvariantCulture)); } }

    /// <summary>Cancels every local push and, with notifications on, schedules the Wednesday and Saturday reminders of the next four weeks.</summary>
    public void Local_Push()
    {
        using var _ = NotificationManager.DeferSaves();
        STM.Local_PUSH_CancelAll();
        if (!m_isNOTI) return;
        FourWeekPush(DayOfWeek.Wednesday);
        FourWeekPush(DayOfWeek.Saturday);
    }

    /// <summary>The four weekly pushes of one weekday at 12:30 local time (today only while it is before 12:30).</summary>
    public void FourWeekPush(DayOfWeek dayofWeek)
    {
        var now = Now();
        var baseDate = now.Date;
        // At exactly 12:30 on the wanted weekday the first push moves a week on; earlier that day
        // the loop below stops at once and keeps today.
        if (now.DayOfWeek == dayofWeek && (now.Hour > 12 || (now.Hour == 12 && now.Minute >= 30))) baseDate = baseDate.AddDays(7);
        else while (baseDate.DayOfWeek != dayofWeek) baseDate = baseDate.AddDays(1);
        var target = baseDate.AddHours(12).AddMinutes(30);
        var title = STM.Trans(PushTitle);
        var body = STM.Trans(PushBody);
        if (Platform.Kind == RuntimePlatform.IPhone) body = title + "\r\n" + body;
        for (int k = 0; k < 4; k++)
        {
            // Delay from now in whole seconds: on a Wednesday at 12:00, the Wednesday pushes get
            // 1800, 606600, 1211400 and 1816200.
            int seconds = (int)(target - Now()).TotalSeconds + k * WeekSeconds;
            // Week index and weekday together keep the eight ids distinct, from weekPush0Wednesday
            // to weekPush3Saturday.
            STM.Local_PUSH("weekPush" + k + dayofWeek, title, body, seconds);
        }
    }
}
