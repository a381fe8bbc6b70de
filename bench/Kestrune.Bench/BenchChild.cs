using System.Diagnostics;
using System.Threading.Channels;

namespace Kestrune.Bench;

/// <summary>
/// This bench program started again in a child process (a server, a load generator), spoken to by lines on its
/// standard input and output.
/// </summary>
internal sealed class BenchChild : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Channel<string> _lines;

    private BenchChild(Process process, Channel<string> lines) => (_process, _lines) = (process, lines);

    public int Pid => _process.Id;

    public static BenchChild Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string>? environment = null)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(BenchChild).Assembly.Location);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // Read the child's output all the time: a full pipe would stall it mid-run.
        var lines = Channel.CreateUnbounded<string>();
        _ = Task.Run(async () =>
        {
            while (await process.StandardOutput.ReadLineAsync() is { } l) lines.Writer.TryWrite(l);
            lines.Writer.TryComplete();
        });
        return new BenchChild(process, lines);
    }

    public async Task SendAsync(string command)
    {
        await _process.StandardInput.WriteLineAsync(command);
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>Sends the command and gives the rest of the answer line that starts with <paramref name="prefix"/>.</summary>
    public async Task<string?> AskAsync(string command, string prefix)
    {
        await SendAsync(command);
        return await NextLineAsync(prefix);
    }

    /// <summary>The rest of the next line that starts with the prefix; other lines (logs) are skipped. Null once the child ended.</summary>
    public async Task<string?> NextLineAsync(string prefix)
    {
        await foreach (var line in _lines.Reader.ReadAllAsync())
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line[prefix.Length..];
        return null;
    }

    /// <summary>Closes its input (the child's sign to stop) and waits for it, ending it after 10 s.</summary>
    public async ValueTask DisposeAsync()
    {
        _process.StandardInput.Close();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) _process.Kill(entireProcessTree: true);
        await Task.CompletedTask;
        _process.Dispose();
    }
}
