using Kestrune.Protocol;

namespace Kestrune.Server;

/// <summary>Server-wide settings read once at start ("Server" section of appsettings / KESTRUNE_ environment).</summary>
public sealed class ServerOptions
{
    /// <summary>Folder for the SQLite file, the generated signing key, the mail outbox and house-ads files.</summary>
    public required string DataDir { get; init; }

    /// <summary>The room service's application id that realtime tokens are issued for.</summary>
    public required string RoomAppId { get; init; }

    /// <summary>The chat service's application id.</summary>
    public required string ChatAppId { get; init; }

    /// <summary>Lifetime of an issued realtime token.</summary>
    public TimeSpan RealtimeTokenLifetime { get; init; } = TimeSpan.FromHours(12);

    public static ServerOptions From(IConfiguration config)
    {
        var dataDir = config["Server:DataDir"];
        if (string.IsNullOrWhiteSpace(dataDir))
            dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Kestrune", "server");
        var hours = config.GetValue<double?>("Server:RealtimeTokenHours") ?? 12;
        return new ServerOptions
        {
            DataDir = Path.GetFullPath(dataDir),
            RoomAppId = config["Server:RoomAppId"] ?? DeploymentDefaults.RoomAppId,
            ChatAppId = config["Server:ChatAppId"] ?? DeploymentDefaults.ChatAppId,
            RealtimeTokenLifetime = TimeSpan.FromHours(hours),
        };
    }
}
