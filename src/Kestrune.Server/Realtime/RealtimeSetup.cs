namespace Kestrune.Server.Realtime;

/// <summary>Registers the Orleans silo and maps the realtime WebSocket gateway (rooms, lobby, chat).</summary>
public static class RealtimeSetup
{
    public static void AddRealtime(this WebApplicationBuilder builder)
    {
        builder.AddSilo();
    }

    public static void MapRealtime(this WebApplication app)
    {
    }
}
