namespace Kestrune.Online;

/// <summary>The menu's invitation dialog, as the account manager hands it an invitation.</summary>
public interface IInvitationDialog
{
    void showInvitationDialog(Invitation invitation);
}
