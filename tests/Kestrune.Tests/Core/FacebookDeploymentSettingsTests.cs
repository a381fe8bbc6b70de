/*
 * Checks how DeploymentSettings.Load settles the Facebook app id and the two Facebook addresses.
 * Each row of Cases drives one run of the single theory, which passes the row's JSON text and a
 * fake environment lookup to Load and compares three properties of the result. No file is read and
 * no real variable is set, so the rows do not affect each other.
 */
using Kestrune.Core;

namespace Kestrune.Tests.Core;

public class FacebookDeploymentSettingsTests : SharedStateTest
{
    /// <summary>
    /// A blank app id counts as none, and the environment's "77" wins over the file's "42". A base
    /// address without a final slash gains one, because relative paths would otherwise replace
    /// "v19.0" instead of extending it.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, string> Cases => new()
    {
        // deployment.json, environment (Facebook__AppId), expected app id, Graph address, dialog address
        { null, null, null, DeploymentSettings.DefaultFacebookGraph, DeploymentSettings.DefaultFacebookDialog },
        { """{ "Facebook:AppId": " " }""", null, null, DeploymentSettings.DefaultFacebookGraph, DeploymentSettings.DefaultFacebookDialog },
        {
            """{ "Facebook:AppId": "42", "Facebook:GraphBaseAddress": "http://127.0.0.1:5190/v19.0", "Facebook:DialogBaseAddress": "http://127.0.0.1:5190/" }""",
            null, "42", "http://127.0.0.1:5190/v19.0/", "http://127.0.0.1:5190/"
        },
        { """{ "Facebook:AppId": "42" }""", "77", "77", DeploymentSettings.DefaultFacebookGraph, DeploymentSettings.DefaultFacebookDialog },
        // not an http(s) base address: the default, not a broken one
        { """{ "Facebook:GraphBaseAddress": "ftp://x/", "Facebook:DialogBaseAddress": "http://x/?a=1" }""", null, null,
            DeploymentSettings.DefaultFacebookGraph, DeploymentSettings.DefaultFacebookDialog },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheAppIdAndBothAddressesComeFromTheFileOrTheEnvironment(string? json, string? environmentAppId, string? appId, string graph, string dialog)
    {
        // The lookup answers null for every other name, so a row controls only the app id through
        // the environment.
        var settings = DeploymentSettings.Load(json, name => name == "Facebook__AppId" ? environmentAppId : null);

        Assert.Equal(appId, settings.FacebookAppId);
        // Uri equality tells "/v19.0" from "/v19.0/", so a lost final slash fails here.
        Assert.Equal(new Uri(graph), settings.FacebookGraphAddress);
        Assert.Equal(new Uri(dialog), settings.FacebookDialogAddress);
    }
}
