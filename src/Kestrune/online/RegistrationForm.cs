namespace Kestrune.Online;

/// <summary>The registration form's fields, each checked on its own so that a refusal names the field.</summary>
public enum RegistrationField
{
    Email,
    Password,
    Nickname,
}

/// <summary>
/// What is wrong with a registration form, field by field, in the backend's limits (a password of 6 to 100
/// characters) and the form's (a name of 1 to 20 characters).
/// </summary>
public static class RegistrationForm
{
    public const int MinPassword = 6, MaxPassword = 100, MaxNickname = 20;

    /// <summary>The first field that is not acceptable, with the words that say why; null when all are.</summary>
    public static (RegistrationField Field, string Message)? FirstProblem(string? email, string? password, string? nickname)
    {
        (RegistrationField, string?)[] fields =
            [(RegistrationField.Email, email), (RegistrationField.Password, password), (RegistrationField.Nickname, nickname)];
        foreach (var (field, text) in fields)
            if (Problem(field, text) is { } message)
                return (field, message);
        return null;
    }

    /// <summary>Why <paramref name="text"/> is not acceptable in <paramref name="field"/>; null when it is.</summary>
    public static string? Problem(RegistrationField field, string? text) => (field, text ?? "") switch
    {
        (RegistrationField.Email, "") => "Enter your e-mail address",
        (RegistrationField.Email, var t) when !LoginRules.IsValidEmail(t) => "The e-mail address is not valid",
        (RegistrationField.Password, { Length: < MinPassword }) => $"The password needs at least {MinPassword} characters",
        (RegistrationField.Password, { Length: > MaxPassword }) => $"The password can have at most {MaxPassword} characters",
        (RegistrationField.Nickname, var t) when string.IsNullOrWhiteSpace(t) => "Enter the name other players will see",
        (RegistrationField.Nickname, { Length: > MaxNickname }) => $"The name can have at most {MaxNickname} characters",
        _ => null,
    };
}
