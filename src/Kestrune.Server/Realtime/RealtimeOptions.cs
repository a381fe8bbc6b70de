using Kestrune.Protocol;

namespace Kestrune.Server.Realtime;

/// <summary>Gateway and grain settings from the "Realtime" section.</summary>
public sealed class RealtimeOptions
{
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

    /// <summary>
    /// Voice packets a client may send per second, and the burst it may save up: one 20 ms packet is 50 a second,
    /// and the burst absorbs a network hiccup that releases several at once.
    /// </summary>
    public int VoiceFramesPerSecond { get; init; } = 60;
    public int VoiceBurst { get; init; } = 30;

    /// <summary>
    /// Voice packets waiting for one receiver; beyond it the oldest are dropped (late speech is worth nothing).
    /// 32 is ~210 ms of three speakers.
    /// </summary>
    public int VoiceQueueFrames { get; init; } = 32;

    /// <summary>How often a speaking connection's room membership is checked again (a player who left stops being heard).</summary>
    public TimeSpan VoiceMembershipCheck { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How often the lobby sends its members the changed rooms.</summary>
    public TimeSpan RoomListInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How long after connecting a client has to authenticate, whatever it sends meanwhile.</summary>
    public TimeSpan AuthenticationTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Open connections one account may hold, whatever tokens they use (a player has a room, a chat and a voice one, and
    /// reconnects overlap; a new token is had for the asking, so counting per token would limit nothing).
    /// </summary>
    public int MaxConnectionsPerAccount { get; init; } = 6;

    /// <summary>Connections one remote address may hold before they authenticate.</summary>
    public int MaxUnauthenticatedPerAddress { get; init; } = 20;

    /// <summary>
    /// Refused frames of a connection are logged once per interval with a count; a connection refused more often
    /// than <see cref="MaxRefusalsPerInterval"/> in one interval is closed.
    /// </summary>
    public TimeSpan RefusalInterval { get; init; } = TimeSpan.FromSeconds(10);
    public int MaxRefusalsPerInterval { get; init; } = 500;

    /// <summary>
    /// Failed joins by a room name allowed to all the accounts of one remote address: this many at once, then one
    /// more every refill (each account has its own, smaller allowance as well).
    /// </summary>
    public int FailedJoinsPerAddress { get; init; } = 30;
    public TimeSpan FailedJoinRefillPerAddress { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The gateway's clock (see <see cref="GatewayClock"/>).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public static RealtimeOptions From(IConfiguration config, TimeProvider? time = null) => new()
    {
        RoomAppVersion = config["Realtime:RoomAppVersion"] is { Length: > 0 } r ? r : DeploymentDefaults.AppVersion,
        ChatAppVersion = config["Realtime:ChatAppVersion"] is { Length: > 0 } c ? c : DeploymentDefaults.AppVersion,
        MinKeepAlive = TimeSpan.FromMilliseconds(config.GetValue("Realtime:MinKeepAliveMs", 500)),
        EventsPerSecond = config.GetValue("Realtime:EventsPerSecond", 100),
        EventBurst = config.GetValue("Realtime:EventBurst", 100),
        VoiceFramesPerSecond = config.GetValue("Realtime:VoiceFramesPerSecond", 60),
        VoiceBurst = config.GetValue("Realtime:VoiceBurst", 30),
        VoiceQueueFrames = Math.Max(1, config.GetValue("Realtime:VoiceQueueFrames", 32)),
        VoiceMembershipCheck = TimeSpan.FromMilliseconds(config.GetValue("Realtime:VoiceMembershipCheckMs", 2_000)),
        RoomListInterval = TimeSpan.FromMilliseconds(config.GetValue("Realtime:RoomListIntervalMs", 250)),
        AuthenticationTimeout = TimeSpan.FromMilliseconds(config.GetValue("Realtime:AuthenticationTimeoutMs", 10_000)),
        MaxConnectionsPerAccount = config.GetValue("Realtime:MaxConnectionsPerAccount", config.GetValue("Realtime:MaxConnectionsPerToken", 6)),
        MaxUnauthenticatedPerAddress = config.GetValue("Realtime:MaxUnauthenticatedPerAddress", 20),
        RefusalInterval = TimeSpan.FromMilliseconds(config.GetValue("Realtime:RefusalIntervalMs", 10_000)),
        MaxRefusalsPerInterval = config.GetValue("Realtime:MaxRefusalsPerInterval", 500),
        FailedJoinsPerAddress = config.GetValue("Realtime:FailedJoinsPerAddress", 30),
        FailedJoinRefillPerAddress = TimeSpan.FromMilliseconds(config.GetValue("Realtime:FailedJoinRefillPerAddressMs", 2_000)),
        Time = time ?? TimeProvider.System,
    };

    /// <summary>The keep-alive applied for a client's request.</summary>
    public TimeSpan ClampKeepAlive(int requestedMs) =>
        TimeSpan.FromMilliseconds(Math.Clamp(requestedMs, (int)MinKeepAlive.TotalMilliseconds, Limits.MaxKeepAliveMs));
}
