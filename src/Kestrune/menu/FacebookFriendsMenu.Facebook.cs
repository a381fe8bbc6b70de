using AssemblyCSharp;
using System.Globalization;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Menu;

// Facebook friends that can be invited: their entries, their pictures and the paid invitation.
public sealed partial class FacebookFriendsMenu
{
    public static string InviteSentText =>
        "Invitation sent: +" + StaticStrings.rewardCoinsForFriendInvite.ToString(CultureInfo.InvariantCulture) + " coins";

    public const string InviteNotSentText = "The invitation was not sent.";

    /// <summary>Adds the invitable Facebook friends (none when the lists are absent) and marks the entries heard online.</summary>
    public void showFriends(List<string>? friendsNames, List<string>? friendsIDs, List<string>? friendsAvatars)
    {
        // A list that comes after the player closed the screen does not bring it back.
        if (friendsMenu is { ActiveSelf: false })
            return;
        for (var i = 0; friendsNames is not null && friendsIDs is not null && i < friendsNames.Count && i < friendsIDs.Count; i++)
            AddFacebookFriend(friendsNames[i], friendsIDs[i], friendsAvatars is not null && i < friendsAvatars.Count ? friendsAvatars[i] : "");
        foreach (var entry in friendsObjects.ToList())
        {
            Log.Write("KUPA");
            var id = entry.GetComponent<PlayFabFriendScript>()!.playfabID;
            foreach (var pair in GameManager.Instance.friendsStatuses)
            {
                Log.Write(id + "  " + pair[0]);
                if (pair[0] != id)
                    continue;
                Log.Write("Found FRIEND");
                if (pair[1] == "2")
                    updateFriendStatus(FriendStatuses.Online, id);
            }
        }
        RefreshMessage();
    }

    public void AddFacebookFriend(string friendsNames, string friendsIDs, string friendsAvatars)
    {
        if (list is null || friendPrefab is null)
            return;
        var entry = friendPrefab(list);
        entry.Scale = System.Numerics.Vector2.One;
        entry.GetComponent<PlayFabFriendScript>()!.playfabID = friendsIDs;
        SetName(entry, friendsNames);
        Rewire(entry, "InviteFriendButton", () => InviteFriend(friendsIDs));
        if (friendsAvatars.Length > 0 && entry.FindChild("Avatar/FriendAvatar")?.GetComponent<Image>() is { } image)
            loadImage(friendsAvatars, image);
        friendsObjects.Add(entry);
        entry.SetActive(FriendEntryRules.Visible(friendsNames, Filter));
    }

    /// <summary>A Facebook app request to one friend; every request that goes through pays the invite reward.</summary>
    public void InviteFriend(string i)
    {
        if (!Services.Has<IFacebookSdk>())
            return;
        Services.Facebook.AppRequest(StaticStrings.facebookInviteMessage, [i], result =>
        {
            Log.Write("RESULT: Cancelled - " + result.Cancelled);
            var sent = !result.Cancelled && string.IsNullOrEmpty(result.Error);
            if (sent)
                GameManager.Instance.playfabManager?.addCoinsRequest(StaticStrings.rewardCoinsForFriendInvite);
            Log.Write("REQUEST RESULT: " + result.RawResult);
            if (!IsDestroyed)
                SetNotice(sent ? InviteSentText : InviteNotSentText);
        });
    }

    /// <summary>The 92 × 92 Facebook picture of <paramref name="facebookId"/> into <paramref name="image"/>.</summary>
    public void loadImageFBID(string facebookId, Image image)
    {
        if (!Services.Has<IFacebookSdk>())
            return;
        Services.Facebook.GraphGet(FacebookGraphAnswers.SquarePicturePath(facebookId), result =>
        {
            if (result.Picture is { } bytes && !image.IsDestroyed)
                SetPicture(image, Picture.FromImageBytes(bytes, "facebook-" + facebookId));
        });
    }
}
