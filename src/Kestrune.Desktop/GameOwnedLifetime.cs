using Microsoft.Extensions.Hosting;

namespace Kestrune.Desktop;

/// <summary>
/// The built-in server's host lifetime: it takes no signals of its own. Ctrl+C or a polite kill is the game's to
/// handle (it closes and then stops the server); a server that stopped on the signal by itself would leave a running
/// game refused by its own server ("server shutting down") and logging in again and again.
/// </summary>
public sealed class GameOwnedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
