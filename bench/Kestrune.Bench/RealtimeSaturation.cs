using static Kestrune.Bench.RealtimeBench;

namespace Kestrune.Bench;

/// <summary>
/// The realtime bench's sustainable rate: the highest per-client event rate whose relayed events all arrive with
/// p99 within the target, found by raising the rate by half until a rate fails, then halving the gap between the
/// last good and the first bad rate until it is within 10 % (the answer ±5 %). The clients raise events from several
/// generator processes, so that one sending loop is not the limit, and the search runs several times on one server
/// to show its spread.
/// </summary>
internal static class RealtimeSaturation
{
    private const double TargetP99Ms = 20;
    private const int Seats = 4;

    /// <summary>The sustained delivered events a second of each repeat (0 where even the lowest rate failed).</summary>
    public static async Task<double[]> SearchAsync(ServerProcess server, string kind, int rooms, int baseRate, int steps, int repeats, int processes)
    {
        var tokenFile = Path.Combine(Path.GetTempPath(), $"kestrune-saturation-{Guid.NewGuid():N}.txt");
        var generators = new LoadGenerators();
        try
        {
            await server.SignInManyAsync("saturation-user-", rooms * Seats, tokenFile);
            await generators.SeatAsync([server.RoomEndpoint], server.RoomAppId, tokenFile, rooms, (rooms + processes - 1) / processes,
                new TurnPlan(TimeSpan.FromMilliseconds(TurnPlan.DefaultTurnMs), TimeSpan.FromMilliseconds(TurnPlan.DefaultPingMs)));
            var sustained = new double[repeats];
            for (var r = 0; r < repeats; r++)
            {
                sustained[r] = await SearchOnceAsync(generators, kind, baseRate, steps);
                // The server's live heap after each run: a run slower than the one before with a heap grown between them is
                // the server keeping something per event, not the machine.
                var heap = await server.ManagedBytesAsync() / (1024.0 * 1024);
                Console.WriteLine($"{kind,-8} sustainable, run {r + 1} of {repeats}: {sustained[r]:F0} delivered events/s with p99 <= {TargetP99Ms} ms; live heap after it {heap:F0} MiB");
            }
            return sustained;
        }
        finally
        {
            await generators.DisposeAsync();
            File.Delete(tokenFile);
        }
    }

    private static int _phase = 1000;

    private static async Task<double> SearchOnceAsync(LoadGenerators generators, string kind, int baseRate, int steps)
    {
        var (good, bad, best, tried) = (0, (int?)null, 0.0, 0);
        for (var rate = baseRate; bad is null && rate <= baseRate * 512 && tried < steps; rate = Math.Max(rate + 1, rate * 3 / 2), tried++)
            if (await ProbeAsync(generators, kind, rate) is { } delivered) (good, best) = (rate, delivered);
            else bad = rate;
        while (bad is { } over && over - good > Math.Max(1, good / 10) && tried++ < steps)
        {
            var rate = (good + over) / 2;
            if (await ProbeAsync(generators, kind, rate) is { } delivered) (good, best) = (rate, delivered);
            else bad = rate;
        }
        return best;
    }

    /// <summary>Delivered events a second at the rate, or null when the rate is past the target (twice: one pause can spoil a window).</summary>
    private static async Task<double?> ProbeAsync(LoadGenerators generators, string kind, int rate)
    {
        const double Seconds = 4;
        await generators.PaceAsync(++_phase, 1, rate);
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var step = await generators.PaceAsync(++_phase, Seconds, rate);
            var p99 = step.Latency.Percentile(0.99);
            // The generators send every event of the phase however long it takes: one that took much longer than the
            // phase could not raise the rate, whatever the server did, so the rate counts as not sustained.
            var onTime = step.WallSeconds <= Seconds * 1.25;
            var ok = p99 <= TargetP99Ms && step.DeliveredPct >= 99.9 && onTime;
            var perSecond = step.Delivered / step.WallSeconds;
            Console.WriteLine($"{kind,-8} step {rate,5}/s per client: {perSecond,9:F0} delivered/s  p99 {p99,7:F2} ms  delivered {step.DeliveredPct:F2}%" +
                              (onTime ? "" : $"  sending took {step.WallSeconds:F1} s of {Seconds} s") +
                              (ok ? "" : attempt == 0 ? "; measuring again" : "  <- past the target"));
            if (ok) return perSecond;
        }
        return null;
    }
}
