/*
 * Stands in for the Facebook SDK by splitting each dialog or request into two halves. The SDK
 * method logs a line in Calls and queues its callback; the matching Answer method takes that
 * callback out and runs it with a result the test chose. Logins, app requests and shares are
 * answered oldest first, Graph requests by path. Init is the exception and answers at once.
 */
using Kestrune.Platform;

namespace Kestrune.Tests.Online;

/// <summary>
/// An in-memory Facebook SDK for unit tests: records every call and holds each callback until the test answers it,
/// so a test decides what the browser login, the Graph and the dialogs say, and when.
/// </summary>
public sealed class FakeFacebookSdk : IFacebookSdk, IFacebookLinkShare, IFacebookDialogCancel
{
    /// <summary>
    /// One queue per kind of request, so answering a share cannot end a login that is still open.
    /// </summary>
    private readonly List<Action<FacebookLoginResult>> _logins = [];
    private readonly List<(string Path, Action<FacebookGraphResult> Callback)> _graph = [];
    private readonly List<Action<FacebookAppRequestResult>> _requests = [];
    private readonly List<Action<FacebookShareResult>> _shares = [];

    public static readonly FacebookAccessToken Token = new("fb-7", "fb-token", ["public_profile", "email"]);

    public bool Configured { get; set; } = true;
    public bool InitSucceeds { get; set; } = true;
    public bool IsInitialized { get; private set; }
    public Action<bool>? Visibility { get; private set; }
    public FacebookAccessToken? CurrentAccessToken { get; set; }
    /// <summary>
    /// Follows the token alone, so a test can start signed in by setting CurrentAccessToken.
    /// </summary>
    public bool IsLoggedIn => CurrentAccessToken is not null;
    public List<string> Calls { get; } = [];

    public void Init(Action onInit, Action<bool> onHideUnity)
    {
        Calls.Add("Init");
        // Set before onInit runs, because the callback reads it to learn the outcome; the callback
        // runs even when InitSucceeds is false.
        IsInitialized = InitSucceeds;
        Visibility = onHideUnity;
        onInit();
    }

    public void ActivateApp() => Calls.Add("ActivateApp");

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookLoginResult> callback)
    {
        Calls.Add("LogIn " + string.Join(",", permissions));
        _logins.Add(callback);
    }

    /// <summary>Ends the oldest open login: agreed with <paramref name="token"/>, or cancelled when it is null.</summary>
    public void AnswerLogin(FacebookAccessToken? token)
    {
        var callback = Take(_logins);
        // The token is stored before the callback, so code inside it already sees IsLoggedIn as
        // true. A cancelled login leaves an earlier token in place.
        if (token is not null)
            CurrentAccessToken = token;
        callback(new FacebookLoginResult(token, token is null, null));
    }

    public void GraphGet(string path, Action<FacebookGraphResult> callback)
    {
        Calls.Add("Graph " + path);
        _graph.Add((path, callback));
    }

    /// <summary>
    /// The paths still waiting, in the order asked; an answered path disappears from it.
    /// </summary>
    public string[] OpenGraphPaths => [.. _graph.Select(g => g.Path)];

    /// <summary>Answers the oldest open Graph request of <paramref name="path"/> with JSON text or an error.</summary>
    public void AnswerGraph(string path, string? json, string? error = null, byte[]? picture = null)
    {
        // Takes the first match, so two open requests for one path are answered in the order they
        // were made.
        var index = _graph.FindIndex(g => g.Path == path);
        if (index < 0)
            throw new InvalidOperationException("No open Graph request of " + path + "; open: " + string.Join(", ", OpenGraphPaths));
        var callback = _graph[index].Callback;
        // Removed before the callback runs, so a callback that asks for the same path again adds a
        // new entry and does not disturb this one.
        _graph.RemoveAt(index);
        callback(new FacebookGraphResult(json, picture, error));
    }

    public void AppRequest(string message, IReadOnlyList<string> to, Action<FacebookAppRequestResult> callback)
    {
        Calls.Add("AppRequest " + message + " -> " + string.Join(",", to));
        _requests.Add(callback);
    }

    public void AnswerRequest(bool cancelled, string? error, string raw = "{}") => Take(_requests)(new FacebookAppRequestResult(cancelled, error, raw));

    public void ShareLink(Uri contentUrl, string title, string description, Uri? photoUrl, Action<FacebookShareResult> callback)
    {
        Calls.Add("ShareLink " + contentUrl + " | " + title + " | " + description);
        _shares.Add(callback);
    }

    public void AnswerShare(bool cancelled, string? error, string? postId) => Take(_shares)(new FacebookShareResult(cancelled, error, postId));

    public void CancelDialog() => Calls.Add("CancelDialog");

    public void LogOut()
    {
        Calls.Add("LogOut");
        CurrentAccessToken = null;
    }

    /// <summary>
    /// Removes and returns the oldest entry; the caller invokes it afterwards, so a callback may
    /// open another request of its kind.
    /// </summary>
    private static T Take<T>(List<T> open)
    {
        // Fails loudly when the code under test never made the call the test wants to answer.
        if (open.Count == 0)
            throw new InvalidOperationException("Nothing open to answer");
        var first = open[0];
        open.RemoveAt(0);
        return first;
    }
}
