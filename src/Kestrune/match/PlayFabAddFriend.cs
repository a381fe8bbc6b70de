using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>The in-game menu: add the opponent as a friend at once, or leave the game.</summary>
public sealed class PlayFabAddFriend : Component
{
    public const string ShowAnimation = "ShowMenuAnimation";
    public const string HideAnimation = "hideMenuAnimation";

    /// <summary>Raised with the add; nobody acts on it.</summary>
    public const byte AddFriendEventCode = 192;

    public GameObject? menuObject;
    public GameGUIController? gameGUI;

    public void AddFriend()
    {
        hideMenu();
        if (InGameOpponent.Id() is not { } opponent)
            return;
        Services.Room.RaiseEvent(AddFriendEventCode, 1);
        Services.Backend.AddFriend(opponent, () =>
        {
            Log.Write("Added friend successfully");
            CheckIfPlayerIsFriend.HideAddFriend(GameManager.Instance);
        }, error => Log.Write("Error adding friend: " + error.Code));
    }

    public void showMenu()
    {
        menuObject?.SetActive(true);
        Play(ShowAnimation);
    }

    public void hideMenu() => Play(HideAnimation);

    /// <summary>Leaves the match for the menu, as the board's leave does once the results are in.</summary>
    public void LeaveGame()
    {
        Log.Write("Timeout 3");
        gameGUI?.LeaveGame(true);
    }

    private void Play(string state)
    {
        if (menuObject?.GetComponent<Animator>() is { } animator && animator.HasState(state))
            animator.Play(state);
        else if (state == HideAnimation)
            menuObject?.SetActive(false);
    }
}
