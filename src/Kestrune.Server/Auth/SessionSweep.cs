using Kestrune.Server.Backend;
using Kestrune.Server.Storage;

namespace Kestrune.Server.Auth;

/// <summary>
/// Deletes expired sessions now and then, in small batches so that no sweep holds the database's writer for long.
/// A login never waits for it.
/// </summary>
public sealed class SessionSweep(IServiceScopeFactory scopes, BackendClock clock, SchemaUpgrader schema, ILogger<SessionSweep> log) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(10);
    public const int BatchSize = 500;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await schema.EnsureAsync().WaitAsync(stoppingToken);
        using var timer = new PeriodicTimer(Interval);
        do
        {
            try
            {
                await SweepOnceAsync(stoppingToken);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning(e, "The expired-session sweep failed; it runs again in {Interval}", Interval);
            }
        } while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    /// <summary>Sweeps until no expired session is left; returns how many went.</summary>
    public async Task<int> SweepOnceAsync(CancellationToken ct)
    {
        await using var scope = scopes.CreateAsyncScope();
        var sessions = scope.ServiceProvider.GetRequiredService<SessionStore>();
        var now = clock.UtcNow;
        var total = 0;
        int swept;
        do
        {
            swept = await sessions.SweepAsync(now, BatchSize, ct);
            total += swept;
        } while (swept == BatchSize);
        if (total > 0)
            log.LogInformation("Swept {Count} expired sessions", total);
        return total;
    }
}
