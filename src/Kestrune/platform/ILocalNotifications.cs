using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>A notification to show after a delay: its id, texts, accent colour, alerts and large icon.</summary>
public sealed record LocalNotification(int Id, long DelayMs, string Title, string Message, Color Accent, bool Sound, bool Vibrate,
    bool Lights, string LargeIcon);

/// <summary>
/// The device's local notifications: one-shot notifications scheduled by id after a delay, shown by the device even
/// when the game is not running where it can. Scheduling an id that is pending replaces nothing by itself: callers
/// cancel first.
/// </summary>
public interface ILocalNotifications
{
    void Schedule(LocalNotification notification);

    /// <summary>Cancels the pending notification with this id, if any.</summary>
    void Cancel(int id);

    /// <summary>Removes the notifications the device is showing.</summary>
    void RemoveShown();
}
