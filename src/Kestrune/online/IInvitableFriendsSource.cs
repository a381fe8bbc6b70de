namespace Kestrune.Online;

/// <summary>What the account manager asks of the Facebook manager once the backend friends are listed.</summary>
public interface IInvitableFriendsSource
{
    /// <summary>Adds the Facebook friends that can be invited to the friends screen (Facebook sign-ins only).</summary>
    void getFacebookInvitableFriends();
}
