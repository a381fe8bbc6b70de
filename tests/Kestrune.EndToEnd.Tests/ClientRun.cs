using System.Diagnostics;

namespace Kestrune.EndToEnd.Tests;

/// <summary>Runs clients side by side, each in turn, at their <see cref="TimePolicy"/>.</summary>
public static class ClientRun
{
    /// <summary>The real time any one wait may take unless the caller gives its own.</summary>
    public static readonly TimeSpan RealLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Runs frames of every client until <paramref name="done"/> holds (checked with the first client current), at
    /// most <paramref name="gameSeconds"/> of game time and <paramref name="realLimit"/> of real time; fails with
    /// where each client is otherwise. Between passes the clients only take in what the network delivered.
    /// </summary>
    /// <param name="afterFrames">Called with each client after its frames of a pass, its context current.</param>
    public static async Task UntilAsync(IReadOnlyList<GameClient> clients, Func<bool> done, string what,
        double gameSeconds = double.PositiveInfinity, TimeSpan? realLimit = null, Action<GameClient>? afterFrames = null)
    {
        var policy = clients[0].Time;
        if (clients.Any(c => c.Time != policy))
            throw new ArgumentException("The clients of one run keep one time policy.", nameof(clients));
        var limit = realLimit ?? RealLimit;
        var real = Stopwatch.StartNew();
        var game = 0.0;
        while (!clients[0].Read(done))
        {
            if (game > gameSeconds || real.Elapsed > limit)
                throw new TimeoutException($"{what}: not done after {game:0} s of game time.\n" + string.Join("\n", clients.Select(c => c.Describe())));
            var frames = policy.FramesDue(game, real.Elapsed);
            foreach (var client in clients)
            {
                if (frames == 0)
                    client.Host.Engine.Step(0f);
                else
                    client.Host.RunFrames(frames);
                if (afterFrames is not null)
                    client.Do(() => afterFrames(client));
            }
            game += frames * policy.FrameStep;
            await Task.WhenAny(clients.Select(c => c.Host.Engine.MainThread.WaitForPostAsync(policy.PostWait)));
        }
    }
}
