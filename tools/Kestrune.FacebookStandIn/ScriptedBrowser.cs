using System.Collections.Concurrent;
using System.Net;
using System.Text.RegularExpressions;

namespace Kestrune.StandIn;

/// <summary>What the scripted user does on the next dialog page.</summary>
public sealed record BrowserChoice(BrowserChoice.Kind Action, string? UserId = null)
{
    public enum Kind
    {
        /// <summary>Continue (login) or Send (app request), as <see cref="UserId"/> or the user the page has ticked.</summary>
        Agree,
        Cancel,
        /// <summary>The page is left unanswered, as when the browser is closed.</summary>
        Close,
    }

    public static BrowserChoice Agree(string? userId = null) => new(Kind.Agree, userId);
    public static BrowserChoice Cancel { get; } = new(Kind.Cancel);
    public static BrowserChoice Close { get; } = new(Kind.Close);
}

/// <summary>One dialog the browser went through: the page, and where its answer sent it (the app's redirect).</summary>
public sealed record BrowserVisit(string Url, HttpStatusCode PageStatus, string Page, string? RedirectedTo, HttpStatusCode? RedirectStatus, string? Error);

/// <summary>
/// A browser for tests: hand <see cref="Open"/> to the SDK as its opener. Each opened dialog is loaded over HTTP,
/// its form filled as the next scripted <see cref="BrowserChoice"/> says (unscripted: agree as the ticked user) and
/// submitted, and the stand-in's redirect followed to the app's loopback address, all in the background. It keeps
/// cookies, so the user who logged in is the one an app-request page ticks.
/// </summary>
public sealed partial class ScriptedBrowser : IDisposable
{
    private readonly HttpClient _http = new(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = true, CookieContainer = new CookieContainer() })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };
    private readonly ConcurrentQueue<BrowserChoice> _script = new();
    private readonly ConcurrentQueue<BrowserVisit> _visits = new();
    private readonly ConcurrentQueue<string> _opened = new();
    private Task _last = Task.CompletedTask;

    /// <summary>False makes <see cref="Open"/> fail, as when no browser can be started.</summary>
    public bool CanOpen { get; set; } = true;

    public IReadOnlyList<string> Opened => [.. _opened];

    public IReadOnlyList<BrowserVisit> Visits => [.. _visits];

    /// <summary>The latest dialog's whole visit, to await when a test needs the browser done.</summary>
    public Task LastVisit => _last;

    /// <summary>Queues what the user does on the next dialog page.</summary>
    public ScriptedBrowser Then(BrowserChoice choice)
    {
        _script.Enqueue(choice);
        return this;
    }

    /// <summary>The opener: returns at once, as a browser does, and works through the page in the background.</summary>
    public bool Open(string url)
    {
        if (!CanOpen)
            return false;
        _opened.Enqueue(url);
        var choice = _script.TryDequeue(out var next) ? next : BrowserChoice.Agree();
        _last = Task.Run(() => VisitAsync(url, choice));
        return true;
    }

    private async Task VisitAsync(string url, BrowserChoice choice)
    {
        var page = "";
        var status = default(HttpStatusCode);
        try
        {
            using (var answer = await _http.GetAsync(url))
            {
                status = answer.StatusCode;
                page = await answer.Content.ReadAsStringAsync();
            }
            if (!IsSuccess(status) || choice.Action == BrowserChoice.Kind.Close)
            {
                _visits.Enqueue(new BrowserVisit(url, status, page, null, null, null));
                return;
            }
            var form = Fill(page, choice);
            using var submitted = await _http.PostAsync(new Uri(new Uri(url), FormAction(page)), new FormUrlEncodedContent(form));
            if (submitted.Headers.Location is not { } location)
            {
                _visits.Enqueue(new BrowserVisit(url, status, await submitted.Content.ReadAsStringAsync(), null, submitted.StatusCode, null));
                return;
            }
            var target = new Uri(new Uri(url), location);
            using var back = await _http.GetAsync(target);
            _visits.Enqueue(new BrowserVisit(url, status, page, target.AbsoluteUri, back.StatusCode, null));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or UriFormatException or InvalidOperationException)
        {
            _visits.Enqueue(new BrowserVisit(url, status, page, null, null, e.GetType().Name + ": " + e.Message));
        }
    }

    private static bool IsSuccess(HttpStatusCode status) => (int)status is >= 200 and < 300;

    /// <summary>The page's hidden fields, the chosen user and the pressed button, as a browser would post them.</summary>
    private static List<KeyValuePair<string, string>> Fill(string page, BrowserChoice choice)
    {
        var form = new List<KeyValuePair<string, string>>();
        string? ticked = null;
        string? firstUser = null;
        foreach (Match input in InputTag().Matches(page))
        {
            var tag = input.Value;
            var (type, name, value) = (Attribute(tag, "type"), Attribute(tag, "name"), Attribute(tag, "value") ?? "");
            if (name is null)
                continue;
            if (type == "hidden")
                form.Add(new(name, value));
            else if (type == "radio" && name == "user")
            {
                firstUser ??= value;
                if (CheckedAttribute().IsMatch(tag))
                    ticked = value;
            }
        }
        if (choice.Action == BrowserChoice.Kind.Cancel)
            form.Add(new("choice", "cancel"));
        else
        {
            form.Add(new("choice", AgreeButton().Match(page) is { Success: true } button ? WebUtility.HtmlDecode(button.Groups[1].Value) : "continue"));
            if ((choice.UserId ?? ticked ?? firstUser) is { } user)
                form.Add(new("user", user));
        }
        return form;
    }

    private static string FormAction(string page) =>
        FormTag().Match(page) is { Success: true } form ? WebUtility.HtmlDecode(form.Groups[1].Value) : "";

    private static string? Attribute(string tag, string name) =>
        Regex.Match(tag, "\\b" + name + "=\"([^\"]*)\"") is { Success: true } m ? WebUtility.HtmlDecode(m.Groups[1].Value) : null;

    public void Dispose() => _http.Dispose();

    [GeneratedRegex("<input\\b[^>]*>")]
    private static partial Regex InputTag();

    [GeneratedRegex("\\schecked\\b")]
    private static partial Regex CheckedAttribute();

    [GeneratedRegex("<button[^>]*name=\"choice\"[^>]*value=\"([^\"]*)\"[^>]*class=\"agree\"")]
    private static partial Regex AgreeButton();

    [GeneratedRegex("<form[^>]*action=\"([^\"]*)\"")]
    private static partial Regex FormTag();
}
