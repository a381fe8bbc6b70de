using Microsoft.AspNetCore.Http;

namespace Kestrune.StandIn;

// What the dialog and Graph endpoints read and change, under the stand-in's one lock.
public sealed partial class FacebookStandIn
{
    internal StandInUser? FindUser(string id)
    {
        lock (_gate)
            return _users.GetValueOrDefault(id);
    }

    internal IssuedToken? FindToken(string token)
    {
        lock (_gate)
            return _tokens.GetValueOrDefault(token);
    }

    internal Dialog OpenDialog(Dialog dialog)
    {
        lock (_gate)
            _dialogs[dialog.Id] = dialog;
        return dialog;
    }

    /// <summary>The dialog, once: a second submit of the same page is refused.</summary>
    internal Dialog? TakeDialog(string id)
    {
        lock (_gate)
            return _dialogs.Remove(id, out var dialog) ? dialog : null;
    }

    /// <summary>
    /// Reads and clears the planned fault under one lock, so two requests cannot both get it. Login
    /// has its own slot; the other kinds, Share included, use the app-request slot.
    /// </summary>
    internal StandInFault? TakeFault(DialogKind kind)
    {
        lock (_gate)
        {
            var fault = kind == DialogKind.Login ? _nextLogin : _nextAppRequest;
            if (kind == DialogKind.Login)
                _nextLogin = null;
            else
                _nextAppRequest = null;
            return fault;
        }
    }

    internal StandInFault? TakeGraphFault(string path)
    {
        lock (_gate)
        {
            // Faults are tried in the order they were added, and the first match wins. One without
            // a path matches any request; otherwise the path is compared as a prefix without its
            // leading slash, so "me" matches "/me/friends".
            var index = _graphFaults.FindIndex(f => f.Path is null || path.TrimStart('/').StartsWith(f.Path, StringComparison.Ordinal));
            if (index < 0)
                return null;
            var fault = _graphFaults[index].Fault;
            _graphFaults.RemoveAt(index);
            return fault;
        }
    }

    /// <summary>
    /// The code is 24 random bytes written as 48 hex digits. It is made before the lock is taken,
    /// since only storing it touches shared state.
    /// </summary>
    internal string IssueCode(IssuedCode code)
    {
        var text = RandomText(24);
        lock (_gate)
            _codes[text] = code;
        return text;
    }

    internal IssuedCode? TakeCode(string code)
    {
        lock (_gate)
            return _codes.Remove(code, out var issued) ? issued : null;
    }

    internal void CountLogin()
    {
        lock (_gate)
            _logins++;
    }

    internal StandInAppRequest RecordAppRequest(string from, IReadOnlyList<string> to, string message)
    {
        lock (_gate)
        {
            // Ids follow the number of requests recorded so far: the first is "100001", the second
            // "100002". Counting and adding share one lock, so two requests cannot get the same
            // id.
            var request = new StandInAppRequest((100000 + _appRequests.Count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), from, to, message);
            _appRequests.Add(request);
            return request;
        }
    }

    internal void CountActivation()
    {
        lock (_gate)
            _activations++;
    }

    /// <summary>
    /// The caller must already hold _gate, as AddFriends and FriendsOf do. An unknown id gets an
    /// empty set that is stored, so additions to the returned set last.
    /// </summary>
    private HashSet<string> FriendSet(string id)
    {
        if (!_friends.TryGetValue(id, out var set))
            _friends[id] = set = [];
        return set;
    }
}

internal sealed record IssuedToken(string UserId, string AppId, IReadOnlyList<string> Scopes);

internal sealed record IssuedCode(string UserId, string ClientId, string RedirectUri, string? CodeChallenge, IReadOnlyList<string> Scopes)
{
    /// <summary>Its exchange answers a body that is not JSON.</summary>
    public bool Malformed { get; init; }
}

internal enum DialogKind
{
    Login,
    AppRequest,
    Share,
}

/// <summary>An open dialog page: what it was asked and where its answer goes.</summary>
internal sealed record Dialog(string Id, DialogKind Kind, string RedirectUri, string? State)
{
    /// <summary>
    /// These properties default to empty values rather than null, so a page can read those its kind
    /// of dialog does not set.
    /// </summary>
    public string ClientId { get; init; } = "";
    public IReadOnlyList<string> Scopes { get; init; } = [];
    public string? CodeChallenge { get; init; }
    public string Message { get; init; } = "";
    public IReadOnlyList<string> To { get; init; } = [];

    /// <summary>The link a share dialog posts (its quote is <see cref="Message"/>).</summary>
    public string Link { get; init; } = "";
}

internal static class GraphPaths
{
    /// <summary>"/v19.0/me" and "/me" are the same request.</summary>
    public static PathString WithoutVersion(PathString path)
    {
        var value = path.Value ?? "";
        // For "/v19.0/me" the second slash is at 6, the version is "19.0" and "/me" is returned;
        // "/v19.0" alone becomes "/". A segment such as "v2x" holds another character, so its path
        // is returned unchanged.
        if (value.Length > 2 && value[1] == 'v' && char.IsAsciiDigit(value[2]))
        {
            var slash = value.IndexOf('/', 1);
            var version = slash < 0 ? value[2..] : value[2..slash];
            if (version.All(c => char.IsAsciiDigit(c) || c == '.'))
                return new PathString(slash < 0 ? "/" : value[slash..]);
        }
        return path;
    }
}
