using System.Globalization;
using System.Text.RegularExpressions;
using Kestrune.Engine;

namespace Kestrune.Online;

/// <summary>The plain decisions of the login paths: guest names and the registration form's checks.</summary>
public static partial class LoginRules
{
    public const string ResetSentMessage = "Email sent to your address. Check your inbox";
    public const string ResetFailedMessage = "Account with specified email doesn't exist";

    /// <summary>"Guest" and six digits, each drawn from 0 to 8.</summary>
    public static string GuestName(GameRandom random) =>
        "Guest" + string.Concat(Enumerable.Range(0, 6).Select(_ => random.Range(0, 9).ToString(CultureInfo.InvariantCulture)));

    /// <summary>A registration is accepted for a well-formed address, a password of 6 to 100 characters and a nickname.</summary>
    public static bool IsValidRegistration(string? email, string? password, string? nickname) =>
        RegistrationForm.FirstProblem(email, password, nickname) is null;

    /// <summary>
    /// The common address pattern: a quoted or dot-separated local part that starts and ends with a lower-case letter
    /// or digit, then either a bracketed IPv4 address or labels ending in a 2 to 24 character top label.
    /// </summary>
    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email) || email.Length > 254)
            return false;
        try
        {
            return EmailPattern().IsMatch(email);
        }
        catch (RegexMatchTimeoutException)
        {
            // A crafted address must not hang the form; it is simply not valid.
            return false;
        }
    }

    [GeneratedRegex(
        """^(?(")(".+?(?<!\\)"@)|(([0-9a-z]((\.(?!\.))|[-!#\$%&'\*\+/=\?\^`\{\}\|~\w])*)(?<=[0-9a-z])@))(?(\[)(\[(\d{1,3}\.){3}\d{1,3}\])|(([0-9a-z][-0-9a-z]*[0-9a-z]*\.)+[a-z0-9][\-a-z0-9]{0,22}[a-z0-9]))$""",
        RegexOptions.CultureInvariant, matchTimeoutMilliseconds: 250)]
    private static partial Regex EmailPattern();
}
