using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kestrune.Server.Tests.Backend;

/// <summary>A real server on SQLite with settings of its own, for a test that needs other settings than the shared suite's.</summary>
public sealed class OwnServer : IAsyncDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "kestrune-own-" + Guid.NewGuid().ToString("N"));
    private LoopbackServer? _server;

    public ManualClock Clock { get; } = new();
    public LogCapture Log { get; } = new();
    public LoopbackServer Server => _server ?? throw new InvalidOperationException("Not started.");
    public ApiCaller Api { get; }

    private OwnServer() => Api = new ApiCaller(() => Server.BaseAddress);

    /// <summary>Facebook is pointed nowhere: these servers never check a token.</summary>
    public static async Task<OwnServer> StartAsync(IEnumerable<string> args, Action<WebApplicationBuilder>? configure = null)
    {
        var own = new OwnServer();
        own._server = await LoopbackServer.StartAsync(new SqliteTarget(), own._dataDir, new Uri("http://127.0.0.1:9/"), args, builder =>
        {
            builder.Services.AddSingleton(new Kestrune.Server.Backend.BackendClock(own.Clock));
            builder.Logging.AddProvider(own.Log);
            configure?.Invoke(builder);
        });
        return own;
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        Api.Dispose();
        if (Directory.Exists(_dataDir))
            Directory.Delete(_dataDir, recursive: true);
    }
}
