using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Kestrune.Protocol;

namespace Kestrune.Server.Realtime;

/// <summary>Registers the Orleans silo and maps the realtime WebSocket gateway (rooms, lobby, chat).</summary>
public static class RealtimeSetup
{
    public static void AddRealtime(this WebApplicationBuilder builder)
    {
        builder.AddSilo();
        // A test may have put in its own clock; the gateway otherwise keeps the system's.
        builder.Services.TryAddSingleton(new GatewayClock(TimeProvider.System));
        builder.Services.AddSingleton(s => RealtimeOptions.From(builder.Configuration, s.GetRequiredService<GatewayClock>().Time));
        builder.Services.AddSingleton<ConnectionLimits>();
        builder.Services.AddSingleton<Authenticator>();
        builder.Services.AddSingleton<GatewayHub>();
    }

    public static void MapRealtime(this WebApplication app)
    {
        app.Map(RealtimePaths.Room, context => Serve(context, (socket, s) => new RoomSession(socket,
            s.GetRequiredService<Authenticator>(), s.GetRequiredService<RealtimeOptions>(), s.GetRequiredService<ServerOptions>(),
            s.GetRequiredService<IGrainFactory>(), s.GetRequiredService<GatewayHub>(), s.GetRequiredService<ILoggerFactory>().CreateLogger<RoomSession>())));
        app.Map(RealtimePaths.Chat, context => Serve(context, (socket, s) => new ChatSession(socket,
            s.GetRequiredService<Authenticator>(), s.GetRequiredService<RealtimeOptions>(), s.GetRequiredService<ServerOptions>(),
            s.GetRequiredService<IGrainFactory>(), s.GetRequiredService<GatewayHub>(), s.GetRequiredService<ILoggerFactory>().CreateLogger<ChatSession>())));
    }

    private static async Task Serve(HttpContext context, Func<FrameSocket, IServiceProvider, GatewaySession> session)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var stopping = context.RequestServices.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // A client that connects while the server starts waits here until the silo runs.
        await context.RequestServices.GetRequiredService<SiloStart>().Ready.WaitAsync(stopping);
        using var ws = await context.WebSockets.AcceptWebSocketAsync();
        await using var socket = new FrameSocket(ws);
        var limits = context.RequestServices.GetRequiredService<ConnectionLimits>();
        var remote = context.Connection.RemoteIpAddress?.ToString() ?? "";
        var (status, reason) = await session(socket, context.RequestServices).RunAsync(limits, remote, stopping);
        await socket.CloseAsync(status, reason);
    }
}
