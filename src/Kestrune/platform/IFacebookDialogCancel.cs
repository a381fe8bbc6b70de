namespace Kestrune.Platform;

/// <summary>
/// An SDK whose open browser dialog the player can give up from the game implements this beside
/// <see cref="IFacebookSdk"/>: without it a dialog left open in the browser would hold off the next login.
/// </summary>
public interface IFacebookDialogCancel
{
    /// <summary>Ends the open dialog as cancelled (its callback says so); nothing when none is open.</summary>
    void CancelDialog();
}
