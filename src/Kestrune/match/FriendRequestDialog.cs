using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Match;

/// <summary>
/// A friend request received during the match: "NAME want to add you to Friends", accept adds the sender back.
/// Requests that arrive while one is shown wait their turn, so none vanishes.
/// </summary>
public sealed class FriendRequestDialog : Component
{
    public GameObject? window;
    public Label? text;

    private readonly Queue<(string SenderId, string SenderName)> _pending = new();

    public const string Suffix = " want to add you to Friends";

    public bool IsOpen => window is { ActiveSelf: true };

    /// <summary>The request on show, if any.</summary>
    public (string SenderId, string SenderName)? Current => _pending.Count > 0 ? _pending.Peek() : null;

    public void Open(string senderId, string senderName)
    {
        if (_pending.Any(r => r.SenderId == senderId))
            return;
        _pending.Enqueue((senderId, senderName));
        if (_pending.Count == 1)
            ShowFirst();
    }

    public void Accept()
    {
        if (Current is not { } request)
            return;
        Services.Backend.AddFriend(request.SenderId,
            () => Log.Write("Friend added back: " + request.SenderId),
            error => Log.Write("Error adding friend: " + error.Code));
        Next();
    }

    public void Reject() => Next();

    private void Next()
    {
        if (_pending.Count > 0)
            _pending.Dequeue();
        if (_pending.Count > 0)
            ShowFirst();
        else
            window?.SetActive(false);
    }

    private void ShowFirst()
    {
        if (text is not null)
            text.Text = _pending.Peek().SenderName + Suffix;
        window?.SetActive(true);
    }
}
