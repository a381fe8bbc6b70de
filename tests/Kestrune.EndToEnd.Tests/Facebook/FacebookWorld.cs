using Kestrune.Engine;
using Kestrune.Net.Facebook;
using Kestrune.Platform;
using Kestrune.StandIn;

namespace Kestrune.EndToEnd.Tests.Facebook;

/// <summary>The Facebook stand-in on loopback and a real server that checks Facebook tokens against it.</summary>
public sealed class FacebookWorld : IAsyncLifetime
{
    private LoopbackGameServer? _server;

    public FacebookStandIn StandIn { get; private set; } = null!;

    public LoopbackGameServer Server => _server ?? throw new InvalidOperationException("The server has not started.");

    /// <summary>A game's real SDK pointed at the stand-in, the browser its opener.</summary>
    public FacebookSdk Sdk(HttpClient http, IMainThreadDispatcher main, ICredentialStore credentials, ScriptedBrowser browser) =>
        new(new FacebookSdkSettings(FacebookStandIn.AppId, StandIn.BaseAddress, StandIn.BaseAddress), http, main, credentials, browser.Open);

    public async Task InitializeAsync()
    {
        StandIn = await FacebookStandIn.StartAsync();
        _server = new LoopbackGameServer
        {
            Settings =
            [
                $"--Facebook:GraphBaseAddress={StandIn.BaseAddress}",
                $"--Facebook:AppId={FacebookStandIn.AppId}",
                $"--Facebook:AppSecret={FacebookStandIn.AppSecret}",
            ],
        };
        await _server.InitializeAsync();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        await StandIn.DisposeAsync();
    }
}

[CollectionDefinition(Name)]
public sealed class FacebookCollection : ICollectionFixture<FacebookWorld>
{
    public const string Name = "facebook stand-in and server";
}
