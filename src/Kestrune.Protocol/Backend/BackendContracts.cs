namespace Kestrune.Protocol.Backend;

// JSON bodies of the backend API (camelCase on the wire), one definition for the server and its clients.

public sealed record CustomLoginRequest(string? CustomId, bool CreateAccount);
public sealed record EmailLoginRequest(string? Email, string? Password);
public sealed record RecoveryRequest(string? Email);
public sealed record PasswordResetRequest(string? Email, string? Code, string? NewPassword);
public sealed record FacebookLoginRequest(string? AccessToken, bool CreateAccount);
public sealed record FacebookLinkRequest(string? AccessToken, bool ForceLink);
public sealed record LoginResponse(string AccountId, string SessionTicket, bool NewlyCreated, string? FacebookUserId);

public sealed record DisplayNameRequest(string? DisplayName);

public sealed record RecordEntryDto(string Value, DateTimeOffset LastUpdated, bool IsPublic);
public sealed record RecordResponse(string AccountId, Dictionary<string, RecordEntryDto> Data);
public sealed record RecordUpdateRequest(Dictionary<string, string?>? Data);

public sealed record FriendDto(string AccountId, string DisplayName);
public sealed record FriendsResponse(List<FriendDto> Friends);

public sealed record RealtimeTokenRequest(string? AppId);
public sealed record RealtimeTokenResponse(string Token);
public sealed record FacebookLinkResponse(string FacebookUserId);
public sealed record DisplayNameResponse(string DisplayName);
public sealed record LoginTokenRequest(string? Token);
public sealed record LoginTokenResponse(string Token);

/// <summary>
/// The one error body, of every refused call: "error" is one of <see cref="BackendErrorCodes"/>. A reader gets either
/// field missing when something else (a proxy) answered.
/// </summary>
public sealed record ErrorResponse(string? Error, string? Message);
