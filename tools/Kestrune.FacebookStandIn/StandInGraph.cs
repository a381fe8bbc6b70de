/*
 * Answers the HTTP calls that follow a login: it swaps a code for a token, then serves user data
 * to whoever presents that token. Users, codes, tokens, counters and scripted faults live in the
 * FacebookStandIn; these methods keep no state. Routes about the current user pass through Graph,
 * which takes a fault first, then resolves the token to a user, then calls the route's own answer.
 * UserFields builds both the profile and the friend entries, so the two share one set of known
 * fields.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kestrune.StandIn;

/// <summary>
/// The Graph side: the code exchange ("oauth/access_token"), the server's token checks ("me?fields=id",
/// "debug_token"), the user's fields, permissions and invitable friends, pictures, and app activation events.
/// A token comes in the Authorization header ("Bearer ...") or as access_token in the query.
/// </summary>
internal static class StandInGraph
{
    public static void Map(WebApplication app, FacebookStandIn standIn)
    {
        app.MapGet("/oauth/access_token", (HttpRequest request) => Exchange(standIn, request.Query));
        app.MapGet("/debug_token", (HttpRequest request) => DebugToken(standIn, request.Query));
        app.MapGet("/me", (HttpRequest request) => Graph(standIn, request, (user, token) => Fields(user, token, request)));
        app.MapGet("/me/permissions", (HttpRequest request) => Graph(standIn, request, (_, token) => Results.Json(Permissions(token))));
        app.MapGet("/me/invitable_friends", (HttpRequest request) => Graph(standIn, request, user =>
        {
            // Digits only: "-5" does not parse and falls back to 25, while "0" parses and gives an
            // empty list.
            var limit = int.TryParse(request.Query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? l : 25;
            var fields = request.Query["fields"].ToString() is { Length: > 0 } f ? f : "id,name,picture";
            // Friends are passed without a token, so asking for their permissions counts as an
            // unknown field. One null entry turns the whole list into an error.
            var friends = standIn.FriendsOf(user.Id).Take(limit).Select(friend => UserFields(friend, null, request, fields)).ToList();
            return friends.Any(f => f is null) ? UnknownField() : Results.Json(new { data = friends, paging = new { cursors = new { } } });
        }));
        // "me" needs a token, while any other id is served without one. Faults apply to both:
        // Graph takes them itself, so Faulty is called directly only on the second path and no
        // request takes two.
        app.MapGet("/{id}/picture", (string id, HttpRequest request) => id == "me"
            ? Graph(standIn, request, user => Picture(standIn, user.Id, request.Query))
            : Faulty(standIn, request) ?? Picture(standIn, id, request.Query));
        app.MapPost("/{appId}/activities", (string appId) =>
        {
            if (appId != FacebookStandIn.AppId)
                return Error(StatusCodes.Status400BadRequest, "Unsupported post request.", 100);
            standIn.CountActivation();
            return Results.Json(new { success = true });
        });
    }

    private static IResult Exchange(FacebookStandIn standIn, IQueryCollection query)
    {
        // The code is taken before it is compared with the query, so the checks below run on a
        // code that has already been handed over.
        var code = standIn.TakeCode(query["code"].ToString());
        // The redirect address must equal the one from the login dialog character for character.
        // The verifier is checked only when the login sent a challenge; an app that sent none
        // needs no code_verifier.
        if (code is null || query["client_id"] != code.ClientId || query["redirect_uri"] != code.RedirectUri
            || (code.CodeChallenge is { } challenge && Challenge(query["code_verifier"].ToString()) != challenge))
            return Error(StatusCodes.Status400BadRequest, "This authorization code has been used or is invalid.", 100);
        // A success status with JSON cut off after the property name, to exercise the caller's
        // parser. It comes before the login is counted and before a token is issued.
        if (code.Malformed)
            return Results.Text("{\"access_token\": ", "application/json");
        standIn.CountLogin();
        var token = standIn.IssueToken(code.UserId, code.ClientId, code.Scopes);
        // The lifetime is in seconds: 5,184,000 / 86,400 = 60 days.
        return Results.Json(new { access_token = token, token_type = "bearer", expires_in = 5_184_000 });
    }

    private static IResult DebugToken(FacebookStandIn standIn, IQueryCollection query)
    {
        // This call is authorised by the app itself, with its id and secret joined by a bar, and
        // not by a user's token. An unknown input_token is no error: it gets a normal answer with
        // is_valid false.
        if (query["access_token"] != FacebookStandIn.AppId + "|" + FacebookStandIn.AppSecret)
            return Error(StatusCodes.Status400BadRequest, "Invalid app token.", 190);
        return standIn.FindToken(query["input_token"].ToString()) is { } t
            ? Results.Json(new { data = new { is_valid = true, app_id = t.AppId, user_id = t.UserId, scopes = t.Scopes } })
            : Results.Json(new { data = new { is_valid = false } });
    }

    private static IResult Graph(FacebookStandIn standIn, HttpRequest request, Func<StandInUser, IResult> answer) =>
        Graph(standIn, request, (user, _) => answer(user));

    private static IResult Graph(FacebookStandIn standIn, HttpRequest request, Func<StandInUser, IssuedToken, IResult> answer)
    {
        // Faults come before the token check, so a scripted fault shows even when the request has
        // no valid token.
        if (Faulty(standIn, request) is { } fault)
            return fault;
        var header = request.Headers.Authorization.ToString();
        // The header wins over the query. The prefix is matched with exact case and its 7
        // characters are cut off; a header of another scheme is ignored and access_token is read
        // instead.
        var text = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : request.Query["access_token"].ToString();
        if (standIn.FindToken(text) is not { } token)
            return Error(StatusCodes.Status400BadRequest, "Invalid OAuth access token.", 190);
        // A token whose user is not in the list still works: it gets a made-up name containing the
        // id and no email.
        var user = standIn.FindUser(token.UserId) ?? new StandInUser(token.UserId, "Facebook user " + token.UserId, null);
        return answer(user, token);
    }

    /// <summary>
    /// Null means no fault, so callers go on. Malformed gives unfinished JSON with a success
    /// status; every other fault, Cancel included, becomes a 500 error.
    /// </summary>
    private static IResult? Faulty(FacebookStandIn standIn, HttpRequest request) => standIn.TakeGraphFault(request.Path.Value ?? "") switch
    {
        StandInFault.Malformed => Results.Text("{\"data\": [", "application/json"),
        null => null,
        _ => Error(StatusCodes.Status500InternalServerError, "An unexpected error has occurred. Please retry your request later.", 2),
    };

    private static IResult Fields(StandInUser user, IssuedToken token, HttpRequest request) =>
        UserFields(user, token, request, request.Query["fields"].ToString() is { Length: > 0 } fields ? fields : "id,name") is { } answer
            ? Results.Json(answer)
            : UnknownField();

    /// <summary>
    /// The asked fields of a user (with "permissions" those of <paramref name="token"/>, the user's own), or null when
    /// one of them is not a field the stand-in knows.
    /// </summary>
    private static Dictionary<string, object?>? UserFields(StandInUser user, IssuedToken? token, HttpRequest request, string fields)
    {
        var answer = new Dictionary<string, object?>();
        foreach (var field in FieldList.Parse(fields))
        {
            switch (field.Name)
            {
                case "id":
                    answer["id"] = user.Id;
                    break;
                case "name":
                    answer["name"] = user.Name;
                    break;
                // A user without an email gets the field left out. The guardless case below
                // catches that; without it the field would fall to default and be refused as
                // unknown.
                case "email" when user.Email is not null:
                    answer["email"] = user.Email;
                    break;
                case "email":
                    break;
                case "picture":
                    var (width, height) = (field.Modifier("width") ?? 50, field.Modifier("height") ?? 50);
                    // Built from the scheme and host of this request, so the link leads back to
                    // the picture route at the address the caller used, with the same size.
                    var url = $"{request.Scheme}://{request.Host}/{Uri.EscapeDataString(user.Id)}/picture?width={width}&height={height}";
                    answer["picture"] = new { data = new { height, width, is_silhouette = false, url } };
                    break;
                case "permissions" when token is not null:
                    answer["permissions"] = Permissions(token);
                    break;
                default:
                    return null;
            }
        }
        // The id is part of every answer, asked for or not; TryAdd leaves it alone when the loop
        // has already set it.
        answer.TryAdd("id", user.Id);
        return answer;
    }

    /// <summary>
    /// Each scope of the token is reported as granted; there is no declined state.
    /// </summary>
    private static object Permissions(IssuedToken token) => new { data = token.Scopes.Select(s => new { permission = s, status = "granted" }) };

    private static IResult Picture(FacebookStandIn standIn, string id, IQueryCollection query)
    {
        if (standIn.FindUser(id) is null)
            return Error(StatusCodes.Status400BadRequest, $"Unsupported get request. Object with ID '{id}' does not exist.", 100);
        var side = query["type"].ToString() switch
        {
            "large" => 200,
            "normal" => 100,
            _ => 50,
        };
        // An explicit size beats type, and one side alone gives a square: height=80 yields 80 ×
        // 80, type=large with width=300 yields 300 × 300, and type=normal alone 100 × 100.
        var width = Size(query["width"]) ?? Size(query["height"]) ?? side;
        var height = Size(query["height"]) ?? width;
        return Results.File(PngPicture.Avatar(id, width, height), "image/png");
    }

    /// <summary>
    /// Zero, signs and non-numbers give null, so the caller's next choice applies. Larger values
    /// are capped: 2000 becomes 512.
    /// </summary>
    private static int? Size(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? Math.Min(n, 512) : null;

    /// <summary>
    /// The S256 form of PKCE: SHA-256 in base64url without padding. The 32 hash bytes make 44
    /// base64 characters, 43 once the "=" is trimmed; a challenge that kept the padding would not
    /// match.
    /// </summary>
    private static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static IResult UnknownField() => Error(StatusCodes.Status400BadRequest, "(#100) Tried accessing nonexisting field", 100);

    private static IResult Error(int status, string message, int code) =>
        Results.Json(new { error = new { message, type = "OAuthException", code } }, statusCode: status);
}
