namespace Kestrune.Server.Backend;

/// <summary>Shape checks of login inputs; each gives null when the input is acceptable, else the message to return.</summary>
public static class InputRules
{
    public static string? CustomId(string? id) =>
        string.IsNullOrWhiteSpace(id) || id.Length > 100 ? "The custom id must be 1 to 100 characters long." : null;

    public static string NormalizeEmail(string email) => email.Trim().ToLowerInvariant();

    public static string? Email(string? email)
    {
        if (string.IsNullOrWhiteSpace(email))
            return "The e-mail address is missing.";
        return MailAddressRule.Parse(email) is null ? "The e-mail address is not valid." : null;
    }

    public static string? Password(string? password) =>
        password is null || password.Length < 6 || password.Length > 100 ? "The password must be 6 to 100 characters long." : null;

    public static string? DisplayName(string? name) =>
        string.IsNullOrWhiteSpace(name) || name.Length > 64 || !VisibleText.IsShowable(name.Trim())
            ? "The display name must be 1 to 64 characters, with something visible and no control or formatting characters."
            : null;

    /// <summary>Facebook tokens are plain printable ASCII; anything else is no token and cannot go into a header.</summary>
    public static string? AccessToken(string? token) =>
        string.IsNullOrWhiteSpace(token) || token.Length > 4096 ? "The access token is missing."
        : token.Any(c => c is <= ' ' or > '~') ? "The access token holds characters no access token has."
        : null;
}
