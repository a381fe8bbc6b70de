namespace Kestrune.Online;

/// <summary>What the account manager tells the friends screen while it loads the list and hears statuses.</summary>
public interface IFriendsScreen
{
    bool IsDestroyed { get; }

    /// <summary>The backend friends: ids, names (filled later by <see cref="updateName"/>) and Facebook ids.</summary>
    void addPlayFabFriends(List<string> playfabIDs, List<string> playfabFBName, List<string> playfabFBID);

    void updateName(int index, string name, string id);

    void updateFriendStatus(int status, string id);

    /// <summary>Shows the screen with the Facebook friends that can be invited (none for other sign-ins).</summary>
    void showFriends(List<string>? friendsNames, List<string>? friendsIDs, List<string>? friendsAvatars);

    /// <summary>The list could not be loaded: the screen stops waiting and shows what it has.</summary>
    void FriendsLoadFailed();
}
