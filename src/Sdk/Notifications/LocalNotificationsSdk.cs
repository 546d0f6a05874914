namespace Tressvane.Sdk.Notifications;

/// <summary>A local notification as the plugin takes it.</summary>
public sealed record SdkNotification(string Title, string Body, DateTime FireDate, TimeSpan Repeat,
    IReadOnlyDictionary<string, string> UserInfo, string Ticker = "", string LargeIcon = "", string Action = "");

/// <summary>
/// Stand-in of the local-notification plugin: it keeps the scheduled records and hands out increasing ids.
/// While the game runs, a notification that falls due is shown in the window (the desktop's notifier face);
/// a repeating one is moved on by its interval.
/// </summary>
public static class LocalNotificationsSdk
{
    private static readonly SortedDictionary<int, SdkNotification> s_scheduled = new();
    private static int s_nextId = 1;
    private static DateTime s_nextDue = DateTime.MaxValue;
    private static readonly Action s_check = CheckDue;

    static LocalNotificationsSdk() => SdkRuntime.OnReset(() => { s_scheduled.Clear(); s_nextId = 1; s_nextDue = DateTime.MaxValue; Delivered.Clear(); Clock = () => DateTime.Now; });

    /// <summary>The wall clock the plugin compares fire dates with (tests replace it).</summary>
    public static Func<DateTime> Clock { get; set; } = () => DateTime.Now;
    public static IReadOnlyDictionary<int, SdkNotification> Scheduled => s_scheduled;
    public static List<SdkNotification> Delivered { get; } = new();

    public static int Schedule(SdkNotification n)
    {
        int id = s_nextId++;
        s_scheduled[id] = n;
        if (n.FireDate < s_nextDue) s_nextDue = n.FireDate;
        SdkRuntime.EveryFrame(s_check);
        return id;
    }

    public static void Cancel(int id) { if (s_scheduled.Remove(id)) FindNextDue(); }
    public static void CancelAll() { s_scheduled.Clear(); s_nextDue = DateTime.MaxValue; }

    private static void FindNextDue()
    {
        s_nextDue = DateTime.MaxValue;
        foreach (var n in s_scheduled.Values) if (n.FireDate < s_nextDue) s_nextDue = n.FireDate;
    }

    /// <summary>Runs every frame: nothing but a comparison until the earliest notification falls due.</summary>
    private static void CheckDue()
    {
        var now = Clock();
        if (now < s_nextDue) return;
        DeliverDue(now);
        FindNextDue();
    }

    private static void DeliverDue(DateTime now)
    {
        foreach (var (id, n) in s_scheduled)
        {
            if (n.FireDate > now) continue;
            Delivered.Add(n);
            SdkFaces.ShowNotification(n.Title, n.Body);
            if (n.Repeat > TimeSpan.Zero)
            {
                var next = n.FireDate;
                while (next <= now) next += n.Repeat;
                s_scheduled[id] = n with { FireDate = next };
            }
            else s_scheduled.Remove(id);
            return; // one per frame: the collection changed (the next due one follows next frame)
        }
    }
}
