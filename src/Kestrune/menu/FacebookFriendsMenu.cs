using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>
/// The friends screen: one entry per backend friend with avatar, name, presence, invite and delete, a filter, and
/// the waits and failures said in words. It rebuilds its entries on every opening and drops them on closing.
/// Facebook friends that can be invited join it with Facebook sign-in.
/// </summary>
public sealed partial class FacebookFriendsMenu : Component, IFriendsScreen
{
    public const string ObjectName = "FacebookFriendsMenu";

    public const string LoadingText = "Loading friends...";
    public const string EmptyText = "No friends yet. Tap a player's picture during a match to add them.";
    public const string NoMatchText = "No friend matches your search.";
    public const string LoadFailedText = "Your friends could not be loaded. Try again in a moment.";
    public const string NoTableText = "Open a private table first: an invitation brings your friend to it.";
    public const string PendingStatus = "...";

    public GameObject? list, friendsMenu, mainMenu, loadingIndicator;
    public TextInput? filterInputField;
    public Label? messageText, noticeText;
    public GameObject? confirmDialog;
    public Label? confirmDialogText;
    public Button? confirmDialogButton;
    public PlayFabManager? playFabManager;

    /// <summary>Builds an entry for a backend friend under the given parent (the scene's entry template).</summary>
    public Func<GameObject, GameObject>? friendPrefab2;

    /// <summary>Builds an entry for a Facebook friend that can be invited.</summary>
    public Func<GameObject, GameObject>? friendPrefab;

    public List<GameObject> friendsObjects = [];
    public IReadOnlyList<Picture> playersAvatars = BuiltInAvatars.Pictures;

    private bool _loading, _loadFailed;

    protected override void Awake() => GameManager.Instance.facebookFriendsMenu = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GameManager.Instance.facebookFriendsMenu, this))
            GameManager.Instance.facebookFriendsMenu = null;
    }

    /// <summary>Opens the screen in its loading state and asks for the list afresh.</summary>
    public void Open()
    {
        ClearEntries();
        _loading = true;
        _loadFailed = false;
        SetNotice("");
        friendsMenu?.SetActive(true);
        GameObject.BringToFront();
        RefreshMessage();
        playFabManager ??= GameManager.Instance.playfabManager as PlayFabManager;
        if (playFabManager is { IsDestroyed: false } manager)
            manager.GetPlayfabFriends();
        else
            FriendsLoadFailed();
    }

    public void addPlayFabFriends(List<string> playfabIDs, List<string> playfabFBName, List<string> playfabFBID)
    {
        // A list that comes after the player closed the screen does not bring it back.
        if (friendsMenu is { ActiveSelf: false })
            return;
        playersAvatars = StaticGameVariablesController.Instance?.avatars is { Count: > 0 } held ? held : BuiltInAvatars.Pictures;
        ClearEntries();
        _loading = false;
        for (var i = 0; i < playfabIDs.Count && list is not null && friendPrefab2 is not null; i++)
        {
            var id = playfabIDs[i];
            var name = i < playfabFBName.Count ? playfabFBName[i] : "";
            var entry = friendPrefab2(list);
            entry.Scale = System.Numerics.Vector2.One;
            var script = entry.GetComponent<PlayFabFriendScript>()!;
            script.playfabID = id;
            SetName(entry, name);
            ShowStatus(script, FriendStatuses.Last(GameManager.Instance.friendsStatuses, id));
            Rewire(entry, "InviteFriendButton", () => ChallengeFriend(id));
            Rewire(entry, "DeleteFriend", () => RemoveFriend(id, NameLabel(entry)!.Text, entry));
            getFriendImageUrl(id, entry.FindChild("Avatar/FriendAvatar")?.GetComponent<Image>());
            friendsObjects.Add(entry);
            entry.SetActive(name.Length > 0);
        }
        RefreshMessage();
    }

    public void updateName(int index, string name, string id)
    {
        Log.Write("Update name " + index + " of " + friendsObjects.Count);
        if (index < 0 || index >= friendsObjects.Count)
            return;
        // Cut here as well: the names arrive after the entries, so this is where nearly every one is written.
        var entry = friendsObjects[index];
        SetName(entry, name);
        entry.SetActive(FriendEntryRules.Visible(name, Filter));
        RefreshMessage();
    }

    public void updateFriendStatus(int status, string id)
    {
        if (FriendStatuses.Look(status) is null)
            return;
        foreach (var entry in friendsObjects)
            if (entry.GetComponent<PlayFabFriendScript>() is { } script && script.playfabID == id)
                ShowStatus(script, status);
    }

    public void FriendsLoadFailed()
    {
        _loading = false;
        _loadFailed = true;
        RefreshMessage();
    }

    /// <summary>Shows the entries whose names hold the filter text.</summary>
    public void FilterFriends()
    {
        foreach (var entry in friendsObjects)
            entry.SetActive(FriendEntryRules.Visible(entry.GetComponent<PlayFabFriendScript>()!.friendName, Filter));
        RefreshMessage();
    }

    /// <summary>Closes the screen and drops its entries.</summary>
    public void hideFriends()
    {
        if (filterInputField is not null)
            filterInputField.Text = "";
        ClearEntries();
        confirmDialog?.SetActive(false);
        friendsMenu?.SetActive(false);
    }

    private string Filter => filterInputField?.Text ?? "";

    private void ClearEntries()
    {
        foreach (var entry in friendsObjects)
            GameObject.Destroy(entry);
        friendsObjects = [];
    }

    private void RefreshMessage()
    {
        loadingIndicator?.SetActive(_loading);
        var text = _loading ? "" : _loadFailed ? LoadFailedText : friendsObjects.Count == 0 ? EmptyText
            : friendsObjects.Any(e => e.ActiveSelf) || Filter.Length == 0 ? "" : NoMatchText;
        if (messageText is null)
            return;
        messageText.Text = text;
        messageText.GameObject.SetActive(text.Length > 0);
    }

    private void SetNotice(string text)
    {
        if (noticeText is not null)
            noticeText.Text = text;
    }

    private static void ShowStatus(PlayFabFriendScript script, int? status)
    {
        var (word, dot) = status is { } s && FriendStatuses.Look(s) is { } look ? look : (PendingStatus, new Color(150, 146, 190));
        if (script.statusIndicatorText is not null)
            script.statusIndicatorText.Text = word;
        if (script.statusIndicator is not null)
            script.statusIndicator.Color = dot;
    }

    private static void SetName(GameObject entry, string name)
    {
        entry.GetComponent<PlayFabFriendScript>()!.friendName = name;
        NameLabel(entry)!.Text = FriendEntryRules.ShownName(name);
    }

    private static Label? NameLabel(GameObject entry) => entry.FindChild("FriendName")?.GetComponent<Label>();

    private static void Rewire(GameObject entry, string child, Action onClick)
    {
        if (entry.FindChild(child)?.GetComponent<Button>() is not { } button)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(onClick);
    }
}
