using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;
using Kestrune.Protocol.Backend;

namespace Kestrune.Match;

/// <summary>
/// A friend request received during the match: "NAME want to add you to Friends". Accept adds the requester through
/// the backend and then says how it went; reject sends nothing. Requests that arrive while one is shown wait their
/// turn, so none vanishes.
/// </summary>
public sealed class PhotonChatListener2 : Component
{
    public const string Suffix = " want to add you to Friends";
    public const string ShowAnimation = "AddFriendAnimation";
    public const string HideAnimation = "InvitationDialogHide";

    public GameObject? window;
    public Animator? animator;
    public Label? text;
    public GameObject? acceptButton, rejectButton;

    /// <summary>Shown once an accepted request has been answered, whatever the answer; its label says which.</summary>
    public GameObject? addedFriendWindow;
    public Label? addedFriendText;

    public string friendID = "", senderID = "", roomName = "", type = "";

    private readonly Queue<(string Id, string Name, string Room)> _pending = new();

    /// <summary>A request is on show.</summary>
    public bool IsOpen => _pending.Count > 0;

    /// <summary>Shows the request of <paramref name="id"/> (the account id), named <paramref name="name"/>.</summary>
    public void showInvitationDialog(string id, string name, string room)
    {
        if (_pending.Any(r => r.Id == id))
            return;
        _pending.Enqueue((id, name, room));
        if (_pending.Count == 1)
            ShowFirst();
    }

    public void accept()
    {
        if (!IsOpen)
            return;
        var (id, name) = (friendID, senderID);
        Services.Backend.AddFriend(id, () =>
        {
            ShowAdded(name + " is now your friend.");
            Log.Write("Added friend successfully");
        }, error =>
        {
            // Already a friend is what accepting wanted; anything else is said plainly.
            ShowAdded(error.Code == BackendErrorCodes.AlreadyFriends ? name + " is now your friend." : "Could not add " + name + " now. Try again later.");
            Log.Write("Error adding friend: " + error.Code);
        });
        Next();
    }

    /// <summary>Rejects the request on show; nothing is sent.</summary>
    public void hideDialog(string a) => Next();

    private void ShowAdded(string message)
    {
        if (IsDestroyed)
            return;
        if (addedFriendText is not null)
            addedFriendText.Text = message;
        addedFriendWindow?.SetActive(true);
    }

    private void Next()
    {
        if (_pending.Count > 0)
            _pending.Dequeue();
        if (_pending.Count > 0)
            ShowFirst();
        else if (animator is not null && animator.HasState(HideAnimation))
            animator.Play(HideAnimation);
        else
            window?.SetActive(false);
    }

    private void ShowFirst()
    {
        (friendID, senderID, roomName) = _pending.Peek();
        type = "invited";
        rejectButton?.SetActive(true);
        acceptButton?.SetActive(true);
        if (text is not null)
            text.Text = senderID + Suffix;
        window?.SetActive(true);
        if (animator is not null && animator.HasState(ShowAnimation))
            animator.Play(ShowAnimation);
    }
}
