using Raylib_cs;

namespace Kestrune.Desktop.Input;

/// <summary>
/// Lets a quiet loop sleep in the window's event wait instead of polling: it wakes for the next input, for
/// <see cref="Wake"/> (any thread: a network answer posted to the main thread) or when the time given runs out, which
/// a timer marks by waking it the same way. Null without the windowing library's functions (see
/// <see cref="RaylibSymbols"/>); the loop then sleeps in short frames as before.
/// </summary>
public sealed unsafe class EventWait : IDisposable
{
    private const string PostEmptyEvent = "glfwPostEmptyEvent";

    private readonly delegate* unmanaged[Cdecl]<void> _postEmpty;
    private readonly Timer _deadline;
    private int _timedOut;

    private EventWait(nint postEmpty)
    {
        _postEmpty = (delegate* unmanaged[Cdecl]<void>)postEmpty;
        _deadline = new Timer(_ =>
        {
            Volatile.Write(ref _timedOut, 1);
            Wake();
        });
    }

    /// <summary>For the open window; null when its event loop cannot be woken from outside.</summary>
    public static EventWait? TryOpen() =>
        RaylibSymbols.Resolve([PostEmptyEvent]) is { } symbols && Raylib.IsWindowReady() ? new EventWait(symbols[PostEmptyEvent]) : null;

    /// <summary>Ends a wait in progress, or the next one at once. Safe from any thread.</summary>
    public void Wake() => _postEmpty();

    /// <summary>
    /// Handles the window's events as a frame's poll does, first waiting for one for up to <paramref name="seconds"/>.
    /// True when something other than the time running out ended the wait.
    /// </summary>
    public bool Wait(double seconds)
    {
        Volatile.Write(ref _timedOut, 0);
        // Whole milliseconds, rounded up: woken early, the loop would find nothing due and wait again.
        _deadline.Change(TimeSpan.FromMilliseconds(Math.Ceiling(Math.Max(seconds, 0) * 1000)), Timeout.InfiniteTimeSpan);
        Raylib.EnableEventWaiting();
        try
        {
            Raylib.PollInputEvents();
        }
        finally
        {
            Raylib.DisableEventWaiting();
            _deadline.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }
        return Volatile.Read(ref _timedOut) == 0;
    }

    public void Dispose() => _deadline.Dispose();
}
