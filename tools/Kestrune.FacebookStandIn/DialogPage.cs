using System.Text;
using Microsoft.AspNetCore.Http;
using static System.Net.WebUtility;

namespace Kestrune.StandIn;

/// <summary>
/// The dialog pages. Plain forms, so a real browser and <see cref="ScriptedBrowser"/> work through the same page: one
/// radio group "user", hidden "dialog", and buttons "choice" = "continue" / "send" / "cancel".
/// </summary>
internal static class DialogPage
{
    /// <summary>
    /// Wording for the scopes a login asks for. Login falls back to the raw scope name for one that
    /// is not listed, so a missing entry still yields a page.
    /// </summary>
    private static readonly Dictionary<string, string> ScopeTexts = new()
    {
        ["public_profile"] = "your name and profile picture",
        ["email"] = "your email address",
        ["user_friends"] = "your friends list",
    };

    public static IResult Login(Dialog dialog, IReadOnlyList<StandInUser> users, string? signedIn)
    {
        var asks = string.Join(", ", dialog.Scopes.Select(s => ScopeTexts.GetValueOrDefault(s, s)));
        var body = new StringBuilder()
            .Append("<h1>Log in with Facebook</h1>")
            .Append("<p>Kestrune will receive: ").Append(HtmlEncode(asks)).Append(".</p>")
            .Append(Form(dialog, users, signedIn, "Log in as", ("continue", "Continue")));
        return Html(StatusCodes.Status200OK, "Log in with Facebook", body.ToString());
    }

    /// <summary>
    /// The caller passes recipients as names already looked up, since dialog.To is not read here;
    /// an empty list is shown as "nobody".
    /// </summary>
    public static IResult AppRequest(Dialog dialog, IReadOnlyList<StandInUser> users, IReadOnlyList<string> toNames, string? signedIn)
    {
        var body = new StringBuilder()
            .Append("<h1>Send a request</h1>")
            .Append("<p class=\"message\">").Append(HtmlEncode(dialog.Message)).Append("</p>")
            .Append("<p>To: ").Append(HtmlEncode(toNames.Count == 0 ? "nobody" : string.Join(", ", toNames))).Append("</p>")
            .Append(Form(dialog, users, signedIn, "From", ("send", "Send")));
        return Html(StatusCodes.Status200OK, "Send a request", body.ToString());
    }

    /// <summary>
    /// The agreeing button of this page sends choice "post", so whatever reads the form must accept
    /// that value besides those of the other dialogs.
    /// </summary>
    public static IResult Share(Dialog dialog, IReadOnlyList<StandInUser> users, string? signedIn)
    {
        var body = new StringBuilder()
            .Append("<h1>Share on Facebook</h1>")
            .Append("<p class=\"message\">").Append(HtmlEncode(dialog.Message)).Append("</p>")
            .Append("<p>Link: ").Append(HtmlEncode(dialog.Link)).Append("</p>")
            .Append(Form(dialog, users, signedIn, "Post as", ("post", "Post")));
        return Html(StatusCodes.Status200OK, "Share on Facebook", body.ToString());
    }

    /// <summary>
    /// Uses the common shell without a form, so the page offers nothing to submit. The caller
    /// chooses the HTTP status.
    /// </summary>
    public static IResult Problem(int status, string text) =>
        Html(status, "Facebook stand-in", "<h1>Sorry, something went wrong</h1><p>" + HtmlEncode(text) + "</p>");

    /// <summary>
    /// The value in agree is what the form sends as "choice" when the user agrees, and the label is
    /// what the button shows. Both are written into the markup as given; the callers here pass
    /// literals.
    /// </summary>
    private static string Form(Dialog dialog, IReadOnlyList<StandInUser> users, string? signedIn, string legend, (string Value, string Label) agree)
    {
        // The signed-in user is preselected only when still in the list, otherwise the first user
        // is. With users "1" and "2" and signedIn "9", "1" is checked. With no users the result
        // does not matter, because no radio button is written.
        var chosen = users.Any(u => u.Id == signedIn) ? signedIn : users.FirstOrDefault()?.Id;
        var form = new StringBuilder()
            .Append("<form method=\"post\" action=\"/dialog/decide\">")
            .Append("<input type=\"hidden\" name=\"dialog\" value=\"").Append(HtmlEncode(dialog.Id)).Append("\">")
            .Append("<fieldset><legend>").Append(HtmlEncode(legend)).Append("</legend>");
        if (users.Count == 0)
            form.Append("<p>No test users yet.</p>");
        foreach (var user in users)
            form.Append("<label><input type=\"radio\" name=\"user\" value=\"").Append(HtmlEncode(user.Id)).Append('"')
                .Append(user.Id == chosen ? " checked" : "").Append("> ").Append(HtmlEncode(user.Name)).Append("</label>");
        // Without users there is nobody to agree as, so the agreeing button is disabled, while
        // Cancel stays usable and the dialog can still be ended.
        return form.Append("</fieldset>")
            .Append("<button type=\"submit\" name=\"choice\" value=\"").Append(agree.Value).Append("\" class=\"agree\"")
            .Append(users.Count == 0 ? " disabled" : "").Append('>').Append(agree.Label).Append("</button>")
            .Append("<button type=\"submit\" name=\"choice\" value=\"cancel\">Cancel</button>")
            .Append("</form>").ToString();
    }

    /// <summary>
    /// The title is encoded here, but body is inserted as markup, so callers must encode the text
    /// inside it beforehand.
    /// </summary>
    private static IResult Html(int status, string title, string body) => Results.Content(
        "<!doctype html><html><head><meta charset=\"utf-8\"><title>" + HtmlEncode(title) + "</title><style>" + Style + "</style></head>"
        + "<body><header>facebook <small>stand-in</small></header><main>" + body + "</main></body></html>",
        "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// Inlined in each page's head, so a page needs no second request. The classes "message" and
    /// "agree" must match those written by the page methods and Form.
    /// </summary>
    private const string Style =
        "body{margin:0;font:16px/1.4 sans-serif;background:#f0f2f5;color:#1c1e21}"
        + "header{background:#1877f2;color:#fff;font:bold 28px sans-serif;padding:12px 24px}header small{font-size:14px;opacity:.8}"
        + "main{max-width:440px;margin:32px auto;background:#fff;border-radius:8px;padding:16px 24px;box-shadow:0 2px 8px #0002}"
        + "h1{font-size:20px}fieldset{border:1px solid #dddfe2;border-radius:6px;margin:12px 0}"
        + "label{display:block;padding:6px 0}.message{font-style:italic}"
        + "button{font-size:16px;padding:8px 20px;margin:8px 8px 0 0;border:0;border-radius:6px;background:#e4e6eb}"
        + "button.agree{background:#1877f2;color:#fff}";
}
