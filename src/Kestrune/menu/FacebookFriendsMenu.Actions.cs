using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Menu;

// An entry's avatar, and what its invite and delete buttons do.
public sealed partial class FacebookFriendsMenu
{
    public const string RemoveFailedText = "The friend could not be removed. Try again in a moment.";

    /// <summary>The friend's own picture: a built-in avatar, or the record's picture for a Facebook one.</summary>
    public void getFriendImageUrl(string id, Image? image)
    {
        if (image is null || !Services.Has<IGameBackend>())
            return;
        Services.Backend.GetUserData(id, null, record =>
        {
            if (image.IsDestroyed)
                return;
            image.GameObject.SetActive(true);
            var index = record.GetValueOrDefault(MyPlayerData.AvatarIndexKey)?.Value;
            if (index == "fb")
            {
                if (record.GetValueOrDefault(OpponentRecord.PlayerAvatarUrlKey)?.Value is { } url)
                    loadImage(url, image);
                else
                    Log.Write("NULLLLL");
                return;
            }
            SetPicture(image, BuiltInAvatars.ForIndex(index, playersAvatars));
        }, error => Log.Write("Data updated error " + error.ErrorMessage));
    }

    public void loadImage(string url, Image image)
    {
        if (!Services.Has<IDevice>())
            return;
        Services.Device.GetPicture(url, picture =>
        {
            if (!image.IsDestroyed)
                SetPicture(image, picture);
        }, error => Log.Write("Friend picture not loaded: " + error));
    }

    /// <summary>Asks to confirm removing the friend shown as <paramref name="name"/>.</summary>
    public void RemoveFriend(string id, string name, GameObject entry)
    {
        Log.Write("click");
        if (confirmDialogText is not null)
            confirmDialogText.Text = "Remove " + name + " from your friends?";
        if (confirmDialogButton is not null)
        {
            confirmDialogButton.OnClick.RemoveAllListeners();
            confirmDialogButton.OnClick.AddListener(() => removeFriendRequest(id, entry));
        }
        confirmDialog?.SetActive(true);
        confirmDialog?.BringToFront();
    }

    public void removeFriendRequest(string id, GameObject entry)
    {
        Log.Write("REMOVE CLICK");
        confirmDialog?.SetActive(false);
        Services.Backend.RemoveFriend(id, () =>
        {
            Log.Write("Removed friend successfully");
            // Dropped, not only hidden, so that the filter cannot bring it back.
            friendsObjects.Remove(entry);
            GameObject.Destroy(entry);
            if (!IsDestroyed)
                RefreshMessage();
        }, error =>
        {
            Log.Write("Error removing friend: " + error.Code);
            SetNotice(RemoveFailedText);
        });
    }

    /// <summary>Invites the friend to this player's private table; without one the player is told to open it first.</summary>
    public void ChallengeFriend(string id)
    {
        Log.Write("Challenge friend: " + id);
        var game = GameManager.Instance;
        if (FriendInvitation.TableCode(game.type, game.privateRoomID,
                Services.Has<IRoomService>() ? Services.Room.CurrentRoom?.Name : null) is not { } code)
        {
            Log.Write("No private table to invite to");
            SetNotice(NoTableText);
            return;
        }
        hideFriends();
        game.playfabManager?.challengeFriend(id, FriendInvitation.Message(game.payoutCoins, code));
    }

    private static void SetPicture(Image image, Picture? picture)
    {
        if (picture is null)
            return; // the template's picture stays
        image.Picture = picture;
        image.Color = Color.White;
    }
}
