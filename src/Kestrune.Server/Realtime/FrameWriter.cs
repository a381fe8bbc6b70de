using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// Writes one socket's queued frames in their order, one send at a time. Idle it costs a small queue and nothing
/// else: no task, no waiting loop; the first frame queued starts the sending, and the sends go on from each
/// other's completions until the queue is empty. At most <c>bound</c> frames wait: past that the frame is
/// refused, for the socket's owner to cut off a client that does not read.
/// </summary>
internal sealed class FrameWriter : IThreadPoolWorkItem
{
    // A queue this long once is not kept for the connection's life.
    private const int KeptCapacity = 64;

    private readonly WebSocket _socket;
    private readonly int _bound;
    private readonly Queue<Outgoing> _queue = new();
    private readonly Action _onSent;
    private ConfiguredValueTaskAwaitable.ConfiguredValueTaskAwaiter _send;
    // A send is under way or about to start; only then does anything touch the socket.
    private bool _running;
    private bool _completed;
    private TaskCompletionSource? _drained;

    public FrameWriter(WebSocket socket, int bound)
    {
        (_socket, _bound) = (socket, bound);
        _onSent = OnSent;
    }

    /// <summary>A frame to write and, for a shared one, the hold to let go of once it is written.</summary>
    internal readonly record struct Outgoing(byte[] Bytes, SharedFrame? Shared);

    // The frame being sent, released once its send has completed.
    private SharedFrame? _sending;

    /// <summary>Queued in place of a frame: the lane sends what it holds there.</summary>
    public static readonly byte[] LaneReady = [];

    public FrameSocket.ILane? Lane { get; set; }

    /// <summary>False when the queue is full, or no longer taking frames (completed, or the socket failed).</summary>
    public bool TryQueue(Outgoing frame)
    {
        lock (_queue)
        {
            if (_completed || _queue.Count >= _bound) return false;
            _queue.Enqueue(frame);
            if (_running) return true;
            _running = true;
        }
        // A frame starts its own send at once, on whatever thread queued it (a grain's turn too): handing it to
        // the pool costs more than the send, which only copies into the connection's buffers, and the sends'
        // continuations never come back to the caller's scheduler. Not for a lane (voice), so that a sender's
        // thread relays without sending; nor under a synchronization context, which an await there would join.
        if (ReferenceEquals(frame.Bytes, LaneReady) || SynchronizationContext.Current is not null)
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        else SendQueued();
        return true;
    }

    /// <summary>Takes no more frames; completes once those queued are sent (or the socket has failed).</summary>
    public Task CompleteAsync()
    {
        lock (_queue)
        {
            _completed = true;
            if (!_running) return Task.CompletedTask;
            return (_drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    void IThreadPoolWorkItem.Execute() => SendQueued();

    private void SendQueued()
    {
        while (Next(out var frame))
        {
            try
            {
                _sending = frame.Shared;
                var send = ReferenceEquals(frame.Bytes, LaneReady)
                    ? Lane!.DrainAsync(_socket)
                    : _socket.SendAsync(frame.Bytes.AsMemory(), WebSocketMessageType.Binary, endOfMessage: true, CancellationToken.None);
                _send = send.ConfigureAwait(false).GetAwaiter();
            }
            catch (Exception)
            {
                Fail();
                return;
            }
            if (!_send.IsCompleted)
            {
                _send.UnsafeOnCompleted(_onSent);
                return;
            }
            if (!Sent()) return;
        }
    }

    private void OnSent()
    {
        if (Sent()) SendQueued();
    }

    private bool Sent()
    {
        try
        {
            _send.GetResult();
            var written = _sending;
            _sending = null;
            written?.Release();
            return true;
        }
        catch (Exception)
        {
            // The socket went away; the read side sees it too and ends the session.
            Fail();
            return false;
        }
    }

    /// <summary>The next frame to send; false (and the writer stopped) when none waits.</summary>
    private bool Next(out Outgoing frame)
    {
        TaskCompletionSource? drained;
        lock (_queue)
        {
            if (_queue.TryDequeue(out frame)) return true;
            if (_queue.EnsureCapacity(0) > KeptCapacity) _queue.TrimExcess();
            _running = false;
            (drained, _drained) = (_drained, null);
        }
        drained?.TrySetResult();
        return false;
    }

    // A frame whose send failed is left to the collector (the socket may still hold it); those never handed to
    // the socket go back to their pool.
    private void Fail()
    {
        lock (_queue)
        {
            _completed = true;
            while (_queue.TryDequeue(out var unsent)) unsent.Shared?.Release();
        }
        _sending = null;
        Next(out _);
    }
}
