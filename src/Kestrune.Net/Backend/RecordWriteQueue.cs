using System.Threading.Channels;
using Kestrune.Platform;
using Kestrune.Protocol.Backend;

namespace Kestrune.Net.Backend;

/// <summary>
/// Sends the player's record writes one at a time, in the order they were made. A write that fails in transit is
/// retried with growing pauses until it lands, its session ends or the client is disposed: a lost write would
/// otherwise lose coins on the server while the cache shows them. A write the server refuses as invalid is dropped.
/// A new login to the same account (the game logs in again after a lost connection) carries the queue on with the
/// new session; signing out or a login to another account ends it. Every write is kept in
/// <see cref="PendingRecordWrites"/> until the server confirms it, so what a session or the process ended before it
/// landed goes out at the account's next login (<see cref="Resume"/>).
/// </summary>
internal sealed class RecordWriteQueue : IDisposable
{
    private sealed record PendingWrite(string AccountId, Dictionary<string, string> Changes, long Seq, Action OnSuccess,
        Action<BackendError> OnError);

    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<BackendSession, Dictionary<string, string>, CancellationToken, Task<BackendAnswer<object>>> _send;
    private readonly Func<BackendSession?> _currentSession;
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    private readonly RetryPolicy _retry;
    private readonly TimeProvider _time;
    private readonly PendingRecordWrites _pending;
    // Writes in the queue or being sent, by account and sequence number, with how many copies.
    private readonly Dictionary<(string AccountId, long Seq), int> _queued = [];
    private readonly Task _worker;

    public RecordWriteQueue(Func<BackendSession, Dictionary<string, string>, CancellationToken, Task<BackendAnswer<object>>> send,
        Func<BackendSession?> currentSession, Action<Action> post, Action<string> log, RetryPolicy retry, TimeProvider time,
        PendingRecordWrites pending)
    {
        _pending = pending;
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
        var copy = new Dictionary<string, string>(changes);
        var seq = _pending.Add(session.AccountId, copy);
        Queue(new PendingWrite(session.AccountId, copy, seq, onSuccess, onError));
    }

    /// <summary>
    /// At a login: the account's writes that no session got to the server (an earlier run, or a session that ended
    /// before they landed) go out, oldest first, ahead of anything the new session writes; those still queued go on
    /// as they are. Writes set absolute values (a balance, not a change of it), so what matters is that nothing older
    /// lands after something newer: when a write to resend is older than one still queued, the queued ones after it
    /// are sent again behind it. Each goes on its own, so a write the server refuses costs no other.
    /// </summary>
    public void Resume(string accountId)
    {
        var left = _pending.Pending(accountId);
        PendingRecordWrites.Entry? oldestMissing;
        lock (_queued)
            oldestMissing = left.FirstOrDefault(e => !_queued.ContainsKey((accountId, e.Seq)));
        if (oldestMissing is null)
            return;
        var resend = left.Where(e => e.Seq >= oldestMissing.Seq).ToList();
        _log($"Record writes not confirmed before, sent again: {resend.Count}");
        foreach (var entry in resend)
            Queue(new PendingWrite(accountId, entry.Changes, entry.Seq, () => { }, _ => { }));
    }

    private void Queue(PendingWrite write)
    {
        // Counted before it can reach the worker, which uncounts it once it is settled.
        Count(write, +1);
        if (!_writes.Writer.TryWrite(write))
        {
            Count(write, -1);
            Drop(write, "the backend client is closed");
        }
    }

    private void Count(PendingWrite write, int change)
    {
        var key = (write.AccountId, write.Seq);
        lock (_queued)
        {
            var count = _queued.GetValueOrDefault(key) + change;
            if (count > 0)
                _queued[key] = count;
            else
                _queued.Remove(key);
        }
    }

    private async Task RunAsync()
    {
        try
        {
            await foreach (var write in _writes.Reader.ReadAllAsync(_stop.Token))
            {
                try
                {
                    await SendUntilSettledAsync(write);
                }
                finally
                {
                    Count(write, -1);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        while (_writes.Reader.TryRead(out var left))
        {
            Count(left, -1);
            Drop(left, "the backend client is closed");
        }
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
                _pending.Confirmed(write.AccountId, write.Seq);
                _post(write.OnSuccess);
                return;
            }
            if (!answer.Transient)
            {
                // A session the server no longer knows is no verdict on the write: the next login sends it.
                if (answer.Error!.Code == BackendErrorCodes.NotAuthenticated)
                {
                    Drop(write, "its session has ended");
                    return;
                }
                _pending.Confirmed(write.AccountId, write.Seq);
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

    /// <summary>Gives up on the write in this session; it stays pending for the account's next login.</summary>
    private void Drop(PendingWrite write, string why)
    {
        _log("Record write dropped: " + why);
        var error = new BackendError(BackendErrorCodes.NotAuthenticated, "The record write was dropped: " + why + ".");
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
