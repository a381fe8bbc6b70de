namespace Kestrune.Server.Backend;

/// <summary>Registers and maps the backend HTTP API (accounts, records, friends, realtime tokens).</summary>
public static class BackendSetup
{
    public static void AddBackend(this WebApplicationBuilder builder)
    {
    }

    public static void MapBackend(this WebApplication app)
    {
    }
}
