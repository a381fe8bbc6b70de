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
        var e = email.Trim();
        var at = e.IndexOf('@');
        if (e.Length > 254 || at <= 0 || at != e.LastIndexOf('@') || at == e.Length - 1 || e.Any(char.IsWhiteSpace))
            return "The e-mail address is not valid.";
        return null;
    }

    public static string? Password(string? password) =>
        password is null || password.Length < 6 || password.Length > 100 ? "The password must be 6 to 100 characters long." : null;

    public static string? DisplayName(string? name) =>
        string.IsNullOrWhiteSpace(name) || name.Length > 64 || name.Any(char.IsControl)
            ? "The display name must be 1 to 64 printable characters."
            : null;

    public static string? AccessToken(string? token) =>
        string.IsNullOrWhiteSpace(token) || token.Length > 4096 ? "The access token is missing." : null;
}
