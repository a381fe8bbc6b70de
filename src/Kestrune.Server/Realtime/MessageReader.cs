using System.Buffers;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;
using Kestrune.Protocol;
using ReadStatus = Kestrune.Server.Realtime.FrameSocket.ReadStatus;

namespace Kestrune.Server.Realtime;

/// <summary>
/// Reads a WebSocket's whole binary messages up to <see cref="Limits.MaxFrameBytes"/>, one at a time, allocating
/// nothing per message: the receive runs on callbacks rather than an async method per read, and the wait for it is
/// this one reusable source. Cancelling gives up the wait, not the receive (a cancelled WebSocket receive aborts the
/// socket): the next read takes the same receive up. One reader at a time.
/// Between messages the reader holds no buffer: it waits with a zero-byte receive and rents one from the pool only
/// once a message is coming in, giving it back when the next message is waited for, so an idle connection costs none.
/// </summary>
internal sealed class MessageReader : IValueTaskSource<ReadStatus>
{
    private const int FirstBufferBytes = 4096;

    private readonly WebSocket _socket;
    private readonly ArrayPool<byte> _pool;
    private readonly Action _onChunk;
    private readonly Lock _lock = new();
    // The reader goes on in the receive's callback, as an awaited receive would: no extra hop through the pool.
    private ManualResetValueTaskSourceCore<ReadStatus> _wait;
    private CancellationTokenRegistration _cancel;
    private ConfiguredValueTaskAwaitable<ValueWebSocketReceiveResult>.ConfiguredValueTaskAwaiter _chunk;
    // Rented while a message is coming in and while it is the last one read; null while idle.
    private byte[]? _buffer;
    private int _length;
    // A chunk of the message has come in (if only its header, from the zero-byte wait).
    private bool _started;
    private bool _tooLarge;
    private bool _receiving;
    private bool _waiting;
    // The receive runs inside ReadAsync: what it finishes there, ReadAsync returns itself.
    private bool _synchronous;
    // A message (or failure) that came in while no read waited: a cancelled wait leaves it for the next read.
    private (ReadStatus Status, Exception? Error)? _done;
    private TaskCompletionSource? _stopped;

    public MessageReader(WebSocket socket, ArrayPool<byte>? pool = null)
    {
        _socket = socket;
        _pool = pool ?? ArrayPool<byte>.Shared;
        _onChunk = OnChunk;
    }

    /// <summary>Whether the reader holds a rented buffer now.</summary>
    internal bool HoldsBuffer => _buffer is not null;

    /// <summary>Room in the buffer: a rented array may be longer than asked for, a message may not.</summary>
    private int Capacity => Math.Min(_buffer!.Length, Limits.MaxFrameBytes);

    /// <summary>The last message read, valid until the next read.</summary>
    public ReadOnlyMemory<byte> Frame { get; private set; }

    public ValueTask<ReadStatus> ReadAsync(CancellationToken ct)
    {
        lock (_lock)
        {
            if (TakeDone() is { } done) return done;
            if (ct.IsCancellationRequested) return ValueTask.FromCanceled<ReadStatus>(ct);
            _wait.Reset();
            _waiting = true;
            if (!_receiving) _receiving = _synchronous = true;
        }
        if (_synchronous)
        {
            // A message already in the socket's buffers is handed back at once: waking the reader from inside its own
            // call would nest one read in the next for as long as messages keep coming.
            Receive();
            lock (_lock)
            {
                _synchronous = false;
                if (TakeDone() is { } done) return done;
            }
        }
        _cancel = ct.UnsafeRegister(static (reader, token) => ((MessageReader)reader!).Cancel(token), this);
        lock (_lock)
            if (!_waiting) _cancel.Unregister();
        return new ValueTask<ReadStatus>(this, _wait.Version);
    }

    /// <summary>The read that finished while no one waited for it, taken; under the lock.</summary>
    private ValueTask<ReadStatus>? TakeDone()
    {
        if (_done is not var (status, error)) return null;
        (_done, _waiting) = (null, false);
        return error is null ? new ValueTask<ReadStatus>(status) : ValueTask.FromException<ReadStatus>(error);
    }

