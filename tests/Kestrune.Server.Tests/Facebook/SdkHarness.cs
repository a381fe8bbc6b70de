using Kestrune.Net.Facebook;
using Kestrune.Platform;
using Kestrune.Server.Tests.Client;
using Kestrune.StandIn;

namespace Kestrune.Server.Tests.Facebook;

/// <summary>
/// One game's Facebook SDK against a stand-in: a scripted browser as its opener, its own main thread, credential
/// store, log and visibility calls. <see cref="Call{T}"/> runs an SDK call on the main thread as game code would.
/// </summary>
public sealed class SdkHarness : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private readonly HttpClient _http = new();
    private readonly List<string> _log = [];
    private readonly List<bool> _shown = [];

    /// <param name="opener">The browser; the scripted one (<see cref="Browser"/>) unless given.</param>
    public SdkHarness(FacebookStandIn standIn, ICredentialStore? credentials = null, TimeProvider? time = null, string? appId = FacebookStandIn.AppId,
        Func<string, bool>? opener = null)
    {
        Credentials = credentials ?? new HeadlessCredentialStore();
        // Facebook's own addresses carry the Graph version, and a setting may leave off the last "/".
        Sdk = new FacebookSdk(new FacebookSdkSettings(appId, new Uri(standIn.BaseAddress, "v19.0"), standIn.BaseAddress), _http, Main, Credentials, opener ?? Browser.Open,
            line => { lock (_log) _log.Add(line); }, time);
    }

    public TestMainThread Main { get; } = new();
    public ScriptedBrowser Browser { get; } = new();
    public ICredentialStore Credentials { get; }
    public FacebookSdk Sdk { get; }

    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_log)
                return [.. _log];
        }
    }

    /// <summary>What the visibility callback was told, in order (false: hidden by a dialog).</summary>
    public IReadOnlyList<bool> Shown
    {
        get
        {
            lock (_shown)
                return [.. _shown];
        }
    }

    public Task InitAsync() => Call<bool>(done => Sdk.Init(() => done(true), shown => { lock (_shown) _shown.Add(shown); }));

    /// <summary>Starts the call on the main thread and waits for its callback, which must come on the main thread.</summary>
    public async Task<T> Call<T>(Action<Action<T>> start)
    {
        var answer = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        Main.Post(() => start(value =>
        {
            if (Main.IsCurrent)
                answer.TrySetResult(value);
            else
                answer.TrySetException(new InvalidOperationException("the callback did not run on the main thread"));
        }));
        return await answer.Task.WaitAsync(Patience);
    }

    public Task<FacebookLoginResult> LoginAsync() => Call<FacebookLoginResult>(done => Sdk.LogInWithReadPermissions(["public_profile", "email"], done));

    public Task<FacebookGraphResult> GraphAsync(string path) => Call<FacebookGraphResult>(done => Sdk.GraphGet(path, done));

    public Task<FacebookAppRequestResult> AppRequestAsync(string message, params string[] to) =>
        Call<FacebookAppRequestResult>(done => Sdk.AppRequest(message, to, done));

    /// <summary>Reads SDK state on the main thread, where it lives.</summary>
    public Task<T> Read<T>(Func<T> read) => Call<T>(done => done(read()));

    public void Dispose()
    {
        Main.Post(Sdk.Dispose);
        Main.Dispose();
        Browser.Dispose();
        _http.Dispose();
    }
}

/// <summary>A stand-in shared by a test class; each test adds its own users.</summary>
public sealed class StandInFixture : IAsyncLifetime
{
    public FacebookStandIn StandIn { get; private set; } = null!;

    public async Task InitializeAsync() => StandIn = await FacebookStandIn.StartAsync();

    public async Task DisposeAsync() => await StandIn.DisposeAsync();

    /// <summary>A user no other test has, with the given friends (also new users).</summary>
    public StandInUser NewUser(string name, params string[] friendNames)
    {
        var user = StandIn.AddUser(Id(), name, name.Split(' ')[0].ToLowerInvariant() + "@example.test");
        foreach (var friend in friendNames)
            StandIn.AddFriends(user.Id, StandIn.AddUser(Id(), friend).Id);
        return user;
    }

    private static string Id() => "1" + Random.Shared.NextInt64(10_000_000_000, 99_999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
