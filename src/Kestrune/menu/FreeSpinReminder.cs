using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Menu;

/// <summary>
/// The reminder that a free spin is ready (notification 1): cancelled and, unless the player switched reminders
/// off, scheduled again a whole period from now.
/// </summary>
public static class FreeSpinReminder
{
    public const int Id = 1;
    public const string LargeIcon = "app_icon";
    public static readonly Color Accent = new(255, 68, 68, 255);

    public static void Reschedule(TimeSpan period)
    {
        var notifications = Services.Notifications;
        notifications.Cancel(Id);
        if (!LocalPrefs.NotificationsOn)
        {
            Log.Write("Notification disabled");
            return;
        }
        Log.Write("Start notification");
        notifications.Schedule(new LocalNotification(Id, FreeSpinClock.ReminderDelayMs(period), StaticStrings.notificationTitle,
            StaticStrings.notificationMessage, Accent, Sound: true, Vibrate: true, Lights: true, LargeIcon));
    }
}