    /// <summary>Completes once no receive is under way (after the socket is aborted, say).</summary>
    public Task StoppedAsync()
    {
        lock (_lock)
        {
            if (!_receiving) return Task.CompletedTask;
            return (_stopped ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    private void Receive()
    {
        while (true)
        {
            try
            {
                _chunk = _socket.ReceiveAsync(NextChunk(), CancellationToken.None).ConfigureAwait(false).GetAwaiter();
            }
            catch (Exception e)
            {
                Finish(default, e);
                return;
            }
            if (!_chunk.IsCompleted)
            {
                _chunk.UnsafeOnCompleted(_onChunk);
                return;
            }
            if (TookChunk()) return;
        }
    }

    /// <summary>Where the next chunk goes: nowhere until a message starts (the last one read is given up then).</summary>
    private Memory<byte> NextChunk()
    {
        if (!_started)
        {
            Release();
            return Memory<byte>.Empty;
        }
        if (_buffer is null) _buffer = _pool.Rent(FirstBufferBytes);
        else if (_length == Capacity && !_tooLarge)
        {
            // An oversized message is read to its end and dropped, so the next one starts clean.
            if (Capacity >= Limits.MaxFrameBytes) (_tooLarge, _length) = (true, 0);
            else Grow();
        }
        return _buffer.AsMemory(_length, Capacity - _length);
    }

    private void Grow()
    {
        var larger = _pool.Rent(Math.Min(_buffer!.Length * 2, Limits.MaxFrameBytes));
        _buffer.AsSpan(0, _length).CopyTo(larger);
        _pool.Return(_buffer);
        _buffer = larger;
    }

    private void Release()
    {
        if (_buffer is null) return;
        Frame = default;
        _pool.Return(_buffer);
        _buffer = null;
    }

    /// <summary>Gives the buffer back for good: once no receive is under way and none will be read again.</summary>
    public void Dispose()
    {
        lock (_lock)
            if (!_receiving) Release();
    }

    private void OnChunk()
    {
        if (!TookChunk()) Receive();
    }

    /// <summary>Takes in the chunk received; true when that ended the read (a whole message, the close, a failure).</summary>
    private bool TookChunk()
    {
        ValueWebSocketReceiveResult result;
        try
        {
            result = _chunk.GetResult();
        }
        catch (Exception e)
        {
            Finish(default, e);
            return true;
        }
        if (result.MessageType == WebSocketMessageType.Close)
        {
            Finish(ReadStatus.Closed, null);
            return true;
        }
        _length = _tooLarge ? 0 : _length + result.Count;
        if (!result.EndOfMessage)
        {
            _started = true;
            return false;
        }
        var status = _tooLarge ? ReadStatus.TooLarge
            : result.MessageType != WebSocketMessageType.Binary ? ReadStatus.NotBinary
            : ReadStatus.Frame;
        Frame = status == ReadStatus.Frame && _buffer is not null ? _buffer.AsMemory(0, _length) : default;
        (_length, _tooLarge, _started) = (0, false, false);
        Finish(status, null);
        return true;
    }

    private void Finish(ReadStatus status, Exception? error)
    {
        bool wake;
        TaskCompletionSource? stopped;
        lock (_lock)
        {
            _receiving = false;
            wake = _waiting && !_synchronous;
            if (wake) _waiting = false;
            else _done = (status, error);
            (stopped, _stopped) = (_stopped, null);
        }
        stopped?.TrySetResult();
        if (!wake) return;
        _cancel.Unregister();
        if (error is null) _wait.SetResult(status);
        else _wait.SetException(error);
    }

    private void Cancel(CancellationToken token)
    {
        lock (_lock)
        {
            if (!_waiting) return;
            _waiting = false;
        }
        _wait.SetException(new OperationCanceledException(token));
    }

    ReadStatus IValueTaskSource<ReadStatus>.GetResult(short token) => _wait.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource<ReadStatus>.GetStatus(short token) => _wait.GetStatus(token);

    void IValueTaskSource<ReadStatus>.OnCompleted(Action<object?> continuation, object? state, short token,
        ValueTaskSourceOnCompletedFlags flags) => _wait.OnCompleted(continuation, state, token, flags);
}
