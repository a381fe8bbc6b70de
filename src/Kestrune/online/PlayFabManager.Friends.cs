using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

// The backend friends list joined with each friend's record and presence on the chat service.
public partial class PlayFabManager
{
    private IFriendsScreen? FriendsScreen =>
        GameManager.Instance.facebookFriendsMenu is IFriendsScreen { IsDestroyed: false } screen ? screen : null;

    /// <summary>Loads the friends list afresh and shows it; each opening re-follows exactly the loaded friends.</summary>
    public void GetPlayfabFriends()
    {
        Log.Write("IND");
        Services.Backend.GetFriendsList(ShowFriendsList, error =>
        {
            OnPlayFabError(error);
            FriendsScreen?.FriendsLoadFailed();
        });
    }

    private void ShowFriendsList(IReadOnlyList<FriendInfo> friends)
    {
        if (IsDestroyed)
            return;
        var game = GameManager.Instance;
        Log.Write("Friends list Playfab: " + friends.Count);
        if (game.friendsIDForStatus.Count > 0)
            chatClient?.RemoveFriends([.. game.friendsIDForStatus]);

        List<string> ids = [], names = [], following = [];
        for (var i = 0; i < friends.Count; i++)
        {
            var friend = friends[i];
            ids.Add(friend.FriendAccountId);
            Log.Write("Title: " + friend.DisplayName);
            names.Add("");
            ReadFriendName(i, friend.DisplayName, names);
            following.Add(friend.FriendAccountId);
        }
        game.friendsIDForStatus = following;
        if (following.Count > 0)
            chatClient?.AddFriends([.. following]);

        var screen = FriendsScreen;
        screen?.addPlayFabFriends(ids, names, []);
        if (PlayerPrefs.GetString(LocalSettingsKeys.LoggedType, "") == LocalSettingsKeys.LoggedTypeFacebook)
            RequestFacebookInvitableFriends();
        else
            screen?.showFriends(null, null, null);
    }

    private void ReadFriendName(int index, string displayName, List<string> names) =>
        Services.Backend.GetUserData(displayName, null, record =>
        {
            var name = record.GetValueOrDefault(MyPlayerData.PlayerName)?.Value ?? "";
            if (index < names.Count)
                names[index] = name;
            Log.Write("Added " + name);
            FriendsScreen?.updateName(index, name, displayName);
        }, error => Log.Write("Data updated error " + error.ErrorMessage));

    // The Facebook manager adds the invitable friends; without one the screen shows the backend friends alone.
    private void RequestFacebookInvitableFriends()
    {
        if (GameManager.Instance.facebookManager is IInvitableFriendsSource { } facebook)
            facebook.getFacebookInvitableFriends();
        else
            FriendsScreen?.showFriends(null, null, null);
    }

    void IChatCallbacks.OnStatusUpdate(string user, int status, bool gotMessage, string? message)
    {
        Log.Write("STATUS UPDATE CHAT!");
        Log.Write("Status change for: " + user + " to: " + status);
        FriendStatuses.Remember(GameManager.Instance.friendsStatuses, user, status);
        FriendsScreen?.updateFriendStatus(status, user);
    }

    // The chat service forgets whom a connection followed when it ends, so a new connection follows them again.
    private void FollowFriendsAgain()
    {
        var following = GameManager.Instance.friendsIDForStatus;
        if (following.Count > 0)
            chatClient?.AddFriends([.. following]);
    }
}
