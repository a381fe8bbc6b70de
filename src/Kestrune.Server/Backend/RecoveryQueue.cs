namespace Kestrune.Server.Backend;

/// <summary>
/// Runs the recovery e-mails one after another behind the answers to <c>recovery/send</c>. Answering first keeps the
/// call's time the same for every address: a known one would otherwise take as long as an SMTP session, an unknown
/// one no time at all.
/// </summary>
public sealed class RecoveryQueue(IServiceScopeFactory scopes, IHostApplicationLifetime life, ILogger<RecoveryQueue> log)
{
    /// <summary>Beyond this many waiting e-mails a new ask is dropped (logged), so a flood cannot pile up work.</summary>
    public const int MaxWaiting = 200;

    private readonly Lock _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _waiting;

    public void Enqueue(string email)
    {
        lock (_gate)
        {
            if (_waiting >= MaxWaiting)
            {
                log.LogWarning("Recovery e-mail dropped: {Waiting} are waiting already", _waiting);
                return;
            }
            _waiting++;
            _tail = _tail.ContinueWith(_ => RunAsync(email), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Completes when every e-mail asked for so far has been dealt with.</summary>
    public Task DrainAsync()
    {
        lock (_gate)
            return _tail;
    }

    private async Task RunAsync(string email)
    {
        var stopping = life.ApplicationStopping;
        try
        {
            await using var scope = scopes.CreateAsyncScope();
            await scope.ServiceProvider.GetRequiredService<RecoverySend>().RunAsync(email, stopping);
        }
        catch (Exception e) when (!stopping.IsCancellationRequested)
        {
            log.LogError(e, "Recovery e-mail failed");
        }
        catch (Exception e)
        {
            log.LogInformation("Recovery e-mail left unsent at shutdown: {Error}", e.GetType().Name);
        }
        finally
        {
            lock (_gate)
                _waiting--;
        }
    }
}
