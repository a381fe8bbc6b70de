using ErrorCode = Kestrune.Protocol.ErrorCode;
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Kestrune.Protocol;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>Registers the Orleans silo and maps the realtime WebSocket gateway (rooms, lobby, chat, voice).</summary>
public static class RealtimeSetup
{
    public static void AddRealtime(this WebApplicationBuilder builder)
    {
        builder.AddSilo();
        // A test may have put in its own clock; the gateway otherwise keeps the system's.
        builder.Services.TryAddSingleton(new GatewayClock(TimeProvider.System));
        builder.Services.AddSingleton(s => RealtimeOptions.From(builder.Configuration, s.GetRequiredService<GatewayClock>().Time));
        builder.Services.AddSingleton<ConnectionLimits>();
        builder.Services.AddSingleton<GatewayHub>();
        builder.Services.AddSingleton<ILocalGateway>(s => s.GetRequiredService<GatewayHub>());
        builder.Services.AddSingleton<VoiceChannels>();
        builder.Services.AddSingleton<SessionWatch>();
        builder.Services.AddSingleton<LiveConnections>();
        builder.Services.AddSingleton<GatewayPaths>();
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureEndpointDefaults(GatewayListener.AddTo));
        builder.Services.AddHostedService(s => s.GetRequiredService<SessionWatch>());
    }

    /// <summary>
    /// Maps the gateway's paths. Their plain upgrades are taken at the connection's start (<see cref="GatewayListener"/>),
    /// before any HTTP; whatever reaches HTTP on these paths is served by branches of their own, ahead of routing and
    /// the backend's authentication: a connection that lasts for hours then holds no request scope, and no session
    /// lookup or database context the authentication would leave in it. Everything a connection uses is the host's
    /// own singletons.
    /// </summary>
    public static void MapRealtime(this WebApplication app)
    {
        var s = app.Services;
        var paths = s.GetRequiredService<GatewayPaths>();
        paths.Add(RealtimePaths.Room, (socket, auth) => new RoomSession(socket,
            auth, s.GetRequiredService<RealtimeOptions>(), s.GetRequiredService<ServerOptions>(),
            s.GetRequiredService<IGrainFactory>(), s.GetRequiredService<GatewayHub>(), s.GetRequiredService<ILoggerFactory>().CreateLogger<RoomSession>()));
        paths.Add(RealtimePaths.Chat, (socket, auth) => new ChatSession(socket,
            auth, s.GetRequiredService<RealtimeOptions>(), s.GetRequiredService<ServerOptions>(),
            s.GetRequiredService<IGrainFactory>(), s.GetRequiredService<GatewayHub>(), s.GetRequiredService<ILoggerFactory>().CreateLogger<ChatSession>()));
        paths.Add(RealtimePaths.Voice, (socket, auth) => new VoiceSession(socket,
            auth, s.GetRequiredService<RealtimeOptions>(), s.GetRequiredService<ServerOptions>(),
            s.GetRequiredService<IGrainFactory>(), s.GetRequiredService<VoiceChannels>(), s.GetRequiredService<ILoggerFactory>().CreateLogger<VoiceSession>()));
        // Upgrades the listener leaves to HTTP (and any other request to these paths) are served here.
        foreach (var path in paths.Paths)
            app.MapWhen(c => c.Request.Path.Equals(path, StringComparison.OrdinalIgnoreCase),
                branch => branch.Run(context => Serve(context, app.Services, paths.Session(path))));
    }

    /// <summary>
    /// Runs a connection without the request's execution context (its log scope, its activity): every task the relay
    /// starts per event (a grain's turn) would otherwise carry a copy of it.
    /// </summary>
    private static Task<T> OutsideTheRequest<T>(Func<Task<T>> run)
    {
        using var _ = ExecutionContext.SuppressFlow();
        return Task.Run(run);
    }

    private static async Task Serve(HttpContext context, IServiceProvider services, GatewayPaths.Factory session)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var stopping = services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // A client that connects while the server starts waits here until the silo runs.
        await services.GetRequiredService<SiloStart>().Ready.WaitAsync(stopping);
        // No protocol-level pings, and so no timer per connection for them: the client's own keep-alive, and the
        // cut-off of a silent client, already tell a live connection from a dead one.
        using var ws = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { KeepAliveInterval = TimeSpan.Zero });
        await RunAsync(ws, ClientAddress.Of(context), services, session);
    }

    /// <summary>Runs a gateway connection on its accepted WebSocket to its end, and closes it.</summary>
    internal static async Task RunAsync(WebSocket ws, string remote, IServiceProvider services, GatewayPaths.Factory session)
    {
        await using var socket = new FrameSocket(ws);
        // The connection ends with its backend session: told why, then closed, and cut off if the client does not answer.
        using var lease = new SessionLease(services.GetRequiredService<SessionWatch>(), socket);
        var running = lease.Session = session(socket, ActivatorUtilities.CreateInstance<Authenticator>(services, lease));
        var limits = services.GetRequiredService<ConnectionLimits>();
        var live = services.GetRequiredService<LiveConnections>();
        var (status, reason) = await OutsideTheRequest(() => running.RunAsync(limits, live, remote));
        await socket.CloseAsync(status, reason);
    }
}
