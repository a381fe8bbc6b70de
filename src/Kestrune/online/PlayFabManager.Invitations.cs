using Kestrune.Core;
using Kestrune.Engine;

namespace Kestrune.Online;

// Invitations that arrive as private chat messages. The dialog lives in the menu; one arriving while the menu is
// not there (in a match) is kept, the latest only, and offered when the menu is back.
public partial class PlayFabManager
{
    private Invitation? _heldInvitation;

    public void OnPrivateMessage(string sender, string message, string channelName)
    {
        var game = GameManager.Instance;
        // The service echoes what this account sent; that is never an invitation to itself.
        if (sender != PlayFabId && Invitation.Parse(sender, message) is { } invitation)
            Offer(invitation);
        // Whatever the friend last invited writes, the invitation to them is answered.
        if (game.invitationID.Length > 0 && game.invitationID == sender)
            game.invitationID = "";
    }

    /// <summary>The invitation kept while there was no dialog to show it, once; null when none is waiting.</summary>
    public Invitation? TakeHeldInvitation()
    {
        var held = _heldInvitation;
        _heldInvitation = null;
        return held;
    }

    private void Offer(Invitation invitation)
    {
        var game = GameManager.Instance;
        if (game.invitationDialog is { IsDestroyed: false } dialog && dialog.GetComponent<IInvitationDialog>() is { } shown)
        {
            // The stake of a table being waited at or played stays that table's until the invitation is accepted.
            if (!Room.InRoom)
                game.payoutCoins = invitation.Stake;
            shown.showInvitationDialog(invitation);
            return;
        }
        Log.Write("Invitation kept for the menu: " + invitation.Sender);
        _heldInvitation = invitation;
    }
}
