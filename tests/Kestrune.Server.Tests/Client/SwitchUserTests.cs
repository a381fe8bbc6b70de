using Kestrune.Engine;
using Kestrune.Menu;
using Kestrune.Net.Backend;
using Kestrune.Net.Chat;
using Kestrune.Net.Realtime;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Protocol.Backend;
using Kestrune.Server.Tests.Backend;

namespace Kestrune.Server.Tests.Client;

/// <summary>The menu's switch user with a stored e-mail login, against the real backend on loopback.</summary>
[Collection(GameStateCollection.Name)]
public sealed class SwitchUserTests : IClassFixture<SqliteFixture>, IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly HttpClient _http = new();
    private readonly BackendClient _backend;
    private readonly HeadlessCredentialStore _credentials = new();

    public SwitchUserTests(SqliteFixture server)
    {
        var main = _host.Engine.MainThread;
        _backend = new BackendClient(server.Server.BaseAddress, _http, main, _ => { });
        OnMain();
        Services.Backend = _backend;
        Services.Room = new RoomClient(server.Server.BaseAddress, main);
        Services.Chat = new ChatClient(server.Server.BaseAddress, main);
        Services.Credentials = _credentials;
        _host.Engine.Scenes.Register(PlayFabManager.LoginSceneName, _ => { });
    }

    public void Dispose()
    {
        _host.Dispose();
        _backend.Dispose();
        _http.Dispose();
    }

    private void OnMain() => _host.Engine.MakeCurrent();

    private Task<T> CallAsync<T>(Action<Action<T>, Action<BackendError>> call) => HostCallbacks.CallAsync(_host, call);

    [Fact]
    public async Task AfterSwitchUserTheStoredLoginTokenIsRefusedByTheServer()
    {
        var email = $"switch-{Guid.NewGuid():N}@example.org";
        await CallAsync<LoginResult>((ok, fail) => _backend.RegisterWithEmail(email, "secret1", ok, fail));
        var token = await CallAsync<string>(_backend.IssueLoginToken);
        OnMain();
        _credentials.Set(PlayFabManager.EmailAccountKey, email);
        _credentials.Set(PlayFabManager.LoginTokenKey, token);

        var menu = _host.Engine.CreateObject("Menu").AddComponent<InitMenuScript>();
        menu.switchUser();
        Assert.True(await _host.RunUntilAsync(() => _host.Log.Contains("Login token revoked"), maxSeconds: 120), "the token was never revoked");

        OnMain();
        BackendError? refused = null;
        _backend.LoginWithLoginToken(token, _ => { }, e => refused = e);
        Assert.True(await _host.RunUntilAsync(() => refused is not null, maxSeconds: 600), "the old token still logs in");
        Assert.Equal(BackendErrorCodes.InvalidLoginToken, refused!.Code);
        Assert.Null(_credentials.Get(PlayFabManager.LoginTokenKey));
    }
}
