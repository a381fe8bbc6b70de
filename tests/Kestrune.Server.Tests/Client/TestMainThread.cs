using System.Collections.Concurrent;
using Kestrune.Engine;

namespace Kestrune.Server.Tests.Client;

/// <summary>A stand-in for the game's main thread: one thread that runs posted actions in order.</summary>
public sealed class TestMainThread : IMainThreadDispatcher, IDisposable
{
    private readonly BlockingCollection<Action> _actions = new();
    private readonly Thread _thread;

    public TestMainThread()
    {
        _thread = new Thread(() =>
        {
            foreach (var action in _actions.GetConsumingEnumerable())
                action();
        }) { IsBackground = true, Name = "test main thread" };
        _thread.Start();
    }

    public bool IsCurrent => Thread.CurrentThread == _thread;

    public void Post(Action action) => _actions.Add(action);

    /// <summary>Runs game code on the main thread, as a button handler or a frame would.</summary>
    public Task RunAsync(Action action)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() =>
        {
            try
            {
                action();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    public void Dispose()
    {
        _actions.CompleteAdding();
        _thread.Join();
        _actions.Dispose();
    }
}
