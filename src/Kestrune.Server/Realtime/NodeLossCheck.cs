using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// What a connection of this node checks when another node was lost: whether the grains it was in came back empty
/// (they lived on that node). A room that came back empty has lost the match, so its players are closed out, the
/// client's lost-connection path; the lobby is simply joined again.
/// </summary>
internal sealed class NodeLossCheck(IGrainFactory grains, ILogger log)
{
    public const string RoomLostReason = "the room was lost with a server node";
    public const string ChatLostReason = "the chat service lost a server node; connect again";

    public async Task RoomAsync(RoomSession session, IRoomGrain? room, int actor, Membership? lobby)
    {
        if (room is not null)
        {
            bool kept;
            try
            {
                kept = await room.ActorOf(session.User) == actor;
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Room check after a node loss failed");
                kept = false;
            }
            if (!kept && session.StillIn(room)) session.RoomLost();
        }
        if (lobby is not null) await RejoinLobbyAsync(lobby);
    }

    public async Task ChatAsync(IChatUserGrain user, SessionAddress stay, Action lost)
    {
        try
        {
            if (!await user.Holds(stay)) lost();
        }
        catch (Exception e)
        {
            log.LogWarning(e, "Chat check after a node loss failed");
            lost();
        }
    }

    // The lobby may have been on the lost node, and the directory holds its grain back for some seconds.
    private const int LobbyAttempts = 30;
    private static readonly TimeSpan LobbyRetry = TimeSpan.FromSeconds(1);

    private async Task RejoinLobbyAsync(Membership stay)
    {
        var lobby = grains.GetGrain<ILobbyGrain>(ILobbyGrain.Default);
        for (var attempt = 1; !stay.IsClosed; attempt++)
        {
            // Each attempt under a new address: an attempt that failed here may still have reached the lobby,
            // which then pushes to it in a numbering of its own.
            var old = stay.Address;
            stay.Restart();
            try
            {
                // A lobby that outlived the loss still has the old address.
                lobby.Unsubscribe(old).Ignore();
                var list = await lobby.Subscribe(stay.Address);
                stay.Open(list.Value);
                // Left the lobby meanwhile: take the subscription back.
                if (stay.IsClosed) await lobby.Unsubscribe(stay.Address);
                return;
            }
            catch (Exception e) when (attempt < LobbyAttempts)
            {
                log.LogInformation("Lobby rejoin after a node loss failed ({Error}); trying again", e.Message);
                await Task.Delay(LobbyRetry);
            }
            catch (Exception e)
            {
                log.LogWarning(e, "Lobby rejoin after a node loss failed");
                return;
            }
        }
    }
}
