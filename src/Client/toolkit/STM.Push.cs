using Tressvane.Client.Framework;

namespace Tressvane.Client.Toolkit;

public static partial class STM
{
    /// <summary>Schedules one local notification some seconds from now, replacing one of the same id.</summary>
    public static void Local_PUSH(string _id, string _title, string _msg, int _sec)
        => NotificationManager.ScheduleLocalNotification(_id, _title, _msg, _sec, "", null);

    public static void Local_PUSH_CancelAll() => NotificationManager.CancelAllLocalNotifications();

    public static void RequestLocalNotificationPermissions() => NotificationManager.RequestPermissions();
}
