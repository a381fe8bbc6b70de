using Microsoft.AspNetCore.Builder;
using Kestrune.Server.Storage;

namespace Kestrune.Server.Tests.Backend;

/// <summary>Which database a test server keeps its data in.</summary>
public abstract record StorageTarget
{
    public abstract IEnumerable<string> Args { get; }
}

public sealed record SqliteTarget : StorageTarget
{
    public override IEnumerable<string> Args => [$"--Storage:Provider={StorageOptions.Sqlite}"];
}

public sealed record PostgresTarget(string Connection) : StorageTarget
{
    public override IEnumerable<string> Args => [$"--Storage:Provider={StorageOptions.PostgreSql}", $"--Storage:ConnectionString={Connection}"];
}

/// <summary>The real server host on a free loopback port, as `dotnet run` would start it.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private LoopbackServer(WebApplication app) => App = app;

    public WebApplication App { get; }
    public Uri BaseAddress => new(App.Urls.First() + "/");
    public IServiceProvider Services => App.Services;

    public static async Task<LoopbackServer> StartAsync(StorageTarget storage, string dataDir, Uri graph,
        IEnumerable<string>? extraArgs = null, Action<WebApplicationBuilder>? configure = null)
    {
        var server = Create(storage, dataDir, graph, extraArgs, configure);
        await ServerHost.StartAsync(server.App);
        return server;
    }

    /// <summary>Builds the host without starting it (several hosts are built one by one, then started together).</summary>
    public static LoopbackServer Create(StorageTarget storage, string dataDir, Uri graph,
        IEnumerable<string>? extraArgs = null, Action<WebApplicationBuilder>? configure = null)
    {
        string[] args =
        [
            "--urls=http://127.0.0.1:0",
            $"--Server:DataDir={dataDir}",
            $"--Facebook:GraphBaseAddress={graph}",
            .. storage.Args,
            .. extraArgs ?? [],
        ];
        return new LoopbackServer(ServerHost.Build(args, configure));
    }

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
