using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Kestrune.Protocol;
using Kestrune.Server.Realtime;
using Kestrune.Server.Tests.Backend;
using Kestrune.Server.Tests.Programs;
using Xunit.Abstractions;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>
/// One server node as an operator runs it: its own Kestrune.Server process (dotnet of the built dll) on one
/// PostgreSQL database shared with the other nodes, its own ports and data folder. Started again it keeps them.
/// </summary>
public sealed class NodeProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    private const int KeepAliveMs = 120_000;

    private readonly string[] _args;
    private readonly StringBuilder _output = new();
    private Process? _process;

    public NodeProcess(string connection, string dataDir)
    {
        var http = FreePort.Pick();
        BaseAddress = new Uri($"http://127.0.0.1:{http}/");
        _args =
        [
            "--urls", $"http://127.0.0.1:{http}",
            "--Storage:Provider=PostgreSQL", $"--Storage:ConnectionString={connection}",
            "--Cluster:Membership=PostgreSQL",
            // What a node did after a loss (rejoins, relists) is in its log when a cluster test fails.
            "--Logging:LogLevel:Kestrune=Information",
            $"--Server:DataDir={dataDir}",
            $"--Orleans:SiloPort={FreePort.Pick()}", $"--Orleans:GatewayPort={FreePort.Pick()}",
            .. RealtimeServer.Args(),
        ];
    }

    public Uri BaseAddress { get; }

    /// <summary>What the process has written so far, for a failure's message.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public bool Running => _process is { HasExited: false };

    public void Start()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(BuiltProgram.Dll("src/Kestrune.Server"));
        foreach (var a in _args) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Keep(e.Data);
        _process.ErrorDataReceived += (_, e) => Keep(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>
    /// Waits until /health says ok (the database and the silo are up) and the node sees <paramref name="nodes"/>
    /// active nodes: until every node sees every other, a grain may briefly be activated twice.
    /// </summary>
    public async Task ReadyAsync(int nodes)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var until = DateTime.UtcNow + StartLimit;
        while (DateTime.UtcNow < until)
        {
            if (!Running) throw new InvalidOperationException($"node {BaseAddress} exited while starting:\n{Output}");
            try
            {
                using var answer = await http.GetAsync(new Uri(BaseAddress, "health"));
                if (answer.StatusCode == HttpStatusCode.OK
                    && JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("nodes").GetInt32() == nodes)
                    return;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException($"node {BaseAddress} not ready within {StartLimit}:\n{Output}");
    }

    /// <summary>SIGKILL: no shutdown, no goodbye to the cluster or the clients.</summary>
    public void Kill()
    {
        _process?.Kill();
        _process?.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager stops it: the host shuts down in order.</summary>
    public async Task StopAsync()
    {
        if (!Running) return;
        Assert.Equal(0, Terminate(_process!.Id, 15));
        using var limit = new CancellationTokenSource(StartLimit);
        await _process.WaitForExitAsync(limit.Token);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Terminate(int pid, int signal);

    public Uri Endpoint(string path) => new UriBuilder(BaseAddress) { Scheme = "ws", Path = path }.Uri;

    /// <summary>A realtime connection through this node, authenticated with a token this node's backend issued.</summary>
    public async Task<WireClient> ConnectAsync(TestPlayer player, string path)
    {
        using var api = new ApiCaller(() => BaseAddress);
        var token = (await api.PostAsync("api/realtime/token", new { appId = DeploymentDefaults.RoomAppId }, player.Ticket)).Text("token");
        var client = await WireClient.ConnectAsync(Endpoint(path), player.Id);
        var appId = path == RealtimePaths.Chat ? DeploymentDefaults.ChatAppId : DeploymentDefaults.RoomAppId;
        await client.SendAsync(WireClient.Auth(appId, DeploymentDefaults.AppVersion, player.Id, player.Id, token));
        await client.NextAsync<Authenticated>();
        // The game's clients ping every few seconds; these stay quiet while the cluster notices a loss.
        await client.SendAsync(new SetKeepAlive(KeepAliveMs));
        await client.NextAsync<KeepAliveSet>();
        return client;
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }

    public async ValueTask DisposeAsync()
    {
        if (Running) Kill();
        _process?.Dispose();
        await Task.CompletedTask;
    }
}

/// <summary>Several <see cref="NodeProcess"/>es on a fresh database of the test PostgreSQL server.</summary>
public sealed class NodeCluster : IAsyncDisposable
{
    private readonly PostgresDatabase _database = new();
    private readonly List<string> _dirs = [];
    private readonly ITestOutputHelper _output;

    private NodeCluster(int count, ITestOutputHelper output)
    {
        _output = output;
        for (var i = 0; i < count; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "kestrune-node-" + Guid.NewGuid().ToString("N"));
            _dirs.Add(dir);
            Nodes.Add(new NodeProcess(_database.Connection, dir));
        }
    }

    public List<NodeProcess> Nodes { get; } = [];

    /// <summary>Starts the nodes together, as an operator may, and waits until every one serves.</summary>
    /// <param name="output">Gets what every node logged (warnings and worse), when the cluster is disposed.</param>
    public static async Task<NodeCluster> StartAsync(int count, ITestOutputHelper output)
    {
        var cluster = new NodeCluster(count, output);
        try
        {
            await cluster.StartAsync(cluster.Nodes);
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts the nodes given; returns once every node of the cluster sees all of them.</summary>
    public async Task StartAsync(IEnumerable<NodeProcess> nodes)
    {
        var list = nodes.ToList();
        foreach (var node in list) node.Start();
        await Task.WhenAll(Nodes.Select(n => n.ReadyAsync(Nodes.Count)));
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var node in Nodes)
        {
            await node.DisposeAsync();
            _output.WriteLine($"--- node {node.BaseAddress}\n{node.Output}");
        }
        _database.Dispose();
        foreach (var dir in _dirs.Where(Directory.Exists)) Directory.Delete(dir, recursive: true);
    }
}
