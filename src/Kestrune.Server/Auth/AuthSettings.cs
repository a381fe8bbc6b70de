namespace Kestrune.Server.Auth;

/// <summary>"Auth" settings.</summary>
public sealed class AuthSettings
{
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan RecoveryCodeLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan LoginTokenLifetime { get; init; } = TimeSpan.FromDays(90);
    /// <summary>Wrong passwords one account may take within <see cref="FailedLoginWindow"/> before logins wait.</summary>
    public int FailedLoginsPerAccount { get; init; } = 10;
    /// <summary>Wrong passwords from one remote address, over all accounts, within the window.</summary>
    public int FailedLoginsPerAddress { get; init; } = 50;
    public TimeSpan FailedLoginWindow { get; init; } = TimeSpan.FromMinutes(10);
    /// <summary>Calls to the password and recovery endpoints one remote address may make per minute.</summary>
    public int CredentialCallsPerMinute { get; init; } = 60;
    /// <summary>Recovery e-mails (and so live reset codes) one address gets per hour.</summary>
    public int RecoveryEmailsPerHour { get; init; } = 3;

    public static AuthSettings From(IConfiguration config) => new()
    {
        SessionLifetime = TimeSpan.FromHours(config.GetValue<double?>("Auth:SessionHours") ?? 24),
        RecoveryCodeLifetime = TimeSpan.FromMinutes(config.GetValue<double?>("Auth:RecoveryCodeMinutes") ?? 60),
        LoginTokenLifetime = TimeSpan.FromDays(config.GetValue<double?>("Auth:LoginTokenDays") ?? 90),
        FailedLoginsPerAccount = config.GetValue<int?>("Auth:FailedLoginsPerAccount") ?? 10,
        FailedLoginsPerAddress = config.GetValue<int?>("Auth:FailedLoginsPerAddress") ?? 50,
        FailedLoginWindow = TimeSpan.FromMinutes(config.GetValue<double?>("Auth:FailedLoginWindowMinutes") ?? 10),
        CredentialCallsPerMinute = config.GetValue<int?>("Auth:CredentialCallsPerMinute") ?? 60,
        RecoveryEmailsPerHour = config.GetValue<int?>("Auth:RecoveryEmailsPerHour") ?? 3,
    };
}
