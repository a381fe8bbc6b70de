using System.Diagnostics;
using Kestrune.Server;

namespace Kestrune.Bench;

/// <summary>
/// The backend bench's server in a child process of its own, so that the server's CPU is measured apart from the
/// load generator's. The child prints its address and serves until its standard input closes.
/// </summary>
internal sealed class BackendServer : IAsyncDisposable
{
    private const string Ready = "LISTENING ";
    private readonly Process _process;

    private BackendServer(Process process, Uri address) => (_process, Address) = (process, address);

    public Uri Address { get; }

    /// <summary>The child's user plus system CPU seconds so far.</summary>
    public double CpuSeconds() => ProcessCpu.Seconds(_process.Id) ?? throw new InvalidOperationException("the bench server went away");

    public static async Task<BackendServer> StartAsync(string? postgres)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // As the standalone server runs (the web SDK's default): with the server garbage collector.
        start.Environment["DOTNET_gcServer"] = "1";
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(BackendServer).Assembly.Location);
        foreach (var a in (string[])["backend", "--serve", .. postgres is null ? [] : new[] { "--postgres", postgres }])
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (!line.StartsWith(Ready, StringComparison.Ordinal))
                continue;
            // Keep draining: a full pipe would stall the child mid-run.
            _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            return new BackendServer(process, new Uri(line[Ready.Length..] + "/"));
        }
        throw new InvalidOperationException("the bench server did not start");
    }

    /// <summary>The child's side: a real server on loopback, SQLite in a temporary folder unless PostgreSQL is named.</summary>
    public static async Task<int> ServeAsync(string? postgres)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "kestrune-bench-" + Guid.NewGuid().ToString("N"));
        string[] storage = postgres is null ? [] : ["--Storage:Provider=PostgreSQL", $"--Storage:ConnectionString={postgres}"];
        var app = ServerHost.Build(["--urls=http://127.0.0.1:0", $"--Server:DataDir={dataDir}", "--Logging:LogLevel:Default=Warning", .. storage]);
        await ServerHost.StartAsync(app);
        try
        {
            Console.WriteLine(Ready + app.Urls.First());
            while (await Console.In.ReadLineAsync() is not null)
            {
            }
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        _process.StandardInput.Close();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await _process.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
        }
        _process.Dispose();
    }
}
