using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>
/// When the in-game panel first starts: its add-friend control goes away, and the panel shrinks to
/// <see cref="HeightWithoutAddFriend"/>, when there is nobody to add or the opponent is a friend already.
/// </summary>
public sealed class CheckIfPlayerIsFriend : Component
{
    public const float HeightWithoutAddFriend = 260f;

    public GameObject? AddFriendButton, mainObject;

    protected override void Start()
    {
        var game = GameManager.Instance;
        game.smallMenu = mainObject;
        game.friendButtonMenu = AddFriendButton;
        // With nobody else in the room (offline, or only bots) there is nobody to add.
        if (InGameOpponent.Id() is not { } opponent)
        {
            RemoveAddFriend();
            return;
        }
        Services.Backend.GetFriendsList(friends =>
        {
            if (IsDestroyed || !friends.Any(f => f.FriendAccountId == opponent))
                return;
            Log.Write("Already friends");
            RemoveAddFriend();
        }, error => Log.Write("Playfab Error: " + error.ErrorMessage));
    }

    private void RemoveAddFriend() => HideAddFriend(GameManager.Instance);

    /// <summary>Hides the shared add-friend control and sets the shared panel to the shorter height.</summary>
    public static void HideAddFriend(GameManager game)
    {
        game.friendButtonMenu?.SetActive(false);
        if (game.smallMenu is { } panel)
            panel.Size = panel.Size with { Y = HeightWithoutAddFriend };
    }
}
