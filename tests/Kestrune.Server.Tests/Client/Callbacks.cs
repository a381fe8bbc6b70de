using Kestrune.Platform;

namespace Kestrune.Server.Tests.Client;

/// <summary>The outcome of one backend call as its callbacks delivered it.</summary>
public sealed record Outcome<T>(T? Value, BackendError? Error, bool OnMainThread)
{
    public T Ok()
    {
        Assert.True(Error is null, "expected success, got " + Error);
        Assert.True(OnMainThread, "the callback did not run on the main thread");
        return Value!;
    }

    public BackendError Failed()
    {
        Assert.NotNull(Error);
        Assert.True(OnMainThread, "the callback did not run on the main thread");
        return Error;
    }
}

/// <summary>Turns a callback-style backend call into a task the test can await.</summary>
public static class Callbacks
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public static Task<Outcome<T>> Of<T>(TestMainThread main, Action<Action<T>, Action<BackendError>> call)
    {
        var done = new TaskCompletionSource<Outcome<T>>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(v => done.TrySetResult(new Outcome<T>(v, null, main.IsCurrent)),
             e => done.TrySetResult(new Outcome<T>(default, e, main.IsCurrent)));
        return done.Task.WaitAsync(Patience);
    }

    public static Task<Outcome<bool>> Of(TestMainThread main, Action<Action, Action<BackendError>> call) =>
        Of<bool>(main, (ok, fail) => call(() => ok(true), fail));

    /// <summary>Waits until another thread has made <paramref name="condition"/> true; fails the test if it never does.</summary>
    public static async Task UntilAsync(Func<bool> condition)
    {
        using var patience = new CancellationTokenSource(Patience);
        while (!condition())
        {
            Assert.False(patience.IsCancellationRequested, "the awaited condition never came true");
            await Task.Delay(1);
        }
    }
}
