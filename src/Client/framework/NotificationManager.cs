using Tressvane.Engine;

namespace Tressvane.Client.Framework;

/// <summary>One scheduled local notification as handed to the platform's notification service.</summary>
public sealed class LocalNotification
{
    public string AlertBody = "";
    public DateTime FireDate;
    public TimeSpan? RepeatInterval;
    public Dictionary<string, string> UserInfo = new() { ["data"] = "add what is required" };
    public bool HasAction = true;
    public string AlertAction = "alert action";
    public string ContentTitle = "";
    public string TickerText = "";
    public string LargeIcon = "icon.png";
}

/// <summary>The platform's notification service: schedules a record and answers its own id; cancels by that id.</summary>
public interface ILocalNotificationService
{
    string Schedule(LocalNotification notification);
    void Cancel(string pluginId);
}

/// <summary>The desktop's service: keeps the scheduled records in memory, so nothing fires while the program is closed.</summary>
public sealed class DesktopNotificationService : ILocalNotificationService
{
    private int _next;
    public Dictionary<string, LocalNotification> Scheduled { get; } = new();
    public string Schedule(LocalNotification n) { string id = (++_next).ToString(System.Globalization.CultureInfo.InvariantCulture); Scheduled[id] = n; return id; }
    public void Cancel(string pluginId) => Scheduled.Remove(pluginId);
}

/// <summary>Schedules local notifications under caller ids and keeps the id map in the plain file "NotiData".</summary>
public static class NotificationManager
{
    public const string ReservedLocalNotiMapKey = "NotiData";
    private static Dictionary<string, string>? s_map;
    private static int s_deferring;
    private static bool s_unsaved;

    public static ILocalNotificationService Service { get; set; } = new DesktopNotificationService();

    public static Dictionary<string, string> ReservedLocalNotiMap => s_map ??= LoadMap();

    internal static void ResetForTests() { s_map = null; s_deferring = 0; s_unsaved = false; Service = new DesktopNotificationService(); }

    /// <summary>
    /// Holds the id map's writes until the returned scope ends, then writes it once if it changed: rescheduling a set
    /// of notifications would otherwise write the file once per notification, in one frame.
    /// </summary>
    public static SaveScope DeferSaves()
    {
        s_deferring++;
        return new SaveScope();
    }

    public readonly struct SaveScope : IDisposable
    {
        public void Dispose()
        {
            if (s_deferring == 0 || --s_deferring > 0 || !s_unsaved) return;
            SaveReservedPushIdMap();
        }
    }

    private static Dictionary<string, string> LoadMap()
    {
        var map = new Dictionary<string, string>();
        string? text = G.ResourceManager?.LoadTextInFile(ReservedLocalNotiMapKey, false);
        if (string.IsNullOrEmpty(text)) return map;
        var pieces = text.Split('^');
        if (Array.Exists(pieces, p => p.Length == 0)) return map;
        foreach (var piece in pieces)
        {
            var parts = piece.Split('~');
            map[parts[0]] = parts.Length > 1 ? parts[1] : "";
        }
        return map;
    }

    public static string ScheduleLocalNotification(string id, string title, string message, int seconds, string tickerText, TimeSpan? repeatInterval)
    {
        var map = ReservedLocalNotiMap;
        if (map.TryGetValue(id, out var old) && old.Length > 0) Service.Cancel(old);
        string pluginId = Service.Schedule(new LocalNotification
        {
            AlertBody = message,
            FireDate = DateTime.Now.AddSeconds(seconds),
            RepeatInterval = repeatInterval,
            ContentTitle = title,
            TickerText = string.IsNullOrEmpty(tickerText) ? message : tickerText,
        });
        map[id] = pluginId;
        SaveReservedPushIdMap();
        return pluginId;
    }

    public static void CancelLocalNotification(string id, bool isApply)
    {
        var map = ReservedLocalNotiMap;
        if (!map.TryGetValue(id, out var pluginId)) return;
        if (isApply)
        {
            map.Remove(id);
            SaveReservedPushIdMap();
        }
        Service.Cancel(pluginId);
    }

    public static void CancelAllLocalNotifications()
    {
        var map = ReservedLocalNotiMap;
        foreach (var pid in map.Values) Service.Cancel(pid);
        map.Clear();
        SaveReservedPushIdMap();
    }

    public static void SaveReservedPushIdMap()
    {
        if (s_deferring > 0) { s_unsaved = true; return; }
        s_unsaved = false;
        var map = ReservedLocalNotiMap;
        string text = map.Count == 0 ? "" : string.Join("^", map.Select(e => e.Key + "~" + e.Value));
        if (G.ResourceManager is not { } files) return;
        if (!Prefs.WriteInBackground) { files.SaveTextInFile(ReservedLocalNotiMapKey, text, false); return; }
        // In the window a write waits for the disk (milliseconds, tens on a busy machine) on a worker, each after
        // the one before, so the file ends with the last map; the map itself is read from the file only at start.
        lock (s_writeLock)
        {
            var before = s_writing;
            s_writing = AtomicFile.InBackground(() =>
            {
                before.Wait();
                files.SaveTextInFile(ReservedLocalNotiMapKey, text, false);
            });
        }
    }

    private static readonly object s_writeLock = new();
    private static Task s_writing = Task.CompletedTask;

    public static void RequestPermissions() { }
}
