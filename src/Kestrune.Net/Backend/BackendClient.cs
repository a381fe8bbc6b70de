using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Protocol.Backend;

namespace Kestrune.Net.Backend;

/// <summary>
/// The game backend served by Kestrune.Server over HTTP. Calls return at once; each answer is posted to the main
/// thread through the dispatcher. Record writes go through one ordered queue that retries failed sends and keeps
/// what the server has not confirmed (on disk with a folder) for the account's next login.
/// </summary>
public sealed class BackendClient : IGameBackend, ILoginTokenBackend, IDisposable
{
    private readonly BackendHttp _http;
    private readonly IMainThreadDispatcher _main;
    private readonly Action<string> _log;
    private readonly RecordWriteQueue _writes;
    private readonly PendingRecordWrites _pending;
    private readonly TimeProvider _time;
    private readonly CancellationTokenSource _closing = new();
    private volatile BackendSession? _session;
    private int _disposed;

    /// <param name="baseAddress">The server's address, e.g. http://127.0.0.1:5180/.</param>
    /// <param name="log">Diagnostic lines (never tickets, tokens, passwords or login identifiers).</param>
    /// <param name="pendingWritesFolder">Where unconfirmed record writes outlive the process (the user data folder);
    /// null keeps them in memory only.</param>
    public BackendClient(Uri baseAddress, HttpClient http, IMainThreadDispatcher main, Action<string>? log = null,
        RetryPolicy? retry = null, TimeProvider? time = null, string? pendingWritesFolder = null)
    {
        _http = new BackendHttp(http, baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/"));
        _main = main;
        _log = log ?? Log.Write;
        _time = time ?? TimeProvider.System;
        _pending = new PendingRecordWrites(pendingWritesFolder, _log);
        _writes = new RecordWriteQueue(SendRecordAsync, () => _session, main.Post, _log, retry ?? RetryPolicy.Default, _time, _pending);
    }

    public string? AccountId => _session?.AccountId;

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("login/custom", new CustomLoginRequest(customId, createAccount), onSuccess, onError);

    public void LoginWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("login/email", new EmailLoginRequest(email, password), onSuccess, onError);

    public void RegisterWithEmail(string email, string password, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("register/email", new EmailLoginRequest(email, password), onSuccess, onError);

    public void LoginWithFacebook(string accessToken, bool createAccount, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("login/facebook", new FacebookLoginRequest(accessToken, createAccount), onSuccess, onError);

    public void SendAccountRecoveryEmail(string email, Action onSuccess, Action<BackendError> onError) =>
        Call<object>(HttpMethod.Post, "recovery/send", new RecoveryRequest(email), null, _ => onSuccess(), onError);

    public void LinkFacebookAccount(string accessToken, bool forceLink, Action<string> onSuccess, Action<BackendError> onError) =>
        SignedIn<FacebookLinkResponse>(HttpMethod.Post, "link/facebook", new FacebookLinkRequest(accessToken, forceLink), r => onSuccess(r.FacebookUserId), onError);

    public void UpdateDisplayName(string displayName, Action onSuccess, Action<BackendError> onError) =>
        SignedIn<object>(HttpMethod.Post, "display-name", new DisplayNameRequest(displayName), _ => onSuccess(), onError);

    public void GetUserData(string playerId, IReadOnlyList<string>? keys,
        Action<IReadOnlyDictionary<string, UserDataRecord>> onSuccess, Action<BackendError> onError)
    {
        var query = keys is { Count: > 0 } ? "?" + string.Join("&", keys.Select(k => "keys=" + Uri.EscapeDataString(k))) : "";
        // The own record as the server has it may lack writes still on their way; the game computes new absolute
        // values from what it loads, so it must load them too, or its next write would undo them.
        var own = _session?.AccountId == playerId;
        var pendingAtRequest = own ? _pending.Pending(playerId) : [];
        SignedIn<RecordResponse>(HttpMethod.Get, "records/" + Uri.EscapeDataString(playerId) + query, null,
            r => onSuccess(own ? WithPending(ToRecord(r), playerId, pendingAtRequest, keys) : ToRecord(r)), onError);
    }

    /// <summary>
    /// Lays the writes the server had not confirmed when the read went out, and any made since, over the record read.
    /// </summary>
    private Dictionary<string, UserDataRecord> WithPending(Dictionary<string, UserDataRecord> record, string playerId,
        IReadOnlyList<PendingRecordWrites.Entry> pendingAtRequest, IReadOnlyList<string>? keys)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        var entries = pendingAtRequest.Concat(_pending.Pending(playerId)).DistinctBy(e => e.Seq);
        foreach (var (key, value) in PendingRecordWrites.Merge(entries))
            if (keys is not { Count: > 0 } || keys.Contains(key))
                record[key] = record.TryGetValue(key, out var entry) ? entry with { Value = value } : new UserDataRecord(value, now, true);
        return record;
    }

    public void UpdateUserData(IReadOnlyDictionary<string, string> changes, Action onSuccess, Action<BackendError> onError)
    {
        var session = _session;
        if (session is null)
        {
            _main.Post(() => onError(NotSignedIn));
            return;
        }
        _writes.Enqueue(session, changes, onSuccess, onError);
    }

    public void GetFriendsList(Action<IReadOnlyList<FriendInfo>> onSuccess, Action<BackendError> onError) =>
        SignedIn<FriendsResponse>(HttpMethod.Get, "friends", null,
            r => onSuccess(r.Friends.Select(f => new FriendInfo(f.AccountId, f.DisplayName)).ToList()), onError);

    public void AddFriend(string friendAccountId, Action onSuccess, Action<BackendError> onError) =>
        SignedIn<object>(HttpMethod.Put, "friends/" + Uri.EscapeDataString(friendAccountId), null, _ => onSuccess(), onError);

    public void RemoveFriend(string friendAccountId, Action onSuccess, Action<BackendError> onError) =>
        SignedIn<object>(HttpMethod.Delete, "friends/" + Uri.EscapeDataString(friendAccountId), null, _ => onSuccess(), onError);

    public void GetRealtimeToken(string appId, Action<string> onSuccess, Action<BackendError> onError) =>
        SignedIn<RealtimeTokenResponse>(HttpMethod.Post, "realtime/token", new RealtimeTokenRequest(appId.Trim()), r => onSuccess(r.Token), onError);

    public void IssueLoginToken(Action<string> onSuccess, Action<BackendError> onError) =>
        SignedIn<LoginTokenResponse>(HttpMethod.Post, "login-token/issue", null, r => onSuccess(r.Token), onError);

    public void LoginWithLoginToken(string token, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Login("login/token", new LoginTokenRequest(token), onSuccess, onError);

    public void RevokeLoginToken(string token, Action onSuccess, Action<BackendError> onError) =>
        Call<object>(HttpMethod.Post, "login-token/revoke", new LoginTokenRequest(token), null, _ => onSuccess(), onError);

    public void Logout()
    {
        var session = Interlocked.Exchange(ref _session, null);
        if (session is not null)
            _ = _http.SendAsync<object>(HttpMethod.Post, "logout", null, session, _closing.Token);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        _session = null;
        _writes.Dispose();
        _closing.Cancel();
    }

    private static readonly BackendError NotSignedIn = new(BackendErrorCodes.NotAuthenticated, "Not signed in to the backend.");

    private Task<BackendAnswer<object>> SendRecordAsync(BackendSession session, Dictionary<string, string> changes, CancellationToken ct) =>
        _http.SendAsync<object>(HttpMethod.Post, "records/" + Uri.EscapeDataString(session.AccountId), new { data = changes }, session, ct);

    private void Login(string path, object body, Action<LoginResult> onSuccess, Action<BackendError> onError) =>
        Call<LoginResponse>(HttpMethod.Post, path, body, null,
            login => onSuccess(new LoginResult(login.AccountId, login.NewlyCreated, login.FacebookUserId)), onError,
            first: login =>
            {
                _session = new BackendSession(login.AccountId, login.SessionTicket);
                _writes.Resume(login.AccountId);
            });

    private void SignedIn<T>(HttpMethod method, string path, object? body, Action<T> onSuccess, Action<BackendError> onError)
    {
        var session = _session;
        if (session is null)
            _main.Post(() => onError(NotSignedIn));
        else
            Call(method, path, body, session, onSuccess, onError);
    }

    /// <summary>Sends one request off the main thread and posts its outcome back; <paramref name="first"/> runs before the post.</summary>
    private void Call<T>(HttpMethod method, string path, object? body, BackendSession? session, Action<T> onSuccess, Action<BackendError> onError,
        Action<T>? first = null)
    {
        _ = Task.Run(async () =>
        {
            BackendAnswer<T> answer;
            try
            {
                answer = await _http.SendAsync<T>(method, path, body, session, _closing.Token);
            }
            catch (OperationCanceledException)
            {
                return; // the client is closing; nobody waits for this answer any more
            }
            if (answer.Ok)
            {
                // A login's session must be in place before its callback issues the next calls.
                first?.Invoke(answer.Value!);
                _main.Post(() => onSuccess(answer.Value!));
            }
            else
                _main.Post(() => onError(answer.Error!));
        });
    }

    private static Dictionary<string, UserDataRecord> ToRecord(RecordResponse record) =>
        record.Data.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value.Value, e.Value.LastUpdated.UtcDateTime, e.Value.IsPublic));
}
