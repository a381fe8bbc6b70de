using Kestrune.Engine;

namespace Kestrune.Online;

/// <summary>
/// What a lost room-service connection leaves for the next login scene: the pause before the stored login repeats.
/// A server that keeps dropping or refusing the connection is asked again after 1 s, 2 s, 4 s ... at most a minute
/// (with jitter, so a node's players do not all return in the same instant); a connection that reaches the service
/// resets the steps. It outlives the scene reload that follows the loss, one per engine context.
/// </summary>
public sealed class LostConnection
{
    private readonly ReconnectBackoff _backoff = new(1f, 60f);

    public static LostConnection Current => EngineContext.Current.GetOrCreate(() => new LostConnection());

    /// <summary>Seconds the next repeat of the stored login waits; 0 unless the last connection was lost.</summary>
    public float PendingPause { get; private set; }

    /// <summary>The connection dropped; <paramref name="random01"/> is a uniform draw from [0, 1).</summary>
    public void Lost(float random01) => PendingPause = _backoff.Next(random01);

    /// <summary>The service took the connection: the next loss starts from the first step again.</summary>
    public void Connected()
    {
        _backoff.Reset();
        PendingPause = 0f;
    }

    /// <summary>The pause to wait now (once: a login the player starts by hand does not wait).</summary>
    public float TakePause()
    {
        var pause = PendingPause;
        PendingPause = 0f;
        return pause;
    }
}
