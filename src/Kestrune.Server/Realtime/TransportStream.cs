/*
 * Adapts a duplex pipe to an asynchronous-only stream. A read is answered from bytes already in
 * the input pipe where possible; otherwise the caller's buffer and the pipe's awaiter are parked
 * in fields, and the returned ValueTask is backed by this object until OnRead completes it. Both
 * routes end in Take, which copies the bytes and advances the pipe. Since a waiting read lives in
 * those fields, the next read may start only after the previous one has finished.
 */
using System.Buffers;
using System.IO.Pipelines;
using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;

namespace Kestrune.Server.Realtime;

/// <summary>
/// A connection's transport pipes as the one stream a WebSocket reads and writes. A read waits on the pipe with
/// no buffer of its own (a zero-byte read takes nothing); a write is flushed at once, as the socket's frames are
/// whole messages. Disposing only wakes what waits: the connection's owner closes or aborts the transport.
/// </summary>
internal sealed class TransportStream : Stream, IValueTaskSource<int>
{
    private readonly IDuplexPipe _transport;
    private readonly Action _onRead;
    /// <summary>
    /// A mutable struct: marked readonly, its calls would change a copy and the waiting read would
    /// never complete.
    /// </summary>
    private ManualResetValueTaskSourceCore<int> _read;
    private ConfiguredValueTaskAwaitable<ReadResult>.ConfiguredValueTaskAwaiter _reading;
    private Memory<byte> _readInto;

    public TransportStream(IDuplexPipe transport)
    {
        _transport = transport;
        // One delegate for the stream's lifetime, so a waiting read creates none.
        _onRead = OnRead;
    }

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;

    // Every frame passes here twice (a wait, then its bytes): a read that finishes at once allocates nothing, and
    // one that waits waits on this stream itself, one read at a time as a WebSocket reads.
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
    {
        try
        {
            if (_transport.Input.TryRead(out var ready)) return new ValueTask<int>(Take(ready, buffer.Span));
            var read = _transport.Input.ReadAsync(ct);
            // Also true for a read that failed: Result then throws, and the catch hands the
            // exception back in the ValueTask.
            if (read.IsCompleted) return new ValueTask<int>(Take(read.Result, buffer.Span));
            (_readInto, _reading) = (buffer, read.ConfigureAwait(false).GetAwaiter());
        }
        catch (Exception e)
        {
            return ValueTask.FromException<int>(e);
        }
        // Reset comes before the callback is registered, since OnRead may run at once on another
        // thread and a later reset would wipe its result.
        _read.Reset();
        _reading.UnsafeOnCompleted(_onRead);
        return new ValueTask<int>(this, _read.Version);
    }

    private void OnRead()
    {
        var into = _readInto;
        // Cleared before the result is set: that may run the caller's continuation inline, which
        // can start the next read and fill this field again.
        _readInto = default;
        int taken;
        try
        {
            taken = Take(_reading.GetResult(), into.Span);
        }
        catch (Exception e)
        {
            _read.SetException(e);
            return;
        }
        _read.SetResult(taken);
    }

    int IValueTaskSource<int>.GetResult(short token) => _read.GetResult(token);

    ValueTaskSourceStatus IValueTaskSource<int>.GetStatus(short token) => _read.GetStatus(token);

    void IValueTaskSource<int>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _read.OnCompleted(continuation, state, token, flags);

    private int Take(ReadResult result, Span<byte> buffer)
    {
        var received = result.Buffer;
        var taken = (int)Math.Min(buffer.Length, received.Length);
        received.Slice(0, taken).CopyTo(buffer);
        // Only what was copied counts as consumed and examined: with 10 bytes received and a
        // buffer of 4, the other 6 are there for the next read at once. A zero-byte read consumes
        // nothing.
        _transport.Input.AdvanceTo(received.GetPosition(taken));
        // Checked after AdvanceTo, which must end every pipe read. Bytes already copied win over a
        // cancellation, and a cancelled zero-byte read returns 0.
        if (taken == 0 && buffer.Length > 0 && result.IsCanceled) throw new ObjectDisposedException(nameof(TransportStream));
        return taken;
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
    {
        var output = _transport.Output;
        buffer.Span.CopyTo(output.GetSpan(buffer.Length));
        output.Advance(buffer.Length);
        var flush = output.FlushAsync(ct);
        // A flush that already failed goes this way too, so its exception arrives through the
        // returned task.
        if (!flush.IsCompletedSuccessfully) return FlushWaitingAsync(flush);
        Flushed(flush.Result);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// The pooled builder reuses its state objects, so the returned ValueTask may be awaited only
    /// once.
    /// </summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private static async ValueTask FlushWaitingAsync(ValueTask<FlushResult> flush) => Flushed(await flush.ConfigureAwait(false));

    private static void Flushed(FlushResult result)
    {
        if (result.IsCanceled) throw new ObjectDisposedException(nameof(TransportStream));
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override Task FlushAsync(CancellationToken ct) => Task.CompletedTask;

    public override void Flush()
    {
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _transport.Input.CancelPendingRead();
            _transport.Output.CancelPendingFlush();
        }
        base.Dispose(disposing);
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
