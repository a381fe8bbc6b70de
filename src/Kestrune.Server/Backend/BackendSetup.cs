using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Kestrune.Server.Backend;

/// <summary>Registers and maps the backend HTTP API (accounts, records, friends, realtime tokens).</summary>
public static class BackendSetup
{
    public const string ApiPrefix = "/api";
    private const string SignedInPolicy = "SignedIn";

    public static void AddBackend(this WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        var options = ServerOptions.From(config);
        builder.AddStorage(options.DataDir);

        var services = builder.Services;
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(AuthSettings.From(config));
        services.AddSingleton(RecordLimits.From(config));
        services.AddSingleton(MailSettings.From(config));
        services.AddSingleton(FacebookSettings.From(config));
        services.AddSingleton<FacebookTokenVerifier>();
        services.AddSingleton<RecoveryMailer>();
        services.AddSingleton<IPasswordHasher<Account>, PasswordHasher<Account>>();
        services.AddScoped<SessionStore>();
        services.AddScoped<AccountService>();

        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, SessionTicketHandler>(SessionTicketHandler.SchemeName, null);
        services.AddAuthorizationBuilder().AddPolicy(SignedInPolicy, p =>
            p.AddAuthenticationSchemes(SessionTicketHandler.SchemeName).RequireAuthenticatedUser());
    }

    public static void MapBackend(this WebApplication app)
    {
        app.UseWhen(c => c.Request.Path.StartsWithSegments(ApiPrefix), api => api.UseStatusCodePages(MalformedRequests.DescribeAsync));

        var root = app.MapGroup(ApiPrefix);
        var signedIn = root.MapGroup("").RequireAuthorization(SignedInPolicy);
        root.MapAccounts(signedIn);
        root.MapLoginTokens(signedIn);
        signedIn.MapRecords();
        signedIn.MapFriends();
        signedIn.MapTokens();
    }
}
