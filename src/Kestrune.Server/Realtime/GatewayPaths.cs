namespace Kestrune.Server.Realtime;

/// <summary>The gateway's paths and the session each runs, for the listener and the HTTP branches alike.</summary>
internal sealed class GatewayPaths
{
    public delegate GatewaySession Factory(FrameSocket socket, Authenticator authenticator);

    private readonly Dictionary<string, Factory> _sessions = new(StringComparer.OrdinalIgnoreCase);

    public IReadOnlyCollection<string> Paths => _sessions.Keys;

    public void Add(string path, Factory session) => _sessions.Add(path, session);

    /// <summary>The session of a path, matched in any case as the HTTP branches match it.</summary>
    public Factory Session(string path) => _sessions[path];
}
