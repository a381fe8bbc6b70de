/*
 * Builds the plain-text recovery message and delivers it by one of two routes chosen by
 * configuration: an SMTP session, or an .eml file under the data folder when no host is set.
 * RecoverySend calls SendAsync with a fresh code and stores that code's hash only if the call
 * returns normally. Failures therefore leave as exceptions, and IsDeliveryFailure lets the caller
 * separate mail trouble from other faults.
 */
using System.Net.Sockets;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Kestrune.Server.Backend;

/// <summary>"Mail" settings. Without an SMTP host, recovery e-mails go to the outbox folder in the data folder.</summary>
public sealed class MailSettings
{
    public string? SmtpHost { get; init; }
    public int SmtpPort { get; init; } = 587;
    public bool EnableSsl { get; init; } = true;
    public string? UserName { get; init; }
    public string? Password { get; init; }
    public string FromAddress { get; init; } = "noreply@kestrune.local";

    /// <summary>
    /// A blank host becomes null, since SendAsync tests only for null: a host of spaces still
    /// selects the outbox. Missing port and SSL values fall back to 587 and true, matching the
    /// property defaults.
    /// </summary>
    public static MailSettings From(IConfiguration config) => new()
    {
        SmtpHost = string.IsNullOrWhiteSpace(config["Mail:SmtpHost"]) ? null : config["Mail:SmtpHost"],
        SmtpPort = config.GetValue<int?>("Mail:SmtpPort") ?? 587,
        EnableSsl = config.GetValue<bool?>("Mail:EnableSsl") ?? true,
        UserName = config["Mail:UserName"],
        Password = config["Mail:Password"],
        FromAddress = string.IsNullOrWhiteSpace(config["Mail:From"]) ? "noreply@kestrune.local" : config["Mail:From"]!,
    };
}

/// <summary>Sends the account-recovery e-mail with its one-time reset code.</summary>
public sealed class RecoveryMailer(MailSettings settings, ServerOptions server, BackendClock time, ILogger<RecoveryMailer> log)
{
    public const string OutboxFolder = "outbox";
    /// <summary>
    /// Limits single network operations, not the whole session. RecoveryQueue sends one mail at a
    /// time, so a silent server would otherwise hold up all those waiting.
    /// </summary>
    private const int SmtpTimeoutMs = 15_000;

    /// <summary>Whether a failure of <see cref="SendAsync"/> is the mail path failing (logged, told apart) rather than a fault here.</summary>
    public static bool IsDeliveryFailure(Exception e) =>
        e is MailKit.ProtocolException or MailKit.CommandException or MailKit.Security.AuthenticationException
            or IOException or SocketException or TimeoutException;

    public async Task SendAsync(MailboxAddress to, string code, CancellationToken ct)
    {
        var message = new MimeMessage
        {
            Subject = "Kestrune account recovery",
            Body = new TextPart("plain")
            {
                Text = $"Someone asked to reset the password of your Kestrune account.\n\nYour reset code: {code}\n\n" +
                       "It works once, within the hour. If it was not you, ignore this e-mail.\n",
            },
        };
        // Throws on a malformed sender before anything is written or connected. That exception is
        // not a delivery failure, so it passes through RecoverySend to the queue's error log.
        message.From.Add(MailboxAddress.Parse(MailAddressRule.Options, settings.FromAddress));
        message.To.Add(to);
        if (settings.SmtpHost is null)
        {
            var path = await WriteToOutboxAsync(message, ct);
            log.LogInformation("Recovery e-mail written to the outbox: {File}", Path.GetFileName(path));
            return;
        }
        using var smtp = new SmtpClient { Timeout = SmtpTimeoutMs };
        // With SSL on, port 465 speaks TLS from the start; any other port must upgrade with STARTTLS.
        var security = !settings.EnableSsl ? SecureSocketOptions.None
            : settings.SmtpPort == 465 ? SecureSocketOptions.SslOnConnect : SecureSocketOptions.StartTls;
        // StartTls fails when the server does not offer the upgrade, so the login below is not
        // sent in plain text while SSL is on.
        await smtp.ConnectAsync(settings.SmtpHost, settings.SmtpPort, security, ct);
        // Without a user name the session stays unauthenticated, as for a relay that needs no
        // login.
        if (!string.IsNullOrEmpty(settings.UserName))
            await smtp.AuthenticateAsync(settings.UserName, settings.Password ?? "", ct);
        await smtp.SendAsync(message, ct);
        await smtp.DisconnectAsync(true, ct);
        log.LogInformation("Recovery e-mail sent through SMTP");
    }

    private async Task<string> WriteToOutboxAsync(MimeMessage message, CancellationToken ct)
    {
        var dir = Path.Combine(server.DataDir, OutboxFolder);
        Directory.CreateDirectory(dir);
        // The UTC stamp makes files sort by time; the GUID keeps two mails of the same second
        // apart.
        var path = Path.Combine(dir, $"{time.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml");
        await using (var file = File.Create(path))
            await message.WriteToAsync(file, ct);
        return path;
    }
}
