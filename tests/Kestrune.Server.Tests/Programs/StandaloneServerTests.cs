/*
 * Runs the built server in a process of its own against a loopback port the test already holds,
 * and expects exit code 1 and a single line naming port and address. xUnit creates an instance per
 * case, so each run has its own data directory.
 */
using System.Net;
using System.Net.Sockets;

namespace Kestrune.Server.Tests.Programs;

/// <summary>The standalone server program (dotnet run --project src/Kestrune.Server) as an operator starts it.</summary>
public sealed class StandaloneServerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kestrune-standalone-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // how the address names the taken loopback port
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("localhost")]
    public void APortInUseIsOneLineAndAFailedExit(string host)
    {
        // Port 0 lets the system pick a free port, held until the method ends.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var port = ((IPEndPoint)holder.LocalEndpoint).Port;

        var result = BuiltProgram.Run("src/Kestrune.Server", TimeSpan.FromMinutes(1),
            $"--urls=http://{host}:{port}", $"--Server:DataDir={_dir}");

        Assert.True(result.ExitCode == 1, result.ToString());
        // Both streams count, so a stray log line on either fails the test.
        var lines = (result.Output + result.Errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, result.ToString());
        Assert.Contains($"port {port} (http://{host}:{port}) is already in use", result.Errors);
    }
}
