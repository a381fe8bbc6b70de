using Kestrune.Platform;

namespace Kestrune.Net.Facebook;

public sealed partial class FacebookSdk : IFacebookDialogCancel
{
    /// <summary>The player gave up the wait in the game: the dialog ends as cancelled, its port freed, the game shown.</summary>
    public void CancelDialog()
    {
        if (_dialog is not { } dialog)
            return;
        dialog.GiveUp();
        CloseDialog(dialog);
    }
}
