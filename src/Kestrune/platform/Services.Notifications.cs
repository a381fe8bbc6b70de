/*
 * Looked up in the current engine context at each read, throwing when none is found.
 */
namespace Kestrune.Platform;

public static partial class Services
{
    /// <summary>The device's local notifications.</summary>
    public static ILocalNotifications Notifications
    {
        get => Get<ILocalNotifications>("local notifications");
        set => Set(value);
    }
}
