using Kestrune.Desktop.Rendering;
using Kestrune.Engine;

namespace Kestrune.Desktop.Diagnostics;

/// <summary>
/// Checks on the real window that a callback posted to the main thread from another thread ends the quiet loop's
/// wait for events, as a network answer must: the window waits with a deadline far off while another thread posts.
/// </summary>
public static class WakeCheck
{
    public const string Woken = "Woken by a post";
    public const string TimedOut = "Not woken: the wait ran to its deadline";

    private const double DeadlineSeconds = 30;

    public static int Run()
    {
        using var window = new CanvasWindow("Kestrune wake check", remembered: null);
        if (window.Events is not { } events)
        {
            Console.WriteLine("Waiting for events is not available here");
            return 1;
        }
        var queue = new MainThreadQueue();
        queue.Posted += events.Wake;
        var ran = false;
        // The post lands during the wait, or before it begins: both must end it.
        var poster = new Thread(() =>
        {
            Thread.Sleep(200);
            queue.Post(() => ran = true);
        });
        poster.Start();
        // The window's own first events (mapping, focus) may end a wait too; only the deadline is a failure.
        var deadline = DateTime.UtcNow.AddSeconds(DeadlineSeconds);
        var timedOut = false;
        while (!ran && !timedOut)
        {
            timedOut = !events.Wait((deadline - DateTime.UtcNow).TotalSeconds);
            queue.Drain();
        }
        poster.Join();
        Console.WriteLine(ran && !timedOut ? Woken : TimedOut);
        return ran && !timedOut ? 0 : 1;
    }
}
