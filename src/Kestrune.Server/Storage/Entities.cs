namespace Kestrune.Server.Storage;

/// <summary>One player account. Login identifiers are stored only in the form the lookups need.</summary>
public sealed class Account
{
    /// <summary>Public account id: also the player's nickname, chat user id and default display name.</summary>
    public required string Id { get; set; }
    /// <summary>SHA-256 of the custom (guest device) identifier: it is a bearer credential, so never kept in clear.</summary>
    public string? CustomIdHash { get; set; }
    /// <summary>Lower-cased e-mail address of an e-mail account.</summary>
    public string? Email { get; set; }
    public string? PasswordHash { get; set; }
    public string? FacebookUserId { get; set; }
    public required string DisplayName { get; set; }
    public DateTimeOffset CreatedAt { get; set; }
}

/// <summary>One key of a player's record.</summary>
public sealed class RecordEntry
{
    public required string AccountId { get; set; }
    public required string Key { get; set; }
    public required string Value { get; set; }
    public DateTimeOffset LastUpdated { get; set; }
    public bool IsPublic { get; set; }
}

/// <summary>One direction of a friendship: <see cref="AccountId"/> has added <see cref="FriendId"/>.</summary>
public sealed class Friendship
{
    public required string AccountId { get; set; }
    public required string FriendId { get; set; }
    public DateTimeOffset AddedAt { get; set; }
}

/// <summary>A login session; only the SHA-256 of its ticket is stored.</summary>
public sealed class SessionRow
{
    public required string TicketHash { get; set; }
    public required string AccountId { get; set; }
    public DateTimeOffset ExpiresAt { get; set; }
}

/// <summary>A one-time password-reset code sent by the account-recovery e-mail; stored hashed.</summary>
public sealed class RecoveryCode
{
    public required string CodeHash { get; set; }
    public required string AccountId { get; set; }
    public DateTimeOffset ExpiresAt { get; set; }
}

/// <summary>The single row that says which schema version the database is at.</summary>
public sealed class SchemaInfo
{
    public int Id { get; set; }
    public int Version { get; set; }
}

/// <summary>A revocable long-lived login token (the desktop keeps it instead of a password); stored hashed.</summary>
public sealed class LoginToken
{
    public required string TokenHash { get; set; }
    public required string AccountId { get; set; }
    public DateTimeOffset ExpiresAt { get; set; }
}
