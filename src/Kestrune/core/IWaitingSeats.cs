namespace Kestrune.Core;

/// <summary>What the account manager shows on the menu's waiting screen while a room fills.</summary>
public interface IWaitingSeats
{
    bool IsDestroyed { get; }

    void updateRoomID(string id);
    void ShowJoinFailed(string error);
    void setCancelButton();
    void SetPrivateStartInteractable(bool interactable);

    /// <summary>A seat's player is known: count it through the account manager, then show it.</summary>
    void PlayerJoined(int index, string id);

    void ShowSeat(int index);
    void PlayerDisconnected(int index);

    /// <summary>Shows or hides the back control of the search.</summary>
    void ShowBackButton(bool shown);

    /// <summary>The match is about to start (true) and can no longer be called off, or its start fell through (false).</summary>
    void ShowMatchStarting(bool starting) { }

    /// <summary>The search panel again, with its back control, after a join that did not get in.</summary>
    void ShowSearchAgain();
}
