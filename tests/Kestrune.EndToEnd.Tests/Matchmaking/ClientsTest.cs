using Kestrune.Platform;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>A test that starts game clients against the shared server and disposes of them afterwards.</summary>
[Collection(MatchmakingCollection.Name)]
public abstract class ClientsTest(MatchmakingServer server) : IDisposable
{
    protected List<GameClient> Clients { get; } = [];

    protected MatchmakingServer Server => server;

    protected GameClient Client(Uri? address = null, ICredentialStore? credentials = null)
    {
        var client = new GameClient(address ?? server.BaseAddress, seed: 100 + Clients.Count, credentials);
        Clients.Add(client);
        return client;
    }

    public void Dispose()
    {
        foreach (var client in Clients)
            client.Dispose();
        GC.SuppressFinalize(this);
    }
}
