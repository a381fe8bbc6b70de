/*
 * Checks how the account manager restores a lost chat connection, by counting token requests and
 * chat connects while the clock moves. Each test first reports a successful authentication, which
 * makes the first connect, and then emits the disconnect itself.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Online;

/// <summary>The account manager's chat reconnection when the backend cannot give a fresh token at once.</summary>
public class ChatReconnectTests : OnlineTest
{
    private const string TokenRequest = nameof(IGameBackend.GetRealtimeToken);

    private int Connects => Chat.Calls.Count(c => c == nameof(IChatService.Connect));

    [Fact]
    public void ARefusedTokenIsRenewedAndAFailedRenewalIsTriedAgainAfterALongerPause()
    {
        CreateManager();
        Manager.PlayFabId = "acc-1";
        Manager.OnPhotonAuthenticationSuccess("old");
        // Cleared so that the counts below hold only the requests made after the disconnect.
        Backend.Calls.Clear();
        var chat = (IChatCallbacks)Manager;

        chat.OnDisconnected(DisconnectCause.AuthenticationRefused);
        Host.Advance(1.1f); // first pause: half a second to a second
        Assert.Single(Backend.All(TokenRequest));
        // The refused token is not used again: no connect happens until a new one arrives.
        Assert.Equal(1, Connects);

        Backend.Fail(TokenRequest, "backend down");
        Assert.Contains("Playfab Error: backend down", Host.Log.Lines);
        Host.Advance(0.9f); // second pause: one to two seconds
        Assert.Single(Backend.All(TokenRequest));
        // Now 2.1 s after the failure, past the longest second pause.
        Host.Advance(1.2f);
        Assert.Equal(2, Backend.All(TokenRequest).Count());

        Backend.Succeed(TokenRequest, "fresh");
        Assert.Equal("fresh", Manager.authToken);
        Assert.Equal(2, Connects);
    }

    [Fact]
    public void ADisconnectTheGameAskedForIsNotRepaired()
    {
        CreateManager();
        Manager.PlayFabId = "acc-1";
        Manager.OnPhotonAuthenticationSuccess("token");

        ((IChatCallbacks)Manager).OnDisconnected(DisconnectCause.ClientDisconnect);
        // Two minutes are far beyond the pauses, so a planned reconnect would have run.
        Host.Advance(120f);

        Assert.Equal(1, Connects);
        Assert.DoesNotContain("Chat disconnected - Reconnect", Host.Log.Lines);
    }
}
