using System.Text;
using Kestrune.Tests.Engine;

namespace Kestrune.Tests.Desktop;

/// <summary>A --server address where something answers, but not a Kestrune server.</summary>
public sealed class NotKestruneServerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-notours-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // status, content type, body: what the other service answers to every request
    [Theory]
    [InlineData(200, "text/plain", "hello")]
    [InlineData(404, "text/html", "<html><body><h1>Not Found</h1></body></html>")]
    [InlineData(200, "application/json", "{\"hello\":\"world\"}")]
    public void TheLoginPanelSaysTheAddressIsNotAKestruneServer(int status, string type, string body)
    {
        using var other = new TinyHttpServer { Otherwise = (status, type, Encoding.UTF8.GetBytes(body)) };
        var address = other.Address;

        // The self-playing run stops with what the login panel says once the server status fails.
        var result = DesktopRun.Run(new DesktopLaunch(Window: false) { Timeout = TimeSpan.FromSeconds(60) },
            "--headless", "--autoplay", "--exit-at-menu", "--server", address, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(result.ExitCode == 1, $"exit code {result.ExitCode}\n{result.Output}\n{result.Errors}");
        Assert.Contains($"the game server is not available: The address {address} is not a Kestrune server.", result.Output);
    }
}
