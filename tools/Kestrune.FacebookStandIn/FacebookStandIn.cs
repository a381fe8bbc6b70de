using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrune.StandIn;

/// <summary>A Facebook user the stand-in knows.</summary>
public sealed record StandInUser(string Id, string Name, string? Email);

/// <summary>An app request a user sent through the stand-in's dialog.</summary>
public sealed record StandInAppRequest(string RequestId, string FromUserId, IReadOnlyList<string> To, string Message);

/// <summary>How the next login, app request or Graph answer goes wrong when a test asks for it.</summary>
public enum StandInFault
{
    /// <summary>The dialog ends as if the user pressed Cancel, whatever they pressed.</summary>
    Cancel,
    /// <summary>The dialog ends with an error, or the call answers HTTP 500 with a Graph error.</summary>
    Error,
    /// <summary>The call answers 200 with a body that is not JSON.</summary>
    Malformed,
}

/// <summary>
/// Facebook on loopback: the login and app-request dialogs (pages a browser, or <see cref="ScriptedBrowser"/>, works
/// through), the code-for-token exchange, the Graph paths the game and the server ask, pictures as PNG, and a record
/// of what was asked. Graph and dialogs share one address; a leading Graph version ("/v19.0/") is ignored.
/// </summary>
public sealed partial class FacebookStandIn : IAsyncDisposable
{
    public const string AppId = "1234567890";
    public const string AppSecret = "graph-stand-in-secret";
    public const int DefaultPort = 5190;

    private readonly Lock _gate = new();
    private readonly Dictionary<string, StandInUser> _users = [];
    private readonly Dictionary<string, HashSet<string>> _friends = [];
    private readonly Dictionary<string, IssuedToken> _tokens = [];
    private readonly Dictionary<string, Dialog> _dialogs = [];
    private readonly Dictionary<string, IssuedCode> _codes = [];
    private readonly List<StandInAppRequest> _appRequests = [];
    private readonly List<(StandInFault Fault, string? Path)> _graphFaults = [];
    private StandInFault? _nextLogin;
    private StandInFault? _nextAppRequest;
    private int _activations;
    private int _logins;
    private WebApplication _app = null!;

    private FacebookStandIn()
    {
    }

    /// <summary>The stand-in's address: the Graph base address and the dialog base address both.</summary>
    public Uri BaseAddress => new(_app.Urls.First() + "/");

    /// <summary>Starts on 127.0.0.1 (port 0: a free one), with no users until a test adds them.</summary>
    public static async Task<FacebookStandIn> StartAsync(int port = 0, Action<string>? log = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        builder.Logging.ClearProviders();
        var standIn = new FacebookStandIn();
        var app = builder.Build();
        standIn._app = app;
        app.Use((context, next) =>
        {
            context.Request.Path = GraphPaths.WithoutVersion(context.Request.Path);
            return next(context);
        });
        app.UseRouting(); // after the version is gone from the path
        StandInDialogs.Map(app, standIn, log ?? (_ => { }));
        StandInGraph.Map(app, standIn);
        await app.StartAsync();
        return standIn;
    }

    public StandInUser AddUser(string id, string name, string? email = null)
    {
        var user = new StandInUser(id, name, email);
        lock (_gate)
            _users[id] = user;
        return user;
    }

    public IReadOnlyList<StandInUser> Users
    {
        get
        {
            lock (_gate)
                return [.. _users.Values];
        }
    }

    /// <summary>Makes <paramref name="userId"/> and each of <paramref name="friendIds"/> friends of each other.</summary>
    public void AddFriends(string userId, params string[] friendIds)
    {
        lock (_gate)
            foreach (var friend in friendIds)
            {
                FriendSet(userId).Add(friend);
                FriendSet(friend).Add(userId);
            }
    }

    /// <summary>The user's friends, by name.</summary>
    public IReadOnlyList<StandInUser> FriendsOf(string id)
    {
        lock (_gate)
            return [.. FriendSet(id).Select(f => _users.GetValueOrDefault(f)).OfType<StandInUser>().OrderBy(u => u.Name, StringComparer.Ordinal)];
    }

    /// <summary>A new access token of <paramref name="userId"/> for <paramref name="appId"/>, as a login would give.</summary>
    public string IssueToken(string userId, string appId = AppId, IReadOnlyList<string>? scopes = null)
    {
        var token = "EAA" + RandomText(30);
        lock (_gate)
            _tokens[token] = new IssuedToken(userId, appId, scopes ?? ["public_profile"]);
        return token;
    }

    /// <summary>Every token of the user stops working (Graph answers code 190), as after a password change.</summary>
    public void RevokeTokens(string userId)
    {
        lock (_gate)
            foreach (var token in _tokens.Where(t => t.Value.UserId == userId).Select(t => t.Key).ToList())
                _tokens.Remove(token);
    }

    public void FailNextLogin(StandInFault fault)
    {
        lock (_gate)
            _nextLogin = fault;
    }

    public void FailNextAppRequest(StandInFault fault)
    {
        lock (_gate)
            _nextAppRequest = fault;
    }

    /// <summary>The next Graph GET (of a path starting with <paramref name="path"/>, when given) answers with the fault.</summary>
    public void FailNextGraph(StandInFault fault, string? path = null)
    {
        lock (_gate)
            _graphFaults.Add((fault, path?.TrimStart('/')));
    }

    public IReadOnlyList<StandInAppRequest> AppRequests
    {
        get
        {
            lock (_gate)
                return [.. _appRequests];
        }
    }

    /// <summary>How many times an app told the stand-in it was opened.</summary>
    public int Activations
    {
        get
        {
            lock (_gate)
                return _activations;
        }
    }

    /// <summary>How many login codes were exchanged for a token.</summary>
    public int Logins
    {
        get
        {
            lock (_gate)
                return _logins;
        }
    }

    /// <summary>Ends when the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();

    internal static string RandomText(int bytes) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(bytes));
}
