using Kestrune.Engine;

namespace Kestrune.Menu;

/// <summary>
/// Whether the game server can take logins yet. The desktop's embedded server needs a moment to come up; until it
/// reports here, the login buttons wait. A host with a server at hand marks it ready at once (the default).
/// </summary>
public sealed class ServerStatus
{
    /// <summary>The server answers logins.</summary>
    public bool IsReady { get; private set; } = true;

    /// <summary>Why the server could not be reached or started; null while all is well.</summary>
    public string? Failure { get; private set; }

    public const string StartingText = "Starting the game server…";

    /// <summary>What the login panel says while logins wait.</summary>
    public string Waiting { get; private set; } = StartingText;

    /// <summary>Raised on the main thread when the state changes.</summary>
    public Signal Changed { get; } = new();

    public static ServerStatus Current => EngineContext.Current.GetOrCreate(() => new ServerStatus());

    /// <summary>The host is bringing a server up (or reaching it); logins wait for <see cref="MarkReady"/>.</summary>
    public void MarkStarting(string waiting = StartingText)
    {
        IsReady = false;
        Failure = null;
        Waiting = waiting;
        Changed.Invoke();
    }

    public void MarkReady()
    {
        IsReady = true;
        Failure = null;
        Changed.Invoke();
    }

    public void MarkFailed(string reason)
    {
        IsReady = false;
        Failure = reason;
        Changed.Invoke();
    }
}
