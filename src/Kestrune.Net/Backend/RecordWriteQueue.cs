using System.Threading.Channels;
using Kestrune.Platform;

namespace Kestrune.Net.Backend;

/// <summary>
/// Sends the player's record writes one at a time, in the order they were made. A write that fails in transit is
/// retried with growing pauses until it lands, its session ends or the client is disposed: a lost write would
/// otherwise lose coins on the server while the cache shows them. A write the server refuses as invalid is dropped.
/// A new login to the same account (the game logs in again after a lost connection) carries the queue on with the
/// new session; signing out or a login to another account ends it.
/// </summary>
internal sealed class RecordWriteQueue : IDisposable
{
    private sealed record PendingWrite(string AccountId, Dictionary<string, string> Changes, Action OnSuccess, Action<BackendError> OnError);

    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<BackendSession, Dictionary<string, string>, CancellationToken, Task<BackendAnswer<object>>> _send;
    private readonly Func<BackendSession?> _currentSession;
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    private readonly RetryPolicy _retry;
    private readonly TimeProvider _time;
    private readonly Task _worker;

    public RecordWriteQueue(Func<BackendSession, Dictionary<string, string>, CancellationToken, Task<BackendAnswer<object>>> send,
        Func<BackendSession?> currentSession, Action<Action> post, Action<string> log, RetryPolicy retry, TimeProvider time)
    {
        _send = send;
        _currentSession = currentSession;
        _post = post;
        _log = log;
        _retry = retry;
        _time = time;
        _worker = Task.Run(RunAsync);
    }

    public void Enqueue(BackendSession session, IReadOnlyDictionary<string, string> changes, Action onSuccess, Action<BackendError> onError)
    {
        // Copy: the caller may go on changing its dictionary after handing it over.
        var write = new PendingWrite(session.AccountId, new Dictionary<string, string>(changes), onSuccess, onError);
        if (!_writes.Writer.TryWrite(write))
            Drop(write, "the backend client is closed");
    }

    private async Task RunAsync()
    {
        try
        {
            await foreach (var write in _writes.Reader.ReadAllAsync(_stop.Token))
                await SendUntilSettledAsync(write);
        }
        catch (OperationCanceledException)
        {
        }
        while (_writes.Reader.TryRead(out var left))
            Drop(left, "the backend client is closed");
    }

    private async Task SendUntilSettledAsync(PendingWrite write)
    {
        for (var attempt = 0; ; attempt++)
        {
            var session = _currentSession();
            if (session is null || session.AccountId != write.AccountId)
            {
                Drop(write, "its session has ended");
                return;
            }
            BackendAnswer<object> answer;
            try
            {
                answer = await _send(session, write.Changes, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                Drop(write, "the backend client is closed");
                throw;
            }
            if (answer.Ok)
            {
                _post(write.OnSuccess);
                return;
            }
            if (!answer.Transient)
            {
                _log("Record write refused, dropped: " + answer.Error!.ErrorMessage);
                _post(() => write.OnError(answer.Error!));
                return;
            }
            var pause = _retry.Delay(attempt);
            _log($"Record write failed, retrying in {pause.TotalSeconds:0.###} s: {answer.Error!.ErrorMessage}");
            try
            {
                await Task.Delay(pause, _time, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                Drop(write, "the backend client is closed");
                throw;
            }
        }
    }

    private void Drop(PendingWrite write, string why)
    {
        _log("Record write dropped: " + why);
        var error = new BackendError(BackendError.NotAuthenticated, "The record write was dropped: " + why + ".");
        _post(() => write.OnError(error));
    }

    public void Dispose()
    {
        if (!_writes.Writer.TryComplete())
            return;
        _stop.Cancel();
        // The worker only awaits I/O and timers, which the cancellation ends at once.
        _worker.Wait(TimeSpan.FromSeconds(5));
        _stop.Dispose();
    }
}

/// <summary>Pauses between attempts: doubling from <see cref="First"/> up to <see cref="Max"/>.</summary>
public sealed record RetryPolicy(TimeSpan First, TimeSpan Max)
{
    public static RetryPolicy Default { get; } = new(TimeSpan.FromMilliseconds(500), TimeSpan.FromSeconds(30));

    public TimeSpan Delay(int attempt) =>
        TimeSpan.FromTicks(Math.Min(Max.Ticks, First.Ticks * (1L << Math.Min(attempt, 20))));
}
