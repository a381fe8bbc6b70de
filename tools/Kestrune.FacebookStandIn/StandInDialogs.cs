/*
 * Serves the login, app-request and share dialogs and turns the user's answer into a redirect back
 * to the app. Each opening handler checks its query, stores a Dialog in the FacebookStandIn and
 * renders a page; the posted form then names that dialog by id. The decide handler takes the
 * dialog, settles who the user is, applies a scripted fault if there is one, and picks the method
 * that builds the redirect address. A login also leaves a cookie, which later pages use to know
 * the current user. The code issued on login is what the Graph side's exchange expects.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Extensions;

namespace Kestrune.StandIn;

/// <summary>
/// The browser side: the login dialog ("dialog/oauth", code flow with an optional S256 challenge) and the app-request
/// dialog ("dialog/apprequests"). Each page posts its choice to "dialog/decide", which sends the browser back to the
/// app's loopback redirect address with the answer in the query, as Facebook does.
/// </summary>
internal static class StandInDialogs
{
    public const string UserCookie = "standin_user";

    public static void Map(WebApplication app, FacebookStandIn standIn, Action<string> log)
    {
        app.MapGet("/dialog/oauth", (HttpRequest request) => OpenLogin(standIn, request));
        app.MapGet("/dialog/apprequests", (HttpRequest request) => OpenAppRequest(standIn, request));
        app.MapGet("/dialog/share", (HttpRequest request) => OpenShare(standIn, request));
        app.MapPost("/dialog/decide", async (HttpContext context) =>
        {
            var form = await context.Request.ReadFormAsync();
            // The dialog is taken out before the answer is looked at, so any path that wants it
            // answered again has to put it back, as Reopen does.
            var dialog = standIn.TakeDialog(form["dialog"].ToString());
            if (dialog is null)
                return DialogPage.Problem(StatusCodes.Status400BadRequest, "This dialog has already been answered or has expired.");
            // The user ticked in the form wins; with none ticked, the cookie from an earlier login
            // decides. With neither, the lookup gets an empty id.
            var user = standIn.FindUser(form["user"].ToString() is { Length: > 0 } chosen ? chosen : context.Request.Cookies[UserCookie] ?? "");
            var cancelled = form["choice"] == "cancel";
            // Cancelling needs no user, so it is let through here. Past this point user is null
            // only for a cancelled dialog, which is what the user! uses below rely on.
            if (!cancelled && user is null)
                return Reopen(standIn, dialog, context.Request);
            // The fault is taken only once the dialog is really being answered. Taking it earlier
            // would spend it on a page that is merely shown again.
            var fault = standIn.TakeFault(dialog.Kind);
            if (cancelled || fault == StandInFault.Cancel)
                return Results.Redirect(Cancelled(dialog));
            if (dialog.Kind == DialogKind.Login)
            {
                // Only a login sets the cookie; the share and app-request branches leave it alone,
                // so choosing another user there does not change who is logged in.
                context.Response.Cookies.Append(UserCookie, user!.Id, new CookieOptions { HttpOnly = true, Path = "/" });
                log($"Login: {user.Name} ({user.Id})");
                return Results.Redirect(LoggedIn(standIn, dialog, user, fault));
            }
            if (dialog.Kind == DialogKind.Share)
                return Results.Redirect(Shared(standIn, dialog, user!, fault, log));
            return Results.Redirect(Sent(standIn, dialog, user!, fault, log));
        });
    }

    private static IResult OpenLogin(FacebookStandIn standIn, HttpRequest request)
    {
        var query = request.Query;
        // A bad app id or redirect address gets an error page and not a redirect, because the
        // address to send the browser to is itself in doubt. The login query names the app
        // client_id, where the other two dialogs use app_id.
        if (Refused(query["client_id"], query["redirect_uri"]) is { } refused)
            return refused;
        // A missing response_type passes; only a value that is present and differs from "code" is
        // refused. The challenge method below follows the same rule.
        if (query["response_type"] is { Count: > 0 } type && type != "code")
            return DialogPage.Problem(StatusCodes.Status400BadRequest, "Only response_type=code is supported.");
        if (query["code_challenge_method"] is { Count: > 0 } method && method != "S256")
            return DialogPage.Problem(StatusCodes.Status400BadRequest, "Only code_challenge_method=S256 is supported.");
        // Blank entries are dropped and the rest trimmed: "email, ,user_friends" gives two scopes.
        // An empty result becomes public_profile, so the token issued later has at least one
        // scope.
        var scopes = query["scope"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var dialog = standIn.OpenDialog(new Dialog(FacebookStandIn.RandomText(12), DialogKind.Login, query["redirect_uri"]!, query["state"])
        {
            ClientId = query["client_id"]!,
            Scopes = scopes.Length == 0 ? ["public_profile"] : scopes,
            CodeChallenge = query["code_challenge"].ToString() is { Length: > 0 } challenge ? challenge : null,
        });
        return DialogPage.Login(dialog, standIn.Users, request.Cookies[UserCookie]);
    }

    private static IResult OpenAppRequest(FacebookStandIn standIn, HttpRequest request)
    {
        var query = request.Query;
        if (Refused(query["app_id"], query["redirect_uri"]) is { } refused)
            return refused;
        // An empty list still opens the dialog; the missing recipients are only reported when the
        // user agrees, by Sent.
        var to = query["to"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var dialog = standIn.OpenDialog(new Dialog(FacebookStandIn.RandomText(12), DialogKind.AppRequest, query["redirect_uri"]!, query["state"])
        {
            Message = query["message"].ToString(),
            To = to,
        });
        // A recipient id without a known user is shown as the bare id, so the page can still be
        // rendered for it.
        return DialogPage.AppRequest(dialog, standIn.Users, to.Select(id => standIn.FindUser(id)?.Name ?? id).ToList(), request.Cookies[UserCookie]);
    }

    private static IResult OpenShare(FacebookStandIn standIn, HttpRequest request)
    {
        var query = request.Query;
        if (Refused(query["app_id"], query["redirect_uri"]) is { } refused)
            return refused;
        // Checked before the dialog is stored, so a refused share leaves nothing waiting for an
        // answer.
        if (!Uri.TryCreate(query["href"], UriKind.Absolute, out _))
            return DialogPage.Problem(StatusCodes.Status400BadRequest, "The parameter href is required and must be an absolute address.");
        var dialog = standIn.OpenDialog(new Dialog(FacebookStandIn.RandomText(12), DialogKind.Share, query["redirect_uri"]!, query["state"])
        {
            Link = query["href"]!,
            Message = query["quote"].ToString(),
        });
        return DialogPage.Share(dialog, standIn.Users, request.Cookies[UserCookie]);
    }

    // A post id comes back, as it does for an app that may read the user's posts.
    private static string Shared(FacebookStandIn standIn, Dialog dialog, StandInUser user, StandInFault? fault, Action<string> log)
    {
        // The malformed answer is a redirect with neither post_id nor error, only the state if
        // there was one. Both fault branches return before RecordShare, so a failed share is not
        // recorded.
        if (fault == StandInFault.Malformed)
            return Back(dialog);
        if (fault == StandInFault.Error)
            return Back(dialog, ("error_code", "1"), ("error_message", "An unknown error occurred"));
        var share = standIn.RecordShare(user.Id, dialog.Link, dialog.Message);
        log($"Share {share.PostId} by {user.Name}: {dialog.Link}");
        return Back(dialog, ("post_id", share.PostId));
    }

    /// <summary>
    /// Returns null when the request may go on, and otherwise the error page to send. A missing app
    /// id or redirect address is refused as well, since null matches neither test.
    /// </summary>
    private static IResult? Refused(string? appId, string? redirectUri)
    {
        if (appId != FacebookStandIn.AppId)
            return DialogPage.Problem(StatusCodes.Status400BadRequest, "Invalid App ID: the app is not known here.");
        return IsLoopbackRedirect(redirectUri) ? null
            : DialogPage.Problem(StatusCodes.Status400BadRequest, "URL blocked: the redirect address must be http on 127.0.0.1, ::1 or localhost.");
    }

    // Nobody chosen: the same dialog again, under its same id.
    private static IResult Reopen(FacebookStandIn standIn, Dialog dialog, HttpRequest request)
    {
        // Storing the dialog again lets the next post find it; without this the page shown below
        // would be answered with "already been answered or has expired".
        standIn.OpenDialog(dialog);
        return dialog.Kind switch
        {
            DialogKind.Login => DialogPage.Login(dialog, standIn.Users, request.Cookies[UserCookie]),
            DialogKind.Share => DialogPage.Share(dialog, standIn.Users, request.Cookies[UserCookie]),
            _ => DialogPage.AppRequest(dialog, standIn.Users, dialog.To, request.Cookies[UserCookie]),
        };
    }

    private static string LoggedIn(FacebookStandIn standIn, Dialog dialog, StandInUser user, StandInFault? fault)
    {
        if (fault == StandInFault.Error)
            return Back(dialog, ("error", "server_error"), ("error_code", "2"), ("error_description", "Service temporarily unavailable"));
        // The code carries the client id, redirect address and challenge so that the exchange can
        // compare them with what the app sends. A malformed fault travels with the code too: this
        // redirect looks normal and the broken body appears only at the exchange.
        var code = standIn.IssueCode(new IssuedCode(user.Id, dialog.ClientId, dialog.RedirectUri, dialog.CodeChallenge, dialog.Scopes)
        {
            Malformed = fault == StandInFault.Malformed,
        });
        return Back(dialog, ("code", code));
    }

    private static string Sent(FacebookStandIn standIn, Dialog dialog, StandInUser from, StandInFault? fault, Action<string> log)
    {
        if (fault == StandInFault.Malformed)
            return Back(dialog);
        // One unknown recipient refuses the whole request, and so does an empty list. Nothing is
        // recorded in either case.
        if (fault == StandInFault.Error || dialog.To.Count == 0 || dialog.To.Any(id => standIn.FindUser(id) is null))
            return Back(dialog, ("error_code", "100"), ("error_message", "Invalid parameter: to"));
        var sent = standIn.RecordAppRequest(from.Id, dialog.To, dialog.Message);
        log($"App request {sent.RequestId} from {from.Name} to {dialog.To.Count} user(s)");
        // Recipients are numbered from zero in their order in the dialog: for 10002 and 10003 the
        // answer holds request, to[0]=10002 and to[1]=10003, before URL encoding.
        return Back(dialog, [("request", sent.RequestId), .. dialog.To.Select((id, i) => ($"to[{i}]", id))]);
    }

    /// <summary>
    /// A cancelled login is reported with OAuth style names (error, error_reason), the other
    /// dialogs with error_code and error_message, so an app has to read the two differently.
    /// </summary>
    private static string Cancelled(Dialog dialog) => dialog.Kind == DialogKind.Login
        ? Back(dialog, ("error", "access_denied"), ("error_code", "200"), ("error_description", "Permissions error"), ("error_reason", "user_denied"))
        : Back(dialog, ("error_code", "4201"), ("error_message", "User canceled the Dialog flow"));

    private static string Back(Dialog dialog, params (string Name, string Value)[] answer)
    {
        // Every redirect address is built here, so the app's state comes back with successes,
        // errors and cancellations alike. QueryBuilder encodes names and values.
        var query = new QueryBuilder(answer.Select(a => new KeyValuePair<string, string>(a.Name, a.Value)));
        if (dialog.State is not null)
            query.Add("state", dialog.State);
        // A redirect address may have a query of its own: one ending in "/cb?x=1" continues with
        // "&code=...", one ending in "/cb" with "?code=...". The builder's leading question mark
        // is trimmed for that reason.
        var separator = dialog.RedirectUri.Contains('?') ? "&" : "?";
        return dialog.RedirectUri + separator + query.ToQueryString().Value?.TrimStart('?');
    }

    // Only loopback: the stand-in must not become an open redirect to anywhere.
    private static bool IsLoopbackRedirect(string? uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var target) && target.Scheme == Uri.UriSchemeHttp && target.Fragment.Length == 0
        && (target.IsLoopback || (IPAddress.TryParse(target.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address)));
}
