/*
 * Checks that the Graph address and app id set for the game arrive unchanged in the server's
 * FacebookSettings, both from configuration under the shared keys and from the command-line
 * arguments that LocalServer.FacebookArgs builds for the embedded server.
 */
using Kestrune.Core;
using Kestrune.Desktop;
using Kestrune.Server.Auth;
using Microsoft.Extensions.Configuration;

namespace Kestrune.Server.Tests.Facebook;

/// <summary>The game and its server read the Graph address and the app id under one name each, with one default.</summary>
public sealed class FacebookSettingNameTests
{
    [Fact]
    public void TheServerReadsTheGamesFacebookSettingsUnderTheSameNames()
    {
        var named = FacebookSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [DeploymentSettings.FacebookGraphKey] = "http://127.0.0.1:5190/",
            [DeploymentSettings.FacebookAppIdKey] = "42",
        }).Build());
        Assert.Equal((new Uri("http://127.0.0.1:5190/"), "42"), (named.GraphBaseAddress, named.AppId));

        Assert.Equal(new Uri(DeploymentSettings.DefaultFacebookGraph), FacebookSettings.From(new ConfigurationBuilder().Build()).GraphBaseAddress);
    }

    [Fact]
    public void TheEmbeddedServerIsGivenTheGamesGraphAddressAndAppId()
    {
        // The address comes from the JSON and the app id from the name lookup, where "__" is
        // .NET's environment spelling of ":".
        var game = DeploymentSettings.Load($$"""{ "{{DeploymentSettings.FacebookGraphKey}}": "http://127.0.0.1:5190/v19.0" }""",
            name => name == "Facebook__AppId" ? "42" : null);

        var server = FacebookSettings.From(new ConfigurationBuilder().AddCommandLine(LocalServer.FacebookArgs(game)).Build());

        // The address gains a final "/"; without it, resolving a relative path against it would
        // replace "v19.0" instead of extending it.
        Assert.Equal((new Uri("http://127.0.0.1:5190/v19.0/"), "42"), (game.FacebookGraphAddress, game.FacebookAppId));
        Assert.Equal((game.FacebookGraphAddress, game.FacebookAppId), (server.GraphBaseAddress, server.AppId));
    }
}
