using MimeKit;

namespace Kestrune.Server.Backend;

/// <summary>
/// What counts as an e-mail address: exactly what the mail library will send to. Registration, login and recovery all
/// ask here, so an address that is accepted can also be mailed.
/// </summary>
public static class MailAddressRule
{
    public const int MaxLength = 254;

    public static readonly ParserOptions Options = new()
    {
        AddressParserComplianceMode = RfcComplianceMode.Strict,
        AllowAddressesWithoutDomain = false,
        AllowUnquotedCommasInAddresses = false,
        Rfc2047ComplianceMode = RfcComplianceMode.Strict,
    };

    /// <summary>The bare address (no display name, no group, no route), or null when it is not one.</summary>
    public static MailboxAddress? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var trimmed = text.Trim();
        if (trimmed.Length > MaxLength || trimmed.Any(char.IsControl))
            return null;
        if (!MailboxAddress.TryParse(Options, trimmed, out var mailbox) || !string.IsNullOrEmpty(mailbox.Name) || mailbox.Route.Count > 0)
            return null;
        // "<a@b.org>" parses too; only the plain form is an address the player typed.
        return string.Equals(mailbox.Address, trimmed, StringComparison.Ordinal) ? mailbox : null;
    }
}
