namespace Kestrune.Server.Auth;

/// <summary>"Auth" settings.</summary>
public sealed class AuthSettings
{
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan RecoveryCodeLifetime { get; init; } = TimeSpan.FromHours(1);
    public TimeSpan LoginTokenLifetime { get; init; } = TimeSpan.FromDays(90);

    public static AuthSettings From(IConfiguration config) => new()
    {
        SessionLifetime = TimeSpan.FromHours(config.GetValue<double?>("Auth:SessionHours") ?? 24),
        RecoveryCodeLifetime = TimeSpan.FromMinutes(config.GetValue<double?>("Auth:RecoveryCodeMinutes") ?? 60),
        LoginTokenLifetime = TimeSpan.FromDays(config.GetValue<double?>("Auth:LoginTokenDays") ?? 90),
    };
}
