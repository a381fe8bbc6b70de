using System.Net.WebSockets;
using Kestrune.Server.Realtime;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The gateway's writes over a real loopback socket: order across idle spells, the bound, and frames after the close.</summary>
public sealed class FrameSocketWriteTests : IAsyncLifetime
{
    private LoopbackWebSockets _ends = null!;
    private WebSocket _serverSide = null!;
    private WebSocket _client = null!;
    private FrameSocket _socket = null!;

    public async Task InitializeAsync()
    {
        _ends = await LoopbackWebSockets.OpenAsync();
        (_serverSide, _client) = (_ends.Server, _ends.Client);
        _socket = new FrameSocket(_serverSide);
    }

    public async Task DisposeAsync()
    {
        await _socket.DisposeAsync();
        _ends.Dispose();
    }

    private async Task<byte[]> ReceiveAsync()
    {
        var buffer = new byte[64];
        var frame = await _client.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        return frame.MessageType == WebSocketMessageType.Close ? [] : buffer[..frame.Count];
    }

    [Fact]
    public async Task FramesArriveInTheirOrderAcrossBurstsAndIdleSpells()
    {
        var next = 0;
        // One frame alone (the writer starts from idle each time) and bursts queued faster than they are sent.
        foreach (var burst in new[] { 1, 1, 40, 1, 300, 2 })
        {
            var first = next;
            for (var n = 0; n < burst; n++) Assert.True(_socket.Send(BitConverter.GetBytes(next++)));
            for (var n = first; n < next; n++) Assert.Equal(n, BitConverter.ToInt32(await ReceiveAsync()));
        }
    }

    /// <summary>A scheduler of its own, as a grain's turn runs on: it counts what is queued to it.</summary>
    private sealed class CountingScheduler : TaskScheduler
    {
        private int _queued;
        public int Queued => Volatile.Read(ref _queued);

        protected override void QueueTask(Task task)
        {
            Interlocked.Increment(ref _queued);
            ThreadPool.UnsafeQueueUserWorkItem(_ => TryExecuteTask(task), null);
        }

        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;
        protected override IEnumerable<Task> GetScheduledTasks() => [];
    }

    [Fact]
    public async Task FramesSentUnderAnotherSchedulerGoOutWithoutComingBackToIt()
    {
        // Far more than the sockets buffer, so that most sends finish later, from the socket's side.
        var frame = new byte[64 * 1024];
        const int frames = 200;
        var scheduler = new CountingScheduler();
        await Task.Factory.StartNew(() =>
        {
            for (var n = 0; n < frames; n++) Assert.True(_socket.Send(frame));
        }, CancellationToken.None, TaskCreationOptions.None, scheduler);

        var buffer = new byte[frame.Length];
        for (var n = 0; n < frames; n++)
        {
            ValueWebSocketReceiveResult part;
            do part = await _client.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            while (!part.EndOfMessage);
        }
        Assert.Equal(1, scheduler.Queued);
    }

    [Fact]
    public async Task FramesQueuedAfterTheCloseAreDroppedAndTheCloseStillGoesOut()
    {
        _socket.Send([1]);
        var closing = _socket.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, "session ended");
        Assert.False(_socket.Send([2]));

        Assert.Equal(new byte[] { 1 }, await ReceiveAsync());
        Assert.Empty(await ReceiveAsync());
        Assert.Equal("session ended", _client.CloseStatusDescription);
        await closing.WaitAsync(TimeSpan.FromSeconds(10));
        // Dropped, not cut off: the close frame went out and the socket waits for the client's answer.
        Assert.Equal(WebSocketState.CloseSent, _serverSide.State);
    }

    [Fact]
    public void AClientThatDoesNotReadIsCutOffOnceItsQueueIsFull()
    {
        // Large frames fill the socket's buffers at once; then the queue fills to its bound.
        var frame = new byte[64 * 1024];
        var queued = 0;
        while (queued < FrameSocket.MaxQueuedFrames * 2 && _socket.Send(frame)) queued++;

        Assert.InRange(queued, FrameSocket.MaxQueuedFrames, FrameSocket.MaxQueuedFrames + 1000);
        Assert.Equal(WebSocketState.Aborted, _serverSide.State);
    }
}
