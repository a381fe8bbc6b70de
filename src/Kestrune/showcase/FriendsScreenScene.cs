/*
 * Fills the real friends screen from a fixed list, without a backend. Build adds the rows first,
 * then walks rows and list side by side to set status and avatar, and can finally ask to remove
 * one friend so that the confirmation opens. The empty view only passes empty lists.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Scenes;
using Kestrune.Ui;

namespace Kestrune.Showcase;

/// <summary>
/// The friends screen with made-up friends, some online, some offline, one not yet heard from: "FriendsScreenTest";
/// "FriendsConfirmTest" has the remove confirmation open over it; "FriendsEmptyTest" has no friends yet.
/// </summary>
public static class FriendsScreenScene
{
    public const string List = "FriendsScreenTest";
    public const string Confirm = "FriendsConfirmTest";
    public const string Empty = "FriendsEmptyTest";

    /// <summary>
    /// A null Status means that no status has arrived, which differs from Offline; Avatar indexes
    /// BuiltInAvatars.Pictures.
    /// </summary>
    private static readonly (string Id, string Name, int? Status, int Avatar)[] Friends =
    [
        ("F1", "Marta", FriendStatuses.Online, 1),
        ("F2", "Kristoffersen", FriendStatuses.Online, 4),
        ("F3", "Abdulrahman the Bold", FriendStatuses.Offline, 2),
        ("F4", "Lena", null, 5),
        ("F5", "Oskar", FriendStatuses.Offline, 3),
        ("F6", "Yui", FriendStatuses.Online, 6),
    ];

    public static void Register(SceneManager scenes)
    {
        scenes.Register(List, scene => Build(scene, confirm: false));
        scenes.Register(Confirm, scene => Build(scene, confirm: true));
        scenes.Register(Empty, scene =>
        {
            MenuStyle.Background(scene, "Background");
            FriendsScreenBuilder.Build(scene).addPlayFabFriends([], [], []);
        });
    }

    private static void Build(Scene scene, bool confirm)
    {
        MenuStyle.Background(scene, "Background");
        var menu = FriendsScreenBuilder.Build(scene);
        menu.friendsMenu!.SetActive(true);
        // Creates the rows in friendsObjects that the loop and the confirmation rely on, so it has
        // to come first.
        menu.addPlayFabFriends([.. Friends.Select(f => f.Id)], [.. Friends.Select(f => f.Name)], []);
        foreach (var (entry, friend) in menu.friendsObjects.Zip(Friends))
        {
            // Lena has no status, so her row keeps the look it was created with.
            if (friend.Status is { } status)
                menu.updateFriendStatus(status, friend.Id);
            var avatar = entry.FindChild("Avatar/FriendAvatar")!.GetComponent<Engine.UI.Image>()!;
            (avatar.Picture, avatar.Color) = (BuiltInAvatars.Pictures[friend.Avatar], Color.White);
        }
        // Index 1 is Kristoffersen in both the list and the rows; id, name and row must belong to
        // the same friend.
        if (confirm)
            menu.RemoveFriend(Friends[1].Id, FriendEntryRules.ShownName(Friends[1].Name), menu.friendsObjects[1]);
    }
}
