using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// Local notifications without a desktop: each scheduled one is due its delay after scheduling on the engine clock;
/// until then it is pending, afterwards it counts as shown until removed.
/// </summary>
public sealed class HeadlessLocalNotifications(Time clock) : ILocalNotifications
{
    private readonly List<(LocalNotification Notification, DateTime DueUtc)> _scheduled = [];

    public IReadOnlyList<(LocalNotification Notification, DateTime DueUtc)> Pending =>
        _scheduled.Where(n => n.DueUtc > clock.UtcNow).ToList();

    public IReadOnlyList<LocalNotification> Shown =>
        _scheduled.Where(n => n.DueUtc <= clock.UtcNow).Select(n => n.Notification).ToList();

    public void Schedule(LocalNotification notification) =>
        _scheduled.Add((notification, clock.UtcNow.AddMilliseconds(notification.DelayMs)));

    public void Cancel(int id) => _scheduled.RemoveAll(n => n.Notification.Id == id && n.DueUtc > clock.UtcNow);

    public void RemoveShown() => _scheduled.RemoveAll(n => n.DueUtc <= clock.UtcNow);
}
