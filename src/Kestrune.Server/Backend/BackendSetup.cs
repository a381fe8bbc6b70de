using Kestrune.Server.Auth;
using Kestrune.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace Kestrune.Server.Backend;

/// <summary>Registers and maps the backend HTTP API (accounts, records, friends, realtime tokens).</summary>
public static class BackendSetup
{
    public const string ApiPrefix = "/api";
    private const string SignedInPolicy = "SignedIn";
    private const long MaxRequestBytes = 1 << 20;

    public static void AddBackend(this WebApplicationBuilder builder)
    {
        var config = builder.Configuration;
        var options = ServerOptions.From(config);
        builder.AddStorage(options.DataDir);

        var services = builder.Services;
        services.TryAddSingleton(new BackendClock(TimeProvider.System));
        var auth = AuthSettings.From(config);
        services.AddSingleton(auth);
        services.AddSingleton<FailedLogins>();
        services.AddCredentialCallLimit(auth);
        services.AddSingleton(RecordLimits.From(config));
        services.AddSingleton(MailSettings.From(config));
        services.AddSingleton(FacebookSettings.From(config));
        services.AddSingleton<FacebookTokenVerifier>();
        services.AddSingleton<RecoveryMailer>();
        services.AddSingleton<RecoveryQueue>();
        services.AddScoped<RecoverySend>();
        services.TryAddSingleton<IPasswordHasher<Account>, PasswordHasher<Account>>();
        services.AddScoped<SessionStore>();
        services.AddSingleton<SessionSweep>();
        services.AddHostedService(s => s.GetRequiredService<SessionSweep>());
        services.AddSingleton<SessionEnds>();
        services.TryAddSingleton<AccountIds>();
        services.AddScoped<AccountService>();

        services.AddAuthentication().AddScheme<AuthenticationSchemeOptions, SessionTicketHandler>(SessionTicketHandler.SchemeName, null);
        services.AddAuthorizationBuilder().AddPolicy(SignedInPolicy, p =>
            p.AddAuthenticationSchemes(SessionTicketHandler.SchemeName).RequireAuthenticatedUser());
    }

    public static void MapBackend(this WebApplication app)
    {
        var schema = app.Services.GetRequiredService<SchemaUpgrader>();
        app.UseWhen(c => c.Request.Path.StartsWithSegments(ApiPrefix), api =>
        {
            api.Use(UnhandledErrors.GuardAsync);
            // A request that arrives while the server starts waits for the database's schema step.
            api.Use(async (context, next) =>
            {
                await schema.EnsureAsync().WaitAsync(context.RequestAborted);
                await next(context);
            });
            api.UseStatusCodePages(MalformedRequests.DescribeAsync);
            // The largest legal call (a full change set) is about half a megabyte; refuse anything far beyond it unread.
            api.Use((context, next) =>
            {
                if (context.Request.ContentLength > MaxRequestBytes)
                    return MalformedRequests.RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, BackendErrorCodes.RequestTooLarge,
                        "The request body is larger than any backend call takes.");
                // A body without a declared length is cut off at the same size while it is read.
                if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
                    limit.MaxRequestBodySize = MaxRequestBytes;
                return next(context);
            });
        });

        // Placed here, not where the host would put them (first of all): so the guard above also covers the session
        // check, and the limiter sees which endpoint a call is for.
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();

        var root = app.MapGroup(ApiPrefix);
        var signedIn = root.MapGroup("").RequireAuthorization(SignedInPolicy);
        root.MapAccounts(signedIn);
        root.MapLoginTokens(signedIn);
        signedIn.MapRecords();
        signedIn.MapFriends();
        signedIn.MapTokens();
    }
}
