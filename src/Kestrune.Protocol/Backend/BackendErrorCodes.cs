namespace Kestrune.Protocol.Backend;

/// <summary>
/// The "error" codes of the backend API's error body, which clients branch on. The strings are the wire's: changing
/// one breaks every shipped client.
/// </summary>
public static class BackendErrorCodes
{
    // Requests the API cannot read.
    public const string MalformedRequest = "malformed_request";
    public const string UnknownCall = "unknown_call";
    public const string RequestTooLarge = "request_too_large";
    /// <summary>Any other bodiless framework refusal.</summary>
    public const string RequestFailed = "error";
    public const string InternalError = "internal_error";

    // Sign-in and sessions.
    public const string NotAuthenticated = "not_authenticated";
    public const string InvalidRequest = "invalid_request";
    public const string InvalidInput = "invalid_input";
    public const string InvalidCustomId = "invalid_custom_id";
    public const string InvalidCredentials = "invalid_credentials";
    public const string InvalidFacebookToken = "invalid_facebook_token";
    public const string InvalidLoginToken = "invalid_login_token";
    public const string InvalidCode = "invalid_code";
    public const string TooManyAttempts = "too_many_attempts";
    public const string TooManyRequests = "too_many_requests";

    // Accounts.
    public const string AccountNotFound = "account_not_found";
    public const string EmailTaken = "email_taken";
    public const string FacebookLinkedElsewhere = "facebook_linked_elsewhere";
    public const string InvalidDisplayName = "invalid_display_name";
    public const string UnknownApplication = "unknown_application";

    // Records.
    public const string InvalidKeys = "invalid_keys";
    public const string NotOwner = "not_owner";
    public const string InvalidRecordUpdate = "invalid_record_update";
    public const string RecordFull = "record_full";

    // Friends.
    public const string CannotBefriendSelf = "cannot_befriend_self";
    public const string NotAFriend = "not_a_friend";
    public const string AlreadyFriends = "already_friends";

    /// <summary>Made by the client, never sent: the backend could not be reached or answered garbage.</summary>
    public const string NetworkError = "network_error";
}
