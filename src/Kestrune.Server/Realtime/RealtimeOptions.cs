using Kestrune.Protocol;

namespace Kestrune.Server.Realtime;

/// <summary>Gateway and grain settings from the "Realtime" section.</summary>
public sealed class RealtimeOptions
{
    /// <summary>The version the shipped game connects both services with.</summary>
    public const string DefaultAppVersion = "1.4";

    /// <summary>The application version each service accepts; other versions are refused.</summary>
    public required string RoomAppVersion { get; init; }
    public required string ChatAppVersion { get; init; }

    /// <summary>
    /// The shortest keep-alive the server applies. A client asking for less gets this: a silence limit below
    /// ordinary network jitter would drop players who are still there.
    /// </summary>
    public TimeSpan MinKeepAlive { get; init; } = TimeSpan.FromMilliseconds(500);

    /// <summary>Events a client may raise per second, and the burst it may save up.</summary>
    public int EventsPerSecond { get; init; } = 100;
    public int EventBurst { get; init; } = 100;

    /// <summary>How often the lobby sends its members the changed rooms.</summary>
    public TimeSpan RoomListInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    public static RealtimeOptions From(IConfiguration config) => new()
    {
        RoomAppVersion = config["Realtime:RoomAppVersion"] is { Length: > 0 } r ? r : DefaultAppVersion,
        ChatAppVersion = config["Realtime:ChatAppVersion"] is { Length: > 0 } c ? c : DefaultAppVersion,
        MinKeepAlive = TimeSpan.FromMilliseconds(config.GetValue("Realtime:MinKeepAliveMs", 500)),
        EventsPerSecond = config.GetValue("Realtime:EventsPerSecond", 100),
        EventBurst = config.GetValue("Realtime:EventBurst", 100),
        RoomListInterval = TimeSpan.FromMilliseconds(config.GetValue("Realtime:RoomListIntervalMs", 250)),
    };

    /// <summary>The keep-alive applied for a client's request.</summary>
    public TimeSpan ClampKeepAlive(int requestedMs) =>
        TimeSpan.FromMilliseconds(Math.Clamp(requestedMs, (int)MinKeepAlive.TotalMilliseconds, Limits.MaxKeepAliveMs));
}
