using Kestrune.Platform;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>
/// A test that starts game clients of the account road, held to real time, against the matchmaking server and
/// disposes of them afterwards.
/// </summary>
[Collection(MatchmakingCollection.Name)]
public abstract class ClientsTest(LoopbackGameServer server) : IDisposable
{
    protected List<GameClient> Clients { get; } = [];

    protected LoopbackGameServer Server => server;

    protected GameClient Client(Uri? address = null, ICredentialStore? credentials = null, ClientRoad road = ClientRoad.Account)
    {
        var client = new GameClient(address ?? server.BaseAddress, road, TimePolicy.HeldToRealTime, seed: 100 + Clients.Count, credentials);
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
