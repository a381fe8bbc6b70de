using System.Net;
using System.Net.Mail;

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

    public async Task SendAsync(string address, string code, CancellationToken ct)
    {
        using var message = new MailMessage(settings.FromAddress, address)
        {
            Subject = "Kestrune account recovery",
            Body = $"Someone asked to reset the password of your Kestrune account.\n\nYour reset code: {code}\n\n" +
                   "It works once, within the hour. If it was not you, ignore this e-mail.\n",
        };
        if (settings.SmtpHost is null)
        {
            var path = await WriteToOutboxAsync(message, ct);
            log.LogInformation("Recovery e-mail written to the outbox: {File}", Path.GetFileName(path));
            return;
        }
        using var smtp = new SmtpClient(settings.SmtpHost, settings.SmtpPort) { EnableSsl = settings.EnableSsl };
        if (!string.IsNullOrEmpty(settings.UserName))
            smtp.Credentials = new NetworkCredential(settings.UserName, settings.Password);
        await smtp.SendMailAsync(message, ct);
        log.LogInformation("Recovery e-mail sent through SMTP");
    }

    private async Task<string> WriteToOutboxAsync(MailMessage message, CancellationToken ct)
    {
        var dir = Path.Combine(server.DataDir, OutboxFolder);
        Directory.CreateDirectory(dir);
        var name = $"{time.UtcNow:yyyyMMdd-HHmmss}-{Guid.NewGuid():N}.eml";
        var text = $"From: {message.From}\nTo: {message.To}\nSubject: {message.Subject}\n\n{message.Body}";
        var path = Path.Combine(dir, name);
        await File.WriteAllTextAsync(path, text, ct);
        return path;
    }
}
