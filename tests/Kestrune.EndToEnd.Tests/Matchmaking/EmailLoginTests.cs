/*
 * Follows one e-mail account through three clients: the first registers, the second logs in from a
 * copy of its stored credentials, and the third tries another copy after the first has revoked the
 * token. Each client has its own credential store, so what one forgets stays in the copies and
 * only the server can refuse them. The order matters: both copies are taken while the token is
 * still stored.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.EndToEnd.Tests.Matchmaking;

/// <summary>An e-mail account on the real server: the next start logs in with the stored token, never a stored password.</summary>
public sealed class EmailLoginTests(LoopbackGameServer server) : ClientsTest(server)
{
    [Fact]
    public async Task NextStart_LogsInWithTheStoredTokenUntilItIsRevoked()
    {
        var store = new HeadlessCredentialStore();
        var first = Client(credentials: store);
        var email = "e2e-" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        first.Do(() =>
        {
            var manager = first.Manager;
            (manager.regiterEmail, manager.registerPassword, manager.registerNickname) = (Input(email), Input("correct horse"), Input("Ann"));
            manager.RegisterNewAccountWithID();
        });
        // Both conditions are needed: the scene shows the registration went through, and the token
        // must be stored before the next client copies it.
        await ClientRun.UntilAsync(Clients, () => first.Scene == PlayFabManager.MenuSceneName && store.Get("login_token") is not null,
            "registration reaching the menu with a stored token");
        var account = first.Manager.PlayFabId;
        Assert.Equal(email, store.Get("email_account"));
        Assert.Null(store.Get("password"));
        Assert.Equal("Ann", first.Read(() => Core.GameManager.Instance.nameMy));

        // The next start: a fresh game with only the stored login.
        var again = Client(credentials: Copy(store));
        again.Do(() => again.Manager.LoginWithEmailAccount());
        await ClientRun.UntilAsync(Clients, () => again.Scene == PlayFabManager.MenuSceneName, "the stored login reaching the menu");
        Assert.Equal(account, again.Manager.PlayFabId);
        Assert.Equal("Ann", again.Read(() => Core.GameManager.Instance.nameMy));

        // Switching user revokes the token: a copy of the old credentials is worthless.
        var stolen = Copy(store);
        // The local token is gone as soon as the call returns, but the server's answer comes
        // later. Without the wait for the log line, the third login could reach the server before
        // the revocation.
        first.Do(() => first.Manager.ForgetEmailLogin());
        Assert.Null(store.Get("login_token"));
        await ClientRun.UntilAsync(Clients, () => first.Host.Log.Contains("Login token revoked"), "the revocation");
        var thief = Client(credentials: stolen);
        thief.Do(() => thief.Manager.LoginWithEmailAccount());
        await ClientRun.UntilAsync(Clients, () => thief.Host.Log.Contains("Error logging in player with custom ID: "), "the revoked token refused");
        Assert.Equal(PlayFabManager.LoginSceneName, thief.Scene);
        // A refused token is also dropped from the store that offered it, so this client is left
        // at the login scene with nothing to retry.
        Assert.Null(stolen.Get("login_token"));
    }

    /// <summary>
    /// Carries over just the e-mail and token, skipping absent ones, into a separate store that
    /// later changes to the source do not reach.
    /// </summary>
    private static HeadlessCredentialStore Copy(ICredentialStore store)
    {
        var copy = new HeadlessCredentialStore();
        foreach (var key in new[] { "email_account", "login_token" })
            if (store.Get(key) is { } value)
                copy.Set(key, value);
        return copy;
    }

    /// <summary>
    /// Creates the field in the current engine, so it has to be called inside a client's Do.
    /// </summary>
    private static TextInput Input(string text)
    {
        var input = GameEngine.Current!.CreateObject("Input").AddComponent<TextInput>();
        input.Text = text;
        return input;
    }
}
