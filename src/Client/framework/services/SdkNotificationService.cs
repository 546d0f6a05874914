using System.Globalization;
using Tressvane.Sdk.Notifications;

namespace Tressvane.Client.Framework;

/// <summary>The notification service over the local-notification plugin (in a window, due notifications show in it).</summary>
public sealed class SdkNotificationService : ILocalNotificationService
{
    public string Schedule(LocalNotification n)
        => LocalNotificationsSdk.Schedule(new SdkNotification(n.ContentTitle, n.AlertBody, n.FireDate, n.RepeatInterval ?? TimeSpan.Zero,
            n.UserInfo, n.TickerText, n.LargeIcon, n.HasAction ? n.AlertAction : "")).ToString(CultureInfo.InvariantCulture);

    public void Cancel(string pluginId)
    {
        if (int.TryParse(pluginId, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) LocalNotificationsSdk.Cancel(id);
    }
}
