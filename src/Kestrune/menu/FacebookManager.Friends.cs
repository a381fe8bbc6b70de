using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;

namespace Kestrune.Menu;

// The Facebook friends that can be invited, asked once per sign-in and shown on every opening of the friends screen.
public sealed partial class FacebookManager
{
    private IReadOnlyList<InvitableFriend> _invitable = [];

    private FacebookFriendsMenu? FriendsScreen =>
        GameManager.Instance.facebookFriendsMenu is FacebookFriendsMenu { IsDestroyed: false } screen ? screen : null;

    public void getFacebookInvitableFriends()
    {
        // The screen drops its entries on closing, so the list asked once is shown again on the next opening.
        if (alreadyGotFriends)
        {
            ShowInvitable();
            return;
        }
        if (Sdk is not { IsLoggedIn: true } sdk)
        {
            ShowInvitable();
            return;
        }
        sdk.GraphGet(FacebookGraphAnswers.InvitableFriendsPath, result =>
        {
            if (IsDestroyed)
                return;
            if (result.Error is { Length: > 0 } error)
                Log.Write("Something went wrong. " + error);
            else
            {
                _invitable = FacebookGraphAnswers.InvitableFriends(result.RawResult);
                alreadyGotFriends = true;
                Log.Write("Friends Count: " + _invitable.Count);
            }
            ShowInvitable();
        });
    }

    private void ShowInvitable() =>
        FriendsScreen?.showFriends([.. _invitable.Select(f => f.Name)], [.. _invitable.Select(f => f.Id)], [.. _invitable.Select(f => f.PictureUrl)]);
}
